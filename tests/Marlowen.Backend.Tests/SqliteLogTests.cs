/*
 * Checks that SQLite's write-ahead log stays bounded under steady writes and that no post is lost.
 * It creates 200 players, posts 40 rounds of League values one at a time, and measures the log
 * file while the store is still open. A second store on the same path then reads the ranking back.
 */
using System.Globalization;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Tests;

public sealed class SqliteLogTests
{
    [Fact]
    public async Task Under_a_stream_of_posts_the_log_is_copied_back_and_starts_again_and_every_post_is_kept()
    {
        var folder = Directory.CreateTempSubdirectory("marlowen-log-").FullName;
        var path = Path.Combine(folder, "log.db");
        const int players = 200;
        const int rounds = 40;
        try
        {
            var now = DateTimeOffset.UtcNow.UtcTicks;
            await using (var store = new SqliteBackendStore(path))
            {
                await store.InitializeAsync(now, CancellationToken.None);
                var league = (await store.GetStatisticAsync("League", CancellationToken.None))!;
                // Adding i to a fixed base and formatting as X16 gives distinct ids of sixteen hex
                // digits, for example C00000000000000A for i = 10.
                var ids = Enumerable.Range(0, players).Select(i => (0xC000_0000_0000_0000UL + (ulong)i).ToString("X16", CultureInfo.InvariantCulture)).ToList();
                foreach (var (id, i) in ids.Select((id, i) => (id, i)))
                {
                    // Eight bytes of i plus 24 zero bytes make a 32-byte value that differs for
                    // each player.
                    await store.CreatePlayerAsync(BitConverter.GetBytes((long)i).Concat(new byte[24]).ToArray(), id, now, null, CancellationToken.None);
                }
                // One post at a time, so each is a commit of its own: some 8,000 commits of several pages each,
                // far more log than the 16 MB past which it must start again.
                for (var round = 1; round <= rounds; round++)
                {
                    foreach (var id in ids)
                    {
                        await store.ApplyStatisticWritesAsync(id, [new StatisticWrite(league.Name, league.Version, league.Aggregation, round)], now + round, CancellationToken.None);
                    }
                }
                // The limit is 48 MiB, or 50,331,648 bytes. It is measured before the store is
                // disposed, because SQLite normally removes the log when the last connection
                // closes.
                Assert.InRange(new FileInfo(path + "-wal").Length, 0, 48L << 20);
            }

            await using var reopened = new SqliteBackendStore(path);
            var order = new List<long>();
            await foreach (var row in reopened.ReadRankOrderAsync("League", 0, CancellationToken.None))
            {
                order.Add(row.Value);
            }
            // Values rise from 1 to 40, so every player must end at 40; adding the posts up would
            // give 820.
            Assert.Equal(Enumerable.Repeat((long)rounds, players), order);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
