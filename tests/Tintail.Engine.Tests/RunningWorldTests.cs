/*
 * Checks that component code called from outside a frame sees the world its object belongs to as
 * World.Running, and that the caller's running world is back afterwards. Witness notes the running
 * world at each entry point, and the test drives those while another world is entered.
 */
namespace Tintail.Engine.Tests;

public sealed class RunningWorldTests
{
    /// <summary>Writes down, at each of its entry points, which world was running.</summary>
    private sealed class Witness : Component
    {
        public List<(string Where, World? Running)> Seen { get; } = [];

        protected internal override void OnCreate() => Seen.Add(("create", World.Running));

        protected internal override void OnTick() => Seen.Add(("tick", World.Running));

        public void Pressed() => Seen.Add(("button", World.Running));

        public IEnumerator<Wait> Steps()
        {
            // An iterator body runs only when advanced, so this entry shows that StartRoutine ran
            // it under the right world.
            Seen.Add(("routine", World.Running));
            yield break;
        }
    }

    [Fact]
    public void Game_code_run_from_outside_a_frame_sees_its_own_world_and_the_thread_gets_its_own_back()
    {
        var world = new World(new WorldOptions { ThrowOnCallbackError = true });
        var other = new World();
        var o = new SceneObject("Witness");
        var witness = o.Add<Witness>();
        var button = o.Add<Button>();
        (button.Target, button.Operation) = (o, nameof(Witness.Pressed));

        using (other.Enter())
        {
            world.Add(o); // the host adds it while another world runs on this thread
            Assert.Same(other, World.Running);
            button.Press();
            witness.StartRoutine(witness.Steps());
            world.Step(0.1f);
            Assert.Same(other, World.Running);
        }

        Assert.Null(World.Running);
        // Adding the object logs "create", the press and the routine log at once, and "tick" waits
        // for the step.
        Assert.Equal(["create", "button", "routine", "tick"], witness.Seen.Select(s => s.Where));
        Assert.All(witness.Seen, s => Assert.Same(world, s.Running));
        // Leaving the using block left no world running, so asking for one throws.
        Assert.Throws<InvalidOperationException>(() => World.RequireRunning("a class-wide operation"));
    }
}
