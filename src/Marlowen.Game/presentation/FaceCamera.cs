using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Presentation;

/// <summary>A billboard that turns towards the tracked camera and stretches up (to 1.375 times) as the view steepens.</summary>
public sealed class FaceCamera : Component
{
    public bool DebugReport;

    public Vector3 cameraDir;

    protected override void LateTick()
    {
        if (CameraLocationTracker.cameraTransform.Exists())
        {
            var p = Owner.Position;
            var t = p + Vector3.Transform(-Vector3.UnitZ, CameraLocationTracker.cameraTransform.Rotation);
            cameraDir = t - (p + Vector3.UnitY * 0.5f);
            Owner.Rotation = LookRotation(new Vector3(t.X, 0.3f, t.Z) - p, Vector3.UnitY);
        }
        var a = 0f;
        if (cameraDir.LengthSquared() > 0)
        {
            var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(cameraDir), Vector3.UnitY), -1f, 1f);
            a = (90f - PortableMath.Acos(cos) * 180f / MathF.PI) / 90f;
        }
        if (DebugReport)
        {
            Log.Info(cameraDir + "is the camera location, normalized Angle to camera is " + a);
        }
        Owner.LocalScale = new Vector3(1, 1 + 0.375f * Math.Clamp(1.5f * a - 0.5f, 0, 1), 1);
    }

    /// <summary>The rotation whose forward (+z) points along <paramref name="forward"/> with its up towards <paramref name="up"/>.</summary>
    internal static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up direction: any right will do.
            r = Vector3.Cross(Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
