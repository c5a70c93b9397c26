/*
 * Checks that the render registry lists shapes and cameras only while they are active, with
 * cameras sorted by rising depth.
 */
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    [Fact]
    public void Drawables_and_cameras_are_listed_while_active_and_cameras_come_in_depth_order()
    {
        var host = new HeadlessHost();
        SceneObject? box = null;
        ViewCamera? front = null;
        host.Runtime.Scenes.Register("S", scene =>
        {
            box = scene.Create("Box");
            box.AddComponent<ShapeRenderer>();
            var a = scene.Create("A").AddComponent<ViewCamera>();
            a.Depth = 5;
            front = scene.Create("B").AddComponent<ViewCamera>();
            front.Depth = -1;
        });
        host.Runtime.LoadSceneNow("S");
        var registry = RenderRegistry.Of(host.Runtime);
        Assert.Single(registry.Shapes);
        Assert.Equal([-1, 5], registry.Cameras.Select(c => c.Depth));

        // Depth changes after the camera was registered, so the order must follow the current
        // value: going from -1 to 10 moves it behind the camera at 5.
        front!.Depth = 10;
        Assert.Equal([5, 10], registry.Cameras.Select(c => c.Depth));

        box!.SetActive(false);
        // Deactivation is checked without a step in between, whereas the destroyed camera is
        // checked after one.
        Assert.Empty(registry.Shapes);
        host.Runtime.Destroy(front.Owner);
        host.Step();
        Assert.Single(registry.Cameras);
    }
}
