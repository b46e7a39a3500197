/*
 * Turns the result of a physics step into the callbacks game code receives. FixedStep runs
 * DetectTriggers, DetectContacts and Dispatch in that order, once Jitter has stepped and body
 * poses are written back. Both detectors gather this step's collider pairs in a "next" set,
 * compare it with the set of the step before, queue an event for what changed, and swap the two
 * sets. Events from both, and joint breaks, share one list, which Dispatch delivers in queue order
 * and then empties. The scratch lists gridHits and triangleHits are overwritten by each search, so
 * their contents must be used up before the next one.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Truckline.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Only queues: the joint stays alive until Dispatch sends the message and destroys it. A break
    /// queued while FixedStep checks its joints is delivered ahead of that step's trigger and
    /// collision events.
    /// </summary>
    internal void QueueJointBreak(Joint j, float force) => events.Add(new PendingEvent(EventKind.JointBreak, null!, null!, null, j, force));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DetectTriggers()
    {
        // After last step's swap this set holds the pairs of two steps ago, so it has to be
        // emptied before it is filled.
        nextTriggerPairs.Clear();
        EnsureStaticGrid();
        // Static geometry never enters static geometry, so every pair has a collider on a body on at
        // least one side: ask the broad phase around the bodies' few shapes rather than around each of
        // the level's many static triggers (coins, zones), most of which have nothing near them.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].body != null) FindTriggerPairsOf(bodies[i]);
        // Must come before the swap, while triggerPairs still holds the last step's pairs.
        QueueTriggerEntersAndExits();
        (triggerPairs, nextTriggerPairs) = (nextTriggerPairs, triggerPairs);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTriggerPairsOf(Rigidbody rb)
    {
        bool triggersNear = StaticTriggersNear(rb);
        var list = rb.colliders;
        for (int j = 0; j < list.Count; j++)
        {
            var mine = list[j];
            var shapes = mine.shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                var bodyA = shape.RigidBody;
                if (bodyA == null) continue;
                var box = shape.WorldBoundingBox;
                // A trigger searches even when no static trigger is near, because it also has to
                // find solid statics, terrain and other bodies.
                if (mine.IsTrigger) PairTriggerWithEverything(mine, shape, bodyA, in box);
                else if (triggersNear) PairSolidWithStaticTriggers(mine, shape, bodyA, in box);
            }
        }
    }

    /// <summary>
    /// Whether any static trigger's box meets the box around the body's shapes. A level's coins
    /// and zones are few and far between, so a truck is mostly near none, and its solid shapes
    /// need not ask the grid one by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool StaticTriggersNear(Rigidbody rb)
    {
        // The box the ray casts use, fitted once per step for both.
        if (rb.body == null) return false;
        // Jitter.Step is followed by a new bodyBoundsStamp, so the first use after a step refits
        // the box to the moved shapes, and later ray casts reuse it until the stamp changes again.
        if (rb.queryBoundsStamp != bodyBoundsStamp) FitQueryBounds(rb, rb.body);
        if (!rb.queryBoundsAny) return false;
        QueryStaticGrid(in rb.queryBounds);
        for (int k = 0; k < gridHits.Count; k++)
            if (((IColliderShape)gridHits[k]).Owner.IsTrigger) return true;
        return false;
    }

    /// <summary>
    /// A solid shape on a body only matters to static triggers; one on another body asks from its own side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PairSolidWithStaticTriggers(Collider mine, RigidBodyShape shape, JRigidBody bodyA, in JBoundingBox box)
    {
        // Refills gridHits, which StaticTriggersNear filled for the whole body; this narrower
        // search uses one shape's box.
        QueryStaticGrid(in box);
        for (int k = 0; k < gridHits.Count; k++)
        {
            var other = gridHits[k];
            var theirs = ((IColliderShape)other).Owner;
            // The static collider takes the trigger role here, so the arguments are the other way
            // round from PairTriggerWithStatics.
            if (theirs.IsTrigger) TryTriggerPair(theirs, other, other.RigidBody, mine, shape, bodyA);
        }
    }

    /// <summary>
    /// A trigger on a body meets everything: the statics through their grid, the walked height
    /// grids cell by cell, and the other bodies' shapes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PairTriggerWithEverything(Collider mine, RigidBodyShape shape, JRigidBody bodyA, in JBoundingBox box)
    {
        PairTriggerWithStatics(mine, shape, bodyA, in box);
        for (int k = 0; k < rayTerrains.Count; k++) PairTriggerWithHeightGrid(mine, shape, bodyA, in box, rayTerrains[k]);
        PairTriggerWithBodies(mine, shape, bodyA, in box);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PairTriggerWithStatics(Collider mine, RigidBodyShape shape, JRigidBody bodyA, in JBoundingBox box)
    {
        QueryStaticGrid(in box);
        for (int k = 0; k < gridHits.Count; k++)
        {
            var other = gridHits[k];
            var theirs = ((IColliderShape)other).Owner;
            TryTriggerPair(mine, shape, bodyA, theirs, other, other.RigidBody);
            // Searches start from bodies only, so a static trigger's own half of the pair has to
            // be tried here. Between two triggers on bodies, the other half is tried when the
            // search reaches the other body.
            if (theirs.IsTrigger) TryTriggerPair(theirs, other, other.RigidBody, mine, shape, bodyA);
        }
    }

    /// <summary>
    /// The hits are indices into terrain.shapes, so the terrain's triangle numbering and that list
    /// must stay in step. However many triangles overlap, they share one owner and give one pair.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PairTriggerWithHeightGrid(Collider mine, RigidBodyShape shape, JRigidBody bodyA, in JBoundingBox box, TerrainCollider terrain)
    {
        var ground = terrain.staticBody;
        if (ground == null) return;
        triangleHits.Clear();
        terrain.TrianglesUnder(box, ground.Position, ground.Orientation, triangleHits);
        for (int n = 0; n < triangleHits.Count; n++)
            TryTriggerPair(mine, shape, bodyA, terrain, terrain.shapes[triangleHits[n]], ground);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PairTriggerWithBodies(Collider mine, RigidBodyShape shape, JRigidBody bodyA, in JBoundingBox box)
    {
        for (int k = 0; k < bodies.Count; k++)
        {
            var bodyB = bodies[k].body;
            // Colliders on the same body never trigger one another.
            if (bodyB == null || bodyB == bodyA) continue;
            var theirShapes = bodyB.Shapes;
            for (int n = 0; n < theirShapes.Count; n++)
            {
                // The box test is the cheap way out; what passes it still goes through the layer
                // check and the exact overlap test.
                if (theirShapes[n] is not ColliderShape other || JBoundingBox.Disjoint(other.WorldBoundingBox, box)) continue;
                TryTriggerPair(mine, shape, bodyA, other.Owner, other, bodyB);
            }
        }
    }

    private void QueryStaticGrid(in JBoundingBox box)
    {
        gridHits.Clear();
        staticGrid.Query(in box, gridHits);
    }

    /// <summary>
    /// Compares the two sets both ways. With P and Q touching last step and Q and R now, R gets an
    /// enter, P gets an exit and Q gets nothing. Enters are queued ahead of exits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void QueueTriggerEntersAndExits()
    {
        foreach (var pair in nextTriggerPairs)
            if (!triggerPairs.Contains(pair)) events.Add(new PendingEvent(EventKind.TriggerEnter, pair.A, pair.B, null, null, 0f));
        foreach (var pair in triggerPairs)
            if (!nextTriggerPairs.Contains(pair)) events.Add(new PendingEvent(EventKind.TriggerExit, pair.A, pair.B, null, null, 0f));
    }

    /// <summary>
    /// Checks run from cheapest to dearest. Pairs are keyed by collider, not shape, so once one
    /// shape overlaps, the collider's other shapes skip the exact test. A miss is not recorded,
    /// which leaves those other shapes their chance.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TryTriggerPair(Collider trigger, RigidBodyShape triggerShape, JRigidBody triggerBody,
        Collider other, RigidBodyShape otherShape, JRigidBody otherBody)
    {
        if (!LayersCollide(trigger.SceneObject.Layer, other.SceneObject.Layer)) return;
        var pair = new ColliderPair(trigger, other);
        if (nextTriggerPairs.Contains(pair)) return;
        if (Overlaps(triggerShape, triggerBody, otherShape, otherBody)) nextTriggerPairs.Add(pair);
    }

    /// <summary>
    /// BoxOverlap has three answers: true and false are both final, and null means it cannot tell.
    /// Null from a's side asks b's side, and null from both falls through to the general test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Overlaps(RigidBodyShape a, JRigidBody bodyA, RigidBodyShape b, JRigidBody bodyB)
    {
        // A truck's shapes in a zone or in water sit inside a box trigger step after step, and
        // pass by most others' boxes: the box's own axes settle those without Jitter's iterative test.
        if (a is ColliderShape ca && b is ColliderShape cb
            && (ca.BoxOverlap(bodyA, cb, bodyB, PlaneClearance) ?? cb.BoxOverlap(bodyB, ca, bodyA, PlaneClearance)) is bool known)
            return known;
        JQuaternion oa = bodyA.Orientation, ob = bodyB.Orientation;
        JVector pa = bodyA.Position, pb = bodyB.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DetectContacts()
    {
        nextContactPairs.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i].body;
            if (body == null) continue;
            // A contact between two bodies can be met from either one; nextContactPairs lets only
            // the first meeting through.
            foreach (var arbiter in body.Contacts) QueueCollisionIfNew(arbiter);
        }
        (contactPairs, nextContactPairs) = (nextContactPairs, contactPairs);
    }

    /// <summary>Notes the pair of a touching contact, and queues both sides' collision the first step it touches.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void QueueCollisionIfNew(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        // An arbiter can exist while none of its contact points is in use, and that does not count
        // as touching.
        if ((data.UsageMask & ContactData.MaskContactAll) == 0) return;
        if (!shapesById.TryGetValue(data.Key.Key1, out var s1) || !shapesById.TryGetValue(data.Key.Key2, out var s2)) return;
        if (s1 is not IColliderShape t1 || s2 is not IColliderShape t2) return;
        var pair = new ColliderPair(t1.Owner, t2.Owner);
        // Add has to run first, so that a lasting contact is recorded again each step. If it were
        // skipped for known pairs, the next step would take the same contact for a new one. A
        // false from Add means the pair was already handled this step.
        if (!nextContactPairs.Add(pair) || contactPairs.Contains(pair)) return;
        // The key's shape order need not match the arbiter's body order, while the normal and
        // contact offsets are relative to Body1. Lining the shapes up keeps each side's normal and
        // velocity sign right.
        if (s1.RigidBody != arbiter.Body1) (s1, s2) = (s2, s1);
        AverageContact(ref data, arbiter.Body1, out var point, out var normal);
        var c1 = ((IColliderShape)s1).Owner;
        var c2 = ((IColliderShape)s2).Owner;
        // Velocity of the other side as seen by c1. If c1 moves at +10 along X into a static c2,
        // this is 0 - 10 = -10 for c1, and c2 gets the negated +10.
        var relative = PointVelocityBefore(c2, point) - PointVelocityBefore(c1, point);
        // Jitter's normal pushes body 2 away from body 1; each side gets it pointing at itself.
        events.Add(new PendingEvent(EventKind.CollisionEnter, c1, c2, NewCollision(c2, point, -normal, relative), null, 0f));
        events.Add(new PendingEvent(EventKind.CollisionEnter, c2, c1, NewCollision(c1, point, normal, -relative), null, 0f));
    }

    /// <summary>
    /// With ReuseCollisionCallbacks on, objects come from a pool that Dispatch rewinds, so a
    /// handler must copy what it wants to keep beyond the callback. Each side of a contact takes
    /// its own object because their values differ.
    /// </summary>
    private Collision NewCollision(Collider other, Vector3 point, Vector3 normal, Vector3 relative)
    {
        Collision c;
        if (!ReuseCollisionCallbacks) c = new Collision();
        else if (collisionsUsed < collisionPool.Count) c = collisionPool[collisionsUsed++];
        else { c = new Collision(); collisionPool.Add(c); collisionsUsed++; }
        // A pooled object still carries an earlier contact's values, so every field set here must
        // be set on each use.
        c.Collider = other;
        c.Point = point;
        c.Normal = normal;
        c.RelativeVelocity = relative;
        return c;
    }

    /// <summary>
    /// Averages the contact points in use, whose positions are stored as offsets from body 1. World
    /// points (0,0,0) and (2,0,0) give (1,0,0).
    /// </summary>
    private static void AverageContact(ref ContactData data, JRigidBody body1, out Vector3 point, out Vector3 normal)
    {
        Vector3 p = default, n = default;
        int count = 0;
        JVector origin = body1.Position;
        void Add(ref ContactData.Contact c, ref Vector3 p, ref Vector3 n, ref int count)
        {
            p += (Vector3)(origin + c.RelativePosition1);
            n += (Vector3)c.Normal;
            count++;
        }
        if ((data.UsageMask & ContactData.MaskContact0) != 0) Add(ref data.Contact0, ref p, ref n, ref count);
        if ((data.UsageMask & ContactData.MaskContact1) != 0) Add(ref data.Contact1, ref p, ref n, ref count);
        if ((data.UsageMask & ContactData.MaskContact2) != 0) Add(ref data.Contact2, ref p, ref n, ref count);
        if ((data.UsageMask & ContactData.MaskContact3) != 0) Add(ref data.Contact3, ref p, ref n, ref count);
        point = count > 0 ? p / count : (Vector3)origin;
        // Opposed normals can cancel out, and normalizing a near-zero sum would give garbage or
        // NaN; straight up stands in below a length of about 1e-6.
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    /// <summary>
    /// Uses the velocities PrepareForStep saved, since by now the solver has changed them and
    /// AfterStep has zeroed those of moved kinematic bodies. The point's speed is v + w × r: a spin
    /// of (0,2,0) at offset (1,0,0) adds (0,0,-2). A collider without a body counts as still.
    /// </summary>
    private static Vector3 PointVelocityBefore(Collider c, Vector3 point)
    {
        var rb = c.attached;
        if (rb == null) return Vector3.Zero;
        return rb.preVelocity + Vector3.Cross(rb.preAngularVelocity, point - rb.preCenter);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Dispatch()
    {
        // Handlers may add or remove objects; they see the events of this step in order.
        for (int i = 0; i < events.Count; i++)
        {
            // Count is read afresh on each pass, so an event queued by a handler is delivered in
            // this same run.
            var e = events[i];
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    DeliverTrigger(e.Kind, e.A, e.B);
                    DeliverTrigger(e.Kind, e.B, e.A);
                    break;
                case EventKind.CollisionEnter:
                    // One delivery is enough, as each side has its own queued event with its own
                    // normal and velocity.
                    DeliverCollision(e.A, e.Collision!);
                    break;
                case EventKind.JointBreak:
                    var j = e.Joint!;
                    // An earlier handler in this run may already have destroyed the joint. The
                    // message goes out before Destroy, so its receivers still find the joint in
                    // place.
                    if (!j.IsDestroyed)
                    {
                        j.SceneObject.SendMessage("OnJointBreak", e.Force);
                        world.Destroy(j);
                    }
                    break;
            }
        }
        events.Clear();
        // Rewound only after the queue is empty; any earlier, and a new collision could overwrite
        // one still waiting for delivery.
        collisionsUsed = 0;
    }

    /// <summary>
    /// The collider's own object hears first, then the object of its body if that is a different
    /// one. A trigger on a truck's child object thus reaches both, while one on the truck itself is
    /// told once.
    /// </summary>
    private static void DeliverTrigger(EventKind kind, Collider receiver, Collider other)
    {
        var obj = receiver.SceneObject;
        SendTrigger(obj, kind, other);
        var rb = receiver.attached;
        if (rb != null && rb.SceneObject != obj) SendTrigger(rb.SceneObject, kind, other);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SendTrigger(SceneObject obj, EventKind kind, Collider other)
    {
        // Tested at delivery, so an object that an earlier handler switched off gets nothing,
        // exits included.
        if (!obj.ActiveInHierarchy) return;
        var bit = kind == EventKind.TriggerEnter ? CallbackMask.TriggerEnter : CallbackMask.TriggerExit;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || (c.callbacks & bit) == 0) continue;
            if (kind == EventKind.TriggerEnter) c.OnTriggerEnter(other);
            else c.OnTriggerExit(other);
        }
    }

    /// <summary>
    /// Routes as DeliverTrigger does. Both objects receive the same Collision instance, so a change
    /// made by the first is seen by the second.
    /// </summary>
    private static void DeliverCollision(Collider receiver, Collision collision)
    {
        var obj = receiver.SceneObject;
        SendCollision(obj, collision);
        var rb = receiver.attached;
        if (rb != null && rb.SceneObject != obj) SendCollision(rb.SceneObject, collision);
    }

    private static void SendCollision(SceneObject obj, Collision collision)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The destroyed flag is read just before each call, because a component called earlier
            // in this loop may have destroyed this one.
            if (c.destroyed || (c.callbacks & CallbackMask.CollisionEnter) == 0) continue;
            c.OnCollisionEnter(collision);
        }
    }

    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter, JointBreak }

    /// <summary>
    /// Kind decides which fields hold a value: Collision is set for CollisionEnter alone, Joint and
    /// Force for JointBreak alone. A and B are null for a joint break despite their non-null type,
    /// so check Kind before reading them.
    /// </summary>
    private readonly record struct PendingEvent(EventKind Kind, Collider A, Collider B, Collision? Collision, Joint? Joint, float Force);
}
