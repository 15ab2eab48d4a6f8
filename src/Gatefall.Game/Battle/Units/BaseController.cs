using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Engine.Physics;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>On a castle: a unit of the other side walking into its trigger volume raises an arrival.</summary>
public sealed class BaseController : SceneScript
{
    public const string FriendlyUnitTag = "Unit";

    public const string EnemyUnitTag = "Enemy";

    /// <summary>Where arrivals are raised; set when the castle is initialised.</summary>
    [Transient]
    public World? world;

    /// <summary>This castle's entity; set when the castle is initialised.</summary>
    [Transient]
    public Entity entity;

    // Authored; must match the castle's BaseComponent.isEnemyBase.
    private bool isEnemyBase;

    public bool IsEnemyBase => isEnemyBase;

    /// <summary>Content authoring: which side this castle belongs to.</summary>
    internal void Author(bool enemyBase) => isEnemyBase = enemyBase;

    protected override void OnTriggerEnter(Collider other)
    {
        // Contacts can come before the castle is initialised or after the battle is torn down.
        if (world is null || !world.IsAlive)
        {
            return;
        }

        var tag = other.SceneObject.Tag;
        var arrival = isEnemyBase ? tag == FriendlyUnitTag : tag == EnemyUnitTag;
        if (!arrival)
        {
            return;
        }

        ref var reach = ref world.NewEntity().Get<ReachBaseEvent>();
        reach.transform = other.Node;
        reach.entity = entity;
        reach.isEnemyBase = isEnemyBase;
    }
}
