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
        var o = Make(name, position, rotation, scale);
        var c = o.Add<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        o.Add<ContactLog>();
        return world.Add(o);
    }

    public static SceneObject Sphere(World world, string name, Vec3 position, float radius, bool trigger = false, Vec3? scale = null)
    {
        var o = Make(name, position, null, scale);
        var c = o.Add<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        o.Add<ContactLog>();
        return world.Add(o);
    }

    public static List<string> Seen(SceneObject o) => o.Get<ContactLog>()!.Seen;

    private static SceneObject Make(string name, Vec3 position, Quat? rotation, Vec3? scale)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation ?? Quat.Identity;
        o.Transform.LocalScale = scale ?? Vec3.One;
        return o;
    }
}
