using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Model;

/// <summary>
/// The game-wide table of skin looks and item pictures, found by item name without regard to case,
/// with the first entry when no name matches. The lists are never empty.
/// </summary>
public sealed class ImageContainer
{
    /// <summary>One material per skin, named after its item, textured with the skin's pattern.</summary>
    public List<Material> skinList = [];
    public List<TextureData> skinListSprite = [];
    public List<TextureData> shieldListSprite = [];

    /// <summary>The table of every skin and shield of the game, with pictures drawn from their looks.</summary>
    public static ImageContainer CreateDefault() => new()
    {
        skinList = [.. ItemLooks.Skins.Select(ItemPictures.Material)],
        skinListSprite = [.. ItemLooks.Skins.Select(ItemPictures.Skin)],
        shieldListSprite = [.. ItemLooks.Shields.Select(ItemPictures.Shield)],
    };

    public Material RetrunMaterial(MetaData.TypeItem type)
    {
        var name = MetaData.NameOf(type);
        return skinList.Find(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase)) ?? First(skinList);
    }

    public TextureData RetrunSkinSprite(string id) => ByName(skinListSprite, id);

    public TextureData RetrunShieldSprite(string id) => ByName(shieldListSprite, id);

    private static TextureData ByName(List<TextureData> list, string id) =>
        list.Find(p => string.Equals(p.Name, id, StringComparison.OrdinalIgnoreCase)) ?? First(list);

    private static T First<T>(List<T> list) =>
        list.Count > 0 ? list[0] : throw new InvalidOperationException("The image table has an empty list.");
}
