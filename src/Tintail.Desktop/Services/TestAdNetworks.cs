using System.Globalization;
using Tintail.Engine;

namespace Tintail.Desktop.Services;

/// <summary>What the desktop test networks do: how long a load takes, how often it fills, how long an ad runs.</summary>
public sealed record TestAdSettings(float LoadDelay, float FillRate, float AdSeconds, bool AutoClose, ulong Seed)
{
    /// <summary>Seconds an ad must be on screen before the second network counts its impression.</summary>
    public const float ImpressionSeconds = 1f;

    internal string Describe() =>
        string.Create(CultureInfo.InvariantCulture, $"ads load after {LoadDelay:0.##} s with fill rate {FillRate * 100:0.#}%, run {AdSeconds:0.##} s");
}

/// <summary>
/// The desktop's video-ad network: a test network. Once initialised it loads each known placement after
/// the load delay (a no-fill retries after the same delay), shows a loaded ad as an in-window overlay and
/// reloads the placement once the ad is closed. Finish callbacks are delivered in its late frame step,
/// on the main thread. Like a real network it keeps its own time: loads go on while the game is paused.
/// </summary>
public sealed class TestVideoAdNetwork(World world, TestAdSettings settings, IReadOnlyList<string> placements, IReadOnlyCollection<string> rewardedPlacements)
    : IVideoAdNetwork, IRunsWhilePaused
{
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    private readonly List<Action> _deliveries = [];
    private readonly List<Action> _delivering = [];
    private readonly Rng _fill = new(settings.Seed);

    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        world.Log.Info($"Video-ad network: desktop test network, initialised for game {gameId} (test mode {(testMode ? "on" : "off")}); {settings.Describe()}.");
        foreach (var p in placements)
        {
            StartLoad(Get(p));
        }
    }

    public bool IsReady(string placementId) => IsInitialized && Get(placementId).State == PlacementState.Ready;

    public IVideoAdContent GetPlacementContent(string placementId) => new Content(this, placementId);

    public void Step(World world)
    {
        var now = world.Clock.RealTime;
        foreach (var p in _placements.Values)
        {
            if (p.State is PlacementState.Loading or PlacementState.NoFill && now >= p.DueAt)
            {
                if (_fill.Value() < settings.FillRate)
                {
                    p.State = PlacementState.Ready;
                }
                else
                {
                    p.State = PlacementState.NoFill;
                    p.DueAt = now + settings.LoadDelay;
                }
            }
        }

        if (_deliveries.Count > 0)
        {
            _delivering.AddRange(_deliveries);
            _deliveries.Clear();
            foreach (var d in _delivering)
            {
                d();
            }

            _delivering.Clear();
        }
    }

    private Placement Get(string id)
    {
        if (!_placements.TryGetValue(id, out var p))
        {
            p = new Placement(id);
            _placements[id] = p;
            if (IsInitialized)
            {
                StartLoad(p);
            }
        }

        return p;
    }

    private void StartLoad(Placement p)
    {
        p.State = PlacementState.Loading;
        p.DueAt = world.Clock.RealTime + settings.LoadDelay;
    }

    private void Show(string placementId, Action<VideoAdShowResult>? finished)
    {
        var p = Get(placementId);
        var kind = rewardedPlacements.Contains(placementId) ? "rewarded video" : "interstitial";
        if (p.State != PlacementState.Ready)
        {
            world.Log.Info($"Ad not shown: {kind} (video-ad network, placement {placementId}) is not ready.");
            if (finished is not null)
            {
                _deliveries.Add(() => finished(VideoAdShowResult.Failed));
            }

            return;
        }

        p.State = PlacementState.Showing;
        world.Log.Info($"Ad shown: {kind} (video-ad network, placement {placementId})");
        TestAdOverlay.Open(
            world,
            settings.AdSeconds,
            settings.AutoClose,
            watchedToEnd =>
            {
                var result = watchedToEnd ? VideoAdShowResult.Finished : VideoAdShowResult.Skipped;
                world.Log.Info($"Ad closed: {kind} (video-ad network, placement {placementId}), {(watchedToEnd ? "finished" : "skipped")}");
                StartLoad(p);
                if (finished is not null)
                {
                    _deliveries.Add(() => finished(result));
                }
            },
            clicked: null);
    }

    private enum PlacementState
    {
        Loading,
        NoFill,
        Ready,
        Showing,
    }

    private sealed class Placement(string id)
    {
        public string Id { get; } = id;

        public PlacementState State;

        public double DueAt;
    }

    private sealed class Content(TestVideoAdNetwork network, string placementId) : IVideoAdContent
    {
        public string PlacementId => placementId;

        public void Show(Action<VideoAdShowResult>? finished = null) => network.Show(placementId, finished);
    }
}

/// <summary>
/// The desktop's second ad network: a test network. Each ad object loads after the load delay, fills at
/// the fill rate (else reports "No fill"), shows once as an in-window overlay, counts its impression
/// after <see cref="TestAdSettings.ImpressionSeconds"/> on screen, and reports a click on the ad and its
/// close; it keeps its own time, so loads go on while the game is paused.
/// Notifications go out in the network's late frame step, through the scene object the ad is
/// registered with; none reach a disposed ad or one whose object is gone.
/// </summary>
public sealed class TestSecondAdNetwork(World world, TestAdSettings settings) : ISecondAdNetwork, IRunsWhilePaused
{
    private readonly List<Ad> _live = [];
    private readonly List<(Ad Ad, Action Call)> _deliveries = [];
    private readonly List<(Ad Ad, Action Call)> _delivering = [];
    private readonly Rng _fill = new(settings.Seed ^ 0x5EC0DUL);
    private bool _announced;

    internal World World => world;

    internal TestAdSettings Settings => settings;

    /// <summary>Ad objects created and not yet disposed.</summary>
    public int LiveAds => _live.Count;

    public ISecondNetworkAd CreateInterstitial(string placementId) => Create(placementId, SecondNetworkAdKind.Interstitial);

    public ISecondNetworkAd CreateRewardedVideo(string placementId) => Create(placementId, SecondNetworkAdKind.RewardedVideo);

    private Ad Create(string placementId, SecondNetworkAdKind kind)
    {
        if (!_announced)
        {
            _announced = true;
            world.Log.Info($"Second ad network: desktop test network; {settings.Describe()}.");
        }

        var ad = new Ad(this, placementId, kind);
        _live.Add(ad);
        return ad;
    }

    public void Step(World world)
    {
        var now = world.Clock.RealTime;
        for (var i = 0; i < _live.Count; i++)
        {
            var ad = _live[i];
            if (ad.State == AdState.Loading && now >= ad.DueAt)
            {
                if (_fill.Value() < settings.FillRate)
                {
                    ad.State = AdState.Loaded;
                    Deliver(ad, ad.DidLoad);
                }
                else
                {
                    ad.State = AdState.Failed;
                    var fail = ad.DidFail;
                    Deliver(ad, fail is null ? null : () => fail("No fill"));
                }
            }
            else if (ad.State == AdState.Showing && !ad.ImpressionLogged && now >= ad.ShownAt + TestAdSettings.ImpressionSeconds)
            {
                ad.ImpressionLogged = true;
                Deliver(ad, ad.WillLogImpression);
            }
        }

        if (_deliveries.Count > 0)
        {
            _delivering.AddRange(_deliveries);
            _deliveries.Clear();
            foreach (var (ad, call) in _delivering)
            {
                if (!ad.Disposed && ad.Owner is { IsAlive: true })
                {
                    call();
                }
            }

            _delivering.Clear();
        }
    }

    private void Deliver(Ad ad, Action? call)
    {
        if (call is not null)
        {
            _deliveries.Add((ad, call));
        }
    }

    private static string KindName(SecondNetworkAdKind kind) => kind == SecondNetworkAdKind.Interstitial ? "interstitial" : "rewarded video";

    private enum AdState
    {
        New,
        Loading,
        Loaded,
        Failed,
        Showing,
        Closed,
    }

    private sealed class Ad(TestSecondAdNetwork network, string placementId, SecondNetworkAdKind kind) : ISecondNetworkAd
    {
        private TestAdOverlay? _overlay;

        public string PlacementId => placementId;

        public SecondNetworkAdKind Kind => kind;

        public Action? DidLoad { get; set; }

        public Action<string>? DidFail { get; set; }

        public Action? WillLogImpression { get; set; }

        public Action? DidClick { get; set; }

        public Action? DidClose { get; set; }

        public Action? ActivityDestroyed { get; set; }

        public SceneObject? Owner { get; private set; }

        public AdState State { get; set; }

        public double DueAt { get; set; }

        public double ShownAt { get; private set; }

        public bool ImpressionLogged { get; set; }

        public bool Disposed { get; private set; }

        public void Register(SceneObject owner) => Owner = owner;

        public void Load()
        {
            if (Disposed || State == AdState.Showing)
            {
                return;
            }

            State = AdState.Loading;
            DueAt = network.World.Clock.RealTime + network.Settings.LoadDelay;
        }

        public bool Show()
        {
            if (Disposed || State != AdState.Loaded)
            {
                return false;
            }

            var w = network.World;
            var name = KindName(kind);
            State = AdState.Showing;
            ShownAt = w.Clock.RealTime;
            w.Log.Info($"Ad shown: {name} (second ad network, placement {placementId})");
            _overlay = TestAdOverlay.Open(
                w,
                network.Settings.AdSeconds,
                network.Settings.AutoClose,
                _ =>
                {
                    State = AdState.Closed;
                    _overlay = null;
                    w.Log.Info($"Ad closed: {name} (second ad network, placement {placementId})");
                    network.Deliver(this, DidClose);
                },
                () => network.Deliver(this, DidClick));
            return true;
        }

        public void Dispose()
        {
            if (Disposed)
            {
                return;
            }

            Disposed = true;
            _overlay?.Dismiss();
            _overlay = null;
            network._live.Remove(this);
        }
    }
}
