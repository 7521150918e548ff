using LumoMonetization.Core;

namespace Tintail.Game.Ads;

// What the two networks' placements have in common, for the alternation (InterstitialAds, RewardVideoAds).

/// <summary>A placement of one network that may have an ad ready.</summary>
internal interface IAdSlot
{
    /// <summary>Whether an ad is ready; the second network's answer starts a new load when it is not.</summary>
    bool IsLoaded { get; }
}

/// <summary>An interstitial placement (<see cref="KolvoInterstitial"/>, <see cref="PavoInterstitial"/>).</summary>
internal interface IInterstitialSlot : IAdSlot
{
    void ShowInterstitialAd();
}

/// <summary>A reward-video placement (<see cref="KolvoRewardVideo"/>, <see cref="PavoRewardVideo"/>).</summary>
internal interface IRewardVideoSlot : IAdSlot
{
    void ShowRewardVideoAd(Action<bool>? success);
}

/// <summary>The order in which the alternation tries the networks.</summary>
internal static class AdSlots
{
    /// <summary>
    /// <paramref name="first"/> when it has an ad ready, else <paramref name="second"/> when it has, else null.
    /// Readiness is asked in that order and the second is asked only when the first is not ready.
    /// </summary>
    public static T? FirstLoaded<T>(T? first, T? second)
        where T : class, IAdSlot
    {
        if (first is not null && first.IsLoaded)
        {
            return first;
        }

        return second is not null && second.IsLoaded ? second : null;
    }

    /// <summary>The other network: the one tried first next time.</summary>
    public static MonetizationNetwork Other(MonetizationNetwork network) => network switch
    {
        MonetizationNetwork.KolvoMonetization => MonetizationNetwork.Pavo,
        MonetizationNetwork.Pavo => MonetizationNetwork.KolvoMonetization,
        _ => network,
    };
}

/// <summary>
/// A placement of the second network (<see cref="PavoInterstitial"/>, <see cref="PavoRewardVideo"/>): it
/// keeps one ad loading or loaded ahead of time, through the network of the world its object is in, and
/// starts the next load as soon as a shown one is closed. There is no retry timer: a failed load stays
/// failed until the next readiness test or show request starts a fresh one.
/// </summary>
public abstract class SecondNetworkSlot
{
    public SceneObject registedObject;

    public bool _isLoaded;

    private protected SecondNetworkSlot(SceneObject regObj) => registedObject = regObj;

    /// <summary>True when an ad is loaded; otherwise starts a new load and answers false.</summary>
    public bool IsLoaded
    {
        get
        {
            if (_isLoaded)
            {
                return true;
            }

            Request();
            return false;
        }
    }

    /// <summary>The network of the world the ads are registered in, if it has one.</summary>
    private protected ISecondAdNetwork? Network => registedObject.World?.Services.Get<ISecondAdNetwork>();

    /// <summary>The placement's own request (a new ad loading).</summary>
    private protected abstract void Request();

    /// <summary>
    /// Registers <paramref name="ad"/> with the object and loads it: its load marks the placement loaded, its
    /// impression runs <paramref name="impression"/>, and its close disposes of it, runs
    /// <paramref name="closed"/> and requests the next. Failures, clicks and the activity's end do nothing.
    /// </summary>
    private protected void Load(ISecondNetworkAd ad, Action? impression, Action? closed)
    {
        ad.Register(registedObject);
        ad.DidLoad = () => _isLoaded = true;
        ad.WillLogImpression = impression ?? (static () => { });
        ad.DidClose = () =>
        {
            ad.Dispose();
            closed?.Invoke();
            Request();
        };
        ad.DidFail = static _ => { };
        ad.DidClick = static () => { };
        ad.ActivityDestroyed = static () => { };
        ad.Load();
    }
}
