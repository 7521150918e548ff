namespace Tintail.Engine.Tests;

/// <summary>Writes down the name of every object it gets a contact from.</summary>
internal sealed class ContactLog : Component
{
    public List<string> Seen = [];

    protected internal override void OnTriggerContact(Collider other) => Seen.Add(other.Object.Name);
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
