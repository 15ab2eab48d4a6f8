using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Content.Battle;

namespace Gatefall.Game.Feel;

/// <summary>
/// How the battle answers what happens in it: the one-line calls the systems make at their events.
/// Everything here goes through the engine's effects, which only change what is drawn, so the
/// battle plays exactly as it would without them.
/// </summary>
public static class BattleFeel
{
    public const string DividePassedLabel = "÷";

    /// <summary>A gate shows its word at most this often, however many units pour through it.</summary>
    public const float GateWordInterval = 0.35f;

    /// <summary>How long a fallen castle takes to crumble before the result card comes in.</summary>
    public const float CrumbleDuration = 1.25f;

    /// <summary>A unit went through a gate: the pane flashes, and the gate's word rises from the crowd.</summary>
    public static void GatePassed(EngineContext engine, in GateTag gate, Vector3 unit)
    {
        var kind = gate.equation;
        var ink = kind >= 0 && kind < GatePalette.Ink.Length ? GatePalette.Ink[kind] : Color.White;
        var effects = engine.Effects;
        effects.Touches.Flash(gate.transform, ink, 0.22f);
        var word = kind switch
        {
            GateKinds.Arrow => GateControllerSystem.ArrowPassedLabel,
            GateKinds.Divide => DividePassedLabel,
            _ => gate.text?.Text ?? string.Empty,
        };

        // Quick off the crowd and on up past the gate's own label, so the two do not sit on each other.
        if (effects.Texts.ShowThrottled(gate.transform, GateWordInterval, word, unit + new Vector3(0f, 1.1f, 0f), ink, 52f, life: 0.8f, rise: 4.2f))
        {
            effects.Particles.Burst(FeelStyles.GateSparks, gate.transform.Position + new Vector3(0f, 1.2f, 0f), 10, ink);
        }
    }

    /// <summary>A copy made by a gate grows into place instead of appearing at full size.</summary>
    public static void CopyArrived(EngineContext engine, Node copy) => engine.Effects.Touches.Pop(copy, 0.1f, 0.3f);

    /// <summary>A landed hit lights the struck unit up for a moment.</summary>
    public static void Struck(EngineContext engine, Entity target)
    {
        if (target.IsAlive() && target.Has<UnitTag>() && target.Get<UnitTag>().transform is { } node)
        {
            engine.Effects.Touches.Flash(node, new Color(1f, 0.95f, 0.9f), 0.14f);
        }
    }

    /// <summary>A unit fell: a puff in its side's colour, and a fallen enemy's coin flies to the purse.</summary>
    public static void UnitFell(World world, in UnitTag unit)
    {
        if (world.Engine is not { } engine || unit.transform is not { Exists: true } node)
        {
            return;
        }

        var size = BodySize(node);
        var at = node.Position + new Vector3(0f, 0.7f * size, 0f);
        Puff(engine, at, unit.isEnemy, size);
        if (unit.isEnemy && CoinCounter(world, out var purse) is { IsShown: true } coin)
        {
            // Born over the puff rather than on it, so the cloud stays in sight under the coin.
            engine.Effects.Flights.Fly(at + new Vector3(0f, 1.4f, 0f), coin, FeelStyles.Coin, purse);
        }
    }

    /// <summary>A side's little cloud and a few tumbling bits (lane units and stash creatures alike).</summary>
    public static void Puff(EngineContext engine, Vector3 at, bool enemy, float size = 1f)
    {
        var tint = FeelStyles.Side(enemy);
        var n = (int)Math.Clamp(7f * size, 5f, 18f);
        engine.Effects.Particles.Burst(FeelStyles.DeathPuff, at, n, Color.White);
        engine.Effects.Particles.Burst(FeelStyles.DeathPuff, at, n, tint);
        engine.Effects.Particles.Burst(FeelStyles.DeathBits, at, n / 2, tint);
    }

    /// <summary>A castle lost a point: it shakes, dust flies, and the player's own castle shakes the camera a little.</summary>
    public static void CastleHit(EngineContext engine, in BaseComponent hit)
    {
        // Units still walking into a castle that has already fallen change nothing to see.
        if (hit.transform is not { } castle || hit.health < 0)
        {
            return;
        }

        var enemy = hit.isEnemyBase;
        var effects = engine.Effects;
        effects.Touches.Shake(castle, 0.16f, 0.35f);
        effects.Touches.Flash(castle, new Color(0.45f, 0.2f, 0.16f), 0.2f);
        effects.Particles.Burst(FeelStyles.Dust, castle.Position + new Vector3(0f, 0.3f, enemy ? -1.6f : 1.6f), 4);
        if (!enemy)
        {
            effects.ShakeCamera(0.12f, 0.3f);
        }
    }

    /// <summary>
    /// A castle fell: it sinks and leans in a cloud of dust and falling stones. The enemy's fall
    /// throws confetti over the lane; the player's dims the world.
    /// </summary>
    public static void CastleFell(EngineContext engine, Node? castle, bool enemy)
    {
        if (castle is null)
        {
            return;
        }

        var effects = engine.Effects;
        var at = castle.Position;
        effects.Touches.Sink(castle, depth: 2.2f, tilt: enemy ? -11f : 11f, axis: Vector3.UnitX, CrumbleDuration);
        effects.Touches.Shake(castle, 0.25f, CrumbleDuration);
        effects.Particles.Burst(FeelStyles.Dust, at, 26);
        effects.Particles.Burst(FeelStyles.Rubble, at + new Vector3(0f, 2f, 0f), 22);
        effects.Particles.Emit(FeelStyles.Dust, 30f, CrumbleDuration, at);
        effects.Particles.Emit(FeelStyles.Rubble, 14f, CrumbleDuration * 0.8f, at + new Vector3(0f, 2.5f, 0f));
        if (enemy)
        {
            Confetti(engine, at + new Vector3(0f, 0f, -11f));
        }
        else
        {
            effects.ShakeCamera(0.3f, 0.8f);
            effects.DimWorld(0.55f, CrumbleDuration);
        }
    }

    /// <summary>Coloured paper thrown up from both sides of the lane, then raining down over all of it for a while.</summary>
    public static void Confetti(EngineContext engine, Vector3 middle)
    {
        var particles = engine.Effects.Particles;
        for (var i = 0; i < FeelStyles.Confetti.Length; i++)
        {
            var colour = FeelStyles.Confetti[i];
            particles.Burst(FeelStyles.ConfettiFlakes, middle + new Vector3(-4.5f, 0f, 0f), 16, colour);
            particles.Burst(FeelStyles.ConfettiFlakes, middle + new Vector3(4.5f, 0f, 0f), 16, colour);
            particles.Emit(FeelStyles.ConfettiRain, 14f, 2.5f, middle + new Vector3(0f, 11f, -4f), tint: colour);
        }
    }

    /// <summary>The coin the flying coins land on (the icon beside the coin label, else the label) and the panel that bumps.</summary>
    public static UiElement? CoinCounter(World world, out UiElement? purse)
    {
        purse = null;
        var screens = world.GetFilter<Filter<UIComponent>>();
        return screens.Count > 0 ? CoinOf(screens.Get1(0).moneyText, out purse) : null;
    }

    /// <summary>The icon next to a coin label, and the panel holding both (the label when there is none).</summary>
    public static UiElement? CoinOf(Label? label, out UiElement? purse)
    {
        purse = null;
        if (label is not { Exists: true })
        {
            return null;
        }

        purse = label.Node.Parent?.SceneObject.GetComponent<Panel>() ?? (UiElement)label;
        if (label.Node.Parent is { } holder)
        {
            for (var i = 0; i < holder.ChildCount; i++)
            {
                if (holder.GetChild(i).SceneObject.GetComponent<Icon>() is { } coin)
                {
                    return coin;
                }
            }
        }

        return label;
    }

    private static float BodySize(Node unit) => unit.ChildCount > 0 ? Math.Clamp(unit.GetChild(0).LocalScale.Y, 0.5f, 2.5f) : 1f;
}
