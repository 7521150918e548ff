using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>The authored game: every level of the "Game" scene, played headless with its recorded input.</summary>
public sealed class GameLevelTests
{
    private static string Root => Boot.FindContentRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");

    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8];

    internal static HeadlessResult Play(int level, int extraFrames, string? input = null)
    {
        var script = input ?? Path.Combine(Root, "levels", $"level{level:00}.input");
        var frames = (int)InputScript.Load(script).LastFrame + extraFrames;
        return HeadlessRunner.Run(
            new LaunchOptions
            {
                Headless = true,
                Scene = "Game",
                InputFile = script,
                Frames = frames,
                Presets = [new("currentlevel", (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))],
            });
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_input_of_each_level_completes_it(int level)
    {
        var world = Play(level, extraFrames: 130).World;

        Assert.Equal($"Level{level:00}", GameManagerSlither.instance!.PlayedLevel!.Name);
        Assert.False(world.FindPath("Canvas/LevelFailed")!.ActiveSelf, "the snake died");
        Assert.True(world.FindPath("Canvas/LevelComplete")!.ActiveSelf, "the level-complete panel is up");
        Assert.Equal(level, world.Settings.GetInt("currentlevel"));
        Assert.Equal(level, world.Settings.GetInt("Random"));
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), world.FindPath("Canvas/HUD/LevelBadge/Level")!.Get<Label>()!.Text);
        Assert.InRange(world.FindPath("Canvas/HUD/LevelBar")!.Get<Image>()!.FillAmount, 0.99f, 1f); // stopped at the trigger, just short of the line
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error && !l.Text.Contains("Java", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Running_straight_ahead_fails_every_level(int level)
    {
        var idle = Path.Combine(Path.GetTempPath(), $"tintail-idle-{Environment.ProcessId}.input");
        File.WriteAllText(idle, "40 down 360 900\n1800 up\n");
        try
        {
            var world = Play(level, extraFrames: 0, input: idle).World;
            Assert.True(world.FindPath("Canvas/LevelFailed")!.ActiveSelf);
            Assert.Equal(level - 1, world.Settings.GetInt("currentlevel"));
        }
        finally
        {
            File.Delete(idle);
        }
    }
}
