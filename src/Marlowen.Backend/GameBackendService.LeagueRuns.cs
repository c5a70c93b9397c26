using Marlowen.Backend.Contracts;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    /// <summary>The kept run of a player's best in the statistic's current version, for watching.</summary>
    public Task<BackendResult<LeagueRunResult>> GetLeagueRunAsync(string sessionToken, GetLeagueRunRequest request, CancellationToken ct = default) =>
        AsPlayer<LeagueRunResult>(sessionToken, _ =>
            Task.FromResult<BackendResult<LeagueRunResult>>(new BackendError(BackendErrorCode.PlayerNotFound, $"no run of {request.PlayerId} is kept")), ct);
}
