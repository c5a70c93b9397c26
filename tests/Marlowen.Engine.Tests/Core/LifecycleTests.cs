/*
 * Pins the order and timing of component hooks: creation, start, the physics, tick and late phases
 * of a frame, disabling, and destruction. Recorder components write each hook as "label.hook" into
 * a journal, and the tests step a headless host and compare the list. Hooks that run during
 * AddComponent land in the recorder's own default list, so tests that set a shared journal
 * afterwards do not see them. Journals are often cleared after a first step to leave out the
 * creation and start entries.
 */
namespace Marlowen.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void SceneObjectsAreAllCreatedBeforeAnyStartsAndHooksRunInFrameOrder()
    {
        var journal = new List<string>();
        var seenAtCreate = new List<int>();
        var host = Fixture.Host(scene =>
        {
            for (var i = 0; i < 2; i++)
            {
                var r = scene.Create($"o{i}").AddComponent<Recorder>();
                // Setting the journal after AddComponent loses nothing here, because hooks wait
                // until the scene builder has finished. That is also why both recorders count two
                // root objects when they are created.
                r.Journal = journal;
                r.Label = $"r{i}";
                r.OnCreate = x => seenAtCreate.Add(x.Owner.Scene!.RootObjects.Count);
            }
        });

        Assert.Equal(["r0.created", "r0.enabled", "r1.created", "r1.enabled"], journal);
        Assert.Equal([2, 2], seenAtCreate);

        journal.Clear();
        host.Step();
        // Each phase runs over all objects before the next phase begins. The default frame of 0.02
        // s holds exactly one physics step.
        Assert.Equal(["r0.started", "r1.started", "r0.physics", "r1.physics", "r0.tick", "r1.tick", "r0.late", "r1.late"], journal);
    }

    [Fact]
    public void DeactivationDisablesAndReactivationEnablesWithoutAStartAgain()
    {
        var host = Fixture.Empty();
        var r = Fixture.Add<Recorder>(host);
        host.Step();
        r.Journal.Clear();

        r.Owner.SetActive(false);
        host.Step();
        r.Owner.SetActive(true);
        host.Step();

        // The slice drops the "r." prefix. There is no "started" entry, since starting happens
        // once in a component's life, and the inactive frame leaves no trace.
        Assert.Equal(["disabled", "enabled", "physics", "tick", "late"], r.Journal.Select(j => j[2..]));
    }

    [Fact]
    public void AComponentAddedToAnInactiveObjectIsCreatedOnlyWhenItBecomesActive()
    {
        var host = Fixture.Empty();
        var parent = host.Runtime.ActiveScene.Create("parent");
        parent.SetActive(false);
        var child = host.Runtime.ActiveScene.Create("child", parent);
        var r = child.AddComponent<Recorder>();
        host.Step(2);
        // Being below an inactive parent is enough to hold back even the created hook.
        Assert.Empty(r.Journal);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["r.created", "r.enabled", "r.started", "r.physics", "r.tick", "r.late"], r.Journal);
    }

    [Fact]
    public void DisablingAComponentStopsItsTicksButNotItsObject()
    {
        var host = Fixture.Empty();
        var r = Fixture.Add<Recorder>(host);
        host.Step();
        r.Journal.Clear();
        r.Enabled = false;
        host.Step(3);
        Assert.Equal(["r.disabled"], r.Journal);
        Assert.True(r.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void DestructionHappensAtTheEndOfTheFrameWithChildrenAndReadsAsGone()
    {
        var host = Fixture.Empty();
        var journal = new List<string>();
        var parent = host.Runtime.ActiveScene.Create("parent");
        var child = host.Runtime.ActiveScene.Create("child", parent);
        var rp = parent.AddComponent<Recorder>();
        var rc = child.AddComponent<Recorder>();
        (rp.Journal, rp.Label, rc.Journal, rc.Label) = (journal, "p", journal, "c");
        host.Step();
        journal.Clear();

        // The killer is added last, so the parent and child have already ticked when it asks for
        // the destruction. Its entries go to its own journal and do not show up below.
        var killer = Fixture.Add<Recorder>(host, "killer");
        killer.OnTick = _ =>
        {
            host.Runtime.Destroy(parent);
            Assert.True(parent.Exists(), "still there until the end of the frame");
        };
        host.Step();

        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.False(rc.Exists());
        // Both objects still get their late tick in the frame of the request. Then the whole
        // subtree is disabled before any of it is destroyed, parent first.
        Assert.Equal(["p.physics", "c.physics", "p.tick", "c.tick", "p.late", "c.late", "p.disabled", "c.disabled", "p.destroyed", "c.destroyed"], journal);
        Assert.DoesNotContain(parent, host.Runtime.ActiveScene.RootObjects);

        journal.Clear();
        // The killer still ticks in these frames and asks again for a parent that is gone; that
        // must not run any hook a second time.
        host.Step(2);
        Assert.Empty(journal);
    }

    [Fact]
    public void DelayedDestructionCountsGameTime()
    {
        var host = Fixture.Empty(frameTime: 0.1f);
        var o = host.Runtime.ActiveScene.Create("o");
        host.Runtime.Destroy(o, 0.5f);
        // Four frames make 0.4 s of the 0.5 s delay. The 20 frames at scale 0 add nothing, and one
        // more at scale 1 completes it.
        host.Step(4);
        Assert.True(o.Exists());
        host.Runtime.Clock.Scale = 0;
        host.Step(20);
        Assert.True(o.Exists());
        host.Runtime.Clock.Scale = 1;
        host.Step(1);
        Assert.False(o.Exists());
    }

    [Fact]
    public void ADelayedDestroyCostsNoAllocationAndOneDestroyedMeanwhileIsLeftAlone()
    {
        var host = Fixture.Empty(frameTime: 0.1f);
        var scene = host.Runtime.ActiveScene;
        // One delayed destroy is run through first, so that one-time allocations on this path are
        // done before the measurement. The two objects are also created before the counter is
        // read.
        var warm = scene.Create("warm");
        host.Runtime.Destroy(warm, 0.1f);
        host.Step(2);
        var (a, b) = (scene.Create("a"), scene.Create("b"));
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Runtime.Destroy(a, 0.3f);
        host.Runtime.Destroy(b, 0.3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Now b has both a pending delayed destroy and an immediate one. It goes at the end of the
        // next frame, and the pending entry must then pass over it when its 0.3 s are up, while a
        // is still destroyed on time.
        host.Runtime.Destroy(b);
        host.Step(1);
        Assert.False(b.Exists());
        Assert.True(a.Exists());
        host.Step(3);
        Assert.False(a.Exists());
        Assert.False(warm.Exists());
    }

    [Fact]
    public void ObjectsMadeDuringStartStartInTheSamePass()
    {
        var host = Fixture.Empty();
        var journal = new List<string>();
        var first = Fixture.Spawn(host.Runtime.ActiveScene, "a", journal);
        first.OnStart = x => Fixture.Spawn(x.Runtime.ActiveScene, "b", journal);
        host.Step();
        // The object made in a's start hook is created, enabled and started before the first
        // physics step, so it takes part in the whole frame.
        Assert.Equal(["a.created", "a.enabled", "a.started", "b.created", "b.enabled", "b.started", "a.physics", "b.physics", "a.tick", "b.tick", "a.late", "b.late"], journal);
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOn()
    {
        var host = Fixture.Empty();
        // The failing component is added first, so its exception comes before the good one's tick
        // in each frame.
        var bad = Fixture.Add<Recorder>(host, "bad");
        bad.OnTick = _ => throw new InvalidOperationException("boom");
        var good = Fixture.Add<Recorder>(host, "good");
        host.Step(2);
        Assert.Equal(2, good.Journal.Count(j => j == "r.tick"));
    }

    [Fact]
    public void ApplicationNotificationsReachLiveComponents()
    {
        var host = Fixture.Empty();
        var r = Fixture.Add<Recorder>(host);
        // No frame is stepped, so the notifications arrive even though the component has not
        // started yet.
        r.Journal.Clear();
        host.Runtime.NotifyPaused(true);
        host.Runtime.NotifyPaused(false);
        host.Runtime.NotifyQuitting();
        Assert.Equal(["r.paused=True", "r.paused=False", "r.quitting"], r.Journal);
    }
}
