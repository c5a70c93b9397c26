using Marlowen.Engine;

namespace Marlowen.Game.Model;

/// <summary>The shipped world level file, built into the game as the text asset "World".</summary>
[GameAssets]
public static class WorldResource
{
    public static void Register(AssetLibrary assets) => assets.RegisterText(WorldFile.ResourceName, Read);

    /// <summary>The shipped text; a file "World.json" in the assets folder replaces it (the design tool writes one).</summary>
    private static string? Read()
    {
        using var s = typeof(WorldResource).Assembly.GetManifestResourceStream("Marlowen.Game.World.json");
        if (s is null)
        {
            return null;
        }
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }
}
