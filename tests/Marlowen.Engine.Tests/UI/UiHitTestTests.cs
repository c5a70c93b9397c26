/*
 * Checks which box the UiSystem reports for a point. Board lays out one scene with overlapping,
 * hidden, inactive, rotated and clipped elements, and the theory probes it point by point. Boxes
 * are compared by name through the dictionary, and null means that no target was hit.
 */
using System.Numerics;
using Marlowen.Engine.UI;

namespace Marlowen.Engine.Tests.UI;

public class UiHitTestTests
{
    private static UiFixture Board(out Dictionary<string, UiBox> boxes)
    {
        // A lambda cannot capture an out parameter, so the boxes are gathered in a local and
        // handed out at the end.
        var b = new Dictionary<string, UiBox>();
        var f = new UiFixture(root =>
        {
            var back = UiKit.Panel(root, "Back", UiStyle.Surface, 0);
            back.Box.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(540, 400));
            b["Back"] = back.Box;

            var front = UiKit.Panel(root, "Front", UiStyle.Accent);
            front.Box.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100));
            b["Front"] = front.Box;

            var label = UiKit.Label(root, "Label", "not a target");
            label.Box.Place(Vector2.Zero, new Vector2(300, 100), new Vector2(100, 100));

            var hidden = UiKit.Panel(root, "Hidden", UiStyle.Accent);
            hidden.Box.Place(Vector2.Zero, new Vector2(300, 250), new Vector2(100, 100));
            // Alpha 0 takes the panel out of hit testing as well, so (350, 300) falls through to
            // Back.
            hidden.Owner.AddComponent<UiGroup>().Alpha = 0;

            var off = UiKit.Panel(root, "Off", UiStyle.Accent);
            off.Box.Place(Vector2.Zero, new Vector2(100, 250), new Vector2(100, 100));
            off.Owner.SetActive(false);

            var turned = UiKit.Panel(root, "Turned", UiStyle.Accent, 0);
            turned.Box.Place(Vector2.Zero, new Vector2(100, 500), new Vector2(200, 20));
            turned.Box.Pivot = new Vector2(0.5f, 0.5f);
            // With the pivot in the middle, the offset names the centre: (100, 500) plus half of
            // (200, 20) is (200, 510). Turned by 90 degrees, the panel covers x 190 to 210 and y
            // 410 to 610.
            turned.Box.Offset = new Vector2(200, 510);
            turned.Box.Rotation = 90;
            b["Turned"] = turned.Box;

            var clip = UiKit.ScrollList(root, "Clip", out var content);
            clip.Box.Place(Vector2.Zero, new Vector2(20, 700), new Vector2(200, 100));
            b["Clip"] = clip.Box;
            var tall = UiKit.Panel(content.Owner, "Tall", UiStyle.Line);
            // Tall is 400 high in a view that ends at y 800, so (100, 750) hits it while (100,
            // 850) is cut away.
            tall.Box.Size = new Vector2(0, 400);
            b["Tall"] = tall.Box;
        });
        boxes = b;
        return f;
    }

    [Theory]
    [InlineData(150, 150, "Front")]
    [InlineData(50, 50, "Back")]
    [InlineData(350, 150, "Back")]
    [InlineData(350, 300, "Back")]
    [InlineData(150, 300, "Back")]
    [InlineData(200, 450, "Turned")]
    [InlineData(250, 510, null)]
    [InlineData(100, 750, "Tall")]
    [InlineData(100, 850, null)]
    [InlineData(400, 900, null)]
    public void ThePointerLandsOnTheTopmostActiveVisibleTarget(float x, float y, string? expected)
    {
        var f = Board(out var boxes);
        f.Ui.Layout();
        var hit = f.Ui.HitTest(new Vector2(x, y));
        Assert.Equal(expected is null ? null : boxes[expected], hit);
    }
}
