/*
 * Checks two decisions about multisampling: whether a renderer name means software drawing, and
 * which source settles the request. Each row is one call compared with its expected answer.
 */
namespace Zuvevar.Desktop.Tests;

public class MultisamplingTests
{
    /// <summary>
    /// An empty or null name counts as not software, and so does a Mesa name that belongs to real
    /// hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_from_graphics_cards(string? renderer, bool software) =>
        Assert.Equal(software, Multisampling.IsSoftware(renderer));

    /// <summary>
    /// The present flag separates a stored 0, which gives false, from no stored value, which gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true, true)]    // the command line wins over the setting
    [InlineData(false, 1, true, false)]
    [InlineData(null, 1, true, true)]    // the stored setting
    [InlineData(null, 0, true, false)]
    [InlineData(null, 0, false, null)]   // neither: the renderer decides
    public void The_command_line_then_the_stored_setting_then_the_renderer_decide(bool? commandLine, int stored, bool present, bool? expected) =>
        Assert.Equal(expected, Multisampling.Asked(commandLine, stored, present));
}
