/*
 * Checks how items and blueprints are granted, stored, announced and sent to the backend. Each
 * test starts a game with DES storage, the small test catalog, an empty player and a recorder in
 * place of the backend. A grant is then judged by its four traces: the player's lists in memory,
 * the stored JSON, the recorded calls and the count of InPurchased events.
 */
using Marlowen.Engine.Serialization;

namespace Marlowen.Game.Tests;

public sealed class EconomyScriptTests : IDisposable
{
    private readonly GameFixture game = new();
    private readonly RecordingSync sync = new();
    private int purchased;

    /// <summary>
    /// Start must come first, since game.Economy throws until the entry scene has created it. The
    /// subscription is tied to that instance, so a restarted game would need a new one.
    /// </summary>
    public EconomyScriptTests()
    {
        game.Start(MetaData.ScurityType.DES);
        TestCatalog.Use();
        PlayerDataSync.Target = sync;
        GameManager.Player = new MinePlayer();
        game.Economy.InPurchased += () => purchased++;
    }

    public void Dispose() => game.Dispose();

    private static MinePlayer Player => GameManager.Player!;

    [Theory]
    [InlineData("skin2")] // included
    [InlineData("skin99")]
    [InlineData("Skin1")]
    [InlineData(null)]
    public void Granting_an_owned_or_unknown_item_changes_nothing(string? id)
    {
        game.Economy.GivePlayerItem(id, true);

        Assert.Empty(Player.Items);
        // Not even an empty list may be written when the grant is refused.
        Assert.False(game.Sc.Checking("ItemPlayer"));
        Assert.Empty(sync.Calls);
        Assert.Equal(0, purchased);
    }

    [Fact]
    public void Granting_twice_grants_once()
    {
        game.Economy.GivePlayerItem("skin4", true);
        game.Economy.GivePlayerItem("skin4", true);

        Assert.Single(Player.Items);
        Assert.Single(sync.Calls);
        Assert.Equal(1, purchased);
    }

    [Fact]
    public void Three_blueprints_grant_the_item_on_the_third_call()
    {
        game.Economy.GivePlayerBlueprint("skin3");
        game.Economy.GivePlayerBlueprint("skin3");
        Assert.Equal(["skin3_Blueprint_0", "skin3_Blueprint_1"], Player.blueprint.Select(b => b.BlueprintId));
        Assert.False(Player.IsOwned("skin3"));
        // Each single blueprint raises the event, but nothing is sent until the item is complete.
        Assert.Equal(2, purchased);
        purchased = 0;

        game.Economy.GivePlayerBlueprint("skin3");

        Assert.True(Player.IsOwned("skin3"));
        // The third blueprint also grants the item, yet the event is raised once, not once for
        // each.
        Assert.Equal(1, purchased);
        Assert.Equal(["ShortItems {\"listOfItem\":[4]} False"], sync.Calls);
        Assert.Contains("\"ItemID\":\"skin3\"", game.Sc.Reading("ItemPlayer"), StringComparison.Ordinal);
        Assert.Equal(3, JsonRecords.FromJson<BrimlowCore.ItemBlueprintList>(game.Sc.Reading("ItemBlueprint")).list.Count);

        // With the item owned, a further call adds no fourth blueprint and raises no event.
        game.Economy.GivePlayerBlueprint("skin3");
        Assert.Equal(3, Player.blueprint.Count);
        Assert.Equal(1, purchased);
    }

    [Fact]
    public void Blueprints_owned_out_of_order_still_grant_the_item()
    {
        var skin3 = BrimlowCore.FindItem("skin3")!;
        // Owns numbers 0 and 2, so the next grant has to find the missing 1. Taking the owned
        // count, 2, as the index would pick one that the player already has.
        Player.blueprint.AddRange([skin3.Blueprint[0], skin3.Blueprint[2]]);

        game.Economy.GivePlayerBlueprint("skin3");

        Assert.True(Player.IsOwned("skin3"));
        Assert.Equal(0, Player.GetRemainingBlueprint("skin3"));
    }

    [Theory]
    [InlineData("skin4")] // unlocked by games played
    [InlineData("skin2")] // included
    public void Blueprints_of_an_item_without_any_grant_nothing(string id)
    {
        game.Economy.GivePlayerBlueprint(id);

        Assert.Empty(Player.blueprint);
        Assert.Empty(Player.Items);
        Assert.Equal(0, purchased);
    }

    [Fact]
    public void ShortItems_from_the_backend_own_each_item_once_and_send_nothing()
    {
        // 2 is skin1 and 38 is shield1, whose repeat is dropped. 3 is skin2, which is included and
        // so not listed. 0 is none, and 1 and 500 have no item.
        game.Economy.SetPlayerItem("{\"listOfItem\": [2, 38, 38, 3, 1, 0, 500]}");

        Assert.Equal(["skin1", "shield1"], Player.Items.Select(i => i.ItemID));
        Assert.Empty(sync.Calls);
        Assert.Equal(0, purchased);
        Assert.Equal(2, JsonRecords.FromJson<BrimlowCore.ItemPlayerList>(game.Sc.Reading("ItemPlayer")).list.Count);
    }

    [Fact]
    public void An_empty_ShortItems_list_empties_the_owned_items_in_memory_only()
    {
        game.Economy.GivePlayerItem("skin1", true);
        var stored = game.Sc.Reading("ItemPlayer");

        game.Economy.SetPlayerItem("{\"listOfItem\": []}");

        Assert.Empty(Player.Items);
        // The backend's empty list clears memory but leaves the stored copy as it was, so the two
        // differ after this call.
        Assert.Equal(stored, game.Sc.Reading("ItemPlayer"));
    }

    [Fact]
    public void A_ShortItems_value_that_is_not_JSON_fails_and_keeps_the_owned_items()
    {
        game.Economy.GivePlayerItem("skin1", false);

        // The text is cut off. Parsing has to finish before the owned list is touched, or the
        // failure would lose the items.
        Assert.Throws<JsonRecordException>(() => game.Economy.SetPlayerItem("{\"listOfItem\": [2,"));
        Assert.Single(Player.Items);
    }

    [Fact]
    public void The_stored_lists_are_the_records_fields_in_order_with_numbers_for_enumerations()
    {
        var item = TestCatalog.Item("shield7", MetaData.VirtualCurrency.Blueprint, 1, 1);
        item.Upgrade.Add(new BrimlowCore.Upgrade { Name = "Rim", Value = 2, Price = 1.5f });
        // Placed first, so that it is found before the catalog's own shield7, which is unlocked by
        // score and has no blueprints.
        BrimlowCore.Catalog!.VI.Insert(0, item);

        // One blueprint completes this item, so a single call writes both stored lists.
        game.Economy.GivePlayerBlueprint("shield7");

        // Saved games hold this exact layout, so reordering or renaming a field changes the
        // format. Enumerations appear as numbers: Type 44 is 7 + 37. Category 2 is the record's
        // own default, as the test does not set it.
        Assert.Equal(
            "{\"list\":[{\"DisplayName\":\"SHIELD7\",\"ItemID\":\"shield7\",\"VC\":2,\"Currency\":1,\"CountArray\":0,"
            + "\"Blueprint\":[{\"Id\":0,\"BlueprintId\":\"shield7_Blueprint_0\",\"VC\":2,\"Value\":1,\"Amount\":1}],"
            + "\"Upgrade\":[{\"Name\":\"Rim\",\"Value\":2,\"Price\":1.5}],\"ValueDolar\":null,\"Category\":2,\"Item\":1,\"Type\":44,"
            + "\"StartDurationId\":null,\"AssociatedId\":null,\"Amount\":0,\"Free\":0,\"XPLevelRequired\":0}]}",
            game.Sc.Reading("ItemPlayer"));
        Assert.Equal(
            "{\"list\":[{\"Id\":0,\"BlueprintId\":\"shield7_Blueprint_0\",\"VC\":2,\"Value\":1,\"Amount\":1}]}",
            game.Sc.Reading("ItemBlueprint"));
        Assert.Equal(["ShortItems {\"listOfItem\":[44]} False"], sync.Calls);
    }

    [Fact]
    public void Without_a_backend_client_the_calls_are_logged_and_skipped()
    {
        // Removing the target must cost only the sending: the item is still owned and the event
        // still raised.
        PlayerDataSync.Target = null;

        game.Economy.GivePlayerItem("skin1", true);

        Assert.True(Player.IsOwned("skin1"));
        Assert.Equal(1, purchased);
    }
}
