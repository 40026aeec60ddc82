/*
 * Checks that the driver lines Raylib logs at start are gathered into one description of vendor,
 * renderer and version, leaving out the heading and the GLSL line.
 */
namespace Coreguard.Desktop.Tests;

public sealed class GraphicsInfoTests
{
    [Fact]
    public void The_driver_lines_raylib_prints_at_start_become_one_description()
    {
        // Must run before the first Notice, since the noticed lines are kept statically.
        Assert.Equal("no window was opened", GraphicsInfo.Describe());

        GraphicsInfo.Notice("GL: OpenGL device information:");
        GraphicsInfo.Notice("    > Vendor:   Mesa/X.org");
        GraphicsInfo.Notice("    > Renderer: llvmpipe (LLVM 15.0.6, 256 bits)");
        GraphicsInfo.Notice("    > Version:  4.5 (Core Profile) Mesa 22.3.6");
        GraphicsInfo.Notice("    > GLSL:     4.50");

        Assert.Equal("Mesa/X.org / llvmpipe (LLVM 15.0.6, 256 bits) / 4.5 (Core Profile) Mesa 22.3.6", GraphicsInfo.Describe());
    }
}
