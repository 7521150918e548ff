using Xunit.Sdk;

namespace Tintail.TestKit;

/// <summary>
/// A world played as a test plays it: frames of a fixed length (1/60 s unless said otherwise), input
/// from a <see cref="FakeInput"/> or from a script, and what a player would see: objects by path,
/// texts, sounds, log lines.
/// </summary>
public partial class Play : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly FakeInput? _input;

    /// <summary>Plays <paramref name="world"/> with <paramref name="input"/>, or with a new <see cref="FakeInput"/>.</summary>
    public Play(World world, IInputSource? input = null)
    {
        World = world;
        _input = input is null ? new FakeInput() : input as FakeInput;
        world.Input.Source = input ?? _input;
    }

    public World World { get; }

    /// <summary>The fake pointer and keys this play reads.</summary>
    public FakeInput Input => _input ?? throw new InvalidOperationException("this play reads its input from a script, not from the fake pointer");

    /// <summary>A world that fails a test on any error in a component callback.</summary>
    public static World NewWorld(ulong seed = 1, string? dataDir = null, ISettingsStore? settings = null) =>
        new(new WorldOptions { ThrowOnCallbackError = true, Seed = seed, DataDir = dataDir, Settings = settings });

    public void Step(int frames = 1, float dt = Dt) => World.StepFrames(frames, dt);

    /// <summary>Steps the frames that cover <paramref name="seconds"/>.</summary>
    public void StepSeconds(float seconds, float dt = Dt) => Step((int)MathF.Ceiling((seconds / dt) - 1e-4f), dt);

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames; returns the frames stepped.</summary>
    public int StepUntil(Func<bool> done, int limit = 5000, float dt = Dt)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done())
            {
                return i;
            }

            World.Step(dt);
        }

        return done() ? limit : throw new XunitException($"the condition was not reached within {limit} frames (frame {World.Clock.Frame})");
    }

    /// <summary>
    /// Steps frames of <paramref name="dt"/> (none, so the game's clock stands still) until
    /// <paramref name="done"/> holds, for work another thread finishes (a decoder, a download): what the
    /// game shows then does not depend on how fast the machine is. Returns the bytes those frames allocated
    /// on this thread; fails, naming <paramref name="what"/>, after <paramref name="limit"/> of real time.
    /// </summary>
    public long AwaitWork(Func<bool> done, string what, float dt = 0f, TimeSpan? limit = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        long bytes = 0;
        Eventually.True(
            () =>
            {
                if (done())
                {
                    return true;
                }

                bytes += StepMeasured(dt);
                return done();
            },
            what,
            limit);
        return bytes;
    }

    /// <summary>Steps one frame and returns the bytes it allocated on this thread.</summary>
    public long StepMeasured(float dt = Dt)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        World.Step(dt);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Whether the frame just stepped wrote a log line.</summary>
    public bool FrameLogged => World.Log.Lines.Count > 0 && World.Log.Lines[^1].Frame == World.Clock.Frame;

    /// <summary>The bytes <paramref name="run"/> allocates on this thread.</summary>
    public static long BytesAllocatedBy(Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        var before = GC.GetAllocatedBytesForCurrentThread();
        run();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    public SceneObject Find(string path) => World.FindPath(path) ?? throw new XunitException($"no object at {path}");

    public T Get<T>(string path)
        where T : Component => Find(path).Get<T>() ?? throw new XunitException($"{path} has no {typeof(T).Name}");

    /// <summary>The text of the label at <paramref name="path"/>.</summary>
    public string Text(string path) => Get<Label>(path).Text;

    /// <summary>The names of the clips played so far, in order.</summary>
    public IEnumerable<string> Sounds => World.Audio.Played.Select(s => s.Clip);

    /// <summary>The log's lines that contain <paramref name="fragment"/> (all of them without one).</summary>
    public List<string> LogLines(string fragment = "") =>
        World.Log.Lines.Where(l => l.Text.Contains(fragment, StringComparison.Ordinal)).Select(l => l.Text).ToList();

    public int LogCount(string fragment) => World.Log.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>A tap (down and up within one frame) at the centre of a UI element, then that frame.</summary>
    public void Tap(string path) => Tap(Find(path));

    public void Tap(SceneObject element)
    {
        Input.Tap(ScreenCentre(element));
        Step();
    }

    /// <summary>A click (down in one frame, up in the next) at the centre of a UI element, then those frames.</summary>
    public void Click(string path) => Click(Find(path));

    public void Click(SceneObject element)
    {
        Input.Click(ScreenCentre(element));
        Step(2);
    }

    /// <summary>Where a UI element is drawn now: the centre of its screen rectangle.</summary>
    public Vec2 ScreenCentre(SceneObject element)
    {
        ArgumentNullException.ThrowIfNull(element);
        World.Ui.Layout(World.Input.ScreenSize);
        return (World.Ui.RectOf(element) ?? throw new XunitException($"{element.Path} is not laid out")).Center;
    }

    public void Dispose()
    {
        Dispose(disposing: true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            EndSession();
        }
    }

    /// <summary>Ends what the play started beyond the world (a game session's services); nothing here.</summary>
    partial void EndSession();
}

/// <summary>Steps for a world driven without a <see cref="Play"/>.</summary>
public static class WorldSteps
{
    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public static void StepFrames(this World world, int frames, float dt = Play.Dt)
    {
        ArgumentNullException.ThrowIfNull(world);
        for (var i = 0; i < frames; i++)
        {
            world.Step(dt);
        }
    }
}
