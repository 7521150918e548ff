using LumoConfig;
using LumoMonetization.Core;
using Notification;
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
    private static readonly PerWorld<MonetizationManager?> Instances = new(static _ => null);
    private static readonly PerWorld<InterstitialAds?> Interstitials = new(static _ => null);
    private static readonly PerWorld<RewardVideoAds?> RewardVideos = new(static _ => null);

    /// <summary>The running world's kept manager; null when no world runs on this thread.</summary>
    public static MonetizationManager? Instance
    {
        get => World.Running is { } world ? Instances[world] : null;
        set => Instances[World.RequireRunning("MonetizationManager.Instance")] = value;
    }

    /// <summary>The running world's interstitial alternation, set on the kept manager's start.</summary>
    public static InterstitialAds? interstitialAds
    {
        get => World.Running is { } world ? Interstitials[world] : null;
        set => Interstitials[World.RequireRunning("MonetizationManager.interstitialAds")] = value;
    }

    /// <summary>The running world's reward-video alternation; nothing sets it in this game.</summary>
    public static RewardVideoAds? rewardVideoAds
    {
        get => World.Running is { } world ? RewardVideos[world] : null;
        set => RewardVideos[World.RequireRunning("MonetizationManager.rewardVideoAds")] = value;
    }

    /// <summary>False when no interstitial alternation runs yet or ads are off; otherwise asks it (which may start a second-network load).</summary>
    public static bool IsInterstitialLoaded => World.Running is { } world && IsInterstitialLoadedIn(world);

    public static bool IsRewardVideoLoaded => false;

    /// <summary>The kept manager of <paramref name="world"/>, for code that knows its world.</summary>
    public static MonetizationManager? InstanceIn(World world) => Instances[world];

    /// <summary><see cref="IsInterstitialLoaded"/> in <paramref name="world"/>.</summary>
    public static bool IsInterstitialLoadedIn(World world) =>
        Interstitials[world] is { } ads && AdsCoreData.In(world).IsAdsShow && ads.IsInterstitialLoaded();

    /// <summary>Reward video is not part of this game: the callback is never called.</summary>
    public static void ShowRewardVideoAd(Action<bool> success)
    {
    }

    /// <summary>Asked on restart: may show an interstitial over the running world's game; nothing is reported back.</summary>
    public static void ShowInterstitialAd()
    {
        if (World.Running is { } world)
        {
            ShowInterstitialAd(world);
        }
    }

    /// <summary><see cref="ShowInterstitialAd()"/> in <paramref name="world"/>.</summary>
    public static void ShowInterstitialAd(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ads = Interstitials[world];
        var config = AdsCoreData.In(world);
        if (ads is null || !config.IsAdsShow || !PriorityDraw.Pass(world, config.AdsPriority))
        {
            return;
        }

        ads.ShowInterstitialAd();
    }

    protected override void OnCreate()
    {
        CreateInstance();
        NotificationManager.RegisterNotifications();
    }

    protected override void OnStart()
    {
        if (Instances[World] != this)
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
        if (Instances[World] is not { } kept || kept.Object.IsDestroyed)
        {
            Instances[World] = this;
            Interstitials[World] = null;
            RewardVideos[World] = null;
            World.KeepAcrossScenes(Object);
        }
        else
        {
            World.Destroy(Object);
        }

        // Handlers are never removed: the handler touches only its world's values, so a discarded copy's stays valid.
        var remote = World.Services.Get<IRemoteSettings>();
        if (remote is not null)
        {
            remote.Updated += RemoteSettingsUpdated;
        }

        RemoteSettingsUpdated();
    }

    public void CreateInstanceOfAds() => Interstitials[World] = new InterstitialAds(Object);

    /// <summary>Applies the remote values; a missing key writes its default.</summary>
    public void RemoteSettingsUpdated()
    {
        var world = World;
        var remote = world.Services.Get<IRemoteSettings>();
        var config = AdsCoreData.In(world);
        config.IsAdsShow = remote?.GetBool("IsAdsShow", true) ?? true;
        config.AdsPriority = remote?.GetInt("AdsPriority", 10) ?? 10;
        config.RatePriority = remote?.GetInt("RatePriority", 10) ?? 10;
        config.LumoAdsPriority = remote?.GetInt("LumoAdsPriority", 10) ?? 10;
        config.NotificationTime = remote?.GetString("NotificationTime", "21:30") ?? "21:30";
    }
}
