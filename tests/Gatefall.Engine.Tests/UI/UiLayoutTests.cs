/*
 * Checks where the UI system puts controls, in what order it draws them, and how a fill cuts its
 * rectangle. Layout is in reference pixels of a 540x960 screen, scaled by one factor, and the
 * tests compare GetScreenRect with numbers worked out by hand. World-space controls are placed
 * through a camera or a replaceable Project function instead. The fill tests at the end need no
 * engine.
 */
using System.Numerics;
using Gatefall.Engine.Rendering;
using Gatefall.Engine.UI;

namespace Gatefall.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    // A 100x50 control pinned 10 reference pixels in from the top right corner.
    [Theory]
    [InlineData(540, 960, 1f, 430f, 10f)]
    [InlineData(1080, 1920, 2f, 860f, 20f)]
    [InlineData(1920, 1080, 1.125f, 1796.25f, 11.25f)]
    [InlineData(540, 600, 0.625f, 471.25f, 6.25f)]
    public void Controls_scale_uniformly_by_the_smaller_screen_ratio_and_keep_to_their_anchor(
        int width, int height, float scale, float x, float y)
    {
        var f = new UiFixture(width, height);
        var corner = f.Add<Panel>(new Vector2(-10, 10), new Vector2(100, 50));
        corner.Anchor = new Vector2(1, 0);
        corner.Pivot = new Vector2(1, 0);

        // For 1920x1080 the ratios are 1920 / 540 = 3.56 and 1080 / 960 = 1.125, and the smaller
        // wins. The right edge is then 1920 - 11.25 = 1908.75, and taking off the width of 112.5
        // gives x = 1796.25.
        Assert.Equal(scale, f.Ui.Scale, 4);
        Assert.Equal(new UiRect(x, y, 100 * scale, 50 * scale), f.Ui.GetScreenRect(corner));
    }

    [Fact]
    public void Hit_tests_use_the_scaled_placement_on_a_wide_window()
    {
        var f = new UiFixture(1920, 1080);
        var play = f.AddButton(Vector2.Zero, "Play");
        play.Anchor = new Vector2(0.5f, 1f);
        play.Offset = new Vector2(0, -100);

        var rect = f.Ui.GetScreenRect(play)!.Value;
        Assert.Equal(new Vector2(960, 1080 - 112.5f), rect.Center);

        // The scaled button is 112.5 wide, from 903.75 to 1016.25. This click lands one pixel
        // inside its left edge and the next one pixel beyond its right edge, so one call is
        // expected.
        f.Click(new Vector2(960 - (100 * 1.125f / 2) + 1, rect.Center.Y));
        f.Click(new Vector2(960 + (100 * 1.125f / 2) + 1, rect.Center.Y));
        Assert.Equal(["Play"], f.Receiver.Calls);
    }

    [Fact]
    public void A_control_under_another_is_placed_in_its_rectangle_and_drawn_above_it()
    {
        var f = new UiFixture(1080, 1920);
        var bar = f.Add<Panel>(new Vector2(270, 100), new Vector2(200, 40));
        bar.Order = 3;
        var fill = f.Add<FillImage>(Vector2.Zero, Vector2.Zero, parent: bar.SceneObject);
        fill.Stretch = true;
        fill.Padding = new Vector2(4, 4);
        var tag = f.Add<Label>(new Vector2(0, -10), new Vector2(50, 20), parent: bar.SceneObject);
        tag.Anchor = new Vector2(1, 0);
        var later = f.Add<Panel>(new Vector2(270, 100), new Vector2(10, 10));
        later.Order = 2;

        // At scale 2 the bar is (340, 160, 400, 80). Padding of 4 becomes 8 on each side, which
        // gives the fill; the tag centres 20 above the bar's top right corner, at (740, 140).
        Assert.Equal(new UiRect(348, 168, 384, 64), f.Ui.GetScreenRect(fill));
        Assert.Equal(new UiRect(690, 120, 100, 40), f.Ui.GetScreenRect(tag));
        // Order ranks later below bar, though it was created last. The children follow their bar
        // in creation order.
        Assert.Equal([later, bar, fill, tag], f.Ui.GetDrawOrder());
    }

    [Fact]
    public void A_world_space_control_centres_on_its_projected_point_and_vanishes_when_it_cannot_be_projected()
    {
        var f = new UiFixture();
        var marker = f.Add<Label>(Vector2.Zero, new Vector2(40, 20));
        marker.WorldSpace = true;
        marker.Node.Position = new Vector3(0, 0, 10);

        // There is no camera yet, so the point cannot be projected and the control has no
        // rectangle.
        Assert.Null(f.Ui.GetScreenRect(marker));

        var cam = f.Engine.CreateObject("camera").AddComponent<Camera>();
        Assert.Equal(new Vector2(270, 480), f.Ui.GetScreenRect(marker)!.Value.Center);

        // 45 degrees up at a 90 degree field of view is the top edge of the screen.
        cam.FieldOfView = 90f;
        marker.Node.Position = new Vector3(0, 10, 10);
        Assert.Equal(0f, f.Ui.GetScreenRect(marker)!.Value.Center.Y, 3);

        // Now behind the camera, which looks along positive Z.
        marker.Node.Position = new Vector3(0, 0, -5);
        Assert.Null(f.Ui.GetScreenRect(marker));

        // This projection takes world X and Y as pixels, so a 40x20 label at (100, 200) starts at
        // (80, 190).
        f.Ui.Project = p => new Vector2(p.X, p.Y);
        marker.Node.Position = new Vector3(100, 200, 0);
        Assert.Equal(new UiRect(80, 190, 40, 20), f.Ui.GetScreenRect(marker));
    }

    [Fact]
    public void World_space_decorations_never_take_the_pointer()
    {
        var f = new UiFixture();
        f.Ui.Project = p => new Vector2(p.X, p.Y);
        var bar = f.Add<Panel>(Vector2.Zero, new Vector2(100, 20));
        bar.WorldSpace = true;
        bar.Node.Position = new Vector3(100, 100, 0);

        // The press hits the panel's centre, so being in world space is what makes it miss.
        f.Down(new Vector2(100, 100));

        Assert.False(f.Ui.PointerOverUi);
    }

    /// <summary>
    /// A quarter of 100x10 is 25 wide or 2.5 high. Y grows downwards, so filling from the bottom
    /// starts at 10 - 2.5 = 7.5.
    /// </summary>
    [Theory]
    [InlineData(FillDirection.LeftToRight, 0f, 0f, 25f, 10f)]
    [InlineData(FillDirection.RightToLeft, 75f, 0f, 25f, 10f)]
    [InlineData(FillDirection.BottomToTop, 0f, 7.5f, 100f, 2.5f)]
    [InlineData(FillDirection.TopToBottom, 0f, 0f, 100f, 2.5f)]
    public void A_fill_covers_its_share_from_the_chosen_edge(FillDirection direction, float x, float y, float w, float h) =>
        Assert.Equal(new UiRect(x, y, w, h), new UiRect(0, 0, 100, 10).Fill(0.25f, direction));

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so an ordinary clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_fill_amount_is_kept_within_zero_and_one(float set, float expected) =>
        Assert.Equal(expected, new FillImage { FillAmount = set }.FillAmount);
}
