using System.Collections.Concurrent;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Online;

/// <summary>
/// Hands backend results to the main thread: worker threads post, and the runtime drains once per frame, before
/// the components' ticks, so a result is seen by game code in the frame after it arrived.
/// </summary>
public sealed class BackendCallbackQueue : IRuntimeSystem
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Callbacks waiting for the next drain.</summary>
    public int PendingCount => pending.Count;

    /// <summary>The queue registered with <paramref name="runtime"/>, registering a new one when there is none.</summary>
    public static BackendCallbackQueue For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.GetSystem<BackendCallbackQueue>() is { } existing)
        {
            return existing;
        }
        var queue = new BackendCallbackQueue();
        runtime.AddSystem(queue);
        return queue;
    }

    /// <summary>Queues <paramref name="callback"/> for the main thread; safe from any thread.</summary>
    public void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        pending.Enqueue(callback);
    }

    /// <summary>
    /// Runs the callbacks queued so far; ones posted meanwhile (also by these callbacks) wait for the next frame.
    /// A callback that throws is logged and does not stop the others.
    /// </summary>
    public int Drain()
    {
        var count = pending.Count;
        var ran = 0;
        while (ran < count && pending.TryDequeue(out var callback))
        {
            ran++;
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error("backend: a result callback failed", e);
            }
        }
        return ran;
    }

    void IRuntimeSystem.EarlyFrame(FrameClock clock) => Drain();
}
