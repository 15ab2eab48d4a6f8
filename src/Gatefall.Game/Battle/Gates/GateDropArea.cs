using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Battle.Gates;

/// <summary>
/// Where a dragged gate may be let go: the gate must stand on the lane between the castles (world
/// x and z of its foot), and both the finger and the gate must be seen on the screen below the top
/// bar. The drag preview and the release ask the same question, so what the preview shows is what
/// the release does. An area left at its default (no lane given) allows any ground point.
/// </summary>
public struct GateDropArea
{
    public float minX;

    public float maxX;

    public float minZ;

    public float maxZ;

    /// <summary>Height of the top bar in reference pixels (scaled with the UI): drops under it are refused.</summary>
    public float topBar;

    /// <summary>True when a lane is given; an unset area refuses nothing.</summary>
    public readonly bool IsSet => maxX > minX && maxZ > minZ;

    /// <summary>Whether a gate standing at <paramref name="gate"/>, dropped with the finger at <paramref name="pointer"/>, makes sense.</summary>
    public readonly bool Allows(EngineContext engine, Camera camera, Vector2 pointer, Vector3 gate)
    {
        if (!IsSet)
        {
            return true;
        }

        if (gate.X < minX || gate.X > maxX || gate.Z < minZ || gate.Z > maxZ)
        {
            return false;
        }

        var top = topBar * engine.Ui.Scale;
        var seen = camera.WorldToScreenPoint(gate);
        return InView(engine, pointer, top) && !seen.IsBehind && InView(engine, seen.Position, top);
    }

    /// <summary>The nearest point to <paramref name="gate"/> whose foot is on the lane (a hair inside its edges); the point itself when no lane is set.</summary>
    public readonly Vector3 Clamp(Vector3 gate)
    {
        if (!IsSet)
        {
            return gate;
        }

        const float inside = 0.05f;
        return new Vector3(
            Math.Clamp(gate.X, minX + inside, Math.Max(minX + inside, maxX - inside)),
            gate.Y,
            Math.Clamp(gate.Z, minZ + inside, Math.Max(minZ + inside, maxZ - inside)));
    }

    private static bool InView(EngineContext engine, Vector2 p, float top) =>
        p.X >= 0f && p.X < engine.Screen.Width && p.Y >= top && p.Y < engine.Screen.Height;
}

/// <summary>The drag preview's answer to the finger: a gate can stand here, or not (it turns grey).</summary>
public interface IGateDropPreview
{
    void ShowPlaceable(bool placeable);
}
