using Microsoft.AspNetCore.Identity;

namespace Marlowen.Server.Console;

/// <summary>
/// Operators' passwords through the framework's password hasher: salted PBKDF2 (HMAC-SHA512, many iterations),
/// its text carrying its own format version, so a later framework's stronger settings can rehash on sign-in.
/// </summary>
public static class OperatorPasswords
{
    public const int MinLength = 12;
    public const int MaxLength = 256;

    /// <summary>The hasher's user type; the hash depends on nothing in it.</summary>
    public sealed class Operator;

    private static readonly PasswordHasher<Operator> Hasher = new();
    private static readonly Operator Nobody = new();

    /// <summary>Hashed once, so that a sign-in under an unknown name costs as much as one under a known name.</summary>
    private static readonly Lazy<string> Decoy = new(() => Hasher.HashPassword(Nobody, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(24))));

    /// <summary>Why a new password is refused, or null.</summary>
    public static string? Refusal(string? password) =>
        password is null || password.Length < MinLength ? $"A password has at least {MinLength} characters."
        : password.Length > MaxLength ? $"A password has at most {MaxLength} characters."
        : password.Any(char.IsControl) ? "A password holds no control characters."
        : null;

    public static string Hash(string password) => Hasher.HashPassword(Nobody, password);

    /// <summary>Whether the password matches; with no hash, compares against a decoy so the time taken tells nothing.</summary>
    public static bool Verify(string? hash, string password)
    {
        if (hash is null)
        {
            Hasher.VerifyHashedPassword(Nobody, Decoy.Value, password);
            return false;
        }
        try
        {
            return Hasher.VerifyHashedPassword(Nobody, hash, password) != PasswordVerificationResult.Failed;
        }
        catch (FormatException)
        {
            return false;
        }
    }
}
