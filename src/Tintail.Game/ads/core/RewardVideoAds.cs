/*
 * Takes turns between two networks' reward videos. ShowRewardVideoAd reads whichFirstAdShow,
 * offers the request to that network's slot before the other's, and then swaps the field, so the
 * turn passes on even when nothing could be shown. The caller's callback travels with the request
 * to the one slot that is chosen.
 */
using Tintail.Game.Ads;

namespace LumoMonetization.Core;

/// <summary>The reward-video alternation, the same as the interstitial one with the caller's callback passed on.</summary>
public class RewardVideoAds
{
    public KolvoRewardVideo? kolvoRewardVideo;

    public PavoRewardVideo? pavoRewardVideo;

    public MonetizationNetwork whichFirstAdShow = MonetizationNetwork.KolvoMonetization;

    public RewardVideoAds(SceneObject regObj)
    {
        ArgumentNullException.ThrowIfNull(regObj);
        // The world is checked here, before the Pavo slot is built, because that slot requests its
        // first ad in its constructor.
        kolvoRewardVideo = new KolvoRewardVideo(regObj.World ?? throw new ArgumentException($"'{regObj.Name}' is not part of a running world.", nameof(regObj)));
        pavoRewardVideo = new PavoRewardVideo(regObj);
    }

    public void ShowRewardVideoAd(Action<bool>? success)
    {
        if (whichFirstAdShow == MonetizationNetwork.Pavo)
        {
            ShowFristPavoRewardVideo(success);
        }
        else if (whichFirstAdShow == MonetizationNetwork.KolvoMonetization)
        {
            ShowFirstKolvoRewardVideo(success);
        }

        // The swap comes last, since the branches above read the field.
        ChangeWhichFirstAdShow();
    }

    public bool IsRewardVideoLoaded() => false;

    /// <summary>
    /// If FirstLoaded yields null, nothing is shown and success is not called.
    /// </summary>
    public void ShowFirstKolvoRewardVideo(Action<bool>? success) =>
        AdSlots.FirstLoaded<IRewardVideoSlot>(kolvoRewardVideo, pavoRewardVideo)?.ShowRewardVideoAd(success);

    public void ShowFristPavoRewardVideo(Action<bool>? success) =>
        AdSlots.FirstLoaded<IRewardVideoSlot>(pavoRewardVideo, kolvoRewardVideo)?.ShowRewardVideoAd(success);

    public void ChangeWhichFirstAdShow() => whichFirstAdShow = AdSlots.Other(whichFirstAdShow);
}
