using System.Text.Json;
using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>
/// The first level's colour rule, read from the state dump as a player would see it: up from the start
/// with the snake's colour, still up once the steering hint has gone, gone once the head is past the
/// first row (or dead), never on a later level, and never over the first row in either window shape.
/// </summary>
public sealed class GameColorHintTests
{
    private const string Hint = "Canvas/ColorHint";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_rule_shows_the_start_colour_from_the_start_until_the_head_is_past_the_first_row(bool colourBlind)
    {
        using var play = Play.Session(
            new LaunchOptions { Scene = "Game", Presets = [new("currentlevel", "0"), new("ColorBlindMode", colourBlind ? "1" : "0")] },
            Levels.Script(1));
        play.Step();
        var start = Dump(play);
        Assert.True(Shown(start, Hint));
        Assert.Equal("Pass through your colour", Text(start, Hint + "/Rule"));
        Assert.Equal("RED", Text(start, Hint + "/Name"));
        Assert.Equal("#e0453aff", start[Hint + "/Swatch"].GetProperty("imageColor").GetString());
        Assert.Equal(colourBlind, Shown(start, Hint + "/Swatch/Glyph"));
        if (colourBlind)
        {
            Assert.Equal("GlyphCircle", start[Hint + "/Swatch/Glyph"].GetProperty("sprite").GetString());
        }

        // The first drag takes the steering hint away; the rule stays.
        play.StepUntil(() => !play.Find("Canvas/SteerHint").ActiveInHierarchy, 120);
        Assert.True(Shown(Dump(play), Hint));

        // Still up while the head's collider reaches into the row (its blocks end at z = 29), gone after.
        var head = play.Find("Snake/SnkeHead").Get<Collider>()!;
        play.StepUntil(() => head.WorldBounds.Min.Z > 28.9f, 400);
        Assert.True(Shown(Dump(play), Hint), $"the rule went with the head's back at z = {head.WorldBounds.Min.Z}");
        play.StepUntil(() => head.WorldBounds.Min.Z > 29.05f, 10);
        play.Step();
        var past = Dump(play);
        Assert.False(Shown(past, Hint));
        Assert.True(Shown(past, "Snake/SnkeHead")); // the snake lives on, through its own colour
    }

    [Fact]
    public void The_rule_goes_when_the_snake_dies_on_the_first_row()
    {
        using var play = Play.Session(new LaunchOptions { Scene = "Game", Presets = [new("currentlevel", "0")] });
        play.StepUntil(() => !play.Find("Snake/SnkeHead").ActiveInHierarchy, 600);
        Assert.True(play.Find("Snake/SnkeHead").Transform.Position.Z < 29f, "the undriven snake got past the first row");
        play.Step();
        Assert.False(Shown(Dump(play), Hint));
    }

    [Fact]
    public void A_later_level_never_shows_the_rule()
    {
        using var play = Play.Level(2);
        var frames = (int)Levels.Script(2).LastFrame;
        for (var f = 1; f <= frames; f += 30)
        {
            play.Step(f == 1 ? 1 : 30);
            Assert.False(Shown(Dump(play), Hint), $"the rule is up on level 2 at frame {f}");
        }

        play.StepUntil(() => play.Find("Canvas/LevelComplete").ActiveInHierarchy, 300);
        Assert.True(play.Find("Canvas/LevelComplete").ActiveInHierarchy, "level 2's run did not finish");
    }

    // The first row's blocks, projected through the main camera, against the rule's rect, every 5 frames of
    // the recorded run until the rule goes: in a tall window it sits above the steering hint, in a wide one
    // beside the track.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void The_rule_never_covers_the_first_row(int width, int height)
    {
        using var play = Play.Session(
            new LaunchOptions { Scene = "Game", Screen = (width, height), Presets = [new("currentlevel", "0")] },
            Levels.Script(1));
        play.Step();
        var row = new List<Collider>();
        play.Find("Level01").GetAllInChildren(row);
        row.RemoveAll(c => c.WorldBounds.Min.Z > 30f || !c.Object.Name.Contains("Obstacle", StringComparison.Ordinal));
        Assert.Equal(3, row.Count);

        var looked = 0;
        while (play.Find(Hint).ActiveInHierarchy)
        {
            var dump = Dump(play);
            var r = dump[Hint].GetProperty("rect");
            var (x, y, w, h) = (r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
            Assert.True(x >= 0 && y >= 0 && x + w <= width && y + h <= height, $"the rule at {x}, {y} leaves the screen");
            foreach (var block in row)
            {
                var (min, max) = Projected(play.World, block.WorldBounds, new Vec2(width, height));
                Assert.False(
                    min.X < x + w && max.X > x && min.Y < y + h && max.Y > y,
                    $"frame {play.World.Clock.Frame}: the rule at ({x}, {y}, {w} × {h}) covers {block.Object.Name} at {min}..{max}");
            }

            looked++;
            play.Step(5);
        }

        Assert.True(looked > 30, $"the rule was up for only {looked * 5} frames");
    }

    // The screen box of a world box's eight corners.
    private static (Vec2 Min, Vec2 Max) Projected(World world, Bounds b, Vec2 screen)
    {
        var camera = Camera.Main(world)!;
        var (min, max) = (new Vec2(float.MaxValue), new Vec2(float.MinValue));
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vec3((k & 1) == 0 ? b.Min.X : b.Max.X, (k & 2) == 0 ? b.Min.Y : b.Max.Y, (k & 4) == 0 ? b.Min.Z : b.Max.Z);
            Assert.True(camera.WorldToScreen(corner, screen, out var p, out _));
            (min, max) = (Vec2.Min(min, p), Vec2.Max(max, p));
        }

        return (min, max);
    }

    private static Dictionary<string, JsonElement> Dump(Play play)
    {
        using var dump = JsonDocument.Parse(StateDump.ToJson(play.World));
        var objects = new Dictionary<string, JsonElement>();
        foreach (var o in dump.RootElement.GetProperty("objects").EnumerateArray())
        {
            objects[o.GetProperty("path").GetString()!] = o.Clone();
        }

        return objects;
    }

    private static bool Shown(Dictionary<string, JsonElement> dump, string path) =>
        dump[path].GetProperty("activeInHierarchy").GetBoolean();

    private static string? Text(Dictionary<string, JsonElement> dump, string path) => dump[path].GetProperty("text").GetString();
}
