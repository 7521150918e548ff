using System.Text.Json;
using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>
/// A round trip through the scenes on the authored content, started in the menu on a fresh install
/// (menu → play → fail → restart → home → play), dumped at each stage as a bug report would be. Each
/// stage is reached by waiting for what it shows (a scene that has taken over, a panel whose buttons can
/// be pressed), not at a frame number: a headless load of the game scene takes a step for every level
/// file, so the frames a stage falls on move with the length of the level list.
/// </summary>
public sealed class MenuFlowTests
{
    private enum Shows
    {
        /// <summary>The menu, its Play button grown in.</summary>
        Menu,

        /// <summary>A level running, its scene faded in.</summary>
        Run,

        /// <summary>The failed panel up: without steering, level 1's first wall kills the snake.</summary>
        Failed,
    }

    /// <summary>The stages in order: the button pressed to leave the stage before, and what the stage shows.</summary>
    private static readonly (string? Press, Shows Shows)[] Trip =
    [
        (null, Shows.Menu),
        ("Canvas/Play", Shows.Run),
        (null, Shows.Failed),
        ("Canvas/LevelFailed/Restart", Shows.Run),
        (null, Shows.Failed),
        ("Canvas/LevelFailed/Home", Shows.Menu),
        ("Canvas/Play", Shows.Run),
    ];

    /// <summary>A headless session started in the menu and played up to <paramref name="stage"/>, with the names of the scenes loaded on the way.</summary>
    private static Play PlayTo(int stage, out List<string> scenes)
    {
        var play = new Play(HeadlessRunner.Start(new LaunchOptions { Headless = true, Scene = "Menu" }, script: null));
        var world = play.World;
        var loaded = new List<string> { world.Scenes.ActiveName! };
        scenes = loaded;
        world.Scenes.Loaded += loaded.Add;
        for (var i = 0; i <= stage; i++)
        {
            var (press, shows) = Trip[i];
            var loads = loaded.Count;
            if (press is not null)
            {
                var pressed = false;
                play.Input.Frames(_ => pressed = world.Ui.Press(press));
                play.Step();
                Assert.True(pressed, $"{press} could not be pressed at stage {i}");
            }

            var scene = shows == Shows.Menu ? "Menu" : "Game";
            play.StepUntil(() => (press is null || loaded.Count > loads) && world.Scenes.ActiveName == scene && !world.Scenes.Fade.IsActive);
            switch (shows)
            {
                case Shows.Menu:
                    play.StepUntil(() => Pressable(world, "Canvas/Play") && world.FindPath("Canvas/Play")!.Transform.LossyScale.X >= 0.99f);
                    break;
                case Shows.Failed:
                    play.StepUntil(() => Pressable(world, "Canvas/LevelFailed/Restart") && Pressable(world, "Canvas/LevelFailed/Home"));
                    break;
            }
        }

        return play;
    }

    private static bool Pressable(World world, string path) =>
        world.FindPath(path) is { ActiveInHierarchy: true } o && o.Get<Button>() is { IsActiveAndEnabled: true, Interactable: true };

    public static TheoryData<int, string, string[], string[]> Stages => new()
    {
        // stage, scene, objects active in the hierarchy, objects present but switched off
        { 0, "Menu", ["Canvas/Play", "Canvas/Settings Button", "Canvas/Quick Play", "Sounds", "MonetizationManager", "LumoAdsManager"], ["Canvas/Settings", "Canvas/Loading"] },
        { 1, "Game", ["Canvas/HUD", "Snake/SnkeHead", "Sounds", "MonetizationManager", "LumoAdsManager"], ["Canvas/LevelFailed", "Canvas/LevelComplete"] },
        { 2, "Game", ["Canvas/HUD", "Canvas/LevelFailed", "Canvas/LevelFailed/Restart", "Canvas/LevelFailed/Home"], ["Canvas/LevelComplete"] },
        { 3, "Game", ["Canvas/HUD", "Snake/SnkeHead"], ["Canvas/LevelFailed", "Canvas/LevelComplete"] },
        { 4, "Game", ["Canvas/LevelFailed", "Canvas/LevelFailed/Home"], ["Canvas/LevelComplete"] },
        { 5, "Menu", ["Canvas/Play", "Sounds", "MonetizationManager", "LumoAdsManager"], ["Canvas/Settings", "Canvas/Loading"] },
        { 6, "Game", ["Canvas/HUD", "Snake/SnkeHead"], ["Canvas/LevelFailed", "Canvas/LevelComplete"] },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_of_the_round_trip_shows_its_scene_and_panels(int stage, string scene, string[] on, string[] off)
    {
        using var play = PlayTo(stage, out _);
        using var dump = JsonDocument.Parse(StateDump.ToJson(play.World));
        var root = dump.RootElement;
        Assert.Equal(scene, root.GetProperty("scene").GetString());
        var objects = new Dictionary<string, JsonElement>();
        var roots = new List<string>();
        foreach (var o in root.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            objects.TryAdd(path, o);
            if (!path.Contains('/', StringComparison.Ordinal))
            {
                roots.Add(path);
            }
        }

        foreach (var path in on)
        {
            Assert.True(objects.TryGetValue(path, out var o) && o.GetProperty("activeInHierarchy").GetBoolean(), $"{path} is not showing at stage {stage}");
        }

        foreach (var path in off)
        {
            Assert.True(objects.TryGetValue(path, out var o) && !o.GetProperty("activeInHierarchy").GetBoolean(), $"{path} is missing or showing at stage {stage}");
        }

        // The managers that live for the whole run are there once, whatever the scene.
        Assert.Single(roots, r => r == "Sounds");
        Assert.Single(roots, r => r == "MonetizationManager");
        Assert.Single(roots, r => r == "LumoAdsManager");
        Assert.DoesNotContain(root.GetProperty("log").EnumerateArray(), l => l.GetProperty("level").GetString() == "error");
    }

    [Fact]
    public void The_round_trip_passes_through_the_scenes_in_order_and_replays_the_same_level()
    {
        using var play = PlayTo(Trip.Length - 1, out var scenes);
        var world = play.World;
        Assert.Equal(["Menu", "Game", "Game", "Menu", "Game"], scenes);
        Assert.Equal(2, world.Audio.Played.Count(s => s.Clip == "Fail"));
        Assert.Equal(0, world.Settings.GetInt(GameManagerSlither.CurrentLevelKey, 0));
        Assert.Equal("Level01", GameManagerSlither.InstanceIn(world)!.PlayedLevel!.Name);
    }
}
