/*
 * Checks what the UI hands over for drawing, by reading the commands in a UiDrawList rather than
 * any pixels. Each test builds a small tree through UiFixture, has the UiSystem fill a list and
 * compares the kind, place, colour or order of the commands. List order stands for drawing order,
 * so some checks depend on a command's index.
 */
using System.Numerics;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Engine.Tests.UI;

public class UiDrawTests
{
    [Fact]
    public void LabelsDrawOneTextCommandPerLineAtTheirLaidOutPlaces()
    {
        UiLabel label = null!;
        var f = new UiFixture(root =>
        {
            // The \r\n must act as one break and leave no \r in the text. The second part is too
            // wide for the 200 wide box at size 20, so at least three lines come out.
            label = UiKit.Label(root, "Body", "First line\r\nand a second one that wraps around", 20);
            label.Box.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 300));
            label.Horizontal = UiAlign.Start;
            label.Vertical = UiAlign.Start;
        });
        var list = new UiDrawList();
        f.Ui.FillDrawList(list);

        var texts = list.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).ToList();
        Assert.Equal(label.Lines.Count, texts.Count);
        Assert.True(texts.Count >= 3);
        Assert.Equal("First line", texts[0].Text);
        Assert.Equal(new Vector2(100, 100), new Vector2(texts[0].Rect.X, texts[0].Rect.Y));
        var advance = UiFont.Regular.LineAdvance(20);
        Assert.Equal(100 + advance, texts[1].Rect.Y, 3);
        Assert.All(texts, t => Assert.Equal(20, t.FontSize));
    }

    [Fact]
    public void GroupAlphaMultipliesAndAScrollViewClipsItsRows()
    {
        UiGroup group = null!;
        var f = new UiFixture(root =>
        {
            var panel = UiKit.Panel(root, "Panel", new Vector4(1, 0, 0, 0.8f));
            panel.Box.Stretch(10, 10, 10, 10);
            group = panel.Owner.AddComponent<UiGroup>();
            group.Alpha = 0.5f;
            var view = UiKit.ScrollList(panel.Owner, "List", out var content);
            view.Box.Place(Vector2.Zero, new Vector2(20, 20), new Vector2(300, 200));
            var row = UiKit.Panel(content.Owner, "Row", Vector4.One);
            row.Box.Size = new Vector2(0, 500);
        });
        var list = new UiDrawList();
        f.Ui.FillDrawList(list);
        var cmds = list.Commands.ToArray();

        // The panel comes before its children, so it is command 0; its own alpha 0.8 times the
        // group's 0.5 gives 0.4.
        Assert.Equal(0.4f, cmds[0].Color.W, 4);
        var push = Array.FindIndex(cmds, c => c.Kind == UiDrawKind.PushClip);
        var pop = Array.FindIndex(cmds, c => c.Kind == UiDrawKind.PopClip);
        // FindIndex gives -1 when nothing matches, so push > 0 also proves that a clip exists and
        // that it follows the panel.
        Assert.True(push > 0 && pop > push);
        // The panel starts at (10, 10) and the view sits at (20, 20) inside it, hence (30, 30).
        Assert.Equal(new UiRect(30, 30, 300, 200), cmds[push].Rect);
        // The row keeps its full height of 500 although the view is only 200 tall; the cutting is
        // left to the clip.
        Assert.Contains(cmds[push..pop], c => c.Kind == UiDrawKind.Rect && c.Rect.Height == 500);

        // At alpha 0 the subtree adds no command, not even the clip pair. Clearing first makes the
        // count cover this fill alone.
        group.Alpha = 0;
        list.Clear();
        f.Ui.FillDrawList(list);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void FillAndTextureReachTheCommand()
    {
        UiPicture radial = null!;
        var f = new UiFixture(root =>
        {
            radial = UiKit.FillBar(root, "Timer", UiFill.Radial, 0.7f);
            // FillBar returns the inner fill picture, so its parent, the bar, is what has to be
            // placed; the fill then takes the same rectangle.
            radial.Owner.Parent!.GetComponent<UiBox>()!.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 100));
        });
        var list = new UiDrawList();
        f.Ui.FillDrawList(list);
        var fill = list.Commands.ToArray().Single(c => c.Fill == UiFill.Radial);
        Assert.Equal(0.7f, fill.FillAmount);
        Assert.Same(UiSprites.Disc, fill.Texture);
        Assert.Equal(new UiRect(10, 10, 100, 100), fill.Rect);
        Assert.Throws<ArgumentOutOfRangeException>(() => radial.FillAmount = float.NaN);
    }

    [Fact]
    public void LayersDrawInSortOrderAndANestedLayerDrawsOnceInItsOwnTurn()
    {
        var f = new UiFixture(root => UiKit.Panel(root, "Base", new Vector4(1, 0, 0, 1)).Box.Stretch());
        var scene = f.Host.Runtime.ActiveScene;
        var top = UiKit.Layer(scene, "Overlay", sortOrder: 50);
        UiKit.Panel(top.Owner, "Ad", new Vector4(0, 0, 1, 1)).Box.Stretch();
        var middle = UiKit.Layer(scene, "Dialog", sortOrder: 10);
        UiKit.Panel(middle.Owner, "Box", new Vector4(0, 1, 0, 1)).Box.Stretch();
        // This layer hangs under the root of order 0 but must leave its parent's turn and draw
        // between orders 10 and 50.
        var inner = UiKit.Element(f.Root, "Popup");
        var nested = inner.Owner.AddComponent<UiLayer>();
        nested.SortOrder = 20;
        UiKit.Panel(inner.Owner, "Toast", new Vector4(1, 1, 0, 1)).Box.Stretch();
        f.Host.Step();

        var list = new UiDrawList();
        f.Ui.FillDrawList(list);
        var colours = list.Commands.ToArray().Select(c => c.Color).ToArray();
        // The orders are 0, 10, 20, 50. Comparing the whole sequence also catches a nested layer
        // drawn a second time with its parent, as yellow would then appear twice.
        Assert.Equal([new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(1, 1, 0, 1), new Vector4(0, 0, 1, 1)], colours);
    }
}
