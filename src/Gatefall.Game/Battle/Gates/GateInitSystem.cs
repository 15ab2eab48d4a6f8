using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Battle.Gates;

/// <summary>Initialises each new gate (kind, number, label, lifetime, slider).</summary>
/// <remarks>Its place in the pipeline is fixed; the behaviour is still to be written.</remarks>
public sealed class GateInitSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
