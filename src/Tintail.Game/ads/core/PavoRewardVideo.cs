using LumoConfig;
using Tintail.Game.Ads;

namespace LumoMonetization.Core;

/// <summary>
/// The second network's rewarded video (<see cref="SecondNetworkSlot"/>: loaded ahead, reloaded on close).
/// The reward is earned as soon as the ad's impression is counted, and reported to the caller when the ad
/// is closed.
/// </summary>
public class PavoRewardVideo : SecondNetworkSlot, IRewardVideoSlot
{
    public ISecondNetworkAd? rewardedVideoAd;

    public Action<bool>? Success;

    public bool _success;

    public PavoRewardVideo(SceneObject regObj)
        : base(regObj) => RequestRewardBasedVideo();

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
        if (Network is not { } network)
        {
            return;
        }

        var ad = network.CreateRewardedVideo(PlacementIds.rewardvideoID_Pavo);
        rewardedVideoAd = ad;
        Load(ad, impression: () => _success = true, closed: () => Success?.Invoke(_success));
    }

    public void DisposeRewardedVideo() => rewardedVideoAd?.Dispose();

    private protected override void Request() => RequestRewardBasedVideo();
}
