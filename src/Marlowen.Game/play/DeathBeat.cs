using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// The moment of a death: the run stands still for a breath while the character breaks apart, and the figures that
/// clung to it let go and fall. Only drawn: the pieces are shapes without bodies moved on real time, and the figures
/// that fall are drawn stand-ins (the figures themselves are only hidden), so the run and its replay go on exactly as
/// they would without the show.
/// </summary>
public sealed class DeathBeat : Component
{
    /// <summary>Real seconds the run stands still at a death.</summary>
    public const float FreezeSeconds = 0.45f;

    /// <summary>Real seconds a piece is drawn before it is gone.</summary>
    public const float PieceSeconds = 1.8f;

    private const float Gravity = 16f;

    private readonly List<Piece> pieces = [];
    private readonly HashSet<AI> dropped = [];

    // Its own draws: the run's random numbers lay out the course.
    private readonly Random scatter = new(24);
    private RunState? run;
    private bool due;
    private float freezeLeft;

    private sealed class Piece(SceneObject o, Vector3 velocity, Vector3 spin)
    {
        public readonly SceneObject Object = o;
        public Vector3 Velocity = velocity;
        public readonly Vector3 Spin = spin;
        public float Left = PieceSeconds;
    }

    /// <summary>Pieces flying now.</summary>
    public int PieceCount => pieces.Count;

    /// <summary>Figures that let go of the fallen player.</summary>
    public int Dropped => dropped.Count;

    protected override void OnCreated()
    {
        run = RunState.Current;
        run.Died += OnDied;
        run.Continued += OnContinued;
    }

    protected override void OnDestroyed()
    {
        if (run is not null)
        {
            run.Died -= OnDied;
            run.Continued -= OnContinued;
        }
    }

    private void OnDied(DeathCause cause)
    {
        // Runs recorded under the first rules never stood at a death, and replay so.
        if (run?.Rules >= RunRules.KeptScore && InGameManagerScript.Instance is { } manager)
        {
            manager.Hold(RunHold.Beat);
            freezeLeft = FreezeSeconds;
        }
        // Broken apart in this frame's tick, after the physics step that may have brought the death.
        due = true;
    }

    private void OnContinued()
    {
        foreach (var p in pieces)
        {
            Destroy(p.Object);
        }
        pieces.Clear();
        dropped.Clear();
        if (freezeLeft > 0)
        {
            freezeLeft = 0;
            InGameManagerScript.Instance?.Release(RunHold.Beat);
        }
    }

    protected override void Tick()
    {
        var dt = Time.UnscaledDelta;
        if (due)
        {
            due = false;
            if (PlayerController.instance is { } player)
            {
                Shatter(player);
            }
        }
        if (freezeLeft > 0)
        {
            freezeLeft -= dt;
            if (freezeLeft <= 0)
            {
                InGameManagerScript.Instance?.Release(RunHold.Beat);
            }
        }
        if (run?.Cause is not null)
        {
            // A figure that reaches the fallen player lets go as well.
            DropClingers();
        }
        for (var i = pieces.Count - 1; i >= 0; i--)
        {
            var p = pieces[i];
            p.Left -= dt;
            if (p.Left <= 0 || !p.Object.Exists())
            {
                Destroy(p.Object);
                pieces.RemoveAt(i);
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Object.Position += p.Velocity * dt;
            p.Object.Rotate(p.Spin * dt);
        }
    }

    /// <summary>The character's parts fly apart from where it stood, with a few chips of its body.</summary>
    private void Shatter(PlayerController player)
    {
        var centre = player.Owner.Position;
        foreach (var part in player.PlayerObjList)
        {
            if (part.Exists() && part.GetComponent<ShapeRenderer>() is { } r)
            {
                var away = part.Position - centre;
                Throw(Copy(part, r), Vector3.Normalize(away + new Vector3(0, 0.6f, -0.4f)) * (5f + Draw(3f)));
            }
        }
        var material = player.MaterialPlayer?.Material;
        for (var i = 0; i < 8; i++)
        {
            var angle = (i / 8f * MathF.Tau) + Draw(0.4f);
            var chip = Runtime.ActiveScene.Create("Chip", Owner);
            chip.Position = centre + new Vector3(PortableMath.Cos(angle) * 0.3f, PortableMath.Sin(angle) * 0.4f, -0.3f);
            chip.LocalScale = new Vector3(0.14f + Draw(0.1f));
            var r = chip.AddComponent<ShapeRenderer>();
            r.Shape = MeshShape.Box;
            r.Material = material;
            Throw(chip, new Vector3(PortableMath.Cos(angle) * (6f + Draw(3f)), 4f + (PortableMath.Sin(angle) * 5f), -1f));
        }
    }

    /// <summary>Every figure riding the fallen player is shown falling from it; the figure itself is only hidden.</summary>
    private void DropClingers()
    {
        var player = PlayerController.instance;
        foreach (var figure in AI.LiveIn(Runtime))
        {
            if (!figure.DoneLocking || !figure.Exists() || !dropped.Add(figure))
            {
                continue;
            }
            var side = player is not null && figure.Where.X < player.Owner.Position.X ? -1f : 1f;
            var push = new Vector3(side * (1.5f + Draw(1.5f)), 2.5f + Draw(1.5f), -0.5f);
            var spin = new Vector3(0, 0, -side * (200 + Draw(200)));
            foreach (var r in figure.Owner.GetComponentsInChildren<ShapeRenderer>(includeInactive: true))
            {
                if (r.Owner == figure.Owner || !r.Visible)
                {
                    continue;
                }
                Throw(Copy(r.Owner, r), push, spin);
                r.Visible = false;
            }
        }
    }

    private SceneObject Copy(SceneObject part, ShapeRenderer r)
    {
        var o = Runtime.ActiveScene.Create(part.Name + " falling", Owner);
        o.Position = part.Position;
        o.Rotation = part.Rotation;
        o.LocalScale = part.LossyScale;
        var copy = o.AddComponent<ShapeRenderer>();
        copy.Shape = r.Shape;
        copy.Material = r.Material;
        return o;
    }

    private void Throw(SceneObject o, Vector3 velocity, Vector3? spin = null) =>
        pieces.Add(new Piece(o, velocity, spin ?? new Vector3(Draw(540) - 270, Draw(540) - 270, Draw(720) - 360)));

    private float Draw(float range) => (float)scatter.NextDouble() * range;
}
