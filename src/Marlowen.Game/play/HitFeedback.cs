using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Presentation;

namespace Marlowen.Game.Play;

/// <summary>
/// Makes the shield's contacts seen: a spark and a small shake of the picture on a heavy hit, a bright burst when a
/// figure is knocked off. Its emitters are made once with the scene and reused in turn, and it only draws: the run
/// is the same with or without it.
/// </summary>
public sealed class HitFeedback : Component
{
    public const int PoolSize = 4;

    public CameraShake? Shake;
    public List<ParticleEmitter> Sparks = [];
    public List<ParticleEmitter> Bursts = [];

    private int nextSpark;
    private int nextBurst;
    private Action<Vector3, float>? onStruck;
    private Action<Vector3>? onKnocked;

    /// <summary>Heavy hits seen so far (for tests and the frame report).</summary>
    public int HeavyHits { get; private set; }

    /// <summary>Builds the emitters under <paramref name="parent"/>.</summary>
    public static HitFeedback Build(SceneObject parent, CameraShake? shake)
    {
        var feedback = parent.AddComponent<HitFeedback>();
        feedback.Shake = shake;
        for (var i = 0; i < PoolSize; i++)
        {
            feedback.Sparks.Add(Emitter(parent, $"Spark {i}", new Vector4(1f, 1f, 1f, 1), new Vector4(1f, 0.55f, 0.1f, 0), speed: 11, size: 0.42f, life: 0.4f));
            feedback.Bursts.Add(Emitter(parent, $"Knock-off {i}", new Vector4(1f, 0.9f, 1f, 1), new Vector4(0.6f, 0.3f, 1f, 0), speed: 6, size: 0.3f, life: 0.45f));
        }
        // A hit that pauses the run (a death, the pause screen) lets its sparks finish instead of hanging in the air.
        var keep = parent.AddComponent<UnscaleParticaleScript>();
        keep.Partical1 = feedback.Sparks[0];
        keep.Partical2 = feedback.Sparks[1];
        keep.Partical3 = feedback.Sparks[2];
        keep.Partical4 = feedback.Sparks[3];
        return feedback;
    }

    private static ParticleEmitter Emitter(SceneObject parent, string name, Vector4 from, Vector4 to, float speed, float size, float life)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        var e = o.AddComponent<ParticleEmitter>();
        e.Rate = 0;
        e.Capacity = 48;
        e.Lifetime = life;
        e.StartSpeed = speed;
        e.Spread = 180;
        e.Gravity = new Vector3(0, -4, 0);
        e.StartSize = size;
        e.EndSize = 0.02f;
        e.StartColor = from;
        e.EndColor = to;
        return e;
    }

    protected override void OnCreated()
    {
        onStruck = OnStruck;
        onKnocked = OnKnockedOff;
        RunFeedback.Struck += onStruck;
        RunFeedback.KnockedOff += onKnocked;
    }

    protected override void OnDestroyed()
    {
        RunFeedback.Struck -= onStruck;
        RunFeedback.KnockedOff -= onKnocked;
    }

    private void OnStruck(Vector3 at, float speed)
    {
        if (speed < RunFeedback.HeavyHit)
        {
            return;
        }
        HeavyHits++;
        // In front of the course, so the spark is not hidden inside what was hit.
        Fire(Sparks, ref nextSpark, at + new Vector3(0, 0, -0.8f), 26 + (int)MathF.Min(20, speed));
        Shake?.Kick(Math.Clamp(speed / (RunFeedback.HeavyHit * 2), 0.35f, 1f));
    }

    private void OnKnockedOff(Vector3 at) => Fire(Bursts, ref nextBurst, at + new Vector3(0, 0, -0.8f), 36);

    private static void Fire(List<ParticleEmitter> pool, ref int next, Vector3 at, int count)
    {
        if (pool.Count == 0)
        {
            return;
        }
        var e = pool[next];
        next = (next + 1) % pool.Count;
        e.Owner.Position = at;
        e.ClearParticles();
        e.Burst(count);
    }
}
