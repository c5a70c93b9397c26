/*
 * Checks camera, scene-buffer and lighting components by stepping small scenes in a headless host.
 * Run registers a scene from the test's callback and loads it; the test then steps frames and
 * reads the components. Objects are handed out of the callback through nullable locals, since they
 * exist once the scene has been built. SetRes and CameraLocationTracker publish their results in
 * static members, so tests that depend on those add the component to their scene.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Tests.presentation;

public class CameraComponentTests
{
    /// <summary>
    /// The screen size is set before the scene loads so that components find it when they start.
    /// The host is returned without a step, leaving the first frame to the test.
    /// </summary>
    private static HeadlessHost Run(Action<Scene> build, int screenWidth = 540, int screenHeight = 960)
    {
        var host = new HeadlessHost();
        host.Runtime.Screen.Width = screenWidth;
        host.Runtime.Screen.Height = screenHeight;
        host.Runtime.Scenes.Register("S", s => build(s));
        host.Runtime.LoadSceneNow("S");
        return host;
    }

    /// <summary>
    /// The sizes sit on both sides of the limits: a height of 1000 still gives a half and 1001 a
    /// third, while 1401 gives a quarter.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 4)]
    [InlineData(563, 1000, 2)]
    [InlineData(563, 1001, 3)]
    [InlineData(788, 1401, 4)]
    [InlineData(540, 960, 2)]
    public void The_scene_buffer_is_a_half_third_or_quarter_of_the_screen_by_height(int width, int height, int scale)
    {
        ViewCamera? render = null, uiCam = null;
        var host = Run(s =>
        {
            var o = s.Create("Render", tag: "RenderCamera");
            render = o.AddComponent<ViewCamera>();
            o.AddComponent<SetRes>();
            uiCam = s.Create("UI", tag: SetRes.UiCameraTag).AddComponent<ViewCamera>();
        }, width, height);
        host.Step();
        Assert.Equal(scale, SetRes.pixelScale);
        var buffer = SetRes.SceneBuffer!;
        // Integer division drops the remainder: 563 x 1000 at scale 2 gives a buffer of 281 x 500.
        Assert.Equal((width / scale, height / scale), (buffer.Width, buffer.Height));
        Assert.Equal("SceneBuffer", buffer.Name);
        Assert.True(buffer.PointFilter);
        Assert.Equal(24, buffer.DepthBits);
        Assert.Same(buffer, render!.Target);
        // The UI camera carries no SetRes of its own. It is found by its tag and given the same
        // buffer.
        Assert.Same(buffer, uiCam!.Target);
    }

    [Fact]
    public void A_cleared_render_target_is_assigned_again_the_next_frame()
    {
        ViewCamera? render = null, extra = null;
        var host = Run(s =>
        {
            var o = s.Create("Render", tag: "RenderCamera");
            render = o.AddComponent<ViewCamera>();
            o.AddComponent<SetRes>();
            var e = s.Create("Extra");
            extra = e.AddComponent<ViewCamera>();
            e.AddComponent<SetSceneBuffer>();
        });
        host.Step();
        // Both targets are cleared after a first frame, so setting them once at the start would
        // not pass. SetRes has to restore its own camera and SetSceneBuffer the extra one.
        render!.Target = null;
        extra!.Target = null;
        host.Step();
        Assert.Same(SetRes.SceneBuffer, render.Target);
        Assert.Same(SetRes.SceneBuffer, extra.Target);
    }

    [Fact]
    public void The_buffer_display_quad_fills_the_main_camera_view_once()
    {
        GetRes? display = null;
        ViewCamera? main = null;
        var material = new Material("Display");
        var host = Run(s =>
        {
            var r = s.Create("Render", tag: "RenderCamera");
            r.AddComponent<ViewCamera>();
            r.AddComponent<SetRes>();
            var m = s.Create("Main", tag: "MainCamera");
            main = m.AddComponent<ViewCamera>();
            main.FieldOfView = 60;
            main.NearClip = 0.3f;
            // The quad is a child of the main camera, so its position and scale below are relative
            // to the view.
            var q = s.Create("Quad", m);
            q.AddComponent<ShapeRenderer>().Material = material;
            display = q.AddComponent<GetRes>();
        });
        host.Step();
        Assert.True(display!.resSet);
        Assert.Same(SetRes.SceneBuffer, material.TargetTexture);
        // The distance is the near clip of 0.3 plus 0.01, just far enough not to be clipped. With
        // a field of view of 60 degrees the visible height there is 2 * 0.31 * tan(30°), about
        // 0.358, and the width is that times the aspect.
        var d = 0.31f;
        var h = 2 * d * MathF.Tan(MathF.PI / 6);
        Assert.Equal(new Vector3(0, 0, d), display.Owner.LocalPosition);
        Assert.Equal(h * main!.Aspect, display.Owner.LocalScale.X, 5);
        Assert.Equal(h, display.Owner.LocalScale.Y, 5);
        // A changed scale that survives the next frame shows that the fitting is done once and not
        // repeated.
        display.Owner.LocalScale = Vector3.One;
        host.Step();
        Assert.Equal(Vector3.One, display.Owner.LocalScale);
    }

    [Fact]
    public void CameraFollow_tracks_height_and_depth_but_never_x()
    {
        SceneObject? target = null, cam = null;
        var host = Run(s =>
        {
            target = s.Create("Player");
            cam = s.Create("Camera");
            cam.Position = new Vector3(0.5f, 0, -10);
            var f = cam.AddComponent<CameraFollow>();
            f.target = target;
            // The X of 3 must have no effect. The height adds up to 2 + 1 = 3 above the target.
            f.offset = new Vector3(3, 2, -10);
            f.veritcalOffset = 1;
        });
        for (var i = 0; i < 120; i++)
        {
            // X swings by up to 5 either way while Y climbs to 119 * 0.05 = 5.95, so any sideways
            // following would show at once.
            target!.Position = new Vector3(MathF.Sin(i) * 5, i * 0.05f, 0);
            host.Step();
            Assert.Equal(0.5f, cam!.Position.X);
        }
        // The target now stands still, and 200 frames give the camera time to arrive at 5.95 + 3 =
        // 8.95.
        host.Step(200);
        Assert.Equal(target!.Position.Y + 3, cam!.Position.Y, 2);
        Assert.Equal(-10, cam.Position.Z, 2);
    }

    [Fact]
    public void CameraController_sits_on_the_player_at_the_offset_depth()
    {
        SceneObject? player = null, cam = null;
        var host = Run(s =>
        {
            player = s.Create("Hero", tag: "Player");
            player.Position = new Vector3(1, 2, 3);
            cam = s.Create("Camera");
            cam.AddComponent<CameraController>().offset = new Vector3(9, 9, -12);
        });
        host.Step();
        // X and Y come from the player and the offset's 9s are ignored. Z is the offset itself,
        // -12, and not 3 - 12 = -9.
        Assert.Equal(new Vector3(1, 2, -12), cam!.Position);
    }

    [Fact]
    public void The_menu_camera_drifts_up_while_moving_is_on()
    {
        MoveMainCameraMainScript? mover = null;
        var host = Run(s => mover = s.Create("Camera").AddComponent<MoveMainCameraMainScript>());
        host.Step(60);
        // One frame's drift is about 2.5 / 60 = 0.04, which a comparison to one decimal place can
        // absorb.
        Assert.Equal(2.5f, mover!.Owner.Position.Y, 1);
        mover.StartMove = false;
        var y = mover.Owner.Position.Y;
        host.Step(30);
        Assert.Equal(y, mover.Owner.Position.Y);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 1.375f)]
    [InlineData(-20f, 1f)]
    public void FaceCamera_stretches_only_when_the_view_is_steep(float pitchDegrees, float expectedHeight)
    {
        FaceCamera? face = null;
        var host = Run(s =>
        {
            var c = s.Create("Render", tag: "RenderCamera");
            c.AddComponent<ViewCamera>();
            c.LocalEulerAngles = new Vector3(pitchDegrees, 0, 0);
            // The board is given no camera reference, so the tracker has to be in the scene to
            // publish one. Two frames are stepped so that the board sees it whichever of them
            // updates first.
            c.AddComponent<CameraLocationTracker>();
            face = s.Create("Board").AddComponent<FaceCamera>();
        });
        host.Step(2);
        Assert.InRange(face!.Owner.LocalScale.Y, expectedHeight - 0.01f, expectedHeight + 0.01f);
        // The margin above would let 0.99 or 1.385 through; this holds the height strictly between
        // 1 and 1.375.
        Assert.InRange(face.Owner.LocalScale.Y, 1f, 1.375f);
    }

    [Fact]
    public void The_tracker_publishes_the_camera_and_AspectRatioFix_settles_after_two_seconds()
    {
        AspectRatioFix? fix = null;
        ViewCamera? cam = null;
        var host = Run(s =>
        {
            var c = s.Create("Render", tag: "RenderCamera");
            c.Position = new Vector3(0, 4, -10);
            cam = c.AddComponent<ViewCamera>();
            cam.FieldOfView = 45;
            c.AddComponent<CameraLocationTracker>();
            var o = s.Create("Edge");
            o.LocalPosition = new Vector3(3, 1, 0);
            fix = o.AddComponent<AspectRatioFix>();
        });
        host.Step();
        Assert.Equal(new Vector3(0, 4, -10), CameraLocationTracker.cameraLoc);
        Assert.Equal(45f, CameraLocationTracker.FOV);
        Assert.Same(cam!.Owner, CameraLocationTracker.cameraTransform);
        var aspect = 540f / 960f;
        // The authored X of 3 is divided by 1.5, then multiplied by the aspect and 1.05: 2 *
        // 0.5625 * 1.05 = 1.18125.
        Assert.Equal(3 / 1.5f * aspect * 1.05f, fix!.Owner.LocalPosition.X, 4);

        // Half a second in, the position still follows the aspect, and an aspect of 1 gives 2.1.
        // After the further two seconds it is settled, so an aspect of 2 no longer moves it to
        // 4.2.
        cam.AspectOverride = 1f;
        host.StepSeconds(0.5f);
        Assert.Equal(3 / 1.5f * 1.05f, fix.Owner.LocalPosition.X, 4);
        host.StepSeconds(2f);
        var settled = fix.Owner.LocalPosition.X;
        cam.AspectOverride = 2f;
        host.StepSeconds(1f);
        Assert.Equal(settled, fix.Owner.LocalPosition.X);
    }

    [Fact]
    public void LightingControl_sets_textures_keywords_the_light_and_the_frame_rate()
    {
        var lit = new Material("Lit");
        var other = new Material("Other");
        var probe = new TextureData(2, 2);
        SceneObject? light = null;
        // These switches are static and are set before Run, so the component finds them when the
        // scene starts.
        LightingControl.EnableShadows = false;
        LightingControl.EnableAdvancedAmbient = true;
        var host = Run(s =>
        {
            light = s.Create("Sun");
            var lc = s.Create("Lighting").AddComponent<LightingControl>();
            lc.mainSceneLight = light;
            lc.LitMat = lit;
            lc.LitProbe = probe;
            // The null entry sits between the two materials, so the second is reached only if a
            // gap in the list is passed over.
            lc.modifiedMaterials = [lit, null, other];
            lc.AdvancedFog = false;
        });
        try
        {
            host.Step();
            Assert.Same(probe, lit.Texture);
            Assert.False(light!.ActiveSelf);
            // The second material is not LitMat, so its keywords and flags can come only from the
            // modifiedMaterials list.
            foreach (var m in new[] { lit, other })
            {
                Assert.False(m.IsKeywordEnabled("SHADOW_ON"));
                Assert.True(m.IsKeywordEnabled("ADVAMBIENT_ON"));
                Assert.True(m.IsKeywordEnabled("ADVFOG_OFF"));
                Assert.False(m.HasFlag(MaterialFlags.Fog));
                Assert.True(m.HasFlag(MaterialFlags.SkyAmbient));
            }
            Assert.Equal(30, DisplaySettings.Of(host.Runtime).TargetFrameRate);
        }
        finally
        {
            // The switch outlives the test, so it is put back even when an assertion fails;
            // otherwise later tests would run without shadows.
            LightingControl.EnableShadows = true;
        }
    }
}
