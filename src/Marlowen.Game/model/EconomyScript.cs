using Marlowen.Engine;
using Marlowen.Engine.Serialization;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Model;

/// <summary>
/// Grants items and blueprints to the profile, stores the owned lists and sends the owned items to the backend.
/// Present from the login to the end of the process.
/// </summary>
public sealed class EconomyScript : Component
{
    /// <summary>The digest the shipped catalog must have: the build setting CatalogDigest.</summary>
    public static string hash
    {
        get => GameSession.Current.CatalogDigest;
        set => GameSession.Current.CatalogDigest = value;
    }

    public static EconomyScript? Instance
    {
        get => GameSession.Current.Get<EconomyScript>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>Raised after a grant that changes what the shop shows.</summary>
    public GameManager.Callback? InPurchased;

    /// <summary>The last owned-items record built or read.</summary>
    public BrimlowCore.PlayerItem shortItem = new();

    private static ScurityCore Store => GameManager.Scurity;

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>Grants the catalog item <paramref name="item"/> unless it is unknown or owned already.</summary>
    public void GivePlayerItem(string? item, bool SaveToServer)
    {
        var player = GameManager.Player;
        var record = BrimlowCore.FindItem(item);
        if (player is null || record is null || player.IsOwned(record.ItemID ?? ""))
        {
            return;
        }
        player.Items.Add(record);
        Store.Writing(BackendPlayer.ItemPlayer, JsonRecords.ToJson(new BrimlowCore.ItemPlayerList { list = player.Items }));
        if (SaveToServer)
        {
            GivePlayerListItem(false);
            InPurchased?.Invoke();
        }
    }

    /// <summary>Sends the owned items' numbers to the backend's "ShortItems".</summary>
    public void GivePlayerListItem(bool OnRestore)
    {
        shortItem = new BrimlowCore.PlayerItem { listOfItem = [.. (GameManager.Player?.Items ?? []).Select(i => i.Type)] };
        PlayerDataSync.UpdateShotItem(JsonRecords.ToJson(shortItem), OnRestore);
    }

    /// <summary>Replaces the owned items by those of a backend "ShortItems" value; nothing goes back to the backend.</summary>
    /// <exception cref="JsonRecordException">The value is not a "ShortItems" record; the owned items are left as they were.</exception>
    public void SetPlayerItem(string shortItemJson)
    {
        var read = JsonRecords.FromJson<BrimlowCore.PlayerItem>(shortItemJson);
        read.listOfItem ??= [];
        shortItem = read;
        if (GameManager.Player is not { } player)
        {
            return;
        }
        player.Items = [];
        foreach (var type in read.listOfItem)
        {
            if (MetaData.NameOf(type) is { } name)
            {
                GivePlayerItem(name, false);
            }
        }
    }

    /// <summary>Grants the item's next missing blueprint; the last one grants the item itself.</summary>
    public void GivePlayerBlueprint(string? item)
    {
        var player = GameManager.Player;
        var record = BrimlowCore.FindItem(item);
        if (player is null || record is null || record.Blueprint.Count == 0 || player.IsOwned(record.ItemID ?? ""))
        {
            return;
        }
        var missing = record.Blueprint.Find(b => !player.IsOwnedBlueprint(b.BlueprintId ?? ""));
        if (missing is not null)
        {
            player.blueprint.Add(missing);
            Store.Writing(BackendPlayer.ItemBlueprint, JsonRecords.ToJson(new BrimlowCore.ItemBlueprintList { list = player.blueprint }));
        }
        // Granted once every blueprint is owned, whatever the order they came in: blueprints
        // collected out of order, or a repriced list already covered, must not leave the item unreachable.
        if (record.Blueprint.TrueForAll(b => player.IsOwnedBlueprint(b.BlueprintId ?? "")))
        {
            GivePlayerItem(record.ItemID, true);
        }
        else
        {
            InPurchased?.Invoke();
        }
    }
}
