using System.Globalization;
using System.Numerics;
using Gatefall.Engine.Replay;
using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>The small "REPLAY" badge over a replay in the window: its speed, and how it ended.</summary>
internal sealed class ReplayBadge(FontBook fonts)
{
    public void Draw(ReplayPlayer replay, int speed, float scale)
    {
        // Two short lines rather than one long one: the badge stays in the left corner, clear of
        // what stands at the top of the middle (a castle's label, a boss's health bar).
        var (title, detail) = replay.Divergence is { } divergence
            ? ("REPLAY DIVERGED", $"at frame {divergence.Frame.ToString(CultureInfo.InvariantCulture)}")
            : replay.Finished
                ? ("REPLAY ENDED", string.Empty)
                : ($"REPLAY {speed.ToString(CultureInfo.InvariantCulture)}x", "Tab: speed");
        var size = MathF.Round(18f * scale);
        var small = MathF.Round(13f * scale);
        var pad = MathF.Round(6f * scale);
        var measured = fonts.Measure(title, size);
        var below = detail.Length == 0 ? Vector2.Zero : fonts.Measure(detail, small);
        // Under the top bar, clear of the level and coin panels.
        var box = new Rectangle(
            pad, MathF.Round(86f * scale), MathF.Max(measured.X, below.X) + (pad * 2f), measured.Y + below.Y + pad);
        var fill = replay.Divergence is null ? new Color(200, 40, 60, 215) : new Color(120, 0, 20, 235);
        Raylib.DrawRectangleRounded(box, 0.3f, 6, fill);
        fonts.Draw(title, new Vector2(box.X + pad, box.Y + (pad * 0.5f)), size, Color.White);
        if (detail.Length > 0)
        {
            fonts.Draw(detail, new Vector2(box.X + pad, box.Y + (pad * 0.5f) + measured.Y), small, new Color(255, 230, 235, 255));
        }
    }
}
