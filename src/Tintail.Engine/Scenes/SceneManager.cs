namespace Tintail.Engine;

/// <summary>Builds the root objects of a named scene, detached, in steps.</summary>
public interface ISceneProvider
{
    /// <summary>True when <paramref name="sceneName"/> can be built. Must not throw.</summary>
    bool Has(string sceneName);

    /// <summary>
    /// Builds the scene's roots into <paramref name="roots"/> (no callbacks run yet), yielding the fraction
    /// done (0..1) after each step so that a load can spread over frames. Throws on broken content.
    /// </summary>
    IEnumerator<float> Build(string sceneName, List<SceneObject> roots);
}

/// <summary>An asynchronous scene load: progress 0..0.9 while building, done once the scene replaced the old one.</summary>
public sealed class SceneLoad : IPending
{
    internal SceneLoad(string name, int index)
    {
        Name = name;
        Index = index;
    }

    /// <summary>The scene being loaded ("#N" for a build index that names none).</summary>
    public string Name { get; }

    /// <summary>The scene's build index, or -1 when it is not in the build list.</summary>
    public int Index { get; }

    /// <summary>0 to 0.9 while the scene is built; 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the load finished: the new scene took over, or it failed (see <see cref="Error"/>).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, if it did (the old scene then stays).</summary>
    public string? Error { get; internal set; }

    internal IEnumerator<float>? Builder;
    internal readonly List<SceneObject> Roots = [];
}

/// <summary>The state of the scene-fade transition, for the host to draw.</summary>
public sealed class SceneFade
{
    internal enum Phase
    {
        Idle,
        Out,
        Loading,
        In,
    }

    internal Phase State;
    internal string Target = "";
    internal float Speed = 1f;

    /// <summary>The fade colour; <see cref="Alpha"/> is how much of it covers the screen.</summary>
    public Rgba Colour { get; internal set; } = Rgba.Black;

    /// <summary>How much of the screen the fade colour covers: 0 clear, 1 covered.</summary>
    public float Alpha { get; internal set; }

    /// <summary>True while a fade runs: fading out, loading behind the covered screen, or fading in.</summary>
    public bool IsActive => State != Phase.Idle;
}

/// <summary>
/// Scenes by name and build index, loaded from an <see cref="ISceneProvider"/>. Loading a scene
/// destroys every live object that does not survive scene changes, then activates the new roots as one
/// batch (so execution orders hold across the whole scene).
/// </summary>
public sealed class SceneManager
{
    /// <summary>Seconds a fade takes each way at speed multiplier 1.</summary>
    public const float FadeSeconds = 0.5f;

    private readonly World _world;
    private readonly List<SceneLoad> _loads = [];
    private string? _pendingSync;
    private SceneLoad? _fadeLoad;

    internal SceneManager(World world) => _world = world;

    /// <summary>Scene names by build index.</summary>
    public IReadOnlyList<string> BuildList { get; set; } = ["Menu", "Game"];

    /// <summary>Where scenes come from; without one every load fails with "no scene named".</summary>
    public ISceneProvider? Provider { get; set; }

    /// <summary>The scene now loaded, or null before the first load.</summary>
    public string? ActiveName { get; private set; }

    /// <summary>The build index of the loaded scene; -1 before the first load or when it is not in <see cref="BuildList"/>.</summary>
    public int ActiveIndex => ActiveName is null ? -1 : IndexOf(ActiveName);

    /// <summary>How many scene loads have completed.</summary>
    public int LoadCount { get; private set; }

    /// <summary>The fade transition's state, for the host to draw over the picture.</summary>
    public SceneFade Fade { get; } = new();

    /// <summary>Raised after a scene replaced the previous one (its roots have run creation and enable).</summary>
    public event Action<string>? Loaded;

    /// <summary>The build index of <paramref name="name"/> (exact match), or -1.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < BuildList.Count; i++)
        {
            if (BuildList[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Loads a scene by name at the end of this frame, all at once.</summary>
    public void Load(string name) => _pendingSync = name;

    /// <summary>Loads a scene right now (for hosts and tests; not from inside callbacks).</summary>
    public bool LoadNow(string name)
    {
        using var running = _world.Enter();
        var load = new SceneLoad(name, IndexOf(name));
        if (!Prepare(load))
        {
            return false;
        }

        while (Advance(load, int.MaxValue))
        {
        }

        return load.Error is null && Activate(load);
    }

    /// <summary>Starts building the scene with build index <paramref name="index"/> over the coming frames.</summary>
    public SceneLoad LoadAsync(int index)
    {
        if (index < 0 || index >= BuildList.Count)
        {
            var bad = new SceneLoad($"#{index}", index) { Error = $"no scene has build index {index}", IsDone = true };
            _world.Log.Error($"Scene load: {bad.Error} (the build list has {BuildList.Count}).");
            return bad;
        }

        return LoadAsync(BuildList[index]);
    }

    /// <summary>
    /// Starts building <paramref name="name"/>, one step at the end of each frame; once built, it replaces the
    /// current scene at the end of that frame. An unknown or broken scene gives a load that is done, with an
    /// <see cref="SceneLoad.Error"/> logged, and the current scene stays.
    /// </summary>
    public SceneLoad LoadAsync(string name)
    {
        var load = new SceneLoad(name, IndexOf(name));
        if (Prepare(load))
        {
            _loads.Add(load);
        }

        return load;
    }

    /// <summary>
    /// Fades the screen to <paramref name="colour"/>, loads <paramref name="scene"/> in steps while the screen
    /// is covered, and fades back in; <paramref name="speed"/> multiplies the fade rate.
    /// </summary>
    public void FadeTo(string scene, Rgba colour, float speed)
    {
        Fade.Target = scene;
        Fade.Colour = colour;
        Fade.Speed = speed > 0f ? speed : 1f;
        if (Fade.State is SceneFade.Phase.Idle or SceneFade.Phase.In)
        {
            Fade.State = SceneFade.Phase.Out;
        }
    }

    private bool Prepare(SceneLoad load)
    {
        if (Provider is null || !Provider.Has(load.Name))
        {
            load.Error = $"no scene named \"{load.Name}\"";
            load.IsDone = true;
            _world.Log.Error($"Scene load: {load.Error}.");
            return false;
        }

        try
        {
            load.Builder = Provider.Build(load.Name, load.Roots);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail(load, ex);
            return false;
        }

        return true;
    }

    /// <summary>One building step; false when the builder has finished (or failed).</summary>
    private bool Advance(SceneLoad load, int steps)
    {
        try
        {
            for (var i = 0; i < steps; i++)
            {
                if (!load.Builder!.MoveNext())
                {
                    load.Progress = 0.9f;
                    return false;
                }

                load.Progress = Math.Clamp(load.Builder.Current, 0f, 1f) * 0.9f;
            }

            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail(load, ex);
            return false;
        }
    }

    private void Fail(SceneLoad load, Exception ex)
    {
        load.Error = ex.Message;
        load.IsDone = true;
        _world.Log.Error($"Scene load of \"{load.Name}\" failed: {ex.Message}");
    }

    private bool Activate(SceneLoad load)
    {
        using var running = _world.Enter();
        _world.ResetForSceneChange();
        ActiveName = load.Name;
        _world.AddScene(load.Roots);
        load.Progress = 1f;
        load.IsDone = true;
        LoadCount++;
        Loaded?.Invoke(load.Name);
        return true;
    }

    internal void EndOfFrame()
    {
        if (_pendingSync is { } name)
        {
            _pendingSync = null;
            LoadNow(name);
        }

        for (var i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (load.Error is null && !Advance(load, 1) && load.Error is null)
            {
                Activate(load);
            }
        }

        _loads.RemoveAll(static l => l.IsDone);
        StepFade();
    }

    private void StepFade()
    {
        // The frame's own length: a fade that leaves a paused scene runs while game time stands still.
        var dt = _world.Clock.RealDt;
        var rate = dt > 0f ? dt / FadeSeconds * Fade.Speed : 0f;
        switch (Fade.State)
        {
            case SceneFade.Phase.Out:
                Fade.Alpha = Math.Min(1f, Fade.Alpha + rate);
                if (Fade.Alpha >= 1f)
                {
                    Fade.State = SceneFade.Phase.Loading;
                }

                break;
            case SceneFade.Phase.Loading:
                // Behind the covered screen the scene is built in steps, one a frame, so that no frame of
                // the switch is long; the fade back in starts in the frame the new scene took over.
                _fadeLoad ??= LoadAsync(Fade.Target);
                if (_fadeLoad.IsDone)
                {
                    _fadeLoad = null;
                    Fade.State = SceneFade.Phase.In;
                }

                break;
            case SceneFade.Phase.In:
                Fade.Alpha = Math.Max(0f, Fade.Alpha - rate);
                if (Fade.Alpha <= 0f)
                {
                    Fade.State = SceneFade.Phase.Idle;
                }

                break;
        }
    }
}
