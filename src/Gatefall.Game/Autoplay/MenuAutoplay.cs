using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;
using Gatefall.Game.Economy;

namespace Gatefall.Game.Autoplay;

/// <summary>The built-in player's menu: after a short look at the menu it presses play.</summary>
public sealed class MenuAutoplay : IPointerScript
{
    /// <summary>The menu scene (index 0).</summary>
    public const string MenuSceneName = "Menu";

    /// <summary>Long enough for the camera to settle after a battle.</summary>
    public const int SettleFrames = 45;

    private readonly ControlPress play = new(nameof(MenuController.StartLevel), SettleFrames);

    public static bool IsMenuScene(string sceneName) => sceneName == MenuSceneName;

    public PointerSample Next(EngineContext engine, long frame) =>
        play.TryNext(engine, out var sample) ? sample : PointerSample.Idle(engine.Pointer.Position);
}
