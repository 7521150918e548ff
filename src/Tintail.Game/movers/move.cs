#pragma warning disable CS8981 // the component keeps its authored lower-case name

/// <summary>
/// Slides its obstacle by <see cref="distance"/> with move-by tweens, started once on start along the
/// object's own axes. The five tests below do not exclude one another, so some mixes of non-zero axes
/// start two or three tweens whose displacements add up; a distance along y alone starts none.
/// </summary>
public sealed class move : Component
{
    public EaseType easetype;
    public LoopType looptype;
    public float time;
    public Vec3 distance;

    protected override void OnStart()
    {
        var d = distance;
        if (d.X != 0f && d.Z == 0f)
        {
            Tween.MoveBy(Object, TweenArgs.Hash("x", d.X, "easetype", easetype, "looptype", looptype, "time", time));
        }

        if (d.Z != 0f && d.X == 0f)
        {
            Tween.MoveBy(Object, TweenArgs.Hash("z", d.Z, "easetype", easetype, "looptype", looptype, "time", time));
        }

        if (d.Z != 0f && d.X != 0f)
        {
            Tween.MoveBy(Object, TweenArgs.Hash("x", d.X, "z", d.Z, "easetype", easetype, "looptype", looptype, "time", time));
        }

        if (d.Y != 0f && d.Z != 0f)
        {
            Tween.MoveBy(Object, TweenArgs.Hash("y", d.Y, "z", d.Z, "easetype", easetype, "looptype", looptype, "time", time));
        }

        if (d.X != 0f && d.Y != 0f)
        {
            Tween.MoveBy(Object, TweenArgs.Hash("x", d.X, "y", d.Y, "easetype", easetype, "looptype", looptype, "time", time));
        }
    }
}
