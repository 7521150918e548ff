using LumoConfig;
using NativeReview.Core;
using Tintail.Game.Ads;

namespace NativeReview;

/// <summary>Offers the store-rating dialog after a completed level, when its priority draw passes.</summary>
public static class NativeRateManager
{
    /// <summary>The priority draw in the running world, then the dialog when it passes.</summary>
    public static void RequestReview() => RequestReview(World.RequireRunning("NativeRateManager.RequestReview"));

    public static void RequestReview(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (PriorityDraw.Pass(world, AdsCoreData.In(world).RatePriority))
        {
            Request(world);
        }
    }

    public static void Request() => Request(World.RequireRunning("NativeRateManager.Request"));

    public static void Request(World world) => NativeAndroidRate.RequestReview(world);
}
