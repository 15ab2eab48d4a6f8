/*
 * Boils the running game down to named integers in one StateDigest, so that two runs can be
 * compared entry by entry. Take writes the entries common to every scene, then passes the same
 * digest to AddLaneBattle, AddStashBattle, both or neither, depending on which controllers it
 * finds. Each helper appends in place and returns nothing. Text and positions have no single
 * number of their own, so they go through a DigestHash whose value is cast to long.
 */
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Replay;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;
using Gatefall.Game.Economy;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Replay;

/// <summary>
/// What a replay checks every second: the scene, the random generator, the saved progress, and the
/// battle's essentials in either mode (units per side and a hash of where each stands, castle or boss
/// health, the purse or the gold, the gates). Reading it changes nothing.
/// </summary>
public static class GameDigest
{
    public static StateDigest Take(EngineContext engine)
    {
        var digest = new StateDigest();
        var scene = new DigestHash();
        scene.Add(engine.Scenes.Active?.Name ?? "");
        digest.Add("scene", (long)scene.Value)
            .Add("random", engine.Random.Fingerprint)
            .Add("level", engine.Prefs.GetInt(PrefKeys.Level))
            .Add("coins", engine.Prefs.GetInt(PrefKeys.Coins))
            .Add("gatesPlaced", GateTally.Placed(engine));
        // Without a living world the lane entries are left out altogether, not written as zeros.
        if (engine.FindScript<ECSGameController>(includeInactive: true) is { World: { IsAlive: true } world } battle)
        {
            AddLaneBattle(digest, world, battle.Census);
        }

        if (engine.FindScript<LevelController>() is { } stash)
        {
            AddStashBattle(digest, engine, stash);
        }

        return digest;
    }

    private static void AddLaneBattle(StateDigest digest, World world, BattleCensus? census)
    {
        var units = world.GetFilter<Filter<UnitTag>>();
        var friendly = 0;
        var enemy = 0;
        var where = new DigestHash();
        for (var i = 0; i < units.Count; i++)
        {
            ref var unit = ref units.Get1(i);
            // A unit whose transform is gone is skipped before it is counted: five filter entries
            // with one such unit give side counts that add up to 4.
            if (unit.transform is null || !unit.transform.Exists)
            {
                continue;
            }

            if (unit.isEnemy)
            {
                enemy++;
            }
            else
            {
                friendly++;
            }

            // Height is left out, so a unit that differs only in Y hashes the same.
            var p = unit.transform.Position;
            where.Add(p.X);
            where.Add(p.Z);
        }

        var purses = world.GetFilter<Filter<MoneyComponent>>();
        var gates = world.GetFilter<Filter<GateTag>>();
        var gateHash = new DigestHash();
        for (var i = 0; i < gates.Count; i++)
        {
            ref var gate = ref gates.Get1(i);
            gateHash.Add(gate.equation);
            gateHash.Add(gate.num);
            // Unlike a unit, a gate without a live transform still counts and still hashes its
            // equation and number; only its position is dropped.
            if (gate.transform is { Exists: true } node)
            {
                gateHash.Add(node.Position.X);
                gateHash.Add(node.Position.Z);
            }
        }

        // A base reads -1 when there is no census or no value, which keeps it apart from a base at
        // 0. The purse is the first one found, and 0 also stands for no purse. Any outcome but
        // "win" or "lose" becomes 0.
        digest.Add("friendlyUnits", friendly)
            .Add("enemyUnits", enemy)
            .Add("unitPositions", (long)where.Value)
            .Add("playerBase", census?.PlayerBase ?? -1)
            .Add("enemyBase", census?.EnemyBase ?? -1)
            .Add("purse", purses.Count > 0 ? purses.Get1(0).money : 0)
            .Add("gates", gates.Count)
            .Add("gateState", (long)gateHash.Value)
            .Add("outcome", census?.Outcome switch { "win" => 1, "lose" => 2, _ => 0 });
    }

    private static void AddStashBattle(StateDigest digest, EngineContext engine, LevelController level)
    {
        var friendly = 0;
        var enemy = 0;
        // Stays -1 when the scene has no such boss, so a missing boss differs from one at 0
        // health.
        long friendlyBoss = -1;
        long enemyBoss = -1;
        var where = new DigestHash();
        foreach (var creature in engine.FindScripts<Creature>())
        {
            // The first match wins: a boss gives its health and is left out of the side counts,
            // and whatever matches none of the three types counts as friendly.
            if (creature is Boss)
            {
                enemyBoss = creature._currentHealth;
            }
            else if (creature is OurBoss)
            {
                friendlyBoss = creature._currentHealth;
            }
            else if (creature is Enemy)
            {
                enemy++;
            }
            else
            {
                friendly++;
            }

            // Bosses are hashed here too, and health goes in with position, so a hit that moves
            // nobody still feeds a different value into the hash.
            var p = creature.SceneObject.Node.Position;
            where.Add(p.X);
            where.Add(p.Z);
            where.Add(creature._currentHealth);
        }

        digest.Add("gold", level._goldCount)
            .Add("friendlyCreatures", friendly)
            .Add("enemyCreatures", enemy)
            .Add("creaturePositions", (long)where.Value)
            .Add("friendlyBoss", friendlyBoss)
            .Add("enemyBoss", enemyBoss);
    }
}
