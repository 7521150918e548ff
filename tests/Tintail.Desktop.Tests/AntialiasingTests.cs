/*
 * Checks how AntialiasingChoice.Multisample turns a setting and a renderer's name into on or off.
 * Auto goes by the name, while Off wins over a graphics card and Msaa4x over a software renderer.
 */
using Tintail.Desktop.Window;

namespace Tintail.Desktop.Tests;

public sealed class AntialiasingTests
{
    /// <summary>
    /// Under Auto, the names of software renderers give false and those of real cards true. The
    /// last two rows pair a setting with the opposite renderer.
    /// </summary>
    [Theory]
    [InlineData(Antialiasing.Auto, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(Antialiasing.Auto, "softpipe", false)]
    [InlineData(Antialiasing.Auto, "Google SwiftShader", false)]
    [InlineData(Antialiasing.Auto, "Microsoft Basic Render Driver", false)]
    [InlineData(Antialiasing.Auto, "GDI Generic", false)]
    [InlineData(Antialiasing.Auto, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(Antialiasing.Auto, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(Antialiasing.Auto, null, true)] // unknown: taken for a graphics card
    [InlineData(Antialiasing.Off, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(Antialiasing.Msaa4x, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    public void Multisampling_is_left_off_where_the_processor_draws_unless_asked_for(Antialiasing setting, string? renderer, bool multisample) =>
        Assert.Equal(multisample, AntialiasingChoice.Multisample(setting, renderer));
}
