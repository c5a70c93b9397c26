using System.Numerics;

namespace Marlowen.Engine.Rendering;

/// <summary>How the renderer shades a surface; set directly or through the named keywords.</summary>
[Flags]
public enum MaterialFlags
{
    None = 0,

    /// <summary>Flat colour, no light.</summary>
    Unlit = 1,

    /// <summary>Lit, with its own colour added on top so that it glows.</summary>
    Emissive = 2,

    /// <summary>Fades to the camera's background with distance ("ADVFOG_ON").</summary>
    Fog = 4,

    /// <summary>Ambient light from sky and ground instead of one flat colour ("ADVAMBIENT_ON").</summary>
    SkyAmbient = 8,

    /// <summary>Hard falloff on faces turned from the light ("SHADOW_ON"); without it the light wraps softly round the shape.</summary>
    Shadowed = 16,
}

/// <summary>The look of a drawn surface: a colour, an optional texture and shading flags. Shared by every drawable that holds it.</summary>
public sealed class Material
{
    private readonly Dictionary<string, TextureData?> namedTextures = new(StringComparer.Ordinal);
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
    }

    public Material(string name, Vector4 color, MaterialFlags flags = MaterialFlags.None)
    {
        Name = name;
        Color = color;
        Flags = flags;
    }

    public string Name { get; set; }

    /// <summary>RGBA, each 0 to 1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>The main texture, multiplied by <see cref="Color"/>.</summary>
    public TextureData? Texture { get; set; }

    /// <summary>A render target shown as the main texture instead of <see cref="Texture"/> (a buffer display quad).</summary>
    public RenderTarget? TargetTexture { get; set; }

    public MaterialFlags Flags { get; set; }

    public bool HasFlag(MaterialFlags flag) => (Flags & flag) == flag;

    /// <summary>Further textures by slot name; the renderer only reads the main one.</summary>
    public void SetTexture(string slot, TextureData? texture) => namedTextures[slot] = texture;

    public TextureData? GetTexture(string slot) => namedTextures.GetValueOrDefault(slot);

    public IReadOnlyCollection<string> Keywords => keywords;

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    /// <summary>Turns a shading keyword on; the known ones set the matching <see cref="Flags"/>.</summary>
    public void EnableKeyword(string keyword)
    {
        keywords.Add(keyword);
        Flags |= FlagOf(keyword);
    }

    public void DisableKeyword(string keyword)
    {
        keywords.Remove(keyword);
        Flags &= ~FlagOf(keyword);
    }

    private static MaterialFlags FlagOf(string keyword) => keyword switch
    {
        "SHADOW_ON" => MaterialFlags.Shadowed,
        "ADVAMBIENT_ON" => MaterialFlags.SkyAmbient,
        "ADVFOG_ON" => MaterialFlags.Fog,
        "UNLIT_ON" => MaterialFlags.Unlit,
        "EMISSIVE_ON" => MaterialFlags.Emissive,
        _ => MaterialFlags.None,
    };

    public override string ToString() => Name;
}
