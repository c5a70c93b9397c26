namespace Marlowen.Backend.Contracts;

/// <summary>
/// Stable error codes. Their names are sent over HTTP and never change; new ones are only added.
/// </summary>
public enum BackendErrorCode
{
    /// <summary>The request is missing a field or carries a malformed one.</summary>
    InvalidRequest,
    /// <summary>The custom identifier is not 6 to 128 printable characters without spaces.</summary>
    InvalidCustomId,
    /// <summary>No account has this custom identifier and creation was not asked for.</summary>
    AccountNotFound,
    /// <summary>The session token is missing, unknown or expired.</summary>
    NotAuthenticated,
    /// <summary>The call tries to act on another player or on something clients may not change.</summary>
    NotAllowed,
    /// <summary>A data key is not 1 to 64 letters, digits, "-" or "_".</summary>
    InvalidKey,
    /// <summary>A value is too large or not storable text.</summary>
    InvalidValue,
    /// <summary>More keys or entries in one call than allowed.</summary>
    TooManyEntries,
    /// <summary>The display name is not 3 to 25 characters of allowed text.</summary>
    InvalidDisplayName,
    /// <summary>Another player already uses the display name (compared without regard to case).</summary>
    NameNotAvailable,
    /// <summary>The player does not exist.</summary>
    PlayerNotFound,
    /// <summary>The statistic is not defined.</summary>
    StatisticNotFound,
    /// <summary>The statistic version does not exist.</summary>
    StatisticVersionNotFound,
    /// <summary>The store does not exist.</summary>
    StoreNotFound,
    /// <summary>The friend is already on the list, or a player tried to befriend themselves.</summary>
    FriendConflict,
    /// <summary>The friend is not on the list.</summary>
    FriendNotFound,
    /// <summary>A league score's recording was checked by playing it and refused; the message says why.</summary>
    RunRefused,
    /// <summary>Every run checker is busy and the queue is full; post the same request again later.</summary>
    Busy,
}

/// <summary>A refused call: a stable <see cref="Code"/> and a message for people.</summary>
/// <param name="RetryAfterSeconds">For <see cref="BackendErrorCode.Busy"/>: when to post again.</param>
public sealed record BackendError(BackendErrorCode Code, string Message, int? RetryAfterSeconds = null);

/// <summary>
/// The outcome of every service call: a value, or an error. Bad input never throws.
/// </summary>
public sealed class BackendResult<T>
{
    private BackendResult(T? value, BackendError? error)
    {
        Value = value;
        Error = error;
    }

    /// <summary>The value when the call succeeded; default otherwise.</summary>
    public T? Value { get; }

    /// <summary>The error when the call was refused; null otherwise.</summary>
    public BackendError? Error { get; }

    public bool IsSuccess => Error is null;

    public static BackendResult<T> Success(T value) => new(value, null);

    public static BackendResult<T> Failure(BackendError error) => new(default, error);

    public static BackendResult<T> Failure(BackendErrorCode code, string message) => new(default, new BackendError(code, message));

    public static implicit operator BackendResult<T>(T value) => Success(value);

    public static implicit operator BackendResult<T>(BackendError error) => Failure(error);
}
