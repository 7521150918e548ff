/*
 * Checks the tweens started by the move and Scale components: their argument tables, where they
 * take the object and when they end. The first world step starts the tweens and later steps
 * advance them, so a timed tween needs one step more than its duration suggests. Tables are
 * compared as text, which makes the order of their entries part of the test.
 */
using static Tintail.Game.Tests.Obstacles;

namespace Tintail.Game.Tests;

public sealed class MoversTweenTests
{
    /// <summary>
    /// Ends the expected tables of move, so it has to match the time and ease set in the test below
    /// and the loop type that is left at its default.
    /// </summary>
    private const string Tail = "easetype=linear, looptype=none, time=1";

    // The five tests of move do not exclude one another: each mix of non-zero axes starts these tables, in order.
    public static TheoryData<Vec3, string[], Vec3> Mixes => new()
    {
        { new(0, 0, 0), [], new(0, 0, 0) },
        { new(0, 2, 0), [], new(0, 0, 0) },
        { new(3, 0, 0), [$"{{x=3, {Tail}}}"], new(3, 0, 0) },
        { new(0, 0, 4), [$"{{z=4, {Tail}}}"], new(0, 0, 4) },
        { new(3, 0, 4), [$"{{x=3, z=4, {Tail}}}"], new(3, 0, 4) },
        { new(0, 2, 4), [$"{{z=4, {Tail}}}", $"{{y=2, z=4, {Tail}}}"], new(0, 2, 8) },
        { new(3, 2, 0), [$"{{x=3, {Tail}}}", $"{{x=3, y=2, {Tail}}}"], new(6, 2, 0) },
        { new(3, 2, 4), [$"{{x=3, z=4, {Tail}}}", $"{{y=2, z=4, {Tail}}}", $"{{x=3, y=2, {Tail}}}"], new(6, 4, 8) },
    };

    /// <summary>
    /// An axis named in two tables is travelled twice: (3, 2, 4) ends at x = 3 + 3 = 6, y = 2 + 2 =
    /// 4 and z = 4 + 4 = 8. A distance along y alone meets none of the tests and starts nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mixes))]
    public void Move_starts_one_tween_per_test_that_holds_and_their_displacements_add(Vec3 distance, string[] tables, Vec3 end)
    {
        var world = Play.NewWorld();
        var (obj, _) = With<move>(world, m =>
        {
            m.distance = distance;
            m.time = 1f;
            m.easetype = EaseType.linear;
        }, at: new Vec3(0, 0, 10));
        world.Step(0.25f);
        Assert.Equal(tables, world.Tweens.Active.Select(t => t.Args.ToString()));
        Assert.All(world.Tweens.Active, t => Assert.Same(obj, t.Target));
        // These four steps make up the tweens' full second. Finished tweens leave the list, hence
        // the count of 0.
        world.StepFrames(4, 0.25f);
        Near(new Vec3(0, 0, 10) + end, obj.Transform.Position);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void Move_slides_along_the_objects_own_axes_and_ping_pongs_for_ever()
    {
        var world = Play.NewWorld();
        var obj = new SceneObject("Obstacle");
        obj.Transform.LocalRotation = Rotations.Euler(0, 90, 0); // own x is world -z
        var m = obj.Add<move>();
        (m.distance, m.time, m.looptype, m.easetype) = (new Vec3(3, 0, 0), 2f, LoopType.pingPong, EaseType.linear);
        world.Add(obj);
        world.Step(0.5f); // starts here
        world.StepFrames(4, 0.5f); // 2 s: there
        Near(new Vec3(0, 0, -3), obj.Transform.Position);
        world.StepFrames(2, 0.5f); // 1 s back
        Near(new Vec3(0, 0, -1.5f), obj.Transform.Position);
        world.StepFrames(4, 0.5f); // 2 s more: halfway out on its third run
        Near(new Vec3(0, 0, -1.5f), obj.Transform.Position);
        // The runs out and back belong to one tween that turns round at its ends, so the count
        // stays at 1.
        Assert.Equal(1, world.Tweens.Count);
    }

    [Fact]
    public void Scale_tweens_x_and_z_to_the_target_and_ignores_y()
    {
        var world = Play.NewWorld();
        var (obj, _) = With<Scale>(world, s =>
        {
            s.scaletovalue = new Vec3(2, 5, 2);
            s.time = 1f;
            s.ease = EaseType.easeOutQuad;
            s.speed = 99f; // not read
        });
        world.Step(0.5f);
        Assert.Equal("{x=2, z=2, easetype=easeOutQuad, time=1, looptype=none}", world.Tweens.Active.Single().Args.ToString());
        // This is the first step that advances the tween, to half its time: 1 + (2 - 1) · 0.75 =
        // 1.75.
        world.Step(0.5f);
        Near(new Vec3(1.75f, 1, 1.75f), obj.Transform.LocalScale); // easeOutQuad(0.5) = 0.75
        world.Step(0.5f);
        Near(new Vec3(2, 1, 2), obj.Transform.LocalScale);
    }

    [Fact]
    public void Scale_with_its_starting_values_is_a_zero_time_tween_that_ends_in_its_first_frame()
    {
        var world = Play.NewWorld();
        var obj = new SceneObject("Obstacle");
        obj.Transform.LocalScale = new Vec3(3, 3, 3);
        // With nothing configured, x and z head for 0 in no time, so a single step both starts and
        // finishes the tween. y keeps its 3 because it is not tweened.
        obj.Add<Scale>();
        world.Add(obj);
        world.Step(0.1f);
        Assert.Equal(new Vec3(0, 3, 0), obj.Transform.LocalScale);
        Assert.Equal(0, world.Tweens.Count);
    }
}
