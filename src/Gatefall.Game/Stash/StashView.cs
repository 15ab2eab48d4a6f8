using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Physics;

namespace Gatefall.Game.Stash;

/// <summary>Rays from the main camera through screen points, and the way back for the autoplayer.</summary>
public static class StashView
{
    /// <summary>The ray from the main camera through a screen point (pixels, origin top left); null without a camera.</summary>
    public static Ray? ScreenRay(EngineContext engine, Vector2 screenPoint) =>
        engine.Rendering.MainCamera?.ScreenPointToRay(screenPoint);

    /// <summary>The screen point (pixels, origin top left) a world point is seen at; null behind the camera or without one.</summary>
    public static Vector2? WorldToScreen(EngineContext engine, Vector3 world) =>
        engine.Rendering.MainCamera?.WorldToScreenPoint(world) is { IsBehind: false } p ? p.Position : null;
}
