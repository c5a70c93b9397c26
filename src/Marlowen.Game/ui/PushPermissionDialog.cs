/*
 * Puts a yes-or-no question over the game and hands the result to a callback. Ask stores the
 * callback, stops the clock and shows the dialog; the two buttons and the back key all end in
 * Answer, which hides it, restores the clock and reports once.
 */
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game;

/// <summary>Asks the user whether the game may send notifications; the game waits paused for the answer.</summary>
public sealed class PushPermissionDialog : Component
{
    public UiButton? Allow;
    public UiButton? Deny;
    private Action<bool>? answer;
    /// <summary>
    /// The earlier scale is put back rather than 1, so a game already paused at 0 stays paused
    /// after the answer.
    /// </summary>
    private float scaleBefore = 1;

    public bool IsOpen => Owner.ActiveSelf;

    public void Ask(Action<bool> onAnswer)
    {
        answer = onAnswer;
        scaleBefore = Runtime.Clock.Scale;
        Runtime.Clock.Scale = 0;
        Owner.SetActive(true);
    }

    public void Answer(bool granted)
    {
        // A second answer, such as a click after the back key in the same frame, is dropped.
        if (!IsOpen)
        {
            return;
        }
        Owner.SetActive(false);
        Runtime.Clock.Scale = scaleBefore;
        var a = answer;
        // Cleared before the call, so a callback that asks again does not lose its new answer
        // handler.
        answer = null;
        a?.Invoke(granted);
    }

    protected override void Tick()
    {
        // Taken, so the screen behind (the menu's quit question) does not answer the same press.
        if (UiSystem.Ensure(Runtime).TakeBack())
        {
            Answer(false);
        }
    }

    public static PushPermissionDialog Build(Scene scene)
    {
        var (layer, panel) = InGameScreens.Overlay(scene, "Notifications?", 360);
        layer.SortOrder = 95;
        var title = UiKit.Label(panel.Owner, "Title", "Stay in the loop", UiStyle.TitleSize, UiStyle.Text, bold: true);
        title.Box.TopBand(34, 50);
        var text = UiKit.Label(panel.Owner, "Text", "May the game tell you about new skins and events with notifications?", 20, UiStyle.TextMuted);
        text.Box.TopBand(100, 80, 30, 30);
        text.Wrap = true;
        var allow = UiKit.Button(panel.Owner, "Allow", "Allow", UiStyle.Success);
        allow.Box.TopBand(200, 60, 60, 60);
        var deny = UiKit.Button(panel.Owner, "Deny", "Not now", UiStyle.SurfaceRaised, UiStyle.Text);
        deny.Box.TopBand(276, 52, 90, 90);
        var dialog = layer.Owner.AddComponent<PushPermissionDialog>();
        dialog.Allow = allow;
        dialog.Deny = deny;
        allow.Clicked.Add(() => dialog.Answer(true));
        deny.Clicked.Add(() => dialog.Answer(false));
        // Built hidden; Ask is what brings it up.
        layer.Owner.SetActive(false);
        return dialog;
    }
}
