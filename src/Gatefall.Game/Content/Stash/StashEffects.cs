using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Content.Stash;

/// <summary>A puff of small parts flying out and shrinking; hides itself (or goes away, for a one-off effect) when done.</summary>
public sealed class Burst : SceneScript
{
    public float _duration = 0.6f;

    public float _speed = 3f;

    public bool _destroyWhenDone;

    [Transient]
    private float elapsed;

    [Transient]
    private Vector3[] starts = [];

    [Transient]
    private Vector3[] scales = [];

    protected override void OnEnable()
    {
        elapsed = 0f;
        var count = Node.ChildCount;
        if (starts.Length != count)
        {
            starts = new Vector3[count];
            scales = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                starts[i] = Node.GetChild(i).LocalPosition;
                scales[i] = Node.GetChild(i).LocalScale;
            }
        }

        for (var i = 0; i < count; i++)
        {
            Node.GetChild(i).LocalPosition = starts[i];
            Node.GetChild(i).LocalScale = scales[i];
        }
    }

    protected override void Update()
    {
        elapsed += DeltaTime;
        var t = Math.Clamp(elapsed / _duration, 0f, 1f);
        for (var i = 0; i < Node.ChildCount && i < starts.Length; i++)
        {
            var child = Node.GetChild(i);
            var outward = starts[i].LengthSquared() > 1e-6f ? Vector3.Normalize(starts[i]) : Vector3.UnitY;
            child.LocalPosition = starts[i] + (outward * _speed * _duration * t) + new Vector3(0, 1.5f * t * (1f - t), 0);
            child.LocalScale = scales[i] * (1f - t);
        }

        if (elapsed >= _duration)
        {
            if (_destroyWhenDone)
            {
                Engine.Destroy(SceneObject);
            }
            else
            {
                SceneObject.SetActive(false);
            }
        }
    }
}

/// <summary>A floating gold pop-up: rises, then goes away.</summary>
public sealed class PopUpLifetime : SceneScript
{
    public float _lifetime = 1f;

    public float _rise = 1.4f;

    [Transient]
    private float elapsed;

    protected override void Update()
    {
        elapsed += DeltaTime;
        Node.Position += new Vector3(0, _rise * DeltaTime, 0);
        if (elapsed >= _lifetime)
        {
            Engine.Destroy(SceneObject);
        }
    }
}

/// <summary>
/// Colours a price tag's number after its coin: gold while the figure is affordable, red while the
/// coin shows the unaffordable look, so a price that cannot be paid reads as such at a glance.
/// </summary>
public sealed class PriceTagLook : SceneScript
{
    public static readonly Color Affordable = Color.FromHex(0xFFE066);

    public static readonly Color Unaffordable = Color.FromHex(0xFF7B7B);

    public MeshRenderer? _coin;

    public Label? _price;

    public Material? _affordableCoin;

    protected override void LateUpdate()
    {
        if (_coin is not null && _price is not null)
        {
            _price.Color = _coin.Material == _affordableCoin ? Affordable : Unaffordable;
        }
    }
}
