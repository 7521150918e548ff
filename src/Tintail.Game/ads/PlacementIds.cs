namespace LumoConfig;

/// <summary>This build's identifiers with the two ad networks and the promotion server.</summary>
public static class PlacementIds
{
    public const string interstitalID_Pavo = "384920175629041_517302948611735";

    public const string rewardvideoID_Pavo = "";

    public const string gameID_Kolvo = "4172639";

    public const bool isTestMode_Kolvo = false;

    public const string lumoAds_AppId = "";

    public const string interstitalID_Kolvo = "video";

    public const string rewardvideoID_Kolvo = "rewardedVideo";
}
