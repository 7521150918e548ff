using System.Globalization;
using LumoAds.Core;

namespace LumoAnalytics;

/// <summary>
/// Game moments as analytics events of the running world (or of the world given). The value travels in
/// the event name; events carry no parameters.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>A completed level, by its 0-based number.</summary>
    public static void LevelCompleteEvent(int levelNum) => LevelCompleteEvent(World.RequireRunning("AnalyticsManager.LevelCompleteEvent"), levelNum);

    public static void LevelCompleteEvent(World world, int levelNum) =>
        Send(world, "LevelComplete Android: " + levelNum.ToString(CultureInfo.InvariantCulture));

    /// <summary>A click on a cross-promotion view's play button.</summary>
    public static void LumoAdsClickEvent(LumoAdsType adsType) => LumoAdsClickEvent(World.RequireRunning("AnalyticsManager.LumoAdsClickEvent"), adsType);

    public static void LumoAdsClickEvent(World world, LumoAdsType adsType) =>
        Send(world, "LumoAds Android: " + (adsType == LumoAdsType.FullScreen ? "FullScreen" : adsType == LumoAdsType.SmallScreen ? "SmallScreen" : adsType.ToString()));

    private static void Send(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Get<IAnalyticsService>()?.CustomEvent(name);
    }
}
