/*
 * Maps the engine's textures and render targets to their raylib counterparts, creating each on the
 * first Get. Textures are uploaded again when their version changes and stay until Dispose, while
 * render targets are also freed by Sweep once released. Callers should fetch through Get at each
 * use, since a handle kept across a Sweep may have been unloaded.
 */
using Marlowen.Engine.Rendering;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>GPU copies of the game's textures and render targets, uploaded once per version.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by identity, so two objects with equal pixels get separate GPU textures.
    /// </summary>
    private readonly Dictionary<TextureData, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTarget, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTarget> released = [];

    /// <summary>
    /// raylib's built-in default texture; it is not in the dictionary, so Dispose leaves it alone.
    /// </summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public Texture2D Get(TextureData data)
    {
        if (textures.TryGetValue(data, out var entry))
        {
            if (entry.Version == data.Version)
            {
                return entry.Texture;
            }
            FirstUses.Textures++;
            fixed (byte* p = data.Rgba)
            {
                // Overwrites the existing texture at its first size and filter, so new pixels must
                // have the same dimensions.
                Raylib.UpdateTexture(entry.Texture, p);
            }
            textures[data] = (entry.Texture, data.Version);
            return entry.Texture;
        }
        FirstUses.Textures++;
        Texture2D tex;
        fixed (byte* p = data.Rgba)
        {
            // The image only borrows the pinned pixels for the upload, so there is no image to
            // unload.
            var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, data.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        textures[data] = (tex, data.Version);
        return tex;
    }

    /// <summary>The GPU texture of a render target, made on first use.</summary>
    public RenderTexture2D Get(RenderTarget target)
    {
        if (targets.TryGetValue(target, out var rt))
        {
            return rt;
        }
        FirstUses.Textures++;
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, target.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
        targets[target] = rt;
        return rt;
    }

    /// <summary>Frees the GPU side of released render targets.</summary>
    public void Sweep()
    {
        foreach (var (t, rt) in targets)
        {
            if (t.IsReleased)
            {
                released.Add(t);
            }
        }
        // Unloading waits for a second pass so that the dictionary is not changed while it is
        // being walked.
        foreach (var t in released)
        {
            Raylib.UnloadRenderTexture(targets[t]);
            targets.Remove(t);
        }
        released.Clear();
    }

    public void Dispose()
    {
        foreach (var (_, e) in textures)
        {
            Raylib.UnloadTexture(e.Texture);
        }
        foreach (var (_, rt) in targets)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        textures.Clear();
        targets.Clear();
    }
}
