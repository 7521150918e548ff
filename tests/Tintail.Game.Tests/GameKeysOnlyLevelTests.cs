using System.Globalization;
using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>Every level of content/levels/, in name order, played headless with the keyboard alone.</summary>
public sealed class GameKeysOnlyLevelTests
{
    private static string Root => Boot.FindContentRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");

    /// <summary>Each level file's name (levelNN), so a level added later joins without a change here.</summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "levels"), "level*.jsonc").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_completed_by_a_keys_only_script(string level)
    {
        var files = Directory.GetFiles(Path.Combine(Root, "levels"), "level*.jsonc").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        var index = files.IndexOf(level);
        var path = Path.Combine(Root, "levels", level + ".keys.input");
        Assert.True(File.Exists(path), $"{level} has no keys-only script: run tools/keys-script (docs/headless.md)");
        var script = InputScript.Load(path);
        Assert.All(script.Events, e => Assert.True(e.Action is InputAction.Hold or InputAction.Release or InputAction.Key, $"line {e.Line} is not a key line"));

        var world = GameSession.Create(
            new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", index.ToString(CultureInfo.InvariantCulture))] },
            headless: true);
        world.Input.Source = new ScriptedInput(script, world);
        var limit = script.LastFrame + (KeysOnlyScript.CheckSeconds * 60);
        while (world.Clock.Frame < limit && !world.FindPath("Canvas/LevelComplete")!.ActiveSelf && !world.FindPath("Canvas/LevelFailed")!.ActiveSelf)
        {
            world.Step(1f / 60f);
        }

        Assert.Equal(char.ToUpperInvariant(level[0]) + level[1..], GameManagerSlither.InstanceIn(world)!.PlayedLevel!.Name);
        Assert.False(world.FindPath("Canvas/LevelFailed")!.ActiveSelf, "a snake died");
        Assert.True(world.FindPath("Canvas/LevelComplete")!.ActiveSelf, "the level-complete panel is up");
        Assert.Equal(index + 1, world.Settings.GetInt("currentlevel"));
        GameSession.End(world);
    }
}
