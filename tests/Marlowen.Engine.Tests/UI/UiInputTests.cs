/*
 * Drives pointer, wheel and keyboard input through a running UI and checks which control reacts,
 * what its listeners hear and whether the game may also use the press. Each test hands UiFixture a
 * callback that builds controls under a root, then scripts input through f.Driver or f.Host and
 * asserts on state, counts and recorded notifications. Input is consumed frame by frame, so the
 * order of presses, moves, releases and steps is part of what is tested. Expected numbers follow
 * from the pixel rectangles given when the controls are built.
 */
using System.Numerics;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.UI;

namespace Marlowen.Engine.Tests.UI;

public class UiInputTests
{
    /// <summary>
    /// Buttons placed here with size 200 x 80 cover x 170 to 370 and y 440 to 520, which decides
    /// whether the offsets used below land on or off them.
    /// </summary>
    private static readonly Vector2 Middle = new(270, 480);

    [Fact]
    public void AClickOnAButtonUnderADialogGoesToTheDialog()
    {
        // The null! start values are needed because the build callback assigns these captured
        // locals, which the compiler can't see. They are real objects only once the fixture has
        // run the callback.
        UiButton under = null!, onDialog = null!;
        var f = new UiFixture(root => under = UiFixture.Button(root, "Under", Middle, new Vector2(200, 80)));
        // The higher sort order puts this layer above the one that holds "Under", although both
        // buttons are centred on the same point.
        var dialogLayer = UiKit.Layer(f.Host.Runtime.ActiveScene, "Dialog", sortOrder: 10);
        var shade = UiKit.Panel(dialogLayer.Owner, "Shade", new Vector4(0, 0, 0, 0.5f), 0);
        shade.Box.Stretch();
        onDialog = UiFixture.Button(shade.Owner, "Ok", Middle, new Vector2(120, 60));
        f.Host.Step();

        f.Driver.Click(Middle);
        // x = 350 is outside "Ok" (210 to 330) but still inside "Under" (170 to 370). The
        // stretched shade takes this click, so neither count moves.
        f.Driver.Click(new Vector2(Middle.X + 80, Middle.Y));

        Assert.Equal(1, onDialog.ClickCount);
        Assert.Equal(0, under.ClickCount);

        // With the layer inactive the same point reaches "Under". Its count of exactly 1 also
        // shows that the two earlier clicks were not kept for it.
        dialogLayer.Owner.SetActive(false);
        f.Driver.Click(Middle);
        Assert.Equal(1, under.ClickCount);
    }

    [Fact]
    public void OnlyAPressReleasedOnTheButtonOfAnInteractableButtonClicks()
    {
        UiButton button = null!;
        var f = new UiFixture(root => button = UiFixture.Button(root, "B", Middle, new Vector2(200, 80)));
        var heard = 0;
        void Listener() => heard++;
        button.Clicked.Add(Listener);

        f.Driver.Press(Middle);
        Assert.Equal(UiControlState.Pressed, button.State);
        // 200 px down is well past the button's half height of 40. The pressed look goes as soon
        // as the pointer leaves, while the press is still held, and the release out there is no
        // click.
        f.Driver.MoveTo(Middle + new Vector2(0, 200));
        Assert.Equal(UiControlState.Normal, button.State);
        f.Driver.Release();
        Assert.Equal(0, heard);

        // The reverse path: a press that begins outside and is released on the button doesn't
        // count either, so both ends of the press must be on it.
        f.Driver.Press(Middle + new Vector2(0, 200));
        f.Driver.MoveTo(Middle);
        f.Driver.Release();
        Assert.Equal(0, heard);

        // A disabled button swallows the click, and its state and the tint of its target graphic
        // show it.
        button.Interactable = false;
        f.Driver.Click(Middle);
        Assert.Equal(0, heard);
        Assert.Equal(UiControlState.Disabled, button.State);
        Assert.Equal(button.DisabledTint, button.Target!.Tint);

        button.Interactable = true;
        f.Driver.Click(Middle);
        Assert.Equal(1, heard);
        // Remove finds the listener because the same local function is passed to Add and Remove.
        // The last click is then unheard but still counted: ClickCount is 2 while heard stays 1.
        Assert.True(button.Clicked.Remove(Listener));
        f.Driver.Click(Middle);
        Assert.Equal(1, heard);
        Assert.Equal(2, button.ClickCount);
    }

    /// <summary>
    /// The throwing listener is added first, so the second one can only run if the exception is
    /// caught per listener and not around the whole list.
    /// </summary>
    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        UiButton button = null!;
        var f = new UiFixture(root => button = UiFixture.Button(root, "B", Middle, new Vector2(200, 80)));
        var errors = new List<string>();
        void Record(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        }
        var after = 0;
        button.Clicked.Add(() => throw new InvalidOperationException("boom"));
        button.Clicked.Add(() => after++);
        // Log.Written is reached through the type and outlives this test, so the handler must come
        // off in the finally block even when the click throws. Otherwise it would go on collecting
        // messages from later tests.
        Log.Written += Record;
        try
        {
            f.Driver.Click(Middle);
        }
        finally
        {
            Log.Written -= Record;
        }
        Assert.Equal(1, after);
        // The message has to name the control type, so that a reader of the log can tell where the
        // listener failed.
        Assert.Contains(errors, e => e.Contains("UiButton", StringComparison.Ordinal));
    }

    [Fact]
    public void PassThroughElementsLetThePressReachTheGameAndButtonsKeepIt()
    {
        UiButton tutorial = null!, normal = null!;
        UiLabel hud = null!;
        var f = new UiFixture(root =>
        {
            normal = UiFixture.Button(root, "Pause", new Vector2(480, 60), new Vector2(80, 80));
            hud = UiKit.Label(root, "Score", "1234", 40);
            hud.Box.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(300, 60));
            tutorial = UiFixture.Button(root, "Tutorial", Middle, new Vector2(540, 400));
            // This flag lets a control react to a press without claiming it: the button below
            // still counts its click while PointerOverUi stays false.
            tutorial.Box.LetsPointerThrough = true;
        });
        var input = f.Host.Runtime.Input;

        f.Driver.Press(Middle);
        Assert.False(input.PointerOverUi);
        f.Driver.Release();
        Assert.Equal(1, tutorial.ClickCount);

        // "Pause" spans y 20 to 100 and "Tutorial" y 280 to 680, so neither is hit at y 150. This
        // press is about the score label, which leaves the pointer to the game without any flag
        // being set here.
        f.Driver.Press(new Vector2(270, 150));
        Assert.False(input.PointerOverUi);
        f.Driver.Release();

        f.Driver.Press(new Vector2(480, 60));
        Assert.True(input.PointerOverUi);
        // The pointer ends over "Tutorial", which lets presses through, yet the flag stays true.
        // The control that took the press owns the pointer until release, so a drag off a button
        // can't turn into a game gesture halfway.
        f.Driver.MoveTo(new Vector2(300, 300), 3);
        Assert.True(input.PointerOverUi);
        f.Driver.Release();
        // The claim is checked only after one more frame has followed the release.
        f.Host.Step();
        Assert.False(input.PointerOverUi);
    }

    [Fact]
    public void AGroupHidesAndDisablesItsChildren()
    {
        UiButton button = null!;
        UiGroup group = null!;
        var f = new UiFixture(root =>
        {
            var panel = UiKit.Panel(root, "Panel", UiStyle.Surface);
            panel.Box.Stretch();
            group = panel.Owner.AddComponent<UiGroup>();
            button = UiFixture.Button(panel.Owner, "B", Middle, new Vector2(200, 80));
        });
        // Interactable and BlocksPointer are separate. Here the button gets no click, but the
        // group still keeps the press from the game.
        group.Interactable = false;
        f.Driver.Click(Middle);
        Assert.Equal(0, button.ClickCount);
        Assert.True(f.Host.Runtime.Input.PointerOverUi);

        group.Interactable = true;
        // Without pointer blocking the children can't be clicked even though the group is
        // interactable again, and the press goes on to the game.
        group.BlocksPointer = false;
        f.Driver.Press(Middle);
        Assert.False(f.Host.Runtime.Input.PointerOverUi);
        f.Driver.Release();
        Assert.Equal(0, button.ClickCount);

        group.BlocksPointer = true;
        f.Driver.Click(Middle);
        Assert.Equal(1, button.ClickCount);
    }

    [Fact]
    public void TypingRespectsTheLimitAndEditingEndsOnBackOrAClickOutside()
    {
        UiTextField field = null!;
        var f = new UiFixture(root =>
        {
            field = UiKit.TextField(root, "Name", "Your name");
            field.Box.Place(Vector2.Zero, new Vector2(70, 200), new Vector2(400, 60));
            // Typing "Guest_12345" into a limit of 8 keeps the first eight characters, "Guest_12",
            // and drops the rest.
            field.CharacterLimit = 8;
        });
        var changes = new List<string>();
        var ended = new List<string>();
        field.Changed.Add(changes.Add);
        field.EditEnded.Add(ended.Add);
        var backs = 0;
        f.Ui.Back.Add(() => backs++);

        f.Driver.Type(field, "Guest_12345");
        Assert.True(field.IsFocused);
        Assert.Equal("Guest_12", field.Text);
        f.Driver.Backspace(2);
        // The tab is a control character and is filtered out, so only "Z" is added.
        f.Host.Type("\tZ");
        f.Host.Step();
        Assert.Equal("Guest_Z", field.Text);
        // One entry per edit and not per character: the typed text arrives as one change, and so
        // do the two backspaces together.
        Assert.Equal(["Guest_12", "Guest_", "Guest_Z"], changes);
        Assert.Equal("Guest_Z", field.Label!.Text);

        // Back is used up by the focused field, which ends editing. Only the second one, with
        // nothing focused, reaches the listeners of Ui.Back.
        f.Driver.Back();
        Assert.False(field.IsFocused);
        Assert.Equal(["Guest_Z"], ended);
        Assert.Equal(0, backs);
        f.Driver.Back();
        Assert.Equal(1, backs);

        f.Driver.Click(field);
        Assert.True(field.IsFocused);
        // y 800 is far below the field, which covers y 200 to 260. EditEnded fires again although
        // the text didn't change in this round.
        f.Driver.Click(new Vector2(270, 800));
        Assert.False(field.IsFocused);
        Assert.Equal(2, ended.Count);
        // Text that arrives while no field has focus is dropped.
        f.Host.Type("ignored");
        f.Host.Step();
        Assert.Equal("Guest_Z", field.Text);

        // Typing after a new focus appends to the existing text: "Guest_Z" plus "!" is exactly the
        // eight characters allowed.
        f.Driver.Type(field, "!");
        f.Host.Key(InputKey.Enter, true);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["Guest_Z", "Guest_Z", "Guest_Z!"], ended);
        // Setting Text from code obeys the same limit but doesn't raise Changed, so the last
        // recorded change is still the typed "Guest_Z!".
        field.Text = "Set by code, cut to the limit";
        Assert.Equal("Set by c", field.Text);
        Assert.Equal("Guest_Z!", changes[^1]);
    }

    [Fact]
    public void EnterSubmitsTheFieldAndControlASelectsItsTextForTheNextKeysToReplace()
    {
        UiTextField field = null!;
        var f = new UiFixture(root =>
        {
            field = UiKit.TextField(root, "Name", "Your name");
            field.Box.Place(Vector2.Zero, new Vector2(70, 200), new Vector2(400, 60));
        });
        var submitted = new List<string>();
        field.Submitted.Add(submitted.Add);
        // Each scripted key or text takes one frame.
        void Key(InputKey key, bool down)
        {
            f.Host.Key(key, down);
            f.Host.Step();
        }
        void Type(string text)
        {
            f.Host.Type(text);
            f.Host.Step();
        }
        // Control has to be down before A for the shortcut to be seen, and the text "a" is sent
        // while both are held, as a keyboard would do. The releases matter too: a Control key left
        // down would affect the typing that follows.
        void SelectAll()
        {
            Key(InputKey.Control, true);
            Key(InputKey.A, true);
            // The letter of the shortcut is not typed.
            Type("a");
            Key(InputKey.A, false);
            Key(InputKey.Control, false);
        }

        f.Driver.Type(field, "Guest_123");
        SelectAll();
        Assert.True(field.AllSelected);
        Assert.Equal("Guest_123", field.Text);
        // This calls the local Type, which doesn't click the field, so the selection is still
        // there to be replaced. The whole of "Guest_123" gives way to "Ada" and the selection
        // ends.
        Type("Ada");
        Assert.Equal("Ada", field.Text);
        Assert.False(field.AllSelected);
        SelectAll();
        // With everything selected, a single backspace clears all three letters and not just the
        // last.
        f.Driver.Backspace(1);
        Assert.Equal("", field.Text);

        Type("Marlowe");
        Assert.Empty(submitted);
        // Enter sends the text once and gives up focus. Typing alone has sent nothing up to here.
        Key(InputKey.Enter, true);
        Assert.Equal(["Marlowe"], submitted);
        Assert.False(field.IsFocused);
        // A click elsewhere ends editing without sending.
        f.Driver.Click(field);
        f.Driver.Click(new Vector2(270, 800));
        Assert.Equal(["Marlowe"], submitted);
    }

    [Fact]
    public void AButtonThatGoesAwayDuringAPressGetsNoClickAndTheUiCarriesOn()
    {
        UiButton first = null!, second = null!;
        var f = new UiFixture(root =>
        {
            first = UiFixture.Button(root, "First", Middle, new Vector2(200, 80));
            second = UiFixture.Button(root, "Second", new Vector2(270, 700), new Vector2(200, 80));
        });
        var heard = 0;
        first.Clicked.Add(() => heard++);
        f.Driver.Press(Middle);
        // The button is destroyed between press and release, and the step gives the UI a frame to
        // notice. If it held on to the dead control, the release would click it or PressedControl
        // would stay set.
        f.Host.Runtime.Destroy(first.Owner);
        f.Host.Step();
        f.Driver.Release();
        Assert.Equal(0, heard);
        Assert.Null(f.Ui.PressedControl);
        // A normal click elsewhere proves that the interrupted press didn't leave the UI stuck.
        f.Driver.Click(second);
        Assert.Equal(1, second.ClickCount);
    }

    [Fact]
    public void ASliderDragSetsTheValueAndNotifiesOncePerChange()
    {
        UiSlider slider = null!;
        var f = new UiFixture(root =>
        {
            slider = UiKit.Slider(root, "Volume", 0, 10, 0);
            slider.Box.Place(Vector2.Zero, new Vector2(70, 300), new Vector2(400, 40));
            slider.WholeNumbers = true;
        });
        var heard = new List<float>();
        slider.Changed.Add(heard.Add);

        // Seven units over 20 frames is about 0.35 a frame, so no whole number is skipped, and
        // frames that round to the current value must stay silent.
        f.Driver.DragSlider(slider, 7, frames: 20);
        Assert.Equal(7, slider.Value);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], heard);

        heard.Clear();
        // Clicking where the handle already stands changes nothing and so notifies nobody, whereas
        // 2.2 below is rounded to 2 and heard once.
        f.Driver.Click(slider.PointFor(7));
        Assert.Empty(heard);
        f.Driver.Click(slider.PointFor(2.2f));
        Assert.Equal([2], heard);
        // A target beyond the range is clamped to the maximum of 10.
        f.Driver.DragSlider(slider, 50);
        Assert.Equal(10, slider.Value);
        // The handle's rectangle is only brought up to date by a layout pass, so one is run before
        // its centre is read.
        f.Ui.Layout();
        Assert.Equal(slider.PointFor(10).X, slider.Handle!.Center.X, 3);
    }

    [Fact]
    public void ASliderWithTwoPositionsWorksAsASwitch()
    {
        UiSlider slider = null!;
        var f = new UiFixture(root =>
        {
            slider = UiKit.Slider(root, "Sound", 0, 1, 1);
            slider.Box.Place(Vector2.Zero, new Vector2(200, 300), new Vector2(80, 40));
            slider.WholeNumbers = true;
        });
        var heard = new List<float>();
        slider.Changed.Add(heard.Add);
        // The slider starts at 1. Position 0.1 rounds to 0 and is heard, 0.3 rounds to 0 again and
        // is silent, and 0.9 rounds back to 1.
        f.Driver.Click(slider.PointFor(0.1f));
        f.Driver.Click(slider.PointFor(0.3f));
        f.Driver.Click(slider.PointFor(0.9f));
        Assert.Equal([0, 1], heard);
    }

    [Fact]
    public void TogglesFlipAndAGroupKeepsOneOn()
    {
        UiToggle a = null!, b = null!, free = null!;
        var f = new UiFixture(root =>
        {
            var group = root.AddComponent<UiToggleGroup>();
            a = UiKit.CheckBox(root, "A", "Skins", on: true);
            a.Box.Place(Vector2.Zero, new Vector2(50, 100), new Vector2(200, 40));
            b = UiKit.CheckBox(root, "B", "Shields");
            b.Box.Place(Vector2.Zero, new Vector2(50, 200), new Vector2(200, 40));
            a.Group = group;
            b.Group = group;
            free = UiKit.Switch(root, "Music");
            free.Box.Place(Vector2.Zero, new Vector2(50, 300), new Vector2(72, 36));
        });
        var heard = new List<string>();
        a.Changed.Add(v => heard.Add($"a={v}"));
        b.Changed.Add(v => heard.Add($"b={v}"));

        f.Driver.Click(b);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        // Clicking the toggle that is already on can't switch it off, since the group would be
        // left with none. The list below, checked after both clicks, shows no extra notice and
        // that the old toggle goes off before the new one comes on.
        f.Driver.Click(b);
        Assert.True(b.IsOn);
        Assert.Equal(["a=False", "b=True"], heard);

        f.Driver.Click(free);
        Assert.True(free.IsOn);
        f.Ui.Layout();
        Assert.Equal(free.OnColor, free.Track!.Color);
        Assert.True(free.Knob!.Rect.X > free.Box.Rect.X + 30);
        // The switch has no group, so it may be turned off again.
        f.Driver.Click(free);
        Assert.False(free.IsOn);
    }

    /// <summary>
    /// Builds a list that starts at y 100 and is 600 high. The locals v and r exist because a
    /// lambda can't capture out parameters. Inertia is off so that the view stops with the pointer
    /// and positions can be compared with the distance dragged.
    /// </summary>
    private static UiFixture ListOf50(out UiScrollView view, out List<UiButton> rows)
    {
        UiScrollView v = null!;
        var r = new List<UiButton>();
        var f = new UiFixture(root =>
        {
            v = UiKit.ScrollList(root, "List", out var content, spacing: 10);
            v.Box.Place(Vector2.Zero, new Vector2(20, 100), new Vector2(500, 600));
            v.Inertia = false;
            for (var i = 0; i < 50; i++)
            {
                var b = UiKit.Button(content.Owner, $"Row{i}", $"Row {i}");
                b.Box.Size = new Vector2(0, 60);
                r.Add(b);
            }
        });
        view = v;
        rows = r;
        return f;
    }

    [Fact]
    public void ScrollingClampsAtBothEnds()
    {
        var f = ListOf50(out var view, out var rows);
        // 10 + 50 x 60 + 49 x 10 + 10 = 3510 tall in a 600 view.
        Assert.Equal(2910, view.MaxScroll);

        f.Driver.Scroll(view, -300);
        Assert.Equal(0, view.ScrollPosition);
        f.Driver.Scroll(view, 250);
        Assert.Equal(250, view.ScrollPosition, 3);
        // Two wheel notches move the list by 120, from 250 to 370, so a negative amount scrolls
        // towards the end.
        f.Driver.Wheel(view, -2);
        Assert.Equal(370, view.ScrollPosition, 3);
        // Twelve drags of 400 ask for 4800, well over the 2540 that remain, so the position must
        // stop at the maximum.
        for (var i = 0; i < 12; i++)
        {
            f.Driver.Scroll(view, 400);
        }
        Assert.Equal(2910, view.ScrollPosition);
        f.Ui.Layout();
        // At the end the last row sits 10 above the view's lower edge, which is the bottom
        // padding.
        Assert.Equal(view.Box.Rect.Bottom - 10, rows[49].Box.Rect.Bottom, 3);
        Assert.Equal(0, rows.Sum(r => r.ClickCount));
    }

    [Fact]
    public void ADragFromAButtonInAListScrollsAndAShortPressClicks()
    {
        var f = ListOf50(out var view, out var rows);
        var first = f.Driver.CenterOf(rows[1]);

        f.Driver.Press(first);
        // Half the threshold is still an undecided press. The next move passes it, the view takes
        // the press away from the row, and the position then matches the full 120 from the
        // starting point.
        f.Driver.MoveTo(first - new Vector2(0, UiSystem.DragThreshold / 2));
        f.Driver.MoveTo(first - new Vector2(0, 120), 4);
        Assert.Equal(120, view.ScrollPosition, 3);
        Assert.False(rows[1].IsPressed);
        f.Driver.Release();
        Assert.Equal(0, rows.Sum(r => r.ClickCount));

        // Rows outside the view are cut away: a press there is no click on a hidden row.
        f.Driver.Click(new Vector2(270, 60));
        // Scrolled by 120, row 1 would span y 60 to 120 while the view begins at 100, so the click
        // at y 60 meets only its cut-off part.
        Assert.Equal(0, rows.Sum(r => r.ClickCount));

        // The centre is asked for again because scrolling has moved the rows. The move of (3, 4)
        // is 5 px long, short enough to remain a click.
        var row5 = f.Driver.CenterOf(rows[5]);
        f.Driver.Press(row5);
        f.Driver.MoveTo(row5 + new Vector2(3, 4));
        f.Driver.Release();
        Assert.Equal(1, rows[5].ClickCount);
    }
}
