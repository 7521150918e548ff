/*
 * Checks the order in which a World drives component callbacks, from creation to destruction, and
 * the timing of calls scheduled by name. Probe components append labelled entries to one static
 * list; the tests step the world frame by frame and compare that list with the exact sequence
 * expected. Since the list is shared, a test that uses it must start from a cleared one, which
 * Make and SwitcherBeforeEarly take care of. The scheduling tests record into a list on their own
 * component instead, stamped with the frame number.
 */
namespace Tintail.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>
    /// xUnit runs the tests of one class one after another, so they can share this list, but
    /// entries of an earlier test stay in it until a Clear.
    /// </summary>
    private static readonly List<string> Calls = [];

    private class Probe : Component
    {
        public string Label = "";

        protected internal override void OnCreate() => Calls.Add($"{Label}.create");

        protected internal override void OnEnable() => Calls.Add($"{Label}.enable");

        protected internal override void OnStart() => Calls.Add($"{Label}.start");

        protected internal override void OnTick() => Calls.Add($"{Label}.tick");

        protected internal override void OnLateTick() => Calls.Add($"{Label}.late");

        protected internal override void OnDisable() => Calls.Add($"{Label}.disable");

        protected internal override void OnDestroy() => Calls.Add($"{Label}.destroy");
    }

    /// <summary>
    /// The negative order puts it ahead of a plain Probe, whose order is 0.
    /// </summary>
    [ExecutionOrder(-10)]
    private sealed class EarlyProbe : Probe;

    private static (World, SceneObject, Probe) Make(bool active = true)
    {
        Calls.Clear();
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var obj = new SceneObject("A");
        var probe = obj.Add<Probe>();
        // Set before the object joins the world, because joining runs OnCreate and OnEnable at
        // once and both already log the label.
        probe.Label = "a";
        if (!active)
        {
            // Switched off before joining, so that joining runs no callback at all.
            obj.SetActive(false);
        }

        world.Add(obj);
        return (world, obj, probe);
    }

    [Fact]
    public void Scene_object_runs_creation_enable_then_start_before_its_first_tick()
    {
        var (world, obj, _) = Make();
        Assert.Equal(["a.create", "a.enable"], Calls);
        world.Step(0.1f);
        Assert.Equal(["a.create", "a.enable", "a.start", "a.tick", "a.late"], Calls);

        Calls.Clear();
        world.Destroy(obj);
        Assert.Empty(Calls); // deferred to the end of the frame
        world.Step(0.1f);
        // The frame that carries out the destroy has no a.tick or a.late: the object gets its
        // teardown callbacks and nothing else.
        Assert.Equal(["a.disable", "a.destroy"], Calls);
    }

    [Fact]
    public void First_switch_on_runs_creation_enable_start_and_later_switch_ons_only_enable()
    {
        var (world, obj, _) = Make(active: false);
        world.Step(0.1f);
        Assert.Empty(Calls);

        obj.SetActive(true);
        // Creation and enable run inside SetActive itself, while start waits for the next Step.
        Assert.Equal(["a.create", "a.enable"], Calls);
        world.Step(0.1f);
        // Off and on between two frames: each switch logs at once, and the second switch-on adds
        // a.enable without another a.create or a.start.
        obj.SetActive(false);
        obj.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(["a.create", "a.enable", "a.start", "a.tick", "a.late", "a.disable", "a.enable", "a.tick", "a.late"], Calls);
    }

    [Fact]
    public void Switching_a_parent_off_stops_ticks_of_the_whole_subtree()
    {
        var (world, obj, _) = Make();
        var child = new SceneObject("B");
        child.Add<Probe>().Label = "b";
        child.SetParent(obj);
        // Lets both probes start and tick, so that after the Clear only the effects of the
        // switch-off are in the list.
        world.Step(0.1f);
        Calls.Clear();
        obj.SetActive(false);
        world.Step(0.1f);
        Assert.Equal(["a.disable", "b.disable"], Calls);
        // Only the state derived from the parent goes off; the child's own flag stays as it was.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Declared_execution_order_runs_before_default_order_in_every_phase()
    {
        Calls.Clear();
        var world = new World();
        var root = new SceneObject("R");
        // The default-order probe is added first, so plain insertion order would give the opposite
        // sequence and fail.
        root.Add<Probe>().Label = "late-declared";
        root.Add<EarlyProbe>().Label = "early";
        world.Add(root);
        world.Step(0.1f);
        // Create and enable run as a pair for one component before the next component's turn,
        // whereas start, tick and late tick each go through both components before the next phase
        // begins.
        Assert.Equal(
            ["early.create", "early.enable", "late-declared.create", "late-declared.enable", "early.start", "late-declared.start", "early.tick", "late-declared.tick", "early.late", "late-declared.late"],
            Calls);
    }

    /// <summary>An order-0 probe that, once armed, runs <see cref="Act"/> inside its frame tick or its late tick.</summary>
    private sealed class Switcher : Probe
    {
        public Action? Act;
        public bool InLateTick;

        protected internal override void OnTick()
        {
            // The base call logs this tick first, so the switch happens after the switcher's own
            // entry.
            base.OnTick();
            if (!InLateTick)
            {
                Fire();
            }
        }

        protected internal override void OnLateTick()
        {
            base.OnLateTick();
            if (InLateTick)
            {
                Fire();
            }
        }

        private void Fire()
        {
            // Cleared before it is invoked, so an armed action runs once, and one that arms a
            // successor does not have it wiped.
            var act = Act;
            Act = null;
            act?.Invoke();
        }
    }

    [Theory]
    [InlineData(false, false)] // switched on inside the frame tick
    [InlineData(true, false)] // switched on inside the late tick
    [InlineData(false, true)] // switched off and on again inside the frame tick, after it ran
    [InlineData(true, true)]
    public void A_component_switched_on_during_a_pass_keeps_its_declared_order_from_then_on(bool inLateTick, bool offAndOn)
    {
        var (world, switcher, early) = SwitcherBeforeEarly(inLateTick);
        if (!offAndOn)
        {
            // Takes the early probe out of a whole frame, so that the action below is a plain
            // switch-on.
            early.Enabled = false;
            world.Step(0.1f);
        }

        switcher.Act = () =>
        {
            // In the offAndOn rows both writes change the state; in the others the probe is
            // already off and only the second has an effect.
            early.Enabled = false;
            early.Enabled = true;
        };
        world.Step(0.1f);
        // Drops the frame in which the switch happened. The two frames after it must each run e
        // before s, although e was switched on last.
        Calls.Clear();
        world.Step(0.1f);
        world.Step(0.1f);

        Assert.Equal(["e.tick", "s.tick", "e.late", "s.late", "e.tick", "s.tick", "e.late", "s.late"], Calls);
    }

    /// <summary>A switcher ("s", order 0) and, after it on the same object, a probe of order −10 ("e"), one frame run.</summary>
    private static (World World, Switcher Switcher, EarlyProbe Early) SwitcherBeforeEarly(bool inLateTick)
    {
        Calls.Clear();
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var root = new SceneObject("R");
        var switcher = root.Add<Switcher>();
        switcher.Label = "s";
        switcher.InLateTick = inLateTick;
        // Added after the switcher, so only its declared order can put it first.
        var early = root.Add<EarlyProbe>();
        early.Label = "e";
        world.Add(root);
        world.Step(0.1f);
        return (world, switcher, early);
    }

    [Fact]
    public void A_component_switched_on_and_off_again_inside_one_pass_never_ticks()
    {
        var (world, switcher, early) = SwitcherBeforeEarly(inLateTick: false);
        early.Enabled = false;
        switcher.Act = () =>
        {
            early.Enabled = true;
            early.Enabled = false;
        };
        world.Step(0.1f);
        Calls.Clear();
        world.Step(0.1f);

        Assert.Equal(["s.tick", "s.late"], Calls);
        // Only the switcher is counted, so the brief switch-on left no entry behind.
        Assert.Equal(1, world.Lifecycle.TickCount);
    }

    private sealed class Scheduling : Component
    {
        public readonly List<string> Seen = [];

        protected internal override void OnStart()
        {
            // The call is looked up by its name, and a private method is found too.
            Schedule(nameof(Zero), 0f);
            Seen.Add("after-schedule");
        }

        private void Zero()
        {
            Seen.Add($"zero@{Time.Frame}");
            Schedule(nameof(Again), 0f);
        }

        private void Again() => Seen.Add($"again@{Time.Frame}");

        public void Tick3() => Seen.Add($"rep@{Time.Frame}");
    }

    [Fact]
    public void A_zero_delay_call_runs_after_the_scheduling_callback_and_one_scheduled_in_a_pass_waits_for_the_next()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var s = world.Create("S").Add<Scheduling>();
        world.Step(0.1f);
        world.Step(0.1f);
        // A zero delay does not call inline: "after-schedule" comes first, then Zero still in
        // frame 1. Again, scheduled while Zero runs, waits for frame 2.
        Assert.Equal(["after-schedule", "zero@1", "again@2"], s.Seen);
    }

    [Fact]
    public void Repeating_calls_repeat_until_cancelled_and_unknown_names_are_logged()
    {
        var world = new World();
        var s = world.Create("S").Add<Scheduling>();
        world.Step(0.25f);
        s.ScheduleRepeating(nameof(Scheduling.Tick3), 0.5f, 1f);
        Assert.True(s.IsScheduled(nameof(Scheduling.Tick3)));
        // Twelve steps end at t = 3.25 in frame 13, short of the fourth call due at 3.75.
        for (var i = 0; i < 12; i++)
        {
            world.Step(0.25f);
        }

        // Scheduled at t = 0.25: due at 0.75, 1.75, 2.75 → frames 3, 7, 11.
        Assert.Equal(["rep@3", "rep@7", "rep@11"], s.Seen.Where(x => x.StartsWith("rep", StringComparison.Ordinal)));
        s.CancelScheduled(nameof(Scheduling.Tick3));
        Assert.False(s.IsScheduled(nameof(Scheduling.Tick3)));

        // With default options an unknown name does not throw here; it leaves an error line in the
        // world's log.
        s.Schedule("NoSuchOperation", 0f);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchOperation", StringComparison.Ordinal));
    }
}
