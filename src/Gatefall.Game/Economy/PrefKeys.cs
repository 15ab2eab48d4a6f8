using Gatefall.Engine.Audio;
using Gatefall.Engine.Prefs;

namespace Gatefall.Game.Economy;

/// <summary>Every key of the preference store the game uses: together they are the whole saved state.</summary>
public static class PrefKeys
{
    /// <summary>Saved level, counted from 0.</summary>
    public const string Level = "Level";

    /// <summary>Stored coin total.</summary>
    public const string Coins = "Coins";

    public const string SpawnBoost = "SpawnBoost";

    public const string SpeedBoost = "SpeedBoost";

    public const string HealthBoost = "HealthBoost";

    /// <summary>1: the bright look; 0: the scenes' authored look.</summary>
    public const string Theme = "Theme";

    /// <summary>State of the menu's easy-mode toggle.</summary>
    public const string EasyMode = "EasyMode";

    /// <summary>1 once the player has placed a first gate: the first-battle guide no longer shows. Older saves lack it (0).</summary>
    public const string FirstGatePlaced = "FirstGatePlaced";

    /// <summary>The sound switch (1 on; missing means on). Set it through <see cref="AudioService.SoundOn"/>.</summary>
    public const string SoundOn = AudioService.SoundKey;

    /// <summary>The music switch (1 on; missing means on). Set it through <see cref="AudioService.MusicOn"/>.</summary>
    public const string MusicOn = AudioService.MusicKey;

    /// <summary>
    /// The sane ranges of progress and upgrades. A damaged save is clamped into them when it is
    /// read, and no write can leave them, so no negative level or coin total is ever stored and the
    /// shop's levels stay 0 to 8. The toggles need none: every value but 1 already means "off".
    /// </summary>
    public static void Limit(PreferenceStore prefs)
    {
        prefs.Limit(Level, 0, int.MaxValue);
        prefs.Limit(Coins, 0, int.MaxValue);
        prefs.Limit(SpawnBoost, 0, ShopController.MaxLevel);
        prefs.Limit(SpeedBoost, 0, ShopController.MaxLevel);
        prefs.Limit(HealthBoost, 0, ShopController.MaxLevel);
    }
}
