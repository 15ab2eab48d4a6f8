using Gatefall.Engine.Rendering;

namespace Gatefall.Game.Content;

/// <summary>The ways content paints its models, written as hex colours; the palettes <c>using static</c> it.</summary>
internal static class Paint
{
    public static Material Solid(string name, uint rgb) => new(name, Color.FromHex(rgb));

    public static Material Glowing(string name, uint rgb, uint glow) => new(name, Color.FromHex(rgb)) { Emission = Color.FromHex(glow) };

    public static Material Transparent(string name, uint rgb, float alpha) => new(name, Color.FromHex(rgb, alpha)) { Transparent = true };
}
