/*
 * Replaces the selection look of Figure: Selected paints the figure and switches its nuggets and
 * zone by position type, and Diselected paints the standard material back. The remaining overrides
 * forward to Figure. The zone's GlowCollider holds the highlighted creatures, so hiding the zone
 * and clearing that list have to happen in that order.
 */
using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Stash;

/// <summary>
/// The multiplier figure: while carried over the battleground it shows the zone it will become,
/// and that zone's glow highlights the creatures it would clone.
/// </summary>
public sealed class x2MultiplierStash : Figure
{
    public MeshRenderer[] _materialsOfFigure = [];

    public SceneObject? _nuggetsGold;

    public SceneObject? _selectedZone;

    public GlowCollider? _colloderGlow;

    public override void Selected(string positionType)
    {
        // A position type outside these cases, such as StashNames.SellectedStash, changes nothing,
        // so the last look stays.
        switch (positionType)
        {
            case StashNames.Stash:
                Paint(_selectedMaterialOnTheStash);
                _nuggetsGold?.SetActive(true);
                // The zone is hidden before the list is cleared because the glow's OnDisable walks
                // that list to remove highlights; cleared first, the creatures would stay lit.
                _selectedZone?.SetActive(false);
                _colloderGlow?.ClearList();
                break;
            case StashNames.BattleGroundRed or StashNames.BattleGroundGreen:
                Paint(_selectedMaterialOnTheCorrectPosition);
                _nuggetsGold?.SetActive(false);
                _selectedZone?.SetActive(true);
                break;
        }
    }

    public override void Diselected() => Paint(_standartMaterial);

    public override void SetStashPosition() => base.SetStashPosition();

    public override void ChangeGoldenNuggetStatus(bool status) => base.ChangeGoldenNuggetStatus(status);

    public override void SetTransformParams(string positionType) => base.SetTransformParams(positionType);

    public override float GetOffsetOnTheBattleGround() => base.GetOffsetOnTheBattleGround();

    public override void SetUnitOnTheBattleGround() => base.SetUnitOnTheBattleGround();

    public override void InitiateSpawnBattleFigure() => base.InitiateSpawnBattleFigure();

    public override void Enable(bool status) => base.Enable(status);

    /// <summary>Hides the zone (its glow then un-highlights every creature it listed).</summary>
    public void ChangeViualZoneStatus() => _selectedZone?.SetActive(false);

    /// <summary>
    /// Only forgets the creatures and does not touch their look, so call it after
    /// ChangeViualZoneStatus.
    /// </summary>
    public void ClearListOfCollider() => _colloderGlow?.ClearList();

    /// <summary>
    /// A material left unset keeps the present paint instead of blanking the renderers.
    /// </summary>
    private void Paint(Material? material)
    {
        if (material is null)
        {
            return;
        }

        foreach (var r in _materialsOfFigure)
        {
            r.Material = material;
        }
    }
}
