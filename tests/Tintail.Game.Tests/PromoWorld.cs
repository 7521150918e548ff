using LumoAds;
using LumoAds.Core;

namespace Tintail.Game.Tests;

/// <summary>A world with a data folder, a switchable connection, a URL opener and analytics, for the promotion components.</summary>
internal sealed class PromoWorld : Play
{
    private readonly TempFolder? _own;

    public PromoWorld(ulong seed = 1, bool online = true, string? dataDir = null)
        : this(seed, online, dataDir is null ? new TempFolder("tintail-promo-") : null, dataDir)
    {
    }

    private PromoWorld(ulong seed, bool online, TempFolder? own, string? dataDir)
        : base(NewWorld(seed, own?.Root ?? dataDir))
    {
        _own = own;
        Dir = World.DataDir!;
        Reach.Online = online;
        World.Services.Set<IReachability>(Reach);
        World.Services.Set<IUrlOpener>(Opener);
        World.Services.Set<IAnalyticsService>(Analytics);
        World.Services.Set<IVideoDecoder>(Videos);
        World.Settings.SetInt("LumoAdsPriority", 1);
    }

    public string Dir { get; }

    public string PromoDir => Path.Combine(Dir, "LumoAds");

    public FakeReachability Reach { get; } = new();

    public FakeUrlOpener Opener { get; } = new();

    public FakeAnalytics Analytics { get; } = new();

    public FakeVideoDecoder Videos { get; } = new();

    /// <summary>Writes the catalogue cache and a small file for each named video.</summary>
    public void Cache(string catalogue, params string[] videos)
    {
        Directory.CreateDirectory(PromoDir);
        File.WriteAllText(Path.Combine(PromoDir, "adsData.json"), catalogue);
        foreach (var v in videos)
        {
            File.WriteAllText(Path.Combine(PromoDir, v), "video " + v);
        }
    }

    /// <summary>A manager on a new scene object, with both view templates; its start runs in the next frame.</summary>
    public LumoAdsManager AddManager(List<AdsDetails>? authored = null, string name = "LumoAdsManager")
    {
        var m = World.Create(name).Add<LumoAdsManager>();
        m.fullscreenAdTemplate = PromoViews.Template("FullScreenAd");
        m.smallscreenAdTemplate = PromoViews.Template("SmallScreenAd");
        if (authored is not null)
        {
            m.adsDetails = authored;
        }

        return m;
    }

    /// <summary>The live promotion views, top-level and nested.</summary>
    public List<LumoAdsAction> Views() => World.FindAll<LumoAdsAction>().FindAll(a => !a.Object.IsDestroyed);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
        {
            _own?.Dispose();
        }
    }
}

internal sealed class FakeReachability : IReachability
{
    public bool Online { get; set; }

    public NetworkReachability Reachability => Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
}

internal sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>Records what players ask to play; every stream shows a new tiny picture each frame.</summary>
internal sealed class FakeVideoDecoder : IVideoDecoder
{
    public List<VideoOpenRequest> Opened { get; } = [];

    public IVideoStream Open(VideoOpenRequest request)
    {
        Opened.Add(request);
        return new Stream();
    }

    private sealed class Stream : IVideoStream
    {
        private readonly VideoFrame _frame = new(2, 2);

        public bool TryAdvance(double seconds, out VideoFrame? frame)
        {
            frame = _frame;
            return true;
        }

        public void Dispose()
        {
        }
    }
}
