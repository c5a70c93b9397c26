using System.Numerics;

namespace Marlowen.Engine.Rendering;

public enum CameraProjection
{
    Perspective,
    Orthographic,
}

public enum CameraClear
{
    /// <summary>Fill with <see cref="ViewCamera.Background"/> and clear depth.</summary>
    Color,

    /// <summary>Keep what earlier cameras drew, clear depth only.</summary>
    DepthOnly,

    /// <summary>Clear nothing.</summary>
    None,
}

/// <summary>
/// A view into the scene from its object, looking along the object's forward (+z) direction with its right (+x) to the
/// right of the picture and its up (+y) up. Screen points are in reference pixels (540 x 960) with y up from the
/// bottom, as pointers are reported; viewport points run 0 to 1. The third value of a screen or viewport point is the
/// distance in front of the camera along its forward direction.
/// </summary>
public sealed class ViewCamera : Component
{
    private int depth;

    public CameraProjection Projection = CameraProjection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicHalfHeight = 5f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    public CameraClear Clear = CameraClear.Color;

    public Vector4 Background = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Draw into this instead of the scene buffer; null draws to the scene buffer.</summary>
    public RenderTarget? Target;

    /// <summary>Width over height when it cannot be taken from the target or the screen; 0 to take it from there.</summary>
    public float AspectOverride;

    /// <summary>
    /// Moves only the drawn picture (a shake), in world units: the camera's object, and every conversion between
    /// screen and world, stay where they are.
    /// </summary>
    public Vector3 DrawOffset;

    /// <summary>Cameras with lower depth draw first.</summary>
    public int Depth
    {
        get => depth;
        set
        {
            if (depth == value)
            {
                return;
            }
            depth = value;
            Owner?.Runtime?.GetSystem<RenderRegistry>()?.DepthChanged();
        }
    }

    /// <summary>Width over height of the picture this camera makes.</summary>
    public float Aspect
    {
        get
        {
            if (AspectOverride > 0)
            {
                return AspectOverride;
            }
            if (Target is { IsReleased: false } t)
            {
                return (float)t.Width / t.Height;
            }
            var screen = Owner?.Runtime?.Screen;
            return screen is { Width: > 0, Height: > 0 }
                ? (float)screen.Width / screen.Height
                : (float)ScreenInfo.ReferenceWidth / ScreenInfo.ReferenceHeight;
        }
    }

    // ---- matrices (row vectors, v * M; clip space as OpenGL: depth -1 to 1)

    /// <summary>World to view space (x right, y up, looking down -z).</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Owner.Position);

    /// <summary>The view the picture is drawn with: <see cref="ViewMatrix"/> moved by <see cref="DrawOffset"/>.</summary>
    public Matrix4x4 DrawViewMatrix => ViewFrom(Owner.Position + DrawOffset);

    private Matrix4x4 ViewFrom(Vector3 eye)
    {
        var rot = Owner.Rotation;
        var r = Vector3.Transform(Vector3.UnitX, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0,
            r.Y, u.Y, -f.Y, 0,
            r.Z, u.Z, -f.Z, 0,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), Vector3.Dot(f, eye), 1);
    }

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var aspect = Aspect;
            var n = NearClip;
            var far = FarClip;
            if (Projection == CameraProjection.Orthographic)
            {
                var h = OrthographicHalfHeight;
                return new Matrix4x4(
                    1 / (h * aspect), 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, -2 / (far - n), 0,
                    0, 0, -(far + n) / (far - n), 1);
            }
            var fy = 1 / PortableMath.Tan(FieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                fy / aspect, 0, 0, 0,
                0, fy, 0, 0,
                0, 0, (far + n) / (n - far), -1,
                0, 0, 2 * far * n / (n - far), 0);
        }
    }

    // ---- conversions

    /// <summary>A world point to viewport coordinates (0 to 1 across the picture) and its distance in front of the camera.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var rot = Owner.Rotation;
        var rel = world - Owner.Position;
        var x = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitX, rot));
        var y = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitY, rot));
        var d = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitZ, rot));
        var (halfW, halfH) = HalfExtentsAt(d);
        return new Vector3((x / halfW + 1) * 0.5f, (y / halfH + 1) * 0.5f, d);
    }

    /// <summary>A viewport point (0 to 1, and a distance in front of the camera) to the world.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var (halfW, halfH) = HalfExtentsAt(viewport.Z);
        var rot = Owner.Rotation;
        var x = (viewport.X * 2 - 1) * halfW;
        var y = (viewport.Y * 2 - 1) * halfH;
        return Owner.Position
            + Vector3.Transform(Vector3.UnitX, rot) * x
            + Vector3.Transform(Vector3.UnitY, rot) * y
            + Vector3.Transform(Vector3.UnitZ, rot) * viewport.Z;
    }

    /// <summary>A world point to reference screen pixels (y up from the bottom) and its distance in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.X * ScreenInfo.ReferenceWidth, v.Y * ScreenInfo.ReferenceHeight, v.Z);
    }

    /// <summary>A reference screen point (y up from the bottom) at a distance in front of the camera to the world.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) =>
        ViewportToWorld(new Vector3(screen.X / ScreenInfo.ReferenceWidth, screen.Y / ScreenInfo.ReferenceHeight, screen.Z));

    /// <summary>Half the width and height of the view at a distance in front of the camera.</summary>
    private (float HalfWidth, float HalfHeight) HalfExtentsAt(float distance)
    {
        var aspect = Aspect;
        var h = Projection == CameraProjection.Orthographic
            ? OrthographicHalfHeight
            : distance * PortableMath.Tan(FieldOfView * MathF.PI / 360f);
        return (h * aspect, h);
    }

    protected override void OnEnabled() => RenderRegistry.Of(Runtime).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(Runtime).Remove(this);
}
