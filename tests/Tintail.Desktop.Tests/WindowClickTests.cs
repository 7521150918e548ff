using System.Diagnostics;
using System.Globalization;
using Tintail.Desktop.Headless;
using Tintail.Desktop.Services;
using Tintail.Desktop.Window;
using Tintail.Game;

namespace Tintail.Desktop.Tests;

/// <summary>A window test that drives the window with real X events through xdotool.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        Skip = WindowFactAttribute.WithoutDisplay();
        if (Skip is null && Programs.Which("xdotool") is null)
        {
            Skip = "xdotool is not installed (Debian package xdotool; .ci/run installs it)";
        }
    }
}

/// <summary>
/// Clicks whose press and release reach the window between two of its frames (a touchpad tap, xdotool's
/// click) count as clicks, in the real window with real X events; in scripts, a down and an up on the
/// same frame do the same.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowClickTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-clicks-");

    public void Dispose() => _dir.Dispose();

    /// <summary>Each frame, after the game: tells where the button is once it is up, and quits once a click on it has loaded a scene.</summary>
    private sealed class Watch(string button, Func<World, bool> ready) : IFrameSystem
    {
        private int _loads;

        public ManualResetEventSlim Ready { get; } = new();

        public ScreenRect Rect { get; private set; }

        /// <summary>The click loaded a scene and the watch ended the run.</summary>
        public bool Quit { get; private set; }

        public void Step(World world)
        {
            if (!Ready.IsSet && ready(world) && world.FindPath(button) is { } o && world.Ui.RectOf(o) is { } rect)
            {
                (Rect, _loads) = (rect, world.Scenes.LoadCount);
                Ready.Set();
            }
            else if (Ready.IsSet && world.Scenes.LoadCount > _loads)
            {
                Quit = true;
                world.Quit();
            }
        }
    }

    /// <summary>The first scene's button, once it is up (the menu's items grown in, the level failed).</summary>
    private static bool Up(World world, string scene) =>
        scene == "Menu" ? world.Clock.Frame > 90 : world.FindPath("Canvas/LevelFailed") is { ActiveSelf: true };

    [XdotoolFact]
    public void A_click_too_short_for_a_frame_presses_play_in_the_menu_and_restart_on_the_failed_level()
    {
        foreach (var (scene, button) in new[] { ("Menu", "Canvas/Play"), ("Game", "Canvas/LevelFailed/Restart") })
        {
            var watch = new Watch(button, w => Up(w, scene));
            var options = new LaunchOptions
            {
                Scene = scene,
                Frames = 1500,
                Dt = 1f / 60f,
                Seed = 1,
                DataDir = Path.Combine(_dir, scene),
                Services = new DesktopServiceOptions { AdFillRate = 0f }, // no ad comes between the restart and the level
            };
            var hooks = new HostHooks
            {
                CreateWorld = o =>
                {
                    var world = Boot.CreateWorld(new BootOptions { Seed = o.Seed, DataDir = o.DataDir, Settings = o.Settings });
                    world.AddLateSystem(watch);
                    return world;
                },
            };

            // The window runs on this thread, as the other window tests' do; xdotool clicks from another
            // once the button is up.
            var click = Task.Run(() =>
            {
                if (!watch.Ready.Wait(TimeSpan.FromSeconds(90)))
                {
                    return;
                }

                var window = Xdotool("search", "--sync", "--name", "^Tintail$").Split('\n')[0];
                var at = watch.Rect.Center;
                Xdotool("mousemove", "--window", window, Int(at.X), Int(at.Y), "click", "1");
            });

            // Without the click the run goes on to its last frame (25 s) and the scene never changes.
            Assert.Equal(0, WindowHost.Run(options, hooks));
            watch.Ready.Set();
            click.Wait(TimeSpan.FromSeconds(60));
            Assert.True(click.IsCompletedSuccessfully, $"xdotool: {click.Exception?.InnerException?.Message}");
            Assert.True(watch.Quit, $"the click on {button} was lost");
        }

        static string Int(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
    }

    private static string Xdotool(params string[] args) => Programs.Succeed("xdotool", args, limit: TimeSpan.FromSeconds(30)).Output.Trim();

    [Theory]
    [InlineData("Menu", "Canvas/Play")]
    [InlineData("Game", "Canvas/LevelFailed/Restart")]
    public void In_a_script_a_down_and_an_up_on_one_frame_are_a_click(string scene, string button)
    {
        var world = GameSession.Create(new LaunchOptions { Headless = true, Scene = scene, Services = new DesktopServiceOptions { AdFillRate = 0f } }, headless: true);
        for (var i = 0; i < 600 && !Up(world, scene); i++)
        {
            world.Step(1f / 60f);
        }

        world.Step(1f / 60f);
        world.Ui.Layout(world.Input.ScreenSize);
        var at = world.Ui.RectOf(world.FindPath(button)!)!.Value.Center;
        var next = world.Clock.Frame + 1;
        var text = string.Create(CultureInfo.InvariantCulture, $"{next} down {at.X} {at.Y}\n{next} up\n");
        world.Input.Source = new ScriptedInput(InputScript.Parse(text), world);
        var loads = world.Scenes.LoadCount;
        for (var i = 0; i < 120 && world.Scenes.LoadCount == loads; i++)
        {
            world.Step(1f / 60f);
        }

        Assert.Equal((loads + 1, "Game"), (world.Scenes.LoadCount, world.Scenes.ActiveName));
        GameSession.End(world);
    }
}
