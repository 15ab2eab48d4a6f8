using Gatefall.Engine;
using Gatefall.Engine.Ecs;

namespace Gatefall.TestKit;

/// <summary>Runs a pipeline's pass from a scene script's Update, as the battle driver does.</summary>
public sealed class PassRunner : SceneScript
{
    public EcsSystems? Systems;

    protected override void Update() => Systems?.Run();
}
