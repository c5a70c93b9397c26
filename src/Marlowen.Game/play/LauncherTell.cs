using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// A launcher's wind-up, shown from <see cref="Lead"/> seconds before its knife will fly: the lamp swells and turns
/// from amber to red, a glow charges round the muzzle, a sight line blinks across the corridor at the knife's height
/// and the waiting blade rattles. It only reads the launcher, its knife and the player, so the knife keeps its own
/// timing; what it shows is worked out from that timing ahead of time.
/// </summary>
public sealed class LauncherTell : Component
{
    /// <summary>Seconds of warning before a knife flies (or a hanging one forms again).</summary>
    public const float Lead = 0.8f;

    /// <summary>How far wound a hot launcher stays between its knives.</summary>
    private const float HotCharge = 0.6f;

    private static readonly Vector4 Idle = new(0.98f, 0.7f, 0.25f, 1);
    private static readonly Vector4 Red = new(1f, 0.12f, 0.08f, 1);
    private static readonly Vector4 Flash = new(1f, 0.95f, 0.85f, 1);

    public TranslaterObstacle? Launcher;
    public ShapeRenderer? Lamp;
    public SceneObject? Glow;
    public SceneObject? Sight;

    /// <summary>How far from its knife the player must come before the knife flies, when no knife is out to ask.</summary>
    public float Reach = CourseTemplates.KnifeReach;

    private ShapeRenderer? glowRenderer;
    private ShapeRenderer? sightRenderer;
    private float shown;

    /// <summary>Seconds until this launcher's next knife flies (or forms, for one that hangs); infinity when none is due.</summary>
    public float SecondsToFire { get; private set; } = float.PositiveInfinity;

    /// <summary>0 until the wind-up starts, rising to 1 as the knife goes.</summary>
    public float Charge => float.IsFinite(SecondsToFire) ? Math.Clamp(1 - (SecondsToFire / Lead), 0, 1) : 0;

    /// <summary>True while the wind-up shows.</summary>
    public bool Winding => SecondsToFire <= Lead;

    /// <summary>
    /// A thrower with the player inside its reach: a knife is on its way, or the next one flies the moment it forms.
    /// The lamp stays red for as long, so a player who blocked one knife knows another is coming.
    /// </summary>
    public bool Hot { get; private set; }

    /// <summary>Where its knife is along x now: the flying one, or the muzzle.</summary>
    public float KnifeX => Launcher?.Knife is { } k && k.Exists() ? k.Owner.Position.X : Muzzle.X;

    /// <summary>Whether its knives fly sideways (the others hang where they form).</summary>
    public bool Throws => Launcher?.statusMovement is MetaData.StatusMovement.Left or MetaData.StatusMovement.Right;

    /// <summary>Which way its knives fly along x: -1, 1, or 0 for one that hangs.</summary>
    public float Direction => Launcher?.statusMovement switch
    {
        MetaData.StatusMovement.Left => -1,
        MetaData.StatusMovement.Right => 1,
        _ => 0,
    };

    /// <summary>Where the next knife starts: the waiting one, or the launcher.</summary>
    public Vector3 Muzzle => Launcher?.Knife is { } k && k.Exists() ? StartOf(k) : Owner.Position;

    // A knife made this frame has not taken its start yet.
    private static Vector3 StartOf(KnifeScript knife) => knife.StartPos == default ? knife.Owner.Position : knife.StartPos;

    protected override void OnCreated()
    {
        Launcher ??= GetComponent<TranslaterObstacle>();
        glowRenderer = Glow?.GetComponent<ShapeRenderer>();
        sightRenderer = Sight?.GetComponent<ShapeRenderer>();
        // Each launcher glows on its own.
        if (Lamp?.Material is { } m)
        {
            Lamp.Material = new Material(m.Name, Idle, m.Flags);
        }
        if (glowRenderer?.Material is { } g)
        {
            glowRenderer.Material = new Material(g.Name, g.Color, g.Flags);
        }
        Show(0);
    }

    protected override void LateTick()
    {
        var player = PlayerController.instance;
        var alive = Launcher is not null && player is not null && player.Owner.ActiveInHierarchy;
        SecondsToFire = alive ? NextFire(Launcher!, player!.Owner.Position, player.currentSpeed) : float.PositiveInfinity;
        Hot = alive && Throws && ReachedIn(Muzzle, player!.Owner.Position, player.currentSpeed, ReachOf()) == 0;
        // Eases out after the knife has gone, so the flash reads as the throw.
        var charge = Hot ? MathF.Max(Charge, HotCharge) : Charge;
        shown = charge > 0 ? charge : MathF.Max(0, shown - (Time.Delta * 4));
        Follow();
        Show(shown);
        Rattle(charge);
    }

    /// <summary>
    /// When the launcher's next knife flies, from its own rules: a knife forms once the launcher's timer passes its
    /// interval with none out, and a thrown one flies while the player is within reach of it. The player rises
    /// straight up at <paramref name="speed"/>.
    /// </summary>
    public float NextFire(TranslaterObstacle launcher, Vector3 player, float speed)
    {
        var knife = launcher.Knife;
        var live = knife is not null && knife.Exists();
        var formsIn = live ? 0 : MathF.Max(0, TranslaterObstacle.KnifeInterval - launcher.DurationKnife);
        if (!Throws)
        {
            return live ? float.PositiveInfinity : formsIn;
        }
        var from = live ? StartOf(knife!) : Owner.Position;
        if (live && knife!.Owner.Position.X != from.X)
        {
            // Already on its way.
            return float.PositiveInfinity;
        }
        var reach = ReachOf();
        return MathF.Max(formsIn, ReachedIn(from, player, speed, reach));
    }

    private float ReachOf() => Launcher?.Knife is { } k && k.Exists() ? k.DistanceRightLeft : Reach;

    /// <summary>Seconds until a player rising at <paramref name="speed"/> comes nearer than <paramref name="reach"/> to
    /// <paramref name="at"/>: 0 when already there, infinity when it never will (too far aside, or passed).</summary>
    public static float ReachedIn(Vector3 at, Vector3 player, float speed, float reach)
    {
        var dx = at.X - player.X;
        var dz = at.Z - player.Z;
        var rest = (reach * reach) - (dx * dx) - (dz * dz);
        if (rest <= 0)
        {
            return float.PositiveInfinity;
        }
        var h = MathF.Sqrt(rest);
        var dy = at.Y - player.Y;
        if (MathF.Abs(dy) < h)
        {
            return 0;
        }
        return dy > 0 && speed > 0 ? (dy - h) / speed : float.PositiveInfinity;
    }

    // The launcher creeps along as it moves; its wind-up stays on it and on the knife's line.
    private void Follow()
    {
        var at = Owner.Position;
        if (Glow is not null)
        {
            Glow.Position = at + new Vector3(0, 0, 0.4f);
        }
        if (Sight is not null)
        {
            var muzzle = Muzzle;
            Sight.Position = new Vector3(muzzle.X + (Direction * Sight.LocalScale.X / 2), muzzle.Y, muzzle.Z + 0.2f);
        }
    }

    private void Show(float charge)
    {
        var blink = charge > 0 && PortableMath.Sin((float)Time.SinceStart * (12 + (24 * charge))) > -0.2f;
        if (Lamp is { Material: { } lamp })
        {
            lamp.Color = charge >= 0.98f ? Flash : PortableMath.Lerp(Idle, Red, charge);
            Lamp.Owner.LocalScale = new Vector3(0.22f + (0.3f * charge));
        }
        if (Glow is not null && glowRenderer is { Material: { } glow })
        {
            glowRenderer.Visible = charge > 0;
            Glow.LocalScale = new Vector3(0.4f + (1.1f * charge), 0.4f + (1.1f * charge), 0.05f);
            glow.Color = PortableMath.Lerp(Idle, Red, charge) with { W = 1 };
        }
        if (sightRenderer is not null)
        {
            sightRenderer.Visible = Throws && charge > 0 && blink;
        }
    }

    private void Rattle(float charge)
    {
        if (Launcher?.Knife is not { } knife || !knife.Exists())
        {
            return;
        }
        var blade = knife.Owner.Children.Count > 0 ? knife.Owner.Children[0] : null;
        if (blade is not null)
        {
            // The waiting blade shakes harder as the throw nears; a flying one holds still.
            var shake = charge > 0 && knife.Owner.Position.X == StartOf(knife).X ? PortableMath.Sin((float)Time.SinceStart * 70) * 0.06f * charge : 0;
            blade.LocalPosition = new Vector3(0, shake, 0);
        }
    }
}
