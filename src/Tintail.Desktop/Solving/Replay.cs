using System.Globalization;
using Tintail.Desktop.Headless;
using Tintail.Game;

namespace Tintail.Desktop.Solving;

/// <summary>How hard the way through a level is, measured along the way taken.</summary>
public sealed class Figures
{
    /// <summary>The narrowest opening a head went through, as the drag's pixels it leaves (0.1 units a pixel).</summary>
    public int CorridorPixels { get; init; }

    /// <summary>Where the narrowest opening was, and what stood either side of it.</summary>
    public string CorridorAt { get; init; } = "";

    /// <summary>The least time between two rows that need the head in different lanes, in seconds (null: no such pair).</summary>
    public double? ReactSeconds { get; init; }

    public string ReactAt { get; init; } = "";

    /// <summary>The seconds the snake runs, from its start to the finish line.</summary>
    public double LengthSeconds { get; init; }

    /// <summary>
    /// One figure for the ramp, from 0 up: the room a drag has (3 for a corridor of 10 pixels, 1 for one of
    /// 30, 0.3 for 100) plus the haste a lane change asks (1.5 for 0.2 s, 0.3 for 1 s, 0 with none).
    /// </summary>
    public double Difficulty => Math.Round((30.0 / Math.Max(CorridorPixels, 3)) + (ReactSeconds is { } r ? 0.3 / Math.Max(r, 0.05) : 0), 2);

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"difficulty {Difficulty:0.00}: narrowest corridor {CorridorPixels} px ({CorridorAt}); shortest reaction {(ReactSeconds is { } r ? $"{r:0.00} s ({ReactAt})" : "none (no two rows need different lanes)")}; the run takes {LengthSeconds:0.0} s");
}

/// <summary>
/// Plays an input script on a level from the start, as the headless runner plays it (the game session,
/// its services, frames of 1/60 s), and measures the way it takes.
/// </summary>
internal static class Replay
{
    public sealed record Outcome(bool Completed, string Problem, Figures Figures);

    public static Outcome Play(LevelToSolve level, string contentRoot, string script)
    {
        var index = level.File is null ? level.Number - 1 : 0;
        var world = GameSession.Create(
            new LaunchOptions
            {
                Headless = true,
                Scene = "Game",
                ContentRoot = contentRoot,
                Presets = [new(GameManagerSlither.CurrentLevelKey, index.ToString(CultureInfo.InvariantCulture))],
            },
            headless: true);
        try
        {
            if (level.File is { } file)
            {
                world.Find<GameManagerSlither>()!.LevelObject = [ContentLibrary.Of(world)!.TemplateFromFile(file).Roots[0]];
            }

            var input = InputScript.Parse(script);
            world.Input.Source = new ScriptedInput(input, world);
            world.Step(SolverWorld.Dt);
            var w = SolverWorld.Of(world, index);
            var meter = new Meter(w);
            var last = input.LastFrame + 600;
            long? started = null;
            while (world.Clock.Frame < last && !w.Finished && !w.Dead)
            {
                world.Step(SolverWorld.Dt);
                meter.Measure();
                started ??= w.Head.isStartMovement ? world.Clock.Frame : null;
            }

            meter.Run = (world.Clock.Frame - (started ?? world.Clock.Frame)) / 60.0;

            var problem = w.Finished ? "" : w.Dead ? string.Create(CultureInfo.InvariantCulture, $"a snake died at frame {world.Clock.Frame}") : "the finish was not reached";
            return new Outcome(w.Finished, problem, meter.Figures());
        }
        finally
        {
            GameSession.End(world);
        }
    }

    /// <summary>Measures, frame by frame, the opening each running head is in where an obstacle of another colour stands beside it.</summary>
    private sealed class Meter(SolverWorld w)
    {
        private readonly List<Row> _rows = [];
        private readonly Dictionary<SceneObject, Row> _open = new(ReferenceEqualityComparer.Instance);
        private (float Width, string At) _narrowest = (float.MaxValue, "");

        /// <summary>The seconds the snake ran.</summary>
        public double Run { get; set; }

        private sealed class Row(SceneObject head, long frame, Span first, float z)
        {
            public SceneObject Head { get; } = head;

            public long Start { get; } = frame;

            public long End { get; set; } = frame;

            public Span First { get; } = first;

            public Span Last { get; set; } = first;

            public float StartZ { get; } = z;

            public float EndZ { get; set; } = z;
        }

        public void Measure()
        {
            if (w.Level is not { } level)
            {
                return;
            }

            var colliders = Footprints.Colliders(level);
            var frame = w.Frame;
            foreach (var r in w.Runners())
            {
                var z = r.Position.Z;
                var blocked = Footprints.Blocked(colliders, r.Tag, z, z, r.Radius);
                if (blocked.Count == 0)
                {
                    _open.Remove(r.Object);
                    continue;
                }

                var range = new Span(r.Clamp.X, r.Clamp.Y);
                var free = Footprints.Free(range, blocked.Select(b => b.Span));
                var x = r.Position.X;
                var here = free.Count == 0 ? new Span(x, x) : free.MinBy(s => s.Contains(x) ? 0 : MathF.Min(MathF.Abs(s.Min - x), MathF.Abs(s.Max - x)));

                // An opening that runs to the end of the head's steering range is walled on one side at most: the head rests at the end.
                if (Look.Effective(free, range, here.Middle) < Look.Open && here.Width < _narrowest.Width)
                {
                    _narrowest = (here.Width, Between(here, blocked, r, z));
                }

                if (_open.TryGetValue(r.Object, out var row) && row.End == frame - 1)
                {
                    row.End = frame;
                    row.Last = here;
                    row.EndZ = z;
                }
                else
                {
                    row = new Row(r.Object, frame, here, z);
                    _rows.Add(row);
                    _open[r.Object] = row;
                }
            }
        }

        private static string Between(Span here, List<(Span Span, SceneObject Obstacle)> blocked, Runner r, float z)
        {
            string Side(float edge, bool left)
            {
                foreach (var (span, o) in blocked)
                {
                    if (MathF.Abs((left ? span.Max : span.Min) - edge) < 1e-3f)
                    {
                        return o.Name;
                    }
                }

                return left ? "the left edge" : "the right edge";
            }

            var who = r.Object.Get<SnakeHead>() is null ? "the twin" : "the head";
            return string.Create(CultureInfo.InvariantCulture, $"{who} at z = {z:0.#}, between {Side(here.Min, true)} and {Side(here.Max, false)}");
        }

        public Figures Figures()
        {
            double? react = null;
            var at = "";
            for (var i = 0; i < _rows.Count; i++)
            {
                // The next row of the same head: a lane change is needed when no x is open in both.
                var a = _rows[i];
                var b = _rows.Skip(i + 1).FirstOrDefault(n => n.Head == a.Head);
                if (b is null || MathF.Max(a.Last.Min, b.First.Min) < MathF.Min(a.Last.Max, b.First.Max))
                {
                    continue;
                }

                var seconds = (b.Start - a.End) / 60.0;
                if (react is null || seconds < react)
                {
                    react = seconds;
                    at = string.Create(CultureInfo.InvariantCulture, $"from the row at z = {a.EndZ:0.#} to the one at z = {b.StartZ:0.#}");
                }
            }

            return new Figures
            {
                CorridorPixels = _narrowest.Width == float.MaxValue ? 320 : (int)MathF.Floor(_narrowest.Width * 10f),
                CorridorAt = _narrowest.Width == float.MaxValue ? "no obstacle stood beside the head" : _narrowest.At,
                ReactSeconds = react,
                ReactAt = at,
                LengthSeconds = Math.Round(Run, 1),
            };
        }
    }
}
