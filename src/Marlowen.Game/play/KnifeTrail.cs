/*
 * Draws sparks and a stretched box behind a knife by comparing its x position from one frame to
 * the next. Build hangs the emitter and the box under the knife; LateTick then reads the parent's
 * position, turning both on while it moves and off while it stands. Direction and length come from
 * the measured step, so nothing is asked of KnifeScript.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Play;

/// <summary>
/// The streak and sparks a flying knife leaves behind, so the eye can follow it across the corridor. It watches the
/// knife's own motion and never moves it.
/// </summary>
public sealed class KnifeTrail : Component
{
    /// <summary>
    /// One material shared by the streaks of all knives, so a change to its colour would show on
    /// them all.
    /// </summary>
    private static readonly Material StreakLook = new("Knife streak", new Vector4(1f, 0.55f, 0.2f, 1)) { Flags = MaterialFlags.Unlit };

    public ParticleEmitter? Sparks;
    public SceneObject? Streak;

    private ShapeRenderer? streakRenderer;
    private Vector3 last;
    private bool seen;

    /// <summary>Adds the trail to a knife template.</summary>
    public static void Build(SceneObject knife)
    {
        // LauncherTell rattles the knife's first child as its blade, so neither object added here
        // may come first.
        var o = new SceneObject("Trail");
        o.SetParent(knife, keepWorldPlacement: false);
        var sparks = o.AddComponent<ParticleEmitter>();
        sparks.Capacity = 40;
        sparks.Rate = 0;
        sparks.Lifetime = 0.3f;
        sparks.StartSpeed = 1.2f;
        sparks.Spread = 50;
        sparks.Gravity = Vector3.Zero;
        sparks.StartSize = 0.22f;
        sparks.EndSize = 0.02f;
        sparks.StartColor = new Vector4(1f, 0.75f, 0.3f, 1);
        sparks.EndColor = new Vector4(1f, 0.25f, 0.1f, 0);
        var streak = new SceneObject("Streak");
        streak.SetParent(knife, keepWorldPlacement: false);
        var r = streak.AddComponent<ShapeRenderer>();
        r.Shape = MeshShape.Box;
        r.Material = StreakLook;
        r.Visible = false;
        var trail = o.AddComponent<KnifeTrail>();
        trail.Sparks = sparks;
        trail.Streak = streak;
    }

    protected override void OnCreated() => streakRenderer = Streak?.GetComponent<ShapeRenderer>();

    protected override void LateTick()
    {
        var knife = Owner.Parent;
        if (knife is null)
        {
            return;
        }
        var at = knife.Position;
        // The first tick has no earlier position, so it counts as standing still and not as a jump
        // from zero.
        var moved = seen ? at.X - last.X : 0;
        last = at;
        seen = true;
        var flying = MathF.Abs(moved) > 1e-4f;
        if (Sparks is not null)
        {
            Sparks.Rate = flying ? 120 : 0;
            Sparks.Direction = new Vector3(-MathF.Sign(moved), 0.2f, 0);
        }
        if (Streak is not null && streakRenderer is not null)
        {
            streakRenderer.Visible = flying;
            if (flying)
            {
                // Behind the blade, as long as a tenth of a second of flight.
                var length = MathF.Min(2.2f, MathF.Abs(moved) / MathF.Max(Time.Delta, 1e-4f) * 0.1f);
                // At 13 units a second the length is 1.3 and the centre sits 1.2 behind; half the
                // length is added so that the near end stays 0.55 from the knife at any length.
                Streak.LocalPosition = new Vector3(-MathF.Sign(moved) * (0.55f + (length / 2)), 0, 0.05f);
                Streak.LocalScale = new Vector3(length, 0.1f, 0.1f);
            }
        }
    }
}
