using Gatefall.Engine;

namespace Gatefall.Game.Battle.Gates;

/// <summary>How many gates the player has placed in this run, over every battle (the headless summary reports it).</summary>
public sealed class GateTally
{
    private int placed;

    public static int Placed(EngineContext engine) => engine.Shared.Find<GateTally>()?.placed ?? 0;

    internal static void Add(EngineContext engine) => engine.Shared.Get<GateTally>().placed++;
}
