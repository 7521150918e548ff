using System.Globalization;
using Tintail.Desktop;
using Tintail.Desktop.Headless;
using Tintail.Game;
using Xunit.Sdk;

namespace Tintail.TestKit;

/// <summary>Plays of the authored game: a session set up as the headless runner sets one up.</summary>
public partial class Play
{
    private bool _session;

    /// <summary>
    /// A headless game session on the authored content that opens <paramref name="scene"/> with
    /// <paramref name="presets"/> stored first; input from <paramref name="script"/>, or the fake pointer
    /// without one. Disposing the play ends the session.
    /// </summary>
    public static Play Session(string scene, InputScript? script = null, params (string Key, string Value)[] presets) =>
        Session(new LaunchOptions { Scene = scene, Presets = [.. presets.Select(p => new KeyValuePair<string, string>(p.Key, p.Value))] }, script);

    /// <summary>A headless game session started from <paramref name="options"/> as the headless runner starts one (it waits for the remote settings, say).</summary>
    public static Play Session(LaunchOptions options, InputScript? script = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var world = HeadlessRunner.Start(options with { Headless = true }, script);
        return new Play(world, script is null ? null : world.Input.Source) { _session = true };
    }

    /// <summary>The repository's content folder.</summary>
    public static string ContentRoot => Boot.FindContentRoot() ?? throw new XunitException("the repository's content folder was not found");

    /// <summary>The authored content booted as the game boots it (no desktop services), with <paramref name="scene"/> loaded.</summary>
    public static Play Content(string scene, ulong seed = 1)
    {
        var world = Boot.CreateWorld(new BootOptions { ContentRoot = ContentRoot, ThrowOnCallbackError = true, Seed = seed });
        Assert.True(world.Scenes.LoadNow(scene), $"the scene {scene} did not load");
        return new Play(world);
    }

    /// <summary>Level <paramref name="number"/> of the content folder, played with <paramref name="script"/> (its recorded input without one).</summary>
    public static Play Level(int number, InputScript? script = null) =>
        Session("Game", script ?? Levels.Script(number), ("currentlevel", (number - 1).ToString(CultureInfo.InvariantCulture)));

    partial void EndSession()
    {
        if (_session)
        {
            _session = false;
            GameSession.End(World);
        }
    }
}
