using System.Reflection;
using LumoConfig;

namespace Tintail.Game.Promo;

/// <summary>A promotion server's base address and the addresses made from it; each world keeps one (<see cref="AdsData.ServerIn"/>).</summary>
public sealed class PromoServerAddress
{
    /// <summary>Takes <paramref name="baseAddress"/> (trimmed, no trailing slash); one that is not a plain http(s) address is refused: no sync.</summary>
    public PromoServerAddress(string? baseAddress)
    {
        BaseAddress = Normalize(baseAddress, out var problem);
        Problem = problem;
        WebApi = BaseAddress + "/MoreApp/MoreAppKolvo/ManageVideos/Services/ManageAds.php?appid=" + Uri.EscapeDataString(PlacementIds.lumoAds_AppId);
        VideoFilePathApi = BaseAddress.Length == 0 ? "" : BaseAddress + "/MoreApp/MoreAppKolvo/ManageVideos/AllIcons/";
    }

    /// <summary>The server the build names (the assembly metadata "PromoServerBaseAddress").</summary>
    public static PromoServerAddress Build { get; } = new(BuildSetting());

    /// <summary>Scheme and host, no trailing slash; empty: no sync.</summary>
    public string BaseAddress { get; }

    /// <summary>Why the given address was refused, when it was.</summary>
    public string? Problem { get; }

    /// <summary>The catalogue address.</summary>
    public string WebApi { get; }

    /// <summary>The video folder address; a video's URL is this followed by its (escaped) file name.</summary>
    public string VideoFilePathApi { get; }

    private static string? BuildSetting()
    {
        foreach (var a in typeof(PromoServerAddress).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == "PromoServerBaseAddress")
            {
                return a.Value;
            }
        }

        return null;
    }

    private static string Normalize(string? address, out string? problem)
    {
        problem = null;
        var a = (address ?? "").Trim().TrimEnd('/');
        if (a.Length == 0)
        {
            return "";
        }

        if (!Uri.TryCreate(a, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            problem = $"'{a}' is not an http(s) base address";
            return "";
        }

        return a;
    }
}
