/*
 * Runs TowerSystem and UnitInitSystem one at a time in a BattleFixture and checks the state they
 * leave on towers and new units. Each test builds its entities first, then calls Init, then steps
 * frames, because the systems only act while frames run. The tower tests count the children of the
 * shared units parent to see waves arrive. The unit tests mark a unit with NewEntityEvent and pick
 * the engine seed through SeedRolling, so the random size roll is known beforehand.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Units;

namespace Gatefall.Game.Tests.Battle;

public sealed class TowerAndUnitInitTests
{
    /// <summary>
    /// A power of two, so the step has no rounding error as a float and 64 steps make exactly one
    /// second.
    /// </summary>
    private const float Step = 1f / 64f;

    [Fact]
    public void Waves_come_at_one_second_then_at_growing_intervals()
    {
        // With a cooldown of 2 the gaps after the first wave are 2.2, 2.4 and 2.6 seconds, giving
        // 1.0, 3.2, 5.6 and 8.2. The next gap of 2.8 would end at 11.0, past the 9-second loop.
        var f = new BattleFixture(new TowerSystem());
        var parent = Game(f);
        Tower(f, cooldown: 2f, count: 3);
        f.Init();

        var waves = new List<double>();
        var seen = 0;
        while (f.Engine.Time.Time < 9.0)
        {
            f.Frame(Step);
            if (parent.ChildCount > seen)
            {
                // All three units of a wave must appear within a single frame; a wave spread over
                // several frames fails here.
                Assert.Equal(seen + 3, parent.ChildCount);
                seen = parent.ChildCount;
                waves.Add(f.Engine.Time.Time);
            }
        }

        Assert.Equal(4, waves.Count);
        double[] expected = [1.0, 3.2, 5.6, 8.2];
        for (var i = 0; i < 4; i++)
        {
            // A wave can only show at a frame's end, so it may be up to a frame and a half late
            // (about 0.023 s), but early only by rounding.
            Assert.InRange(waves[i], expected[i] - 1e-4, expected[i] + (1.5 * Step));
        }

        Assert.All(parent.Children, c => Assert.Equal(new Vector3(4, 0, -2), c.Position));
    }

    [Fact]
    public void An_empty_wave_still_opens_the_tower_and_lengthens_its_interval()
    {
        var f = new BattleFixture(new TowerSystem());
        var parent = Game(f);
        var (tower, animator) = Tower(f, cooldown: 2f, count: 0);
        f.Init();
        // Exactly one second, the moment the first wave is due.
        f.Frames(64, Step);

        Assert.Equal(0, parent.ChildCount);
        Assert.Equal(TowerSystem.OpenState, animator.CurrentState);
        Assert.Equal(2.2f, tower.Get<TowerComponent>().cooldown, 5);
        // The timer restarts from the cooldown already lengthened, 2.2 and not 2.
        Assert.Equal(2.2f, tower.Get<TowerComponent>().timer, 5);
    }

    /// <summary>
    /// The roll and the pending scale multiply: 17 gives 1.5, and with a pending 1.5 the body ends
    /// at 2.25.
    /// </summary>
    public static TheoryData<int, float, float> SizeRolls => new()
    {
        // roll, pending enlargement (0: none), expected body scale; damage and health factors follow
        { 3, 0f, 1f },
        { 17, 0f, 1.5f },
        { 19, 0f, 2f },
        { 3, 1.5f, 1.5f },
        { 17, 1.5f, 2.25f },
        { 19, 1.5f, 3f },
    };

    [Theory]
    [MemberData(nameof(SizeRolls))]
    public void The_enemy_size_roll_and_a_pending_enlargement_multiply(int roll, float pending, float scale)
    {
        var f = new BattleFixture(SeedRolling(roll), new UnitInitSystem());
        f.Level(speedBoost: 0.3f);
        var (unit, obj) = f.Unit(enemy: true, Vector3.Zero, damage: 3, health: 5);
        unit.Get<NewEntityEvent>();
        var player = obj.GetComponent<VertexAnimator>()!;
        if (pending > 0)
        {
            // A decoy for another node, ordered first: a system that took any order instead of
            // matching the unit's own node would scale the body by 9.
            OrderEnlargement(f, f.Engine.CreateObject("other").Node, 9f);
            OrderEnlargement(f, obj.Node, pending);
        }

        f.Init();
        f.Frame();

        // Strength grows faster than size: roll 19 with an enlargement gives 4 * 2 = 8, so damage
        // 3 becomes 24 and health 5 becomes 40, while the body is only 3 times as large.
        var factor = (roll == 19 ? 4 : roll >= 16 ? 2 : 1) * (pending > 0 ? 2 : 1);
        Assert.Equal(new Vector3(scale), obj.Node.GetChild(0).LocalScale);
        Assert.Equal(3 * factor, unit.Get<DamageComponent>().damage);
        Assert.Equal(5 * factor, unit.Get<HealthComponent>().health);
        // The animation slows by the body's scale: roll 17 with an enlargement plays at 1 / 1.5 /
        // 1.5, about 0.444. The walking speed checked below is the same for each roll.
        var speed = roll == 19 ? 0.5f : roll >= 16 ? 1f / 1.5f : 1f;
        Assert.Equal(pending > 0 ? speed / 1.5f : speed, player.Speed, 5);
        Assert.Equal(3.8f, unit.Get<NavMeshComponent>().agent.Speed, 5);
        Assert.Equal(new Vector3(0, 0, -30), unit.Get<NavMeshComponent>().agent.Destination);
        Assert.False(unit.Has<NewEntityEvent>());
    }

    [Fact]
    public void A_friendly_unit_never_rolls_and_walks_to_the_enemy_lane_goal()
    {
        // The seed would give the largest roll, so a roll wrongly applied to a friendly unit would
        // show as scale 2, damage 12 and health 20.
        var f = new BattleFixture(SeedRolling(19), new UnitInitSystem());
        f.Level(speedBoost: 0.3f);
        var (unit, obj) = f.Unit(enemy: false, Vector3.Zero, damage: 3, health: 5);
        unit.Get<NewEntityEvent>();
        f.Init();
        f.Frame();

        Assert.Equal(Vector3.One, obj.Node.GetChild(0).LocalScale);
        Assert.Equal(3, unit.Get<DamageComponent>().damage);
        Assert.Equal(5, unit.Get<HealthComponent>().health);
        Assert.Equal(3.8f, unit.Get<NavMeshComponent>().agent.Speed, 5);
        Assert.Equal(new Vector3(0, 0, 30), unit.Get<NavMeshComponent>().agent.Destination);

        // The roll was not drawn: the shared generator is where a fresh one with the seed starts.
        Assert.Equal(new GameRandom(f.Engine.Random.Seed).NextUInt(), f.Engine.Random.NextUInt());
    }

    [Fact]
    public void A_unit_is_initialised_only_once()
    {
        var f = new BattleFixture(new UnitInitSystem());
        f.Level(speedBoost: 1f);
        var (unit, _) = f.Unit(enemy: false, Vector3.Zero, speed: 2f);
        unit.Get<NewEntityEvent>();
        f.Init();
        // The first frame adds the boost, 2 + 1 = 3; adding it again on each of the three frames
        // would end at 5.
        f.Frames(3);

        Assert.Equal(3f, unit.Get<NavMeshComponent>().agent.Speed);
    }

    /// <summary>
    /// Tries seeds from 1 upwards until a fresh generator's first draw is the wanted roll. It holds
    /// for a test only while the size roll is the first draw from the engine's generator, and a
    /// roll outside the range would keep it looping.
    /// </summary>
    internal static int SeedRolling(int roll)
    {
        for (var seed = 1; ; seed++)
        {
            if (new GameRandom(seed).Range(0, UnitInitSystem.SizeRollFaces) == roll)
            {
                return seed;
            }
        }
    }

    /// <summary>
    /// The order sits on an entity of its own and is tied to the unit only by the node, so it has
    /// to exist before the frame that initialises the unit.
    /// </summary>
    private static void OrderEnlargement(BattleFixture f, Node node, float scale) =>
        f.World.NewEntity().Get<ScaleNewUnitEvent>() = new ScaleNewUnitEvent { transform = node, scale = scale };

    /// <summary>
    /// Returns the parent that spawned units are put under, so its child count tells how many have
    /// come.
    /// </summary>
    private static Node Game(BattleFixture f)
    {
        var parent = f.Engine.CreateObject("Units").Node;
        f.World.NewEntity().Get<GameComponent>() = new GameComponent
        {
            unitsParent = parent,
            friendlyUnits = [new SceneObject("Friend template")],
            enemyUnits = [new SceneObject("Enemy template")],
        };
        return parent;
    }

    /// <summary>
    /// The timer is left unset, so the one-second wait before the first wave is not chosen here.
    /// </summary>
    private static (Engine.Ecs.Entity Tower, Animator Animator) Tower(BattleFixture f, float cooldown, int count)
    {
        var obj = f.Engine.CreateObject("Tower");
        obj.Node.Position = new Vector3(4, 0, -2);
        var animator = obj.AddComponent<Animator>();
        var e = f.World.NewEntity();
        e.Get<TowerComponent>() = new TowerComponent { cooldown = cooldown, unitsCount = count, transform = obj.Node };
        e.Get<AnimatorComponent>().animator = animator;
        return (e, animator);
    }
}
