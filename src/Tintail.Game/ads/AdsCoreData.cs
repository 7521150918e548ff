using Tintail.Game.Ads;

namespace LumoConfig;

/// <summary>
/// The ad switches and the priorities that remote settings tune, of the world running on this thread
/// (each world has its own, <see cref="In"/>). The three plain values live in memory and start every
/// launch at their initial values; the two stored ones go to the world's stored settings on every
/// access, so they carry over between launches.
/// </summary>
public static class AdsCoreData
{
    public const bool IsInterstitialUseInGame = true;

    public const bool IsRewardVideoUseInGame = false;

    private static readonly PerWorld<AdsCoreValues> Values = new(static world => new AdsCoreValues(world.Settings));

    public static bool IsAdsShow
    {
        get => Running.IsAdsShow;
        set => Running.IsAdsShow = value;
    }

    public static int AdsPriority
    {
        get => Running.AdsPriority;
        set => Running.AdsPriority = value;
    }

    public static int RatePriority
    {
        get => Running.RatePriority;
        set => Running.RatePriority = value;
    }

    public static int LumoAdsPriority
    {
        get => Running.LumoAdsPriority;
        set => Running.LumoAdsPriority = value;
    }

    public static string NotificationTime
    {
        get => Running.NotificationTime;
        set => Running.NotificationTime = value;
    }

    /// <summary>The values of <paramref name="world"/>, for code that knows its world.</summary>
    public static AdsCoreValues In(World world) => Values[world];

    private static AdsCoreValues Running => Values[World.RequireRunning("AdsCoreData")];
}
