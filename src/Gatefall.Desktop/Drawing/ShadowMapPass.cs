using System.Numerics;
using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// The sun's shadow map: the depth of every shadow caster seen from the light, fitted to what the
/// camera sees, drawn before the scene into a depth-only framebuffer (when the card has one). The map is
/// drawn again only when something in it changed: the light's view, or any caster (kept, moved, added or
/// gone); a still camera over still scenery keeps last frame's map, which is the same picture.
/// </summary>
internal sealed class ShadowMapPass : IDisposable
{
    private readonly RenderTexture2D target;
    private readonly ShadowCasterRecord drawn = new();

    public ShadowMapPass()
    {
        target = LoadTarget(ShadowFrustum.MapSize, out var ready);
        Ready = ready;
    }

    /// <summary>The card gave a depth framebuffer; without one nothing casts into a map.</summary>
    public bool Ready { get; }

    public Texture2D Depth => target.Depth;

    /// <summary>Draws the casters into the map, unless it already holds them, and returns the light's view-projection the lit shader samples it with.</summary>
    public Matrix4x4 Draw(CameraView view, Vector3 lightDirection, Dictionary<(int Mesh, bool Mirrored), InstanceBatch>.ValueCollection casters, Raylib_cs.Material depthMaterial)
    {
        var (lightView, lightProjection) = ShadowFrustum.Fit(view, lightDirection);
        if (drawn.Holds(lightView, lightProjection, casters))
        {
            return lightView * lightProjection;
        }

        drawn.Remember(lightView, lightProjection, casters);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        SceneDrawer.Begin3D(lightView, lightProjection);

        // Back faces into the map keep the lit faces from shadowing themselves.
        Rlgl.SetCullFace(0);
        foreach (var batch in casters)
        {
            if (batch.Count > 0)
            {
                Raylib.DrawMeshInstanced(batch.Mesh.Mesh, depthMaterial, batch.Transforms, batch.Count);
            }
        }

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        return lightView * lightProjection;
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Depth.Id);
        }
    }

    private static RenderTexture2D LoadTarget(int size, out bool ready)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        ready = false;
        if (target.Id == 0)
        {
            return target;
        }

        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D { Width = size, Height = size };
        target.Depth = new Texture2D
        {
            Id = Rlgl.LoadTextureDepth(size, size, false),
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = (PixelFormat)19,
        };
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ready = target.Depth.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }
}
