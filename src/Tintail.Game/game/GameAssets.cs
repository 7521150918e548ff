namespace Tintail.Game;

/// <summary>
/// The game's own assets, made in code: the three sounds and the settings switches' sprites. Boot
/// registers them, with the game's content rules, on every content library, so content names them as
/// "clip:Win", "clip:Fail", "clip:ColorChange", "sprite:SoundOn", "sprite:SoundOff",
/// "sprite:VibrateOn" and "sprite:VibrateOff".
/// </summary>
public static class GameAssets
{
    // Made once per process: the samples and pixels never change, and every world may share them.
    private static readonly Lazy<AudioClip[]> Clips = new(() => [Synth.WinJingle(), Synth.FailSound(), Synth.ColourBlip()]);

    private static readonly Lazy<Sprite[]> Sprites = new(() =>
        [SwitchSprites.Sound(true), SwitchSprites.Sound(false), SwitchSprites.Vibrate(true), SwitchSprites.Vibrate(false)]);

    public static IReadOnlyList<AudioClip> AllClips => Clips.Value;

    public static IReadOnlyList<Sprite> AllSprites => Sprites.Value;

    public static void Register(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        foreach (var clip in AllClips)
        {
            library.RegisterClip(clip);
        }

        foreach (var sprite in AllSprites)
        {
            library.RegisterSprite(sprite);
        }

        library.AddRule(new GameContentRules());
    }
}
