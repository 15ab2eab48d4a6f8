using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Rendering;
using Raylib_cs;
using EMaterial = Gatefall.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Gatefall.Desktop.Drawing;

/// <summary>What the last frame drew (for the debug overlay and the frame-rate measurements).</summary>
internal readonly record struct DrawStats(int Renderers, int Batches, int Instances, int Transparent, bool Shadows);

/// <summary>
/// Draws every visible renderer of the loaded scenes. Opaque pieces are grouped by mesh and material and
/// each group goes to the card in one instanced call; transparent ones are drawn after them, back to
/// front, without writing depth. The sun casts a shadow map first. Reads the scene, never changes it.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int ShadowSize = ShadowFrustum.MapSize;
    private const float SimpleBelowPixels = 22f;
    private static readonly EMaterial Fallback = new("Default", Engine.Rendering.Color.FromHex(0xBFC4CC));
    private static readonly EMaterial Grass = new("Ground", Engine.Rendering.Color.FromHex(0x7CC46A));

    private readonly MeshLibrary meshes;
    private readonly Shader lit;
    private readonly Shader depthShader;
    private readonly RMaterial litMaterial;
    private readonly RMaterial depthMaterial;
    private readonly RMaterial blobMaterial;
    private readonly Texture2D blobTexture;
    private readonly RenderTexture2D shadowTarget;
    private readonly bool shadowsReady;
    private readonly int locEmission;
    private readonly int locLightDir;
    private readonly int locLightColor;
    private readonly int locAmbient;
    private readonly int locViewPos;
    private readonly int locFogColor;
    private readonly int locFogRange;
    private readonly int locUnlit;
    private readonly int locShadowStrength;
    private readonly int locShadowTexel;
    private readonly int locLightViewProj;

    private readonly Dictionary<(int Mesh, EMaterial Material, bool Mirrored), Batch> batches = [];
    private readonly Dictionary<(int Mesh, bool Mirrored), Batch> casters = [];
    private readonly List<(float Distance, GpuMesh Mesh, EMaterial Material, Matrix4x4 Transform)> transparent = [];
    private readonly Dictionary<VertexAnimator, Matrix4x4> poses = [];
    private readonly Dictionary<VertexAnimator, (Vector3 Position, float Size)> blobs = [];
    private readonly Batch blobBatch;
    private int framesSincePrune;

    public SceneDrawer(EngineLog log)
    {
        meshes = new MeshLibrary();
        blobBatch = new Batch(meshes.BlobQuad, null, false);

        lit = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        lit.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(lit, "mvp");
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        lit.Locs[(int)ShaderLocationIndex.MapBrdf] = Raylib.GetShaderLocation(lit, "shadowMap");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locAmbient = Raylib.GetShaderLocation(lit, "ambientColor");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogRange = Raylib.GetShaderLocation(lit, "fogRange");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        locShadowStrength = Raylib.GetShaderLocation(lit, "shadowStrength");
        locShadowTexel = Raylib.GetShaderLocation(lit, "shadowTexel");
        locLightViewProj = Raylib.GetShaderLocation(lit, "lightViewProj");

        depthShader = Raylib.LoadShaderFromMemory(LitShaderSource.ShadowVertex, LitShaderSource.ShadowFragment);
        depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(depthShader, "mvp");
        depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthShader, "instanceTransform");

        if (!Raylib.IsShaderValid(lit) || lit.Locs[(int)ShaderLocationIndex.MatrixModel] < 0)
        {
            log.Warning("The lighting shader did not compile; the scene is drawn with the plain shader.");
        }

        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;

        var blob = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(0, 0, 0, 150), new Raylib_cs.Color(0, 0, 0, 0));
        blobTexture = Raylib.LoadTextureFromImage(blob);
        Raylib.UnloadImage(blob);
        Raylib.SetTextureFilter(blobTexture, TextureFilter.Bilinear);
        blobMaterial = Raylib.LoadMaterialDefault();
        blobMaterial.Shader = lit;
        blobMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = blobTexture;

        shadowTarget = LoadShadowTarget(ShadowSize, out shadowsReady);
        if (shadowsReady)
        {
            litMaterial.Maps[(int)MaterialMapIndex.Brdf].Texture = shadowTarget.Depth;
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
        var rendererCount = Collect(engine, view, height);
        var shadows = ShadowsEnabled && shadowsReady;
        var light = LightOf(engine);

        Matrix4x4 lightViewProj = Matrix4x4.Identity;
        if (shadows)
        {
            lightViewProj = ShadowPass(view, light.Direction);
        }

        Backdrop.DrawSky(width, height, view.Background.ToRaylib());

        Begin3D(view.View, view.Projection);
        Raylib.SetShaderValue(lit, locLightDir, light.Direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locLightColor, light.Color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, light.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locViewPos, view.Eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogColor, view.Background.Rgb(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogRange, new Vector2(70f, 260f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(lit, locUnlit, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowStrength, shadows ? 0.62f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowTexel, 1f / ShadowSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(lit, locLightViewProj, ViewMath.ForRaylib(lightViewProj));

        var drawCalls = 0;
        var instances = 0;
        foreach (var batch in batches.Values)
        {
            if (batch.Count == 0)
            {
                continue;
            }

            DrawBatch(batch, batch.Material!);
            drawCalls++;
            instances += batch.Count;
        }

        if (rendererCount == 0)
        {
            Backdrop.DrawGroundGrid();
        }

        if (blobs.Count > 0)
        {
            DrawBlobs();
            drawCalls++;
        }

        if (transparent.Count > 0)
        {
            DrawTransparent();
            drawCalls += transparent.Count;
        }

        Raylib.EndMode3D();
        LastStats = new DrawStats(rendererCount, drawCalls, instances, transparent.Count, shadows);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadTexture(blobTexture);
        if (shadowTarget.Id != 0)
        {
            Rlgl.UnloadFramebuffer(shadowTarget.Id);
            Rlgl.UnloadTexture(shadowTarget.Depth.Id);
        }

        meshes.Dispose();
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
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

    private static RenderTexture2D LoadShadowTarget(int size, out bool ready)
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

    private int Collect(EngineContext engine, CameraView view, int height)
    {
        if (++framesSincePrune >= 600)
        {
            // Groups of materials that are gone (a swapped theme, destroyed effects) are let go now and then.
            framesSincePrune = 0;
            Prune(batches);
            Prune(casters);
        }

        foreach (var b in batches.Values)
        {
            b.Count = 0;
        }

        foreach (var b in casters.Values)
        {
            b.Count = 0;
        }

        transparent.Clear();
        poses.Clear();
        blobs.Clear();
        var count = 0;
        var focal = height / 2f / MathF.Tan(Math.Clamp(view.FieldOfView, ViewMath.MinFieldOfView, ViewMath.MaxFieldOfView) * MathF.PI / 360f);

        foreach (var renderer in engine.Rendering.Renderers)
        {
            if (!renderer.IsActiveAndEnabled || !renderer.SceneObject.Exists)
            {
                continue;
            }

            count++;
            var node = renderer.Node;
            var world = node.WorldMatrix;
            var animator = AnimatorOf(renderer.SceneObject);
            if (animator is not null)
            {
                world *= PoseOf(animator);
                if (renderer.CastShadows)
                {
                    AddBlob(animator, renderer.Mesh, node);
                }
            }

            if (!IsFinite(world))
            {
                continue;
            }

            var transform = ViewMath.ForRaylib(ViewMath.ToRender(world));
            var mirrored = world.GetDeterminant() < 0f;
            var materials = renderer.Materials ?? [];
            var scale = node.LossyScale;
            var reach = MeshLibrary.Reach(renderer.Mesh) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var distance = Vector3.Distance(ViewMath.ToRender(node.Position), view.Eye);

            // Something a few pixels across looks the same with a fraction of the triangles.
            var simple = reach * focal < SimpleBelowPixels * distance;
            foreach (var (mesh, slot) in meshes.Get(renderer.Mesh, simple).ForSlots(materials.Length))
            {
                var material = slot < materials.Length ? materials[slot] ?? Fallback : Fallback;
                if (material.Transparent || material.Color.A < 0.999f)
                {
                    transparent.Add((distance, mesh, material, transform));
                    continue;
                }

                Add(batches, (mesh.Id, material, mirrored), mesh, material, mirrored, transform);
            }

            // Units stand on soft round blobs: a crowd in the shadow map would cost as much again as drawing it.
            if (renderer.CastShadows && animator is null && !AllTransparent(materials))
            {
                // A shadow shows no facets: the few-triangle version of the whole mesh casts it.
                var caster = meshes.Get(renderer.Mesh, simple: true).OneSlot[0].Mesh;
                Add(casters, (caster.Id, mirrored), caster, null, mirrored, transform);
            }
        }

        if (count == 0)
        {
            // An empty scene still stands on something: a lit lawn under the grid.
            var ground = meshes.Get(PrimitiveMesh.Plane).OneSlot[0].Mesh;
            var transform = ViewMath.ForRaylib(Matrix4x4.CreateScale(120f, 1f, 120f) * Matrix4x4.CreateTranslation(0, -0.01f, 0));
            Add(batches, (ground.Id, Grass, false), ground, Grass, false, transform);
        }

        return count;
    }

    private static void Prune<TKey>(Dictionary<TKey, Batch> groups)
        where TKey : notnull
    {
        foreach (var (key, batch) in groups)
        {
            if (batch.Count == 0)
            {
                groups.Remove(key);
            }
        }
    }

    private static bool AllTransparent(EMaterial?[] materials)
    {
        foreach (var m in materials)
        {
            if (m is null || (!m.Transparent && m.Color.A >= 0.999f))
            {
                return false;
            }
        }

        return materials.Length > 0;
    }

    private static bool IsFinite(Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);

    private static void Add<TKey>(Dictionary<TKey, Batch> into, TKey key, GpuMesh mesh, EMaterial? material, bool mirrored, Matrix4x4 transform)
        where TKey : notnull
    {
        if (!into.TryGetValue(key, out var batch))
        {
            batch = new Batch(mesh, material, mirrored);
            into[key] = batch;
        }

        batch.Add(transform);
    }

    private static VertexAnimator? AnimatorOf(SceneObject obj)
    {
        for (var n = obj.Node; n is not null; n = n.Parent)
        {
            if (n.SceneObject.GetComponent<VertexAnimator>() is { } a)
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>The unit's pose moved into world space: inverse of its world matrix, the pose, its world matrix.</summary>
    private Matrix4x4 PoseOf(VertexAnimator animator)
    {
        if (poses.TryGetValue(animator, out var m))
        {
            return m;
        }

        var world = animator.Node.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            m = Matrix4x4.Identity;
        }
        else
        {
            var clip = animator.IsActiveAndEnabled ? animator.Clip : -1;
            m = inverse * UnitPoser.Pose(clip, animator.Time, UnitPoser.PhaseOf(animator.SceneObject.Sequence)) * world;
        }

        poses[animator] = m;
        return m;
    }

    /// <summary>Grows the unit's blob to cover this part of it (seen from above).</summary>
    private void AddBlob(VertexAnimator animator, PrimitiveMesh mesh, Node part)
    {
        var scale = part.LossyScale;
        var across = mesh is PrimitiveMesh.Cube or PrimitiveMesh.Plane ? 0.71f : 0.5f;
        var offset = part.Position - animator.Node.Position;
        var reach = (across * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z))) + (0.5f * new Vector2(offset.X, offset.Z).Length());
        var size = Math.Clamp(reach * 2.6f, 0.3f, 12f);
        if (!float.IsFinite(size) || (blobs.TryGetValue(animator, out var existing) && existing.Size >= size))
        {
            return;
        }

        blobs[animator] = (animator.Node.Position, size);
    }

    private Matrix4x4 ShadowPass(CameraView view, Vector3 lightDirection)
    {
        var (lightView, lightProjection) = ShadowFrustum.Fit(view, lightDirection);
        Raylib.BeginTextureMode(shadowTarget);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Begin3D(lightView, lightProjection);

        // Back faces into the map keep the lit faces from shadowing themselves.
        Rlgl.SetCullFace(0);
        foreach (var batch in casters.Values)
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

    private void DrawBatch(Batch batch, EMaterial material)
    {
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToRaylib();
        Raylib.SetShaderValue(lit, locEmission, material.Emission.Rgb(), ShaderUniformDataType.Vec3);
        if (batch.Mirrored)
        {
            Rlgl.SetCullFace(0);
        }

        Raylib.DrawMeshInstanced(batch.Mesh.Mesh, litMaterial, batch.Transforms, batch.Count);
        if (batch.Mirrored)
        {
            Rlgl.SetCullFace(1);
        }
    }

    private void DrawBlobs()
    {
        blobBatch.Count = 0;
        foreach (var (position, size) in blobs.Values)
        {
            var world = Matrix4x4.CreateScale(size, 1f, size) * Matrix4x4.CreateTranslation(position + new Vector3(0, 0.03f, 0));
            blobBatch.Add(ViewMath.ForRaylib(ViewMath.ToRender(world)));
        }

        Raylib.SetShaderValue(lit, locUnlit, 1f, ShaderUniformDataType.Float);
        Rlgl.DisableDepthMask();
        Raylib.DrawMeshInstanced(blobBatch.Mesh.Mesh, blobMaterial, blobBatch.Transforms, blobBatch.Count);
        Rlgl.EnableDepthMask();
        Raylib.SetShaderValue(lit, locUnlit, 0f, ShaderUniformDataType.Float);
    }

    private void DrawTransparent()
    {
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        var one = new Matrix4x4[1];
        foreach (var (_, mesh, material, transform) in transparent)
        {
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToRaylib();
            Raylib.SetShaderValue(lit, locEmission, material.Emission.Rgb(), ShaderUniformDataType.Vec3);
            one[0] = transform;
            Raylib.DrawMeshInstanced(mesh.Mesh, litMaterial, one, 1);
        }

        Rlgl.EnableDepthMask();
    }

    /// <summary>Transforms of one mesh and material, grown as needed and reused frame after frame.</summary>
    private sealed class Batch
    {
        public Batch(GpuMesh mesh, EMaterial? material, bool mirrored)
        {
            Mesh = mesh;
            Material = material;
            Mirrored = mirrored;
        }

        public GpuMesh Mesh { get; }

        public EMaterial? Material { get; }

        public bool Mirrored { get; }

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

        public int Count { get; set; }

        public void Add(Matrix4x4 transform)
        {
            if (Count == Transforms.Length)
            {
                var grown = new Matrix4x4[Transforms.Length * 2];
                Array.Copy(Transforms, grown, Count);
                Transforms = grown;
            }

            Transforms[Count++] = transform;
        }
    }
}
