using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>The shield under the finger: follows the drag exactly, kept inside the screen's sides, and knocks figures off.</summary>
public sealed class TouchController : Component
{
    public static TouchController? instance
    {
        get => GameSession.Current.Get<TouchController>();
        set => GameSession.Current.Set(value);
    }

    public float limetBorder = 0.32f;
    public float cashLimetBoreder;

    /// <summary>World y of the top edge, x of the right edge, y of the bottom edge, x of the left edge.</summary>
    public float[] cameraEdges = new float[4];

    public ViewCamera? _camera;
    public Vector3 screenPoint;
    public Vector3 offset;
    public bool isMouseDrag;
    public SceneObject? Chield;
    public Body? rb;
    public Body? _rigidBody;

    protected override void OnCreated()
    {
        instance = this;
        cashLimetBoreder = limetBorder;
        var camera = MainCamera();
        if (camera is null)
        {
            return;
        }
        // The edges are taken where the shield moves: on the player's plane. At depth 0 a perspective view
        // shrinks to a point, which would pin the shield to two positions.
        var plane = PlayerController.instance?.Owner.Position.Z ?? Owner.Position.Z;
        var depth = MathF.Abs(plane - camera.Owner.Position.Z);
        cameraEdges[0] = camera.ViewportToWorld(new Vector3(0.5f, 1, depth)).Y;
        cameraEdges[1] = camera.ViewportToWorld(new Vector3(1, 0.5f, depth)).X;
        cameraEdges[2] = camera.ViewportToWorld(new Vector3(0.5f, 0, depth)).Y;
        cameraEdges[3] = camera.ViewportToWorld(new Vector3(0, 0.5f, depth)).X;
        edgesCameraY = camera.Owner.Position.Y;
    }

    // The camera's height when the edges were taken: the top and bottom edges rise with it.
    private float edgesCameraY;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStarted()
    {
        Runtime.Input.MultiTouch = false;
        _rigidBody = GetComponent<Body>();
        if (_rigidBody is not null)
        {
            _rigidBody.ContinuousDetection = true;
        }
        rb = _rigidBody;
        offset = Owner.Position;
        _camera = MainCamera();
    }

    private ViewCamera? MainCamera() => Runtime.FindFirstWithTag("MainCamera")?.GetComponent<ViewCamera>();

    /// <summary>Where the shield is held, in its parent's (the camera's) space: it stays there until the finger moves it.</summary>
    public Vector3 heldLocal;

    private bool held;

    /// <summary>Half the width of the shield's own box, so its edge (not its middle) keeps the margin.</summary>
    public float HalfWidth()
    {
        var box = GetComponent<CollisionBox>();
        return box is null ? 0 : MathF.Abs(box.Size.X * Owner.LossyScale.X) / 2;
    }

    /// <summary>Half the height of the shield's own box.</summary>
    public float HalfHeight()
    {
        var box = GetComponent<CollisionBox>();
        return box is null ? 0 : MathF.Abs(box.Size.Y * Owner.LossyScale.Y) / 2;
    }

    /// <summary>Where the shield was first held, in the camera's space: 2 above the player, where a continue puts it back.</summary>
    private Vector3 startLocal;

    /// <summary>A continue brings the shield back to its start above the player, and the finger has to take it again.</summary>
    public void BringBack()
    {
        if (!held)
        {
            return;
        }
        heldLocal = startLocal;
        isMouseDrag = false;
    }

    /// <summary>The lowest and highest height the shield's middle may take: the view's bottom and top, less the margin.</summary>
    private (float Low, float High) Heights(float cameraY)
    {
        var half = HalfHeight();
        return (cameraEdges[2] - edgesCameraY + cameraY + limetBorder + half, cameraEdges[0] - edgesCameraY + cameraY - limetBorder - half);
    }

    protected override void LateTick()
    {
        var player = PlayerController.instance;
        if (player is null || !player.Owner.ActiveInHierarchy || _camera is null)
        {
            return;
        }
        if (!held)
        {
            heldLocal = startLocal = Owner.LocalPosition;
            held = true;
        }
        var rules = RunState.Current.Rules;
        if (Time.Delta <= 0)
        {
            // A frame the run does not play (a pause, a get-ready count, a death's beat) takes no input: a recording
            // keeps only the played frames, and its replay must meet every press where the run met it.
            Steer();
            return;
        }
        ref readonly var pointer = ref Runtime.Input.Pointer;
        if (pointer.Pressed)
        {
            isMouseDrag = true;
            screenPoint = _camera.WorldToScreen(Owner.Position);
            offset = Owner.Position - _camera.ScreenToWorld(new Vector3(pointer.Position, screenPoint.Z));
        }
        if (pointer.Released)
        {
            isMouseDrag = false;
        }
        else if (isMouseDrag)
        {
            var p = _camera.ScreenToWorld(new Vector3(pointer.Position, screenPoint.Z)) + offset;
            var half = HalfWidth();
            var low = cameraEdges[3] + limetBorder + half;
            var high = cameraEdges[1] - limetBorder - half;
            var x = p.X < low ? low : p.X > high ? high : p.X;
            var y = p.Y;
            if (rules >= RunRules.KeptScore)
            {
                var (bottom, top) = Heights(_camera.Owner.Position.Y);
                y = y < bottom ? bottom : y > top ? top : y;
            }
            var target = new Vector3(x, y, player.Owner.Position.Z);
            heldLocal = Owner.Parent is { } parent ? parent.InverseTransformPoint(target) : target;
        }
        Steer();
    }

    private void Steer()
    {
        // Steered to the held place every frame, so what it carries or meets cannot shift it for good.
        var at = Owner.Parent is { } p2 ? p2.TransformPoint(heldLocal) : heldLocal;
        if (Chield is not null)
        {
            Chield.Position = at;
        }
        if (rb is not null)
        {
            rb.MoveTo(at);
        }
        else
        {
            Owner.Position = at;
        }
        if (ReplaySession.Live(Runtime) && _camera is { } camera)
        {
            // A stick or the keys drag from where the shield is, as a finger put on it would.
            var screen = camera.WorldToScreen(at);
            Runtime.Input.Drive.Offer(new Vector2(screen.X, screen.Y));
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other.Tag != "AI")
        {
            return;
        }
        var figure = other.GetComponent<AI>() ?? other.GetComponentInParent<AI>();
        if (figure is null)
        {
            return;
        }
        RunState.Current.KnockOff(figure.Where);
        figure.KnockOff();
        InGameManagerScript.Instance?.EnableDustAIEffectList(figure.Where);
        RunFeedback.KnockedOff?.Invoke(figure.Where);
    }

    public void SetMinimumMaximumShield(float Min, float Max, bool inEnter)
    {
        limetBorder = 1.0f;
        if (inEnter)
        {
            After(8.0f, SetCashMinimumMaximumShield);
        }
    }

    public void SetCashMinimumMaximumShield() => limetBorder = cashLimetBoreder;
}
