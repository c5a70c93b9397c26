using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Presentation;

/// <summary>Follows a target vertically (and in depth), smoothly; never moves the camera sideways.</summary>
public sealed class CameraFollow : Component
{
    public SceneObject? target;

    public Vector3 offset;

    public float smoothRate = 5f;

    public float veritcalOffset;

    protected override void OnStarted()
    {
        if (target.Exists())
        {
            // Sideways the camera stays put here too, so that it never leaves the course's centre line.
            var t = Math.Min(1f, smoothRate * (float)Time.SinceStart);
            var p = PortableMath.Lerp(Owner.Position, target.Position + offset, Math.Max(0, t));
            Owner.Position = new Vector3(Owner.Position.X, p.Y, p.Z);
        }
    }

    protected override void LateTick()
    {
        if (!target.Exists())
        {
            return;
        }
        var desired = target.Position + offset + new Vector3(0, veritcalOffset, 0);
        var p = PortableMath.Lerp(Owner.Position, desired, Math.Clamp(smoothRate * Time.Delta, 0, 1));
        Owner.Position = new Vector3(Owner.Position.X, p.Y, p.Z);
    }
}
