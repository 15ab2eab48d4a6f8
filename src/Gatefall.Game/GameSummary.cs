using System.Text.Json;
using Gatefall.Engine;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Economy;
using Gatefall.Game.Stash;

namespace Gatefall.Game;

/// <summary>
/// The one-line JSON summary a headless run prints at its end, read from the running game when it
/// is made. A field is one property here: the JSON names it in camel case and keeps this order.
/// </summary>
public sealed class GameSummary(EngineContext engine, BattleCensus? census, LevelController? stash)
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>Read from the lane battle's census when a battle runs; a stash level tells its own outcome.</summary>
    public GameSummary(EngineContext engine)
        : this(engine, engine.FindScript<ECSGameController>(includeInactive: true)?.Census, engine.FindScript<LevelController>())
    {
    }

    public long Frames { get; } = engine.Time.FrameCount;

    public int Seed { get; } = engine.Random.Seed;

    public string? Scene { get; } = engine.Scenes.Active?.Name;

    public int Entities { get; } = census?.Entities ?? 0;

    public int Errors { get; } = engine.Log.ErrorCount;

    public int Level { get; } = engine.Prefs.GetInt(PrefKeys.Level);

    public int Coins { get; } = engine.Prefs.GetInt(PrefKeys.Coins);

    public int GatesPlaced { get; } = GateTally.Placed(engine);

    /// <summary>"win", "lose" or "none".</summary>
    public string Outcome { get; } = stash?.Outcome ?? census?.Outcome ?? "none";

    public int? PlayerBase { get; } = census?.PlayerBase;

    public int? EnemyBase { get; } = census?.EnemyBase;

    public int FriendlyUnits { get; } = census?.FriendlyUnits ?? 0;

    public int EnemyUnits { get; } = census?.EnemyUnits ?? 0;

    public static GameSummary Collect(EngineContext engine) => new(engine);

    public static string ToJson(EngineContext engine) => Collect(engine).ToJson();

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
