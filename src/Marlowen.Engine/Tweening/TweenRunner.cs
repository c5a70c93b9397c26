using System.Numerics;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine.Tweening;

/// <summary>
/// Plays every tween of one engine. The frame loop calls <see cref="Advance"/> once per frame.
/// Tweens made here start on the next advance; tweens put into a sequence are played by that sequence instead.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> playing = new(256);
    private readonly List<Tween> arriving = new(64);
    private bool advancing;

    /// <summary>Top-level tweens and sequences still going (paused ones included).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in playing)
            {
                n += t.IsActive && t.Parent is null ? 1 : 0;
            }
            foreach (var t in arriving)
            {
                n += t.IsActive && t.Parent is null ? 1 : 0;
            }
            return n;
        }
    }

    public ValueTween<float> AnimateFloat(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new BlendTween<float, FloatBlend>(this, getter, setter, end, duration));

    /// <summary>A count: moves along a float course and writes the nearest whole number.</summary>
    public ValueTween<int> AnimateInt(Func<int> getter, Action<int> setter, int end, float duration) =>
        Add(new BlendTween<int, IntBlend>(this, getter, setter, end, duration));

    public ValueTween<Vector2> AnimateVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new BlendTween<Vector2, Vector2Blend>(this, getter, setter, end, duration));

    public ValueTween<Vector3> AnimateVector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new BlendTween<Vector3, Vector3Blend>(this, getter, setter, end, duration));

    /// <summary>Four components moved together; colours are RGBA in X, Y, Z, W.</summary>
    public ValueTween<Vector4> AnimateVector4(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Add(new BlendTween<Vector4, Vector4Blend>(this, getter, setter, end, duration));

    /// <summary>A rotation along the shortest arc (spherical interpolation).</summary>
    public ValueTween<Quaternion> AnimateRotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Add(new BlendTween<Quaternion, RotationBlend>(this, getter, setter, end, duration));

    /// <summary>A tween that only takes time: give it a completion callback for a delayed call.</summary>
    public Tween Timer(float seconds) => Add(new TimerTween(this, seconds));

    public Sequence NewSequence() => Add(new Sequence(this));

    /// <summary>Plays every tween: game-time ones by <paramref name="gameDelta"/> (0 while the game is paused), real-time ones by <paramref name="realDelta"/>.</summary>
    public void Advance(float gameDelta, float realDelta)
    {
        TweenSettings.RequireTime(gameDelta, nameof(gameDelta));
        TweenSettings.RequireTime(realDelta, nameof(realDelta));
        advancing = true;
        try
        {
            // Tweens made during this loop wait in "arriving", so the list does not change under it.
            for (var i = 0; i < playing.Count; i++)
            {
                var t = playing[i];
                if (!t.IsActive || t.IsPaused || t.Parent is not null)
                {
                    continue;
                }
                if (t.TargetGone)
                {
                    t.Kill();
                    continue;
                }
                Guarded(t, finish: false, t.IsRealTime ? realDelta : gameDelta);
            }
        }
        finally
        {
            advancing = false;
        }
        Settle();
    }

    /// <summary>Kills every tween tied to <paramref name="target"/>.</summary>
    public void KillAll(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ForTarget(target, TargetAction.Kill);
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        foreach (var t in playing)
        {
            t.Kill();
        }
        foreach (var t in arriving)
        {
            t.Kill();
        }
    }

    public void PauseAll(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ForTarget(target, TargetAction.Pause);
    }

    public void ResumeAll(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ForTarget(target, TargetAction.Resume);
    }

    internal void Register(Tween tween)
    {
        if (tween.Registered)
        {
            return;
        }
        tween.Registered = true;
        (advancing ? arriving : playing).Add(tween);
    }

    /// <summary>Runs user code (setters, getters, callbacks) so that a fault stops only the tween it belongs to.</summary>
    internal void Guarded(Tween tween, bool finish, float dt)
    {
        try
        {
            if (finish)
            {
                tween.FinishNow();
            }
            else
            {
                tween.Advance(dt, silent: false);
            }
        }
        catch (Exception e)
        {
            Log.Error($"tween on {tween.Target?.ToString() ?? "no target"} failed and was killed", e);
            tween.Kill();
        }
    }

    private T Add<T>(T tween)
        where T : Tween
    {
        Register(tween);
        return tween;
    }

    private void ForTarget(object target, TargetAction action)
    {
        Apply(playing, target, action);
        Apply(arriving, target, action);
    }

    private static void Apply(List<Tween> list, object target, TargetAction action)
    {
        foreach (var t in list)
        {
            if (!ReferenceEquals(t.Target, target) || t.Parent is not null)
            {
                continue;
            }
            switch (action)
            {
                case TargetAction.Kill:
                    t.Kill();
                    break;
                case TargetAction.Pause:
                    t.IsPaused = true;
                    break;
                default:
                    t.IsPaused = false;
                    break;
            }
        }
    }

    // Drops finished and adopted tweens in place and takes in the ones made during the advance.
    private void Settle()
    {
        var kept = 0;
        for (var i = 0; i < playing.Count; i++)
        {
            var t = playing[i];
            if (t.IsActive && t.Parent is null)
            {
                playing[kept++] = t;
            }
            else
            {
                t.Registered = false;
            }
        }
        playing.RemoveRange(kept, playing.Count - kept);
        foreach (var t in arriving)
        {
            if (t.IsActive && t.Parent is null)
            {
                playing.Add(t);
            }
            else
            {
                t.Registered = false;
            }
        }
        arriving.Clear();
    }

    private enum TargetAction
    {
        Kill,
        Pause,
        Resume,
    }
}
