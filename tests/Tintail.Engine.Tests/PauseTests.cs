/*
 * Checks what stops and what goes on while an object holds World.Pause. Runner plays the part of
 * the game and counts the ticks, routine steps and timed call that reach it, while an overlay and
 * two late systems count their own frames. The main test compares these counters and the clock
 * before, during and after a hold. The others cover how a hold ends, which holder is on top, and
 * how UI presses and a held pointer are treated around a pause.
 */
namespace Tintail.Engine.Tests;

public sealed class PauseTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Counts what a game component would do: frames, late frames, a timed call, a routine's steps.</summary>
    private sealed class Runner : Component
    {
        public int Ticks;
        public int LateTicks;
        public int Steps;
        public bool Called;
        /// <summary>
        /// Gets one entry per tick, so a paused frame leaves no entry rather than a false one.
        /// </summary>
        public readonly List<bool> HeldSeen = [];

        protected internal override void OnStart()
        {
            Schedule(nameof(Call), 0.5f);
            StartRoutine(Count());
        }

        protected internal override void OnTick()
        {
            Ticks++;
            HeldSeen.Add(Input.PointerHeld);
        }

        protected internal override void OnLateTick() => LateTicks++;

        public void Call() => Called = true;

        private IEnumerator<Wait> Count()
        {
            // Never ends by itself; each resumption adds one step, which makes Steps a count of
            // the frames in which routines ran.
            while (true)
            {
                Steps++;
                yield return Wait.Frame;
            }
        }
    }

    private sealed class Overlay : IOverlay
    {
        public int Frames;
        public int Backs;

        public void OverlayFrame() => Frames++;

        public void Back() => Backs++;
    }

    private sealed class Counting : IFrameSystem
    {
        public int Steps;

        public void Step(World world) => Steps++;
    }

    /// <summary>
    /// Same body as Counting, so a difference between their counts comes from the interface alone.
    /// </summary>
    private sealed class CountingWhilePaused : IRunsWhilePaused
    {
        public int Steps;

        public void Step(World world) => Steps++;
    }

    [Fact]
    public void While_held_no_game_time_passes_and_nothing_of_the_game_runs_then_it_resumes_where_it_stopped()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var runner = world.Create("Game").Add<Runner>();
        var overlay = new Overlay();
        var ads = new CountingWhilePaused();
        var tweens = new Counting();
        world.AddLateSystem(ads);
        world.AddLateSystem(tweens);
        for (var i = 0; i < 10; i++)
        {
            world.Step(Dt);
        }

        // The state after ten game frames, against which the paused and resumed frames are
        // compared.
        var (t, smooth, ticks, lates, steps) = (world.Clock.T, world.Clock.SmoothDt, runner.Ticks, runner.LateTicks, runner.Steps);
        var ad = world.Create("Ad");
        world.Pause.Hold(ad, overlay);
        for (var i = 0; i < 60; i++)
        {
            world.Step(Dt);
        }

        Assert.True(world.Pause.IsPaused);
        Assert.Equal(t, world.Clock.T);
        Assert.Equal(0f, world.Clock.Dt);
        // The frame number and real time go on during the hold: 10 game frames and 60 paused ones
        // make 70.
        Assert.Equal(70, world.Clock.Frame);
        Assert.Equal(70 * Dt, world.Clock.RealTime, 4);
        Assert.Equal((ticks, lates, steps, false), (runner.Ticks, runner.LateTicks, runner.Steps, runner.Called));
        Assert.Equal(60, overlay.Frames);
        // The system that runs while paused saw all 70 frames, the ordinary one only the 10 before
        // the hold.
        Assert.Equal(70, ads.Steps);
        Assert.Equal(10, tweens.Steps);

        // Destroying the overlay's object ends the hold: the next frame is the game's 11th.
        world.Destroy(ad);
        world.Step(Dt);
        Assert.False(world.Pause.IsPaused);
        Assert.Equal((ticks + 1, steps + 1), (runner.Ticks, runner.Steps));
        Assert.Equal(t + Dt, world.Clock.T, 5);
        // The smoothed delta is the same as before the hold, so the paused frames with their delta
        // of 0 were not averaged in.
        Assert.Equal(smooth, world.Clock.SmoothDt, 6);
        // Scheduled at the first frame's start for 0.5 s later: due in the game's 31st frame, the pause not counted.
        for (var i = 0; i < 19; i++)
        {
            world.Step(Dt);
        }

        Assert.False(runner.Called);
        world.Step(Dt);
        Assert.True(runner.Called);
    }

    [Fact]
    public void A_hold_ends_with_its_object_switched_off_released_or_destroyed_and_the_newest_is_on_top()
    {
        var world = new World();
        var (a, b) = (world.Create("A"), world.Create("B"));
        var (oa, ob) = (new Overlay(), new Overlay());
        world.Pause.Hold(a, oa);
        world.Pause.Hold(b, ob);
        Assert.Same(b, world.Pause.Top);
        Assert.Same(ob, world.Pause.TopOverlay);
        b.SetActive(false);
        Assert.Same(a, world.Pause.Top);
        b.SetActive(true);
        Assert.Same(a, world.Pause.Top); // switched back on, it holds nothing until it holds again
        world.Pause.Hold(b);
        // The first object already holds; holding again moves it back to the top.
        world.Pause.Hold(a, oa);
        Assert.Same(a, world.Pause.Top);
        world.Pause.Release(a);
        Assert.Same(b, world.Pause.Top);
        // The second object's latest hold named no overlay, so there is none to show although the
        // world is still paused.
        Assert.Null(world.Pause.TopOverlay);
        world.Destroy(b);
        // No step is needed: Destroy ends the hold at once, even though the object's teardown
        // callbacks wait for the frame.
        Assert.False(world.Pause.IsPaused);
        Assert.Null(world.Pause.Top);
    }

    [Fact]
    public void Only_the_top_overlay_takes_presses_while_paused()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var log = new List<string>();
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        Button(canvas, "Game", () => log.Add("game"));
        // The holder is a panel below the canvas, so one button lies inside its subtree and the
        // other outside.
        var panel = new SceneObject("Panel");
        panel.SetParent(canvas);
        Button(panel, "Resume", () => log.Add("resume"));
        world.Add(canvas);

        world.Pause.Hold(panel);
        Assert.False(world.Ui.Press("Canvas/Game"));
        Assert.True(world.Ui.Press("Canvas/Panel/Resume"));
        world.Pause.Release(panel);
        Assert.True(world.Ui.Press("Canvas/Game"));
        Assert.Equal(["resume", "game"], log);
        // The refused press leaves a log line naming both the button and the holder in front of
        // it.
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("\"Canvas/Game\" is behind \"Panel\"", StringComparison.Ordinal));

        static void Button(SceneObject parent, string name, Action clicked)
        {
            var o = new SceneObject(name);
            o.Add<UiRect>();
            o.Add<Button>().Clicked += clicked;
            o.SetParent(parent);
        }
    }

    [Fact]
    public void A_pointer_held_over_a_pause_needs_a_new_press_before_the_game_sees_it_held()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var pointer = new FakeInput();
        pointer.MoveTo(Vec2.Zero);
        world.Input.Source = pointer;
        var runner = world.Create("Game").Add<Runner>();
        var ad = world.Create("Ad");
        world.Step(Dt);

        pointer.Press(Vec2.Zero);
        world.Step(Dt); // the game sees the press
        world.Pause.Hold(ad);
        world.Step(Dt);
        world.Pause.Release(ad);
        world.Step(Dt); // still held: not a drag of the game's
        world.Step(Dt);
        pointer.Release();
        world.Step(Dt);
        pointer.Press(Vec2.Zero);
        world.Step(Dt);
        // Seven steps give six entries, as the paused one does not tick: before the press, the
        // press, two frames after the hold with the pointer still down but reported as not held,
        // the release, and the new press.
        Assert.Equal([false, true, false, false, false, true], runner.HeldSeen);
    }
}
