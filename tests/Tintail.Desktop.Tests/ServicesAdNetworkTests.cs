/*
 * Checks the two simulated ad networks of the desktop services: loading after a delay, the TestAd
 * overlay, the results handed back, and how interstitials alternate between networks. A test
 * builds a ServicesWorld with short ad timings, steps it by seconds so that loads and countdowns
 * advance, and presses overlay buttons by path. Results are then read from callback lists, the log
 * and the scene tree. The order matters: a press on Close is only reported after another frame
 * step. A last class measures that frames with the services running allocate no memory.
 */
using LumoConfig;
using Tintail.Desktop.Services;

namespace Tintail.Desktop.Tests;

public sealed class ServicesAdNetworkTests
{
    /// <summary>
    /// A load takes 0.5 s and an ad 2 s, and the step lengths in the tests are picked around these
    /// two numbers. Auto-close is off by default, so an ad stays up until its Close button is
    /// pressed.
    /// </summary>
    private static DesktopServiceOptions Ads(float fill = 1f, bool autoClose = false) =>
        new() { AdLoadDelay = 0.5f, AdFillRate = fill, AdSeconds = 2f, AdAutoClose = autoClose };

    /// <summary>
    /// Gives null when the object or its label is missing, so a lost overlay shows up as a failed
    /// comparison and not as an exception.
    /// </summary>
    private static string? Text(ServicesWorld s, string path) => s.World.FindPath(path)?.Get<Label>()?.Text;

    [Fact]
    public void Video_placements_load_after_the_delay_show_an_overlay_and_reload_after_close()
    {
        using var s = new ServicesWorld(Ads());
        var net = s.Services.VideoAds;
        Assert.False(net.IsReady("video"));
        net.Initialize(PlacementIds.gameID_Kolvo, testMode: false);
        // 0.4 s falls short of the 0.5 s load delay; the next 0.2 s brings the total to 0.6 s and
        // passes it.
        s.StepSeconds(0.4f);
        Assert.False(net.IsReady("video"));
        s.StepSeconds(0.2f);
        Assert.True(net.IsReady("video"));

        var results = new List<VideoAdShowResult>();
        net.GetPlacementContent("video").Show(results.Add);
        // Showing uses up the loaded ad, so the placement stops being ready while its overlay is
        // up.
        Assert.False(net.IsReady("video"));
        Assert.Single(s.LogLines("Ad shown: interstitial (video-ad network, placement video)"));
        Assert.Equal("Advertisement", Text(s, "TestAd/Title"));
        Assert.Equal("Ad ends in 2 s", Text(s, "TestAd/Countdown"));
        s.StepSeconds(1.1f);
        // 2 s less 1.1 s leaves 0.9 s, which the countdown shows as 1 and not 0.
        Assert.Equal("Ad ends in 1 s", Text(s, "TestAd/Countdown"));

        // Closed after 1.1 s of a 2 s ad, so the result is Skipped.
        Assert.True(s.World.Ui.Press("TestAd/Close"));
        Assert.Empty(results); // delivered in the network's frame step
        s.Step();
        Assert.Equal([VideoAdShowResult.Skipped], results);
        Assert.Null(s.World.FindPath("TestAd"));
        Assert.False(net.IsReady("video"));

        s.StepSeconds(0.6f);
        net.GetPlacementContent("video").Show(results.Add);
        // 2.1 s runs past the ad's 2 s, so closing it now counts as Finished.
        s.StepSeconds(2.1f);
        Assert.Equal("You can close the ad now", Text(s, "TestAd/Countdown"));
        s.World.Ui.Press("TestAd/Close");
        s.Step();
        net.GetPlacementContent("video").Show(results.Add); // reloading: not ready
        s.Step();
        Assert.Equal([VideoAdShowResult.Skipped, VideoAdShowResult.Finished, VideoAdShowResult.Failed], results);
    }

    [Fact]
    public void With_no_fill_nothing_is_ever_ready()
    {
        using var s = new ServicesWorld(Ads(fill: 0f));
        s.Services.VideoAds.Initialize("1", false);
        var ad = s.Services.SecondAds.CreateInterstitial("x");
        var fails = new List<string>();
        ad.Register(s.World.Create("Ads"));
        ad.DidFail = fails.Add;
        ad.Load();
        // Ten load delays go by, yet just one failure is expected: a load without fill is reported
        // once and not repeated by itself.
        s.StepSeconds(5f);
        Assert.False(s.Services.VideoAds.IsReady("video"));
        Assert.Equal(["No fill"], fails);
        Assert.False(ad.Show());
    }

    [Fact]
    public void Second_network_ads_report_load_impression_click_and_close_through_their_object()
    {
        using var s = new ServicesWorld(Ads());
        var owner = s.World.Create("Ads");
        var ad = s.Services.SecondAds.CreateRewardedVideo("reward");
        var events = new List<string>();
        ad.Register(owner);
        ad.DidLoad = () => events.Add("load");
        ad.WillLogImpression = () => events.Add("impression");
        ad.DidClick = () => events.Add("click");
        ad.DidClose = () => events.Add("close");
        Assert.False(ad.Show());
        ad.Load();
        s.StepSeconds(0.6f);
        Assert.Equal(["load"], events);

        Assert.True(ad.Show());
        Assert.False(ad.Show());
        Assert.Single(s.LogLines("Ad shown: rewarded video (second ad network, placement reward)"));
        // The click is recorded before the impression, so the impression comes from a later frame
        // step and not from within Show.
        s.World.Ui.Press("TestAd/Panel");
        s.StepSeconds(1.1f);
        s.World.Ui.Press("TestAd/Close");
        s.Step();
        Assert.Equal(["load", "click", "impression", "close"], events);

        // A disposed ad, or one whose object is gone, hears nothing more.
        ad.Load();
        ad.Dispose();
        var other = s.Services.SecondAds.CreateInterstitial("i");
        other.Register(owner);
        other.DidLoad = () => events.Add("other load");
        other.Load();
        // The interstitial is never disposed here; losing the object it was registered with has to
        // be enough to silence its pending load.
        s.World.Destroy(owner);
        s.StepSeconds(1f);
        Assert.Equal(4, events.Count);
    }

    [Fact]
    public void With_ads_priority_1_and_full_fill_every_restart_shows_an_interstitial_alternating_networks()
    {
        using var temp = new TempFolder("tintail-rs-");
        var source = temp.PathOf("remote-settings-source.json");
        File.WriteAllText(source, """{ "AdsPriority": 1 }""");
        var options = Ads(autoClose: true);
        options.RemoteSettingsSource = source;
        using var s = new ServicesWorld(options);
        s.AddManager();
        // The fetched priority has to be applied before the first ad is asked for, otherwise the
        // default would still decide whether one is shown.
        s.FinishFetch();
        Assert.Equal(1, AdsCoreData.In(s.World).AdsPriority);
        s.StepSeconds(1f);

        for (var i = 0; i < 6; i++)
        {
            LumoMonetization.MonetizationManager.ShowInterstitialAd(s.World);
            s.StepSeconds(3f); // the ad runs 2 s and closes itself; the next loads in 0.5 s
        }

        var shown = s.LogLines("Ad shown: interstitial");
        Assert.Equal(6, shown.Count);
        for (var i = 0; i < 6; i++)
        {
            // Even turns (0, 2, 4) belong to the video-ad network and odd turns (1, 3, 5) to the
            // second one.
            Assert.Contains(i % 2 == 0 ? "video-ad network, placement video" : "second ad network, placement " + PlacementIds.interstitalID_Pavo, shown[i], StringComparison.Ordinal);
        }

        Assert.Null(s.World.FindPath("TestAd"));
    }
}

public sealed class ServicesFrameCostTests
{
    [Fact]
    public void Steady_frames_with_every_service_running_allocate_nothing()
    {
        using var s = new ServicesWorld(new DesktopServiceOptions { AdLoadDelay = 0.1f });
        s.AddManager();
        s.StepSeconds(1f); // networks initialised, both placements and the second network's ad loaded
        // The counter covers the current thread only, and it is read after the warm-up second so
        // that start-up and ad loading are not counted against the 600 frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Step(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
