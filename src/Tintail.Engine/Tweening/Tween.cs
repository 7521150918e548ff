namespace Tintail.Engine;

/// <summary>The two kinds of tween.</summary>
public enum TweenKind
{
    /// <summary>Displaces the object by the given amounts (per-frame deltas, so tweens on one object add up).</summary>
    MoveBy,

    /// <summary>Brings the given axes of the object's local scale to the given values.</summary>
    ScaleTo,
}

/// <summary>
/// One running tween on a scene object, started by <see cref="MoveBy"/> or <see cref="ScaleTo"/> and
/// stepped by the world's <see cref="TweenSystem"/> after the late ticks. A tween begins in the frame it
/// is started (after its "delay"): it reads its start values then and shows the curve's value at 0; each
/// later frame advances it by the frame time. Once done (loop type none, at the end of its time) it is
/// dropped. A tween on a destroyed object ends; one on a switched-off object waits, frozen.
/// </summary>
public sealed class Tween
{
    private Vec3 _from;
    private Vec3 _shown;
    private double _age;
    private long _createdFrame;
    private bool _begun;
    private long _cycle;

    private Tween(TweenKind kind, SceneObject target, TweenArgs args)
    {
        Kind = kind;
        Target = target;
        Args = args;
    }

    /// <summary>Whether the tween moves its target or scales it.</summary>
    public TweenKind Kind { get; }

    /// <summary>The object the tween moves or scales; the tween ends when it is destroyed.</summary>
    public SceneObject Target { get; }

    /// <summary>The table the tween was started with.</summary>
    public TweenArgs Args { get; }

    /// <summary>Which of "x", "y", "z" were given (bit 0 = x, 1 = y, 2 = z).</summary>
    public int Axes { get; private set; }

    /// <summary>The amounts (move-by) or target values (scale-to) per axis; 0 on axes not given.</summary>
    public Vec3 Values { get; private set; }

    /// <summary>
    /// Seconds one play of the curve takes ("time", default 1; a negative value is taken as 0). A tween of 0 s
    /// jumps to its end in the frame it begins and never loops.
    /// </summary>
    public float Time { get; private set; } = 1f;

    /// <summary>Seconds of game time between the start and the first move ("delay", default 0; a negative value is taken as 0).</summary>
    public float Delay { get; private set; }

    /// <summary>The curve the tween follows ("easetype", default <see cref="EaseType.linear"/>).</summary>
    public EaseType Ease { get; private set; } = EaseType.linear;

    /// <summary>What happens at the end of the curve ("looptype", default <see cref="LoopType.none"/>).</summary>
    public LoopType Loop { get; private set; } = LoopType.none;

    /// <summary>The axes a move-by is measured along.</summary>
    public Space Space { get; private set; } = Space.Self;

    /// <summary>Seconds since the tween began to play (after its delay).</summary>
    public float Elapsed => (float)Math.Max(0d, _age - Delay);

    /// <summary>True once the tween has played out, was stopped, or its target was destroyed; it no longer moves anything.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when "x" was given: the tween drives the X axis.</summary>
    public bool HasX => (Axes & 1) != 0;

    /// <summary>True when "y" was given: the tween drives the Y axis.</summary>
    public bool HasY => (Axes & 2) != 0;

    /// <summary>True when "z" was given: the tween drives the Z axis.</summary>
    public bool HasZ => (Axes & 4) != 0;

    /// <summary>
    /// Displaces <paramref name="target"/> by "x", "y", "z" (missing axes: 0), along its own axes unless
    /// "space" says <see cref="Space.World"/>, over "time" seconds with "easetype" and "looptype".
    /// </summary>
    public static Tween MoveBy(SceneObject target, TweenArgs args) => Start(TweenKind.MoveBy, target, args);

    /// <summary>
    /// Brings each of the axes "x", "y", "z" that is given of <paramref name="target"/>'s local scale from its
    /// value when the tween begins to the given value; the other axes are left alone.
    /// </summary>
    public static Tween ScaleTo(SceneObject target, TweenArgs args) => Start(TweenKind.ScaleTo, target, args);

    /// <summary>Ends every tween running on <paramref name="target"/> where it stands.</summary>
    public static void Stop(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.World?.Tweens.Stop(target);
    }

    /// <summary>Ends this tween where it stands.</summary>
    public void Stop() => IsDone = true;

    /// <summary>"MoveBy on 'Name' {x=1, time=0.5}", for logs.</summary>
    public override string ToString() => $"{Kind} on '{Target.Name}' {Args}";

    private static Tween Start(TweenKind kind, SceneObject target, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(args);
        var world = target.World ?? throw new InvalidOperationException($"A tween needs a live object; '{target.Name}' is not part of a running world.");
        var tween = new Tween(kind, target, args);
        tween.Read(world.Log);
        tween._createdFrame = world.Clock.Frame;
        if (target.IsDestroyed)
        {
            tween.IsDone = true;
        }

        world.Tweens.Add(tween);
        return tween;
    }

    // Reads the table once, so the per-frame step never looks at names. A value of the wrong kind or an
    // unknown name is reported and ignored, and the tween runs on its other arguments.
    private void Read(Log log)
    {
        var values = Vec3.Zero;
        for (var i = 0; i < Args.Count; i++)
        {
            var name = Args.NameAt(i);
            var v = Args.ValueAt(i);
            switch (name.ToUpperInvariant())
            {
                case "X":
                    if (Number(log, name, v, out var x))
                    {
                        values.X = x;
                        Axes |= 1;
                    }

                    break;
                case "Y":
                    if (Number(log, name, v, out var y))
                    {
                        values.Y = y;
                        Axes |= 2;
                    }

                    break;
                case "Z":
                    if (Number(log, name, v, out var z))
                    {
                        values.Z = z;
                        Axes |= 4;
                    }

                    break;
                case "TIME":
                    if (Number(log, name, v, out var time))
                    {
                        Time = NonNegative(log, name, time);
                    }

                    break;
                case "DELAY":
                    if (Number(log, name, v, out var delay))
                    {
                        Delay = NonNegative(log, name, delay);
                    }

                    break;
                case "EASETYPE":
                    if (Enumeration<EaseType>(log, name, v, TweenValueKind.Ease, out var ease))
                    {
                        Ease = ease;
                    }

                    break;
                case "LOOPTYPE":
                    if (Enumeration<LoopType>(log, name, v, TweenValueKind.Loop, out var loop))
                    {
                        Loop = loop;
                    }

                    break;
                case "SPACE" when Kind == TweenKind.MoveBy:
                    if (Enumeration<Space>(log, name, v, TweenValueKind.Space, out var space))
                    {
                        Space = space;
                    }

                    break;
                default:
                    log.Warn($"Tween {Kind} on '{Target.Name}': unknown argument \"{name}\" ignored.");
                    break;
            }
        }

        Values = values;
        if (Time == 0f && Loop != LoopType.none)
        {
            log.Warn($"Tween {Kind} on '{Target.Name}': a looping tween of time 0 plays once.");
            Loop = LoopType.none;
        }
    }

    private bool Number(Log log, string name, TweenValue v, out float number)
    {
        number = v.Number;
        if (v.Kind == TweenValueKind.Number && float.IsFinite(v.Number))
        {
            return true;
        }

        log.Warn($"Tween {Kind} on '{Target.Name}': \"{name}\" needs a finite number, got {v}; ignored.");
        return false;
    }

    private float NonNegative(Log log, string name, float value)
    {
        if (value >= 0f)
        {
            return value;
        }

        log.Warn($"Tween {Kind} on '{Target.Name}': \"{name}\" of {value} s taken as 0.");
        return 0f;
    }

    private bool Enumeration<T>(Log log, string name, TweenValue v, TweenValueKind kind, out T result)
        where T : struct, Enum
    {
        if (v.Kind == kind || v.Kind == TweenValueKind.Number)
        {
            var n = (int)v.Number;
            result = (T)(object)n;
            if (n == v.Number && Enum.IsDefined(result))
            {
                return true;
            }
        }
        else if (v.Kind == TweenValueKind.Text && Enum.TryParse(v.Text, ignoreCase: true, out result) && Enum.IsDefined(result))
        {
            return true;
        }

        result = default;
        log.Warn($"Tween {Kind} on '{Target.Name}': \"{name}\" is not a {typeof(T).Name}: {v}; ignored.");
        return false;
    }

    /// <summary>Advances the tween by this frame and applies it; returns false once it is over.</summary>
    internal bool Step(Clock clock)
    {
        if (IsDone || !Target.IsAlive)
        {
            IsDone = true;
            return false;
        }

        if (!Target.ActiveInHierarchy)
        {
            return true;
        }

        // A tween started during this frame begins at its curve's start; it advances from the next frame on.
        if (clock.Frame != _createdFrame)
        {
            _age += clock.Dt;
        }

        if (_age < Delay)
        {
            return true;
        }

        if (!_begun)
        {
            _begun = true;
            _from = Target.Transform.LocalScale;
        }

        var (phase, done) = Phase(_age - Delay);
        var e = global::Tintail.Engine.Ease.Evaluate(Ease, phase);
        if (Kind == TweenKind.MoveBy)
        {
            var shown = Values * e;
            var delta = shown - _shown;
            _shown = shown;
            if (delta != Vec3.Zero)
            {
                Target.Transform.Translate(delta, Space);
            }

            // A looping move jumps back to its start at each new cycle: a jump, not a path that the
            // trigger detection should sweep (it would hit whatever lies between the two ends).
            if (Loop == LoopType.loop && Time > 0f)
            {
                var cycle = (long)Math.Floor((_age - Delay) / Time);
                if (cycle != _cycle)
                {
                    _cycle = cycle;
                    Target.World?.Physics.Teleported(Target);
                }
            }
        }
        else
        {
            var s = Target.Transform.LocalScale;
            var to = Values;
            if (HasX)
            {
                s.X = _from.X + ((to.X - _from.X) * e);
            }

            if (HasY)
            {
                s.Y = _from.Y + ((to.Y - _from.Y) * e);
            }

            if (HasZ)
            {
                s.Z = _from.Z + ((to.Z - _from.Z) * e);
            }

            Target.Transform.LocalScale = s;
        }

        IsDone = done;
        return !done;
    }

    // The fraction of the curve to show after `played` seconds, and whether the tween is over.
    private (float Phase, bool Done) Phase(double played)
    {
        if (Time <= 0f)
        {
            return (1f, true);
        }

        var u = played / Time;
        switch (Loop)
        {
            case LoopType.loop:
                return ((float)(u - Math.Floor(u)), false);
            case LoopType.pingPong:
                var cycle = Math.Floor(u);
                var f = (float)(u - cycle);
                return (cycle % 2d == 0d ? f : 1f - f, false);
            default:
                return u >= 1d ? (1f, true) : ((float)u, false);
        }
    }
}
