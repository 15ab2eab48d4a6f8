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
}
