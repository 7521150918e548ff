using System.Runtime.InteropServices;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Tintail.Desktop.Window;

/// <summary>
/// Draws the 3D scene: opaque renderers first, then translucent ones back to front, then particles, all
/// through our lit shader, then the colour-blind mode's glyphs (<see cref="GlyphRenderer"/>). What lies wholly outside the camera's view is not drawn, and each curved mesh
/// is drawn at the level of detail its size on screen needs (<see cref="MeshLibrary.Detail"/>).
/// The game's world is left-handed (+x to the right when looking along +z) and OpenGL's is right-handed,
/// so the view mirrors everything in x on the way to the GPU, and since a mirror turns every triangle's
/// winding around, the front faces are culled instead of the back ones.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    private static readonly SceneLighting DefaultLighting = new();

    private readonly MeshLibrary _meshes = new();
    private readonly GlyphRenderer _glyphs = new();
    private readonly Shader _shader;
    private readonly RlMaterial _material;
    private readonly int _lightDir, _lightColor, _ambient, _fogColor, _fogRange, _unlit;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<ParticleRenderer> _particles = [];
    private readonly List<Item> _opaque = [];
    private readonly List<float> _opaqueKeys = [];
    private readonly List<Item> _translucent = [];
    private readonly List<float> _translucentKeys = [];
    private ViewFrustum _view;

    public SceneRenderer(Log log, bool multisampled)
    {
        Renderer = GlInfo.Renderer() ?? "unknown renderer";
        Samples = GlInfo.Samples();
        Multisampled = multisampled;
        log.Info($"Renderer: {Description}");
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (_shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Warn("Renderer: the lit shader did not compile on this GPU; drawing flat colours.");
        }

        // Raylib fills this matrix slot in every draw when the shader names it.
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(_shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>When set, the frame's draws are copied into it.</summary>
    public DrawRecorder? Recorder { get; set; }

    /// <summary>The OpenGL driver's name for the renderer.</summary>
    public string Renderer { get; }

    /// <summary>Whether multisampling was asked for.</summary>
    public bool Multisampled { get; }

    /// <summary>The samples per pixel the window's picture has (0 or 1 without multisampling), or -1 when unknown.</summary>
    public int Samples { get; }

    /// <summary>The renderer and how the scene is drawn, for logs and benchmarks.</summary>
    public string Description => Multisampled
        ? $"{Renderer}, 4× multisampling asked for ({(Samples >= 0 ? $"{Samples} samples a pixel" : "samples unknown")})"
        : $"{Renderer}, no multisampling ({(Samples >= 0 ? $"{Samples} samples a pixel" : "samples unknown")})";

    /// <summary>Renderers and particles left out of the last frame because they were out of view.</summary>
    public int Culled { get; private set; }

    /// <summary>Clears to the camera's background and draws the scene; <paramref name="shake"/> moves the camera for this frame only.</summary>
    public void Draw(World world, Vec3 shake)
    {
        var camera = Camera.Main(world);
        var clear = camera is null ? Color.Black : ToColor(camera.Background);
        Raylib.ClearBackground(clear);
        if (Recorder is { } rec)
        {
            rec.Clear = clear;
        }

        Culled = 0;
        if (camera is null)
        {
            return;
        }

        var t = camera.Transform;
        var eye = t.Position + camera.ShakeOffset + shake;
        var (forward, up) = (t.Forward, t.Up);
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var fovY = camera.FieldOfViewFor(width / (float)Math.Max(height, 1));
        var view = new Camera3D
        {
            Position = Flip(eye),
            Target = Flip(eye + forward),
            Up = Flip(up),
            FovY = fovY,
            Projection = CameraProjection.Perspective,
        };
        _view = new ViewFrustum(eye, forward, up, t.Right, fovY, width, height, camera.Near);

        if (Recorder is { } recorder)
        {
            recorder.HasScene = true;
            recorder.Camera = view;
            recorder.ViewExtra = Mirror;
            (recorder.Near, recorder.Far) = (camera.Near, camera.Far);
            (recorder.Shader, recorder.Material, recorder.UnlitLocation) = (_shader, _material, _unlit);
        }

        Collect(world);
        SetLighting(world.Find<SceneLighting>() ?? DefaultLighting);

        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);

        // The mirror goes on the view, so models, light and fog stay in the game's own coordinates.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Mirror));
        Rlgl.SetCullFace(CullFront);

        _opaque.Clear();
        _opaqueKeys.Clear();
        _translucent.Clear();
        _translucentKeys.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var shape = r.Mesh.Shape;
            var matrix = r.Transform.LocalToWorldMatrix;
            var centre = matrix.Translation;
            var radius = BoundingRadius(shape) * MaxScale(matrix);
            if (!_view.Sees(centre, radius))
            {
                Culled++;
                continue;
            }

            var level = Detail(shape, matrix, centre, radius);
            var m = r.DrawMaterial;
            var distance = Vec3.Distance(eye, centre);
            if (m.Transparent)
            {
                _translucent.Add(new Item(shape, level, matrix, m.Color, m.Unlit));
                _translucentKeys.Add(-distance);
            }
            else
            {
                // Keyed by the far side of the bounding sphere: near and small first, the track and the
                // ground last, so that most of their hidden pixels fail the depth test before they are shaded.
                _opaque.Add(new Item(shape, level, matrix, m.Color, m.Unlit));
                _opaqueKeys.Add(distance + radius);
            }
        }

        // Sorted by key alone: a sort with a comparer would allocate a delegate every frame.
        var opaque = CollectionsMarshal.AsSpan(_opaque);
        CollectionsMarshal.AsSpan(_opaqueKeys).Sort(opaque);
        foreach (ref readonly var item in opaque)
        {
            Draw(item.Shape, item.Level, item.Matrix, item.Colour, item.Unlit);
        }

        // Translucent surfaces blend over what is behind them, so the farthest go first and none writes depth.
        var translucent = CollectionsMarshal.AsSpan(_translucent);
        CollectionsMarshal.AsSpan(_translucentKeys).Sort(translucent);
        Recorder?.BlendFrom = Recorder.Meshes.Count;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (ref readonly var item in translucent)
        {
            Draw(item.Shape, item.Level, item.Matrix, item.Colour, item.Unlit);
        }

        for (var i = 0; i < _particles.Count; i++)
        {
            DrawParticles(_particles[i]);
        }

        // The colour-blind mode's glyphs, over the translucent gate panes they sit on.
        _glyphs.Draw(world, _view);
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    // The radius of the sphere around the shape's local box, before scaling (every shape is centred on its origin).
    private static float BoundingRadius(PrimitiveShape shape) => Tintail.Engine.Mesh.All[(int)shape].LocalBounds.Extents.Length();

    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(AxisSquared(m, 0), MathF.Max(AxisSquared(m, 1), AxisSquared(m, 2))));

    // The squared length of the image of local axis 0, 1 or 2 (System.Numerics matrices carry it in a row).
    private static float AxisSquared(in Matrix4x4 m, int axis) => axis switch
    {
        0 => (m.M11 * m.M11) + (m.M12 * m.M12) + (m.M13 * m.M13),
        1 => (m.M21 * m.M21) + (m.M22 * m.M22) + (m.M23 * m.M23),
        _ => (m.M31 * m.M31) + (m.M32 * m.M32) + (m.M33 * m.M33),
    };

    // A curved shape's detail follows the on-screen radius of its round cross-section (around local y).
    private int Detail(PrimitiveShape shape, in Matrix4x4 m, Vec3 centre, float radius)
    {
        if (!MeshLibrary.IsCurved(shape))
        {
            return 0;
        }

        var across = shape == PrimitiveShape.Sphere
            ? MathF.Max(AxisSquared(m, 0), MathF.Max(AxisSquared(m, 1), AxisSquared(m, 2)))
            : MathF.Max(AxisSquared(m, 0), AxisSquared(m, 2));
        return MeshLibrary.Detail(_view.Pixels(0.5f * MathF.Sqrt(across), centre, radius));
    }

    private void Collect(World world)
    {
        _renderers.Clear();
        _particles.Clear();
        // Indexed loops: a foreach over the roots' interface type would allocate an enumerator every frame.
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].IsLiveAndActive)
            {
                roots[i].GetAllInChildren(_renderers);
                roots[i].GetAllInChildren(_particles);
            }
        }

        _renderers.RemoveAll(static r => !r.Enabled);
        _particles.RemoveAll(static p => !p.Enabled || p.AliveCount == 0);
    }

    private void SetLighting(SceneLighting l)
    {
        var dir = l.LightDirection.LengthSquared() > 0f ? Vec3.Normalize(l.LightDirection) : -Vec3.UnitY;
        SetVec3(_lightDir, dir);
        SetVec3(_lightColor, new Vec3(l.LightColor.R, l.LightColor.G, l.LightColor.B));
        SetVec3(_ambient, new Vec3(l.Ambient.R, l.Ambient.G, l.Ambient.B));
        SetVec3(_fogColor, new Vec3(l.FogColor.R, l.FogColor.G, l.FogColor.B));

        // The fog's start and the inverse of its depth, so the shader multiplies instead of dividing.
        var range = new Vec2(l.FogStart, 1f / MathF.Max(l.FogEnd - l.FogStart, 0.001f));
        Raylib.SetShaderValue(_shader, _fogRange, &range, ShaderUniformDataType.Vec2);
        Recorder?.Uniforms.Add(new(_fogRange, new(range, 0, 0), ShaderUniformDataType.Vec2));
    }

    private void SetVec3(int location, Vec3 v)
    {
        Raylib.SetShaderValue(_shader, location, &v, ShaderUniformDataType.Vec3);
        Recorder?.Uniforms.Add(new(location, new(v, 0), ShaderUniformDataType.Vec3));
    }

    private void DrawParticles(ParticleRenderer p)
    {
        var m = p.DrawMaterial;
        var shape = p.Mesh.Shape;
        var radius = BoundingRadius(shape);
        foreach (ref readonly var particle in p.Alive)
        {
            var size = particle.Size;
            if (!_view.Sees(particle.Position, radius * size))
            {
                Culled++;
                continue;
            }

            var level = MeshLibrary.IsCurved(shape) ? MeshLibrary.Detail(_view.Pixels(0.5f * size, particle.Position, radius * size)) : 0;
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(particle.Position);
            Draw(shape, level, world, m.Color.WithAlpha(m.Color.A * particle.Fade), unlit: true);
        }
    }

    private void Draw(PrimitiveShape shape, int level, in Matrix4x4 world, Rgba colour, bool unlit)
    {
        var flag = unlit ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _unlit, &flag, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(colour);

        // System.Numerics matrices act on row vectors; Raylib's on column vectors: hand it the transpose.
        var matrix = Matrix4x4.Transpose(world);
        ref readonly var mesh = ref _meshes[shape, level];
        Raylib.DrawMesh(mesh, _material, matrix);
        Recorder?.Mesh(mesh, matrix, _material.Maps[(int)MaterialMapIndex.Albedo].Color, unlit);
    }

    private static Vec3 Flip(Vec3 v) => new(-v.X, v.Y, v.Z);

    public static Color ToColor(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadShader(_shader);
    }

    /// <summary>A renderer to draw.</summary>
    private readonly record struct Item(PrimitiveShape Shape, int Level, Matrix4x4 Matrix, Rgba Colour, bool Unlit);
}
