using Gatefall.Engine;
using Gatefall.Engine.Input;

namespace Gatefall.Game.Autoplay;

/// <summary>
/// One screen an autoplayer knows how to get past (a result screen's button, a dialog). Asked
/// every frame before the autoplayer plays on; the first that takes the frame gives its sample.
/// </summary>
public interface IAutoplayScreen
{
    bool TryNext(EngineContext engine, long frame, out PointerSample sample);
}
