/*
 * Turns each figure request into a draggable figure in the stash, or drops it. A pass settles the
 * kind and number, rolling them when the request asks for it, then looks for a free holder and
 * finally destroys the request entity. The kind and number stored on the figure are what
 * PlayerControllerSystem copies into the gate request on release.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core;
using Gatefall.Game.Battle.Core.Components;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// Puts a gate figure into the first empty stash holder for every figure request; with every
/// holder taken the offer is lost.
/// </summary>
public sealed class GateFigureSpawnSystem : IEcsRunSystem
{
    private World world = null!;
    private Filter<SpawnGateFigureEvent> requests = null!;
    private Filter<GameComponent> games = null!;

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
            if (request.random)
            {
                (request.gateEQ, request.gateNumber) = GateFigureDraw.Draw(engine.Random);
            }

            if (games.Count > 0)
            {
                Offer(engine, ref games.Get1(0), request.gateEQ, request.gateNumber);
            }

            // Runs whether or not a figure was placed, so a request is never retried in a later
            // pass.
            requests.GetEntity(i).Destroy();
        }
    }

    private static void Offer(EngineContext engine, ref GameComponent game, int kind, int number)
    {
        if (game.holders is null || game.stashGate is null)
        {
            return;
        }

        foreach (var holder in game.holders)
        {
            // Occupancy is read from the holder's children alone, so any child parked under a
            // holder blocks it.
            if (holder is null || !holder.Exists || holder.ChildCount > 0)
            {
                continue;
            }

            var figure = engine.Instantiate(game.stashGate, Vector3.Zero, Quaternion.Identity, holder);
            figure.Node.LocalRotation = Quaternion.Identity;
            figure.Node.LocalPosition = Vector3.Zero;
            if (figure.GetComponent<FigureController>() is { } controller)
            {
                controller.EQtype = kind;
                controller.numberType = number;
                Show(controller.EQ, kind);
                Show(controller.number, number);
            }

            return;
        }
    }

    // A symbol the template lacks is left out rather than stopping the stash for the whole battle.
    private static void Show(Node? parent, int index)
    {
        // The index is a child position, not the amount shown: a +15 figure carries number 12 and
        // switches on child 12, which needs at least 13 children.
        if (parent is not null && index >= 0 && index < parent.ChildCount)
        {
            parent.GetChild(index).SceneObject.SetActive(true);
        }
    }
}
