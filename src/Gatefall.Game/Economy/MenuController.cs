using System.Globalization;
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.UI;
using Gatefall.Game.Audio;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Game.Economy;

/// <summary>
/// The menu scene's script: cleans up after a battle, restores the options, and starts the next
/// battle by carrying a clone of the saved level's template into the battle scene.
/// </summary>
public sealed class MenuController : SceneScript
{
    public const int MenuSceneIndex = 0;
    public const int BattleSceneIndex = 1;
    public const int FrameRate = 60;
    public const float MenuMoveDuration = 0.6f;

    /// <summary>The coin total debug mode plays with.</summary>
    public const int DebugCoins = 76172;

    public static readonly Vector3 BattleFraming = new(0f, 21.89f, -15.3f);
    public static readonly Vector3 MenuFraming = new(0f, 10.33f, -20.54f);

    /// <summary>Level templates, indexed by saved level.</summary>
    public SceneObject[] levelGO = [];

    /// <summary>The templates debug mode plays, indexed the same way.</summary>
    public SceneObject[] creativeLevelGO = [];

    /// <summary>The camera rig.</summary>
    public Node player = null!;

    /// <summary>Debug mode.</summary>
    public bool isVideo;

    public SceneObject debugUi = null!;

    public InputField setLevelInput = null!;

    /// <summary>On means the authored look.</summary>
    public Toggle themeChanger = null!;

    public Toggle winLoseChanger = null!;

    /// <summary>On: sound effects play.</summary>
    public Toggle soundToggle = null!;

    /// <summary>On: music plays.</summary>
    public Toggle musicToggle = null!;

    /// <summary>The level to start: the saved one, or a random template once the saved level is past the last.</summary>
    public int curLevel;

    // A second press before the battle scene arrives would carry a second level object into it.
    [Transient]
    private bool battleRequested;

    /// <summary>Starts the battle of <see cref="curLevel"/> (bound to the play control).</summary>
    public void StartLevel()
    {
        if (battleRequested)
        {
            return;
        }

        var count = levelGO.Length;
        if (curLevel > count - 1)
        {
            curLevel = Engine.Random.Range(0, count);
        }

        var templates = isVideo ? creativeLevelGO : levelGO;
        if ((uint)curLevel >= (uint)templates.Length)
        {
            if (templates.Length == 0)
            {
                Engine.Log.Error("The menu has no level templates; the battle cannot start.");
                return;
            }

            // A damaged save (a negative level) or a short debug set: play a level that exists.
            Engine.Log.Warning($"There is no level template {curLevel}; a random one is played instead.");
            curLevel = Engine.Random.Range(0, templates.Length);
        }

        CarryIntoBattle(templates[curLevel]);
    }

    /// <summary>Saves a typed level (bound to the debug controls); in debug mode also plays it at once.</summary>
    public void SetLevel()
    {
        if (!TryParseLevel(setLevelInput.Text, out var level))
        {
            return;
        }

        // A level that cannot be played is refused before anything is written, so neither this
        // menu nor a later start trips over it.
        if (level < 0 || (isVideo && level >= creativeLevelGO.Length))
        {
            Engine.Log.Warning($"There is no level {level} to set; nothing is changed.");
            return;
        }

        Engine.Prefs.SetInt(PrefKeys.Level, level);
        if (isVideo && !battleRequested)
        {
            CarryIntoBattle(creativeLevelGO[level]);
        }
    }

    /// <summary>Stores the chosen look (bound to the theme toggle): on keeps the authored look.</summary>
    public void ChangeTheme() => Engine.Prefs.SetInt(PrefKeys.Theme, themeChanger.IsOn ? 0 : 1);

    /// <summary>Stores the easy-mode toggle.</summary>
    public void ChangeWinLose() => Engine.Prefs.SetInt(PrefKeys.EasyMode, winLoseChanger.IsOn ? 1 : 0);

    /// <summary>Stores the sound switch (bound to its toggle).</summary>
    public void ChangeSound() => Engine.Audio.SoundOn = soundToggle.IsOn;

    /// <summary>Stores the music switch (bound to its toggle).</summary>
    public void ChangeMusic() => Engine.Audio.MusicOn = musicToggle.IsOn;

    /// <summary>A decimal integer with an optional sign and blanks around it.</summary>
    public static bool TryParseLevel(string? text, out int level) =>
        int.TryParse(
            text,
            NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture,
            out level);

    protected override void Awake()
    {
        // The level object of the battle just left comes back with the player; it goes now.
        if (Engine.FindScript<LevelTag>(includeInactive: true) is not { } level)
        {
            return;
        }

        level.SceneObject.Destroy();
        player.Position = BattleFraming;
        Engine.Tweens.MoveTo(player, MenuFraming, MenuMoveDuration);
    }

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        Engine.Time.TargetFrameRate = FrameRate;
        curLevel = prefs.GetInt(PrefKeys.Level);
        Engine.Analytics.GameStarted(curLevel.ToString(CultureInfo.InvariantCulture));
        if (isVideo)
        {
            prefs.SetInt(PrefKeys.Coins, DebugCoins);
            if (curLevel == 11 && prefs.GetInt(PrefKeys.SpawnBoost) <= 1)
            {
                debugUi.SetActive(false);
            }
        }

        if (prefs.GetInt(PrefKeys.Theme) == 1)
        {
            themeChanger.IsOn = false;
        }

        if (prefs.GetInt(PrefKeys.EasyMode) == 1)
        {
            winLoseChanger.IsOn = true;
        }

        if (soundToggle is not null)
        {
            soundToggle.IsOn = Engine.Audio.SoundOn;
        }

        if (musicToggle is not null)
        {
            musicToggle.IsOn = Engine.Audio.MusicOn;
        }

        Engine.Audio.PlayMusic(GameMusic.Menu);
    }

    private void CarryIntoBattle(SceneObject template)
    {
        var level = Engine.Instantiate(template, template.Node.Position, template.Node.Rotation);
        Engine.Scenes.KeepOnSceneChange(level);
        Engine.Scenes.Load(BattleSceneIndex);
        battleRequested = true;
    }
}
