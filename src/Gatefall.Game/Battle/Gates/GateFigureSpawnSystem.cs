using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Battle.Gates;

/// <summary>Puts a randomly drawn gate figure into the first empty holder.</summary>
/// <remarks>Its place in the pipeline is fixed; the behaviour is still to be written.</remarks>
public sealed class GateFigureSpawnSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
