/*
 * Builds the startup dialogs from UiKit elements and wires their controls into the PrivacyPolicyUI
 * and MessageUI components that run them. Policy and Message each start from Overlay, which gives
 * a dimmed root and a centred panel, then fill the panel, add the component to the root and return
 * it. Policy also calls FullPolicy, which nests a second overlay inside the first and hands it to
 * the same component. Each root is left inactive, so a dialog stays hidden until something
 * activates it.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>The startup screen's privacy notice and its message dialog.</summary>
public static class EntryDialogs
{
    /// <summary>What the game keeps and sends, as the notice in the menu says it too.</summary>
    public const string PolicyText = PrivacyPolicyUI.PolicyText;

    public static PrivacyPolicyUI Policy(SceneObject parent)
    {
        // Bands are set by distance from the panel's top and by height, so they must fit within
        // 640 without overlapping: the text ends at 92 + 350 = 442, the link runs from 464 to 520
        // and the accept button from 542 to 608.
        var (root, panel) = Overlay(parent, "PrivacyPolicy", 640);
        var title = UiKit.Label(panel.Owner, "Title", "Your privacy", UiStyle.TitleSize, UiStyle.Text, bold: true);
        title.Box.TopBand(30, 50);
        var text = UiKit.Label(panel.Owner, "Text", PolicyText, UiStyle.BodySize, UiStyle.Text);
        text.Box.TopBand(92, 350, 30, 30);
        text.Horizontal = UiAlign.Start;
        text.Vertical = UiAlign.Start;
        text.BestFit = true;
        text.MinFontSize = 12;
        var link = UiKit.Button(panel.Owner, "Link", "Read the privacy policy", UiStyle.SurfaceRaised, UiStyle.Accent);
        link.Box.TopBand(464, 56, 50, 50);
        var accept = UiKit.Button(panel.Owner, "PrivacyBtn", "Accept", UiStyle.Success);
        accept.Box.TopBand(542, 66, 70, 70);
        var policy = root.AddComponent<PrivacyPolicyUI>();
        policy.Link = link;
        policy.PrivacyBtn = accept;
        FullPolicy(root, policy);
        root.SetActive(false);
        return policy;
    }

    /// <summary>The whole policy in the game, over its notice, with a close button and a line for the browser's answer.</summary>
    public static void FullPolicy(SceneObject over, PrivacyPolicyUI policy)
    {
        // Being a child of the notice, this overlay can show only while the notice is active. It
        // is switched off on its own below, so opening the notice does not open it too.
        var (root, panel) = Overlay(over, "FullPolicy", 820);
        var title = UiKit.Label(panel.Owner, "Title", "Privacy policy", UiStyle.TitleSize, UiStyle.Text, bold: true);
        title.Box.TopBand(24, 48);
        var text = UiKit.Label(panel.Owner, "Text", PrivacyPolicyUI.FullText, 19, UiStyle.Text);
        // The last inset keeps 170 free at the bottom for the note and the close button; change it
        // together with their offsets and heights.
        text.Box.Stretch(28, 84, 28, 170);
        text.Horizontal = UiAlign.Start;
        text.Vertical = UiAlign.Start;
        text.BestFit = true;
        text.MinFontSize = 11;
        var note = UiKit.Label(panel.Owner, "Note", "", 16, UiStyle.TextMuted);
        note.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(400, 50));
        note.BestFit = true;
        var close = UiKit.Button(panel.Owner, "Close", "Close", UiStyle.Accent);
        close.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(220, 62));
        policy.FullPolicy = root;
        policy.FullNote = note;
        policy.CloseFull = close;
        root.SetActive(false);
    }

    public static MessageUI Message(SceneObject parent)
    {
        var (root, panel) = Overlay(parent, "Message", 340);
        var text = UiKit.Label(panel.Owner, "TextMessge", "", UiStyle.BodySize, UiStyle.Text);
        text.Box.TopBand(34, 170, 28, 28);
        var ok = UiKit.Button(panel.Owner, "ButtonOk", "OK", UiStyle.Accent);
        ok.Box.Place(new Vector2(1, 1), new Vector2(-28, -30), new Vector2(170, 66));
        var cancel = UiKit.Button(panel.Owner, "ButtonCancle", "Cancel", UiStyle.SurfaceRaised, UiStyle.Text);
        cancel.Box.Place(new Vector2(0, 1), new Vector2(28, -30), new Vector2(170, 66));
        var message = root.AddComponent<MessageUI>();
        message.TextMessge = text;
        message.ButtonOk = ok;
        message.ButtonCancle = cancel;
        // The component gets the caption labels so that it can reword the buttons. They are found
        // by child name, and a button without a "Caption" child would throw here, since the mark
        // only silences the null warning.
        message.TextOkButon = ok.Owner.FindChild("Caption")!.GetComponent<UiLabel>();
        message.TextCancleButton = cancel.Owner.FindChild("Caption")!.GetComponent<UiLabel>();
        root.SetActive(false);
        return message;
    }

    /// <summary>A dimmed screen with a centred panel; the dim takes the pointer so nothing under it can be pressed.</summary>
    private static (SceneObject Root, UiPicture Panel) Overlay(SceneObject parent, string name, float height)
    {
        // The root is returned still active; the caller fills the panel and then hides the root.
        // Hiding the root takes the dim and the panel with it, so callers never handle the dim
        // themselves.
        var root = UiKit.Element(parent, name).Stretch();
        var dim = UiKit.Panel(root.Owner, "Dim", UiStyle.Rgb(0x050A18, 0.78f), 0);
        dim.Box.Stretch();
        var panel = UiKit.Panel(root.Owner, "Panel", UiStyle.Surface, 24);
        panel.Box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, height));
        return (root.Owner, panel);
    }
}
