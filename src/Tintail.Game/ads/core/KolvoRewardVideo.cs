using LumoConfig;
using Tintail.Game.Ads;

namespace LumoMonetization.Core;

/// <summary>The video-ad network's reward-video placement; the reward counts only for an ad watched to the end.</summary>
public class KolvoRewardVideo : IRewardVideoSlot
{
    // Whose video-ad network this placement is asked of.
    private readonly World _world;

    public Action<bool>? Success;

    public bool _success;

    public KolvoRewardVideo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    public bool IsLoaded => _world.Services.Get<IVideoAdNetwork>()?.IsReady(PlacementIds.rewardvideoID_Kolvo) ?? false;

    public void ShowRewardVideoAd(Action<bool>? success)
    {
        Success = success;
        if (IsLoaded)
        {
            _world.Services.Require<IVideoAdNetwork>().GetPlacementContent(PlacementIds.rewardvideoID_Kolvo).Show(HandleShowResult);
        }
    }

    public void HandleShowResult(VideoAdShowResult result)
    {
        _success = result == VideoAdShowResult.Finished;
        Success?.Invoke(_success);
    }
}
