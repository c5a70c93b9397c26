using Marlowen.Backend.Contracts;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Runs;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend.Tests;

/// <summary>A fresh, seeded backend per test on a manual clock, over the store the subclass makes.</summary>
public abstract class ServiceTestBase : IAsyncLifetime
{
    protected static readonly DateTimeOffset Start = new(2026, 3, 4, 10, 30, 0, TimeSpan.Zero); // a Wednesday

    protected ManualTimeProvider Clock { get; } = new(Start);

    protected GameBackend Backend { get; private set; } = null!;

    protected GameBackendService Service => Backend.Service;

    protected GameBackendAdmin Admin => Backend.Admin;

    protected static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(2);

    protected abstract Task<IBackendStore> CreateStoreAsync();

    protected virtual Task CleanUpAsync() => Task.CompletedTask;

    /// <summary>Ranks held in memory (the default) or counted in SQL.</summary>
    protected virtual bool CacheRanks => true;

    /// <summary>Ranks in Redis instead (null: as <see cref="CacheRanks"/> says).</summary>
    protected virtual Task<RedisRankOptions?> RedisRanksAsync() => Task.FromResult<RedisRankOptions?>(null);

    /// <summary>A second store over the same database, as a second server would open it.</summary>
    protected abstract IBackendStore OpenSameDatabase();

    /// <summary>Plays league runs: every league post goes through a check, as on the server.</summary>
    protected FakeRunChecker Runs { get; } = new();

    /// <summary>What checking costs in this backend.</summary>
    protected virtual RunCheckOptions RunOptions => new() { Checkers = 2, QueueLength = 2 };

    public async Task InitializeAsync() =>
        Backend = await GameBackend.OpenAsync(await CreateStoreAsync(),
            new BackendOptions { SessionLifetime = SessionLifetime, CacheRanks = CacheRanks, RedisRanks = await RedisRanksAsync(), RunChecker = Runs, Runs = RunOptions }, Clock);

    /// <summary>Posts a league value with a recording of a run that scored it.</summary>
    protected Task<BackendResult<UpdatePlayerStatisticsResult>> PostLeagueAsync(LoginResult who, int value) => FakeRunChecker.PostLeagueAsync(Service, who, value);

    public async Task DisposeAsync()
    {
        if (Backend is not null)
        {
            await Backend.DisposeAsync();
        }
        await CleanUpAsync();
    }

    protected async Task<LoginResult> LoginAsync(string customId, string? country = null)
    {
        var r = await Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(customId, true, country));
        Assert.True(r.IsSuccess, r.Error?.Message);
        return r.Value!;
    }

    /// <summary>Logs in a new player and gives it a display name.</summary>
    protected async Task<LoginResult> PlayerAsync(string name)
    {
        var login = await LoginAsync("device-" + name);
        Ok(await Service.UpdateDisplayNameAsync(login.SessionToken, new UpdateDisplayNameRequest(name)));
        return login;
    }

    protected static T Ok<T>(BackendResult<T> result)
    {
        Assert.True(result.IsSuccess, result.Error?.ToString());
        return result.Value!;
    }

    protected static void Refused<T>(BackendErrorCode code, BackendResult<T> result)
    {
        Assert.False(result.IsSuccess, "expected " + code);
        Assert.Equal(code, result.Error!.Code);
        Assert.False(string.IsNullOrWhiteSpace(result.Error.Message));
    }
}
