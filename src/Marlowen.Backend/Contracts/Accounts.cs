namespace Marlowen.Backend.Contracts;

/// <summary>Log in with a custom identifier (for the game: its installation identifier).</summary>
/// <param name="CustomId">6 to 128 printable characters without spaces. A credential: kept only as a keyed hash.</param>
/// <param name="CreateAccount">Create the account when no account has this identifier.</param>
/// <param name="CountryCode">Optional two-letter country code of the player's location, kept with the profile.</param>
public sealed record LoginWithCustomIdRequest(string CustomId, bool CreateAccount = true, string? CountryCode = null);

/// <param name="PlayerId">The player's backend identifier.</param>
/// <param name="SessionToken">Pass this to every player call; it expires at <paramref name="SessionExpiresAt"/>.</param>
/// <param name="NewlyCreated">Whether this login created the account.</param>
public sealed record LoginResult(string PlayerId, string SessionToken, DateTimeOffset SessionExpiresAt, bool NewlyCreated);

public sealed record UpdateDisplayNameRequest(string DisplayName);

public sealed record UpdateDisplayNameResult(string DisplayName);

/// <summary>One location of a player; the country code is two upper-case letters.</summary>
public sealed record PlayerLocation(string? CountryCode);

public sealed record PlayerProfile(
    string PlayerId,
    string? DisplayName,
    IReadOnlyList<PlayerLocation>? Locations,
    string? AvatarUrl);

public sealed record AccountInfo(string PlayerId, DateTimeOffset Created, DateTimeOffset LastLogin, string? DisplayName);

/// <param name="PlayerId">The player whose session ended.</param>
public sealed record LogoutResult(string PlayerId);

/// <param name="PlayerId">The player whose sessions were ended.</param>
/// <param name="Revoked">How many sessions were open (expired ones included).</param>
public sealed record RevokeSessionsResult(string PlayerId, int Revoked);
