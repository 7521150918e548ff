/*
 * Checks which overlaps a World reports through OnTriggerContact, to which components and how
 * often. The tests place boxes and spheres, step the world so that detection runs, and read the
 * names each object has heard. A contact marks the start of an overlap between colliders of two
 * objects, at least one of them a trigger; it comes again only once the pair has been apart or one
 * side was switched off in between. Further tests cover callbacks that remove their object or
 * throw, colliders that had come to rest, and contact groups.
 */
using static Tintail.Engine.Tests.Colliders;

namespace Tintail.Engine.Tests;

public sealed class PhysicsContactTests
{
    /// <summary>
    /// Removes its own object in the middle of a delivery, by destroying it or by switching it off.
    /// </summary>
    private sealed class Dies : Component
    {
        public bool ByDestroy;
        public int Calls;

        protected internal override void OnTriggerContact(Collider other)
        {
            Calls++;
            if (ByDestroy)
            {
                World.Destroy(Object);
            }
            else
            {
                Object.SetActive(false);
            }
        }
    }

    [Fact]
    public void A_contact_comes_once_per_overlap_to_every_enabled_component_of_both_objects()
    {
        var world = Play.NewWorld();
        var gate = Box(world, "Gate", new Vec3(0, 0, 5), new Vec3(2, 2, 1));
        // Sits on an object that does get the contact, so its empty list is due to its own Enabled
        // flag.
        var switchedOff = gate.Add<ContactLog>();
        switchedOff.Enabled = false;
        var head = Sphere(world, "Head", Vec3.Zero, 0.5f);
        var second = head.Add<ContactLog>();

        world.Step(TenFps);
        Assert.Empty(Seen(head));

        head.Transform.Position = new Vec3(0, 0, 5);
        world.Step(TenFps);
        Assert.Equal(["Gate"], Seen(head));
        Assert.Equal(["Gate"], second.Seen);
        Assert.Equal(["Head"], Seen(gate));
        Assert.Empty(switchedOff.Seen);

        // Still overlapping, then leaving: nothing new.
        head.Transform.Position = new Vec3(0, 0, 5.3f);
        world.Step(TenFps);
        head.Transform.Position = new Vec3(0, 0, 20);
        world.Step(TenFps);
        world.Step(TenFps);
        Assert.Single(Seen(head));

        // Apart for a frame, so coming back is a new contact.
        head.Transform.Position = new Vec3(0, 0, 5);
        world.Step(TenFps);
        Assert.Equal(["Gate", "Gate"], Seen(head));
        Assert.Equal(["Head", "Head"], Seen(gate));
    }

    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 0)]
    public void Only_pairs_with_a_trigger_make_contacts(bool firstIsTrigger, bool secondIsTrigger, int expected)
    {
        var world = Play.NewWorld();
        var a = Box(world, "A", Vec3.Zero, Vec3.One, firstIsTrigger);
        // The sphere spans x 0 to 1 and the box ends at 0.5, so they overlap in each row and only
        // the trigger flags decide.
        var b = Sphere(world, "B", new Vec3(0.5f, 0, 0), 0.5f, secondIsTrigger);
        world.Step(TenFps);
        Assert.Equal(expected, Seen(a).Count);
        Assert.Equal(expected, Seen(b).Count);
    }

    [Fact]
    public void Colliders_on_one_object_never_pair_but_each_pairs_with_other_objects()
    {
        var world = Play.NewWorld();
        var twoBoxes = Box(world, "Two", Vec3.Zero, Vec3.One);
        twoBoxes.Add<SphereCollider>().Radius = 0.5f; // overlaps its neighbour on the same object
        var other = Sphere(world, "Other", new Vec3(0, 0, 0.6f), 0.3f);
        world.Step(TenFps);
        // Contacts are counted per pair of colliders, not of objects. Other starts at z = 0.3,
        // inside both the box and the sphere, which end at 0.5, so each object hears the other's
        // name twice.
        Assert.Equal(["Other", "Other"], Seen(twoBoxes));
        Assert.Equal(["Two", "Two"], Seen(other));
    }

    [Fact]
    public void A_collider_switched_off_or_destroyed_leaves_its_pairs()
    {
        var world = Play.NewWorld();
        var gate = Box(world, "Gate", Vec3.Zero, Vec3.One);
        var head = Sphere(world, "Head", Vec3.Zero, 0.5f);
        world.Step(TenFps);
        Assert.Single(Seen(head));

        var collider = head.Get<SphereCollider>()!;
        collider.Enabled = false;
        // The step while it is off drops the pair, so switching it on again begins a second
        // overlap.
        world.Step(TenFps);
        collider.Enabled = true;
        world.Step(TenFps);
        Assert.Equal(2, Seen(head).Count);

        // Off and on again between two frames, still inside: a new overlap all the same.
        head.SetActive(false);
        head.SetActive(true);
        world.Step(TenFps);
        Assert.Equal(3, Seen(head).Count);
        // The pair from before the switch is gone and not counted beside the new one.
        Assert.Equal(1, world.Physics.TouchingPairCount);

        world.Destroy(gate);
        world.Step(TenFps);
        world.Step(TenFps);
        Assert.Equal(0, world.Physics.TouchingPairCount);
        Assert.Equal(1, world.Physics.ColliderCount);
        Box(world, "Gate2", Vec3.Zero, Vec3.One);
        world.Step(TenFps);
        // The list still holds the three earlier contacts, so only its last entry belongs to the
        // new gate.
        Assert.Equal("Gate2", Seen(head)[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deliveries_to_an_object_switched_off_or_destroyed_by_an_earlier_delivery_are_skipped(bool byDestroy)
    {
        var world = Play.NewWorld();
        // The head reaches from z = -1 to 1 and the two boxes come in as far as -0.3 and 0.3, so
        // both overlaps begin in the same detection.
        Box(world, "Obstacle", new Vec3(0, 0, -0.8f), Vec3.One);
        Box(world, "Gate", new Vec3(0, 0, 0.8f), Vec3.One);
        var head = new SceneObject("Head");
        head.Add<SphereCollider>().Radius = 1f;
        // Added before the log, so it hears the contact first and the log behind it must then be
        // skipped.
        var dies = head.Add<Dies>();
        dies.ByDestroy = byDestroy;
        var after = head.Add<ContactLog>();
        world.Add(head);

        world.Step(TenFps);

        // The head starts to overlap both triggers in this frame, but the first contact removes it.
        Assert.Equal(1, dies.Calls);
        Assert.Empty(after.Seen);
        // Summed, because the test does not fix which trigger is delivered first, only that just
        // one of them hears the head.
        var triggersHeard = Seen(world.FindPath("Obstacle")!).Count + Seen(world.FindPath("Gate")!).Count;
        Assert.Equal(1, triggersHeard);
    }

    [Fact]
    public void A_failing_contact_callback_is_logged_and_the_others_still_run()
    {
        // Needs the default options, under which a throwing callback is logged and the step goes
        // on.
        var world = new World();
        var gate = Box(world, "Gate", Vec3.Zero, Vec3.One);
        gate.Add<Throws>();
        // Added behind the throwing component, so its entry shows that the same delivery continued
        // past the exception.
        var after = gate.Add<ContactLog>();
        Sphere(world, "Head", Vec3.Zero, 0.5f);
        world.Step(TenFps);
        Assert.Equal(["Head"], after.Seen);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("trigger contact", StringComparison.Ordinal) && l.Text.Contains("boom", StringComparison.Ordinal));
    }

    private sealed class Throws : Component
    {
        protected internal override void OnTriggerContact(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_collider_left_standing_is_measured_again_when_anything_about_it_changes()
    {
        // Everything stands still for a few detections first, so each change below meets a collider the
        // detection had stopped measuring.
        var world = Play.NewWorld();
        var probe = Sphere(world, "Probe", Vec3.Zero, 0.5f, trigger: true);
        var carrier = world.Create("Carrier");
        var box = Box(world, "Box", new Vec3(0, 0, 3), Vec3.One);
        box.SetParent(carrier);
        // Run after each change is undone, so that the pair is apart and at rest again and the
        // next change adds exactly one "Box".
        var settle = () =>
        {
            for (var i = 0; i < 5; i++)
            {
                world.Step(TenFps);
            }
        };
        settle();
        Assert.Empty(Seen(probe));

        // Its own size.
        probe.Get<SphereCollider>()!.Radius = 3f;
        world.Step(TenFps);
        Assert.Equal(["Box"], Seen(probe));
        probe.Get<SphereCollider>()!.Radius = 0.5f;
        settle();

        // Its centre on its object.
        box.Get<BoxCollider>()!.Center = new Vec3(0, 0, -3);
        world.Step(TenFps);
        Assert.Equal(["Box", "Box"], Seen(probe));
        box.Get<BoxCollider>()!.Center = Vec3.Zero;
        settle();

        // A parent carrying it.
        carrier.Transform.Position = new Vec3(0, 0, -3);
        world.Step(TenFps);
        Assert.Equal(["Box", "Box", "Box"], Seen(probe));
        carrier.Transform.Position = Vec3.Zero;
        settle();

        // Switched off, moved while off, switched on.
        box.SetActive(false);
        world.Step(TenFps);
        box.Transform.LocalPosition = Vec3.Zero;
        box.SetActive(true);
        world.Step(TenFps);
        Assert.Equal(["Box", "Box", "Box", "Box"], Seen(probe));
    }

    [Fact]
    public void Colliders_of_one_contact_group_never_pair_and_each_still_pairs_with_the_rest()
    {
        var world = Play.NewWorld();
        // Any shared object can serve as the group.
        var body = new object();
        var a = Sphere(world, "A", Vec3.Zero, 1f, trigger: true);
        // Two spheres of radius 1 with centres 1 apart overlap deeply, so only the group keeps
        // them from pairing.
        var b = Sphere(world, "B", new Vec3(0, 0, 1), 1f, trigger: true);
        var gate = Box(world, "Gate", new Vec3(0, 0, 20), Vec3.One);
        a.Get<SphereCollider>()!.ContactGroup = body;
        b.Get<SphereCollider>()!.ContactGroup = body;
        world.Step(TenFps);
        Assert.Empty(Seen(a));
        Assert.Empty(Seen(b));

        gate.Transform.Position = new Vec3(0, 0, 0.5f);
        world.Step(TenFps);
        Assert.Equal(["Gate"], Seen(a));
        Assert.Equal(["Gate"], Seen(b));
        // Sorted, because the order of the two deliveries is not part of this check.
        Assert.Equal(["A", "B"], Seen(gate).Order(StringComparer.Ordinal));

        // Out of the group, the two touch like any others.
        b.Get<SphereCollider>()!.ContactGroup = null;
        world.Step(TenFps);
        Assert.Equal(["Gate", "B"], Seen(a));
    }
}
