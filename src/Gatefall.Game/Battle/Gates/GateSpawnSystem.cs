using System.Numerics;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// Clones a gate for every drop, nudged along the lane away from gates that stand too close.
/// </summary>
/// <remarks>
/// The nudge is one walk over the gates in filter order: each gate is tested against the drop
/// point as earlier gates left it, and none is tested twice, so the result depends on that order
/// and a new gate can still end up on top of one tested earlier.
/// </remarks>
public sealed class GateSpawnSystem : IEcsRunSystem
{
    /// <summary>Gates nearer than this to the drop point push it along z.</summary>
    public const float Clearance = 1f;

    private World world = null!;
    private Filter<SpawnGateEvent> requests = null!;
    private Filter<GateTag> gates = null!;

    public void Run()
    {
        var engine = world.Engine;
        if (engine is null)
        {
            return;
        }

        foreach (var i in requests)
        {
            ref var request = ref requests.Get1(i);
            var template = request.gateTemplate;
            if (template is not null)
            {
                var gate = engine.Instantiate(template, FreeSpot(request.position), Quaternion.Identity);
                if (gate.GetComponent<GateController>() is { } controller)
                {
                    controller.number = request.number;
                    controller.EQ = request.EQ;
                }

                GateTally.Add(engine);
            }

            requests.GetEntity(i).Destroy();
        }
    }

    /// <summary>The drop point after the nudges of the standing gates, in filter order.</summary>
    public Vector3 FreeSpot(Vector3 p)
    {
        foreach (var i in gates)
        {
            var node = gates.Get1(i).transform;

            // A gate whose object is gone no longer stands anywhere.
            if (node is null || !node.Exists)
            {
                continue;
            }

            var g = node.Position;
            if (Vector3.Distance(g, p) < Clearance)
            {
                p.Z += g.Z > p.Z ? -Clearance : Clearance;
            }
        }

        return p;
    }
}
