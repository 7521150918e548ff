using Tintail.Game;

namespace LumoConfig;

/// <summary>
/// The ad switches and the priorities that remote settings tune. The three plain fields live in memory
/// and start every launch at their initial values; the two properties go to stored settings on every
/// access, so they carry over between launches.
/// </summary>
public static class AdsCoreData
{
    public const bool IsInterstitialUseInGame = true;

    public const bool IsRewardVideoUseInGame = false;

    public static bool IsAdsShow = true;

    public static int AdsPriority = 10;

    public static int RatePriority = 10;

    public static int LumoAdsPriority
    {
        get => GamePlatform.Current.Settings.GetInt("LumoAdsPriority", 10);
        set => GamePlatform.Current.Settings.SetInt("LumoAdsPriority", value);
    }

    public static string NotificationTime
    {
        get => GamePlatform.Current.Settings.GetString("NotificationTime", "21:30");
        set => GamePlatform.Current.Settings.SetString("NotificationTime", value);
    }
}
