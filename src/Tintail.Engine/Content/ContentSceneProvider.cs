namespace Tintail.Engine;

/// <summary>
/// Scenes from <c>scenes/&lt;Name&gt;.jsonc</c> under the library's content root, built a few objects per
/// frame so that a loading bar moves. A broken file fails the load with a <see cref="ContentException"/>
/// (file, line, field); the scene manager logs it and keeps the scene it had.
/// </summary>
public sealed class ContentSceneProvider(ContentLibrary library) : ISceneProvider
{
    public ContentLibrary Library { get; } = library;

    /// <summary>Objects built between two looks at the clock.</summary>
    public int ObjectsPerStep { get; set; } = 8;

    /// <summary>
    /// Time a step may take before the load waits for the next frame (one step per frame in an
    /// asynchronous load): short enough for the frame to stay smooth, long enough that a big scene does
    /// not take hundreds of frames. Zero: a step after every <see cref="ObjectsPerStep"/> objects.
    /// </summary>
    public TimeSpan StepBudget { get; set; } = TimeSpan.FromMilliseconds(4);

    public bool Has(string sceneName) => Library.HasScene(sceneName);

    /// <summary>The scenes there are files for, by name.</summary>
    public IReadOnlyList<string> SceneNames() => Library.SceneNames();

    public IEnumerator<float> Build(string sceneName, List<SceneObject> roots) =>
        Library.BuildScene(sceneName, roots, ObjectsPerStep, StepBudget).GetEnumerator();
}
