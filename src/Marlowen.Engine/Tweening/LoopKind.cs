namespace Marlowen.Engine.Tweening;

/// <summary>What a tween does when one cycle ends and another begins.</summary>
public enum LoopKind
{
    /// <summary>Jump back to the start and play forwards again.</summary>
    Restart,

    /// <summary>Play backwards to the start, then forwards again (there and back).</summary>
    PingPong,
}
