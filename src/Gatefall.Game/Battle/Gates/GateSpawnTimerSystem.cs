using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Battle.Gates;

/// <summary>Counts the stash refill timer down and asks for a new gate figure.</summary>
/// <remarks>Its place in the pipeline is fixed; the behaviour is still to be written.</remarks>
public sealed class GateSpawnTimerSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
