/*
 * Checks when a component sleeping through TickSleep is called again. Sleeper notes the frame of
 * each tick and goes back to sleep at the end of it, so its Ticked list holds one entry per wake
 * and Lates stays at 0 unless a wake comes after its tick has passed. Scene builds the objects it
 * watches directly and through its parents, and the Movers change one of them in the middle of a
 * tick pass. Each test steps a world, changes something, steps again and compares the two records.
 * The last test checks that a watch on a live transform does not keep a destroyed sleeper in
 * memory.
 */
using System.Runtime.CompilerServices;

namespace Tintail.Engine.Tests;

public sealed class SleepTests
{
    /// <summary>
    /// The usual frame time. The sleeper also wakes on another frame time, so tests that look for a
    /// different cause must step by this value throughout.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>Counts its ticks and falls asleep after each, on its own transform and one other.</summary>
    private sealed class Sleeper : Component
    {
        /// <summary>
        /// The flag is what the "another frame time" case relies on.
        /// </summary>
        public Sleeper() => Sleep = new TickSleep(this, 2, wakeOnFrameTime: true);

        public TickSleep Sleep { get; }

        /// <summary>
        /// Set by the tests before the first step, since the first tick already passes it to Sleep.
        /// </summary>
        public Transform? Watched { get; set; }

        /// <summary>
        /// Frame numbers, counting the first step of the world as frame 1.
        /// </summary>
        public List<long> Ticked { get; } = [];

        public int Lates { get; private set; }

        protected internal override void OnTick()
        {
            Ticked.Add(Time.Frame);
            // Asked for again at every tick, so one wake gives one tick: a change before frame 4
            // adds 4 to the list but not 5.
            Sleep.Sleep(Transform, Watched);
        }

        /// <summary>
        /// Does not go back to sleep, so a wake that arrives between the two passes gives a late
        /// tick now and a full tick in the next frame.
        /// </summary>
        protected internal override void OnLateTick() => Lates++;
    }

    /// <summary>Moves <see cref="Target"/> in its tick of frame <see cref="AtFrame"/>.</summary>
    private class Mover : Component
    {
        public Transform? Target { get; set; }

        public long AtFrame { get; set; }

        protected internal override void OnTick()
        {
            // Equality makes it a single move, so any further tick of the sleeper has another
            // cause.
            if (Time.Frame == AtFrame)
            {
                Target!.LocalPosition += new Vec3(1, 0, 0);
            }
        }
    }

    /// <summary>
    /// Ticks ahead of the sleeper, which carries no order of its own.
    /// </summary>
    [ExecutionOrder(-1)]
    private sealed class EarlyMover : Mover;

    [ExecutionOrder(1)]
    private sealed class LateMover : Mover;

    /// <summary>Grand ← Parent ← Own (the sleeper), and Other (watched), Carrier (not watched), all roots but the two children.</summary>
    private sealed class Scene
    {
        public Scene()
        {
            World = new World(new WorldOptions { ThrowOnCallbackError = true });
            Grand = World.Create("Grand");
            Parent = World.Create("Parent");
            Parent.SetParent(Grand);
            Own = World.Create("Own");
            Own.SetParent(Parent);
            Other = World.Create("Other");
            Carrier = World.Create("Carrier");
            // Away from the origin, so that moving under it with local values kept shifts the
            // world pose, and writing zero to it later is a real change.
            Carrier.Transform.LocalPosition = new Vec3(5, 0, 0);
            Sleeper = Own.Add<Sleeper>();
            Sleeper.Watched = Other.Transform;
        }

        public World World { get; }

        public SceneObject Grand { get; }

        public SceneObject Parent { get; }

        public SceneObject Own { get; }

        public SceneObject Other { get; }

        public SceneObject Carrier { get; }

        public Sleeper Sleeper { get; }
    }

    /// <summary>
    /// Each name must match a case label in the test below. A name without a case would change
    /// nothing and so fail if it is expected to wake.
    /// </summary>
    public static TheoryData<string, bool> Causes => new()
    {
        { "its own position", true },
        { "its own scale", true },
        { "its parent's turn", true },
        { "its grandparent's position", true },
        { "a new parent", true },
        { "a new parent of its parent", true },
        { "the other transform it watches", true },
        { "another frame time", true },
        { "its object switched off and on", true },
        { "the component switched off and on", true },
        { "Wake", true },
        { "the value it has written again", false },
        { "a transform it does not watch", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void A_sleeping_component_is_called_again_exactly_when_something_it_watches_changes(string cause, bool wakes)
    {
        var s = new Scene();
        s.World.Step(Dt);
        s.World.Step(Dt);
        s.World.Step(Dt);
        Assert.Equal([1], s.Sleeper.Ticked); // asleep since its first tick: neither tick nor late tick
        Assert.Equal(0, s.Sleeper.Lates);
        Assert.True(s.Sleeper.Sleep.IsAsleep);

        // Only one case alters it. Both steps after the switch use the same value, so a new frame
        // time counts as one change and not two.
        var dt = Dt;
        switch (cause)
        {
            case "its own position": s.Own.Transform.LocalPosition = new Vec3(0, 1, 0); break;
            case "its own scale": s.Own.Transform.LocalScale = new Vec3(2, 2, 2); break;
            case "its parent's turn": s.Parent.Transform.Rotate(new Vec3(0, 10, 0)); break;
            case "its grandparent's position": s.Grand.Transform.Position = new Vec3(0, 0, 3); break;
            // With local values kept, the sleeper goes from the origin to (5, 0, 0).
            case "a new parent": s.Own.SetParent(s.Carrier, keepWorldPose: false); break;
            // The sleeper's own parent stays the same; its world pose changes two levels up.
            case "a new parent of its parent": s.Parent.SetParent(s.Carrier, keepWorldPose: false); break;
            case "the other transform it watches": s.Other.Transform.LocalScale = new Vec3(1, 3, 1); break;
            case "another frame time": dt = 0.05f; break;
            // Ends in the state it began in, with no step in between, and still has to wake the
            // sleeper.
            case "its object switched off and on": s.Own.SetActive(false); s.Own.SetActive(true); break;
            case "the component switched off and on": s.Sleeper.Enabled = false; s.Sleeper.Enabled = true; break;
            case "Wake": s.Sleeper.Sleep.Wake(); break;
            case "the value it has written again": s.Own.Transform.LocalPosition = Vec3.Zero; s.Parent.Transform.LocalScale = Vec3.One; break;
            case "a transform it does not watch": s.Carrier.Transform.LocalPosition = Vec3.Zero; break;
            case "nothing": break;
        }

        s.World.Step(dt);
        s.World.Step(dt);
        Assert.Equal(wakes ? [1, 4] : [1], s.Sleeper.Ticked); // then asleep again
    }

    [Theory]
    [InlineData(false, 4, 0)] // the mover ticks first: the sleeper, further on in the same pass, runs in that frame (and sleeps again)
    [InlineData(true, 5, 1)] // the mover ticks after it: its tick has passed, its late tick runs in that frame, its tick the next
    public void A_component_woken_during_a_pass_runs_from_its_next_place_in_the_passes(bool moverAfter, long ranAt, int lates)
    {
        var s = new Scene();
        // The cast gives both branches the common type Mover.
        var mover = moverAfter ? s.Carrier.Add<LateMover>() : (Mover)s.Carrier.Add<EarlyMover>();
        mover.Target = s.Other.Transform;
        // By frame 4 the sleeper has been asleep since frame 1.
        mover.AtFrame = 4;
        for (var i = 0; i < 6; i++)
        {
            s.World.Step(Dt);
        }

        Assert.Equal([1, ranAt], s.Sleeper.Ticked);
        // In the late case the wake comes in frame 4 after the sleeper's tick, so that frame's
        // late tick is counted; the tick of frame 5 sends it to sleep before the late pass.
        Assert.Equal(lates, s.Sleeper.Lates);
    }

    [Fact]
    public void A_sleeper_wakes_at_every_change_however_often_it_falls_asleep_again()
    {
        var s = new Scene();
        for (var f = 1; f <= 9; f++)
        {
            // Frames 6 and 7 follow each other, so a sleep entered in one frame must already
            // notice a change made before the next.
            if (f is 4 or 6 or 7)
            {
                s.Other.Transform.LocalPosition += new Vec3(1, 0, 0);
            }

            // The earlier wakes came through the other transform; this one shows that the objects
            // above the sleeper are still watched after it has fallen asleep four times.
            if (f == 9)
            {
                s.Grand.Transform.LocalPosition += new Vec3(1, 0, 0);
            }

            s.World.Step(Dt);
        }

        Assert.Equal([1, 4, 6, 7, 9], s.Sleeper.Ticked);
    }

    [Fact]
    public void With_sleeping_off_everything_is_called_every_frame_and_switching_it_off_wakes_the_sleepers()
    {
        var s = new Scene();
        s.World.Step(Dt);
        s.World.Step(Dt);
        Assert.True(s.Sleeper.Sleep.IsAsleep);

        // Takes effect at once, before any step.
        s.World.Sleeping = false;
        Assert.False(s.Sleeper.Sleep.IsAsleep);
        s.World.Step(Dt);
        s.World.Step(Dt);
        // The sleeper still asks for sleep in frame 3, but with sleeping off that has no effect,
        // so it ticks in frame 4 and gets both late ticks.
        Assert.Equal([1, 3, 4], s.Sleeper.Ticked);
        Assert.Equal(2, s.Sleeper.Lates);
    }

    [Fact]
    public void A_destroyed_sleeper_leaves_the_transforms_it_watched()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var watched = world.Create("Watched");
        var gone = SleepAndDestroy(world, watched.Transform);

        // The second collection picks up what only became free once finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive); // no watch of a live transform holds it
        // Passes if neither this write nor the step trips over the destroyed watcher.
        watched.Transform.LocalPosition = new Vec3(1, 2, 3);
        world.Step(Dt);
    }

    /// <summary>
    /// Inlined into the test, the local reference could stay alive on its stack frame and the
    /// collection would not free the sleeper.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference SleepAndDestroy(World world, Transform watched)
    {
        var o = world.Create("Sleeper");
        var sleeper = o.Add<Sleeper>();
        sleeper.Watched = watched;
        world.Step(Dt);
        // The sleeper must be destroyed while asleep, with its watches in place, or the test would
        // show nothing.
        Assert.True(sleeper.Sleep.IsAsleep);
        world.Destroy(o);
        world.Step(Dt);
        return new WeakReference(sleeper);
    }
}
