using LumoConfig;
using NativeReview.Core;
using Tintail.Game.Ads;

namespace NativeReview;

/// <summary>Offers the store-rating dialog after a completed level, when its priority draw passes.</summary>
public static class NativeRateManager
{
    public static void RequestReview()
    {
        if (PriorityDraw.Pass(AdsCoreData.RatePriority))
        {
            Request();
        }
    }

    public static void Request() => NativeAndroidRate.RequestReview();
}
