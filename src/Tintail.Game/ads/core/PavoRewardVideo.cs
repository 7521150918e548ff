using LumoConfig;

namespace LumoMonetization.Core;

/// <summary>
/// The second network's rewarded video. The reward is earned as soon as the ad's impression is counted,
/// and reported to the caller when the ad is closed.
/// </summary>
public class PavoRewardVideo
{
    public ISecondNetworkAd? rewardedVideoAd;

    public Action<bool>? Success;

    public bool _success;

    public SceneObject registedObject;

    public bool _isLoaded;

    public PavoRewardVideo(SceneObject regObj)
    {
        registedObject = regObj;
        RequestRewardBasedVideo();
    }

    public bool IsLoaded
    {
        get
        {
            if (_isLoaded)
            {
                return true;
            }

            RequestRewardBasedVideo();
            return false;
        }
    }

    public void ShowRewardVideoAd(Action<bool>? success)
    {
        Success = success;
        if (IsLoaded)
        {
            rewardedVideoAd?.Show();
            _isLoaded = false;
        }
    }

    public void RequestRewardBasedVideo()
    {
        _success = false;
        // The network of the world the ads are registered in.
        var network = registedObject.World?.Services.Get<ISecondAdNetwork>();
        if (network is null)
        {
            return;
        }

        var ad = network.CreateRewardedVideo(PlacementIds.rewardvideoID_Pavo);
        rewardedVideoAd = ad;
        ad.Register(registedObject);
        ad.DidLoad = () => _isLoaded = true;
        ad.WillLogImpression = () => _success = true;
        ad.DidClose = () =>
        {
            ad.Dispose();
            Success?.Invoke(_success);
            RequestRewardBasedVideo();
        };
        ad.DidFail = static _ => { };
        ad.DidClick = static () => { };
        ad.ActivityDestroyed = static () => { };
        ad.Load();
    }

    public void DisposeRewardedVideo() => rewardedVideoAd?.Dispose();
}
