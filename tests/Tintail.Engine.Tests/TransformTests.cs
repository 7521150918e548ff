/*
 * Checks the rotation helpers and the world poses that a Transform works out from its parents. The
 * cache tests keep one chain of objects alive through many changes and compare its leaf with a
 * chain freshly built from the same local values, which has nothing cached. Near allows for
 * rounding, whereas SamePose asks for equal values and SameBits for equal bit patterns, so a
 * cached or shortened calculation must give just what the full one gives. The last test checks the
 * version number that tells others that a world pose has changed.
 */
namespace Tintail.Engine.Tests;

public sealed class TransformTests
{
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip_into_0_to_360(float x, float y, float z)
    {
        var back = Rotations.ToEuler(Rotations.Euler(x, y, z));
        var q1 = Rotations.Euler(x, y, z);
        var q2 = Rotations.Euler(back);
        // Compares rotations and not angles, as different angles can describe the same turn. The
        // absolute value is needed because q and -q are the same rotation, with a dot product of
        // -1.
        Assert.True(MathF.Abs(Quat.Dot(q1, q2)) > 0.9999f, $"{back}");
        // The range includes its ends, so an angle that comes back as 360 instead of 0 fails.
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.999f));
    }

    [Fact]
    public void Pitching_down_and_yawing_right_turn_forward_as_on_the_track()
    {
        // A positive pitch of 30 lowers forward: y = -sin 30° = -0.5 and z = cos 30° = 0.866.
        Near(new Vec3(0, -0.5f, 0.8660254f), Rotations.Rotate(Rotations.Euler(30, 0, 0), Vec3.UnitZ));
        Near(new Vec3(1, 0, 0), Rotations.Rotate(Rotations.Euler(0, 90, 0), Vec3.UnitZ));
        var look = Rotations.LookRotation(new Vec3(1, 0, 1), Vec3.UnitY);
        Near(Vec3.Normalize(new Vec3(1, 0, 1)), Rotations.Rotate(look, Vec3.UnitZ));
        // Looser than the other checks because this one is in degrees, where rounding errors show
        // up larger.
        Near(new Vec3(0, 45, 0), Rotations.ToEuler(look), 1e-2f);
    }

    [Fact]
    public void World_pose_goes_through_the_parent_and_reparenting_keeps_it()
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = new Vec3(0, 0, 5);
        parent.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = new SceneObject("C");
        child.Transform.LocalPosition = new Vec3(1, 0, 0);
        child.SetParent(parent, keepWorldPose: false);
        // The child's (1, 0, 0) is doubled by the parent's scale, turned by the yaw to (0, 0, -2)
        // and added to (0, 0, 5).
        Near(new Vec3(0, 0, 3), child.Transform.Position);
        // Keeps the world pose when not told otherwise, so the parent's scale of 2 moves into the
        // child's own local scale.
        child.SetParent(null);
        Near(new Vec3(0, 0, 3), child.Transform.Position);
        Near(new Vec3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.Translate(new Vec3(0, 0, 1)); // own forward is world +x after the yaw
        // Moves by 1 and not 2: Translate follows the object's rotation but not its scale.
        Near(new Vec3(1, 0, 3), child.Transform.Position);
        child.Transform.Translate(new Vec3(0, 0, 1), Space.World);
        Near(new Vec3(1, 0, 4), child.Transform.Position);
    }

    // A chain of three objects with the given locals, built fresh: its world poses have never been cached.
    private static SceneObject[] Chain(params (Vec3 Pos, Vec3 Euler, Vec3 Scale)[] locals)
    {
        // One object per entry, top first, so Chain(c) is a lone root and the last object is the
        // leaf.
        var objects = new SceneObject[locals.Length];
        for (var i = 0; i < locals.Length; i++)
        {
            objects[i] = new SceneObject("O" + i);
            objects[i].Transform.LocalPosition = locals[i].Pos;
            objects[i].Transform.LocalEulerAngles = locals[i].Euler;
            objects[i].Transform.LocalScale = locals[i].Scale;
            if (i > 0)
            {
                // Local values are kept, so the entries mean the same at every level.
                objects[i].SetParent(objects[i - 1], keepWorldPose: false);
            }
        }

        return objects;
    }

    /// <summary>
    /// Compares without tolerance, which holds only if cached and fresh poses go through the same
    /// float operations. Reading all four parts also leaves the leaf up to date, so the next change
    /// starts from a filled cache.
    /// </summary>
    private static void SamePose(Transform expected, Transform actual)
    {
        Assert.Equal(expected.Position, actual.Position);
        Assert.Equal(expected.Rotation, actual.Rotation);
        Assert.Equal(expected.LossyScale, actual.LossyScale);
        Assert.Equal(expected.LocalToWorldMatrix, actual.LocalToWorldMatrix);
    }

    /// <summary>
    /// The tuples a, b and c mirror the local values of the live chain. Every change must be made
    /// to both, since the expected pose is always built from the tuples.
    /// </summary>
    [Fact]
    public void Cached_world_poses_follow_every_change_above_them_exactly()
    {
        (Vec3, Vec3, Vec3) a = (new Vec3(1, 2, 3), new Vec3(0, 30, 0), new Vec3(2, 2, 2));
        (Vec3, Vec3, Vec3) b = (new Vec3(0, 0, 4), new Vec3(10, 0, 5), new Vec3(1, 0.5f, 1));
        (Vec3, Vec3, Vec3) c = (new Vec3(0.5f, 0, -1), new Vec3(0, -45, 0), new Vec3(3, 3, 3));
        var live = Chain(a, b, c);
        var leaf = live[2].Transform;
        // This first read fills the caches; without it the later changes would have nothing to
        // make stale.
        SamePose(Chain(a, b, c)[2].Transform, leaf);

        // The top moves, then the middle while the leaf is still stale from the first change.
        a.Item1 = new Vec3(-4, 0, 9);
        live[0].Transform.LocalPosition = a.Item1;
        b.Item2 = new Vec3(0, 90, 0);
        live[1].Transform.LocalEulerAngles = b.Item2;
        SamePose(Chain(a, b, c)[2].Transform, leaf);

        // The middle's scale, read in between at the middle only.
        _ = live[1].Transform.Position;
        b.Item3 = new Vec3(2, 1, 1);
        // Moves the leaf as well as stretching it: its local x of 0.5 now counts as 1 along the
        // middle's x axis.
        live[1].Transform.LocalScale = b.Item3;
        SamePose(Chain(a, b, c)[2].Transform, leaf);

        // Parts read one at a time: each part goes stale with what it hangs on, not with the rest.
        c.Item2 = new Vec3(0, 20, 0);
        live[2].Transform.LocalEulerAngles = c.Item2;
        // Reads the position alone after a change of rotation. If that marked the whole pose as
        // fresh, the new rotation would be lost.
        _ = leaf.Position;
        a.Item3 = new Vec3(1, 3, 1);
        live[0].Transform.LocalScale = a.Item3;
        // The rotation does not depend on the scale just written above, while the leaf's position
        // and scale do and must stay stale.
        _ = leaf.Rotation;
        b.Item1 = new Vec3(2, 0, 0);
        live[1].Transform.LocalPosition = b.Item1;
        _ = leaf.LossyScale;
        _ = leaf.InverseTransformPoint(Vec3.One);
        b.Item2 = new Vec3(0, 0, 30);
        live[1].Transform.LocalEulerAngles = b.Item2;
        // Checked before SamePose, so that no other read has refreshed the leaf since the last
        // change.
        Assert.Equal(Chain(a, b, c)[2].Transform.InverseTransformPoint(Vec3.One), leaf.InverseTransformPoint(Vec3.One));
        SamePose(Chain(a, b, c)[2].Transform, leaf);

        // Taken out from under its parent with its local values kept, and put back.
        live[2].SetParent(null, keepWorldPose: false);
        // As a root, the leaf has its local values as its world pose, the same as a chain of one.
        SamePose(Chain(c)[0].Transform, leaf);
        live[2].SetParent(live[1], keepWorldPose: false);
        SamePose(Chain(a, b, c)[2].Transform, leaf);
    }

    [Fact]
    public void A_world_pose_written_under_a_parent_reads_back_as_computing_it_again_would()
    {
        var live = Chain((new Vec3(1, 2, 3), new Vec3(0, 30, 0), new Vec3(2, 2, 2)), (new Vec3(0, 0, 4), new Vec3(10, 0, 5), new Vec3(1, 0.5f, 1)), (Vec3.Zero, Vec3.Zero, new Vec3(3, 3, 3)));
        var top = live[0].Transform;
        var leaf = live[2].Transform;
        var writes = new (Vec3 Position, Vec3 Euler)[] { (new Vec3(3, -1, 7), new Vec3(5, 40, 0)), (new Vec3(-2, 0, 0.5f), new Vec3(0, 200, 10)), (new Vec3(0.1f, 0.2f, -9), new Vec3(80, 0, 0)) };
        foreach (var (position, euler) in writes)
        {
            // Written under a parent turned a little further each time, and read back at once.
            leaf.Position = position;
            leaf.Rotation = Rotations.Euler(euler);
            // Compared below with a second calculation and not with the values written, because
            // the way through the local values and back may round.
            var (p, r, m) = (leaf.Position, leaf.Rotation, leaf.LocalToWorldMatrix);

            // Taken out and put back with its local values kept: its whole world pose is computed again.
            live[2].SetParent(null, keepWorldPose: false);
            // Reading the pose while detached replaces the cached one, so nothing from before can
            // be served once it is back under its parent.
            _ = leaf.Rotation;
            live[2].SetParent(live[1], keepWorldPose: false);
            SameBits(p, leaf.Position);
            SameBits(r, leaf.Rotation);
            Assert.Equal(m, leaf.LocalToWorldMatrix);
            // The three writes thus happen under a yaw of about 30, 37 and 44 degrees.
            top.LocalEulerAngles += new Vec3(0, 7, 0);
        }
    }

    [Fact]
    public void A_look_rotation_is_the_rotation_of_its_axes_matrix_bit_for_bit()
    {
        // Every way the matrix's quaternion is taken (a positive trace, else its largest diagonal entry).
        var cases = new List<(Vec3 Forward, Vec3 Up)>
        {
            (new Vec3(0.3f, -0.1f, 1), Vec3.UnitY), (new Vec3(0.2f, 0, -1), Vec3.UnitY), (new Vec3(1, 0.5f, -0.2f), -Vec3.UnitY),
            (new Vec3(0, 0, -1), Vec3.UnitX), (new Vec3(0, 1, 0), Vec3.UnitY), (new Vec3(-1, -1, -0.01f), new Vec3(0.2f, -1, 0.3f)),
        };
        // A fixed seed, so that each run tries the same cases and a failure can be repeated.
        var rng = new Random(12);
        for (var i = 0; i < 4000; i++)
        {
            cases.Add((new Vec3(Next(rng), Next(rng), Next(rng)), i % 2 == 0 ? Vec3.UnitY : new Vec3(Next(rng), Next(rng), Next(rng))));
        }

        var ways = new HashSet<int>();
        foreach (var (forward, up) in cases)
        {
            var f = Vec3.Normalize(forward);
            var r = Vec3.Cross(up, f);
            // Forward and up are parallel or nearly so, and their cross product gives no usable
            // direction.
            if (r.LengthSquared() < 1e-12f)
            {
                // Takes another up that is surely not parallel. For forward (0, 1, 0) that is the
                // x axis, giving r = (0, 0, 1).
                r = Vec3.Cross(MathF.Abs(f.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX, f);
            }

            r = Vec3.Normalize(r);
            var u = Vec3.Cross(f, r);
            // The axes are the rows, so the matrix takes unit z to the forward direction.
            var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
            // Notes which way the quaternion is taken: 0 for a positive trace, else 1, 2 or 3 for
            // the largest of x, y and z. Forward (0, 0, -1) with up x has the diagonal 0, 0, -1,
            // so the trace is negative and the tie goes to x, way 1.
            ways.Add(r.X + u.Y + f.Z > 0 ? 0 : r.X >= u.Y && r.X >= f.Z ? 1 : u.Y > f.Z ? 2 : 3);
            SameBits(Quat.Normalize(Quat.CreateFromRotationMatrix(m)), Rotations.LookRotation(forward, up));
        }

        // Fails if the cases left one of the four ways untried, since the bit check would then say
        // nothing about it.
        Assert.Equal(4, ways.Count);
    }

    /// <summary>
    /// Stretches the range 0 to 1 to -1 to 1, so that directions point every way.
    /// </summary>
    private static float Next(Random rng) => (float)((rng.NextDouble() * 2) - 1);

    private static void SameBits(Vec3 expected, Vec3 actual) =>
        Assert.Equal((Bits(expected.X), Bits(expected.Y), Bits(expected.Z)), (Bits(actual.X), Bits(actual.Y), Bits(actual.Z)));

    private static void SameBits(Quat expected, Quat actual) =>
        Assert.Equal((Bits(expected.X), Bits(expected.Y), Bits(expected.Z), Bits(expected.W)), (Bits(actual.X), Bits(actual.Y), Bits(actual.Z), Bits(actual.W)));

    /// <summary>
    /// Sets apart what float equality treats as the same: 0 gives 0, but -0 gives int.MinValue.
    /// </summary>
    private static int Bits(float v) => BitConverter.SingleToInt32Bits(v);

    [Fact]
    public void The_pose_version_changes_with_the_world_pose_and_only_with_it()
    {
        var objects = Chain((new Vec3(0, 0, 1), Vec3.Zero, Vec3.One), (new Vec3(1, 0, 0), Vec3.Zero, Vec3.One));
        var top = objects[0].Transform;
        var leaf = objects[1].Transform;
        // Tested only for being equal or different; how far or which way it moves is left open.
        var v = leaf.WorldPoseVersion;

        // Writing what is already there is no change.
        top.LocalPosition = new Vec3(0, 0, 1);
        leaf.LocalScale = Vec3.One;
        // Goes through the world setter and back to local values, which must come out the same for
        // the version to hold.
        leaf.Position = leaf.Position;
        Assert.Equal(v, leaf.WorldPoseVersion);

        // A change above counts, even when nobody read the pose in between two changes.
        top.Translate(new Vec3(0, 0, 1), Space.World);
        Assert.NotEqual(v, leaf.WorldPoseVersion);
        v = leaf.WorldPoseVersion;
        top.Translate(new Vec3(0, 0, 1), Space.World);
        // The top goes from z = 2 to 3 and back to 2. The pose ends as it was, yet the version has
        // to differ from the one read before.
        top.Translate(new Vec3(0, 0, -1), Space.World);
        Assert.NotEqual(v, leaf.WorldPoseVersion);

        // A change after a read of one part only still counts, and so does the next one.
        v = leaf.WorldPoseVersion;
        leaf.LocalEulerAngles = new Vec3(0, 10, 0);
        _ = leaf.Position;
        Assert.NotEqual(v, leaf.WorldPoseVersion);
        v = leaf.WorldPoseVersion;
        // Brings the rotation up to date after the version was read, so the write below starts
        // from a pose that has been read in parts.
        _ = leaf.Rotation;
        leaf.LocalPosition = new Vec3(2, 0, 0);
        Assert.NotEqual(v, leaf.WorldPoseVersion);

        // So does a sign of zero: the bits differ.
        v = leaf.WorldPoseVersion;
        leaf.LocalPosition = new Vec3(1, -0f, 0);
        Assert.NotEqual(v, leaf.WorldPoseVersion);
    }
}
