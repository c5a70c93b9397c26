/*
 * Checks the default image table: the order and number of its 36 skins and 42 shields, the outline
 * of two pictures, and lookup by name or item type. The table is built once and shared by the
 * tests, so they must leave it unchanged; the empty-list case makes its own container.
 */
namespace Marlowen.Game.Tests;

public sealed class ImageContainerTests
{
    private static readonly ImageContainer Table = ImageContainer.CreateDefault();

    [Fact]
    public void Every_skin_has_its_own_look_and_every_item_a_picture()
    {
        // Compares sequences, so the list must run from skin1 to skin36 in number order, not just
        // hold those names.
        Assert.Equal(Enumerable.Range(1, 36).Select(n => "skin" + n), Table.skinList.Select(m => m.Name));
        Assert.Equal(36, ItemLooks.Skins.Select(l => (l.Body, l.Accent, l.Pattern)).Distinct().Count());
        // Both sides are sorted, so this asks that the skins together use each ItemPattern value
        // at least once.
        Assert.Equal(Enum.GetValues<ItemPattern>().Order(), ItemLooks.Skins.Select(l => l.Pattern).Distinct().Order());
        Assert.Equal(36, Table.skinList.Select(m => Convert.ToBase64String(m.Texture!.Rgba)).Distinct().Count());
        Assert.Equal(36, Table.skinListSprite.Count);
        Assert.Equal(Enumerable.Range(1, 42).Select(n => "shield" + n), Table.shieldListSprite.Select(p => p.Name));
        var pictures = Table.skinListSprite.Concat(Table.shieldListSprite).ToList();
        Assert.All(pictures, p => Assert.Equal((64, 64), (p.Width, p.Height)));
        Assert.Equal(pictures.Count, pictures.Select(p => Convert.ToBase64String(p.Rgba)).Distinct().Count());
    }

    [Fact]
    public void A_skin_picture_is_a_figure_and_a_shield_picture_a_shield()
    {
        var skin = Table.RetrunSkinSprite("skin1");
        var shield = Table.RetrunShieldSprite("shield1");

        // Reads the alpha byte, with four bytes to a pixel, row by row: in a picture 64 wide, (32,
        // 13) is pixel 864 and its alpha is byte 3459.
        static bool Opaque(Engine.Rendering.TextureData p, int x, int y) => p.Rgba[(((y * p.Width) + x) * 4) + 3] == 255;
        Assert.True(Opaque(skin, 32, 13) && Opaque(skin, 32, 30) && Opaque(skin, 26, 55));
        Assert.False(Opaque(skin, 32, 50) || Opaque(skin, 2, 2));
        Assert.True(Opaque(shield, 32, 20) && Opaque(shield, 32, 56));
        Assert.False(Opaque(shield, 10, 56) || Opaque(shield, 32, 2));
    }

    [Theory]
    [InlineData("skin7", "skin7")]
    [InlineData("SKIN7", "skin7")]
    [InlineData("skin99", "skin1")]
    [InlineData("", "skin1")]
    public void Pictures_are_found_by_name_without_regard_to_case_with_the_first_as_fall_back(string id, string found)
    {
        Assert.Equal(found, Table.RetrunSkinSprite(id).Name);
        // The shield id is made from the skin id: "skin99" becomes "shield99", past the last
        // shield, and falls back to shield1.
        Assert.Equal(found.Replace("skin", "shield", StringComparison.Ordinal), Table.RetrunShieldSprite(id.Replace("skin", "shield", StringComparison.OrdinalIgnoreCase)).Name);
    }

    [Fact]
    public void Looks_are_found_by_item_type_and_an_empty_list_is_an_error()
    {
        Assert.Equal("skin12", Table.RetrunMaterial(MetaData.TypeItem.skin12).Name);
        // A shield type has no entry in the skin list, so the first skin answers.
        Assert.Equal("skin1", Table.RetrunMaterial(MetaData.TypeItem.shield3).Name);
        Assert.Throws<InvalidOperationException>(() => new ImageContainer().RetrunSkinSprite("skin1"));
    }
}
