using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Feel;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// Ages the gates and changes the units that walk through them: a plus gate adds units once and
/// goes, a multiply gate turns each unit into N, a divide gate lets one of every N live, an arrow
/// gate enlarges and strengthens. Every live gate is tested against every set-up unit each pass.
/// </summary>
public sealed class GateControllerSystem : IEcsRunSystem
{
    /// <summary>How far in front of or behind a gate (along z) a unit still counts as passing it.</summary>
    public const float PassageDepth = 0.1f;

    public const float ArrowScale = 1.35f;
    public const float LargestBodyScale = 2.5f;
    public const float ArrowTweenDuration = 0.3f;
    public const int ArrowHealthFactor = 3;
    public const int ArrowDamageFactor = 2;
    public const float ArrowLifetimeCost = 0.4f;
    public const float MultiplyLifetimeCost = 0.5f;
    public const float RetireDelay = 0.3f;
    public const string ArrowPassedLabel = "^";

    private World world = null!;
    private Filter<GateTag>.Exclude<FlyState> gates = null!;
    private Filter<UnitTag>.Exclude<NewEntityEvent> units = null!;
    private Filter<GameComponent> games = null!;

    // Scratch for one pass, rebuilt whenever a gate first needs it; it carries nothing over.
    private readonly PassageIndex index = new();
    private bool indexBuilt;
    private readonly PassageChime chime = new();

    /// <summary>
    /// Test each gate against every unit in filter order instead of only the units near its line.
    /// Both give the same battle; this one is the reference the tests and the benchmark compare with.
    /// </summary>
    public bool UseLinearScan { get; init; }

    public void Run()
    {
        var engine = world.Engine;
        if (engine is null || games.Count == 0)
        {
            return;
        }

        var dt = engine.Time.DeltaTime;
        indexBuilt = false;
        foreach (var i in gates)
        {
            ref var gate = ref gates.Get1(i);
            var gateEntity = gates.GetEntity(i);
            if (gate.transform is null || !gate.transform.Exists)
            {
                gateEntity.Destroy();
                continue;
            }

            var g = gate.transform.Position;
            gate.timer -= dt;
            if (gate.slider is not null)
            {
                gate.slider.Value = gate.timer;
            }

            if (gate.timer <= 0f || gate.num <= 0)
            {
                Retire(gate.transform, RetireDelay);
                gateEntity.Destroy();
                continue;
            }

            PassUnits(ref gate, gateEntity, g);
        }
    }

    /// <summary>True when a unit at <paramref name="u"/> stands in the box of a gate at <paramref name="g"/>: the edges count.</summary>
    public static bool InPassage(Vector3 g, Vector3 u, float radius)
    {
        var dz = g.Z - u.Z;
        var dx = g.X - u.X;
        return dz >= -PassageDepth && dz <= PassageDepth && dx >= -radius && dx <= radius;
    }

    private void PassUnits(ref GateTag gate, Entity gateEntity, Vector3 g)
    {
        // Nothing here adds or removes units from the filter; the lock only keeps that promise visible.
        using var hold = units.GetEnumerator();
        if (UseLinearScan)
        {
            for (var j = 0; j < units.Count; j++)
            {
                var unitEntity = units.GetEntity(j);
                var node = units.Get1(j).transform;
                if (unitEntity.IsAlive() && node is not null && node.Exists && PassUnit(ref gate, gateEntity, g, j, node.Position))
                {
                    return;
                }
            }

            return;
        }

        if (!indexBuilt)
        {
            index.Build(units);
            indexBuilt = true;
        }

        foreach (var j in index.Near(g.Z))
        {
            if (PassUnit(ref gate, gateEntity, g, j, index.Position(j)))
            {
                return;
            }
        }
    }

    /// <summary>One unit against one gate, exactly by the rules; true when the gate was used up.</summary>
    private bool PassUnit(ref GateTag gate, Entity gateEntity, Vector3 g, int j, Vector3 u)
    {
        if (!InPassage(g, u, gate.radius))
        {
            return false;
        }

        var unitEntity = units.GetEntity(j);
        ref var unit = ref units.Get1(j);
        if ((gate.gateType == 1 && !unit.isEnemy) || (gate.gateType == 2 && unit.isEnemy))
        {
            return false;
        }

        // A unit already dying (killed by a gate earlier in this pass, or by the end of the
        // battle) is past changing: copying it would raise live units from the dead.
        if (unitEntity.Has<HealthComponent>() && unitEntity.Get<HealthComponent>().health < 1)
        {
            return false;
        }

        gate.ids ??= [];
        var obj = unit.transform.SceneObject;
        if (gate.ids.Contains(obj))
        {
            return false;
        }

        gate.ids.Add(obj);
        BattleFeel.GatePassed(world.Engine!, in gate, u);
        chime.Play(world.Engine!.Audio, gate.equation, world.Engine.Time.Time);
        switch (gate.equation)
        {
            case GateKinds.Plus when gate.num >= 1:
                PlusUnits(GateKinds.PlusCount(gate.num), unit.type, unit.isEnemy, u, gate.ids, BodyScaleY(unit.transform));
                Retire(gate.transform, 0f);
                gateEntity.Destroy();
                return true;
            case GateKinds.Arrow when gate.num >= 1:
                ScaleUnit(unit.transform, unitEntity, ArrowScale, true);
                gate.timer -= ArrowLifetimeCost;
                if (gate.text is not null)
                {
                    gate.text.Text = ArrowPassedLabel;
                }

                break;
            case GateKinds.Multiply:
                PlusUnits(gate.num - 1, unit.type, unit.isEnemy, u, gate.ids, BodyScaleY(unit.transform));
                gate.timer -= MultiplyLifetimeCost;
                break;
            case GateKinds.Divide when gate.skipCount >= 2:
                gate.skipCount--;
                MinusUnit(unitEntity);
                break;
            case GateKinds.Divide:
                gate.skipCount = gate.num;
                break;
        }

        return false;
    }

    /// <summary>Clones <paramref name="count"/> units of a side and type at a point; the gate never handles them.</summary>
    private void PlusUnits(int count, int type, bool isEnemy, Vector3 pos, List<SceneObject> ids, float scale)
    {
        ref var game = ref games.Get1(0);
        var templates = isEnemy ? game.enemyUnits : game.friendlyUnits;
        if (count < 1 || templates is null || type < 0 || type >= templates.Length || templates[type] is not { } template)
        {
            return;
        }

        var engine = world.Engine!;
        for (var k = 0; k < count; k++)
        {
            var clone = engine.Instantiate(template, pos, Quaternion.Identity, game.unitsParent);
            ids.Add(clone);
            BattleFeel.CopyArrived(engine, clone.Node);
            if (scale > 1f)
            {
                ref var pending = ref world.NewEntity().Get<ScaleNewUnitEvent>();
                pending.transform = clone.Node;
                pending.scale = scale;
            }
        }
    }

    private static void MinusUnit(Entity entity) => entity.Get<HealthComponent>().health = 0;

    /// <summary>Grows the unit's body (never past 2.5) and, with <paramref name="isPlus"/>, makes it tougher, harder-hitting and slower-moving in its clips.</summary>
    private void ScaleUnit(Node transform, Entity entity, float scale, bool isPlus)
    {
        if (transform.ChildCount > 0)
        {
            var body = transform.GetChild(0);
            var v = Math.Clamp(body.LocalScale.X * scale, 0f, LargestBodyScale);
            world.Engine!.Tweens.ScaleTo(body, v, ArrowTweenDuration);
        }

        if (!isPlus)
        {
            return;
        }

        if (entity.Has<HealthComponent>())
        {
            ref var health = ref entity.Get<HealthComponent>().health;
            health = Saturating.Multiply(health, ArrowHealthFactor);
        }

        if (entity.Has<AnimatorComponent>() && entity.Get<AnimatorComponent>().vertexAnimator is { } clips)
        {
            clips.Speed /= scale;
        }

        if (entity.Has<DamageComponent>())
        {
            ref var damage = ref entity.Get<DamageComponent>().damage;
            damage = Saturating.Multiply(damage, ArrowDamageFactor);
        }
    }

    private void Retire(Node node, float delay)
    {
        ref var order = ref world.NewEntity().Get<DelayDestroyEvent>();
        order.transform = node;
        order.delay = delay;
        order.actDestroy = false;
    }

    private static float BodyScaleY(Node transform) => transform.ChildCount > 0 ? transform.GetChild(0).LocalScale.Y : 1f;
}
