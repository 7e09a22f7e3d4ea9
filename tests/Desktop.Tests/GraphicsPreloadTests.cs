using System.Runtime.InteropServices;
using EscapeRoom.Platform.Desktop.Window;

namespace EscapeRoom.Desktop.Tests;

/// <summary>Where the GL driver is looked for ahead of the window: Mesa's own variable first, else the usual folders.</summary>
public sealed class GraphicsPreloadTests
{
    [Theory]
    [InlineData("/opt/mesa/dri:/tmp/dri", Architecture.X64, "/opt/mesa/dri|/tmp/dri")]
    [InlineData("/opt/mesa/dri::", Architecture.X64, "/opt/mesa/dri")]
    [InlineData(null, Architecture.X64, "/usr/lib/x86_64-linux-gnu/dri|/usr/lib64/dri|/usr/lib/dri")]
    [InlineData("", Architecture.Arm64, "/usr/lib/aarch64-linux-gnu/dri|/usr/lib64/dri|/usr/lib/dri")]
    [InlineData(null, Architecture.X86, "/usr/lib64/dri|/usr/lib/dri")]
    public void The_driver_folders_are_Mesa_s_own_variable_else_the_usual_ones(string? driversPath, Architecture architecture, string expected)
    {
        Assert.Equal(expected.Split('|'), GraphicsPreload.DriverFolders(driversPath, architecture));
    }
}
