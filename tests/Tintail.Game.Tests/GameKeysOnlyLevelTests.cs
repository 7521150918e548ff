/*
 * Replays each level from a script that may only hold, release or press keys, and expects the
 * level-complete panel, no death and the level number stored. A pointer line in a script fails the
 * test before the level is played.
 */
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>Every level of the content folder, played headless with the keyboard alone.</summary>
public sealed class GameKeysOnlyLevelTests
{
    [Theory]
    [MemberData(nameof(Levels.All), MemberType = typeof(Levels))]
    public void Each_level_is_completed_by_a_keys_only_script(int level)
    {
        var script = Levels.KeysScript(level);
        Assert.All(script.Events, e => Assert.True(e.Action is InputAction.Hold or InputAction.Release or InputAction.Key, $"line {e.Line} is not a key line"));

        using var play = Play.Level(level, script);
        // Allows CheckSeconds more after the script's last event, at 60 frames a second, for a
        // panel to come up; the loop ends sooner on either panel.
        var limit = script.LastFrame + (KeysOnlyScript.CheckSeconds * 60);
        play.StepUntil(() => play.World.Clock.Frame >= limit || play.Find("Canvas/LevelComplete").ActiveSelf || play.Find("Canvas/LevelFailed").ActiveSelf, (int)limit + 1);

        Assert.Equal(Levels.Name(level), GameManagerSlither.InstanceIn(play.World)!.PlayedLevel!.Name);
        Assert.False(play.Find("Canvas/LevelFailed").ActiveSelf, "a snake died");
        Assert.True(play.Find("Canvas/LevelComplete").ActiveSelf, "the level-complete panel is up");
        Assert.Equal(level, play.World.Settings.GetInt("currentlevel"));
    }
}
