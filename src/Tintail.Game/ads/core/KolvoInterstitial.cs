using LumoConfig;
using Tintail.Game;

namespace LumoMonetization.Core;

/// <summary>The video-ad network's interstitial placement. The network keeps its own readiness.</summary>
public class KolvoInterstitial
{
    public bool IsLoaded => GamePlatform.Current.Services.Get<IVideoAdNetwork>()?.IsReady(PlacementIds.interstitalID_Kolvo) ?? false;

    public void ShowInterstitialAd()
    {
        if (IsLoaded)
        {
            GamePlatform.Current.Services.Require<IVideoAdNetwork>().GetPlacementContent(PlacementIds.interstitalID_Kolvo).Show();
        }
    }
}
