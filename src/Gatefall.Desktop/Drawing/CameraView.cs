using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.Rendering;

namespace Gatefall.Desktop.Drawing;

/// <summary>The view a frame is drawn with, in the drawing space, and the same numbers the picking uses.</summary>
internal readonly record struct CameraView(
    Matrix4x4 View,
    Matrix4x4 Projection,
    Vector3 Eye,
    Vector3 Forward,
    float FieldOfView,
    float Aspect,
    float Near,
    float Far,
    Engine.Rendering.Color Background,
    bool IsDefault)
{
    /// <summary>Where a scene without a camera is looked at from (placeholders, an empty level).</summary>
    public static readonly Vector3 DefaultPosition = new(0f, 9f, -18f);
    public static readonly Vector3 DefaultTarget = new(0f, 0f, 8f);

    public static CameraView For(EngineContext engine, int width, int height)
    {
        var aspect = height <= 0 ? 1f : width / (float)height;
        if (engine.Rendering.MainCamera is { } camera)
        {
            var node = camera.Node;

            // The effects may shake the drawn camera; the camera the game picks with stays put.
            var eye = node.Position + engine.Effects.CameraOffset;
            var near = camera.NearClip > 0f ? camera.NearClip : 0.3f;
            var far = camera.FarClip > near ? camera.FarClip : near + 1000f;
            return new CameraView(
                ViewMath.View(eye, node.Rotation),
                ViewMath.Perspective(camera.FieldOfView, aspect, near, far),
                ViewMath.ToRender(eye),
                ViewMath.ToRender(node.Forward),
                camera.FieldOfView,
                aspect,
                near,
                far,
                camera.Background,
                false);
        }

        var rotation = Node.LookRotation(DefaultTarget - DefaultPosition, Vector3.UnitY);
        return new CameraView(
            ViewMath.View(DefaultPosition, rotation),
            ViewMath.Perspective(50f, aspect, 0.3f, 500f),
            ViewMath.ToRender(DefaultPosition),
            ViewMath.ToRender(Vector3.Transform(Vector3.UnitZ, rotation)),
            50f,
            aspect,
            0.3f,
            500f,
            Engine.Rendering.Color.FromHex(0x87C8EB),
            true);
    }
}
