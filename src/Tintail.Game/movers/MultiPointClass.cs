/// <summary>
/// A walk along a polygon's corners, as a closed loop or back and forth. Each frame covers the fraction
/// Speed / Devide of the current segment, with no frame-time factor: every segment takes about
/// 100 / Speed frames whatever its length, and the walk runs twice as fast at twice the frame rate.
/// </summary>
public sealed class MultiPointClass
{
    public SceneObject? TargetTransform;
    public List<Vec3>? Points;
    public Vec3 ThisPoint;
    public Vec3 TargetPoint;
    public Vec3 Direction;
    public int PointsLength;
    public float Devide = 100f;
    public float Speed;
    public int Counter;
    public int CounterTemp = 1;
    public bool Cycle;
    public bool CycleFlag;

    /// <summary>Starts the walk on the current corner. A polygon needs two corners; with fewer nothing is set and the walk never moves.</summary>
    public void Init(SceneObject target, List<Vec3> Points, float Speed, bool Cycle)
    {
        if (Points is null || Points.Count < 2)
        {
            return;
        }

        TargetTransform = target;
        this.Points = Points;
        this.Speed = Speed;
        ThisPoint = Points[Counter];
        TargetPoint = Points[Counter + 1];
        PointsLength = Points.Count;
        Direction = TargetPoint - ThisPoint;
        target.Transform.Position = ThisPoint;
        this.Cycle = Cycle;
    }

    public void Step()
    {
        if (TargetTransform?.World is null)
        {
            return;
        }

        if (Cycle)
        {
            MoveInPathCycle();
        }
        else
        {
            MoveInPathBack();
        }
    }

    private bool Advance()
    {
        var p = TargetTransform!.Transform.Position + (Direction * Speed / Devide);
        TargetTransform.Transform.Position = p;
        // Not snapped onto the corner: the next segment starts from wherever the capture happened.
        return Vec3.Distance(p, TargetPoint) < 0.1f;
    }

    private void NextSegment()
    {
        ThisPoint = Points![Counter];
        TargetPoint = Points[CounterTemp];
        Direction = TargetPoint - ThisPoint;
    }

    private void MoveInPathCycle()
    {
        if (!Advance())
        {
            return;
        }

        Counter++;
        if (Counter == PointsLength)
        {
            Counter = 0;
        }

        CounterTemp++;
        if (CounterTemp >= PointsLength)
        {
            CounterTemp = 0;
        }

        NextSegment();
    }

    private void MoveInPathBack()
    {
        if (!Advance())
        {
            return;
        }

        if (!CycleFlag)
        {
            Counter++;
            CounterTemp++;
            if (CounterTemp >= PointsLength)
            {
                CycleFlag = true;
                CounterTemp = PointsLength - 2;
            }
        }
        else
        {
            Counter--;
            CounterTemp--;
            if (CounterTemp < 0)
            {
                CycleFlag = false;
                CounterTemp = 1;
            }
        }

        NextSegment();
    }
}
