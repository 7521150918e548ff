/*
 * Gives ad tests one world whose remote settings, two ad networks and analytics are fakes that
 * record calls. The fakes hold no logic of their own: a test fills in values and readiness, runs
 * the code, then raises the callbacks the real service would have sent. Both networks write to a
 * single list of shows, so the order across them can be checked. The manager under test finds the
 * fakes through the world's services, which the constructor fills before any manager is added.
 */
using LumoConfig;
using LumoMonetization;
using Tintail.Game;

namespace Tintail.Game.Tests;

/// <summary>Fake platform services for the ad, rate and analytics layers, all in one world.</summary>
internal sealed class AdsWorld : Play
{
    public AdsWorld(ulong seed = 1)
        : base(NewWorld(seed))
    {
        // Property initialisers run before the constructor body, so the fakes and the list already
        // exist here.
        World.Services.Set<IRemoteSettings>(Remote);
        World.Services.Set<IVideoAdNetwork>(Video);
        World.Services.Set<ISecondAdNetwork>(Second);
        World.Services.Set<IAnalyticsService>(Analytics);
        // Replaces each network's own list with the shared one; without this, shows would not
        // appear in this world's list.
        Video.Shows = Shows;
        Second.Shows = Shows;
    }

    public FakeRemoteSettings Remote { get; } = new();

    public FakeVideoNetwork Video { get; } = new();

    public FakeSecondNetwork Second { get; } = new();

    public FakeAnalytics Analytics { get; } = new();

    /// <summary>Every ad shown, by either network: "kolvo video", "pavo 3849..._...".</summary>
    public List<string> Shows { get; } = [];

    public MonetizationManager AddManager(string name = "Ads")
    {
        // The component is attached while the object is still outside the world, and adding the
        // object brings both in together. No step is run, so the caller must step before expecting
        // start to have happened.
        var o = new SceneObject(name);
        var m = o.Add<MonetizationManager>();
        World.Add(o);
        return m;
    }
}

internal sealed class FakeRemoteSettings : IRemoteSettings
{
    public Dictionary<string, object> Values { get; } = [];

    /// <summary>
    /// An event without handlers is null, which counts as 0.
    /// </summary>
    public int HandlerCount => Updated?.GetInvocationList().Length ?? 0;

    public event Action? Updated;

    public bool GetBool(string key, bool defaultValue) => Values.TryGetValue(key, out var v) && v is bool b ? b : defaultValue;

    /// <summary>
    /// The stored type must match exactly: a long or a string under this key gives the default,
    /// just as a missing key does.
    /// </summary>
    public int GetInt(string key, int defaultValue) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue) => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    /// <summary>
    /// Changing Values tells nobody; handlers hear of it when a test calls this.
    /// </summary>
    public void RaiseUpdated() => Updated?.Invoke();
}

internal sealed class FakeVideoNetwork : IVideoAdNetwork
{
    /// <summary>
    /// Showing an ad does not take its placement out, so it stays ready until the test removes it.
    /// </summary>
    public HashSet<string> Ready { get; } = [];

    public List<(string GameId, bool TestMode)> Initialized { get; } = [];

    public List<string> Shows { get; set; } = [];

    /// <summary>The finish callback of the last show, to be answered by the test.</summary>
    public Action<VideoAdShowResult>? LastFinish { get; private set; }

    public void Initialize(string gameId, bool testMode) => Initialized.Add((gameId, testMode));

    public bool IsReady(string placementId) => Ready.Contains(placementId);

    /// <summary>
    /// Content is handed out whether or not the placement is ready, so a show without a readiness
    /// check would be recorded and noticed.
    /// </summary>
    public IVideoAdContent GetPlacementContent(string placementId) => new Content(this, placementId);

    private sealed class Content(FakeVideoNetwork network, string placementId) : IVideoAdContent
    {
        public string PlacementId => placementId;

        public void Show(Action<VideoAdShowResult>? finished = null)
        {
            network.Shows.Add("kolvo " + placementId);
            // Each show overwrites the last callback, with null if none was passed, so a test must
            // answer one show before the next.
            network.LastFinish = finished;
        }
    }
}

internal sealed class FakeSecondNetwork : ISecondAdNetwork
{
    /// <summary>
    /// Kept in order of creation and never shortened, so replaced and disposed ads can still be
    /// inspected.
    /// </summary>
    public List<FakeAd> Ads { get; } = [];

    public List<string> Shows { get; set; } = [];

    /// <summary>
    /// Throws when no ad has been created yet.
    /// </summary>
    public FakeAd Latest => Ads[^1];

    /// <summary>
    /// Sums over all ads ever made, so a load on an ad since replaced still counts.
    /// </summary>
    public int Loads
    {
        get
        {
            var n = 0;
            foreach (var a in Ads)
            {
                n += a.Loads;
            }

            return n;
        }
    }

    public ISecondNetworkAd CreateInterstitial(string placementId) => Make(placementId, SecondNetworkAdKind.Interstitial);

    public ISecondNetworkAd CreateRewardedVideo(string placementId) => Make(placementId, SecondNetworkAdKind.RewardedVideo);

    private FakeAd Make(string placementId, SecondNetworkAdKind kind)
    {
        // Creating an ad does not load it; its count stays 0 until the code under test calls Load.
        var ad = new FakeAd(this, placementId, kind);
        Ads.Add(ad);
        return ad;
    }
}

internal sealed class FakeAd(FakeSecondNetwork network, string placementId, SecondNetworkAdKind kind) : ISecondNetworkAd
{
    public string PlacementId => placementId;

    public SecondNetworkAdKind Kind => kind;

    /// <summary>
    /// Null until the code under test sets it. Tests invoke the callbacks with a null-forgiving
    /// mark, so one that was never hooked up fails the test at once.
    /// </summary>
    public Action? DidLoad { get; set; }

    public Action<string>? DidFail { get; set; }

    public Action? WillLogImpression { get; set; }

    public Action? DidClick { get; set; }

    public Action? DidClose { get; set; }

    public Action? ActivityDestroyed { get; set; }

    public SceneObject? RegisteredWith { get; private set; }

    public int Loads { get; private set; }

    public bool Disposed { get; private set; }

    public void Register(SceneObject owner) => RegisteredWith = owner;

    /// <summary>
    /// Counts the call and leaves the outcome to the test, which raises DidLoad or DidFail when it
    /// chooses. That makes pending and overtaken loads possible.
    /// </summary>
    public void Load() => Loads++;

    /// <summary>
    /// Reports success even if the ad never loaded, and raises neither impression nor close.
    /// </summary>
    public bool Show()
    {
        network.Shows.Add("pavo " + placementId);
        return true;
    }

    public void Dispose() => Disposed = true;
}

internal sealed class FakeAnalytics : IAnalyticsService
{
    public List<string> Events { get; } = [];

    public int Flushes { get; private set; }

    public void CustomEvent(string name) => Events.Add(name);

    public void Flush() => Flushes++;
}
