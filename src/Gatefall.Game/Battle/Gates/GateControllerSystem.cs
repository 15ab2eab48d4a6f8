using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Battle.Gates;

/// <summary>Ages gates and changes the units that pass them.</summary>
/// <remarks>Its place in the pipeline is fixed; the behaviour is still to be written.</remarks>
public sealed class GateControllerSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
