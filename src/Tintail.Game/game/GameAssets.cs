namespace Tintail.Game;

/// <summary>
/// The game's own assets, made in code: the three sounds, the settings switches' sprites and the
/// hint's colour swatch and glyphs. Boot registers them, with the game's content rules, on every
/// content library, so content names them as "clip:Win", "clip:Fail", "clip:ColorChange",
/// "sprite:SoundOn", "sprite:SoundOff", "sprite:VibrateOn", "sprite:VibrateOff", "sprite:Swatch" and
/// "sprite:GlyphCircle" (one for each glyph, <see cref="GlyphSprites"/>).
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

        foreach (var sprite in GlyphSprites.All())
        {
            library.RegisterSprite(sprite);
        }

        library.AddRule(new GameContentRules());
    }
}
