using System.Numerics;
using Gatefall.Engine.Effects;
using Gatefall.Engine.Rendering;
using Raylib_cs;
using EColor = Gatefall.Engine.Rendering.Color;
using RMaterial = Raylib_cs.Material;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// The effects' particles, one instanced call per shape. Each particle's colour rides in its own
/// transform (the bottom row, always 0 0 0 1 for a placement), which the particle shader reads back
/// and restores, so thousands of differently coloured puffs still go to the card in three calls.
/// Drawn after everything else, blended, testing depth without writing it.
/// </summary>
internal sealed unsafe class ParticlePass : IDisposable
{
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        // The same fixed place as the scene's shaders (they share meshes); see LitShaderSource.
        layout(location = 12) in mat4 instanceTransform;

        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;

        out vec4 fragColor;

        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            vec3 n = normalize(mat3(m) * vertexNormal);
            // Soft, two-sided light: a puff is never black on its far side.
            float diffuse = abs(dot(n, -lightDir)) * 0.55 + 0.45;
            vec3 lit = tint.rgb * (ambientColor * 0.6 + lightColor * diffuse * 0.7);
            fragColor = vec4(lit, clamp(tint.a, 0.0, 1.0));
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            if (fragColor.a <= 0.01) discard;
            finalColor = fragColor;
        }
        """;

    private readonly Shader shader;
    private readonly RMaterial material;
    private readonly int locLightDir;
    private readonly int locLightColor;
    private readonly int locAmbient;
    private readonly InstanceBatch[] byShape;

    public ParticlePass(MeshLibrary meshes)
    {
        shader = ShaderBuild.Instanced("particle", Vertex, Fragment);
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        // Few-triangle shapes: a puff a few pixels wide shows no facets.
        byShape =
        [
            new InstanceBatch(meshes.Get(PrimitiveMesh.Cube, MeshDetail.Simple).OneSlot[0].Mesh, null, false),
            new InstanceBatch(meshes.Get(PrimitiveMesh.Sphere, MeshDetail.Simple).OneSlot[0].Mesh, null, false),
            new InstanceBatch(meshes.Get(PrimitiveMesh.Cube, MeshDetail.Simple).OneSlot[0].Mesh, null, false),
        ];
    }

    public int Count { get; private set; }

    /// <summary>Fills the per-shape transforms from the live particles (no drawing; kept apart so it can be measured).</summary>
    public void Collect(ReadOnlySpan<Particle> particles)
    {
        foreach (var b in byShape)
        {
            b.Count = 0;
        }

        foreach (ref readonly var p in particles)
        {
            var size = p.Size;
            var color = p.Color;
            if (size <= 0.001f || color.A <= 0.01f)
            {
                continue;
            }

            var shape = (int)p.Style.Shape;
            var scale = shape == (int)ParticleShape.Flake ? new Vector3(size, size * 0.06f, size * 0.7f) : new Vector3(size);
            byShape[shape].Add(Pack(scale, p.Rotation, p.Position, color));
        }

        Count = byShape[0].Count + byShape[1].Count + byShape[2].Count;
    }

    /// <summary>Draws what <see cref="Collect"/> gathered; returns the draw calls made.</summary>
    public int Draw(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient)
    {
        if (Count == 0)
        {
            return 0;
        }

        Raylib.SetShaderValue(shader, locLightDir, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Rlgl.DisableDepthMask();
        Rlgl.SetCullFace(0);
        var calls = 0;
        foreach (var b in byShape)
        {
            if (b.Count > 0)
            {
                Raylib.DrawMeshInstanced(b.Mesh.Mesh, material, b.Transforms, b.Count);
                calls++;
            }
        }

        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        return calls;
    }

    public void Dispose() => Raylib.UnloadShader(shader);

    /// <summary>The particle's placement in the drawing space with its colour in the bottom row, laid out for the card.</summary>
    internal static Matrix4x4 Pack(Vector3 scale, Quaternion rotation, Vector3 position, EColor color)
    {
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var m = ViewMath.ToRender(world);
        m.M14 = color.R;
        m.M24 = color.G;
        m.M34 = color.B;
        m.M44 = color.A;
        return ViewMath.ForRaylib(m);
    }
}
