using System.Globalization;
using System.Numerics;
using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>
/// One league table: a scrolling list of rows with rank, name and score, the player's own row highlighted, and a
/// pinned row with the player's own rank at the bottom of the view while the own row is out of sight. Rows are made
/// once and reused, and the table refills itself when the league brings a new answer. A row whose run the backend
/// keeps can be watched. On the league kept on this device, the global table lists the player's own kept runs instead.
/// </summary>
public sealed class TableOfContentUIScript : Component
{
    public enum Leader
    {
        Friend = 0,
        Gloabl = 1,
    }

    public Leader _Leader = Leader.Gloabl;

    /// <summary>The row template: makes a row under the given parent.</summary>
    public Func<SceneObject, ItemLeaderScript>? _ItemLeader;

    /// <summary>The scrolling content the rows go under.</summary>
    public SceneObject? Conatiner;

    public UiScrollView? View;

    /// <summary>The pinned row with the player's own rank.</summary>
    public ItemLeaderScript? CurrantPlayer;

    /// <summary>The player's own row in the list, when it is there.</summary>
    public ItemLeaderScript? MyPlayer;

    /// <summary>The background of the player's own rows, and of the others.</summary>
    public Vector4 Sprite = UiStyle.Rgb(0x2F6BD8);
    public Vector4 RowColor = UiStyle.SurfaceRaised;

    /// <summary>A line under the table for an empty or device-only league.</summary>
    public UiLabel? Notice;

    /// <summary>Called with a friend row whose remove button was pressed.</summary>
    public Action<ItemLeaderScript>? RemoveFriend;

    /// <summary>Called with a row whose watch button was pressed.</summary>
    public Action<ItemLeaderScript>? Watch;

    /// <summary>Whether the table lists the player's own runs kept on this device (the league without a server).</summary>
    public bool ShowsOwnRuns { get; private set; }

    private readonly List<ItemLeaderScript> rows = [];
    private int shownRevision = -1;
    private int used;
    private bool hasOwnEntry;

    public IReadOnlyList<ItemLeaderScript> Rows => rows;

    /// <summary>Rows showing an entry now.</summary>
    public int RowCount => used;

    private static BrimlowAPILeaderBored? League => BrimlowAPILeaderBored.instance;

    protected override void OnEnabled() => Refresh();

    protected override void Tick()
    {
        if (League is { } league && league.Revision != shownRevision)
        {
            Refresh();
        }
        ActivateCurrantPlayer();
    }

    /// <summary>Fills the table from the league's last answers.</summary>
    public void Refresh()
    {
        if (League is not { } league)
        {
            SetNotice("The league is not available.");
            return;
        }
        shownRevision = league.Revision;
        if (_Leader == Leader.Gloabl)
        {
            GloablLeader();
        }
        else
        {
            FullFriendLeader(league.FriendLeaderboard);
        }
    }

    /// <summary>The top entries, then the pinned row from the around-the-player answer.</summary>
    public void GloablLeader()
    {
        var league = League;
        ShowsOwnRuns = league is { IsLocalOnly: true };
        if (ShowsOwnRuns)
        {
            OwnRuns();
            return;
        }
        FillRows(league?.Player.Leaderboard ?? [], null);
        var own = league?.Around.Leaderboard is { Count: > 0 } around ? around[0] : null;
        PinOwn(own);
        SetNotice(league is { IsLocalOnly: true }
            ? "This league is kept on this device and holds only you. Play with a server to race other players."
            : used == 0 ? "No scores this week yet. Finish a run to set one." : null);
    }

    /// <summary>The friends' entries (the player among them), then friends with no score this week.</summary>
    public void FullFriendLeader(IReadOnlyList<LeaderboardEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var league = League;
        FillRows(entries, league?.FriendList);
        LeaderboardEntry? own = null;
        foreach (var e in entries)
        {
            if (IsMe(e.PlayerId))
            {
                own = e;
            }
        }
        PinOwn(own);
        SetNotice(league is { IsLocalOnly: true }
            ? "Friends need a server: this league is kept on this device."
            : rows.Count == 0 || (league?.FriendList.Count ?? 0) == 0 ? "Add a friend by name to race them here." : null);
    }

    /// <summary>
    /// The player's own runs the replay library keeps, best first, each with its level and day: without a server the
    /// league holds nobody else, so the table shows the runs themselves, each to watch.
    /// </summary>
    public void OwnRuns()
    {
        used = 0;
        MyPlayer = null;
        hasOwnEntry = false;
        var rank = 1;
        foreach (var run in ReplayLibrary.Kept())
        {
            var tape = run.Tape;
            var row = Take(League?.PlayerId ?? "");
            row.LocalRun = tape;
            row.Show(ScoreTexts.Plain.Of(rank), string.Create(CultureInfo.InvariantCulture, $"Level {tape.Level} \u00B7 {When(tape.RecordedAt, DateTime.Now)}"),
                ScoreTexts.Plain.Of(tape.Score), rank == 1 ? Sprite : RowColor);
            row.SetWatch(true);
            row.RemoveButton?.Owner.SetActive(false);
            rank++;
        }
        for (var i = used; i < rows.Count; i++)
        {
            rows[i].Owner.SetActive(false);
        }
        CurrantPlayer?.Owner.SetActive(false);
        SetNotice(used == 0 ? "No run kept on this device yet. Finish a run to watch it here." : null);
    }

    /// <summary>When a run was played, as short as the row needs: the time for today's, the day for older ones.</summary>
    public static string When(DateTime recordedAt, DateTime now)
    {
        var local = recordedAt.ToLocalTime();
        return local.ToString(local.Date == now.Date ? "HH:mm" : "d MMM", CultureInfo.InvariantCulture);
    }

    private void FillRows(IReadOnlyList<LeaderboardEntry> entries, List<FriendInfo>? friendsWithoutScore)
    {
        used = 0;
        MyPlayer = null;
        var rank = 1;
        foreach (var e in entries)
        {
            var me = IsMe(e.PlayerId);
            // Nameless players are left out and take no rank; the player's own row always shows.
            if (string.IsNullOrEmpty(e.DisplayName) && !me)
            {
                continue;
            }
            var row = Take(e.PlayerId);
            row.Show(ScoreTexts.Plain.Of(rank), NameOf(e.DisplayName, me), ScoreTexts.Plain.Of(Clamp(e.StatValue)), me ? Sprite : RowColor);
            row.RemoveButton?.Owner.SetActive(_Leader == Leader.Friend && !me);
            row.SetWatch(e.HasRun);
            if (me)
            {
                MyPlayer = row;
            }
            rank++;
        }
        foreach (var f in friendsWithoutScore ?? [])
        {
            if (!Listed(entries, f.PlayerId))
            {
                var row = Take(f.PlayerId);
                row.Show("–", NameOf(f.DisplayName, false), "0", RowColor);
                row.RemoveButton?.Owner.SetActive(true);
                row.SetWatch(false);
            }
        }
        for (var i = used; i < rows.Count; i++)
        {
            rows[i].Owner.SetActive(false);
        }
    }

    private static bool Listed(IReadOnlyList<LeaderboardEntry> entries, string playerId)
    {
        foreach (var e in entries)
        {
            if (e.PlayerId == playerId)
            {
                return true;
            }
        }
        return false;
    }

    private ItemLeaderScript Take(string playerId)
    {
        if (used == rows.Count)
        {
            if (_ItemLeader is null || Conatiner is null)
            {
                throw new InvalidOperationException("The league table has no row template or container.");
            }
            var made = _ItemLeader(Conatiner);
            made.Owner.LocalScale = Vector3.One;
            if (made.RemoveButton is { } remove)
            {
                remove.Clicked.Add(() => RemoveFriend?.Invoke(made));
            }
            made.WatchButton?.Clicked.Add(() => Watch?.Invoke(made));
            rows.Add(made);
        }
        var row = rows[used++];
        row.PlayerId = playerId;
        row.LocalRun = null;
        row.Owner.SetActive(true);
        return row;
    }

    private void PinOwn(LeaderboardEntry? own)
    {
        hasOwnEntry = own is not null && (IsMe(own.PlayerId) || !string.IsNullOrEmpty(own.DisplayName));
        if (!hasOwnEntry || CurrantPlayer is null)
        {
            return;
        }
        var me = IsMe(own!.PlayerId);
        // The list's rank where the own row is listed, else the backend's position (counted from 0) as a rank.
        var rank = MyPlayer?.IdTxt?.Text ?? ScoreTexts.Plain.Of(own.Position + 1);
        CurrantPlayer.PlayerId = own.PlayerId;
        CurrantPlayer.SetWatch(own.HasRun);
        CurrantPlayer.Show(rank, NameOf(own.DisplayName, me), ScoreTexts.Plain.Of(Clamp(own.StatValue)), me ? Sprite : RowColor);
    }

    /// <summary>Shows the pinned row unless the player's own row is in sight above it.</summary>
    public void ActivateCurrantPlayer()
    {
        if (CurrantPlayer is null)
        {
            return;
        }
        var show = hasOwnEntry;
        if (show && MyPlayer is { Owner.ActiveSelf: true } mine && View is not null)
        {
            var own = mine.Owner.GetComponent<UiBox>()!.Rect;
            var pin = CurrantPlayer.Owner.GetComponent<UiBox>()!.Rect;
            var view = View.Box.Rect;
            show = !(own.Bottom <= pin.Y + 1 && own.Y >= view.Y - 1);
        }
        if (CurrantPlayer.Owner.ActiveSelf != show)
        {
            CurrantPlayer.Owner.SetActive(show);
        }
    }

    private bool IsMe(string playerId) => League?.PlayerId is { } id && id == playerId;

    private static string NameOf(string? displayName, bool me) =>
        !string.IsNullOrEmpty(displayName) ? displayName
        : me && GameManager.Player is { NamePlayer.Length: > 0 } p ? p.NamePlayer
        : me ? "You" : "Player";

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    private void SetNotice(string? text)
    {
        if (Notice is null)
        {
            return;
        }
        Notice.Owner.SetActive(text is not null);
        if (text is not null && Notice.Text != text)
        {
            Notice.Text = text;
        }
    }
}
