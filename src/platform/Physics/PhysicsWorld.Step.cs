using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SmallCity.Platform;

internal sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body moving further than this in one step jumps instead of sweeping everything aside.</summary>
    const float KinematicJump = 5f;

    // Sized for a busy street up front: a set that grew when more things touched at once than ever before would allocate.
    readonly HashSet<ArbiterKey> arbiters = new(256);

    /// <summary>
    /// For measurements: called during the step with the two shape ids of every contact that begins. Jitter allocates
    /// when a pair of shapes touches for the first time (never when it touches again), so allocation checks tell those
    /// steps apart from the rest.
    /// </summary>
    public Action<ulong, ulong>? ContactBegan;
    readonly List<TriggerPose> triggerPoses = new();

    struct TriggerPose
    {
        public JVector Position;
        public JQuaternion Orientation;
        public JBoundingBox Box;
    }

    /// <summary>One fixed step: after every OnPhysicsStep, before the engine moves on.</summary>
    public void Step(float dt)
    {
        if (disposed) return;
        ReadyNarrowPhase();
        ResolvePending();
        world.Gravity = J(Physics.Gravity);
        PushStatics();
        ResolvePending(); // statics whose scale changed were rebuilt
        PushBodies(dt);

        begins.Clear();
        ends.Clear();
        world.Step(dt, multiThread: false);

        WriteBack(dt);
        deliveries.Clear();
        CollectCollisions();
        CollectTriggers();
        Deliver();
    }

    // ---- Sync --------------------------------------------------------------------------------

    void PushStatics()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.Transform;
            var pose = t.LocalToWorld;
            if (pose == c.PlacedPose) continue;
            if (Vector3.DistanceSquared(t.LossyScale, c.PlacedScale) > 1e-10f)
            {
                Rebuild(c); // detaching swaps the list, so look at this slot again
                i--;
                continue;
            }
            c.PlacedPose = pose;
            var body = c.StaticBody!;
            var rot = t.Rotation;
            body.Position = J(t.Position + Vector3.Transform(c.ShapeOffset, rot));
            body.Orientation = J(rot);
        }
    }

    void PushBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            var pos = t.Position;
            var rot = t.Rotation;
            if (rb.IsKinematic)
            {
                var current = V(body.Position);
                var move = pos - current;
                var q = Q(body.Orientation);
                var turn = rot * Quaternion.Inverse(q);
                if (turn.W < 0) turn = -turn;
                if (move.LengthSquared() > KinematicJump * KinematicJump)
                {
                    body.Position = J(pos);
                    body.Orientation = J(rot);
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    continue;
                }
                // Reach the transform's pose by the end of the step, so pushed bodies feel the motion.
                body.Velocity = J(move / dt);
                float s = MathF.Sqrt(MathF.Max(0, 1 - turn.W * turn.W));
                if (s < 1e-6f) body.AngularVelocity = JVector.Zero;
                else
                {
                    float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
                    body.AngularVelocity = J(new Vector3(turn.X, turn.Y, turn.Z) / s * (angle / dt));
                }
            }
            else
            {
                if (rb.PendingVelocity != Vector3.Zero)
                {
                    body.Velocity = J(V(body.Velocity) + rb.PendingVelocity);
                    body.SetActivationState(true);
                    rb.PendingVelocity = Vector3.Zero;
                }
                if (Vector3.DistanceSquared(pos, rb.WrittenPosition) > 1e-8f ||
                    MathF.Abs(Quaternion.Dot(rot, rb.WrittenRotation)) < 0.999999f)
                {
                    // Code moved a dynamic body's transform: it jumps there and keeps its velocity.
                    body.Position = J(pos);
                    body.Orientation = J(rot);
                    body.SetActivationState(true);
                    rb.WrittenPosition = pos;
                    rb.WrittenRotation = rot;
                    rb.PreviousPosition = pos; // a jump is not drawn as a glide
                    rb.PreviousRotation = rot;
                }
            }
        }
    }

    void WriteBack(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic) continue;
            rb.PreviousPosition = rb.WrittenPosition;
            rb.PreviousRotation = rb.WrittenRotation;
            if (!body.IsActive) continue;
            var pos = V(body.Position);
            var rot = Q(body.Orientation);
            var t = rb.Transform;
            t.Position = pos;
            t.Rotation = rot;
            rb.WrittenPosition = pos;
            rb.WrittenRotation = t.Rotation;
        }
    }

    /// <summary>
    /// For the drawing only: moving bodies go to their in-between poses (true) and back to their physics poses (false),
    /// so game code never sees the drawn pose in a transform.
    /// </summary>
    void DrawPoses(bool drawing)
    {
        if (disposed) return;
        if (drawing)
        {
            float a = Engine.Current.Time.StepFraction;
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (!rb.Drawable()) continue;
                if (rb.PreviousPosition == rb.WrittenPosition && rb.PreviousRotation == rb.WrittenRotation) continue;
                var t = rb.Transform;
                t.Position = Vector3.Lerp(rb.PreviousPosition, rb.WrittenPosition, a);
                t.Rotation = Quaternion.Slerp(rb.PreviousRotation, rb.WrittenRotation, a);
                rb.DrawnBetween = true;
            }
            return;
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.DrawnBetween) continue;
            rb.DrawnBetween = false;
            var t = rb.Transform;
            t.Position = rb.WrittenPosition;
            t.Rotation = rb.WrittenRotation;
            rb.WrittenRotation = t.Rotation;
        }
    }

    // ---- Collisions --------------------------------------------------------------------------

    void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = data.Key;
        if (!arbiters.Add(key)) return; // raised on both bodies
        ContactBegan?.Invoke(key.Key1, key.Key2);
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var point = (V(b1.Position) + V(b2.Position)) * 0.5f;
        var normal = Vector3.Zero;
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = V(b1.Position) + V(data.Contact0.RelativePosition1);
            normal = V(data.Contact0.Normal);
        }
        var r1 = point - V(b1.Position);
        var r2 = point - V(b2.Position);
        var v1 = V(b1.Velocity) + Vector3.Cross(V(b1.AngularVelocity), r1);
        var v2 = V(b2.Velocity) + Vector3.Cross(V(b2.AngularVelocity), r2);
        begins.Add(new BeginEvent { ShapeA = key.Key1, ShapeB = key.Key2, RelativeVelocity = v1 - v2, Point = point, Normal = normal });
    }

    void OnEndCollide(Arbiter arbiter)
    {
        var key = arbiter.Handle.Data.Key;
        if (!arbiters.Remove(key)) return;
        ends.Add(new EndEvent { ShapeA = key.Key1, ShapeB = key.Key2 });
    }

    void CollectCollisions()
    {
        // Jitter raises begins in the order it found the contacts, which differs from process to process; ours go
        // out by shape pair, the order the shapes were made in.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(begins).Sort(static (x, y) =>
            x.ShapeA != y.ShapeA ? x.ShapeA.CompareTo(y.ShapeA) : x.ShapeB.CompareTo(y.ShapeB));
        for (int i = 0; i < ends.Count; i++)
        {
            var e = ends[i];
            if (!byShape.TryGetValue(e.ShapeA, out var a) || !byShape.TryGetValue(e.ShapeB, out var b) || a == b) continue;
            long k = PairKey(a, b);
            if (!touching.TryGetValue(k, out int n)) continue;
            if (n <= 1) touching.Remove(k);
            else touching[k] = n - 1;
        }
        for (int i = 0; i < begins.Count; i++)
        {
            var e = begins[i];
            if (!byShape.TryGetValue(e.ShapeA, out var a) || !byShape.TryGetValue(e.ShapeB, out var b) || a == b) continue;
            long k = PairKey(a, b);
            touching.TryGetValue(k, out int n);
            touching[k] = n + 1;
            // Several arbiters can join one pair (a body landing across two triangles); the pair begins once.
            if (n > 0) continue;
            deliveries.Add(new Delivery
            {
                Kind = DeliveryKind.Collision, A = a, B = b, Key = k,
                RelativeVelocity = e.RelativeVelocity, Point = e.Point, Normal = e.Normal,
            });
        }
    }

    /// <summary>Jitter drops the arbiters of removed shapes without an end call; forget their keys too.</summary>
    void ForgetArbiters(JBody body, RigidBodyShape? only)
    {
        foreach (var arbiter in body.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if (only is not null && key.Key1 != only.ShapeId && key.Key2 != only.ShapeId) continue;
            arbiters.Remove(key);
        }
    }

    // ---- Triggers ----------------------------------------------------------------------------

    TriggerPose PoseOf(Collider c)
    {
        var t = c.Transform;
        var rot = t.Rotation;
        var p = new TriggerPose
        {
            Position = J(t.Position + Vector3.Transform(c.ShapeOffset, rot)),
            Orientation = J(rot),
        };
        c.Shape!.CalculateBoundingBox(p.Orientation, p.Position, out p.Box);
        return p;
    }

    void CollectTriggers()
    {
        if (triggers.Count == 0 && triggerPairs.Count == 0) return;
        stepStamp++;
        triggerPoses.Clear();
        for (int i = 0; i < triggers.Count; i++) triggerPoses.Add(PoseOf(triggers[i]));

        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            var tp = triggerPoses[i];
            candidates.Clear();
            world.DynamicTree.Query(candidates, tp.Box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not RigidBodyShape shape || !byShape.TryGetValue(shape.ShapeId, out var other)) continue;
                if (!Pairs(trig, other)) continue;
                var body = shape.RigidBody;
                if (!NarrowPhase.Overlap(trig.Shape!, shape, tp.Orientation, body.Orientation, tp.Position, body.Position)) continue;
                Touch(trig, other);
            }
            for (int j = i + 1; j < triggers.Count; j++)
            {
                var u = triggers[j];
                var up = triggerPoses[j];
                if (!Pairs(trig, u) || JBoundingBox.Disjoint(tp.Box, up.Box)) continue;
                if (!NarrowPhase.Overlap(trig.Shape!, u.Shape!, tp.Orientation, up.Orientation, tp.Position, up.Position)) continue;
                Touch(trig, u);
            }
        }

        foreach (var kv in triggerPairs)
        {
            if (kv.Value.Stamp == stepStamp) continue;
            deliveries.Add(new Delivery { Kind = DeliveryKind.Exit, A = kv.Value.Trigger, B = kv.Value.Other, Key = kv.Key });
            triggerPairs.Remove(kv.Key);
        }
    }

    /// <summary>As in most engines, two colliders without any rigid body (scenery and a fixed trigger) never report.</summary>
    static bool Pairs(Collider trigger, Collider other) =>
        trigger != other && (trigger.Owner is not null || other.Owner is not null) && trigger.Owner != other.Owner;

    void Touch(Collider trigger, Collider other)
    {
        long k = PairKey(trigger, other);
        ref var pair = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(triggerPairs, k, out bool existed);
        if (existed)
        {
            if (pair.Stamp == stepStamp) return; // already touched through another triangle this step
            pair.Stamp = stepStamp;
            deliveries.Add(new Delivery { Kind = DeliveryKind.Stay, A = pair.Trigger, B = pair.Other, Key = k });
            return;
        }
        pair.Trigger = trigger;
        pair.Other = other;
        pair.Stamp = stepStamp;
        deliveries.Add(new Delivery { Kind = DeliveryKind.Enter, A = trigger, B = other, Key = k });
    }

    void Deliver()
    {
        // Calls can disable or destroy colliders; each one is checked when its turn comes.
        for (int i = 0; i < deliveries.Count; i++)
        {
            var d = deliveries[i];
            switch (d.Kind)
            {
                case DeliveryKind.Enter:
                    if (Live(d)) Contacts.TriggerEnter(d.A, d.B);
                    break;
                case DeliveryKind.Stay:
                    if (Live(d)) Contacts.TriggerStay(d.A, d.B);
                    break;
                case DeliveryKind.Exit:
                    Contacts.TriggerExit(d.A, d.B);
                    break;
                case DeliveryKind.Collision:
                    if (d.A.World == this && d.B.World == this)
                        Contacts.CollisionBegin(d.A, d.B, d.RelativeVelocity, d.Point, d.Normal);
                    break;
            }
        }
        deliveries.Clear();
    }

    bool Live(in Delivery d) => d.A.World == this && d.B.World == this && triggerPairs.ContainsKey(d.Key);
}
