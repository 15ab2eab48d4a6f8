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
    private readonly OutlinedTextCache outlined = new();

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

    /// <summary>
    /// Finds the font and draws its glyphs into an atlas image on a worker thread, nothing on the
    /// graphics card yet: asking fontconfig, reading the file and rasterising two hundred glyphs at 96
    /// pixels is the longest part of the window's start after opening the window, so it runs meanwhile.
    /// </summary>
    public static Task<PreparedFont> Prepare(FontSearch search) => Task.Run(() => PreparedFont.Make(search));

    /// <summary>Finishes a prepared font on the window's thread (the atlas goes to the card), or falls back to the built-in font.</summary>
    public static FontBook Load(EngineLog log, Task<PreparedFont> prepared)
    {
        PreparedFont ready;
        try
        {
            ready = prepared.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            log.Warning($"The text font could not be prepared ({ex.GetType().Name}: {ex.Message}); using the built-in font.");
            return new FontBook(Raylib.GetFontDefault(), "built-in", false);
        }

        if (ready.Path is null)
        {
            log.Info("Text font: no bold sans-serif font found (fontconfig, font folders); using the built-in pixel font.");
        }
        else if (ready.ToFont() is { } font)
        {
            var texture = font.Texture;
            if (texture.Mipmaps <= 1)
            {
                Raylib.GenTextureMipmaps(ref texture);
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            log.Info($"Text font: {ready.Path} (found by {ready.How})");
            return new FontBook(font, ready.Path, true);
        }
        else
        {
            log.Warning($"The font {ready.Path} could not be loaded; using the built-in font.");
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

        outlined.Draw(this, text, Snap(position), size, fill, outline, thickness);
    }

    /// <summary>Starts a new frame for the outlined texts kept as pictures.</summary>
    public void NextFrame() => outlined.NextFrame();

    /// <summary>The passes of an outlined text at a whole-pixel position: the drop, the rim all round, the fill.</summary>
    internal void DrawOutlinedPasses(string text, Vector2 position, float size, Color fill, Color outline, float thickness)
    {
        var spacing = Spacing(size);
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
        outlined.Dispose();
        if (owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    private float Spacing(float size) => IsTrueType ? size * 0.01f : size / 10f;

    private static Vector2 Snap(Vector2 p) => new(MathF.Round(p.X), MathF.Round(p.Y));

    /// <summary>Latin letters with accents, and the few signs the game shows (×, ÷, arrows, stars, check).</summary>
    internal static int[] Codepoints()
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

/// <summary>
/// A font found and rasterised, not yet on the card: what the window library's own TrueType loading does
/// before its upload (glyphs, a packed atlas, each glyph's image cut from it), split off so it can run
/// on any thread. <see cref="ToFont"/> uploads it once, on the window's thread.
/// </summary>
internal sealed unsafe class PreparedFont
{
    private const int Size = 96;

    /// <summary>What the window library pads each glyph of a TrueType font with.</summary>
    private const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private int count;
    private Image atlas;

    private PreparedFont(string? path, string? how)
    {
        Path = path;
        How = how;
    }

    /// <summary>The font file, or null when none was found.</summary>
    public string? Path { get; }

    /// <summary>How it was found (fontconfig, a font folder...).</summary>
    public string? How { get; }

    public static PreparedFont Make(FontSearch search)
    {
        if (FontFinder.Find(search) is not var (path, how))
        {
            return new PreparedFont(null, null);
        }

        var prepared = new PreparedFont(path, how.ToString());
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return prepared;
        }

        var codepoints = FontBook.Codepoints();
        fixed (byte* data = file)
        fixed (int* points = codepoints)
        {
            prepared.glyphs = Raylib.LoadFontData(data, file.Length, Size, points, codepoints.Length, FontType.Default);
        }

        if (prepared.glyphs == null)
        {
            return prepared;
        }

        prepared.count = codepoints.Length;
        Rectangle* packed = null;
        prepared.atlas = Raylib.GenImageFontAtlas(prepared.glyphs, &packed, prepared.count, Size, GlyphPadding, 0);
        prepared.recs = packed;

        // Glyph images point into the atlas, as the library's own loading leaves them.
        for (var i = 0; i < prepared.count; i++)
        {
            Raylib.UnloadImage(prepared.glyphs[i].Image);
            prepared.glyphs[i].Image = Raylib.ImageFromImage(prepared.atlas, prepared.recs[i]);
        }

        prepared.atlas = WithMipmaps(prepared.atlas);
        return prepared;
    }

    /// <summary>
    /// The atlas with its smaller copies below it, each the 2x2 average of the one above (what the card
    /// would make): a software renderer takes a quarter of a second to make them for a 2048x1024 atlas on
    /// the window's thread, this a few milliseconds on the worker. Left as it is in a format it does not know.
    /// </summary>
    internal static Image WithMipmaps(Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1 || image.Width < 2 || image.Height < 2 || image.Data == null)
        {
            return image;
        }

        const int channels = 2;
        var levels = 1;
        var total = 0L;
        for (int w = image.Width, h = image.Height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * channels;
            if (w == 1 && h == 1)
            {
                break;
            }

            levels++;
        }

        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null)
        {
            return image;
        }

        var top = (long)image.Width * image.Height * channels;
        Buffer.MemoryCopy(image.Data, data, total, top);
        var source = data;
        int sw = image.Width, sh = image.Height;
        for (var level = 1; level < levels; level++)
        {
            var target = source + ((long)sw * sh * channels);
            int tw = Math.Max(1, sw / 2), th = Math.Max(1, sh / 2);
            for (var y = 0; y < th; y++)
            {
                var row0 = source + ((long)Math.Min(2 * y, sh - 1) * sw * channels);
                var row1 = source + ((long)Math.Min((2 * y) + 1, sh - 1) * sw * channels);
                var output = target + ((long)y * tw * channels);
                for (var x = 0; x < tw; x++)
                {
                    var x0 = Math.Min(2 * x, sw - 1) * channels;
                    var x1 = Math.Min((2 * x) + 1, sw - 1) * channels;
                    for (var c = 0; c < channels; c++)
                    {
                        output[(x * channels) + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) / 4);
                    }
                }
            }

            source = target;
            sw = tw;
            sh = th;
        }

        Raylib.UnloadImage(image);
        image.Data = data;
        image.Mipmaps = levels;
        return image;
    }

    /// <summary>The font with its atlas on the card (window thread only), or null when it did not load; call once.</summary>
    public Font? ToFont()
    {
        if (glyphs == null || recs == null || atlas.Data == null)
        {
            return null;
        }

        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        if (!Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }

        return font;
    }
}
