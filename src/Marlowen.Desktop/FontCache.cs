using System.Numerics;
using System.Text;
using Marlowen.Engine.Rendering;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>
/// The engine's fonts rasterised at the exact pixel sizes drawn (crisp, bilinear), and text drawn without allocating.
/// A size not drawn before is rasterised on a worker (10-30 ms each): until it is ready the nearest size already made
/// stands in, scaled, so a new screen's first frame does not wait on it.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<int, Font> fonts = [];
    private readonly Dictionary<int, Task<Rasterised>> pending = [];
    private byte[] utf8 = new byte[256];

    /// <summary>Pixels left around each glyph in the atlas, so bilinear sampling does not pick up its neighbours.</summary>
    private const int Padding = 4;

    public const int MinPixels = 6;
    public const int MaxPixels = 256;

    /// <summary>The font at a pixel size (clamped to a sane range), or the nearest one made while that size is rasterised.</summary>
    public Font Get(bool bold, int pixels)
    {
        pixels = Math.Clamp(pixels, MinPixels, MaxPixels);
        var key = Key(bold, pixels);
        if (fonts.TryGetValue(key, out var f))
        {
            return f;
        }
        var stand = Nearest(bold, pixels);
        Rasterised made;
        if (stand is not null || pending.ContainsKey(key))
        {
            var task = Start(bold, pixels);
            if (!task.IsCompleted && stand is not null)
            {
                return stand.Value;
            }
            pending.Remove(key);
            made = task.GetAwaiter().GetResult();
        }
        else
        {
            // Nothing can stand in (the first size of a face): made here, at once.
            made = Rasterise(Face(bold), pixels);
        }
        f = Upload(made, pixels);
        fonts[key] = f;
        return f;
    }

    /// <summary>Starts rasterising a size that will be drawn soon, so that its first frame finds it ready.</summary>
    public void Prefetch(bool bold, int pixels)
    {
        pixels = Math.Clamp(pixels, MinPixels, MaxPixels);
        if (!fonts.ContainsKey(Key(bold, pixels)))
        {
            Start(bold, pixels);
        }
    }

    private static int Key(bool bold, int pixels) => (bold ? 1 << 16 : 0) | pixels;

    private static byte[] Face(bool bold) => EngineFonts.Load(bold ? EngineFonts.Bold : EngineFonts.Regular);

    private Task<Rasterised> Start(bool bold, int pixels)
    {
        var key = Key(bold, pixels);
        if (!pending.TryGetValue(key, out var task))
        {
            task = Task.Run(() => Rasterise(Face(bold), pixels));
            pending[key] = task;
        }
        return task;
    }

    private Font? Nearest(bool bold, int pixels)
    {
        Font? best = null;
        var gap = int.MaxValue;
        foreach (var (key, f) in fonts)
        {
            if ((key >> 16 != 0) == bold && Math.Abs((key & 0xFFFF) - pixels) < gap)
            {
                gap = Math.Abs((key & 0xFFFF) - pixels);
                best = f;
            }
        }
        return best;
    }

    /// <summary>The glyphs and their packed atlas, made off the window's thread (nothing here touches the GPU).</summary>
    private readonly record struct Rasterised(nint Glyphs, nint Recs, Image Atlas);

    /// <summary>
    /// Rasterises the glyphs and packs them by their real sizes: a few accented capitals are taller than the pixel size,
    /// and the plain row packing would let them run into the row below.
    /// </summary>
    private static Rasterised Rasterise(byte[] ttf, int pixels)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* codes = Codepoints)
        {
            glyphs = Raylib.LoadFontData(data, ttf.Length, pixels, codes, Codepoints.Length, FontType.Default);
        }
        if (glyphs is null)
        {
            return default;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixels, Padding, 1);
        return new Rasterised((nint)glyphs, (nint)recs, atlas);
    }

    private static Font Upload(Rasterised r, int pixels)
    {
        if (r.Glyphs == 0)
        {
            return Raylib.GetFontDefault();
        }
        FirstUses.Fonts++;
        var font = new Font
        {
            BaseSize = pixels,
            GlyphCount = Codepoints.Length,
            GlyphPadding = Padding,
            Glyphs = (GlyphInfo*)r.Glyphs,
            Recs = (Rectangle*)r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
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
        foreach (var c in "‘’“”…•–—€™←↑→↓★☆✓✔✕✖×÷♥♪▶")
        {
            list.Add(c);
        }
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var (_, task) in pending)
        {
            // Sizes still being made are freed once done, never uploaded.
            if (task.GetAwaiter().GetResult() is { Glyphs: not 0 } r)
            {
                Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, Codepoints.Length);
                Raylib.MemFree((void*)r.Recs);
                Raylib.UnloadImage(r.Atlas);
            }
        }
        pending.Clear();
        foreach (var (_, f) in fonts)
        {
            Raylib.UnloadFont(f);
        }
        fonts.Clear();
    }
}
