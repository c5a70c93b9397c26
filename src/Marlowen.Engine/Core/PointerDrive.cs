using System.Numerics;

namespace Marlowen.Engine;

/// <summary>
/// Drags the primary pointer from a stick and the direction keys, as a finger would: the game offers, each frame it
/// wants one, the place to start from (the thing to drag, on screen); a tilt or a held key then presses there and
/// moves the press, and a moment with neither lets go. It runs at the start of a frame, before a recorder sees the
/// pointer, so a recording holds the drag as it holds a mouse's.
/// </summary>
public sealed class PointerDrive
{
    /// <summary>Reference pixels a second at full tilt (or a key held long) at a speed of 1.</summary>
    public const float FullSpeed = 1500f;

    /// <summary>A tilt below this is a resting stick's drift, not a push.</summary>
    public const float DeadZone = 0.12f;

    /// <summary>The stick's speed grows as the tilt (past the dead zone) to this power: fine near the centre, fast at the edge.</summary>
    public const float CurvePower = 2.2f;

    /// <summary>A key starts at this share of the full speed and reaches it after <see cref="KeyRampSeconds"/> held.</summary>
    public const float KeyStartShare = 0.08f;

    public const float KeyRampSeconds = 0.5f;

    /// <summary>Without a push for this long, the drive lets go (short taps in a row stay one drag).</summary>
    public const float ReleaseAfterSeconds = 0.2f;

    public const float MinSpeedScale = 0.25f;
    public const float MaxSpeedScale = 3f;

    private bool offerNext;
    private Vector2 offeredAt;
    private bool driving;
    private Vector2 position;
    private Vector2 pending;
    private float idle;
    private float keyHeld;
    private float speedScale = 1f;

    /// <summary>The player's speed for the stick and keys, 1 as shipped.</summary>
    public float SpeedScale
    {
        get => speedScale;
        set => speedScale = float.IsFinite(value) ? Math.Clamp(value, MinSpeedScale, MaxSpeedScale) : 1f;
    }

    /// <summary>Whether the game offered a drag for this frame: the direction keys then move it, not the UI's focus.</summary>
    public bool Wanted { get; private set; }

    /// <summary>Whether the game offered a drag for the coming frame (a host reads it before the frame runs).</summary>
    public bool Offered => offerNext;

    /// <summary>Whether the pointer is the drive's this frame.</summary>
    public bool Driving => driving;

    /// <summary>Where a drag would start next frame (reference pixels, y up); call every frame the game wants one.</summary>
    public void Offer(Vector2 at)
    {
        offerNext = true;
        offeredAt = at;
    }

    /// <summary>The stick's speed at <paramref name="tilt"/> (0 to 1) as a share of the full speed.</summary>
    public static float StickShare(float tilt)
    {
        if (!(tilt > DeadZone))
        {
            return 0;
        }
        var t = Math.Min(1, (tilt - DeadZone) / (1 - DeadZone));
        return MathF.Pow(t, CurvePower);
    }

    /// <summary>A direction key's speed after <paramref name="heldSeconds"/> as a share of the full speed.</summary>
    public static float KeyShare(float heldSeconds)
    {
        var t = Math.Clamp(heldSeconds / KeyRampSeconds, 0, 1);
        return KeyStartShare + ((1 - KeyStartShare) * t * t);
    }

    /// <summary>Takes the pointer over while the stick or keys push, and lets it go after.</summary>
    internal void Apply(InputState input, float dt)
    {
        Wanted = offerNext;
        offerNext = false;
        if (!float.IsFinite(dt) || dt < 0)
        {
            dt = 0;
        }
        var keys = KeyDirection(input);
        keyHeld = keys == Vector2.Zero ? 0 : keyHeld + dt;
        var velocity = Velocity(input.Stick, keys);
        var pushing = velocity != Vector2.Zero;
        if (!driving)
        {
            // Only a free pointer is taken: a mouse held (or let go this frame) keeps its drag.
            if (Wanted && pushing && !input.Pointer.Held && !input.HeldBefore)
            {
                driving = true;
                idle = 0;
                position = Clamp(offeredAt);
                // The press frame only takes hold; what it pushed counts on the next one.
                pending = velocity * dt;
                input.SetPointerExact(new PointerState { Position = position, Held = true, Pressed = true });
            }
            return;
        }
        idle = pushing ? 0 : idle + dt;
        if (!Wanted || idle >= ReleaseAfterSeconds)
        {
            driving = false;
            input.SetPointerExact(new PointerState { Position = position, Released = true });
            return;
        }
        position = Clamp(position + pending + (velocity * dt));
        pending = Vector2.Zero;
        input.SetPointerExact(new PointerState { Position = position, Held = true });
    }

    private Vector2 Velocity(Vector2 stick, Vector2 keys)
    {
        var v = Vector2.Zero;
        var tilt = stick.Length();
        var share = StickShare(Math.Min(1, tilt));
        if (share > 0)
        {
            v += stick / tilt * share;
        }
        if (keys != Vector2.Zero)
        {
            v += Vector2.Normalize(keys) * KeyShare(keyHeld);
        }
        if (v.LengthSquared() > 1)
        {
            v = Vector2.Normalize(v);
        }
        return v * FullSpeed * speedScale;
    }

    private static Vector2 KeyDirection(InputState input)
    {
        var x = (Held(input, InputKey.Right, InputKey.D) ? 1 : 0) - (Held(input, InputKey.Left, InputKey.A) ? 1 : 0);
        var y = (Held(input, InputKey.Up, InputKey.W) ? 1 : 0) - (Held(input, InputKey.Down, InputKey.S) ? 1 : 0);
        return new Vector2(x, y);
    }

    private static bool Held(InputState input, InputKey a, InputKey b) => input.KeyHeld(a) || input.KeyHeld(b);

    // A pixel short of the far edges, which belong to no element: a drag let go there still lands on the screen.
    private static Vector2 Clamp(Vector2 p) =>
        new(Math.Clamp(p.X, 0, ScreenInfo.ReferenceWidth - 1), Math.Clamp(p.Y, 0, ScreenInfo.ReferenceHeight - 1));
}
