/*
 * Ties scene objects to rigid bodies in a physics world through BodyLink, which pairs one object
 * with one world body. Components only queue themselves when enabled; Flush turns the queues into
 * bodies and colliders at the start of a fixed step or a raycast. A fixed step then runs SyncIn on
 * the links, steps the world, runs SyncOut and dispatches events to component hooks, while Frame
 * later adjusts only the shown pose. A shape with no active Body at or above its object gets an
 * implicit kinematic link, dropped when its last shape leaves. The pose last written to each
 * object is remembered, so that a move by game code can be told from one by physics.
 */
using System.Numerics;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine.Physics;

/// <summary>
/// Binds scene objects to the physics world: bodies and shapes are created when their components are enabled and
/// removed (with exits reported) when disabled or destroyed; each fixed step moves kinematic bodies to their objects,
/// steps the world, writes dynamic bodies back to their objects and calls the trigger and contact hooks in event order.
/// </summary>
public sealed class PhysicsSystem : IRuntimeSystem, IDisposable
{
    /// <summary>A kinematic object that moved further than this in one step was placed, not moved: it jumps instead of sweeping.</summary>
    public const float TeleportDistance = 4f;

    private readonly Runtime runtime;
    private readonly List<BodyLink> links = [];
    /// <summary>
    /// Lets shapes on one object share an implicit link, and lets a Body enabled later find the
    /// implicit link it must replace.
    /// </summary>
    private readonly Dictionary<SceneObject, BodyLink> byObject = [];
    private readonly List<Body> pendingBodies = [];
    private readonly List<CollisionShape> pendingShapes = [];
    /// <summary>
    /// Requests made while either shape lacked a live collider; Flush tries them again.
    /// </summary>
    private readonly List<(CollisionShape A, CollisionShape B, bool Ignore)> pendingIgnores = [];
    /// <summary>
    /// Shared by Send and Collect. Receivers are gathered before any hook runs, so a hook that adds
    /// or removes components cannot disturb the loop that calls them.
    /// </summary>
    private readonly List<Component> hookScratch = [];

    private PhysicsSystem(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public PhysicsWorld World { get; } = new();

    /// <summary>
    /// Implicit links count too, so this can exceed the number of Body components.
    /// </summary>
    public int BodyCount => links.Count;

    /// <summary>Where the body at <paramref name="index"/> (in the order bodies joined) stands and how it turns.</summary>
    public (Vector3 Position, Quaternion Rotation) Placement(int index)
    {
        // The index must be below BodyCount, and removing a link shifts the later ones down. The
        // pose is the object's, so for an interpolated body it is the shown one and may trail the
        // world body.
        var o = links[index].Object;
        return (o.Position, o.Rotation);
    }

    /// <summary>The runtime's physics, made on first use.</summary>
    public static PhysicsSystem Ensure(Runtime runtime)
    {
        var s = runtime.GetSystem<PhysicsSystem>();
        if (s is null)
        {
            s = new PhysicsSystem(runtime);
            runtime.AddSystem(s);
        }
        return s;
    }

    /// <summary>Lets two shapes pass through each other (or collide again).</summary>
    public void IgnoreCollision(CollisionShape a, CollisionShape b, bool ignore = true)
    {
        if (a.Collider is { IsRemoved: false } ca && b.Collider is { IsRemoved: false } cb)
        {
            World.IgnorePair(ca, cb, ignore);
        }
        else
        {
            pendingIgnores.Add((a, b, ignore));
        }
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out CollisionShape? shape, out Vector3 point, bool includeTriggers = false)
    {
        // Shapes enabled since the last step must exist before the ray is cast. SyncIn is not run
        // here, so objects moved since that step are still met where the world has their bodies.
        Flush();
        if (World.Raycast(origin, direction, maxDistance, out var hit, includeTriggers) && hit.Collider.Owner is CollisionShape s)
        {
            shape = s;
            point = hit.Point;
            return true;
        }
        shape = null;
        point = default;
        return false;
    }

    // ---- registration

    internal void Attach(Body body)
    {
        // Only queues; the guard keeps repeated calls from adding the body twice.
        if (!pendingBodies.Contains(body))
        {
            pendingBodies.Add(body);
        }
    }

    internal void Detach(Body body)
    {
        pendingBodies.Remove(body);
        // A body still waiting in the queue has no link, so taking it off the queue was enough.
        if (body.Link is not { } link)
        {
            return;
        }
        // Its shapes fall back to following their objects, or to a body further up.
        var shapes = link.Shapes.ToArray();
        // Empties link.Shapes, hence the copy above. It also clears each shape's Collider;
        // otherwise Flush would skip the shapes when they are queued again.
        RemoveLink(link);
        foreach (var s in shapes)
        {
            if (s.IsActiveAndEnabled)
            {
                Attach(s);
            }
        }
    }

    internal void Attach(CollisionShape shape)
    {
        if (!pendingShapes.Contains(shape))
        {
            pendingShapes.Add(shape);
        }
    }

    internal void Detach(CollisionShape shape)
    {
        pendingShapes.Remove(shape);
        RemoveShape(shape);
    }

    internal void Rebuild(CollisionShape shape)
    {
        // A shape still queued has no collider and will be built with the new values anyway.
        // Setting Radius and then Height on a built capsule therefore removes one collider and
        // queues one rebuild, done at the next Flush.
        if (shape.Collider is not null)
        {
            RemoveShape(shape);
            Attach(shape);
        }
    }

    private void RemoveShape(CollisionShape shape)
    {
        // Read before the field is cleared below, as the link is still needed to drop the shape
        // from its list.
        var link = shape.Link;
        if (shape.Collider is { IsRemoved: false } c)
        {
            c.Body.RemoveCollider(c);
        }
        shape.Collider = null;
        shape.Link = null;
        if (link is not null)
        {
            link.Shapes.Remove(shape);
            // An implicit link exists only for its shapes; one with a Body component stays even
            // with no shapes.
            if (link.Component is null && link.Shapes.Count == 0)
            {
                RemoveLink(link);
            }
        }
    }

    /// <summary>
    /// Clears the references held by shapes and component, so that none reaches the removed body
    /// through Link. Callers that want the shapes to live on must copy the list first and queue
    /// them again.
    /// </summary>
    private void RemoveLink(BodyLink link)
    {
        foreach (var s in link.Shapes)
        {
            s.Collider = null;
            s.Link = null;
        }
        link.Shapes.Clear();
        if (link.Component is { } b)
        {
            b.Link = null;
        }
        if (!link.Body.IsRemoved)
        {
            World.RemoveBody(link.Body);
        }
        links.Remove(link);
        byObject.Remove(link.Object);
    }

    /// <summary>Creates what was enabled since the last step: bodies first, then their shapes.</summary>
    private void Flush()
    {
        if (pendingBodies.Count > 0)
        {
            foreach (var b in pendingBodies.ToArray())
            {
                if (!b.IsActiveAndEnabled || b.Link is not null)
                {
                    continue;
                }
                if (byObject.TryGetValue(b.Owner, out var implicitLink))
                {
                    // Shapes made before their body: move them onto the real one.
                    var moved = implicitLink.Shapes.ToArray();
                    RemoveLink(implicitLink);
                    // Queued here, the shapes are rebuilt by the loop below within this same
                    // Flush.
                    foreach (var s in moved)
                    {
                        pendingShapes.Add(s);
                    }
                }
                var link = NewLink(b.Owner, b);
                b.Link = link;
                // Setters used before the link existed only stored their values; this carries them
                // to the world body.
                link.Apply(b);
            }
            pendingBodies.Clear();
        }
        if (pendingShapes.Count > 0)
        {
            foreach (var s in pendingShapes.ToArray())
            {
                if (!s.IsActiveAndEnabled || s.Collider is not null)
                {
                    continue;
                }
                var holder = FindBodyObject(s.Owner);
                if (holder.Body is { Link: null } waiting && waiting.IsActiveAndEnabled)
                {
                    // Its body has not been made yet (enabled after the shape): make it now.
                    var l = NewLink(waiting.Owner, waiting);
                    waiting.Link = l;
                    l.Apply(waiting);
                }
                var link = holder.Body?.Link ?? ImplicitLink(s.Owner);
                // Turns the shape object's position into an offset along the body's own axes in
                // world units. If InverseTransformPoint gives (1, 0, 0) and the body's object is
                // scaled by 2, the offset is (2, 0, 0).
                var offset = link.Object == s.Owner ? Vector3.Zero : link.Object.InverseTransformPoint(s.Owner.Position) * link.Object.LossyScale;
                var scale = s.Owner.LossyScale;
                // A size the world rejects costs only this shape its collider; the rest of the
                // queue is still built.
                try
                {
                    s.Collider = s.AddTo(link.Body, offset, scale);
                }
                catch (ArgumentException e)
                {
                    Log.Warning($"{s} has an unusable size: {e.Message}");
                    continue;
                }
                // The way back from a collider to its shape, which Raycast and Dispatch rely on.
                s.Collider.Owner = s;
                s.Link = link;
                link.Shapes.Add(s);
            }
            pendingShapes.Clear();
        }
        // Comes after the shapes because a pair needs both colliders. Pairs still lacking one stay
        // queued unless a shape has been destroyed.
        if (pendingIgnores.Count > 0)
        {
            for (var i = pendingIgnores.Count - 1; i >= 0; i--)
            {
                var (a, b, ignore) = pendingIgnores[i];
                if (a.Collider is { IsRemoved: false } ca && b.Collider is { IsRemoved: false } cb)
                {
                    World.IgnorePair(ca, cb, ignore);
                    pendingIgnores.RemoveAt(i);
                }
                else if (a.IsDestroyed || b.IsDestroyed)
                {
                    pendingIgnores.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>
    /// Climbs from the object towards the root and passes over inactive bodies, so a shape under a
    /// disabled Body joins an active one further up. Both results are null when there is none.
    /// </summary>
    private static (SceneObject? Object, Body? Body) FindBodyObject(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var b = p.GetComponent<Body>();
            if (b is not null && b.IsActiveAndEnabled)
            {
                return (p, b);
            }
        }
        return (null, null);
    }

    private BodyLink ImplicitLink(SceneObject o)
    {
        if (byObject.TryGetValue(o, out var link))
        {
            return link;
        }
        link = NewLink(o, null);
        link.Body.Motion = BodyMotion.Kinematic;
        // Apply runs only for links with a Body component, so an implicit link gets its settings
        // here.
        link.Body.UseGravity = false;
        return link;
    }

    private BodyLink NewLink(SceneObject o, Body? component)
    {
        // A null component fails the pattern and so gives a kinematic body. Starting at the
        // object's pose matches the one BodyLink records, so a new dynamic body does not teleport
        // at its first SyncIn.
        var body = World.CreateBody(component is { IsKinematic: false } ? BodyMotion.Dynamic : BodyMotion.Kinematic, o.Position, o.Rotation);
        var link = new BodyLink(o, body, component);
        body.Owner = link;
        links.Add(link);
        byObject[o] = link;
        return link;
    }

    // ---- the step

    void IRuntimeSystem.FixedStep(float step)
    {
        Flush();
        foreach (var l in links)
        {
            l.SyncIn(step);
        }
        World.Step(step);
        foreach (var l in links)
        {
            l.SyncOut();
        }
        // Runs last, when objects already stand at their new poses and no loop over links is open,
        // so hooks may disable components and thereby remove links.
        Dispatch();
    }

    /// <summary>After the frame's steps: dynamic objects are placed between the last two steps.</summary>
    void IRuntimeSystem.Frame(FrameClock clock)
    {
        var blend = clock.PhysicsBlend;
        foreach (var l in links)
        {
            l.ShowBetweenSteps(blend);
        }
    }

    private void Dispatch()
    {
        var events = World.Events;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (e.A.Owner is not CollisionShape a || e.B.Owner is not CollisionShape b)
            {
                continue;
            }
            Send(e.Kind, a, b, e.RelativeVelocity);
            // Each side is told its own velocity minus the other's: if A meets a resting B at (3,
            // 0, 0), A receives (3, 0, 0) and B receives (-3, 0, 0).
            Send(e.Kind, b, a, -e.RelativeVelocity);
        }
    }

    private void Send(PhysicsEventKind kind, CollisionShape own, CollisionShape other, Vector3 relativeVelocity)
    {
        // The hooks of the side told first may have destroyed this shape.
        if (own.IsDestroyed || own.Owner is null)
        {
            return;
        }
        hookScratch.Clear();
        Collect(own.Owner, kind);
        var bodyObject = own.Link?.Object;
        // Skipped when shape and body share an object, or its components would be called twice.
        // Objects between the two are not asked.
        if (bodyObject is not null && bodyObject != own.Owner)
        {
            Collect(bodyObject, kind);
        }
        var n = hookScratch.Count;
        for (var i = 0; i < n; i++)
        {
            var c = hookScratch[i];
            // Exits and contact ends still reach a disabled component, so it can undo what it
            // began on entering. Checking at call time also covers one disabled by an earlier hook
            // of the same event.
            if (!c.IsActiveAndEnabled && kind is not (PhysicsEventKind.TriggerExit or PhysicsEventKind.ContactEnd))
            {
                continue;
            }
            // A failing hook is logged and the remaining receivers still get the event.
            try
            {
                switch (kind)
                {
                    case PhysicsEventKind.TriggerEnter:
                        c.RunOnZoneEnter(other);
                        break;
                    case PhysicsEventKind.TriggerStay:
                        c.RunOnZoneStay(other);
                        break;
                    case PhysicsEventKind.TriggerExit:
                        c.RunOnZoneExit(other);
                        break;
                    case PhysicsEventKind.ContactBegin:
                        c.RunOnContactBegin(new Contact(own, other, relativeVelocity));
                        break;
                    case PhysicsEventKind.ContactEnd:
                        c.RunOnContactEnd(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                Log.Error($"{c} failed in a physics callback", ex);
            }
        }
        hookScratch.Clear();
    }

    /// <summary>
    /// Appends without clearing, so Send can gather from two objects in turn. The trigger kinds all
    /// go by the Zone flag, the two contact kinds by Contact.
    /// </summary>
    private void Collect(SceneObject o, PhysicsEventKind kind)
    {
        var contact = kind is PhysicsEventKind.ContactBegin or PhysicsEventKind.ContactEnd;
        for (var i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (!c.IsDestroyed && c.Hooks is { } h && (contact ? h.Contact : h.Zone))
            {
                hookScratch.Add(c);
            }
        }
    }

    public void Dispose() => World.Dispose();
}

/// <summary>One physics body and the scene object it moves with.</summary>
internal sealed class BodyLink(SceneObject o, PhysicsBody body, Body? component)
{
    /// <summary>
    /// The object's pose as physics last left or accepted it. For a dynamic body, any difference
    /// from the object's present pose means that game code placed it.
    /// </summary>
    private Vector3 writtenPosition = o.Position;
    private Quaternion writtenRotation = o.Rotation;
    private Vector3? drivePosition;
    private Quaternion? driveRotation;
    private bool drivenLastStep;

    public SceneObject Object { get; } = o;

    public PhysicsBody Body { get; } = body;

    public Body? Component { get; } = component;

    public List<CollisionShape> Shapes { get; } = [];

    /// <summary>
    /// Asked of the world body each time, so a change of IsKinematic counts as soon as Apply has
    /// run.
    /// </summary>
    private bool Dynamic => Body.Motion == BodyMotion.Dynamic;

    public void Apply(Body b)
    {
        Body.Motion = b.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
        // Zero or negative mass becomes 0.0001, and negative drag below becomes 0; the component
        // keeps the value it was given.
        Body.Mass = MathF.Max(b.Mass, 1e-4f);
        Body.LinearDrag = MathF.Max(0, b.Drag);
        Body.AngularDrag = MathF.Max(0, b.AngularDrag);
        Body.UseGravity = b.UseGravity && !b.IsKinematic;
        Body.FrozenPosition = b.FreezePosition;
        Body.FrozenRotation = b.FreezeRotation;
        Body.ContinuousDetection = b.ContinuousDetection;
    }

    /// <summary>
    /// Holds one target for the next SyncIn, which uses it up. A second call before then replaces
    /// both values, so a null rotation discards an earlier one.
    /// </summary>
    public void Drive(Vector3 position, Quaternion? rotation)
    {
        drivePosition = position;
        driveRotation = rotation;
    }

    /// <summary>Before the step: kinematic bodies head for their objects; dynamic ones jump where game code put them.</summary>
    public void SyncIn(float step)
    {
        var p = Object.Position;
        var r = Object.Rotation;
        if (Dynamic)
        {
            if (drivePosition is { } d)
            {
                // A dynamic body steered by game code: it pushes on the way and is pushed back by what it meets.
                Body.DriveTo(d, driveRotation ?? Body.Rotation);
                drivePosition = null;
                driveRotation = null;
                drivenLastStep = true;
                // Leaves before the pose comparison below: MoveTo has also moved the object, which
                // would otherwise look like a placement and teleport the body past what stands in
                // its way.
                return;
            }
            if (drivenLastStep)
            {
                // Steering stopped: it must not drift on with the last step's speed.
                Body.Velocity = Vector3.Zero;
                Body.AngularVelocity = Vector3.Zero;
                drivenLastStep = false;
            }
            if (p != writtenPosition || r != writtenRotation)
            {
                Body.Teleport(p, r);
                // Recorded so that one placement causes one teleport.
                writtenPosition = p;
                writtenRotation = r;
            }
            return;
        }
        var target = drivePosition ?? p;
        // Without a driven rotation a kinematic body takes its object's, whereas a driven dynamic
        // one keeps its own.
        var targetRotation = driveRotation ?? r;
        drivePosition = null;
        driveRotation = null;
        // A target 5 units away is jumped to; one exactly 4 away is still swept.
        if (Vector3.Distance(target, Body.Position) > PhysicsSystem.TeleportDistance)
        {
            Body.Teleport(target, targetRotation);
        }
        else if (target != Body.Position || targetRotation != Body.Rotation || Body.Velocity != Vector3.Zero || Body.AngularVelocity != Vector3.Zero)
        {
            // Also reached by a body already at its target that has velocity left; one at its
            // target and at rest is left alone.
            Body.DriveTo(target, targetRotation);
        }
    }

    public void ShowBetweenSteps(float blend)
    {
        // A body driven in the last step stays where SyncOut put it, and an implicit link has no
        // component to ask for interpolation.
        if (!Dynamic || Component is not { Interpolate: true } || drivenLastStep || Body.IsSleeping)
        {
            return;
        }
        Body.GetInterpolatedPose(blend, out var p, out var r);
        // Place records the blended pose as written, so the next SyncIn does not mistake it for a
        // move by game code.
        Place(p, r);
    }

    private void Place(Vector3 p, Quaternion r)
    {
        if (p != writtenPosition || r != writtenRotation)
        {
            Object.Position = p;
            Object.Rotation = r;
            // Read back rather than copied from p, so that any rounding in the object's own
            // transform does not pass for a move in SyncIn's exact comparison.
            writtenPosition = Object.Position;
            writtenRotation = Object.Rotation;
        }
    }

    /// <summary>After the step: dynamic bodies move their objects.</summary>
    public void SyncOut()
    {
        // A kinematic body follows its object, so writing back would overwrite the placement that
        // leads it.
        if (!Dynamic)
        {
            return;
        }
        Place(Body.Position, Body.Rotation);
    }
}
