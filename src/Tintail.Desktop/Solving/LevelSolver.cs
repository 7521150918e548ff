using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tintail.Desktop.Headless;
using Tintail.Game;

namespace Tintail.Desktop.Solving;

/// <summary>How hard the search tries.</summary>
public sealed class SolveOptions
{
    /// <summary>Ways kept at once.</summary>
    public int Beam { get; init; } = 8;

    /// <summary>Frames between two looks at the way ahead.</summary>
    public int Slice { get; init; } = 6;

    /// <summary>The fastest the finger moves, in pixels a frame.</summary>
    public int MaxStep { get; init; } = 30;

    /// <summary>Frames of game, over all the ways tried, before the search gives up.</summary>
    public long FrameBudget { get; init; } = 400_000;

    /// <summary>The game's content folder (levels, templates, materials).</summary>
    public string? ContentRoot { get; init; }
}

/// <summary>
/// Finds an input that completes a level, by playing it: the game's own frames, one world per way tried.
/// Every few frames each way kept looks at the row ahead (which x the obstacles of another colour leave
/// free for each steering head, which gates it could take) and, when the row ahead is a new one or its way
/// is shut, goes on as several copies of its world, each steering to another opening. Ways that die are
/// dropped; of the rest, the most open are kept, with every colour a snake can be in among them. The first
/// way that reaches the finish is the answer, written as an input script and played once more from the
/// start, as the headless runner plays it, to prove it.
/// </summary>
public static class LevelSolver
{
    /// <summary>Searches <paramref name="level"/>; the result says how, or why not.</summary>
    /// <exception cref="SolverException">The level does not load.</exception>
    public static SolveResult Solve(LevelToSolve level, SolveOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        options ??= new SolveOptions();
        var root = options.ContentRoot ?? Boot.FindContentRoot() ?? throw new SolverException("no content folder was found");
        var clock = Stopwatch.StartNew();
        var search = new Search(SolverWorld.Create(level, root), options);
        var found = search.Run();
        if (found is null)
        {
            return SolveResult.None(level, search.Reason(), search.Frames, clock.Elapsed);
        }

        var script = Script(found, level);
        var proof = Replay.Play(level, root, script);
        return proof.Completed
            ? SolveResult.Solved(level, script, proof.Figures, search.Frames, clock.Elapsed)
            : SolveResult.None(level, $"the way found did not hold when played again from the start ({proof.Problem}); the search and the game disagree", search.Frames, clock.Elapsed);
    }

    private static string Script(Way way, LevelToSolve level)
    {
        var events = new List<PointerEvent>();
        for (var e = way.Events; e is not null; e = e.Previous)
        {
            events.Add(e.Event);
        }

        events.Reverse();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# {(level.File is null ? $"Level {level.Number}" : Path.GetFileName(level.File))}: a way through found by tintail solve (docs/levels.md).\n");
        text.Append("# Frames at 60 a second; the finger drags at the height of y = 900.\n");
        var down = false;
        foreach (var e in events)
        {
            var x = e.X.ToString(CultureInfo.InvariantCulture);
            switch (e.Kind)
            {
                case PointerKind.Down:
                    text.Append(CultureInfo.InvariantCulture, $"{e.Frame} down {x} 900\n");
                    down = true;
                    break;
                case PointerKind.Move:
                    text.Append(CultureInfo.InvariantCulture, $"{e.Frame} move {x} 900\n");
                    break;
                case PointerKind.Up:
                    text.Append(CultureInfo.InvariantCulture, $"{e.Frame} up\n");
                    down = false;
                    break;
            }
        }

        if (down)
        {
            text.Append(CultureInfo.InvariantCulture, $"{way.World.Frame + 30} up\n");
        }

        return text.ToString();
    }

    /// <summary>The beam search over one level.</summary>
    private sealed class Search(SolverWorld start, SolveOptions options)
    {
        private readonly WorldCopier _copier = new(start.World, typeof(Boot).Assembly, typeof(LevelSolver).Assembly);
        private readonly List<Death> _deaths = [];
        private readonly long _limit = FrameLimit(start);
        private long _frames;

        public long Frames => _frames;

        /// <summary>A frame count by which the snake would be long past the finish.</summary>
        private static long FrameLimit(SolverWorld w)
        {
            var finish = w.World.FindWithTag(SnakeHead.FinishLineTag)?.Transform.Position.Z ?? 1000f;
            var speed = MathF.Max(1f, w.Head.snakeParameters?.speed ?? 5f);
            return (long)(finish / speed * 60 * 3) + 600;
        }

        public Way? Run()
        {
            var beam = new List<Way> { new(start, null) };
            while (beam.Count > 0)
            {
                _deaths.Clear();
                var next = new List<Way>();
                var finished = new List<Way>();
                foreach (var way in beam)
                {
                    var plans = Plans(way);
                    for (var i = 0; i < plans.Count; i++)
                    {
                        // The last plan goes on in the way's own world; the others in copies of it.
                        var w = i == plans.Count - 1 ? way : way.Fork(_copier);
                        w.Adopt(plans[i]);
                        if (Advance(w) is { } done)
                        {
                            finished.Add(done);
                        }
                        else if (!w.World.Dead)
                        {
                            next.Add(w);
                        }
                        else
                        {
                            _deaths.Add(Death.Of(w));
                        }
                    }
                }

                // Of the ways that reached the finish together, the one through the widest openings.
                if (finished.Count > 0)
                {
                    return finished.MaxBy(f => f.Tightest);
                }

                if (_frames > options.FrameBudget || (next.Count > 0 && next[0].World.Frame > _limit))
                {
                    _budgetSpent = true;
                    return null;
                }

                beam = Keep(next);
            }

            return null;
        }

        private bool _budgetSpent;

        /// <summary>Plays one slice of the way's plan; the way if it reached the finish (the others of its slice still play).</summary>
        private Way? Advance(Way way)
        {
            for (var f = 0; f < options.Slice; f++)
            {
                Steer(way);
                way.World.World.Step(SolverWorld.Dt);
                _frames++;
                if (way.World.Finished)
                {
                    return way;
                }

                if (way.World.Dead)
                {
                    return null;
                }
            }

            return null;
        }

        /// <summary>Sets the finger for the coming frame: pressed once the snake runs, lifted while a twin waits (so that its start does not throw it), moved towards the plan's x.</summary>
        private void Steer(Way way)
        {
            var w = way.World;
            var p = w.Pointer;
            var frame = w.Frame + 1;
            if (!way.Started)
            {
                if (w.Head.isStartMovement)
                {
                    way.Started = true;
                    Press(way, frame, ScreenMiddle);
                }

                return;
            }

            if (way.Plan.LiftForTwins && w.TwinWaiting)
            {
                if (p.Down)
                {
                    Lift(way, frame);
                }

                return;
            }

            if (!p.Down)
            {
                Press(way, frame, ScreenMiddle);
                return;
            }

            var runner = way.Plan.Twin is { } twin && twin < w.Twins.Count && w.Twins[twin].isStartMovement ? w.Twins[twin] : null;
            var x = runner?.Transform.Position.X ?? w.Head.Transform.Position.X;
            var sign = runner is { mirror: true } ? -1f : 1f;
            var want = MathF.Round((way.Plan.X - x) * 10f * sign);
            if (MathF.Abs(want) < 1f)
            {
                return;
            }

            var step = Math.Clamp(want, -options.MaxStep, options.MaxStep);
            var to = p.Position.X + step;
            if (to < 10 || to > ScreenWidthLimit)
            {
                // The finger reached the screen's edge: lift it, and press again in the middle.
                Lift(way, frame);
                return;
            }

            p.Position = new Vec2(to, SolverWorld.PointerY);
            way.Add(new PointerEvent(frame, PointerKind.Move, (int)to));
        }

        private const int ScreenMiddle = SolverWorld.ScreenWidth / 2;
        private const int ScreenWidthLimit = SolverWorld.ScreenWidth - 10;

        private static void Press(Way way, long frame, int x)
        {
            var p = way.World.Pointer;
            p.Down = true;
            p.WentDown = true;
            p.Position = new Vec2(x, SolverWorld.PointerY);
            way.Add(new PointerEvent(frame, PointerKind.Down, x));
        }

        private static void Lift(Way way, long frame)
        {
            var p = way.World.Pointer;
            p.Down = false;
            p.WentUp = true;
            way.Add(new PointerEvent(frame, PointerKind.Up, (int)p.Position.X));
        }

        /// <summary>
        /// Where the way may steer next: on as it is while the row ahead is the one it planned for and its
        /// opening stays open; else one plan for each opening the row leaves every running head.
        /// </summary>
        private static List<Plan> Plans(Way way)
        {
            var look = Look.Ahead(way.World);
            var current = way.Plan;
            if (look.Key == current.Key && look.Holds(current.X))
            {
                return [current];
            }

            var plans = new List<Plan>();
            foreach (var x in look.Targets(way.World.Head.Transform.Position.X))
            {
                plans.Add(new Plan(x, null, look.Key, current.LiftForTwins, look.RowAhead ? look.Width(x) : Look.Open));
            }

            if (plans.Count == 0)
            {
                plans.Add(current with { Key = look.Key });
            }

            // When a twin section starts, try both: the finger lifted while the twin waits, and held.
            if (way.World.TwinWaiting && !look.TwinSeen)
            {
                var held = new List<Plan>();
                foreach (var p in plans)
                {
                    held.Add(p with { LiftForTwins = false });
                }

                plans.AddRange(held);
            }

            return plans.Count > MaxPlans ? plans.GetRange(0, MaxPlans) : plans;
        }

        private const int MaxPlans = 6;

        /// <summary>The ways to go on with: one for each place and colour, the most open first, every set of colours kept.</summary>
        private List<Way> Keep(List<Way> ways)
        {
            var best = new Dictionary<string, Way>(StringComparer.Ordinal);
            foreach (var w in ways)
            {
                w.Score = Look.Ahead(w.World).Room(w.World);
                var key = w.Signature();
                if (!best.TryGetValue(key, out var other) || w.Tightest > other.Tightest || (w.Tightest == other.Tightest && w.Score > other.Score))
                {
                    best[key] = w;
                }
            }

            var kept = new List<Way>(best.Values);
            kept.Sort((a, b) =>
            {
                var c = b.Tightest.CompareTo(a.Tightest);
                return c != 0 ? c : b.Score.CompareTo(a.Score);
            });

            // The best of each set of colours first, so that a colour the way ahead needs is not crowded out.
            var result = new List<Way>();
            var colours = new HashSet<string>(StringComparer.Ordinal);
            foreach (var w in kept)
            {
                if (colours.Add(w.Colours()) && result.Count < options.Beam)
                {
                    result.Add(w);
                }
            }

            foreach (var w in kept)
            {
                if (result.Count >= options.Beam)
                {
                    break;
                }

                if (!result.Contains(w))
                {
                    result.Add(w);
                }
            }

            return result;
        }

        /// <summary>Why no way was found: the row where the last ways died, and what stands in it.</summary>
        public string Reason()
        {
            if (_budgetSpent)
            {
                return string.Create(CultureInfo.InvariantCulture, $"none of the ways tried reached the finish within the search's {_frames} frames");
            }

            if (_deaths.Count == 0)
            {
                return "no way was left to try";
            }

            // The row most of the last ways died at.
            var rows = _deaths.GroupBy(d => MathF.Round(d.RowZ)).OrderByDescending(g => g.Count()).First();
            var names = rows.SelectMany(d => d.Walls).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            var colours = string.Join(", ", rows.Select(d => d.Tag).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal));
            var what = names.Count == 0 ? "" : $" ({string.Join(", ", names.Take(8))}{(names.Count > 8 ? ", ..." : "")})";
            return string.Create(CultureInfo.InvariantCulture, $"the row at z = {rows.Key:0.#} closes every lane to a {colours} snake{what}");
        }
    }

    /// <summary>One way being tried: its world, the finger's events so far, what it steers for.</summary>
    private sealed class Way(SolverWorld world, EventList? events)
    {
        public SolverWorld World { get; } = world;

        public EventList? Events { get; private set; } = events;

        public Plan Plan { get; private set; } = new(0, null, "", LiftForTwins: true);

        /// <summary>The narrowest opening the way has steered for so far.</summary>
        public float Tightest { get; private set; } = Look.Open;

        public void Adopt(Plan plan)
        {
            if (!ReferenceEquals(plan, Plan))
            {
                Tightest = MathF.Min(Tightest, plan.Width);
            }

            Plan = plan;
        }

        public bool Started { get; set; }

        public float Score { get; set; }

        public void Add(PointerEvent e) => Events = new EventList(e, Events);

        public Way Fork(WorldCopier copier)
        {
            var fork = new Way(World.Copy(copier), Events) { Started = Started, Tightest = Tightest };
            fork.Plan = Plan;
            return fork;
        }

        /// <summary>Where the heads are (to half a unit), their colours, the finger: ways alike in these go on alike.</summary>
        public string Signature()
        {
            var s = new StringBuilder();
            foreach (var r in World.Runners())
            {
                s.Append(CultureInfo.InvariantCulture, $"{MathF.Round(r.Position.X * 2)}{r.Tag};");
            }

            s.Append(World.Pointer.Down ? 'D' : 'U').Append(Plan.LiftForTwins ? 'L' : 'H').Append(Colours());
            return s.ToString();
        }

        /// <summary>The colours of the snakes, the twins' whether or not they run yet.</summary>
        public string Colours()
        {
            var s = new StringBuilder(World.Head.Object.Tag);
            foreach (var t in World.Twins)
            {
                s.Append('/').Append(t.Object.Tag);
            }

            return s.ToString();
        }
    }

    /// <summary>What a way steers for: the x of the player's head (or of a twin's), and the row it was chosen for.</summary>
    private sealed record Plan(float X, int? Twin, string Key, bool LiftForTwins, float Width = Look.Open);

    private enum PointerKind
    {
        Down,
        Move,
        Up,
    }

    private readonly record struct PointerEvent(long Frame, PointerKind Kind, int X);

    /// <summary>The finger's events, newest first, shared between ways that forked.</summary>
    private sealed class EventList(PointerEvent e, EventList? previous)
    {
        public PointerEvent Event { get; } = e;

        public EventList? Previous { get; } = previous;
    }

    /// <summary>Where a way died: the row, what stood there, the colour of the snake that hit it.</summary>
    private sealed record Death(float RowZ, string Tag, List<string> Walls)
    {
        public static Death Of(Way way)
        {
            var w = way.World;
            var dead = !w.Head.Object.ActiveSelf ? w.Head.Object : w.Twins.FirstOrDefault(t => !t.Object.ActiveSelf)?.Object ?? w.Head.Object;
            var p = dead.Transform.Position;
            var walls = new List<string>();
            var row = p.Z;
            if (w.Level is { } level)
            {
                var near = Footprints.Blocked(Footprints.Colliders(level), dead.Tag, p.Z - 1.5f, p.Z + 1.5f, 0f);
                if (near.Count > 0)
                {
                    row = near.Min(n => n.Obstacle.Transform.Position.Z);
                }

                foreach (var (_, o) in near)
                {
                    walls.Add(o.Name);
                }
            }

            return new Death(row, dead.Tag, walls);
        }
    }
}
