namespace Marlowen.Engine.Tweening;

/// <summary>
/// Implemented by objects that tweens animate and that can go away (a destroyed scene object):
/// the runner kills, without callbacks, every tween whose target is no longer alive.
/// </summary>
public interface ITweenTarget
{
    bool IsTweenTargetAlive { get; }
}
