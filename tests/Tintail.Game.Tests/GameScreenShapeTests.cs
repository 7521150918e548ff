using System.Text.Json;
using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>
/// The game's UI in a portrait and a landscape window, read from the state dump as a bug report would:
/// the HUD, the first level's hint and the panels are as big in a 1280 × 720 window as in the 720 × 1280
/// one, whole on the screen, and the hint sits between the HUD and the snake's head.
/// </summary>
public sealed class GameScreenShapeTests
{
    // What a player reads: the level badges, the bar, the switches, the hint, the pause and failed panels.
    private static readonly string[] Shown =
    [
        "Canvas/HUD/LevelBadge", "Canvas/HUD/NextBadge", "Canvas/HUD/BarRim", "Canvas/HUD/Settings/Sound",
        "Canvas/SteerHint", "Canvas/SteerHint/Text",
        "Canvas/Pause/Box", "Canvas/Pause/Box/Resume", "Canvas/Pause/Box/Home",
        "Canvas/LevelFailed/Box", "Canvas/LevelFailed/Title", "Canvas/LevelFailed/Restart", "Canvas/LevelFailed/Home",
    ];

    [Fact]
    public void A_landscape_window_shows_the_hud_and_the_panels_as_big_as_the_portrait_one_and_whole()
    {
        var portrait = Rects(720, 1280);
        var landscape = Rects(1280, 720);

        // Portrait keeps its authored layout: 2/3 of a pixel a unit, the badge's 120 units at 175 from the top.
        Assert.Equal(new Rect(86.66667f, 76.66667f, 80, 80), portrait.Ui["Canvas/HUD/LevelBadge"]);
        Assert.Equal(new Rect(133.33334f, 273.33334f, 453.33334f, 146.66667f), portrait.Ui["Canvas/SteerHint"]);

        foreach (var path in Shown)
        {
            var (p, l) = (portrait.Ui[path], landscape.Ui[path]);
            Assert.True(Near(p.W, l.W) && Near(p.H, l.H), $"{path} is {l.W} × {l.H} in landscape, {p.W} × {p.H} in portrait");
            foreach (var (shape, r, w, h) in new[] { ("portrait", p, 720f, 1280f), ("landscape", l, 1280f, 720f) })
            {
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= w && r.Y + r.H <= h, $"{path} at {r} leaves the {shape} screen");
            }
        }

        foreach (var shown in new[] { portrait, landscape })
        {
            var hint = shown.Ui["Canvas/SteerHint"];
            var badge = shown.Ui["Canvas/HUD/LevelBadge"];
            Assert.True(hint.Y > badge.Y + badge.H, $"the hint at {hint} covers the level badge at {badge}");
            Assert.True(hint.Y + hint.H < shown.HeadY - 20, $"the hint at {hint} covers the head at y = {shown.HeadY}");
        }
    }

    private readonly record struct Rect(float X, float Y, float W, float H);

    private sealed record Layout(Dictionary<string, Rect> Ui, float HeadY);

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 0.01f;

    // Level 1 left to run straight on: the hint and the HUD at frame 20, the pause panel at frame 30, the
    // failed panel once the head has met the first row.
    private static Layout Rects(int width, int height)
    {
        var script = InputScript.Parse("25 key escape\n40 key escape\n");
        using var play = Play.Session(
            new LaunchOptions { Scene = "Game", Screen = (width, height), Presets = [new("currentlevel", "0")] },
            script);
        var ui = new Dictionary<string, Rect>();
        play.Step(20);
        var headY = Read(play, ui, "Canvas/HUD", "Canvas/SteerHint");
        play.Step(10);
        Read(play, ui, "Canvas/Pause");
        play.StepUntil(() => play.Find("Canvas/LevelFailed").ActiveInHierarchy, 600);
        play.Step(60); // the panel has grown in
        Read(play, ui, "Canvas/LevelFailed");
        return new Layout(ui, headY);
    }

    // The rects under the given roots, from the dump; returns the head's y on the screen.
    private static float Read(Play play, Dictionary<string, Rect> ui, params string[] roots)
    {
        using var dump = JsonDocument.Parse(StateDump.ToJson(play.World));
        var headY = float.NaN;
        foreach (var o in dump.RootElement.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            if (path == "Snake/SnkeHead")
            {
                headY = o.GetProperty("screen")[1].GetSingle();
            }

            if (Array.Exists(roots, r => path.StartsWith(r, StringComparison.Ordinal)) && o.TryGetProperty("rect", out var r))
            {
                ui[path] = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
            }
        }

        return headY;
    }
}
