using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Marlowen.Server.Console;

/// <summary>
/// What the game's reader of the title configuration can use, checked before a value is saved, so that a slip
/// is refused in the console and not found by players. The rules follow the game's reader key by key (the
/// console's tests run both on one table of cases): keys the game reads without a presence test cannot be
/// removed; flags are on exactly when "1" (so only "0" and "1" are taken); the continue limit is a whole
/// number; the ad policy is its JSON record; the ad service is a name or number the game knows.
/// </summary>
public static class TitleRules
{
    public const string VoteButton = "VoteButton";
    public const string VoteButtonIos = "VoteButtonIOS";
    public const string DiscordLink = "DiscordLink";
    public const string Version = "Version";
    public const string MaxContinues = "MaxCounterContainueByAds";
    public const string MiniAnalytics = "MiniAnalytics";
    public const string IsTester = "IsTester";
    public const string EnableUnlock = "EnableUnlock";
    public const string AdPolicy = "adsHelper";
    public const string AdService = "adsManager";
    public const string Category = "Category";
    public const string Store = "Store";

    /// <summary>The keys the game reads, what each holds, and whether it must be present.</summary>
    public static readonly IReadOnlyList<(string Key, string Meaning, bool Required)> Known =
    [
        (VoteButton, "the rate-us and update link", true),
        (VoteButtonIos, "the rate-us link on the other store", false),
        (DiscordLink, "the community link", true),
        (Version, "the accepted game versions, separated by \"_\"", true),
        (MaxContinues, "continues by video per run: a whole number", false),
        (MiniAnalytics, "session analytics: 1 on, 0 off", false),
        (IsTester, "tester switch: 1 on, 0 off", false),
        (EnableUnlock, "the unlock notice: 1 on, 0 off", false),
        (AdPolicy, "the ad frequency policy, as its JSON record", false),
        (AdService, "the ad service: network, mediation, or its number (0 none, 1 network, 2 mediation)", false),
        (Category, "the store's catalog version", false),
        (Store, "the store's identifier", false),
    ];

    public static bool IsRequired(string key) => Known.Any(k => k.Required && k.Key == key);

    public static string? MeaningOf(string key) => Known.FirstOrDefault(k => k.Key == key).Meaning;

    /// <summary>Why the game could not use <paramref name="value"/> under <paramref name="key"/>; null when it can. A null value removes the key.</summary>
    public static string? Check(string key, string? value)
    {
        if (value is null)
        {
            return IsRequired(key) ? $"The game reads \"{key}\" without checking that it is there: it cannot be removed." : null;
        }
        switch (key)
        {
            case Version:
                return value.Split('_').All(v => v.Trim().Length == 0)
                    ? "Give at least one version (versions are separated by \"_\"); with none, every player is asked to update."
                    : null;
            case MiniAnalytics or IsTester or EnableUnlock:
                return value is "0" or "1" ? null : $"The game turns \"{key}\" on only for the text \"1\"; write 1 or 0.";
            case MaxContinues:
                return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                    ? null
                    : $"\"{key}\" is a whole number; the game reads anything else as 0.";
            case AdService:
                return ParseAdService(value) is null
                    ? $"\"{key}\" is \"network\", \"mediation\" or one of the numbers 0, 1, 2."
                    : null;
            case AdPolicy:
                return AdPolicyRecord.Check(value);
            default:
                return null;
        }
    }

    /// <summary>The ad service the game takes from the text: lower-cased and trimmed, a member's name or a defined number.</summary>
    public static int? ParseAdService(string text)
    {
        var lower = text.Trim().ToLowerInvariant();
        // The game's names: "None" is capitalised, so only its number reaches it.
        var named = lower switch
        {
            "network" => 1,
            "mediation" => 2,
            _ => (int?)null,
        };
        if (named is not null)
        {
            return named;
        }
        return int.TryParse(lower, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 2 ? n : null;
    }

    /// <summary>The ad policy record as the game's JSON reader takes it: exact member names, unknown ones skipped, numbers and flags typed.</summary>
    public sealed class AdPolicyRecord
    {
        public int cashInterstatial;
        public int counterInterstatial;
        public int counterReward;
        public int counterBanner;
        public bool isRandom;
        public List<AdItem>? listAds;

        public sealed class AdItem
        {
            public string? adName;
            public int adValue;
        }

        private static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };

        public static string? Check(string json)
        {
            try
            {
                return JsonSerializer.Deserialize<AdPolicyRecord>(json, Options) is null
                    ? "The ad policy is null; the game needs its JSON record."
                    : null;
            }
            catch (JsonException e)
            {
                return $"The ad policy is not the game's JSON record: {e.Message}";
            }
        }
    }
}
