/*
 * Checks the conversions between world, screen and viewport points against each other, against
 * hand-computed values and against the camera's own matrices. MakeCamera loads a scene with one
 * posed camera and steps the host once before handing it back. The expected numbers rest on a
 * portrait screen of 540 by 960 pixels, and the Z of a screen or viewport point is its depth in
 * front of the camera.
 */
using System.Numerics;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.Tests.Rendering;

public class ViewCameraTests
{
    /// <summary>
    /// Field of view and orthographic half height are both set whatever the projection, so the
    /// tests can switch projection without further setup.
    /// </summary>
    private static ViewCamera MakeCamera(CameraProjection projection, Vector3 position, Vector3 euler)
    {
        var host = new HeadlessHost();
        ViewCamera? cam = null;
        host.Runtime.Scenes.Register("S", scene =>
        {
            var o = scene.Create("Camera");
            o.Position = position;
            o.LocalEulerAngles = euler;
            cam = o.AddComponent<ViewCamera>();
            cam.Projection = projection;
            cam.FieldOfView = 60;
            cam.OrthographicHalfHeight = 8;
        });
        host.Runtime.LoadSceneNow("S");
        host.Step();
        return cam!;
    }

    /// <summary>
    /// Columns are projection, camera position, Euler angles and screen point. The points include
    /// the centre and a screen edge, and the turned cameras reveal errors that an unrotated view
    /// would hide.
    /// </summary>
    public static TheoryData<CameraProjection, Vector3, Vector3, Vector3> RoundTrips => new()
    {
        { CameraProjection.Perspective, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(100, 700, 10) },
        { CameraProjection.Perspective, new Vector3(3, 5, -12), new Vector3(15, -20, 0), new Vector3(0, 0, 4.5f) },
        { CameraProjection.Perspective, new Vector3(-2, 1, 0), new Vector3(0, 90, 10), new Vector3(540, 960, 30) },
        { CameraProjection.Orthographic, new Vector3(0, 0, -10), Vector3.Zero, new Vector3(270, 480, 10) },
        { CameraProjection.Orthographic, new Vector3(1, 2, 3), new Vector3(30, 40, 5), new Vector3(12, 900, 7) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Screen_to_world_to_screen_returns_the_point_at_its_depth(CameraProjection projection, Vector3 position, Vector3 euler, Vector3 screen)
    {
        var cam = MakeCamera(projection, position, euler);
        var world = cam.ScreenToWorld(screen);
        var back = cam.WorldToScreen(world);
        // X and Y are compared in pixels to two decimals, and depth to three, which leaves room
        // for float rounding in the two conversions.
        Assert.Equal(screen.X, back.X, 2);
        Assert.Equal(screen.Y, back.Y, 2);
        Assert.Equal(screen.Z, back.Z, 3);
        // The viewport form agrees with the screen form.
        var viewport = cam.ViewportToWorld(new Vector3(screen.X / 540f, screen.Y / 960f, screen.Z));
        Assert.True(Vector3.Distance(world, viewport) < 1e-3f);
    }

    [Fact]
    public void Screen_points_have_y_up_from_the_bottom_and_x_to_the_camera_right()
    {
        var cam = MakeCamera(CameraProjection.Perspective, new Vector3(0, 0, -10), Vector3.Zero);
        // The pixel (270, 480) is the middle of the screen, so at depth 10 a camera at Z -10
        // looking along +Z must hit the origin.
        Assert.True(Vector3.Distance(Vector3.Zero, cam.ScreenToWorld(new Vector3(270, 480, 10))) < 1e-4f);
        var topRight = cam.ViewportToWorld(new Vector3(1, 1, 10));
        Assert.True(topRight.X > 0 && topRight.Y > 0);
        // Height of the view at depth 10 with a 60 degree field of view; width by the portrait aspect.
        var halfHeight = 10 * MathF.Tan(MathF.PI / 6);
        // Half of the 60 degree angle gives 10 * tan(30°), about 5.774, for the upper edge.
        // Multiplying by 540 / 960 gives about 3.248 for the right edge.
        Assert.Equal(halfHeight, topRight.Y, 3);
        Assert.Equal(halfHeight * 540f / 960f, topRight.X, 3);
    }

    [Theory]
    [InlineData(CameraProjection.Perspective)]
    [InlineData(CameraProjection.Orthographic)]
    public void Conversions_agree_with_the_matrices_the_host_draws_with(CameraProjection projection)
    {
        var cam = MakeCamera(projection, new Vector3(2, 3, -9), new Vector3(10, 25, 0));
        var world = new Vector3(1.5f, 2.5f, 4f);
        // System.Numerics treats vectors as rows, so the view matrix comes first in the product.
        // Dividing by W afterwards is what makes perspective points comparable.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var viewport = cam.WorldToViewport(world);
        // Normalised device coordinates run from -1 to 1 and viewport coordinates from 0 to 1, so
        // an ndc X of 0 becomes 0.5.
        Assert.Equal((ndc.X + 1) / 2, viewport.X, 4);
        Assert.Equal((ndc.Y + 1) / 2, viewport.Y, 4);
    }

    [Fact]
    public void A_render_target_sets_the_aspect()
    {
        var cam = MakeCamera(CameraProjection.Perspective, Vector3.Zero, Vector3.Zero);
        cam.Target = new RenderTarget(400, 200);
        Assert.Equal(2f, cam.Aspect, 5);
        // Releasing the target is enough to bring back the screen's aspect of 0.5625; the test
        // does not clear Target itself.
        cam.Target.Release();
        Assert.Equal(540f / 960f, cam.Aspect, 5);
    }
}
