/*
 * Lays out three overlays of a run in code and hands each one's script to the run's display. Each
 * builder makes a layer, fills it with labels and buttons, adds a script to the layer's object,
 * copies the widget references into that script's fields and returns it with the layer switched
 * off. InGameScreens.Build calls Build once the display component exists, and InGameUIScript later
 * opens the overlays through the references stored on it. Presses are not handled here: the
 * scripts receive the buttons and act on them.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>The run's pause button and pause screen, the drag tutorial and the unlock notice.</summary>
public static class InGameOverlays
{
    /// <summary>
    /// InGameUIScript reads these fields through null checks, the pause button and the tutorial as
    /// early as OnStarted, so they must be set before it starts. A reference left out raises no
    /// error there; its button or screen simply does not respond.
    /// </summary>
    public static void Build(Scene scene, UiLayer hudLayer, InGameUIScript hud)
    {
        var pause = UiKit.Button(hudLayer.Owner, "PauseButton", "II", UiStyle.Rgb(0x0E1A33, 0.7f), UiStyle.Text);
        pause.Box.Place(new Vector2(0, 0), new Vector2(52, 50), new Vector2(64, 64));
        hud.PauseButton = pause;
        hud.PauseUI = BuildPause(scene);
        hud.TutorialUI = BuildTutorial(scene);
        hud.unLuckUI = BuildUnlock(scene);
    }

    private static PauseUIScript BuildPause(Scene scene)
    {
        // The bands are stacked by hand inside the 430 tall panel: Resume runs from 120 to 188,
        // Shop from 210 to 270 and Home from 292 to 352, with 22 between them. A taller or added
        // button means moving those below it and checking the height passed here.
        var (layer, panel) = InGameScreens.Overlay(scene, "Pause", 430);
        var title = UiKit.Label(panel.Owner, "Title", "Paused", UiStyle.TitleSize, UiStyle.Text, bold: true);
        title.Box.TopBand(36, 50);
        var close = UiKit.Button(panel.Owner, "CloseButton", "X", UiStyle.SurfaceRaised, UiStyle.Text);
        close.Box.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(52, 52));
        var cont = UiKit.Button(panel.Owner, "continueButton", "Resume", UiStyle.Success);
        cont.Box.TopBand(120, 68, 60, 60);
        var shop = UiKit.Button(panel.Owner, "shopButton", "Shop", UiStyle.AccentWarm);
        shop.Box.TopBand(210, 60, 60, 60);
        var home = UiKit.Button(panel.Owner, "homeButton", "Home", UiStyle.SurfaceRaised, UiStyle.Text);
        home.Box.TopBand(292, 60, 60, 60);
        var screen = layer.Owner.AddComponent<PauseUIScript>();
        screen.CloseButton = close;
        screen.continueButton = cont;
        screen.shopButton = shop;
        screen.homeButton = home;
        // Leaving drops the run: the panel asks first, over the pause panel.
        var ask = UiKit.Panel(panel.Owner, "LeaveQuestion", UiStyle.SurfaceRaised, 20);
        // An inset of 18 on each side leaves the question 384 by 394 of the 420 by 430 panel,
        // which covers Resume, Shop and Home, inset by 60.
        ask.Box.Stretch(18, 18, 18, 18);
        var question = UiKit.Label(ask.Owner, "Text", PauseUIScript.LeaveText, 26, UiStyle.Text, bold: true);
        question.Box.TopBand(50, 150, 24, 24);
        question.BestFit = true;
        var stay = UiKit.Button(ask.Owner, "StayButton", "Keep playing", UiStyle.Success);
        stay.Box.TopBand(220, 64, 40, 40);
        var leave = UiKit.Button(ask.Owner, "LeaveButton", "Leave the run", UiStyle.Danger, UiStyle.Text);
        leave.Box.TopBand(300, 60, 60, 60);
        screen.LeaveQuestion = ask.Owner;
        screen.StayButton = stay;
        screen.LeaveButton = leave;
        // The question has its own active flag besides the layer's. Without this line, switching
        // the layer on would show the question together with the pause panel.
        ask.Owner.SetActive(false);
        layer.Owner.SetActive(false);
        return screen;
    }

    private static AnimationTutorialScript BuildTutorial(Scene scene)
    {
        var layer = UiKit.Layer(scene, "Tutorial", sortOrder: 5);
        var tap = UiKit.Panel(layer.Owner, "Tap", UiStyle.Rgb(0x050A18, 0.45f), 0);
        tap.Box.Stretch();
        // The button sits on the full-screen Tap panel, so a tap anywhere counts. The track, hand
        // and finger give up HitTarget so that a press on them still reaches it.
        var button = tap.Owner.AddComponent<UiButton>();
        button.Target = tap;
        var text = UiKit.Label(layer.Owner, "Text", "Drag to move the shield", 30, UiStyle.Text, bold: true);
        text.Box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(480, 50));
        var hint = UiKit.Label(layer.Owner, "Hint", "Tap to close", 20, UiStyle.TextMuted);
        hint.Box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(480, 40));
        var track = UiKit.Panel(layer.Owner, "Track", UiStyle.Rgb(0xF2F5FF, 0.25f), 6);
        track.Box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(300, 12));
        track.HitTarget = false;
        // These two boxes have no picture and only mark the ends of the hand's path. At 140 to
        // each side they stop 10 short of the ends of the 300 wide track, and the hand is placed
        // at the left one's offset.
        var left = UiKit.Element(layer.Owner, "Left").Place(new Vector2(0.5f, 0.5f), new Vector2(-140, 60), new Vector2(1, 1));
        var right = UiKit.Element(layer.Owner, "Right").Place(new Vector2(0.5f, 0.5f), new Vector2(140, 60), new Vector2(1, 1));
        var hand = UiKit.Panel(layer.Owner, "Hand", UiStyle.AccentWarm, 36);
        hand.Box.Place(new Vector2(0.5f, 0.5f), left.Offset, new Vector2(72, 72));
        hand.HitTarget = false;
        var finger = UiKit.Panel(hand.Owner, "Finger", UiStyle.Rgb(0xFFE2B0), 12);
        finger.Box.Place(new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(24, 44));
        finger.HitTarget = false;

        var tutorial = layer.Owner.AddComponent<AnimationTutorialScript>();
        tutorial.tapToTouchButton = button;
        tutorial.leftObj = left;
        tutorial.rightObj = right;
        tutorial.handObj = hand.Box;
        layer.Owner.SetActive(false);
        return tutorial;
    }

    private static UnluckUIScript BuildUnlock(Scene scene)
    {
        var (layer, panel) = InGameScreens.Overlay(scene, "Unlock", 520);
        // Overlay gives its layers 10. Raising this one to 20 puts it above the result, finish and
        // pause screens built the same way.
        layer.SortOrder = 20;
        var exit = UiKit.Button(panel.Owner, "ExitButton", "X", UiStyle.SurfaceRaised, UiStyle.Text);
        exit.Box.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(52, 52));
        var frame = UiKit.Panel(panel.Owner, "Frame", UiStyle.SurfaceRaised, 20);
        // Insets of 135 in the 420 wide panel leave 150, equal to the height, so the frame is
        // square and the 120 picture has a margin of 15 all round.
        frame.Box.TopBand(40, 150, 135, 135);
        frame.HitTarget = false;
        var picture = UiKit.Panel(frame.Owner, "RewardImage", Vector4.One, 0);
        picture.Box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120));
        picture.HitTarget = false;
        var text = UiKit.Label(panel.Owner, "Text", "", 26, UiStyle.Text, bold: true);
        text.Box.TopBand(205, 90, 30, 30);
        text.Wrap = true;
        var ok = UiKit.Button(panel.Owner, "OkButton", "x 1", UiStyle.Success);
        ok.Box.TopBand(320, 68, 70, 70);
        // Select takes the same band as OkButton. When no blueprints remain,
        // InGameUIScript.ShowUnLuck switches OK off and Select on.
        var select = UiKit.Button(panel.Owner, "SelectButton", "Select", UiStyle.Accent);
        select.Box.TopBand(320, 68, 70, 70);
        var cancel = UiKit.Button(panel.Owner, "CancelButton", "No thanks", UiStyle.SurfaceRaised, UiStyle.Text);
        cancel.Box.TopBand(410, 58, 90, 90);
        var dialog = layer.Owner.AddComponent<UnluckUIScript>();
        dialog.Text = text;
        dialog.OkButton = ok;
        // The caption is looked up by child name. If there is none, OkLabel stays null and
        // ShowOffer skips writing the video count.
        dialog.OkLabel = ok.Owner.FindChild("Caption")?.GetComponent<UiLabel>();
        dialog.CancelButton = cancel;
        dialog.ExitButton = exit;
        dialog.RewardImage = picture;
        dialog.SelectButton = select;
        layer.Owner.SetActive(false);
        return dialog;
    }
}
