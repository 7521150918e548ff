namespace Tintail.Game.Tests;

public sealed class GameAssetsTests
{
    /// <summary>
    /// Single throws when no clip or more than one has the name, so a lost or doubled clip fails
    /// the test at once.
    /// </summary>
    private static AudioClip Clip(string name) => GameAssets.AllClips.Single(c => c.Name == name);

    /// <summary>Zero crossings per second over [from, to) seconds: a rough pitch.</summary>
    private static float Crossings(AudioClip clip, float from, float to)
    {
        // Seconds become sample indexes, rounded down, and the end is held to the clip's length.
        // The loop starts at a + 1 because it compares each sample with the one before, which
        // keeps the first comparison inside the window.
        var a = (int)(from * clip.SampleRate);
        var b = Math.Min(clip.Samples.Length, (int)(to * clip.SampleRate));
        var n = 0;
        for (var i = a + 1; i < b; i++)
        {
            // Zero counts as positive here, so a run of silence adds no crossings. A steady 440 Hz
            // sine changes sign twice a cycle and gives about 880 a second.
            if ((clip.Samples[i - 1] < 0f) != (clip.Samples[i] < 0f))
            {
                n++;
            }
        }

        return n / (to - from);
    }

    [Theory]
    // clip, shortest and longest length in seconds, whether its pitch rises
    [InlineData("Win", 0.6f, 1.2f, true)]
    [InlineData("Fail", 0.3f, 0.7f, false)]
    [InlineData("ColorChange", 0.05f, 0.2f, true)]
    public void The_synthesised_sounds_are_audible_clean_and_move_the_right_way(string name, float shortest, float longest, bool rises)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Length, shortest, longest);
        // Checked before the loudness, because a NaN sample would make the rms meaningless, and
        // samples beyond 1 in size are out of range.
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        var rms = MathF.Sqrt(clip.Samples.Average(s => s * s));
        Assert.True(rms > 0.05f, $"{name} is too quiet (rms {rms})");
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends with a click");

        // The first quarter is compared with the third. For a clip of 0.8 s that is 0 to 0.2 s
        // against 0.4 to 0.6 s. The last quarter is left out, and since both windows are equally
        // long the rates compare fairly.
        var early = Crossings(clip, 0f, clip.Length * 0.25f);
        var late = Crossings(clip, clip.Length * 0.5f, clip.Length * 0.75f);
        Assert.True(rises ? late > early : late < early, $"{name}: {early} then {late} crossings a second");
    }

    [Fact]
    public void The_switch_sprites_are_rounded_tiles_that_differ_on_and_off()
    {
        var sprites = GameAssets.AllSprites.ToDictionary(s => s.Name);
        // The keys are sorted because a dictionary promises no order. ToDictionary has already
        // thrown if two sprites share a name.
        Assert.Equal(["SoundOff", "SoundOn", "VibrateOff", "VibrateOn"], sprites.Keys.Order());
        foreach (var s in sprites.Values)
        {
            Assert.Equal(128, s.Width);
            Assert.Equal(0, s.Pixels[3]); // the top-left corner is cut round: transparent
            // Pixels are rows of four bytes with alpha last, so column 64 of row 64 in a sprite
            // 128 wide is pixel 8256, and its alpha is byte 33027.
            Assert.Equal(255, s.Pixels[(((64 * 128) + 64) * 4) + 3]); // the middle is solid
        }

        Assert.NotEqual(sprites["SoundOn"].Pixels, sprites["SoundOff"].Pixels);
        Assert.NotEqual(sprites["VibrateOn"].Pixels, sprites["VibrateOff"].Pixels);
        Assert.NotEqual(sprites["SoundOn"].Pixels, sprites["VibrateOn"].Pixels);
    }

    [Fact]
    public void The_validator_reports_what_the_game_expects_of_its_content()
    {
        using var folder = new TempContent();
        folder.File("index.jsonc", """{ "format": 1, "kind": "index", "buildList": ["Game"] }""");
        // Each part of this level breaks a rule: no finish, a tag and colours outside the palette,
        // fog that ends before it starts, a gate without ColorChange and a LevelTheme below the
        // root.
        folder.File("levels/bare.jsonc", """
            { "format": 1, "kind": "template", "root": { "name": "Bare",
              "components": [ { "type": "LevelTheme", "StartColor": "Mauve", "FogStart": 300, "FogEnd": 100 } ],
              "children": [
              { "name": "ObstaclePink", "tag": "Pink", "components": [ { "type": "BoxCollider" } ] },
              { "name": "ChangeColorPurple", "components": [ { "type": "BoxCollider" }, { "type": "ColorChange", "tagtogive": "Purple" }, { "type": "GatePaint" }, { "type": "LevelTheme" } ] },
              { "name": "ChangeColorBroken", "components": [ { "type": "BoxCollider" } ] },
            ] } }
            """);
        folder.File("levels/piece.jsonc", """{ "format": 1, "kind": "template", "root": { "name": "Piece" } }""");
        folder.File("scenes/Game.jsonc", """
            { "format": 1, "kind": "scene", "objects": [
              { "name": "GameManager", "components": [ { "type": "GameManagerSlither", "currentColor": "Teal",
                  "colpac": [ { "Colortouse": "#ff0000", "name": "Red" } ], "LevelObject": ["@levels/bare"] } ] },
              { "name": "Snake", "components": [ { "type": "Snake", "SnakeHead": "Snake/Head", "isPlayer": true, "speedMultiplier": -3, "speed": -1,
                  "snakeFirstPieceTemplate": "@levels/piece", "snakePartPlayerTemplate": "@levels/piece" } ],
                "children": [ { "name": "Head", "components": [ { "type": "SnakeHead", "snakeParameters": "Snake" } ] } ] },
              { "name": "Settings", "components": [ { "type": "UIScript", "soundImages": ["sprite:SoundOn"], "vibrateImages": ["sprite:VibrateOff", "sprite:VibrateOn"] } ] },
            ] }
            """);

        var lines = Boot.Validate(folder.Root).Lines;
        string[] expected =
        [
            "levels/bare.jsonc:1: Bare:tag: the level has no object tagged \"FinishLine\"",
            "Bare: the level has no collider named with \"Finish\"",
            "Bare/ObstaclePink:tag: an obstacle's tag is its colour tag, and \"Pink\" is not in the palette (Red)",
            "Bare/ChangeColorPurple:ColorChange.tagtogive: \"Purple\" is not in the palette",
            "Bare/ChangeColorBroken: an object named with \"ChangeColor\" is a colour gate and needs a ColorChange",
            "Bare:LevelTheme.StartColor: \"Mauve\" is not in the palette (Red)",
            "Bare:LevelTheme.FogEnd: the fog runs from FogStart to a farther FogEnd, both 0 or more (here 300 to 100)",
            "Bare/ChangeColorPurple: a LevelTheme belongs on the root of a level template",
            "Bare/ChangeColorPurple:GatePaint.Gate: the gate whose colour it paints",
            "GameManager:GameManagerSlither.currentColor: \"Teal\" is not in the palette",
            "Snake/Head:name: the player's head is recognised by \"Snke\"",
            "Snake/Head:SnakeHead.snakeHeadObj: the head's model needs a MeshRenderer",
            "Snake:Snake.snakeFirstPieceTemplate: a piece template carries a Piece",
            "scenes/Game.jsonc:4: Snake:Snake.speedMultiplier: a whole number of at least 1 (it multiplies the forward speed; -3 would run the snake backwards)",
            "scenes/Game.jsonc:4: Snake:Snake.speed: the forward speed is 0 or more units per second, not -1",
            "Settings:UIScript.soundImages: two sprites",
        ];
        // Each entry need only occur somewhere within one reported line, so extra problems and
        // longer messages do not fail the test.
        foreach (var e in expected)
        {
            Assert.Contains(lines, l => l.Contains(e, StringComparison.Ordinal));
        }

        // The counterpart to the soundImages message: vibrateImages has its two sprites and must
        // draw no complaint.
        Assert.DoesNotContain(lines, l => l.Contains("vibrateImages", StringComparison.Ordinal));
    }
}
