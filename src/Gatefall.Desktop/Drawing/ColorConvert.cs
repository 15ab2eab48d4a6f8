/*
 * Converts the engine's float colours to the window library's byte colours and derives shades from
 * those, with the float results that need rounding and clamping going through one shared helper.
 */
using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Gatefall.Desktop.Drawing;

internal static class ColorConvert
{
    public static RColor ToRaylib(this Engine.Rendering.Color c) => new(
        Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Scales the alpha already there instead of replacing it: 240 at 0.45 gives 108.
    /// </summary>
    public static RColor WithAlpha(this RColor c, float alpha) => new(c.R, c.G, c.B, Byte(c.A / 255f * alpha));

    /// <summary>Towards black by <paramref name="amount"/> (0..1), alpha kept.</summary>
    public static RColor Darker(this RColor c, float amount) => new(
        (byte)(c.R * (1 - amount)), (byte)(c.G * (1 - amount)), (byte)(c.B * (1 - amount)), c.A);

    /// <summary>Towards white by <paramref name="amount"/> (0..1), alpha kept.</summary>
    public static RColor Lighter(this RColor c, float amount) => new(
        (byte)(c.R + ((255 - c.R) * amount)), (byte)(c.G + ((255 - c.G) * amount)), (byte)(c.B + ((255 - c.B) * amount)), c.A);

    public static RColor Grey(this RColor c)
    {
        // The weights add up to 1, so the sum stays within a byte; the cast drops the fraction, so
        // pure red gives 76.
        var l = (byte)((c.R * 0.3f) + (c.G * 0.59f) + (c.B * 0.11f));
        return new RColor(l, l, l, c.A);
    }

    /// <summary>Perceived brightness 0..1 (to pick dark or light text and rims).</summary>
    public static float Luma(this RColor c) => ((c.R * 0.299f) + (c.G * 0.587f) + (c.B * 0.114f)) / 255f;

    /// <summary>
    /// Alpha is dropped and nothing is clamped, unlike in ToRaylib.
    /// </summary>
    public static Vector3 Rgb(this Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// NaN and both infinities become 0; finite values outside 0..1 stop at 0 or 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round((float.IsFinite(v) ? v : 0f) * 255f), 0f, 255f);
}
