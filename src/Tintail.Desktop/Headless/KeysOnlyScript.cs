using System.Globalization;

namespace Tintail.Desktop.Headless;

/// <summary>
/// Makes a keys-only input script for a level from a script that steers it by drag: it plays the drag
/// script headless and notes where the player's head is in every frame, then plays the level again with
/// the arrow keys held so that the head follows that path a few frames ahead, records what it held
/// (<see cref="InputRecorder"/>), and replays the recording to check that it completes the level. Where
/// a snake dies it tries other look-aheads for that stretch of the path. tools/keys-script runs it over
/// the levels; see docs/headless.md.
/// </summary>
public static class KeysOnlyScript
{
    /// <summary>The frames the head aims ahead of the drag's path, in the order they are tried (the first is the default).</summary>
    public static readonly int[] Lookaheads = [6, 9, 3, 12, 15, 0, 18, 24, 30];

    /// <summary>Frames played after the drag script's last line, for the finish and its panel.</summary>
    public const int ExtraFrames = 130;

    /// <summary>Seconds a check plays past a script's last line for the snake to reach the finish.</summary>
    public const int CheckSeconds = 60;

    private const float Dt = 1f / 60f;

    /// <summary>What a conversion gave: the script text (null when no look-ahead completed the level) and the look-ahead used.</summary>
    public sealed record Result(string? Text, int Lookahead, string Report);

    /// <summary>Converts the drag script of the level at <paramref name="levelIndex"/> (0-based, as stored "currentlevel").</summary>
    public static Result Convert(int levelIndex, InputScript drag, string header, string? contentRoot = null)
    {
        ArgumentNullException.ThrowIfNull(drag);
        var frames = (int)drag.LastFrame + ExtraFrames;
        var path = new float[frames + 1];
        using (var run = new Run(levelIndex, contentRoot))
        {
            run.World.Input.Source = new ScriptedInput(drag, run.World);
            for (var f = 1; f <= frames; f++)
            {
                run.World.Step(Dt);
                path[f] = run.HeadX;
            }

            if (!run.Completed)
            {
                return new Result(null, 0, "the drag script itself does not complete the level");
            }
        }

        // The drag's path is cut where each move starts after the head stood still for a while; each
        // piece gets its own look-ahead. All start at the first one; a death is mended by trying the
        // others on the piece it happened in, then on the piece before, keeping what completed before.
        var starts = MoveStarts(path);
        var plan = new int[starts.Count];
        Array.Fill(plan, Lookaheads[0]);
        var tried = 0;
        while (true)
        {
            var (text, died) = Follow(levelIndex, path, starts, plan, frames, header, contentRoot);
            tried++;
            if (died < 0)
            {
                var check = Check(levelIndex, text, contentRoot);
                return check is null
                    ? new Result(text, plan[0], string.Create(CultureInfo.InvariantCulture, $"completed after {tried} tries (look-aheads {string.Join(",", plan)})"))
                    : new Result(null, 0, "the recorded script does not replay to a completed level: " + check);
            }

            var piece = PieceAt(starts, died);
            if (!Mend(levelIndex, path, starts, plan, frames, header, contentRoot, piece, died, ref tried)
                && !(piece > 0 && Mend(levelIndex, path, starts, plan, frames, header, contentRoot, piece - 1, died, ref tried)))
            {
                return new Result(null, 0, string.Create(CultureInfo.InvariantCulture, $"no look-ahead got the snake past frame {died} ({tried} tries)"));
            }
        }
    }

    // Tries every look-ahead on one piece; keeps the first that lets the snake live past `died`.
    private static bool Mend(int levelIndex, float[] path, List<int> starts, int[] plan, int frames, string header, string? contentRoot, int piece, int died, ref int tried)
    {
        var kept = plan[piece];
        foreach (var lookahead in Lookaheads)
        {
            if (lookahead == kept)
            {
                continue;
            }

            plan[piece] = lookahead;
            var (_, now) = Follow(levelIndex, path, starts, plan, frames, header, contentRoot);
            tried++;
            if (now < 0 || now > died)
            {
                return true;
            }
        }

        plan[piece] = kept;
        return false;
    }

    // The frames where the path starts to move after standing still for at least 10 frames.
    private static List<int> MoveStarts(float[] path)
    {
        var starts = new List<int> { 1 };
        var still = 0;
        for (var f = 2; f < path.Length; f++)
        {
            if (path[f] == path[f - 1])
            {
                still++;
                continue;
            }

            if (still >= 10)
            {
                starts.Add(f);
            }

            still = 0;
        }

        return starts;
    }

    private static int PieceAt(List<int> starts, int frame)
    {
        var piece = 0;
        while (piece + 1 < starts.Count && starts[piece + 1] - Lookaheads.Max() <= frame)
        {
            piece++;
        }

        return piece;
    }

    // Plays the level with the follower; the recorded script and the frame a snake died in (-1: none did).
    private static (string Text, int Died) Follow(int levelIndex, float[] path, List<int> starts, int[] plan, int frames, string header, string? contentRoot)
    {
        using var run = new Run(levelIndex, contentRoot);
        var recorder = new InputRecorder(new Follower(run, path, starts, plan), run.World);
        run.World.Input.Source = recorder;
        var died = -1;
        for (var f = 1; f <= frames && died < 0; f++)
        {
            run.World.Step(Dt);
            if (run.Dead)
            {
                died = f;
            }
        }

        if (died < 0 && !run.Completed)
        {
            died = frames;
        }

        return (header + recorder.Text.Replace("# recorded by tintail --record\n", "", StringComparison.Ordinal), died);
    }

    /// <summary>
    /// Plays <paramref name="text"/> on the level until the level-complete panel is up or a snake dies,
    /// at most <see cref="CheckSeconds"/> past the script's last line; null when it completes the level,
    /// else what went wrong.
    /// </summary>
    public static string? Check(int levelIndex, string text, string? contentRoot = null)
    {
        using var run = new Run(levelIndex, contentRoot);
        var script = InputScript.Parse(text);
        run.World.Input.Source = new ScriptedInput(script, run.World);
        var frames = script.LastFrame + (CheckSeconds * 60);
        for (var f = 1; f <= frames && !run.Completed && !run.Dead; f++)
        {
            run.World.Step(Dt);
        }

        return run.Completed ? null : run.Failed ? "a snake died" : "the level was not completed in time";
    }

    // One headless game of one level.
    private sealed class Run : IDisposable
    {
        public Run(int levelIndex, string? contentRoot)
        {
            World = GameSession.Create(
                new LaunchOptions
                {
                    Headless = true,
                    Scene = "Game",
                    ContentRoot = contentRoot,
                    Presets = [new("currentlevel", levelIndex.ToString(CultureInfo.InvariantCulture))],
                },
                headless: true);
        }

        public World World { get; }

        public float HeadX => SnakeHead.InstanceIn(World) is { } head ? head.Transform.Position.X : 0f;

        public bool Completed => World.FindPath("Canvas/LevelComplete") is { ActiveSelf: true } && !Failed;

        public bool Failed => World.FindPath("Canvas/LevelFailed") is { ActiveSelf: true };

        /// <summary>A snake's head is gone: the player's, or an active twin's that was switched off by its death.</summary>
        public bool Dead => Failed || SnakeHead.InstanceIn(World) is { Object.ActiveSelf: false } || TwinDead;

        private bool TwinDead
        {
            get
            {
                var twin = World.Find<SecondSnake>();
                return twin is not null && twin.Object.ActiveSelf && twin.SnakeHead is { Object.ActiveSelf: false };
            }
        }

        public void Dispose() => GameSession.End(World);
    }

    // Holds the left or right arrow so that the head reaches the drag path's x of a few frames ahead:
    // it lets go (and so slows down) once the distance it needs to stop covers the gap.
    private sealed class Follower(Run run, float[] path, List<int> starts, int[] plan) : IInputSource
    {
        private const float Band = 0.15f;
        private float _last;
        private float _speed;

        public void Poll(InputFrame frame)
        {
            var now = (int)run.World.Clock.Frame;
            var x = run.HeadX;
            _speed = now > 1 ? (x - _last) / Dt : 0f;
            _last = x;
            // A piece's look-ahead applies from that many frames before its move starts.
            var piece = 0;
            while (piece + 1 < starts.Count && starts[piece + 1] - plan[piece + 1] <= now)
            {
                piece++;
            }

            var target = path[Math.Min(now - 1 + plan[piece], path.Length - 1)];

            // Key steering ramps at 24 units a second over 0.1 s: 240 units a second squared.
            const float Accel = 240f;
            var stopping = _speed * MathF.Abs(_speed) / (2f * Accel);
            var gap = target - x - stopping;
            if (gap > Band)
            {
                frame.HoldKey(Keys.Right);
            }
            else if (gap < -Band)
            {
                frame.HoldKey(Keys.Left);
            }
        }
    }
}
