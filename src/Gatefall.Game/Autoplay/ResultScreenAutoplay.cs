using Gatefall.Engine;
using Gatefall.Engine.Input;
using Gatefall.Game.Battle.Core;

namespace Gatefall.Game.Autoplay;

/// <summary>Leaves a decided battle: once a result screen has been up a moment, presses its menu control.</summary>
public sealed class ResultScreenAutoplay : IAutoplayScreen
{
    /// <summary>About a second on the result screen before leaving it.</summary>
    public const int SettleFrames = 60;

    private readonly ControlPress back = new(nameof(ECSGameController.LoadMenu), SettleFrames);

    public bool TryNext(EngineContext engine, long frame, out PointerSample sample) => back.TryNext(engine, out sample);
}
