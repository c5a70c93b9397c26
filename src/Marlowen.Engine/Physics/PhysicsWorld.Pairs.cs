using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marlowen.Engine.Physics;

// Contacts, trigger overlaps and ignored pairs. The library has no trigger flag and no pair ignore: both are refused
// in its broad phase (before any narrow-phase work), and triggers are found by an overlap pass after each step.
public sealed partial class PhysicsWorld
{
    private readonly HashSet<ColliderPair> contacts = new(Reserved);
    private readonly HashSet<ColliderPair> ignored = [];
    private readonly List<PhysicsCollider> triggers = [];
    private readonly List<IDynamicTreeProxy> candidates = new(Reserved);
    private readonly List<ColliderPair> scratch = new(Reserved);

    // Trigger overlaps of the last step (list sorted, set for look-up) and of the step being computed.
    private List<ColliderPair> overlapList = new(Reserved);
    private HashSet<ColliderPair> overlapSet = new(Reserved);
    private List<ColliderPair> nextOverlapList = new(Reserved);
    private HashSet<ColliderPair> nextOverlapSet = new(Reserved);

    /// <summary>
    /// Makes two colliders pass through each other (or, with <paramref name="ignore"/> false, collide again).
    /// Ignoring a pair in contact or overlap reports its end.
    /// </summary>
    public void IgnorePair(PhysicsCollider a, PhysicsCollider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        ThrowIfUnusable();
        if (a.Body.World != this || b.Body.World != this)
        {
            throw new ArgumentException("both colliders must belong to this world");
        }
        if (ReferenceEquals(a, b))
        {
            throw new ArgumentException("a collider cannot ignore itself", nameof(b));
        }
        if (a.IsRemoved || b.IsRemoved)
        {
            throw new InvalidOperationException("a removed collider cannot be paired");
        }
        var pair = ColliderPair.Ordered(a, b);
        if (!ignore)
        {
            if (ignored.Remove(pair))
            {
                a.Body.Disturb();
                b.Body.Disturb();
            }
            return;
        }
        if (!ignored.Add(pair))
        {
            return;
        }
        if (contacts.Remove(pair))
        {
            RemoveArbiter(pair);
            pending.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, pair.A, pair.B, default));
        }
        if (overlapSet.TryGetValue(pair, out var overlap))
        {
            overlapSet.Remove(pair);
            overlapList.Remove(overlap);
            pending.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, overlap.A, overlap.B, default));
        }
    }

    public bool IsPairIgnored(PhysicsCollider a, PhysicsCollider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return ignored.Contains(new ColliderPair(a, b));
    }

    /// <summary>Reports (and forgets) the end of every contact and trigger overlap <paramref name="collider"/> has now.</summary>
    internal void EndPairsOf(PhysicsCollider collider)
    {
        scratch.Clear();
        foreach (var p in contacts)
        {
            if (p.Involves(collider))
            {
                scratch.Add(p);
            }
        }
        EndContacts();

        var kept = 0;
        for (var i = 0; i < overlapList.Count; i++)
        {
            var p = overlapList[i];
            if (p.Involves(collider))
            {
                overlapSet.Remove(p);
                pending.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.A, p.B, default));
            }
            else
            {
                overlapList[kept++] = p;
            }
        }
        overlapList.RemoveRange(kept, overlapList.Count - kept);
    }

    /// <summary>Ends the contacts of <paramref name="body"/> with bodies that are not dynamic (after it stopped being dynamic).</summary>
    internal void EndContactsWithNonDynamic(PhysicsBody body)
    {
        scratch.Clear();
        foreach (var p in contacts)
        {
            if ((p.A.Body == body && !p.B.Body.IsDynamic) || (p.B.Body == body && !p.A.Body.IsDynamic))
            {
                scratch.Add(p);
            }
        }
        EndContacts();
    }

    internal void ChangeTrigger(PhysicsCollider collider, bool isTrigger)
    {
        ThrowIfUnusable();
        // A collider that changes role ends what it was doing in the old one.
        EndPairsOf(collider);
        collider.TriggerFlag = isTrigger;
        collider.Body.Disturb();
        TriggerActivityChanged(collider);
    }

    /// <summary>Keeps the list of triggers to test in step with attachment and the trigger flag.</summary>
    internal void TriggerActivityChanged(PhysicsCollider collider)
    {
        var wanted = collider.Attached && collider.TriggerFlag && !collider.IsRemoved;
        var listed = triggers.Contains(collider);
        if (wanted && !listed)
        {
            triggers.Add(collider);
        }
        else if (!wanted && listed)
        {
            triggers.Remove(collider);
        }
    }

    internal void OnContactBegin(Arbiter arbiter)
    {
        ref var key = ref arbiter.Handle.Data.Key;
        if (!byShapeId.TryGetValue(key.Key1, out var first) || !byShapeId.TryGetValue(key.Key2, out var second))
        {
            return;
        }
        var pair = ColliderPair.Ordered(first, second);
        if (!contacts.Add(pair))
        {
            return;
        }
        // Called before the solver runs, so these are the velocities the bodies met with.
        var relative = pair.A.Body.Jitter.Velocity.ToNumerics() - pair.B.Body.Jitter.Velocity.ToNumerics();
        pending.Add(new PhysicsEvent(PhysicsEventKind.ContactBegin, pair.A, pair.B, relative));
    }

    internal void OnContactEnd(Arbiter arbiter)
    {
        ref var key = ref arbiter.Handle.Data.Key;
        if (!byShapeId.TryGetValue(key.Key1, out var first) || !byShapeId.TryGetValue(key.Key2, out var second))
        {
            return;
        }
        var pair = ColliderPair.Ordered(first, second);
        if (contacts.Remove(pair))
        {
            pending.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, pair.A, pair.B, default));
        }
    }

    private void EndContacts()
    {
        scratch.Sort(ColliderPair.ByIds);
        foreach (var p in scratch)
        {
            contacts.Remove(p);
            RemoveArbiter(p);
            pending.Add(new PhysicsEvent(PhysicsEventKind.ContactEnd, p.A, p.B, default));
        }
        scratch.Clear();
    }

    // Without this the library keeps solving a contact it already has until the shapes separate.
    private void RemoveArbiter(ColliderPair pair)
    {
        var idA = pair.A.JitterShape.ShapeId;
        var idB = pair.B.JitterShape.ShapeId;
        if (idB < idA)
        {
            (idA, idB) = (idB, idA);
        }
        if (world.GetArbiter(idA, idB, out var arbiter))
        {
            world.Remove(arbiter);
        }
    }

    private void UpdateTriggers()
    {
        nextOverlapList.Clear();
        nextOverlapSet.Clear();
        var tree = world.DynamicTree;
        foreach (var trigger in triggers)
        {
            candidates.Clear();
            var sink = new ProxySink(candidates);
            var box = trigger.JitterShape.WorldBoundingBox;
            tree.Query(ref sink, box);
            foreach (var proxy in candidates)
            {
                // The tree hands out candidates by its enlarged boxes; the exact boxes rule most of them out cheaply.
                if (proxy is not IColliderShape { Collider: var other } || !Counts(trigger, other)
                    || JBoundingBox.Disjoint(box, other.JitterShape.WorldBoundingBox))
                {
                    continue;
                }
                var pair = new ColliderPair(trigger, other);
                if (ignored.Count > 0 && ignored.Contains(pair))
                {
                    continue;
                }
                var overlapping = trigger.Body.RestedThroughStep(StepIndex) && other.Body.RestedThroughStep(StepIndex)
                    ? overlapSet.Contains(pair)
                    : Overlaps(trigger, other);
                if (overlapping && nextOverlapSet.Add(pair))
                {
                    nextOverlapList.Add(pair);
                }
            }
        }
        nextOverlapList.Sort(ColliderPair.ByIds);
        foreach (var p in nextOverlapList)
        {
            var kind = overlapSet.Contains(p) ? PhysicsEventKind.TriggerStay : PhysicsEventKind.TriggerEnter;
            pending.Add(new PhysicsEvent(kind, p.A, p.B, default));
        }
        foreach (var p in overlapList)
        {
            if (!nextOverlapSet.Contains(p))
            {
                pending.Add(new PhysicsEvent(PhysicsEventKind.TriggerExit, p.A, p.B, default));
            }
        }
        (overlapList, nextOverlapList) = (nextOverlapList, overlapList);
        (overlapSet, nextOverlapSet) = (nextOverlapSet, overlapSet);
    }

    private static bool Counts(PhysicsCollider trigger, PhysicsCollider other)
    {
        if (ReferenceEquals(other.Body, trigger.Body))
        {
            return false;
        }
        // Two triggers meet once, from the one with the lower id.
        if (other.TriggerFlag && other.Id < trigger.Id)
        {
            return false;
        }
        return trigger.Body.Motion != BodyMotion.Static || other.Body.Motion != BodyMotion.Static;
    }

    private static bool Overlaps(PhysicsCollider a, PhysicsCollider b)
    {
        var ra = a.Body.Jitter;
        var rb = b.Body.Jitter;
        return NarrowPhase.Overlap(a.JitterShape, b.JitterShape, ra.Orientation, rb.Orientation, ra.Position, rb.Position);
    }

    private readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>Refuses pairs with a trigger, pairs of two non-dynamic bodies and ignored pairs, before narrow phase.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
            {
                return true;
            }
            var a = sa.Collider;
            var b = sb.Collider;
            if (a.TriggerFlag || b.TriggerFlag)
            {
                return false;
            }
            if (!a.Body.IsDynamic && !b.Body.IsDynamic)
            {
                return false;
            }
            var ignored = owner.ignored;
            return ignored.Count == 0 || !ignored.Contains(new ColliderPair(a, b));
        }
    }
}
