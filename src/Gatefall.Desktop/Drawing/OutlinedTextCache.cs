using System.Numerics;
using Raylib_cs;

namespace Gatefall.Desktop.Drawing;

/// <summary>
/// Outlined texts that stay the same from frame to frame, each drawn once into a picture of its own and
/// from then on put on screen in one copy instead of fourteen passes of its letters (a drop, twelve rim
/// offsets and the fill). A software renderer fills those passes on the few tiles a title covers, at the
/// very end of the frame, after the scene: the frame waited for them. The picture holds the passes
/// blended with their alpha already applied, so laying it over the scene gives the same pixels; a text
/// is pictured only once it has been seen two frames running (a counting number or a popping word is
/// drawn as before), and pictures not drawn for a few seconds are let go.
/// </summary>
internal sealed class OutlinedTextCache : IDisposable
{
    private const int KeepFrames = 180;
    private const int MostPictures = 48;
    private const int SrcAlpha = 0x0302;
    private const int OneMinusSrcAlpha = 0x0303;
    private const int One = 1;
    private const int Add = 0x8006;

    private readonly Dictionary<Key, Entry> entries = [];
    private readonly List<Key> unused = [];
    private int frame;

    public void NextFrame()
    {
        frame++;

        // A text seen once and not the next frame was passing (a popping word): it makes room at once.
        unused.Clear();
        foreach (var (key, entry) in entries)
        {
            if (frame - entry.LastFrame > (entry.Pictured ? KeepFrames : 1))
            {
                unused.Add(key);
            }
        }

        foreach (var key in unused)
        {
            Forget(key);
        }
    }

    /// <summary>Draws the text at a whole-pixel position, from its picture when it has one.</summary>
    public void Draw(FontBook fonts, string text, Vector2 position, float size, Color fill, Color outline, float thickness)
    {
        var key = new Key(text, size, Pack(fill), Pack(outline), thickness);
        if (!entries.TryGetValue(key, out var entry))
        {
            if (entries.Count < MostPictures)
            {
                entries[key] = new Entry(default, 0, frame, false);
            }

            fonts.DrawOutlinedPasses(text, position, size, fill, outline, thickness);
            return;
        }

        if (!entry.Pictured)
        {
            if (entry.LastFrame == frame)
            {
                fonts.DrawOutlinedPasses(text, position, size, fill, outline, thickness);
                return;
            }

            entry = Picture(fonts, key, fill, outline);
        }

        entries[key] = entry with { LastFrame = frame };
        var source = new Rectangle(0, 0, entry.Target.Texture.Width, -entry.Target.Texture.Height);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(entry.Target.Texture, source, position - new Vector2(entry.Margin), Color.White);
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Pictured)
            {
                Raylib.UnloadRenderTexture(entry.Target);
            }
        }

        entries.Clear();
    }

    private static uint Pack(Color c) => (uint)(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    private Entry Picture(FontBook fonts, Key key, Color fill, Color outline)
    {
        // Room for the rim, the drop below it and letters that reach past their advance.
        var margin = (int)MathF.Ceiling((key.Thickness * 1.6f) + (key.Size * 0.25f)) + 2;
        var measured = fonts.Measure(key.Text, key.Size);
        var width = (int)MathF.Ceiling(measured.X) + (2 * margin);
        var height = (int)MathF.Ceiling(measured.Y) + (2 * margin);
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));

        // Colour blended by its alpha, alpha accumulated: the picture holds the passes already
        // multiplied by their alpha, which is what laying it on with premultiplied blending expects.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, Add, Add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        fonts.DrawOutlinedPasses(key.Text, new Vector2(margin), key.Size, fill, outline, key.Thickness);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return new Entry(target, margin, frame, true);
    }

    private void Forget(Key key)
    {
        if (entries.Remove(key, out var entry) && entry.Pictured)
        {
            Raylib.UnloadRenderTexture(entry.Target);
        }
    }

    private readonly record struct Key(string Text, float Size, uint Fill, uint Outline, float Thickness);

    private readonly record struct Entry(RenderTexture2D Target, int Margin, int LastFrame, bool Pictured);
}
