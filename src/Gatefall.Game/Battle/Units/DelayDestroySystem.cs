/*
 * Counts down the orders raised by DeathSystem and BaseControllerSystem, then destroys both the
 * scene object and the order's own entity. Both raise them with actDestroy false; here the flag
 * records that the shrink has started, so it starts once.
 */
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Units;

/// <summary>Carries out delayed destruction orders: shrink out in the last moments, then destroy.</summary>
public sealed class DelayDestroySystem : IEcsRunSystem
{
    public const float ShrinkWhenLeft = 0.18f;

    public const float ShrinkDuration = 0.12f;

    private readonly World world = null!;
    private readonly Filter<DelayDestroyEvent> orders = null!;

    public void Run()
    {
        var engine = world.Engine!;
        var deltaTime = engine.Time.DeltaTime;
        foreach (var i in orders)
        {
            ref var order = ref orders.Get1(i);
            var node = order.transform;
            if (node is null || !node.Exists)
            {
                orders.GetEntity(i).Destroy();
                continue;
            }

            // Tested before the delay is lowered: with 0.05 frames, a 0.2 order starts shrinking
            // on its second run, at 0.15 left.
            if (order.delay <= ShrinkWhenLeft && !order.actDestroy)
            {
                engine.Tweens.ScaleTo(node, 0f, ShrinkDuration);
                order.actDestroy = true;
            }

            order.delay -= deltaTime;
            if (order.delay > 0f)
            {
                continue;
            }

            // A long frame can use up the delay mid-shrink, so the node's tweens end before it
            // does.
            engine.Tweens.Kill(node);
            node.SceneObject.Destroy();
            orders.GetEntity(i).Destroy();
        }
    }
}
