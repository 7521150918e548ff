/// <summary>The kind of path an obstacle was authored with; informative only (the set-up's <c>PathsEnum</c> chooses).</summary>
public enum State
{
    TwoPoint = 0,
    Plygon = 1,
    Circle = 2,
}

/// <summary>
/// The motion core of an obstacle that travels along a path: it owns one path object per kind of path,
/// which <see cref="ScrMoveInPathsManagerHelper"/> on the same object initialises and steps.
/// </summary>
/// <remarks>
/// The set-up writes into these path objects in its own creation callback, so they must exist before it
/// runs. They are built when the component is constructed (and the type runs early in every phase besides),
/// so no activation order can reach the set-up first.
/// </remarks>
[ExecutionOrder(-100)]
public sealed class ScrMoveInPathHelper : Component
{
    [NotAuthored]
    public TwoPointClass TwoPonit = new();

    [NotAuthored]
    public MultiPointClass MultiPonit = new();

    [NotAuthored]
    public CircularPathClass CircularPath = new();

    [NotAuthored]
    public SpiralPathClass SpiralPath = new();

    public State Paths;
}
