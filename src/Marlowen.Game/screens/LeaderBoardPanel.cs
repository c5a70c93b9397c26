/*
 * Assembles the league screen in code: Build lays out the fixed header, then calls Table twice,
 * once for the global list and once for the friends list, and hands each created control to a
 * LeaderBoardUIScript on the root. Behaviour lives in that script, which attaches its handlers to
 * these fields when it starts. Row makes both the list rows, through a delegate stored on the
 * table, and the pinned row at each table's foot, while Columns keeps rows and heading aligned.
 * Offsets grow downwards from the top edge, and the shared height constants tie the tables, the
 * friend bar and the status line together.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>
/// Builds the league panel as a layer of its own that any scene can host: header with the weekly reset, the
/// global / friends switch, the two tables with their pinned own rows, and the friend bar. It starts hidden.
/// </summary>
public static class LeaderBoardPanel
{
    public const float RowHeight = 52;
    public const float TableTop = 196;
    /// <summary>
    /// The space kept free under the friends table: a gap of 10 plus a bar of 108. The status line
    /// also rises by this amount while friends are shown.
    /// </summary>
    public const float FriendBarHeight = 118;

    /// <summary>
    /// Returns the panel with its root inactive, so whoever opens it activates the root. A null
    /// scene throws before anything is created.
    /// </summary>
    public static LeaderBoardUIScript Build(Scene scene, int sortOrder = 20)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var layer = UiKit.Layer(scene, "League", sortOrder);
        var root = layer.Owner;
        var bg = UiKit.Panel(root, "Background", Vector4.One, 0);
        bg.Box.Stretch();
        bg.Texture = UiSprites.Gradient(UiStyle.Rgb(0x14264A), UiStyle.Rgb(0x070E1F));

        var title = UiKit.Label(root, "Title", "League", UiStyle.TitleSize, UiStyle.Text, bold: true);
        // The right inset of 90 clears the close button, which covers 16 to 72 from the right
        // edge. The stale line starts at 84, below that button's end at 66, so it can run wider.
        title.Box.TopBand(14, 48, 24, 90);
        title.Horizontal = UiAlign.Start;
        var reset = UiKit.Label(root, "ResetText", "", 18, UiStyle.AccentWarm);
        reset.Box.TopBand(60, 26, 24, 90);
        reset.Horizontal = UiAlign.Start;
        var stale = UiKit.Label(root, "StaleText", "", 15, UiStyle.Danger);
        stale.Box.TopBand(84, 20, 24, 24);
        stale.Horizontal = UiAlign.Start;
        stale.BestFit = true;
        var close = UiKit.Button(root, "CloseButton", "✕", UiStyle.SurfaceRaised, UiStyle.Text);
        close.Box.Place(new Vector2(1, 0), new Vector2(-16, 14), new Vector2(56, 52));

        var global = Caption(root, "GlobalText", "Global", UiAlign.End);
        var friends = Caption(root, "FriendsText", "Friends", UiAlign.Start);
        global.Box.Place(Vector2.Zero, new Vector2(24, 104), new Vector2(160, 44));
        friends.Box.Place(Vector2.Zero, new Vector2(356, 104), new Vector2(160, 44));
        var toggle = UiKit.Slider(root, "FriendButton", 0, 1, 0);
        // Whole numbers leave only 0 and 1, which matters because the panel shows friends only
        // when the value is exactly 1.
        toggle.WholeNumbers = true;
        toggle.TrackInset = 16;
        toggle.Box.Place(new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(120, 44));
        var heading = Heading(root);
        // The side insets of 22 are the table's 14 plus the list's padding of 8, so the titles
        // stand over the row columns.
        heading.TopBand(154, 34, 22, 22);

        var panel = root.AddComponent<LeaderBoardUIScript>();
        panel.CloseButton = close;
        panel.FriendButton = toggle;
        panel.ResetText = reset;
        panel.StaleText = stale;
        panel.TableBoard = Table(root, "TableBoard", TableOfContentUIScript.Leader.Gloabl, 0);
        var friendTable = Table(root, "TableFriend", TableOfContentUIScript.Leader.Friend, FriendBarHeight);
        panel.TableFriend = friendTable.Owner;
        FriendBar(friendTable.Owner, panel);
        // Found by the object name given in Heading. If the two names differ, this is silently
        // null and the title no longer switches between "Name" and "Run".
        panel.Heading = heading.Owner.FindChild("Name")?.GetComponent<UiLabel>();
        var status = UiKit.Panel(root, "Status", UiStyle.Rgb(0x050A18, 0.88f), 12);
        // 80 up from the bottom, clear of the pinned row. LeaderBoardUIScript works out the same
        // offset whenever it shows a message, so change both together.
        status.Box.Place(new Vector2(0.5f, 1), new Vector2(0, -(14 + RowHeight + 14)), new Vector2(480, 48));
        status.HitTarget = false;
        var said = UiKit.Label(status.Owner, "Text", "", 18, UiStyle.AccentWarm);
        said.Box.Stretch(12, 0, 12, 0);
        said.HitTarget = false;
        status.Owner.SetActive(false);
        // The script gets the label but shows, hides and moves its parent, so the label must stay
        // a direct child of the status box.
        panel.Status = said;
        root.SetActive(false);
        return panel;
    }

    private static UiLabel Caption(SceneObject root, string name, string text, UiAlign align)
    {
        var l = UiKit.Label(root, name, text, UiStyle.BodySize, UiStyle.Text, bold: true);
        l.Horizontal = align;
        l.HitTarget = false;
        return l;
    }

    private static UiBox Heading(SceneObject root)
    {
        var h = UiKit.Element(root, "Heading");
        Columns(h.Owner, UiKit.Label(h.Owner, "Rank", "#", 17, UiStyle.TextMuted, bold: true),
            UiKit.Label(h.Owner, "Name", "Name", 17, UiStyle.TextMuted, bold: true),
            UiKit.Label(h.Owner, "Score", "Score", 17, UiStyle.TextMuted, bold: true));
        return h;
    }

    /// <summary>Rank at the left, name in the middle, score at the right, with room for the watch button between them.</summary>
    private static void Columns(SceneObject row, UiLabel rank, UiLabel name, UiLabel score)
    {
        // Measured from the right edge, remove covers 8 to 44, score 52 to 136 and watch 140 to
        // 180, and the name stops at 186. Widening one means moving its neighbours.
        rank.Box.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(60, 40));
        name.Box.Stretch(82, 0, 186, 0);
        name.Horizontal = UiAlign.Start;
        name.Wrap = false;
        score.Box.Place(new Vector2(1, 0.5f), new Vector2(-52, 0), new Vector2(84, 40));
        score.Horizontal = UiAlign.End;
        foreach (var l in (ReadOnlySpan<UiLabel>)[rank, name, score])
        {
            l.HitTarget = false;
        }
    }

    private static TableOfContentUIScript Table(SceneObject root, string name, TableOfContentUIScript.Leader kind, float bottomSpace)
    {
        var area = UiKit.Element(root, name);
        // With the friends table's 118 the area ends 132 above the screen's foot, and the bar hung
        // beneath it ends 14 above.
        area.Stretch(14, TableTop, 14, 14 + bottomSpace);
        var table = area.Owner.AddComponent<TableOfContentUIScript>();
        table._Leader = kind;
        var view = UiKit.ScrollList(area.Owner, "View", out var content, spacing: 6);
        view.Box.Stretch();
        // Room under the last row, so it can scroll clear of the pinned row.
        content.Padding = new UiPadding(8, 8, 8, RowHeight + 16);
        table.View = view;
        var follow = area.Owner.AddComponent<KeepFocusInView>();
        follow.View = view;
        // The pinned row and its edge strip reach 61 above the area's foot, so a focused row is
        // scrolled until it clears 64. The list's bottom padding of 68 leaves room for that even
        // at the last row.
        follow.BottomMargin = RowHeight + 12;
        table.Conatiner = content.Owner;
        // Only rows of the friends table get a remove button; the pinned row below never does, so
        // its RemoveButton stays null.
        table._ItemLeader = parent => Row(parent, "Row", kind == TableOfContentUIScript.Leader.Friend);
        var pinned = Row(area.Owner, "CurrantPlayer", removable: false);
        var pinBox = pinned.Owner.GetComponent<UiBox>()!;
        pinBox.AnchorMin = new Vector2(0, 1);
        pinBox.AnchorMax = Vector2.One;
        pinBox.Pivot = new Vector2(0.5f, 1);
        pinBox.Offset = new Vector2(0, -6);
        // Stretched between the side anchors, the row is 16 narrower than the area, which matches
        // the list's padding of 8 on each side.
        pinBox.Size = new Vector2(-16, RowHeight);
        var edge = UiKit.Panel(pinned.Owner, "Edge", UiStyle.AccentWarm, 2);
        edge.Box.TopBand(-3, 3, 6, 6);
        edge.HitTarget = false;
        pinned.Owner.SetActive(false);
        // Watch is looked up at the click, not here, because LeaderBoardUIScript assigns it only
        // when it starts.
        pinned.WatchButton?.Clicked.Add(() => table.Watch?.Invoke(pinned));
        table.CurrantPlayer = pinned;
        var notice = UiKit.Label(area.Owner, "Notice", "", 19, UiStyle.TextMuted);
        notice.Box.TopBand(RowHeight + 40, 90, 24, 24);
        notice.HitTarget = false;
        notice.Owner.SetActive(false);
        table.Notice = notice;
        return table;
    }

    /// <summary>The row template: background, rank, name, score, a watch button and (friends only) a remove button.</summary>
    public static ItemLeaderScript Row(SceneObject parent, string name, bool removable)
    {
        var bg = UiKit.Panel(parent, name, UiStyle.SurfaceRaised, 10);
        bg.Box.Size = new Vector2(0, RowHeight);
        var row = bg.Owner.AddComponent<ItemLeaderScript>();
        row.BG = bg;
        row.IdTxt = UiKit.Label(bg.Owner, "IdTxt", "", UiStyle.BodySize, UiStyle.AccentWarm, bold: true);
        row.PlayerNameTxt = UiKit.Label(bg.Owner, "PlayerNameTxt", "", UiStyle.BodySize, UiStyle.Text);
        row.ValueTxt = UiKit.Label(bg.Owner, "ValueTxt", "", UiStyle.BodySize, UiStyle.Text, bold: true);
        Columns(bg.Owner, row.IdTxt, row.PlayerNameTxt, row.ValueTxt);
        var watch = UiKit.Button(bg.Owner, "WatchButton", "\u25B6", UiStyle.Success, UiStyle.Text);
        watch.Box.Place(new Vector2(1, 0.5f), new Vector2(-140, 0), new Vector2(40, 36));
        // Hidden until SetWatch reports a run, since Watchable is read from this button's active
        // state.
        watch.Owner.SetActive(false);
        row.WatchButton = watch;
        if (removable)
        {
            var remove = UiKit.Button(bg.Owner, "RemoveButton", "✕", UiStyle.Danger, UiStyle.Text);
            remove.Box.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(36, 36));
            row.RemoveButton = remove;
        }
        return row;
    }

    /// <summary>
    /// The bar is a child of the friends table, so the switch shows and hides it with that table.
    /// It hangs from the table's bottom edge into the space left by bottomSpace.
    /// </summary>
    private static void FriendBar(SceneObject table, LeaderBoardUIScript panel)
    {
        var bar = UiKit.Panel(table, "FriendBar", UiStyle.Surface, 14);
        bar.Box.AnchorMin = new Vector2(0, 1);
        bar.Box.AnchorMax = Vector2.One;
        bar.Box.Pivot = new Vector2(0.5f, 0);
        bar.Box.Offset = new Vector2(0, 10);
        bar.Box.Size = new Vector2(0, FriendBarHeight - 10);
        var field = UiKit.TextField(bar.Owner, "FriendName", "Friend's name");
        field.CharacterLimit = 25;
        field.Box.Place(Vector2.Zero, new Vector2(12, 12), new Vector2(358, 52));
        var add = UiKit.Button(bar.Owner, "AddFriendButton", "Add friend", UiStyle.Success);
        add.Box.Place(new Vector2(1, 0), new Vector2(-12, 12), new Vector2(130, 52));
        var message = UiKit.Label(bar.Owner, "FriendMessage", "", 18, UiStyle.AccentWarm);
        message.Box.TopBand(70, 30, 14, 14);
        message.Horizontal = UiAlign.Start;
        message.HitTarget = false;
        panel.FriendName = field;
        panel.AddFriendButton = add;
        panel.FriendMessage = message;
    }
}
