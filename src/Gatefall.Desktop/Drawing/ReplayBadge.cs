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
        var text = replay.Divergence is { } divergence
            ? $"REPLAY DIVERGED AT FRAME {divergence.Frame.ToString(CultureInfo.InvariantCulture)}"
            : replay.Finished
                ? "REPLAY ENDED"
                : $"REPLAY {speed.ToString(CultureInfo.InvariantCulture)}x  (Tab: speed)";
        var size = MathF.Round(18f * scale);
        var pad = MathF.Round(6f * scale);
        var measured = fonts.Measure(text, size);
        // Under the top bar, clear of the level and coin panels.
        var box = new Rectangle(pad, MathF.Round(86f * scale), measured.X + (pad * 2f), measured.Y + pad);
        var fill = replay.Divergence is null ? new Color(200, 40, 60, 215) : new Color(120, 0, 20, 235);
        Raylib.DrawRectangleRounded(box, 0.4f, 6, fill);
        fonts.Draw(text, new Vector2(box.X + pad, box.Y + (pad * 0.5f)), size, Color.White);
    }
}
