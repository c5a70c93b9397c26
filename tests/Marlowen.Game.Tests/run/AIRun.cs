using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.Serialization;
using Marlowen.Engine.Storage;

namespace Marlowen.Game.Tests.run;

/// <summary>
/// The shipped in-game scene (player, hold poses, camera, lock volume, shield) over a course of AI poses only, at the
/// given heights; the one obstacle stands far above, out of the way. The finger drives the shield as a player's would.
/// </summary>
internal sealed class AIRun : IDisposable
{
    public const string Nothing = "Test_Nothing";

    private readonly string folder = Path.Combine(Path.GetTempPath(), $"marlowen-ai-{Guid.NewGuid():N}");

    public AIRun(params (string Pose, float At)[] poses)
    {
        // A player who has played before: the drag tutorial is not in the way.
        Directory.CreateDirectory(folder);
        var store = new PreferenceStore(folder);
        ScurityCore.Store = store;
        GameManager.Scurity.Writing(MetaData.ConstVariable.Tutorial.TutorialInGame, "1");
        Host = new HeadlessHost(new Runtime { Preferences = store }, frameTime: 1f / 60f);
        var assets = Host.Runtime.Assets;
        GameContent.Register(Host.Runtime);
        assets.RegisterTemplate(Nothing, () => new SceneObject(Nothing));
        assets.RegisterTemplate(LevelGenerator.ReferencesTemplate, () =>
        {
            var o = new SceneObject(LevelGenerator.ReferencesTemplate);
            var r = o.AddComponent<LevelReferences>();
            r.Obstacles = [Nothing];
            r.AIPositions = [.. AITemplates.Poses];
            return o;
        });
        var world = new DesignerToolReferences.WorldObj();
        for (var i = 0; i < WorldFile.LevelCount; i++)
        {
            world.levels.Add(new DesignerToolReferences.LevelJsonObj
            {
                ID = i,
                prefabIDs = [Nothing],
                prefabDistances = [400],
                aiPosesIDs = [.. poses.Select(p => p.Pose)],
                aiDistances = [.. poses.Select(p => p.At)],
            });
        }
        assets.RegisterText(WorldFile.ResourceName, JsonRecords.ToJson(world));
        Host.Runtime.LoadSceneNow("InGame");
        Host.Step(3);
    }

    public HeadlessHost Host { get; }

    private SceneObject? game;

    /// <summary>The game manager with its sound manager, as the startup makes them; removed again with the run.</summary>
    public SoundManager AddSound()
    {
        game = Host.Runtime.ActiveScene.Create("Game");
        game.AddComponent<GameManager>();
        var sound = game.AddComponent<SoundManager>();
        Host.Step();
        return sound;
    }

    public void Dispose()
    {
        if (game.Exists())
        {
            Host.Runtime.Destroy(game);
            Host.Step();
        }
        ScurityCore.Store = null;
        Directory.Delete(folder, recursive: true);
    }

    public PlayerController Player => PlayerController.instance!;

    public AIHolds Holds => Player.AIHolds!;

    public SceneObject Shield => InGameManagerScript.Instance!.Shield!;

    public ViewCamera Camera => Host.Runtime.FindFirstWithTag("MainCamera")!.GetComponent<ViewCamera>()!;

    /// <summary>The figures alive now, in the order they were placed.</summary>
    public List<AI> Figures => [.. LevelGenerator.Instance!.InstantiatedObjectsList
        .Where(o => o.Exists() && o.Tag == "AI")
        .Select(o => o.GetComponent<AI>()!)];

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Puts the finger on the shield and keeps it there.</summary>
    public void TakeShield()
    {
        Host.Press(ScreenOf(Shield.Position));
        Host.Step();
    }

    /// <summary>Drags the held shield to a screen point over a few frames, as a hand would.</summary>
    public void DragTo(Vector2 to, int frames = 6)
    {
        var from = Host.PointerPosition;
        for (var i = 1; i <= frames; i++)
        {
            Host.MoveTo(Vector2.Lerp(from, to, (float)i / frames));
            Host.Step();
        }
    }

    /// <summary>Takes the shield to the top of the screen, out of the figures' way.</summary>
    public void ParkShieldHigh()
    {
        TakeShield();
        DragTo(new Vector2(ScreenInfo.ReferenceWidth / 2f, ScreenInfo.ReferenceHeight - 40));
    }
}
