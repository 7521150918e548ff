using System.Globalization;
using System.Text;
using Tintail.Game;

namespace Tintail.Desktop.Solving;

/// <summary>
/// A look at the row ahead of every steering head: the x the player's head may steer to so that every
/// head meets the row in an opening, and, where a gate comes first, the ways through each gate or past
/// them all. One drag moves every head (a mirrored twin the other way), so the openings are those of the
/// player's head that put each head in one of its own.
/// </summary>
internal sealed class Look
{
    /// <summary>How far ahead a row is seen, in units of track.</summary>
    public const float Window = 16f;

    /// <summary>How close to an opening's edge a plan may stay before it looks again.</summary>
    private const float Margin = 0.15f;

    private readonly List<List<Span>> _options;
    private readonly List<Span> _room;
    private readonly List<(Runner Runner, Span Range, List<Span> Free)> _free;
    private readonly float _headX;

    private Look(string key, List<List<Span>> options, List<Span> room, List<(Runner, Span, List<Span>)> free, float headX, bool twinSeen, bool rowAhead)
    {
        Key = key;
        _options = options;
        _room = room;
        _free = free;
        _headX = headX;
        TwinSeen = twinSeen;
        RowAhead = rowAhead;
    }

    /// <summary>
    /// How wide the opening is that steering the player's head to <paramref name="x"/> puts every head in: the
    /// narrowest of them. A side that ends at a head's steering range is no wall (the head stops there), so it
    /// counts as open.
    /// </summary>
    public float Width(float x)
    {
        var width = Open;
        foreach (var (r, range, free) in _free)
        {
            var rx = r.Position.X + ((x - _headX) * r.Sign);
            width = MathF.Min(width, Effective(free, range, rx));
        }

        return width;
    }

    /// <summary>The width a fully open side counts for.</summary>
    public const float Open = 100f;

    /// <summary>The width of the span of <paramref name="free"/> that holds <paramref name="x"/> (0 if none does), a side at the range's end counting as open.</summary>
    public static float Effective(List<Span> free, Span range, float x)
    {
        foreach (var s in free)
        {
            if (x >= s.Min - 1e-3f && x <= s.Max + 1e-3f)
            {
                var left = s.Min <= range.Min + 1e-3f;
                var right = s.Max >= range.Max - 1e-3f;
                return left || right ? Open : s.Width;
            }
        }

        return 0f;
    }

    /// <summary>Which rows and gates are ahead: a plan made for them holds until this changes.</summary>
    public string Key { get; }

    /// <summary>A twin runs already.</summary>
    public bool TwinSeen { get; }

    /// <summary>Something stands ahead within the window.</summary>
    public bool RowAhead { get; }

    public static Look Ahead(SolverWorld w)
    {
        var runners = w.Runners();
        var colliders = w.Level is { } level ? Footprints.Colliders(level) : [];
        var headX = w.Head.Transform.Position.X;
        var key = new StringBuilder();
        var shift = new List<Span> { new(-1000, 1000) };
        var options = new List<List<Span>> { shift };
        var room = new List<Span> { new(-1000, 1000) };
        var rowAhead = false;
        var twinSeen = false;
        var frees = new List<(Runner, Span, List<Span>)>();
        foreach (var r in runners)
        {
            twinSeen |= r.Object != w.Head.Object;
            var z = r.Position.Z;
            var range = new Span(r.Clamp.X, r.Clamp.Y);
            var rowZ = NextRow(colliders, r, z);
            var gate = NextGate(colliders, r, z, rowZ ?? z + Window);
            key.Append(r.Tag).Append('@').Append(rowZ is { } rz ? MathF.Round(rz).ToString(CultureInfo.InvariantCulture) : "-");
            key.Append(gate.Count > 0 ? "g" + MathF.Round(gate[0].Z).ToString(CultureInfo.InvariantCulture) : "").Append(';');
            List<Span> free = [range];
            if (rowZ is { } row)
            {
                rowAhead = true;
                var blocked = Footprints.Blocked(colliders, r.Tag, row, row + 2f, r.Radius);
                free = Footprints.Free(range, blocked.Select(b => b.Span));
            }

            frees.Add((r, range, free));

            // In the player's head's x: a twin's x moves with the drag, the other way when mirrored.
            var mapped = Map(free, r, headX);
            room = Footprints.Intersect(room, mapped);
            var next = new List<List<Span>>();
            foreach (var option in options)
            {
                var open = Footprints.Intersect(option, mapped);
                if (gate.Count == 0)
                {
                    next.Add(open);
                    continue;
                }

                // Through each gate, or by none of them.
                var passes = new List<Span>();
                foreach (var g in gate)
                {
                    var through = Map([new Span(g.Span.Min - r.Radius, g.Span.Max + r.Radius)], r, headX);
                    passes.AddRange(through);
                    next.Add(Footprints.Intersect(open, through));
                }

                next.Add(Footprints.Intersect(open, Footprints.Free(new Span(-1000, 1000), passes)));
            }

            options = next;
            options.RemoveAll(o => o.Count == 0);
            if (options.Count == 0)
            {
                break;
            }
        }

        return new Look(key.ToString(), options, room, frees, headX, twinSeen, rowAhead);
    }

    /// <summary>The spans of a runner's x as spans of the player's head's x.</summary>
    private static List<Span> Map(List<Span> spans, Runner r, float headX)
    {
        var list = new List<Span>();
        foreach (var s in spans)
        {
            var a = headX + ((s.Min - r.Position.X) * r.Sign);
            var b = headX + ((s.Max - r.Position.X) * r.Sign);
            list.Add(new Span(MathF.Min(a, b), MathF.Max(a, b)));
        }

        list.Sort((p, q) => p.Min.CompareTo(q.Min));
        return list;
    }

    /// <summary>The z where the nearest obstacle deadly to the runner begins (or where it stands now), within the window.</summary>
    private static float? NextRow(List<Collider> colliders, Runner r, float z)
    {
        float? nearest = null;
        foreach (var c in colliders)
        {
            if (!c.Object.ActiveInHierarchy || !Footprints.Deadly(c.Object, r.Tag))
            {
                continue;
            }

            var b = c.WorldBounds;
            if (b.Max.Z < z - r.Radius || b.Min.Z > z + Window)
            {
                continue;
            }

            var front = MathF.Max(b.Min.Z, z - r.Radius);
            if (nearest is null || front < nearest)
            {
                nearest = front;
            }
        }

        return nearest;
    }

    /// <summary>The gates the runner meets before <paramref name="before"/>: the nearest one and those beside it.</summary>
    private static List<(float Z, Span Span)> NextGate(List<Collider> colliders, Runner r, float z, float before)
    {
        var gates = new List<(float Z, Span Span)>();
        float? nearest = null;
        foreach (var c in colliders)
        {
            if (c.Object.Get<ColorChange>() is null || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            var b = c.WorldBounds;
            var gz = (b.Min.Z + b.Max.Z) / 2;
            if (b.Max.Z < z - r.Radius || gz > before + 1f || gz > z + Window)
            {
                continue;
            }

            if (nearest is null || gz < nearest - 0.5f)
            {
                nearest = gz;
                gates.Clear();
            }

            if (MathF.Abs(gz - nearest.Value) <= 0.5f)
            {
                gates.Add((gz, new Span(b.Min.X, b.Max.X)));
            }
        }

        return gates;
    }

    /// <summary>Whether steering the player's head to <paramref name="x"/> still meets the row ahead in an opening.</summary>
    public bool Holds(float x)
    {
        foreach (var option in _options)
        {
            foreach (var s in option)
            {
                if (x >= s.Min + Margin && x <= s.Max - Margin)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Where to steer the player's head: the middle of each opening of each way (and the nearest safe x in it), the widest first, the nearest of equals first.</summary>
    public List<float> Targets(float headX)
    {
        var targets = new List<(float X, float Width)>();
        foreach (var option in _options)
        {
            foreach (var s in option)
            {
                // An opening wider than needed: steer only as far in as is safe, which keeps the snake calm.
                var inset = MathF.Min(s.Width / 2, 2f);
                if (s.Width < 1e-3f)
                {
                    continue;
                }

                var x = s.Inside(headX, inset);

                if (!targets.Exists(t => MathF.Abs(t.X - x) < 0.25f))
                {
                    targets.Add((x, s.Width));
                }

                var middle = s.Middle;
                if (!targets.Exists(t => MathF.Abs(t.X - middle) < 0.25f))
                {
                    targets.Add((middle, s.Width));
                }
            }
        }

        // Every way shut, as far as the footprints tell: try across the track all the same.
        if (targets.Count == 0)
        {
            for (var x = -12f; x <= 12f; x += 4f)
            {
                targets.Add((x, 0f));
            }
        }

        targets.Sort((a, b) =>
        {
            var c = MathF.Min(Width(b.X), Open).CompareTo(MathF.Min(Width(a.X), Open));
            return c != 0 ? c : MathF.Abs(a.X - headX).CompareTo(MathF.Abs(b.X - headX));
        });
        var list = new List<float>();
        foreach (var t in targets)
        {
            list.Add(t.X);
        }

        return list;
    }

    /// <summary>How far the player's head is from the nearest edge of its opening ahead (negative outside every opening).</summary>
    public float Room(SolverWorld w)
    {
        if (!RowAhead)
        {
            return 20f;
        }

        var x = w.Head.Transform.Position.X;
        var best = -1000f;
        foreach (var s in _room)
        {
            best = MathF.Max(best, MathF.Min(x - s.Min, s.Max - x));
        }

        return best;
    }
}
