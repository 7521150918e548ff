namespace Tintail.Game.Promo;

/// <summary>
/// The four strings of a promotion: the game's title, its store ids and the path of its cached video.
/// The promotion record <c>LumoAds.Core.AdsDetails</c> and its unused twin beside the ad code
/// (<c>LumoMonetization.LumoAds.Core.AdsDetails</c>) are this shape.
/// </summary>
public abstract class PromotionRecord
{
    public string? game_title;
    public string? android_id;
    public string? ios_id;
    public string? video_path;

    private protected PromotionRecord()
    {
    }

    private protected PromotionRecord(string? gameTitle, string? androidID, string? iosID, string? videoPath)
    {
        game_title = gameTitle;
        android_id = androidID;
        ios_id = iosID;
        video_path = videoPath;
    }
}
