using LumoConfig;

namespace LumoMonetization.Core;

/// <summary>
/// The second network's interstitial: keeps one ad loading or loaded ahead of time and starts the next
/// load as soon as a shown one is closed. There is no retry timer: a failed load stays failed until the
/// next readiness test or show request starts a fresh one.
/// </summary>
public class PavoInterstitial
{
    public ISecondNetworkAd? interstitial;

    public SceneObject registedObject;

    public bool _isLoaded;

    public PavoInterstitial(SceneObject regObj)
    {
        registedObject = regObj;
        RequestInterstitialAd();
    }

    /// <summary>True when an ad is loaded; otherwise starts a new load and answers false.</summary>
    public bool IsLoaded
    {
        get
        {
            if (_isLoaded)
            {
                return true;
            }

            RequestInterstitialAd();
            return false;
        }
    }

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
        // The network of the world the ads are registered in.
        var network = registedObject.World?.Services.Get<ISecondAdNetwork>();
        if (network is null)
        {
            return;
        }

        // The pending object, if any, is dropped without being disposed: its own did-load still counts.
        var ad = network.CreateInterstitial(PlacementIds.interstitalID_Pavo);
        interstitial = ad;
        ad.Register(registedObject);
        ad.DidLoad = () => _isLoaded = true;
        ad.DidClose = () =>
        {
            ad.Dispose();
            RequestInterstitialAd();
        };
        ad.DidFail = static _ => { };
        ad.WillLogImpression = static () => { };
        ad.DidClick = static () => { };
        ad.ActivityDestroyed = static () => { };
        ad.Load();
    }

    public void DisposeInterstitial() => interstitial?.Dispose();
}
