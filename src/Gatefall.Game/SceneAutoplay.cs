using Gatefall.Engine;
using Gatefall.Engine.Hosting;
using Gatefall.Engine.Input;

namespace Gatefall.Game;

/// <summary>An autoplayer for the scenes whose name the predicate accepts.</summary>
public sealed record AutoplayEntry(Func<string, bool> Scene, Func<EngineContext, IPointerScript> Create);

/// <summary>
/// Drives the pointer with the autoplayer of whichever scene is active, made afresh on every scene
/// load; scenes no entry claims leave the pointer idle.
/// </summary>
internal sealed class SceneAutoplay(IReadOnlyList<AutoplayEntry> entries) : IPointerScript
{
    private IPointerScript? current;
    private int seenLoads = -1;

    public PointerSample Next(EngineContext engine, long frame)
    {
        if (engine.Scenes.LoadCount != seenLoads)
        {
            seenLoads = engine.Scenes.LoadCount;
            current = Pick(engine);
        }

        return current?.Next(engine, frame) ?? PointerSample.Idle(engine.Pointer.Position);
    }

    private IPointerScript? Pick(EngineContext engine)
    {
        if (engine.Scenes.Active?.Name is not { } name)
        {
            return null;
        }

        foreach (var entry in entries)
        {
            if (entry.Scene(name))
            {
                return entry.Create(engine);
            }
        }

        return null;
    }
}
