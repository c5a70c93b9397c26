/*
 * Sets up a scene where the shop and league panels can be tried without the normal startup. Build
 * creates the camera, the game-wide components, a menu layer and both panels, and connects the
 * menu's buttons to ShopDevBoot. When that component starts, it reads the catalog, restores the
 * player from the store and logs in. Its other methods stand for played games, a posted run and a
 * name change, and report through one status label. The menu and the panels take turns: opening
 * one hides the menu, and its Closed callback brings the menu back.
 */
using System.Globalization;
using System.Numerics;
using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.Serialization;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Screens;

/// <summary>
/// A development scene for looking at the shop and league panels without the menus: it makes the game-wide objects
/// itself, logs in to the backend the host opened, and offers buttons that stand for played games and scores.
/// </summary>
[GameScene("ShopDev", 102)]
public static class ShopDevScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Position = new Vector3(0, 0, -10);
        cam.AddComponent<ViewCamera>().Background = new Vector4(0.1f, 0.13f, 0.22f, 1);
        var game = scene.Create("Game");
        game.AddComponent<GameManager>();
        game.AddComponent<EconomyScript>();
        game.AddComponent<BrimlowAPILeaderBored>();
        // Shares an object with GameManager and BrimlowAPILeaderBored, which it reaches through
        // their static instances. The variable is kept because the status label and the menu's
        // buttons are attached to it below.
        var boot = game.AddComponent<ShopDevBoot>();

        var layer = UiKit.Layer(scene, "DevMenu");
        var title = UiKit.Label(layer.Owner, "Title", "Shop & league (dev)", UiStyle.TitleSize, UiStyle.Text, bold: true);
        title.Box.TopBand(30, 50);
        boot.Status = UiKit.Label(layer.Owner, "Status", "", 20, UiStyle.TextMuted);
        boot.Status.Box.TopBand(90, 60, 20, 20);
        var shop = ShopPanel.Build(scene);
        var league = LeaderBoardPanel.Build(scene);
        // The panels take the whole screen: the menu hides while one is open, as the main screen does.
        shop.Closed = () => layer.Owner.SetActive(true);
        league.Closed = () => layer.Owner.SetActive(true);
        var buttons = new (string Name, string Caption, Action Click)[]
        {
            ("OpenShop", "Shop", () => Open(layer, shop.Owner)),
            ("OpenLeague", "League", () => Open(layer, league.Owner)),
            ("AddGame", "+1 game played", boot.AddGame),
            ("PostBestRun", "Post best run", boot.PostBestRun),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = UiKit.Button(layer.Owner, buttons[i].Name, buttons[i].Caption);
            // Rows are 84 apart and 64 tall, so the four buttons start at 170, 254, 338 and 422
            // and end at 486, above the name field at 520. A fifth would start at 506 and overlap
            // that field.
            b.Box.Place(new Vector2(0.5f, 0), new Vector2(0, 170 + (i * 84)), new Vector2(320, 64));
            b.Clicked.Add(buttons[i].Click);
        }
        var name = UiKit.TextField(layer.Owner, "Name", "Your league name");
        name.Box.Place(new Vector2(0.5f, 0), new Vector2(-70, 520), new Vector2(300, 56));
        var setName = UiKit.Button(layer.Owner, "SetName", "Set name", UiStyle.Success);
        setName.Box.Place(new Vector2(0.5f, 0), new Vector2(160, 520), new Vector2(140, 56));
        // The text is read when the button is pressed, not when the scene is built.
        setName.Clicked.Add(() => boot.SetName(name.Text));
    }

    private static void Open(UiLayer menu, SceneObject panel)
    {
        menu.Owner.SetActive(false);
        panel.SetActive(true);
    }
}

/// <summary>What the startup would do for these panels: the catalog, the profile from the store, the login.</summary>
public sealed class ShopDevBoot : Component
{
    public UiLabel? Status;

    protected override void OnStarted()
    {
        // The catalog is static and may already be filled by the time this scene starts, so it is
        // read only when missing.
        if (BrimlowCore.Catalog is null)
        {
            BrimlowCore.ReadIAP();
        }
        var store = GameManager.Scurity;
        var player = new MinePlayer();
        // Set before the login, because Show and the login's callbacks work through
        // GameManager.Player and Show writes nothing without one.
        GameManager.Player = player;
        if (store.Checking(BackendPlayer.ItemPlayer))
        {
            // A stored record without a list gives an empty list, so Items is not set to null
            // here.
            player.Items = JsonRecords.FromJson<BrimlowCore.ItemPlayerList>(store.Reading(BackendPlayer.ItemPlayer)).list ?? [];
        }
        player.GetBestScore();
        // Text that is not a whole number leaves the manager's count as it was.
        if (GameManager.instance is { } manager && int.TryParse(store.Reading(BackendPlayer.CountPlayGame), NumberStyles.Integer, CultureInfo.InvariantCulture, out var games))
        {
            manager.CountPlayGame = games;
        }
        player.GetCurrantPlayerOrDefault();
        player.GetCurrantShieldOrDefault();
        Login();
        Show("");
    }

    private void Login()
    {
        if (GameBackendClients.Current is not { } client)
        {
            Show("no backend client");
            return;
        }
        var id = new ScurityCore.Installation().IdDevice();
        // CreateAccount lets a device id the backend has not seen log in too. The league is asked
        // for statistics and top players only in the success callback, as both follow from being
        // logged in.
        client.LoginWithCustomId(new LoginWithCustomIdRequest(id, CreateAccount: true), _ =>
        {
            BrimlowAPILeaderBored.instance?.getmyStatistics();
            BrimlowAPILeaderBored.instance?.GetTopPlayerLeague();
            Show("logged in");
        }, e => Show("login failed: " + e.Message));
    }

    public void AddGame()
    {
        if (GameManager.instance is { } manager && GameManager.Player is { } player)
        {
            manager.CountPlayGame++;
            // Receives the new total and not a step: from 4 games, the manager goes to 5 and 5 is
            // passed on.
            player.UpdateCountPlay(manager.CountPlayGame);
            Show("");
        }
    }

    /// <summary>Posts the best run the replay library keeps (the league takes no score without its run).</summary>
    public void PostBestRun()
    {
        if (GameManager.Player is { } player && BrimlowAPILeaderBored.instance is { } league)
        {
            // The run is looked up by the player's best score, and the returned flag only chooses
            // the note.
            Show(league.PostBestRun(player.BestScore) ? "best run posted" : "no best run this league can take (see the log)");
        }
    }

    public void SetName(string name)
    {
        // The name is sent without its outer spaces, and the player then takes the name in the
        // backend's answer, not the typed one. Without a client the call does nothing. The top
        // list is asked for again so that it can show the new name.
        GameBackendClients.Current?.UpdateDisplayName(new UpdateDisplayNameRequest(name.Trim()), r =>
        {
            if (GameManager.Player is { } player)
            {
                player.NamePlayer = r.DisplayName;
            }
            BrimlowAPILeaderBored.instance?.GetTopPlayerLeague();
            Show("name set");
        }, e => Show(e.Message));
    }

    /// <summary>
    /// Rewrites the whole label, so each note replaces the one before. With 5 games, a best of 120
    /// and an empty name, the first line reads "games 5 · best 120 · no name" and the note follows
    /// on the second.
    /// </summary>
    private void Show(string note)
    {
        if (Status is not null && GameManager.Player is { } p)
        {
            Status.Text = string.Create(CultureInfo.InvariantCulture,
                $"games {GameManager.instance?.CountPlayGame ?? 0} · best {p.BestScore} · {(p.NamePlayer.Length > 0 ? p.NamePlayer : "no name")}\n{note}");
        }
    }
}
