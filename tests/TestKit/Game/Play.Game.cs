using System.Globalization;
using Tintail.Desktop;
using Tintail.Desktop.Headless;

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
    public static Play Session(string scene, InputScript? script = null, params (string Key, string Value)[] presets)
    {
        var world = GameSession.Create(
            new LaunchOptions
            {
                Headless = true,
                Scene = scene,
                Presets = [.. presets.Select(p => new KeyValuePair<string, string>(p.Key, p.Value))],
            },
            headless: true);
        return new Play(world, script is null ? null : new ScriptedInput(script, world)) { _session = true };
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
