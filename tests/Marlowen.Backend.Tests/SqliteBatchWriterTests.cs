/*
 * Checks that when one queued write throws, its caller alone sees the exception and the other
 * writes are still committed. The test creates a table, starts twenty inserts through one
 * SqliteBatchWriter, awaits each result, then disposes the writer and reads the table back over a
 * new connection. Setup, writer and check share only the database file in the temporary folder.
 */
using System.Data.Common;
using Marlowen.Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Marlowen.Backend.Tests;

public sealed class SqliteBatchWriterTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory case, so each case starts with its own empty
    /// folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("marlowen-writer-").FullName;

    private string ConnectionString => new SqliteConnectionStringBuilder { DataSource = Path.Combine(folder, "w.db") }.ToString();

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(ConnectionString);
        await c.OpenAsync(ct);
        return c;
    }

    /// <summary>
    /// 0 fails the first write, 7 one in the middle, and -1 matches no index, so all twenty
    /// succeed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public async Task A_callers_own_failure_fails_it_alone_and_the_rest_of_its_batch_is_kept(int failing)
    {
        await using (var setup = await OpenAsync(CancellationToken.None))
        {
            await using var cmd = setup.CreateCommand();
            cmd.CommandText = "CREATE TABLE t (n INTEGER PRIMARY KEY)";
            await cmd.ExecuteNonQueryAsync();
        }
        var batches = 0;
        await using (var writer = new SqliteBatchWriter(OpenAsync, e => e is SqliteException { SqliteErrorCode: 14 }, _ => Task.FromResult(Interlocked.Increment(ref batches))))
        {
            // Queued all at once, so that they share batches; the failing one inserts before it fails.
            var writes = Enumerable.Range(0, 20).Select(i => writer.WriteAsync(async (c, tx, ct) =>
            {
                await using var cmd = c.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = $"INSERT INTO t VALUES ({i})";
                await cmd.ExecuteNonQueryAsync(ct);
                // Throwing after the INSERT has run means the row must be undone, not merely never
                // written.
                return i == failing ? throw new InvalidOperationException("its own fault") : i;
            }, CancellationToken.None)).ToList();
            // ToList has already started all the writes, so awaiting them in order does not
            // serialise them.
            for (var i = 0; i < writes.Count; i++)
            {
                if (i == failing)
                {
                    await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i]);
                }
                else
                {
                    Assert.Equal(i, await writes[i]);
                }
            }
        }
        Assert.InRange(batches, 1, 20);
        await using var check = await OpenAsync(CancellationToken.None);
        await using var read = check.CreateCommand();
        read.CommandText = "SELECT n FROM t ORDER BY n";
        var kept = new List<long>();
        await using var r = await read.ExecuteReaderAsync();
        while (await r.ReadAsync())
        {
            kept.Add(r.GetInt64(0));
        }
        // With failing = 7 this expects 19 rows, 0 to 6 and 8 to 19.
        Assert.Equal(Enumerable.Range(0, 20).Where(i => i != failing).Select(i => (long)i), kept);
    }

    public void Dispose()
    {
        // Pooled connections can keep the file open after disposal, which would block the delete
        // on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
