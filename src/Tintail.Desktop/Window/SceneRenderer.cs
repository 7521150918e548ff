using System.Runtime.InteropServices;
using Raylib_cs;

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
    private readonly LitProgram _plain;
    private readonly LitProgram _instanced;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<ParticleRenderer> _particles = [];
    private readonly List<Item> _opaque = [];
    private readonly List<float> _opaqueKeys = [];
    private readonly List<Item> _translucent = [];
    private readonly List<float> _translucentKeys = [];
    private readonly Dictionary<BatchKey, int> _batchOf = new(256);
    private readonly List<Batch> _batches = new(256);
    private readonly List<int> _itemBatch = [];
    private Matrix4x4[] _instanceMatrices = new Matrix4x4[256];
    private ViewFrustum _view;

    public SceneRenderer(Log log, bool multisampled)
    {
        Renderer = GlInfo.Renderer() ?? "unknown renderer";
        Samples = GlInfo.Samples();
        Multisampled = multisampled;
        log.Info($"Renderer: {Description}");
        _plain = LitProgram.Plain(log);
        _instanced = LitProgram.Instanced(log);
        Instancing = _plain.Compiled && _instanced.Compiled;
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

    /// <summary>Whether copies of one mesh in one colour are drawn in one call.</summary>
    public bool Instancing { get; set; }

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
            (recorder.Shader, recorder.Material, recorder.UnlitLocation) = (_plain.Shader, _plain.Material, _plain.UnlitLocation);
        }

        Collect(world);
        var lighting = world.Find<SceneLighting>() ?? DefaultLighting;
        _plain.SetFrame(lighting, Recorder);
        _instanced.SetFrame(lighting, null);

        Rlgl.SetClipPlanes(camera.Near, camera.Far);
        Raylib.BeginMode3D(view);

        // The mirror goes on the view, so models, light and fog stay in the game's own coordinates.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(Mirror));
        Rlgl.SetCullFace(CullFront);

        // Sized by every renderer in the scene, not by those in view: what comes into view later in a
        // level must not grow a list in a steady frame.
        _opaque.Clear();
        _opaqueKeys.Clear();
        _translucent.Clear();
        _translucentKeys.Clear();
        var count = _renderers.Count;
        _opaque.EnsureCapacity(count);
        _opaqueKeys.EnsureCapacity(count);
        _translucent.EnsureCapacity(count);
        _translucentKeys.EnsureCapacity(count);
        _itemBatch.EnsureCapacity(count);
        if (_instanceMatrices.Length < count)
        {
            _instanceMatrices = new Matrix4x4[Math.Max(count, _instanceMatrices.Length * 2)];
        }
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
        if (Instancing)
        {
            DrawBatched(opaque);
        }
        else
        {
            foreach (ref readonly var item in opaque)
            {
                Draw(item.Shape, item.Level, item.Matrix, item.Colour, item.Unlit);
            }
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
        world.CollectActive(_renderers);
        world.CollectActive(_particles);

        _renderers.RemoveAll(static r => !r.Enabled);
        _particles.RemoveAll(static p => !p.Enabled || p.AliveCount == 0);
    }

    // Copies of one mesh in one colour go out in one instanced call, at the place of the nearest of them
    // in the near-first order; a mesh seen once is drawn on its own. The batches' matrices share one array,
    // each batch a range of it, sized by the scene's renderers.
    private void DrawBatched(ReadOnlySpan<Item> opaque)
    {
        _batchOf.Clear();
        _batches.Clear();
        _itemBatch.Clear();
        foreach (ref readonly var item in opaque)
        {
            var key = new BatchKey(item.Shape, item.Level, ToColor(item.Colour), item.Unlit);
            if (!_batchOf.TryGetValue(key, out var b))
            {
                b = _batches.Count;
                _batchOf[key] = b;
                _batches.Add(new Batch { Key = key });
            }

            CollectionsMarshal.AsSpan(_batches)[b].Count++;
            _itemBatch.Add(b);
        }

        var batches = CollectionsMarshal.AsSpan(_batches);
        var start = 0;
        foreach (ref var batch in batches)
        {
            batch.Start = start;
            start += batch.Count;
            batch.Count = 0;
        }

        for (var i = 0; i < opaque.Length; i++)
        {
            // Raylib's matrices act on column vectors: each goes in as the transpose.
            ref var batch = ref batches[_itemBatch[i]];
            _instanceMatrices[batch.Start + batch.Count++] = Matrix4x4.Transpose(opaque[i].Matrix);
        }

        foreach (ref readonly var batch in batches)
        {
            var key = batch.Key;
            ref readonly var mesh = ref _meshes[key.Shape, key.Level];
            var colour = key.Colour;
            if (batch.Count == 1)
            {
                _plain.SetSurface(colour, key.Unlit);
                _plain.Draw(mesh, _instanceMatrices[batch.Start]);
            }
            else
            {
                _instanced.SetSurface(colour, key.Unlit);
                fixed (Matrix4x4* m = &_instanceMatrices[batch.Start])
                {
                    _instanced.DrawInstanced(mesh, m, batch.Count);
                }
            }

            if (Recorder is { } recorder)
            {
                for (var j = 0; j < batch.Count; j++)
                {
                    recorder.Mesh(mesh, _instanceMatrices[batch.Start + j], colour, key.Unlit);
                }
            }
        }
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
        var c = ToColor(colour);
        _plain.SetSurface(c, unlit);

        // System.Numerics matrices act on row vectors; Raylib's on column vectors: hand it the transpose.
        var matrix = Matrix4x4.Transpose(world);
        ref readonly var mesh = ref _meshes[shape, level];
        _plain.Draw(mesh, matrix);
        Recorder?.Mesh(mesh, matrix, c, unlit);
    }

    private static Vec3 Flip(Vec3 v) => new(-v.X, v.Y, v.Z);

    public static Color ToColor(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    public void Dispose()
    {
        _meshes.Dispose();
        _plain.Dispose();
        _instanced.Dispose();
    }

    /// <summary>A renderer to draw.</summary>
    private readonly record struct Item(PrimitiveShape Shape, int Level, Matrix4x4 Matrix, Rgba Colour, bool Unlit);

    /// <summary>What the copies of one instanced call share; the colour packed, so the key compares without boxing.</summary>
    private readonly record struct BatchKey(PrimitiveShape Shape, int Level, uint Rgba, bool Unlit)
    {
        public BatchKey(PrimitiveShape shape, int level, Color c, bool unlit)
            : this(shape, level, ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A, unlit)
        {
        }

        public Color Colour => new((byte)(Rgba >> 24), (byte)(Rgba >> 16), (byte)(Rgba >> 8), (byte)Rgba);
    }

    /// <summary>One instanced call: its key and its range of the shared matrix array.</summary>
    private struct Batch
    {
        public BatchKey Key;
        public int Start;
        public int Count;
    }
}
