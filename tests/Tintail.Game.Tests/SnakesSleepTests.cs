using System.Globalization;
using Tintail.Desktop;

namespace Tintail.Game.Tests;

/// <summary>
/// What stands still in the game sleeps (enemy pieces settled behind still leaders, colliders that stand
/// still) and wakes on whatever could move it: the frames come out as if everything ran every frame.
/// </summary>
public sealed class SnakesSleepTests
{
    private const string Level = "Level12";

    /// <summary>Level 12 with its recorded input; the caller ends the session.</summary>
    private static World Start(bool sleeping)
    {
        var world = Play.Level(12).World;
        world.Sleeping = sleeping;
        return world;
    }

    [Fact]
    public void The_still_enemies_pieces_and_colliders_sleep_and_the_swinging_ones_do_not()
    {
        var world = Start(sleeping: true);
        try
        {
            for (var i = 0; i < 300; i++)
            {
                world.Step(1f / 60f);
            }

            var level = world.FindPath(Level)!;
            foreach (var body in level.Children.Select(c => c.Get<EnemySnake>()).OfType<EnemySnake>())
            {
                var pieces = body.snakePieces.Skip(1).Select(t => t.Object.Get<EnemyPiece>()!).ToList();
                var swings = body.SnakeHead!.Object.Get<move>()!.distance != Vec3.Zero;
                Assert.All(pieces, p => Assert.Equal(!swings, p.IsAsleep));
                Assert.Equal(!swings, body.SnakeHead.IsAsleep);
            }

            // What moves is measured: the player's snake and the swinging enemy, each its head and 30 pieces.
            Assert.Equal(world.Physics.ColliderCount - 62, world.Physics.RestingCount);

            // Linked by the chain to another leader, a sleeping piece wakes and closes on its new place.
            var still = level.Child("EnemyBlue0")!.Get<EnemySnake>()!;
            var piece = still.snakePieces[10].Object.Get<EnemyPiece>()!;
            var before = piece.Transform.Position;
            Assert.True(piece.IsAsleep);
            ((Tintail.Game.Snakes.ISnakePiece<EnemySnake>)piece).Leader = still.snakePieces[2];
            world.Step(1f / 60f);
            Assert.NotEqual(before, piece.Transform.Position);
        }
        finally
        {
            GameSession.End(world);
        }
    }

    /// <summary>
    /// Level 12 played twice by its input, with sleeping and without, while both are disturbed in the same
    /// ways between frames (frame times that change, enemies moved whole, turned, their heads and single
    /// pieces moved, their spacing and speed fields written, pieces switched off and on, re-parented,
    /// teleported, the heads' range, size and start written): every object's world pose is the same, bit
    /// for bit, after every frame.
    /// </summary>
    [Fact]
    public void Disturbed_enemies_wake_and_every_frame_is_the_one_that_running_everything_gives()
    {
        var sleeping = Start(sleeping: true);
        var running = Start(sleeping: false);
        try
        {
            var frames = 0;
            for (var f = 1; f <= 1500; f++)
            {
                var dt = f % 97 < 3 ? 1f / 30f : f % 131 < 2 ? 1f / 45f : 1f / 60f;
                if (f % 23 == 0 && f >= 100)
                {
                    Disturb(sleeping, f);
                    Disturb(running, f);
                }

                sleeping.Step(dt);
                running.Step(dt);
                SamePoses(running, sleeping, f);
                frames++;
            }

            Assert.Equal(1500, frames);
            Assert.True(sleeping.Physics.RestingCount > 150, "the still colliders rest again after the disturbances");
        }
        finally
        {
            GameSession.End(sleeping);
            GameSession.End(running);
        }
    }

    private static readonly string[] Enemies = ["EnemyBlue0", "EnemyRed1", "EnemyRed2", "EnemyYellow3", "EnemyRed4", "EnemyYellow6", "EnemyBlue7"];

    private static void Disturb(World world, int frame)
    {
        var level = world.FindPath(Level)!;
        var enemy = level.Child(Enemies[frame / 23 % Enemies.Length])!;
        var body = enemy.Get<EnemySnake>()!;
        var piece = body.snakePieces[1 + (frame % 29)];
        var head = body.SnakeHead!;
        switch (frame / 23 % 15)
        {
            case 0: enemy.Transform.LocalPosition += new Vec3(0.25f, 0, 0); break;
            case 1: enemy.Transform.Rotate(new Vec3(0, 7, 0)); break;
            case 2: body.SnakeHead!.Transform.LocalPosition += new Vec3(0, 0, 0.5f); break;
            case 3: piece.LocalPosition += new Vec3(0.3f, 0, 0.2f); break;
            case 4: body.pieceDistanceWithScale *= 1.5f; break;
            case 5: body.PieceSpeedMultiplier = body.PieceSpeedMultiplier == 1f ? 0.5f : 1f; break;
            case 6: piece.Object.SetActive(false); break;
            case 7: piece.Object.SetActive(true); break;
            case 8: piece.LocalScale = new Vec3(1.2f, 1.2f, 1.2f); break;
            case 9:
                piece.Object.SetParent(level, keepWorldPose: true);
                piece.Object.SetParent(enemy, keepWorldPose: false);
                break;
            case 10:
                piece.Position += new Vec3(0, 0, 1);
                world.Physics.Teleported(piece.Object);
                break;
            case 11:
                var x = head.Transform.Position.X;
                head.ClampPos = new Vec2(x - 0.5f, x - 0.5f);
                break;
            case 12: body.referenceScale = body.referenceScale == 2f ? 2.5f : 2f; break;
            case 13: head.isStartMovement = false; break;
            case 14:
                head.isStartMovement = true;
                head.ClampPos = new Vec2(-20, 20);
                break;
        }
    }

    private static void SamePoses(World expected, World actual, int frame)
    {
        var a = new List<string>();
        var b = new List<string>();
        expected.Visit(o => a.Add(Describe(o)));
        actual.Visit(o => b.Add(Describe(o)));
        Assert.True(a.Count == b.Count, $"frame {frame}: {a.Count} objects against {b.Count}");
        for (var i = 0; i < a.Count; i++)
        {
            Assert.True(a[i] == b[i], $"frame {frame}: {a[i]}\n    with sleeping: {b[i]}");
        }

        static string Describe(SceneObject o)
        {
            var t = o.Transform;
            return string.Create(CultureInfo.InvariantCulture,
                $"{o.Name} {o.ActiveSelf} {Bits(t.Position.X)} {Bits(t.Position.Y)} {Bits(t.Position.Z)} {Bits(t.Rotation.X)} {Bits(t.Rotation.Y)} {Bits(t.Rotation.Z)} {Bits(t.Rotation.W)} {Bits(t.LossyScale.X)} {Bits(t.LossyScale.Y)} {Bits(t.LossyScale.Z)}");
        }

        static int Bits(float v) => BitConverter.SingleToInt32Bits(v);
    }
}
