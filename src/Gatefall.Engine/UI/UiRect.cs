using System.Numerics;

namespace Gatefall.Engine.UI;

/// <summary>A rectangle in screen pixels, origin top left, y downwards.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    /// <summary>Left and top edges belong to the rectangle, right and bottom do not, so neighbours never share a pixel.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public UiRect Inset(float horizontal, float vertical) =>
        new(X + horizontal, Y + vertical, MathF.Max(0f, Width - (2 * horizontal)), MathF.Max(0f, Height - (2 * vertical)));

    /// <summary>The part of this rectangle a fill of <paramref name="amount"/> (0..1) covers.</summary>
    public UiRect Fill(float amount, FillDirection direction)
    {
        amount = float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
        return direction switch
        {
            FillDirection.RightToLeft => new UiRect(Right - (Width * amount), Y, Width * amount, Height),
            FillDirection.BottomToTop => new UiRect(X, Bottom - (Height * amount), Width, Height * amount),
            FillDirection.TopToBottom => new UiRect(X, Y, Width, Height * amount),
            _ => new UiRect(X, Y, Width * amount, Height),
        };
    }
}
