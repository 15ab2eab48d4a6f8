using Gatefall.Engine;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Stash;

/// <summary>The bar above a creature, with a trailing strip that catches up after each hit.</summary>
public sealed class HealthBar : SceneScript
{
    /// <summary>The visible bar, shown at the first hit.</summary>
    public SceneObject? _healthBar;

    public FillImage? _currentHealth;

    public FillImage? _smothHealth;

    /// <summary>Fill amount the strip loses per frame.</summary>
    public float _stepOfTheDamage = 0.01f;

    /// <summary>Seconds the strip waits after a hit before it moves.</summary>
    public float _delay = 0.4f;

    public Node? _camera;

    [Transient]
    public float _delayCounter;

    [Transient]
    public bool _startDamageAnimation;

    public void SetHealthBarStatus(float healthPercentage)
    {
        _healthBar?.SetActive(true);
        if (_currentHealth is not null)
        {
            _currentHealth.FillAmount = Fill(healthPercentage);
        }

        _startDamageAnimation = true;
        _delayCounter = _delay;
    }

    public void EnableHealthBar(bool enable) => SceneObject.SetActive(enable);

    public void SetTransformOftheCamera(Node camera) => _camera = camera;

    protected override void LateUpdate()
    {
        if (_startDamageAnimation && _delayCounter > 0f)
        {
            _delayCounter = MathF.Max(0f, _delayCounter - DeltaTime);
        }

        if (_delayCounter <= 0f && _smothHealth is not null && _currentHealth is not null)
        {
            if (_smothHealth.FillAmount > _currentHealth.FillAmount)
            {
                _smothHealth.FillAmount = Fill(_smothHealth.FillAmount - _stepOfTheDamage);
            }

            if (_smothHealth.FillAmount <= _currentHealth.FillAmount)
            {
                _startDamageAnimation = false;
            }
        }

        if (Engine.Rendering.MainCamera is { } camera)
        {
            Node.LookAt(Node.Position + camera.Node.Forward);
        }
    }

    private static float Fill(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
