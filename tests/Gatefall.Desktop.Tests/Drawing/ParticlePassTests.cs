using System.Numerics;
using System.Text.RegularExpressions;
using Gatefall.Desktop.Drawing;
using Gatefall.Engine.Rendering;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed partial class ParticlePassTests
{
    [Fact]
    public void The_particle_shader_reads_the_instance_matrix_where_the_scene_shaders_do()
    {
        // It draws the scene's own cube and sphere: a matrix elsewhere would leave their normal slot stepping per instance.
        var m = InstanceMatrix().Match(ParticlePass.Vertex);
        Assert.True(m.Success, "instanceTransform has no fixed location");
        Assert.Equal(LitShaderSource.InstanceTransformLocation, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_particle_carries_its_colour_in_the_bottom_row_and_is_otherwise_placed_as_any_piece()
    {
        var scale = new Vector3(0.5f, 0.03f, 0.35f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f);
        var at = new Vector3(3f, 1.5f, -2f);
        var colour = new Color(0.9f, 0.4f, 0.1f, 0.6f);

        var packed = ParticlePass.Pack(scale, turn, at, colour);

        // Laid out for the card (columns): the shader reads m[i][3] as the colour...
        Assert.Equal(new Vector4(colour.R, colour.G, colour.B, colour.A), new Vector4(packed.M41, packed.M42, packed.M43, packed.M44));

        // ...and with that row put back to 0 0 0 1 it is the placement every other piece gets.
        var placed = ViewMath.ForRaylib(ViewMath.ToRender(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at)));
        packed.M41 = 0f;
        packed.M42 = 0f;
        packed.M43 = 0f;
        packed.M44 = 1f;
        Assert.Equal(placed, packed);
        Assert.Equal(-at.X, placed.M14);
    }

    [GeneratedRegex(@"layout\s*\(\s*location\s*=\s*(\d+)\s*\)\s*in\s+mat4\s+instanceTransform\s*;")]
    private static partial Regex InstanceMatrix();
}
