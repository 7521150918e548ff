/// <summary>The kind of path an obstacle travels.</summary>
public enum Paths
{
    TwoPoints = 0,
    Polygon = 1,
    Circular = 2,
    Spiral = 3,
}

/// <summary>The axis normal to a plane, by the plane's number; informative only (<c>WhichVectorInt</c> chooses the plane).</summary>
public enum WhichVector
{
    Z = 0,
    Y = 1,
    X = 2,
}

/// <summary>A two-point shuttle's authored values: the first two points are used.</summary>
public sealed class TwoPointsValuesClass
{
    public List<Vec3> Points = [];
    public bool Linear;
}

/// <summary>A polygon walk's authored corners; the path object walks this very list.</summary>
public sealed class PolygonValuesClass
{
    public List<Vec3> Points = [];
    public bool Cycle;
}

/// <summary>A circle's or arc's authored values. <see cref="Angle"/> is in radians, <see cref="ArcLength"/> in degrees.</summary>
public sealed class CircularValuesClass
{
    public Vec3 CenterPosition;
    public float Radius;
    public float Angle;
    public bool Reverse;
    public float ArcLength;
    public bool IsArc;
    public WhichVector WhichVectorEnum;
    public int WhichVectorInt;
}

/// <summary>A spiral's authored values; <see cref="Reverse"/> is not read (a spiral always turns the same way).</summary>
public sealed class SpiralValuesClass
{
    public Vec3 CenterPosition;
    public float Radius;
    public float Angle;
    public bool Reverse;
    public WhichVector WhichVectorEnum;
    public int WhichVectorInt;
}

/// <summary>
/// Makes an obstacle travel along a path: on creation it initialises the chosen path object of the
/// <see cref="ScrMoveInPathHelper"/> on the same object from the authored record of that kind, and every
/// frame it steps it. The obstacle moves from its first frame.
/// </summary>
public sealed class ScrMoveInPathsManagerHelper : Component
{
    /// <summary>The object to move; empty means this component's own object.</summary>
    public SceneObject? Tr;
    public bool UseInBehavior;
    public Paths PathsEnum;
    public float Speed;
    public bool Loop;

    [NotAuthored]
    public ScrMoveInPathHelper? ScrMoveInPathHelperClassClone;
    public TwoPointsValuesClass TwoPointClassClone = new();
    public PolygonValuesClass PolygonClassClone = new();
    public CircularValuesClass CircularClassClone = new();
    public SpiralValuesClass SpiralClassClone = new();

    protected override void OnCreate()
    {
        Tr ??= Object;
        ScrMoveInPathHelperClassClone = GetComponent<ScrMoveInPathHelper>();
        PathsMethod();
    }

    protected override void OnTick()
    {
        var helper = ScrMoveInPathHelperClassClone;
        if (helper is null)
        {
            return;
        }

        switch (PathsEnum)
        {
            case Paths.TwoPoints:
                helper.TwoPonit.Step();
                break;
            case Paths.Polygon:
                helper.MultiPonit.Step();
                break;
            case Paths.Circular:
                helper.CircularPath.Step();
                break;
            case Paths.Spiral:
                helper.SpiralPath.Step();
                break;
        }
    }

    public void PathsMethod()
    {
        if (ScrMoveInPathHelperClassClone is null)
        {
            World.Log.Warn($"{nameof(ScrMoveInPathsManagerHelper)} on '{Object.Path}' has no {nameof(ScrMoveInPathHelper)} beside it; the obstacle stays still.");
            return;
        }

        switch (PathsEnum)
        {
            case Paths.TwoPoints:
                TwoPointMethod();
                break;
            case Paths.Polygon:
                PolygonMethod();
                break;
            case Paths.Circular:
                CircularMethod();
                break;
            case Paths.Spiral:
                SpiralMethod();
                break;
        }
    }

    public void TwoPointMethod()
    {
        var points = TwoPointClassClone?.Points;
        if (ScrMoveInPathHelperClassClone is null || Tr is null || points is null || points.Count < 2)
        {
            return;
        }

        ScrMoveInPathHelperClassClone.TwoPonit.Init(Tr, points[0], points[1], Speed, Loop, TwoPointClassClone!.Linear);
    }

    public void PolygonMethod()
    {
        var record = PolygonClassClone;
        if (ScrMoveInPathHelperClassClone is null || Tr is null || record is null)
        {
            return;
        }

        ScrMoveInPathHelperClassClone.MultiPonit.Init(Tr, record.Points, Speed, record.Cycle);
    }

    public void CircularMethod()
    {
        var c = CircularClassClone;
        if (ScrMoveInPathHelperClassClone is null || Tr is null || c is null)
        {
            return;
        }

        var path = ScrMoveInPathHelperClassClone.CircularPath;
        if (!c.Reverse || !c.IsArc)
        {
            path.ValueInitialize(Tr, c.WhichVectorInt, c.CenterPosition, c.Angle, c.Radius, Speed, Loop);
        }

        if (c.Reverse && !c.IsArc)
        {
            path.Init(Tr, c.WhichVectorInt, c.CenterPosition, c.Angle, c.Radius, Speed, Loop, c.Reverse);
        }

        if (c.IsArc)
        {
            path.Init(Tr, c.WhichVectorInt, c.CenterPosition, c.Angle, c.Radius, Speed, Loop, c.Reverse, c.ArcLength);
        }
    }

    public void SpiralMethod()
    {
        var s = SpiralClassClone;
        if (ScrMoveInPathHelperClassClone is null || Tr is null || s is null)
        {
            return;
        }

        ScrMoveInPathHelperClassClone.SpiralPath.ValueInitialize(Tr, s.WhichVectorInt, s.CenterPosition, s.Angle, s.Radius, Speed, Loop);
    }
}
