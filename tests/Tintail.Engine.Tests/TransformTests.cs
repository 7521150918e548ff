namespace Tintail.Engine.Tests;

public sealed class TransformTests
{
    private static void Near(Vec3 expected, Vec3 actual, float eps = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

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
        Assert.True(MathF.Abs(Quat.Dot(q1, q2)) > 0.9999f, $"{back}");
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 359.999f));
    }

    [Fact]
    public void Pitching_down_and_yawing_right_turn_forward_as_on_the_track()
    {
        Near(new Vec3(0, -0.5f, 0.8660254f), Rotations.Rotate(Rotations.Euler(30, 0, 0), Vec3.UnitZ));
        Near(new Vec3(1, 0, 0), Rotations.Rotate(Rotations.Euler(0, 90, 0), Vec3.UnitZ));
        var look = Rotations.LookRotation(new Vec3(1, 0, 1), Vec3.UnitY);
        Near(Vec3.Normalize(new Vec3(1, 0, 1)), Rotations.Rotate(look, Vec3.UnitZ));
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
        Near(new Vec3(0, 0, 3), child.Transform.Position);
        child.SetParent(null);
        Near(new Vec3(0, 0, 3), child.Transform.Position);
        Near(new Vec3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.Translate(new Vec3(0, 0, 1)); // own forward is world +x after the yaw
        Near(new Vec3(1, 0, 3), child.Transform.Position);
        child.Transform.Translate(new Vec3(0, 0, 1), Space.World);
        Near(new Vec3(1, 0, 4), child.Transform.Position);
    }
}
