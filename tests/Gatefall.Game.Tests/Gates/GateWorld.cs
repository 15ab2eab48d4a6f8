using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Input;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Battle.Gates;

namespace Gatefall.Game.Tests.Gates;

/// <summary>
/// A small battle world: one game entity with unit templates (two types per side), a units
/// parent, the chosen systems, and helpers to stand gates and units on the lane. The pipeline
/// starts with the first frame, so what a case stands before it is seen by the init steps.
/// </summary>
public sealed class GateWorld : PipelineWorld
{
    private readonly Entity gameEntity;
    private bool started;

    public GateWorld(params IEcsSystem[] stages)
        : this(seed: 7, stages)
    {
    }

    public GateWorld(int seed, params IEcsSystem[] stages)
        : base(seed, stages)
    {
        UnitsParent = Engine.CreateObject("Units").Node;
        gameEntity = World.NewEntity();
        ref var game = ref gameEntity.Get<GameComponent>();
        game.unitsParent = UnitsParent;
        game.friendlyUnits = [UnitTemplate("Friend0"), UnitTemplate("Friend1")];
        game.enemyUnits = [UnitTemplate("Enemy0"), UnitTemplate("Enemy1")];
        game.gatesTimer = [8f, 9f, 10f, 11f];
    }

    public Node UnitsParent { get; }

    public ref GameComponent Game => ref gameEntity.Get<GameComponent>();

    public static SceneObject UnitTemplate(string name)
    {
        var root = new SceneObject(name);
        root.AddChild("Body");
        return root;
    }

    /// <summary>A live gate entity (already initialised) standing at a point.</summary>
    public Entity AddGate(int kind, int number, Vector3 position, float radius = 1f, int gateType = 0, int skipCount = 0, float timer = 10f)
    {
        var obj = Engine.CreateObject($"Gate{kind}x{number}");
        obj.Node.Position = position;
        var label = obj.AddComponent<Gatefall.Engine.UI.Label>();
        label.WorldSpace = true;
        var slider = obj.AddComponent<Gatefall.Engine.UI.Slider>();
        var entity = World.NewEntity();
        ref var gate = ref entity.Get<GateTag>();
        gate.transform = obj.Node;
        gate.text = label;
        gate.slider = slider;
        gate.equation = kind;
        gate.num = number;
        gate.radius = radius;
        gate.gateType = gateType;
        gate.skipCount = skipCount;
        gate.timer = timer;
        return entity;
    }

    /// <summary>A set-up unit entity with a body node of the given scale.</summary>
    public Entity AddUnit(Vector3 position, bool isEnemy = false, int type = 0, float bodyScale = 1f, int health = 10, int damage = 2)
    {
        var obj = Engine.CreateObject(isEnemy ? "Enemy" : "Unit", UnitsParent);
        obj.Node.Position = position;
        var body = obj.AddChild("Body");
        body.Node.LocalScale = new Vector3(bodyScale);
        var clips = obj.AddComponent<VertexAnimator>();
        var entity = World.NewEntity();
        ref var unit = ref entity.Get<UnitTag>();
        unit.transform = obj.Node;
        unit.isEnemy = isEnemy;
        unit.type = type;
        entity.Get<HealthComponent>().health = health;
        entity.Get<DamageComponent>().damage = damage;
        entity.Get<AnimatorComponent>().vertexAnimator = clips;
        return entity;
    }

    /// <summary>Runs one frame (pointer sample, scripts, the pass, tweens, destructions).</summary>
    public override void Frame(float? deltaTime = null)
    {
        if (!started)
        {
            started = true;
            Init();
            RunEachFrame("Driver");
        }

        base.Frame(deltaTime);
    }

    /// <summary>Unit clones standing under the units parent, besides the units the test placed.</summary>
    public List<SceneObject> Clones(Func<SceneObject, bool>? where = null) =>
        UnitsParent.Children.Select(n => n.SceneObject)
            .Where(o => o.Name != "Unit" && o.Name != "Enemy" && (where is null || where(o)))
            .ToList();
}
