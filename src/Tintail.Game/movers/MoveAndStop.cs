#pragma warning disable CS8981 // the direction enumeration keeps its authored lower-case name

/// <summary>
/// Shuttles an obstacle sideways between the world x bounds -17 and 17 with an ever-growing step:
/// each frame it moves by <see cref="movedirection"/> × <see cref="tim"/>, the seconds since it last
/// started moving. The step is per frame (no frame-time factor), and the bound test follows the step,
/// so the object overshoots a bound by up to one step before it turns.
/// </summary>
public sealed class MoveAndStop : Component
{
    /// <summary>The current direction.</summary>
    public enum d
    {
        left = 0,
        right = 1,
    }

    /// <summary>How often a started <see cref="Change"/> toggles <see cref="stop"/> again.</summary>
    private const float ChangeInterval = 6f;

    public Vec3 movedirection;
    public bool stop;
    public float tim;
    public d dd;

    protected override void OnTick()
    {
        if (stop)
        {
            tim = 0f;
            return;
        }

        tim += Time.Dt;
        var tr = Transform;
        switch (dd)
        {
            case d.right:
                {
                    var p = tr.Position + (movedirection * tim);
                    tr.Position = p;
                    if (p.X >= 17f)
                    {
                        dd = d.left;
                    }

                    break;
                }

            case d.left:
                {
                    var p = tr.Position - (movedirection * tim);
                    tr.Position = p;
                    if (p.X <= -17f)
                    {
                        dd = d.right;
                    }

                    break;
                }
        }
    }

    /// <summary>
    /// Toggles <see cref="stop"/>. The first call also starts a toggle every 6 s (the first one 6 s after
    /// this call, so the author's own toggle shows); later calls, the repeats included, only toggle.
    /// </summary>
    public void Change()
    {
        stop = !stop;
        if (!IsScheduled(nameof(Change)))
        {
            ScheduleRepeating(nameof(Change), ChangeInterval, ChangeInterval);
        }
    }
}
