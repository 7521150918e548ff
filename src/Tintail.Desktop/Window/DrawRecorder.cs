using Raylib_cs;

namespace Tintail.Desktop.Window;

/// <summary>
/// A copy of what one frame drew, draw by draw, in the terms of plain Raylib calls: the clear colour, the
/// camera and the shader values of the 3D pass, every mesh with its matrix and colour (however the
/// renderer batched them), and every UI rectangle, texture and text run. The window benchmark records
/// frames of the game with it and draws them again with bare Raylib calls, to see what the game's own work
/// adds to a frame. Lists keep their capacity, so recording a steady frame allocates nothing.
/// </summary>
internal sealed class DrawRecorder
{
    public Color Clear;

    /// <summary>False when the frame had no camera (only the UI was drawn over the clear colour).</summary>
    public bool HasScene;

    public Camera3D Camera;

    /// <summary>Multiplied onto the view after <see cref="Raylib.BeginMode3D"/> (the x mirror).</summary>
    public Matrix4x4 ViewExtra;

    public float Near;

    public float Far;

    /// <summary>The shader every mesh is drawn with (by <see cref="Raylib.DrawMesh"/> through <see cref="Material"/>).</summary>
    public Shader Shader;

    public Raylib_cs.Material Material;

    /// <summary>The location of the per-mesh "unlit" value.</summary>
    public int UnlitLocation;

    /// <summary>Meshes from this index on are drawn blended, without depth writes, after the batch is flushed.</summary>
    public int BlendFrom;

    public List<Uniform> Uniforms { get; } = new(16);

    public List<MeshDraw> Meshes { get; } = new(1024);

    public List<UiDraw> Ui { get; } = new(256);

    public void Begin()
    {
        HasScene = false;
        BlendFrom = 0;
        Uniforms.Clear();
        Meshes.Clear();
        Ui.Clear();
    }

    public void Mesh(in Raylib_cs.Mesh mesh, in Matrix4x4 raylibMatrix, Color colour, bool unlit) =>
        Meshes.Add(new MeshDraw(mesh, raylibMatrix, colour, unlit));

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Color colour) =>
        Ui.Add(new UiDraw { Kind = UiKind.Texture, Texture = texture, A = source, B = dest, Colour = colour });

    public void Text(Font font, byte[] utf8, Vec2 at, float size, float spacing, Color colour) =>
        Ui.Add(new UiDraw { Kind = UiKind.Text, Font = font, Utf8 = utf8, A = new Rectangle(at.X, at.Y, size, spacing), Colour = colour });

    public void Rect(Rectangle rect, Color colour) => Ui.Add(new UiDraw { Kind = UiKind.Rect, A = rect, Colour = colour });

    public void RoundedRect(Rectangle rect, float roundness, int segments, Color colour) =>
        Ui.Add(new UiDraw { Kind = UiKind.RoundedRect, A = rect, B = new Rectangle(roundness, segments, 0, 0), Colour = colour });

    public void RoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color colour) =>
        Ui.Add(new UiDraw { Kind = UiKind.RoundedLines, A = rect, B = new Rectangle(roundness, segments, thickness, 0), Colour = colour });

    public void Circle(Vec2 centre, float radius, Color colour, bool outline) =>
        Ui.Add(new UiDraw { Kind = outline ? UiKind.CircleLines : UiKind.Circle, A = new Rectangle(centre.X, centre.Y, radius, 0), Colour = colour });

    /// <summary>A shader value set for the whole 3D pass; <see cref="Value"/> holds up to four floats.</summary>
    public readonly record struct Uniform(int Location, System.Numerics.Vector4 Value, ShaderUniformDataType Type);

    /// <summary>One mesh as <see cref="Raylib.DrawMesh"/> takes it: the matrix already in Raylib's order.</summary>
    public readonly record struct MeshDraw(Raylib_cs.Mesh Mesh, Matrix4x4 Matrix, Color Colour, bool Unlit);

    public enum UiKind
    {
        Texture,
        Text,
        Rect,
        RoundedRect,
        Circle,
        CircleLines,
        RoundedLines,
    }

    /// <summary>
    /// One UI draw. Texture: source <see cref="A"/>, destination <see cref="B"/>. Text: position in A's x and y,
    /// size in its width, spacing in its height. Rect: A. RoundedRect: A, roundness and segments in B's x and y.
    /// Circle: centre in A's x and y, radius in its width. RoundedLines: A, roundness, segments and thickness in B.
    /// </summary>
    public struct UiDraw
    {
        public UiKind Kind;
        public Rectangle A;
        public Rectangle B;
        public Color Colour;
        public Texture2D Texture;
        public Font Font;
        public byte[]? Utf8;
    }
}
