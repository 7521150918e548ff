using System.Text.Json;
using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>
/// The headless script Flows/menu-round-trip.input (menu → play → fail → restart → home → play), run on
/// the authored content and dumped at each stage, as a bug report or a replay would be.
/// </summary>
public sealed class MenuFlowTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-menu-flow-");

    public void Dispose() => _dir.Dispose();

    private JsonDocument DumpAt(int frames)
    {
        var dump = Path.Combine(_dir, $"frame{frames}.json");
        HeadlessRunner.Run(new LaunchOptions { Headless = true, Scene = "Menu", InputFile = FlowScripts.Path(FlowScripts.MenuRoundTrip), Frames = frames, DumpFile = dump });
        return JsonDocument.Parse(File.ReadAllText(dump));
    }

    public static TheoryData<int, string, string[], string[]> Stages => new()
    {
        // frame, scene, objects active in the hierarchy, objects present but switched off
        { 65, "Menu", ["Canvas/Play", "Canvas/Settings Button", "Canvas/Quick Play", "Sounds", "MonetizationManager", "LumoAdsManager"], ["Canvas/Settings", "Canvas/Loading"] },
        { 140, "Game", ["Canvas/HUD", "Snake/SnkeHead", "Sounds", "MonetizationManager", "LumoAdsManager"], ["Canvas/LevelFailed", "Canvas/LevelComplete"] },
        { 360, "Game", ["Canvas/HUD", "Canvas/LevelFailed", "Canvas/LevelFailed/Restart", "Canvas/LevelFailed/Home"], ["Canvas/LevelComplete"] },
        { 440, "Game", ["Canvas/HUD", "Snake/SnkeHead"], ["Canvas/LevelFailed", "Canvas/LevelComplete"] },
        { 660, "Game", ["Canvas/LevelFailed", "Canvas/LevelFailed/Home"], ["Canvas/LevelComplete"] },
        { 770, "Menu", ["Canvas/Play", "Sounds", "MonetizationManager", "LumoAdsManager"], ["Canvas/Settings", "Canvas/Loading"] },
        { 860, "Game", ["Canvas/HUD", "Snake/SnkeHead"], ["Canvas/LevelFailed", "Canvas/LevelComplete"] },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_of_the_round_trip_shows_its_scene_and_panels(int frame, string scene, string[] on, string[] off)
    {
        using var dump = DumpAt(frame);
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
            Assert.True(objects.TryGetValue(path, out var o) && o.GetProperty("activeInHierarchy").GetBoolean(), $"{path} is not showing at frame {frame}");
        }

        foreach (var path in off)
        {
            Assert.True(objects.TryGetValue(path, out var o) && !o.GetProperty("activeInHierarchy").GetBoolean(), $"{path} is missing or showing at frame {frame}");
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
        var scenes = new List<string>();
        var hooks = new HostHooks
        {
            CreateWorld = o =>
            {
                var world = Boot.CreateWorld(new BootOptions { Seed = o.Seed, Settings = o.Settings, DataDir = o.DataDir });
                world.Scenes.Loaded += scenes.Add;
                return world;
            },
        };
        var world = HeadlessRunner.Run(new LaunchOptions { Headless = true, Scene = "Menu", InputFile = FlowScripts.Path(FlowScripts.MenuRoundTrip), Frames = 860 }, hooks).World;

        Assert.Equal(["Menu", "Game", "Game", "Menu", "Game"], scenes);
        Assert.Equal(2, world.Audio.Played.Count(s => s.Clip == "Fail"));
        Assert.Equal(0, world.Settings.GetInt(GameManagerSlither.CurrentLevelKey, 0));
        Assert.Equal("Level01", GameManagerSlither.InstanceIn(world)!.PlayedLevel!.Name);
    }
}
