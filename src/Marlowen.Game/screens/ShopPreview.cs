using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>
/// The shop's 3D stage, far from the scene's own content: the shop figure and every shield model, seen by a camera of
/// its own that draws over the scene while the shop is open. Its subject turns slowly and sits behind the panel's
/// preview window.
/// </summary>
public sealed class ShopPreview : Component
{
    /// <summary>Where the stage stands in the world, away from anything a scene builds.</summary>
    public static readonly Vector3 Place = new(1000, 0, 0);

    public const float Distance = 7f;

    public SceneObject? Figure;
    public SceneObject? Shields;
    public ViewCamera? Camera;

    /// <summary>Degrees per second the subject turns.</summary>
    public float TurnSpeed = 40f;

    private float angle;

    /// <summary>Builds the stage under a new object of <paramref name="scene"/>, its subject centred <paramref name="screenY"/> reference pixels from the top.</summary>
    public static ShopPreview Build(Scene scene, float screenY)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.Create("ShopStage");
        root.Position = Place;
        var preview = root.AddComponent<ShopPreview>();

        var cam = scene.Create("ShopCamera", root);
        cam.LocalPosition = new Vector3(0, 0, -Distance);
        var view = cam.AddComponent<ViewCamera>();
        view.FieldOfView = 60;
        view.Depth = 50;
        view.Background = new Vector4(0.09f, 0.14f, 0.26f, 1);
        view.FarClip = 40;
        preview.Camera = view;

        var light = scene.Create("ShopLight", root);
        light.LocalEulerAngles = new Vector3(35, -30, 0);
        light.AddComponent<SceneLight>().Ambient = new Vector3(0.45f, 0.47f, 0.55f);

        // The subject's height above the camera's axis that puts it at screenY on screen.
        var lift = (ScreenInfo.ReferenceHeight / 2f - screenY) / (ScreenInfo.ReferenceHeight / 2f) * Distance * MathF.Tan(MathF.PI / 6);
        var figure = scene.Create("ShopCharacter", root);
        figure.LocalPosition = new Vector3(0, lift - 0.35f, 0);
        Look.Part(figure, "Body", MeshShape.Capsule, Look.PlayerBody, Vector3.Zero, new Vector3(0.62f, 0.5f, 0.5f));
        Look.Part(figure, "Head", MeshShape.Sphere, Look.PlayerSkin, new Vector3(0, 0.78f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var armL = Look.Part(figure, "Arm L", MeshShape.Capsule, Look.PlayerSkin, new Vector3(-0.45f, 0.05f, 0), new Vector3(0.18f, 0.3f, 0.18f));
        armL.LocalEulerAngles = new Vector3(0, 0, -20);
        var armR = Look.Part(figure, "Arm R", MeshShape.Capsule, Look.PlayerSkin, new Vector3(0.45f, 0.05f, 0), new Vector3(0.18f, 0.3f, 0.18f));
        armR.LocalEulerAngles = new Vector3(0, 0, 20);
        preview.Figure = figure;

        var shields = scene.Create("ShieldContainer", root);
        shields.LocalPosition = new Vector3(0, lift, 0);
        shields.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        var ui = shields.AddComponent<MainShieldScript>();
        for (var n = 1; n <= ShieldTemplates.Count; n++)
        {
            var model = ShieldTemplates.Model(n);
            model.SetParent(shields, keepWorldPlacement: false);
            model.SetActive(false);
            ui.shieldList.Add(model);
        }
        preview.Shields = shields;
        root.SetActive(false);
        return preview;
    }

    /// <summary>The figure's body, whose material shows the previewed skin.</summary>
    public ShapeRenderer? Body => Figure?.FindChild("Body")?.GetComponent<ShapeRenderer>();

    public MainShieldScript? ShieldUI => Shields?.GetComponent<MainShieldScript>();

    /// <summary>Shows the figure (skins tab) or the shield (shields tab).</summary>
    public void Show(bool shields)
    {
        Figure?.SetActive(!shields);
        Shields?.SetActive(shields);
    }

    protected override void Tick()
    {
        angle = (angle + (TurnSpeed * Time.UnscaledDelta)) % 360f;
        if (Figure is not null)
        {
            Figure.LocalEulerAngles = new Vector3(0, angle, 0);
        }
        if (Shields is not null)
        {
            Shields.LocalEulerAngles = new Vector3(-20, angle, 0);
        }
    }
}
