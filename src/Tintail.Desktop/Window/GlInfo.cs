using System.Runtime.InteropServices;

namespace Tintail.Desktop.Window;

/// <summary>
/// The OpenGL driver's own name for the renderer of the current context ("llvmpipe (LLVM 15.0.7, 256 bits)",
/// "Mesa Intel(R) UHD Graphics 620", …), read with glGetString from the system's GL library. Raylib does
/// not pass it on. Null when the library or the entry point cannot be found.
/// </summary>
internal static unsafe class GlInfo
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlSamples = 0x80A9;

    /// <summary>The renderer string of the current context, or null.</summary>
    public static string? Renderer() => Query(GlRenderer);

    /// <summary>The vendor string of the current context, or null.</summary>
    public static string? Vendor() => Query(GlVendor);

    /// <summary>The samples per pixel of the current framebuffer (0 without multisampling), or -1 when unknown.</summary>
    public static int Samples()
    {
        var glGetIntegerv = (delegate* unmanaged<uint, int*, void>)Resolve("glGetIntegerv");
        if (glGetIntegerv is null)
        {
            return -1;
        }

        var samples = -1;
        glGetIntegerv(GlSamples, &samples);
        return samples;
    }

    /// <summary>
    /// True for the CPU rasterisers (Mesa's llvmpipe, softpipe and swrast, Google's SwiftShader, Windows'
    /// GDI and basic render drivers): every pixel and every sample is paid for on the processor.
    /// </summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null &&
        (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("software rasterizer", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase) ||
         renderer.Contains("Basic Render", StringComparison.OrdinalIgnoreCase));

    private static string? Query(uint name)
    {
        var glGetString = (delegate* unmanaged<uint, byte*>)Resolve("glGetString");
        if (glGetString is null)
        {
            return null;
        }

        var text = glGetString(name);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    // An entry point of OpenGL 1.1, which every platform's GL library exports by name.
    private static void* Resolve(string entry)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, entry, out var fn))
            {
                return (void*)fn;
            }
        }

        return null;
    }
}
