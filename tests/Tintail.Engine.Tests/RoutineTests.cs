/*
 * Checks in which frame a routine resumes after each kind of wait, and what ends it early.
 * Runner's iterator logs a label and the frame number as it starts and after each wait, while the
 * tests step a world by 0.1 s and compare the log with the frames they expect.
 */
namespace Tintail.Engine.Tests;

public sealed class RoutineTests
{
    private sealed class Op : IPending
    {
        public bool IsDone { get; set; }
    }

    private sealed class Runner : Component
    {
        public readonly List<string> Seen = [];
        public Op Pending = new();

        public IEnumerator<Wait> Steps()
        {
            Seen.Add($"begin@{Time.Frame}");
            yield return Wait.Frame;
            Seen.Add($"frame@{Time.Frame}");
            yield return Wait.Seconds(0.3f);
            Seen.Add($"seconds@{Time.Frame}");
            yield return Wait.For(Pending);
            Seen.Add($"pending@{Time.Frame}");
        }
    }

    [Fact]
    public void Each_kind_of_wait_resumes_in_the_right_frame()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var r = world.Create("R").Add<Runner>();
        world.Step(0.1f); // frame 1
        var routine = r.StartRoutine(r.Steps());
        Assert.Equal(["begin@1"], r.Seen); // runs to its first wait at once
        world.Step(0.1f); // 2: frame wait over
        world.Step(0.1f); // 3
        world.Step(0.1f); // 4
        Assert.Equal(["begin@1", "frame@2"], r.Seen);
        world.Step(0.1f); // 5: 0.3 s after frame 2
        Assert.Equal("seconds@5", r.Seen[^1]);
        // Frame 6 passes with Pending not done, so nothing is logged; the flag set after it lets
        // frame 7 resume the routine, which then runs off its end and counts as finished.
        world.Step(0.1f);
        r.Pending.IsDone = true;
        world.Step(0.1f);
        Assert.Equal("pending@7", r.Seen[^1]);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void Stopping_all_routines_or_switching_the_object_off_ends_them()
    {
        var world = new World();
        var r = world.Create("R").Add<Runner>();
        world.Step(0.1f);
        r.StartRoutine(r.Steps());
        // The routine stands at its frame wait here, so if it survived, the next step would log
        // "frame@2".
        r.StopAllRoutines();
        world.Step(0.1f);
        Assert.Equal(["begin@1"], r.Seen);

        r.StartRoutine(r.Steps());
        // Off and on again before the next step: a routine that was only paused would go on and
        // log "frame@3".
        r.Object.SetActive(false);
        r.Object.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(["begin@1", "begin@2"], r.Seen);
    }
}
