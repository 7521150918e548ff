using Tintail.Game.Promo;

namespace LumoAds.Core;

/// <summary>One promotion available in this run. <see cref="PromotionRecord.video_path"/> is empty when its video was not cached at start.</summary>
public sealed class AdsDetails : PromotionRecord
{
    public AdsDetails()
    {
    }

    public AdsDetails(string? gameTitle, string? androidID, string? iosID, string? videoPath)
        : base(gameTitle, androidID, iosID, videoPath)
    {
    }
}
