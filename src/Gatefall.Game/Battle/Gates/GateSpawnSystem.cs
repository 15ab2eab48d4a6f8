using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Battle.Gates;

/// <summary>Clones the gate template at the drop point, clear of other gates.</summary>
/// <remarks>Its place in the pipeline is fixed; the behaviour is still to be written.</remarks>
public sealed class GateSpawnSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
