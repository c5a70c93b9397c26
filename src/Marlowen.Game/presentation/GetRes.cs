/*
 * Gives the object's material the scene buffer as its texture, then on the first tick places and
 * sizes the object to span the camera's view.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Presentation;

/// <summary>Shows the scene buffer on a flat quad under the main camera, sized to fill exactly the camera's view.</summary>
public sealed class GetRes : Component
{
    public bool resSet;

    protected override void OnStarted()
    {
        if (GetComponent<ShapeRenderer>()?.Material is { } m)
        {
            m.TargetTexture = SetRes.SceneBuffer;
        }
    }

    protected override void Tick()
    {
        if (resSet)
        {
            return;
        }
        // Second try for a material that still has no texture after OnStarted.
        if (GetComponent<ShapeRenderer>()?.Material is { TargetTexture: null } m)
        {
            m.TargetTexture = SetRes.SceneBuffer;
        }
        var cam = Owner.GetComponentInParent<ViewCamera>()
            ?? Runtime.FindFirstWithTag("MainCamera")?.GetComponent<ViewCamera>();
        if (cam is not null)
        {
            // Just beyond the near plane, so the quad isn't clipped away.
            var d = cam.NearClip + 0.01f;
            // View height at depth d; dividing by 360 halves the angle and converts degrees to
            // radians. At 90 degrees the tangent is 1, so h = 2d.
            var h = 2 * d * PortableMath.Tan(cam.FieldOfView * MathF.PI / 360f);
            Owner.LocalPosition = new Vector3(0, 0, d);
            Owner.LocalScale = new Vector3(h * cam.Aspect, h, 0);
        }
        resSet = true;
    }
}
