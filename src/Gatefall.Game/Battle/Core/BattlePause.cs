using Gatefall.Engine;
using Gatefall.Engine.UI;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// The battle's pause: the pause button, Escape or the window losing focus stop the battle under an
/// overlay with Resume, Menu and the sound and music switches; Resume (or Escape again) carries on
/// where it stood. Nothing of the battle moves while paused (<see cref="EngineContext.Paused"/>):
/// no pass, no timer, no walk, no tween. Once the battle is decided there is nothing to pause.
/// </summary>
public sealed class BattlePause : SceneScript
{
    /// <summary>The overlay shown while paused.</summary>
    public SceneObject? overlay;

    public Toggle? soundToggle;

    public Toggle? musicToggle;

    /// <summary>The result cards: while one shows, the battle is over and cannot be paused.</summary>
    public SceneObject[] results = [];

    /// <summary>Set where no battle driver answers the host's way back (the stash levels): Escape then pauses here.</summary>
    public bool ownsWayBack;

    [Transient]
    private bool pausedHere;

    public bool IsPaused => pausedHere;

    /// <summary>True once a result card shows.</summary>
    public bool IsOver => results.Any(r => r is { Exists: true, ActiveSelf: true });

    /// <summary>Button and host entry point: stops the battle under the overlay (nothing happens once it is over or already paused).</summary>
    public void Pause()
    {
        if (pausedHere || IsOver)
        {
            return;
        }

        pausedHere = true;
        Engine.Paused = true;
        if (soundToggle is not null)
        {
            soundToggle.IsOn = Engine.Audio.SoundOn;
        }

        if (musicToggle is not null)
        {
            musicToggle.IsOn = Engine.Audio.MusicOn;
        }

        overlay?.SetActive(true);
    }

    /// <summary>Button entry point: the battle carries on.</summary>
    public void Resume()
    {
        if (!pausedHere)
        {
            return;
        }

        pausedHere = false;
        Engine.Paused = false;
        overlay?.SetActive(false);
    }

    /// <summary>Escape: pauses, or resumes when paused.</summary>
    public void TogglePause()
    {
        if (pausedHere)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    /// <summary>Escape: pauses or resumes a running battle; from a decided one, back to the menu.</summary>
    public void Back()
    {
        if (IsOver)
        {
            Engine.Scenes.Load(0);
            return;
        }

        TogglePause();
    }

    /// <summary>Button entry point: leaves the paused battle for the menu.</summary>
    public void LoadMenu()
    {
        Resume();
        Engine.Scenes.Load(0);
    }

    /// <summary>Toggle entry point: the saved sound switch.</summary>
    public void ChangeSound()
    {
        if (soundToggle is not null)
        {
            Engine.Audio.SoundOn = soundToggle.IsOn;
        }
    }

    /// <summary>Toggle entry point: the saved music switch.</summary>
    public void ChangeMusic()
    {
        if (musicToggle is not null)
        {
            Engine.Audio.MusicOn = musicToggle.IsOn;
        }
    }

    protected override void Start()
    {
        overlay?.SetActive(false);
        Engine.HostPause = Pause;
        if (ownsWayBack)
        {
            Engine.WayBack = Back;
        }
    }

    protected override void OnDestroy()
    {
        // A pause never outlives its battle: the next scene runs.
        if (pausedHere)
        {
            Engine.Paused = false;
        }

        if (Engine.HostPause == Pause)
        {
            Engine.HostPause = null;
        }

        if (ownsWayBack && Engine.WayBack == Back)
        {
            Engine.WayBack = null;
        }
    }
}
