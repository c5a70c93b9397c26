using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server.Console;

/// <summary>
/// What the game's repricing of its catalog can use, checked before a store is saved. The game walks the store in
/// order and, for each item it has in its catalog (matched without regard to case), reads the first price: an item
/// without a price ends the walk there, amount 0 leaves the item as the catalog has it, the amount becomes an int
/// (larger ones would be cut), and "AD" rebuilds the item's blueprint list with that many blueprints. So: every
/// item names a catalog item, has a price, and its first amount fits; blueprint counts stay within what a shop shows.
/// </summary>
public static class StoreRules
{
    /// <summary>The store the game reads.</summary>
    public const string GameCatalogVersion = "Category";
    public const string GameStoreId = "Store";

    /// <summary>The most blueprints an item may need (the game makes one entry for each).</summary>
    public const int MaxBlueprints = 100;

    /// <summary>The price codes the game gives a meaning; another code changes only the amount.</summary>
    public static readonly IReadOnlyList<(string Code, string Meaning)> Codes =
    [
        ("AD", "blueprints, one rewarded video each"),
        ("PT", "games played"),
        ("SC", "score reached"),
    ];

    /// <summary>The catalog's item identifiers, read from the game's shipped catalog (linked into this assembly).</summary>
    public static IReadOnlySet<string> CatalogItems => Catalog.Value;

    private static readonly Lazy<IReadOnlySet<string>> Catalog = new(ReadCatalog);

    private static IReadOnlySet<string> ReadCatalog()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Marlowen.Server.Console.IAP.txt")
            ?? throw new InvalidOperationException("the game's catalog is not embedded");
        using var reader = new StreamReader(s, Encoding.UTF8);
        var json = Encoding.UTF8.GetString(Convert.FromBase64String(reader.ReadToEnd().Trim()));
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("VI").EnumerateArray()
            .Select(i => i.GetProperty("ItemID").GetString())
            .OfType<string>()
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Why the game could not use the store; null when it can. Only the game's own store is held to the catalog.</summary>
    public static string? Check(string catalogVersion, string storeId, IReadOnlyList<StoreItem> items)
    {
        var gameStore = catalogVersion == GameCatalogVersion && storeId == GameStoreId;
        foreach (var item in items)
        {
            if (gameStore && !CatalogItems.Contains(item.ItemId))
            {
                return $"\"{item.ItemId}\" is not an item of the game's catalog; the game would skip it.";
            }
            if (item.VirtualCurrencyPrices is not { Count: > 0 } prices)
            {
                return $"\"{item.ItemId}\" has no price; the game stops reading the store at an item without one.";
            }
            if (CheckPrice(prices[0].Code, prices[0].Amount) is { } bad)
            {
                return $"\"{item.ItemId}\": {bad}";
            }
        }
        return null;
    }

    /// <summary>Why the game could not use a first price; null when it can.</summary>
    public static string? CheckPrice(string code, uint amount)
    {
        if (code is not { Length: >= 1 and <= 16 } || !code.All(char.IsAsciiLetterOrDigit))
        {
            return "a price code is 1 to 16 letters or digits.";
        }
        if (amount > int.MaxValue)
        {
            return $"the game reads amounts up to {int.MaxValue}.";
        }
        if (code == "AD" && amount > MaxBlueprints)
        {
            return $"an item needs at most {MaxBlueprints} blueprints (the game makes one entry for each).";
        }
        return null;
    }

    /// <summary>Reads an amount typed in the console: a whole number from 0 up.</summary>
    public static bool TryParseAmount(string? text, out uint amount) =>
        uint.TryParse(text?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out amount);
}
