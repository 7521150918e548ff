namespace Tintail.Engine;

/// <summary>How a shown video ad ended.</summary>
public enum VideoAdShowResult
{
    /// <summary>The ad could not be shown, or broke off; no reward.</summary>
    Failed = 0,
    /// <summary>The player skipped the ad before its end; no reward.</summary>
    Skipped = 1,
    /// <summary>The ad played to its end: the result a rewarded placement rewards.</summary>
    Finished = 2,
}

/// <summary>
/// The video-ad network: placements that the network loads by itself once initialised. Finish callbacks
/// arrive on the main thread.
/// </summary>
public interface IVideoAdNetwork
{
    /// <summary>Starts the network for <paramref name="gameId"/>; with <paramref name="testMode"/> it serves test ads only. Call once, before asking for placements.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the placement has an ad loaded and ready to show.</summary>
    bool IsReady(string placementId);

    /// <summary>The placement's content, to be shown.</summary>
    IVideoAdContent GetPlacementContent(string placementId);
}

/// <summary>The showable content of one video-ad placement.</summary>
public interface IVideoAdContent
{
    /// <summary>The placement this content belongs to.</summary>
    string PlacementId { get; }

    /// <summary>Shows the ad over the game; <paramref name="finished"/> (if any) gets the result when it ends.</summary>
    void Show(Action<VideoAdShowResult>? finished = null);
}

/// <summary>The second ad network: one ad object per load, for a placement identifier.</summary>
public interface ISecondAdNetwork
{
    /// <summary>A new, unloaded interstitial for <paramref name="placementId"/>; register it, set its notifications, then <see cref="ISecondNetworkAd.Load"/>.</summary>
    ISecondNetworkAd CreateInterstitial(string placementId);

    /// <summary>A new, unloaded rewarded video for <paramref name="placementId"/>; register it, set its notifications, then <see cref="ISecondNetworkAd.Load"/>.</summary>
    ISecondNetworkAd CreateRewardedVideo(string placementId);
}

/// <summary>The kinds of ad object the second network makes.</summary>
public enum SecondNetworkAdKind
{
    /// <summary>A full-screen ad between levels.</summary>
    Interstitial,
    /// <summary>A video the player chooses to watch for a reward.</summary>
    RewardedVideo,
}

/// <summary>
/// One ad object of the second network. Its notifications are delivered on the main thread through the
/// scene object it is registered with, and stop once it is disposed or that object is gone.
/// </summary>
public interface ISecondNetworkAd : IDisposable
{
    /// <summary>The placement the ad was made for.</summary>
    string PlacementId { get; }

    /// <summary>Whether it is an interstitial or a rewarded video.</summary>
    SecondNetworkAdKind Kind { get; }

    /// <summary>The ad loaded and can be shown.</summary>
    Action? DidLoad { get; set; }

    /// <summary>The load failed; the argument is the network's message.</summary>
    Action<string>? DidFail { get; set; }

    /// <summary>The ad is on screen and the network counts it as seen.</summary>
    Action? WillLogImpression { get; set; }

    /// <summary>The player clicked the ad.</summary>
    Action? DidClick { get; set; }

    /// <summary>The player closed the ad; the game may resume.</summary>
    Action? DidClose { get; set; }

    /// <summary>The screen the ad was shown on was destroyed under it (the app went away) rather than closed.</summary>
    Action? ActivityDestroyed { get; set; }

    /// <summary>The scene object through which notifications are delivered.</summary>
    void Register(SceneObject owner);

    /// <summary>Starts loading; <see cref="DidLoad"/> or <see cref="DidFail"/> follows on the main thread.</summary>
    void Load();

    /// <summary>Shows the loaded ad; false when there is nothing to show.</summary>
    bool Show();
}
