/*
 * Checks how a ParticleEmitter fills its fixed pool, ages its particles and follows the game
 * clock. Make loads a scene holding one emitter whose per-frame update is turned off, so time
 * passes only through explicit Advance calls. The last test turns that update back on and drives
 * the emitter by stepping the host.
 */
using System.Numerics;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    /// <summary>
    /// The emitter is created inside the scene callback, which LoadSceneNow runs before returning,
    /// so em is set by the time it is returned. A rate of 0 leaves Burst as the only source of
    /// particles.
    /// </summary>
    private static (HeadlessHost Host, ParticleEmitter Emitter) Make(int capacity, float rate = 0)
    {
        var host = new HeadlessHost();
        ParticleEmitter? em = null;
        host.Runtime.Scenes.Register("S", scene =>
        {
            var o = scene.Create("Fx");
            o.Position = new Vector3(1, 2, 3);
            em = o.AddComponent<ParticleEmitter>();
            em.Capacity = capacity;
            em.Rate = rate;
            em.Lifetime = 1f;
            em.AdvanceEachFrame = false;
        });
        host.Runtime.LoadSceneNow("S");
        return (host, em!);
    }

    [Theory]
    [InlineData(50, 20, 20)]
    [InlineData(50, 80, 50)]
    [InlineData(0, 5, 0)]
    public void A_burst_emits_as_many_as_fit_in_the_pool(int capacity, int burst, int expected)
    {
        var (_, em) = Make(capacity);
        em.Burst(burst);
        Assert.Equal(expected, em.LiveCount);
        foreach (var p in em.Live)
        {
            Assert.Equal(new Vector3(1, 2, 3), p.Position);
        }
    }

    [Fact]
    public void Particles_expire_after_their_lifetime_and_move_under_gravity()
    {
        var (_, em) = Make(32);
        em.Spread = 0;
        em.Direction = Vector3.UnitX;
        em.StartSpeed = 2;
        em.Gravity = new Vector3(0, -10, 0);
        em.Burst(10);
        em.Advance(0.5f);
        Assert.Equal(10, em.LiveCount);
        var p = em.Live[0];
        // With no spread, 0.5 s at speed 2 moves a particle from X 1 to about 2, while gravity
        // pulls Y below its starting 2.
        Assert.True(p.Position.X > 1.9f && p.Position.Y < 2, $"moved to {p.Position}");
        Assert.Equal(0.5f, p.LifeFraction, 3);
        // The age is now 0.99 s, just short of the 1 s lifetime; the next 0.02 s takes it to 1.01
        // and every particle expires.
        em.Advance(0.49f);
        Assert.Equal(10, em.LiveCount);
        em.Advance(0.02f);
        Assert.Equal(0, em.LiveCount);
    }

    [Fact]
    public void A_steady_rate_never_grows_past_the_pool_nor_allocates()
    {
        var (_, em) = Make(16, rate: 1000);
        em.Lifetime = 10;
        // A rate of 1000 over 0.01 s gives 10 particles. The following full second would add 1000
        // more, but the pool stops at 16.
        em.Advance(0.01f);
        Assert.Equal(10, em.LiveCount);
        em.Advance(1f);
        Assert.Equal(16, em.LiveCount);
        // Measuring starts once the pool is full, so setup allocations are left out. The loop adds
        // only 1.6 s, far below the 10 s lifetime, so the count stays at 16.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            em.Advance(0.016f);
            em.Burst(4);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.Equal(16, em.LiveCount);
    }

    [Fact]
    public void The_frame_hook_advances_by_scaled_time()
    {
        var (host, em) = Make(8);
        em.AdvanceEachFrame = true;
        em.Burst(8);
        // At scale 0 the 120 frames must not age the particles at all; at scale 1 the 70 frames
        // together outlast the 1 s lifetime.
        host.Runtime.Clock.Scale = 0;
        host.Step(120);
        Assert.Equal(8, em.LiveCount);
        host.Runtime.Clock.Scale = 1;
        host.Step(70);
        Assert.Equal(0, em.LiveCount);
    }
}
