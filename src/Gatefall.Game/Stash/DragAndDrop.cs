using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Physics;
using Gatefall.Game.Audio;

namespace Gatefall.Game.Stash;

/// <summary>
/// The stash battle's input: pick an affordable figure from the stash with the pointer, carry it
/// over the stash or the battleground with live feedback, and on release place it or send it back.
/// </summary>
public sealed class DragAndDrop : SceneScript
{
    private const float RayLength = 1000f;
    private const float NearestAnchorDepth = -7.25f;
    private const float FarthestAnchorDepth = 500f;

    /// <summary>Shown only while a zone-only figure is carried.</summary>
    public SceneObject[] _spawnZones = [];

    /// <summary>The drag anchor: the carried figure hangs under it and it follows the pointer.</summary>
    public Node? _touchPosition;

    /// <summary>What the carry and release rays can hit: the stash, the battleground, the spawn zones.</summary>
    public int _figureLayer = LayerMask.All;

    [Transient]
    public Node? _selectedFigureTransform;

    [Transient]
    public Figure? lastFigure;

    [Transient]
    public bool isFingerOnTheScreen;

    protected override void Update() => TouchHandler();

    private void TouchHandler()
    {
        var pointer = Engine.Pointer;
        if (pointer.WentDown)
        {
            isFingerOnTheScreen = true;
            HitRayAndTryFindFigure();
            if (pointer.WentUp && lastFigure is not null)
            {
                // A tap that went down and up within one frame: without this the figure would
                // stay glued to a pointer that is no longer pressed.
                EndCarry(placed: false);
            }

            return;
        }

        if (!isFingerOnTheScreen || lastFigure is null)
        {
            if (pointer.WentUp)
            {
                isFingerOnTheScreen = false;
            }

            return;
        }

        HitRayIfFigureSelected();
        if (!lastFigure.SpawnType())
        {
            SetZonesStatus(true);
        }

        if (pointer.WentUp)
        {
            HitRayAndTrySpawnUnit();
        }
    }

    private void HitRayAndTryFindFigure()
    {
        lastFigure = null;
        _selectedFigureTransform = null;

        // A press on a button (the pop-ups) is the button's, not a pick in the scene behind it.
        if (Engine.Ui.PressStartedOverUi)
        {
            return;
        }

        if (!Cast(float.PositiveInfinity, LayerMask.All, out var hit)
            || !hit.Collider.SceneObject.CompareTag(StashNames.FigureFromStashTag)
            || hit.Collider.SceneObject.GetComponent<Figure>() is not { } figure)
        {
            return;
        }

        lastFigure = figure;
        Engine.Audio.Play(GameSounds.Pickup);
        figure.TriggerAnimation(StashNames.ToIdle);
        _selectedFigureTransform = figure.Node;
    }

    private void HitRayIfFigureSelected()
    {
        if (!Cast(RayLength, _figureLayer, out var hit))
        {
            return;
        }

        var obj = hit.Collider.SceneObject;
        if (obj.CompareTag(StashNames.StashTag))
        {
            SetFigureParamsForTheStash(hit.Point);
            lastFigure!.Selected(StashNames.Stash);
        }
        else if (obj.CompareTag(StashNames.BattleGroundTag))
        {
            SetFigureParamsForTheBattkeGround(hit.Point);
            lastFigure!.Selected(StashNames.BattleGroundRed);
        }
        else if (obj.CompareTag(StashNames.SpawnZoneTag))
        {
            SetFigureParamsForTheBattkeGround(hit.Point);
            lastFigure!.Selected(StashNames.BattleGroundGreen);
        }
    }

    private void HitRayAndTrySpawnUnit()
    {
        var figure = lastFigure!;
        bool placed;
        if (!Cast(RayLength, _figureLayer, out var hit))
        {
            // Released over nothing at all: the figure goes home, and a multiplier first drops
            // the zone it showed over the battleground.
            figure.Selected(StashNames.Stash);
            placed = false;
        }
        else
        {
            var obj = hit.Collider.SceneObject;
            placed = figure.SpawnType() ? !obj.CompareTag(StashNames.StashTag) : obj.CompareTag(StashNames.SpawnZoneTag);
        }

        EndCarry(placed);
    }

    private void EndCarry(bool placed)
    {
        var figure = lastFigure!;
        if (placed)
        {
            figure.SetUnitOnTheBattleGround();
        }
        else
        {
            figure.Diselected();
            figure.SetStashPosition();
            Engine.Audio.Play(GameSounds.Drop, pitch: 1.3f, volume: 0.5f);
        }

        SetZonesStatus(false);
        isFingerOnTheScreen = false;
        lastFigure = null;
        _selectedFigureTransform = null;
    }

    private void SetFigureParamsForTheStash(Vector3 position) => CarryAt(position, overStash: true);

    private void SetFigureParamsForTheBattkeGround(Vector3 position) => CarryAt(position, overStash: false);

    private void CarryAt(Vector3 p, bool overStash)
    {
        if (_touchPosition is null || _selectedFigureTransform is null)
        {
            return;
        }

        _selectedFigureTransform.SetParent(_touchPosition, keepWorldPose: true);
        lastFigure!.ChangeGoldenNuggetStatus(overStash);
        lastFigure.SetTransformParams(overStash ? StashNames.SellectedStash : StashNames.BattleGround);
        _touchPosition.Position = new Vector3(p.X, p.Y, Math.Clamp(p.Z, NearestAnchorDepth, FarthestAnchorDepth));
    }

    private void SetZonesStatus(bool status)
    {
        foreach (var zone in _spawnZones)
        {
            zone.SetActive(status);
        }
    }

    private bool Cast(float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        return StashView.ScreenRay(Engine, Engine.Pointer.Position) is { } ray
            && Engine.Physics.Raycast(ray, out hit, maxDistance, layerMask);
    }
}
