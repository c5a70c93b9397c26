/*
 * Builds the panels that open from the main menu and stores each one's root object in
 * MainUIScript, which shows and hides them. Score, level select, name entry and privacy are cards
 * made by Card on the menu layer and start hidden; settings, shop and league come from their own
 * builders. Panels that lead back to the menu do so by calling main.ShowMain, while name entry and
 * privacy get no MainUIScript and leave their buttons to the component on the card.
 * MainDialogs.Build relies on the settings panel made here, so this runs first.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>The main screen's panels, each shown alone: score, settings, level select, name entry, privacy, and the shop and league slots.</summary>
public static class MainPanels
{
    public static void Build(SceneObject layer, MainUIScript main)
    {
        main.ScoreUI = Score(layer, main);
        main.SettingUI = Settings(layer, main);
        main.LeaderUI = League(layer, main);
        main.ShopUI = Shop(layer, main);
        main.LevelUI = Levels(layer, main);
        main.UserUI = NameEntry(layer);
        main.PrivacyUI = Privacy(layer);
    }

    /// <summary>A centred card with a title at the top; hidden until opened.</summary>
    public static UiPicture Card(SceneObject parent, string name, string title, float height, float top = 0)
    {
        var card = UiKit.Panel(parent, name, UiStyle.Surface, 24);
        // The top value shifts the card from the middle, negative being up. The score card, 370
        // high at -37, reaches from 222 above the middle to 148 below it; it clears the name card,
        // which ends at 246, and Play, which starts 324 above the bottom, on a layer at least 944
        // high.
        card.Box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, top), new Vector2(480, height));
        var t = UiKit.Label(card.Owner, "Title", title, UiStyle.TitleSize, UiStyle.Text, bold: true);
        // The title ends at 70, so a card's own content has to start below that.
        t.Box.TopBand(22, 48, 24, 24);
        t.BestFit = true;
        // The card is already inactive when the caller fills it, so a new panel stays out of sight
        // until something activates it.
        card.Owner.SetActive(false);
        return card;
    }

    /// <summary>A wide button across the card, <paramref name="fromBottom"/> above its bottom edge.</summary>
    public static UiButton Wide(SceneObject card, string name, string caption, float fromBottom, Vector4? color = null, Vector4? text = null)
    {
        var b = UiKit.Button(card, name, caption, color ?? UiStyle.Accent, text);
        // In a card 480 wide this leaves 40 on each side. The button hangs from the middle of the
        // bottom edge, so a caller can change its size afterwards and it stays centred.
        b.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -fromBottom), new Vector2(400, 64));
        return b;
    }

    private static SceneObject Score(SceneObject layer, MainUIScript main)
    {
        // Shown over the main controls, in the figure's place: under the name card and above Play, touching neither.
        var card = Card(layer, "ScoreUI", "Your records", 370, -37);
        var score = card.Owner.AddComponent<ScoreUIScript>();
        score.BestScoreTxt = Stat(card.Owner, "Best score", 0);
        score.CurrentScoreTxt = Stat(card.Owner, "Highest level", 1);
        score.WatchButton = Wide(card.Owner, "WatchBestButton", "Watch best run", 96, UiStyle.Accent, UiStyle.TextOnAccent);
        var close = Wide(card.Owner, "CloseButton", "Close", 22, UiStyle.SurfaceRaised, UiStyle.Text);
        // Smaller than Wide's default: it covers 22 to 78 above the card's bottom, 18 short of the
        // watch button at 96.
        close.Box.Size = new Vector2(200, 56);
        close.Clicked.Add(main.ShowMain);
        return card.Owner;
    }

    private static UiLabel Stat(SceneObject card, string caption, int column)
    {
        var cell = UiKit.Element(card, caption);
        // The column doubles as the horizontal anchor, so only 0 (left edge) and 1 (right edge)
        // fit, each moved 24 inwards. Two cells of 204 then leave 24 between them.
        cell.Place(new Vector2(column, 0), new Vector2(column == 0 ? 24 : -24, 86), new Vector2(204, 120));
        var value = UiKit.Label(cell.Owner, "Value", "0", 52, UiStyle.AccentWarm, bold: true);
        value.Box.TopBand(0, 70);
        value.BestFit = true;
        var label = UiKit.Label(cell.Owner, "Caption", caption, 20, UiStyle.TextMuted);
        label.Box.TopBand(74, 34);
        label.BestFit = true;
        return value;
    }

    private static SceneObject Settings(SceneObject layer, MainUIScript main)
    {
        var card = SettingsPanel.Build(layer);
        main.SettingUI = card;
        return card;
    }

    /// <summary>The shop, a layer of its own over the menu; closing it comes back here.</summary>
    private static SceneObject Shop(SceneObject layer, MainUIScript main)
    {
        // Built from the scene rather than the layer, since the shop makes its own layer. Both
        // callbacks go straight to MainUIScript: closing shows the main controls and choosing a
        // skin sets it on the character.
        var shop = ShopPanel.Build(SceneOf(layer));
        shop.Owner.Name = "ShopUI";
        shop.Closed = main.ShowMain;
        shop.SkinSelected = main.SetCharacterSkin;
        return shop.Owner;
    }

    /// <summary>The league tables, a layer of their own over the menu; closing them comes back here.</summary>
    private static SceneObject League(SceneObject layer, MainUIScript main)
    {
        var league = LeaderBoardPanel.Build(SceneOf(layer));
        league.Owner.Name = "LeaderUI";
        league.Closed = main.ShowMain;
        return league.Owner;
    }

    /// <summary>
    /// Shop and league cannot be built without a scene, so a layer outside one stops the build here
    /// with its name in the message.
    /// </summary>
    private static Scene SceneOf(SceneObject o) => o.Scene ?? throw new InvalidOperationException($"{o.Name} is not in a scene being built");

    private static SceneObject Levels(SceneObject layer, MainUIScript main)
    {
        var card = Card(layer, "LevelUI", "Choose a level", 330);
        var hint = UiKit.Label(card.Owner, "Hint", "Start a run at one of the first levels.", 20, UiStyle.TextMuted);
        hint.Box.TopBand(76, 30, 24, 24);
        hint.BestFit = true;
        var grid = UiKit.Element(card.Owner, "Buttons");
        grid.TopBand(130, 90, 24, 24);
        var g = grid.Owner.AddComponent<UiGrid>();
        // MainMenuSys makes five buttons by default: five cells of 76 and four gaps of 12 take 428
        // of the 432 this band has, so a sixth would not fit on the line.
        g.CellSize = new Vector2(76, 76);
        g.Spacing = new Vector2(12, 12);
        var sys = card.Owner.AddComponent<MainMenuSys>();
        // MainMenuSys.GenereteUI makes no buttons while either btnParent or levelBtn is null, so
        // both must be set before it starts.
        sys.btnParent = grid.Owner;
        sys.levelBtn = parent =>
        {
            var b = UiKit.Button(parent, "Level", "", UiStyle.Accent);
            // GenereteUI writes the level number into a child called Text; without this renaming
            // the buttons would stay blank.
            b.Owner.FindChild("Caption")!.Name = "Text";
            return b;
        };
        Wide(card.Owner, "BackButton", "Back", 30, UiStyle.SurfaceRaised, UiStyle.Text).Clicked.Add(main.ShowMain);
        return card.Owner;
    }

    private static SceneObject NameEntry(SceneObject layer)
    {
        var card = Card(layer, "UserUI", "Choose your name", 360);
        // The limits are plain text here, so a change to UserUI.MinLength or MaxLength has to be
        // repeated in this sentence.
        var hint = UiKit.Label(card.Owner, "Hint", "3 to 25 characters. Other players see it in the league.", 20, UiStyle.TextMuted);
        hint.Box.TopBand(78, 56, 30, 30);
        hint.BestFit = true;
        var user = card.Owner.AddComponent<UserUI>();
        user.Username = UiKit.TextField(card.Owner, "Username", "Your name");
        user.Username.Box.TopBand(146, 60, 40, 40);
        user.Username.CharacterLimit = UserUI.MaxLength;
        // Save is the only button on this card; MainUIScript.NameAccepted hides the card once the
        // name is taken.
        user.SaveButton = Wide(card.Owner, "SaveButton", "Save", 36, UiStyle.Success);
        return card.Owner;
    }

    private static SceneObject Privacy(SceneObject layer)
    {
        var card = Card(layer, "PrivacyUI", PrivacyPolicyUI.Title, 760);
        var text = UiKit.Label(card.Owner, "Text", PrivacyPolicyUI.PolicyText, 22, UiStyle.Text);
        // The bottom inset of 200 keeps the policy above both buttons: Accept covers 32 to 96 from
        // the bottom and the link 112 to 176. A long text shrinks from 22 towards 12 to fit.
        text.Box.Stretch(30, 88, 30, 200);
        text.Horizontal = UiAlign.Start;
        text.Vertical = UiAlign.Start;
        text.BestFit = true;
        text.MinFontSize = 12;
        var policy = card.Owner.AddComponent<PrivacyPolicyUI>();
        policy.Link = Wide(card.Owner, "Link", "Read the full policy", 112, UiStyle.SurfaceRaised, UiStyle.Text);
        policy.PrivacyBtn = Wide(card.Owner, "PrivacyBtn", "Accept", 32, UiStyle.Success);
        // Called last, so the component it receives already has both its buttons.
        EntryDialogs.FullPolicy(layer, policy);
        return card.Owner;
    }
}
