using System.Reflection;
using LumoConfig;
using Tintail.Game;

namespace LumoAds.Core;

/// <summary>
/// Where promotions come from and where they are cached. The server's base address is a build setting
/// (the assembly metadata "PromoServerBaseAddress", set with <c>-p:PromoServerBaseAddress=...</c>) that the
/// host may replace before the first start (<see cref="UseServer"/>); empty means no sync.
/// </summary>
public static class AdsData
{
    /// <summary>The catalogue file's name inside the promotion directory.</summary>
    public const string JsonFileName = "adsData.json";

    private static string _serverBaseAddress = Normalize(BuildSetting(), out _serverProblem);
    private static string? _serverProblem;

    /// <summary>The catalogue address.</summary>
    public static string WebApi =>
        _serverBaseAddress + "/MoreApp/MoreAppKolvo/ManageVideos/Services/ManageAds.php?appid=" + Uri.EscapeDataString(PlacementIds.lumoAds_AppId);

    /// <summary>The promotion directory; empty when the app has no persistent data folder.</summary>
    public static string LumoAdsRootDirInDevice => GamePlatform.World?.DataDir is { Length: > 0 } dir ? Path.Combine(dir, "LumoAds") : "";

    /// <summary>The catalogue cache file; empty when the app has no persistent data folder.</summary>
    public static string JsonFilePathInDevice => LumoAdsRootDirInDevice is { Length: > 0 } root ? Path.Combine(root, JsonFileName) : "";

    /// <summary>The video folder address; a video's URL is this followed by its (escaped) file name.</summary>
    public static string VideoFilePathApi = VideoFolderOf(_serverBaseAddress);

    /// <summary>The promotion server's base address (scheme and host, no trailing slash); empty: no sync.</summary>
    public static string ServerBaseAddress => _serverBaseAddress;

    /// <summary>Why the configured address was refused, when it was.</summary>
    public static string? ServerProblem => _serverProblem;

    /// <summary>Replaces the server's base address (the command line's override). An address that is not http(s) is refused: no sync.</summary>
    public static void UseServer(string? baseAddress)
    {
        _serverBaseAddress = Normalize(baseAddress, out _serverProblem);
        VideoFilePathApi = VideoFolderOf(_serverBaseAddress);
    }

    /// <summary>
    /// A name that can be joined to the promotion directory without leaving it: not empty, no folder
    /// separator of any platform, not "." or "..", no characters a file name cannot hold.
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.Length > 255)
        {
            return false;
        }

        foreach (var ch in name)
        {
            if (ch is '/' or '\\' or ':' || char.IsControl(ch))
            {
                return false;
            }
        }

        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>An Android package identifier: two or more dot-separated parts, each a letter followed by letters, digits or '_'.</summary>
    public static bool IsPackageIdentifier(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 255)
        {
            return false;
        }

        var parts = 0;
        var partStart = true;
        foreach (var ch in id)
        {
            if (ch == '.')
            {
                if (partStart)
                {
                    return false;
                }

                partStart = true;
                continue;
            }

            var ok = partStart ? char.IsAsciiLetter(ch) : char.IsAsciiLetterOrDigit(ch) || ch == '_';
            if (!ok)
            {
                return false;
            }

            if (partStart)
            {
                parts++;
                partStart = false;
            }
        }

        return !partStart && parts >= 2;
    }

    private static string VideoFolderOf(string baseAddress) =>
        baseAddress.Length == 0 ? "" : baseAddress + "/MoreApp/MoreAppKolvo/ManageVideos/AllIcons/";

    private static string? BuildSetting()
    {
        foreach (var a in typeof(AdsData).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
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
