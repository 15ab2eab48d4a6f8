using System.Numerics;
using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>The sky behind every scene, and a ground grid for scenes that have nothing to draw yet.</summary>
internal static class Backdrop
{
    /// <summary>Deeper at the top, paler towards the horizon, around the camera's background colour.</summary>
    public static void DrawSky(int width, int height, Color background)
    {
        var top = background.Darker(0.22f);
        var bottom = background.Lighter(0.4f);
        top.A = 255;
        bottom.A = 255;
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, bottom);
    }

    /// <summary>Soft white lines every two units on the lawn (inside the 3D pass).</summary>
    public static void DrawGroundGrid()
    {
        const int half = 30;
        const float step = 2f;
        var line = new Color(255, 255, 255, 70);
        for (var i = -half; i <= half; i++)
        {
            var o = i * step;
            Raylib.DrawLine3D(new Vector3(o, 0.01f, -half * step), new Vector3(o, 0.01f, half * step), line);
            Raylib.DrawLine3D(new Vector3(-half * step, 0.01f, o), new Vector3(half * step, 0.01f, o), line);
        }
    }
}
