/*
 * Checks the item catalog from its JSON source to the encrypted resource that the game reads. The
 * packer turns the source into a resource and a digest, and ReadIAP checks and decodes that
 * resource, then publishes the result in BrimlowCore.Catalog or a reason in CatalogProblem. The
 * tests cover the shipped data, damaged resources, play without a catalog and sources that the
 * packer must refuse. The fixture resets the shared catalog and digest around each test.
 */
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Tests;

public sealed class CatalogTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Climbs from the test output folder until the source file is found, so it does not depend on
    /// the build configuration's folder depth. Above the root Parent is null, which ends the loop
    /// and leads to the exception.
    /// </summary>
    private static string SourcePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Marlowen.Game", "content", "catalog", "catalog.json");
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new FileNotFoundException("catalog.json not found above the test folder");
    }

    [Fact]
    public void The_shipped_resource_matches_the_digest_setting_and_a_fresh_pack_of_the_source()
    {
        var shipped = CatalogResource.Text();
        Assert.NotNull(shipped);
        Assert.Matches("^[0-9a-f]{32}$", EconomyScript.hash);
        Assert.Equal(EconomyScript.hash, game.Sc.GetHash(shipped));

        // After an edit to catalog.json, both the resource and the digest setting must be renewed
        // or this test fails. It also needs packing to be repeatable: the same source must give
        // the same text each time.
        var (resource, digest) = CatalogPacker.Pack(File.ReadAllText(SourcePath()));

        Assert.Equal(resource, shipped);
        Assert.Equal(EconomyScript.hash, digest);
    }

    [Fact]
    public void The_shipped_catalog_holds_every_skin_and_shield_with_something_to_earn()
    {
        var runtime = new Runtime();
        GameContent.Register(runtime);

        var catalog = BrimlowCore.ReadIAP(runtime.Assets);

        Assert.NotNull(catalog);
        Assert.Null(BrimlowCore.CatalogProblem);
        Assert.Same(catalog, BrimlowCore.Catalog);
        // The comparison is ordered: skin1 to skin36 first, then shield1 to shield42.
        var expected = Enumerable.Range(1, 36).Select(n => "skin" + n).Concat(Enumerable.Range(1, 42).Select(n => "shield" + n));
        Assert.Equal(expected, catalog.VI.Select(i => i.ItemID));
        foreach (var item in catalog.VI)
        {
            Assert.Equal(item.ItemID, MetaData.NameOf(item.Type));
            Assert.Equal(item.ItemID!.StartsWith("skin", StringComparison.Ordinal) ? MetaData.VirtualItem.Skin : MetaData.VirtualItem.Arms, item.Item);
            Assert.False(string.IsNullOrWhiteSpace(item.DisplayName));
            // Only the first skin and the first shield come with the game, and all other items
            // must be earned.
            var included = item.ItemID is "skin1" or "shield1";
            Assert.Equal(included, item.VC == MetaData.VirtualCurrency.Included);
            // The fallback range (0, 0) makes an item with any other currency, such as an included
            // one, carry a price of 0.
            var (low, high) = item.VC switch
            {
                MetaData.VirtualCurrency.Blueprint => (2, 6),
                MetaData.VirtualCurrency.PlayTimes => (5, 300),
                MetaData.VirtualCurrency.Score => (100, 5000),
                _ => (0, 0),
            };
            Assert.InRange(item.Currency, low, high);
            // For blueprint items the price is the number of blueprints, and their ids count from
            // 0: a price of 2 needs _Blueprint_0 and _Blueprint_1.
            Assert.Equal(item.VC == MetaData.VirtualCurrency.Blueprint ? item.Currency : 0, item.Blueprint.Count);
            Assert.Equal(
                Enumerable.Range(0, item.Blueprint.Count).Select(n => $"{item.ItemID}_Blueprint_{n}"),
                item.Blueprint.Select(b => b.BlueprintId));
        }
        Assert.Equal(78, catalog.VI.Select(i => i.DisplayName).Distinct().Count());
        foreach (var vc in new[] { MetaData.VirtualCurrency.Blueprint, MetaData.VirtualCurrency.PlayTimes, MetaData.VirtualCurrency.Score })
        {
            Assert.True(catalog.VI.Count(i => i.VC == vc) >= 20, $"{vc} unlocks too few items");
        }
    }

    public static TheoryData<string, string> BrokenResources()
    {
        var shipped = CatalogResource.Text()!;
        var flipped = shipped.ToCharArray();
        // Swaps one letter for another valid Base64 letter, so the length and alphabet stay right
        // and only the digest gives the change away.
        flipped[100] = flipped[100] == 'A' ? 'B' : 'A';
        var sc = new ScurityCore();
        return new TheoryData<string, string>
        {
            { new string(flipped), "does not match its digest" },
            { shipped + "\n", "does not match its digest" },
            { "not-base64!", "not Base64" },
            { sc.DES3Encryption("{\"VI\": [ {"), "does not read" },
            { sc.DES3Encryption("[1, 2]"), "does not read" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenResources))]
    public void A_broken_resource_gives_no_catalog_and_a_clear_message_without_throwing(string text, string message)
    {
        if (!message.Contains("digest", StringComparison.Ordinal))
        {
            // Makes the digest fit the broken text, so that the check lets it through to the stage
            // under test. The fixture's reset restores the setting afterwards.
            EconomyScript.hash = game.Sc.GetHash(text);
        }
        using var log = new LogCapture();

        Assert.Null(BrimlowCore.ReadIAP(text));

        Assert.Null(BrimlowCore.Catalog);
        Assert.Contains(message, BrimlowCore.CatalogProblem, StringComparison.Ordinal);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Brimlow ", StringComparison.Ordinal) && l.Text.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_catalog_the_economy_and_profile_grant_nothing()
    {
        game.Start();
        // The cast picks the text overload. Reading null leaves no catalog, whatever was loaded
        // before.
        BrimlowCore.ReadIAP((string?)null);
        GameManager.Player = new MinePlayer();

        game.Economy.GivePlayerItem("skin1", true);
        game.Economy.GivePlayerBlueprint("skin2");

        Assert.Empty(GameManager.Player.Items);
        // -1 means that the item is unknown, as distinct from 0, which means that no blueprint is
        // left to collect.
        Assert.Equal(-1, GameManager.Player.GetRemainingBlueprint("skin2"));
        Assert.Contains("missing", BrimlowCore.CatalogProblem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each source breaks one rule. For instance, skin1 must have Type 2, a price of 2 needs two
    /// blueprints, and a score item that leaves out Currency reads as 0, which is refused.
    /// </summary>
    [Theory]
    [InlineData("{", "does not read")]
    [InlineData("{\"VI\": []}", "no items")]
    [InlineData("{\"VI\": [{\"ItemID\": \"skin1\", \"Type\": 3, \"Item\": 0}]}", "Type is 3")]
    [InlineData("{\"VI\": [{\"ItemID\": \"skin1\", \"Type\": 2, \"Item\": 1}]}", "Item must be 0")]
    [InlineData("{\"VI\": [{\"ItemID\": \"sword\", \"Type\": 2, \"Item\": 0}]}", "not an item name")]
    [InlineData("{\"VI\": [{\"ItemID\": \"shield1\", \"Type\": 38}, {\"ItemID\": \"shield1\", \"Type\": 38}]}", "appears twice")]
    [InlineData("{\"VI\": [{\"ItemID\": \"shield2\", \"Type\": 39, \"VC\": 2, \"Currency\": 2, \"Blueprint\": [{\"Id\": 0, \"BlueprintId\": \"b\"}]}]}", "Currency 2 but 1 blueprints")]
    [InlineData("{\"VI\": [{\"ItemID\": \"shield2\", \"Type\": 39, \"VC\": 4}]}", "above 0")]
    public void The_packer_refuses_a_source_the_game_cannot_use(string source, string message)
    {
        var e = Assert.Throws<FormatException>(() => CatalogPacker.Pack(source));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
