using Tintail.Game.Snakes;

namespace Tintail.Game.Tests;

public sealed class GameBodyTests
{
    [Fact]
    public void The_body_is_created_with_thirty_named_pieces_from_the_templates_for_their_place()
    {
        var g = new GameWorld(new SceneSetup { ReferenceScale = 2f });
        var chain = g.Body.snakePieces;
        Assert.Equal(31, chain.Count);
        Assert.Same(g.Head.Transform, chain[0]);
        Assert.Equal(31, g.Body.cacheCountPieces);
        Assert.Equal(10, g.Body.scalablePiecesCount);
        for (var i = 1; i < 31; i++)
        {
            var piece = chain[i].Object;
            Assert.Equal("piece" + i, piece.Name);
            Assert.Same(g.Body.Object, piece.Parent);
            Assert.Equal(i == 1 ? "FirstPiece" : "PlayerPiece", piece.Tag);
            var p = piece.Get<Piece>()!;
            Assert.Equal(i, p.PieceIndex);
            Assert.Same(chain[i - 1], p.reference);
        }

        Assert.Equal(new Vec3(2, 2, 2), g.Head.Transform.LocalScale);

        // Pieces begin in a row behind their leaders, at the leader's height, in the current colour.
        Assert.True(chain[1].Position.Z < chain[0].Position.Z);
        Assert.True(chain[30].Position.Z < chain[29].Position.Z);
        Assert.Equal(SceneSetup.Red, chain[30].Object.Get<Piece>()!.thimesh!.Material.Color);

        // Growing once more: the chain of 31 gets piece31 and keeps 31 / 5 + 4 = 10 tapering pieces.
        g.Body.AddNewPart();
        Assert.Equal("piece31", chain[31].Object.Name);
        Assert.Equal(10, g.Body.scalablePiecesCount);
    }

    [Fact]
    public void Ready_made_pieces_are_used_first_in_list_order_and_the_other_template_serves_a_non_player_body()
    {
        var g = new GameWorld();
        var spare = new[] { "SpareA", "SpareB" }.Select(n =>
        {
            var o = g.World.Clone(g.Body.snakePartPlayerTemplate!);
            o.Tag = n;
            o.SetActive(false);
            return o;
        }).ToList();
        g.Body.freePieces = [.. spare];
        g.Body.addPointsOnFoodForPlayer();
        var chain = g.Body.snakePieces;
        Assert.Equal(61, chain.Count);
        Assert.Equal("SpareA", chain[31].Object.Tag);
        Assert.Equal("SpareB", chain[32].Object.Tag);
        Assert.True(chain[31].Object.ActiveSelf);
        Assert.Equal("PlayerPiece", chain[33].Object.Tag);
        Assert.Empty(g.Body.freePieces);

        g.Body.isPlayer = false;
        g.Body.AddNewPart();
        Assert.Equal("OtherPiece", chain[61].Object.Tag);
    }

    [Theory]
    // index, tapering count S, chain length N (head included), width in units of the full size R
    [InlineData(1, 10, 31, 0.55f)]
    [InlineData(9, 10, 31, 0.95f)]
    [InlineData(10, 10, 31, 1f)]
    [InlineData(21, 10, 31, 1f)]
    [InlineData(22, 10, 31, 0.95f)]
    [InlineData(30, 10, 31, 0.55f)]
    [InlineData(1, 4, 2, 0.625f)] // both ends overlap: the head side wins
    public void Pieces_taper_in_width_at_both_ends(int index, int scalable, int length, float width)
    {
        const float R = 2f;
        var scale = SnakeLaws.PieceScale(index, scalable, length, R, out var tapered);
        Assert.Equal(width * R, scale.X, 5);
        Assert.Equal(scale.X, scale.Z);
        Assert.Equal(R, scale.Y);
        Assert.Equal(width != 1f, tapered);
    }

    [Fact]
    public void The_created_chain_carries_the_worked_taper()
    {
        var g = new GameWorld(new SceneSetup { ReferenceScale = 2f });
        var chain = g.Body.snakePieces;
        Assert.Equal(1.1f, chain[1].LocalScale.X, 5);
        Assert.Equal(2f, chain[1].LocalScale.Y);
        Assert.Equal(new Vec3(2f, 2f, 2f), chain[15].LocalScale);
        Assert.Equal(1.1f, chain[30].Object.Get<Piece>()!.pieceScaleValue, 5);
    }

    [Theory]
    // frame time, spacing, own width, speed factor, fraction of the gap closed in one frame
    [InlineData(0.1f, 1f, 1f, 1f, 0.95f)] // 0.1 s or longer: the base rate tops out at 0.95
    [InlineData(0.5f, 1f, 1f, 1f, 0.95f)]
    [InlineData(1f / 65f, 2f, 0.5f, 1f, 0.4f)] // base rate 0.4, r = 0.4 / (2 × 0.5)
    [InlineData(1f / 65f, 2f, 0.5f, 3f, 1f)] // r = 1.2 is clamped: the piece lands on its target
    [InlineData(0f, 0f, 1f, 1f, 1f)] // no spacing: an infinite rate snaps to the target
    public void A_piece_closes_part_of_its_gap_to_a_point_behind_its_leader(float dt, float spacing, float width, float factor, float fraction)
    {
        // A leader at (0, 3, 10) facing +z, 1.5 wide; the piece at (4, 0, 0).
        var moved = SnakeLaws.Follow(new Vec3(4, 0, 0), width, new Vec3(0, 3, 10), Vec3.UnitZ, 1.5f, spacing, factor, dt, out _);

        // The target lies spacing × leader width behind the leader along −z, at the piece's own height.
        var target = new Vec3(0, 0, 10 - (1.5f * spacing));
        var expected = new Vec3(4, 0, 0) + ((target - new Vec3(4, 0, 0)) * fraction);
        Assert.Equal(expected.X, moved.X, 4);
        Assert.Equal(0f, moved.Y);
        Assert.Equal(expected.Z, moved.Z, 4);
    }

    [Fact]
    public void A_piece_faces_its_leader_unless_it_sits_on_it()
    {
        Assert.True(SnakeLaws.Face(Vec3.Zero, new Vec3(3, 0, 3), out var rotation));
        Assert.Equal(45f, Rotations.ToEuler(rotation).Y, 3);
        Assert.False(SnakeLaws.Face(new Vec3(3, 0, 3), new Vec3(3, 0, 3), out _));
    }

    [Fact]
    public void In_a_run_the_body_trails_the_head_and_bends_along_a_drag()
    {
        var g = new GameWorld(new SceneSetup { Levels = () => [new LevelSketch("L").Finish(200).Root] });
        g.StepUntilMoving();
        g.Step(120);
        var chain = g.Body.snakePieces;
        for (var i = 1; i < chain.Count; i++)
        {
            Assert.True(chain[i].Position.Z < chain[i - 1].Position.Z, $"piece {i} is behind its leader");
        }

        g.Input.Press(300);
        g.Step();
        g.Input.MoveTo(400); // 10 units right at once
        g.Step(3);
        Assert.Equal(10f, chain[0].Position.X, 4);
        // The bend runs down the chain: the pieces near the head have swung most of the way.
        Assert.True(chain[1].Position.X > chain[4].Position.X);
        Assert.True(chain[4].Position.X > chain[7].Position.X);
        Assert.True(MathF.Abs(chain[30].Position.X) < 0.01f);
        Assert.True(chain[5].EulerAngles.Y is > 1f and < 90f, "a piece turns towards its leader");
        g.Step(240);
        Assert.Equal(10f, chain[30].Position.X, 1); // the tail has caught up
        Assert.Equal(0.3f + (0.65f * 10f / 60f), chain[3].Object.Get<Piece>()!.MOVlerpTime, 5);
    }

    [Fact]
    public void Debug_keys_stop_or_speed_up_the_body_with_D_winning_a_shared_frame()
    {
        var g = new GameWorld();
        g.Input.Key(Keys.A);
        g.Step();
        Assert.Equal(0f, g.Body.speed);
        g.Input.Key(Keys.D);
        g.Step();
        Assert.Equal(10f, g.Body.speed);
        g.Input.Key(Keys.D);
        g.Input.Key(Keys.A);
        g.Step();
        Assert.Equal(10f, g.Body.speed);
    }

    [Fact]
    public void ResetPiece_is_a_placement_a_piece_put_back_across_a_gate_keeps_its_colour()
    {
        var g = new GameWorld(new SceneSetup { Levels = () => [new LevelSketch("L").Gate("Blue", 5).Finish(100).Root] });
        g.StepUntilMoving();
        g.Head.Stopsnake();
        g.Body.PieceSpeedMultiplier = 0f; // the pieces hold still: only the placement moves one
        var piece = g.Body.snakePieces[1];
        piece.Position = new Vec3(0, 0, 10);
        g.World.Physics.Teleported(piece.Object);
        g.Step();

        piece.Object.Get<Piece>()!.resetPiece();
        g.Step();
        Assert.True(piece.Position.Z < 0f);
        Assert.Equal(SceneSetup.Red, piece.Object.Get<Piece>()!.thimesh!.Material.Color);
    }
}
