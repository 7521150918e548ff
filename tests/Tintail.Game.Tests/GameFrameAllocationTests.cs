using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

public sealed class GameFrameAllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_longest_level_allocates_nothing()
    {
        var root = Boot.FindContentRoot()!;
        var script = InputScript.Load(Path.Combine(root, "levels", "level08.input"));
        var world = GameSession.Create(
            new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", "7")] },
            headless: true);
        world.Input.Source = new ScriptedInput(script, world);

        // Past the start, the first drags and the first gates; then the rest of the run up to the finish.
        for (var i = 0; i < 400; i++)
        {
            world.Step(1f / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 400; i < 1600; i++)
        {
            world.Step(1f / 60f);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(SnakeHead.instance!.isStartMovement, "the run is still going");
        Assert.Equal(0, bytes);
    }
}
