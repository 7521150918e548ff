namespace Tintail.Engine;

/// <summary>Draws a primitive mesh with a material.</summary>
public sealed class MeshRenderer : Component
{
    private MaterialSlot _material;

    /// <summary>The primitive drawn, scaled by the object's transform.</summary>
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

/// <summary>
/// The camera the scene is drawn from (perspective). Its vertical field of view is <see cref="FieldOfView"/>,
/// widened for narrow pictures when <see cref="FitWidth"/> asks for it (<see cref="FieldOfViewFor"/>), so that
/// a portrait and a landscape window both show what the content needs across.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The widest vertical field of view the width fit may reach, in degrees.</summary>
    public const float MaxFieldOfView = 150f;

    /// <summary>Vertical field of view in degrees (the least one, when <see cref="FitWidth"/> is set).</summary>
    [Authored]
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// World units across that must fit the picture's width at <see cref="FitDepth"/> in front of the camera;
    /// 0 (the default) fits nothing and always draws with <see cref="FieldOfView"/>.
    /// </summary>
    [Authored]
    public float FitWidth { get; set; }

    /// <summary>The distance along the view direction at which <see cref="FitWidth"/> is measured.</summary>
    [Authored]
    public float FitDepth { get; set; }

    /// <summary>The nearest depth drawn, in world units in front of the camera.</summary>
    [Authored]
    public float Near { get; set; } = 0.3f;

    /// <summary>The farthest depth drawn, in world units.</summary>
    [Authored]
    public float Far { get; set; } = 1000f;

    /// <summary>The colour the picture is cleared to before the scene is drawn.</summary>
    [Authored]
    public Rgba Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>A render-only offset (a shake); the transform is not moved by it.</summary>
    public Vec3 ShakeOffset { get; set; }

    /// <summary>
    /// The vertical field of view, in degrees, for a picture of <paramref name="aspect"/> (width / height):
    /// <see cref="FieldOfView"/>, or wider when that would show less than <see cref="FitWidth"/> across at
    /// <see cref="FitDepth"/>; never more than <see cref="MaxFieldOfView"/>.
    /// </summary>
    public float FieldOfViewFor(float aspect)
    {
        var fov = FieldOfView;
        if (FitWidth > 0f && FitDepth > 0f && aspect > 0f && float.IsFinite(aspect))
        {
            var fit = 2f * MathF.Atan(FitWidth * 0.5f / (FitDepth * aspect)) * (180f / MathF.PI);
            fov = MathF.Max(fov, fit);
        }

        return Math.Clamp(fov, 1f, MaxFieldOfView);
    }

    /// <summary>
    /// Where <paramref name="point"/> shows on a picture of <paramref name="screen"/> pixels (origin top left,
    /// y down), as the renderer draws it: from the camera's position plus <see cref="ShakeOffset"/>, along its
    /// rotation, with <see cref="FieldOfViewFor"/>. False when the point is behind the camera (then
    /// <paramref name="pixel"/> is meaningless); <paramref name="inView"/> tells whether it lies inside the
    /// picture and between <see cref="Near"/> and <see cref="Far"/>.
    /// </summary>
    public bool WorldToScreen(Vec3 point, Vec2 screen, out Vec2 pixel, out bool inView)
    {
        var t = Transform;
        var d = point - (t.Position + ShakeOffset);
        var depth = Vec3.Dot(d, t.Forward);
        if (!(depth > 0f) || screen.X <= 0f || screen.Y <= 0f)
        {
            pixel = default;
            inView = false;
            return false;
        }

        var tanY = MathF.Tan(FieldOfViewFor(screen.X / screen.Y) * (MathF.PI / 360f));
        var tanX = tanY * screen.X / screen.Y;
        var x = Vec3.Dot(d, t.Right) / (depth * tanX);
        var y = Vec3.Dot(d, t.Up) / (depth * tanY);
        pixel = new Vec2((x + 1f) * 0.5f * screen.X, (1f - y) * 0.5f * screen.Y);
        inView = depth >= Near && depth <= Far && x >= -1f && x <= 1f && y >= -1f && y <= 1f;
        return true;
    }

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

    /// <summary>The colour (and strength) of the directional light.</summary>
    [Authored]
    public Rgba LightColor { get; set; } = new(1f, 0.97f, 0.9f);

    /// <summary>The light every surface gets regardless of its facing.</summary>
    [Authored]
    public Rgba Ambient { get; set; } = new(0.45f, 0.5f, 0.6f);

    /// <summary>The colour distant surfaces fade to; match <see cref="Camera.Background"/> for a clean horizon.</summary>
    [Authored]
    public Rgba FogColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>The depth in front of the camera, in world units, where the fog begins.</summary>
    [Authored]
    public float FogStart { get; set; } = 40f;

    /// <summary>The depth in world units where surfaces are wholly fog-coloured.</summary>
    [Authored]
    public float FogEnd { get; set; } = 160f;
}
