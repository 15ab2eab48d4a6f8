using System.Numerics;
using Gatefall.Engine;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Tests.Battle;

public sealed class TargetingTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Equal_distances_go_to_the_later_unit(bool linear)
    {
        var f = new BattleFixture(new UnitsCheckAttackSystem { UseLinearSearch = linear });
        f.Level();
        var (me, _) = f.Unit(enemy: false, Vector3.Zero, radius: 2f);
        f.Unit(enemy: true, new Vector3(2, 0, 0));
        f.Unit(enemy: false, new Vector3(1, 0, 0));
        var (later, _) = f.Unit(enemy: true, new Vector3(-2, 0, 0));
        f.Init();
        f.Frame();

        Assert.Equal(later, me.Get<AttackEvent>().entityToAttack);
    }

    [Theory]
    [InlineData(3f, true, false)]
    [InlineData(1f, true, true)]
    [InlineData(0.5f, true, true)]
    [InlineData(3.01f, false, false)]
    public void Chases_within_three_ranges_and_attacks_within_one(float distance, bool chases, bool attacks)
    {
        var f = new BattleFixture(new UnitsCheckAttackSystem());
        f.Level();
        var (me, _) = f.Unit(enemy: false, Vector3.Zero, damage: 4, radius: 1f, cooldown: 0.7f);
        var agent = me.Get<NavMeshComponent>().agent;
        agent.SetDestination(new Vector3(0, 0, 30));
        var (enemy, _) = f.Unit(enemy: true, new Vector3(0, 0, distance));
        f.Init();
        f.Frame();

        Assert.Equal(chases, me.Get<UnitTag>().isStuck);
        Assert.Equal(chases ? new Vector3(0, 0, distance) : new Vector3(0, 0, 30), agent.Destination);
        Assert.Equal(attacks, me.Has<AttackEvent>());
        if (attacks)
        {
            var request = me.Get<AttackEvent>();
            Assert.Equal(enemy, request.entityToAttack);
            Assert.Equal(4, request.damage);
            Assert.Equal(0.7f, request.duration);
            Assert.Equal(new Vector3(0, 0, distance), request.direction);
        }
    }

    [Fact]
    public void An_engaged_unit_with_no_enemy_near_walks_back_to_its_lane()
    {
        var f = new BattleFixture(new UnitsCheckAttackSystem());
        f.Level(friendlyGoal: new Vector3(1, 0, 25));
        var (me, _) = f.Unit(enemy: false, Vector3.Zero);
        me.Get<UnitTag>().isStuck = true;
        var agent = me.Get<NavMeshComponent>().agent;
        agent.IsStopped = true;
        agent.SetDestination(new Vector3(5, 0, 5));
        var (lonely, _) = f.Unit(enemy: false, new Vector3(9, 0, 9));
        lonely.Get<NavMeshComponent>().agent.SetDestination(new Vector3(7, 0, 7));
        f.Unit(enemy: true, new Vector3(0, 0, 20));
        f.Init();
        f.Frame();

        Assert.False(me.Get<UnitTag>().isStuck);
        Assert.False(agent.IsStopped);
        Assert.Equal(new Vector3(1, 0, 25), agent.Destination);
        Assert.Equal(new Vector3(7, 0, 7), lonely.Get<NavMeshComponent>().agent.Destination);
    }

    [Fact]
    public void A_unit_whose_object_is_gone_leaves_the_world_and_is_no_target()
    {
        var f = new BattleFixture(new UnitsCheckAttackSystem());
        f.Level();
        var (me, _) = f.Unit(enemy: false, Vector3.Zero, radius: 2f);
        var (near, nearObj) = f.Unit(enemy: true, new Vector3(0, 0, 1));
        var (far, _) = f.Unit(enemy: true, new Vector3(0, 0, 2));
        f.Init();
        nearObj.Destroy();
        f.Frame();
        f.Frame();

        Assert.False(near.IsAlive());
        Assert.Equal(far, me.Get<AttackEvent>().entityToAttack);
    }

    [Theory]
    [InlineData(1, 40, 1f, 0f, 50)]
    [InlineData(2, 300, 1f, 0f, 50)]
    [InlineData(3, 300, 0.5f, 0f, 50)]
    [InlineData(4, 1000, 2f, 0f, 50)]
    [InlineData(5, 2000, 0.25f, 0f, 50)]
    [InlineData(6, 3000, 0.05f, 3.6f, 50)]
    [InlineData(7, 3000, 0.1f, 3.6f, 50)]
    [InlineData(8, 2000, 0.3f, 1f, 50)]
    [InlineData(9, 3000, 0.05f, 3.6f, 3)]
    [InlineData(10, 3000, 0.1f, 3.6f, 1)]
    [InlineData(11, 2000, 0.25f, 3.6f, 5)]
    public void The_grid_finds_exactly_what_the_plain_scan_finds(int seed, int units, float spacing, float cellHint, int enemyPercent)
    {
        // A cell hint of 0 sizes the grid by the widest range asked; a fixed one packs the crowd
        // into many units per cell, as a jam of a real battle does, so most answers come from the
        // first small squares searched (ranges then reach up to the hint). A thin enemy side puts the nearest enemy one or a few
        // squares out, where an early stop would go wrong first.
        // Lattice positions make many exact ties; some units are gone, a few are far off or not finite.
        var random = new GameRandom(seed);
        var search = new TargetSearch();
        search.Reset(units);
        var ranges = new float[units];
        var largest = 0f;
        for (var i = 0; i < units; i++)
        {
            var p = new Vector3(random.Range(-12, 13) * spacing, random.Range(0, 2) * spacing, random.Range(-40, 41) * spacing);
            // (Far-off units would stretch the grid into one huge cell; the packed rows leave them out.)
            var roll = cellHint > 0f ? 100 : random.Range(0, 100);
            if (roll == 0)
            {
                p = new Vector3(float.NaN, 0, 0);
            }
            else if (roll == 1)
            {
                p = new Vector3(1e7f, 0, -1e7f);
            }

            search.Set(i, p, enemy: random.Range(0, 100) < enemyPercent, exists: random.Range(0, 10) != 0);
            ranges[i] = random.Range(0, 6) switch
            {
                0 => 0f,
                1 => float.PositiveInfinity,
                2 => 100f,
                _ => cellHint > 0f ? random.Range(0.1f, 1f) * cellHint : 3f * random.Range(1, 5) * spacing * 0.5f,
            };
            if (float.IsFinite(ranges[i]))
            {
                largest = MathF.Max(largest, ranges[i]);
            }
        }

        var hint = cellHint > 0f ? cellHint : largest;
        for (var i = 0; i < units; i++)
        {
            var expected = search.NearestLinear(i, ranges[i], out var expectedDistance);
            var actual = search.NearestGrid(i, ranges[i], hint, out var actualDistance);
            Assert.Equal(expected, actual);
            if (expected >= 0)
            {
                Assert.Equal(expectedDistance, actualDistance);
            }
        }

        // Asked by place in cell order, as the battle asks: the same answers, none for a unit that is gone.
        for (var k = 0; k < units; k++)
        {
            var i = search.InCellOrder(k);
            var expectedDistance = float.PositiveInfinity;
            var expected = search.IsPresent(i) ? search.NearestLinear(i, ranges[i], out expectedDistance) : -1;
            var actual = search.NearestAt(k, ranges[i], hint, out var actualDistance);
            Assert.Equal(expected, actual);
            if (expected >= 0 || !search.IsPresent(i))
            {
                Assert.Equal(expectedDistance, actualDistance);
            }
        }
    }

    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 3f)]
    [InlineData(3, 40f)]
    public void Enemies_at_all_but_the_same_distance_go_as_on_the_plain_scan(int seed, float distance)
    {
        // Rings of enemies at one distance in many directions: rounded coordinates leave their
        // squares a few units in the last place apart, and many roots then tie exactly, so any
        // shortcut on the squares that is too tight picks a different unit.
        var random = new GameRandom(seed);
        const int Centres = 40;
        const int PerRing = 24;
        var search = new TargetSearch();
        var units = Centres * (PerRing + 1);
        search.Reset(units);
        for (var c = 0; c < Centres; c++)
        {
            var centre = new Vector3(random.Range(-50f, 50f), 0f, random.Range(-50f, 50f));
            var at = c * (PerRing + 1);
            search.Set(at, centre, enemy: false, exists: true);
            for (var e = 1; e <= PerRing; e++)
            {
                var angle = random.Range(0f, MathF.Tau);
                var offset = new Vector3(MathF.Cos(angle), random.Range(-0.01f, 0.01f), MathF.Sin(angle)) * distance;
                search.Set(at + e, centre + offset, enemy: true, exists: true);
            }
        }

        for (var c = 0; c < Centres; c++)
        {
            var self = c * (PerRing + 1);
            var expected = search.NearestLinear(self, distance * 1.5f, out var expectedDistance);
            var actual = search.NearestGrid(self, distance * 1.5f, distance * 1.5f, out var actualDistance);
            Assert.Equal(expected, actual);
            Assert.Equal(expectedDistance, actualDistance);
        }
    }

    [Theory]
    [InlineData(1, 3000, 0.25f, 7)]
    [InlineData(2, 3000, 0.05f, 100)]
    [InlineData(3, 500, 1f, 1)]
    [InlineData(4, 2000, 0.1f, 2000)]
    public void A_grid_built_over_threads_is_the_grid_built_on_one(int seed, int units, float spacing, int unitsPerBlock)
    {
        // Many blocks over a crowd full of ties in shared cells: a block sorted in the wrong place
        // would put a cell's units out of filter order, which the cell order shows at once. The
        // spread taken while recording, in runs of its own size, must give the very same grid.
        var serial = Crowd(parallel: false);
        foreach (var other in new[] { Crowd(parallel: true), Crowd(parallel: false, spreadRun: 37), Crowd(parallel: true, spreadRun: unitsPerBlock) })
        {
            Assert.Equal(serial.Order, other.Order);
            Assert.Equal(serial.Answers, other.Answers);
        }

        (int[] Order, int[] Answers) Crowd(bool parallel, int spreadRun = 0)
        {
            var random = new GameRandom(seed);
            var search = new TargetSearch { UnitsPerBlock = unitsPerBlock };
            search.Reset(units);
            var taken = UnitSpread.Empty;
            var run = UnitSpread.Empty;
            for (var i = 0; i < units; i++)
            {
                var roll = random.Range(0, 50);
                var p = roll == 0 ? new Vector3(float.PositiveInfinity, 0, 0)
                    : new Vector3(random.Range(-12, 13) * spacing, 0, random.Range(-40, 41) * spacing);
                var exists = random.Range(0, 10) != 0;
                search.Set(i, p, enemy: random.Range(0, 2) == 0, exists);
                if (exists)
                {
                    run.Add(p);
                }

                if (spreadRun > 0 && ((i + 1) % spreadRun == 0 || i == units - 1))
                {
                    taken.Add(run);
                    run = UnitSpread.Empty;
                }
            }

            if (spreadRun > 0)
            {
                search.BuildGrid(1f, taken, parallel);
            }
            else
            {
                search.BuildGrid(1f, parallel);
            }

            var order = new int[units];
            var answers = new int[units];
            for (var k = 0; k < units; k++)
            {
                order[k] = search.InCellOrder(k);
                answers[k] = search.IsPresent(k) ? search.NearestGrid(k, 1f, 1f, out _) : -2;
            }

            return (order, answers);
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_grid_laid_out_as_the_last_pass_expected_finds_what_the_plain_scan_finds(int seed, bool parallel)
    {
        // Pass after pass over one search, as the battle goes: the crowd drifts a little (its cells
        // are filed under the last pass's box while it is recorded) and units go and come, then
        // one unit leaps far off, the range widens, and the crowd thins out.
        var random = new GameRandom(seed);
        var search = new TargetSearch { UnitsPerBlock = 256 };
        var at = new Vector3[3000];
        for (var i = 0; i < at.Length; i++)
        {
            at[i] = new Vector3(random.Range(-12, 13) * 0.25f, 0, random.Range(-40, 41) * 0.25f);
        }

        var laidOut = new List<bool>();
        for (var pass = 0; pass < 8; pass++)
        {
            var units = pass == 7 ? 1200 : at.Length;
            var range = pass == 5 ? 4f : 1f;
            search.Reset(units);
            var spread = UnitSpread.Empty;
            for (var i = 0; i < units; i++)
            {
                // Lattice steps keep many exact ties; a drift of up to two cells either way.
                at[i] += new Vector3(random.Range(-2, 3) * 0.125f, 0, random.Range(-2, 3) * 0.125f);
                var p = pass == 3 && i == 17 ? new Vector3(500f, 0, -300f) : at[i];
                var exists = pass != 2 || i % 5 != 0;
                search.Set(i, p, enemy: i % 3 == 0, exists);
                if (exists)
                {
                    spread.Add(p);
                }
            }

            search.BuildGrid(range, spread, parallel);
            laidOut.Add(search.LaidOutAsExpected);
            for (var k = 0; k < units; k++)
            {
                var i = search.InCellOrder(k);
                var expectedDistance = float.PositiveInfinity;
                var expected = search.IsPresent(i) ? search.NearestLinear(i, range, out expectedDistance) : -1;
                Assert.Equal(expected, search.NearestAt(k, range, range, out var distance));
                if (expected >= 0 || !search.IsPresent(i))
                {
                    Assert.Equal(expectedDistance, distance);
                }
            }
        }

        // The leap and the wider range take a layout of their own, and so do the passes after them
        // (expected round the far unit, or with the wider range's cells); the drifting passes, the
        // one where units are gone and the thinner crowd take the expected one.
        Assert.Equal([false, true, true, false, false, false, false, true], laidOut);
    }

    [Fact]
    public void Answers_worked_out_over_threads_match_those_worked_out_one_by_one()
    {
        Assert.Equal(Crowd(parallelFrom: int.MaxValue), Crowd(parallelFrom: 0));

        // Every unit's target (or none) and destination, frame by frame.
        static List<string> Crowd(int parallelFrom)
        {
            var f = new BattleFixture(new UnitsCheckAttackSystem { ParallelFrom = parallelFrom });
            f.Level();
            var random = new GameRandom(5);
            var units = new List<Engine.Ecs.Entity>();
            for (var i = 0; i < 400; i++)
            {
                var enemy = i % 2 == 1;
                var at = new Vector3(random.Range(-4, 5) * 0.5f, 0, (enemy ? 3 : -3) + (random.Range(-6, 7) * 0.5f));
                units.Add(f.Unit(enemy, at, radius: i % 7 == 0 ? 1.2f : 0.9f).Entity);
            }

            f.Init();
            var seen = new List<string>();
            for (var frame = 0; frame < 6; frame++)
            {
                f.Frame();
                foreach (var u in units)
                {
                    var target = u.Has<AttackEvent>() ? u.Get<AttackEvent>().entityToAttack.Index : -1;
                    seen.Add($"{frame} {u.Index} {target} {u.Get<NavMeshComponent>().agent.Destination}");
                    u.Del<AttackEvent>();
                }
            }

            return seen;
        }
    }
}
