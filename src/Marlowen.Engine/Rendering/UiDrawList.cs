using System.Numerics;

namespace Marlowen.Engine.Rendering;

/// <summary>A rectangle in reference pixels of the 540 x 960 portrait area, origin at the top left, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}

public enum UiDrawKind
{
    /// <summary>A filled rectangle: colour, optional rounded corners, optional texture, optional fill amount.</summary>
    Rect,

    /// <summary>One line of text whose box's top left is the rectangle's top left.</summary>
    Text,

    /// <summary>Everything until the matching <see cref="PopClip"/> is cut to the rectangle (nested clips intersect).</summary>
    PushClip,

    PopClip,
}

public enum UiFill
{
    None,
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>One thing for the host to draw over the scene, in order.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public UiRect Rect;

    /// <summary>RGBA, each 0 to 1, alpha already multiplied through the parents' group alpha.</summary>
    public Vector4 Color;

    public float CornerRadius;
    public TextureData? Texture;
    public UiFill Fill;

    /// <summary>0 to 1 of the rectangle drawn when <see cref="Fill"/> is set.</summary>
    public float FillAmount;

    /// <summary>Horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top; radial: 0 bottom, 1 right, 2 top, 3 left (where the sweep begins).</summary>
    public int FillOrigin;

    public bool FillClockwise;

    /// <summary>Degrees, clockwise on screen, about <see cref="Pivot"/> (0 to 1 inside the rectangle).</summary>
    public float Rotation;

    public Vector2 Pivot;
    public string? Text;

    /// <summary>Font size in reference pixels (the em height).</summary>
    public float FontSize;

    public bool Bold;
}

/// <summary>The UI of one frame as drawing commands, reused from frame to frame so that it allocates nothing when steady.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] items = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ref UiDrawCommand this[int index] => ref items[index];

    public ReadOnlySpan<UiDrawCommand> Commands => items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    public ref UiDrawCommand Add(UiDrawKind kind)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        c.Color = Vector4.One;
        c.Pivot = new Vector2(0.5f, 0.5f);
        return ref c;
    }
}

/// <summary>A runtime system that draws UI: the host asks each of these, in sort order, to fill the frame's list.</summary>
public interface IUiDrawSource
{
    /// <summary>Lower values are drawn first.</summary>
    int DrawOrder { get; }

    void FillDrawList(UiDrawList list);
}

/// <summary>Pixels made by the game (generated sprites, item pictures), uploaded by the host once per version.</summary>
public sealed class TextureData
{
    public TextureData(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width} x {height} needs {width * height * 4} bytes of RGBA, not {Rgba.Length}", nameof(rgba));
        }
    }

    public string Name { get; init; } = "";

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, four bytes a pixel.</summary>
    public byte[] Rgba { get; }

    /// <summary>Nearest-pixel sampling instead of smooth.</summary>
    public bool PointFilter { get; init; }

    /// <summary>Bump after changing <see cref="Rgba"/> so the host uploads it again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Vector4 color)
    {
        var i = ((y * Width) + x) * 4;
        Rgba[i] = (byte)Math.Clamp(color.X * 255f + 0.5f, 0, 255);
        Rgba[i + 1] = (byte)Math.Clamp(color.Y * 255f + 0.5f, 0, 255);
        Rgba[i + 2] = (byte)Math.Clamp(color.Z * 255f + 0.5f, 0, 255);
        Rgba[i + 3] = (byte)Math.Clamp(color.W * 255f + 0.5f, 0, 255);
    }
}

/// <summary>The fonts shipped with the engine (DejaVu Sans, see Assets/Fonts/LICENSE-DejaVu.txt).</summary>
public static class EngineFonts
{
    public const string Regular = "DejaVuSans.ttf";
    public const string Bold = "DejaVuSans-Bold.ttf";

    private static readonly Dictionary<string, byte[]> Cache = [];
    private static readonly Lock Gate = new();

    /// <summary>The bytes of a shipped TrueType font.</summary>
    public static byte[] Load(string file)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(file, out var bytes))
            {
                return bytes;
            }
            using var s = typeof(EngineFonts).Assembly.GetManifestResourceStream("Marlowen.Engine.Fonts." + file)
                ?? throw new FileNotFoundException($"the font {file} is not built into the engine");
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return Cache[file] = ms.ToArray();
        }
    }
}
