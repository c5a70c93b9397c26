using System.Globalization;
using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Replay;
using Marlowen.Game.Model;
using Marlowen.Game.Play;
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

    /// <summary>
    /// Posts a run's <paramref name="value"/> to "League" with the run's <paramref name="recording"/> (the bytes of its
    /// replay file). The backend keeps the period's best, and takes it only if playing the recording again ends with
    /// it. Until the backend has answered, the post is kept in the data folder (a quit loses nothing) and is sent again
    /// when it can be: after a login, after the wait a busy backend asks for, after a network failure.
    /// </summary>
    public void PostRun(int value, byte[] recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        ReplayTape tape;
        try
        {
            tape = ReplayTapeFile.Read(new MemoryStream(recording, writable: false));
        }
        catch (ReplayFormatException e)
        {
            Log.Warning($"league: a run of {value} was not posted, its recording cannot be read: {e.Message}");
            return;
        }
        if (pending is { } waiting && waiting.Value > value)
        {
            // The better run still waits to be posted; the backend would keep it over this one anyway.
            Log.Info($"league: a run of {value} was not posted, a run of {waiting.Value} waits to be");
            return;
        }
        pending = new PendingRun(value, recording, tape.PlayerId, tape.GameVersion);
        failures = 0;
        retryAt = DateTimeOffset.MinValue;
        KeepPending(pending);
        SendPending();
    }

    /// <summary>
    /// Posts the best run the replay library keeps, for a login that sends up a best the backend lacks. A best without
    /// a run this backend can take (no file, an unreadable one, another player's, another version's or course's) stays
    /// on this device. Returns whether it was posted.
    /// </summary>
    public bool PostBestRun(int localBest)
    {
        if (BestRunRefusal() is { } why)
        {
            Log.Info($"league: the local best {localBest} stays on this device: {why}");
            return false;
        }
        var bytes = File.ReadAllBytes(ReplayLibrary.BestPath!);
        var tape = ReplayTapeFile.Read(new MemoryStream(bytes, writable: false));
        if (tape.Score != localBest)
        {
            Log.Info($"league: the best run kept scored {tape.Score}, the local best is {localBest}; the run is posted with its own score");
        }
        PostRun(tape.Score, bytes);
        return true;
    }

    private string? BestRunRefusal()
    {
        if (ReplayLibrary.BestPath is not { } path || !File.Exists(path))
        {
            return "no recording of it is kept";
        }
        ReplayTape tape;
        try
        {
            tape = ReplayTapeFile.Load(path);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            return $"its recording cannot be read ({e.Message})";
        }
        if (tape.PlayerId != (PlayerId ?? ""))
        {
            return tape.PlayerId.Length == 0 ? "its run was played signed in as nobody" : $"its run was played as another player ({tape.PlayerId})";
        }
        if (tape.GameVersion != ReplaySession.GameVersion)
        {
            return $"its run is from game version {tape.GameVersion}";
        }
        if (InitializeDataScript.Current?.World is { } world && ReplaySession.Refusal(tape, world) is { } why)
        {
            return why;
        }
        return tape.Score > 0 ? null : "its run scored nothing";
    }

    /// <summary>The league post kept in the data folder until the backend has taken or refused it.</summary>
    public const string PendingFile = "league-post.mrun";

    public static string? PendingPath => ReplaySession.Folder is { } f ? Path.Combine(f, PendingFile) : null;

    /// <summary>The longest wait between two tries of a post that found the backend busy or out of reach.</summary>
    public static readonly TimeSpan MaxRetryWait = TimeSpan.FromMinutes(5);

    /// <summary>The wait after a first failure without a Retry-After; each later one doubles.</summary>
    public static readonly TimeSpan FirstRetryWait = TimeSpan.FromSeconds(5);

    /// <summary>The clock the retries wait by.</summary>
    public TimeProvider Clock = TimeProvider.System;

    /// <summary>What the backend found when it last took a run: the verified score, level and rank; null until one was taken.</summary>
    public LeagueRunCheck? LastCheck { get; private set; }

    /// <summary>Why the backend refused the last run it was sent; null when it took it (or none was refused).</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>Whether a run waits to be posted (or is being posted).</summary>
    public bool HasPendingRun => pending is not null;

    /// <summary>When the waiting run is sent again; the past when it may go now.</summary>
    public DateTimeOffset RetryAt => retryAt;

    private sealed record PendingRun(int Value, byte[] Recording, string RunPlayer, string GameVersion);

    private PendingRun? pending;
    private PendingRun? sending;
    private DateTimeOffset retryAt = DateTimeOffset.MinValue;
    private int failures;
    private bool pendingLoaded;

    protected override void Tick()
    {
        if (!pendingLoaded)
        {
            pendingLoaded = true;
            pending ??= LoadPending();
        }
        SendPending();
    }

    private void SendPending()
    {
        if (pending is not { } run || sending is not null || Clock.GetUtcNow() < retryAt || Backend is not { IsLoggedIn: true } backend)
        {
            return;
        }
        if (run.RunPlayer != backend.PlayerId)
        {
            // The backend takes a run only from the player it was played as.
            Drop(run, $"league: the run of {run.Value} was played as {(run.RunPlayer.Length == 0 ? "nobody signed in" : run.RunPlayer)}, not as {backend.PlayerId}; it stays on this device");
            return;
        }
        if (run.GameVersion != ReplaySession.GameVersion)
        {
            Drop(run, $"league: the run of {run.Value} is from game version {run.GameVersion}; it stays on this device");
            return;
        }
        sending = run;
        var request = new UpdatePlayerStatisticsRequest([new StatisticUpdate(League, run.Value)], Convert.ToBase64String(run.Recording));
        backend.UpdatePlayerStatistics(request, r =>
        {
            sending = null;
            failures = 0;
            LastCheck = r.Check;
            LastRefusal = null;
            Log.Info(r.Check is { } c
                ? string.Create(CultureInfo.InvariantCulture, $"league: the run of {run.Value} was checked: score {c.Score}, level {c.Level}, rank {c.Position + 1}")
                : string.Create(CultureInfo.InvariantCulture, $"league: the run of {run.Value} was posted"));
            Forget(run);
            NoteOwn(r.Statistics);
            Revision++;
            if (Owner.Runtime?.ActiveScene.Name == Scenes.MainScene)
            {
                GetTopPlayerLeague();
            }
        }, e =>
        {
            sending = null;
            if (e.Code == nameof(BackendErrorCode.RunRefused))
            {
                LastRefusal = e.Message;
                Revision++;
                Drop(run, $"league: the backend refused the run of {run.Value}: {e.Message}");
            }
            else if (Transient(e.Code))
            {
                failures++;
                var wait = e.RetryAfter ?? Backoff(failures);
                retryAt = Clock.GetUtcNow() + (wait > MaxRetryWait ? MaxRetryWait : wait);
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"league: the run of {run.Value} was not posted yet ({e.Code}: {e.Message}); trying again in {wait.TotalSeconds:0} s"));
            }
            else
            {
                // Refused for a reason that sending it again would not change.
                Drop(run, $"league: the run of {run.Value} was not taken ({e.Code}: {e.Message})");
            }
        });
    }

    /// <summary>Failures after which the same post may well go through: the backend busy or down, the network out.</summary>
    private static bool Transient(string code) => code is nameof(BackendErrorCode.Busy) or BackendClientError.NetworkError
        or BackendClientError.Timeout or BackendClientError.ServerError or BackendClientError.NotLoggedIn
        or BackendClientError.LocalStorageError or BackendClientError.Closed or nameof(BackendErrorCode.NotAuthenticated)
        or "DatabaseUnavailable" or "Http429";

    private static TimeSpan Backoff(int failures) =>
        TimeSpan.FromSeconds(Math.Min(MaxRetryWait.TotalSeconds, FirstRetryWait.TotalSeconds * Math.Pow(2, Math.Min(failures - 1, 16))));

    private void Drop(PendingRun run, string why)
    {
        Log.Warning(why);
        Forget(run);
    }

    /// <summary>The run is done with: gone from memory and from the folder, unless a newer run has taken its place.</summary>
    private void Forget(PendingRun run)
    {
        if (!ReferenceEquals(pending, run))
        {
            return;
        }
        pending = null;
        failures = 0;
        retryAt = DateTimeOffset.MinValue;
        if (PendingPath is { } path)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"league: could not remove {path}: {e.Message}");
            }
        }
    }

    private static void KeepPending(PendingRun run)
    {
        if (PendingPath is not { } path)
        {
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, run.Recording);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The post still goes from memory; only a quit before it lands would lose it.
            Log.Warning($"league: could not keep the run to post in {path}: {e.Message}");
        }
    }

    /// <summary>A post a former session of the game left unanswered; its value is the score its recording claims.</summary>
    private static PendingRun? LoadPending()
    {
        if (PendingPath is not { } path || !File.Exists(path))
        {
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(path);
            var tape = ReplayTapeFile.Read(new MemoryStream(bytes, writable: false));
            Log.Info($"league: a run of {tape.Score} left unposted by the last session waits to be posted");
            return new PendingRun(tape.Score, bytes, tape.PlayerId, tape.GameVersion);
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"league: the run left to post in {path} cannot be read ({e.Message}); it is removed");
            try
            {
                File.Delete(path);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"league: could not remove {path}: {again.Message}");
            }
            return null;
        }
    }

    /// <summary>
    /// Downloads the kept run of <paramref name="playerId"/>'s league best: <paramref name="done"/> gets the recording,
    /// <paramref name="failed"/> a message for the player.
    /// </summary>
    public void GetLeagueRun(string playerId, Action<ReplayTape, LeagueRunResult> done, Action<string> failed)
    {
        ArgumentNullException.ThrowIfNull(done);
        ArgumentNullException.ThrowIfNull(failed);
        if (Ready("league run") is not { } backend)
        {
            failed("The league is not reachable.");
            return;
        }
        backend.GetLeagueRun(new GetLeagueRunRequest(League, playerId), r =>
        {
            ReplayTape tape;
            try
            {
                tape = ReplayTapeFile.Read(new MemoryStream(Convert.FromBase64String(r.Recording), writable: false));
            }
            catch (Exception e) when (e is FormatException or ReplayFormatException)
            {
                Log.Warning($"league: the run of {playerId} cannot be read: {e.Message}");
                failed("That run could not be read.");
                return;
            }
            done(tape, r);
        }, e =>
        {
            Log.Warning($"league: the run of {playerId} was not downloaded: {e.Code}: {e.Message}");
            failed(e.Code switch
            {
                nameof(BackendErrorCode.PlayerNotFound) => "That run is not kept any more.",
                BackendClientError.NetworkError or BackendClientError.Timeout or nameof(BackendErrorCode.Busy) => "The league is not reachable right now.",
                _ => "That run could not be downloaded.",
            });
        });
    }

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
