using System.Globalization;
using Gatefall.Engine;
using Gatefall.Engine.UI;
using Gatefall.Game.Audio;

namespace Gatefall.Game.Stash;

/// <summary>Owns the level's gold and labels, tells every figure whether it is affordable, shows the outcome and restarts.</summary>
public sealed class LevelController : SceneScript
{
    public string _currentLevelID = "1";

    public Label? _text;

    public int _goldCount;

    public SceneObject[] _figuresInGame = [];

    public SceneObject? _winMenu;

    public Label[] _levelPanels = [];

    public SceneObject? _loseMenu;

    [Transient]
    private string outcome = "none";

    /// <summary>"win", "lose" or "none", as the first finish decided it.</summary>
    public string Outcome => outcome;

    public void SetFiguresStatus()
    {
        foreach (var figure in _figuresInGame)
        {
            // Hidden figures are told too, so a figure coming back from the queue already shows the right look.
            if (figure is { Exists: true } && figure.GetComponent<ICurrencyCounter>() is { } counter)
            {
                counter.SetFiguresStatus(_goldCount);
            }
        }
    }

    public void MinusTotalGoldCount(int value)
    {
        _goldCount -= value;
        ShowGold();
        SetFiguresStatus();
    }

    public void PlusTotalGoldCount(int value)
    {
        _goldCount += value;
        Engine.Audio.Play(GameSounds.Coin);
        ShowGold();
        SetFiguresStatus();
    }

    /// <summary>Shows the outcome. The first outcome stands: a boss falling after the level is decided changes nothing.</summary>
    public void OpenFinishPopUp(bool popupType)
    {
        if (_winMenu?.ActiveSelf == true || _loseMenu?.ActiveSelf == true)
        {
            return;
        }

        if (outcome != "none")
        {
            return;
        }

        outcome = popupType ? "win" : "lose";
        Feel.StashFeel.Finished(Engine, popupType);
        Engine.Audio.PlayMusic(popupType ? GameMusic.Victory : GameMusic.Defeat);
        (popupType ? _winMenu : _loseMenu)?.SetActive(true);
    }

    /// <summary>Button entry point: loads this level's scene afresh (gold starts again from its authored value).</summary>
    public void RestartLevel() => Engine.Scenes.Load(StashNames.LevelScenePrefix + _currentLevelID);

    /// <summary>
    /// Button entry point of the win pop-up: the next numbered level when there is one, else the
    /// first level again, so the button is never dead; a level without a number restarts.
    /// </summary>
    public void LoadNextLevel()
    {
        var scenes = Engine.Scenes;
        if (int.TryParse(_currentLevelID, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            var next = StashNames.LevelScenePrefix + (id + 1).ToString(CultureInfo.InvariantCulture);
            var first = StashNames.LevelScenePrefix + "1";
            if (scenes.Has(next))
            {
                scenes.Load(next);
                return;
            }

            if (scenes.Has(first))
            {
                scenes.Load(first);
                return;
            }
        }

        RestartLevel();
    }

    protected override void Awake()
    {
        GameEvents.ChangeTotalCoins += MinusTotalGoldCount;
        GameEvents.PlusChangeTotalCoins += PlusTotalGoldCount;
        GameEvents.GameFinish += OpenFinishPopUp;
    }

    protected override void OnDestroy()
    {
        GameEvents.ChangeTotalCoins -= MinusTotalGoldCount;
        GameEvents.PlusChangeTotalCoins -= PlusTotalGoldCount;
        GameEvents.GameFinish -= OpenFinishPopUp;
    }

    protected override void Start()
    {
        foreach (var panel in _levelPanels)
        {
            panel.Text = "LEVEL " + _currentLevelID;
        }

        ShowGold();
        SetFiguresStatus();
        Engine.Audio.PlayMusic(GameMusic.Battle);
    }

    private void ShowGold()
    {
        if (_text is not null)
        {
            _text.Text = _goldCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
