using System.Numerics;
using System.Text;
using Marlowen.Engine.Rendering;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>The engine's fonts rasterised at the exact pixel sizes drawn (crisp, bilinear), and text drawn without allocating.</summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, Font> fonts = [];
    private byte[] utf8 = new byte[256];

    public const int MinPixels = 6;
    public const int MaxPixels = 256;

    /// <summary>The font at a pixel size (clamped to a sane range).</summary>
    public Font Get(bool bold, int pixels)
    {
        pixels = Math.Clamp(pixels, MinPixels, MaxPixels);
        var key = (bold ? 1 << 16 : 0) | pixels;
        if (fonts.TryGetValue(key, out var f))
        {
            return f;
        }
        f = Load(EngineFonts.Load(bold ? EngineFonts.Bold : EngineFonts.Regular), pixels);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[key] = f;
        return f;
    }

    /// <summary>
    /// Rasterises the glyphs and packs them by their real sizes: a few accented capitals are taller than the pixel size,
    /// and the plain row packing would let them run into the row below.
    /// </summary>
    private static Font Load(byte[] ttf, int pixels)
    {
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* codes = Codepoints)
        {
            glyphs = Raylib.LoadFontData(data, ttf.Length, pixels, codes, Codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return Raylib.GetFontDefault();
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixels, padding, 1);
        var font = new Font
        {
            BaseSize = pixels,
            GlyphCount = Codepoints.Length,
            GlyphPadding = padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        return font;
    }

    /// <summary>Draws one line with its box's top left at <paramref name="position"/>.</summary>
    public void Draw(Font font, string text, Vector2 position, float size, Color color)
    {
        fixed (byte* p = Encode(text))
        {
            Raylib.DrawTextEx(font, (sbyte*)p, position, size, 0, color);
        }
    }

    public Vector2 Measure(Font font, string text, float size)
    {
        fixed (byte* p = Encode(text))
        {
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0);
        }
    }

    private byte[] Encode(string text)
    {
        var need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need)
        {
            utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        }
        var n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        foreach (var c in "‘’“”…•–—€™←↑→↓★☆✓✔✕✖×÷♥♪")
        {
            list.Add(c);
        }
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var (_, f) in fonts)
        {
            Raylib.UnloadFont(f);
        }
        fonts.Clear();
    }
}
