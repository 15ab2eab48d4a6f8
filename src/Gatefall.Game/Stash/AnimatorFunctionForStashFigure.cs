using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>Receives the events of a stash figure's animations.</summary>
public sealed class AnimatorFunctionForStashFigure : SceneScript
{
    public Figure? _figure;

    public x2MultiplierStash? x2;

    /// <summary>Event of "ToBattleGround": the figure becomes its battle figure.</summary>
    public void SpawnBattleFigure() => _figure?.InitiateSpawnBattleFigure();

    public void EnableCollider()
    {
    }

    /// <summary>Event of the multiplier's "ToBattleGround": hides its zone.</summary>
    public void ChangeAOEColliderStatus() => x2?.ChangeViualZoneStatus();
}
