using LumoConfig;
using LumoMonetization.Core;
using Notification;
using Tintail.Game;
using Tintail.Game.Ads;

namespace LumoMonetization;

/// <summary>
/// The one entry point through which the game asks for an ad. The first instance is kept for the whole
/// run and survives scene changes; a later copy (its scene loaded again) discards itself. Every
/// instance, kept or not, registers for remote settings and applies them on creation, so the priorities
/// are in place before any ad, promotion or rate decision reads them.
/// </summary>
public class MonetizationManager : Component
{
    public static MonetizationManager? Instance;

    public static InterstitialAds? interstitialAds;

    public static RewardVideoAds? rewardVideoAds;

    /// <summary>False when no interstitial alternation runs yet or ads are off; otherwise asks it (which may start a second-network load).</summary>
    public static bool IsInterstitialLoaded => interstitialAds is not null && AdsCoreData.IsAdsShow && interstitialAds.IsInterstitialLoaded();

    public static bool IsRewardVideoLoaded => false;

    /// <summary>Reward video is not part of this game: the callback is never called.</summary>
    public static void ShowRewardVideoAd(Action<bool> success)
    {
    }

    /// <summary>Asked on restart: may show an interstitial over the game; nothing is reported back.</summary>
    public static void ShowInterstitialAd()
    {
        if (interstitialAds is null || !AdsCoreData.IsAdsShow || !PriorityDraw.Pass(AdsCoreData.AdsPriority))
        {
            return;
        }

        interstitialAds.ShowInterstitialAd();
    }

    protected override void OnCreate()
    {
        CreateInstance();
        NotificationManager.RegisterNotifications();
    }

    protected override void OnStart()
    {
        if (Instance != this)
        {
            return;
        }

        World.Services.Get<IVideoAdNetwork>()?.Initialize(PlacementIds.gameID_Kolvo, PlacementIds.isTestMode_Kolvo);
        CreateInstanceOfAds();
        NotificationManager.RequestNotification();
    }

    protected override void OnDestroy() => World.Services.Get<IAnalyticsService>()?.Flush();

    public void CreateInstance()
    {
        // An instance left over from another world (a previous run in the same process) does not count.
        if (Instance is null || Instance.Object.World != World || Instance.Object.IsDestroyed)
        {
            Instance = this;
            interstitialAds = null;
            rewardVideoAds = null;
            World.KeepAcrossScenes(Object);
        }
        else
        {
            World.Destroy(Object);
        }

        // Handlers are never removed: the handler touches only class-wide state, so a discarded copy's stays valid.
        var remote = World.Services.Get<IRemoteSettings>();
        if (remote is not null)
        {
            remote.Updated += RemoteSettingsUpdated;
        }

        RemoteSettingsUpdated();
    }

    public void CreateInstanceOfAds() => interstitialAds = new InterstitialAds(Object);

    /// <summary>Applies the remote values; a missing key writes its default.</summary>
    public void RemoteSettingsUpdated()
    {
        var remote = GamePlatform.Current.Services.Get<IRemoteSettings>();
        AdsCoreData.IsAdsShow = remote?.GetBool("IsAdsShow", true) ?? true;
        AdsCoreData.AdsPriority = remote?.GetInt("AdsPriority", 10) ?? 10;
        AdsCoreData.RatePriority = remote?.GetInt("RatePriority", 10) ?? 10;
        AdsCoreData.LumoAdsPriority = remote?.GetInt("LumoAdsPriority", 10) ?? 10;
        AdsCoreData.NotificationTime = remote?.GetString("NotificationTime", "21:30") ?? "21:30";
    }
}
