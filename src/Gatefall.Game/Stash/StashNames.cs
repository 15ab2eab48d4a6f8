namespace Gatefall.Game.Stash;

/// <summary>The tags, position types and animation names the stash battle's scripts agree on.</summary>
public static class StashNames
{
    public const string FigureFromStashTag = "FigureFromStash";
    public const string StashTag = "Stash";
    public const string BattleGroundTag = "BattleGround";
    public const string SpawnZoneTag = "SpawnZone";
    public const string UnitTag = "Unit";
    public const string EnemyTag = "Enemy";

    public const string StartStash = "StartStash";
    public const string SellectedStash = "SellectedStash";
    public const string BattleGround = "BattleGround";

    public const string Stash = "Stash";
    public const string BattleGroundRed = "BattleGroundRed";
    public const string BattleGroundGreen = "BattleGroundGreen";

    public const string ToStash = "ToStash";
    public const string ToBattleGround = "ToBattleGround";
    public const string ToIdle = "ToIdle";
    public const string Attack = "Attack";
    public const string Die = "Die";
    public const string Win = "Win";
    public const string Lose = "Lose";

    /// <summary>Scene names of stash levels: this prefix and the level identifier.</summary>
    public const string LevelScenePrefix = "Level_";
}
