using System.Numerics;

namespace Gatefall.Engine.Rendering;

/// <summary>Linear-ish RGBA colour, 0 to 1 per channel.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);

    public static Color Black => new(0, 0, 0);

    public static Color FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Color WithAlpha(float a) => this with { A = a };
}

/// <summary>A surface look shared by renderers (an asset: clones keep the same material).</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Colour added regardless of light (glowing parts).</summary>
    public Color Emission { get; set; } = new(0, 0, 0, 0);

    /// <summary>Drawn blended with what is behind it (uses the colour's alpha).</summary>
    public bool Transparent { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// Built-in meshes. Each fills the unit box centred on its object's origin before scaling: the cube
/// is 1 x 1 x 1, the sphere 1 across, the cylinder and capsule 1 across and 1 tall along Y, the cone
/// 1 across at its base (y = -0.5) with its tip up (y = +0.5), and the plane 1 x 1 in XZ at y = 0,
/// facing up. Content builds its models on this, and drawing and picking honour it.
/// </summary>
public enum PrimitiveMesh
{
    Cube,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
}

/// <summary>Draws a primitive mesh with one material per slot.</summary>
public class MeshRenderer : Component
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;

    /// <summary>The material slots; setting <see cref="Material"/> puts a material into slot 0.</summary>
    public Material[] Materials = [];

    public bool CastShadows = true;

    /// <summary>Where the render registry keeps this renderer; -1 while not registered.</summary>
    [Transient]
    internal int RegistrySlot = -1;

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set
        {
            if (value is null)
            {
                return;
            }

            if (Materials.Length == 0)
            {
                Materials = [value];
            }
            else
            {
                var copy = (Material[])Materials.Clone();
                copy[0] = value;
                Materials = copy;
            }
        }
    }

    protected internal override void OnAttached(EngineContext engine) => engine.Rendering.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Rendering.Remove(this);
}

/// <summary>A renderer posed by a vertex-animation player (units, creatures).</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
}

/// <summary>The view into the scene (projection and picking in Camera.cs).</summary>
public sealed partial class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    public Color Background = Color.FromHex(0x87C8EB);

    public bool IsMain = true;

    protected internal override void OnAttached(EngineContext engine) => engine.Rendering.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Rendering.Remove(this);
}

/// <summary>Sunlight: shines along the node's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;

    public float Intensity = 1f;

    public Color Ambient = new(0.45f, 0.45f, 0.5f);

    protected internal override void OnAttached(EngineContext engine) => engine.Rendering.Add(this);

    protected internal override void OnDetached(EngineContext engine) => engine.Rendering.Remove(this);
}

/// <summary>What there is to draw; the desktop host reads it, nothing here draws.</summary>
public sealed class RenderRegistry
{
    private readonly SlotList<MeshRenderer> renderers = new(static r => ref r.RegistrySlot);
    private readonly RendererView view;
    private readonly List<Camera> cameras = [];
    private readonly List<DirectionalLight> lights = [];

    internal RenderRegistry()
    {
        view = new RendererView(this);
    }

    /// <summary>Every registered renderer, in registration order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => view;

    public IReadOnlyList<DirectionalLight> Lights => lights;

    /// <summary>The first active main camera, if any.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
            {
                if (c.IsMain && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    public DirectionalLight? MainLight
    {
        get
        {
            foreach (var l in lights)
            {
                if (l.IsActiveAndEnabled)
                {
                    return l;
                }
            }

            return null;
        }
    }

    /// <summary>Slots the registry holds, gaps included (what a long run without drawing must keep bounded).</summary>
    internal int RendererSlots => renderers.Length;

    internal void Add(MeshRenderer r) => renderers.Add(r);

    internal void Remove(MeshRenderer r) => renderers.Remove(r);

    /// <summary>The renderers without gaps, however long it is held.</summary>
    private sealed class RendererView(RenderRegistry registry) : IReadOnlyList<MeshRenderer>
    {
        public int Count => registry.renderers.Compacted().Count;

        public MeshRenderer this[int index] => registry.renderers.Compacted()[index];

        public IEnumerator<MeshRenderer> GetEnumerator() => registry.renderers.Compacted().GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(DirectionalLight l) => lights.Add(l);

    internal void Remove(DirectionalLight l) => lights.Remove(l);
}
