using static Tintail.Game.Tests.SnakeSketches;

namespace Tintail.Game.Tests;

public sealed class SnakesEnemyTests
{
    [Fact]
    public void The_enemy_is_a_still_chain_of_thirty_obstacles_in_its_colour_behind_its_head()
    {
        var g = Play(l => l.Enemy("Blue", new Vec3(5, 0, 40), headName: "EnemyHead").Finish(80));
        g.Step();
        var body = EnemyOf(g);
        var chain = body.snakePieces;
        Assert.Equal(31, chain.Count);
        Assert.Equal("EnemyHead", chain[0].Object.Name);
        Assert.Equal(Enumerable.Range(1, 30).Select(i => "Obstacle" + i), chain.Skip(1).Select(p => p.Object.Name));
        Assert.All(chain, e => Assert.Equal("Blue", e.Object.Tag));
        Assert.All(chain, e => Assert.Equal(SceneSetup.Blue, Shown(e)));
        Assert.All(chain.Skip(1), p => Assert.Same(body.Object, p.Object.Parent));

        // Painting a piece leaves its tag, so it is still judged as blue.
        chain[3].Object.Get<EnemyPiece>()!.Setcolor("Green");
        Assert.Equal(SceneSetup.Green, Shown(chain[3]));
        Assert.Equal("Blue", chain[3].Object.Tag);

        // The head never advances; the chain settles straight behind it along −z.
        var head = chain[0].Position;
        g.Step(300);
        Assert.Equal(head, chain[0].Position);
        for (var i = 1; i < 31; i++)
        {
            Assert.Equal(5f, chain[i].Position.X, 3);
            Assert.True(chain[i].Position.Z < chain[i - 1].Position.Z, $"piece {i} behind its leader");
        }

        // Each gap is the leader's width: 1 + (0.55 + … + 0.95) + 12 × 1 + (0.95 + … + 0.60) = 25.95.
        Assert.Equal(40f - 25.95f, chain[30].Position.Z, 2);
    }

    [Fact]
    public void An_unauthored_range_holds_the_enemy_head_at_x_zero_once_it_starts()
    {
        var g = Play(l => l.Enemy("Blue", new Vec3(5, 0, 40)).Finish(80));
        g.Step();
        var head = EnemyOf(g).SnakeHead!;
        head.ClampPos = Vec2.Zero;
        g.Step(10);
        Assert.Equal(5f, head.Transform.Position.X);
        g.StepUntil(() => head.isStartMovement);
        g.Step();
        Assert.Equal(0f, head.Transform.Position.X);
    }

    [Fact]
    public void A_started_enemy_head_takes_its_body_size_in_the_frame_it_starts()
    {
        // The head waits for its start doing nothing (so it sleeps); the frame that starts it ends with the
        // head at its body's size, as when it ran every frame.
        var g = Play(l => l.Enemy("Blue", new Vec3(5, 0, 40)).Finish(80));
        g.Step();
        var head = EnemyOf(g).SnakeHead!;
        head.Transform.LocalScale = new Vec3(3, 3, 3);
        g.Step(5);
        Assert.True(head.IsAsleep);
        g.StepUntil(() => head.isStartMovement);
        Assert.Equal(Vec3.One, head.Transform.LocalScale);
    }

    public static TheoryData<string, string, bool> Meetings => new()
    {
        // the snake that meets the enemy's tail, its colour, whether it dies
        { "player", "Blue", false },
        { "player", "Red", true },
        { "twin", "Blue", false },
        { "twin", "Red", true },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void The_enemy_kills_a_snake_of_another_colour_and_spares_one_of_its_own(string who, string colour, bool dies)
    {
        // A blue enemy lying in the lane of the snake under test, its tail towards the start.
        var lane = who == "player" ? 0f : 7f;
        var g = Play(
            l => l.Twin(who == "twin" ? colour : "Blue", new Vec3(7, 0, 4)).Enemy("Blue", new Vec3(lane, 0, 45)).Finish(70),
            who == "player" ? colour : "Green");
        var twin = StepUntilTwinMoves(g);
        SceneObject snake = who == "player" ? g.Head.Object : twin.Object;

        // The tail, Obstacle30, is where the snake meets the chain; every element is an obstacle to it.
        g.StepUntil(() => !snake.ActiveSelf || snake.Transform.Position.Z > 47f, 2000);
        Assert.Equal(dies, !snake.ActiveSelf);
        if (dies)
        {
            // The tail rests at 45 − 25.95; the head dies where its sphere first meets the tail's.
            Assert.InRange(snake.Transform.Position.Z, 17.9f, 18.3f);
            if (who == "twin")
            {
                Assert.True(g.World.Log.Contains("Obstacle30"));
            }

            g.StepUntil(() => g.FailPanel.ActiveSelf, 60);
        }
        else
        {
            Assert.False(g.FailPanel.ActiveSelf);
        }

        // The enemy itself is untouched either way.
        Assert.All(EnemyOf(g).snakePieces, e => Assert.True(e.Object.ActiveSelf));
    }

    [Fact]
    public void A_gate_sweeping_through_the_enemy_leaves_its_colours_and_tags_as_they_were()
    {
        var g = Play(l => l.Gate("Green", 12, name: "ChangeColorSweep").Enemy("Blue", new Vec3(0, 0, 40)).Finish(80));
        g.Step();
        var gate = g.Manager.PlayedLevel!.Child("ChangeColorSweepGreen")!;
        var probe = gate.Add<ContactProbe>();
        var chain = EnemyOf(g).snakePieces;
        for (var z = 12f; z < 42f; z += 0.25f)
        {
            gate.Transform.Position = new Vec3(0, 0, z);
            g.Step();
        }

        Assert.Contains("Obstacle1", probe.Seen);
        Assert.Contains("Obstacle30", probe.Seen);
        Assert.All(chain, e => Assert.Equal("Blue", e.Object.Tag));
        Assert.All(chain, e => Assert.Equal(SceneSetup.Blue, Shown(e)));
        Assert.Equal("Red", g.Manager.currentColor);
    }
}
