namespace Marlowen.Desktop;

/// <summary>Counts the renderer's and the sound's first-time work (a font size rasterised, a texture or mesh uploaded, a clip loaded), for the frame report.</summary>
internal static class FirstUses
{
    public static int Fonts;
    public static int Textures;
    public static int Meshes;
    public static int Sounds;

    public static (int Fonts, int Textures, int Meshes, int Sounds) Now => (Fonts, Textures, Meshes, Sounds);

    /// <summary>What was made since <paramref name="before"/>, or null when nothing was.</summary>
    public static string? Since((int Fonts, int Textures, int Meshes, int Sounds) before)
    {
        var parts = new List<string>();
        Add(Fonts - before.Fonts, "font sizes rasterised");
        Add(Textures - before.Textures, "textures uploaded");
        Add(Meshes - before.Meshes, "meshes uploaded");
        Add(Sounds - before.Sounds, "sounds loaded");
        return parts.Count == 0 ? null : string.Join(", ", parts);

        void Add(int n, string what)
        {
            if (n > 0)
            {
                parts.Add($"{n} {what}");
            }
        }
    }
}
