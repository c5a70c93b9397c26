using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Presentation;

/// <summary>
/// A short shake of the drawn picture on a heavy hit. It moves only what is drawn (the camera's draw offset), never
/// the camera, so nothing that plays (the shield's finger, the volumes riding with the camera) feels it; under the
/// reduced-motion preference it does nothing.
/// </summary>
public sealed class CameraShake : Component
{
    /// <summary>The largest offset in world units, at full strength.</summary>
    public float MaxOffset = 0.16f;

    /// <summary>How fast a shake dies away (per second, exponential).</summary>
    public float Damping = 14f;

    private ViewCamera? view;
    private float strength;
    private float phase;

    public float Strength => strength;

    protected override void OnCreated() => view = GetComponent<ViewCamera>();

    /// <summary>Adds a shake of <paramref name="amount"/> (0 to 1); the strongest recent kick wins.</summary>
    public void Kick(float amount)
    {
        if (PlayerSettings.ReducedMotion || !float.IsFinite(amount))
        {
            return;
        }
        strength = MathF.Max(strength, Math.Clamp(amount, 0, 1));
    }

    protected override void LateTick()
    {
        if (view is null)
        {
            return;
        }
        if (strength <= 0.01f)
        {
            strength = 0;
            view.DrawOffset = Vector3.Zero;
            return;
        }
        // Real time: a hit that pauses the run still settles.
        var dt = Time.UnscaledDelta;
        phase += dt;
        var a = strength * MaxOffset;
        view.DrawOffset = new Vector3(PortableMath.Sin(phase * 61f) * a, PortableMath.Sin((phase * 47f) + 1.3f) * a, 0);
        strength *= PortableMath.Exp(-Damping * dt);
    }

    protected override void OnDisabled()
    {
        strength = 0;
        if (view is not null)
        {
            view.DrawOffset = Vector3.Zero;
        }
    }
}
