using LumoConfig;
using Tintail.Game.Ads;

namespace LumoMonetization.Core;

/// <summary>The second network's interstitial (<see cref="SecondNetworkSlot"/>: loaded ahead, reloaded on close).</summary>
public class PavoInterstitial : SecondNetworkSlot, IInterstitialSlot
{
    public ISecondNetworkAd? interstitial;

    public PavoInterstitial(SceneObject regObj)
        : base(regObj) => RequestInterstitialAd();

    public void ShowInterstitialAd()
    {
        if (IsLoaded)
        {
            interstitial?.Show();
            _isLoaded = false;
        }
    }

    public void RequestInterstitialAd()
    {
        if (Network is not { } network)
        {
            return;
        }

        // The pending object, if any, is dropped without being disposed: its own did-load still counts.
        var ad = network.CreateInterstitial(PlacementIds.interstitalID_Pavo);
        interstitial = ad;
        Load(ad, impression: null, closed: null);
    }

    public void DisposeInterstitial() => interstitial?.Dispose();

    private protected override void Request() => RequestInterstitialAd();
}
