using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.UI;
using Gatefall.Game.Battle.Core;
using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>F3: frame rate, frame time, entities and units per side, and what the drawing did.</summary>
internal sealed class DebugOverlay
{
    /// <summary>How far down the screen the battle's stash tray begins (it is drawn in the scene, not the UI).</summary>
    private const float StashTop = 0.875f;

    private readonly FontBook fonts;
    private readonly float[] frameTimes = new float[60];
    private int next;
    private int filled;
    private Vector2? placed;

    public DebugOverlay(FontBook fonts)
    {
        this.fonts = fonts;
    }

    public bool Visible { get; set; }

    public void Record(float frameSeconds)
    {
        frameTimes[next] = frameSeconds;
        next = (next + 1) % frameTimes.Length;
        filled = Math.Min(filled + 1, frameTimes.Length);
    }

    public void Draw(EngineContext engine, DrawStats stats, int uiDrawn, float scale, int screenWidth, int screenHeight)
    {
        if (!Visible)
        {
            return;
        }

        var average = 0f;
        var worst = 0f;
        for (var i = 0; i < filled; i++)
        {
            average += frameTimes[i];
            worst = MathF.Max(worst, frameTimes[i]);
        }

        average = filled == 0 ? 0f : average / filled;
        var (entities, units) = CountLines(engine);
        var lines = new List<string>
        {
            $"FPS {Raylib.GetFPS()}  ({average * 1000f:0.0} ms, worst {worst * 1000f:0.0})",
            $"frame {engine.Time.FrameCount}  scene {engine.Scenes.Active?.Name ?? "-"}",
            entities,
            units,
            $"renderers {stats.Renderers}  batches {stats.Batches}  instances {stats.Instances}",
            $"transparent {stats.Transparent}  shadows {(stats.Shadows ? "map" : "blobs")}  ui {uiDrawn}",
            $"log  {engine.Log.WarningCount} warnings  {engine.Log.ErrorCount} errors",
        };

        var size = MathF.Max(13f, 17f * scale);
        var lineHeight = size * 1.2f;
        var width = 0f;
        foreach (var line in lines)
        {
            width = MathF.Max(width, fonts.Measure(line, size).X);
        }

        var pad = size * 0.6f;
        var boxSize = new Vector2(width + (2 * pad), (lines.Count * lineHeight) + (2 * pad));
        var spot = Place(TakenRects(engine), boxSize, screenWidth, screenHeight, placed);
        placed = spot;
        var box = new Rectangle(spot.X, spot.Y, boxSize.X, boxSize.Y);
        Raylib.DrawRectangleRounded(box, 0.12f, 8, new Color(10, 12, 24, 150));
        for (var i = 0; i < lines.Count; i++)
        {
            var color = i == 0 ? new Color(140, 255, 140, 255) : new Color(235, 238, 245, 255);
            fonts.Draw(lines[i], new Vector2(box.X + pad, box.Y + pad + (i * lineHeight)), size, color);
        }
    }

    /// <summary>The entity and unit lines, from the counts the game shares ("-" for a count nobody gave).</summary>
    public static (string Entities, string Units) CountLines(EngineContext engine)
    {
        var counts = engine.Shared.Find<BattleCounts>();
        return ($"entities {Text(counts?.Entities)}  objects' scripts {engine.ScriptCount}",
            $"units  friendly {Text(counts?.FriendlyUnits)}  enemy {Text(counts?.EnemyUnits)}");
    }

    /// <summary>
    /// Where the overlay goes: bottom-left just above the stash, else on the left under the title band, else
    /// top-left; the first that covers the least of the game's own controls and labels.
    /// </summary>
    /// <param name="current">Where it was last frame: it stays there unless that now covers a good deal
    /// more than the best spot, so a small label or the guide's hand passing by does not make it jump.</param>
    public static Vector2 Place(IReadOnlyList<UiRect> taken, Vector2 size, int screenWidth, int screenHeight, Vector2? current = null)
    {
        const float Margin = 8f;
        var lowest = MathF.Max(Margin, screenHeight - size.Y - Margin);
        ReadOnlySpan<float> tops = [screenHeight * StashTop - size.Y, screenHeight * 0.28f, Margin];
        var best = new Vector2(Margin, Margin);
        var bestCover = float.MaxValue;
        foreach (var wanted in tops)
        {
            var spot = new UiRect(Margin, Math.Clamp(wanted, Margin, lowest), size.X, size.Y);
            var cover = Cover(taken, spot, screenWidth, screenHeight);
            if (cover < bestCover)
            {
                best = spot.Position;
                bestCover = cover;
            }
        }

        if (current is { } was && was != best)
        {
            var stay = new UiRect(was.X, was.Y, size.X, size.Y);
            var onScreen = was.X >= 0f && was.Y >= 0f && stay.Right <= screenWidth && stay.Bottom <= screenHeight;
            if (onScreen && Cover(taken, stay, screenWidth, screenHeight) <= bestCover + (0.25f * size.X * size.Y))
            {
                return was;
            }
        }

        return best;
    }

    /// <summary>How much of the game's controls and labels the overlay would hide at <paramref name="spot"/>.</summary>
    private static float Cover(IReadOnlyList<UiRect> taken, UiRect spot, int screenWidth, int screenHeight)
    {
        var cover = 0f;
        foreach (var r in taken)
        {
            // A backdrop spanning most of the screen is behind everything and rules nothing out.
            if (r.Width * r.Height > 0.5f * screenWidth * screenHeight)
            {
                continue;
            }

            var w = MathF.Min(spot.Right, r.Right) - MathF.Max(spot.X, r.X);
            var h = MathF.Min(spot.Bottom, r.Bottom) - MathF.Max(spot.Y, r.Y);
            cover += w > 0f && h > 0f ? w * h : 0f;
        }

        return cover;
    }

    private static List<UiRect> TakenRects(EngineContext engine)
    {
        var taken = new List<UiRect>();
        foreach (var element in engine.Ui.GetDrawOrder())
        {
            if (engine.Ui.GetScreenRect(element) is { } r && float.IsFinite(r.X + r.Y + r.Width + r.Height))
            {
                taken.Add(r);
            }
        }

        return taken;
    }

    private static string Text(int? n) => n?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-";
}
