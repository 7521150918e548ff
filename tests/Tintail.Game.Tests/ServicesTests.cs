/*
 * Checks the rate prompt and the analytics events against a simulated game world. For the prompt,
 * a helper wires a Java bridge and a UI-thread queue into the world, and a request made by the
 * game reaches the fake plugin only when the world steps. The tests therefore enter the world, set
 * the priority, send requests and step before they look at the recorded calls or the log. The
 * analytics test needs no step, because it reads the event names straight after sending them.
 */
using LumoAds.Core;
using LumoAnalytics;
using LumoConfig;
using NativeReview;
using NativeReview.Core;

namespace Tintail.Game.Tests;

public sealed class ServicesRatePromptTests
{
    /// <summary>
    /// Each plugin call adds its argument array to the returned list, so the list's length is the
    /// number of prompts shown. Without registration the bridge is still installed but does not
    /// know the class, and the list stays empty.
    /// </summary>
    private static (AdsWorld H, List<object?[]> Calls) WithPlugin(bool registerPlugin)
    {
        var h = new AdsWorld(seed: 3);
        var bridge = new JavaBridge();
        var ui = new UiThreadQueue();
        h.World.AddLateSystem(ui);
        bridge.InstallPlayer(ui);
        var calls = new List<object?[]>();
        if (registerPlugin)
        {
            // The fake method is declared with ten string parameters, matching the ten values the
            // prompt test expects.
            var strings = new Type[10];
            Array.Fill(strings, typeof(string));
            bridge.Register(new JavaClass(NativeAndroidRate.PluginClass) { Constructor = _ => new object() }
                .StaticMethod("ShowRatePopup", strings, args =>
                {
                    calls.Add(args);
                    return null;
                }));
        }

        h.World.Services.Set(bridge);
        return (h, calls);
    }

    [Fact]
    public void The_ten_strings_reach_the_plugin_in_order_on_the_ui_thread_after_the_frame()
    {
        var (h, calls) = WithPlugin(registerPlugin: true);
        using var running = h.World.Enter();
        AdsCoreData.RatePriority = 1;
        NativeRateManager.RequestReview();
        Assert.Empty(calls); // queued for the UI thread, not run inside the game's call
        h.Step();

        var args = Assert.Single(calls);
        Assert.Equal(
            new object?[]
            {
                "Rate Us", "#000000",
                "If you enjoy using this game, would you mind taking a moment to rate it? It won't take more than few seconds. Thank you for your support!",
                "#000000", "Rate Now", "#000000", "No thanks", "#686868", "#000000", "",
            },
            args);
        Assert.Empty(h.World.Log.Lines);
    }

    [Fact]
    public void Without_the_plugin_each_passing_draw_writes_one_error_line_and_nothing_else()
    {
        var (h, calls) = WithPlugin(registerPlugin: false);
        using var running = h.World.Enter();
        AdsCoreData.RatePriority = 1;
        // Priority 1 lets every request through, so three requests must leave exactly three lines.
        for (var i = 0; i < 3; i++)
        {
            NativeRateManager.RequestReview();
            h.Step();
        }

        Assert.Empty(calls);
        Assert.Equal(3, h.World.Log.Lines.Count);
        Assert.All(h.World.Log.Lines, l => Assert.Equal((LogLevel.Error, "java.lang.ClassNotFoundException: com.rate.rateapp2.PopupManager"), (l.Level, l.Text)));
    }

    /// <summary>
    /// Bounds for 1000 requests: priority 10 asks about one time in ten, so 100 give or take 30.
    /// Priority 25 falls in the same band, where one in 25 would give only about 40. Priority 2
    /// gives about 500, and 0 never asks.
    /// </summary>
    [Theory]
    [InlineData(10, 70, 130)]
    [InlineData(25, 70, 130)]
    [InlineData(2, 450, 550)]
    [InlineData(0, 0, 0)]
    public void The_rate_priority_sets_how_often_a_completed_level_asks(int ratePriority, int min, int max)
    {
        var (h, calls) = WithPlugin(registerPlugin: true);
        using var running = h.World.Enter();
        AdsCoreData.RatePriority = ratePriority;
        for (var i = 0; i < 1000; i++)
        {
            NativeRateManager.RequestReview();
        }

        // One step is enough to run all the queued calls.
        h.Step();
        Assert.InRange(calls.Count, min, max);
    }
}

public sealed class ServicesAnalyticsTests
{
    [Fact]
    public void Level_and_promotion_click_events_carry_their_value_in_the_name()
    {
        var h = new AdsWorld();
        using var running = h.World.Enter();
        AnalyticsManager.LevelCompleteEvent(12);
        AnalyticsManager.LumoAdsClickEvent(LumoAdsType.FullScreen);
        AnalyticsManager.LumoAdsClickEvent(LumoAdsType.SmallScreen);
        AnalyticsManager.LevelCompleteEvent(0);
        // The list is compared whole, so order counts, and level 0 must be reported like any
        // other.
        Assert.Equal(["LevelComplete Android: 12", "LumoAds Android: FullScreen", "LumoAds Android: SmallScreen", "LevelComplete Android: 0"], h.Analytics.Events);
    }
}
