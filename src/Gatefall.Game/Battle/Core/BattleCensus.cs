using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// What a watcher sees of the running battle, taken after every pass: entity and unit counts
/// (also shared as <see cref="BattleCounts"/>, which the desktop's overlay reads), the castles'
/// health and the outcome.
/// </summary>
public sealed class BattleCensus
{
    private readonly World world;
    private readonly Filter<UnitTag> units;
    private readonly Filter<BaseComponent> bases;
    private readonly Filter<UIComponent> screens;
    private readonly Filter<WinLoseEvent> outcomes;

    internal BattleCensus(World world)
    {
        this.world = world;
        units = world.GetFilter<Filter<UnitTag>>();
        bases = world.GetFilter<Filter<BaseComponent>>();
        screens = world.GetFilter<Filter<UIComponent>>();
        outcomes = world.GetFilter<Filter<WinLoseEvent>>();
    }

    public int Entities { get; private set; }

    /// <summary>Units whose object still stands, per side.</summary>
    public int FriendlyUnits { get; private set; }

    public int EnemyUnits { get; private set; }

    /// <summary>Health of the player's castle; null while there is none.</summary>
    public int? PlayerBase { get; private set; }

    public int? EnemyBase { get; private set; }

    /// <summary>"win", "lose" or "none"; once decided it stays.</summary>
    public string Outcome { get; private set; } = "none";

    internal void Take(EngineContext engine)
    {
        if (!world.IsAlive)
        {
            return;
        }

        var friendly = 0;
        var enemy = 0;
        for (var i = 0; i < units.Count; i++)
        {
            ref var unit = ref units.Get1(i);
            if (unit.transform is not null && unit.transform.Exists)
            {
                if (unit.isEnemy)
                {
                    enemy++;
                }
                else
                {
                    friendly++;
                }
            }
        }

        PlayerBase = null;
        EnemyBase = null;
        for (var i = 0; i < bases.Count; i++)
        {
            ref var castle = ref bases.Get1(i);
            if (castle.isEnemyBase)
            {
                EnemyBase ??= castle.health;
            }
            else
            {
                PlayerBase ??= castle.health;
            }
        }

        if (Outcome == "none")
        {
            Outcome = ReadOutcome();
        }

        Entities = world.EntityCount;
        FriendlyUnits = friendly;
        EnemyUnits = enemy;
        var counts = engine.Shared.Get<BattleCounts>();
        counts.Entities = Entities;
        counts.FriendlyUnits = friendly;
        counts.EnemyUnits = enemy;
    }

    private string ReadOutcome()
    {
        // The outcome system shows one of the screens; until it handles the event, the first
        // raised outcome event (filter order is raise order) tells.
        for (var i = 0; i < screens.Count; i++)
        {
            ref var ui = ref screens.Get1(i);
            if (ui.winScreen is { ActiveSelf: true, Exists: true })
            {
                return "win";
            }

            if (ui.loseScreen is { ActiveSelf: true, Exists: true })
            {
                return "lose";
            }
        }

        return outcomes.Count > 0 ? (outcomes.Get1(0).win ? "win" : "lose") : "none";
    }
}

/// <summary>
/// Entities and units per side as a watcher (the desktop's overlay) reads them: what the last
/// battle pass counted, or what a stress scene set up; null until one of them says.
/// </summary>
public sealed class BattleCounts
{
    public int? Entities { get; set; }

    public int? FriendlyUnits { get; set; }

    public int? EnemyUnits { get; set; }
}
