namespace Gatefall.Engine;

/// <summary>
/// Everything one running game owns: time, input, scenes, preferences, random, analytics, log.
/// Scripts reach it through their scene object, systems through their world.
/// </summary>
public sealed partial class EngineContext
{
}
