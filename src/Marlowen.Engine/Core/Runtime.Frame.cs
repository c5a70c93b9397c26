using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine;

public sealed partial class Runtime
{
    /// <summary>Runs one frame's logic: starts, physics steps, ticks, scheduled calls, routines, systems and late ticks.</summary>
    public void RunFrame(float realDelta)
    {
        EnterPlay();
        if (!float.IsFinite(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }
        // A stick or key drag becomes the pointer before anything sees it, a recorder first.
        Input.Drive.Apply(Input, realDelta);
        if (Tap is { } tap)
        {
            realDelta = tap.Frame(realDelta, Input, Clock);
        }
        var unscaled = Math.Min(realDelta, FrameClock.MaxFrameTime);
        // A frame runs at the time scale it started with: a pause or resume asked for during it counts from the next
        // frame, so every part of a frame agrees on how much game time it had.
        var scale = Clock.Scale;
        Clock.FrameCount++;
        Clock.UnscaledDelta = unscaled;
        Clock.Delta = unscaled * scale;
        Clock.RealSinceStart += unscaled;
        Clock.SinceStart += Clock.Delta;
        Clock.SinceSceneLoad += Clock.Delta;

        StartPending();
        foreach (var s in systems)
        {
            s.EarlyFrame(Clock);
        }
        RunPhysics();
        Clock.Delta = unscaled * scale;

        RunHooks(ticks, static c => c.RunTick());
        // Before the scheduled calls, so that a delayed destroy falls due in the very frame it did as one of them.
        AdvanceTimedDestruction(Clock.Delta);
        Scheduler.Advance(Clock.Delta, Clock.UnscaledDelta);
        Routines.Advance(Clock);
        Tweens.Advance(Clock.Delta, Clock.UnscaledDelta);
        foreach (var s in systems)
        {
            s.Frame(Clock);
        }
        RunHooks(lateTicks, static c => c.RunLateTick());
    }

    /// <summary>Ends the frame: end-of-frame routines, destruction, a pending scene load, systems' end of frame.</summary>
    public void EndFrame()
    {
        EnterPlay();
        Routines.AdvanceEndOfFrame(Clock);
        ApplyDestruction();
        if (pendingLoad is { } load)
        {
            pendingLoad = null;
            ApplyLoad(load.Index, load.Op);
        }
        foreach (var s in systems)
        {
            s.EndFrame();
        }
        Preferences?.FlushInBackground();
    }

    private void RunPhysics()
    {
        var step = Clock.FixedStep;
        physicsAccumulator += Clock.Delta;
        var steps = 0;
        Clock.InPhysicsStep = true;
        Clock.Delta = step;
        while (physicsAccumulator >= step && steps < 8)
        {
            physicsAccumulator -= step;
            steps++;
            RunHooks(physicsTicks, static c => c.RunPhysicsTick());
            foreach (var s in systems)
            {
                s.FixedStep(step);
            }
        }
        if (physicsAccumulator >= step)
        {
            // Too far behind: drop the backlog rather than spiral.
            physicsAccumulator %= step;
        }
        Clock.InPhysicsStep = false;
        Clock.PhysicsBlend = step > 0 ? (float)(physicsAccumulator / step) : 0;
    }

    private static void RunHooks(HookList list, Action<Component> hook)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                hook(c);
            }
            catch (Exception e)
            {
                Log.Error($"{c} failed", e);
            }
        }
        list.Compact();
    }

    private void StartPending()
    {
        // Starting may create more objects; they start in the same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed || c.Started)
            {
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            c.Started = true;
            Call(c, static x => x.RunOnStarted());
            if (c.IsDestroyed)
            {
                continue;
            }
            if (c.Hooks.Tick)
            {
                ticks.Add(c);
            }
            if (c.Hooks.LateTick)
            {
                lateTicks.Add(c);
            }
            if (c.Hooks.PhysicsTick)
            {
                physicsTicks.Add(c);
            }
        }
        pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }
}
