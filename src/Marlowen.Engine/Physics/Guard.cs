/*
 * Throws ArgumentOutOfRangeException on unusable numbers before PhysicsBody stores them or passes
 * them to the library. The checks hold no state, and the compiler fills in the caller's argument
 * text as the reported name. Only Rotation returns a value, which callers must use instead of
 * their input.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marlowen.Engine.Physics;

/// <summary>Checks at the edge of the physics API, so that bad values never reach the simulation.</summary>
internal static class Guard
{
    public static void Finite(float value, [CallerArgumentExpression(nameof(value))] string? name = null)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be a finite number");
        }
    }

    public static void Finite(Vector3 value, [CallerArgumentExpression(nameof(value))] string? name = null)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, "every component must be a finite number");
        }
    }

    /// <summary>Returns the rotation normalised; refuses non-finite or zero-length quaternions.</summary>
    public static Quaternion Rotation(Quaternion value, [CallerArgumentExpression(nameof(value))] string? name = null)
    {
        var length = value.Length();
        // A NaN or infinite component shows up in the length, as do components near 1e20, whose
        // squares overflow.
        if (!float.IsFinite(length) || length < 1e-6f)
        {
            throw new ArgumentOutOfRangeException(name, value, "must be a finite, non-zero rotation");
        }
        return Quaternion.Normalize(value);
    }

    public static void NotNegative(float value, [CallerArgumentExpression(nameof(value))] string? name = null)
    {
        // Negated so that NaN fails too. Positive infinity passes: drag accepts it as full
        // damping, while friction and sizes also call Finite.
        if (!(value >= 0f))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be zero or more");
        }
    }

    public static void Positive(float value, [CallerArgumentExpression(nameof(value))] string? name = null)
    {
        // NaN fails the first test, infinity the second.
        if (!(value > 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "must be a finite number above zero");
        }
    }
}
