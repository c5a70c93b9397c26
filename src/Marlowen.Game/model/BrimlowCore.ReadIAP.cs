using Marlowen.Engine;
using Marlowen.Engine.Serialization;

namespace Marlowen.Game.Model;

public static partial class BrimlowCore
{
    /// <summary>The text asset that holds the catalog.</summary>
    public const string CatalogAsset = "IAP";

    /// <summary>
    /// The catalog the game runs with: what the last <see cref="ReadIAP(AssetLibrary)"/> gave (the startup data holder keeps it),
    /// repriced in place by the store. Null without a catalog: then there is nothing to unlock and no shop.
    /// </summary>
    public static BrimlowIAPManagerRun? Catalog
    {
        get => GameSession.Current.Catalog;
        set => GameSession.Current.Catalog = value;
    }

    /// <summary>Why the last read gave no catalog, for the screens to show; null after a good read.</summary>
    public static string? CatalogProblem
    {
        get => GameSession.Current.CatalogProblem;
        private set => GameSession.Current.CatalogProblem = value;
    }

    /// <summary>Reads and checks the catalog from the shipped resource.</summary>
    public static BrimlowIAPManagerRun? ReadIAP() => ReadIAP(CatalogResource.Text());

    /// <summary>Reads and checks the catalog asset "IAP" of <paramref name="assets"/>.</summary>
    public static BrimlowIAPManagerRun? ReadIAP(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        return ReadIAP(assets.LoadText(CatalogAsset));
    }

    /// <summary>
    /// Checks <paramref name="text"/> against <see cref="EconomyScript.hash"/>, decodes it and reads the catalog.
    /// Never throws: a missing, altered or unreadable resource is logged, noted in <see cref="CatalogProblem"/>
    /// and gives null, so the game carries on without a shop.
    /// </summary>
    public static BrimlowIAPManagerRun? ReadIAP(string? text) => UseDecoded(Decode(text, EconomyScript.hash));

    /// <summary>Takes a catalog decoded beforehand (off the main thread) as <see cref="ReadIAP(string)"/> would.</summary>
    internal static BrimlowIAPManagerRun? UseDecoded((BrimlowIAPManagerRun? Catalog, string? Problem) decoded)
    {
        var (catalog, problem) = decoded;
        Catalog = catalog;
        CatalogProblem = problem;
        if (problem is not null)
        {
            Logger.LogError(problem);
        }
        return catalog;
    }

    internal static (BrimlowIAPManagerRun? Catalog, string? Problem) Decode(string? text, string? expectedHash)
    {
        if (text is null)
        {
            return (null, "The item catalog is missing; the shop is closed.");
        }
        var sc = new ScurityCore();
        if (string.IsNullOrEmpty(expectedHash) || !string.Equals(sc.GetHash(text), expectedHash, StringComparison.Ordinal))
        {
            return (null, "The item catalog does not match its digest; the shop is closed.");
        }
        string json;
        try
        {
            json = sc.DES3Decryption(text);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return (null, $"The item catalog is not Base64 of UTF-8 ({e.Message}); the shop is closed.");
        }
        if (!JsonRecords.TryFromJson<BrimlowIAPManagerRun>(json, out var catalog, out var error))
        {
            return (null, $"The item catalog does not read ({error}); the shop is closed.");
        }
        Normalise(catalog);
        return (catalog, null);
    }

    // Explicit nulls in the JSON would otherwise surface later as faults far from the resource.
    private static void Normalise(BrimlowIAPManagerRun catalog)
    {
        catalog.VI ??= [];
        catalog.VI.RemoveAll(static i => i is null);
        foreach (var item in catalog.VI)
        {
            item.Blueprint ??= [];
            item.Blueprint.RemoveAll(static b => b is null);
            item.Upgrade ??= [];
        }
    }

    /// <summary>The first catalog item whose <see cref="VirtualItem.ItemID"/> is <paramref name="id"/> (exact), or null.</summary>
    public static VirtualItem? FindItem(string? id) => Catalog?.VI.Find(i => string.Equals(i.ItemID, id, StringComparison.Ordinal));

    /// <summary>The first catalog item of type <paramref name="type"/>, or null.</summary>
    public static VirtualItem? FindItem(MetaData.TypeItem type) => Catalog?.VI.Find(i => i.Type == type);

    internal static void ResetCatalog()
    {
        Catalog = null;
        CatalogProblem = null;
    }
}
