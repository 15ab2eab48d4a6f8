using Gatefall.Desktop.Drawing;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class ShaderBuildTests
{
    [Theory]
    [InlineData(7u, true, 3u, true)]
    [InlineData(0u, false, 3u, false)] // the driver built nothing: no location table to write into
    [InlineData(3u, true, 3u, false)] // handed the library's default: its table is every plain draw's
    [InlineData(7u, false, 3u, false)]
    public void Only_a_program_of_our_own_with_its_locations_is_taken(uint id, bool hasLocations, uint defaultId, bool taken) =>
        Assert.Equal(taken, ShaderBuild.IsOwnProgram(id, hasLocations, defaultId));
}
