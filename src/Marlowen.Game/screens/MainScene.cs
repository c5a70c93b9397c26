using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>The menus: the standing figure in its skin before the course's scenery, the main controls, the panels and the dialogs.</summary>
[GameScene("Main", 1)]
public static class MainScene
{
    public static void Build(Scene scene)
    {
        var cam = scene.Create("Main Camera", tag: "MainCamera");
        cam.Position = new Vector3(0, 1.2f, -6.4f);
        cam.LocalEulerAngles = new Vector3(4, 0, 0);
        var view = cam.AddComponent<ViewCamera>();
        view.FieldOfView = 50;
        view.Background = Look.Sky;
        view.FarClip = 80;
        var sun = scene.Create("Sun");
        sun.LocalEulerAngles = new Vector3(35, -30, 0);
        sun.AddComponent<SceneLight>().Ambient = new Vector3(0.45f, 0.47f, 0.55f);
        Scenery(scene);

        var main = scene.Create("MainUI").AddComponent<MainUIScript>();
        main.Camera = cam;
        main.StupedCharacter = Figure(scene, "StupedCharacter", main.SkinCharacter);
        main.ShopCharacter = Figure(scene, "ShopCharacter", []);
        main.ShopCharacter.Position = new Vector3(0, 1.4f, 0);
        main.ShieldContainer = scene.Create("ShieldContainer");
        MenuDecor.Scenery(scene, main.StupedCharacter);

        var layer = UiKit.Layer(scene, "Menu", sortOrder: 0);
        MainControls.Build(layer.Owner, main);
        MainPanels.Build(layer.Owner, main);
        MainDialogs.Build(scene, main);
    }

    /// <summary>The character standing on a plinth, turning slowly; <paramref name="body"/> collects the parts that show the skin.</summary>
    private static SceneObject Figure(Scene scene, string name, List<ShapeRenderer> body)
    {
        var root = scene.Create(name);
        root.Position = new Vector3(0, 0.75f, 0);
        Look.Part(root, "Plinth", MeshShape.Cylinder, Look.Pillar, new Vector3(0, -0.66f, 0), new Vector3(1.4f, 0.2f, 1.4f));
        var torso = Look.Part(root, "Body", MeshShape.Capsule, Look.PlayerBody, Vector3.Zero, new Vector3(0.62f, 0.5f, 0.5f));
        Look.Part(root, "Head", MeshShape.Sphere, Look.PlayerSkin, new Vector3(0, 0.78f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var armL = Look.Part(root, "Arm L", MeshShape.Capsule, Look.PlayerSkin, new Vector3(-0.45f, 0.05f, 0), new Vector3(0.18f, 0.3f, 0.18f));
        armL.LocalEulerAngles = new Vector3(0, 0, -20);
        var armR = Look.Part(root, "Arm R", MeshShape.Capsule, Look.PlayerSkin, new Vector3(0.45f, 0.05f, 0), new Vector3(0.18f, 0.3f, 0.18f));
        armR.LocalEulerAngles = new Vector3(0, 0, 20);
        body.Add(torso.GetComponent<ShapeRenderer>()!);
        root.AddComponent<Turntable>();
        return root;
    }

    /// <summary>The course's scenery (kept across scenes) behind a floor for the figure to stand on.</summary>
    private static void Scenery(Scene scene)
    {
        Backdrop.Build(scene);
        var floor = scene.Create("Floor");
        Look.Part(floor, "Floor", MeshShape.Box, Look.Ground, new Vector3(0, -0.6f, 2), new Vector3(14, 0.4f, 12));
    }
}

/// <summary>Turns the standing figure to and fro, so the menu does not look frozen.</summary>
public sealed class Turntable : Component
{
    public float Degrees = 25;
    public float Period = 6;
    private float t;

    protected override void Tick()
    {
        t += Runtime.Clock.UnscaledDelta;
        Owner.LocalEulerAngles = new Vector3(0, (Degrees * MathF.Sin(MathF.Tau * t / Period)), 0);
    }
}
