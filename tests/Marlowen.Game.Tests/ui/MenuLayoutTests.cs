/*
 * Opens each screen and dialog of the main menu in turn and checks its layout: every visible text
 * must fit its box at a readable size, and every control that can be reached must lie on the
 * screen. Open brings up the screen named by the test case, a layout pass settles the boxes, and
 * the labels and controls are then measured. ListOf makes an exception for controls inside
 * scrolling lists.
 */
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.ui;

public sealed class MenuLayoutTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A name without its own case in Open must be the exact name of a public field of
    /// MainUIScript, as it is looked up by reflection.
    /// </summary>
    public static TheoryData<string> Screens => ["main", "SettingUI", "ScoreUI", "LevelUI", "UserUI", "PrivacyUI", "LeaderUI", "ShopUI", "quit", "rate", "prompt", "withdraw", "too short"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryTextFitsItsBoxAndEveryControlIsOnScreen(string screen)
    {
        Open(screen);
        f.Host.Step(2);
        var ui = UiSystem.Ensure(f.Runtime);
        ui.Layout();
        var labels = f.Runtime.FindAll<UiLabel>().Where(l => l.Owner.ActiveInHierarchy && l.IsActiveAndEnabled && l.Text.Length > 0 && l.Box.Layer is not null).ToList();
        // Without this, a screen that failed to open would pass with nothing to measure.
        Assert.NotEmpty(labels);
        foreach (var l in labels)
        {
            var r = l.Box.LocalRect;
            // Half a unit of tolerance absorbs rounding in the text measurement.
            Assert.True(l.ContentWidth <= r.Width + 0.5f && l.ContentHeight <= r.Height + 0.5f,
                $"'{l.Text}' in {l.Owner.Parent?.Name}/{l.Owner.Name} needs {l.ContentWidth:F0}x{l.ContentHeight:F0}, has {r.Width:F0}x{r.Height:F0}");
            // A label can shrink its font to fit its box, so fitting alone would not prove that it
            // is readable.
            Assert.True(l.UsedFontSize >= 11, $"'{l.Text}' shrank to {l.UsedFontSize}");
        }
        var controls = ui.NavigableNow();
        Assert.NotEmpty(controls);
        foreach (var c in controls)
        {
            // A control in a scrolling list may lie beyond the view, which scrolls it into sight when it is reached.
            var r = (ListOf(c) ?? (UiPart)c).Box.Rect;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= UiCoords.Width && r.Bottom <= UiCoords.Height, $"{c.Owner.Name} at {r} leaves the screen");
        }
    }

    /// <summary>
    /// Climbs from the control's parent to the root and returns the nearest enclosing scroll view,
    /// or null when there is none. The caller then checks the view's rectangle in place of the
    /// control's.
    /// </summary>
    private static UiScrollView? ListOf(UiControl c)
    {
        for (var o = c.Owner.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiScrollView>() is { } view)
            {
                return view;
            }
        }
        return null;
    }

    private void Open(string screen)
    {
        var m = f.Main;
        switch (screen)
        {
            // The fixture has already opened the menu.
            case "main":
                break;
            case "quit":
                m.ExitFromGame();
                break;
            case "rate":
                m.RateUs_OnCLick();
                break;
            case "prompt":
                m.ShowRateUs();
                break;
            case "withdraw":
                m.SettingUI!.GetComponent<SettingUI>()!.MessageWithDrow();
                break;
            case "too short":
                m.DisableAllUI();
                m.UserUI!.SetActive(true);
                // The panel gets one frame after activation before its save handler is called.
                f.Host.Step();
                m.UserUI.GetComponent<UserUI>()!.SaveButton_Onclick();
                break;
            default:
                m.DisableAllUI();
                ((SceneObject)typeof(MainUIScript).GetField(screen)!.GetValue(m)!).SetActive(true);
                break;
        }
    }
}
