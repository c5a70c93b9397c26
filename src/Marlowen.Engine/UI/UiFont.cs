/*
 * Parses a TrueType file once, in the constructor, into lookup tables that the measuring methods
 * then only read. Text goes from code point to glyph index through Glyph, and from glyph to
 * advance and kerning; these are kept in font units or ems and scaled by the size at the end. The
 * order of parsing matters: GlyphCount has to be known before the character map is read, because
 * the map is checked against it, and the ASCII advances need the finished map. The two shipped
 * faces are built on first use and shared under a lock.
 */
using System.Buffers.Binary;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

/// <summary>
/// Horizontal metrics of a TrueType font, read from its tables (head, hhea, maxp, hmtx, cmap formats 4 and 12,
/// kern format 0), so that labels can lay text out without drawing it.
/// </summary>
public sealed class UiFont
{
    /// <summary>
    /// Guards both shared faces, so that two threads asking at once get the same instance.
    /// </summary>
    private static readonly Lock Gate = new();
    private static UiFont? regular;
    private static UiFont? bold;

    /// <summary>
    /// Advance width of each glyph in font units. Lookups index it without a check, which holds
    /// because the map readers and Glyph turn an index of GlyphCount or more into 0.
    /// </summary>
    private readonly ushort[] advances;
    /// <summary>
    /// Glyph index for each code point up to 0xFFFF; entries the font does not map stay 0.
    /// </summary>
    private readonly ushort[] bmp = new ushort[65536];
    /// <summary>
    /// Ranges that reach past 0xFFFF, kept as ranges and searched in turn.
    /// </summary>
    private readonly List<(uint First, uint Last, uint Glyph)> astral = [];
    /// <summary>
    /// Keyed by the left glyph in the high 16 bits and the right glyph in the low 16: the pair 36,
    /// 57 has the key 36 * 65536 + 57 = 2359353.
    /// </summary>
    private readonly Dictionary<uint, short> kerning = [];
    /// <summary>
    /// Advances of the code points below 128, already divided into ems, which spares common text
    /// the glyph lookup and the division.
    /// </summary>
    private readonly float[] asciiAdvance = new float[128];

    /// <summary>Reads the metrics of <paramref name="ttf"/>; a file that is not a usable TrueType font is refused with the reason.</summary>
    public UiFont(byte[] ttf, string name = "font")
    {
        ArgumentNullException.ThrowIfNull(ttf);
        Name = name;
        try
        {
            var head = Table(ttf, "head") ?? throw new InvalidDataException("no head table");
            var hhea = Table(ttf, "hhea") ?? throw new InvalidDataException("no hhea table");
            var maxp = Table(ttf, "maxp") ?? throw new InvalidDataException("no maxp table");
            var hmtx = Table(ttf, "hmtx") ?? throw new InvalidDataException("no hmtx table");
            var cmap = Table(ttf, "cmap") ?? throw new InvalidDataException("no cmap table");
            UnitsPerEm = U16(head, 18);
            if (UnitsPerEm == 0)
            {
                throw new InvalidDataException("units per em is 0");
            }
            Ascender = I16(hhea, 4);
            Descender = I16(hhea, 6);
            LineGap = I16(hhea, 8);
            var longMetrics = U16(hhea, 34);
            GlyphCount = U16(maxp, 4);
            // Passing this also means GlyphCount is at least 1, so glyph 0, the fallback
            // everywhere, has an advance.
            if (longMetrics == 0 || longMetrics > GlyphCount || hmtx.Length < longMetrics * 4)
            {
                throw new InvalidDataException("hmtx does not match hhea");
            }
            advances = new ushort[GlyphCount];
            for (var g = 0; g < GlyphCount; g++)
            {
                // Only the first longMetrics glyphs have a 4-byte record of their own; the rest
                // share the last advance. With 3 records, glyph 10 reads at min(10, 2) * 4 = 8.
                advances[g] = U16(hmtx, Math.Min(g, longMetrics - 1) * 4);
            }
            ReadCmap(cmap);
            var kern = Table(ttf, "kern");
            if (kern is not null)
            {
                ReadKern(kern);
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            // Reads past the end of a table arrive here as range exceptions; the
            // InvalidDataExceptions thrown above pass through with their own message.
            throw new InvalidDataException($"{name} is cut short or damaged", e);
        }
        for (var c = 0; c < 128; c++)
        {
            asciiAdvance[c] = advances[Glyph(c)] / (float)UnitsPerEm;
        }
    }

    /// <summary>DejaVu Sans, shipped with the engine.</summary>
    public static UiFont Regular
    {
        get
        {
            lock (Gate)
            {
                // The field is assigned only once the constructor succeeds, so a failed load is
                // tried again at the next call.
                return regular ??= new UiFont(EngineFonts.Load(EngineFonts.Regular), EngineFonts.Regular);
            }
        }
    }

    /// <summary>DejaVu Sans Bold, shipped with the engine.</summary>
    public static UiFont BoldFace
    {
        get
        {
            lock (Gate)
            {
                return bold ??= new UiFont(EngineFonts.Load(EngineFonts.Bold), EngineFonts.Bold);
            }
        }
    }

    public static UiFont For(bool isBold) => isBold ? BoldFace : Regular;

    public string Name { get; }

    /// <summary>
    /// Never 0 once constructed, so the divisions by it need no check.
    /// </summary>
    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Below the baseline, so usually negative.</summary>
    public int Descender { get; }

    /// <summary>
    /// Counted by LineAdvance but not by LineHeight: with ascender 1900, descender -500, gap 100
    /// and 2000 units per em, size 20 gives a height of 24 and an advance of 25.
    /// </summary>
    public int LineGap { get; }

    public int GlyphCount { get; }

    public int KerningPairs => kerning.Count;

    /// <summary>Height of one line's box at <paramref name="size"/> (ascender to descender).</summary>
    public float LineHeight(float size) => (Ascender - Descender) * size / UnitsPerEm;

    /// <summary>Distance from one baseline to the next at <paramref name="size"/>.</summary>
    public float LineAdvance(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;

    /// <summary>The glyph for a code point; 0 (the missing glyph) when the font has none.</summary>
    public int Glyph(int codePoint)
    {
        if (codePoint is >= 0 and < 65536)
        {
            return bmp[codePoint];
        }
        foreach (var (first, last, glyph) in astral)
        {
            if (codePoint >= first && codePoint <= last)
            {
                // Glyphs run in step with code points inside a range: if 0x1F600 is glyph 2000,
                // 0x1F603 is glyph 2003.
                var g = glyph + (uint)codePoint - first;
                return g < GlyphCount ? (int)g : 0;
            }
        }
        return 0;
    }

    /// <summary>Advance of one code point in em units (multiply by the size).</summary>
    public float Advance(int codePoint) =>
        codePoint is >= 0 and < 128 ? asciiAdvance[codePoint] : advances[Glyph(codePoint)] / (float)UnitsPerEm;

    /// <summary>Kerning between two glyphs in em units (usually negative or 0).</summary>
    public float Kerning(int leftGlyph, int rightGlyph) =>
        kerning.Count > 0 && kerning.TryGetValue(((uint)leftGlyph << 16) | (uint)rightGlyph, out var k) ? k / (float)UnitsPerEm : 0f;

    /// <summary>Width of <paramref name="text"/> on one line at <paramref name="size"/>, kerning included.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        // -1 means there is no glyph to the left yet, so the first one gets no kerning.
        var previous = -1;
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            // A surrogate pair counts as one code point; a lone half is looked up by its own
            // value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            var g = Glyph(cp);
            if (previous >= 0)
            {
                width += Kerning(previous, g);
            }
            width += cp < 128 ? asciiAdvance[cp] : advances[g] / (float)UnitsPerEm;
            previous = g;
        }
        // The sum is in ems and is scaled once: advances of 0.6 and 0.6 with kerning -0.05 at size
        // 20 give 1.15 * 20 = 23. Empty text gives 0.
        return width * size;
    }

    private void ReadCmap(byte[] cmap)
    {
        var count = U16(cmap, 2);
        int best4 = -1, best12 = -1;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap, 4 + (i * 8));
            var encoding = U16(cmap, 6 + (i * 8));
            var offset = (int)U32(cmap, 8 + (i * 8));
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers code points up
            // to 0xFFFF and 10 the full range.
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset >= cmap.Length)
            {
                continue;
            }
            var format = U16(cmap, offset);
            if (format == 4 && best4 < 0)
            {
                best4 = offset;
            }
            else if (format == 12 && best12 < 0)
            {
                best12 = offset;
            }
        }
        if (best4 < 0 && best12 < 0)
        {
            throw new InvalidDataException("no Unicode character map of format 4 or 12");
        }
        // Format 4 goes first so that format 12, where present, overwrites it for the code points
        // both cover.
        if (best4 >= 0)
        {
            ReadFormat4(cmap, best4);
        }
        if (best12 >= 0)
        {
            ReadFormat12(cmap, best12);
        }
    }

    private void ReadFormat4(byte[] t, int at)
    {
        // The field holds twice the number of segments. Four parallel arrays follow, with 2 bytes
        // of padding after the first: for 3 segments at offset 0 they start at 14, 22, 28 and 34.
        var segments = U16(t, at + 6) / 2;
        var ends = at + 14;
        var starts = ends + (segments * 2) + 2;
        var deltas = starts + (segments * 2);
        var ranges = deltas + (segments * 2);
        for (var s = 0; s < segments; s++)
        {
            int end = U16(t, ends + (s * 2));
            int start = U16(t, starts + (s * 2));
            var delta = I16(t, deltas + (s * 2));
            int rangeOffset = U16(t, ranges + (s * 2));
            // 0xFFFF is left out because the closing segment uses it as an end mark, not as a
            // character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (rangeOffset == 0)
                {
                    // The delta is added modulo 65536: code 65 with delta -36 gives glyph 29.
                    g = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the array. With ranges at
                    // 34, segment 1, offset 4 and the third code of the segment, the glyph is read
                    // at 34 + 2 + 4 + 4 = 44.
                    var p = ranges + (s * 2) + rangeOffset + ((c - start) * 2);
                    g = U16(t, p);
                    // 0 stands for the missing glyph and must not be shifted into a real one by
                    // the delta.
                    if (g != 0)
                    {
                        g = (g + delta) & 0xFFFF;
                    }
                }
                bmp[c] = g < GlyphCount ? (ushort)g : (ushort)0;
            }
        }
    }

    private void ReadFormat12(byte[] t, int at)
    {
        var groups = U32(t, at + 12);
        for (var i = 0u; i < groups; i++)
        {
            var p = at + 16 + (int)(i * 12);
            var first = U32(t, p);
            var last = U32(t, p + 4);
            var glyph = U32(t, p + 8);
            if (last < first)
            {
                continue;
            }
            // Fills only the part up to 0xFFFF; a group that starts above it skips this loop.
            for (var c = first; c <= Math.Min(last, 0xFFFFu); c++)
            {
                var g = glyph + c - first;
                bmp[c] = g < GlyphCount ? (ushort)g : (ushort)0;
            }
            if (last > 0xFFFF)
            {
                // The range is stored whole, even when it starts below 0x10000, because Glyph
                // counts from its first code point.
                astral.Add((first, last, glyph));
            }
        }
    }

    private void ReadKern(byte[] t)
    {
        if (U16(t, 0) != 0)
        {
            return; // Only the common version-0 table; fonts with other forms simply lay out without kerning.
        }
        var tables = U16(t, 2);
        var p = 4;
        for (var i = 0; i < tables && p + 6 <= t.Length; i++)
        {
            var length = U16(t, p + 2);
            var coverage = U16(t, p + 4);
            var horizontal = (coverage & 1) != 0;
            var crossStream = (coverage & 4) != 0;
            // The high byte of coverage is the subtable's format; only format 0 with horizontal
            // kerning along the line is taken.
            if (coverage >> 8 == 0 && horizontal && !crossStream)
            {
                var pairs = U16(t, p + 6);
                // The pairs start after the 6-byte subtable header, the pair count and 6 bytes of
                // search fields. A list that is cut short ends the loop quietly, unlike the other
                // tables.
                var q = p + 14;
                for (var k = 0; k < pairs && q + 6 <= t.Length; k++, q += 6)
                {
                    kerning[((uint)U16(t, q) << 16) | U16(t, q + 2)] = I16(t, q + 4);
                }
            }
            // The 16-bit length overflows for large subtables; such a table is the last one anyway.
            if (length == 0)
            {
                break;
            }
            p += length;
        }
    }

    /// <summary>
    /// Returns a copy of the table, so offsets in the readers count from its start and cannot run
    /// into the next table. Null means the font lacks it, which the constructor accepts only for
    /// kern.
    /// </summary>
    private static byte[]? Table(byte[] ttf, string tag)
    {
        var count = U16(ttf, 4);
        for (var i = 0; i < count; i++)
        {
            var r = 12 + (i * 16);
            if (ttf[r] == tag[0] && ttf[r + 1] == tag[1] && ttf[r + 2] == tag[2] && ttf[r + 3] == tag[3])
            {
                var offset = (int)U32(ttf, r + 8);
                var length = (int)U32(ttf, r + 12);
                if (offset < 0 || length < 0 || offset + length > ttf.Length)
                {
                    throw new InvalidDataException($"the {tag} table lies outside the file");
                }
                return ttf.AsSpan(offset, length).ToArray();
            }
        }
        return null;
    }

    /// <summary>
    /// TrueType numbers are big-endian. The slice throws when it leaves the array, and the
    /// constructor relies on that to detect damaged data.
    /// </summary>
    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at, 2));

    private static short I16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at, 2));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at, 4));

    public override string ToString() => Name;
}
