/*
 * Builds the main scene's modal dialogs, each on its own hidden layer, and stores them in
 * MainUIScript. Build gets each one from Dialog, which adds a star row through Stars when asked.
 * It must run after MainPanels.Build, because the withdrawal dialog is also handed to the
 * SettingUI component on the settings panel, and a missing panel would throw there.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>The main scene's dialogs, each a layer above the menus: the general message, the two rating dialogs, the withdrawal.</summary>
public static class MainDialogs
{
    /// <summary>The timed rating prompt's own text.</summary>
    public const string RatePromptText = "You have been climbing for a while!\nIf Marlowen makes you smile,\na rating helps a lot.";

    public static void Build(Scene scene, MainUIScript main)
    {
        main.MessageBox = Dialog(scene, "MessageBox", stars: false);
        main.MessageBoxRateUS = Dialog(scene, "MessageBoxRateUS", stars: true);
        main.RateUsUI = Dialog(scene, "RateUsUI", stars: true);
        main.RateUsUI.TextMessge!.Text = RatePromptText;
        main.WithdrowUI = Dialog(scene, "WithdrowUI", stars: false);
        main.SettingUI!.GetComponent<SettingUI>()!.MessageWithDrowUI = main.WithdrowUI;
    }

    /// <summary>A message dialog: the view dimmed, a card with the text, optional rating stars, OK and Cancel.</summary>
    public static MessageUI Dialog(Scene scene, string name, bool stars)
    {
        // Order 20 puts the dialog above the menu layer at 0 and below the loading overlay at 90.
        var layer = UiKit.Layer(scene, name, sortOrder: 20);
        var dim = UiKit.Panel(layer.Owner, "Dim", UiStyle.Rgb(0x050A18, 0.7f), 0);
        dim.Box.Stretch();
        // The extra 90 makes room for the stars. With them the text ends at 250, the stars run
        // from 258 to 328 and the buttons start at 376; without them the text ends at 260 and the
        // buttons start at 286.
        var height = stars ? 470f : 380f;
        var card = UiKit.Panel(layer.Owner, "Card", UiStyle.Surface, 24);
        card.Box.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, height));
        var ui = layer.Owner.AddComponent<MessageUI>();
        var text = UiKit.Label(card.Owner, "TextMessge", "", 26, UiStyle.Text);
        text.Box.Stretch(28, 30, 28, stars ? 220 : 120);
        text.BestFit = true;
        text.MinFontSize = 12;
        ui.TextMessge = text;
        if (stars)
        {
            Stars(card.Owner, 258);
            MenuDecor.DialogStars(card.Owner);
        }
        var cancel = UiKit.Button(card.Owner, "ButtonCancle", "Cancel", UiStyle.SurfaceRaised, UiStyle.Text);
        cancel.Box.Place(new Vector2(0, 1), new Vector2(28, -30), new Vector2(190, 64));
        var ok = UiKit.Button(card.Owner, "ButtonOk", "Ok", UiStyle.Accent);
        ok.Box.Place(new Vector2(1, 1), new Vector2(-28, -30), new Vector2(190, 64));
        ui.ButtonOk = ok;
        ui.ButtonCancle = cancel;
        // The labels are found by the child name Caption that UiKit.Button gives them, and
        // MessageUI keeps them beside the buttons.
        ui.TextOkButon = ok.Owner.FindChild("Caption")!.GetComponent<UiLabel>();
        ui.TextCancleButton = cancel.Owner.FindChild("Caption")!.GetComponent<UiLabel>();
        layer.Owner.SetActive(false);
        return ui;
    }

    private static void Stars(SceneObject card, float top)
    {
        var row = UiKit.Element(card, "Stars");
        row.TopBand(top, 70, 40, 40);
        var grid = row.Owner.AddComponent<UiGrid>();
        grid.Columns = 5;
        grid.CellSize = new Vector2(64, 64);
        grid.Spacing = new Vector2(10, 0);
        // Added before the loop because each star takes its first colour from GoldStar.
        var stars = row.Owner.AddComponent<StarsRateusUIScript>();
        // The count matches Columns: five cells of 64 with four gaps of 10 take 360 of the band's
        // 380. Image and button are added together, so one index means the same star in both
        // lists.
        for (var i = 0; i < 5; i++)
        {
            var star = UiKit.Panel(row.Owner, $"Star{i}", stars.GoldStar, 0);
            star.Texture = UiSprites.Star;
            var b = star.Owner.AddComponent<UiButton>();
            b.Target = star;
            stars.StarsImage.Add(star);
            stars.StarsButton.Add(b);
        }
    }
}
