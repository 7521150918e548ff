using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Tintail.Desktop.Window;

/// <summary>
/// Draws the 3D scene: opaque renderers first, then translucent ones back to front, then particles, all
/// through our lit shader. The game's world is left-handed (+x to the right when looking along +z) and
/// OpenGL's is right-handed, so everything is mirrored in x on the way to the GPU, and since a mirror turns
/// every triangle's winding around, the front faces are culled instead of the back ones.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    private static readonly SceneLighting DefaultLighting = new();

    private readonly MeshLibrary _meshes = new();
    private readonly Shader _shader;
    private readonly RlMaterial _material;
    private readonly int _lightDir, _lightColor, _ambient, _fogColor, _fogRange, _viewPos, _unlit;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<ParticleRenderer> _particles = [];
    private readonly List<Translucent> _translucent = [];

    /// <summary>When set, the frame's draws are copied into it.</summary>
    public DrawRecorder? Recorder { get; set; }

    /// <summary>The OpenGL driver's name for the renderer.</summary>
    public string Renderer { get; }

    /// <summary>The renderer and how the scene is drawn, for logs and benchmarks.</summary>
    public string Description => $"renderer {Renderer}";

    public SceneRenderer(Log log)
    {
        Renderer = GlInfo.Renderer() ?? "unknown renderer";
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (_shader.Id == Rlgl.GetShaderIdDefault())
        {
            log.Warn("Renderer: the lit shader did not compile on this GPU; drawing flat colours.");
        }

        // Raylib fills these matrix slots in every draw when the shader names them.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _lightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(_shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _unlit = Raylib.GetShaderLocation(_shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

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

        if (camera is null)
        {
            return;
        }

        var t = camera.Transform;
        var eye = t.Position + camera.ShakeOffset + shake;
        var view = new Camera3D
        {
            Position = Flip(eye),
            Target = Flip(eye + t.Forward),
            Up = Flip(t.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        if (Recorder is { } recorder)
        {
            recorder.HasScene = true;
            recorder.Camera = view;
            recorder.ViewExtra = Matrix4x4.Identity;
            (recorder.Near, recorder.Far) = (camera.Near, camera.Far);
            (recorder.Shader, recorder.Material, recorder.UnlitLocation) = (_shader, _material, _unlit);
        }

        Collect(world);
        SetLighting(world.Find<SceneLighting>() ?? DefaultLighting, view.Position);

        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);
        Rlgl.SetCullFace(CullFront);

        _translucent.Clear();
        foreach (var r in _renderers)
        {
            var m = r.DrawMaterial;
            if (m.Transparent)
            {
                _translucent.Add(new Translucent(r, Vec3.DistanceSquared(eye, r.Transform.Position)));
            }
            else
            {
                DrawRenderer(r, m);
            }
        }

        // Translucent surfaces blend over what is behind them, so the farthest go first and none writes depth.
        SortFarthestFirst(_translucent);
        Recorder?.BlendFrom = Recorder.Meshes.Count;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var tr in _translucent)
        {
            DrawRenderer(tr.Renderer, tr.Renderer.DrawMaterial);
        }

        foreach (var p in _particles)
        {
            DrawParticles(p);
        }

        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    // An insertion sort: the list is short and nearly sorted from frame to frame, and List.Sort with a
    // comparer allocates a delegate on every call.
    private static void SortFarthestFirst(List<Translucent> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Distance < item.Distance)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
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

    private void SetLighting(SceneLighting l, Vec3 eye)
    {
        var dir = Flip(l.LightDirection.LengthSquared() > 0f ? Vec3.Normalize(l.LightDirection) : -Vec3.UnitY);
        SetVec3(_lightDir, dir);
        SetVec3(_lightColor, new Vec3(l.LightColor.R, l.LightColor.G, l.LightColor.B));
        SetVec3(_ambient, new Vec3(l.Ambient.R, l.Ambient.G, l.Ambient.B));
        SetVec3(_fogColor, new Vec3(l.FogColor.R, l.FogColor.G, l.FogColor.B));
        var range = new Vec2(l.FogStart, l.FogEnd);
        Raylib.SetShaderValue(_shader, _fogRange, &range, ShaderUniformDataType.Vec2);
        Recorder?.Uniforms.Add(new(_fogRange, new(range, 0, 0), ShaderUniformDataType.Vec2));
        SetVec3(_viewPos, eye);
    }

    private void SetVec3(int location, Vec3 v)
    {
        Raylib.SetShaderValue(_shader, location, &v, ShaderUniformDataType.Vec3);
        Recorder?.Uniforms.Add(new(location, new(v, 0), ShaderUniformDataType.Vec3));
    }

    private void DrawRenderer(MeshRenderer r, Tintail.Engine.Material m)
    {
        var shape = r.Mesh.Shape;
        Draw(shape, _meshes.Fit(shape) * r.Transform.LocalToWorldMatrix, m.Color, m.Unlit);
    }

    private void DrawParticles(ParticleRenderer p)
    {
        var m = p.DrawMaterial;
        var shape = p.Mesh.Shape;
        var fit = _meshes.Fit(shape);
        foreach (ref readonly var particle in p.Alive)
        {
            var world = fit * Matrix4x4.CreateScale(particle.Size) * Matrix4x4.CreateTranslation(particle.Position);
            Draw(shape, world, m.Color.WithAlpha(m.Color.A * particle.Fade), unlit: true);
        }
    }

    private void Draw(PrimitiveShape shape, Matrix4x4 world, Rgba colour, bool unlit)
    {
        var flag = unlit ? 1f : 0f;
        Raylib.SetShaderValue(_shader, _unlit, &flag, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(colour);

        // System.Numerics matrices act on row vectors; Raylib's on column vectors: hand it the transpose.
        var matrix = Matrix4x4.Transpose(world * Mirror);
        Raylib.DrawMesh(_meshes[shape], _material, matrix);
        Recorder?.Mesh(_meshes[shape], matrix, _material.Maps[(int)MaterialMapIndex.Albedo].Color, unlit);
    }

    private static Vec3 Flip(Vec3 v) => new(-v.X, v.Y, v.Z);

    public static Color ToColor(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadShader(_shader);
    }

    private readonly record struct Translucent(MeshRenderer Renderer, float Distance);
}
