using System.Globalization;
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Animation;
using Gatefall.Engine.Physics;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;
using Gatefall.Game.Audio;

namespace Gatefall.Game.Stash;

/// <summary>
/// A priced figure on a stash platform. Dragged onto a valid spot it pays its price and, at a
/// moment of its "ToBattleGround" animation, turns into its battle figure; its platform is then
/// refilled from the stash's queue.
/// </summary>
public abstract class Figure : SceneScript, ICurrencyCounter
{
    public int _unitCost;

    /// <summary>False: only inside a spawn zone; true: anywhere on the battleground but the stash.</summary>
    public bool _spawnType;

    public Material? _standartMaterial;

    public Material? _selectedMaterialOnTheStash;

    public Material? _selectedMaterialOnTheCorrectPosition;

    public Material? _selectedMaterialOnTheIncorrectPosition;

    public SkinnedMeshRenderer? _skinnedMeshRenderer;

    public PlatformForFigure? _platformOfThisFigure;

    public SceneObject? _goldenNugget;

    public Label? _tmp;

    public Animator? _animator;

    public Collider? _collider;

    public MaterialSpawer? _matSwaper;

    public SceneObject? _minusGold;

    public Node? _bossTransform;

    public Node? _camera;

    public SceneObject? _spawnFigure;

    public Node? _startStash;

    public Stash? _stash;

    public Vector3 _stashPosition;

    public Quaternion _stashRotation = Quaternion.Identity;

    public Vector3 _stashScale = Vector3.One;

    public Vector3 _sellectedStashPosition;

    public Quaternion _sellectedStashRotation = Quaternion.Identity;

    public Vector3 _sellectedStashScale = Vector3.One;

    public Vector3 _battleGroundPosition;

    public Quaternion _battleGroundRotation = Quaternion.Identity;

    public Vector3 _battleGroundScale = Vector3.One;

    /// <summary>
    /// Paid for and waiting for its battle figure. A placed figure must not be picked again: a
    /// second pick would cut its placing animation short, so the gold would be paid with no
    /// creature to show for it.
    /// </summary>
    [Transient]
    public bool _isPlaced;

    /// <summary>The affordability last told by the level controller.</summary>
    [Transient]
    public bool _isAffordable;

    public bool SpawnType() => _spawnType;

    public virtual void Selected(string positionType)
    {
        var material = positionType switch
        {
            StashNames.Stash => _selectedMaterialOnTheStash,
            StashNames.BattleGroundRed => _selectedMaterialOnTheIncorrectPosition,
            StashNames.BattleGroundGreen => _selectedMaterialOnTheCorrectPosition,
            _ => null,
        };
        if (material is not null && _skinnedMeshRenderer is not null)
        {
            _skinnedMeshRenderer.Material = material;
        }
    }

    public virtual void Diselected()
    {
        if (_standartMaterial is not null && _skinnedMeshRenderer is not null)
        {
            _skinnedMeshRenderer.Material = _standartMaterial;
        }
    }

    public virtual void SetStashPosition()
    {
        TriggerAnimation(StashNames.ToStash);
        if (_platformOfThisFigure is not null)
        {
            Node.SetParent(_platformOfThisFigure.Node, keepWorldPose: true);
        }

        SetTransformParams(StashNames.StartStash);
        ChangeGoldenNuggetStatus(true);
    }

    public virtual void ChangeGoldenNuggetStatus(bool status) => _goldenNugget?.SetActive(status);

    public virtual void SetTransformParams(string positionType)
    {
        switch (positionType)
        {
            case StashNames.StartStash:
                SetPose(_stashPosition, _stashRotation, _stashScale);
                break;
            case StashNames.SellectedStash:
                SetPose(_sellectedStashPosition, _sellectedStashRotation, _sellectedStashScale);
                break;
            case StashNames.BattleGround:
                SetPose(_battleGroundPosition, _battleGroundRotation, _battleGroundScale);
                break;
        }
    }

    public virtual float GetOffsetOnTheBattleGround() => _battleGroundPosition.Z;

    public virtual void SetUnitOnTheBattleGround()
    {
        _isPlaced = true;
        SetColliderEnabled(false);
        Node.SetParent(null, keepWorldPose: true);
        TriggerAnimation(StashNames.ToBattleGround);
        GameEvents.CallChangeTotalCoins(_unitCost);
        Engine.Audio.Play(GameSounds.GoldSpent);
        if (_minusGold is not null)
        {
            var popUp = Engine.Instantiate(_minusGold, Node.Position + new Vector3(0f, 1f, -0.8f), EulerAngles.ToQuaternion(60f, 0f, 0f));
            popUp.GetComponentInChildren<MinusGoldVisual>(includeInactive: true)?.SetMinusGoldValue(_unitCost);
        }

        Diselected();
    }

    public virtual void SetUnitOnTheBattleGround(Node otherBoss)
    {
        SetBossPos(otherBoss);
        SetColliderEnabled(false);
        Diselected();
    }

    public virtual void InitiateSpawnBattleFigure()
    {
        if (_spawnFigure is not null)
        {
            var battleFigure = Engine.Instantiate(_spawnFigure, Node.Position, Node.Rotation);
            Engine.Audio.Play(GameSounds.FighterPlaced);
            battleFigure.GetComponentInChildren<Creature>(includeInactive: true)?.SetBossPosition(_bossTransform, _camera);
        }

        // Hidden before the refill rather than after it: with an empty queue the refill hands this
        // very figure back to its platform, and hiding it afterwards would leave the platform empty
        // for the rest of the level.
        Enable(false);
        if (_stash is not null && _platformOfThisFigure is not null)
        {
            _stash.RechargeStash(this, _platformOfThisFigure);
        }
    }

    public virtual void Enable(bool status)
    {
        if (status)
        {
            ChangeGoldenNuggetStatus(true);
            SceneObject.SetActive(true);
            if (_isPlaced)
            {
                // Back on a platform after being used: pickable again as far as the gold allows.
                _isPlaced = false;
                SetColliderEnabled(_isAffordable);
            }
        }
        else
        {
            TriggerAnimation(StashNames.ToIdle);
            SceneObject.SetActive(false);
            if (_startStash is not null)
            {
                Node.SetParent(_startStash, keepWorldPose: true);
            }
        }
    }

    public virtual void SetPlatform(PlatformForFigure platform) => _platformOfThisFigure = platform;

    public virtual void TriggerAnimation(string animationType) => _animator?.SetTrigger(animationType);

    public virtual void SetFigureMaterials(bool figureStatus)
    {
        _isAffordable = figureStatus;
        SetColliderEnabled(figureStatus && !_isPlaced);
        _matSwaper?.ChangeMaterialsStatus(figureStatus);
    }

    public virtual void SetFiguresStatus(int currenValue) => SetFigureMaterials(currenValue >= _unitCost);

    public virtual void SetBossPos(Node tr) => _bossTransform = tr;

    protected override void Start()
    {
        if (_tmp is not null)
        {
            _tmp.Text = _unitCost.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SetColliderEnabled(bool value)
    {
        if (_collider is not null)
        {
            _collider.Enabled = value;
        }
    }

    private void SetPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Node.LocalPosition = position;
        Node.LocalRotation = rotation;
        Node.LocalScale = scale;
    }
}
