/*
 * Tests ShopController with its own price tables, labels and models on an engine that saves into a
 * temporary folder. Tests write levels and coins to the preferences first and then call StartShop,
 * which wires the controller and runs the frame that sets it up. After a purchase they compare
 * preferences, label texts, price markers and model scales. A shake on the coin label is the sign
 * of a refusal, so its presence or absence is checked along with the stored values.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Engine.UI;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Tests.Economy;

public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// The index is the current level, so the nine entries cover levels 0 to 8. The last price is
    /// displayed at level 8 but can't be paid, as purchases end there.
    /// </summary>
    private static readonly int[] SpawnPrices = [10, 20, 30, 40, 50, 60, 70, 80, 90];
    private static readonly int[] SpeedPrices = [15, 25, 35, 45, 55, 65, 75, 85, 95];
    private static readonly int[] HealthPrices = [12, 22, 32, 42, 52, 62, 72, 82, 92];
    /// <summary>
    /// Scale added per level. Speed and spawn use different axes, so both can be read from one
    /// model.
    /// </summary>
    private static readonly Vector3 SpeedStep = new(0.1f, 0f, 0f);
    private static readonly Vector3 SpawnStep = new(0f, 0.2f, 0f);
    private static readonly Vector3 HealthStep = new(0.05f, 0.05f, 0.05f);

    // Saves go to a folder of the test's own, so a purchase can be seen reaching the file.
    private readonly TempFolder data = new("gatefall-shop");
    private readonly EngineContext engine;

    public ShopTests()
    {
        engine = new EngineContext(new EngineOptions { DataDirectory = data });
    }

    public void Dispose() => data.Dispose();

    // operation, key, level before, coins before, price at that level
    private static readonly (string Operation, string Key, int Level, int Coins, int Price)[] Rows =
    [
        (nameof(ShopController.BuySpawnRate), PrefKeys.SpawnBoost, 0, 10, 10),
        (nameof(ShopController.BuySpeed), PrefKeys.SpeedBoost, 3, 100, 45),
        (nameof(ShopController.BuyHealth), PrefKeys.HealthBoost, 7, 82, 82),
    ];

    /// <summary>
    /// Turns the rows into test cases. Two of them pay with exactly the price, 10 of 10 and 82 of
    /// 82, which pins down that equality is enough.
    /// </summary>
    public static TheoryData<string, string, int, int, int> Purchases()
    {
        var data = new TheoryData<string, string, int, int, int>();
        foreach (var r in Rows)
        {
            data.Add(r.Operation, r.Key, r.Level, r.Coins, r.Price);
        }

        return data;
    }

    /// <summary>The same purchases with one coin too few, so the coins before do not matter.</summary>
    public static TheoryData<string, string, int, int> ShortPurchases()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (var r in Rows)
        {
            // Passes the price in place of the coins; the test then stores one coin less.
            data.Add(r.Operation, r.Key, r.Level, r.Price);
        }

        return data;
    }

    [Fact]
    public void A_fresh_install_shows_level_zero_the_first_prices_and_no_coins()
    {
        var shop = StartShop();

        Assert.Equal("0", shop.coinsText.Text);
        Assert.Equal(["LVL 0", "LVL 0", "LVL 0"], [shop.spawnRateText.Text, shop.speedBoostText.Text, shop.healthLevelText.Text]);
        Assert.Equal(["10", "15", "12"], [shop.spawnCostText.Text, shop.speedCostText.Text, shop.healthCostText.Text]);
        // The markers show when the coins don't cover the price, so with no coins they are all on.
        Assert.True(shop.spawnRateUpg.ActiveSelf && shop.speedBoostUpg.ActiveSelf && shop.healthLevelUpg.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_with_enough_coins_pays_the_level_price_and_raises_the_level(string operation, string key, int level, int coins, int price)
    {
        engine.Prefs.SetInt(key, level);
        engine.Prefs.SetInt(PrefKeys.Coins, coins);
        var shop = StartShop();

        Call(shop, operation);

        Assert.Equal(coins - price, engine.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(level + 1, engine.Prefs.GetInt(key));
        Assert.Equal((coins - price).ToString(System.Globalization.CultureInfo.InvariantCulture), shop.coinsText.Text);
        // An accepted purchase must not shake the label, which is the sign of a refusal.
        Assert.False(engine.Tweens.IsTweening(shop.coinsText.Node));
    }

    [Theory]
    [MemberData(nameof(ShortPurchases))]
    public void One_coin_short_is_refused_with_a_shake_and_nothing_stored(string operation, string key, int level, int price)
    {
        engine.Prefs.SetInt(key, level);
        engine.Prefs.SetInt(PrefKeys.Coins, price - 1);
        var shop = StartShop();
        var stored = new Dictionary<string, int>(engine.Prefs.All);

        Call(shop, operation);

        Assert.Equal(stored, engine.Prefs.All);
        Assert.True(engine.Tweens.IsTweening(shop.coinsText.Node));
        engine.Frames(30);
        // The shake has to end at the original scale, or repeated refusals would leave the label
        // distorted.
        Assert.Equal(Vector3.One, shop.coinsText.Node.LocalScale);
    }

    [Fact]
    public void At_level_eight_every_purchase_is_refused_and_the_last_entry_is_shown()
    {
        engine.Prefs.SetInt(PrefKeys.SpawnBoost, 8);
        // One coin below the last price of 90, so the marker is on.
        engine.Prefs.SetInt(PrefKeys.Coins, 89);
        var shop = StartShop();

        Assert.Equal("LVL 8", shop.spawnRateText.Text);
        Assert.Equal("90", shop.spawnCostText.Text);
        Assert.True(shop.spawnRateUpg.ActiveSelf);

        // With 1000 coins the price is no obstacle any more, so the refusal can come only from the
        // level.
        engine.Prefs.SetInt(PrefKeys.Coins, 1000);
        shop.BuySpawnRate();

        Assert.Equal(1000, engine.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(8, engine.Prefs.GetInt(PrefKeys.SpawnBoost));
        Assert.True(engine.Tweens.IsTweening(shop.coinsText.Node));
    }

    [Fact]
    public void A_purchase_is_one_save_and_the_backup_is_the_save_before_it()
    {
        engine.Prefs.SetInt(PrefKeys.SpeedBoost, 3);
        engine.Prefs.SetInt(PrefKeys.Coins, 100);
        var shop = StartShop();

        shop.BuySpeed();

        // Speed at level 3 costs 45, which leaves 55 coins and level 4. If coins and level were
        // saved one after the other, the backup would hold half a purchase, such as 55 coins at
        // level 3.
        Assert.Equal((55, 4), Saved(data.File("prefs.json")));
        Assert.Equal((100, 3), Saved(data.File("prefs.json.bak")));
    }

    /// <summary>
    /// The smallest int is included because arithmetic on it, such as negating it, overflows.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_damaged_negative_level_is_refused_like_one_past_the_top_and_nothing_negative_is_stored_again(int level)
    {
        engine.Prefs.SetInt(PrefKeys.SpeedBoost, level);
        engine.Prefs.SetInt(PrefKeys.Coins, 1000);
        var shop = StartShop();
        var stored = new Dictionary<string, int>(engine.Prefs.All);

        shop.BuySpeed();

        Assert.Equal(stored, engine.Prefs.All);
        // The display falls back to the first price although the level itself is refused.
        Assert.Equal("15", shop.speedCostText.Text);
        Assert.True(engine.Tweens.IsTweening(shop.coinsText.Node));
    }

    [Fact]
    public void Buying_at_level_seven_shows_the_level_eight_price_and_markers_follow_the_coins_left()
    {
        engine.Prefs.SetInt(PrefKeys.HealthBoost, 7);
        engine.Prefs.SetInt(PrefKeys.Coins, 100);
        var shop = StartShop();
        // 100 coins cover the price of 82, so the marker is off before the purchase.
        Assert.False(shop.healthLevelUpg.ActiveSelf);

        shop.BuyHealth();

        Assert.Equal(("LVL 8", "92"), (shop.healthLevelText.Text, shop.healthCostText.Text));
        // 100 - 82 = 18 coins cover spawn at 10 and speed at 15 but not health at 92, which
        // explains the three markers below.
        Assert.Equal(18, engine.Prefs.GetInt(PrefKeys.Coins));
        Assert.True(shop.healthLevelUpg.ActiveSelf);
        Assert.False(shop.spawnRateUpg.ActiveSelf);
        Assert.False(shop.speedBoostUpg.ActiveSelf);

        shop.BuySpeed();
        // 18 - 15 = 3 coins, too few for spawn at 10 or the next speed level at 25, so both
        // markers come on.
        Assert.Equal(3, engine.Prefs.GetInt(PrefKeys.Coins));
        Assert.True(shop.speedBoostUpg.ActiveSelf && shop.spawnRateUpg.ActiveSelf);
    }

    [Fact]
    public void Models_show_both_speed_and_spawn_levels_after_set_up_and_after_each_purchase()
    {
        engine.Prefs.SetInt(PrefKeys.SpeedBoost, 2);
        engine.Prefs.SetInt(PrefKeys.SpawnBoost, 3);
        engine.Prefs.SetInt(PrefKeys.HealthBoost, 4);
        engine.Prefs.SetInt(PrefKeys.Coins, 1000);
        var shop = StartShop();
        // StartShop puts the same node into the speed and the spawn list, so the scale must be the
        // sum of both boosts and not that of the last one applied.
        var model = shop.speedBoostObjects[0];
        var castle = shop.healthBoostObjects[0];
        var tolerance = new VectorComparer(1e-4f);

        // Speed 2 and spawn 3 give (1.2, 1.6, 1): each level adds its step to the base scale of
        // one.
        Assert.Equal(Vector3.One + (SpeedStep * 2) + (SpawnStep * 3), model.LocalScale, tolerance);
        Assert.Equal(Vector3.One + (HealthStep * 4), castle.LocalScale, tolerance);

        shop.BuySpawnRate();
        engine.Frames(3);

        // Half way through the overshoot to one level beyond.
        Assert.True(model.LocalScale.Y > 1 + (SpawnStep.Y * 4));
        engine.Frames(20);
        // Once the overshoot has settled, Y stands at 1 + 4 * 0.2 = 1.8.
        Assert.Equal(Vector3.One + (SpeedStep * 2) + (SpawnStep * 4), model.LocalScale, tolerance);

        shop.BuySpeed();
        shop.BuyHealth();
        engine.Frames(20);
        Assert.Equal(Vector3.One + (SpeedStep * 3) + (SpawnStep * 4), model.LocalScale, tolerance);
        Assert.Equal(Vector3.One + (HealthStep * 5), castle.LocalScale, tolerance);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-3)]
    public void A_damaged_save_with_a_level_outside_the_range_neither_crashes_nor_sells(int level)
    {
        engine.Prefs.SetInt(PrefKeys.SpeedBoost, level);
        var shop = StartShop();

        Assert.Equal(0, engine.Log.ErrorCount);
        // Outside the table the nearest entry is shown: the first price, 15, below zero and the
        // last, 95, above the top.
        Assert.Equal(level < 0 ? "15" : "95", shop.speedCostText.Text);
        shop.BuySpeed();
        Assert.Equal(level, engine.Prefs.GetInt(PrefKeys.SpeedBoost));
    }

    /// <summary>
    /// Finds the operation by name so that test cases can carry plain strings. An exception from
    /// the purchase arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static void Call(ShopController shop, string operation) =>
        typeof(ShopController).GetMethod(operation)!.Invoke(shop, null);

    /// <summary>
    /// Levels and coins must be stored before this call, because the shop reads them in the frame
    /// run at the end. That frame comes after the fields are assigned, since set up fills the
    /// labels and scales the models.
    /// </summary>
    private ShopController StartShop()
    {
        var root = engine.CreateObject("Shop");
        var shop = root.AddComponent<ShopController>();
        shop.spawnRateCost = SpawnPrices;
        shop.speedCost = SpeedPrices;
        shop.healthCost = HealthPrices;
        shop.speedScale = SpeedStep;
        shop.spawnScale = SpawnStep;
        shop.healthScale = HealthStep;
        shop.coinsText = Text(root, "Coins");
        shop.spawnCostText = Text(root, "SpawnPrice");
        shop.speedCostText = Text(root, "SpeedPrice");
        shop.healthCostText = Text(root, "HealthPrice");
        shop.spawnRateText = Text(root, "SpawnLevel");
        shop.speedBoostText = Text(root, "SpeedLevel");
        shop.healthLevelText = Text(root, "HealthLevel");
        shop.spawnRateUpg = root.AddChild("SpawnMarker");
        shop.speedBoostUpg = root.AddChild("SpeedMarker");
        shop.healthLevelUpg = root.AddChild("HealthMarker");
        var model = root.AddChild("Tower").Node;
        shop.speedBoostObjects = [model];
        shop.spawnBoostObjects = [model];
        shop.healthBoostObjects = [root.AddChild("Castle").Node];
        engine.Frames(1);
        return shop;
    }

    private static Label Text(SceneObject root, string name) => root.AddChild(name).AddComponent<Label>();

    /// <summary>
    /// Reads the file itself instead of asking the engine, so it shows what was really written. A
    /// key missing from the file counts as 0.
    /// </summary>
    private static (int Coins, int Speed) Saved(string file)
    {
        var values = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))!;
        return (values.GetValueOrDefault(PrefKeys.Coins), values.GetValueOrDefault(PrefKeys.SpeedBoost));
    }
}
