/*
 * Builds the menu's front controls inside one container and hands them to MainUIScript through its
 * fields, which is how that script later reads the typed name and switches the name buttons. Build
 * goes down the screen: title, name card, Play, then two button rows laid out by Row and filled by
 * Small. No click handler is added in this class. Offsets count down from the top edge, or are
 * negative from the bottom edge, so moving one block means checking its neighbours.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>The main screen's own controls: the title, the name card, Play and two rows of buttons under the figure.</summary>
public static class MainControls
{
    public const float Margin = 24;

    public static void Build(SceneObject layer, MainUIScript main)
    {
        // The controls hang on their own container rather than on the layer, which MainPanels also
        // fills, so MainUIScript can switch them as one and leave the panels alone.
        var container = UiKit.Element(layer, "ContainerUI").Stretch();
        main.ContainerUI = container.Owner;

        var title = UiKit.Label(container.Owner, "Title", "MARLOWEN", 46, UiStyle.Text, bold: true);
        title.Box.TopBand(26, 58, Margin, Margin);
        title.BestFit = true;
        MenuDecor.TitleSky(container.Owner, title);

        var card = UiKit.Panel(container.Owner, "NameCard", UiStyle.Rgb(0x182A4D, 0.92f));
        card.Box.TopBand(96, 150, Margin, Margin);
        var caption = UiKit.Label(card.Owner, "Caption", "Playing as", 18, UiStyle.TextMuted);
        caption.Box.TopBand(10, 28, 18, 360);
        caption.Horizontal = UiAlign.Start;
        // A larger interface leaves it less room: it shrinks rather than breaks.
        caption.Wrap = false;
        caption.BestFit = true;
        var greet = UiKit.Label(card.Owner, "PlayerName", "", 20, UiStyle.AccentWarm, bold: true);
        greet.Box.TopBand(10, 28, 120, 18);
        greet.Horizontal = UiAlign.Start;
        greet.BestFit = true;
        greet.Wrap = false;
        main.PlayerName = greet;
        var field = UiKit.TextField(card.Owner, "UsernameField", "Your name");
        // The right inset of 204 keeps the field clear of both buttons: Undo covers 12 to 98 from
        // the card's right edge and Save 104 to 192, leaving a gap of 12.
        field.Box.TopBand(44, 54, 16, 204);
        // This caps the length only; MainUIScript checks the lower bound, UserUI.MinLength, and
        // disables Save below it.
        field.CharacterLimit = UserUI.MaxLength;
        main.UsernameField = field;
        main.ChangeNameButton = Small(card.Owner, "ChangeNameButton", "Save", UiStyle.Success);
        main.ChangeNameButton.Box.Place(new Vector2(1, 0), new Vector2(-104, 44), new Vector2(88, 54));
        MenuDecor.NameButton(main.ChangeNameButton, field);
        main.RenameAgainButton = Small(card.Owner, "RenameAgainButton", "Undo", UiStyle.SurfaceRaised, UiStyle.Text);
        main.RenameAgainButton.Box.Place(new Vector2(1, 0), new Vector2(-12, 44), new Vector2(86, 54));
        var problem = UiKit.Label(card.Owner, "NameProblem", "", 17, UiStyle.Danger);
        // Hint and problem use the same rectangle, so only one may show text: the problem starts
        // empty, and MainUIScript.SetProblem hides the hint while a problem is written.
        var hint = UiKit.Label(card.Owner, "NameHint", MainUIScript.NameHintText, 17, UiStyle.TextMuted);
        hint.Box.TopBand(104, 40, 18, 18);
        hint.Horizontal = UiAlign.Start;
        hint.BestFit = true;
        main.NameHint = hint;
        problem.Box.TopBand(104, 40, 18, 18);
        problem.Horizontal = UiAlign.Start;
        problem.BestFit = true;
        problem.MinFontSize = 11;
        main.NameProblem = problem;

        var play = UiKit.Button(container.Owner, "Startbutton", "PLAY", UiStyle.AccentWarm);
        play.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -236), new Vector2(300, 88));
        play.Owner.FindChild("Caption")!.GetComponent<UiLabel>()!.FontSize = 40;
        main.Startbutton = play;
        MenuDecor.PlayButton(play);

        // Row1 covers 144 to 208 above the bottom edge, 28 under Play; Row2 covers 62 to 126.
        // Field names do not follow captions: AdsButton reads Score and ExploreButton reads
        // Levels.
        var row1 = Row(container.Owner, "Row1", -144);
        main.AdsButton = Small(row1, "AdsButton", "Score");
        main.StoreButton = Small(row1, "StoreButton", "Shop");
        main.LeaderButton = Small(row1, "LeaderButton", "League");
        main.ExploreButton = Small(row1, "ExploreButton", "Levels");
        var row2 = Row(container.Owner, "Row2", -62);
        main.SettingButton = Small(row2, "SettingButton", "Settings", UiStyle.SurfaceRaised, UiStyle.Text);
        main.RateUSButton = Small(row2, "RateUSButton", "Rate us", UiStyle.SurfaceRaised, UiStyle.Text);
        main.DiscordButton = Small(row2, "DiscordButton", "Community", UiStyle.SurfaceRaised, UiStyle.Text);
        main.CloseButton = Small(row2, "CloseButton", "Quit", UiStyle.Danger, UiStyle.Text);
    }

    /// <summary>A horizontal row of equal buttons, <paramref name="fromBottom"/> above the bottom edge (its bottom line).</summary>
    private static SceneObject Row(SceneObject parent, string name, float fromBottom)
    {
        var row = UiKit.Element(parent, name);
        // Anchored to both ends of the bottom edge, the row takes its width relative to the
        // parent: -48 leaves one Margin on each side.
        row.AnchorMin = new Vector2(0, 1);
        row.AnchorMax = new Vector2(1, 1);
        row.Pivot = new Vector2(0.5f, 1);
        row.Size = new Vector2(-2 * Margin, 64);
        row.Offset = new Vector2(0, fromBottom);
        var grid = row.Owner.AddComponent<UiGrid>();
        // Four cells of 114 and three gaps of 10 need 486, so with both margins the parent must be
        // at least 534 wide.
        grid.Columns = 4;
        grid.CellSize = new Vector2(114, 64);
        grid.Spacing = new Vector2(10, 0);
        return row.Owner;
    }

    /// <summary>
    /// A null color becomes the accent colour, while a null text colour is passed on for
    /// UiKit.Button to settle. The size equals Row's grid cell; the name card's buttons replace it
    /// through Place.
    /// </summary>
    public static UiButton Small(SceneObject parent, string name, string caption, Vector4? color = null, Vector4? text = null)
    {
        var b = UiKit.Button(parent, name, caption, color ?? UiStyle.Accent, text);
        b.Box.Size = new Vector2(114, 64);
        return b;
    }
}
