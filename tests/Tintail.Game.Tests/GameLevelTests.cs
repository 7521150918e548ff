using System.Globalization;
using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>Every level of the content folder, played headless: with its recorded input, without steering, and frame by frame.</summary>
public sealed class GameLevelTests
{
    [Theory]
    [MemberData(nameof(Levels.All), MemberType = typeof(Levels))]
    public void The_recorded_input_of_each_level_completes_it(int level)
    {
        using var play = Play.Level(level);
        play.Step((int)Levels.Script(level).LastFrame + 130);
        var world = play.World;
        var played = GameManagerSlither.InstanceIn(world)!.PlayedLevel!;

        Assert.Equal(Levels.Name(level), played.Name);
        Assert.False(play.Find("Canvas/LevelFailed").ActiveSelf, "a snake died");
        Assert.True(play.Find("Canvas/LevelComplete").ActiveSelf, "the level-complete panel is up");
        Assert.Equal(level, world.Settings.GetInt("currentlevel"));
        Assert.Equal(level, world.Settings.GetInt("Random"));
        Assert.Equal((level + 1).ToString(CultureInfo.InvariantCulture), play.Text("Canvas/HUD/LevelBadge/Level"));
        Assert.InRange(play.Get<Image>("Canvas/HUD/LevelBar").FillAmount, 0.99f, 1f); // stopped at the trigger, just short of the line
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error && !l.Text.Contains("Java", StringComparison.Ordinal));

        if (played.Child("Twin") is { } twin)
        {
            Assert.True(world.Log.Contains("SnkeHead+++++++++++++"), "the section opened");
            var head = twin.Child("SnakePlayerTwin")!.Get<SecondSnakeHead>()!;
            Assert.True(head.Object.ActiveSelf, "the twin survived");
            Assert.Equal(31, twin.Get<SecondSnake>()!.snakePieces.Count);
        }

        foreach (var enemy in played.Children.Select(c => c.Get<EnemySnake>()).OfType<EnemySnake>())
        {
            // Nothing the snakes did changed an enemy.
            Assert.Equal(31, enemy.snakePieces.Count);
            Assert.All(enemy.snakePieces, e => Assert.True(e.Object.ActiveSelf && e.Object.Tag == enemy.color));
        }
    }

    [Theory]
    [MemberData(nameof(Levels.All), MemberType = typeof(Levels))]
    public void Running_straight_ahead_fails_every_level(int level)
    {
        var idle = InputScript.Parse("40 down 360 900\n1800 up\n");
        using var play = Play.Level(level, idle);
        play.Step((int)idle.LastFrame);

        Assert.True(play.Find("Canvas/LevelFailed").ActiveSelf);
        Assert.Equal(level - 1, play.World.Settings.GetInt("currentlevel"));
    }

    [Theory]
    [MemberData(nameof(Levels.All), MemberType = typeof(Levels))]
    public void A_steady_frame_of_each_level_allocates_nothing(int level)
    {
        // From frame 120 (past the start, the first drag, the first run of the code behind them and the
        // enemy chains settling behind their heads) up to the finish, every frame is steady but one that
        // writes a log line: the line itself is text made in the frame (a twin section says what it touches).
        using var play = Play.Level(level);
        var head = SnakeHead.InstanceIn(play.World)!;
        var last = (int)Levels.Script(level).LastFrame;
        play.Step(120);
        var allocating = new List<string>();
        var steady = 0;
        while (play.World.Clock.Frame < last)
        {
            var bytes = play.StepMeasured();
            if (!head.isStartMovement)
            {
                break; // the finish
            }

            steady++;
            if (bytes != 0 && !play.FrameLogged)
            {
                allocating.Add(string.Create(CultureInfo.InvariantCulture, $"frame {play.World.Clock.Frame}: {bytes} bytes"));
            }
        }

        Assert.False(head.isStartMovement, "the recorded input reaches the finish");
        Assert.True(steady > 300, $"only {steady} steady frames");
        Assert.True(allocating.Count == 0, "steady frames that allocate:\n" + string.Join("\n", allocating.Take(20)));
    }

    [Fact]
    public void Every_kind_of_mover_moves_its_obstacle_in_the_levels()
    {
        // Authored tuning that loads but leaves an obstacle standing (a zero speed or size, a missing
        // path helper, a record of the wrong kind) would still let the replays pass: watch every mover.
        var kinds = new SortedSet<string>(StringComparer.Ordinal);
        var still = new List<string>();
        foreach (var level in Levels.Numbers)
        {
            using var play = Play.Level(level);
            play.Step(90);
            var movers = new List<(SceneObject Obstacle, string Kind, Vec3 Position, Quat Rotation, Vec3 Scale)>();
            foreach (var o in Descendants(GameManagerSlither.InstanceIn(play.World)!.PlayedLevel!))
            {
                if (KindOf(o) is { } kind)
                {
                    kinds.Add(kind);
                    movers.Add((o, kind, o.Transform.Position, o.Transform.Rotation, o.Transform.LocalScale));
                }
            }

            play.Step(20);
            foreach (var (o, kind, p, r, s) in movers)
            {
                var t = o.Transform;
                if (Vec3.Distance(t.Position, p) < 0.01f && Quat.Dot(t.Rotation, r) > 0.99999f && Vec3.Distance(t.LocalScale, s) < 0.01f)
                {
                    still.Add($"level {level}: {o.Path} ({kind})");
                }
            }

            Assert.DoesNotContain(play.World.Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("Obstacle", StringComparison.Ordinal));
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
        foreach (var level in Levels.Numbers)
        {
            using var play = Play.Level(level);
            play.Step();
            var world = play.World;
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
        }

        Assert.True(gates > 40, $"only {gates} gates found");
        Assert.Empty(wrong);
    }

    [Fact]
    public void Each_level_opens_in_its_own_colours_and_no_two_neighbours_alike()
    {
        // One world plays the levels from the last to the first, reloading the scene each time, as the
        // next button does: a level's look must not stay behind for the next (level 1 keeps the scene's).
        var numbers = Levels.Numbers;
        using var play = Play.Session("Game");
        var world = play.World;
        var authoredTrack = ContentLibrary.Of(world)!.Material("Track")!.Color;
        var openings = new (int Level, string Snake, Rgba Sky)[numbers.Count];
        for (var i = numbers.Count - 1; i >= 0; i--)
        {
            world.Settings.SetInt(GameManagerSlither.CurrentLevelKey, numbers[i] - 1);
            Assert.True(world.Scenes.LoadNow("Game"));
            play.Step();
            var manager = GameManagerSlither.InstanceIn(world)!;
            Assert.Equal(Levels.Name(numbers[i]), manager.PlayedLevel!.Name);
            var theme = manager.PlayedLevel.Get<LevelTheme>();
            var head = SnakeHead.InstanceIn(world)!;
            var colour = manager.setcolor(head.Object.Tag);

            // The whole snake and its progress bar start in the level's colour.
            Assert.Equal(theme?.StartColor ?? "Red", head.Object.Tag);
            Assert.Equal(head.Object.Tag, manager.currentColor);
            Assert.Equal(colour, head.thismesh!.Material.Color);
            Assert.All(head.snakeParameters!.snakePieces.Skip(1), p => Assert.Equal(colour, p.Object.Get<Piece>()!.thimesh!.Material.Color));
            Assert.Equal(colour, head.LevelBar!.Color);

            // The sky, the fog and the track as the level sets them, else as the scene has them.
            var sky = Camera.Main(world)!.Background;
            var track = manager.PlayedLevel.Child("Track")!.Get<MeshRenderer>()!.DrawMaterial.Color;
            Assert.Equal(theme?.Sky ?? sky, sky);
            Assert.Equal(sky, world.Find<SceneLighting>()!.FogColor);
            Assert.Equal(theme?.Track ?? authoredTrack, track);
            openings[i] = (numbers[i], head.Object.Tag, sky);
        }

        for (var i = 1; i < openings.Length; i++)
        {
            var (a, b) = (openings[i - 1], openings[i]);
            Assert.True(a.Snake != b.Snake, $"levels {a.Level} and {b.Level} both start {a.Snake}");
            Assert.True(a.Sky != b.Sky, $"levels {a.Level} and {b.Level} share the sky {a.Sky.ToHex()}");
        }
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
        // An enemy's head carries a mover that stands still unless its level swings it (SnakesLevelTests watches the swing).
        if (o.Get<EnemySnakeHead>() is not null)
        {
            return null;
        }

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
