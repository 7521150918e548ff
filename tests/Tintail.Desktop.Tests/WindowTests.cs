using System.Diagnostics;
using Tintail.Desktop.Window;

namespace Tintail.Desktop.Tests;

/// <summary>A test that needs an X display; skipped, with the reason, when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WithoutDisplay();

    /// <summary>The reason to skip a window test here, or null when there is an X display.</summary>
    public static string? WithoutDisplay() =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no X display (DISPLAY is unset); tools/test.sh runs the tests under xvfb-run"
            : null;
}

/// <summary>
/// Tests that open the window in this process: there is one native window and audio device per process,
/// so they run alone, while the collection holds a connection to the display (see <see cref="DisplayHold"/>).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayHold>
{
    public const string Name = "Native window";
}

[Collection(WindowCollection.Name)]
public sealed class WindowTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-window-");

    public void Dispose() => _dir.Dispose();

    // The executable in a process of its own, as a player starts it.
    private void RunTintail(params string[] args)
    {
        var run = GameProgram.Run(["--data-dir", Path.Combine(_dir, "data"), .. args]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
    }

    [WindowFact]
    public void The_executable_saves_a_screenshot_of_the_demo_scene_that_is_not_blank()
    {
        var shot = Path.Combine(_dir, "demo.png");
        RunTintail("--screenshot", shot, "--frames", "20");

        var png = Png.Read(shot);
        Assert.Equal((LaunchOptions.DefaultScreenWidth, LaunchOptions.DefaultScreenHeight), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 4)
        {
            for (var x = 0; x < png.Width; x += 4)
            {
                colours.Add(png[x, y]);
            }
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the screenshot looks blank");
    }

    [WindowFact]
    public void Sigterm_closes_the_window_as_its_close_button_does_and_the_session_is_saved()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // A player's window (no frame budget), killed as a logout or a shutdown kills it: what the
        // session writes at its end (the window's place, the recorded input, the dump) must be there.
        var data = Path.Combine(_dir, "data");
        var (record, dump) = (Path.Combine(_dir, "played.input"), Path.Combine(_dir, "last.json"));
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { GameProgram.Dll, "--scene", "Menu", "--data-dir", data, "--record", record, "--dump", dump })
        {
            info.ArgumentList.Add(a);
        }

        using var game = Process.Start(info)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        game.ErrorDataReceived += (_, e) => lines.Enqueue(e.Data ?? "");
        game.OutputDataReceived += (_, e) => lines.Enqueue(e.Data ?? "");
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        Eventually.True(() => lines.Any(l => l.Contains("Promotions:", StringComparison.Ordinal)) || game.HasExited, "the window getting going");
        Assert.False(game.HasExited, $"the window closed before it got going: {string.Join('\n', lines)}");

        using (var kill = Process.Start("sh", ["-c", "kill -TERM \"$1\"", "sh", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(game.WaitForExit(30_000), "the window did not close after SIGTERM");
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {string.Join('\n', lines)}");
        Assert.Contains(lines, l => l.Contains("warning: Stopped by SIGTERM after ", StringComparison.Ordinal));
        Assert.True(File.Exists(record), "the recorded input was not written");
        Assert.Contains("\"Menu\"", File.ReadAllText(dump), StringComparison.Ordinal);
        Assert.Contains($"\"{WindowPlacement.WidthKey}\"", File.ReadAllText(Path.Combine(data, "settings.json")), StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_game_draws_the_snake_where_the_dump_projects_it_in_portrait_and_landscape()
    {
        // The snake steered 12 units right: a wrong projection, a missed mirror or a field of view the
        // renderer does not share with the dump would put the snake's pixels elsewhere.
        var script = Path.Combine(_dir, "right.input");
        File.WriteAllText(script, "40 down 360 900\n41 move 480 900\n");
        foreach (var (w, h) in new[] { (720, 1280), (1280, 720) })
        {
            var (shot, dumpFile) = (Path.Combine(_dir, $"game-{w}.png"), Path.Combine(_dir, $"game-{w}.json"));
            RunTintail("--scene", "Game", "--screen", $"{w}x{h}", "--input", script, "--dt", "0.016666668", "--frames", "120", "--screenshot", shot, "--dump", dumpFile);

            var png = Png.Read(shot);
            Assert.Equal((w, h), (png.Width, png.Height));
            using var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dumpFile));
            var piece = dump.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Snake/piece10");
            Assert.True(piece.GetProperty("inView").GetBoolean(), $"the snake is out of view at {w}×{h}");
            var at = piece.GetProperty("screen");
            var (x, y) = ((int)at[0].GetSingle(), (int)at[1].GetSingle());
            Assert.True(x > w / 2, $"the snake steered right shows at x = {x} of {w}");
            Assert.True(Rgba.TryParseHex(piece.GetProperty("material").GetString()!, out var material));
            var (r, g, b) = png[x, y];
            Assert.True(SameHue((r, g, b), material), $"at ({x}, {y}) of {w}×{h} the picture shows ({r}, {g}, {b}), not the snake's {piece.GetProperty("material").GetString()}");
        }

        // Lighting scales a colour; the direction of the RGB vector stays close.
        static bool SameHue((byte R, byte G, byte B) p, Rgba m)
        {
            var dot = (p.R * m.R) + (p.G * m.G) + (p.B * m.B);
            var lp = MathF.Sqrt((p.R * p.R) + (p.G * p.G) + (p.B * p.B));
            var lm = MathF.Sqrt((m.R * m.R) + (m.G * m.G) + (m.B * m.B));
            return dot / (lp * lm) > 0.97f;
        }
    }

    [WindowFact]
    public void The_window_draws_plus_x_on_the_right_and_cuts_a_fill_bar_by_its_amount()
    {
        var shot = Path.Combine(_dir, "scene.png");
        var options = new LaunchOptions { Scene = "Sides", ScreenshotFile = shot, Frames = 3, Dt = 1f / 60f, DataDir = _dir };
        var hooks = new HostHooks { CreateWorld = o => new World(o) { Scenes = { Provider = new SidesScene() } } };

        Assert.Equal(0, WindowHost.Run(options, hooks));

        var png = Png.Read(shot);
        var (red, blue) = (new List<int>(), new List<int>());
        for (var y = 0; y < png.Height / 2; y += 2)
        {
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (r > 60 && g < 30 && b < 30)
                {
                    red.Add(x);
                }
                else if (b > 60 && r < 30 && g < 30)
                {
                    blue.Add(x);
                }
            }
        }

        // The red box stands at +x, the blue sphere at -x, the camera looks along +z.
        Assert.True(red.Count > 100 && blue.Count > 100, $"red {red.Count}, blue {blue.Count} pixels");
        Assert.True(red.Average() > png.Width * 0.6, $"red centred at x = {red.Average()}");
        Assert.True(blue.Average() < png.Width * 0.4, $"blue centred at x = {blue.Average()}");

        // The bar spans x 67..653 at y 1133..1200 on the 720 × 1280 screen and is filled 0.25 from the left.
        Assert.Equal((255, 0, 255), png[100, 1166]);
        Assert.Equal((255, 0, 255), png[200, 1166]);
        Assert.Equal((128, 128, 128), png[300, 1166]);
        Assert.Equal((128, 128, 128), png[600, 1166]);
    }

    [WindowFact]
    public void The_window_multisamples_on_a_graphics_card_or_when_asked_and_not_on_a_software_rasteriser()
    {
        foreach (var mode in new[] { Antialiasing.Auto, Antialiasing.Off, Antialiasing.Msaa4x })
        {
            using var window = GameWindow.Open(0, mode, new Log());
            var software = GlInfo.IsSoftware(window.Scene.Renderer);
            var want = mode switch { Antialiasing.Off => false, Antialiasing.Msaa4x => true, _ => !software };

            // What the driver gave the window, not only what was asked for.
            Assert.True(want == window.Scene.Multisampled && want == window.Scene.Samples > 1, $"{mode}: {window.Scene.Description}");
        }
    }

    [WindowFact]
    public void Steady_frames_of_the_busiest_level_allocate_nothing_in_the_window()
    {
        // Level 12: seven snakes, culling, levels of detail, the sorted and batched passes and the HUD, all
        // drawn each frame; from frame 200 (the snake running, enemies in view) on, nothing may be allocated.
        var root = Tintail.Game.Boot.FindContentRoot()!;
        var options = new LaunchOptions { Scene = "Game", Presets = [new("currentlevel", "11")], Dt = 1f / 60f, MaxFps = 0, DataDir = _dir };
        var world = GameSession.Create(options, headless: false);
        using var window = GameWindow.Open(0, Antialiasing.Auto, world.Log);
        using var host = new WindowHost(window, world, options, Headless.InputScript.Load(Path.Combine(root, "levels", "level12.input")));
        while (host.Frame < 200)
        {
            Assert.True(host.RunFrame());
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        while (host.Frame < 500)
        {
            host.RunFrame();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        host.End();
        Assert.Equal(0, bytes);
    }

    private sealed class SidesScene : ISceneProvider
    {
        public bool Has(string sceneName) => sceneName == "Sides";

        public IEnumerator<float> Build(string sceneName, List<SceneObject> roots)
        {
            var camera = new SceneObject("Camera") { Tag = "MainCamera" };
            camera.Transform.LocalPosition = new Vec3(0, 1, -6);
            camera.Add<Camera>().Background = new Rgba(128 / 255f, 128 / 255f, 128 / 255f);
            roots.Add(camera);
            roots.Add(Shape("Right", Mesh.Cube, new Vec3(2, 1, 0), new Rgba(1, 0, 0)));
            roots.Add(Shape("Left", Mesh.Sphere, new Vec3(-2, 1, 0), new Rgba(0, 0, 1)));

            var canvas = new SceneObject("Canvas");
            canvas.Add<Canvas>();
            var bar = new SceneObject("Bar");
            bar.SetParent(canvas);
            var rect = bar.Add<UiRect>();
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vec2.Zero, Vec2.Zero, Vec2.Zero);
            (rect.AnchoredPosition, rect.SizeDelta) = (new Vec2(100, 1700), new Vec2(880, 100));
            var image = bar.Add<Image>();
            (image.Color, image.Fill, image.FillAmount) = (new Rgba(1, 0, 1), FillMethod.Horizontal, 0.25f);
            roots.Add(canvas);
            yield return 1f;
        }

        private static SceneObject Shape(string name, Mesh mesh, Vec3 position, Rgba colour)
        {
            var o = new SceneObject(name);
            o.Transform.LocalPosition = position;
            var r = o.Add<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = new Material(name, colour);
            return o;
        }
    }
}
