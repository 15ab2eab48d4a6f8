/*
 * Checks the guess about software drawing made before a window exists, with the variable and the
 * device folder both supplied by the test.
 */
using Gatefall.Desktop.Window;

namespace Gatefall.Desktop.Tests.Window;

public sealed class GlInfoTests
{
    [Theory]
    [InlineData(null, true, false)]
    [InlineData(null, false, true)]
    [InlineData("1", true, true)]
    [InlineData("true", true, true)]
    [InlineData("0", true, false)]
    [InlineData("", true, false)]
    public void Software_drawing_is_known_before_the_window_only_when_it_is_forced_or_there_is_no_graphics_device(string? forced, bool devices, bool expected)
    {
        var software = GlInfo.IsSoftwareBeforeWindow(
            name => name == "LIBGL_ALWAYS_SOFTWARE" ? forced : null,
            path => path == "/dev/dri" && devices);

        // Off Linux the answer must be false for every row, whatever the table expects.
        Assert.Equal(OperatingSystem.IsLinux() && expected, software);
    }
}
