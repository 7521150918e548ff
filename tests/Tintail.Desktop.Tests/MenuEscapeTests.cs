/*
 * Plays a scripted Escape press through the headless runner and checks the outcome on the world it
 * hands back. Each test writes its script into a temporary folder and names a start scene and a
 * frame count. A stub provider supplies the scenes, so only scene switching and its fade are
 * exercised.
 */
using Tintail.Desktop.Headless;

namespace Tintail.Desktop.Tests;

public sealed class MenuEscapeTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-escape-");

    public void Dispose() => _dir.Dispose();

    /// <summary>Two empty scenes, each with one root named after it.</summary>
    private sealed class TwoScenes : ISceneProvider
    {
        public bool Has(string sceneName) => sceneName is "Menu" or "Game" or "Other";

        public IEnumerator<float> Build(string sceneName, List<SceneObject> roots)
        {
            roots.Add(new SceneObject(sceneName + "Root"));
            yield return 1f;
        }
    }

    private HeadlessResult Run(string scene, string script, int frames)
    {
        var input = Path.Combine(_dir, "escape.input");
        File.WriteAllText(input, script);
        // The provider is set while the world is being created, so the start scene already comes
        // from the stub.
        var hooks = new HostHooks { CreateWorld = o => new World(o) { Scenes = { Provider = new TwoScenes() } } };
        return HeadlessRunner.Run(new LaunchOptions { Headless = true, Scene = scene, Frames = frames, InputFile = input }, hooks);
    }

    [Theory]
    [InlineData("Game", "Menu", 2)]
    [InlineData("Menu", "Menu", 1)]
    [InlineData("Other", "Other", 1)]
    public void Escape_goes_home_from_the_game_only(string start, string end, int loads)
    {
        // The press at frame 10 leaves 70 frames, enough for a 30-frame fade out, the load and the
        // fade back in. The load count includes the start scene: Game then Menu gives 2, no switch
        // gives 1.
        var world = Run(start, "10 key escape\n", 80).World;
        Assert.Equal(end, world.Scenes.ActiveName);
        Assert.Equal(loads, world.Scenes.LoadCount);
        Assert.False(world.Scenes.Fade.IsActive);
    }

    [Fact]
    public void Escape_fades_to_black_and_a_second_press_during_the_fade_changes_nothing()
    {
        var world = Run("Game", "10 key escape\n20 key escape\n", 25).World;
        Assert.Equal(new Rgba(0, 0, 0, 1), world.Scenes.Fade.Colour);
        Assert.True(world.Scenes.Fade.Alpha is > 0.5f and < 0.6f, $"alpha {world.Scenes.Fade.Alpha} after 15 frames out"); // 15 of 30 frames: speed 1, not restarted
        // One further frame is still well short of full black, so the scene must not have changed
        // yet.
        world.Step(1f / 60f);
        Assert.Equal("Game", world.Scenes.ActiveName);
    }
}
