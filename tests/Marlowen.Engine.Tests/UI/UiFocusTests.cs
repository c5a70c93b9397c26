/*
 * Checks how the keyboard moves the focus between controls and how that focus is shown. The tests
 * send keys and clicks through the fixture's driver, then read the selected control from the
 * UiSystem or look for the ring and the caret among the draw commands. Pointer and keyboard share
 * one selection: a click hides the ring but still decides where the next Tab starts. Text fields
 * and sliders get their own tests because they use some keys themselves.
 */
using System.Numerics;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Engine.Tests.UI;

public class UiFocusTests
{
    /// <summary>A 2 x 2 grid of buttons (A B / C D), built out of reading order to show the order is by place.</summary>
    private static (UiFixture F, Dictionary<string, UiButton> B, List<string> Clicks) Grid()
    {
        var buttons = new Dictionary<string, UiButton>();
        var clicks = new List<string>();
        var f = new UiFixture(root =>
        {
            // The places are button centres. Creation order is D, A, C, B, so a Tab order that
            // followed creation would fail the tests.
            foreach (var (name, at) in new[] { ("D", new Vector2(380, 400)), ("A", new Vector2(160, 200)), ("C", new Vector2(160, 400)), ("B", new Vector2(380, 200)) })
            {
                var b = UiFixture.Button(root, name, at, new Vector2(160, 80));
                b.Clicked.Add(() => clicks.Add(name));
                buttons[name] = b;
            }
        });
        return (f, buttons, clicks);
    }

    [Fact]
    public void TabWalksInReadingOrderAndWrapsShiftTabWalksBackAndEnterPresses()
    {
        var (f, b, clicks) = Grid();
        Assert.Null(f.Ui.Selected);

        // With nothing selected, the first Tab goes to the first control in reading order instead
        // of stepping past it.
        f.Driver.Key(InputKey.Tab);
        Assert.Same(b["A"], f.Ui.Selected);
        Assert.True(f.Ui.ShowsFocus);
        var seen = new List<UiControl>();
        for (var i = 0; i < 4; i++)
        {
            f.Driver.Key(InputKey.Tab);
            seen.Add(f.Ui.Selected!);
        }
        // Four more Tabs from A visit the other three and wrap to A; Shift+Tab from there wraps
        // the other way, to D.
        Assert.Equal([b["B"], b["C"], b["D"], b["A"]], seen);
        f.Driver.Key(InputKey.Tab, shift: true);
        Assert.Same(b["D"], f.Ui.Selected);

        f.Driver.Key(InputKey.Enter);
        f.Driver.Key(InputKey.Space);
        // Enter and Space each count as one press of the selected button, hence two clicks on D.
        Assert.Equal(["D", "D"], clicks);
    }

    [Theory]
    [InlineData("A", InputKey.Right, "B")]
    [InlineData("A", InputKey.Down, "C")]
    [InlineData("D", InputKey.Up, "B")]
    [InlineData("D", InputKey.Left, "C")]
    [InlineData("A", InputKey.Up, "A")]
    public void ArrowsMoveToTheNearestControlInTheirDirection(string from, InputKey key, string to)
    {
        var (f, b, _) = Grid();
        f.Ui.Select(b[from]);
        f.Driver.Key(key);
        Assert.Same(b[to], f.Ui.Selected);
    }

    [Fact]
    public void TheRingIsDrawnAroundTheFocusAndHidesWhenThePointerIsUsed()
    {
        var (f, b, clicks) = Grid();
        f.Driver.Key(InputKey.Tab);
        var r = b["A"].Box.Rect;
        // A is centred on (160, 200) with size (160, 80), so its top is at 160. The ring must
        // start above that and be wider than 160, which places it outside the button.
        Assert.Contains(Rects(f), c => c.Color == f.Ui.FocusColor && c.Rect.Y < r.Y && c.Rect.Width > r.Width);

        f.Driver.Click(b["C"]);
        Assert.Equal(["C"], clicks);
        Assert.False(f.Ui.ShowsFocus);
        Assert.DoesNotContain(Rects(f), c => c.Color == f.Ui.FocusColor);
        // The keyboard carries on from the clicked control.
        f.Driver.Key(InputKey.Tab);
        // The ring was hidden, so this Tab brings the focus back on C itself; it does not move on
        // to D.
        Assert.Same(b["C"], f.Ui.Selected);
    }

    [Fact]
    public void OnlyTheTopmostLayerWithControlsIsReachedAndTheFocusComesBackWhenItCloses()
    {
        UiButton under = null!, ok = null!;
        SceneObject dialog = null!;
        var f = new UiFixture(root =>
        {
            under = UiFixture.Button(root, "Under", new Vector2(270, 800), new Vector2(200, 80));
            UiFixture.Button(root, "Under2", new Vector2(270, 900), new Vector2(200, 80));
            var top = UiKit.Layer(root.Scene!, "Dialog", sortOrder: 10);
            dialog = top.Owner;
            ok = UiFixture.Button(top.Owner, "Ok", new Vector2(270, 480), new Vector2(200, 80));
            // An inactive button, which must not show up among the controls the focus can reach.
            UiFixture.Button(top.Owner, "Hidden", new Vector2(270, 600), new Vector2(200, 80)).Owner.SetActive(false);
        });
        f.Driver.Key(InputKey.Tab);
        Assert.Same(ok, f.Ui.Selected);
        Assert.Equal([ok], f.Ui.NavigableNow());
        // Ok is the only stop in the dialog, so Tab wraps onto it and does not fall through to the
        // layer below.
        f.Driver.Key(InputKey.Tab);
        Assert.Same(ok, f.Ui.Selected);

        dialog.SetActive(false);
        f.Host.Step();
        // Once the dialog is inactive, a step moves the selection to the upper button of the lower
        // layer. No key is pressed for this, and the focus stays visible.
        Assert.Same(under, f.Ui.Selected);
        Assert.True(f.Ui.ShowsFocus);
    }

    [Fact]
    public void ArrowsStepAFocusedSliderAndTabLeavesATextFieldBeingEdited()
    {
        UiSlider slider = null!;
        UiTextField field = null!;
        UiButton after = null!;
        var f = new UiFixture(root =>
        {
            field = UiKit.TextField(root, "Field", "name");
            field.Box.Place(Vector2.Zero, new Vector2(70, 100), new Vector2(400, 60));
            slider = UiKit.Slider(root, "Volume", 0, 10, 5);
            slider.Box.Place(Vector2.Zero, new Vector2(70, 300), new Vector2(400, 40));
            after = UiFixture.Button(root, "After", new Vector2(270, 500), new Vector2(200, 80));
        });
        f.Driver.Type(field, "Ann");
        Assert.True(field.IsFocused);
        // One Tab does two things: it ends the editing with the text kept, and it moves the
        // selection on to the slider.
        f.Driver.Key(InputKey.Tab);
        Assert.False(field.IsFocused);
        Assert.Equal("Ann", field.Text);
        Assert.Same(slider, f.Ui.Selected);

        f.Driver.Key(InputKey.Right);
        f.Driver.Key(InputKey.Right);
        f.Driver.Key(InputKey.Left);
        // Two steps up and one down leave one step of 1: 5, 6, 7, 6. Left and Right are used up by
        // the slider, so it stays selected.
        Assert.Equal(6, slider.Value, 3);
        Assert.Same(slider, f.Ui.Selected);
        // Down does not belong to this slider and moves the focus as usual.
        f.Driver.Key(InputKey.Down);
        Assert.Same(after, f.Ui.Selected);

        // Enter on the field starts editing; typed keys then go into the text, not to the focus.
        f.Ui.Select(field);
        f.Driver.Key(InputKey.Enter);
        Assert.True(field.IsFocused);
        f.Driver.Key(InputKey.Space);
        // While the field is edited, Space is text, so the selection has to stay where it is.
        Assert.Same(field, f.Ui.Selected);
    }

    [Fact]
    public void ALongTypedTextScrollsSoTheCaretStaysInTheField()
    {
        UiTextField field = null!;
        var f = new UiFixture(root =>
        {
            field = UiKit.TextField(root, "Field", "name");
            field.Box.Place(Vector2.Zero, new Vector2(70, 100), new Vector2(240, 60));
        });
        f.Driver.Type(field, "A rather long name that never fits");
        var box = field.Label!.Box.Rect;
        // Last picks the rectangle drawn latest in the caret's colour, in case another one shares
        // that colour.
        var caret = Rects(f).Last(c => c.Color == field.CaretColor);
        Assert.InRange(caret.Rect.X, box.X, box.Right);
        var texts = Commands(f).Where(c => c.Kind == UiDrawKind.Text).ToList();
        // To keep the caret inside, the text starts left of the box, and the clip on the same box
        // cuts off what sticks out.
        Assert.True(texts[^1].Rect.X < box.X, "the start of the text moves out to the left");
        Assert.Contains(Commands(f), c => c.Kind == UiDrawKind.PushClip && c.Rect == box);

        f.Driver.Key(InputKey.Enter);
        // Enter ends the editing, and the text goes back to starting at the left edge, so its
        // beginning is readable again.
        Assert.Equal(box.X, Commands(f).Last(c => c.Kind == UiDrawKind.Text).Rect.X, 2);
    }

    /// <summary>
    /// Fills a new list on every call, so a test sees the UI as it is now and not what an earlier
    /// call collected.
    /// </summary>
    private static List<UiDrawCommand> Commands(UiFixture f)
    {
        var list = new UiDrawList();
        f.Ui.FillDrawList(list);
        return [.. list.Commands.ToArray()];
    }

    private static List<UiDrawCommand> Rects(UiFixture f) => [.. Commands(f).Where(c => c.Kind == UiDrawKind.Rect)];
}
