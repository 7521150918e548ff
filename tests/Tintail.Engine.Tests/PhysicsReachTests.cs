using static Tintail.Engine.Tests.Colliders;

namespace Tintail.Engine.Tests;

/// <summary>
/// Contacts are looked for only where one of the two objects reacts to them, and moving colliders of objects
/// that do not react, out of reach of every one that does, are not measured: none of it may lose a contact.
/// </summary>
public sealed class PhysicsReachTests
{
    /// <summary>Reacts to contacts and does nothing with them: its object is followed as every object once was.</summary>
    private sealed class Silent : Component
    {
        protected internal override void OnTriggerContact(Collider other)
        {
        }
    }

    /// <summary>A plain object with one collider and no component that reacts.</summary>
    private static SceneObject Plain(World world, string name, Vec3 position, float radius, bool trigger = true)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        var c = o.Add<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return world.Add(o);
    }

    /// <summary>
    /// A long stretch of colliders, one object in eight logging its contacts and the rest reacting to none, run
    /// three ways: every other object reacting too (with a component that does nothing), so that every pair is
    /// followed as it always was; the others reacting to nothing; and the same without sleeping, so that every
    /// collider is measured every frame. Carriers swing and slide, objects move and turn, and some jump 20 units
    /// along z in one frame (swept, no teleport) across the loggers. Every frame delivers the same contacts in
    /// the same order in all three.
    /// </summary>
    [Fact]
    public void Skipping_pairs_no_object_reacts_to_loses_no_contact_that_one_does()
    {
        var rng = new Random(23);
        var ops = RandomOps(rng, frames: 200, quietOneIn: 5, most: 12, kinds: 8, objects: 400);

        var followed = new Run(othersReact: true, sleeping: true);
        var skipping = new Run(othersReact: false, sleeping: true);
        var measuring = new Run(othersReact: false, sleeping: false);
        var delivered = 0;
        var away = 0;
        foreach (var op in ops)
        {
            followed.Apply(op);
            skipping.Apply(op);
            measuring.Apply(op);
            if (op.Kind == -1)
            {
                Assert.Equal(followed.Log, skipping.Log);
                Assert.Equal(followed.Log, measuring.Log);
                delivered += followed.Log.Count;
                followed.Log.Clear();
                skipping.Log.Clear();
                measuring.Log.Clear();
                Assert.Equal(0, followed.World.Physics.OutOfReachCount);
                Assert.Equal(0, measuring.World.Physics.OutOfReachCount);
                away = Math.Max(away, skipping.World.Physics.OutOfReachCount);
            }
        }

        Assert.True(delivered > 80, $"the frames delivered contacts ({delivered})");
        Assert.True(away > 40, $"many moving colliders were out of reach at some point ({away})");
    }

    /// <summary>
    /// A plain mover far down the track, moving every frame (so it is out of reach and only its pose is
    /// recorded), then changed in one frame: its sweep from where the last detection left it passes through
    /// a reacting probe (a contact), or beside it, or it is placed there (no sweep), or it grows over it.
    /// </summary>
    [Theory]
    [InlineData("jumps through", true)]
    [InlineData("jumps beside", false)]
    [InlineData("is placed through", false)]
    [InlineData("grows over it", true)]
    public void A_collider_out_of_reach_is_measured_from_where_the_last_detection_left_it(string change, bool touches)
    {
        var world = Play.NewWorld();
        var probe = Sphere(world, "Probe", Vec3.Zero, 0.5f, trigger: true);
        var mover = Plain(world, "Mover", new Vec3(0, 0, 40), 0.2f);
        for (var i = 0; i < 6; i++)
        {
            mover.Transform.Position += new Vec3(0.01f, 0, 0);
            world.Step(TenFps);
        }

        Assert.Equal(1, world.Physics.OutOfReachCount);
        switch (change)
        {
            case "jumps through": mover.Transform.Position = new Vec3(0, 0, -40); break;
            case "jumps beside": mover.Transform.Position = new Vec3(3, 0, -40); break;
            case "is placed through":
                mover.Transform.Position = new Vec3(0, 0, -40);
                world.Physics.Teleported(mover);
                break;
            case "grows over it": mover.Get<SphereCollider>()!.Radius = 41f; break;
        }

        world.Step(TenFps);
        Assert.Equal(touches ? ["Mover"] : [], Seen(probe));
    }

    /// <summary>
    /// A reacting object that arrives next to a moving plain collider measures it again; a reacting object that
    /// does not move keeps it measured while it is in reach, and leaving reach sends it away again.
    /// </summary>
    [Fact]
    public void A_reacting_collider_coming_near_brings_the_plain_ones_it_reaches_back_into_the_detection()
    {
        var world = Play.NewWorld();
        var probe = Sphere(world, "Probe", new Vec3(0, 0, -30), 0.5f, trigger: true);
        var swinger = Plain(world, "Swinger", new Vec3(0, 0, 10), 0.5f);
        for (var i = 0; i < 5; i++)
        {
            swinger.Transform.Position = new Vec3(i % 2 == 0 ? -0.1f : 0.1f, 0, 10);
            world.Step(TenFps);
        }

        Assert.Equal(1, world.Physics.OutOfReachCount);

        // The probe steps into the swinger (swept from z = -30), then stays while it swings on.
        probe.Transform.Position = new Vec3(0, 0, 10.5f);
        world.Step(TenFps);
        Assert.Equal(["Swinger"], Seen(probe));
        Assert.Equal(0, world.Physics.OutOfReachCount);
        for (var i = 0; i < 5; i++)
        {
            swinger.Transform.Position = new Vec3(i % 2 == 0 ? -0.1f : 0.1f, 0, 10);
            world.Step(TenFps);
        }

        Assert.Single(Seen(probe));
        probe.Transform.Position = new Vec3(0, 0, 30);
        world.Physics.Teleported(probe);
        swinger.Transform.Position = new Vec3(0.2f, 0, 10);
        world.Step(TenFps);
        swinger.Transform.Position = new Vec3(-0.2f, 0, 10);
        world.Step(TenFps);
        Assert.Equal(1, world.Physics.OutOfReachCount);
        Assert.Single(Seen(probe));
    }

    /// <summary>
    /// An object that gets its first reacting component while its collider overlaps a plain trigger takes that
    /// overlap as touching already, as if it had reacted all along; once apart, meeting again is a contact.
    /// One that did not overlap gets the contact when it arrives.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_that_starts_to_react_takes_what_it_overlaps_as_touching_already(bool overlapping)
    {
        var world = Play.NewWorld();
        Plain(world, "Gate", new Vec3(0, 0, 5), 1f);
        var head = Plain(world, "Head", new Vec3(0, 0, overlapping ? 5 : 0), 0.5f, trigger: false);
        for (var i = 0; i < 5; i++)
        {
            world.Step(TenFps); // both rest
        }

        var log = head.Add<OrderLog>().Into;
        world.Step(TenFps);
        world.Step(TenFps);
        Assert.Empty(log);

        head.Transform.Position = new Vec3(0, 0, 5.2f);
        world.Step(TenFps);
        Assert.Equal(overlapping ? [] : ["Head<-Gate"], log);

        head.Transform.Position = new Vec3(0, 0, -5);
        world.Physics.Teleported(head);
        world.Step(TenFps);
        head.Transform.Position = new Vec3(0, 0, 5);
        world.Step(TenFps);
        Assert.Equal(overlapping ? ["Head<-Gate"] : ["Head<-Gate", "Head<-Gate"], log);
    }

    /// <summary>400 colliders on 40 carriers along 200 units of track, a logger every eighth, and what the operations do to them.</summary>
    private sealed class Run : Crowd
    {
        public Run(bool othersReact, bool sleeping)
            : base(carriers: 40, spacing: 5f, objects: 400, seed: 7, sleeping: sleeping, rootsAtCarriers: true, dress: (i, o, log) =>
            {
                if (i % 8 == 0)
                {
                    o.Add<OrderLog>().Into = log;
                }
                else if (othersReact)
                {
                    o.Add<Silent>();
                }
            })
        {
        }

        public void Apply((int Kind, int Index, float A, float B) op)
        {
            var i = op.Index % Objects.Length;
            var o = Objects[i];
            var carrier = Carriers[op.Index % Carriers.Length];
            switch (op.Kind)
            {
                case -1: World.Step(TenFps); break;
                case 0 or 1: o.Transform.LocalPosition += new Vec3(op.A - 0.5f, 0, (op.B - 0.5f) * 2); break;
                case 2: carrier.Transform.LocalPosition += new Vec3(0, 0, (op.A - 0.5f) * 3); break;
                case 3: carrier.Transform.Rotate(new Vec3(0, op.A * 60, 0)); break;
                case 4: o.Transform.Rotate(new Vec3(0, op.A * 90, 0)); break;
                case 5: o.Transform.Position += new Vec3(0, 0, op.B < 0.5f ? -20 : 20); break;
                case 6: carrier.Transform.LocalScale = new Vec3(0.5f + op.A, 1, 0.5f + op.B); break;
                case 7: o.SetActive(!o.ActiveSelf); break;
            }
        }
    }
}
