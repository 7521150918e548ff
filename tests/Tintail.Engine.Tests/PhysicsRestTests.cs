using static Tintail.Engine.Tests.Colliders;

namespace Tintail.Engine.Tests;

/// <summary>Colliders that stand still rest (the detection stops measuring them) and wake on any change.</summary>
public sealed class PhysicsRestTests
{
    private static void StepUntilAllRest(World world)
    {
        for (var i = 0; i < 10 && world.Physics.RestingCount < world.Physics.ColliderCount; i++)
        {
            world.Step(TenFps);
        }

        Assert.Equal(world.Physics.ColliderCount, world.Physics.RestingCount);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "its own radius", true },
        { "the box's size", true },
        { "the box's centre", true },
        { "the box's carrier moved", true },
        { "the carrier's carrier moved", true },
        { "the carrier shrunk", true },
        { "a new parent", true },
        { "switched off, moved, switched on", true },
        { "a trigger flag", true },
        { "a contact group", true },
        { "a teleport where it stands", false },
        { "an object it does not sit under moved", false },
    };

    /// <summary>
    /// A probe sphere at the origin and a box on a carrier under a carrier, apart (or, for the trigger flag and
    /// the contact group, overlapping but kept from touching): both rest, then one change makes them touch.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_resting_collider_is_measured_again_when_anything_about_it_changes(string change, bool touches)
    {
        var world = Play.NewWorld();
        var probe = Sphere(world, "Probe", Vec3.Zero, 0.5f, trigger: true);
        var outer = world.Create("Outer");
        var carrier = world.Create("Carrier");
        carrier.SetParent(outer);
        var elsewhere = world.Create("Elsewhere");
        elsewhere.Transform.Position = new Vec3(0, 0, -3);
        var box = Box(world, "Box", new Vec3(0, 0, 3), Vec3.One);
        box.SetParent(carrier);
        var group = new object();
        if (change == "a trigger flag")
        {
            box.Transform.LocalPosition = new Vec3(0, 0, 0.5f);
            box.Get<BoxCollider>()!.IsTrigger = false;
            probe.Get<SphereCollider>()!.IsTrigger = false;
        }
        else if (change == "a contact group")
        {
            box.Transform.LocalPosition = new Vec3(0, 0, 0.5f);
            box.Get<BoxCollider>()!.ContactGroup = group;
            probe.Get<SphereCollider>()!.ContactGroup = group;
        }

        StepUntilAllRest(world);
        Assert.Empty(Seen(probe));

        switch (change)
        {
            case "its own radius": probe.Get<SphereCollider>()!.Radius = 3f; break;
            case "the box's size": box.Get<BoxCollider>()!.Size = new Vec3(1, 1, 6); break;
            case "the box's centre": box.Get<BoxCollider>()!.Center = new Vec3(0, 0, -3); break;
            case "the box's carrier moved": carrier.Transform.LocalPosition = new Vec3(0, 0, -3); break;
            case "the carrier's carrier moved": outer.Transform.Position = new Vec3(0, 0, -3); break;
            case "the carrier shrunk": carrier.Transform.LocalScale = new Vec3(1, 1, 0.1f); break;
            case "a new parent": box.SetParent(elsewhere, keepWorldPose: false); break;
            case "switched off, moved, switched on":
                box.SetActive(false);
                world.Step(TenFps);
                box.Transform.LocalPosition = Vec3.Zero;
                box.SetActive(true);
                break;
            case "a trigger flag": probe.Get<SphereCollider>()!.IsTrigger = true; break;
            case "a contact group": box.Get<BoxCollider>()!.ContactGroup = null; break;
            case "a teleport where it stands": world.Physics.Teleported(box); break;
            case "an object it does not sit under moved": elsewhere.Transform.Position = new Vec3(0, 0, 9); break;
        }

        world.Step(TenFps);
        Assert.Equal(touches ? ["Box"] : [], Seen(probe));
    }

    [Theory]
    [InlineData(true)] // the two triggers rest and the head arrives
    [InlineData(false)] // all three join together, as at a scene load
    public void Contacts_with_resting_and_moving_colliders_come_in_the_order_of_all_colliders_along_z(bool arriving)
    {
        // The head's low end lies between the two triggers' low ends, and it reaches both in one step: the
        // one further back comes first, and its delivery switches the head off, so the one ahead never hears.
        var world = Play.NewWorld();
        var log = new List<string>();
        var back = Box(world, "Back", new Vec3(0, 0, 9.6f), new Vec3(1, 1, 0.4f));
        var ahead = Box(world, "Ahead", new Vec3(0, 0, 10.4f), new Vec3(1, 1, 0.2f));
        back.Add<OrderLog>().Into = log;
        ahead.Add<OrderLog>().Into = log;
        var head = Sphere(world, "Head", new Vec3(0, 0, arriving ? 0 : 10), 0.5f);
        head.Add<SwitchOffOnContact>();
        if (arriving)
        {
            StepUntilAllRest(world);
            Assert.Empty(log);
            head.Transform.Position = new Vec3(0, 0, 10);
            world.Physics.Teleported(head);
        }

        world.Step(TenFps);
        Assert.Equal(["Back<-Head"], log);
        Assert.False(head.ActiveSelf);
    }

    private sealed class SwitchOffOnContact : Component
    {
        protected internal override void OnTriggerContact(Collider other) => Object.SetActive(false);
    }

    /// <summary>
    /// The same scene run twice, with sleeping and without: colliders under carriers, most of them standing
    /// still for long stretches (so that they rest) while others move, turn, scale, change shape, trigger
    /// flag or contact group, change parent or are switched off and on, with no teleport to hide a sweep.
    /// Every frame delivers the same contacts in the same order in both.
    /// </summary>
    [Fact]
    public void Resting_colliders_give_the_contacts_that_measuring_every_collider_every_frame_gives()
    {
        var rng = new Random(11);
        var ops = RandomOps(rng, frames: 120, quietOneIn: 4, most: 6, kinds: 11, objects: 200);

        var sleeping = new Run(sleeping: true);
        var measuring = new Run(sleeping: false);
        var rested = 0;
        var delivered = 0;
        foreach (var op in ops)
        {
            sleeping.Apply(op);
            measuring.Apply(op);
            if (op.Kind == -1)
            {
                Assert.Equal(measuring.Log, sleeping.Log);
                delivered += sleeping.Log.Count;
                sleeping.Log.Clear();
                measuring.Log.Clear();
                Assert.Equal(measuring.World.Physics.TouchingPairCount, sleeping.World.Physics.TouchingPairCount);
                Assert.Equal(0, measuring.World.Physics.RestingCount);
                rested = Math.Max(rested, sleeping.World.Physics.RestingCount);
            }
        }

        Assert.True(rested > 150, $"most colliders rested at some point ({rested})");
        Assert.True(delivered > 100, $"the frames delivered contacts ({delivered})");
    }

    /// <summary>200 colliders on 20 carriers in 4 groups along a 60-unit stretch, and what the operations do to them.</summary>
    private sealed class Run : Crowd
    {
        private readonly object[] _groups = [new(), new()];

        public Run(bool sleeping)
            : base(carriers: 20, spacing: 3f, objects: 200, seed: 5, sleeping: sleeping, rootsAtCarriers: false, dress: static (_, o, log) => o.Add<OrderLog>().Into = log)
        {
        }

        public void Apply((int Kind, int Index, float A, float B) op)
        {
            var i = op.Index % Objects.Length;
            var o = Objects[i];
            var c = ColliderOf[i];
            var carrier = Carriers[op.Index % Carriers.Length];
            switch (op.Kind)
            {
                case -1: World.Step(TenFps); break;
                case 0: o.Transform.LocalPosition += new Vec3(op.A - 0.5f, 0, (op.B - 0.5f) * 2); break;
                case 1: carrier.Transform.LocalPosition += new Vec3(0, 0, (op.A - 0.5f) * 3); break;
                case 2: carrier.Transform.Rotate(new Vec3(0, op.A * 60, 0)); break;
                case 3: carrier.Transform.LocalScale = new Vec3(0.5f + op.A, 1, 0.5f + op.B); break;
                case 4: o.SetParent(op.A < 0.2f ? null : carrier, keepWorldPose: op.B < 0.5f); break;
                case 5:
                    if (c is SphereCollider s)
                    {
                        s.Radius = 0.2f + op.A;
                    }
                    else
                    {
                        ((BoxCollider)c).Size = new Vec3(0.4f + op.A, 0.8f, 0.2f + op.B);
                    }

                    break;
                case 6: c.Center = new Vec3(0, 0, op.A - 0.5f); break;
                case 7: c.IsTrigger = !c.IsTrigger; break;
                case 8: c.ContactGroup = op.A < 0.3f ? null : _groups[op.B < 0.5f ? 0 : 1]; break;
                case 9: c.Enabled = !c.Enabled; break;
                case 10: o.SetActive(!o.ActiveSelf); break;
            }
        }
    }
}
