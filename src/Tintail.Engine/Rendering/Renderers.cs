namespace Tintail.Engine;

/// <summary>Draws a primitive mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    private MaterialSlot _material;

    [Authored]
    public Mesh Mesh { get; set; } = Mesh.Cube;

    /// <summary>The material shared with other renderers; painting it repaints every renderer still using it.</summary>
    [Authored]
    public Material? SharedMaterial { get => _material.Shared; set => _material.Shared = value; }

    /// <summary>
    /// This renderer's own material: on first access a copy of the shared material is made and used from
    /// then on, so painting it paints this renderer only. A clone starts without one.
    /// </summary>
    public Material Material
    {
        get => _material.Own();
        set => _material.SetOwn(value);
    }

    /// <summary>The material the renderer draws with.</summary>
    public Material DrawMaterial => _material.Draw;

    /// <summary>The world-space box around the mesh at the object's pose.</summary>
    public Bounds WorldBounds => Bounds.Transformed(Mesh.LocalBounds, Transform.LocalToWorldMatrix);

    internal static Material DefaultMaterial => MaterialSlot.Default;
}

/// <summary>The camera the scene is drawn from (perspective).</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    [Authored]
    public float FieldOfView { get; set; } = 60f;

    [Authored]
    public float Near { get; set; } = 0.3f;

    [Authored]
    public float Far { get; set; } = 1000f;

    [Authored]
    public Rgba Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>A render-only offset (a shake); the transform is not moved by it.</summary>
    public Vec3 ShakeOffset { get; set; }

    /// <summary>The main camera: the first active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main(World world)
    {
        Camera? first = null;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsLiveAndActive)
            {
                var tagged = Search(roots[i], ref first);
                if (tagged is not null)
                {
                    return tagged;
                }
            }
        }

        return first;

        // Depth first without building a list, so the renderer can ask every frame.
        static Camera? Search(SceneObject o, ref Camera? first)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Camera { Enabled: true } c)
                {
                    if (o.Tag == "MainCamera")
                    {
                        return c;
                    }

                    first ??= c;
                }
            }

            var children = o.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].ActiveSelf && !children[i].IsDestroyed)
                {
                    var found = Search(children[i], ref first);
                    if (found is not null)
                    {
                        return found;
                    }
                }
            }

            return null;
        }
    }
}

/// <summary>The scene's light and fog, read by the renderer (one per scene; defaults without one).</summary>
public sealed class SceneLighting : Component
{
    /// <summary>The direction the light travels (towards the ground).</summary>
    [Authored]
    public Vec3 LightDirection { get; set; } = Vec3.Normalize(new Vec3(-0.4f, -1f, 0.5f));

    [Authored]
    public Rgba LightColor { get; set; } = new(1f, 0.97f, 0.9f);

    [Authored]
    public Rgba Ambient { get; set; } = new(0.45f, 0.5f, 0.6f);

    [Authored]
    public Rgba FogColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    [Authored]
    public float FogStart { get; set; } = 40f;

    [Authored]
    public float FogEnd { get; set; } = 160f;
}
