/*
 * Loads a scene with a single UI layer into a headless host. The constructor registers the scene,
 * loads it, runs one step and then makes the driver, so a test starts with a UI that has already
 * been through a frame.
 */
using System.Numerics;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.UI;

namespace Marlowen.Engine.Tests.UI;

/// <summary>A headless host with one UI layer, built in a scene "Test", and a driver that acts through real input.</summary>
internal sealed class UiFixture
{
    public UiFixture(Action<SceneObject> build, int sortOrder = 0)
    {
        Host = new HeadlessHost();
        Host.Runtime.Scenes.Register("Test", scene =>
        {
            var layer = UiKit.Layer(scene, "Ui", sortOrder);
            // Root is set before build runs.
            Root = layer.Owner;
            build(layer.Owner);
        });
        Host.Runtime.LoadSceneNow("Test");
        Host.Step();
        Driver = new UiDriver(Host);
    }

    public HeadlessHost Host { get; }

    public UiDriver Driver { get; }

    public SceneObject Root { get; private set; } = null!;

    public UiSystem Ui => UiSystem.Ensure(Host.Runtime);

    public static UiButton Button(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var b = UiKit.Button(parent, name, name);
        // Place gets the top left corner: centre (270, 480) and size (200, 80) give (170, 440).
        b.Box.Place(Vector2.Zero, center - (size / 2), size);
        return b;
    }
}
