using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Tweens;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Feel;

/// <summary>
/// Holds a result screen back while the fallen castle crumbles, then slides its card up into place.
/// The screen is shown (active) from the moment the battle is decided, as the rules have it; only its
/// controls wait, switched off, so nothing on it can be pressed before it is seen.
/// </summary>
public sealed class ResultEntrance : SceneScript
{
    /// <summary>Seconds the card waits: most of the crumble, and less than the autoplayer's look at a card.</summary>
    public const float Hold = 0.85f;

    public const float SlideDuration = 0.35f;

    /// <summary>The card that slides in (its controls come with it).</summary>
    public UiElement? card;

    public float slideFrom = 140f;

    [Transient]
    private List<UiElement> held = [];

    [Transient]
    private float waited;

    [Transient]
    private bool waiting;

    protected override void OnEnable()
    {
        held.Clear();
        foreach (var element in SceneObject.GetComponentsInChildren<UiElement>())
        {
            if (element.Enabled)
            {
                element.Enabled = false;
                held.Add(element);
            }
        }

        waited = 0f;
        waiting = true;
    }

    protected override void Update()
    {
        if (!waiting)
        {
            return;
        }

        waited += Engine.Time.DeltaTime;
        if (waited < Hold)
        {
            return;
        }

        waiting = false;
        Release();
        if (card is not null)
        {
            var target = card.Offset;
            var slid = card;
            slid.Offset = target + new Vector2(0f, slideFrom);
            Engine.Tweens.To(0f, 1f, SlideDuration, t => slid.Offset = target + new Vector2(0f, slideFrom * (1f - t))).SetEase(Ease.OutBack);
        }
    }

    protected override void OnDisable()
    {
        // Leaving early (the scene goes) gives every control back as it was.
        Release();
        waiting = false;
    }

    private void Release()
    {
        foreach (var element in held)
        {
            if (element.Exists)
            {
                element.Enabled = true;
            }
        }

        held.Clear();
    }
}
