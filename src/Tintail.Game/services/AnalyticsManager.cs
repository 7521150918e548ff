using System.Globalization;
using LumoAds.Core;
using Tintail.Game;

namespace LumoAnalytics;

/// <summary>Game moments as analytics events. The value travels in the event name; events carry no parameters.</summary>
public static class AnalyticsManager
{
    /// <summary>A completed level, by its 0-based number.</summary>
    public static void LevelCompleteEvent(int levelNum) =>
        Send("LevelComplete Android: " + levelNum.ToString(CultureInfo.InvariantCulture));

    /// <summary>A click on a cross-promotion view's play button.</summary>
    public static void LumoAdsClickEvent(LumoAdsType adsType) =>
        Send("LumoAds Android: " + (adsType == LumoAdsType.FullScreen ? "FullScreen" : adsType == LumoAdsType.SmallScreen ? "SmallScreen" : adsType.ToString()));

    private static void Send(string name) => GamePlatform.Current.Services.Get<IAnalyticsService>()?.CustomEvent(name);
}
