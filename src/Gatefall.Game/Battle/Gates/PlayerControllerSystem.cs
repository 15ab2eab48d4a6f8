using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Battle.Gates;

/// <summary>Picks a gate figure under the pointer, drags a preview and raises a gate on release.</summary>
/// <remarks>Its place in the pipeline is fixed; the behaviour is still to be written.</remarks>
public sealed class PlayerControllerSystem : IEcsInitSystem, IEcsRunSystem
{
    public void Init()
    {
    }

    public void Run()
    {
    }
}
