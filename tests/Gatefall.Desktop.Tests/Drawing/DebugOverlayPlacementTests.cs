using System.Numerics;
using Gatefall.Desktop.Drawing;
using Gatefall.Engine.UI;

namespace Gatefall.Desktop.Tests.Drawing;

public sealed class DebugOverlayPlacementTests
{
    private static readonly Vector2 Box = new(360, 160);

    [Fact]
    public void A_battle_gets_it_just_above_the_stash()
    {
        // Level label and coins along the top, a full-screen backdrop behind everything.
        UiRect[] battle = [new(155, 18, 230, 58), new(405, 22, 120, 50), new(0, 0, 540, 960)];

        var spot = DebugOverlay.Place(battle, Box, 540, 960);

        Assert.Equal(8f, spot.X);
        Assert.InRange(spot.Y + Box.Y, 960 * 0.8f, (960 * 0.875f) + 0.5f);
    }

    [Fact]
    public void A_menu_with_controls_top_and_bottom_gets_the_free_band_between()
    {
        // Option toggles top-left, upgrades and Play filling the bottom.
        UiRect[] menu = [new(14, 14, 236, 104), new(12, 548, 516, 262), new(98, 828, 344, 104)];

        var spot = DebugOverlay.Place(menu, Box, 540, 960);
        var box = new UiRect(spot.X, spot.Y, Box.X, Box.Y);

        Assert.All(menu, r => Assert.False(box.X < r.Right && r.X < box.Right && box.Y < r.Bottom && r.Y < box.Bottom, $"overlay covers {r}"));
    }

    [Fact]
    public void It_stays_put_while_something_small_passes_over_it_and_moves_for_something_big()
    {
        // The castle's health label just under the spot above the stash, so the band under the title wins.
        UiRect[] battle = [new(155, 18, 230, 58), new(190, 650, 160, 36)];
        var first = DebugOverlay.Place(battle, Box, 540, 960);
        var hand = new UiRect(first.X + 100, first.Y + 40, 80, 80);
        var card = new UiRect(0, first.Y, 540, Box.Y);

        Assert.Equal(first, DebugOverlay.Place([.. battle, hand], Box, 540, 960, first));
        Assert.NotEqual(first, DebugOverlay.Place([.. battle, hand], Box, 540, 960));
        Assert.NotEqual(first, DebugOverlay.Place([.. battle, card], Box, 540, 960, first));
    }
}
