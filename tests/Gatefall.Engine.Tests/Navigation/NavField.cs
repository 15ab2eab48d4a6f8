/*
 * Runs a real engine for navigation tests in fixed steps of 1/60 second. The constructor installs
 * the surface, and Agent then puts walkers on it. Run ticks the engine and hands each frame number
 * to the test.
 */
using System.Numerics;
using Gatefall.Engine.Input;
using Gatefall.Engine.Navigation;

namespace Gatefall.Engine.Tests.Navigation;

/// <summary>A running game with a walkable surface and helpers to put walkers on it.</summary>
internal sealed class NavField
{
    public const float Step = 1f / 60f;

    public NavField(NavSurface? surface)
    {
        Engine.Navigation.Surface = surface;
    }

    public EngineContext Engine { get; } = new();

    /// <summary>A 20 x 20 square of ground centred on the origin.</summary>
    public static NavSurface Square(float height = 0f) => NavSurface.Rectangle(new NavRect(-10, -10, 10, 10), height);

    public NavAgent Agent(Vector3 at, Vector3? destination = null, float speed = 3.5f, float stoppingDistance = 0f)
    {
        var obj = Engine.CreateObject("walker");
        obj.Node.Position = at;
        var agent = obj.AddComponent<NavAgent>();
        agent.Speed = speed;
        agent.StoppingDistance = stoppingDistance;
        if (destination is { } d)
        {
            agent.SetDestination(d);
        }

        return agent;
    }

    /// <summary>
    /// The callback comes after the tick, so frame 0 already shows the first step, and what the
    /// callback changes can only show from the next tick.
    /// </summary>
    public void Run(int frames, Action<int>? eachFrame = null)
    {
        for (var f = 0; f < frames; f++)
        {
            Engine.Tick(Step, PointerSample.Idle(Vector2.Zero));
            eachFrame?.Invoke(f);
        }
    }

    /// <summary>
    /// Leaves height out, so walkers on raised or sloped ground are measured by X and Z alone.
    /// </summary>
    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
