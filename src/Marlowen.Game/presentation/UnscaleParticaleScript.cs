using Marlowen.Engine;
using Marlowen.Engine.Rendering;

namespace Marlowen.Game.Presentation;

/// <summary>Keeps four particle effects (and the emitters below them) moving by real time while the game is paused.</summary>
public sealed class UnscaleParticaleScript : Component
{
    public ParticleEmitter? Partical1;
    public ParticleEmitter? Partical2;
    public ParticleEmitter? Partical3;
    public ParticleEmitter? Partical4;

    protected override void Tick()
    {
        if (Time.Scale >= 0.01f)
        {
            return;
        }
        var dt = Time.UnscaledDelta;
        AdvanceTree(Partical1, dt);
        AdvanceTree(Partical2, dt);
        AdvanceTree(Partical3, dt);
        AdvanceTree(Partical4, dt);
    }

    private static void AdvanceTree(ParticleEmitter? root, float dt)
    {
        if (root.Exists())
        {
            Advance(root.Owner, dt);
        }
    }

    // Every emitter of the effect's object and its children, without restarting any of them.
    private static void Advance(SceneObject o, float dt)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ParticleEmitter { IsDestroyed: false } e)
            {
                e.Advance(dt);
            }
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            Advance(o.GetChild(i), dt);
        }
    }
}
