namespace LumoMonetization.LumoAds.Core;

/// <summary>A twin of the promotion record kept beside the ad code; nothing uses it.</summary>
public sealed class AdsDetails
{
    public string? game_title;
    public string? android_id;
    public string? ios_id;
    public string? video_path;

    public AdsDetails()
    {
    }

    public AdsDetails(string? gameTitle, string? androidID, string? iosID, string? videoPath)
    {
        game_title = gameTitle;
        android_id = androidID;
        ios_id = iosID;
        video_path = videoPath;
    }
}
