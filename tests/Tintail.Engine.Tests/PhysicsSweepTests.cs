using static Tintail.Engine.Tests.Colliders;

namespace Tintail.Engine.Tests;

public sealed class PhysicsSweepTests
{
    private sealed class Spinner : Component
    {
        public float DegreesPerFrame;

        protected internal override void OnTick() => Transform.Rotate(new Vec3(0, DegreesPerFrame, 0), Space.World);
    }

    /// <summary>
    /// At 10 fps and speed 10 the mover advances 1 unit a frame: from z = 5 to z = 6 it jumps a gate 0.1
    /// thick at z = 5.55 without ever standing in it at the end of a frame.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0, 0, 1)]
    [InlineData("box", 0, 0, 1)]
    [InlineData("sphere", 30, 0, 1)]
    [InlineData("box", 30, 0, 1)]
    [InlineData("sphere", 0, 3, 0)] // passes beside the gate
    [InlineData("box", 30, 3, 0)]
    public void A_fast_mover_cannot_jump_a_thin_trigger_between_frames(string mover, float gateTurnY, float lane, int expected)
    {
        var world = Play.NewWorld();
        var gate = Box(world, "Gate", new Vec3(0, 0, 5.55f), new Vec3(4, 4, 0.1f), rotation: Rotations.Euler(0, gateTurnY, 0));
        var head = mover == "box"
            ? Box(world, "Head", new Vec3(lane, 0, 0), new Vec3(0.4f), trigger: false)
            : Sphere(world, "Head", new Vec3(lane, 0, 0), 0.2f);
        head.Add<Runner>().Speed = 10;

        for (var i = 0; i < 20; i++)
        {
            world.Step(TenFps);
        }

        Assert.True(head.Transform.Position.Z > 15);
        Assert.Equal(expected, Seen(head).Count);
        Assert.Equal(expected, Seen(gate).Count);
    }

    [Fact]
    public void A_thin_blade_turning_a_quarter_turn_a_frame_still_sweeps_through_what_it_passes()
    {
        var world = Play.NewWorld();
        var blade = Box(world, "Blade", Vec3.Zero, new Vec3(2, 0.1f, 0.1f));
        blade.Add<Spinner>().DegreesPerFrame = 90;
        // On the blade's line only at 30° and 210°: not at a multiple of 90°, nor at the middle of a frame's turn.
        var post = Sphere(world, "Post", Rotations.Rotate(Rotations.Euler(0, 30, 0), new Vec3(0.7f, 0, 0)), 0.05f);

        for (var i = 0; i < 5; i++)
        {
            world.Step(TenFps);
        }

        Assert.Equal(["Blade", "Blade"], Seen(post));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_teleport_is_not_swept_when_the_physics_is_told(bool told, int expected)
    {
        var world = Play.NewWorld();
        var gate = Box(world, "Gate", new Vec3(0, 0, 10), new Vec3(4, 4, 0.1f));
        var head = Sphere(world, "Head", Vec3.Zero, 0.2f);
        world.Step(TenFps);

        head.Transform.Position = new Vec3(0, 0, 20);
        if (told)
        {
            world.Physics.Teleported(head);
        }

        world.Step(TenFps);
        world.Step(TenFps);
        Assert.Equal(expected, Seen(gate).Count);
    }

    [Fact]
    public void A_teleport_where_a_resting_collider_stands_does_not_unsweep_its_next_move()
    {
        var world = Play.NewWorld();
        var gate = Box(world, "Gate", new Vec3(0, 0, 5), new Vec3(4, 4, 0.1f));
        var head = Sphere(world, "Head", Vec3.Zero, 0.2f);
        for (var i = 0; i < 6; i++)
        {
            world.Step(TenFps);
        }

        Assert.Equal(2, world.Physics.RestingCount);
        world.Physics.Teleported(head); // placed where it already stands: nothing to skip
        world.Step(TenFps);
        head.Transform.Position = new Vec3(0, 0, 10); // moved through the gate
        world.Step(TenFps);
        Assert.Equal(["Head"], Seen(gate));
    }

    [Fact]
    public void A_collider_joining_mid_frame_sweeps_from_where_that_frame_left_it()
    {
        var world = Play.NewWorld();
        var gate = Box(world, "Gate", new Vec3(0, 0, 5), new Vec3(4, 4, 0.1f));
        var spawner = world.Create("Spawner").Add<Spawner>();
        world.Step(TenFps); // the head is cloned at the origin in a start callback, after this frame's detection

        spawner.Spawned!.Transform.Position = new Vec3(0, 0, 10);
        world.Step(TenFps);
        Assert.Equal(["Head"], Seen(gate));
    }

    private sealed class Spawner : Component
    {
        public SceneObject? Spawned;

        protected internal override void OnStart()
        {
            var template = new SceneObject("Head");
            template.Add<SphereCollider>().Radius = 0.2f;
            Spawned = World.Clone(template, Vec3.Zero);
        }
    }
}
