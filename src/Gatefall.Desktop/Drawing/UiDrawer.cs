/*
 * Paints the controls once per Draw call, turning each element's layout rectangle and state into
 * Raylib 2D calls. Draw walks the elements in UI order, drops those without a usable rectangle,
 * applies any swelling from the effects and picks a helper by element type. The helpers layer from
 * back to front, because a later call covers an earlier one. Text goes through the shared font
 * book, whose NextFrame runs before any measuring or drawing; icons are built from circles, lines,
 * rectangles and triangles. Design sizes such as lips, gaps and padding are multiplied by the UI
 * scale.
 */
using System.Numerics;
using Gatefall.Engine;
using Gatefall.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// Draws the controls over the 3D scene in the order and at the places the UI system gives, so what is
/// seen is what the pointer hits. Casual-game look: rounded, shadowed, glossy buttons that sink when
/// pressed, outlined text, chunky bars.
/// </summary>
internal sealed class UiDrawer
{
    /// <summary>
    /// Shared by the rounded rectangles and their outlines, so that an outline follows the corners
    /// of the shape beneath it.
    /// </summary>
    private const int Segments = 10;
    /// <summary>
    /// Black at alpha 70 of 255, about 27 percent, so what lies below still shows through.
    /// </summary>
    private static readonly RColor Shadow = new(0, 0, 0, 70);
    private readonly FontBook fonts;

    public UiDrawer(FontBook fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>
    /// Counts the elements handed to a drawing helper in the last Draw. One whose helper returns
    /// early, such as a label without text, still counts; one with no usable rectangle or no
    /// matching case does not.
    /// </summary>
    public int Drawn { get; private set; }

    public void Draw(EngineContext engine)
    {
        var ui = engine.Ui;
        var scale = ui.Scale;
        Drawn = 0;
        // Runs ahead of the scale check, so the font book hears of the new frame even when nothing
        // is drawn.
        fonts.NextFrame();
        if (scale <= 0f)
        {
            return;
        }

        foreach (var element in ui.GetDrawOrder())
        {
            if (ui.GetScreenRect(element) is not { } rect || !IsUsable(rect))
            {
                continue;
            }

            var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
            // Bumped may rewrite r, so it has to run before the switch. The factor it returns is 1
            // without a bump and is multiplied into a label's font size only.
            var grow = Bumped(engine, element, ref r);
            switch (element)
            {
                case Panel p:
                    DrawPanel(p, r, scale);
                    break;
                case Label l:
                    DrawLabel(l, r, ui.ScaledFontSize(l.FontSize) * grow, scale);
                    break;
                case Slider s:
                    DrawSlider(s, r, ui.GetFillRect(s), scale);
                    break;
                case FillImage f:
                    DrawFill(f, ui.GetFillRect(f));
                    break;
                case Icon i:
                    // Half the shorter side is the radius, so an icon in an 80 by 40 rectangle
                    // gets radius 20 and stays inside it, centred.
                    DrawIcon(i.Shape, Center(r), MathF.Min(r.Width, r.Height) / 2f, i.Rotation, i.Color.ToRaylib(), scale);
                    break;
                case Button b:
                    DrawButton(b, r, ui.ScaledFontSize(b.FontSize), scale);
                    break;
                case Toggle t:
                    DrawToggle(t, r, ui.ScaledFontSize(t.FontSize), scale);
                    break;
                case InputField f:
                    DrawInput(f, r, ui.ScaledFontSize(f.FontSize), scale);
                    break;
                default:
                    // Continues the loop rather than just leaving the switch, so an element of
                    // another type is not counted in Drawn.
                    continue;
            }

            Drawn++;
        }
    }

    /// <summary>A control bumped by the effects (a coin landing on the purse) swells about its bumped panel's middle.</summary>
    private static float Bumped(EngineContext engine, UiElement element, ref Rectangle r)
    {
        // Needs both a current bump and a screen rectangle for the element to swell about;
        // otherwise r is left as it was.
        if (!engine.Effects.Flights.TryGetBump(element, out var bumped, out var grow) || engine.Ui.GetScreenRect(bumped) is not { } about)
        {
            return 1f;
        }

        var c = about.Center;
        // Scales the distance from the middle as well as the size, so parts of a bumped panel keep
        // their arrangement. With the middle at 100 and a factor of 1.2, a rectangle from 90 to
        // 110 becomes 88 to 112.
        r = new Rectangle(c.X + ((r.X - c.X) * grow), c.Y + ((r.Y - c.Y) * grow), r.Width * grow, r.Height * grow);
        return grow;
    }

    /// <summary>
    /// Rejects NaN and infinity, empty or negative sizes, and positions a million pixels or more
    /// from the origin, so the helpers can divide by and compare these numbers without checking
    /// again.
    /// </summary>
    private static bool IsUsable(UiRect r) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)
        && r.Width > 0 && r.Height > 0 && MathF.Abs(r.X) < 1e6f && MathF.Abs(r.Y) < 1e6f;

    private static Vector2 Center(Rectangle r) => new(r.X + (r.Width / 2), r.Y + (r.Height / 2));

    private static Rectangle Offset(Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);

    /// <summary>A dark rim colour that suits a fill colour.</summary>
    private static RColor RimFor(RColor c) => c.Luma() > 0.8f ? new RColor(40, 44, 60, 255) : c.Darker(0.6f) with { A = 255 };

    private void DrawPanel(Panel p, Rectangle r, float scale)
    {
        var color = p.Color.ToRaylib();
        // A fully clear panel with no border has nothing to show; a clear one with a border goes
        // on and draws its frame.
        if (color.A == 0 && p.BorderWidth <= 0f)
        {
            return;
        }

        var roundness = Math.Clamp(p.CornerRadius, 0f, 1f);
        // A shadow would show through a translucent panel and look heavy under a small one, so it
        // needs alpha above 200 and more than 40 pixels each way.
        if (color.A > 200 && r.Width > 40 && r.Height > 40)
        {
            Raylib.DrawRectangleRounded(Offset(r, 0, 5 * scale), roundness, Segments, Shadow);
        }

        Raylib.DrawRectangleRounded(r, roundness, Segments, color);
        if (p.BorderWidth > 0f)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments, p.BorderWidth * scale, p.BorderColor.ToRaylib());
        }
    }

    private void DrawLabel(Label l, Rectangle r, float size, float scale)
    {
        if (string.IsNullOrEmpty(l.Text))
        {
            return;
        }

        // Null tells DrawText to draw plain text without an outline.
        var outline = l.Outline ? l.OutlineColor.ToRaylib() : (RColor?)null;
        DrawText(l.Text, r, size, l.Color.ToRaylib(), outline, l.Alignment);
    }

    /// <summary>Text placed in a rectangle, shrunk to fit its width when it would overflow.</summary>
    private void DrawText(string text, Rectangle r, float size, RColor fill, RColor? outline, TextAlignment alignment)
    {
        // Sizes this small would not be readable, and a NaN or infinite size would spread into the
        // measuring below.
        if (size <= 0.5f || !float.IsFinite(size))
        {
            return;
        }

        var measured = fonts.Measure(text, size);
        if (measured.X > r.Width && r.Width > 0f)
        {
            // Shrinks in proportion but never below 45 percent. Size 40 measuring 200 wide becomes
            // 20 in a width of 100; in a width of 50 it stops at 18 and still overflows. A zero
            // width skips this step, so the text keeps its size.
            size = MathF.Max(size * r.Width / measured.X, size * 0.45f);
            // The position below depends on the measured size, so it must be taken again after
            // shrinking.
            measured = fonts.Measure(text, size);
        }

        var x = alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.X + r.Width - measured.X,
            _ => r.X + ((r.Width - measured.X) / 2f),
        };
        var position = new Vector2(x, r.Y + ((r.Height - measured.Y) / 2f));
        if (outline is { } rim)
        {
            // The outline grows with the text, 3 pixels at size 40, and stays at 1.2 for sizes of
            // 16 and below.
            fonts.DrawOutlined(text, position, size, fill, rim, MathF.Max(1.2f, size * 0.075f));
        }
        else
        {
            fonts.Draw(text, position, size, fill);
        }
    }

    private static void DrawSlider(Slider s, Rectangle r, UiRect? fill, float scale)
    {
        // Plain white selects the dark translucent track; another colour is used as given.
        var trackColor = s.Color == Engine.Rendering.Color.White ? new RColor(20, 24, 40, 150) : s.Color.ToRaylib();
        var roundness = 1f;
        var rim = 2f * scale;
        Raylib.DrawRectangleRounded(Offset(r, 0, 3 * scale), roundness, Segments, Shadow);
        Raylib.DrawRectangleRounded(r, roundness, Segments, trackColor);
        if (fill is { Width: > 0.5f, Height: > 0.5f } f)
        {
            var fr = new Rectangle(f.X, f.Y, f.Width, f.Height);
            // Pulled in by the width of the rim, so the outline drawn later does not cover the
            // edge of the fill.
            var inner = Inset(fr, rim);
            if (inner.Width > 0 && inner.Height > 0)
            {
                var fillColor = s.FillColor.ToRaylib();
                Raylib.DrawRectangleRounded(inner, roundness, Segments, fillColor);
                // The highlight is placed by the height of the fill, to clear its round ends. A
                // fill 100 by 20 gets a strip 90 by 6, starting 5 in and 3 down; a very short fill
                // leaves no width and gets none.
                var gloss = new Rectangle(inner.X + (inner.Height * 0.25f), inner.Y + (inner.Height * 0.15f), MathF.Max(0, inner.Width - (inner.Height * 0.5f)), inner.Height * 0.3f);
                if (gloss.Width > 2)
                {
                    Raylib.DrawRectangleRounded(gloss, 1f, Segments, new RColor(255, 255, 255, 80));
                }
            }
        }

        Raylib.DrawRectangleRoundedLinesEx(r, roundness, Segments, rim, new RColor(20, 24, 40, 200));
        if (s.Interactable)
        {
            // The knob sits at the moving end of the fill, measured from the side the slider fills
            // from. At a quarter of a 200 wide track it is 50 from the left, or 150 for
            // RightToLeft. Screen Y runs down, so BottomToTop subtracts from the bottom edge.
            var knobAt = s.Direction switch
            {
                FillDirection.RightToLeft => new Vector2(r.X + r.Width - (r.Width * s.Normalized), r.Y + (r.Height / 2)),
                FillDirection.BottomToTop => new Vector2(r.X + (r.Width / 2), r.Y + r.Height - (r.Height * s.Normalized)),
                FillDirection.TopToBottom => new Vector2(r.X + (r.Width / 2), r.Y + (r.Height * s.Normalized)),
                _ => new Vector2(r.X + (r.Width * s.Normalized), r.Y + (r.Height / 2)),
            };
            // This is a radius, so the knob is wider than the track: 20 pixels of track give a
            // radius of 17. The floor of 10 scaled pixels keeps it easy to grab on a thin track.
            var knob = MathF.Max(MathF.Min(r.Width, r.Height) * 0.85f, 10f * scale);
            Raylib.DrawCircleV(knobAt + new Vector2(0, 3 * scale), knob, Shadow);
            Raylib.DrawCircleV(knobAt, knob, RColor.White);
            Raylib.DrawCircleLinesV(knobAt, knob, new RColor(20, 24, 40, 200));
            Raylib.DrawCircleV(knobAt, knob * 0.45f, s.FillColor.ToRaylib());
        }
    }

    private static void DrawFill(FillImage f, UiRect? fill)
    {
        // No fill rectangle, or one of half a pixel or less either way, draws nothing.
        if (fill is not { Width: > 0.5f, Height: > 0.5f } r)
        {
            return;
        }

        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), Math.Clamp(f.CornerRadius, 0f, 1f), Segments, f.Color.ToRaylib());
    }

    private void DrawButton(Button b, Rectangle r, float size, float scale)
    {
        var face = b.Color.ToRaylib();
        if (!b.Interactable)
        {
            // Greyed before the lip, outline and text rim are derived from it, so they follow the
            // disabled look too.
            face = face.Grey();
        }

        var roundness = Math.Clamp(b.CornerRadius, 0f, 1f);
        var lip = MathF.Max(2f, 6f * scale);
        // The face moves down over a lip that stays put. At scale 1 the lip is 6 and a pressed
        // face sinks 4.2, leaving 1.8 of it visible.
        var sink = b.IsPressed ? lip * 0.7f : 0f;
        var lipColor = face.Darker(0.32f);
        var top = Offset(r, 0, sink);

        // The shadow fades with the face. The product is an int, so multiplying before dividing
        // keeps precision: alpha 128 gives 70 * 128 / 255 = 35. Dividing first would give 0 for
        // any face that is not fully opaque.
        Raylib.DrawRectangleRounded(Offset(r, 0, lip + (3 * scale)), roundness, Segments, Shadow with { A = (byte)(Shadow.A * face.A / 255) });
        Raylib.DrawRectangleRounded(Offset(r, 0, lip), roundness, Segments, lipColor);
        Raylib.DrawRectangleRounded(top, roundness, Segments, b.IsPressed ? face.Darker(0.1f) : face);

        // Laid out from the sunken face rather than from r, so the highlight, text and icon move
        // with the press.
        var gloss = new Rectangle(top.X + (6 * scale), top.Y + (4 * scale), MathF.Max(0, top.Width - (12 * scale)), top.Height * 0.42f);
        if (gloss.Width > 4 && gloss.Height > 2)
        {
            Raylib.DrawRectangleRounded(gloss, roundness, Segments, new RColor((byte)255, (byte)255, (byte)255, (byte)(b.IsPressed ? 30 : 60)));
        }

        Raylib.DrawRectangleRoundedLinesEx(top, roundness, Segments, MathF.Max(1f, 2f * scale), lipColor.Darker(0.25f));

        var text = b.Text ?? string.Empty;
        var textColor = b.TextColor.ToRaylib();
        var rim = RimFor(face);
        if (b.Icon is { } icon)
        {
            // A radius, so the icon is 60 percent of the face's height across.
            var iconSize = top.Height * 0.3f;
            if (text.Length == 0)
            {
                DrawIcon(icon, Center(top), iconSize, 0f, textColor, scale, rim);
                return;
            }

            var textWidth = fonts.Measure(text, size).X;
            // Icon, gap and text are centred as one group. On a face 200 by 60 at scale 1, an icon
            // 36 across, a gap of 8 and text 56 wide total 100, so the icon starts 50 in and the
            // text 94 in.
            var total = (iconSize * 2) + (8 * scale) + textWidth;
            var left = top.X + ((top.Width - total) / 2);
            DrawIcon(icon, new Vector2(left + iconSize, top.Y + (top.Height / 2)), iconSize, 0f, textColor, scale, rim);
            // As wide as the text measured at this size, so DrawText finds no overflow and does
            // not shrink it.
            var textRect = new Rectangle(left + (iconSize * 2) + (8 * scale), top.Y, textWidth, top.Height);
            DrawText(text, textRect, size, textColor, rim, TextAlignment.Left);
            return;
        }

        DrawText(text, Inset(top, 6 * scale), size, textColor, rim, TextAlignment.Center);
    }

    private void DrawToggle(Toggle t, Rectangle r, float size, float scale)
    {
        // The shorter side keeps the box square; it stands at the left, centred in height, and the
        // text gets the remaining width.
        var side = MathF.Min(r.Height, r.Width);
        var box = new Rectangle(r.X, r.Y + ((r.Height - side) / 2), side, side);
        var boxColor = t.Color.ToRaylib();
        if (!t.Interactable)
        {
            boxColor = boxColor.Grey();
        }

        Raylib.DrawRectangleRounded(Offset(box, 0, 4 * scale), 0.35f, Segments, Shadow);
        Raylib.DrawRectangleRounded(box, 0.35f, Segments, t.IsPressed ? boxColor.Darker(0.15f) : boxColor);
        Raylib.DrawRectangleRoundedLinesEx(box, 0.35f, Segments, MathF.Max(1f, 3f * scale), new RColor(40, 44, 60, 255));
        if (t.IsOn)
        {
            var inner = Inset(box, side * 0.14f);
            Raylib.DrawRectangleRounded(inner, 0.3f, Segments, t.CheckColor.ToRaylib());
            // The rim is a darker tone of the check colour, so the white tick stands out from the
            // square it lies on.
            DrawIcon(IconShape.Check, Center(inner), inner.Width * 0.38f, 0f, RColor.White, scale, t.CheckColor.ToRaylib().Darker(0.45f));
        }

        if (!string.IsNullOrEmpty(t.Text))
        {
            var gap = 12 * scale;
            // The width is held at zero when the box and gap use up the rectangle; DrawText then
            // writes the text at full size, past the right edge.
            var textRect = new Rectangle(box.X + side + gap, r.Y, MathF.Max(0, r.Width - side - gap), r.Height);
            DrawText(t.Text, textRect, size, t.TextColor.ToRaylib(), RimFor(t.TextColor.ToRaylib()), TextAlignment.Left);
        }
    }

    private void DrawInput(InputField f, Rectangle r, float size, float scale)
    {
        var bg = f.Color.ToRaylib();
        if (!f.Interactable)
        {
            bg = bg.Grey().Darker(0.1f);
        }

        Raylib.DrawRectangleRounded(Offset(r, 0, 4 * scale), 0.3f, Segments, Shadow);
        Raylib.DrawRectangleRounded(r, 0.3f, Segments, bg);
        var border = f.IsFocused ? new RColor(60, 150, 255, 255) : new RColor(40, 44, 60, 200);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.3f, Segments, MathF.Max(1f, (f.IsFocused ? 3f : 2f) * scale), border);

        var pad = 14 * scale;
        var inner = new Rectangle(r.X + pad, r.Y, MathF.Max(0, r.Width - (2 * pad)), r.Height);
        var showPlaceholder = string.IsNullOrEmpty(f.Text);
        var text = showPlaceholder ? f.Placeholder ?? string.Empty : f.Text;
        var color = (showPlaceholder ? f.PlaceholderColor : f.TextColor).ToRaylib();
        // The placeholder is not measured as content: it starts at the left edge, and so does the
        // caret, until something is typed.
        var measured = fonts.Measure(showPlaceholder ? string.Empty : text, size);

        // A long text shows its end, where the caret is.
        var x = measured.X > inner.Width ? inner.X + inner.Width - measured.X : inner.X;
        // Taken from the font size rather than the measured height, so the text and the caret
        // share one line whether the field is filled or not.
        var y = r.Y + ((r.Height - size) / 2);
        // Cuts off the start of a long text that has been pushed left. Text 300 wide in an inner
        // width of 200 starts 100 before the inner edge. Each begin needs its end below, or the
        // controls drawn later would be clipped as well.
        Raylib.BeginScissorMode((int)inner.X, (int)r.Y, (int)MathF.Ceiling(inner.Width) + 1, (int)r.Height);
        if (text.Length > 0)
        {
            fonts.Draw(text, new Vector2(showPlaceholder ? inner.X : x, y), size, color);
        }

        if (f.CaretVisible)
        {
            var caretX = (showPlaceholder ? inner.X : x + measured.X) + (2 * scale);
            Raylib.DrawRectangleRec(new Rectangle(caretX, y + (size * 0.05f), MathF.Max(2f, 3f * scale), size * 0.95f), f.TextColor.ToRaylib());
        }

        Raylib.EndScissorMode();
    }

    /// <summary>
    /// The size stops at zero while the corner still moves in, so an inset larger than half a side
    /// gives an empty rectangle, not a negative one.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float by) =>
        new(r.X + by, r.Y + by, MathF.Max(0, r.Width - (2 * by)), MathF.Max(0, r.Height - (2 * by)));

    /// <summary>A vector shape of radius <paramref name="radius"/> about a centre, turned clockwise by degrees.</summary>
    private static void DrawIcon(IconShape shape, Vector2 center, float radius, float rotation, RColor color, float scale, RColor? rim = null)
    {
        if (radius <= 0.5f)
        {
            return;
        }

        var dark = rim ?? color.Darker(0.55f);
        var drop = new Vector2(0, MathF.Max(1f, 2.5f * scale));
        var shadow = dark.WithAlpha(0.6f);
        // Three passes, each covering the last: a faint copy shifted down, a grown copy in the rim
        // colour, then the shape itself. The grown copy shows only where it sticks out, which
        // makes the outline: 2.4 pixels at radius 20, and never under 1.5.
        DrawShape(shape, center + drop, radius, rotation, shadow, grow: 0f);
        DrawShape(shape, center, radius, rotation, dark, grow: MathF.Max(1.5f, radius * 0.12f));
        DrawShape(shape, center, radius, rotation, color, grow: 0f);
    }

    private static void DrawShape(IconShape shape, Vector2 c, float radius, float rotation, RColor color, float grow)
    {
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
        // Turns a point given relative to the centre and moves it into place. Screen Y runs down,
        // so at 90 degrees the point (1, 0) goes to (0, 1), a clockwise turn. Circle and
        // RoundedRect are placed from c directly and take no rotation.
        Vector2 P(float x, float y) => c + new Vector2((x * cos) - (y * sin), (x * sin) + (y * cos));
        var r = radius + grow;
        // A shape without a case here draws nothing.
        switch (shape)
        {
            case IconShape.Circle:
                Raylib.DrawCircleV(c, r, color);
                break;
            case IconShape.RoundedRect:
                Raylib.DrawRectangleRounded(new Rectangle(c.X - r, c.Y - r, 2 * r, 2 * r), 0.35f, Segments, color);
                break;
            case IconShape.Arrow:
                {
                    // Head and shaft push their edges out by their own amounts of grow instead of
                    // using r, since scaling the whole arrow would give an uneven rim.
                    var w = (radius * 0.36f) + grow;
                    Triangle(P(0, -radius - (grow * 1.6f)), P(radius * 0.85f + grow, -radius * 0.05f + grow * 0.6f), P(-radius * 0.85f - grow, -radius * 0.05f + grow * 0.6f), color);
                    Quad(P(-w, -radius * 0.1f), P(w, -radius * 0.1f), P(w, radius + grow), P(-w, radius + grow), color);
                    break;
                }

            case IconShape.Plus:
            case IconShape.Cross:
                {
                    // A cross is the plus turned by an eighth of a circle, before the icon's own
                    // rotation is applied by P.
                    var turn = shape == IconShape.Cross ? MathF.PI / 4f : 0f;
                    var (s2, c2) = MathF.SinCos(turn);
                    Vector2 Q(float x, float y) => P((x * c2) - (y * s2), (x * s2) + (y * c2));
                    var w = (radius * 0.3f) + grow;
                    Quad(Q(-r, -w), Q(r, -w), Q(r, w), Q(-r, w), color);
                    Quad(Q(-w, -r), Q(w, -r), Q(w, r), Q(-w, r), color);
                    break;
                }

            case IconShape.Check:
                {
                    // A line's width covers both of its sides, so grow counts twice to widen each
                    // side by grow.
                    var thick = (radius * 0.34f) + (2 * grow);
                    var a = P(-radius * 0.75f, 0f);
                    var b = P(-radius * 0.2f, radius * 0.55f);
                    var d = P(radius * 0.85f, -radius * 0.6f);
                    Raylib.DrawLineEx(a, b, thick, color);
                    Raylib.DrawLineEx(b, d, thick, color);
                    // Circles of the line's width round off the two ends and fill the notch where
                    // the strokes meet.
                    Raylib.DrawCircleV(a, thick / 2, color);
                    Raylib.DrawCircleV(b, thick / 2, color);
                    Raylib.DrawCircleV(d, thick / 2, color);
                    break;
                }

            case IconShape.Triangle:
                // The corners lie at distance r from the centre, 120 degrees apart, with 0.866 and
                // 0.5 as the sine and cosine of 60 degrees.
                Triangle(P(0, -r), P(r * 0.866f, r * 0.5f), P(-r * 0.866f, r * 0.5f), color);
                break;
            case IconShape.Pause:
                {
                    var w = (radius * 0.2f) + grow;
                    var h = (radius * 0.7f) + grow;
                    // At radius 50 and no grow the bars span 7 to 27 on either side of the middle,
                    // leaving a gap of 14.
                    foreach (var x in new[] { -radius * 0.34f, radius * 0.34f })
                    {
                        Quad(P(x - w, -h), P(x + w, -h), P(x + w, h), P(x - w, h), color);
                    }

                    break;
                }

            case IconShape.Hand:
                DrawHand(P, radius, grow, color);
                break;
            case IconShape.Star:
                {
                    var inner = r * 0.45f;
                    for (var i = 0; i < 5; i++)
                    {
                        // Starts at minus 90 degrees, which is straight up with Y down, and steps
                        // 72 degrees per tip. The inner corners lie 36 degrees to either side, so
                        // neighbouring points share one.
                        var a0 = (-MathF.PI / 2) + (i * MathF.Tau / 5);
                        var a1 = a0 + (MathF.PI / 5);
                        var a2 = a0 - (MathF.PI / 5);
                        var tip = P(MathF.Cos(a0) * r, MathF.Sin(a0) * r);
                        var left = P(MathF.Cos(a2) * inner, MathF.Sin(a2) * inner);
                        var right = P(MathF.Cos(a1) * inner, MathF.Sin(a1) * inner);
                        Triangle(tip, right, left, color);
                        // Fills the wedge between the centre and the base of this point; the five
                        // wedges together make the star's body.
                        Triangle(c, left, right, color);
                    }

                    break;
                }
        }
    }

    /// <summary>
    /// A pointing hand in the icon's box: the index finger up to the top middle, three fingers curled
    /// beside it, the thumb across the palm and a cuff at the wrist; all rounded, so the rim drawn
    /// with <paramref name="grow"/> outlines the whole hand.
    /// </summary>
    private static void DrawHand(Func<float, float, Vector2> p, float r, float grow, RColor color)
    {
        // Coordinates and width are fractions of the radius, passed through p so that the hand
        // turns with the icon. At radius 50 the index finger is 16 wide, and its round end reaches
        // 50 above the centre; a grow of 6 makes it 28 wide.
        void Bar(float x0, float y0, float x1, float y1, float width)
        {
            var w = (width * r) + (2 * grow);
            var a = p(x0 * r, y0 * r);
            var b = p(x1 * r, y1 * r);
            Raylib.DrawLineEx(a, b, w, color);
            Raylib.DrawCircleV(a, w / 2, color);
            Raylib.DrawCircleV(b, w / 2, color);
        }

        Bar(-0.12f, -0.84f, -0.12f, 0.1f, 0.32f); // index finger, its tip just inside the top
        Bar(0.2f, -0.12f, 0.2f, 0.2f, 0.3f);
        Bar(0.46f, -0.04f, 0.46f, 0.26f, 0.28f);
        Bar(0.68f, 0.06f, 0.68f, 0.32f, 0.24f);
        Bar(-0.1f, 0.3f, 0.56f, 0.3f, 0.62f); // palm
        Bar(-0.46f, 0.02f, -0.18f, 0.4f, 0.26f); // thumb
        Bar(0.0f, 0.74f, 0.44f, 0.74f, 0.3f); // cuff
    }

    /// <summary>
    /// The corners must go round the outline in order and form a convex shape, because it is split
    /// along the diagonal from a to c.
    /// </summary>
    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>Fills a triangle given in either order (the library draws only one winding).</summary>
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // With Y down, a positive value means the corners run clockwise on screen: (0, 0), (10,
        // 0), (0, 10) gives 100, so b and c are swapped to make them run counter-clockwise.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0)
        {
            Raylib.DrawTriangle(a, c, b, color);
        }
        else
        {
            Raylib.DrawTriangle(a, b, c, color);
        }
    }
}
