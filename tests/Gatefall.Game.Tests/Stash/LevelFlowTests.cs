/*
 * Checks how the level controller, the gold count and the stash figures react to one another,
 * using a small LevelFixture instead of an authored scene. Each test ticks once before it acts, so
 * the scripts have started and the first prices and labels are set. After that, gold changes come
 * from placing a figure or from a raise on GameEvents, and the tests read the result from the
 * label, collider and material. Scene changes are checked against scenes that the test registers
 * itself.
 */
using Gatefall.Engine;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class LevelFlowTests
{
    [Theory]
    [InlineData("3", "LEVEL 3", "Level_3")]
    [InlineData("", "LEVEL ", "Level_")]
    public void The_level_identifier_is_used_unchanged_in_the_labels_and_the_restart(string id, string label, string scene)
    {
        using var level = new LevelFixture(7, 5);
        var panel = level.Game.Create("Panel").AddComponent<Gatefall.Engine.UI.Label>();
        level.Controller._levelPanels = [panel];
        level.Controller._currentLevelID = id;
        // Counts runs of the scene builder, so the test can tell that the restart built the scene
        // exactly once.
        var built = 0;
        level.Engine.Scenes.Register(40, scene, b =>
        {
            built++;
            b.Create("Ground");
        });
        level.Game.Tick();
        Assert.Equal(label, panel.Text);
        Assert.Equal("7", level.Controller._text!.Text);

        // The restart is judged after a further tick, by the scene that is active then. Its name
        // is "Level_" plus the identifier, even when that is empty.
        level.Controller.RestartLevel();
        level.Game.Tick();
        Assert.Equal(1, built);
        Assert.Equal(scene, level.Engine.Scenes.Active?.Name);
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(4, 5, false)]
    [InlineData(0, 0, true)]
    public void A_figure_is_affordable_when_its_price_does_not_exceed_the_gold(int gold, int price, bool affordable)
    {
        using var level = new LevelFixture(gold, price);
        level.Game.Tick();
        var figure = level.Figures[0];
        // The collider carries the affordability: a figure that costs too much has it disabled,
        // while equal price and gold, as in 5 and 5 or 0 and 0, leave it enabled.
        Assert.Equal(affordable, figure._collider!.Enabled);
        Assert.Same(affordable ? LevelFixture.Affordable : LevelFixture.Unaffordable, figure._skinnedMeshRenderer!.Material);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), figure._tmp!.Text);
    }

    [Fact]
    public void Placing_a_figure_that_costs_all_the_gold_leaves_zero_and_every_priced_figure_unaffordable()
    {
        // Gold 5 with prices 5, 1 and 0. Placing the first leaves 0 gold, which rules out the
        // price of 1 but still covers the price of 0.
        using var level = new LevelFixture(5, 5, 1, 0);
        level.Game.Tick();
        var placed = level.Figures[0];

        placed.SetUnitOnTheBattleGround();

        Assert.Equal(0, level.Controller._goldCount);
        Assert.Equal("0", level.Controller._text!.Text);
        Assert.False(level.Figures[1]._collider!.Enabled);
        Assert.True(level.Figures[2]._collider!.Enabled);
        Assert.Null(placed.Node.Parent);
        // Leaves out the fixture's own PopUp object, which serves as the template, so that the one
        // remaining visual is the pop-up made for this purchase.
        var popUp = level.Engine.FindScripts<MinusGoldVisual>().Single(v => v.SceneObject != level.PopUp);
        Assert.Equal("-5", popUp._text!.Text);
        Assert.Equal(placed.Node.Position + new System.Numerics.Vector3(0, 1, -0.8f), popUp.Node.Position);
    }

    [Fact]
    public void A_reward_makes_an_unaffordable_figure_affordable_within_the_same_raise()
    {
        using var level = new LevelFixture(2, 5);
        level.Game.Tick();
        Assert.False(level.Figures[0]._collider!.Enabled);

        // Adds 3 to the 2 gold held, just reaching the price of 5. No tick follows, so the label,
        // collider and material must be up to date when the raise returns.
        GameEvents.CallPlusChangeTotalCoins(3);

        Assert.Equal("5", level.Controller._text!.Text);
        Assert.True(level.Figures[0]._collider!.Enabled);
        Assert.Same(LevelFixture.Affordable, level.Figures[0]._skinnedMeshRenderer!.Material);
    }

    [Fact]
    public void A_placed_figure_cannot_be_picked_again_until_it_is_back_on_a_platform()
    {
        using var level = new LevelFixture(10, 3);
        level.Game.Tick();
        var figure = level.Figures[0];

        figure.SetUnitOnTheBattleGround();
        Assert.Equal(7, level.Controller._goldCount);
        Assert.False(figure._collider!.Enabled);
        // Gold rises from 7 to 8, well above the price of 3, yet the gold update must not
        // re-enable a figure that stands on the battleground.
        GameEvents.CallPlusChangeTotalCoins(1);
        Assert.False(figure._collider.Enabled);

        // With no figure queued the used figure comes straight back to its platform, and stays there.
        figure.InitiateSpawnBattleFigure();
        Assert.True(figure.SceneObject.ActiveSelf);
        Assert.Same(level.Stash._platforms[0].Node, figure.Node.Parent);
        Assert.True(figure._collider.Enabled);
    }

    [Theory]
    [InlineData("Level_2", "Level_2")]
    [InlineData(null, "Level_1")]
    public void The_next_level_button_moves_on_or_comes_round_to_the_first_level(string? next, string expected)
    {
        using var level = new LevelFixture(1, 1);
        level.Controller._currentLevelID = "1";
        level.Engine.Scenes.Register(40, "Level_1", b => b.Create("One"));
        if (next is not null)
        {
            // With the current level "1", the button looks for Level_2. In the null case no such
            // scene is registered and the expected target is Level_1.
            level.Engine.Scenes.Register(41, next, b => b.Create("Two"));
        }

        level.Game.Tick();
        level.Controller.LoadNextLevel();
        level.Game.Tick();
        Assert.Equal(expected, level.Engine.Scenes.Active?.Name);
    }
}
