using System.Globalization;
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Ecs;
using Gatefall.Game.Battle.Core.Components;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Battle.Core;

/// <summary>
/// Turns the level object's tuning, the saved progress and the shop upgrades into the battle's
/// starting state, once, before the towers start their timers.
/// </summary>
public sealed class LevelSystem : IEcsInitSystem
{
    public const string LabelPrefix = "LEVEL ";

    public const float FramingDuration = 0.7f;

    public const float SpeedPerUpgrade = 0.1f;

    public const float CooldownPerSpawnUpgrade = -0.1f;

    /// <summary>
    /// Easy mode stretches the enemy towers' first interval (the later ones grow from it as
    /// always): waves come about a quarter less often, so the player's gates have time to pay off.
    /// </summary>
    public const float EasyEnemyCooldownFactor = 1.35f;

    public static readonly Vector3 BattleFraming = new(0f, 21.89f, -15.3f);

    private readonly World world = null!;
    private readonly Filter<LevelComponent> levels = null!;
    private readonly Filter<TowerComponent> towers = null!;
    private readonly Filter<GameComponent> games = null!;

    public void Init()
    {
        var engine = world.Engine!;
        var prefs = engine.Prefs;

        // Only this battle plays the chosen level; the next one, from the menu, plays the saved one.
        var direct = engine.Shared.Take<DirectLevel>();
        if (direct is not null)
        {
            world.NewEntity().Get<DirectLevelComponent>().index = direct.Index;
        }

        foreach (var l in levels)
        {
            if (prefs.GetInt(PrefKeys.Theme) == 1)
            {
                world.NewEntity().Get<ChangeThemeEvent>().isDarkTheme = false;
            }

            var savedLevel = prefs.GetInt(PrefKeys.Level);
            var speedUpgrade = prefs.GetInt(PrefKeys.SpeedBoost);
            var spawnUpgrade = prefs.GetInt(PrefKeys.SpawnBoost);

            if (games.Count > 0)
            {
                ref var game = ref games.Get1(0);
                if (game.levelText is not null)
                {
                    game.levelText.Text = LabelPrefix + ((direct?.Index ?? savedLevel) + 1).ToString(CultureInfo.InvariantCulture);
                }

                if (game.player is not null)
                {
                    engine.Tweens.MoveTo(game.player, BattleFraming, FramingDuration);
                }
            }

            ref var level = ref levels.Get1(l);
            level.speedBoost = (speedUpgrade * SpeedPerUpgrade) + level.speedBoost;
            var friendlyCooldown = level.unitsCooldown + (spawnUpgrade * CooldownPerSpawnUpgrade);
            var enemyCooldown = level.enemyCooldown * (prefs.GetInt(PrefKeys.EasyMode) == 1 ? EasyEnemyCooldownFactor : 1f);

            foreach (var t in towers)
            {
                ref var tower = ref towers.Get1(t);
                if (tower.isEnemy)
                {
                    tower.cooldown = enemyCooldown;
                    tower.unitsCount = level.enemyCount;
                }
                else
                {
                    tower.cooldown = friendlyCooldown;
                    tower.unitsCount = level.unitsCount;
                }
            }
        }
    }
}

/// <summary>
/// A battle started straight from the command line with a chosen level shows that level on its
/// label (once: the next battle, started from the menu, shows the saved level again).
/// </summary>
public sealed class DirectLevel
{
    /// <summary>The level's index, counted from 0.</summary>
    public int Index { get; init; }
}
