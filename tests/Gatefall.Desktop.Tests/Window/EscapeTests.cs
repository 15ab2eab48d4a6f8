/*
 * Checks how DesktopHost turns Escape and loss of focus into actions on an engine. Escape returns
 * true when the window should close and false when the game deals with the key. Game builds a
 * small engine with a menu as scene 0 and a battle as scene 1, already running in the scene asked
 * for.
 */
using Gatefall.Desktop.Window;
using Gatefall.Engine;
using Gatefall.Engine.Input;

namespace Gatefall.Desktop.Tests.Window;

public sealed class EscapeTests
{
    [Fact]
    public void Escape_in_the_menu_quits()
    {
        var engine = Game(startIn: 0);

        Assert.True(DesktopHost.Escape(engine));
    }

    [Fact]
    public void Escape_in_a_battle_uses_the_games_own_way_back()
    {
        var engine = Game(startIn: 1);
        var calls = 0;
        engine.WayBack = () => calls++;

        Assert.False(DesktopHost.Escape(engine));
        Assert.Equal(1, calls);
        // The game's own way back replaces the jump to the menu, so no scene load may be waiting
        // as well.
        Assert.False(engine.Scenes.HasPendingLoad);
    }

    [Fact]
    public void Escape_in_a_battle_without_a_way_back_loads_the_menu()
    {
        var engine = Game(startIn: 1);

        Assert.False(DesktopHost.Escape(engine));
        // Escape only requests the load; a tick has to run before the menu is the active scene.
        engine.Tick(1f / 60f, default);
        Assert.Equal(0, engine.Scenes.Active!.Index);
    }

    [Fact]
    public void A_failing_way_back_is_logged_and_the_window_stays()
    {
        var engine = Game(startIn: 1);
        engine.WayBack = () => throw new InvalidOperationException("boom");

        Assert.False(DesktopHost.Escape(engine));
        Assert.Equal(1, engine.Log.ErrorCount);
    }

    [Fact]
    public void Losing_focus_asks_the_game_to_pause_and_a_failing_pause_is_only_logged()
    {
        // Focus is lost three times: with no pause handler, with one that counts, and with one
        // that throws. Only the second adds to `calls` and only the third logs an error, so both
        // totals are 1.
        var engine = Game(startIn: 1);
        DesktopHost.LostFocus(engine);
        var calls = 0;
        engine.HostPause = () => calls++;
        DesktopHost.LostFocus(engine);
        engine.HostPause = () => throw new InvalidOperationException("boom");
        DesktopHost.LostFocus(engine);

        Assert.Equal(1, calls);
        Assert.Equal(1, engine.Log.ErrorCount);
        Assert.False(engine.Scenes.HasPendingLoad);
    }

    private static EngineContext Game(int startIn)
    {
        var engine = new EngineContext();
        engine.Scenes.Register(0, "Menu", s => s.Create("Title"));
        engine.Scenes.Register(1, "Battle", s => s.Create("Field"));
        engine.Scenes.Load(startIn);
        // The tick carries out the load requested above; without it the tests would start with no
        // active scene.
        engine.Tick(1f / 60f, PointerSample.Idle(default));
        return engine;
    }
}
