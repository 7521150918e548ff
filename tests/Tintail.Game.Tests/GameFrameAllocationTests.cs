using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

public sealed class GameFrameAllocationTests
{
    // The longest level of still blocks, and the busiest one of moving obstacles (tweens, sines, paths, steppers).
    [Theory]
    [InlineData(8)]
    [InlineData(17)]
    public void A_steady_frame_of_a_long_level_allocates_nothing(int level)
    {
        var root = Boot.FindContentRoot()!;
        var script = InputScript.Load(Path.Combine(root, "levels", $"level{level:00}.input"));
        var world = GameSession.Create(
            new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))] },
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
        Assert.True(SnakeHead.InstanceIn(world)!.isStartMovement, "the run is still going");
        Assert.Equal(0, bytes);
    }
}
