/*
 * Checks which system libraries are listed for loading ahead of the window, with an invented
 * environment and a single installed driver file.
 */
using Gatefall.Desktop.Window;

namespace Gatefall.Desktop.Tests.Window;

public sealed class WindowHeadStartTests
{
    [Theory]
    [InlineData(false, null, "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", null)]
    [InlineData(true, null, "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    [InlineData(true, "/opt/mesa/dri:/other", "/opt/mesa/dri/swrast_dri.so", "/opt/mesa/dri/swrast_dri.so")]
    [InlineData(true, "/opt/mesa/dri", "/usr/lib64/dri/swrast_dri.so", "/usr/lib64/dri/swrast_dri.so")]
    [InlineData(true, null, "/nowhere/swrast_dri.so", null)]
    public void Mesa_s_software_driver_is_loaded_ahead_only_when_drawing_is_known_to_be_in_software_and_it_is_found(
        bool software, string? driversPath, string installed, string? expectedDriver)
    {
        var libraries = WindowHeadStart.SystemLibraries(
            software,
            name => name == "LIBGL_DRIVERS_PATH" ? driversPath : null,
            path => path == installed).ToList();

        // The two GL libraries come first in every case, even without software drawing.
        Assert.Equal(["libGL.so.1", "libGLX_mesa.so.0"], libraries.Take(2));
        // At most one driver may follow, since a second would make SingleOrDefault throw. The row
        // with `/opt/mesa/dri` shows that the standard folders are still searched when the named
        // one has no driver.
        Assert.Equal(expectedDriver, libraries.Skip(2).SingleOrDefault());
    }
}
