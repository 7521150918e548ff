using LumoAds.Core;

namespace Tintail.Desktop.Promo;

/// <summary>The desktop forms of the services the cross-promotion uses.</summary>
public static class PromoServices
{
    /// <summary>
    /// Registers the downloader, reachability, URL opener and video decoder in <paramref name="world"/>
    /// (keeping any a caller registered first) and applies the promotion server's address:
    /// <paramref name="promoServer"/> replaces the build setting when given; empty means no sync.
    /// Without <paramref name="sound"/> (headless runs) videos play silent.
    /// </summary>
    public static void Register(World world, string? promoServer = null, bool sound = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (promoServer is not null)
        {
            AdsData.UseServer(world, promoServer);
            if (AdsData.ServerIn(world).Problem is { } problem)
            {
                world.Log.Warn($"Promotion server: {problem}; the catalogue is not synced.");
            }
        }

        if (world.Services.Get<IWebRequests>() is null)
        {
            var downloader = new HttpFileDownloader();
            world.Services.Set<IWebRequests>(downloader);

            // Kept by its own type too, so that Shutdown ends the one registered here and no caller's own.
            world.Services.Set(downloader);
        }

        if (world.Services.Get<IReachability>() is null)
        {
            world.Services.Set<IReachability>(new DesktopReachability());
        }

        if (world.Services.Get<IUrlOpener>() is null)
        {
            world.Services.Set<IUrlOpener>(new DesktopUrlOpener(world.Log));
        }

        if (world.Services.Get<IVideoDecoder>() is null)
        {
            var decoder = new FfmpegVideoDecoder(world.Log, new VideoDecodeOptions { Sound = sound });
            world.Services.Set<IVideoDecoder>(decoder);
            world.Services.Set(decoder);
        }
    }

    /// <summary>
    /// At the end of a session: ends the transfers still running, so none leaves a temporary file behind,
    /// and the videos still playing with their decoders and sound players.
    /// </summary>
    public static void Shutdown(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Services.Get<HttpFileDownloader>()?.Dispose();
        world.Services.Get<FfmpegVideoDecoder>()?.Dispose();
    }
}
