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
}
