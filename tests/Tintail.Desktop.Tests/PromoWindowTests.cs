/*
 * Checks, by running the real window host twice and comparing screenshots, that a cached
 * promotion's video is drawn and moves. The test first writes a clip and its JSON entry to a
 * temporary data folder, then each run builds a fresh world over that folder, plays a fixed number
 * of frames and reads back the picture saved. The decoder is wrapped so that a frame waits for its
 * picture, which ties each screenshot to game time rather than to decoding speed.
 */
using System.Diagnostics;
using System.Net.NetworkInformation;
using LumoAds;
using Tintail.Desktop.Promo;
using Tintail.Desktop.Window;
using Tintail.Game;

namespace Tintail.Desktop.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so window tests sharing
/// this name take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PromoWindowTests : IDisposable
{
    private readonly TempFolder _dir = new("tintail-promo-window-");

    public void Dispose() => _dir.Dispose();

    /// <summary>A one-second 9:16 clip with moving pictures, cached as the only promotion's video.</summary>
    private string CacheOnePromotion()
    {
        var promo = Path.Combine(_dir, "data", "LumoAds");
        Directory.CreateDirectory(promo);
        TestClips.Write(Path.Combine(promo, "clip.mp4"), "testsrc2=size=360x640:rate=30");

        // The videoname here has to match the file name of the clip written above, in the same
        // folder.
        File.WriteAllText(Path.Combine(promo, "adsData.json"), """[{"gametitle": "Clip Runner", "androidid": "com.games.clip", "iosid": "", "videoname": "clip.mp4"}]""");
        return Path.Combine(_dir, "data");
    }

    /// <summary>
    /// The frame count sets the moment shown: with a step of 1/30 s, 40 frames give about 1.33 s of
    /// game time. It is also part of the screenshot's name, so two runs with different counts keep
    /// separate pictures.
    /// </summary>
    private (Png Shot, World World) Run(string dataDir, int frames)
    {
        var shot = Path.Combine(_dir, $"promo-{frames}.png");
        World? world = null;
        using var decoder = new FfmpegVideoDecoder(new Log());
        var options = new LaunchOptions
        {
            Scene = "Promo",
            ScreenshotFile = shot,
            Frames = frames,
            Dt = 1f / 30f,
            DataDir = dataDir,
            Presets = [new("LumoAdsPriority", "1")],
        };
        var hooks = new HostHooks
        {
            CreateWorld = o =>
            {
                // Kept in the outer variable so that the caller can inspect the scene's objects
                // once the host has returned.
                world = Boot.CreateWorld(new BootOptions { Seed = o.Seed, DataDir = o.DataDir, Settings = o.Settings });
                world.Scenes.Provider = new PromoScene(ContentLibrary.Of(world)!);
                // One Ethernet interface that is up is reported, whatever network the test machine
                // has.
                world.Services.Set<IReachability>(new DesktopReachability(() => [new InterfaceState(NetworkInterfaceType.Ethernet, OperationalStatus.Up)]));
                world.Services.Set<IVideoDecoder>(new CaughtUpDecoder(decoder, 1.0 / 30));
                return world;
            },
        };

        Assert.Equal(0, WindowHost.Run(options, hooks));
        return (Png.Read(shot), world!);
    }

    /// <summary>
    /// Streams that wait, up to a limit, for the picture due at each frame's time (pictures of
    /// <paramref name="frameTime"/>): the window shows the pictures a fast machine would, however slow
    /// the decoder's thread is, so two screenshots show known moments of the clip.
    /// </summary>
    private sealed class CaughtUpDecoder(IVideoDecoder decoder, double frameTime) : IVideoDecoder
    {
        public IVideoStream Open(VideoOpenRequest request) => new Stream(decoder.Open(request), frameTime);

        private sealed class Stream(IVideoStream stream, double frameTime) : IVideoStream
        {
            public bool TryAdvance(double seconds, out VideoFrame? frame)
            {
                var newer = false;
                VideoFrame? latest = null;
                // An out parameter cannot be captured by a lambda, hence the local that is copied
                // out afterwards.
                Eventually.True(
                    () =>
                    {
                        // Polling may take several calls, and a later one may bring nothing newer.
                        // Or-ing the results still reports a picture that an earlier call
                        // delivered.
                        newer |= stream.TryAdvance(seconds, out latest);
                        // For 1 s and pictures of 1/30 s, one stamped 0.967 is too old and one
                        // stamped 1.0 will do; the small margin keeps rounding from accepting the
                        // older one.
                        return latest is { } f && f.Time > seconds - frameTime + 1e-6;
                    },
                    $"the decoder's picture for {seconds:0.###} s");
                frame = latest;
                return newer;
            }

            public void Dispose() => stream.Dispose();
        }
    }

    [WindowFact]
    public void The_full_screen_view_plays_the_cached_video_in_the_window()
    {
        var data = CacheOnePromotion();
        var (early, world) = Run(data, 40);
        // Fifteen frames more, so half a second later in the clip.
        var (late, _) = Run(data, 55);

        var view = world.FindAll<LumoAds.Core.LumoAdsAction>().Single();
        Assert.Equal("Clip Runner", view.gameTitleText!.Text);

        // The 9:16 picture fitted into the 600 × 800 video surface: x 135..585, y 227..1027 on the 720 × 1280 window.
        var (coloursEarly, coloursLate, differing) = (new HashSet<(byte, byte, byte)>(), new HashSet<(byte, byte, byte)>(), 0);
        for (var y = 250; y < 1000; y += 5)
        {
            for (var x = 150; x < 570; x += 5)
            {
                coloursEarly.Add(early[x, y]);
                coloursLate.Add(late[x, y]);
                if (early[x, y] != late[x, y])
                {
                    differing++;
                }
            }
        }

        // Many colours rule out a blank surface, but a still picture could have them too; the
        // count of changed samples below shows movement.
        Assert.True(coloursEarly.Count > 50 && coloursLate.Count > 50, $"{coloursEarly.Count} and {coloursLate.Count} colours: no picture on the video surface");
        Assert.True(differing > 500, $"only {differing} sampled pixels changed between the two screenshots");
    }

    /// <summary>A camera and the promotion manager with the authored view templates.</summary>
    private sealed class PromoScene(ContentLibrary library) : ISceneProvider
    {
        public bool Has(string sceneName) => sceneName == "Promo";

        /// <summary>
        /// As an iterator it adds nothing to the roots until the caller first advances it.
        /// </summary>
        public IEnumerator<float> Build(string sceneName, List<SceneObject> roots)
        {
            var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
            camera.Add<Camera>();
            roots.Add(camera);
            var manager = new SceneObject("LumoAdsManager");
            var m = manager.Add<LumoAdsManager>();
            m.fullscreenAdTemplate = library.Template("@promo/FullScreenAd");
            m.smallscreenAdTemplate = library.Template("@promo/SmallScreenAd");
            roots.Add(manager);
            yield return 1f;
        }
    }
}
