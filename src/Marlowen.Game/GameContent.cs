using System.Reflection;
using Marlowen.Backend.Runs;
using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game;

/// <summary>Registers the game's scenes, templates and text assets with a runtime.</summary>
public static class GameContent
{
    /// <summary>The scene a fresh start opens.</summary>
    public const string FirstScene = "Entry";

    /// <summary>Plays league runs for the embedded backend; one for the process, as the course it checks against is.</summary>
    private static readonly GameRunChecker Checker = new();

    public static void Register(Runtime runtime)
    {
        RegisterAssets(runtime.Assets);
        // The online layer cannot name the game's replay: the embedded backend finds its run checker in the session.
        GameSession.Current.Set<IRunChecker>(Checker);
        var types = typeof(GameContent).Assembly.GetTypes();
        var scenes = types
            .Select(t => (Type: t, Attr: t.GetCustomAttribute<GameSceneAttribute>()))
            .Where(x => x.Attr is not null)
            .OrderBy(x => x.Attr!.Order)
            .ThenBy(x => x.Attr!.Name, StringComparer.Ordinal);
        foreach (var (t, attr) in scenes)
        {
            var build = t.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, [typeof(Scene)])
                ?? throw new InvalidOperationException($"{t.Name} needs public static void Build(Scene)");
            var builder = build.CreateDelegate<Action<Scene>>();
            runtime.Scenes.Register(attr!.Name, builder);
        }
    }

    /// <summary>Adds the game's templates and text assets (the course, the catalog) without its scenes.</summary>
    public static void RegisterAssets(AssetLibrary assets)
    {
        var types = typeof(GameContent).Assembly.GetTypes();
        // By class name, whatever layer a class is in: an asset registered later under the same name wins.
        foreach (var t in types.Where(t => t.GetCustomAttribute<GameAssetsAttribute>() is not null).OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            var register = t.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, [typeof(AssetLibrary)])
                ?? throw new InvalidOperationException($"{t.Name} needs public static void Register(AssetLibrary)");
            register.Invoke(null, [assets]);
        }
    }
}
