/*
 * Checks caller input against fixed limits. Most checks return null when the input passes and a
 * ready BackendError when it does not; the display name and country code checks return a result
 * that carries the normalized text instead. The checks that admit non-ASCII text call IsWellFormed
 * first, because the rune, normalization and byte-count steps after it would replace broken
 * surrogates or throw on them. No state is kept between calls.
 */
using System.Globalization;
using System.Text;
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend;

/// <summary>The limits every input is checked against before it reaches storage.</summary>
public static class Limits
{
    public const int MaxKeysPerUpdate = 10;
    public const int MaxKeyLength = 64;
    public const int MaxValueBytes = 10_000;
    public const int MaxTitleValueBytes = 100_000;
    public const int MaxKeysPerRead = 100;
    /// <summary>
    /// Both custom id bounds are inclusive and count Unicode code points, so an emoji held in two
    /// chars counts once.
    /// </summary>
    public const int MinCustomIdLength = 6;
    public const int MaxCustomIdLength = 128;
    public const int MinDisplayNameLength = 3;
    public const int MaxDisplayNameLength = 25;
    public const int MaxLeaderboardResults = 100;
    public const int MaxStatisticUpdates = 10;
    public const int MaxFriends = 100;
    public const int MaxStoreItems = 10_000;
    public const int MaxPricesPerItem = 20;
}

internal static class Validation
{
    public static BackendError? CustomId(string? id)
    {
        // Must come before the loop: EnumerateRunes turns a broken surrogate into U+FFFD, which
        // the loop would accept as printable.
        if (id is null || !IsWellFormed(id))
        {
            return new(BackendErrorCode.InvalidCustomId, "The custom identifier is missing or not valid text.");
        }
        var count = 0;
        foreach (var rune in id.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune) || Rune.IsControl(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format)
            {
                return new(BackendErrorCode.InvalidCustomId, "The custom identifier may hold only printable characters without spaces.");
            }
            count++;
        }
        return count is < Limits.MinCustomIdLength or > Limits.MaxCustomIdLength
            ? new(BackendErrorCode.InvalidCustomId, $"The custom identifier must be {Limits.MinCustomIdLength} to {Limits.MaxCustomIdLength} characters.")
            : null;
    }

    /// <summary>Keys of data, statistics, stores and items: 1 to 64 letters, digits, "-" and "_".</summary>
    public static bool IsKey(string? key) =>
        key is { Length: > 0 and <= Limits.MaxKeyLength } && key.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    public static BackendError? Key(string? key, string what) => IsKey(key) ? null
        : new(BackendErrorCode.InvalidKey, $"The {what} must be 1 to {Limits.MaxKeyLength} letters, digits, \"-\" or \"_\".");

    public static BackendError? Keys(IReadOnlyList<string>? keys, string what)
    {
        // A null list passes, but a null entry inside a list fails in IsKey.
        if (keys is null)
        {
            return null;
        }
        if (keys.Count > Limits.MaxKeysPerRead)
        {
            return new(BackendErrorCode.TooManyEntries, $"At most {Limits.MaxKeysPerRead} {what}s per read.");
        }
        // Evaluated lazily, so checking stops at the first bad key and reports that one.
        // Duplicates and an empty list pass.
        return keys.Select(k => Key(k, what)).FirstOrDefault(e => e is not null);
    }

    /// <summary>Any text that UTF-8 can carry and both databases can store: everything but NUL and broken surrogates.</summary>
    public static BackendError? Value(string? value, string key, int maxBytes)
    {
        if (value is null)
        {
            return new(BackendErrorCode.InvalidValue, $"The value of \"{key}\" is missing.");
        }
        // GetByteCount would count a broken surrogate as its replacement character, so such text
        // has to be refused before the size check.
        if (!IsWellFormed(value) || value.Contains('\0', StringComparison.Ordinal))
        {
            return new(BackendErrorCode.InvalidValue, $"The value of \"{key}\" is not storable text.");
        }
        // The limit is inclusive and in bytes: with maxBytes 10,000, 5,000 "é" at two bytes each
        // pass and 5,001 fail.
        return Encoding.UTF8.GetByteCount(value) > maxBytes
            ? new(BackendErrorCode.InvalidValue, $"The value of \"{key}\" is longer than {maxBytes} bytes of UTF-8.")
            : null;
    }

    /// <summary>Returns the name's uniqueness key (upper case, composed form), or an error.</summary>
    public static BackendResult<string> DisplayName(string? name)
    {
        // The numbers repeat the display name limits as plain text, so change them together.
        const string rule = "A display name is 3 to 25 characters, without control characters or surrounding spaces.";
        // Order matters: the length test guards name[0] and name[^1], and Normalize below throws
        // on broken surrogates. Spaces inside the name are allowed.
        if (name is null || !IsWellFormed(name) || name.Length == 0 || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return new BackendError(BackendErrorCode.InvalidDisplayName, rule);
        }
        // Composing first makes both spellings of an accented letter equal. "Zoe" plus U+0308 is
        // four chars but becomes three runes, passes the minimum and yields "ZOË".
        var normal = name.Normalize(NormalizationForm.FormC);
        var count = 0;
        foreach (var rune in normal.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (Rune.IsControl(rune) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return new BackendError(BackendErrorCode.InvalidDisplayName, rule);
            }
            count++;
        }
        return count is < Limits.MinDisplayNameLength or > Limits.MaxDisplayNameLength
            ? new BackendError(BackendErrorCode.InvalidDisplayName, rule)
            : normal.ToUpperInvariant();
    }

    /// <summary>
    /// Null succeeds as null; "de" becomes "DE". Only the shape is checked, not whether such a
    /// country exists.
    /// </summary>
    public static BackendResult<string?> CountryCode(string? code)
    {
        if (code is null)
        {
            return BackendResult<string?>.Success(null);
        }
        return code.Length == 2 && code.All(char.IsAsciiLetter)
            ? BackendResult<string?>.Success(code.ToUpperInvariant())
            : new BackendError(BackendErrorCode.InvalidRequest, "A country code is two letters.");
    }

    /// <summary>
    /// Out-of-range counts are refused, not clamped; 1 and the maximum both pass.
    /// </summary>
    public static BackendError? ResultCount(int count) => count is < 1 or > Limits.MaxLeaderboardResults
        ? new(BackendErrorCode.InvalidRequest, $"The result count must be 1 to {Limits.MaxLeaderboardResults}.")
        : null;

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            // A high surrogate followed by a low one is valid, and the extra step skips its second
            // half. A high one at the end, or a low one on its own, falls to the next branch and
            // fails.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return false;
            }
        }
        return true;
    }
}
