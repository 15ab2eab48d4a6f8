using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Feel;

/// <summary>
/// The stash battle's answers, as the lane battle's (<see cref="BattleFeel"/>): a struck creature
/// flashes, a fallen one puffs in its side's colour and an enemy's reward flies to the gold counter,
/// a win throws confetti and a loss dims the field. Looks only.
/// </summary>
public static class StashFeel
{
    /// <summary>Where the stash field's middle is, for the confetti.</summary>
    public static readonly Vector3 FieldMiddle = new(0f, 0f, 5f);

    public static void Struck(Creature creature)
    {
        if (creature.Exists)
        {
            creature.Engine.Effects.Touches.Flash(creature.Node, new Color(1f, 0.95f, 0.9f), 0.14f);
        }
    }

    public static void Fell(Creature creature)
    {
        if (!creature.Exists)
        {
            return;
        }

        var size = creature._isItBoss ? 2.4f : 1f;
        BattleFeel.Puff(creature.Engine, creature.Node.Position + new Vector3(0f, 0.8f * size, 0f), creature is Enemy, size);
    }

    /// <summary>An enemy's reward: a coin from where it fell to the gold counter.</summary>
    public static void Paid(Creature creature)
    {
        if (creature.Exists && creature.Engine.FindScript<LevelController>() is { } level
            && BattleFeel.CoinOf(level._text, out var counter) is { IsShown: true } coin)
        {
            creature.Engine.Effects.Flights.Fly(creature.Node.Position + new Vector3(0f, 1f, 0f), coin, FeelStyles.Coin, counter);
        }
    }

    public static void Finished(EngineContext engine, bool won)
    {
        if (won)
        {
            BattleFeel.Confetti(engine, FieldMiddle);
        }
        else
        {
            engine.Effects.DimWorld(0.5f, 1f);
        }
    }
}
