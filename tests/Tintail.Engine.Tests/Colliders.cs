namespace Tintail.Engine.Tests;

/// <summary>Writes down the name of every object it gets a contact from.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Seen = [];

    protected internal override void OnTriggerContact(Collider other) => Seen.Add(other.Object.Name);
}

/// <summary>Writes "receiver&lt;-partner" into one list shared by a world's objects, in delivery order.</summary>
internal sealed class OrderLog : Component
{
    public List<string> Into = [];

    protected internal override void OnTriggerContact(Collider other) => Into.Add($"{Object.Name}<-{other.Object.Name}");
}

/// <summary>Moves its object along world z at <see cref="Speed"/> units per second.</summary>
internal sealed class Runner : Component
{
    public float Speed;

    protected internal override void OnTick() => Transform.Translate(new Vec3(0, 0, Speed * Time.Dt), Space.World);
}

/// <summary>Small scenes of colliders for the physics tests.</summary>
internal static class Colliders
{
    public const float TenFps = 0.1f;

    public static SceneObject Box(World world, string name, Vec3 position, Vec3 size, bool trigger = true, Quat? rotation = null, Vec3? scale = null)
    {
        var (o, c) = Make<BoxCollider>(name, position, rotation, scale, trigger);
        c.Size = size;
        return world.Add(o);
    }

    public static SceneObject Sphere(World world, string name, Vec3 position, float radius, bool trigger = false, Vec3? scale = null)
    {
        var (o, c) = Make<SphereCollider>(name, position, null, scale, trigger);
        c.Radius = radius;
        return world.Add(o);
    }

    public static List<string> Seen(SceneObject o) => o.Get<ContactLog>()!.Seen;

    /// <summary>
    /// A script of random operations over <paramref name="frames"/> frames, for worlds that must deliver the
    /// same contacts: in each frame no operation one time in <paramref name="quietOneIn"/> (a frame that
    /// changes nothing at all), else 1 to <paramref name="most"/> − 1 of them (a kind below
    /// <paramref name="kinds"/>, an object index below <paramref name="objects"/>, two numbers in 0..1), then
    /// the frame's end (kind −1, the frame as its index).
    /// </summary>
    public static List<(int Kind, int Index, float A, float B)> RandomOps(Random rng, int frames, int quietOneIn, int most, int kinds, int objects)
    {
        var ops = new List<(int Kind, int Index, float A, float B)>();
        for (var frame = 0; frame < frames; frame++)
        {
            var n = rng.Next(quietOneIn) == 0 ? 0 : rng.Next(1, most);
            for (var k = 0; k < n; k++)
            {
                ops.Add((rng.Next(kinds), rng.Next(objects), (float)rng.NextDouble(), (float)rng.NextDouble()));
            }

            ops.Add((-1, frame, 0, 0));
        }

        return ops;
    }

    /// <summary>
    /// Object "O<paramref name="i"/>" for the scattered-crowd tests: within ±2 across, ±1 up and ±3 along of
    /// its carrier, turned up to 90° about y, with a sphere (even <paramref name="i"/>) or a box collider, a
    /// trigger one time in three; <paramref name="rng"/> is drawn in that order.
    /// </summary>
    public static (SceneObject Object, Collider Collider) Scattered(Random rng, int i)
    {
        var o = new SceneObject($"O{i}");
        o.Transform.LocalPosition = new Vec3((float)(rng.NextDouble() * 4) - 2, (float)(rng.NextDouble() * 2) - 1, (float)(rng.NextDouble() * 6) - 3);
        o.Transform.LocalRotation = Rotations.Euler(0, (float)(rng.NextDouble() * 90), 0);
        Collider c = i % 2 == 0 ? o.Add<SphereCollider>() : o.Add<BoxCollider>();
        c.IsTrigger = rng.Next(3) == 0;
        if (c is SphereCollider s)
        {
            s.Radius = 0.3f;
        }
        else
        {
            ((BoxCollider)c).Size = new Vec3(0.8f, 0.8f, 0.4f);
        }

        return (o, c);
    }

    // An object placed as given with a collider of kind T and a contact log (added after the collider).
    private static (SceneObject Object, T Collider) Make<T>(string name, Vec3 position, Quat? rotation, Vec3? scale, bool trigger)
        where T : Collider, new()
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation ?? Quat.Identity;
        o.Transform.LocalScale = scale ?? Vec3.One;
        var c = o.Add<T>();
        c.IsTrigger = trigger;
        o.Add<ContactLog>();
        return (o, c);
    }
}

/// <summary>
/// Scattered colliders (<see cref="Colliders.Scattered"/>) on carriers spaced along z, for the tests that run
/// one script of operations on worlds that must deliver the same contacts: each object is dressed first
/// (its loggers), then every fourth is a root (put level with its carrier when <c>rootsAtCarriers</c>) and
/// the others ride carrier i mod the carriers' count. What the operations do is the test's own.
/// </summary>
internal abstract class Crowd
{
    protected Crowd(int carriers, float spacing, int objects, int seed, bool sleeping, bool rootsAtCarriers, Action<int, SceneObject, List<string>> dress)
    {
        World = Play.NewWorld();
        World.Sleeping = sleeping;
        var rng = new Random(seed);
        Carriers = new SceneObject[carriers];
        for (var i = 0; i < carriers; i++)
        {
            Carriers[i] = World.Create($"C{i}");
            Carriers[i].Transform.Position = new Vec3(0, 0, i * spacing);
        }

        Objects = new SceneObject[objects];
        ColliderOf = new Collider[objects];
        for (var i = 0; i < objects; i++)
        {
            var (o, c) = Colliders.Scattered(rng, i);
            dress(i, o, Log);
            Objects[i] = o;
            ColliderOf[i] = c;
            if (i % 4 == 0)
            {
                World.Add(o);
                if (rootsAtCarriers)
                {
                    o.Transform.Position += new Vec3(0, 0, (i % carriers) * spacing);
                }
            }
            else
            {
                o.SetParent(Carriers[i % carriers], keepWorldPose: false);
            }
        }
    }

    public World World { get; }

    /// <summary>The contacts delivered, in order, as the dressed objects' loggers write them.</summary>
    public List<string> Log { get; } = [];

    protected SceneObject[] Carriers { get; }

    protected SceneObject[] Objects { get; }

    protected Collider[] ColliderOf { get; }
}
