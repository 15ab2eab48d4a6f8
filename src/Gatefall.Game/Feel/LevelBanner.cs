using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Tweens;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Game.Feel;

/// <summary>
/// The opening banner of a battle: the level's number and name sweep in across the screen once the
/// camera has settled, stay a moment and sweep out. It takes no presses, so the first drag can begin
/// under it.
/// </summary>
public sealed class LevelBanner : SceneScript
{
    public const float Delay = 0.45f;
    public const float SlideIn = 0.4f;
    public const float Stay = 1.5f;
    public const float SlideOut = 0.35f;

    public Panel? ribbon;

    public Label? number;

    public Label? title;

    /// <summary>The battle's level label ("LEVEL 3"), read when the banner comes in.</summary>
    public Label? levelSource;

    /// <summary>How far off to the side the ribbon waits, in reference pixels.</summary>
    public float away = 720f;

    protected override void Start()
    {
        if (ribbon is null)
        {
            return;
        }

        var panel = ribbon;
        var home = panel.Offset;
        panel.Offset = home - new Vector2(away, 0f);
        var level = Engine.FindScript<LevelTag>(includeInactive: true);
        if (title is not null)
        {
            title.Text = level?.title ?? string.Empty;
        }

        Engine.Tweens.To(0f, 1f, SlideIn, t => panel.Offset = home - new Vector2(away * (1f - t), 0f))
            .SetDelay(Delay)
            .SetEase(Ease.OutBack)
            .OnComplete(() =>
            {
                Engine.Tweens.To(0f, 1f, SlideOut, t => panel.Offset = home + new Vector2(away * t, 0f))
                    .SetDelay(Stay)
                    .SetEase(Ease.InQuad)
                    .OnComplete(() => SceneObject.SetActive(false));
            });
    }

    protected override void Update()
    {
        // The level label is filled in by the battle's first pass; the banner copies it as it comes.
        if (number is not null && levelSource is not null && number.Text != levelSource.Text)
        {
            number.Text = levelSource.Text;
        }
    }
}
