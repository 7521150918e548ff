using Raylib_cs;
using Tintail.Desktop.Window;

namespace Tintail.Bench;

/// <summary>
/// Draws a recorded frame again the way a plain Raylib program would: clear, the camera, the shader values,
/// one <see cref="Raylib.DrawMesh"/> per mesh (opaque ones first, then the blended ones without depth
/// writes), then the UI with Raylib's own texture, text and shape calls. No world, no scene walk, no
/// culling, no sorting, no batching: what is left is the cost of the picture itself.
/// </summary>
internal static unsafe class BareRaylib
{
    public static void Draw(DrawRecorder frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(frame.Clear);
        if (frame.HasScene)
        {
            DrawScene(frame);
        }

        var ui = frame.Ui;
        for (var i = 0; i < ui.Count; i++)
        {
            var d = ui[i];
            switch (d.Kind)
            {
                case DrawRecorder.UiKind.Texture:
                    Raylib.DrawTexturePro(d.Texture, d.A, d.B, Vec2.Zero, 0f, d.Colour);
                    break;
                case DrawRecorder.UiKind.Text:
                    fixed (byte* p = d.Utf8)
                    {
                        Raylib.DrawTextEx(d.Font, (sbyte*)p, new Vec2(d.A.X, d.A.Y), d.A.Width, d.A.Height, d.Colour);
                    }

                    break;
                case DrawRecorder.UiKind.Rect:
                    Raylib.DrawRectangleRec(d.A, d.Colour);
                    break;
                case DrawRecorder.UiKind.RoundedRect:
                    Raylib.DrawRectangleRounded(d.A, d.B.X, (int)d.B.Y, d.Colour);
                    break;
                case DrawRecorder.UiKind.Circle:
                    Raylib.DrawCircleV(new Vec2(d.A.X, d.A.Y), d.A.Width, d.Colour);
                    break;
                case DrawRecorder.UiKind.CircleLines:
                    Raylib.DrawCircleLinesV(new Vec2(d.A.X, d.A.Y), d.A.Width, d.Colour);
                    break;
                case DrawRecorder.UiKind.RoundedLines:
                    Raylib.DrawRectangleRoundedLinesEx(d.A, d.B.X, (int)d.B.Y, d.B.Width, d.Colour);
                    break;
            }
        }

        Raylib.EndDrawing();
    }

    private static void DrawScene(DrawRecorder frame)
    {
        var shader = frame.Shader;
        var uniforms = frame.Uniforms;
        for (var i = 0; i < uniforms.Count; i++)
        {
            var u = uniforms[i];
            var value = u.Value;
            Raylib.SetShaderValue(shader, u.Location, &value, u.Type);
        }

        Rlgl.SetClipPlanes(frame.Near, frame.Far);
        Raylib.BeginMode3D(frame.Camera);
        if (!frame.ViewExtra.IsIdentity)
        {
            Rlgl.MultMatrixf(Matrix4x4.Transpose(frame.ViewExtra));
        }

        Rlgl.SetCullFace(0);
        var material = frame.Material;
        var meshes = frame.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            if (i == frame.BlendFrom)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }

            var m = meshes[i];
            var unlit = m.Unlit ? 1f : 0f;
            Raylib.SetShaderValue(shader, frame.UnlitLocation, &unlit, ShaderUniformDataType.Float);
            material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Colour;
            Raylib.DrawMesh(m.Mesh, material, m.Matrix);
        }

        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
    }
}
