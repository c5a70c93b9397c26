using System.Numerics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

public enum UiAlign
{
    Start,
    Center,
    End,
}

/// <summary>
/// Text in a box: DejaVu Sans at a size, aligned both ways, wrapped by words, broken at line breaks, clipped to the box
/// when it overflows, optionally shrunk to fit. The label lays its lines out itself and draws one text command per line,
/// laying out again only when the text, the size or the box changes.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    private readonly List<UiTextLine> lines = [];
    private string text = "";
    private float fontSize = 24;
    private float minFontSize = 10;
    private float lineSpacing = 1;
    private bool dirty = true;
    private float laidWidth = -1;
    private float laidHeight = -1;

    public override bool HitTarget { get; set; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (!string.Equals(value, text, StringComparison.Ordinal))
            {
                text = value;
                dirty = true;
            }
        }
    }

    /// <summary>Em height in reference pixels; with <see cref="BestFit"/> the largest size tried.</summary>
    public float FontSize
    {
        get => fontSize;
        set => SetLayoutValue(ref fontSize, RequireSize(value, nameof(FontSize)));
    }

    /// <summary>The smallest size <see cref="BestFit"/> goes down to.</summary>
    public float MinFontSize
    {
        get => minFontSize;
        set => SetLayoutValue(ref minFontSize, RequireSize(value, nameof(MinFontSize)));
    }

    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing
    {
        get => lineSpacing;
        set => SetLayoutValue(ref lineSpacing, RequireSize(value, nameof(LineSpacing)));
    }

    public bool Bold
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                dirty = true;
            }
        }
    }

    public bool Wrap
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                dirty = true;
            }
        }
    } = true;

    /// <summary>Shrinks the size (down to <see cref="MinFontSize"/>) until the text fits the box.</summary>
    public bool BestFit
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                dirty = true;
            }
        }
    }

    /// <summary>The box's height follows the text laid out at the box's width (a row of wrapped text in a column).</summary>
    public bool FitHeight { get; set; }

    /// <summary>Cuts text that does not fit to the box; otherwise it runs over.</summary>
    public bool ClipOverflow { get; set; } = true;

    public UiAlign Horizontal { get; set; } = UiAlign.Center;

    public UiAlign Vertical { get; set; } = UiAlign.Center;

    public UiFont Font => UiFont.For(Bold);

    /// <summary>The lines as last laid out.</summary>
    public IReadOnlyList<UiTextLine> Lines => lines;

    /// <summary>The size the lines were laid out at (smaller than <see cref="FontSize"/> after a best fit).</summary>
    public float UsedFontSize { get; private set; }

    /// <summary>Height of the laid-out lines in reference pixels.</summary>
    public float ContentHeight { get; private set; }

    public float ContentWidth { get; private set; }

    /// <summary>Number of times the text was laid out (it should not grow while nothing changes).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>Lays the text out for a box of the given size now (layout does this every frame; tests and measuring call it).</summary>
    public void EnsureLayout(float width, float height)
    {
        // Without best fit the height only places the lines, so a change of height alone needs no new layout.
        if (!dirty && width == laidWidth && (!BestFit || height == laidHeight))
        {
            return;
        }
        dirty = false;
        laidWidth = width;
        laidHeight = height;
        LayoutCount++;
        var font = Font;
        var size = fontSize;
        LayoutAt(font, size, width);
        if (BestFit && !Fits(font, size, width, height))
        {
            // Binary search over half-pixel steps for the largest size that fits.
            var lo = (int)MathF.Floor(minFontSize * 2);
            var hi = (int)MathF.Ceiling(fontSize * 2) - 1;
            var best = lo;
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                LayoutAt(font, mid / 2f, width);
                if (Fits(font, mid / 2f, width, height))
                {
                    best = mid;
                    lo = mid + 1;
                }
                else
                {
                    hi = mid - 1;
                }
            }
            size = MathF.Max(minFontSize, best / 2f);
            LayoutAt(font, size, width);
        }
        UsedFontSize = size;
        ContentHeight = Height(font, size, lines.Count);
        var widest = 0f;
        foreach (var l in lines)
        {
            widest = MathF.Max(widest, l.Width);
        }
        ContentWidth = widest;
    }

    /// <summary>The height the text needs at a width (for rows that size to their label).</summary>
    public float PreferredHeight(float width)
    {
        EnsureLayout(width, float.PositiveInfinity);
        return ContentHeight;
    }

    private void LayoutAt(UiFont font, float size, float width) => UiTextLayout.Layout(text, font, size, width, Wrap, lines);

    private bool Fits(UiFont font, float size, float width, float height)
    {
        if (Height(font, size, lines.Count) > height + 0.01f)
        {
            return false;
        }
        foreach (var l in lines)
        {
            if (l.Width > width + 0.01f)
            {
                return false;
            }
        }
        return true;
    }

    private float Height(UiFont font, float size, int count) =>
        count == 0 ? 0 : ((count - 1) * font.LineAdvance(size) * lineSpacing) + font.LineHeight(size);

    internal override void PreLayout(UiBox self)
    {
        if (!FitHeight)
        {
            return;
        }
        // The width does not depend on the height: work it out from the parent as last laid out.
        var parent = self.Owner.Parent?.GetComponent<UiBox>();
        var width = self.Resolve(parent?.LocalRect ?? new UiRect(0, 0, UiCoords.Width, UiCoords.Height)).Width;
        self.AnchorMax = self.AnchorMax with { Y = self.AnchorMin.Y };
        self.Size = self.Size with { Y = PreferredHeight(width) };
    }

    /// <summary>Shifts a line that is wider than the box left so that its end (where a caret is) stays in view.</summary>
    internal bool KeepEndInView { get; set; }

    /// <summary>How far the lines are shifted left, as of the last layout.</summary>
    internal float ScrollX { get; private set; }

    internal override void Arrange(UiBox self, UiSystem system)
    {
        EnsureLayout(self.LocalRect.Width, self.LocalRect.Height);
        // Room for a caret after the last character.
        ScrollX = KeepEndInView ? MathF.Max(0, ContentWidth + 4 - self.LocalRect.Width) : 0;
    }

    /// <summary>Where the text of the last line ends, in the element's local space (for a caret).</summary>
    internal Vector2 LastLineEnd(UiBox self, out float lineHeight)
    {
        var font = Font;
        lineHeight = font.LineHeight(UsedFontSize);
        var r = self.LocalRect;
        var count = Math.Max(1, lines.Count);
        var top = TopOfText(r, ContentHeight == 0 ? lineHeight : ContentHeight);
        var last = lines.Count > 0 ? lines[^1].Width : 0;
        var y = top + ((count - 1) * font.LineAdvance(UsedFontSize) * lineSpacing);
        return new Vector2(LineX(r, last) + last - ScrollX, y);
    }

    private float TopOfText(UiRect r, float height) => Vertical switch
    {
        UiAlign.Start => r.Y,
        UiAlign.End => r.Bottom - height,
        _ => r.Y + ((r.Height - height) / 2),
    };

    private float LineX(UiRect r, float width) => Horizontal switch
    {
        UiAlign.Start => r.X,
        UiAlign.End => r.Right - width,
        _ => r.X + ((r.Width - width) / 2),
    };

    internal override void Draw(UiDrawList list, UiBox self, float alpha)
    {
        var c = DrawColor(alpha);
        if (c.W <= 0.002f || lines.Count == 0)
        {
            return;
        }
        var r = self.LocalRect;
        var clip = ClipOverflow && (ContentHeight > r.Height + 0.5f || ContentWidth > r.Width + 0.5f || ScrollX > 0);
        if (clip)
        {
            list.Add(UiDrawKind.PushClip).Rect = self.Rect;
        }
        var font = Font;
        var lineHeight = font.LineHeight(UsedFontSize);
        var advance = font.LineAdvance(UsedFontSize) * lineSpacing;
        var y = TopOfText(r, ContentHeight);
        var size = UsedFontSize * MathF.Abs(self.WorldScale.Y);
        foreach (var line in lines)
        {
            if (line.Text.Length > 0)
            {
                ref var cmd = ref list.Add(UiDrawKind.Text);
                cmd.Rect = ToWorld(self, LineX(r, line.Width) - ScrollX, y, line.Width, lineHeight);
                cmd.Color = c;
                cmd.Text = line.Text;
                cmd.FontSize = size;
                cmd.Bold = Bold;
                cmd.Rotation = self.Rotation;
                cmd.Pivot = self.Rotation == 0 ? new Vector2(0.5f, 0.5f) : PivotIn(self, cmd.Rect);
            }
            y += advance;
        }
        if (clip)
        {
            list.Add(UiDrawKind.PopClip);
        }
    }

    private void SetLayoutValue(ref float slot, float value)
    {
        if (slot != value)
        {
            slot = value;
            dirty = true;
        }
    }

    private static float RequireSize(float v, string name) =>
        float.IsFinite(v) && v > 0 ? v : throw new ArgumentOutOfRangeException(name, v, "must be a positive number");
}
