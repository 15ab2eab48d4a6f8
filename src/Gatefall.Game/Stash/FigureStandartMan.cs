/*
 * Forwards each override straight to Figure and adds no state of its own, so this figure is
 * selected, placed and spawned exactly as the base class does it. A change in Figure therefore
 * reaches it through these calls, while behaviour for this figure alone goes into an override
 * here.
 */
using Gatefall.Engine;

namespace Gatefall.Game.Stash;

/// <summary>The plain fighter figure: it keeps every behaviour of <see cref="Figure"/>.</summary>
public sealed class FigureStandartMan : Figure
{
    public override void Selected(string positionType) => base.Selected(positionType);

    public override void Diselected() => base.Diselected();

    public override void SetStashPosition() => base.SetStashPosition();

    public override void ChangeGoldenNuggetStatus(bool status) => base.ChangeGoldenNuggetStatus(status);

    public override void SetTransformParams(string positionType) => base.SetTransformParams(positionType);

    public override float GetOffsetOnTheBattleGround() => base.GetOffsetOnTheBattleGround();

    public override void SetUnitOnTheBattleGround() => base.SetUnitOnTheBattleGround();

    public override void InitiateSpawnBattleFigure() => base.InitiateSpawnBattleFigure();

    public override void Enable(bool status) => base.Enable(status);
}
