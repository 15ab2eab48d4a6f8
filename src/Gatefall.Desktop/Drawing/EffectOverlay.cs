using System.Numerics;
using Gatefall.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// The effects drawn flat over the scene: floating words (under the controls, so a result card
/// covers them) and tokens flying to the controls (over them, so a coin lands on the purse).
/// </summary>
internal sealed class EffectOverlay
{
    private readonly FontBook fonts;

    public EffectOverlay(FontBook fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>The floating words where the drawn camera sees them.</summary>
    public void DrawWords(EngineContext engine, int width, int height)
    {
        var words = engine.Effects.Texts.Live;
        if (words.Length == 0)
        {
            return;
        }

        var view = CameraView.For(engine, width, height);
        var scale = engine.Ui.Scale;
        foreach (ref readonly var w in words)
        {
            if (ViewMath.Project(w.Position, view.View, view.Projection, width, height) is not { } at)
            {
                continue;
            }

            var size = w.FontSize * scale * w.Scale;
            var alpha = w.Alpha;
            if (size < 1f || alpha <= 0.01f)
            {
                continue;
            }

            var measured = fonts.Measure(w.Text, size);
            // Pale letters rimmed in the word's own colour: of a kind with the gate, not mistaken for its label.
            var ink = w.Color.ToRaylib();
            var fill = ink.Lighter(0.6f);
            fill.A = (byte)(255 * alpha);
            var rim = ink.Darker(0.45f);
            rim.A = (byte)(240 * alpha);
            fonts.DrawOutlined(w.Text, at - (measured / 2f), size, fill, rim, MathF.Max(2f, size * 0.07f));
        }
    }

    /// <summary>The coins (and any other tokens) on their way to the controls.</summary>
    public void DrawFlights(EngineContext engine)
    {
        var scale = engine.Ui.Scale;
        foreach (ref readonly var f in engine.Effects.Flights.Live)
        {
            var radius = f.Size * 0.5f * scale * f.Scale;
            if (radius < 0.5f)
            {
                continue;
            }

            var fill = f.Color.ToRaylib();
            Raylib.DrawCircleV(f.Position + new Vector2(0f, radius * 0.18f), radius, new RColor(0, 0, 0, 60));
            Raylib.DrawCircleV(f.Position, radius, fill.Darker(0.62f));
            Raylib.DrawCircleV(f.Position, radius * 0.8f, fill);
            Raylib.DrawCircleV(f.Position - new Vector2(radius * 0.28f, radius * 0.3f), radius * 0.26f, new RColor(255, 255, 240, 170));
        }
    }
}
