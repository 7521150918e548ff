namespace Tintail.Engine;

/// <summary>
/// Scenes from <c>scenes/&lt;Name&gt;.jsonc</c> under the library's content root, built a few objects per
/// frame so that a loading bar moves. A broken file fails the load with a <see cref="ContentException"/>
/// (file, line, field); the scene manager logs it and keeps the scene it had.
/// </summary>
/// <remarks>
/// A load is paced by work unless told otherwise: a step (one a frame, in an asynchronous load) after every
/// <see cref="ObjectsPerStep"/> objects and after each template named by a field, so a run with a fixed
/// frame time loads a scene in the same frames on every machine, however fast or busy (headless runs,
/// tests, replays). The window paces by the clock instead (<see cref="PaceByClock"/>): each step ends once
/// it has taken <see cref="WindowStepBudget"/>, so its frames stay smooth on a slow machine and a fast one
/// loads in fewer frames.
/// </remarks>
public sealed class ContentSceneProvider(ContentLibrary library) : ISceneProvider
{
    /// <summary>The objects of one step of a load paced by work.</summary>
    public const int WorkPerStep = 64;

    /// <summary>The time a step of the window's loads may take.</summary>
    public static readonly TimeSpan WindowStepBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>The library whose <c>scenes/</c> folder the scenes come from.</summary>
    public ContentLibrary Library { get; } = library;

    /// <summary>Objects built in a step paced by work; with a <see cref="StepBudget"/>, the objects built between two looks at the clock.</summary>
    public int ObjectsPerStep { get; set; } = WorkPerStep;

    /// <summary>
    /// Time a step may take before the load waits for the next frame. Zero (the default): no clock, a step
    /// after every <see cref="ObjectsPerStep"/> objects and after each template.
    /// </summary>
    public TimeSpan StepBudget { get; set; } = TimeSpan.Zero;

    /// <summary>True when there is a scene file for <paramref name="sceneName"/>, a plain name (no folder or "..").</summary>
    public bool Has(string sceneName) => Library.HasScene(sceneName);

    /// <summary>The scenes there are files for, by name.</summary>
    public IReadOnlyList<string> SceneNames() => Library.SceneNames();

    /// <summary>Paces loads as the window does: steps of <see cref="WindowStepBudget"/>, the clock read every 8 objects.</summary>
    public void PaceByClock()
    {
        StepBudget = WindowStepBudget;
        ObjectsPerStep = 8;
    }

    /// <summary>
    /// Builds the scene's detached roots into <paramref name="roots"/>, one step per move of the enumerator, each
    /// yielding the fraction done. Nothing is read until the first move.
    /// </summary>
    /// <exception cref="ContentException">From a move: there is no such scene, or its file (or a template it names) is broken.</exception>
    public IEnumerator<float> Build(string sceneName, List<SceneObject> roots) =>
        Library.BuildScene(sceneName, roots, ObjectsPerStep, StepBudget).GetEnumerator();
}
