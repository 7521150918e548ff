using LumoConfig;
using Tintail.Game.Ads;

namespace LumoMonetization.Core;

/// <summary>The video-ad network's interstitial placement. The network keeps its own readiness.</summary>
public class KolvoInterstitial : IInterstitialSlot
{
    // Whose video-ad network this placement is asked of.
    private readonly World _world;

    public KolvoInterstitial(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    public bool IsLoaded => _world.Services.Get<IVideoAdNetwork>()?.IsReady(PlacementIds.interstitalID_Kolvo) ?? false;

    public void ShowInterstitialAd()
    {
        if (IsLoaded)
        {
            _world.Services.Require<IVideoAdNetwork>().GetPlacementContent(PlacementIds.interstitalID_Kolvo).Show();
        }
    }
}
