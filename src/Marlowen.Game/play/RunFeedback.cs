using System.Numerics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// What the shield's contacts feel like: the course raises these, and the sound and the effects listen. Listening
/// never changes the run.
/// </summary>
public static class RunFeedback
{
    /// <summary>Relative speeds (units a second) at or above this are heavy hits: a spark and a shake.</summary>
    public const float HeavyHit = ObjectHeavy.HardHit;

    /// <summary>A body met the shield: where, and the speed of the contact.</summary>
    public static Action<Vector3, float>? Struck
    {
        get => GameSession.Current.Shared<Listeners>().Struck;
        set => GameSession.Current.Shared<Listeners>().Struck = value;
    }

    /// <summary>The shield knocked a figure off, at the figure's place.</summary>
    public static Action<Vector3>? KnockedOff
    {
        get => GameSession.Current.Shared<Listeners>().KnockedOff;
        set => GameSession.Current.Shared<Listeners>().KnockedOff = value;
    }

    /// <summary>How loud a contact of this speed sounds, 0 to 1: a graze is quiet, a heavy hit full.</summary>
    public static float Loudness(float speed) => float.IsFinite(speed) ? Math.Clamp(0.12f + (speed / (HeavyHit * 1.6f)), 0.12f, 1f) : 0.12f;

    private sealed class Listeners
    {
        public Action<Vector3, float>? Struck;
        public Action<Vector3>? KnockedOff;
    }
}
