using System.Numerics;
using Gatefall.Engine;
using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// The one font the window draws with, chosen once when it opens: a bold system TrueType font
/// (<see cref="FontFinder"/>) loaded large and scaled down smoothly, or the window library's own
/// pixel font when none is found or it does not load.
/// </summary>
internal sealed class FontBook : IDisposable
{
    private const int LoadSize = 96;

    private readonly bool owned;

    private FontBook(Font font, string name, bool trueType)
    {
        Font = font;
        Name = name;
        IsTrueType = trueType;
        owned = trueType;
    }

    public Font Font { get; }

    /// <summary>The file the font came from, or "built-in".</summary>
    public string Name { get; }

    public bool IsTrueType { get; }

    public static FontBook Load(EngineLog log) => Load(log, FontSearch.ThisMachine());

    public static FontBook Load(EngineLog log, FontSearch search)
    {
        if (FontFinder.Find(search) is var (path, how))
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                var texture = font.Texture;
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                font.Texture = texture;
                log.Info($"Text font: {path} (found by {how})");
                return new FontBook(font, path, true);
            }

            log.Warning($"The font {path} could not be loaded; using the built-in font.");
        }
        else
        {
            log.Info("Text font: no bold sans-serif font found (fontconfig, font folders); using the built-in pixel font.");
        }

        return new FontBook(Raylib.GetFontDefault(), "built-in", false);
    }

    public Vector2 Measure(string text, float size) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, size) : Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public void Draw(string text, Vector2 position, float size, Color color) =>
        Raylib.DrawTextEx(Font, text, Snap(position), size, Spacing(size), color);

    /// <summary>Text with a dark rim all round and a soft drop below, readable over any background.</summary>
    public void DrawOutlined(string text, Vector2 position, float size, Color fill, Color outline, float thickness)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var spacing = Spacing(size);
        position = Snap(position);
        Raylib.DrawTextEx(Font, text, position + new Vector2(0, thickness * 1.6f), size, spacing, outline.WithAlpha(0.45f));
        const int around = 12;
        for (var i = 0; i < around; i++)
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / around);
            Raylib.DrawTextEx(Font, text, position + new Vector2(cos * thickness, sin * thickness), size, spacing, outline);
        }

        Raylib.DrawTextEx(Font, text, position, size, spacing, fill);
    }

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    private float Spacing(float size) => IsTrueType ? size * 0.01f : size / 10f;

    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    /// <summary>Latin letters with accents, and the few signs the game shows (×, ÷, arrows, stars, check).</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2764, 0x221E, 0x20AC]);
        return [.. list];
    }
}
