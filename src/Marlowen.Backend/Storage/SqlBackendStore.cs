/*
 * Creates, migrates and seeds the database, and supplies the helpers through which the store runs
 * its SQL. InitializeAsync has to finish before other queries, since it creates the tables they
 * use. Reads open a connection and go through ListAsync, SingleAsync or ScalarAsync; writes use
 * ExecAsync, in a transaction where several statements belong together, and Command binds the
 * parameters for them all. A derived class supplies connections, the migration lock and error
 * checks, and may override how writes are committed or commands reused. Changes that caches depend
 * on pass through SignalAsync before the commit and Changes after it.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Marlowen.Backend.Storage;

/// <summary>
/// The SQL both databases share. Only parameters carry values into statements; the only text built at run time
/// is a list of parameter names for IN (...) clauses.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore
{
    /// <summary>
    /// Callers dispose the connection when they are done with it.
    /// </summary>
    protected abstract Task<DbConnection> OpenConnectionAsync(CancellationToken ct);

    /// <summary>Serialises migrations between servers that start at the same time.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    /// <summary>
    /// AddPushMessageAsync relies on this to tell a taken id, which it retries, from other errors,
    /// which it lets through.
    /// </summary>
    protected abstract bool IsUniqueViolation(DbException exception);

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Runs at each start and does only what is still missing. Everything shares one transaction,
    /// so if a migration or the seed fails, nothing is recorded as applied.
    /// </summary>
    public async Task InitializeAsync(long now, CancellationToken ct)
    {
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Taken before the applied versions are read; otherwise two servers could both find a
        // migration missing and both run it.
        await LockForMigrationAsync(c, tx, ct).ConfigureAwait(false);
        await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct).ConfigureAwait(false);
        var applied = new HashSet<int>();
        // The reader is closed before the migrations start, because they run on the same
        // connection.
        await using (var cmd = Command(c, tx, "SELECT version FROM schema_migrations"))
        await using (var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            while (await r.ReadAsync(ct).ConfigureAwait(false))
            {
                applied.Add(Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture));
            }
        }
        foreach (var (version, name, sql) in Migrations())
        {
            if (applied.Contains(version))
            {
                continue;
            }
            await ExecAsync(c, tx, sql, ct).ConfigureAwait(false);
            await ExecAsync(c, tx, "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @t)", ct,
                ("v", version), ("n", name), ("t", now)).ConfigureAwait(false);
        }
        // Comes after the migrations because they create the settings table. The marker keeps
        // later starts from seeding again and overwriting values changed since.
        if (await ScalarAsync(c, tx, "SELECT value FROM settings WHERE name = 'seeded'", ct).ConfigureAwait(false) is null)
        {
            await SeedAsync(c, tx, BackendSeed.Load(), now, ct).ConfigureAwait(false);
            await ExecAsync(c, tx, "INSERT INTO settings (name, value) VALUES ('seeded', '1')", ct).ConfigureAwait(false);
        }
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The numbered SQL files embedded as resources, in order.</summary>
    internal static IReadOnlyList<(int Version, string Name, string Sql)> Migrations()
    {
        var asm = typeof(SqlBackendStore).Assembly;
        const string prefix = "Marlowen.Backend.Migrations.";
        var list = new List<(int, string, string)>();
        foreach (var res in asm.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".sql", StringComparison.Ordinal)))
        {
            // Cuts off the prefix and the four characters of ".sql": a resource ending in
            // Migrations.0012_example.sql gives the name 0012_example and the number 12. A name
            // with no underscore makes the slice throw, which stops startup.
            var name = res[prefix.Length..^4];
            var number = int.Parse(name.AsSpan(0, name.IndexOf('_', StringComparison.Ordinal)), CultureInfo.InvariantCulture);
            list.Add((number, name, ReadResource(asm, res)));
        }
        // Applied versions are kept as a set: a second file with the same number would never run.
        if (list.GroupBy(m => m.Item1).FirstOrDefault(g => g.Count() > 1) is { } twice)
        {
            throw new InvalidOperationException($"two migrations are numbered {twice.Key}: {string.Join(", ", twice.Select(m => m.Item2))}");
        }
        // Sorted by number and not by name, so 10 follows 9 even without leading zeros.
        return list.OrderBy(m => m.Item1).ToList();
    }

    internal static string ReadResource(Assembly asm, string name)
    {
        using var s = asm.GetManifestResourceStream(name) ?? throw new InvalidOperationException($"missing resource {name}");
        using var reader = new StreamReader(s, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Uses the same upserts as normal writes, inside the transaction of InitializeAsync. No change
    /// is signalled for the seeded statistics.
    /// </summary>
    private static async Task SeedAsync(DbConnection c, DbTransaction tx, BackendSeed seed, long now, CancellationToken ct)
    {
        foreach (var (key, value) in seed.TitleData)
        {
            await UpsertTitleAsync(c, tx, key, value, now, ct).ConfigureAwait(false);
        }
        foreach (var store in seed.Stores)
        {
            await UpsertStoreAsync(c, tx, store.CatalogVersion, store.StoreId, BackendJson.SerializeStore(store.Store), now, ct).ConfigureAwait(false);
        }
        foreach (var s in seed.Statistics)
        {
            await DefineStatisticAsync(c, tx, StatisticClock.NewDefinition(s, now), ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Counts the migration rows, so it answers true only if the database is reachable and has its
    /// schema table. Database errors and invalid operations become false; cancellation still
    /// throws.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
            return await ScalarAsync(c, null, "SELECT COUNT(*) FROM schema_migrations", ct).ConfigureAwait(false) is not null;
        }
        catch (DbException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the stored secret, so all servers on one database share it. create runs on each
    /// call, and its result is dropped when a secret already exists.
    /// </summary>
    public async Task<byte[]> GetOrCreateSecretAsync(string name, Func<byte[]> create, CancellationToken ct)
    {
        var key = "secret:" + name;
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        // Two servers may race here: the insert that loses does nothing and both read the winner's value.
        await ExecAsync(c, null, "INSERT INTO settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO NOTHING", ct,
            ("n", key), ("v", Convert.ToBase64String(create()))).ConfigureAwait(false);
        // Read back instead of returning the bytes just created, which may have lost the race. The
        // insert above ensures there is a row.
        var text = (string)(await ScalarAsync(c, null, "SELECT value FROM settings WHERE name = @n", ct, ("n", key)).ConfigureAwait(false))!;
        return Convert.FromBase64String(text);
    }

    /// <summary>
    /// Inside the transaction of a change that caches depend on: counts it (for processes that poll) and sends
    /// it (where the database pushes). The caller raises it locally once committed.
    /// </summary>
    private async Task SignalAsync(DbConnection c, DbTransaction? tx, StoreChange change, CancellationToken ct)
    {
        // The count is kept as text, so it is cast to a number and back: the first change stores
        // 1, and a held 9 becomes 10. Writing it in the caller's transaction means a rolled back
        // change is not counted.
        await ExecAsync(c, tx, "INSERT INTO settings (name, value) VALUES (@n, '1') " +
            "ON CONFLICT (name) DO UPDATE SET value = CAST(CAST(settings.value AS BIGINT) + 1 AS TEXT)", ct, ("n", SqliteChangeFeed.CounterName)).ConfigureAwait(false);
        await NotifyAsync(c, tx, change, ct).ConfigureAwait(false);
    }

    /// <summary>Tells other processes of a change as the transaction commits, where the database can.</summary>
    protected virtual Task NotifyAsync(DbConnection connection, DbTransaction? transaction, StoreChange change, CancellationToken ct) => Task.CompletedTask;

    public abstract ChangeFeed Changes { get; }

    public abstract bool IsUnavailable(Exception exception);

    public abstract void ForgetConnections();

    /// <summary>Runs writes in one transaction of their own; a store may instead commit several callers' writes together.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        // If work throws, the commit is not reached and disposing the transaction undoes its
        // writes. work should use the connection and transaction it is given, since an override
        // may supply shared ones.
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var result = await work(c, tx, ct).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// Marks a null whose column is not text, so that Command can bind it with the right type.
    /// </summary>
    private sealed record TypedNull(DbType Type);

    /// <summary>
    /// A plain null would be bound as a string, which does not suit a BIGINT column such as
    /// next_reset_at.
    /// </summary>
    private static object Tick(long? ticks) => ticks.HasValue ? ticks.Value : new TypedNull(DbType.Int64);

    /// <summary>
    /// Stored times are .NET ticks of 100 nanoseconds in UTC, hence the zero offset.
    /// </summary>
    internal static DateTimeOffset Ticks(long ticks) => new(ticks, TimeSpan.Zero);

    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>Adds " AND column IN (@k0, @k1, ...)" with one parameter per key; nothing for no keys.</summary>
    private static string KeyFilter(string column, IReadOnlyList<string>? keys, List<(string, object?)> parameters)
    {
        // No keys means no filter, so the query matches all rows. A caller for whom an empty list
        // should match nothing has to check before calling, as PlayersWithRunsAsync does.
        if (keys is null || keys.Count == 0)
        {
            return "";
        }
        var names = new List<string>(keys.Count);
        for (var i = 0; i < keys.Count; i++)
        {
            names.Add("@k" + i.ToString(CultureInfo.InvariantCulture));
            parameters.Add(("k" + i.ToString(CultureInfo.InvariantCulture), keys[i]));
        }
        return $" AND {column} IN ({string.Join(", ", names)})";
    }

    /// <summary>
    /// Whether commands are kept per connection and run again with new values. Worth it where one connection
    /// lives long and the database has no statement cache of its own (SQLite's writer: the upsert's text takes
    /// longer to parse than to run); the caller does not dispose such a command.
    /// </summary>
    protected virtual bool ReusesCommands => false;

    /// <summary>
    /// Keyed weakly by connection, so a connection's commands do not outlive it. Within a
    /// connection the SQL text is the key.
    /// </summary>
    private readonly ConditionalWeakTable<DbConnection, Dictionary<string, DbCommand>> commands = new();

    /// <summary>
    /// Returns a command ready to run. The caller disposes it when ReusesCommands is false and must
    /// leave it open when true. A kept command serves one caller at a time, since the next call
    /// overwrites its values.
    /// </summary>
    private DbCommand Reusable(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        if (!ReusesCommands)
        {
            return Command(c, tx, sql, parameters);
        }
        var cache = commands.GetOrCreateValue(c);
        if (!cache.TryGetValue(sql, out var cmd))
        {
            cmd = Command(c, tx, sql, parameters);
            // Parsing is paid for once, on the first use of this text on this connection.
            cmd.Prepare();
            cache[sql] = cmd;
            return cmd;
        }
        // The command still points to the transaction of its last run, which may have ended, so it
        // is set again each time.
        cmd.Transaction = tx;
        // Values are matched by position and names are not compared, so calls with the same text
        // must pass their parameters in the same order.
        for (var i = 0; i < parameters.Length; i++)
        {
            cmd.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        }
        return cmd;
    }

    /// <summary>
    /// Builds a command with its parameters bound; the caller owns and disposes it. Values that are
    /// not null keep the type the provider infers from them.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
#pragma warning disable CA2100 // Statement texts are constants of this class; values travel only as parameters.
        cmd.CommandText = sql;
#pragma warning restore CA2100
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            switch (value)
            {
                case null:
                    // An untyped null would leave PostgreSQL guessing; the optional values here are texts.
                    p.Value = DBNull.Value;
                    p.DbType = DbType.String;
                    break;
                case TypedNull n:
                    // Replaces the marker object set above, which the provider could not bind, and
                    // gives the null its real type.
                    p.Value = DBNull.Value;
                    p.DbType = n.Type;
                    break;
                default:
                    break;
            }
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows affected. Several callers compare it with 1 to learn whether an
    /// insert or a guarded update took effect.
    /// </summary>
    protected static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        var v = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        // No row and a row holding NULL both come back as null, so callers cannot tell them apart.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// Returns the first row, or null for none. All rows are read first, so it suits queries that
    /// match on a unique key.
    /// </summary>
    private static async Task<T?> SingleAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] parameters)
        where T : class
    {
        var list = await ListAsync(c, tx, sql, read, ct, parameters).ConfigureAwait(false);
        return list.Count == 0 ? null : list[0];
    }

    /// <summary>
    /// Reads all rows into memory and closes the reader before returning, which leaves the
    /// connection free for the caller's next statement.
    /// </summary>
    private static async Task<List<T>> ListAsync<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(read(r));
        }
        return list;
    }
}
