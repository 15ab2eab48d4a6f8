using System.Globalization;
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.UI;
using Gatefall.Game.Audio;

namespace Gatefall.Game.Economy;

/// <summary>
/// The menu's upgrade shop. It keeps nothing between calls: the coin total and the three upgrade
/// levels are read from the preferences for every operation, and a purchase writes the coins and
/// the new level back in one save.
/// </summary>
public sealed class ShopController : SceneScript
{
    public const int MaxLevel = 8;

    public const string LevelPrefix = "LVL ";

    public const float ShakeDuration = 0.3f;

    public const float BounceStep = 0.1f;

    /// <summary>Price of the next spawn-rate level by current level (levels 0 to 8; entry 8 is only shown).</summary>
    public int[] spawnRateCost = [];

    public int[] speedCost = [];

    public int[] healthCost = [];

    public Label coinsText = null!;

    public Label speedCostText = null!;

    public Label spawnCostText = null!;

    public Label healthCostText = null!;

    public Label spawnRateText = null!;

    public Label speedBoostText = null!;

    public Label healthLevelText = null!;

    /// <summary>Shown while the coins are below the next spawn-rate price.</summary>
    public SceneObject spawnRateUpg = null!;

    public SceneObject speedBoostUpg = null!;

    public SceneObject healthLevelUpg = null!;

    /// <summary>Models that grow with the speed level (the same nodes as the spawn models, at unit scale).</summary>
    public Node[] speedBoostObjects = [];

    public Node[] spawnBoostObjects = [];

    public Node[] healthBoostObjects = [];

    public Vector3 speedScale;

    public Vector3 spawnScale;

    public Vector3 healthScale;

    private enum UpgradeType
    {
        Health = 0,
        SpawnRate = 1,
        Speed = 2,
    }

    public void BuySpawnRate() => Buy(PrefKeys.SpawnBoost, spawnRateCost, spawnRateText, spawnCostText, spawnBoostObjects, UpgradeType.SpawnRate);

    public void BuySpeed() => Buy(PrefKeys.SpeedBoost, speedCost, speedBoostText, speedCostText, speedBoostObjects, UpgradeType.Speed);

    public void BuyHealth() => Buy(PrefKeys.HealthBoost, healthCost, healthLevelText, healthCostText, healthBoostObjects, UpgradeType.Health);

    /// <summary>Shows each upgrade marker exactly while the coins are below that upgrade's next price.</summary>
    public void CoinsChanged()
    {
        var prefs = Engine.Prefs;
        var coins = prefs.GetInt(PrefKeys.Coins);
        speedBoostUpg.SetActive(coins < PriceAt(speedCost, prefs.GetInt(PrefKeys.SpeedBoost)));
        spawnRateUpg.SetActive(coins < PriceAt(spawnRateCost, prefs.GetInt(PrefKeys.SpawnBoost)));
        healthLevelUpg.SetActive(coins < PriceAt(healthCost, prefs.GetInt(PrefKeys.HealthBoost)));
    }

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        var coins = prefs.GetInt(PrefKeys.Coins);
        var speed = prefs.GetInt(PrefKeys.SpeedBoost);
        var spawn = prefs.GetInt(PrefKeys.SpawnBoost);
        var health = prefs.GetInt(PrefKeys.HealthBoost);

        speedCostText.Text = Text(PriceAt(speedCost, speed));
        spawnCostText.Text = Text(PriceAt(spawnRateCost, spawn));
        healthCostText.Text = Text(PriceAt(healthCost, health));
        coinsText.Text = Text(coins);
        spawnRateText.Text = LevelPrefix + Text(spawn);
        healthLevelText.Text = LevelPrefix + Text(health);
        speedBoostText.Text = LevelPrefix + Text(speed);

        foreach (var node in speedBoostObjects)
        {
            node.LocalScale += speedScale * speed;
        }

        foreach (var node in spawnBoostObjects)
        {
            node.LocalScale += spawnScale * spawn;
        }

        foreach (var node in healthBoostObjects)
        {
            node.LocalScale = Vector3.One + (healthScale * health);
        }

        CoinsChanged();
    }

    // A damaged save can hold any level; the price shown for it is the nearest entry, never a crash.
    private static int PriceAt(int[] prices, int level) =>
        prices.Length == 0 ? int.MaxValue : prices[Math.Clamp(level, 0, prices.Length - 1)];

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Buy(string key, int[] prices, Label levelText, Label priceText, Node[] models, UpgradeType type)
    {
        var prefs = Engine.Prefs;
        var level = prefs.GetInt(key);
        var coins = prefs.GetInt(PrefKeys.Coins);
        var price = PriceAt(prices, level);
        // A damaged save's negative level is refused like one past the top, so it is never stored again.
        if (level is >= 0 and <= MaxLevel - 1 && coins >= price)
        {
            using (prefs.Batch())
            {
                prefs.SetInt(PrefKeys.Coins, coins - price);
                prefs.SetInt(key, level + 1);
            }

            coinsText.Text = Text(coins - price);
            levelText.Text = LevelPrefix + Text(level + 1);
            priceText.Text = Text(PriceAt(prices, level + 1));
            Upgrade(models, level + 1, type);
            Engine.Audio.Play(GameSounds.Purchase);
            return;
        }

        // A shake still under way is finished first, so shakes in quick succession never leave
        // the label at a shaken size.
        Engine.Audio.Play(GameSounds.Refusal);
        Engine.Tweens.Kill(coinsText.Node, complete: true);
        Engine.Tweens.ShakeScale(coinsText.Node, ShakeDuration, strength: 1f, vibrato: 2, randomness: 90f, fadeOut: true);
    }

    private void Upgrade(Node[] objects, int boostLevel, UpgradeType type)
    {
        var prefs = Engine.Prefs;
        var (step, baseScale) = type switch
        {
            UpgradeType.Speed => (speedScale, Vector3.One + (spawnScale * prefs.GetInt(PrefKeys.SpawnBoost))),
            UpgradeType.SpawnRate => (spawnScale, Vector3.One + (speedScale * prefs.GetInt(PrefKeys.SpeedBoost))),
            _ => (healthScale, Vector3.One),
        };

        foreach (var node in objects)
        {
            Engine.Tweens.Sequence()
                .Append(Engine.Tweens.ScaleTo(node, baseScale + (step * (boostLevel + 1)), BounceStep))
                .Append(Engine.Tweens.ScaleTo(node, baseScale + (step * boostLevel), BounceStep));
        }

        CoinsChanged();
    }
}
