using static Tintail.Engine.Tests.Colliders;

namespace Tintail.Engine.Tests;

public sealed class PhysicsShapeTests
{
    /// <summary>
    /// A target at the origin (unit box or sphere of radius 0.5, turned about y and scaled) and a small
    /// probe (sphere of radius <c>size</c>, or box of edge <c>size</c> turned about z) at p.
    /// </summary>
    [Theory]
    // A box stretched to 4 along x and turned 45°: its arm holds (1.2, 0, -1.2); (1.2, 0, 1.2) is inside its
    // axis-aligned bounds but outside the box.
    [InlineData("box", 45, 4, 1, 1, "sphere", 0.1f, 0, 1.2f, 0, -1.2f, true)]
    [InlineData("box", 45, 4, 1, 1, "sphere", 0.1f, 0, 1.2f, 0, 1.2f, false)]
    [InlineData("box", 45, 4, 1, 1, "box", 0.2f, 0, 1.2f, 0, -1.2f, true)]
    [InlineData("box", 45, 4, 1, 1, "box", 0.2f, 0, 1.2f, 0, 1.2f, false)]
    // A thin gate (scale 0.1 along z): half thickness 0.05 plus the probe's 0.1.
    [InlineData("box", 0, 1, 1, 0.1f, "sphere", 0.1f, 0, 0, 0, 0.14f, true)]
    [InlineData("box", 0, 1, 1, 0.1f, "sphere", 0.1f, 0, 0, 0, 0.16f, false)]
    // Sphere against a box corner: both probes touch the box's bounds, only the first reaches the corner.
    [InlineData("box", 0, 1, 1, 1, "sphere", 0.1f, 0, 0.55f, 0.55f, 0.55f, true)]
    [InlineData("box", 0, 1, 1, 1, "sphere", 0.1f, 0, 0.57f, 0.57f, 0.57f, false)]
    // A sphere's radius scales by the largest axis (0.5 × 3 = 1.5), and it stays round.
    [InlineData("sphere", 0, 1, 3, 1, "sphere", 0.1f, 0, 0, 0, 1.55f, true)]
    [InlineData("sphere", 0, 1, 3, 1, "sphere", 0.1f, 0, 0, 0, 1.65f, false)]
    [InlineData("sphere", 0, 1, 3, 1, "box", 0.2f, 0, 1.55f, 0, 0, true)]
    public void Volumes_overlap_exactly_as_turned_and_scaled(
        string target, float turnY, float sx, float sy, float sz, string probe, float size, float probeTurnZ, float px, float py, float pz, bool expected)
    {
        var world = Play.NewWorld();
        var scale = new Vec3(sx, sy, sz);
        var t = target == "box"
            ? Box(world, "Target", Vec3.Zero, Vec3.One, rotation: Rotations.Euler(0, turnY, 0), scale: scale)
            : Sphere(world, "Target", Vec3.Zero, 0.5f, trigger: true, scale: scale);
        var p = new Vec3(px, py, pz);
        var pr = probe == "box"
            ? Box(world, "Probe", p, new Vec3(size), trigger: false, rotation: Rotations.Euler(0, 0, probeTurnZ))
            : Sphere(world, "Probe", p, size);
        world.Step(TenFps);
        Assert.Equal(expected, Seen(t).Count == 1);
        Assert.Equal(expected, Seen(pr).Count == 1);
    }

    /// <summary>
    /// Two unit cubes, one turned 45° about y and one 45° about z, side by side along x, then the pair
    /// turned 30° about y so that no world axis separates them. From 1.414 apart only the axis across
    /// the two facing edges does; every face axis still sees an overlap up to 1.91.
    /// </summary>
    [Theory]
    [InlineData(1.3f, true)]
    [InlineData(1.6f, false)]
    public void Cubes_edge_to_edge_are_told_apart_by_the_axis_across_both_edges(float distance, bool expected)
    {
        var world = Play.NewWorld();
        var a = Box(world, "A", Vec3.Zero, Vec3.One, rotation: Rotations.Euler(0, 75, 0));
        var along = Rotations.Rotate(Rotations.Euler(0, 30, 0), Vec3.UnitX);
        Box(world, "B", along * distance, Vec3.One, trigger: false, rotation: Rotations.Euler(0, 30, 45));
        world.Step(TenFps);
        Assert.Equal(expected, Seen(a).Count == 1);
    }

    [Fact]
    public void A_collider_follows_its_object_through_the_parent_chain_with_its_centre_offset()
    {
        var world = Play.NewWorld();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vec3(10, 0, 0);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.LocalRotation = Rotations.Euler(0, 90, 0);
        var box = child.Add<BoxCollider>();
        box.Center = new Vec3(0, 0, 1); // turned to +x and doubled: the box spans x 11..13
        child.Add<ContactLog>();
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        world.Add(parent);
        var inside = Sphere(world, "Inside", new Vec3(12.9f, 0, 0), 0.1f);
        var unturned = Sphere(world, "Unturned", new Vec3(10, 0, 2), 0.1f);

        world.Step(TenFps);

        Assert.Equal(new Bounds(new Vec3(12, 0, 0), new Vec3(2, 2, 2)), Rounded(box.WorldBounds));
        Assert.Equal(["Child"], Seen(inside));
        Assert.Empty(Seen(unturned));

        parent.Transform.Position = new Vec3(8, 0, 2); // the child goes with it: the box now spans x 9..11, z 1..3
        world.Step(TenFps);
        world.Step(TenFps);
        Assert.Equal(["Child"], Seen(unturned));
    }

    [Fact]
    public void Sort_and_sweep_finds_exactly_the_pairs_a_test_of_every_pair_finds()
    {
        var world = Play.NewWorld();
        var rng = new Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 160; i++)
        {
            var o = new SceneObject($"O{i}");
            o.Transform.LocalPosition = new Vec3(Range(rng, -3, 3), Range(rng, -2, 2), Range(rng, 0, 60));
            o.Transform.LocalRotation = Rotations.Euler(Range(rng, 0, 360), Range(rng, 0, 360), Range(rng, 0, 360));
            o.Transform.LocalScale = new Vec3(Range(rng, 0.5f, 2), Range(rng, 0.5f, 2), Range(rng, 0.2f, 2));
            for (var k = 0; k < (i % 10 == 0 ? 2 : 1); k++)
            {
                Collider c = rng.Next(2) == 0 ? o.Add<SphereCollider>() : o.Add<BoxCollider>();
                c.IsTrigger = rng.Next(3) == 0;
                c.Center = new Vec3(0, 0, k * 0.5f);
                colliders.Add(c);
            }

            o.Add<ContactLog>();
            world.Add(o);
        }

        world.Step(TenFps);
        var before = Overlapping(colliders);
        Assert.Equal(Expected(before, []), Delivered(colliders));
        Assert.NotEmpty(before);

        // Shuffle along z (the sorted order changes a lot) and test again where they stand.
        foreach (var c in colliders)
        {
            if (c.Object.Get<Collider>() == c)
            {
                c.Transform.Position += new Vec3(0, 0, Range(rng, -4, 4));
                world.Physics.Teleported(c.Object);
            }
        }

        world.Step(TenFps);
        var after = Overlapping(colliders);
        Assert.Equal(Expected(after, before), Delivered(colliders));
        Assert.Equal(after.Count, world.Physics.TouchingPairCount);

        // Frames in which a few move and the rest stand where the frames before left them (the detection
        // stops measuring those): now and then one of the standing ones turns into a trigger or back.
        for (var frame = 0; frame < 12; frame++)
        {
            before = after;
            foreach (var c in colliders)
            {
                if (c.Object.Get<Collider>() == c && rng.Next(6) == 0)
                {
                    c.Transform.Position += new Vec3(Range(rng, -1, 1), 0, Range(rng, -3, 3));
                    world.Physics.Teleported(c.Object);
                }
                else if (rng.Next(40) == 0)
                {
                    c.IsTrigger = !c.IsTrigger;
                }
            }

            world.Step(TenFps);
            after = Overlapping(colliders);
            Assert.Equal(Expected(after, before), Delivered(colliders));
            Assert.Equal(after.Count, world.Physics.TouchingPairCount);
        }
    }

    private static float Range(Random rng, float lo, float hi) => lo + ((float)rng.NextDouble() * (hi - lo));

    private static Bounds Rounded(Bounds b) =>
        new(new Vec3(MathF.Round(b.Center.X, 4), MathF.Round(b.Center.Y, 4), MathF.Round(b.Center.Z, 4)),
            new Vec3(MathF.Round(b.Size.X, 4), MathF.Round(b.Size.Y, 4), MathF.Round(b.Size.Z, 4)));

    private static HashSet<(Collider, Collider)> Overlapping(List<Collider> all)
    {
        var pairs = new HashSet<(Collider, Collider)>();
        for (var i = 0; i < all.Count; i++)
        {
            for (var j = i + 1; j < all.Count; j++)
            {
                var a = all[i];
                var b = all[j];
                if (a.Object != b.Object && (a.IsTrigger || b.IsTrigger)
                    && Overlap.AtRest(a.ShapeAt(Pose.Of(a.Transform)), b.ShapeAt(Pose.Of(b.Transform))))
                {
                    pairs.Add((a, b));
                }
            }
        }

        return pairs;
    }

    // Every new pair makes one line at each end; the lines are cleared as they are read.
    private static List<string> Expected(HashSet<(Collider, Collider)> now, HashSet<(Collider, Collider)> before)
    {
        var lines = new List<string>();
        foreach (var (a, b) in now)
        {
            if (!before.Contains((a, b)))
            {
                lines.Add($"{a.Object.Name}<-{b.Object.Name}");
                lines.Add($"{b.Object.Name}<-{a.Object.Name}");
            }
        }

        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static List<string> Delivered(List<Collider> all)
    {
        var lines = new List<string>();
        foreach (var o in all.Select(c => c.Object).Distinct())
        {
            var log = Seen(o);
            lines.AddRange(log.Select(n => $"{o.Name}<-{n}"));
            log.Clear();
        }

        lines.Sort(StringComparer.Ordinal);
        return lines;
    }
}
