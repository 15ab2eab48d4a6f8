using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.Tweens;
using Gatefall.Engine.UI;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Content.Battle;

/// <summary>
/// The win card's stars, lit by how well the player's castle held (all three when it lost at most a
/// third of its health), popping in one after the other when the card is shown; the card's level
/// line names the level just played.
/// </summary>
public sealed class ResultStars : SceneScript
{
    public const float FirstDelay = 0.15f;
    public const float Stagger = 0.22f;
    public const float PopDuration = 0.35f;

    public Icon[] stars = [];

    public Color lit = Color.FromHex(0xFFC933);

    public Color unlit = Color.FromHex(0xC9C4B8);

    /// <summary>The battle's level label ("LEVEL 3"); the line reads it followed by <see cref="suffix"/>.</summary>
    public Label? levelSource;

    public Label? levelLine;

    public string suffix = string.Empty;

    /// <summary>Seconds before the first star, on top of <see cref="FirstDelay"/> (the card's own entrance).</summary>
    public float entranceDelay;

    [Transient]
    private Vector2[] sizes = [];

    /// <summary>Stars earned for a castle left with <paramref name="health"/> of <paramref name="start"/>: 3, 2 or 1 (0 when it fell).</summary>
    public static int Earned(int health, float start)
    {
        if (health <= 0)
        {
            return 0;
        }

        if (!(start > 0f))
        {
            return 3;
        }

        var share = health / start;
        return share >= 2f / 3f ? 3 : share >= 1f / 3f ? 2 : 1;
    }

    protected override void Awake() => sizes = [.. stars.Select(s => s.Size)];

    protected override void OnEnable()
    {
        if (levelLine is not null && levelSource is not null)
        {
            levelLine.Text = levelSource.Text + suffix;
        }

        var earned = PlayerCastleStars();
        for (var i = 0; i < stars.Length && i < sizes.Length; i++)
        {
            var star = stars[i];
            var full = sizes[i];
            var colour = i < earned ? lit : unlit;
            var index = i;
            star.Color = colour;
            star.Size = Vector2.Zero;

            // Each star drops onto the card from above the screen: big and faint, then down to its place.
            Engine.Tweens.To(0f, 1f, PopDuration, t =>
                {
                    star.Size = full * (2.4f - (1.4f * t));
                    star.Color = colour.WithAlpha(Math.Min(1f, 0.2f + (t * 2f)));
                })
                .SetDelay(entranceDelay + FirstDelay + (i * Stagger))
                .SetEase(Ease.InQuad)
                .OnComplete(() => StarLanded(star, index, index < earned));
        }
    }

    /// <summary>A star hit the card: it bumps, and a lit one rings, a little higher each time.</summary>
    private void StarLanded(Icon star, int index, bool isLit)
    {
        Engine.Effects.Flights.Bump(star);
        if (isLit)
        {
            Engine.Audio.Play(GameSounds.Star, 1f + (0.12f * index));
        }
    }

    private int PlayerCastleStars()
    {
        if (Engine.FindScript<ECSGameController>()?.World is not { IsAlive: true } world)
        {
            return stars.Length;
        }

        var bases = world.GetFilter<Filter<BaseComponent>>();
        foreach (var i in bases)
        {
            ref var b = ref bases.Get1(i);
            if (!b.isEnemyBase)
            {
                return Earned(b.health, b.healthBar is { } bar ? bar.MaxValue : 0f);
            }
        }

        return stars.Length;
    }
}
