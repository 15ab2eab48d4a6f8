/*
 * Checks that the camera shows the full width of the platform deck, first in a running level with
 * different window shapes and then through the field-of-view calculation alone.
 */
using System.Numerics;
using Gatefall.Game.Content.Stash;
using Gatefall.Game.Stash;

namespace Gatefall.Game.Tests.Stash;

[Collection("GameEvents")]
public sealed class DeckWidthFitTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(360, 960)]
    [InlineData(300, 960)]
    [InlineData(960, 540)]
    public void Every_platform_of_the_deck_is_on_screen_whatever_the_window_shape(int width, int height)
    {
        GameEvents.Clear();
        var (engine, host) = GameRun.Start(new GameLaunchOptions { Scene = "Level_1" }, seed: 1);
        // The size is set after the start, and the two frames that follow give the camera time to
        // adapt before it is read.
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        host.Run(2);
        var camera = engine.Rendering.MainCamera!;

        // The outer rims of the outermost platforms.
        var reach = StashScenes.PlatformXs.Max() + 0.75f;
        // Testing the mirrored x covers the left edge on the basis that the deck is centred on
        // zero.
        foreach (var x in new[] { -reach, reach })
        {
            var seen = camera.WorldToScreenPoint(new Vector3(x, 0.2f, StashScenes.PlatformZ));
            Assert.False(seen.IsBehind);
            Assert.InRange(seen.Position.X, 0f, width);
        }

        // No fixture cleans up here, so the static handlers are removed by hand.
        GameEvents.Clear();
    }

    [Fact]
    public void A_phone_shaped_or_wider_screen_keeps_the_authored_angle()
    {
        Assert.Equal(51f, DeckWidthFit.FieldOfViewFor(51f, 540f / 960f, 0.45f));
        // The limit itself still counts as wide enough, and a ratio of 0 also returns the authored
        // angle. Only a narrower positive one such as 0.375 opens it up.
        Assert.Equal(51f, DeckWidthFit.FieldOfViewFor(51f, 0.45f, 0.45f));
        Assert.Equal(51f, DeckWidthFit.FieldOfViewFor(51f, 0f, 0.45f));
        Assert.True(DeckWidthFit.FieldOfViewFor(51f, 0.375f, 0.45f) > 51f);
    }
}
