/*
 * Checks where the game window opens, in two ways. The table of cases calls WindowPlacement.Choose
 * directly and needs no display. The other test starts the executable twice on one data folder:
 * the first run picks a place and saves it in settings.json, the test edits that file, and the
 * second run must bring the window back inside the screen. Run reads the placement from the log
 * and the drawn size from the dump, so the two are checked against each other.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tintail.Desktop.Window;

namespace Tintail.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed partial class WindowPlacementTests : IDisposable
{
    private static readonly PixelRect FullHd = new(0, 0, 1920, 1080);

    private readonly TempFolder _dir = new("tintail-placement-");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each row holds a name, the monitors' work areas, the stored place or null, and the expected
    /// place. In the first, 90% of 1080 is 972 high, 972 × 9 / 16 = 546.75 is cut to 546 wide, and
    /// centring gives x = (1920 - 546) / 2 = 687. With nothing stored, the first area in the list
    /// is used, even when it does not start at 0, 0.
    /// </summary>
    public static TheoryData<string, PixelRect[], PixelRect?, PixelRect> Cases => new()
    {
        // First window: 9:16, at most 90% of the work area, centred; never above the design size.
        { "1080-line screen", [FullHd], null, new(687, 54, 546, 972) },
        { "panel at the top", [new(0, 40, 1920, 1040)], null, new(697, 92, 526, 936) },
        { "tall screen", [new(0, 0, 1440, 2560)], null, new(360, 640, 720, 1280) },
        { "narrow screen", [new(0, 0, 600, 1600)], null, new(30, 320, 540, 960) },
        { "second monitor", [new(1920, 0, 1280, 1024), FullHd], null, new(2301, 51, 518, 921) },

        // Stored: kept where it fits, moved and shrunk onto the monitor it overlaps most, or afresh.
        { "stored, fits", [FullHd], new(100, 50, 600, 900), new(100, 50, 600, 900) },
        { "stored, half off the right", [FullHd], new(1700, 50, 600, 900), new(1320, 50, 600, 900) },
        { "stored, taller than the screen", [FullHd], new(10, -200, 800, 1400), new(10, 0, 800, 1080) },
        { "stored, on a monitor now gone", [FullHd], new(2500, 100, 600, 900), new(687, 54, 546, 972) },
        { "stored, on the second monitor", [FullHd, new(1920, 0, 1280, 1024)], new(2000, 100, 500, 800), new(2000, 100, 500, 800) },
        { "stored, too small to be real", [FullHd], new(100, 100, 20, 30), new(687, 54, 546, 972) },
        { "no monitor", [], new(100, 100, 600, 900), new(0, 0, 720, 1280) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_whole_on_a_monitor(string situation, PixelRect[] areas, PixelRect? stored, PixelRect expected)
    {
        // The situation is the failure message, so a failing row is known by its name.
        Assert.True(expected == WindowPlacement.Choose(areas, 720, 1280, stored), situation);
    }

    [WindowFact]
    public void Under_a_1920_by_1080_screen_the_window_fits_whole_and_opens_again_where_it_was_left_inside_the_screen()
    {
        var data = Path.Combine(_dir, "data");
        var first = Run(data);
        Assert.Equal(new PixelRect(687, 54, 546, 972), first.Placed);
        Assert.Equal([546, 972], first.Screen);
        var stored = Stored(data);
        Assert.True(stored.X >= 0 && stored.Y >= 0 && stored.Right <= 1920 && stored.Bottom <= 1080, $"the window is at {stored}");

        // Left half off the screen (a monitor since unplugged, say): it comes back whole, at its size.
        var settings = Path.Combine(data, "settings.json");
        // Keeping the entries as raw JsonElements carries the other settings over unchanged when
        // the file is written back.
        var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(settings))!;
        // 1700 + 600 = 2300 runs past the 1920 edge, so the second run must move x to 1920 - 600 =
        // 1320. Y is not edited and is expected back as stored.
        doc[WindowPlacement.XKey] = JsonSerializer.SerializeToElement(1700);
        doc[WindowPlacement.WidthKey] = JsonSerializer.SerializeToElement(600);
        doc[WindowPlacement.HeightKey] = JsonSerializer.SerializeToElement(900);
        File.WriteAllText(settings, JsonSerializer.Serialize(doc));
        var second = Run(data);
        Assert.Equal(new PixelRect(1320, stored.Y, 600, 900), second.Placed);
        Assert.Equal([600, 900], second.Screen);
    }

    private sealed record Session(PixelRect Placed, int[] Screen);

    private static PixelRect Stored(string data)
    {
        var doc = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(data, "settings.json")))!;
        int Get(string key) => doc[key].GetInt32();
        return new PixelRect(Get(WindowPlacement.XKey), Get(WindowPlacement.YKey), Get(WindowPlacement.WidthKey), Get(WindowPlacement.HeightKey));
    }

    // The executable under a virtual screen of its own (display numbers from 420, clear of the ones test
    // runs take from 99 up); its log says where the window was placed.
    private Session Run(string data)
    {
        var dump = Path.Combine(_dir, "dump.json");
        // The frame limit ends the run by itself; Succeed's printed text must hold the placement
        // line.
        var log = Programs.Succeed("xvfb-run", ["-a", "-n", "420", "-s", "-screen 0 1920x1080x24", "dotnet", GameProgram.Dll, "--scene", "Menu", "--frames", "20", "--dump", dump, "--data-dir", data]).Printed;
        var m = PlacedLine().Match(log);
        Assert.True(m.Success, "no placement line in: " + log);
        int N(int g) => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture);
        using var d = JsonDocument.Parse(File.ReadAllText(dump));
        var screen = d.RootElement.GetProperty("screen").EnumerateArray().Select(e => (int)e.GetSingle()).ToArray();
        // The log gives size before position, so groups 3 and 4 come first here.
        return new Session(new PixelRect(N(3), N(4), N(1), N(2)), screen);
    }

    /// <summary>
    /// Only the position may be negative.
    /// </summary>
    [GeneratedRegex(@"Window: (\d+)×(\d+) at \((-?\d+), (-?\d+)\)")]
    private static partial Regex PlacedLine();
}
