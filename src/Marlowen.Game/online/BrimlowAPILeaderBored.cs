using System.Globalization;
using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Game.Model;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Online;

/// <summary>
/// The league: posts the player's best score to the statistic "League", reads the player's own value into the
/// profile, and keeps the last answers of the top, around-the-player and friends' tables for the league screens.
/// Lives beside the backend session on the game-wide object.
/// </summary>
public sealed class BrimlowAPILeaderBored : Component
{
    public const string League = "League";

    /// <summary>How many top entries the league table asks for.</summary>
    public const int TopCount = 50;

    /// <summary>The friends' table: the player and up to the backend's 100 friends fit in one answer.</summary>
    public const int FriendCount = 100;

    private static readonly LeaderboardResult Empty = new(League, 0, []);

    public static BrimlowAPILeaderBored? instance
    {
        get => GameSession.Current.Get<BrimlowAPILeaderBored>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>The last answer to the top-entries request; empty until one arrives.</summary>
    public LeaderboardResult Player = Empty;

    /// <summary>The last answer to the around-the-player request (the player's own entry); empty until one arrives.</summary>
    public LeaderboardResult Around = Empty;

    /// <summary>The entries of the last friends' answer (the player among them).</summary>
    public List<LeaderboardEntry> FriendLeaderboard = [];

    /// <summary>The player's friends as the backend lists them, with or without a league value.</summary>
    public List<FriendInfo> FriendList = [];

    /// <summary>The client to use; the running game's when unset.</summary>
    public IGameBackendClient? Client;

    /// <summary>Goes up with every answer, so that screens can tell cheaply when to refill.</summary>
    public int Revision { get; private set; }

    /// <summary>The league version the profile's value belongs to; -1 until known.</summary>
    public int OwnVersion { get; private set; } = -1;

    private IGameBackendClient? Backend => Client ?? GameBackendClients.Current;

    /// <summary>The session's player, to find the own rows by identity rather than by name.</summary>
    public string? PlayerId => Backend?.PlayerId;

    /// <summary>The embedded backend holds this installation's player alone.</summary>
    public bool IsLocalOnly => Backend is EmbeddedBackendClient;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>The next weekly reset of the league: the backend starts a new version each Monday at 00:00 UTC.</summary>
    public static DateTimeOffset NextReset(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        var sinceMonday = ((int)day.DayOfWeek + 6) % 7;
        return new DateTimeOffset(day.AddDays(7 - sinceMonday), TimeSpan.Zero);
    }

    /// <summary>"Resets in 3d 4h", to the next weekly reset.</summary>
    public static string ResetText(DateTimeOffset now)
    {
        var left = NextReset(now) - now;
        return left.TotalHours >= 24
            ? string.Create(CultureInfo.InvariantCulture, $"Resets in {(int)left.TotalDays}d {left.Hours}h")
            : string.Create(CultureInfo.InvariantCulture, $"Resets in {left.Hours}h {Math.Max(1, left.Minutes)}m");
    }

    /// <summary>Posts <paramref name="value"/> to "League" (the backend keeps the period's best).</summary>
    public void CreatePlayerStatisticDefinition(int value)
    {
        if (Ready("league post") is not { } backend)
        {
            return;
        }
        backend.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest([new StatisticUpdate(League, value)]), r =>
        {
            BrimlowCore.Logger.Log("Successfull update statsics");
            NoteOwn(r.Statistics);
            Revision++;
            if (Owner.Runtime?.ActiveScene.Name == Scenes.MainScene)
            {
                GetTopPlayerLeague();
            }
        }, e => BrimlowCore.Logger.LogError(e.Message));
    }

    /// <summary>Posts 1 to "League".</summary>
    public void CreatePlayerStatisticDefinition() => CreatePlayerStatisticDefinition(1);

    /// <summary>Reads the player's own league value into the profile: the best score becomes it (a reset week lowers both).</summary>
    public void getmyStatistics()
    {
        if (Ready("league read") is not { } backend)
        {
            return;
        }
        backend.GetPlayerStatistics(new GetPlayerStatisticsRequest([League]), r =>
        {
            var own = r.Statistics.FirstOrDefault(s => s.StatisticName == League);
            var value = (int)Math.Clamp(own?.Value ?? 0, int.MinValue, int.MaxValue);
            if (own is not null)
            {
                OwnVersion = own.Version;
            }
            if (GameManager.Player is { } profile)
            {
                profile.LegaResult = value;
                GameManager.Scurity.Writing(BackendPlayer.LegaResult, value.ToString(CultureInfo.InvariantCulture));
                profile.UpdateBestScoreWithoutLeague(value);
            }
            Revision++;
        }, e => BrimlowCore.Logger.LogError(e.Message));
    }

    /// <summary>Asks for the top entries, then (without waiting) the player's own entry.</summary>
    public void GetTopPlayerLeague()
    {
        if (Ready("league table") is not { } backend)
        {
            TableMissed("the game is not connected to its server");
            return;
        }
        backend.GetLeaderboard(new GetLeaderboardRequest(League, 0, TopCount), r =>
        {
            Player = r;
            TableProblem = null;
            TableReadAt = DateTime.Now;
            Revision++;
            CheckReset(r.Version);
        }, e => TableMissed(e.Message));
        GetPlayerAndNearByPlayer();
    }

    /// <summary>Why the last read of the table failed; null when it came.</summary>
    public string? TableProblem { get; private set; }

    /// <summary>When the rows on show were read (local time); null before any came.</summary>
    public DateTime? TableReadAt { get; private set; }

    private void TableMissed(string why)
    {
        BrimlowCore.Logger.LogError($"league table not read: {why}");
        TableProblem = why;
        Revision++;
    }

    /// <summary>What the league screen says of its rows: nothing while they are fresh, else how old they are.</summary>
    public string StaleText() => TableProblem is null ? ""
        : TableReadAt is { } at ? $"Offline: these rows are from {at:HH:mm}, the server did not answer."
        : "The league could not be loaded: the server did not answer.";

    public void GetPlayerAndNearByPlayer()
    {
        Ready("league entry")?.GetLeaderboardAroundPlayer(new GetLeaderboardAroundPlayerRequest(League, 1), r =>
        {
            Around = r;
            Revision++;
        }, null);
    }

    /// <summary>Asks for the friends' table and the friend list.</summary>
    public void GetFriendLeague()
    {
        if (Ready("friends' league") is not { } backend)
        {
            return;
        }
        backend.GetFriendLeaderboard(new GetFriendLeaderboardRequest(League, FriendCount), r =>
        {
            FriendLeaderboard = [.. r.Leaderboard];
            Revision++;
        }, _ => BrimlowCore.Logger.LogError("Error with league friends"));
        backend.GetFriends(r =>
        {
            FriendList = [.. r.Friends];
            Revision++;
        }, _ => BrimlowCore.Logger.LogError("Error with league friends"));
    }

    /// <summary>Adds a friend by display name; <paramref name="done"/> gets null on success or a message for the player.</summary>
    public void AddFriend(string displayName, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var name = displayName?.Trim() ?? "";
        if (name.Length == 0)
        {
            done("Type a player's name.");
            return;
        }
        ChangeFriend(new FriendRequest(FriendDisplayName: name), name, done, (b, r, ok, err) => b.AddFriend(r, ok, err));
    }

    /// <summary>Removes a friend (named by identifier, so that friends without a name can go too).</summary>
    public void RemoveFriend(string playerId, string shownName, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        ChangeFriend(new FriendRequest(FriendPlayerId: playerId), shownName, done, (b, r, ok, err) => b.RemoveFriend(r, ok, err));
    }

    private void ChangeFriend(FriendRequest request, string name, Action<string?> done,
        Action<IGameBackendClient, FriendRequest, Action<FriendsResult>, Action<BackendClientError>> call)
    {
        if (Ready("friend change") is not { } backend)
        {
            done("The league is not reachable.");
            return;
        }
        call(backend, request, r =>
        {
            FriendList = [.. r.Friends];
            Revision++;
            GetFriendLeague();
            done(null);
        }, e => done(FriendMessage(e, name)));
    }

    /// <summary>What the player reads when a friend change is refused.</summary>
    public static string FriendMessage(BackendClientError error, string name)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.Code switch
        {
            nameof(BackendErrorCode.PlayerNotFound) => $"No player is called \"{name}\".",
            nameof(BackendErrorCode.FriendNotFound) => $"\"{name}\" is not your friend.",
            nameof(BackendErrorCode.FriendConflict) => error.Message.Contains("themselves", StringComparison.Ordinal)
                ? "That is your own name." : $"\"{name}\" is already your friend.",
            nameof(BackendErrorCode.TooManyEntries) => "Your friend list is full.",
            nameof(BackendErrorCode.InvalidRequest) => $"\"{name}\" is not a valid player name.",
            BackendClientError.NetworkError or BackendClientError.Timeout => "The league is not reachable right now.",
            _ => error.Message,
        };
    }

    private void NoteOwn(IReadOnlyList<StatisticValue> values)
    {
        foreach (var s in values)
        {
            if (s.StatisticName == League)
            {
                OwnVersion = s.Version;
            }
        }
    }

    /// <summary>A table from a newer league week than the profile's value: the week was reset, so read the value again.</summary>
    private void CheckReset(int version)
    {
        if (OwnVersion >= 0 && version > OwnVersion)
        {
            OwnVersion = version;
            getmyStatistics();
        }
    }

    private IGameBackendClient? Ready(string what)
    {
        var backend = Backend;
        if (backend is { IsLoggedIn: true })
        {
            return backend;
        }
        BrimlowCore.Logger.Log($"not logged in; {what} skipped");
        return null;
    }
}
