using Gatefall.Engine;

namespace Gatefall.Game.Battle.Gates;

/// <summary>How many gates the player has placed in this run, over every battle (the headless summary reports it).</summary>
public static class GateTally
{
    public const string Key = "gatesPlaced";

    public static int Placed(EngineContext engine) =>
        engine.Settings.TryGetValue(Key, out var v) && v is int n ? n : 0;

    internal static void Add(EngineContext engine) => engine.Settings[Key] = Placed(engine) + 1;
}
