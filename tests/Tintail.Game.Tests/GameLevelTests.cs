using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>The authored game: every level of the "Game" scene, played headless with its recorded input.</summary>
public sealed class GameLevelTests
{
    private static string Root => Boot.FindContentRoot() ?? throw new InvalidOperationException("the repository's content folder was not found");

    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8, 14, 15, 16, 17];

    /// <summary>The levels whose obstacles move.</summary>
    private static readonly int[] MoverLevels = [14, 15, 16, 17];

    internal static HeadlessResult Play(int level, int extraFrames, string? input = null)
    {
        var script = input ?? Path.Combine(Root, "levels", $"level{level:00}.input");
        var frames = (int)InputScript.Load(script).LastFrame + extraFrames;
        return HeadlessRunner.Run(
            new LaunchOptions
            {
                Headless = true,
                Scene = "Game",
                InputFile = script,
                Frames = frames,
                Presets = [new("currentlevel", (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))],
            });
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_input_of_each_level_completes_it(int level)
    {
        var world = Play(level, extraFrames: 130).World;

        Assert.Equal($"Level{level:00}", GameManagerSlither.InstanceIn(world)!.PlayedLevel!.Name);
        Assert.False(world.FindPath("Canvas/LevelFailed")!.ActiveSelf, "the snake died");
        Assert.True(world.FindPath("Canvas/LevelComplete")!.ActiveSelf, "the level-complete panel is up");
        Assert.Equal(level, world.Settings.GetInt("currentlevel"));
        Assert.Equal(level, world.Settings.GetInt("Random"));
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), world.FindPath("Canvas/HUD/LevelBadge/Level")!.Get<Label>()!.Text);
        Assert.InRange(world.FindPath("Canvas/HUD/LevelBar")!.Get<Image>()!.FillAmount, 0.99f, 1f); // stopped at the trigger, just short of the line
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error && !l.Text.Contains("Java", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Running_straight_ahead_fails_every_level(int level)
    {
        var idle = Path.Combine(Path.GetTempPath(), $"tintail-idle-{Environment.ProcessId}.input");
        File.WriteAllText(idle, "40 down 360 900\n1800 up\n");
        try
        {
            var world = Play(level, extraFrames: 0, input: idle).World;
            Assert.True(world.FindPath("Canvas/LevelFailed")!.ActiveSelf);
            Assert.Equal(level - 1, world.Settings.GetInt("currentlevel"));
        }
        finally
        {
            File.Delete(idle);
        }
    }

    [Fact]
    public void Every_kind_of_mover_moves_its_obstacle_in_the_moving_obstacle_levels()
    {
        // Authored tuning that loads but leaves an obstacle standing (a zero speed or size, a missing
        // path helper, a record of the wrong kind) would still let the replays pass: watch every mover.
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        var still = new List<string>();
        foreach (var level in MoverLevels)
        {
            var world = GameSession.Create(
                new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))] },
                headless: true);
            for (var i = 0; i < 90; i++)
            {
                world.Step(1f / 60f);
            }

            var movers = new List<(SceneObject Obstacle, string Kind, Vec3 Position, Quat Rotation, Vec3 Scale)>();
            foreach (var o in Descendants(GameManagerSlither.InstanceIn(world)!.PlayedLevel!))
            {
                if (KindOf(o) is { } kind)
                {
                    kinds.Add(kind);
                    movers.Add((o, kind, o.Transform.Position, o.Transform.Rotation, o.Transform.LocalScale));
                }
            }

            for (var i = 0; i < 20; i++)
            {
                world.Step(1f / 60f);
            }

            foreach (var (o, kind, p, r, s) in movers)
            {
                var t = o.Transform;
                if (Vec3.Distance(t.Position, p) < 0.01f && Quat.Dot(t.Rotation, r) > 0.99999f && Vec3.Distance(t.LocalScale, s) < 0.01f)
                {
                    still.Add($"level {level}: {o.Path} ({kind})");
                }
            }

            Assert.DoesNotContain(world.Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("Obstacle", StringComparison.Ordinal));
            GameSession.End(world);
        }

        Assert.Empty(still);
        Assert.Equal(
            [
                "Circular arc", "Circular arc reversed", "Circular circle", "Circular circle reversed", "MoveAndStop", "MoveInZigzag",
                "Newsc", "Polygon back and forth", "Polygon closed", "RotateObject", "Scale", "SmoothSineMovement", "Spiral",
                "TwoPoints eased", "TwoPoints linear", "move",
            ],
            kinds);
    }

    [Fact]
    public void Every_gate_of_every_level_shows_the_colour_it_gives()
    {
        // A frame or a pane in another colour than the gate gives would send the player the wrong way.
        var wrong = new List<string>();
        var gates = 0;
        var levels = Directory.GetFiles(Path.Combine(Root, "levels"), "*.jsonc").Length;
        for (var level = 1; level <= levels; level++)
        {
            var world = GameSession.Create(
                new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))] },
                headless: true);
            world.Step(1f / 60f);
            var manager = GameManagerSlither.InstanceIn(world)!;
            foreach (var gate in world.FindAll<ColorChange>())
            {
                gates++;
                var colour = manager.setcolor(gate.tagtogive);
                var paint = gate.Object.Get<GatePaint>();
                if (paint is null || paint.Solid.Length == 0 || paint.Glass.Length == 0)
                {
                    wrong.Add($"level {level}: {gate.Object.Path} has no frame and glass to paint");
                    continue;
                }

                foreach (var r in paint.Solid)
                {
                    if (r.DrawMaterial.Color != colour.WithAlpha(1f))
                    {
                        wrong.Add($"level {level}: {r.Object.Path} shows {r.DrawMaterial.Color.ToHex()} on a {gate.tagtogive} gate");
                    }
                }

                foreach (var r in paint.Glass)
                {
                    var c = r.DrawMaterial.Color;
                    if (c.WithAlpha(1f) != colour.WithAlpha(1f) || c.A is < 0.6f or > 0.9f)
                    {
                        wrong.Add($"level {level}: the glass {r.Object.Path} shows {c.ToHex()} on a {gate.tagtogive} gate");
                    }
                }
            }

            GameSession.End(world);
        }

        Assert.True(gates > 40, $"only {gates} gates found");
        Assert.Empty(wrong);
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            yield return child;
            foreach (var d in Descendants(child))
            {
                yield return d;
            }
        }
    }

    private static string? KindOf(SceneObject o)
    {
        if (o.Get<ScrMoveInPathsManagerHelper>() is { } path)
        {
            return path.PathsEnum switch
            {
                Paths.TwoPoints => path.TwoPointClassClone.Linear ? "TwoPoints linear" : "TwoPoints eased",
                Paths.Polygon => path.PolygonClassClone.Cycle ? "Polygon closed" : "Polygon back and forth",
                Paths.Circular => (path.CircularClassClone.IsArc ? "Circular arc" : "Circular circle") + (path.CircularClassClone.Reverse ? " reversed" : ""),
                _ => path.PathsEnum.ToString(),
            };
        }

        foreach (var c in o.Components)
        {
            if (c is SmoothSineMovement or MoveAndStop or MoveInZigzag or Newsc or RotateObject or move or Scale)
            {
                return c.GetType().Name;
            }
        }

        return null;
    }
}
