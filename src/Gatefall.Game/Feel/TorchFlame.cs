using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Effects;

namespace Gatefall.Game.Feel;

/// <summary>A torch's flame: embers keep rising off it for as long as it burns.</summary>
public sealed class TorchFlame : SceneScript
{
    public float embersPerSecond = 7f;

    [Transient]
    private ParticleEmitter? embers;

    protected override void Update()
    {
        // A change of scene lets every effect go; the flame lights up again in the new one.
        if (embers is not { IsRunning: true } && Engine.Effects.Enabled)
        {
            embers = Engine.Effects.Particles.Emit(FeelStyles.Embers, embersPerSecond, float.PositiveInfinity, new Vector3(0f, 0.15f, 0f), Node);
        }
    }

    protected override void OnDisable() => embers?.Stop();
}
