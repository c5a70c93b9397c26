using Marlowen.Engine;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game;

/// <summary>A pooled effect: shown when activated, hidden again after <see cref="Duration"/> seconds of game time.</summary>
public sealed class DisplayEffectScript : Component
{
    public float Duration = 1f;

    /// <summary>Particles each emitter below bursts with when the effect is shown.</summary>
    public int BurstCount = 24;

    protected override void OnEnabled()
    {
        After(Duration, DisapleEffect);
        foreach (var e in Owner.GetComponentsInChildren<ParticleEmitter>())
        {
            e.ClearParticles();
            e.Burst(BurstCount);
        }
    }

    public void DisapleEffect() => Owner.SetActive(false);
}
