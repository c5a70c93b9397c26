/*
 * Builds the shop's layer over a 3D preview and returns the ShopUIScript that runs it. Build makes
 * the preview stage first, then leaves a window in the layer's opaque bands for it to show
 * through. Tab, Details and Grid create the controls, which are stored in the script's fields, and
 * ItemCell makes one cell for each known item and adds it to the script's ListButton. Selecting,
 * locking and switching tabs are left to the script and its cells; only layout and starting state
 * are set here. The root is hidden at the end, and the caller activates it to open the shop.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>
/// Builds the shop as a layer of its own that any scene can host: header, the two tabs, the preview window over the
/// 3D stage, the details area and one scrolling grid per tab. The layer starts hidden; show its object to open it.
/// </summary>
public static class ShopPanel
{
    public const float PreviewTop = 140;
    public const float PreviewHeight = 290;
    /// <summary>
    /// The areas are stacked from these sums: the details start at 140 + 290 + 8 = 438 and the
    /// grids at 438 + 132 = 570. The details panel is 120 tall, which leaves a gap of 12 above the
    /// grids.
    /// </summary>
    public const float DetailsTop = PreviewTop + PreviewHeight + 8;
    public const float GridTop = DetailsTop + 132;
    public static readonly Vector2 Cell = new(92, 112);
    /// <summary>
    /// Five cells of 92 with four gaps of 8 take 492 units before padding; a change to the count or
    /// the cell width must still fit the screen.
    /// </summary>
    public const int Columns = 5;

    private static readonly Vector4 Shade = UiStyle.Rgb(0x0E1A33);

    public static ShopUIScript Build(Scene scene, int sortOrder = 20)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // The stage is centred on the window's middle, 140 + 290 / 2 = 285, so moving the window
        // moves the stage with it.
        var preview = ShopPreview.Build(scene, PreviewTop + (PreviewHeight / 2));
        var layer = UiKit.Layer(scene, "Shop", sortOrder);
        // Its window frames the preview's stage, which the scene draws at a fixed place.
        layer.FollowsInterfaceScale = false;
        var root = layer.Owner;
        // Opaque everywhere but the preview window, where the stage shows through.
        Band(root, "Top", 0, PreviewTop);
        Band(root, "Bottom", PreviewTop + PreviewHeight, ScreenInfo.ReferenceHeight - PreviewTop - PreviewHeight);
        // Alpha 0 keeps the frame's own fill from covering the stage behind it.
        var frame = UiKit.Panel(root, "PreviewFrame", UiStyle.Line with { W = 0 }, 18);
        frame.Box.TopBand(PreviewTop, PreviewHeight, 12, 12);

        var title = UiKit.Label(root, "Title", "Shop", UiStyle.TitleSize, UiStyle.Text, bold: true);
        title.Box.TopBand(14, 52, 24, 90);
        title.Horizontal = UiAlign.Start;
        var close = UiKit.Button(root, "CloseButton", "✕", UiStyle.SurfaceRaised, UiStyle.Text);
        close.Box.Place(new Vector2(1, 0), new Vector2(-16, 14), new Vector2(56, 52));

        var shop = root.AddComponent<ShopUIScript>();
        shop.Preview = preview;
        shop.Renderer = preview.Body;
        shop.ShieldUI = preview.ShieldUI;
        shop.CloseButton = close;
        (shop.CharacterButton, shop.CharacterText) = Tab(root, "CharacterButton", "Skins", 0);
        (shop.ProtectorButton, shop.ProtectorText) = Tab(root, "ProtectorButton", "Shields", 1);

        shop.ItemNameText = UiKit.Label(root, "ItemName", "", 24, UiStyle.Text, bold: true);
        // Lies inside the preview window, from 386 to 422, just above its lower edge at 430.
        shop.ItemNameText.Box.TopBand(PreviewTop + PreviewHeight - 44, 36, 24, 24);
        shop.ItemNameText.HitTarget = false;
        Details(root, shop);

        // Grid gives back two objects: the whole scrolling area as its result, and the element
        // holding the cells through the out parameter. Skins are built first, so they come before
        // the shields in the shared ListButton.
        shop.CharacterContainer = Grid(root, "CharacterContainer", "ContainerSkin", shop, ItemLooks.SkinCount, "skin", out shop.ContainerSkin);
        shop.ShieldContainer = Grid(root, "ShieldContainer", "ContainerShield", shop, ItemLooks.ShieldCount, "shield", out shop.ContainerShield);
        root.SetActive(false);
        return shop;
    }

    private static void Band(SceneObject root, string name, float top, float height)
    {
        var p = UiKit.Panel(root, name, Shade, 0);
        p.Box.TopBand(top, height);
    }

    private static (UiButton, UiLabel) Tab(SceneObject root, string name, string caption, int index)
    {
        var b = UiKit.Button(root, name, caption);
        // The step of 258 is the tab's width of 250 plus a gap of 8: the tabs start at 16 and 274.
        b.Box.Place(Vector2.Zero, new Vector2(16 + (index * 258), 78), new Vector2(250, 52));
        // Relies on UiKit.Button making a child named "Caption" with a label; without it this line
        // throws.
        var label = b.Owner.FindChild("Caption")!.GetComponent<UiLabel>()!;
        return (b, label);
    }

    private static void Details(SceneObject root, ShopUIScript shop)
    {
        var area = UiKit.Panel(root, "Details", UiStyle.Surface, 16);
        area.Box.TopBand(DetailsTop, 120, 12, 12);
        var a = area.Owner;
        // Four lines share the top at 14 and two share the one at 50, so they lie over each other.
        // Code that fills one has to clear or hide the rest of its group.
        shop.PlayerTimeText = Line(a, "PlayerTimeText", 14, 22, UiStyle.Text);
        shop.ReachScoreText = Line(a, "ReachScoreText", 14, 22, UiStyle.Text);
        shop.AdsCountText = Line(a, "AdsCountText", 14, 22, UiStyle.Text);
        shop.StatusText = Line(a, "StatusText", 14, 22, UiStyle.AccentWarm);
        shop.CountPlayTimeText = Line(a, "CountPlayTimeText", 50, 20, UiStyle.TextMuted);
        shop.CountReachScoreText = Line(a, "CountReachScoreText", 50, 20, UiStyle.TextMuted);
        var bar = UiKit.FillBar(a, "ProgressBar", UiFill.Horizontal, 0, UiStyle.Success);
        // The returned bar is the moving fill. Its parent is the track around it, so the place and
        // size go to the parent.
        bar.Owner.Parent!.GetComponent<UiBox>()!.Place(Vector2.Zero, new Vector2(18, 88), new Vector2(250, 14));
        shop.Progress = bar;

        var select = UiKit.Button(a, "SelectButton", "Select", UiStyle.Success);
        select.Box.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(200, 64));
        shop.SelectButton = select;
        var ads = UiKit.Button(a, "AdsButton", "Watch video", UiStyle.AccentWarm);
        // Same place as the select button, so only one of the two should be active at a time.
        ads.Box.Place(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(200, 64));
        shop.AdsButton = ads;
        var badge = UiKit.Panel(ads.Owner, "Badge", UiStyle.Danger, 14);
        badge.Box.Place(new Vector2(1, 0), new Vector2(10, -10), new Vector2(30, 28));
        badge.HitTarget = false;
        shop.CountAdsText = UiKit.Label(badge.Owner, "CountAdsText", "", 17, UiStyle.Text, bold: true);
        // Runs once the detail controls are assigned but before the grids are built, so DisplayUI
        // must cope with containers and cells that do not exist yet.
        shop.DisplayUI();
    }

    private static UiLabel Line(SceneObject parent, string name, float top, float size, Vector4 color)
    {
        var l = UiKit.Label(parent, name, "", size, color, bold: size > 21);
        // The right inset of 240 keeps the text off the buttons, which take 200 + 16 = 216 from
        // that edge.
        l.Box.TopBand(top, 32, 18, 240);
        l.Horizontal = UiAlign.Start;
        l.Wrap = false;
        l.BestFit = true;
        l.HitTarget = false;
        return l;
    }

    private static SceneObject Grid(SceneObject root, string areaName, string gridName, ShopUIScript shop, int count, string prefix, out SceneObject? container)
    {
        var area = UiKit.Panel(root, areaName, UiStyle.Surface, 16);
        area.Box.TopBand(GridTop, ScreenInfo.ReferenceHeight - GridTop - 12, 10, 10);
        var view = area.Owner.AddComponent<UiScrollView>();
        view.Target = null;
        var content = UiKit.Element(area.Owner, gridName);
        var grid = content.Owner.AddComponent<UiGrid>();
        grid.CellSize = Cell;
        grid.Columns = Columns;
        grid.Spacing = new Vector2(8, 8);
        grid.Padding = new UiPadding(6, 10, 6, 10);
        grid.FitContent = true;
        view.Content = content;
        area.Owner.AddComponent<KeepFocusInView>().View = view;
        // Item ids count from 1, as in "skin1". A number with no matching TypeItem gets no cell,
        // so there can be fewer cells than count.
        for (var i = 1; i <= count; i++)
        {
            if (MetaData.TryParse<MetaData.TypeItem>(prefix + i, out var type))
            {
                shop.ListButton.Add(ItemCell(content.Owner, shop, type, prefix + i));
            }
        }
        container = content.Owner;
        return area.Owner;
    }

    private static CharacterItemButton ItemCell(SceneObject parent, ShopUIScript shop, MetaData.TypeItem type, string id)
    {
        // Transparent itself, this outer panel carries the item script and holds the highlight and
        // the face as layers.
        var outline = UiKit.Panel(parent, id, UiStyle.AccentWarm with { W = 0 }, 14);
        var item = outline.Owner.AddComponent<CharacterItemButton>();
        item.Skin = type;
        item.Shop = shop;
        var previewed = UiKit.Panel(outline.Owner, "Previewed", UiStyle.AccentWarm, 14);
        previewed.Box.Stretch();
        previewed.HitTarget = false;
        item.PreviewMark = previewed.Owner;
        var bg = UiKit.Panel(outline.Owner, "Face", UiStyle.SurfaceRaised, 12);
        // Set 3 units in from each side, so the highlight behind it shows only as a thin rim when
        // it is active.
        bg.Box.Stretch(3, 3, 3, 3);
        var button = bg.Owner.AddComponent<UiButton>();
        // The face is what the button tints and takes presses on; the picture, caption, lock and
        // mark on it have HitTarget off so that they do not catch the press.
        button.Target = bg;
        item.ButtonCharacter = button;
        var pic = UiKit.Panel(bg.Owner, "Picture", Vector4.One, 0);
        pic.Box.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(64, 64));
        pic.HitTarget = false;
        item.Picture = pic;
        var caption = UiKit.Label(bg.Owner, "Caption", "", 15, UiStyle.Text, bold: true);
        caption.Box.TopBand(76, 26, 2, 2);
        caption.Wrap = false;
        caption.BestFit = true;
        caption.HitTarget = false;
        item.Caption = caption;

        var lockOverlay = UiKit.Panel(bg.Owner, "LockObject", UiStyle.Rgb(0x050A18, 0.62f), 12);
        // Covers the top 76 units, where the picture lies from 8 to 72, and leaves the caption
        // below it readable.
        lockOverlay.Box.TopBand(0, 76);
        lockOverlay.HitTarget = false;
        LockIcon(lockOverlay.Owner);
        item.LockObject = lockOverlay.Owner;

        var mark = UiKit.Panel(bg.Owner, "CurrentMark", UiStyle.Success, 12);
        mark.Box.Place(new Vector2(1, 0), new Vector2(-4, 4), new Vector2(24, 24));
        mark.HitTarget = false;
        UiKit.Label(mark.Owner, "Tick", "✓", 16, UiStyle.TextOnAccent, bold: true).HitTarget = false;
        item.CurrentMark = mark.Owner;
        // The highlight and the current mark start hidden, but the lock stays active, so a cell
        // looks locked until its script says otherwise.
        previewed.Owner.SetActive(false);
        mark.Owner.SetActive(false);
        return item;
    }

    /// <summary>A padlock drawn from two rounded shapes.</summary>
    private static void LockIcon(SceneObject parent)
    {
        var shackle = UiKit.Panel(parent, "Shackle", UiStyle.Text, 9);
        shackle.Box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(20, 22));
        shackle.HitTarget = false;
        var hole = UiKit.Panel(shackle.Owner, "Hole", UiStyle.Rgb(0x2A3350), 5);
        // Inset 5 on the left, top and right but 0 at the bottom, which turns the solid shape into
        // an arch open downwards.
        hole.Box.Stretch(5, 5, 5, 0);
        hole.HitTarget = false;
        // Made last to lie over the arch's foot: the shackle runs from -19 to 3 around the centre
        // and the body from -5 to 17, so they overlap by 8.
        var body = UiKit.Panel(parent, "Body", UiStyle.Text, 5);
        body.Box.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(30, 22));
        body.HitTarget = false;
    }
}
