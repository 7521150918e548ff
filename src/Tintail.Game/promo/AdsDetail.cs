namespace LumoAds.Core;

/// <summary>One catalogue entry as the promotion server sends it; members absent from the text stay null.</summary>
public sealed class AdsDetail
{
    public string? gametitle;
    public string? androidid;
    public string? iosid;
    public string? videoname;
}

/// <summary>The catalogue, once its array is wrapped as an object with one member "AdsList".</summary>
public sealed class JsonList
{
    public List<AdsDetail?>? AdsList;
}
