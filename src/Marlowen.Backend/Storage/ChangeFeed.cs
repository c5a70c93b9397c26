namespace Marlowen.Backend.Storage;

public enum ChangeKind
{
    /// <summary>Every session of the player was ended (or one of them: caches drop the player's all the same).</summary>
    SessionsEnded,

    /// <summary>The player's display name changed.</summary>
    NameChanged,

    /// <summary>A statistic's definition or current version changed (the key is its name).</summary>
    StatisticChanged,

    /// <summary>Changes may have been missed: drop everything.</summary>
    Everything,

    /// <summary>An operator deleted the player: ranks drop their values.</summary>
    PlayerDeleted,
}

/// <param name="Key">The player identifier, or the statistic's name.</param>
public readonly record struct StoreChange(ChangeKind Kind, string Key);

/// <summary>
/// Tells in-memory caches about changes written through any process over the same database, so that a
/// revoked session is refused at once everywhere. While <see cref="Live"/> is false the feed may have missed
/// changes, and caches must ask the database instead.
/// </summary>
public abstract class ChangeFeed : IAsyncDisposable
{
    private long changesSeen;

    /// <summary>Raised for each change, on whatever thread learnt of it.</summary>
    public event Action<StoreChange>? Changed;

    public abstract bool Live { get; }

    /// <summary>How many changes have been seen; a cache fills an entry only if this did not move while it read it.</summary>
    public long Seen => Interlocked.Read(ref changesSeen);

    /// <summary>Brings the feed up to date where that needs asking the database (a cheap read), before a cached answer is used.</summary>
    public virtual ValueTask CatchUpAsync(CancellationToken ct) => ValueTask.CompletedTask;

    /// <summary>Whether this process hears its own changes back through the feed, as every other process hears them.</summary>
    protected virtual bool Echoes => false;

    /// <summary>
    /// Where the feed echoes, waits (up to <paramref name="within"/>) until more than <paramref name="seen"/>
    /// changes have been seen: once this process has heard its own change, the others have been sent it too.
    /// </summary>
    public async Task WaitPastAsync(long seen, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (Echoes && Seen <= seen && Live && DateTime.UtcNow < until)
        {
            await Task.Delay(1).ConfigureAwait(false);
        }
    }

    protected void Raise(StoreChange change)
    {
        Interlocked.Increment(ref changesSeen);
        Changed?.Invoke(change);
    }

    /// <summary>A change this process made itself; the feed may also bring it back later.</summary>
    public void Local(StoreChange change) => Raise(change);

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }
}
