using System.Reflection;
using Marlowen.Engine;

namespace Marlowen.Game.Model;

/// <summary>The shipped item catalog (Base64 of the catalog's JSON), embedded in the game and registered as text asset "IAP".</summary>
[GameAssets]
public static class CatalogResource
{
    /// <summary>The manifest name of the embedded catalog.</summary>
    public const string ResourceName = "IAP";

    /// <summary>The assembly metadata key that carries the digest the game expects of the catalog.</summary>
    public const string DigestMetadataKey = "CatalogDigest";

    public static void Register(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        assets.RegisterText(BrimlowCore.CatalogAsset, Text);
    }

    /// <summary>The embedded catalog text, or null when the build carries none.</summary>
    public static string? Text()
    {
        using var stream = typeof(CatalogResource).Assembly.GetManifestResourceStream(ResourceName);
        if (stream is null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The digest of the build setting CatalogDigest; empty when the build did not give one.</summary>
    public static string ExpectedDigest() =>
        typeof(CatalogResource).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == DigestMetadataKey)?.Value ?? "";
}
