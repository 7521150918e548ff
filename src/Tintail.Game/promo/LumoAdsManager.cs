using LumoAds.Core;

namespace LumoAds;

/// <summary>
/// Owns the promotion cache. On start it builds the list of promotions from the cached catalogue,
/// offers one full-screen promotion from it, and then, when online, syncs the catalogue and fetches the
/// videos it lacks; what a sync brings is used from the next start on. The first instance is kept across
/// scene loads; a later copy discards itself.
/// <para>
/// Transfers go through the host's downloader, which replaces a file only once its whole body arrived
/// with a success status and passed a check: a catalogue must read as one (and fit
/// <see cref="AdsData.MaxCatalogueBytes"/>), a video must be one the host's decoder can play. So a
/// failed, cut or bogus catalogue keeps the cached one, and such a video never counts as cached and is
/// fetched again at the next start. What an interrupted run left half downloaded is removed at start,
/// and at most <see cref="AdsData.MaxVideoFetches"/> videos download at once.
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

    // Video downloads in flight.
    private int _videoFetches;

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

        RemoveLeftovers();
        InitializeAdsFromCache();
        ShowFullscreenAd(true);
        SyncAds();
    }

    /// <summary>Removes the temporary files of transfers a crash or a kill cut short in an earlier run.</summary>
    private void RemoveLeftovers()
    {
        var root = AdsData.LumoAdsRootDirIn(World);
        if (root.Length == 0 || World.Services.Get<IWebRequests>() is not { } web)
        {
            return;
        }

        var removed = web.RemoveLeftovers(root);
        if (removed > 0)
        {
            World.Log.Info($"Promotions: removed {removed} unfinished download(s) an earlier run left in {root}.");
        }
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

        // A catalogue that cannot be read or is over the limit reads as one that does not map, so the
        // caller lists nothing and says so.
        string text;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > AdsData.MaxCatalogueBytes)
            {
                World.Log.Warn($"The cached promotion catalogue {path} is {length} bytes, over the limit of {AdsData.MaxCatalogueBytes} bytes; it is not read.");
                text = "";
            }
            else
            {
                text = File.ReadAllText(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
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
        var rules = new DownloadRules { MaxBytes = AdsData.MaxCatalogueBytes, Check = CheckCatalogue };
        var request = World.Services.Require<IWebRequests>().GetToFile(AdsData.ServerIn(World).WebApi, AdsData.JsonFilePathIn(World), rules);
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

            var toFetch = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in catalogue.AdsList)
            {
                if (AdsData.IsPlainFileName(entry?.videoname) && !CheckFileIsExsistInDevice(entry!.videoname!, true))
                {
                    toFetch.Add(entry.videoname!);
                }
            }

            if (toFetch.Count > AdsData.MaxVideoFetches)
            {
                World.Log.Info($"Promotions: {toFetch.Count} videos to fetch, at most {AdsData.MaxVideoFetches} at a time.");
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

        while (_videoFetches >= AdsData.MaxVideoFetches)
        {
            yield return Wait.Frame;
        }

        // Only a file the host's decoder can play counts as a cached video.
        var decoder = World.Services.Get<IVideoDecoder>();
        var rules = new DownloadRules { Check = decoder is null ? null : decoder.CheckFile };
        var url = AdsData.ServerIn(World).VideoFilePathApi + Uri.EscapeDataString(videoName!);
        var request = World.Services.Require<IWebRequests>().GetToFile(url, Path.Combine(AdsData.LumoAdsRootDirIn(World), videoName!), rules);
        _videoFetches++;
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
            _videoFetches--;
            request.Dispose();
        }
    }

    /// <summary>
    /// Whether a downloaded catalogue is one: a JSON array of objects whose members map (null when it is,
    /// else why not). Runs on the transfer's thread.
    /// </summary>
    internal static string? CheckCatalogue(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be read back ({ex.Message})";
        }

        try
        {
            using (var doc = System.Text.Json.JsonDocument.Parse(text))
            {
                if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array)
                {
                    return $"a catalogue is a JSON array, not {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}";
                }
            }

            JsonMapper.FromJson<JsonList>("{ \"AdsList\": " + text + "}");
            return null;
        }
        catch (System.Text.Json.JsonException ex)
        {
            return $"it is not a catalogue ({ex.Message})";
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
