/*
 * Holds the tuning of the stash battle: prices, health, damage, speed and looks per kind, and the
 * contents of each level. The Of methods turn a kind into fresh stats, while the boss methods take
 * health from the level and fix the rest. Multipliers stand apart, with a price but no stats.
 */
namespace Gatefall.Game.Content.Stash;

/// <summary>
/// Multiplier is the one kind that is no fighter; check for it before asking for stats.
/// </summary>
public enum FigureKind
{
    Runner,
    Knight,
    Brute,
    Multiplier,
}

public enum EnemyKind
{
    Goblin,
    Ogre,
}

/// <summary>A fighter's tuning: price for the player's, reward for the enemy's.</summary>
internal sealed record FighterStats(string Name, int Health, int Damage, float Speed, int Price, int Reward, FighterLook Look);

/// <summary>One stash level: start gold, the stash and its queue, the enemy's supply and both bosses.</summary>
internal sealed record StashLevel(
    string Id,
    int Gold,
    FigureKind[] Stash,
    FigureKind[] Queue,
    EnemyKind[] Enemies,
    float[] Delays,
    int EnemyBossHealth,
    int OurBossHealth);

internal static class StashLevels
{
    public const int MultiplierPrice = 4;

    /// <summary>
    /// Start gold never covers the whole opening stash, which forces a choice. Level 1 gives 8 gold
    /// against 3 + 2 + 3 + 4 = 12, level 2 gives 10 against 15, level 3 gives 12 against 15.
    /// </summary>
    public static readonly StashLevel[] All =
    [
        new("1", Gold: 8,
            Stash: [FigureKind.Knight, FigureKind.Runner, FigureKind.Knight, FigureKind.Multiplier],
            Queue: [FigureKind.Brute, FigureKind.Runner, FigureKind.Knight],
            Enemies: [EnemyKind.Goblin],
            Delays: [4f, 5f, 6f],
            EnemyBossHealth: 50, OurBossHealth: 60),
        new("2", Gold: 10,
            Stash: [FigureKind.Knight, FigureKind.Brute, FigureKind.Runner, FigureKind.Multiplier],
            Queue: [FigureKind.Knight, FigureKind.Runner, FigureKind.Brute, FigureKind.Knight],
            Enemies: [EnemyKind.Goblin, EnemyKind.Goblin, EnemyKind.Ogre],
            Delays: [4.5f, 5.5f, 6.5f],
            EnemyBossHealth: 110, OurBossHealth: 100),
        new("3", Gold: 12,
            Stash: [FigureKind.Runner, FigureKind.Knight, FigureKind.Brute, FigureKind.Multiplier],
            Queue: [FigureKind.Knight, FigureKind.Brute, FigureKind.Runner, FigureKind.Knight, FigureKind.Multiplier],
            Enemies: [EnemyKind.Goblin, EnemyKind.Goblin, EnemyKind.Ogre],
            Delays: [4f, 5f, 6f],
            EnemyBossHealth: 140, OurBossHealth: 110),
    ];

    /// <summary>
    /// The default arm is the Knight, so a new kind without its own arm silently gets Knight stats,
    /// and so does Multiplier.
    /// </summary>
    public static FighterStats Of(FigureKind kind) => kind switch
    {
        FigureKind.Runner => new("Runner", Health: 6, Damage: 2, Speed: 3.2f, Price: 2, Reward: 0, new(true, Headgear.Band, Weapon.Dagger, 0.95f)),
        FigureKind.Brute => new("Brute", Health: 32, Damage: 6, Speed: 1.6f, Price: 6, Reward: 0, new(true, Headgear.Helmet, Weapon.Club, 1.5f)),
        _ => new("Knight", Health: 12, Damage: 3, Speed: 2.2f, Price: 3, Reward: 0, new(true, Headgear.Helmet, Weapon.SwordAndShield, 1.15f)),
    };

    /// <summary>
    /// Here the default arm is the Goblin. Enemies cost nothing and carry a reward instead.
    /// </summary>
    public static FighterStats Of(EnemyKind kind) => kind switch
    {
        EnemyKind.Ogre => new("Ogre", Health: 26, Damage: 4, Speed: 1.4f, Price: 0, Reward: 5, new(false, Headgear.Horns, Weapon.Club, 1.5f)),
        _ => new("Goblin", Health: 8, Damage: 2, Speed: 2f, Price: 0, Reward: 3, new(false, Headgear.Horns, Weapon.Dagger, 1.05f)),
    };

    /// <summary>
    /// Speed 0 goes with the boss controller, which has no run state.
    /// </summary>
    public static FighterStats OurBoss(StashLevel level) =>
        new("OurBoss", level.OurBossHealth, Damage: 4, Speed: 0f, Price: 0, Reward: 0, new(true, Headgear.Crown, Weapon.SwordAndShield, 2.4f, Cape: true));

    /// <summary>
    /// Besides its health, which comes from the level, it differs from our boss in hitting harder
    /// (5 against 4), standing larger and carrying a reward of 10.
    /// </summary>
    public static FighterStats EnemyBoss(StashLevel level) =>
        new("EnemyBoss", level.EnemyBossHealth, Damage: 5, Speed: 0f, Price: 0, Reward: 10, new(false, Headgear.HornedCrown, Weapon.Club, 2.9f));
}
