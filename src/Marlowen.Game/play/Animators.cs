using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Tweening;

namespace Marlowen.Game.Play;

/// <summary>Turns its object about its own axes by <see cref="rotateAxes"/> degrees a second of game time.</summary>
public sealed class RandomRotate : Component
{
    public Vector3 rotateAxes;

    protected override void Tick() => Owner.Rotate(rotateAxes * Time.Delta);
}

/// <summary>Turns its object by <see cref="rotateAxes"/> times the physics step every frame, paused or not.</summary>
public sealed class RandomFallRotate : Component
{
    public Vector3 rotateAxes;

    protected override void Tick()
    {
        // It turns a body of the course: a frame the run does not play (paused, held) must leave it as its replay finds it.
        if (Time.Delta > 0)
        {
            Owner.Rotate(rotateAxes * Time.FixedStep);
        }
    }
}

/// <summary>Turns its object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100;

    public Vector3 angle;

    protected override void OnStarted() => angle = Owner.EulerAngles;

    protected override void Tick()
    {
        angle.Y += DegreesPerSecond * Time.Delta;
        Owner.EulerAngles = angle;
    }
}

/// <summary>Pulses its object's scale there and back for ever, on real time.</summary>
public sealed class ScalebigbongScript : Component
{
    public float ScaleSize = 1.5f;

    private Tween? pulse;

    protected override void OnStarted() =>
        pulse = Owner.ScaleTo(new Vector3(ScaleSize, ScaleSize, 0), 0.5f).Repeat(Tween.Forever, LoopKind.PingPong).OnRealTime();

    protected override void OnDestroyed() => pulse?.Kill();
}

/// <summary>Carries <see cref="Camera"/> from <see cref="StartPos"/> to <see cref="EndPos"/> over and over.</summary>
public sealed class MoveGrandScript : Component
{
    public SceneObject? StartPos;
    public SceneObject? EndPos;
    public SceneObject? Camera;
    public float Duration = 20f;

    private Tween? move;

    protected override void OnStarted() => Animate();

    private void Animate()
    {
        if (Camera is null || StartPos is null || EndPos is null)
        {
            return;
        }
        Camera.Position = StartPos.Position;
        move = Camera.MoveTo(EndPos.Position, Duration).WhenCompleted(() =>
        {
            Animate();
            Camera.Position = StartPos.Position;
        });
    }

    protected override void OnDestroyed() => move?.Kill();
}

/// <summary>Drives the menu's scenery along the depth axis and hands the background patterns their target.</summary>
public sealed class TrapsMove : Component
{
    public float startSpeed = 2.5f;
    public float currentSpeed = 0.5f;

    protected override void OnStarted()
    {
        currentSpeed = startSpeed;
        if (PatternManagerScript.instance is { } patterns && PlayerController.instance is { } player)
        {
            patterns.Target = player.Owner;
            patterns.ResetPostions();
        }
    }

    protected override void LateTick()
    {
        if (Runtime.ActiveScene.Name == "Main")
        {
            Owner.Position += new Vector3(0, 0, currentSpeed * Time.Delta);
        }
    }
}

/// <summary>Switches collision detection on for its rigid body.</summary>
public sealed class CollisionOnKosmatScript : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Body>() is { } body)
        {
            body.ContinuousDetection = true;
        }
    }
}
