/*
 * Folds a run's state into one 32-bit FNV-1a hash, so that two runs can be compared by a single
 * number. The values pass through the Mix overloads in a fixed order, bodies by index, and
 * changing that order changes the digest. A missing player or physics system adds nothing.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>A digest of what a run's outcome rests on: the score, the player, and where every body is and how it turns.</summary>
public static class RunDigest
{
    public static uint Of(Runtime runtime, int score)
    {
        var h = Mix(2166136261u, (uint)score);
        h = Mix(h, (uint)(LevelGenerator.Instance?.LevelId ?? -1));
        h = Mix(h, (uint)RunState.Current.LevelStartScore);
        if (PlayerController.instance is { } p && p.Exists())
        {
            h = Mix(h, p.Owner.Position);
        }
        if (runtime.GetSystem<PhysicsSystem>() is { } physics)
        {
            for (var i = 0; i < physics.BodyCount; i++)
            {
                var (at, q) = physics.Placement(i);
                h = Mix(h, at);
                h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            }
        }
        return h;
    }

    /// <summary>
    /// Hashes exact float bits without rounding, so even 0 and -0 differ.
    /// </summary>
    private static uint Mix(uint h, Vector3 v) =>
        Mix(Mix(Mix(h, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));

    private static uint Mix(uint h, uint v)
    {
        // Low byte first: 0x01020304 feeds 04, 03, 02, 01.
        for (var i = 0; i < 4; i++)
        {
            h = (h ^ ((v >> (8 * i)) & 0xFF)) * 16777619u;
        }
        return h;
    }
}
