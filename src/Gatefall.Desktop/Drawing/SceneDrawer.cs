using System.Diagnostics;
using System.Numerics;
using Gatefall.Desktop.Window;
using Gatefall.Engine;
using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// What the last frame drew (for the debug overlay and the frame-rate measurements), and how long the
/// drawing thread took to sort its renderers into groups (<see cref="SceneBatches.Collect"/>), in milliseconds.
/// </summary>
internal readonly record struct DrawStats(int Renderers, int Batches, int Instances, int Transparent, bool Shadows, double CollectMs = 0);

/// <summary>
/// Draws every visible renderer of the loaded scenes, pass by pass: the sun's shadow map
/// (<see cref="ShadowMapPass"/>), the sky, the opaque groups (<see cref="SceneBatches"/>, screen-filling ones first) in one
/// instanced call each, the blobs under units (<see cref="BlobShadows"/>, one mesh), then the see-through pieces
/// (<see cref="TransparentPass"/>). Reads the scene, never changes it.
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    /// <summary>
    /// How many triangles are sent before the renderer is told to start on them. A software renderer bins
    /// triangles on this thread and fills pixels on its workers only after a flush; a flush costs little,
    /// while waiting for the whole frame at the end left the workers idle while the crowd was sent.
    /// </summary>
    private const int FlushEveryTriangles = 30_000;

    private readonly MeshLibrary meshes;
    private readonly SceneShaders shaders;
    private readonly SceneBatches batches;
    private readonly TransparentPass transparent = new();
    private readonly BlobShadows blobs;
    private readonly ShadowMapPass shadowMap;
    private readonly ParticlePass particles;

    public SceneDrawer(EngineLog log)
    {
        meshes = new MeshLibrary();
        batches = new SceneBatches(meshes);
        shaders = new SceneShaders();
        blobs = new BlobShadows(shaders.Blob);
        shadowMap = new ShadowMapPass();
        particles = new ParticlePass(meshes);
        if (shadowMap.Ready)
        {
            shaders.UseShadowMap(shadowMap.Depth);
        }
        else
        {
            log.Warning("No depth framebuffer for shadows; only units get their round blob shadows.");
        }
    }

    /// <summary>The sun's shadow map for everything but units (when the card has depth textures); units always stand on soft blobs.</summary>
    public bool ShadowsEnabled { get; set; } = true;

    public DrawStats LastStats { get; private set; }

    /// <summary>Draws the 3D scene (sky first) into the current target, which is <paramref name="width"/> by <paramref name="height"/>.</summary>
    public void Draw(EngineContext engine, int width, int height)
    {
        var view = CameraView.For(engine, width, height);
        var collectStart = Stopwatch.GetTimestamp();
        var rendererCount = batches.Collect(engine, view, height, transparent, blobs);
        var collectMs = Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds;
        var shadows = ShadowsEnabled && shadowMap.Ready;
        var light = Dimmed(LightOf(engine), engine.Effects.WorldDim);

        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        if (shadows)
        {
            lightViewProj = shadowMap.Draw(view, light.Direction, batches.Casters, shaders.DepthMaterial);
        }

        Backdrop.DrawSky(width, height, view.Background.ToRaylib().Darker(0.6f * engine.Effects.WorldDim));

        Begin3D(view.View, view.Projection);
        shaders.SetFrame(light.Direction, light.Color, light.Ambient, view, shadows, lightViewProj);

        var drawCalls = 0;
        var instances = 0;
        var sinceFlush = 0;
        var afterBig = false;
        foreach (var batch in batches.NearFirst())
        {
            if (afterBig && !batch.Big)
            {
                // The workers start on the screen-filling groups while the rest is sent.
                GlInfo.Flush();
                sinceFlush = 0;
            }

            afterBig = batch.Big;
            DrawOpaque(batch);
            drawCalls++;
            instances += batch.Count;
            sinceFlush += batch.Count * batch.Mesh.Mesh.TriangleCount;
            if (sinceFlush >= FlushEveryTriangles)
            {
                // The renderer's workers start on these while the rest is sent.
                GlInfo.Flush();
                sinceFlush = 0;
            }
        }

        if (rendererCount == 0)
        {
            Backdrop.DrawGroundGrid();
        }

        if (blobs.Count > 0)
        {
            drawCalls += blobs.Draw();
        }

        if (transparent.Count > 0)
        {
            transparent.Draw(shaders);
            drawCalls += transparent.Count;
        }

        particles.Collect(engine.Effects.Particles.Live);
        drawCalls += particles.Draw(light.Direction, light.Color, light.Ambient);

        Raylib.EndMode3D();

        // The scene's last pieces are filled while the controls are sent.
        GlInfo.Flush();
        LastStats = new DrawStats(rendererCount, drawCalls, instances, transparent.Count, shadows, collectMs);
    }

    public void Dispose()
    {
        shaders.Dispose();
        particles.Dispose();
        blobs.Dispose();
        shadowMap.Dispose();
        meshes.Dispose();
    }

    /// <summary>Starts 3D drawing with our own view and projection (left-handed, row vectors) instead of a raylib camera.</summary>
    internal static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMath.ForRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(ViewMath.ForRaylib(view));
        Rlgl.EnableDepthTest();
    }

    private static (Vector3 Direction, Vector3 Color, Vector3 Ambient) LightOf(EngineContext engine)
    {
        if (engine.Rendering.MainLight is { } light)
        {
            var dir = light.Node.Forward;
            if (dir.LengthSquared() < 1e-8f || !float.IsFinite(dir.X + dir.Y + dir.Z))
            {
                dir = new Vector3(0.35f, -1f, 0.55f);
            }

            var intensity = float.IsFinite(light.Intensity) ? Math.Max(0f, light.Intensity) : 1f;
            return (Vector3.Normalize(ViewMath.ToRender(dir)), light.Color.Rgb() * intensity, light.Ambient.Rgb());
        }

        return (Vector3.Normalize(ViewMath.ToRender(new Vector3(0.35f, -1f, 0.55f))), new Vector3(1f, 0.97f, 0.9f), new Vector3(0.45f, 0.47f, 0.55f));
    }

    /// <summary>The light turned down as the world dims (a lost battle), the ambient less than the sun.</summary>
    private static (Vector3 Direction, Vector3 Color, Vector3 Ambient) Dimmed((Vector3 Direction, Vector3 Color, Vector3 Ambient) light, float dim) =>
        dim <= 0f ? light : (light.Direction, light.Color * (1f - (0.6f * dim)), light.Ambient * (1f - (0.45f * dim)));

    private void DrawOpaque(InstanceBatch batch)
    {
        shaders.UseSurface(batch.Material!, batch.Glow);
        if (batch.Mirrored)
        {
            Rlgl.SetCullFace(0);
        }

        Raylib.DrawMeshInstanced(batch.Mesh.Mesh, shaders.LitMaterial, batch.Transforms, batch.Count);
        if (batch.Mirrored)
        {
            Rlgl.SetCullFace(1);
        }
    }
}
