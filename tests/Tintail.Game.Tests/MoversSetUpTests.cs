/*
 * Checks how ScrMoveInPathsManagerHelper prepares the path mover beside it: which object is moved,
 * where it starts, which side an arc swings to, and what happens when a piece is missing. The
 * tests build a world, add obstacles through PathObstacle or by hand, step a fixed number of
 * frames and compare positions. Configuration has to be finished before world.Add or world.Clone,
 * because the set-up acts when the object is created.
 */
using static Tintail.Game.Tests.Obstacles;

namespace Tintail.Game.Tests;

public sealed class MoversSetUpTests
{
    /// <summary>
    /// Gives the two-point tests the same straight, looping path at speed 0.5, so one second covers
    /// half the way from the first point to the second. The points are passed on unchecked: callers
    /// hand in one or three to reach the edge cases.
    /// </summary>
    private static void TwoPoints(ScrMoveInPathsManagerHelper s, params Vec3[] points)
    {
        s.PathsEnum = Paths.TwoPoints;
        s.Speed = 0.5f;
        s.Loop = true;
        s.TwoPointClassClone.Linear = true;
        s.TwoPointClassClone.Points = [.. points];
    }

    [Fact]
    public void An_empty_target_moves_the_own_object_and_a_named_one_moves_only_that()
    {
        var world = Play.NewWorld();
        var (own, _, _) = PathObstacle(world, s => TwoPoints(s, new Vec3(0, 0, 5), new Vec3(2, 0, 5), new Vec3(99, 99, 99)));
        var other = world.Create("Other");
        var (carrier, _, _) = PathObstacle(world, s =>
        {
            TwoPoints(s, new Vec3(0, 0, 5), new Vec3(2, 0, 5));
            // Naming another object redirects the movement. The carrier's own place at (7, 7, 7)
            // lies off the path, so the last assertion also shows that it was not even put on the
            // first point.
            s.Tr = other;
        }, at: new Vec3(7, 7, 7));
        world.StepFrames(2, 0.5f); // t = 1: s = 0.5, halfway; a third point is ignored
        Near(new Vec3(1, 0, 5), own.Transform.Position);
        Near(new Vec3(1, 0, 5), other.Transform.Position);
        Assert.Equal(new Vec3(7, 7, 7), carrier.Transform.Position);
    }

    [Fact]
    public void The_set_up_finds_its_path_objects_whatever_order_the_components_were_added_in()
    {
        var world = Play.NewWorld();
        var obj = new SceneObject("Obstacle");
        var setUp = obj.Add<ScrMoveInPathsManagerHelper>(); // before the mover on the object
        obj.Add<ScrMoveInPathHelper>();
        TwoPoints(setUp, new Vec3(3, 0, 0), new Vec3(4, 0, 0));
        world.Add(obj);
        Assert.Equal(new Vec3(3, 0, 0), obj.Transform.Position); // placed at creation
        // The set-up left the target empty, so this shows that it was resolved to the object
        // itself, through a mover that was added after the set-up.
        Assert.Same(obj, setUp.ScrMoveInPathHelperClassClone!.TwoPonit.TargetTransform);
    }

    [Fact]
    public void Clones_of_a_template_get_path_objects_of_their_own()
    {
        var world = Play.NewWorld();
        var template = new SceneObject("Obstacle");
        template.Add<ScrMoveInPathHelper>();
        var setUp = template.Add<ScrMoveInPathsManagerHelper>();
        setUp.PathsEnum = Paths.Polygon;
        setUp.Speed = 2f;
        setUp.PolygonClassClone.Cycle = true;
        setUp.PolygonClassClone.Points = [Vec3.Zero, new Vec3(1, 0, 0), new Vec3(1, 0, 1)];

        var a = world.Clone(template);
        world.StepFrames(30, 1f / 60f);
        var b = world.Clone(template);
        world.StepFrames(10, 1f / 60f);
        // The clones must keep separate progress: at 0.02 per frame, a has run 40 frames and
        // stands at 0.8, while b has run 10 and stands at 0.2. Both are still on the first edge,
        // which is 1 long.
        Near(new Vec3(0.8f, 0, 0), a.Transform.Position);
        Near(new Vec3(0.2f, 0, 0), b.Transform.Position);
        Assert.NotSame(a.Get<ScrMoveInPathHelper>()!.MultiPonit, b.Get<ScrMoveInPathHelper>()!.MultiPonit);
        // The template is only cloned and not added to the world, so neither run may move it.
        Assert.Equal(Vec3.Zero, template.Transform.Position);
    }

    [Fact]
    public void Missing_pieces_leave_the_obstacle_still()
    {
        var world = new World(); // the failures must not throw
        // Lies off the paths used below, so an obstacle that was put on its first point would show
        // up as moved.
        var start = new Vec3(5, 5, 5);

        var lone = new SceneObject("Obstacle");
        lone.Transform.LocalPosition = start;
        TwoPoints(lone.Add<ScrMoveInPathsManagerHelper>(), Vec3.Zero, Vec3.One);
        world.Add(lone);

        var (onePoint, _, _) = PathObstacle(world, s => TwoPoints(s, Vec3.Zero), at: start);
        var (oneCorner, _, _) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Polygon;
            s.Speed = 1f;
            s.PolygonClassClone.Points = [Vec3.Zero];
        }, at: start);
        var (unknownKind, _, _) = PathObstacle(world, s =>
        {
            TwoPoints(s, Vec3.Zero, Vec3.One);
            // The two points are valid here, so only the undefined kind can keep this obstacle
            // still.
            s.PathsEnum = (Paths)7;
        }, at: start);

        world.StepFrames(20, 0.1f);
        Assert.All(new[] { lone, onePoint, oneCorner, unknownKind }, o => Assert.Equal(start, o.Transform.Position));
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(world.Log.Lines, l => l.Text.Contains("has no ScrMoveInPathHelper", StringComparison.Ordinal));
    }

    // A half-circle arc (180 degrees, start angle 0, radius 2, centre at the origin): where it starts and on
    // which side of the centre it swings.
    [Theory]
    [InlineData(1, false, 2f, 2)] // XZ: from the +x end, over +z
    [InlineData(1, true, -2f, 2)] // XZ reversed: from the -x end, over the same +z half
    [InlineData(0, true, 2f, -1)] // XY reversed: from the +x end, over -y
    [InlineData(0, false, 2f, 1)] // XY: from the +x end, over +y
    public void A_half_circle_arc_swings_over_one_side_of_its_centre(int plane, bool reverse, float startX, int side)
    {
        var world = Play.NewWorld();
        var (obj, _, mover) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Circular;
            s.Speed = 1f;
            var c = s.CircularClassClone;
            c.Radius = 2f;
            c.IsArc = true;
            c.ArcLength = 180f;
            c.Reverse = reverse;
            c.WhichVectorInt = plane;
        });
        Assert.Equal(reverse ? -1f : 1f, mover.CircularPath.Direction);
        // One frame is enough to read the starting end, because x hardly changes there: a turn of
        // 0.05 rad on radius 2 shifts it by only 0.0025.
        world.Step(0.05f);
        Assert.Equal(startX, obj.Transform.Position.X, 0.01f);
        var least = float.MaxValue;
        var most = float.MinValue;
        for (var i = 0; i < 200; i++)
        {
            world.Step(0.05f);
            var p = obj.Transform.Position;
            // The size of side picks the axis (2 is z, 1 is y) and its sign the expected half, so
            // offset is positive on the right side: with side -1, a y of -2 gives +2.
            var offset = MathF.Sign(side) * (Math.Abs(side) == 2 ? p.Z : p.Y);
            least = MathF.Min(least, offset);
            most = MathF.Max(most, offset);
        }

        Assert.True(least > -0.11f, $"strayed {least} to the other side"); // overshoot of one frame's step at an end
        Assert.True(most > 1.99f, $"only reached {most}");
    }
}
