using Tintail.Game.Promo;

namespace LumoAds.Core;

/// <summary>
/// Where promotions come from and where they are cached, for the world running on this thread. Each world
/// syncs with its own promotion server (<see cref="ServerIn"/>): the build setting (the assembly metadata
/// "PromoServerBaseAddress", set with <c>-p:PromoServerBaseAddress=...</c>) until the host replaces it
/// before the first start (<see cref="UseServer(World, string?)"/>); empty means no sync. Outside any
/// world the addresses are the build's and there is no promotion directory.
/// </summary>
public static class AdsData
{
    /// <summary>The catalogue file's name inside the promotion directory.</summary>
    public const string JsonFileName = "adsData.json";

    /// <summary>The largest catalogue accepted from the server or read from the cache, in bytes (over a thousand games).</summary>
    public const int MaxCatalogueBytes = 256 * 1024;

    /// <summary>The longest video name, in UTF-8 bytes: what a file name can hold.</summary>
    public const int MaxFileNameBytes = 255;

    /// <summary>Video downloads that run at the same time; the rest wait for a free one.</summary>
    public const int MaxVideoFetches = 4;

    private static readonly PerWorld<PromoServerAddress> Servers = new(static _ => PromoServerAddress.Build);

    /// <summary>The catalogue address.</summary>
    public static string WebApi => RunningServer.WebApi;

    /// <summary>The promotion directory; empty when the app has no persistent data folder.</summary>
    public static string LumoAdsRootDirInDevice => World.Running is { } world ? LumoAdsRootDirIn(world) : "";

    /// <summary>The catalogue cache file; empty when the app has no persistent data folder.</summary>
    public static string JsonFilePathInDevice => World.Running is { } world ? JsonFilePathIn(world) : "";

    /// <summary>The video folder address; a video's URL is this followed by its (escaped) file name.</summary>
    public static string VideoFilePathApi => RunningServer.VideoFilePathApi;

    /// <summary>The promotion server's base address (scheme and host, no trailing slash); empty: no sync.</summary>
    public static string ServerBaseAddress => RunningServer.BaseAddress;

    /// <summary>Why the configured address was refused, when it was.</summary>
    public static string? ServerProblem => RunningServer.Problem;

    private static PromoServerAddress RunningServer => World.Running is { } world ? Servers[world] : PromoServerAddress.Build;

    /// <summary>The promotion server <paramref name="world"/> syncs with.</summary>
    public static PromoServerAddress ServerIn(World world) => Servers[world];

    /// <summary>Replaces the running world's server (see <see cref="UseServer(World, string?)"/>).</summary>
    public static void UseServer(string? baseAddress) => UseServer(World.RequireRunning("AdsData.UseServer"), baseAddress);

    /// <summary>Replaces the server's base address of <paramref name="world"/> (the command line's override). An address that is not http(s) is refused: no sync.</summary>
    public static void UseServer(World world, string? baseAddress) => Servers[world] = new PromoServerAddress(baseAddress);

    /// <summary>The promotion directory of <paramref name="world"/>; empty when it has no persistent data folder.</summary>
    public static string LumoAdsRootDirIn(World world) =>
        world.DataDir is { Length: > 0 } dir ? Path.Combine(dir, "LumoAds") : "";

    /// <summary>The catalogue cache file of <paramref name="world"/>; empty when it has no persistent data folder.</summary>
    public static string JsonFilePathIn(World world) =>
        LumoAdsRootDirIn(world) is { Length: > 0 } root ? Path.Combine(root, JsonFileName) : "";

    /// <summary>
    /// A name that can be joined to the promotion directory without leaving it and stored there: not
    /// empty, no folder separator of any platform, not "." or "..", no characters a file name cannot
    /// hold, and at most <see cref="MaxFileNameBytes"/> bytes in UTF-8 (the file system counts bytes).
    /// </summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.Length > MaxFileNameBytes
            || System.Text.Encoding.UTF8.GetByteCount(name) > MaxFileNameBytes)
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
}
