using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;

namespace Marlowen.Game.Screens;

/// <summary>
/// The entry scene: the startup object with the game-wide components, and the startup screen (logos, status,
/// version, loading bar) with the privacy notice and the startup's dialog.
/// </summary>
[GameScene("Entry", 0)]
public static class EntryScene
{
    /// <summary>The startup object's UI is drawn over every scene's own screens (its dialogs serve them too).</summary>
    public const int SortOrder = 40;

    public static void Build(Scene scene)
    {
        var layer = UiKit.Layer(scene, "Initializer", SortOrder);
        var root = layer.Owner;
        root.AddComponent<GameManager>();
        var startup = root.AddComponent<InitializerManager>();
        root.AddComponent<EconomyScript>();
        var session = root.AddComponent<BrimlowAPIServer>();
        session.Data = startup.Data;
        root.AddComponent<BrimlowAPILeaderBored>();

        var container = UiKit.Element(root, "Container").Stretch();
        startup.Container = container.Owner;
        Backdrop(container.Owner);

        startup.companeylogo = Logo(container.Owner, "CompanyLogo", EntryArt.MakerLogo, "BRIMLOW", "games", UiStyle.AccentWarm);
        startup.gamelogo = Logo(container.Owner, "GameLogo", EntryArt.GameLogo, "MARLOWEN", "rise above it", UiStyle.Accent);
        MenuDecor.StartupLogos(startup.companeylogo, startup.gamelogo);
        startup.gamelogo.Owner.SetActive(false);

        var status = UiKit.Label(container.Owner, "ConnectionStatusTxt", "", 18, UiStyle.TextMuted);
        status.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(440, 28));
        startup.ConnectionStatusTxt = status;
        var bar = UiKit.FillBar(container.Owner, "Loading", UiFill.Horizontal, 0, UiStyle.AccentWarm);
        bar.Owner.Parent!.GetComponent<UiBox>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -108), new Vector2(400, 20));
        startup.InitializerLoading = bar;
        var version = UiKit.Label(container.Owner, "VersionTxt", "", 16, UiStyle.TextMuted);
        version.Box.Place(new Vector2(1, 1), new Vector2(-18, -18), new Vector2(200, 24));
        version.Horizontal = UiAlign.End;
        startup.VersionTxt = version;

        var notice = UiKit.Label(container.Owner, "StorageNotice", "", 18, UiStyle.Danger, bold: true);
        notice.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(480, 64));
        notice.Owner.AddComponent<LocalDataNotice>().Label = notice;

        startup.Policy = EntryDialogs.Policy(root);
        startup.Message = EntryDialogs.Message(root);
    }

    /// <summary>The night-blue gradient behind the startup and menu screens.</summary>
    public static UiPicture Backdrop(SceneObject parent)
    {
        var bg = UiKit.Panel(parent, "Background", Vector4.One, 0);
        bg.Box.Stretch();
        bg.Texture = UiSprites.Gradient(UiStyle.Rgb(0x1B2F5C), UiStyle.Rgb(0x070E1F));
        bg.HitTarget = false;
        return bg;
    }

    /// <summary>A logo picture with its name and a line under it; hiding the picture hides them too.</summary>
    private static UiPicture Logo(SceneObject parent, string name, TextureData art, string title, string line, Vector4 lineColor)
    {
        var logo = UiKit.Panel(parent, name, Vector4.One, 0);
        logo.Texture = art;
        logo.HitTarget = false;
        logo.Box.Place(new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(200, 200));
        var caption = UiKit.Label(logo.Owner, "Title", title, 46, UiStyle.Text, bold: true);
        caption.Box.Place(new Vector2(0.5f, 1), new Vector2(0, 76), new Vector2(460, 60));
        var sub = UiKit.Label(logo.Owner, "Line", line, 20, lineColor);
        sub.Box.Place(new Vector2(0.5f, 1), new Vector2(0, 118), new Vector2(460, 30));
        return logo;
    }
}

/// <summary>Shows on the startup screen when the local backend's database had to be set aside.</summary>
public sealed class LocalDataNotice : Component
{
    public UiLabel? Label;

    protected override void Tick()
    {
        var text = EmbeddedBackendClient.StorageNotice;
        if (Label is not null && Label.Text != (text ?? ""))
        {
            Label.Text = text ?? "";
        }
    }
}
