/*
 * Serves a player's calls for accounts, data, statistics, leaderboards and friends on top of a
 * store. Most calls pass through AsPlayer, which authenticates the token and hands the session's
 * player id to the call's body; the body checks the request and then reads or writes the store.
 * AuthenticateAsync first catches up with the store's change feed, because the caches depend on
 * it. Leaderboards have two sources, the in-memory ranks or SQL queries, chosen by whether _ranks
 * is null, and both must yield rows in the same order. Statistics are brought to their current
 * version before they are read or written.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Marlowen.Backend.Caching;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

/// <summary>
/// Everything a player's client does with the backend. The game calls it in-process (embedded, on SQLite) and
/// the HTTP server calls it for remote clients; both see the same behaviour.
/// <para>
/// Every player call takes the session token from <see cref="LoginWithCustomIdAsync"/> and acts on that
/// token's player only. Calls never throw for bad input: they return a <see cref="BackendResult{T}"/> whose
/// <see cref="BackendResult{T}.Error"/> has a stable code. Exceptions mean the storage failed.
/// </para>
/// </summary>
public sealed partial class GameBackendService
{
    private readonly IBackendStore _store;
    private readonly TimeProvider _time;
    private readonly TimeSpan _sessionLifetime;
    /// <summary>
    /// Keys the HMAC of custom identifiers. With a different key the same identifier hashes
    /// differently, so existing accounts would no longer be found.
    /// </summary>
    private readonly byte[] _identifierKey;
    private readonly StatisticsKeeper _statistics;
    /// <summary>
    /// Null means that ranks are counted by SQL queries; the leaderboard methods, WarmUpAsync and
    /// the statistics update branch on this.
    /// </summary>
    private readonly RankCache? _ranks;

    /// <summary>
    /// Supplies display names for rows that come from the in-memory ranks, whose keys carry a
    /// player, a value and a time but no name.
    /// </summary>
    private readonly NameCache _names;
    /// <summary>
    /// Null when session caching is off; each authentication then reads the session from the store.
    /// </summary>
    private readonly SessionCache? _sessions;

    /// <summary>
    /// The key array is kept by reference, so the caller must not alter it afterwards.
    /// </summary>
    internal GameBackendService(IBackendStore store, TimeProvider time, TimeSpan sessionLifetime, byte[] identifierKey, RankCache? ranks, bool cacheSessions)
    {
        _ranks = ranks;
        _names = new NameCache(store);
        _sessions = cacheSessions ? new SessionCache(store.Changes) : null;
        _store = store;
        _time = time;
        _sessionLifetime = sessionLifetime;
        _identifierKey = identifierKey;
        _statistics = new StatisticsKeeper(store, time);
    }

    /// <summary>
    /// UTC ticks of 100 ns, the unit used for stored times and session expiry, so times compare as
    /// plain integers. Reading them through the TimeProvider lets a caller supply its own clock.
    /// </summary>
    private long Now => _time.GetUtcNow().UtcTicks;

    // ---- accounts ----

    /// <summary>Finds the account of a custom identifier (creating it when asked) and opens a session.</summary>
    public async Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken ct = default)
    {
        if (Validation.CustomId(request?.CustomId) is { } bad)
        {
            return bad;
        }
        // The country is checked before the store is touched, so a bad code leaves no new account
        // behind.
        var country = Validation.CountryCode(request!.CountryCode);
        if (!country.IsSuccess)
        {
            return country.Error!;
        }
        // The store is given only this keyed hash, which is also what the lookup matches; the
        // plain identifier is not passed on.
        var hash = HMACSHA256.HashData(_identifierKey, Encoding.UTF8.GetBytes(request.CustomId));
        var now = Now;
        var player = await _store.FindPlayerByCustomIdHashAsync(hash, ct).ConfigureAwait(false);
        var created = false;
        // The find and the create are separate steps, so the store itself reports whether it
        // created the account. If another login got there first and the store answers false, this
        // one continues as an ordinary login.
        if (player is null)
        {
            if (!request.CreateAccount)
            {
                return new BackendError(BackendErrorCode.AccountNotFound, "No account has this custom identifier.");
            }
            (player, created) = await _store.CreatePlayerAsync(hash, NewPlayerId(), now, country.Value, ct).ConfigureAwait(false);
        }
        // A new account already received the time and country in CreatePlayerAsync, so only an
        // existing one needs its login recorded.
        if (!created)
        {
            await _store.RecordLoginAsync(player.PlayerId, now, country.Value, ct).ConfigureAwait(false);
        }
        // 32 random bytes become 43 characters of unpadded Base64Url, well inside the 256 that
        // AuthenticateAsync accepts. The store receives only the hash, so the token cannot be read
        // back and is returned just this once.
        var token = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));
        // The expiry is fixed at login; authenticating later does not extend it.
        var expires = now + _sessionLifetime.Ticks;
        await _store.CreateSessionAsync(TokenHash(token), player.PlayerId, now, expires, ct).ConfigureAwait(false);
        return new LoginResult(player.PlayerId, token, SqlBackendStore.Ticks(expires), created);
    }

    /// <summary>The player of a valid, unexpired session token.</summary>
    public async Task<BackendResult<string>> AuthenticateAsync(string? sessionToken, CancellationToken ct = default)
    {
        // One error serves a missing, unknown or expired token, so the caller cannot tell which it
        // was.
        var refused = new BackendError(BackendErrorCode.NotAuthenticated, "The session token is missing, unknown or expired.");
        // The length limit keeps very long input from being hashed and looked up.
        if (string.IsNullOrEmpty(sessionToken) || sessionToken.Length > 256)
        {
            return refused;
        }
        var hash = TokenHash(sessionToken);
        // The cache is keyed by hex text because byte arrays compare by reference, not by content.
        // LogoutAsync must build the key in the same way to forget the session.
        var key = Convert.ToHexString(hash);
        // Every player call starts here: bring the caches up to date with other processes' changes first.
        await _store.Changes.CatchUpAsync(ct).ConfigureAwait(false);
        // A cached session still has to be compared with the clock, as time passing raises no
        // change. A session whose expiry equals Now is already refused.
        if (_sessions?.Find(key) is { } cached)
        {
            return cached.ExpiresAt <= Now ? refused : cached.PlayerId;
        }
        // The feed position is taken before the lookup and given to Keep. If the session is ended
        // while the lookup runs, that change lies past this position; a position taken afterwards
        // would hide it, and a dead session could look fresh.
        var seen = _store.Changes.Seen;
        var session = await _store.FindSessionAsync(hash, ct).ConfigureAwait(false);
        if (session is null || session.ExpiresAt <= Now)
        {
            return refused;
        }
        _sessions?.Keep(key, session, seen);
        return session.PlayerId;
    }

    /// <summary>Ends the calling session: its token is refused from now on, by every server over the database.</summary>
    public async Task<BackendResult<LogoutResult>> LogoutAsync(string sessionToken, CancellationToken ct = default)
    {
        // Only a live session can log out; a second logout with the same token gets the
        // authentication error.
        var player = await AuthenticateAsync(sessionToken, ct).ConfigureAwait(false);
        if (!player.IsSuccess)
        {
            return player.Error!;
        }
        var hash = TokenHash(sessionToken);
        // The player id goes along with the hash, and only this one session is named; the player's
        // other sessions stay open.
        await EndSessionsAsync(() => _store.DeleteSessionAsync(hash, player.Value!, ct)).ConfigureAwait(false);
        // The entry is forgotten after the deletion. Done before it, a concurrent call could find
        // the row still in the store and cache it again.
        _sessions?.Forget(Convert.ToHexString(hash));
        return new LogoutResult(player.Value!);
    }

    /// <summary>
    /// Ends all of one player's sessions with the same wait as a logout. It checks no token, so the
    /// caller must have settled that the player's sessions may be ended.
    /// </summary>
    internal Task<int> RevokeSessionsAsync(string playerId, CancellationToken ct) =>
        EndSessionsAsync(() => _store.DeleteSessionsOfPlayerAsync(playerId, ct));

    /// <summary>
    /// Ends sessions (the store drops the player's cached sessions here as it commits) and waits briefly until
    /// the change feed brings the change back: by then every other server has been sent it too.
    /// </summary>
    private async Task<T> EndSessionsAsync<T>(Func<Task<T>> end)
    {
        // The position must be read before the sessions end, or the local raise would already be
        // included and the target below would be one too high. For example, with Seen at 7 the
        // local raise makes 8, and the wait for a position past 8 ends when the echo makes 9.
        var seen = _store.Changes.Seen;
        // If the store throws here, the exception goes to the caller and there is no wait. Once
        // the deletion is done, the wait takes no cancellation token, so a cancelled caller does
        // not cut it short.
        var result = await end().ConfigureAwait(false);
        // The store's own local raise counts one; the echo from the database is the next.
        await _store.Changes.WaitPastAsync(seen + 1, TimeSpan.FromSeconds(1)).ConfigureAwait(false);
        return result;
    }

    /// <summary>Sets the display name; unique per title without regard to case.</summary>
    public Task<BackendResult<UpdateDisplayNameResult>> UpdateDisplayNameAsync(string sessionToken, UpdateDisplayNameRequest request, CancellationToken ct = default) =>
        AsPlayer<UpdateDisplayNameResult>(sessionToken, async playerId =>
        {
            // Validation yields the key that names are compared by, which is kept apart from the
            // name that is shown.
            var key = Validation.DisplayName(request?.DisplayName);
            if (!key.IsSuccess)
            {
                return key.Error!;
            }
            // Form C gives composed and decomposed spellings one stored form: "e" followed by a
            // combining acute accent becomes the single character "é".
            var name = request!.DisplayName.Normalize(NormalizationForm.FormC);
            var holder = await _store.FindPlayerByDisplayNameKeyAsync(key.Value!, ct).ConfigureAwait(false);
            // A holder who is the player itself is let through, so that changing "Ann" to "ANN"
            // works. The lookup alone cannot guarantee uniqueness, because another player may take
            // the name before the write; SetDisplayNameAsync then returns false and leads to the
            // same error.
            if ((holder is not null && holder.PlayerId != playerId) ||
                !await _store.SetDisplayNameAsync(playerId, name, key.Value!, ct).ConfigureAwait(false))
            {
                return new BackendError(BackendErrorCode.NameNotAvailable, "The display name is not available.");
            }
            return new UpdateDisplayNameResult(name);
        }, ct);

    // ---- player data ----

    /// <summary>Sets up to 10 keys in one transaction. The empty text is stored as a value.</summary>
    public Task<BackendResult<UpdatePlayerDataResult>> UpdatePlayerDataAsync(string sessionToken, UpdatePlayerDataRequest request, CancellationToken ct = default) =>
        AsPlayer<UpdatePlayerDataResult>(sessionToken, async playerId =>
        {
            // The request is fully checked before the write, so one bad entry means that no key is
            // stored.
            if (CheckDataUpdate(request) is { } error)
            {
                return error;
            }
            // Passing readOnly: false directs the write to the player's own data; the read-only
            // data is a separate set that this call does not reach.
            await _store.SetPlayerDataAsync(playerId, request.Data, request.Permission, Now, readOnly: false, ct).ConfigureAwait(false);
            return new UpdatePlayerDataResult(request.Data.Count);
        }, ct);

    /// <summary>
    /// Returns the first problem found, or null when the update may be stored. It touches no store
    /// and is static, so other code in the assembly can apply the same rules.
    /// </summary>
    internal static BackendError? CheckDataUpdate(UpdatePlayerDataRequest? request)
    {
        if (request?.Data is null || request.Data.Count == 0)
        {
            return new(BackendErrorCode.InvalidRequest, "The update names no keys.");
        }
        if (request.Data.Count > Limits.MaxKeysPerUpdate)
        {
            return new(BackendErrorCode.TooManyEntries, $"At most {Limits.MaxKeysPerUpdate} keys per update.");
        }
        // An enum can hold a number that has no name, for instance after deserializing, so the
        // value itself has to be checked.
        if (!Enum.IsDefined(request.Permission))
        {
            return new(BackendErrorCode.InvalidRequest, "The permission is Public or Private.");
        }
        // The query is lazy and stops at the first bad entry. Within an entry the value is checked
        // only if the key passed.
        return request.Data.Select(kv => Validation.Key(kv.Key, "data key") ?? Validation.Value(kv.Value, kv.Key, Limits.MaxValueBytes))
            .FirstOrDefault(e => e is not null);
    }

    /// <summary>Reads the player's own data, all keys or the keys named.</summary>
    public Task<BackendResult<PlayerDataResult>> GetPlayerDataAsync(string sessionToken, GetPlayerDataRequest request, CancellationToken ct = default) =>
        AsPlayer<PlayerDataResult>(sessionToken, async playerId =>
        {
            if (Validation.Keys(request?.Keys, "data key") is { } error)
            {
                return error;
            }
            return new PlayerDataResult(await ReadDataAsync(playerId, request?.Keys, readOnly: false, ct).ConfigureAwait(false));
        }, ct);

    /// <summary>
    /// Shared by the player's writable data and the read-only data, selected by the flag; null keys
    /// ask for everything. It turns stored ticks into times, and the ordinal comparer keeps "Gold"
    /// and "gold" as two keys.
    /// </summary>
    internal async Task<IReadOnlyDictionary<string, PlayerDataValue>> ReadDataAsync(string playerId, IReadOnlyList<string>? keys, bool readOnly, CancellationToken ct)
    {
        var stored = await _store.GetPlayerDataAsync(playerId, keys, readOnly, ct).ConfigureAwait(false);
        return stored.ToDictionary(kv => kv.Key, kv => new PlayerDataValue(kv.Value.Value, kv.Value.Permission, SqlBackendStore.Ticks(kv.Value.UpdatedAt)), StringComparer.Ordinal);
    }

    /// <summary>
    /// Reads the parts of the player's information that the flags ask for. Inventories and currencies are
    /// always empty. A <see cref="GetPlayerCombinedInfoRequest.PlayerId"/> other than the session's is refused.
    /// </summary>
    public Task<BackendResult<PlayerCombinedInfo>> GetPlayerCombinedInfoAsync(string sessionToken, GetPlayerCombinedInfoRequest request, CancellationToken ct = default) =>
        AsPlayer<PlayerCombinedInfo>(sessionToken, async playerId =>
        {
            // A missing request is treated as one with default flags rather than as an error.
            request ??= new GetPlayerCombinedInfoRequest();
            if (request.PlayerId is not null && request.PlayerId != playerId)
            {
                return new BackendError(BackendErrorCode.NotAllowed, "A session reads only its own player's information.");
            }
            // A valid session does not prove that the player record still exists, so its absence
            // is answered with an error of its own.
            var player = await _store.GetPlayerAsync(playerId, ct).ConfigureAwait(false);
            if (player is null)
            {
                return new BackendError(BackendErrorCode.PlayerNotFound, "The player no longer exists.");
            }
            // A null part means that it was not asked for, while an empty one means that it was
            // asked for and holds nothing. The parts are read one after another, so a write in
            // between may show in a later part only.
            return new PlayerCombinedInfo(
                playerId,
                request.GetUserAccountInfo ? ToAccount(player) : null,
                request.GetPlayerProfile ? ToProfile(player, request.ProfileConstraints ?? new ProfileConstraints()) : null,
                request.GetPlayerStatistics ? await OwnStatisticsAsync(playerId, null, ct).ConfigureAwait(false) : null,
                request.GetTitleData ? await _store.GetTitleDataAsync(null, ct).ConfigureAwait(false) : null,
                request.GetUserData ? await ReadDataAsync(playerId, null, readOnly: false, ct).ConfigureAwait(false) : null,
                request.GetUserReadOnlyData ? await ReadDataAsync(playerId, null, readOnly: true, ct).ConfigureAwait(false) : null,
                request.GetUserInventory ? [] : null,
                request.GetCharacterInventories ? [] : null,
                request.GetUserVirtualCurrency ? new Dictionary<string, long>() : null);
        }, ct);

    internal static AccountInfo ToAccount(PlayerRecord p) =>
        new(p.PlayerId, SqlBackendStore.Ticks(p.CreatedAt), SqlBackendStore.Ticks(p.LastLoginAt), p.DisplayName);

    /// <summary>Locations are null, not empty, when the player's country is unknown.</summary>
    internal static PlayerProfile ToProfile(PlayerRecord p, ProfileConstraints show) => new(
        p.PlayerId,
        show.ShowDisplayName ? p.DisplayName : null,
        show.ShowLocations && p.CountryCode is not null ? [new PlayerLocation(p.CountryCode)] : null,
        show.ShowAvatarUrl ? p.AvatarUrl : null);

    // ---- title configuration and store ----

    public Task<BackendResult<TitleDataResult>> GetTitleDataAsync(string sessionToken, GetTitleDataRequest request, CancellationToken ct = default) =>
        AsPlayer<TitleDataResult>(sessionToken, async _ =>
        {
            if (Validation.Keys(request?.Keys, "title key") is { } error)
            {
                return error;
            }
            // Title data does not depend on the player, so the id is discarded; the session is
            // still required.
            return new TitleDataResult(await _store.GetTitleDataAsync(request?.Keys, ct).ConfigureAwait(false));
        }, ct);

    /// <summary>
    /// Reads a store's JSON by catalog version and store identifier and deserializes it for the
    /// reply. Any signed-in player gets the same answer, and an unknown pair is an error, not an
    /// empty list.
    /// </summary>
    public Task<BackendResult<StoreItemsResult>> GetStoreItemsAsync(string sessionToken, GetStoreItemsRequest request, CancellationToken ct = default) =>
        AsPlayer<StoreItemsResult>(sessionToken, async _ =>
        {
            // A null request arrives here as a null catalog version. The code below dereferences
            // the request, so it relies on Validation.Key refusing null.
            if ((Validation.Key(request?.CatalogVersion, "catalog version") ?? Validation.Key(request?.StoreId, "store identifier")) is { } error)
            {
                return error;
            }
            var json = await _store.GetStoreJsonAsync(request!.CatalogVersion, request.StoreId, ct).ConfigureAwait(false);
            return json is null
                ? new BackendError(BackendErrorCode.StoreNotFound, "No such store in this catalog version.")
                : new StoreItemsResult(request.CatalogVersion, request.StoreId, BackendJson.DeserializeStore(json));
        }, ct);

    // ---- statistics ----

    /// <summary>The player's values in the current version of each statistic (all, or the names given).</summary>
    public Task<BackendResult<PlayerStatisticsResult>> GetPlayerStatisticsAsync(string sessionToken, GetPlayerStatisticsRequest request, CancellationToken ct = default) =>
        AsPlayer<PlayerStatisticsResult>(sessionToken, async playerId =>
        {
            if (Validation.Keys(request?.StatisticNames, "statistic name") is { } error)
            {
                return error;
            }
            return new PlayerStatisticsResult(await OwnStatisticsAsync(playerId, request?.StatisticNames, ct).ConfigureAwait(false));
        }, ct);

    /// <summary>
    /// Gives the player's values for the statistics named, or for all when names is null or empty.
    /// A name without a value is simply absent from the result, and a name given twice yields one
    /// entry.
    /// </summary>
    internal async Task<IReadOnlyList<StatisticValue>> OwnStatisticsAsync(string playerId, IReadOnlyList<string>? names, CancellationToken ct)
    {
        // Due statistics are rolled over first; otherwise the read could return values of a
        // version that has already ended.
        await _statistics.RollOverAllAsync(ct).ConfigureAwait(false);
        var all = await _store.GetPlayerStatisticsAsync(playerId, ct).ConfigureAwait(false);
        // The filter runs in memory over all of the player's values and compares names ordinally,
        // so case matters.
        return names is null || names.Count == 0 ? all : all.Where(s => names.Contains(s.StatisticName, StringComparer.Ordinal)).ToList();
    }

    /// <summary>Posts up to 10 values, combined by each statistic's aggregation, all or nothing.</summary>
    public Task<BackendResult<UpdatePlayerStatisticsResult>> UpdatePlayerStatisticsAsync(string sessionToken, UpdatePlayerStatisticsRequest request, CancellationToken ct = default) =>
        AsPlayer<UpdatePlayerStatisticsResult>(sessionToken, async playerId =>
        {
            var updates = request?.Statistics;
            if (updates is null || updates.Count == 0)
            {
                return new BackendError(BackendErrorCode.InvalidRequest, "The update names no statistics.");
            }
            if (updates.Count > Limits.MaxStatisticUpdates)
            {
                return new BackendError(BackendErrorCode.TooManyEntries, $"At most {Limits.MaxStatisticUpdates} statistics per update.");
            }
            // Two updates of one statistic would make the result ambiguous. For "kills", "wins",
            // "kills" there are 2 distinct names against 3 updates, which is refused. Null entries
            // count as a null name here, and the key check in the loop refuses a single one.
            if (updates.Select(u => u?.StatisticName).Distinct(StringComparer.Ordinal).Count() != updates.Count)
            {
                return new BackendError(BackendErrorCode.InvalidRequest, "Each statistic appears once per update.");
            }
            var writes = new List<StatisticWrite>(updates.Count);
            // Checks run for the whole list before the first write, which keeps the update all or
            // nothing when, say, the third name is unknown.
            foreach (var u in updates)
            {
                if (Validation.Key(u?.StatisticName, "statistic name") is { } bad)
                {
                    return bad;
                }
                // Fetching the current statistic also fixes the version that the write goes to,
                // along with its aggregation and the client's right to post.
                var s = await _statistics.GetCurrentAsync(u!.StatisticName, ct).ConfigureAwait(false);
                if (s is null)
                {
                    return new BackendError(BackendErrorCode.StatisticNotFound, $"No statistic \"{u.StatisticName}\".");
                }
                if (!s.ClientCanWrite)
                {
                    return new BackendError(BackendErrorCode.NotAllowed, $"Clients may not post \"{u.StatisticName}\".");
                }
                writes.Add(new StatisticWrite(s.Name, s.Version, s.Aggregation, u.Value));
            }
            // The result must have one entry per write, in the same order: Zip and held[i] below
            // both pair them by position.
            var held = await _store.ApplyStatisticWritesAsync(playerId, writes, Now, ct).ConfigureAwait(false);
            if (_ranks is not null)
            {
                // Only values that really changed move in the ranks, and only after the store has
                // taken the writes, so memory does not run ahead of the database.
                foreach (var (w, h) in writes.Zip(held).Where(p => p.Second.Changed))
                {
                    // No cancellation token is passed, so a caller who cancels after the store's
                    // write does not stop the ranks from following it. The key uses the stored
                    // value and the time it was reached, not the posted value.
                    await _ranks.ApplyAsync(w.Name, w.Version, RankKey.Of(h.Value, h.ReachedAt, playerId)).ConfigureAwait(false);
                }
            }
            // The reply carries the combined value, not the one posted: with an aggregation that
            // keeps the larger value, posting 5 over a held 9 returns 9.
            return new UpdatePlayerStatisticsResult(writes.Select((w, i) => new StatisticValue(w.Name, held[i].Value, w.Version)).ToList());
        }, ct);

    // ---- leaderboards ----

    /// <summary>Up to 100 entries from a start position (counted from 0).</summary>
    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAsync(string sessionToken, GetLeaderboardRequest request, CancellationToken ct = default) =>
        AsPlayer<LeaderboardResult>(sessionToken, async _ =>
        {
            // A null request passes this test, because comparing null with 0 is false;
            // ResolveBoardAsync then has to refuse it for its missing name.
            if (request?.StartPosition < 0)
            {
                return new BackendError(BackendErrorCode.InvalidRequest, "The start position is 0 or more.");
            }
            var version = await ResolveBoardAsync(request?.StatisticName, request?.MaxResultsCount ?? 0, request?.Version, ct).ConfigureAwait(false);
            if (!version.IsSuccess)
            {
                return version.Error!;
            }
            var rows = await PageAsync(request!.StatisticName, version.Value, request.StartPosition, request.MaxResultsCount, ct).ConfigureAwait(false);
            // The first row gets the start position itself: a page from 20 is numbered 20, 21 and
            // so on.
            return Board(request.StatisticName, version.Value, rows, request.StartPosition);
        }, ct);

    /// <summary>
    /// The player's own entry with neighbours on both sides, up to the count asked. A player without a value
    /// is shown with 0 after everyone who has one.
    /// </summary>
    public Task<BackendResult<LeaderboardResult>> GetLeaderboardAroundPlayerAsync(string sessionToken, GetLeaderboardAroundPlayerRequest request, CancellationToken ct = default) =>
        AsPlayer<LeaderboardResult>(sessionToken, async playerId =>
        {
            var version = await ResolveBoardAsync(request?.StatisticName, request?.MaxResultsCount ?? 0, request?.Version, ct).ConfigureAwait(false);
            if (!version.IsSuccess)
            {
                return version.Error!;
            }
            var (name, v, max) = (request!.StatisticName, version.Value, request.MaxResultsCount);
            // The zeros only serve to build a key, from which the player part is taken in the form
            // the ranks use. A null result does not match the pattern, and control goes on to the
            // case of a player without a value.
            if (_ranks is not null && await _ranks.AroundAsync(name, v, RankKey.Of(0, 0, playerId).Player, max, ct).ConfigureAwait(false) is var (keys, first))
            {
                return Board(name, v, await WithNamesAsync(keys, ct).ConfigureAwait(false), first);
            }
            // With in-memory ranks, coming this far already means that no value was found, so own
            // stays null and the branch below is taken. The code after that branch therefore runs
            // only when ranks are counted in SQL.
            var own = _ranks is null ? await _store.GetPlayerValueAsync(name, v, playerId, ct).ConfigureAwait(false) : null;
            if (own is null)
            {
                // The count comes from the same source as the page below, so that the start
                // position fits the rows.
                var total = _ranks is null
                    ? await _store.CountValuesAsync(name, v, ct).ConfigureAwait(false)
                    : await _ranks.CountAsync(name, v, ct).ConfigureAwait(false);
                // Leaves room for the player at the end. With 50 values and max 11, the page
                // covers positions 40 to 49 and the player stands at 50. With only 3 values the
                // start is held at 0 and the player stands at 3.
                var start = Math.Max(0, total - (max - 1));
                var before = await PageAsync(name, v, start, max - 1, ct).ConfigureAwait(false);
                var player = await _store.GetPlayerAsync(playerId, ct).ConfigureAwait(false);
                // This row exists only in the reply; no value is stored for the player.
                var rows = before.Append(new RankedValue(playerId, player?.DisplayName, 0, 0)).ToList();
                return Board(name, v, rows, start);
            }
            // The number of entries ahead is also the player's position counted from 0.
            var rank = await _store.CountAheadAsync(name, v, own, ct).ConfigureAwait(false);
            // The player takes one place and the rest is halved. Integer division gives the odd
            // place to the side behind: max 10 means 4 ahead and 5 behind.
            var aheadWanted = (max - 1) / 2;
            var behindWanted = max - 1 - aheadWanted;
            // Each side is read up to max - 1 entries, not just half, because one side may have to
            // fill the whole window when the other is empty.
            var ahead = await _store.GetNeighboursAsync(name, v, own, max - 1, ahead: true, ct).ConfigureAwait(false);
            var behind = await _store.GetNeighboursAsync(name, v, own, max - 1, ahead: false, ct).ConfigureAwait(false);
            // Fill the window from the other side where one side runs out.
            var takeAhead = Math.Min(ahead.Count, aheadWanted + Math.Max(0, behindWanted - behind.Count));
            // Example with max 11, so 5 wanted on each side: a player with 2 ahead and 10 behind
            // gets 2 and 8. With 10 ahead and 1 behind, the ahead side takes 5 + 4 = 9 and the
            // other takes 1. Both windows hold 11 rows.
            var takeBehind = Math.Min(behind.Count, max - 1 - takeAhead);
            // Take must pick the nearest neighbours, so the store has to return both lists nearest
            // first. The ahead list is then reversed to put the best entry on top.
            var window = ahead.Take(takeAhead).Reverse().Append(own).Concat(behind.Take(takeBehind)).ToList();
            // The window starts takeAhead places above the player: rank 2 with 2 entries ahead
            // starts at 0.
            return Board(name, v, window, rank - takeAhead);
        }, ct);

    /// <summary>A page of the board from memory (names beside it) or, when ranks are counted in SQL, from the database.</summary>
    private async Task<IReadOnlyList<RankedValue>> PageAsync(string name, int version, int start, int count, CancellationToken ct) =>
        _ranks is null
            ? await _store.GetLeaderboardAsync(name, version, start, count, ct).ConfigureAwait(false)
            : await WithNamesAsync(await _ranks.PageAsync(name, version, start, count, ct).ConfigureAwait(false), ct).ConfigureAwait(false);

    /// <summary>
    /// Turns rank keys into board rows and keeps their order. The names must come back in the order
    /// of the ids, since key, id and name are joined by index.
    /// </summary>
    private async Task<IReadOnlyList<RankedValue>> WithNamesAsync(List<RankKey> keys, CancellationToken ct)
    {
        var ids = keys.ConvertAll(k => RankCache.PlayerId(k.Player));
        var names = await _names.NamesAsync(ids, ct).ConfigureAwait(false);
        // Rank keys hold the value negated, so a higher value has a smaller SortValue; negating it
        // again restores the value.
        return keys.Select((k, i) => new RankedValue(ids[i], names[i], -k.SortValue, k.ReachedAt)).ToList();
    }

    /// <summary>The player and its friends who have a value, ranked among themselves from position 0.</summary>
    public Task<BackendResult<LeaderboardResult>> GetFriendLeaderboardAsync(string sessionToken, GetFriendLeaderboardRequest request, CancellationToken ct = default) =>
        AsPlayer<LeaderboardResult>(sessionToken, async playerId =>
        {
            var version = await ResolveBoardAsync(request?.StatisticName, request?.MaxResultsCount ?? 0, request?.Version, ct).ConfigureAwait(false);
            if (!version.IsSuccess)
            {
                return version.Error!;
            }
            var friends = await _store.GetFriendsAsync(playerId, ct).ConfigureAwait(false);
            // The friends list does not contain the player, as AddFriendAsync refuses that, so the
            // id is added here without a duplicate.
            var ids = friends.Select(f => f.PlayerId).Append(playerId).ToList();
            // Both sources must return rows best first, because nothing below sorts them.
            var rows = _ranks is null
                ? await _store.GetValuesOfPlayersAsync(request!.StatisticName, version.Value, ids, ct).ConfigureAwait(false)
                : await WithNamesAsync(await _ranks.OfPlayersAsync(request!.StatisticName, version.Value, ids.Select(id => RankKey.Of(0, 0, id).Player), ct).ConfigureAwait(false), ct).ConfigureAwait(false);
            // The cut comes after the ranking, so a player who is seventh in the group is missing
            // from a reply limited to 5.
            return Board(request.StatisticName, version.Value, rows.Take(request.MaxResultsCount).ToList(), 0);
        }, ct);

    /// <summary>
    /// Numbers the rows in the order given and does not sort. Equal values do not share a place:
    /// two tied rows from position 4 become 4 and 5.
    /// </summary>
    private static LeaderboardResult Board(string name, int version, IReadOnlyList<RankedValue> rows, int firstPosition) =>
        new(name, version, rows.Select((r, i) => new LeaderboardEntry(r.PlayerId, r.DisplayName, r.Value, firstPosition + i)).ToList());

    /// <summary>Checks a leaderboard request's name and count and finds the version it reads.</summary>
    private async Task<BackendResult<int>> ResolveBoardAsync(string? name, int maxResults, int? version, CancellationToken ct)
    {
        // Refusing a null name here is what lets the callers dereference their request after
        // success, since they pass null for a missing one.
        if ((Validation.Key(name, "statistic name") ?? Validation.ResultCount(maxResults)) is { } bad)
        {
            return bad;
        }
        var s = await _statistics.GetCurrentAsync(name!, ct).ConfigureAwait(false);
        if (s is null)
        {
            return new BackendError(BackendErrorCode.StatisticNotFound, $"No statistic \"{name}\".");
        }
        // With the current version at 3, versions 0 to 3 are accepted while -1 and 4 are refused;
        // no version at all means 3.
        if (version is { } v && (v < 0 || v > s.Version))
        {
            return new BackendError(BackendErrorCode.StatisticVersionNotFound, $"Statistic \"{name}\" has versions 0 to {s.Version}.");
        }
        return version ?? s.Version;
    }

    // ---- friends ----

    /// <summary>Adds a friend named by player identifier or display name (up to 100 friends).</summary>
    public Task<BackendResult<FriendsResult>> AddFriendAsync(string sessionToken, FriendRequest request, CancellationToken ct = default) =>
        AsPlayer<FriendsResult>(sessionToken, async playerId =>
        {
            // A display name is resolved to an id first, so the check against befriending oneself
            // works for both ways of naming a friend.
            var friend = await ResolveFriendAsync(request, ct).ConfigureAwait(false);
            if (!friend.IsSuccess)
            {
                return friend.Error!;
            }
            if (friend.Value == playerId)
            {
                return new BackendError(BackendErrorCode.FriendConflict, "A player cannot befriend themselves.");
            }
            var friends = await _store.GetFriendsAsync(playerId, ct).ConfigureAwait(false);
            // The limit is tested before the add: with 99 friends one more fits, and with 100 even
            // repeating an existing friend gives this error instead of the conflict.
            if (friends.Count >= Limits.MaxFriends)
            {
                return new BackendError(BackendErrorCode.TooManyEntries, $"At most {Limits.MaxFriends} friends.");
            }
            // The store decides whether the friend is new, and its false answer becomes the
            // conflict error.
            if (!await _store.AddFriendAsync(playerId, friend.Value!, Now, ct).ConfigureAwait(false))
            {
                return new BackendError(BackendErrorCode.FriendConflict, "Already a friend.");
            }
            // The list is read again after the change, so the reply shows the stored state,
            // including changes made by other calls meanwhile.
            return new FriendsResult(await _store.GetFriendsAsync(playerId, ct).ConfigureAwait(false));
        }, ct);

    /// <summary>
    /// Removes a friend, named as in AddFriendAsync, and returns the remaining list. The name is
    /// resolved first, so an unknown player gives PlayerNotFound, while a known one who is not on
    /// the list gives FriendNotFound.
    /// </summary>
    public Task<BackendResult<FriendsResult>> RemoveFriendAsync(string sessionToken, FriendRequest request, CancellationToken ct = default) =>
        AsPlayer<FriendsResult>(sessionToken, async playerId =>
        {
            var friend = await ResolveFriendAsync(request, ct).ConfigureAwait(false);
            if (!friend.IsSuccess)
            {
                return friend.Error!;
            }
            if (!await _store.RemoveFriendAsync(playerId, friend.Value!, ct).ConfigureAwait(false))
            {
                return new BackendError(BackendErrorCode.FriendNotFound, "Not a friend.");
            }
            return new FriendsResult(await _store.GetFriendsAsync(playerId, ct).ConfigureAwait(false));
        }, ct);

    /// <summary>
    /// There is no request to check, so the only error this method itself can return is a refused
    /// token.
    /// </summary>
    public Task<BackendResult<FriendsResult>> GetFriendsAsync(string sessionToken, CancellationToken ct = default) =>
        AsPlayer<FriendsResult>(sessionToken, async playerId => new FriendsResult(await _store.GetFriendsAsync(playerId, ct).ConfigureAwait(false)), ct);

    /// <summary>
    /// Finds the player a friend request names and returns the id, or an error that the calling
    /// method passes on.
    /// </summary>
    private async Task<BackendResult<string>> ResolveFriendAsync(FriendRequest? request, CancellationToken ct)
    {
        // The two null tests are equal when both names are given or neither is, and both cases are
        // refused.
        if (request is null || (request.FriendPlayerId is null) == (request.FriendDisplayName is null))
        {
            return new BackendError(BackendErrorCode.InvalidRequest, "Name the friend by exactly one of player identifier or display name.");
        }
        PlayerRecord? friend;
        if (request.FriendPlayerId is not null)
        {
            // An id of the wrong shape, such as lower-case hex, skips the store and is reported as
            // an unknown player.
            friend = IsPlayerId(request.FriendPlayerId) ? await _store.GetPlayerAsync(request.FriendPlayerId, ct).ConfigureAwait(false) : null;
        }
        else
        {
            // A display name that breaks the naming rules also ends as "No such player", not as a
            // validation error. The lookup uses the comparison key, as UpdateDisplayNameAsync
            // does.
            var key = Validation.DisplayName(request.FriendDisplayName);
            friend = key.IsSuccess ? await _store.FindPlayerByDisplayNameKeyAsync(key.Value!, ct).ConfigureAwait(false) : null;
        }
        return friend is null ? new BackendError(BackendErrorCode.PlayerNotFound, "No such player.") : friend.PlayerId;
    }

    /// <summary>Loads the in-memory ranks of every statistic's current version (a no-op when ranks are counted in SQL).</summary>
    public async Task WarmUpAsync(CancellationToken ct = default)
    {
        if (_ranks is null)
        {
            return;
        }
        // Rolling over first makes the listed versions current; without it, ranks could be loaded
        // for a version that is about to end.
        await _statistics.RollOverAllAsync(ct).ConfigureAwait(false);
        foreach (var s in await _store.ListStatisticsAsync(ct).ConfigureAwait(false))
        {
            // Statistics are loaded one after another, so a failure or a cancellation leaves the
            // later ones unloaded.
            await _ranks.WarmAsync(s.Name, s.Version, ct).ConfigureAwait(false);
        }
    }

    // ---- helpers ----

    private async Task<BackendResult<T>> AsPlayer<T>(string sessionToken, Func<string, Task<BackendResult<T>>> call, CancellationToken ct)
    {
        // The body receives the player id from the session, never from the request, which is what
        // ties a call to its token's player. When authentication fails the body does not run, and
        // its error is returned as the call's own.
        var player = await AuthenticateAsync(sessionToken, ct).ConfigureAwait(false);
        return player.IsSuccess ? await call(player.Value!).ConfigureAwait(false) : player.Error!;
    }

    /// <summary>Tokens are kept only as their hash, so a read of the database yields no usable token.</summary>
    private static byte[] TokenHash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// 8 random bytes give 16 upper-case hex digits, exactly the shape that IsPlayerId accepts; the
    /// two must change together.
    /// </summary>
    private static string NewPlayerId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// Checks only the shape, not whether the player exists. The id must not be null, so callers
    /// test for that first.
    /// </summary>
    internal static bool IsPlayerId(string id) => id.Length == 16 && id.All(char.IsAsciiHexDigitUpper);
}
