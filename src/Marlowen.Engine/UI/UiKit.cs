/*
 * Assembles ready-made widgets as small trees of scene objects, with UiStyle supplying the shared
 * colours and sizes. The builders rest on Element, which makes a child object with a box; Panel
 * and Label add a picture or a text to it, and the larger widgets combine these and then hand the
 * parts to a control. UiKit keeps no state: a builder returns the component a caller is most
 * likely to adjust, and the rest of the widget is reached through its owner and parent. Parts are
 * wired to a control before its starting value is set.
 */
using System.Numerics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

/// <summary>The toolkit's colours and sizes, so that screens built with <see cref="UiKit"/> look of one piece.</summary>
public static class UiStyle
{
    /// <summary>
    /// Rgb splits the number into bytes and divides each by 255, so 0x4C9BFF becomes about (0.298,
    /// 0.608, 1) with alpha 1.
    /// </summary>
    public static readonly Vector4 Backdrop = Rgb(0x0E1A33);
    public static readonly Vector4 Surface = Rgb(0x182A4D);
    public static readonly Vector4 SurfaceRaised = Rgb(0x223A66);
    public static readonly Vector4 Line = Rgb(0x33507F);
    public static readonly Vector4 Accent = Rgb(0x4C9BFF);
    public static readonly Vector4 AccentWarm = Rgb(0xFFB347);
    public static readonly Vector4 Success = Rgb(0x41C98A);
    public static readonly Vector4 Danger = Rgb(0xF0616D);
    public static readonly Vector4 Text = Rgb(0xF2F5FF);
    public static readonly Vector4 TextMuted = Rgb(0x9AA9C9);
    public static readonly Vector4 TextOnAccent = Rgb(0x0B1630);

    /// <summary>
    /// These are constants because Panel and Label use them as default arguments. The colours
    /// cannot be, so builders take a nullable colour and fall back to the style in their body.
    /// </summary>
    public const float Radius = 14;
    public const float BodySize = 22;
    public const float TitleSize = 34;

    /// <summary>A colour from 0xRRGGBB.</summary>
    public static Vector4 Rgb(int rgb, float alpha = 1) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}

/// <summary>Builds common widgets from boxes, pictures and labels with the toolkit's look; everything stays adjustable afterwards.</summary>
public static class UiKit
{
    /// <summary>A UI root in <paramref name="scene"/> covering the reference area.</summary>
    public static UiLayer Layer(Scene scene, string name, int sortOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var o = scene.Create(name);
        o.AddComponent<UiBox>();
        var layer = o.AddComponent<UiLayer>();
        layer.SortOrder = sortOrder;
        return layer;
    }

    /// <summary>An empty element under <paramref name="parent"/>.</summary>
    public static UiBox Element(SceneObject parent, string name)
    {
        // This check serves the widget builders below as well, since each of them makes its first
        // object through here.
        ArgumentNullException.ThrowIfNull(parent);
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        return o.AddComponent<UiBox>();
    }

    public static UiPicture Panel(SceneObject parent, string name, Vector4 color, float radius = UiStyle.Radius)
    {
        var box = Element(parent, name);
        var p = box.Owner.AddComponent<UiPicture>();
        p.Color = color;
        p.CornerRadius = radius;
        return p;
    }

    /// <summary>A label that fills its parent unless placed otherwise.</summary>
    public static UiLabel Label(SceneObject parent, string name, string text, float size = UiStyle.BodySize, Vector4? color = null, bool bold = false)
    {
        var box = Element(parent, name).Stretch();
        var l = box.Owner.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? UiStyle.Text;
        l.Bold = bold;
        return l;
    }

    public static UiButton Button(SceneObject parent, string name, string caption, Vector4? color = null, Vector4? textColor = null)
    {
        var bg = Panel(parent, name, color ?? UiStyle.Accent);
        var b = bg.Owner.AddComponent<UiButton>();
        // The background is the button's own picture, so the state tints colour it and leave the
        // caption as it is.
        b.Target = bg;
        var label = Label(bg.Owner, "Caption", caption, UiStyle.BodySize, textColor ?? UiStyle.TextOnAccent, bold: true);
        // Keeps the caption 10 clear of the sides and 4 clear of the top and bottom.
        label.Box.Stretch(10, 4, 10, 4);
        label.BestFit = true;
        label.Wrap = false;
        return b;
    }

    public static UiTextField TextField(SceneObject parent, string name, string placeholder)
    {
        var bg = Panel(parent, name, UiStyle.Surface, 12);
        var f = bg.Owner.AddComponent<UiTextField>();
        f.Target = bg;
        f.HoverTint = new Vector4(1.1f, 1.1f, 1.15f, 1);
        // The same as the normal tint, so a field does not darken while pressed as other controls
        // do by default.
        f.PressedTint = Vector4.One;
        var line = Panel(bg.Owner, "Underline", UiStyle.Accent, 1).Box;
        line.AnchorMin = new Vector2(0, 1);
        line.AnchorMax = Vector2.One;
        line.Pivot = new Vector2(0.5f, 1);
        line.Offset = new Vector2(0, -6);
        line.Size = new Vector2(-28, 2);
        var ph = Label(bg.Owner, "Placeholder", placeholder, UiStyle.BodySize, UiStyle.TextMuted);
        ph.Horizontal = UiAlign.Start;
        ph.Wrap = false;
        // The same insets as the text below, so the hint stands exactly where typing will appear.
        ph.Box.Stretch(16, 0, 16, 0);
        var text = Label(bg.Owner, "Text", "", UiStyle.BodySize, UiStyle.Text);
        text.Horizontal = UiAlign.Start;
        text.Wrap = false;
        text.Box.Stretch(16, 0, 16, 0);
        f.Label = text;
        f.Placeholder = ph;
        f.CaretColor = UiStyle.Accent;
        return f;
    }

    /// <summary>A horizontal slider: a rounded track, a fill up to the value and a round handle.</summary>
    public static UiSlider Slider(SceneObject parent, string name, float min = 0, float max = 1, float value = 0)
    {
        var root = Element(parent, name);
        var s = root.Owner.AddComponent<UiSlider>();
        var track = Panel(root.Owner, "Track", UiStyle.SurfaceRaised, 5);
        track.Box.Stretch(0, 0, 0, 0);
        // With both anchors at half height, the track spans the row's width while its height comes
        // from Size alone: a band 10 high in the middle.
        track.Box.AnchorMin = new Vector2(0, 0.5f);
        track.Box.AnchorMax = new Vector2(1, 0.5f);
        track.Box.Size = new Vector2(0, 10);
        track.Box.Offset = Vector2.Zero;
        var fillArea = Element(track.Owner, "FillArea").Stretch();
        var fill = Panel(fillArea.Owner, "Fill", UiStyle.Accent, 5);
        var handle = Panel(root.Owner, "Handle", UiStyle.Text, 14);
        handle.Texture = UiSprites.Disc;
        handle.Box.Size = new Vector2(28, 28);
        // The handle holds no control of its own, so a press on it goes up to the slider on the
        // root.
        handle.HitTarget = true;
        s.Fill = fill.Box;
        s.Handle = handle.Box;
        // Only the handle shows hover and press; the track and the fill keep their colours.
        s.Target = handle;
        s.TrackInset = 0;
        // The range goes in before the value, so that the value meets this slider's own limits and
        // not the defaults.
        s.Min = min;
        s.Max = max;
        s.SetValueWithoutNotify(value);
        // The whole row is pressable, not only the thin track.
        var hit = root.Owner.AddComponent<UiPicture>();
        // Alpha 0 keeps the row invisible. The tint still goes to the handle, because OnCreated
        // looks for a picture only when the target is null.
        hit.Color = Vector4.Zero;
        return s;
    }

    /// <summary>A check box with a caption on its right.</summary>
    public static UiToggle CheckBox(SceneObject parent, string name, string caption, bool on = false)
    {
        var root = Element(parent, name);
        var hit = root.Owner.AddComponent<UiPicture>();
        // An invisible picture over the whole row, so that a press on the caption or the gap
        // reaches the toggle too.
        hit.Color = Vector4.Zero;
        var t = root.Owner.AddComponent<UiToggle>();
        var box = Panel(root.Owner, "Box", UiStyle.SurfaceRaised, 8);
        box.Box.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, 34));
        var mark = Panel(box.Owner, "Check", UiStyle.Success, 5);
        // An inset of 7 on each side leaves a mark of 20 by 20 inside the 34 by 34 box.
        mark.Box.Stretch(7, 7, 7, 7);
        var label = Label(root.Owner, "Caption", caption, UiStyle.BodySize, UiStyle.Text);
        label.Horizontal = UiAlign.Start;
        // 48 leaves room for the box, 34 wide, and a gap of 14 before the caption.
        label.Box.Stretch(48, 0, 0, 0);
        t.Target = box;
        t.Graphic = mark;
        t.SetWithoutNotify(on);
        return t;
    }

    /// <summary>A two-position switch: a rounded track whose knob slides to the right while on.</summary>
    public static UiToggle Switch(SceneObject parent, string name, bool on = false)
    {
        var track = Panel(parent, name, UiStyle.SurfaceRaised, 18);
        track.Box.Size = new Vector2(72, 36);
        var t = track.Owner.AddComponent<UiToggle>();
        // An inset of 4 turns the 72 by 36 track into an area of 64 by 28. The knob, 28 wide,
        // fills its height and has 64 - 28 = 36 to travel.
        var knobArea = Element(track.Owner, "KnobArea").Stretch(4, 4, 4, 4);
        var knob = Panel(knobArea.Owner, "Knob", UiStyle.Text, 14);
        knob.Texture = UiSprites.Disc;
        knob.Box.Size = new Vector2(28, 28);
        t.Track = track;
        t.Knob = knob.Box;
        // Hover and press tint the knob, which leaves the track's colour free to show on and off.
        t.Target = knob;
        t.OnColor = UiStyle.Success;
        t.OffColor = UiStyle.Line;
        t.SetWithoutNotify(on);
        return t;
    }

    /// <summary>A vertical scrolling list; add rows (with a height in their size) under <paramref name="content"/>.</summary>
    public static UiScrollView ScrollList(SceneObject parent, string name, out UiStack content, float spacing = 8)
    {
        var bg = Panel(parent, name, UiStyle.Surface, UiStyle.Radius);
        var view = bg.Owner.AddComponent<UiScrollView>();
        // Without a target Arrange tints nothing, so the background does not change as the pointer
        // hovers over the list or drags it.
        view.Target = null;
        var c = Element(bg.Owner, "Content");
        // The stack sits on the content element, not on the view, so rows belong under the owner
        // of the returned stack.
        content = c.Owner.AddComponent<UiStack>();
        content.Spacing = spacing;
        content.Padding = UiPadding.All(10);
        content.FitContent = true;
        view.Content = c;
        return view;
    }

    /// <summary>A bar that fills to an amount: horizontal, vertical or radial.</summary>
    public static UiPicture FillBar(SceneObject parent, string name, UiFill fill, float amount, Vector4? color = null)
    {
        // A radial bar gets its round shape from the disc texture, so it needs no corner radius.
        var bg = Panel(parent, name, UiStyle.SurfaceRaised, fill == UiFill.Radial ? 0 : 10);
        // Neither picture is a hit target, so the bar does not catch presses meant for what lies
        // behind it.
        bg.HitTarget = false;
        if (fill == UiFill.Radial)
        {
            bg.Texture = UiSprites.Disc;
        }
        var bar = Panel(bg.Owner, "Fill", color ?? UiStyle.Accent, fill == UiFill.Radial ? 0 : 10);
        bar.Box.Stretch();
        bar.HitTarget = false;
        bar.Fill = fill;
        bar.FillAmount = amount;
        if (fill == UiFill.Radial)
        {
            bar.Texture = UiSprites.Disc;
            bar.FillOrigin = 2;
        }
        // This is the inner fill, ready for changes to FillAmount. It is stretched over the
        // background, so to move or size the whole bar, use the box of its parent.
        return bar;
    }
}
