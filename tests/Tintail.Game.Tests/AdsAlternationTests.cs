/*
 * Pins down how interstitial and reward requests are shared between two ad networks, and when the
 * second network starts a load. The interstitial tests go through MonetizationManager after
 * Started has run its start step; the reward tests build RewardVideoAds directly. The fakes in
 * AdsWorld answer nothing by themselves, so each test raises the load, impression and close
 * callbacks by hand. Those callbacks must be raised on the right ad object, because closing an ad,
 * or asking for one that is not loaded, puts a new object in its place.
 */
using LumoConfig;
using LumoMonetization;
using LumoMonetization.Core;

namespace Tintail.Game.Tests;

public sealed class AdsAlternationTests
{
    private static AdsWorld Started()
    {
        var h = new AdsWorld();
        h.Remote.Values["AdsPriority"] = 1; // every request passes the gates
        h.AddManager();
        // The step runs the manager's start, which makes the ad helper and the second network's
        // first load. Load counts in these tests therefore begin at 1.
        h.Step();
        return h;
    }

    /// <summary>
    /// Six restarts; before each, the video network is ready ("K") or not and the second network has an
    /// ad loaded ("P") or not. A shown second-network ad is closed right after its request.
    /// </summary>
    [Theory]
    [InlineData("KP KP KP KP KP KP", "kolvo pavo kolvo pavo kolvo pavo", 4)]
    [InlineData("K- K- K- K- K- K-", "kolvo kolvo kolvo kolvo kolvo kolvo", 4)]
    [InlineData("-P -P -P -P -P -P", "pavo pavo pavo pavo pavo pavo", 7)]
    [InlineData("-- -- -- -- -- --", "- - - - - -", 7)]
    [InlineData("-P K- KP -P -- KP", "pavo kolvo kolvo pavo - pavo", 6)]
    [InlineData("K- -- -P KP KP KP", "kolvo - pavo pavo kolvo pavo", 5)]
    public void Requests_alternate_the_network_tried_first_whatever_was_ready(string readiness, string expected, int secondNetworkLoads)
    {
        // Load counts follow from one load at start, one after each close and one whenever the
        // second network is asked while not loaded. For "K- K- K- K- K- K-" it is asked first in
        // requests 2, 4 and 6, giving 1 + 3 = 4; for "-P" six times there are six closes, giving 1
        // + 6 = 7.
        var h = Started();
        using var running = h.World.Enter();
        var pavo = MonetizationManager.interstitialAds!.PavoInterstitial!;
        var shown = new List<string>();
        foreach (var state in readiness.Split(' '))
        {
            h.Video.Ready.Clear();
            if (state[0] == 'K')
            {
                h.Video.Ready.Add(PlacementIds.interstitalID_Kolvo);
            }

            // An ad that was loaded but not shown stays loaded into the next round, so its
            // callback is raised just when the flag is still down.
            if (state[1] == 'P' && !pavo._isLoaded)
            {
                h.Second.Latest.DidLoad!();
            }

            // Rejects an impossible row: after a "KP" won by the video network the ad is still
            // loaded, so "K-" cannot follow.
            Assert.Equal(state[1] == 'P', pavo._isLoaded);
            var before = h.Shows.Count;
            // Taken before the request, since the request or the close may replace the object, and
            // the close must reach the ad that was shown.
            var ad = pavo.interstitial!;
            MonetizationManager.ShowInterstitialAd();
            var show = h.Shows.Count == before ? "-" : h.Shows[^1].Split(' ')[0];
            Assert.InRange(h.Shows.Count - before, 0, 1);
            shown.Add(show);
            if (show == "pavo")
            {
                ad.DidClose!();
            }
        }

        Assert.Equal(expected, string.Join(' ', shown));
        Assert.Equal(secondNetworkLoads, h.Second.Loads);
        // The order swaps on each request, shown or not, so six requests bring it back to the
        // start. A row with an odd number of rounds would end on the other network.
        Assert.Equal(MonetizationNetwork.KolvoMonetization, MonetizationManager.interstitialAds.whichFirstAdShow);
    }

    [Fact]
    public void Closing_a_second_network_ad_disposes_it_and_loads_the_next_on_the_same_object()
    {
        var h = Started();
        using var running = h.World.Enter();
        var pavo = MonetizationManager.interstitialAds!.PavoInterstitial!;
        var manager = MonetizationManager.Instance!.Object;
        var first = h.Second.Latest;
        first.DidLoad!();
        pavo.ShowInterstitialAd();
        // Showing already lowers the flag; it does not wait for the close.
        Assert.False(pavo._isLoaded);
        first.DidClose!();

        Assert.True(first.Disposed);
        var second = h.Second.Latest;
        Assert.NotSame(first, second);
        Assert.Same(manager, second.RegisteredWith);
        Assert.Equal(1, second.Loads);

        // Asked a moment later, before it loaded: another load replaces the pending one, undisposed.
        Assert.False(pavo.IsLoaded);
        var third = h.Second.Latest;
        Assert.NotSame(second, third);
        Assert.False(second.Disposed);
        Assert.Same(third, pavo.interstitial);

        // A failed load leaves it not loaded; a superseded load that still completes counts.
        third.DidFail!("No fill");
        Assert.False(pavo._isLoaded);
        second.DidLoad!();
        Assert.True(pavo.IsLoaded);
        // The three are the load at start, the one after the close and the one begun by the early
        // readiness question. The last question found the flag up and began none.
        Assert.Equal(3, h.Second.Ads.Count);
    }

    [Fact]
    public void Readiness_test_starts_a_second_network_load_only_when_it_must_ask_it()
    {
        var h = Started();
        using var running = h.World.Enter();
        h.Video.Ready.Add(PlacementIds.interstitalID_Kolvo);
        Assert.True(MonetizationManager.IsInterstitialLoaded);
        // The ready video network settled the answer, so the count is still the one load from the
        // start.
        Assert.Equal(1, h.Second.Loads);

        h.Video.Ready.Clear();
        Assert.False(MonetizationManager.IsInterstitialLoaded);
        // With the video network not ready the second is asked, and asking it while unloaded
        // begins a load even though this is a mere readiness test.
        Assert.Equal(2, h.Second.Loads);

        h.Second.Latest.DidLoad!();
        Assert.True(MonetizationManager.IsInterstitialLoaded);
        Assert.Equal(2, h.Second.Loads);
        Assert.Empty(h.Shows);
    }
}

public sealed class AdsRewardVideoTests
{
    [Theory]
    [InlineData(VideoAdShowResult.Finished, true)]
    [InlineData(VideoAdShowResult.Skipped, false)]
    [InlineData(VideoAdShowResult.Failed, false)]
    public void Video_network_reward_is_earned_only_by_a_finished_ad(VideoAdShowResult result, bool rewarded)
    {
        var h = new AdsWorld();
        h.Video.Ready.Add(PlacementIds.rewardvideoID_Kolvo);
        var ads = new RewardVideoAds(h.World.Create("Ads"));
        var results = new List<bool>();
        ads.ShowRewardVideoAd(results.Add);
        Assert.Equal(["kolvo rewardedVideo"], h.Shows);
        // The result is held back until the network reports how the ad ended.
        Assert.Empty(results);

        h.Video.LastFinish!(result);
        Assert.Equal([rewarded], results);
        Assert.False(ads.IsRewardVideoLoaded());
    }

    [Fact]
    public void Second_network_reward_counts_from_the_impression_and_resets_with_each_load()
    {
        var h = new AdsWorld();
        var ads = new RewardVideoAds(h.World.Create("Ads"));
        var results = new List<bool>();
        // Building the helper has already requested an ad, so there is a latest one before any
        // call.
        var firstAd = h.Second.Latest;
        Assert.Equal((PlacementIds.rewardvideoID_Pavo, SecondNetworkAdKind.RewardedVideo), (firstAd.PlacementId, firstAd.Kind));

        // Nothing loaded anywhere: no show, no callback, a new load; the order still swaps.
        ads.ShowRewardVideoAd(results.Add);
        Assert.Empty(h.Shows);
        Assert.Equal(MonetizationNetwork.Pavo, ads.whichFirstAdShow);

        // The failed request began a new load, so the latest ad is read again; it is no longer
        // firstAd.
        h.Second.Latest.DidLoad!();
        var watched = h.Second.Latest;
        ads.ShowRewardVideoAd(results.Add); // second network first
        watched.WillLogImpression!();
        watched.DidClose!();
        Assert.True(watched.Disposed);
        // The impression set the flag and the close reported true from it. The load that the close
        // began then cleared it, so one reward cannot leak into the next ad.
        Assert.False(ads.pavoRewardVideo!._success);

        h.Second.Latest.DidLoad!();
        var skipped = h.Second.Latest;
        ads.ShowRewardVideoAd(results.Add); // video network first, not ready: the second network
        skipped.DidClose!();

        // Three requests give two results: the first found nothing to show and never called back,
        // and the last was closed without an impression.
        Assert.Equal([true, false], results);
        Assert.Equal(["pavo ", "pavo "], h.Shows);
        Assert.False(ads.IsRewardVideoLoaded());
    }
}
