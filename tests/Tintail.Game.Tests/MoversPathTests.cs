/*
 * Fixes the motion of the four path shapes, two points, polygon, circle and spiral, through
 * obstacles made by PathObstacle and the state their mover exposes. The shapes keep time
 * differently, and the expected values depend on it: a linear shuttle reads the game clock, a
 * polygon walk advances a share of its segment per frame whatever the frame time, and circles and
 * spirals add Speed × dt to an angle. Changing a frame length or the order of placing and
 * advancing therefore changes the numbers. Loop stops are seen through LoopFlag and then confirmed
 * by further frames without movement.
 */
using static Tintail.Game.Tests.Obstacles;

namespace Tintail.Game.Tests;

public sealed class MoversPathTests
{
    private static (SceneObject, ScrMoveInPathHelper) Shuttle(World world, bool linear, bool loop, float speed, Vec3 a, Vec3 b)
    {
        var (obj, _, mover) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.TwoPoints;
            s.Speed = speed;
            s.Loop = loop;
            s.TwoPointClassClone.Linear = linear;
            s.TwoPointClassClone.Points = [a, b];
        });
        return (obj, mover);
    }

    [Fact]
    public void A_linear_shuttle_without_loop_stops_for_good_in_the_first_frame_after_t_1_8()
    {
        var world = Play.NewWorld();
        var (obj, mover) = Shuttle(world, linear: true, loop: false, 0.5f, Vec3.Zero, new Vec3(1, 0, 0));
        const float Dt = 1f / 60f;
        var lastRunning = 0f;
        for (var i = 0; i < 400 && mover.TwoPonit.LoopFlag; i++)
        {
            // The clock is read before the step, so after the loop it holds the time of the last
            // frame that left the shuttle running. With the time after the step it brackets the
            // stop at 1.8.
            lastRunning = world.Clock.T;
            world.Step(Dt);
        }

        Assert.False(mover.TwoPonit.LoopFlag);
        Assert.True(world.Clock.T > 1.8f && lastRunning <= 1.8f, $"stopped at t = {world.Clock.T}");
        var stopped = obj.Transform.Position;
        // At Speed 0.5 the obstacle is at x = 0.9 when t = 1.8. One frame adds 0.5/60, about
        // 0.0083, so the first frame past that time ends below 0.91.
        Assert.InRange(stopped.X, 0.9f, 0.91f);
        world.StepFrames(180, Dt); // a running shuttle would be on its way back by now
        Assert.Equal(stopped, obj.Transform.Position);
    }

    [Fact]
    public void Linear_shuttles_take_their_phase_from_game_time_not_from_their_creation()
    {
        var world = Play.NewWorld();
        var (early, _) = Shuttle(world, linear: true, loop: true, 0.5f, Vec3.Zero, new Vec3(2, 0, 0));
        world.StepFrames(4, 0.25f); // t = 1, t × Speed = 0.5
        var (late, _) = Shuttle(world, linear: true, loop: true, 0.5f, Vec3.Zero, new Vec3(2, 0, 0));
        Assert.Equal(Vec3.Zero, late.Transform.Position); // set-up puts it on the first point
        // A frame of zero length runs the movers without moving the clock, so the shuttle shows
        // its place for t = 1: half of the way from 0 to 2.
        world.Step(0f);
        Near(new Vec3(1, 0, 0), late.Transform.Position); // its first frame shows the midpoint
        for (var i = 0; i < 10; i++)
        {
            world.Step(0.3f);
            Assert.Equal(early.Transform.Position, late.Transform.Position);
        }
    }

    [Fact]
    public void An_ease_shuttle_swings_about_the_midpoint_at_Speed_radians_per_second()
    {
        var world = Play.NewWorld();
        var (obj, _) = Shuttle(world, linear: false, loop: true, MathF.PI / 2f, Vec3.Zero, new Vec3(2, 0, 0));
        world.Step(0f);
        Near(new Vec3(1, 0, 0), obj.Transform.Position);
        // The offset is the sine of Speed × t times half the distance. At t = 1 the angle is pi/2
        // and x = 2; after two more seconds it is 3 pi/2 and x = 0.
        world.StepFrames(4, 0.25f);
        Near(new Vec3(2, 0, 0), obj.Transform.Position);
        world.StepFrames(8, 0.25f);
        Near(new Vec3(0, 0, 0), obj.Transform.Position);
    }

    /// <summary>
    /// Steps the world until the corner counter has changed the given number of times and returns
    /// its values, starting value included, so a full walk gives segments + 1 entries. The optional
    /// list receives the frames between changes. A mover that never reaches a corner ends the loop
    /// after 5000 frames with a shorter list, which makes the caller's comparison fail.
    /// </summary>
    private static List<int> WalkCorners(World world, ScrMoveInPathHelper mover, int segments, float dt, List<int>? framesPerSegment = null)
    {
        var corners = new List<int> { mover.MultiPonit.Counter };
        var frames = 0;
        for (var i = 0; i < 5000 && corners.Count <= segments; i++)
        {
            world.Step(dt);
            frames++;
            if (mover.MultiPonit.Counter != corners[^1])
            {
                corners.Add(mover.MultiPonit.Counter);
                framesPerSegment?.Add(frames);
                frames = 0;
            }
        }

        return corners;
    }

    [Theory]
    [InlineData(true, new[] { 0, 1, 2, 0, 1, 2, 0 })]
    [InlineData(false, new[] { 0, 1, 2, 1, 0, 1, 2 })]
    public void A_polygon_walk_visits_its_corners_in_order_about_100_frames_a_segment(bool cycle, int[] expected)
    {
        var world = Play.NewWorld();
        var (_, _, mover) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Polygon;
            s.Speed = 1f;
            s.Loop = false; // not the polygon's: only Cycle shapes the walk
            s.PolygonClassClone.Cycle = cycle;
            s.PolygonClassClone.Points = [Vec3.Zero, new Vec3(1, 0, 0), new Vec3(1, 0, 1.5f)];
        });
        var frames = new List<int>();
        // With three corners, Cycle goes from 2 straight to 0, while without it the walk turns
        // round at 2 and again at 0.
        Assert.Equal(expected, WalkCorners(world, mover, expected.Length - 1, 1f / 60f, frames));
        Assert.All(frames, n => Assert.InRange(n, 75, 101)); // fewer where the walk doubles back: it turns up to 0.1 short of a corner
    }

    [Fact]
    public void A_segment_takes_the_same_number_of_frames_whatever_its_length_and_the_frame_rate()
    {
        int FramesToFirstCorner(float length, float dt)
        {
            var world = Play.NewWorld();
            var (_, _, mover) = PathObstacle(world, s =>
            {
                s.PathsEnum = Paths.Polygon;
                s.Speed = 1f;
                s.PolygonClassClone.Points = [Vec3.Zero, new Vec3(0, 0, length)];
            });
            var frames = new List<int>();
            WalkCorners(world, mover, 1, dt, frames);
            return frames[0];
        }

        var short60 = FramesToFirstCorner(1f, 1f / 60f);
        var long60 = FramesToFirstCorner(8f, 1f / 60f);
        // Speed 1 covers a hundredth of the segment a frame, and a corner counts as reached within
        // 0.1. A length of 1 therefore needs about 90 frames, and a length of 8, where 0.1 is a
        // small share, about 99.
        Assert.InRange(short60, 90, 100);
        Assert.InRange(long60, 90, 100);
        Assert.Equal(long60, FramesToFirstCorner(8f, 1f / 120f)); // so twice as fast in seconds at 120 frames per second
    }

    [Fact]
    public void A_polygon_step_longer_than_the_capture_radius_runs_past_its_corner_for_ever()
    {
        var world = Play.NewWorld();
        var (obj, _, mover) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Polygon;
            s.Speed = 40f; // 0.4 a frame over a segment of 1
            s.PolygonClassClone.Cycle = true;
            s.PolygonClassClone.Points = [Vec3.Zero, new Vec3(1, 0, 0)];
        });
        world.StepFrames(10, 1f / 60f);
        // The steps land on 0.8 and 1.2, both 0.2 from the corner at 1 and so outside the capture
        // radius of 0.1. The counter stays at 0, the direction never changes, and ten steps of 0.4
        // end at 4.
        Near(new Vec3(4, 0, 0), obj.Transform.Position);
        Assert.Equal(0, mover.MultiPonit.Counter);
    }

    /// <summary>
    /// Cosines and sines of 0.1 and 0.2, the angles after one and two frames of 0.1 s at Speed 1.
    /// </summary>
    private const float Cos01 = 0.99500417f;
    private const float Sin01 = 0.09983342f;
    private const float Cos02 = 0.98006658f;
    private const float Sin02 = 0.19866933f;

    // Centre (1, 2, 3), radius 2, start angle 0, Speed 1, dt 0.1; the obstacle starts at (9, 9, 9), so the
    // coordinate off the plane shows 9. XY advances before placing; XZ and YZ place, then advance.
    public static TheoryData<int, bool, Vec3, Vec3> CircleStarts => new()
    {
        { 0, false, new(1 + (2 * Cos01), 2 + (2 * Sin01), 9), new(1 + (2 * Cos02), 2 + (2 * Sin02), 9) },
        { 0, true, new(1 + (2 * Cos01), 2 - (2 * Sin01), 9), new(1 + (2 * Cos02), 2 - (2 * Sin02), 9) },
        { 1, false, new(3, 9, 3), new(1 + (2 * Cos01), 9, 3 + (2 * Sin01)) },
        { 1, true, new(-1, 9, 3), new(1 - (2 * Cos01), 9, 3 + (2 * Sin01)) },
        { 2, false, new(9, 2, 5), new(9, 2 + (2 * Sin01), 3 + (2 * Cos01)) },
        { 2, true, new(9, 2, 1), new(9, 2 + (2 * Sin01), 3 - (2 * Cos01)) },
        { 4, false, new(3, 9, 3), new(1 + (2 * Cos01), 9, 3 + (2 * Sin01)) }, // 4 mod 3 = XZ
        { -3, false, new(1 + (2 * Cos01), 2 + (2 * Sin01), 9), new(1 + (2 * Cos02), 2 + (2 * Sin02), 9) },
        { -1, false, new(9, 9, 9), new(9, 9, 9) }, // a negative remainder selects no plane
    };

    /// <summary>
    /// Reverse negates the sine term in XY but the cosine term in XZ and YZ, so a reversed XZ
    /// circle starts at x = 1 - 2 = -1 instead of 3. The plane is the number's remainder by 3,
    /// which in C# keeps the sign of the number: -3 gives 0 and selects XY, while -1 stays -1,
    /// matches no plane and leaves the obstacle where it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(CircleStarts))]
    public void A_circle_starts_and_turns_by_its_plane_and_direction(int plane, bool reverse, Vec3 first, Vec3 second)
    {
        var world = Play.NewWorld();
        var (obj, _, _) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Circular;
            s.Speed = 1f;
            s.Loop = true;
            var c = s.CircularClassClone;
            c.CenterPosition = new Vec3(1, 2, 3);
            c.Radius = 2f;
            c.Reverse = reverse;
            c.WhichVectorEnum = WhichVector.X; // not read: only the number chooses the plane
            c.WhichVectorInt = plane;
        }, at: new Vec3(9, 9, 9));
        world.Step(0.1f);
        Near(first, obj.Transform.Position);
        world.Step(0.1f);
        Near(second, obj.Transform.Position);
    }

    [Fact]
    public void An_arc_reverses_in_the_frame_that_passes_each_end()
    {
        var world = Play.NewWorld();
        var (_, _, mover) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Circular;
            s.Speed = 1f;
            s.CircularClassClone.IsArc = true;
            s.CircularClassClone.ArcLength = 90f;
            s.CircularClassClone.Radius = 1f;
        });
        var arc = mover.CircularPath;
        // The length is set in degrees, while the mover holds it in radians: 90 becomes pi/2.
        Assert.Equal(1.5707963f, arc.ArcLength, 1e-6f);
        var reversals = 0;
        var speed = arc.Speed;
        for (var i = 0; i < 100; i++)
        {
            world.Step(0.1f);
            // The turn comes only after an end has been passed, so the angle may lie one step of
            // 0.1 outside the arc on either side.
            Assert.InRange(arc.Angle, -0.1001f, 1.5708f + 0.1001f);
            // A reversal flips the sign of Speed, so comparing with the last seen value counts the
            // turns.
            if (arc.Speed != speed)
            {
                reversals++;
                speed = arc.Speed;
                Assert.True(arc.Angle > arc.ArcLength || arc.Angle <= 0f, $"turned at {arc.Angle}");
            }
        }

        Assert.InRange(reversals, 5, 7); // one swing of pi/2 takes about 16 frames of 0.1
    }

    [Fact]
    public void An_arc_starting_beyond_its_length_shakes_in_place()
    {
        var world = Play.NewWorld();
        var (_, _, mover) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Circular;
            s.Speed = 1f;
            s.CircularClassClone.IsArc = true;
            s.CircularClassClone.ArcLength = 45f;
            s.CircularClassClone.Angle = 2f;
        });
        world.StepFrames(50, 0.1f);
        // The arc ends at 45 degrees, about 0.785, and the angle starts at 2. It is beyond the end
        // in every frame, so the speed flips each time and the steps of 0.1 cancel out instead of
        // bringing it back.
        Assert.InRange(mover.CircularPath.Angle, 1.89f, 2.01f);
    }

    [Fact]
    public void A_circle_without_loop_stops_just_past_angle_0_after_reaching_2_pi()
    {
        var world = Play.NewWorld();
        var (obj, _, mover) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Circular;
            s.Speed = 1f;
            s.Loop = false;
            s.CircularClassClone.Angle = MathF.PI;
            s.CircularClassClone.Radius = 1f;
        });
        world.StepFrames(33, 0.1f); // from pi to 2 pi in about 32 frames
        Assert.False(mover.CircularPath.LoopFlag);
        // The angle is reset to 0, not reduced by 2 pi. From pi, 32 steps reach about 6.34, past
        // 6.28; the next frame starts again from 0 and adds its step, which gives exactly 0.1.
        Assert.Equal(0.1f, mover.CircularPath.Angle, 1e-6f);
        var rest = obj.Transform.Position;
        Near(new Vec3(Cos01, Sin01, 0), rest);
        world.StepFrames(20, 0.1f);
        Assert.Equal(rest, obj.Transform.Position);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(0.001f)]
    public void A_spiral_starts_on_its_centre_and_its_first_radius_is_0_01_plus_the_cosine_term(float radius)
    {
        var world = Play.NewWorld();
        var (obj, _, mover) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Spiral;
            s.Speed = 2f;
            s.Loop = true;
            var sp = s.SpiralClassClone;
            sp.CenterPosition = new Vec3(1, 2, 3);
            sp.Radius = radius;
            sp.Reverse = true; // not read
            sp.WhichVectorInt = 1;
        }, at: new Vec3(9, 9, 9));
        world.Step(0.1f);
        // The obstacle is placed before the radius first grows, so it sits on the centre; y keeps
        // its 9 because the path lies in XZ.
        Near(new Vec3(1, 9, 3), obj.Transform.Position);
        var r = 0.01f + (Cos02 * 0.1f); // cos(Speed × t) × dt at t = 0.1
        // The value is about 0.108 for both radii, although it is far beyond a limit of 0.001: the
        // limit turns the growth round later and does not clamp it.
        Assert.Equal(r, mover.SpiralPath.RadiusCounter, 1e-6f);
        world.Step(0.1f);
        Near(new Vec3(1 + (r * Cos02), 9, 3 + (r * Sin02)), obj.Transform.Position);
    }

    [Fact]
    public void A_spiral_turns_back_at_its_radius_and_without_loop_freezes_after_its_first_turn()
    {
        var world = Play.NewWorld();
        var (obj, _, mover) = PathObstacle(world, s =>
        {
            s.PathsEnum = Paths.Spiral;
            s.Speed = 1f;
            s.Loop = false;
            s.SpiralClassClone.Radius = 0.3f;
        });
        var spiral = mover.SpiralPath;
        var turnedAt = -1f;
        var lastGrowth = 0f;
        var drop = 0f;
        for (var i = 0; i < 420 && spiral.LoopFlag; i++)
        {
            var before = spiral.RadiusCounter;
            world.Step(1f / 60f);
            var growth = spiral.RadiusCounter - before;
            // SpiralFlag is true while the radius grows outwards. Only its first change is
            // recorded, with the radius before that frame, which is the value that met the limit.
            if (turnedAt < 0f && !spiral.SpiralFlag)
            {
                turnedAt = before;
                drop = lastGrowth - growth;
            }

            lastGrowth = growth;
        }

        Assert.True(turnedAt >= 0.3f, $"turned back at radius {turnedAt}");
        // The 0.01 a frame flips sign; the cosine term barely changes between two frames (and at this
        // frame rate still outweighs it, so the radius goes on growing, only more slowly).
        Assert.Equal(0.02f, drop, 1e-3f);
        Assert.False(spiral.LoopFlag); // the first turn of 2 pi at 1 rad/s takes about 377 frames
        var frozen = (spiral.RadiusCounter, spiral.Angle);
        world.Step(1f / 60f); // the frame that froze it placed it from the angle before the wrap
        Assert.Equal(frozen, (spiral.RadiusCounter, spiral.Angle));
        // The resting position is read only after the extra step, since that step may still move
        // the obstacle to the frozen radius and angle.
        var rest = obj.Transform.Position;
        world.StepFrames(30, 1f / 60f);
        Assert.Equal(rest, obj.Transform.Position);
    }
}
