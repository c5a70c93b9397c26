/*
 * Puts each table row through two judges: the console's rule check, where null means accepted, and
 * the game's own session, built by GameReaders.Session, whose result is turned into short text and
 * compared with the row. Title rows go through TitleRules and then GameReading; store rows go
 * through StoreRules and then a before-and-after look at one catalog item. The catalog and the
 * title settings view are static, so the session has to be made first in a case, which puts both
 * back to a fresh state. The last two tests touch only the console's side of a price and its
 * knowledge of the shipped catalog and levels.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Engine.Serialization;
using Marlowen.Game.Model;
using Marlowen.Server.Console;

namespace Marlowen.Console.Tests;

/// <summary>
/// The console's checks of the title configuration and the store against the game's own readers, on one table of
/// cases each: what the console accepts the game takes as written; what it refuses the game would skip, read as
/// something else, or stop at.
/// </summary>
public sealed class GameReaderAgreementTests
{
    /// <summary>
    /// Taken from the game rather than written out, so the accepted Version row stays true when the
    /// version changes.
    /// </summary>
    private static readonly string Running = GameVersion.Text;

    /// <summary>
    /// Columns are key, value, whether the console accepts it, and what the game holds afterwards.
    /// A refused row still states the game's outcome, which shows why it is refused: "2.5" leaves
    /// the ad count at 0 and "7" leaves adsManager at None. A null value means the key is not sent.
    /// </summary>
    public static TheoryData<string, string?, bool, string> TitleCases => new()
    {
        { "MiniAnalytics", "1", true, "on" },
        { "MiniAnalytics", "0", true, "off" },
        { "MiniAnalytics", "true", false, "off" },
        { "EnableUnlock", "yes", false, "off" },
        { "IsTester", "1", true, "on" },
        { "MaxCounterContainueByAds", "3", true, "3" },
        { "MaxCounterContainueByAds", " 2 ", true, "2" },
        { "MaxCounterContainueByAds", "2.5", false, "0" },
        { "MaxCounterContainueByAds", "three", false, "0" },
        { "adsManager", "MEDIATION", true, "mediation" },
        { "adsManager", " network ", true, "network" },
        { "adsManager", "2", true, "mediation" },
        { "adsManager", "banner", false, "None" },
        { "adsManager", "7", false, "None" },
        { "adsHelper", """{"isRandom":true,"listAds":[{"adName":"persantageReward","adValue":50}]}""", true, "read" },
        { "adsHelper", """{"isRandom":true,"unknown":1}""", true, "read" },
        { "adsHelper", """{"isRandom":"yes"}""", false, "unread" },
        { "adsHelper", """{"counterReward":1.5}""", false, "unread" },
        { "adsHelper", "null", false, "unread" },
        { "adsHelper", "not json", false, "unread" },
        { "Version", Running + "_9.9.9", true, "running accepted" },
        { "Version", "_", false, "every version refused" },
        { "Version", "", false, "every version refused" },
        { "VoteButton", null, false, "kept" },
    };

    [Theory]
    [MemberData(nameof(TitleCases))]
    public void A_title_value_is_accepted_exactly_when_the_game_reads_it_as_written(string key, string? value, bool accepted, string gameReads)
    {
        // Check gives null for an accepted value, so the comparison is on the absence of a
        // complaint and not on its wording.
        Assert.Equal(accepted, TitleRules.Check(key, value) is null);
        Assert.Equal(gameReads, GameReading(key, value));
    }

    /// <summary>
    /// Feeds one value to a fresh session and turns what came of it into the text of the table's
    /// last column. A key used in TitleCases needs an arm in the switch here, or the test stops
    /// with ArgumentOutOfRangeException.
    /// </summary>
    private static string GameReading(string key, string? value)
    {
        var session = GameReaders.Session();
        var settings = session.Data!.SettingGame;
        // Set before loading so that the null row can tell "left alone" from "cleared": with the
        // key missing from the data, the setting must still read "kept".
        settings.VoteButton = "kept";
        var data = new Dictionary<string, string>();
        // A null value leaves the dictionary empty instead of storing a null under the key.
        if (value is not null)
        {
            data[key] = value;
        }
        session.GetGloablDataFromBackend(data);
        // Most arms read back what the load above stored. The adsHelper and Version arms call the
        // game's reader directly on the value, so for them the load does not decide the result.
        return key switch
        {
            "MiniAnalytics" => settings.MiniAnalytics ? "on" : "off",
            "EnableUnlock" => settings.EnableUnlock ? "on" : "off",
            "IsTester" => settings.IsTester ? "on" : "off",
            "MaxCounterContainueByAds" => TitleSettingsView.MaxContinueByAds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "adsManager" => settings.AdsManager.ToString(),
            // The session hands the policy to the game manager, which this test runs without; the reader is this call.
            "adsHelper" => JsonRecords.TryFromJson<BrimlowCore.AdsHelper>(value!, out _, out _) ? "read" : "unread",
            "Version" => session.ChickVersion(value!) ? "running accepted" : "every version refused",
            "VoteButton" => settings.VoteButton ?? "none",
            _ => throw new ArgumentOutOfRangeException(nameof(key)),
        };
    }

    /// <summary>
    /// Columns are the items in short form, whether the console accepts them, the catalog item to
    /// look at, and its state afterwards. In "skin2; skin6 SC 9" the unpriced first item keeps
    /// skin6 from being applied, which is why the look is at the second. 3000000000 fits a uint but
    /// not an int, and the game ends with 2147483647 instead of the amount written.
    /// </summary>
    public static TheoryData<string, bool, string, string> StoreCases => new()
    {
        { "skin2 SC 750", true, "skin2", "Score 750" },
        { "SKIN5 PT 10", true, "skin5", "PlayTimes 10" },
        { "skin3 AD 4", true, "skin3", "Blueprint 4 (4 blueprints)" },
        { "skin4 PT 0", true, "skin4", "unchanged" },
        { "skin99 SC 5", false, "skin99", "absent" },
        { "skin2; skin6 SC 9", false, "skin6", "unchanged" },
        { "skin2 SC 3000000000", false, "skin2", $"Score {int.MaxValue}" },
    };

    /// <summary>Items are "id code amount" (no code: no price), separated by ";".</summary>
    [Theory]
    [MemberData(nameof(StoreCases))]
    public void A_store_is_accepted_exactly_when_the_game_applies_it_as_written(string items, bool accepted, string look, string gameReads)
    {
        // "skin2; skin6 SC 9" becomes skin2 with an empty price list and skin6 with one price of 9
        // SC. Two words, or more than three, throw, so a mistyped row fails loudly instead of
        // testing something else.
        var store = items.Split(';', StringSplitOptions.TrimEntries).Select(i => i.Split(' ') switch
        {
            [var id] => new StoreItem(id, []),
            [var id, var code, var amount] => new StoreItem(id, [new VirtualCurrencyPrice(code, uint.Parse(amount, System.Globalization.CultureInfo.InvariantCulture))]),
            _ => throw new ArgumentException(i),
        }).ToList();
        Assert.Equal(accepted, StoreRules.Check(StoreRules.GameCatalogVersion, StoreRules.GameStoreId, store) is null);

        // Must come before the first look, because it reloads the shipped catalog; otherwise
        // prices applied by an earlier case would count as the starting state.
        var session = GameReaders.Session();
        // Kept as text and not as the item, so a change made to the item in place cannot alter the
        // "before" side too.
        var before = Describe(BrimlowCore.Catalog!.VI.Find(i => string.Equals(i.ItemID, look, StringComparison.OrdinalIgnoreCase)));
        session.StoreSuccess(new StoreItemsResult(StoreRules.GameCatalogVersion, StoreRules.GameStoreId, store));
        // Searched for again in the current catalog, so the result holds whether the store changed
        // the item or replaced it.
        var after = Describe(BrimlowCore.Catalog!.VI.Find(i => string.Equals(i.ItemID, look, StringComparison.OrdinalIgnoreCase)));
        // An item missing both times is reported as "absent", since "unchanged" would hide that
        // the catalog does not know it.
        Assert.Equal(gameReads, after == before && after != "absent" ? "unchanged" : after);
    }

    /// <summary>
    /// Blueprint prices also show how many blueprints the item holds, because the game builds that
    /// list from the amount: "AD 4" gives "Blueprint 4 (4 blueprints)".
    /// </summary>
    private static string Describe(BrimlowCore.VirtualItem? item) => item is null ? "absent"
        : item.VC == MetaData.VirtualCurrency.Blueprint ? $"{item.VC} {item.Currency} ({item.Blueprint.Count} blueprints)"
        : $"{item.VC} {item.Currency}";

    /// <summary>
    /// AD has the tight limit, 100 accepted and 101 refused, as each unit becomes a blueprint in
    /// the item; SC passes at 100,000. A code such as X passes, while an empty one or one with a
    /// hyphen does not.
    /// </summary>
    [Theory]
    [InlineData("AD", 100u, true)]
    [InlineData("AD", 101u, false)]
    [InlineData("SC", 100_000u, true)]
    [InlineData("X", 1u, true)]
    [InlineData("", 1u, false)]
    [InlineData("A-D", 1u, false)]
    public void The_console_also_bounds_what_the_game_would_build_from_a_price(string code, uint amount, bool accepted) =>
        Assert.Equal(accepted, StoreRules.CheckPrice(code, amount) is null);

    [Fact]
    public void The_console_knows_the_shipped_catalog_and_world()
    {
        BrimlowCore.Catalog = BrimlowCore.ReadIAP();
        // Both lists are sorted without regard to case so that their order does not matter, but
        // the names themselves are then compared exactly.
        Assert.Equal(BrimlowCore.Catalog!.VI.Select(i => i.ItemID).Order(StringComparer.OrdinalIgnoreCase), StoreRules.CatalogItems.Order(StringComparer.OrdinalIgnoreCase));
        Assert.Equal(16, WorldOutline.Shipped.Levels.Count);
        // A level without a single pose piece fails here, even when the count of 16 is right.
        Assert.All(WorldOutline.Shipped.Levels, l => Assert.Contains(l.Pieces, p => p.IsPose));
    }
}
