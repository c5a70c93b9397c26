using Marlowen.Engine;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Play;

/// <summary>A pooled effect: shown when activated, hidden again after <see cref="Duration"/> seconds of game time.</summary>
public sealed class DisplayEffectScript : Component
{
    public float Duration = 1f;

    /// <summary>Particles each emitter below bursts with when the effect is shown.</summary>
    public int BurstCount = 24;

    // Gathered once, and timed here rather than scheduled, so showing a pooled effect during play makes no garbage.
    private readonly List<ParticleEmitter> emitters = [];
    private float remaining;

    protected override void OnEnabled()
    {
        remaining = Duration;
        if (emitters.Count == 0)
        {
            emitters.AddRange(Owner.GetComponentsInChildren<ParticleEmitter>());
        }
        foreach (var e in emitters)
        {
            e.ClearParticles();
            e.Burst(BurstCount);
        }
    }

    protected override void Tick()
    {
        remaining -= Time.Delta;
        if (remaining <= 0)
        {
            DisapleEffect();
        }
    }

    public void DisapleEffect() => Owner.SetActive(false);
}
