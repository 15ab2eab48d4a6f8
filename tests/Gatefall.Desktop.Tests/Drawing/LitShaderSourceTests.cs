using System.Text.RegularExpressions;
using Gatefall.Desktop.Drawing;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed partial class LitShaderSourceTests
{
    [Fact]
    public void Both_passes_read_the_instance_matrix_from_the_same_place_past_the_mesh_attributes()
    {
        // The shadow and colour passes draw the same meshes; a matrix placed over another pass's normal
        // slot leaves that slot stepping per instance, and whole units draw in one flat colour.
        var places = new[] { LitShaderSource.Vertex, LitShaderSource.ShadowVertex }
            .Select(source => InstanceMatrix().Match(source))
            .ToArray();

        Assert.All(places, m => Assert.True(m.Success, "instanceTransform has no fixed location"));
        Assert.All(places, m => Assert.Equal(LitShaderSource.InstanceTransformLocation, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)));

        // Mesh attributes take 0-8; the matrix's four slots must end inside the 16 every card has.
        Assert.InRange(LitShaderSource.InstanceTransformLocation, 9, 12);
    }

    [GeneratedRegex(@"layout\s*\(\s*location\s*=\s*(\d+)\s*\)\s*in\s+mat4\s+instanceTransform\s*;")]
    private static partial Regex InstanceMatrix();
}
