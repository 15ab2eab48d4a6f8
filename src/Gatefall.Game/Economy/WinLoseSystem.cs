using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Economy;

/// <summary>Ends the battle once: freezes input and towers, shows the result, pays out.</summary>
/// <remarks>Its place in the pipeline is fixed; the behaviour is still to be written.</remarks>
public sealed class WinLoseSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
