namespace Marlowen.Game.Model;

/// <summary>
/// The item catalog's records and the owned-item lists. Their JSON (plain records: fields in declaration
/// order, enumerations as numbers) is the stored and sent form, so fields keep their names and order.
/// </summary>
public static partial class BrimlowCore
{
    /// <summary>One catalog item: a skin or a shield and what unlocks it.</summary>
    public sealed class VirtualItem
    {
        public string? DisplayName;

        /// <summary>The name of the item's <see cref="MetaData.TypeItem"/> value, such as "skin3".</summary>
        public string? ItemID;

        public MetaData.VirtualCurrency VC = MetaData.VirtualCurrency.Included;

        /// <summary>Blueprints, games played or score needed, by <see cref="VC"/>.</summary>
        public int Currency;

        public int CountArray;

        /// <summary>The item's blueprints in collecting order.</summary>
        public List<Blueprint> Blueprint = [];

        public List<Upgrade> Upgrade = [];

        public string? ValueDolar;

        public MetaData.Category Category = MetaData.Category.VirtualItem;

        /// <summary><see cref="MetaData.VirtualItem.Skin"/> for a skin, <see cref="MetaData.VirtualItem.Arms"/> for a shield.</summary>
        public MetaData.VirtualItem Item = MetaData.VirtualItem.Arms;

        public MetaData.TypeItem Type = MetaData.TypeItem.none;

        public string? StartDurationId;

        public string? AssociatedId;

        public int Amount;

        public int Free;

        public int XPLevelRequired;
    }

    /// <summary>One blueprint of an item; <see cref="BlueprintId"/> is unique across the catalog.</summary>
    public sealed class Blueprint
    {
        /// <summary>The blueprint's index in its item's list.</summary>
        public int Id;

        public string? BlueprintId;

        public MetaData.VirtualCurrency VC = MetaData.VirtualCurrency.AD;

        public int Value;

        public int Amount;
    }

    public sealed class Upgrade
    {
        public string? Name;

        public int Value;

        public float Price;
    }

    /// <summary>The catalog: {"VI": [item, …]}.</summary>
    public sealed class BrimlowIAPManagerRun
    {
        public List<VirtualItem> VI = [];
    }

    /// <summary>The owned items as stored under "ItemPlayer".</summary>
    public sealed class ItemPlayerList
    {
        public List<VirtualItem> list = [];
    }

    /// <summary>The owned blueprints as stored under "ItemBlueprint".</summary>
    public sealed class ItemBlueprintList
    {
        public List<Blueprint> list = [];
    }

    /// <summary>The owned items as numbers, as sent under "ShortItems".</summary>
    public sealed class PlayerItem
    {
        public List<MetaData.TypeItem> listOfItem = [];
    }

    /// <summary>Log lines of the catalog and economy, prefixed "Brimlow ".</summary>
    public static class Logger
    {
        public static void Log(string text) => Engine.Diagnostics.Log.Info("Brimlow " + text);

        public static void LogError(string text) => Engine.Diagnostics.Log.Error("Brimlow " + text);

        public static void LogWarning(string text) => Engine.Diagnostics.Log.Warning("Brimlow " + text);
    }
}
