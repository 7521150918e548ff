namespace Tintail.Game.Tests;

/// <summary>What the twin and enemy levels of the content folder do along the way, played headless with their recorded input.</summary>
public sealed class SnakesLevelTests
{
    private static Play Finished(int level)
    {
        var play = Play.Level(level);
        play.Step((int)Levels.Script(level).LastFrame + 130);
        return play;
    }

    [Fact]
    public void Each_twin_level_ends_its_section_as_authored()
    {
        // Level 9: the twin's head reached the closing trigger and took the whole twin with it.
        using (var play = Finished(9))
        {
            Assert.False(play.Find("Level09/Twin").ActiveSelf);
            Assert.Equal(new Vec2(-15, 15), SnakeHead.InstanceIn(play.World)!.ClampPos);
        }

        // Level 10: the mirrored twin ran to the finish as the snake's mirror image and stopped there.
        using (var play = Finished(10))
        {
            var mirrored = play.Get<SecondSnakeHead>("Level10/Twin/SnakePlayerTwin");
            Assert.True(mirrored.mirror);
            Assert.False(mirrored.isStartMovement);
            Assert.Equal(-SnakeHead.InstanceIn(play.World)!.Transform.Position.X, mirrored.Transform.Position.X, 3);
        }

        // Level 11: each half gate repainted one snake: the twin ends Yellow, the snake Green.
        using (var play = Finished(11))
        {
            Assert.Equal("Yellow", play.Find("Level11/Twin/SnakePlayerTwin").Tag);
            Assert.Equal("Green", GameManagerSlither.InstanceIn(play.World)!.currentColor);
            Assert.Equal("Green", SnakeHead.InstanceIn(play.World)!.Object.Tag);
        }
    }

    [Fact]
    public void The_swinging_enemy_is_moved_by_its_tween_and_its_chain_follows()
    {
        using var play = Play.Level(12);
        play.Step((int)Levels.Script(12).LastFrame);
        var enemy = play.Get<EnemySnake>("Level12/EnemyYellow5");
        var head = enemy.SnakeHead!.Transform.Position.X;
        Assert.InRange(head, -5.5f, -3.5f);
        Assert.NotEqual(-3.5f, head);
        Assert.True(enemy.snakePieces.Max(p => MathF.Abs(p.Position.X - -3.5f)) > 3f, "the tail whips wider than the head swings");
    }
}
