using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Tintail.Desktop.Window;

/// <summary>
/// One compiled form of the lit shader with the Raylib material that carries it: the frame's light and
/// fog, and per draw a colour and the unlit switch. <see cref="Plain"/> draws one mesh at a matrix;
/// <see cref="Instanced"/> draws many copies of a mesh, one matrix each, in one call.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    // Raylib 5.5 feeds the instance matrices to the attribute found in the model-matrix slot.
    private const int InstanceSlot = (int)ShaderLocationIndex.MatrixModel;

    private readonly RlMaterial _material;
    private readonly int _lightDir, _lightColor, _ambient, _fogColor, _fogRange, _unlit;
    private float _unlitNow = -1f;

    private LitProgram(string vertex, bool instanced, Log log)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
        Compiled = Shader.Id != Rlgl.GetShaderIdDefault();
        if (!Compiled)
        {
            log.Warn($"Renderer: the {(instanced ? "instanced " : "")}lit shader did not compile on this GPU.");
        }

        if (instanced)
        {
            Shader.Locs[InstanceSlot] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        else
        {
            // Raylib fills this matrix slot in every draw when the shader names it.
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        }

        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = Shader;
    }

    public Shader Shader { get; }

    public RlMaterial Material => _material;

    /// <summary>False when the driver refused the program (Raylib then draws with its default shader).</summary>
    public bool Compiled { get; }

    public int UnlitLocation => _unlit;

    public static LitProgram Plain(Log log) => new(LitShader.Vertex, instanced: false, log);

    public static LitProgram Instanced(Log log) => new(LitShader.InstancedVertex, instanced: true, log);

    /// <summary>Sets the frame's light and fog; each value set is also given to <paramref name="recorder"/>.</summary>
    public void SetFrame(SceneLighting l, DrawRecorder? recorder)
    {
        var dir = l.LightDirection.LengthSquared() > 0f ? Vec3.Normalize(l.LightDirection) : -Vec3.UnitY;
        SetVec3(_lightDir, dir, recorder);
        SetVec3(_lightColor, new Vec3(l.LightColor.R, l.LightColor.G, l.LightColor.B), recorder);
        SetVec3(_ambient, new Vec3(l.Ambient.R, l.Ambient.G, l.Ambient.B), recorder);
        SetVec3(_fogColor, new Vec3(l.FogColor.R, l.FogColor.G, l.FogColor.B), recorder);

        // The fog's start and the inverse of its depth, so the shader multiplies instead of dividing.
        var range = new Vec2(l.FogStart, 1f / MathF.Max(l.FogEnd - l.FogStart, 0.001f));
        Raylib.SetShaderValue(Shader, _fogRange, &range, ShaderUniformDataType.Vec2);
        recorder?.Uniforms.Add(new(_fogRange, new(range, 0, 0), ShaderUniformDataType.Vec2));
        _unlitNow = -1f;
    }

    /// <summary>Sets the colour and the unlit switch of the next draws.</summary>
    public void SetSurface(Color colour, bool unlit)
    {
        var flag = unlit ? 1f : 0f;
        if (flag != _unlitNow)
        {
            Raylib.SetShaderValue(Shader, _unlit, &flag, ShaderUniformDataType.Float);
            _unlitNow = flag;
        }

        _material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
    }

    /// <summary>Draws <paramref name="mesh"/> at <paramref name="raylibMatrix"/> (column-vector order).</summary>
    public void Draw(in RlMesh mesh, in Matrix4x4 raylibMatrix) => Raylib.DrawMesh(mesh, _material, raylibMatrix);

    /// <summary>Draws <paramref name="count"/> copies of <paramref name="mesh"/>, one at each matrix (column-vector order).</summary>
    public void DrawInstanced(in RlMesh mesh, Matrix4x4* raylibMatrices, int count) => Raylib.DrawMeshInstanced(mesh, _material, raylibMatrices, count);

    private void SetVec3(int location, Vec3 v, DrawRecorder? recorder)
    {
        Raylib.SetShaderValue(Shader, location, &v, ShaderUniformDataType.Vec3);
        recorder?.Uniforms.Add(new(location, new(v, 0), ShaderUniformDataType.Vec3));
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
