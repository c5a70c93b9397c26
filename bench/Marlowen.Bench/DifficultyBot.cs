using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Play;

namespace Marlowen.Bench;

/// <summary>
/// A player with one finger: it holds the shield and drags it onto the nearest threat, pushing it outwards, or onto a
/// figure flying in. It sees the course a little late and moves its hand at a bounded speed, both drawn from its seed,
/// so that tries differ the way people do.
/// </summary>
internal sealed class DifficultyBot
{
    /// <summary>How far towards the player's side of a threat the shield goes, so that the push sends it outwards.</summary>
    private const float PushInwards = 0.5f;

    /// <summary>A thrown knife's speed along x, and how far above or below the player's middle a knife still meets it.</summary>
    private const float KnifeSpeed = 13f;
    private const float BodyReach = 1.05f;

    private static readonly string[] Threats = ["Obstacle", "Trap", "Rotate", "AI"];

    private readonly HeadlessHost host;
    private readonly Vector3[] seen;
    private readonly float handSpeed;
    private readonly float jitter;
    private readonly Random random;
    private readonly int startFrame;
    private int frame;
    private bool holding;
    private Vector2 finger;

    public DifficultyBot(HeadlessHost host, int seed)
    {
        this.host = host;
        random = new Random(DifficultyPlay.Mix(seed));
        // About 0.15 to 0.3 s to see and react, a hand of 1200 to 2200 reference pixels a second.
        seen = new Vector3[9 + random.Next(0, 10)];
        handSpeed = 1200 + (random.NextSingle() * 1000);
        jitter = 4 + (random.NextSingle() * 8);
        startFrame = 20 + random.Next(0, 20);
    }

    /// <summary>Decides this frame's finger; call once before each stepped frame.</summary>
    public void Act()
    {
        frame++;
        var player = PlayerController.instance;
        var camera = host.Runtime.FindFirstWithTag("MainCamera")?.GetComponent<ViewCamera>();
        var shield = InGameManagerScript.Instance?.Shield;
        if (player is null || camera is null || shield is null || !player.Owner.ActiveInHierarchy || frame < startFrame)
        {
            return;
        }
        var at = player.Owner.Position;
        seen[frame % seen.Length] = Guard(at, Nearest(at)) ?? at + new Vector3(0, 3, 0);
        // What the bot acts on is what it saw a reaction time ago.
        var goal = seen[(frame + 1) % seen.Length];
        if (goal == Vector3.Zero)
        {
            goal = at + new Vector3(0, 3, 0);
        }
        var want = camera.WorldToScreen(goal with { Z = at.Z });
        var target = new Vector2(want.X, want.Y) + new Vector2(Noise(), Noise());
        if (!holding)
        {
            var s = camera.WorldToScreen(shield.Position);
            finger = new Vector2(s.X, s.Y);
            host.Press(finger);
            holding = true;
            return;
        }
        var step = handSpeed * host.FrameTime;
        var to = target - finger;
        finger = to.Length() <= step ? target : finger + (Vector2.Normalize(to) * step);
        host.MoveTo(finger);
    }

    private float Noise() => (random.NextSingle() - 0.5f) * jitter;

    /// <summary>The threat closest to the player: a figure not yet clinging anywhere, or something above in its path.</summary>
    private static SceneObject? Nearest(Vector3 player)
    {
        var generator = LevelGenerator.Instance;
        if (generator is null)
        {
            return null;
        }
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var o in generator.InstantiatedObjectsList)
        {
            if (!o.Exists() || !o.ActiveInHierarchy || Array.IndexOf(Threats, o.Tag) < 0 || o.GetComponent<CollisionShape>() is null)
            {
                continue;
            }
            var p = o.Position;
            var isFigure = o.Tag == "AI";
            if (isFigure && o.GetComponent<AI>() is { DoneLocking: true })
            {
                continue;
            }
            var inPath = isFigure || MathF.Abs(p.X - player.X) < 2.5f;
            if (!inPath || p.Y < player.Y - 0.5f || p.Y > player.Y + 12)
            {
                continue;
            }
            var d = Vector3.DistanceSquared(p, player);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>
    /// Where the shield goes: onto the nearest threat, or, when a launcher beside the player is winding up and its
    /// knife will cross nearer than that threat, into the knife's line on the launcher's side. It reads the wind-up
    /// as a person sees it, through the same late sight.
    /// </summary>
    private static Vector3? Guard(Vector3 player, SceneObject? threat)
    {
        var aim = Aim(player, threat);
        var best = aim is { } a ? Vector3.DistanceSquared(a, player) : float.MaxValue;
        Vector3? guard = null;
        var rise = PlayerController.instance?.currentSpeed ?? 0;
        foreach (var tell in LevelGenerator.Instance?.Runtime.FindAll<LauncherTell>() ?? [])
        {
            if (!tell.Throws || !(tell.Winding || tell.Hot))
            {
                continue;
            }
            var muzzle = tell.Muzzle;
            // Only a knife coming towards the player that will meet its body as it crosses, not one that passes over
            // its head or under its feet.
            var gap = (player.X - tell.KnifeX) * tell.Direction;
            var wait = float.IsFinite(tell.SecondsToFire) ? tell.SecondsToFire : 0;
            var bodyThen = player.Y + (rise * (wait + (MathF.Max(0, gap) / KnifeSpeed)));
            if (gap <= 0 || MathF.Abs(muzzle.Y - bodyThen) > BodyReach)
            {
                continue;
            }
            var across = new Vector3(player.X - (tell.Direction * 0.9f), muzzle.Y, player.Z);
            var d = Vector3.DistanceSquared(across, player);
            if (d < best)
            {
                best = d;
                guard = across;
            }
        }
        return guard ?? aim;
    }

    /// <summary>Where the shield should be for <paramref name="threat"/>: on a figure, or on anything else a little
    /// towards the player's side, so that the push sends it outwards; never lower than just above the player.</summary>
    private static Vector3? Aim(Vector3 player, SceneObject? threat)
    {
        if (threat is null)
        {
            return null;
        }
        var p = threat.Position;
        if (threat.Tag == "AI")
        {
            return p with { Y = MathF.Max(p.Y, player.Y + 1.6f) };
        }
        var side = p.X >= player.X ? 1f : -1f;
        return new Vector3(p.X - (side * PushInwards), MathF.Max(p.Y, player.Y + 1.6f), p.Z);
    }
}
