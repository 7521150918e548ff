/*
 * Tests the random gate in front of ad requests and the life of MonetizationManager, from creation
 * through start, scene reload and destruction. Creation applies the remote values, while the
 * networks are not touched until the first step runs start, so where a test places its asserts
 * around Step matters. AdsCoreData and the manager's static members are read inside an entered
 * world. The last test joins both halves by counting how many requests get through the gate at a
 * given priority.
 */
using LumoConfig;
using LumoMonetization;
using Tintail.Game.Ads;

namespace Tintail.Game.Tests;

public sealed class AdsPriorityDrawTests
{
    [Theory]
    [InlineData(1, "0123456789")]
    [InlineData(2, "02468")]
    [InlineData(3, "0369")]
    [InlineData(4, "048")]
    [InlineData(5, "05")]
    [InlineData(6, "06")]
    [InlineData(7, "07")]
    [InlineData(8, "08")]
    [InlineData(9, "09")]
    [InlineData(10, "0")]
    [InlineData(11, "0")]
    [InlineData(int.MaxValue, "0")]
    [InlineData(-1, "0123456789")]
    [InlineData(-2, "02468")]
    [InlineData(-3, "0369")]
    [InlineData(-10, "0")]
    [InlineData(int.MinValue, "0")]
    [InlineData(0, "")]
    public void Each_priority_passes_exactly_its_draws(int priority, string passing)
    {
        // A draw passes when the priority divides it, so 3 lets through 0, 3, 6 and 9. The sign
        // makes no difference to a zero remainder, and beyond 9 just the draw 0 is left. Priority
        // 0 needs its own case, since a remainder by zero would throw.
        var passed = "";
        for (var r = 0; r < 10; r++)
        {
            passed += PriorityDraw.Passes(priority, r) ? r.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }

        Assert.Equal(passing, passed);
    }

    [Fact]
    public void The_draw_is_a_fresh_world_random_in_0_to_9_and_priority_0_is_off_without_drawing()
    {
        var h = new AdsWorld(seed: 42);
        using var running = h.World.Enter();
        // A generator with the world's seed foretells each draw, provided that setting up the
        // world draws nothing.
        var twin = new Rng(42);
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(twin.Range(0, 10) % 3 == 0, PriorityDraw.Pass(3));
            // If priority 0 took a draw, the twin would fall out of step and the comparisons after
            // it would break.
            Assert.False(PriorityDraw.Pass(0));
        }

        // Equal next numbers show that both generators made the same number of draws, 200 each.
        Assert.Equal(twin.Range(0, 1000), h.World.Random.Range(0, 1000));
    }
}

public sealed class AdsManagerTests
{
    private sealed class OneObjectScene(Func<SceneObject> build) : ISceneProvider
    {
        public bool Has(string sceneName) => true;

        public IEnumerator<float> Build(string sceneName, List<SceneObject> roots)
        {
            // The delegate runs on each load, so a reload brings a new object with a new manager
            // instead of the earlier one.
            roots.Add(build());
            yield return 1f;
        }
    }

    /// <summary>
    /// Each row holds the remote values, then the expected ads switch, the three priorities and the
    /// notification time. The last row sets one key alone, to show that the others fall back one by
    /// one and not as a group.
    /// </summary>
    public static TheoryData<Dictionary<string, object>, bool, int, int, int, string> RemoteCases => new()
    {
        { new Dictionary<string, object>(), true, 10, 10, 10, "21:30" },
        {
            new Dictionary<string, object> { ["IsAdsShow"] = false, ["AdsPriority"] = 2, ["RatePriority"] = 4, ["LumoAdsPriority"] = 5, ["NotificationTime"] = "19:45" },
            false, 2, 4, 5, "19:45"
        },
        { new Dictionary<string, object> { ["AdsPriority"] = 1 }, true, 1, 10, 10, "21:30" },
    };

    [Theory]
    [MemberData(nameof(RemoteCases))]
    public void Creation_writes_every_remote_value_or_its_default_before_any_start_step(
        Dictionary<string, object> remote, bool isAdsShow, int adsPriority, int ratePriority, int lumoAdsPriority, string notificationTime)
    {
        var h = new AdsWorld();
        using var running = h.World.Enter();
        h.World.Settings.SetInt("LumoAdsPriority", 3); // from an earlier launch
        h.World.Settings.SetString("NotificationTime", "08:00");
        // Starts from the opposite of the expected value, so the assert can pass only if creation
        // really writes it.
        AdsCoreData.IsAdsShow = !isAdsShow;
        foreach (var (k, v) in remote)
        {
            h.Remote.Values[k] = v;
        }

        h.AddManager();

        Assert.Equal(isAdsShow, AdsCoreData.IsAdsShow);
        Assert.Equal(adsPriority, AdsCoreData.AdsPriority);
        Assert.Equal(ratePriority, AdsCoreData.RatePriority);
        // The fallbacks -1 and "?" match no expected value, so a missing setting fails the test
        // instead of looking like a default.
        Assert.Equal(lumoAdsPriority, h.World.Settings.GetInt("LumoAdsPriority", -1));
        Assert.Equal(notificationTime, h.World.Settings.GetString("NotificationTime", "?"));
        // No step has run, so start has not, and neither network has been touched.
        Assert.Empty(h.Video.Initialized);
        Assert.Empty(h.Second.Ads);
        Assert.Null(MonetizationManager.interstitialAds);
    }

    [Fact]
    public void Start_initialises_the_video_network_and_the_second_network_starts_loading_on_the_manager_object()
    {
        var h = new AdsWorld();
        using var running = h.World.Enter();
        var m = h.AddManager();
        h.Step();

        Assert.Equal([("4172639", false)], h.Video.Initialized);
        var ad = Assert.Single(h.Second.Ads);
        Assert.Equal((PlacementIds.interstitalID_Pavo, SecondNetworkAdKind.Interstitial, 1), (ad.PlacementId, ad.Kind, ad.Loads));
        Assert.Same(m.Object, ad.RegisteredWith);
        Assert.NotNull(MonetizationManager.interstitialAds);
        // Start makes the interstitial helper but leaves the reward helper unset, which is why
        // reward requests through the manager do nothing.
        Assert.Null(MonetizationManager.rewardVideoAds);
        // The placement must be two groups of fifteen digits joined by an underscore, and the
        // video game id seven digits.
        Assert.Matches(@"^\d{15}_\d{15}$", PlacementIds.interstitalID_Pavo);
        Assert.Matches(@"^\d{7}$", PlacementIds.gameID_Kolvo);
    }

    [Fact]
    public void A_reloaded_scene_copy_discards_itself_reapplies_remote_values_and_adds_a_second_handler()
    {
        var h = new AdsWorld();
        using var running = h.World.Enter();
        h.World.Scenes.Provider = new OneObjectScene(() =>
        {
            var o = new SceneObject("Ads");
            o.Add<MonetizationManager>();
            return o;
        });
        h.World.Scenes.LoadNow("Game");
        h.Step();
        var first = MonetizationManager.Instance!;
        var firstAds = MonetizationManager.interstitialAds;
        Assert.Equal(1, h.Remote.HandlerCount);

        h.Remote.Values["AdsPriority"] = 1;
        h.World.Scenes.LoadNow("Game");
        // Read before the step: the second manager applies the remote values at creation, though
        // it is about to be discarded.
        Assert.Equal(1, AdsCoreData.AdsPriority);
        Assert.Equal(2, h.Remote.HandlerCount);
        h.Step();

        Assert.Same(first, MonetizationManager.Instance);
        Assert.Same(firstAds, MonetizationManager.interstitialAds);
        Assert.True(first.Object.IsAlive);
        Assert.Same(first, Assert.Single(h.World.FindAll<MonetizationManager>()));
        // The discarded copy did not initialise the video network a second time.
        Assert.Single(h.Video.Initialized);
        Assert.Equal(1, h.Analytics.Flushes); // the discarded copy's object was destroyed

        // Both handlers stay registered and apply the same class-wide values.
        h.Remote.Values["AdsPriority"] = 7;
        h.Remote.RaiseUpdated();
        Assert.Equal(7, AdsCoreData.AdsPriority);

        h.World.Destroy(first.Object);
        h.Step();
        // One flush came from the discarded copy and one from the surviving manager, now destroyed
        // too.
        Assert.Equal(2, h.Analytics.Flushes);
    }

    [Fact]
    public void Requests_before_start_or_with_ads_off_show_nothing_and_reward_video_stays_inert()
    {
        var h = new AdsWorld();
        using var running = h.World.Enter();
        h.Remote.Values["AdsPriority"] = 1;
        h.Video.Ready.Add(PlacementIds.interstitalID_Kolvo);
        h.Video.Ready.Add(PlacementIds.rewardvideoID_Kolvo);
        h.AddManager();
        MonetizationManager.ShowInterstitialAd(); // not started yet
        Assert.False(MonetizationManager.IsInterstitialLoaded);
        h.Step();
        // Nothing but the step has changed since the last question, so the missing start was what
        // made it false.
        Assert.True(MonetizationManager.IsInterstitialLoaded);

        AdsCoreData.IsAdsShow = false;
        var loads = h.Second.Loads;
        MonetizationManager.ShowInterstitialAd();
        Assert.False(MonetizationManager.IsInterstitialLoaded);
        // With ads off the second network is not even asked; otherwise the unloaded ad would have
        // begun another load.
        Assert.Equal(loads, h.Second.Loads);
        Assert.Empty(h.Shows);

        var called = false;
        MonetizationManager.ShowRewardVideoAd(_ => called = true);
        // Stepping on gives a late callback the chance to arrive before it is ruled out.
        h.Step(10);
        Assert.False(called);
        Assert.False(MonetizationManager.IsRewardVideoLoaded);
    }

    [Theory]
    [InlineData(1, 1000, 1000)]
    [InlineData(3, 360, 440)]
    [InlineData(-2, 450, 550)]
    [InlineData(10, 70, 130)]
    [InlineData(0, 0, 0)]
    public void The_priority_sets_how_many_restarts_in_a_thousand_reach_the_networks(int adsPriority, int min, int max)
    {
        // The bounds surround the share of the ten draws that pass: priority 3 passes four of ten,
        // so about 400 of 1000, and -2 passes five, about 500. Priorities 1 and 0 are exact, as
        // all draws or none pass. The fixed seed makes the count repeatable.
        var h = new AdsWorld(seed: 7);
        using var running = h.World.Enter();
        h.Remote.Values["AdsPriority"] = adsPriority;
        // Kept ready throughout, so a request that passes the gate ends in one show even on the
        // second network's turn to go first, and shows count passes.
        h.Video.Ready.Add(PlacementIds.interstitalID_Kolvo);
        h.AddManager();
        h.Step();
        for (var i = 0; i < 1000; i++)
        {
            MonetizationManager.ShowInterstitialAd();
        }

        Assert.InRange(h.Shows.Count, min, max);
    }
}
