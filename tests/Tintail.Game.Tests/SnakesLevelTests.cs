using Tintail.Desktop;
using Tintail.Desktop.Headless;

namespace Tintail.Game.Tests;

/// <summary>The twin and enemy levels of the "Game" scene, played headless with their recorded input.</summary>
public sealed class SnakesLevelTests
{
    public static TheoryData<int> Levels => [9, 10, 11, 12, 13];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_input_of_each_twin_and_enemy_level_completes_it(int level)
    {
        var world = GameLevelTests.Play(level, extraFrames: 130).World;
        var name = $"Level{level:00}";

        Assert.Equal(name, GameManagerSlither.InstanceIn(world)!.PlayedLevel!.Name);
        Assert.False(world.FindPath("Canvas/LevelFailed")!.ActiveSelf, "a snake died");
        Assert.True(world.FindPath("Canvas/LevelComplete")!.ActiveSelf, "the level-complete panel is up");
        Assert.Equal(level, world.Settings.GetInt("currentlevel"));
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error && !l.Text.Contains("Java", StringComparison.Ordinal));

        var twin = world.FindPath(name + "/Twin");
        if (twin is not null)
        {
            Assert.True(world.Log.Contains("SnkeHead+++++++++++++"), "the section opened");
            var head = twin.Child("SnakePlayerTwin")!.Get<SecondSnakeHead>()!;
            Assert.True(head.Object.ActiveSelf, "the twin survived");
            Assert.Equal(31, twin.Get<SecondSnake>()!.snakePieces.Count);
        }

        foreach (var enemy in GameManagerSlither.InstanceIn(world)!.PlayedLevel!.Children.Select(c => c.Get<EnemySnake>()).OfType<EnemySnake>())
        {
            // Nothing the snakes did changed an enemy.
            Assert.Equal(31, enemy.snakePieces.Count);
            Assert.All(enemy.snakePieces, e => Assert.True(e.Object.ActiveSelf && e.Object.Tag == enemy.color));
        }
    }

    [Fact]
    public void Each_twin_level_ends_its_section_as_authored()
    {
        // Level 9: the twin's head reached the closing trigger and took the whole twin with it.
        var world = GameLevelTests.Play(9, extraFrames: 130).World;
        Assert.False(world.FindPath("Level09/Twin")!.ActiveSelf);
        Assert.Equal(new Vec2(-15, 15), SnakeHead.InstanceIn(world)!.ClampPos);

        // Level 10: the mirrored twin ran to the finish as the snake's mirror image and stopped there.
        world = GameLevelTests.Play(10, extraFrames: 130).World;
        var mirrored = world.FindPath("Level10/Twin/SnakePlayerTwin")!.Get<SecondSnakeHead>()!;
        Assert.True(mirrored.mirror);
        Assert.False(mirrored.isStartMovement);
        Assert.Equal(-SnakeHead.InstanceIn(world)!.Transform.Position.X, mirrored.Transform.Position.X, 3);

        // Level 11: each half gate repainted one snake: the twin ends Yellow, the snake Green.
        world = GameLevelTests.Play(11, extraFrames: 130).World;
        Assert.Equal("Yellow", world.FindPath("Level11/Twin/SnakePlayerTwin")!.Tag);
        Assert.Equal("Green", GameManagerSlither.InstanceIn(world)!.currentColor);
        Assert.Equal("Green", SnakeHead.InstanceIn(world)!.Object.Tag);
    }

    [Fact]
    public void The_swinging_enemy_is_moved_by_its_tween_and_its_chain_follows()
    {
        var world = GameLevelTests.Play(12, extraFrames: 0).World;
        var enemy = world.FindPath("Level12/EnemyYellow5")!.Get<EnemySnake>()!;
        var head = enemy.SnakeHead!.Transform.Position.X;
        Assert.InRange(head, -5.5f, -3.5f);
        Assert.NotEqual(-3.5f, head);
        Assert.True(enemy.snakePieces.Max(p => MathF.Abs(p.Position.X - -3.5f)) > 3f, "the tail whips wider than the head swings");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Running_straight_ahead_fails_every_twin_and_enemy_level(int level)
    {
        var idle = Path.Combine(Path.GetTempPath(), $"tintail-snakes-idle-{Environment.ProcessId}.input");
        File.WriteAllText(idle, "40 down 360 900\n1800 up\n");
        try
        {
            var world = GameLevelTests.Play(level, extraFrames: 0, input: idle).World;
            Assert.True(world.FindPath("Canvas/LevelFailed")!.ActiveSelf);
            Assert.Equal(level - 1, world.Settings.GetInt("currentlevel"));
        }
        finally
        {
            File.Delete(idle);
        }
    }

    [Theory]
    // level, first and last steady frame: a mirrored twin logging its contacts; six enemy chains, one swinging
    [InlineData(10, 500, 1390)]
    [InlineData(12, 200, 1320)]
    public void Steady_frames_with_a_twin_or_enemy_snakes_allocate_nothing(int level, int from, int to)
    {
        var root = Boot.FindContentRoot()!;
        var script = InputScript.Load(Path.Combine(root, "levels", $"level{level:00}.input"));
        var world = GameSession.Create(
            new LaunchOptions { Headless = true, Scene = "Game", Presets = [new("currentlevel", (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))] },
            headless: true);
        world.Input.Source = new ScriptedInput(script, world);
        while (world.Clock.Frame < from)
        {
            world.Step(1f / 60f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        while (world.Clock.Frame < to)
        {
            world.Step(1f / 60f);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(SnakeHead.InstanceIn(world)!.isStartMovement, "the run is still going");
        Assert.Equal(0, bytes);
    }
}
