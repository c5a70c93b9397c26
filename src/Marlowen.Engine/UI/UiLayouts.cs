using System.Numerics;

namespace Marlowen.Engine.UI;

/// <summary>Space kept free inside a container's edges.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public static UiPadding All(float v) => new(v, v, v, v);
}

/// <summary>Places the active children one after another in a column (top to bottom) or a row (left to right).</summary>
public sealed class UiStack : UiPart
{
    public bool Horizontal { get; set; }

    public float Spacing { get; set; }

    public UiPadding Padding { get; set; }

    /// <summary>Children fill the container across the stacking direction (full-width rows in a column).</summary>
    public bool StretchAcross { get; set; } = true;

    /// <summary>Where children sit across the direction when they do not stretch.</summary>
    public UiAlign Across { get; set; } = UiAlign.Center;

    /// <summary>The container's length along the direction follows its children (a list in a scroll view).</summary>
    public bool FitContent { get; set; }

    internal override void PreLayout(UiBox self)
    {
        if (!FitContent)
        {
            return;
        }
        var total = Horizontal ? Padding.Left + Padding.Right : Padding.Top + Padding.Bottom;
        var n = 0;
        for (var i = 0; i < Owner.ChildCount; i++)
        {
            if (ChildBox(Owner.GetChild(i)) is { } b)
            {
                PreLayoutAll(b);
                total += Horizontal ? b.Size.X : b.Size.Y;
                n++;
            }
        }
        total += Math.Max(0, n - 1) * Spacing;
        if (Horizontal)
        {
            self.AnchorMax = self.AnchorMax with { X = self.AnchorMin.X };
            self.Size = self.Size with { X = total };
        }
        else
        {
            self.AnchorMax = self.AnchorMax with { Y = self.AnchorMin.Y };
            self.Size = self.Size with { Y = total };
        }
    }

    internal override void Arrange(UiBox self, UiSystem system)
    {
        var r = self.LocalRect;
        var along = Horizontal ? Padding.Left : Padding.Top;
        var acrossSpace = Horizontal ? r.Height - Padding.Top - Padding.Bottom : r.Width - Padding.Left - Padding.Right;
        for (var i = 0; i < Owner.ChildCount; i++)
        {
            if (ChildBox(Owner.GetChild(i)) is not { } b)
            {
                continue;
            }
            var len = Horizontal ? b.Size.X : b.Size.Y;
            if (StretchAcross)
            {
                if (Horizontal)
                {
                    b.AnchorMin = Vector2.Zero;
                    b.AnchorMax = new Vector2(0, 1);
                    b.Pivot = Vector2.Zero;
                    b.Offset = new Vector2(along, Padding.Top);
                    b.Size = new Vector2(len, -(Padding.Top + Padding.Bottom));
                }
                else
                {
                    b.AnchorMin = Vector2.Zero;
                    b.AnchorMax = new Vector2(1, 0);
                    b.Pivot = Vector2.Zero;
                    b.Offset = new Vector2(Padding.Left, along);
                    b.Size = new Vector2(-(Padding.Left + Padding.Right), len);
                }
            }
            else
            {
                var crossLen = Horizontal ? b.Size.Y : b.Size.X;
                var offset = Across switch
                {
                    UiAlign.Start => 0,
                    UiAlign.End => acrossSpace - crossLen,
                    _ => (acrossSpace - crossLen) / 2,
                };
                b.AnchorMin = b.AnchorMax = Vector2.Zero;
                b.Pivot = Vector2.Zero;
                b.Offset = Horizontal ? new Vector2(along, Padding.Top + offset) : new Vector2(Padding.Left + offset, along);
            }
            along += len + Spacing;
        }
    }

    internal static UiBox? ChildBox(SceneObject child)
    {
        if (!child.ActiveSelf)
        {
            return null;
        }
        var comps = child.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiBox { IsDestroyed: false } b)
            {
                return b;
            }
        }
        return null;
    }
}

/// <summary>Places the active children in cells of one size, row by row from the top left (an item grid).</summary>
public sealed class UiGrid : UiPart
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public UiPadding Padding { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }

    /// <summary>Centres the cells of each row in the width.</summary>
    public bool CenterRows { get; set; } = true;

    /// <summary>The container's height follows its rows.</summary>
    public bool FitContent { get; set; }

    /// <summary>Cells per row for a width in reference pixels.</summary>
    public int ColumnsFor(float width)
    {
        if (Columns > 0)
        {
            return Columns;
        }
        var free = width - Padding.Left - Padding.Right + Spacing.X;
        return Math.Max(1, (int)MathF.Floor(free / (CellSize.X + Spacing.X)));
    }

    internal override void PreLayout(UiBox self)
    {
        if (!FitContent)
        {
            return;
        }
        var n = 0;
        for (var i = 0; i < Owner.ChildCount; i++)
        {
            n += UiStack.ChildBox(Owner.GetChild(i)) is null ? 0 : 1;
        }
        // Columns follow the last laid-out width (a fixed column count is exact).
        var cols = ColumnsFor(self.LocalRect.Width > 0 ? self.LocalRect.Width : CellSize.X * Math.Max(1, Columns));
        var rows = (n + cols - 1) / cols;
        var h = Padding.Top + Padding.Bottom + (rows * CellSize.Y) + (Math.Max(0, rows - 1) * Spacing.Y);
        self.AnchorMax = self.AnchorMax with { Y = self.AnchorMin.Y };
        self.Size = self.Size with { Y = h };
    }

    internal override void Arrange(UiBox self, UiSystem system)
    {
        var r = self.LocalRect;
        var cols = ColumnsFor(r.Width);
        var rowWidth = (cols * CellSize.X) + ((cols - 1) * Spacing.X);
        var left = CenterRows ? Padding.Left + ((r.Width - Padding.Left - Padding.Right - rowWidth) / 2) : Padding.Left;
        var k = 0;
        for (var i = 0; i < Owner.ChildCount; i++)
        {
            if (UiStack.ChildBox(Owner.GetChild(i)) is not { } b)
            {
                continue;
            }
            var col = k % cols;
            var row = k / cols;
            b.AnchorMin = b.AnchorMax = Vector2.Zero;
            b.Pivot = Vector2.Zero;
            b.Size = CellSize;
            b.Offset = new Vector2(left + (col * (CellSize.X + Spacing.X)), Padding.Top + (row * (CellSize.Y + Spacing.Y)));
            k++;
        }
    }
}
