using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Jobs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// What a watcher sees of the running battle, taken after every pass: entity and unit counts
/// (also shared as <see cref="BattleCounts"/>, which the desktop's overlay reads), the castles'
/// health and the outcome.
/// </summary>
public sealed class BattleCensus : IRangeJob
{
    private const int Chunk = 1024;

    private readonly World world;
    private readonly Filter<UnitTag> units;
    private readonly Filter<BaseComponent> bases;
    private readonly Filter<UIComponent> screens;
    private readonly Filter<WinLoseEvent> outcomes;

    // Per range of units, its friendly and enemy count (a big crowd is counted over worker threads).
    private int[] partial = [];

    internal BattleCensus(World world)
    {
        this.world = world;
        ParallelFrom = world.Engine?.Options.ParallelFrom ?? int.MaxValue;
        units = world.GetFilter<Filter<UnitTag>>();
        bases = world.GetFilter<Filter<BaseComponent>>();
        screens = world.GetFilter<Filter<UIComponent>>();
        outcomes = world.GetFilter<Filter<WinLoseEvent>>();
    }

    /// <summary>From this many units on, they are counted over worker threads.</summary>
    internal int ParallelFrom { get; set; }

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
        var count = units.Count;
        if (count >= ParallelFrom)
        {
            var ranges = (count + Chunk - 1) / Chunk;
            if (partial.Length < ranges * 2)
            {
                partial = new int[ranges * 2];
            }

            RangeJobs.Run(this, count, Chunk);
            for (var r = 0; r < ranges; r++)
            {
                friendly += partial[2 * r];
                enemy += partial[(2 * r) + 1];
            }
        }
        else
        {
            (friendly, enemy) = Count(0, count);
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

    void IRangeJob.Run(int from, int to)
    {
        // A range starts on a chunk (done inline, it is all of them): each chunk has its own pair.
        for (var start = from; start < to; start += Chunk)
        {
            var (friendly, enemy) = Count(start, Math.Min(to, start + Chunk));
            partial[2 * (start / Chunk)] = friendly;
            partial[(2 * (start / Chunk)) + 1] = enemy;
        }
    }

    private (int Friendly, int Enemy) Count(int from, int to)
    {
        var friendly = 0;
        var enemy = 0;
        for (var i = from; i < to; i++)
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

        return (friendly, enemy);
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
