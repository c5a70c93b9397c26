using System.Numerics;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

/// <summary>
/// Lays out, hit-tests and draws every UI layer of a runtime. Pointer events are handled in the early frame, so the
/// game's per-frame code sees <see cref="InputState.PointerOverUi"/> in the same frame. Drawing reuses the host's list
/// and allocates nothing while the UI does not change.
/// </summary>
public sealed partial class UiSystem : IRuntimeSystem, IUiDrawSource
{
    /// <summary>How far (reference pixels) a press moves before a scroll view takes it over from a button inside it.</summary>
    public const float DragThreshold = 10;

    /// <summary>
    /// Every layer's root fills this rectangle. It is also the starting clip, which is ignored
    /// until something in the layer clips.
    /// </summary>
    private static readonly UiRect Reference = new(0, 0, UiCoords.Width, UiCoords.Height);

    private readonly Runtime runtime;
    /// <summary>
    /// Kept sorted back to front: Walk draws in this order, and FillScope takes the highest index
    /// as the topmost layer.
    /// </summary>
    private readonly List<UiLayer> layers = [];
    private readonly List<HitEntry> hits = new(256);
    private long enableCounter;
    /// <summary>
    /// Stamped on each box that Visit reaches. DrawFocus compares it with the current number, so a
    /// control that was skipped in this pass gets no ring.
    /// </summary>
    private long layoutPass;
    private UiControl? hovered;
    private UiControl? pressed;
    /// <summary>
    /// The ancestor that may still take over the current press; null when there is none, when the
    /// pressed control handles drags itself, or once the takeover has happened.
    /// </summary>
    private UiControl? dragParent;
    private bool pressTakenOver;
    /// <summary>
    /// Decided when the press begins and kept for the whole gesture, so dragging off a panel does
    /// not hand the pointer to the game halfway through.
    /// </summary>
    private bool pressOverUi;
    private Vector2 pressStart;
    private Vector2 lastPointer;

    private UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>The UI system of <paramref name="runtime"/>, added on first use.</summary>
    public static UiSystem Ensure(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var s = runtime.GetSystem<UiSystem>();
        if (s is null)
        {
            s = new UiSystem(runtime);
            runtime.AddSystem(s);
        }
        return s;
    }

    /// <summary>Over the scene: drawn after sources with a lower order.</summary>
    public int DrawOrder => 100;

    public Runtime Runtime => runtime;

    public IReadOnlyList<UiLayer> Layers => layers;

    /// <summary>The text field being edited, if any.</summary>
    public UiTextField? Focused { get; private set; }

    /// <summary>The back key went down this frame and no text field used it to end editing. Screens decide what it does.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>
    /// Whether the back key is still unanswered this frame, and answers it: one press closes one thing. Dialogs take it
    /// in the frame, screens behind them after the frame's updates.
    /// </summary>
    public bool TakeBack()
    {
        // Reading clears the flag, so a second caller in the same frame gets false. HandleInput
        // sets it afresh each frame.
        var back = BackPressed;
        BackPressed = false;
        return back;
    }

    public const float MinInterfaceScale = 0.5f;
    public const float MaxInterfaceScale = 2f;

    private float interfaceScale = 1f;

    /// <summary>
    /// How large the interface is drawn, 1 as designed: a layer is laid out in the reference area divided by it and
    /// drawn scaled back up to fill the area, so at 1.2 everything is a fifth larger and there is a sixth less room.
    /// Layers that sit over fixed places of the scene keep their size (<see cref="UiLayer.FollowsInterfaceScale"/>).
    /// </summary>
    public float InterfaceScale
    {
        get => interfaceScale;
        set => interfaceScale = float.IsFinite(value) ? Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale) : 1f;
    }

    /// <summary>Raised in the early frame when <see cref="BackPressed"/> becomes true.</summary>
    public UiEvent Back { get; } = new();

    /// <summary>The control a held press belongs to.</summary>
    public UiControl? PressedControl => pressed;

    /// <summary>The real time of the current frame, for blinking carets and other real-time looks.</summary>
    internal double RealTime => runtime.Clock.RealSinceStart;

    internal void AddLayer(UiLayer layer)
    {
        // Adding a layer twice changes nothing. One that was removed and added again gets a higher
        // number and so lands in front of layers with the same SortOrder.
        if (!layers.Contains(layer))
        {
            layer.EnabledOrder = ++enableCounter;
            layers.Add(layer);
            SortLayers();
        }
    }

    internal void RemoveLayer(UiLayer layer) => layers.Remove(layer);

    /// <summary>
    /// List.Sort does not keep equal elements in order, so the enable number breaks ties; among
    /// equals, the layer enabled last is in front.
    /// </summary>
    internal void SortLayers() => layers.Sort(static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnabledOrder.CompareTo(b.EnabledOrder));

    // ---- frame hooks

    void IRuntimeSystem.EarlyFrame(FrameClock clock)
    {
        Layout();
        try
        {
            HandleInput(runtime.Input);
        }
        catch (Exception e)
        {
            Log.Error("the UI failed to handle this frame's input", e);
        }
    }

    void IRuntimeSystem.EndFrame() => Layout();

    public void FillDrawList(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        Walk(list);
    }

    /// <summary>Works out every element's rectangle now (the frame loop does this before input and after the frame).</summary>
    public void Layout() => Walk(null);

    // ---- layout and drawing

    private void Walk(UiDrawList? list)
    {
        layoutPass++;
        hits.Clear();
        navigable.Clear();
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                var k = layer.FollowsInterfaceScale ? interfaceScale : 1f;
                var canvas = k == 1f ? Reference : new UiRect(0, 0, UiCoords.Width / k, UiCoords.Height / k);
                Visit(layer.Owner, canvas, Vector2.Zero, new Vector2(k), new Context(layer, 1, true, true, Reference, false), list, isRoot: true);
            }
            catch (Exception e)
            {
                Log.Error($"laying out the UI layer '{layer.Owner.Name}' failed", e);
            }
        }
        if (list is not null)
        {
            DrawFocus(list);
        }
    }

    /// <summary>
    /// What a parent hands down. It is passed by value, so a change made for one object reaches its
    /// own subtree but not its siblings.
    /// </summary>
    private readonly record struct Context(UiLayer Layer, float Alpha, bool Interactable, bool Blocks, UiRect Clip, bool Clipped);

    private void Visit(SceneObject o, UiRect parentRect, Vector2 offset, Vector2 scale, Context ctx, UiDrawList? list, bool isRoot = false)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var box = FindBox(o);
        if (!isRoot && o.GetComponent<UiLayer>() is { IsActiveAndEnabled: true })
        {
            return; // a layer inside another one is laid out and drawn in its own turn
        }
        if (box is null)
        {
            for (var i = 0; i < o.ChildCount; i++)
            {
                Visit(o.GetChild(i), parentRect, offset, scale, ctx, list);
            }
            return;
        }
        UiPart.PreLayoutAll(box);
        var comps = o.Components;
        var local = isRoot ? parentRect : box.Resolve(parentRect);
        var s = isRoot ? Vector2.One : new Vector2(o.LocalScale.X, o.LocalScale.Y);
        var pivot = new Vector2(local.X + (box.Pivot.X * local.Width), local.Y + (box.Pivot.Y * local.Height));
        var worldScale = scale * s;
        var worldOffset = offset + (scale * pivot * (Vector2.One - s));
        box.LocalRect = local;
        box.WorldScale = worldScale;
        box.WorldOffset = worldOffset;
        var x0 = worldOffset.X + (worldScale.X * local.X);
        var y0 = worldOffset.Y + (worldScale.Y * local.Y);
        var x1 = worldOffset.X + (worldScale.X * local.Right);
        var y1 = worldOffset.Y + (worldScale.Y * local.Bottom);
        box.Rect = new UiRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        box.Layer = ctx.Layer;
        box.LaidOutFrame = layoutPass;

        var group = o.GetComponent<UiGroup>();
        if (group is { IsActiveAndEnabled: true })
        {
            ctx = ctx with
            {
                Alpha = ctx.Alpha * group.Alpha,
                Interactable = ctx.Interactable && group.Interactable,
                Blocks = ctx.Blocks && group.BlocksPointer,
            };
        }
        box.GroupAlpha = ctx.Alpha;
        box.GroupInteractable = ctx.Interactable;

        var clips = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiPart { IsActiveAndEnabled: true } p)
            {
                continue;
            }
            p.Arrange(box, this);
            if (list is not null && ctx.Alpha > 0)
            {
                p.Draw(list, box, ctx.Alpha);
            }
            if (p is UiGraphic { HitTarget: true } && ctx.Blocks && ctx.Alpha > 0)
            {
                hits.Add(new HitEntry(box, ctx.Clip, ctx.Clipped));
            }
            if (p is UiControl { TakesFocus: true, IsInteractive: true } c && ctx.Blocks && ctx.Alpha > 0
                && (!ctx.Clipped || Overlaps(ctx.Clip, box.Rect)))
            {
                navigable.Add(new NavEntry(c, ctx.Layer));
            }
            clips |= p.ClipsChildren;
        }
        var drawClip = clips && list is not null && ctx.Alpha > 0;
        if (clips)
        {
            if (drawClip)
            {
                list!.Add(UiDrawKind.PushClip).Rect = box.Rect;
            }
            ctx = ctx with { Clip = ctx.Clipped ? Intersect(ctx.Clip, box.Rect) : box.Rect, Clipped = true };
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            Visit(o.GetChild(i), local, worldOffset, worldScale, ctx, list);
        }
        if (drawClip)
        {
            list!.Add(UiDrawKind.PopClip);
        }
        if (list is not null && ctx.Alpha > 0)
        {
            for (var i = comps.Count - 1; i >= 0; i--)
            {
                if (comps[i] is UiPart { IsActiveAndEnabled: true } p)
                {
                    p.DrawAfterChildren(list, box, ctx.Alpha);
                }
            }
        }
    }

    private static UiBox? FindBox(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiBox { IsDestroyed: false, Enabled: true } b)
            {
                return b;
            }
        }
        return null;
    }

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        // Rectangles that do not meet give a size of zero, not a negative one: 0 to 100 against
        // 150 to 200 gives x = 150 and width max(0, 100 - 150) = 0.
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        return new UiRect(x, y, MathF.Max(0, MathF.Min(a.Right, b.Right) - x), MathF.Max(0, MathF.Min(a.Bottom, b.Bottom) - y));
    }

    private readonly record struct HitEntry(UiBox Box, UiRect Clip, bool Clipped);

    // ---- hit testing

    /// <summary>The topmost element the pointer lands on at a point of the UI, or null (as of the last layout).</summary>
    public UiBox? HitTest(Vector2 uiPoint)
    {
        // Entries were added in drawing order, so the search from the end meets the frontmost
        // first. A box may have been destroyed since the layout, hence the check below.
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (h.Clipped && !h.Clip.Contains(uiPoint))
            {
                continue;
            }
            if (!h.Box.IsDestroyed && h.Box.Contains(uiPoint))
            {
                return h.Box;
            }
        }
        return null;
    }

    /// <summary>The nearest control at or above <paramref name="box"/> within its layer.</summary>
    public static UiControl? ControlAt(UiBox? box)
    {
        for (var o = box?.Owner; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                // A disabled control is passed over in favour of one further up, but an enabled
                // control that is not interactive is still returned. HandleInput then neither
                // hovers nor presses it, and nothing above it gets the press instead.
                if (comps[i] is UiControl { IsActiveAndEnabled: true } c)
                {
                    return c;
                }
            }
            if (o.GetComponent<UiLayer>() is not null)
            {
                break;
            }
        }
        return null;
    }

    private static UiControl? DragParentOf(UiControl c)
    {
        // Starts at the parent, so a control is not found as its own drag parent.
        for (var o = c.Owner.Parent; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiControl { IsActiveAndEnabled: true, TakesDragFromChildren: true } d)
                {
                    return d;
                }
            }
        }
        return null;
    }

    private static UiControl? WheelTargetAt(UiBox? box)
    {
        for (var o = box?.Owner; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiControl { WantsWheel: true } c && c.IsInteractive)
                {
                    return c;
                }
            }
        }
        return null;
    }

    // ---- input

    private void HandleInput(InputState input)
    {
        ref readonly var ptr = ref input.Pointer;
        var p = UiCoords.FromPointer(ptr.Position);
        var hitBox = HitTest(p);
        var top = ControlAt(hitBox);
        if (pressed is { IsActiveAndEnabled: false })
        {
            Cancel();
        }
        if (Focused is { IsActiveAndEnabled: false })
        {
            Unfocus();
        }

        var hover = top is { IsInteractive: true } ? top : null;
        if (hover != hovered)
        {
            if (hovered is not null)
            {
                hovered.IsHovered = false;
                hovered.PointerExit();
            }
            hovered = hover;
            if (hover is not null)
            {
                hover.IsHovered = true;
                hover.PointerEnter();
            }
        }

        if (ptr.Pressed)
        {
            pressOverUi = hitBox is not null && !hitBox.LetsPointerThrough && !(top?.Box.LetsPointerThrough ?? false);
            if (Focused is not null && top != Focused)
            {
                Focused.EndEdit();
            }
            Cancel();
            if (top is { IsInteractive: true })
            {
                PointerChose(top);
                pressed = top;
                pressStart = p;
                pressTakenOver = false;
                dragParent = top.HandlesDrag ? null : DragParentOf(top);
                top.IsPressed = true;
                top.PointerDown(new UiPointer(p, p, Vector2.Zero));
            }
        }
        else if (ptr.Held && pressed is not null)
        {
            if (dragParent is not null && !pressTakenOver && Vector2.Distance(p, pressStart) > DragThreshold)
            {
                // The list scrolls instead: the button gets no click.
                var from = pressed;
                from.IsPressed = false;
                from.PointerCancel();
                pressed = dragParent;
                dragParent = null;
                pressTakenOver = true;
                pressed.PointerDown(new UiPointer(pressStart, pressStart, Vector2.Zero));
            }
            pressed.IsPressed = top == pressed || pressed.HandlesDrag;
            if (p != lastPointer)
            {
                pressed.PointerDrag(new UiPointer(p, pressStart, p - lastPointer));
            }
        }
        if (ptr.Released && pressed is not null)
        {
            var c = pressed;
            var over = top == c;
            pressed = null;
            dragParent = null;
            c.IsPressed = false;
            var e = new UiPointer(p, pressStart, p - lastPointer);
            c.PointerUp(e);
            if (over && !pressTakenOver && c.IsInteractive)
            {
                c.Click(e);
            }
        }
        if (!ptr.Held && !ptr.Released && !ptr.Pressed)
        {
            pressOverUi = false;
        }
        input.PointerOverUi = pressOverUi;

        if (input.Wheel != 0)
        {
            WheelTargetAt(hitBox)?.Wheel(input.Wheel);
        }

        BackPressed = input.BackPressed;
        if (BackPressed && Focused is not null)
        {
            Focused.EndEdit();
            BackPressed = false;
        }
        var editing = Focused is not null;
        if (editing && input.KeyPressed(InputKey.Tab))
        {
            Focused!.EndEdit();
        }
        var control = input.KeyHeld(InputKey.Control);
        // A shortcut types nothing: with Control held the typed letters are the shortcut's own.
        Focused?.Receive(control ? "" : input.TypedText, input.Backspaces, input.KeyPressed(InputKey.Enter), control && input.KeyPressed(InputKey.A));
        Navigate(input, editing);
        if (BackPressed)
        {
            Back.Raise(this);
        }
        lastPointer = p;
    }

    private void Cancel()
    {
        if (pressed is null)
        {
            return;
        }
        // The fields are cleared before the callback runs, so a nested Cancel finds nothing to do.
        // The control gets neither PointerUp nor Click.
        var c = pressed;
        pressed = null;
        dragParent = null;
        c.IsPressed = false;
        c.PointerCancel();
    }

    internal void Focus(UiTextField field)
    {
        if (Focused == field)
        {
            return;
        }
        // The previous field ends properly, raising its EditEnded, before the new one takes the
        // focus.
        Focused?.EndEdit();
        Focused = field;
    }

    internal void Unfocus(UiTextField field)
    {
        // A field can give up only its own focus; a call from another field leaves the current one
        // editing.
        if (Focused == field)
        {
            Focused = null;
        }
    }

    private void Unfocus() => Focused = null;

    public override string ToString() => "the UI";
}
