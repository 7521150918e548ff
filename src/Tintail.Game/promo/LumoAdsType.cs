namespace LumoAds.Core;

/// <summary>The two kinds of promotion view; the names also travel in the analytics click event.</summary>
public enum LumoAdsType
{
    FullScreen = 0,
    SmallScreen = 1,
}
