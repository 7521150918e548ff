using LumoConfig;
using Tintail.Game;

namespace LumoMonetization.Core;

/// <summary>The video-ad network's reward-video placement; the reward counts only for an ad watched to the end.</summary>
public class KolvoRewardVideo
{
    public Action<bool>? Success;

    public bool _success;

    public bool IsLoaded => GamePlatform.Current.Services.Get<IVideoAdNetwork>()?.IsReady(PlacementIds.rewardvideoID_Kolvo) ?? false;

    public void ShowRewardVideoAd(Action<bool>? success)
    {
        Success = success;
        if (IsLoaded)
        {
            GamePlatform.Current.Services.Require<IVideoAdNetwork>().GetPlacementContent(PlacementIds.rewardvideoID_Kolvo).Show(HandleShowResult);
        }
    }

    public void HandleShowResult(VideoAdShowResult result)
    {
        _success = result == VideoAdShowResult.Finished;
        Success?.Invoke(_success);
    }
}
