using Marlowen.Engine;

namespace Marlowen.Game.Play;

/// <summary>The fling of a figure knocked off by the shield: it flies along its own forward axis until it is removed.</summary>
public sealed class AIExplosion : Component
{
    public bool Exploded;
    public float explosionForce = 100f;

    protected override void Tick()
    {
        if (Exploded)
        {
            Owner.Position += Owner.Forward * (explosionForce * Time.Delta);
        }
    }
}
