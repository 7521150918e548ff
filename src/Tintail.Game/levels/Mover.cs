namespace Tintail.Game.LevelFiles;

/// <summary>
/// The movers of one row, from the words after its commas ("shuttle 20 every 8", "spin 120"), written as
/// the components the movers' laws read. "every T" is always the time after which the motion repeats.
/// </summary>
internal sealed class Mover(Nodes n)
{
    private const double Tau = 2 * Math.PI;

    private readonly List<JsonNode> _components = [];
    private readonly List<JsonNode> _sines = [];
    private string? _path;
    private Func<Vec3, JsonNode>? _pathRecord;
    private (double Dx, double T)? _swing;
    private (double Deg, double T)? _rock;
    private Func<Vec3, Vec3> _start = static o => o;
    private Action<Vec3, double, double, List<JsonNode>, IMoverDecor>? _decor;
    private readonly HashSet<string> _kinds = new(StringComparer.Ordinal);

    /// <summary>Where the moving object stands before its first frame, from where the row puts it.</summary>
    public float StartX(Vec3 origin) => _start(origin).X;

    public float StartZ(Vec3 origin) => _start(origin).Z;

    public void Clause(Words c)
    {
        var kind = c.Word("a mover");
        if (!_kinds.Add(kind) && kind is not ("sway" or "breathe" or "wobble"))
        {
            throw c.Error($"a row has one \"{kind}\"");
        }

        switch (kind)
        {
            case "shuttle":
                Shuttle(c);
                break;
            case "walk":
                Walk(c);
                break;
            case "circle":
                Circle(c, arc: false);
                break;
            case "arc":
                Circle(c, arc: true);
                break;
            case "spiral":
                Spiral(c);
                break;
            case "sway":
                Sine(c, "POSITION_X", "the sway's size");
                break;
            case "breathe":
                Sine(c, "SCALE_X", "how much wider the block grows");
                break;
            case "wobble":
                Sine(c, "ROTATION_Y", "the wobble's angle");
                break;
            case "sweep":
                var v = c.Positive("the sweep's step");
                var left = c.Take("left");
                c.End("a sweep (sweep STEP [left])");
                _components.Add(n.Component("MoveAndStop", ("movedirection", n.Vec(v, 0, 0)), ("dd", n.Str(left ? "left" : "right"))));
                break;
            case "zigzag":
                var size = c.Positive("the zigzag's size");
                var period = Every(c, "zigzag");
                var drift = c.Take("drift") ? c.Number("the drift (units a second down the track)") : 0;
                c.End("a zigzag (zigzag SIZE every T [drift V])");
                _components.Add(n.Component(
                    "MoveInZigzag",
                    ("frequency", n.Exact(Tau / period)),
                    ("magnitude", n.Exact(size)),
                    ("direction", n.Vec(1, 0, 0)),
                    ("movespeed", n.Exact(drift)),
                    ("movedirex", n.Vec(0, 0, 1))));
                break;
            case "swing":
                var dx = c.Positive("the swing's size");
                _swing = (dx, Every(c, "swing"));
                c.End("a swing (swing SIZE every T)");
                break;
            case "rock":
                var deg = c.Positive("the rock's angle");
                _rock = (deg, Every(c, "rock"));
                c.End("a rock (rock DEGREES every T)");
                break;
            case "spin":
                var speed = c.Number("the spin's speed in degrees a second");
                c.End("a spin (spin DEGREES-A-SECOND)");
                _components.Add(n.Component("RotateObject", ("speed", n.Exact(speed))));
                _decor += (o, _, _, list, d) => Add(list, d.Pivot(n, o.X, o.Z));
                break;
            case "slide":
                var sx = c.Number("the slide's distance");
                var sz = c.NextIsNumber ? c.Number("the slide's distance down the track") : 0;
                var slide = Tweened(c, "slide", "linear");
                _components.Add(n.Component(
                    "move",
                    ("easetype", n.Str(slide.Ease)),
                    ("looptype", n.Str(slide.Loop)),
                    ("time", n.Exact(slide.Time)),
                    ("distance", n.Vec(sx, 0, sz))));
                break;
            case "grow":
                var gx = c.Positive("the width to grow to");
                double? gz = c.NextIsNumber ? c.Positive("the depth to grow to") : null;
                var grow = Tweened(c, "growth", "easeInOutSine");
                _grow = (gx, gz, grow);
                break;
            default:
                throw c.Error($"\"{kind}\" is not a mover (shuttle, walk, circle, arc, spiral, sway, breathe, wobble, sweep, zigzag, swing, rock, spin, slide, grow)");
        }
    }

    private (double X, double? Z, (double Time, string Loop, string Ease) Tween)? _grow;

    /// <summary>The components for an object that starts at <paramref name="origin"/>; decorations (pivots, turntables) go into <paramref name="decor"/>.</summary>
    public List<JsonNode> Components(Vec3 origin, double width, double depth, List<JsonNode> decor, IMoverDecor level)
    {
        var list = new List<JsonNode>(_components);
        if (_path is not null)
        {
            list.Insert(0, n.Component("ScrMoveInPathHelper", ("Paths", n.Str(_path == "Spiral" ? "Circle" : _path == "Polygon" ? "Plygon" : _path == "TwoPoints" ? "TwoPoint" : "Circle"))));
            list.Insert(1, _pathRecord!(origin));
        }

        if (_sines.Count > 0)
        {
            list.Add(n.Component("SmoothSineMovement", ("movements", n.List(_sines))));
        }

        if (_swing is not null || _rock is not null)
        {
            var (dx, t) = _swing ?? (0, 1);
            var (deg, t1) = _rock ?? (0, 1);
            list.Add(n.Component(
                "Newsc",
                ("frequency", n.Exact(Tau / t)),
                ("magnitude", n.Exact(dx)),
                ("frequency1", n.Exact(Tau / t1)),
                ("magnitude1", n.Exact(deg)),
                ("dir", n.Vec(1, 0, 0)),
                ("ang", n.Vec(0, 1, 0))));
        }

        if (_grow is { } g)
        {
            list.Add(n.Component(
                "Scale",
                ("scaletovalue", n.Vec(g.X, 1, g.Z ?? depth)),
                ("ease", n.Str(g.Tween.Ease)),
                ("time", n.Exact(g.Tween.Time)),
                ("looptype", n.Str(g.Tween.Loop))));
        }

        _decor?.Invoke(origin, width, depth, decor, level);
        return list;
    }

    private void OnePath(Words c)
    {
        if (_path is not null)
        {
            throw c.Error("a row follows one path (shuttle, walk, circle, arc or spiral)");
        }
    }

    /// <summary>"shuttle DX [DZ] every T [eased] [once]": to the point DX (and DZ down the track) away and back, every T seconds.</summary>
    private void Shuttle(Words c)
    {
        OnePath(c);
        var dx = c.Number("the shuttle's distance");
        var dz = c.NextIsNumber ? c.Number("the shuttle's distance down the track") : 0;
        var period = Every(c, "shuttle");
        var eased = c.Take("eased");
        var once = c.Take("once");
        c.End("a shuttle (shuttle DX [DZ] every T [eased] [once])");
        if (dx == 0 && dz == 0)
        {
            throw c.Error("a shuttle goes somewhere: its distance is 0");
        }

        _path = "TwoPoints";
        _pathRecord = o => n.Component(
            "ScrMoveInPathsManagerHelper",
            ("PathsEnum", n.Str("TwoPoints")),
            ("Speed", n.Exact(eased ? Tau / period : 2 / period)),
            ("Loop", n.Bool(!once)),
            ("TwoPointClassClone", n.Obj(
                ("Points", n.List(n.Vec(o.X, o.Y, o.Z), n.Vec(o.X + dx, o.Y, o.Z + dz))),
                ("Linear", n.Bool(!eased)))));
    }

    /// <summary>"walk to X Z to X Z ... every T [closed]": corners X, Z away from the start, round (closed) or back and forth.</summary>
    private void Walk(Words c)
    {
        OnePath(c);
        var corners = new List<(double X, double Z)> { (0, 0) };
        while (c.Take("to"))
        {
            corners.Add((c.Number("a corner's x offset"), c.Number("a corner's z offset")));
        }

        if (corners.Count < 2)
        {
            throw c.Error("a walk goes to at least one corner (walk to X Z ... every T)");
        }

        var period = Every(c, "walk");
        var closed = c.Take("closed");
        c.End("a walk (walk to X Z [to X Z ...] every T [closed])");
        var segments = closed ? corners.Count : 2 * (corners.Count - 1);

        // Each segment takes 100 / Speed frames at any length: Speed is per frame, at 60 frames a second.
        var speed = 100 * segments / (period * 60);
        var longest = 0.0;
        for (var i = 0; i < corners.Count; i++)
        {
            var next = corners[(i + 1) % corners.Count];
            if (i + 1 < corners.Count || closed)
            {
                longest = Math.Max(longest, Math.Sqrt(Math.Pow(next.X - corners[i].X, 2) + Math.Pow(next.Z - corners[i].Z, 2)));
            }
        }

        // A step of 0.2 or more can jump past a corner's capture radius, and the walk never turns.
        if (longest * speed / 100 >= 0.19)
        {
            throw c.Error($"a walk this quick steps past its corners; give it at least {Nodes.Text(Math.Ceiling(longest * segments / (0.19 * 60) * 10) / 10)} s");
        }

        _path = "Polygon";
        _pathRecord = o =>
        {
            var points = new List<JsonNode>();
            foreach (var (x, z) in corners)
            {
                points.Add(n.Vec(o.X + x, o.Y, o.Z + z));
            }

            return n.Component(
                "ScrMoveInPathsManagerHelper",
                ("PathsEnum", n.Str("Polygon")),
                ("Speed", n.Exact(speed)),
                ("PolygonClassClone", n.Obj(("Points", n.List(points)), ("Cycle", n.Bool(closed)))));
        };
    }

    /// <summary>
    /// "circle R every T [reversed] [backwards] [from DEG]" round the row's point in the track's plane;
    /// "arc R DEG every T ..." swings over DEG of it and back. Reversed is the path's mirror image (it
    /// starts on the other side); backwards runs the angle the other way.
    /// </summary>
    private void Circle(Words c, bool arc)
    {
        OnePath(c);
        var radius = c.Positive("the radius");
        var span = arc ? c.Positive("the arc's angle in degrees") : 360;
        var period = Every(c, arc ? "arc" : "circle");
        var reversed = c.Take("reversed");
        var backwards = c.Take("backwards");
        var from = c.Take("from") ? c.Number("the start angle in degrees") : 0;
        c.End(arc ? "an arc (arc R DEG every T [reversed] [backwards] [from DEG])" : "a circle (circle R every T [reversed] [backwards] [from DEG])");
        var angle = from * Math.PI / 180;
        var speed = (arc ? 2 * span * Math.PI / 180 / period : Tau / period) * (backwards ? -1 : 1);
        var d = reversed ? -1.0 : 1.0;

        // In the track's plane (XZ) the first step puts the object at the centre plus R·D·(cos, sin) of A·D.
        _start = o => new Vec3((float)(o.X + (radius * d * Math.Cos(angle * d))), o.Y, (float)(o.Z + (radius * d * Math.Sin(angle * d))));
        _path = "Circular";
        _pathRecord = o => n.Component(
            "ScrMoveInPathsManagerHelper",
            ("PathsEnum", n.Str("Circular")),
            ("Speed", n.Exact(speed)),
            ("Loop", n.Bool(true)),
            ("CircularClassClone", n.Obj(
                ("CenterPosition", n.Vec(o.X, o.Y, o.Z)),
                ("Radius", n.Exact(radius)),
                ("Angle", n.Exact(angle)),
                ("Reverse", n.Bool(reversed)),
                ("ArcLength", arc ? n.Exact(span) : null),
                ("IsArc", arc ? n.Bool(true) : null),
                ("WhichVectorEnum", n.Str("Y")),
                ("WhichVectorInt", JsonNode.Number("1", n.Line)))));
        _decor += (o, w, _, list, level) =>
        {
            if (!arc)
            {
                Add(list, level.Disc(n, o.X, o.Z, (2 * radius) + w));
            }

            Add(list, level.Pivot(n, o.X, o.Z));
        };
    }

    /// <summary>"spiral R every T [backwards]": out from the row's point to R and back in while it turns once every T.</summary>
    private void Spiral(Words c)
    {
        OnePath(c);
        var radius = c.Positive("the spiral's largest radius");
        var period = Every(c, "spiral");
        var backwards = c.Take("backwards");
        c.End("a spiral (spiral R every T [backwards])");
        _path = "Spiral";
        _pathRecord = o => n.Component(
            "ScrMoveInPathsManagerHelper",
            ("PathsEnum", n.Str("Spiral")),
            ("Speed", n.Exact(Tau / period * (backwards ? -1 : 1))),
            ("Loop", n.Bool(true)),
            ("SpiralClassClone", n.Obj(
                ("CenterPosition", n.Vec(o.X, o.Y, o.Z)),
                ("Radius", n.Exact(radius)),
                ("WhichVectorEnum", n.Str("Y")),
                ("WhichVectorInt", JsonNode.Number("1", n.Line)))));
        _decor += (o, w, _, list, level) =>
        {
            Add(list, level.Disc(n, o.X, o.Z, (2 * radius) + w));
            Add(list, level.Pivot(n, o.X, o.Z));
        };
    }

    /// <summary>"sway A every T [phase P]" (and breathe, wobble): a full sine of size A about where the object starts.</summary>
    private void Sine(Words c, string axis, string what)
    {
        var size = c.Positive(what);
        var period = Every(c, "sine");
        var phase = c.Take("phase") ? c.Number("the phase in seconds") : 0;
        c.End($"a sine (WORD SIZE every T [phase P])");

        // The law's value is amplitude · 2π / period at most: the size asked for is A.
        _sines.Add(n.Obj(
            ("axis", n.Str(axis)),
            ("amplitude", n.Exact(size * period / Tau)),
            ("frequency", n.Exact(period)),
            ("absolute", n.Bool(true)),
            ("x", phase == 0 ? null : n.Exact(phase)),
            ("min", n.Exact(-10 * size))));
    }

    private static void Add(List<JsonNode> list, JsonNode? node)
    {
        if (node is not null)
        {
            list.Add(node);
        }
    }

    private static double Every(Words c, string what)
    {
        c.Expect("every", $"before the {what}'s period");
        return c.Seconds($"the {what}'s period");
    }

    /// <summary>"in T [pingpong|loop|once] [EASE]" of a slide or a growth.</summary>
    internal static (double Time, string Loop, string Ease) Tweened(Words c, string what, string ease)
    {
        c.Expect("in", $"before the {what}'s time");
        var time = c.Seconds($"the {what}'s time");
        var loop = "pingPong";
        while (!c.AtEnd)
        {
            var word = c.Word("a tween word");
            if (word is "pingpong" or "loop" or "once")
            {
                loop = word == "pingpong" ? "pingPong" : word == "once" ? "none" : "loop";
            }
            else if (!char.IsDigit(word[0]) && Enum.TryParse<EaseType>(word, ignoreCase: false, out _))
            {
                ease = word;
            }
            else
            {
                throw c.Error($"\"{word}\" is neither pingpong, loop, once nor an ease (linear, easeInOutSine, ...)");
            }
        }

        return (time, loop, ease);
    }
}

/// <summary>What a mover adds around its object: a pivot stud, a turntable disc (no colliders).</summary>
internal interface IMoverDecor
{
    /// <summary>A pivot stud, or null when one stands there already.</summary>
    JsonNode? Pivot(Nodes n, double x, double z);

    /// <summary>A turntable disc, or null when one lies there already.</summary>
    JsonNode? Disc(Nodes n, double x, double z, double diameter);
}
