using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Physics;

namespace Gatefall.Game.Stash;

/// <summary>Rays from the main camera through screen points, and the way back for the autoplayer.</summary>
public static class StashView
{
    /// <summary>The ray from the main camera through a screen point (pixels, origin top left); null without a camera.</summary>
    public static Ray? ScreenRay(EngineContext engine, Vector2 screenPoint)
    {
        var camera = engine.Rendering.MainCamera;
        if (camera is null)
        {
            return null;
        }

        var (w, h) = ScreenSize(engine);
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var x = ((2f * screenPoint.X / w) - 1f) * tanHalf * (w / h);
        var y = (1f - (2f * screenPoint.Y / h)) * tanHalf;
        var node = camera.Node;
        var direction = Vector3.Normalize(node.Forward + (node.Right * x) + (node.Up * y));
        return new Ray(node.Position, direction);
    }

    /// <summary>The screen point (pixels, origin top left) a world point is seen at; null behind the camera or without one.</summary>
    public static Vector2? WorldToScreen(EngineContext engine, Vector3 world)
    {
        var camera = engine.Rendering.MainCamera;
        if (camera is null)
        {
            return null;
        }

        var node = camera.Node;
        var local = Vector3.Transform(world - node.Position, Quaternion.Inverse(node.Rotation));
        if (local.Z <= 1e-4f)
        {
            return null;
        }

        var (w, h) = ScreenSize(engine);
        var tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var x = local.X / local.Z / (tanHalf * (w / h));
        var y = local.Y / local.Z / tanHalf;
        return new Vector2((x + 1f) * 0.5f * w, (1f - y) * 0.5f * h);
    }

    private static (float W, float H) ScreenSize(EngineContext engine) =>
        (MathF.Max(1, engine.Screen.Width), MathF.Max(1, engine.Screen.Height));
}
