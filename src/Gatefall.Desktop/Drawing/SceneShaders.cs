using System.Numerics;
using Gatefall.Engine;
using Raylib_cs;
using EMaterial = Gatefall.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// The lit shader every scene piece is drawn with (sun, ambient, fog, the shadow map), the plain one the
/// blobs under units are drawn with, and the depth-only shader the shadow map is drawn with, with the
/// materials that carry them.
/// </summary>
internal sealed unsafe class SceneShaders : IDisposable
{
    private readonly int locEmission;
    private readonly int locLightDir;
    private readonly int locLightColor;
    private readonly int locAmbient;
    private readonly int locViewPos;
    private readonly int locFogColor;
    private readonly int locFogRange;
    private readonly int locShadowStrength;
    private readonly int locShadowTexel;
    private readonly int locToShadowMap;
    private readonly RMaterial litMaterial;

    public SceneShaders()
    {
        var lit = ShaderBuild.Instanced("lighting", LitShaderSource.Vertex, LitShaderSource.Fragment);
        lit.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(lit, "shadowMap");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogRange = Raylib.GetShaderLocation(lit, "fogRange");
        locShadowStrength = Raylib.GetShaderLocation(lit, "shadowStrength");
        locShadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");
        locToShadowMap = Raylib.GetShaderLocation(lit, "toShadowMap");
        Lit = lit;

        Shader depthShader;
        try
        {
            depthShader = ShaderBuild.Instanced("shadow", LitShaderSource.ShadowVertex, LitShaderSource.ShadowFragment);
        }
        catch (GraphicsUnavailableException)
        {
            Raylib.UnloadShader(lit);
            throw;
        }

        try
        {
            Blob = ShaderBuild.Plain("blob", LitShaderSource.BlobVertex, LitShaderSource.BlobFragment);
        }
        catch (GraphicsUnavailableException)
        {
            Raylib.UnloadShader(lit);
            Raylib.UnloadShader(depthShader);
            throw;
        }

        Depth = depthShader;
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        var depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        DepthMaterial = depthMaterial;
    }

    public Shader Lit { get; }

    public Shader Depth { get; }

    /// <summary>Paints a texture as it is, without light or shadow (the blobs under units).</summary>
    public Shader Blob { get; }

    /// <summary>The lit shader's material; its colour and emission are set per piece (<see cref="UseSurface"/>).</summary>
    public RMaterial LitMaterial => litMaterial;

    public RMaterial DepthMaterial { get; }

    /// <summary>The shadow map the lit shader reads.</summary>
    public void UseShadowMap(Texture2D depth) => litMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = depth;

    /// <summary>The values that hold for the whole frame: sun, ambient, eye, fog and the shadow map's projection.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, CameraView view, bool shadows, Matrix4x4 lightViewProj)
    {
        Raylib.SetShaderValue(Lit, locLightDir, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locViewPos, view.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locFogColor, view.Background.Rgb(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Lit, locFogRange, new Vector2(70f, 260f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Lit, locShadowStrength, shadows ? 0.62f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Lit, locShadowTexel, 1f / ShadowFrustum.MapSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(Lit, locToShadowMap, ViewMath.ForRaylib(ToShadowMap(lightViewProj)));
    }

    /// <summary>
    /// The sun's view-projection (orthographic, so w stays 1) followed by the step from its -1..1 box to
    /// the shadow map's 0..1 texels and depths, which every fragment otherwise took itself.
    /// </summary>
    internal static Matrix4x4 ToShadowMap(Matrix4x4 lightViewProj) =>
        lightViewProj * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    /// <summary>Colour and glow of the pieces drawn next with <see cref="LitMaterial"/>, with a flash's light added.</summary>
    public void UseSurface(EMaterial material, Vector3 flash = default)
    {
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToRaylib();
        Raylib.SetShaderValue(Lit, locEmission, material.Emission.Rgb() + flash, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Lit);
        Raylib.UnloadShader(Depth);
        Raylib.UnloadShader(Blob);
    }
}
