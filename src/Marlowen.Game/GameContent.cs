using Marlowen.Backend.Runs;
using Marlowen.Engine;
using Marlowen.Game.Design;
using Marlowen.Game.Model;
using Marlowen.Game.Play;
using Marlowen.Game.Screens;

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
        foreach (var (name, build) in Scenes())
        {
            runtime.Scenes.Register(name, build);
        }
    }

    /// <summary>Adds the game's templates and text assets (the course, the catalog) without its scenes.</summary>
    public static void RegisterAssets(AssetLibrary assets)
    {
        foreach (var register in Assets())
        {
            register(assets);
        }
    }

    /// <summary>
    /// The classes marked [GameScene], by their order and then name; a test holds this to the marks. Named here
    /// rather than found by reflection, which cost 10-20 ms of every start before the window.
    /// </summary>
    internal static (string Name, Action<Scene> Build)[] Scenes() =>
    [
        ("Entry", EntryScene.Build),
        ("Main", MainScene.Build),
        ("InGame", InGameScene.Build),
        (DesignTrial.DesignScene, DesignScene.Build),
        ("Sandbox", SandboxScene.Build),
        ("UiGallery", UiGalleryScene.Build),
        ("ShopDev", ShopDevScene.Build),
    ];

    /// <summary>
    /// The classes marked [GameAssets], by class name: an asset registered later under the same name wins. A test
    /// holds this to the marks.
    /// </summary>
    internal static Action<AssetLibrary>[] Assets() =>
    [
        AITemplates.Register,
        CatalogResource.Register,
        CourseTemplates.Register,
        ShieldTemplates.Register,
        WorldResource.Register,
    ];
}
