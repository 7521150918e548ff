/// <summary>
/// Grows or shrinks its obstacle to <see cref="scaletovalue"/> with one scale-to tween started on start.
/// Only x and z are tweened; the y scale keeps its value.
/// </summary>
public sealed class Scale : Component
{
    public float speed;
    public Vec3 scaletovalue;
    public EaseType ease;
    public float time;
    public LoopType looptype;

    protected override void OnStart() =>
        Tween.ScaleTo(Object, TweenArgs.Hash("x", scaletovalue.X, "z", scaletovalue.Z, "easetype", ease, "time", time, "looptype", looptype));
}
