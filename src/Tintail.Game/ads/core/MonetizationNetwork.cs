namespace LumoMonetization.Core;

public enum MonetizationNetwork
{
    /// <summary>The video-ad network.</summary>
    KolvoMonetization = 0,

    /// <summary>The second ad network.</summary>
    Pavo = 1,
}
