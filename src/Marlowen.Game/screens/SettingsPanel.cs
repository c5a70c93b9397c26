/*
 * Builds the settings card and gives its controls to a SettingUI component on the same object.
 * Build lays out the title, the scrolling rows and the fixed buttons below them, while the small
 * helpers each make one heading, row or control and return what the caller must store. Nothing
 * here reacts to a change: SettingUI adds the handlers when it starts and loads the kept values in
 * Refresh. The card is returned inactive, so the caller shows it by activating that object.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>
/// The settings card: sound, display, interface, motion and the controls in one scrolling list, each row a caption and
/// its control, then the data withdrawal and Back. The list scrolls to the keyboard's focus.
/// </summary>
public static class SettingsPanel
{
    public const float RowHeight = 50;
    private const float ControlWidth = 200;

    public static SceneObject Build(SceneObject layer)
    {
        var card = UiKit.Panel(layer, "SettingUI", UiStyle.Surface, 24);
        // As tall as the screen allows, so a larger interface scrolls instead of running off the edge.
        card.Box.Stretch(30, 40, 30, 40);
        var title = UiKit.Label(card.Owner, "Title", "Settings", UiStyle.TitleSize, UiStyle.Text, bold: true);
        title.Box.TopBand(22, 48, 24, 24);
        title.BestFit = true;
        // Switched off before SettingUI is added, because that component's control fields are
        // still null here and are only filled in further down.
        card.Owner.SetActive(false);
        var settings = card.Owner.AddComponent<SettingUI>();

        var list = UiKit.ScrollList(card.Owner, "List", out var rows, spacing: 0);
        // The insets keep the list clear of the fixed parts: the title ends at 22 + 48 = 70, above
        // the 76, and the note's top edge is 140 + 44 = 184 from the bottom, within the 186. A
        // taller note or button needs a larger inset.
        list.Box.Stretch(14, 76, 14, 186);
        var keep = card.Owner.AddComponent<KeepFocusInView>();
        keep.View = list;

        Heading(rows, "Sound");
        // The sound switch and its volume keep the names and the panel they had before the other settings came.
        var sound = Row(rows, "SoundPanel", "Sound");
        settings.SoundPanel = sound.Owner;
        settings.SoundChecking = SwitchIn(sound, "SoundChecking");
        // The default is only a starting position; SettingUI.Refresh replaces it with the kept
        // volume.
        settings.soundslider = SliderIn(Row(rows, "SoundVolumeRow", "Sound volume"), "soundslider", PlayerSettings.VolumeMin, PlayerSettings.VolumeMax, PlayerSettings.DefaultVolume);
        settings.soundslider.KeyStep = 4;
        settings.MusicSlider = SliderIn(Row(rows, "MusicVolumeRow", "Music volume"), "MusicSlider", PlayerSettings.VolumeMin, PlayerSettings.VolumeMax, PlayerSettings.DefaultVolume);
        settings.MusicSlider.KeyStep = 4;

        Heading(rows, "Display");
        settings.FullScreenSwitch = SwitchIn(Row(rows, "FullScreenRow", "Full screen"), "FullScreenSwitch");
        settings.VSyncSwitch = SwitchIn(Row(rows, "VSyncRow", "Vertical sync"), "VSyncSwitch");
        (settings.FrameCapSlider, settings.FrameCapText) = ChoiceIn(Row(rows, "FrameCapRow", "Frame cap"), "FrameCapSlider", PlayerSettings.FrameCaps.Length);
        settings.FrameRateSwitch = SwitchIn(Row(rows, "FrameRateRow", "Show frame rate"), "FrameRateSwitch");
        (settings.InterfaceSlider, settings.InterfaceText) = ChoiceIn(Row(rows, "InterfaceRow", "Interface size"), "InterfaceSlider", PlayerSettings.InterfaceScales.Length);
        settings.MotionSwitch = SwitchIn(Row(rows, "MotionRow", "Reduced motion"), "MotionSwitch");

        Heading(rows, "Controls");
        var speedRow = Row(rows, "ControlSpeedRow", "Shield speed");
        (settings.SpeedSlider, settings.SpeedText) = ValueSliderIn(speedRow, "SpeedSlider", PlayerSettings.ControlSpeedMin, PlayerSettings.ControlSpeedMax);
        // Matches SettingUI, which rounds the speed to tenths; a smaller step could round back to
        // the value it started from.
        settings.SpeedSlider.KeyStep = 0.1f;

        // A child of the card and not of the rows, so the note and both buttons stay in view while
        // the list scrolls.
        var note = UiKit.Label(card.Owner, "WithdrawNote", "Deleting your data removes your name, scores and items here and on the server.", 18, UiStyle.TextMuted);
        note.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(420, 44));
        note.BestFit = true;
        settings.WithdrowButton = MainPanels.Wide(card.Owner, "WithdrowButton", "Delete my data", 78, UiStyle.Danger, UiStyle.Text);
        settings.WithdrowButton.Box.Size = new Vector2(400, 56);
        settings.CloseButton = MainPanels.Wide(card.Owner, "CloseButton", "Back", 14, UiStyle.SurfaceRaised, UiStyle.Text);
        settings.CloseButton.Box.Size = new Vector2(400, 56);
        settings.MessageWithDrowUI = null; // set with the dialogs
        return card.Owner;
    }

    /// <summary>
    /// The object's name comes from the caption, so "Display" makes "DisplayHeading" showing
    /// "DISPLAY". The invariant upper case keeps the text the same under any system language.
    /// </summary>
    private static void Heading(UiStack rows, string text)
    {
        var label = UiKit.Label(rows.Owner, text + "Heading", text.ToUpperInvariant(), 16, UiStyle.AccentWarm, bold: true);
        label.Box.Size = new Vector2(0, 30);
        label.Horizontal = UiAlign.Start;
        label.Vertical = UiAlign.End;
    }

    private static UiBox Row(UiStack rows, string name, string caption)
    {
        var row = UiKit.Element(rows.Owner, name);
        row.Size = new Vector2(0, RowHeight);
        var label = UiKit.Label(row.Owner, "Caption", caption, 22, UiStyle.Text);
        // Leaves 200 + 16 = 216 free on the right, where the caller puts the control; a longer
        // caption shrinks, down to size 14, instead of running under it.
        label.Box.Stretch(6, 0, ControlWidth + 16, 0);
        label.Horizontal = UiAlign.Start;
        label.BestFit = true;
        label.MinFontSize = 14;
        return row;
    }

    private static UiToggle SwitchIn(UiBox row, string name)
    {
        var s = UiKit.Switch(row.Owner, name);
        s.Box.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(72, 36));
        return s;
    }

    private static UiSlider SliderIn(UiBox row, string name, float min, float max, float value)
    {
        var s = UiKit.Slider(row.Owner, name, min, max, value);
        s.Box.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(ControlWidth - 12, 40));
        return s;
    }

    /// <summary>A slider over a few choices, the chosen one's name beside it.</summary>
    private static (UiSlider, UiLabel) ChoiceIn(UiBox row, string name, int count)
    {
        // The slider's value is an index into the settings array, so count choices give 0 to count
        // - 1: four choices run from 0 to 3. SettingUI.Index turns the value back into that index.
        var (s, text) = ValueSliderIn(row, name, 0, count - 1);
        s.WholeNumbers = true;
        s.KeyStep = 1;
        return (s, text);
    }

    /// <summary>
    /// Puts a shorter slider and its value text in the room SliderIn gives to the slider alone. The
    /// slider is 200 - 86 = 114 wide and ends 6 from the right, so it reaches 120 inwards; the text
    /// starts there and takes 78 more, up to 198. The label stays empty until SettingUI.ShowValues
    /// writes it.
    /// </summary>
    private static (UiSlider, UiLabel) ValueSliderIn(UiBox row, string name, float min, float max)
    {
        var s = UiKit.Slider(row.Owner, name, min, max, min);
        s.Box.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(ControlWidth - 86, 40));
        var text = UiKit.Label(row.Owner, "Value", "", 20, UiStyle.TextMuted, bold: true);
        text.Box.Place(new Vector2(1, 0.5f), new Vector2(-ControlWidth + 80, 0), new Vector2(78, 40));
        text.BestFit = true;
        text.MinFontSize = 12;
        return (s, text);
    }
}
