namespace LumoAds.Core;

/// <summary>One promotion available in this run. <see cref="video_path"/> is empty when its video was not cached at start.</summary>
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
