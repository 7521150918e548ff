using LumoAds.Core;

namespace LumoAds;

/// <summary>
/// Owns the promotion cache. On start it builds the list of promotions from the cached catalogue,
/// offers one full-screen promotion from it, and then, when online, syncs the catalogue and fetches the
/// videos it lacks; what a sync brings is used from the next start on. The first instance is kept across
/// scene loads; a later copy discards itself.
/// <para>
/// Transfers go through the host's downloader, which replaces a file only once its whole body arrived
/// with a success status: a failed catalogue request keeps the cached catalogue, and a failed or cut
/// video download never counts as cached.
/// </para>
/// </summary>
public sealed partial class LumoAdsManager : Component
{
    private static readonly PerWorld<LumoAdsManager?> Instances = new(static _ => null);

    /// <summary>The running world's kept promotion manager; null when no world runs on this thread.</summary>
    public static LumoAdsManager? Instance
    {
        get => World.Running is { } world ? Instances[world] : null;
        set => Instances[World.RequireRunning("LumoAdsManager.Instance")] = value;
    }

    public SceneObject? fullscreenAdTemplate;

    public SceneObject? smallscreenAdTemplate;

    public List<AdsDetails> adsDetails = [];

    // Video names asked for in this run: two entries naming one video fetch it once.
    private readonly HashSet<string> _requestedVideos = new(StringComparer.Ordinal);

    /// <summary>The kept promotion manager of <paramref name="world"/>, for code that knows its world.</summary>
    public static LumoAdsManager? InstanceIn(World world) => Instances[world];

    protected override void OnCreate()
    {
        if (Instances[World] is not { } kept || kept.Object.IsDestroyed)
        {
            Instances[World] = this;
            World.KeepAcrossScenes(Object);
        }
        else
        {
            World.Destroy(Object);
        }
    }

    protected override void OnStart()
    {
        if (Instances[World] != this)
        {
            return;
        }

        InitializeAdsFromCache();
        ShowFullscreenAd(true);
        SyncAds();
    }

    protected override void OnDestroy()
    {
        if (Instances[World] == this)
        {
            Instances[World] = null;
        }
    }

    /// <summary>Builds <see cref="adsDetails"/> from the cached catalogue; without one the list stays as authored.</summary>
    public void InitializeAdsFromCache()
    {
        var text = GetJsonFileFromCache();
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        adsDetails = [];
        var catalogue = ReadCatalogue(text, "the cached promotion catalogue", "no promotions this run");
        if (catalogue?.AdsList is null)
        {
            return;
        }

        foreach (var entry in catalogue.AdsList)
        {
            if (entry is not null)
            {
                adsDetails.Add(new AdsDetails(entry.gametitle, entry.androidid, entry.iosid, GetFilePathInDevice(entry.videoname)));
            }
        }
    }

    /// <summary>The cached catalogue wrapped as an object with one member "AdsList"; empty when there is no cached catalogue.</summary>
    public string GetJsonFileFromCache()
    {
        var path = AdsData.JsonFilePathIn(World);
        if (path.Length == 0 || !File.Exists(path))
        {
            return "";
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Read as a catalogue that does not map, so the caller logs it once and lists nothing.
            World.Log.Warn($"The cached promotion catalogue {path} cannot be read ({ex.Message}).");
            text = "";
        }

        return "{ \"AdsList\": " + text + "}";
    }

    /// <summary>Whether a file exists: <paramref name="path"/> is a name in the promotion directory when <paramref name="isFileName"/>, else a full path.</summary>
    public bool CheckFileIsExsistInDevice(string path, bool isFileName)
    {
        if (!isFileName)
        {
            return !string.IsNullOrEmpty(path) && File.Exists(path);
        }

        var root = AdsData.LumoAdsRootDirIn(World);
        return root.Length > 0 && AdsData.IsPlainFileName(path) && File.Exists(Path.Combine(root, path));
    }

    /// <summary>The full path of a cached file in the promotion directory; empty when it is not there or the name is not a plain file name.</summary>
    public string GetFilePathInDevice(string? fileName) =>
        fileName is not null && CheckFileIsExsistInDevice(fileName, true) ? Path.Combine(AdsData.LumoAdsRootDirIn(World), fileName) : "";

    /// <summary>Starts the catalogue sync when the device is online and a server and a data folder are configured.</summary>
    public void SyncAds()
    {
        if (!Network.IsOnline(World))
        {
            return;
        }

        var server = AdsData.ServerIn(World);
        if (server.BaseAddress.Length == 0)
        {
            World.Log.Info(server.Problem is { } problem
                ? $"Promotions: {problem}; the catalogue is not synced."
                : "Promotions: no promotion server is configured; the catalogue is not synced.");
            return;
        }

        if (AdsData.LumoAdsRootDirIn(World).Length == 0)
        {
            World.Log.Info("Promotions: no persistent data folder; the catalogue is not synced.");
            return;
        }

        if (World.Services.Get<IWebRequests>() is null)
        {
            World.Log.Info("Promotions: this host makes no web requests; the catalogue is not synced.");
            return;
        }

        StartRoutine(SyncJsonFile());
    }

    /// <summary>Fetches the catalogue into the cache and, when that worked, starts a fetch for every video it names.</summary>
    public IEnumerator<Wait> SyncJsonFile()
    {
        var request = World.Services.Require<IWebRequests>().GetToFile(AdsData.ServerIn(World).WebApi, AdsData.JsonFilePathIn(World));
        try
        {
            yield return Wait.For(request);
            if (request.IsNetworkError || request.IsHttpError)
            {
                World.Log.Warn($"Promotion catalogue sync failed ({request.Error}); the cached catalogue is kept.");
                yield break;
            }

            var text = GetJsonFileFromCache();
            if (text.Length == 0)
            {
                yield break;
            }

            var catalogue = ReadCatalogue(text, "the promotion catalogue from the server", "no videos are fetched");
            if (catalogue?.AdsList is null)
            {
                yield break;
            }

            foreach (var entry in catalogue.AdsList)
            {
                StartRoutine(DownloadFromAPI(entry?.videoname));
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Fetches one video into the promotion directory unless it is cached, already asked for, or not a plain file name.</summary>
    public IEnumerator<Wait> DownloadFromAPI(string? videoName)
    {
        if (!AdsData.IsPlainFileName(videoName))
        {
            World.Log.Warn($"Promotion video name \"{videoName}\" is not a plain file name; it is not fetched.");
            yield break;
        }

        if (CheckFileIsExsistInDevice(videoName!, true) || !_requestedVideos.Add(videoName!))
        {
            yield break;
        }

        var url = AdsData.ServerIn(World).VideoFilePathApi + Uri.EscapeDataString(videoName!);
        var request = World.Services.Require<IWebRequests>().GetToFile(url, Path.Combine(AdsData.LumoAdsRootDirIn(World), videoName!));
        try
        {
            yield return Wait.For(request);
            if (request.IsNetworkError || request.IsHttpError)
            {
                World.Log.Warn($"Promotion video {videoName} was not fetched ({request.Error}); it is tried again at the next start.");
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    private JsonList? ReadCatalogue(string wrapped, string what, string consequence)
    {
        try
        {
            return JsonMapper.FromJson<JsonList>(wrapped);
        }
        catch (System.Text.Json.JsonException ex)
        {
            World.Log.Warn($"Promotions: {what} is unreadable ({ex.Message}); {consequence}.");
            return null;
        }
    }
}
