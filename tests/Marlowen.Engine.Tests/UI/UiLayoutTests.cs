/*
 * Checks the rectangles, line breaks and font sizes that UI layout produces against figures worked
 * out by hand. Anchor, wrapping and best-fit tests call the layout code directly on a bare object
 * or string, while the others build a tree through UiFixture and run a layout pass or whole frames
 * before reading Rect. Such a pass has to come after the last change to a box, because the
 * rectangles are results and not inputs. The fixture's root is 540 wide, which the expected widths
 * depend on.
 */
using System.Numerics;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// Y grows downwards, so an anchor y of 1 is the parent's bottom edge. Size is added to the
    /// span between the anchors: in the fourth row they span the whole parent, so (-20, -40) gives
    /// 300 - 20 = 280 by 400 - 40 = 360. The pivot is the point of the box that offset places: in
    /// the third row the right edge lies at 400 - 10 = 390, and x is 390 - 50 = 340.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Anchoring => new()
    {
        // anchorMin, anchorMax, pivot, offset, size -> rect in a parent at (100, 200, 300 x 400)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(60, 40), new UiRect(220, 380, 60, 40) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 30), new UiRect(110, 220, 50, 30) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(50, 30), new UiRect(340, 550, 50, 30) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new UiRect(110, 220, 280, 360) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 50), new UiRect(100, 545, 300, 50) },
        { new(0.5f, 0), new(0.5f, 0), new(0, 0), new(0, 0), new(100, 10), new UiRect(250, 200, 100, 10) },
    };

    [Theory]
    [MemberData(nameof(Anchoring))]
    public void AnchorsPivotOffsetAndSizeGiveTheRectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 offset, Vector2 size, UiRect expected)
    {
        // Resolve takes the parent rectangle as an argument, so the box needs no scene, parent or
        // layout pass.
        var box = new SceneObject().AddComponent<UiBox>();
        box.AnchorMin = min;
        box.AnchorMax = max;
        box.Pivot = pivot;
        box.Offset = offset;
        box.Size = size;
        Assert.Equal(expected, box.Resolve(new UiRect(100, 200, 300, 400)));
    }

    [Fact]
    public void ScaleActsAboutThePivotAndCarriesToChildren()
    {
        UiBox panel = null!, child = null!;
        var f = new UiFixture(root =>
        {
            panel = UiKit.Element(root, "Panel").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
            // Moving the pivot to the centre would shift the box, so the offset is set to the
            // centre (200, 150) as well. The unscaled rectangle stays at 100..300 by 100..200.
            panel.Pivot = new Vector2(0.5f, 0.5f);
            panel.Offset = new Vector2(200, 150);
            child = UiKit.Element(panel.Owner, "Child").Place(Vector2.Zero, Vector2.Zero, new Vector2(50, 50));
        });
        panel.Owner.LocalScale = new Vector3(2, 0.5f, 1);
        f.Ui.Layout();

        // The panel (100..300, 100..200) doubles in width and halves in height about its centre (200, 150).
        Assert.Equal(new UiRect(0, 125, 400, 50), panel.Rect);
        // The child sits in the panel's top left corner and takes on both factors: 50 x 2 = 100
        // wide and 50 x 0.5 = 25 high.
        Assert.Equal(new UiRect(0, 125, 100, 25), child.Rect);
        Assert.Equal(new Vector2(2, 0.5f), child.WorldScale);
    }

    [Fact]
    public void GridPlacesCellsRowByRowAndSizesToItsRows()
    {
        UiGrid grid = null!;
        var cells = new List<UiBox>();
        var f = new UiFixture(root =>
        {
            var g = UiKit.Element(root, "Grid");
            // The band starts at y 100 with no height of its own; FitContent supplies it from the
            // rows.
            g.TopBand(100, 0);
            grid = g.Owner.AddComponent<UiGrid>();
            grid.CellSize = new Vector2(100, 120);
            grid.Spacing = new Vector2(10, 20);
            grid.Padding = new UiPadding(5, 7, 5, 7);
            grid.FitContent = true;
            for (var i = 0; i < 7; i++)
            {
                cells.Add(UiKit.Element(g.Owner, $"c{i}"));
            }
        });
        cells[6].Owner.SetActive(false);
        f.Ui.Layout();
        f.Ui.Layout();

        // 540 wide: (530 + 10) / 110 = 4 columns of 430 px, centred: left edge at 5 + (530 - 430) / 2 = 55.
        Assert.Equal(4, grid.ColumnsFor(540));
        // The first row starts at 100 + 7 padding = 107 and the second at 107 + 120 + 20 = 247.
        // Columns are 110 apart, so the fourth is at 55 + 330 = 385 and the fifth cell wraps back
        // to 55.
        Assert.Equal(new UiRect(55, 107, 100, 120), cells[0].Rect);
        Assert.Equal(new UiRect(385, 107, 100, 120), cells[3].Rect);
        Assert.Equal(new UiRect(55, 247, 100, 120), cells[4].Rect);
        Assert.Equal(new UiRect(165, 247, 100, 120), cells[5].Rect);
        Assert.Equal(7 + 120 + 20 + 120 + 7, grid.Box.Rect.Height);
    }

    [Fact]
    public void ColumnStacksRowsWithSpacingAndFitsItsHeight()
    {
        UiBox list = null!;
        var rows = new List<UiBox>();
        var f = new UiFixture(root =>
        {
            // Insets of 20 on both sides leave 540 - 40 = 500 for the list, and its padding of 10
            // a side leaves 480 for each row, whose own width is given as 0.
            list = UiKit.Element(root, "List").TopBand(50, 0, 20, 20);
            var stack = list.Owner.AddComponent<UiStack>();
            stack.Spacing = 4;
            stack.Padding = new UiPadding(10, 6, 10, 6);
            stack.FitContent = true;
            foreach (var h in new[] { 40f, 60f, 30f })
            {
                var r = UiKit.Element(list.Owner, "row");
                r.Size = new Vector2(0, h);
                rows.Add(r);
            }
        });
        f.Ui.Layout();

        Assert.Equal(new UiRect(20, 50, 500, 6 + 40 + 4 + 60 + 4 + 30 + 6), list.Rect);
        // Each top is the previous bottom plus the spacing: 50 + 6 = 56, then 56 + 40 + 4 = 100,
        // then 100 + 60 + 4 = 164.
        Assert.Equal(new UiRect(30, 56, 480, 40), rows[0].Rect);
        Assert.Equal(new UiRect(30, 100, 480, 60), rows[1].Rect);
        Assert.Equal(new UiRect(30, 164, 480, 30), rows[2].Rect);
    }

    [Fact]
    public void FontMetricsComeFromTheTables()
    {
        var font = UiFont.Regular;
        Assert.Equal(2048, font.UnitsPerEm);
        Assert.True(font.Ascender > 0 && font.Descender < 0);
        // Glyph 0 is a font's "missing glyph", so a nonzero result means the character is really
        // mapped, also outside ASCII.
        Assert.NotEqual(0, font.Glyph('A'));
        Assert.NotEqual(0, font.Glyph('é'));
        Assert.True(font.Advance('M') > font.Advance('i'));
        Assert.True(font.KerningPairs > 0);
        // "AV" is a classic kerning pair: tighter than the two letters apart.
        Assert.True(font.Measure("AV", 20) < font.Measure("A", 20) + font.Measure("V", 20));
        Assert.True(UiFont.BoldFace.Measure("Marlowen", 20) > font.Measure("Marlowen", 20));
        // Bytes that are no font must fail in the constructor with a clear exception and not later
        // while measuring.
        Assert.Throws<InvalidDataException>(() => new UiFont(new byte[64]));
    }

    /// <summary>
    /// Columns are text, width, whether to wrap, and the expected lines. "\r\n" counts as one break
    /// and an empty line is kept. The space at a wrap point is dropped, and a word wider than the
    /// box is cut between letters. Without wrapping the width is ignored, as the row with 60 shows.
    /// </summary>
    public static TheoryData<string, float, bool, string[]> Wrapping => new()
    {
        { "one two three four", 1000, true, ["one two three four"] },
        { "line one\r\nline two\nthree", 1000, true, ["line one", "line two", "three"] },
        { "one two three four", 130, true, ["one two", "three four"] },
        { "a\n\nb", 1000, false, ["a", "", "b"] },
        { "one two three four", 60, false, ["one two three four"] },
        { "Supercalifragilistic", 100, true, ["Supercalif", "ragilistic"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void TextBreaksAtLineBreaksAndWrapsByWordsAtAWidth(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<UiTextLine>();
        UiTextLayout.Layout(text, UiFont.Regular, 20, width, wrap, lines);
        Assert.Equal(expected, lines.Select(l => l.Text));
        // Only wrapped text promises to stay within the width. The 0.01 allows for float rounding
        // in the summed advances.
        if (wrap)
        {
            Assert.All(lines, l => Assert.True(l.Width <= width + 0.01f, $"'{l.Text}' is {l.Width} wide"));
        }
    }

    [Fact]
    public void BestFitShrinksToTheLargestSizeThatFits()
    {
        var label = new SceneObject().AddComponent<UiLabel>();
        label.Text = "A rather long caption for a small button";
        label.FontSize = 40;
        label.MinFontSize = 8;
        // With wrapping off, the caption has to fit 200 as a single line, so the font size is the
        // only thing that can give.
        label.Wrap = false;
        label.BestFit = true;
        label.EnsureLayout(200, 50);

        Assert.True(label.UsedFontSize < 40);
        Assert.True(label.Lines[0].Width <= 200);
        // Half a pixel larger would not fit.
        Assert.True(UiFont.Regular.Measure(label.Text, label.UsedFontSize + 0.5f) > 200);

        // The fitted size isn't written back to FontSize, so turning the fit off brings back 40.
        label.BestFit = false;
        label.EnsureLayout(200, 50);
        Assert.Equal(40, label.UsedFontSize);
    }

    [Fact]
    public void LabelLaysOutAgainOnlyWhenTextSizeOrBoxChange()
    {
        UiLabel label = null!;
        var f = new UiFixture(root => label = UiKit.Label(root, "L", "Hello there, player"));
        var list = new UiDrawList();
        // A few frames and one draw list let the first layout settle, so that the count taken next
        // is a steady baseline.
        f.Host.Step(3);
        f.Ui.FillDrawList(list);
        var before = label.LayoutCount;
        f.Host.Step(5);
        list.Clear();
        f.Ui.FillDrawList(list);
        Assert.Equal(before, label.LayoutCount);

        // Assigning an equal string is no change and must not cost a layout.
        label.Text = "Hello there, player";
        f.Host.Step();
        Assert.Equal(before, label.LayoutCount);

        label.Text = "Changed";
        f.Host.Step();
        Assert.Equal(before + 1, label.LayoutCount);
        // A new width can move the line breaks, so it does force a layout.
        label.Box.Size += new Vector2(-10, 0);
        f.Host.Step();
        Assert.Equal(before + 2, label.LayoutCount);

        // The height alone only matters when the size is fitted to it.
        label.Box.Size += new Vector2(0, -10);
        f.Host.Step();
        Assert.Equal(before + 2, label.LayoutCount);
        label.BestFit = true;
        f.Host.Step();
        label.Box.Size += new Vector2(0, -10);
        f.Host.Step();
        // Two more than before: one for switching BestFit on, and one for the height change that
        // now matters.
        Assert.Equal(before + 4, label.LayoutCount);
    }

    [Fact]
    public void AColumnOfLabelsThatFitTheirHeightGrowsWithWrappedText()
    {
        UiLabel shortOne = null!, longOne = null!;
        UiBox column = null!;
        var f = new UiFixture(root =>
        {
            // Insets of 120 on each side leave a column 300 wide, narrow enough to break the long
            // message into at least three lines.
            column = UiKit.Element(root, "Column").TopBand(0, 0, 120, 120);
            var stack = column.Owner.AddComponent<UiStack>();
            stack.FitContent = true;
            shortOne = UiKit.Label(column.Owner, "Short", "Hi", 20);
            longOne = UiKit.Label(column.Owner, "Long", "A message long enough to need three or more lines at this width", 20);
            shortOne.FitHeight = longOne.FitHeight = true;
        });
        // One pass must settle a chain: the column's width decides the wrapping, the line count
        // decides each label's height, and those heights place the labels and size the column.
        f.Ui.Layout();
        var line = UiFont.Regular.LineHeight(20);
        Assert.Equal(line, shortOne.Box.Rect.Height, 3);
        Assert.True(longOne.Lines.Count >= 3);
        Assert.Equal(longOne.ContentHeight, longOne.Box.Rect.Height, 3);
        // The stack has no spacing set, so the second label starts right where the first ends.
        Assert.Equal(shortOne.Box.Rect.Bottom, longOne.Box.Rect.Y, 3);
        Assert.Equal(line + longOne.ContentHeight, column.Rect.Height, 3);
    }
}
