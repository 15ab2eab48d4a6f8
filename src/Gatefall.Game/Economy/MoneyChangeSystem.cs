using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Economy;

/// <summary>Adds coin gains to the purse and refreshes the coin label.</summary>
/// <remarks>Its place in the pipeline is fixed; the behaviour is still to be written.</remarks>
public sealed class MoneyChangeSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
