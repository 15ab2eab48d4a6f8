using Gatefall.Engine.Ecs;

namespace Gatefall.Game.Battle.Core;

/// <summary>Puts the bright materials on the level, castles, grounds and podium on a theme change.</summary>
/// <remarks>Its place in the pipeline is fixed; the re-skinning itself is still to be written.</remarks>
public sealed class ThemeSystem : IEcsRunSystem
{
    public void Run()
    {
    }
}
