using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine;

/// <summary>
/// Text assets and templates found by name without regard to case ("ShieldGame/Shield1" is "ShieldGame/shield1").
/// Texts come from registered providers first, then from files under the assets folder.
/// </summary>
public sealed class AssetLibrary
{
    private static readonly string[] TextExtensions = ["", ".txt", ".json"];
    private readonly Dictionary<string, (string Name, Func<SceneObject> Build)> templates = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Func<string?>> texts = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? files;

    public AssetLibrary(string? folder = null)
    {
        Folder = folder;
    }

    /// <summary>The assets folder, usually "assets" beside the executable.</summary>
    public string? Folder { get; }

    public void RegisterTemplate(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        templates[name] = (name, build);
    }

    public bool HasTemplate(string name) => templates.ContainsKey(name);

    public IEnumerable<string> TemplateNames => templates.Values.Select(t => t.Name);

    /// <summary>Builds a fresh, detached object tree from a template; null when no template has that name.</summary>
    public SceneObject? Build(string name, out string registeredName)
    {
        if (!templates.TryGetValue(name, out var t))
        {
            registeredName = name;
            return null;
        }
        registeredName = t.Name;
        return t.Build();
    }

    public void RegisterText(string name, Func<string?> provider)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        texts[name] = provider;
    }

    public void RegisterText(string name, string text) => RegisterText(name, () => text);

    /// <summary>The text asset of that name, or null when there is none (or it cannot be read; that is logged).</summary>
    public string? LoadText(string name)
    {
        if (texts.TryGetValue(name, out var provider))
        {
            return provider();
        }
        var path = FindFile(name);
        if (path is null)
        {
            return null;
        }
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"asset '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    private string? FindFile(string name)
    {
        if (Folder is null || !IsSafeName(name))
        {
            return null;
        }
        files ??= IndexFolder(Folder);
        foreach (var ext in TextExtensions)
        {
            if (files.TryGetValue(name + ext, out var path))
            {
                return path;
            }
        }
        return null;
    }

    /// <summary>Asset names are relative paths inside the assets folder; nothing may climb out of it.</summary>
    internal static bool IsSafeName(string name) =>
        name.Length > 0 && !Path.IsPathRooted(name) && !name.Contains('\\', StringComparison.Ordinal)
        && !name.Split('/').Any(p => p is "" or "." or "..");

    private static Dictionary<string, string> IndexFolder(string folder)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!Directory.Exists(folder))
        {
            return map;
        }
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, f).Replace('\\', '/');
            map.TryAdd(rel, f);
        }
        return map;
    }
}
