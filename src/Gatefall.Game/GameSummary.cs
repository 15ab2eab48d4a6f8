using System.Text.Json;
using Gatefall.Engine;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Economy;

namespace Gatefall.Game;

/// <summary>The one-line JSON summary a headless run prints at its end.</summary>
public static class GameSummary
{
    public static Dictionary<string, object?> Collect(EngineContext engine)
    {
        var summary = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["frames"] = engine.Time.FrameCount,
            ["seed"] = engine.Random.Seed,
            ["scene"] = engine.Scenes.Active?.Name,
            ["entities"] = 0,
            ["errors"] = engine.Log.ErrorCount,
            ["level"] = engine.Prefs.GetInt(PrefKeys.Level),
            ["coins"] = engine.Prefs.GetInt(PrefKeys.Coins),
            ["gatesPlaced"] = GateTally.Placed(engine),
        };
        Battle.Core.BattleCensus.AddTo(summary, engine);
        if (engine.FindScript<Stash.LevelController>() is { } stash)
        {
            summary["outcome"] = stash.Outcome;
        }

        return summary;
    }

    public static string ToJson(EngineContext engine) => JsonSerializer.Serialize(Collect(engine));
}
