/*
 * Turns a readable catalog into the text the game ships and the digest that vouches for it. Pack
 * parses the source, has Check and CheckPrice test each item, and only then encodes it, so a
 * catalog that breaks a rule yields no resource. The two checks share one list of problems and one
 * set of blueprint ids, so a single exception reports the findings for the whole catalog.
 */
using System.Text;
using Marlowen.Engine.Serialization;

namespace Marlowen.Game.Model;

/// <summary>
/// Builds the shipped catalog resource from its readable source (content/catalog/catalog.json):
/// the Base64 of the compact JSON and the MD5 digest the build expects of it (the CatalogDigest setting).
/// </summary>
public static class CatalogPacker
{
    /// <exception cref="FormatException">The source is not a catalog, or an item breaks a rule the game relies on; the message says which.</exception>
    public static (string resource, string digest) Pack(string sourceJson)
    {
        ArgumentNullException.ThrowIfNull(sourceJson);
        if (!JsonRecords.TryFromJson<BrimlowCore.BrimlowIAPManagerRun>(sourceJson, out var catalog, out var error))
        {
            throw new FormatException($"The catalog source does not read: {error}");
        }
        Check(catalog);
        var sc = new ScurityCore();
        // Writing the parsed records out again, not the source text, drops the source's layout.
        var resource = sc.DES3Encryption(JsonRecords.ToJson(catalog));
        // The digest covers the encoded text, not the JSON, because BrimlowCore.Decode hashes the
        // text before decoding it; changing even one character of the resource afterwards makes
        // the game refuse it.
        return (resource, sc.GetHash(resource));
    }

    private static void Check(BrimlowCore.BrimlowIAPManagerRun catalog)
    {
        if (catalog.VI is null || catalog.VI.Count == 0)
        {
            throw new FormatException("The catalog source has no items (\"VI\").");
        }
        var problems = new StringBuilder();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var blueprintIds = new HashSet<string>(StringComparer.Ordinal);
        for (var n = 0; n < catalog.VI.Count; n++)
        {
            var item = catalog.VI[n];
            if (item is null)
            {
                problems.AppendLine($"item {n} is null");
                continue;
            }
            var where = $"item {n} ({item.ItemID ?? "no ItemID"})";
            if (!MetaData.TryParse<MetaData.TypeItem>(item.ItemID, out var type) || type == MetaData.TypeItem.none)
            {
                problems.AppendLine($"{where}: ItemID is not an item name such as skin1 or shield1");
            }
            else if (item.Type != type)
            {
                problems.AppendLine($"{where}: Type is {(int)item.Type}, the item's number is {(int)type}");
            }
            // Add returns false for an id already seen. FindItem returns the first match, so a
            // second item with the same id could not be found by it.
            if (item.ItemID is not null && !ids.Add(item.ItemID))
            {
                problems.AppendLine($"{where}: ItemID appears twice");
            }
            // Any ItemID that does not start with lower-case "skin", a missing one included, is
            // held to Arms.
            var kind = item.ItemID?.StartsWith("skin", StringComparison.Ordinal) == true ? MetaData.VirtualItem.Skin : MetaData.VirtualItem.Arms;
            if (item.Item != kind)
            {
                problems.AppendLine($"{where}: Item must be {(int)kind} ({kind})");
            }
            CheckPrice(item, where, problems, blueprintIds);
        }
        if (problems.Length > 0)
        {
            throw new FormatException("The catalog source breaks these rules:" + Environment.NewLine + problems);
        }
    }

    private static void CheckPrice(BrimlowCore.VirtualItem item, string where, StringBuilder problems, HashSet<string> blueprintIds)
    {
        // An explicit null list counts as empty here, as Normalise makes it at load.
        var blueprints = item.Blueprint ?? [];
        if (item.VC == MetaData.VirtualCurrency.Blueprint && blueprints.Count != item.Currency)
        {
            problems.AppendLine($"{where}: Currency {item.Currency} but {blueprints.Count} blueprints");
        }
        if (item.VC != MetaData.VirtualCurrency.Blueprint && blueprints.Count > 0)
        {
            problems.AppendLine($"{where}: blueprints on an item not unlocked by blueprints");
        }
        // Catches what the count check lets through: Currency 0 with 0 blueprints matches there
        // but fails here.
        if (item.VC is MetaData.VirtualCurrency.PlayTimes or MetaData.VirtualCurrency.Score or MetaData.VirtualCurrency.Blueprint && item.Currency <= 0)
        {
            problems.AppendLine($"{where}: Currency must be above 0");
        }
        for (var i = 0; i < blueprints.Count; i++)
        {
            var b = blueprints[i];
            // Add runs last, so a blueprint id is recorded only when the earlier tests pass; the
            // set spans all items, making ids unique across the catalog.
            if (b is null || b.Id != i || string.IsNullOrEmpty(b.BlueprintId) || !blueprintIds.Add(b.BlueprintId))
            {
                problems.AppendLine($"{where}: blueprint {i} needs Id {i} and a BlueprintId unique in the catalog");
            }
        }
    }
}
