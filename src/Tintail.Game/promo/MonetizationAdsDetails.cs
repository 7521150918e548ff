using Tintail.Game.Promo;

namespace LumoMonetization.LumoAds.Core;

/// <summary>A twin of the promotion record kept beside the ad code; nothing uses it.</summary>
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
