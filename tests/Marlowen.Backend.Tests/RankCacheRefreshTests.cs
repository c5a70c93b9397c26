/*
 * Checks that a score applied to a RankCache during a refresh completes at once and is not
 * overwritten when that refresh merges its older rows. HeldRefreshStore pauses a refresh after its
 * read, so the test can place a post between the snapshot and its use. The steps must run in this
 * order: warm the cache, advance the clock, start a page read, await Read, apply the post, set
 * Release, and read the page again.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Tests;

public sealed class RankCacheRefreshTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A store whose refresh reads take their snapshot and then wait until let go.</summary>
    private sealed class HeldRefreshStore(string path) : SqliteBackendStore(path), IBackendStore
    {
        /// <summary>
        /// Continuations run asynchronously so that setting the result does not run the waiting
        /// test inline on the store's thread before the iterator reaches its own wait.
        /// </summary>
        public TaskCompletionSource Read { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Calls made through IBackendStore land here, because the class lists the interface again.
        /// The unqualified call in the body binds to the base class's method, so it does not
        /// recurse.
        /// </summary>
        async IAsyncEnumerable<(long Value, long ReachedAt, string PlayerId)> IBackendStore.ReadChangedSinceAsync(string name, int version, long since,
            [EnumeratorCancellation] CancellationToken ct)
        {
            var rows = new List<(long, long, string)>();
            await foreach (var row in ReadChangedSinceAsync(name, version, since, ct))
            {
                rows.Add(row);
            }
            // TrySetResult lets a later refresh pass through here again without throwing; once
            // Release is set, that refresh does not pause either.
            Read.TrySetResult();
            await Release.Task;
            foreach (var row in rows)
            {
                yield return row;
            }
        }
    }

    /// <summary>
    /// Gives sixteen uppercase hex digits, so Id(1) is D000000000000001.
    /// </summary>
    private static string Id(int i) => (0xD000_0000_0000_0000UL + (ulong)i).ToString("X16", CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_post_during_a_refresh_neither_waits_for_it_nor_is_undone_by_its_older_value()
    {
        var folder = Directory.CreateTempSubdirectory("marlowen-ranks-").FullName;
        try
        {
            var clock = new ManualTimeProvider(Start);
            await using var store = new HeldRefreshStore(Path.Combine(folder, "r.db"));
            await store.InitializeAsync(Start.UtcTicks, CancellationToken.None);
            var league = (await store.GetStatisticAsync("League", CancellationToken.None))!;
            async Task<RankKey> PostAsync(int player, long value)
            {
                var held = await store.ApplyStatisticWritesAsync(Id(player), [new StatisticWrite(league.Name, league.Version, league.Aggregation, value)],
                    clock.GetUtcNow().UtcTicks, CancellationToken.None);
                // The key is built from the value and time the store now holds, not from the
                // posted number.
                return RankKey.Of(held[0].Value, held[0].ReachedAt, Id(player));
            }
            foreach (var i in new[] { 1, 2 })
            {
                await store.CreatePlayerAsync(BitConverter.GetBytes((long)i).Concat(new byte[24]).ToArray(), Id(i), Start.UtcTicks, null, CancellationToken.None);
            }
            await PostAsync(1, 10);
            await PostAsync(2, 20);
            var cache = new RankCache(store, clock, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));
            await cache.WarmAsync(league.Name, league.Version, CancellationToken.None);
            Assert.Equal(2, await cache.CountAsync(league.Name, league.Version, CancellationToken.None));

            // Due: this read refreshes first, and the refresh's snapshot still holds player 1 at 10.
            clock.Advance(TimeSpan.FromSeconds(2));
            var refreshing = cache.PageAsync(league.Name, league.Version, 0, 10, CancellationToken.None);
            await store.Read.Task.WaitAsync(TimeSpan.FromSeconds(10));

            // PostAsync is awaited first, so the database already holds 50 while the paused
            // refresh still carries 10.
            var applied = cache.ApplyAsync(league.Name, league.Version, await PostAsync(1, 50));
            Assert.True(applied.IsCompleted, "the post waited for the refresh");
            await applied;

            store.Release.TrySetResult();
            await refreshing.WaitAsync(TimeSpan.FromSeconds(10));
            var page = await cache.PageAsync(league.Name, league.Version, 0, 10, CancellationToken.None);
            // SortValue is the negated score, which puts higher scores first in ascending order;
            // negating -50 gives back 50.
            Assert.Equal([(Id(1), 50L), (Id(2), 20L)], page!.Select(k => (RankCache.PlayerId(k.Player), -k.SortValue)));
        }
        finally
        {
            // Pooled connections keep the database file open, which can stop the folder from being
            // deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
