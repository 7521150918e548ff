using LumoConfig;
using Tintail.Game.Ads;

namespace LumoMonetization.Core;

/// <summary>
/// Alternates the interstitial between the two networks: the network tried first swaps on every
/// request that reaches here, whether or not an ad was shown, so both get the first chance equally often.
/// </summary>
public class InterstitialAds
{
    public KolvoInterstitial? kolvoInterstitial;

    public PavoInterstitial? PavoInterstitial;

    public MonetizationNetwork whichFirstAdShow = MonetizationNetwork.KolvoMonetization;

    // The world of the manager's object: its ad switch and its networks.
    private readonly World _world;

    public InterstitialAds(SceneObject regObj)
    {
        ArgumentNullException.ThrowIfNull(regObj);
        _world = regObj.World ?? throw new ArgumentException($"'{regObj.Name}' is not part of a running world.", nameof(regObj));
        kolvoInterstitial = new KolvoInterstitial(_world);
        PavoInterstitial = new PavoInterstitial(regObj);
    }

    public void ShowInterstitialAd()
    {
        if (whichFirstAdShow == MonetizationNetwork.Pavo)
        {
            ShowFristPavoInterstitial();
        }
        else if (whichFirstAdShow == MonetizationNetwork.KolvoMonetization)
        {
            ShowFirstKolvoInterstitial();
        }

        ChangeWhichFirstAdShow();
    }

    /// <summary>Whether either network can show now; a not-loaded second network starts a new load.</summary>
    public bool IsInterstitialLoaded()
    {
        if (!AdsCoreData.In(_world).IsAdsShow || kolvoInterstitial is null || PavoInterstitial is null)
        {
            return false;
        }

        return kolvoInterstitial.IsLoaded || PavoInterstitial.IsLoaded;
    }

    // A false readiness answer of the second network has already started a new load of it.
    public void ShowFirstKolvoInterstitial() => AdSlots.FirstLoaded<IInterstitialSlot>(kolvoInterstitial, PavoInterstitial)?.ShowInterstitialAd();

    public void ShowFristPavoInterstitial() => AdSlots.FirstLoaded<IInterstitialSlot>(PavoInterstitial, kolvoInterstitial)?.ShowInterstitialAd();

    public void ChangeWhichFirstAdShow() => whichFirstAdShow = AdSlots.Other(whichFirstAdShow);
}
