namespace Tintail.Engine;

/// <summary>How a shown video ad ended.</summary>
public enum VideoAdShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>
/// The video-ad network: placements that the network loads by itself once initialised. Finish callbacks
/// arrive on the main thread.
/// </summary>
public interface IVideoAdNetwork
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the placement has an ad loaded and ready to show.</summary>
    bool IsReady(string placementId);

    /// <summary>The placement's content, to be shown.</summary>
    IVideoAdContent GetPlacementContent(string placementId);
}

/// <summary>The showable content of one video-ad placement.</summary>
public interface IVideoAdContent
{
    string PlacementId { get; }

    /// <summary>Shows the ad over the game; <paramref name="finished"/> (if any) gets the result when it ends.</summary>
    void Show(Action<VideoAdShowResult>? finished = null);
}

/// <summary>The second ad network: one ad object per load, for a placement identifier.</summary>
public interface ISecondAdNetwork
{
    ISecondNetworkAd CreateInterstitial(string placementId);

    ISecondNetworkAd CreateRewardedVideo(string placementId);
}

public enum SecondNetworkAdKind
{
    Interstitial,
    RewardedVideo,
}

/// <summary>
/// One ad object of the second network. Its notifications are delivered on the main thread through the
/// scene object it is registered with, and stop once it is disposed or that object is gone.
/// </summary>
public interface ISecondNetworkAd : IDisposable
{
    string PlacementId { get; }

    SecondNetworkAdKind Kind { get; }

    Action? DidLoad { get; set; }

    /// <summary>The load failed; the argument is the network's message.</summary>
    Action<string>? DidFail { get; set; }

    Action? WillLogImpression { get; set; }

    Action? DidClick { get; set; }

    Action? DidClose { get; set; }

    Action? ActivityDestroyed { get; set; }

    /// <summary>The scene object through which notifications are delivered.</summary>
    void Register(SceneObject owner);

    void Load();

    /// <summary>Shows the loaded ad; false when there is nothing to show.</summary>
    bool Show();
}
