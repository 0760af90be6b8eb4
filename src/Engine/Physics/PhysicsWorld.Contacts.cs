using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CrowdDrop.Engine;

public sealed partial class PhysicsWorld
{
    private static ColliderRecord? FindCollider(RigidBody body, ulong shapeId)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].ShapeId == shapeId) return ColliderRecord.Of(shapes[i]);
        }
        return null;
    }

    private void OnBeginCollide(Arbiter arb)
    {
        // Jitter raises this once for each of the two bodies, one right after the other.
        if (ReferenceEquals(arb, _lastArbiter)) return;
        _lastArbiter = arb;
        ref var cd = ref arb.Handle.Data;
        var a = FindCollider(arb.Body1, cd.Key.Key1);
        var b = FindCollider(arb.Body2, cd.Key.Key2);
        if (a == null || b == null) return;
        SetPairMaterial(ref cd, a, b);
        RebounceNewContacts(arb, ref cd);

        Vector3 relative = (Vector3)arb.Body1.Velocity - (Vector3)arb.Body2.Velocity;
        Vector3 p1 = arb.Body1.Position, p2 = arb.Body2.Position;
        bool flip = a.Seq > b.Seq;
        int start = _contactStore.Count;
        uint mask = cd.UsageMask;
        if ((mask & 1) != 0) AddContact(ref cd.Contact0, p1, p2, flip);
        if ((mask & 2) != 0) AddContact(ref cd.Contact1, p1, p2, flip);
        if ((mask & 4) != 0) AddContact(ref cd.Contact2, p1, p2, flip);
        if ((mask & 8) != 0) AddContact(ref cd.Contact3, p1, p2, flip);
        if (flip)
        {
            (a, b) = (b, a);
            relative = -relative;
        }
        _collisions.Add(new CollisionEvent(PairKey(a.Seq, b.Seq), a, b, relative, start, _contactStore.Count - start));
    }

    /// <summary>Stores a contact with its normal pointing from the pair's lower-numbered collider to the other.</summary>
    private void AddContact(ref ContactData.Contact c, Vector3 p1, Vector3 p2, bool flip)
    {
        Vector3 n = c.Normal;
        var w1 = p1 + (Vector3)c.RelativePosition1;
        var w2 = p2 + (Vector3)c.RelativePosition2;
        float separation = Vector3.Dot(w2 - w1, n);
        _contactStore.Add(new ContactPoint(0.5f * (w1 + w2), flip ? -n : n, separation));
    }

    internal static ulong PairKey(int lo, int hi) => ((ulong)(uint)lo << 32) | (uint)hi;

    private void SnapshotSleepingPairs()
    {
        for (int i = 0; i < _prevCount; i++)
        {
            ref var pair = ref _prevPairs[i];
            var oa = pair.A.Owner;
            var ob = pair.B.Owner;
            _prevAsleep[i] = oa != null && ob != null && !oa.Removed && !ob.Removed
                && !oa.Body.IsActive && !ob.Body.IsActive && !oa.Moved && !ob.Moved;
        }
    }

    internal bool WasOverlapping(ulong key)
    {
        int lo = 0, hi = _prevCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            ulong k = _prevPairs[mid].Key;
            if (k == key) return true;
            if (k < key) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }

    private bool StillTriggerPair(in TriggerPair pair)
    {
        var a = pair.A;
        var b = pair.B;
        if (a.Owner == null || b.Owner == null || a.Shape == null || b.Shape == null) return false;
        if (!a.IsTrigger && !b.IsTrigger) return false;
        if (a.Owner.IsStatic && b.Owner.IsStatic) return false;
        return !Ignores(a.Layer, b.Layer);
    }

    private void DiffTriggers()
    {
        _enters.Clear();
        var cur = CollectionsMarshal.AsSpan(_curPairs);
        cur.Sort();
        int needed = cur.Length + _prevCount;
        if (_nextPairs.Length < needed) _nextPairs = new TriggerPair[Math.Max(needed, _nextPairs.Length * 2)];
        int i = 0, j = 0, n = 0;
        while (i < cur.Length || j < _prevCount)
        {
            if (j >= _prevCount || (i < cur.Length && cur[i].Key < _prevPairs[j].Key))
            {
                if (n == 0 || _nextPairs[n - 1].Key != cur[i].Key)
                {
                    _enters.Add(cur[i]);
                    _nextPairs[n++] = cur[i];
                }
                i++;
            }
            else if (i >= cur.Length || _prevPairs[j].Key < cur[i].Key)
            {
                // Not seen this step: gone, unless both sides slept through it (Jitter drops such pairs).
                if (_prevAsleep[j] && StillTriggerPair(_prevPairs[j])) _nextPairs[n++] = _prevPairs[j];
                j++;
            }
            else
            {
                _nextPairs[n++] = cur[i];
                i++;
                j++;
            }
        }
        Array.Clear(_prevPairs, 0, _prevCount);
        (_prevPairs, _nextPairs) = (_nextPairs, _prevPairs);
        _prevCount = n;
        if (_prevAsleep.Length < _prevPairs.Length) _prevAsleep = new bool[_prevPairs.Length];
        _curPairs.Clear();
    }

    private void Dispatch()
    {
        if (_enters.Count == 0 && _collisions.Count == 0 && _breaks.Count == 0) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _enters.Count; i++)
            {
                var e = _enters[i];
                DeliverTrigger(e.A.Collider.GameObject, e.B.Collider);
                DeliverTrigger(e.B.Collider.GameObject, e.A.Collider);
            }
            _enters.Clear();

            var events = CollectionsMarshal.AsSpan(_collisions);
            events.Sort();
            // Two event objects serve every collision: handlers read them during the call only.
            var forA = _collisionA;
            var forB = _collisionB;
            for (int i = 0; i < _collisions.Count; i++)
            {
                var e = _collisions[i];
                forA.Set(e.B.Collider, e.RelativeVelocity);
                forB.Set(e.A.Collider, -e.RelativeVelocity);
                for (int k = 0; k < e.ContactCount; k++)
                {
                    var cp = _contactStore[e.ContactStart + k];
                    // Each side's normals point from the other collider towards itself.
                    forA.ContactList.Add(cp with { Normal = -cp.Normal });
                    forB.ContactList.Add(cp);
                }
                DeliverCollision(e.A.Collider.GameObject, forA);
                DeliverCollision(e.B.Collider.GameObject, forB);
            }
            _collisions.Clear();

            for (int i = 0; i < _breaks.Count; i++)
            {
                var b = _breaks[i];
                DeliverJointBreak(b.Joint.Joint.GameObject, b.Force);
            }
            _breaks.Clear();
        }
        finally
        {
            _dispatching = false;
        }
    }

    private void DeliverTrigger(GameObject go, Collider other)
    {
        if (!go.IsAlive) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try { c.CallTriggerEnter(other); }
            catch (Exception ex) { Scene.ReportError(ex); }
        }
    }

    private void DeliverCollision(GameObject go, Collision collision)
    {
        if (!go.IsAlive) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try { c.CallCollisionEnter(collision); }
            catch (Exception ex) { Scene.ReportError(ex); }
        }
    }

    private void DeliverJointBreak(GameObject go, float force)
    {
        if (!go.IsAlive) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try { c.CallJointBreak(force); }
            catch (Exception ex) { Scene.ReportError(ex); }
        }
    }

    internal void RefreshMaterials(ColliderRecord rec)
    {
        if (rec.Owner == null || rec.Shape == null) return;
        foreach (var arb in rec.Owner.Body.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            var a = FindCollider(arb.Body1, cd.Key.Key1);
            var b = FindCollider(arb.Body2, cd.Key.Key2);
            if (a == null || b == null || (a != rec && b != rec)) continue;
            SetPairMaterial(ref cd, a, b);
        }
    }

    /// <summary>Surfaces meet with the average of their friction and of their bounciness.</summary>
    private static void SetPairMaterial(ref ContactData cd, ColliderRecord a, ColliderRecord b)
    {
        cd.Friction = 0.5f * (a.Friction + b.Friction);
        cd.Restitution = 0.5f * (a.Bounciness + b.Bounciness);
    }

    /// <summary>Below this share of its normal pointing up or down, a contact meets a surface from the side.</summary>
    private const float SideContactLimit = 0.5f;

    /// <summary>
    /// A body whose surface has no side friction: each contact with another such surface takes the
    /// pair's friction when it holds from above or below, none when it presses from the side. Grown
    /// people jammed wall to wall press on each other with the overlap their growth made and the solver
    /// can never undo; with friction on those side contacts that pressure carried the whole row in
    /// mid-air. Runs before the step, on the normals
    /// of the last one; a pair that has just met starts with its friction and is sorted out a step later.
    /// </summary>
    private void SetSideFriction(BodyRecord rec)
    {
        bool slips = false;
        var cols = rec.Colliders;
        for (int i = 0; i < cols.Count; i++) slips |= !cols[i].SideFriction && !cols[i].IsTrigger;
        if (!slips) return;
        foreach (var arb in rec.Body.Contacts)
        {
            ref var cd = ref arb.Handle.Data;
            var a = FindCollider(arb.Body1, cd.Key.Key1);
            var b = FindCollider(arb.Body2, cd.Key.Key2);
            if (a == null || b == null) continue;
            float friction = 0.5f * (a.Friction + b.Friction);
            if (!a.SideFriction && !b.SideFriction)
            {
                // The steepest of the pair's points decides: a largest value does not hang on the
                // order Jitter filled the points in, which differs when it builds them on threads.
                uint mask = cd.UsageMask;
                float up = 0f;
                if ((mask & 1) != 0) up = MathF.Max(up, MathF.Abs(cd.Contact0.Normal.Y));
                if ((mask & 2) != 0) up = MathF.Max(up, MathF.Abs(cd.Contact1.Normal.Y));
                if ((mask & 4) != 0) up = MathF.Max(up, MathF.Abs(cd.Contact2.Normal.Y));
                if ((mask & 8) != 0) up = MathF.Max(up, MathF.Abs(cd.Contact3.Normal.Y));
                if (mask != 0 && up < SideContactLimit) friction = 0f;
            }
            cd.Friction = friction;
        }
    }

    /// <summary>
    /// Jitter sets a new contact's rebound when the point is found, before the pair's material is
    /// known here; work it out again with the pair's bounciness (same rule: only impacts above 1 m/s bounce).
    /// </summary>
    private static void RebounceNewContacts(Arbiter arb, ref ContactData cd)
    {
        ref var b1 = ref arb.Body1.Data;
        ref var b2 = ref arb.Body2.Data;
        uint mask = cd.UsageMask;
        if ((mask & 1) != 0) Rebounce(ref cd.Contact0, ref b1, ref b2, cd.Restitution);
        if ((mask & 2) != 0) Rebounce(ref cd.Contact1, ref b1, ref b2, cd.Restitution);
        if ((mask & 4) != 0) Rebounce(ref cd.Contact2, ref b1, ref b2, cd.Restitution);
        if ((mask & 8) != 0) Rebounce(ref cd.Contact3, ref b1, ref b2, cd.Restitution);
    }

    private static void Rebounce(ref ContactData.Contact c, ref RigidBodyData b1, ref RigidBodyData b2, float restitution)
    {
        if ((c.Flag & ContactData.Contact.Flags.NewContact) == 0) return;
        var rel = b2.Velocity + b2.AngularVelocity % c.RelativePosition2 - (b1.Velocity + b1.AngularVelocity % c.RelativePosition1);
        var n = c.Normal;
        float approach = JVector.Dot(rel, n);
        c.Bias = approach < -1f ? -restitution * approach : 0f;
    }

    internal readonly struct TriggerPair(ulong key, ColliderRecord a, ColliderRecord b) : IComparable<TriggerPair>
    {
        public readonly ulong Key = key;
        public readonly ColliderRecord A = a;
        public readonly ColliderRecord B = b;

        public int CompareTo(TriggerPair other) => Key.CompareTo(other.Key);
    }

    private readonly struct CollisionEvent(ulong key, ColliderRecord a, ColliderRecord b, Vector3 relativeVelocity, int contactStart, int contactCount)
        : IComparable<CollisionEvent>
    {
        public readonly ulong Key = key;
        public readonly ColliderRecord A = a;
        public readonly ColliderRecord B = b;
        /// <summary>Velocity of A's body relative to B's.</summary>
        public readonly Vector3 RelativeVelocity = relativeVelocity;
        public readonly int ContactStart = contactStart;
        public readonly int ContactCount = contactCount;

        public int CompareTo(CollisionEvent other) => Key.CompareTo(other.Key);
    }

    /// <summary>
    /// Keeps contact normals off the axes neither body may move along. People locked to a depth row
    /// overlap the row behind once grown; a normal along the locked axis leaves the solver nothing it
    /// may move, and its effective mass blows the pair (and every neighbour) thousands of units away.
    /// The locked part of such a normal is dropped; a contact left with no direction at all is ignored.
    /// Runs on Jitter's worker threads: it reads the two bodies and nothing else.
    /// </summary>
    private sealed class LockedAxisFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        private const float MinDirection = 1e-3f;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            var free = Movable(shapeA.RigidBody) | Movable(shapeB.RigidBody);
            if ((free & MotionAxes.Linear) == MotionAxes.Linear) return true;
            var n = Restrict(normal, free);
            float length = n.Length();
            if (length < MinDirection) return false;
            normal = n * (1f / length);
            return true;
        }

        private static MotionAxes Movable(RigidBody body) =>
            body.MotionType == MotionType.Dynamic ? body.AllowedMotion : MotionAxes.None;
    }

    /// <summary>Round pairs meet through <see cref="RoundContact"/>; off only to measure Jitter's general path beside it.</summary>
    internal static bool ExactRoundContacts = true;

    /// <summary>
    /// Jitter's own detection of a pair, step for step, with the exact contact of two round shapes in
    /// place of its general narrow phase. Runs on Jitter's worker threads.
    /// </summary>
    private void DetectRound(RigidBodyShape sA, RigidBodyShape sB)
    {
        if (sB.ShapeId < sA.ShapeId) (sA, sB) = (sB, sA);
        ref var b1 = ref sA.RigidBody.Data;
        ref var b2 = ref sB.RigidBody.Data;
        if (!b1.IsActive && !b2.IsActive) return;
        if (b1.MotionType != MotionType.Dynamic && b2.MotionType != MotionType.Dynamic) return;
        if (!RoundContact.Collide(sA, sB, out var pA, out var pB, out var normal, out float penetration)) return;
        var narrow = _world.NarrowPhaseFilter;
        if (narrow != null && !narrow.Filter(sA, sB, ref pA, ref pB, ref normal, ref penetration)) return;
        // One point a step, without Jitter's extra manifold points: two upright people side by side are
        // parallel segments, whose manifold would double the points the solver works through, and the
        // arbiter gathers a pair's points over the steps anyway.
        _world.RegisterContact(sA.ShapeId, sB.ShapeId, sA.RigidBody, sB.RigidBody, pA, pB, normal);
    }

    /// <summary>
    /// Runs on Jitter's worker threads for every pair of overlapping bounds: drops pairs the layer
    /// matrix ignores, and turns pairs with a trigger into overlap records instead of contacts.
    /// </summary>
    private sealed class ContactFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = ColliderRecord.Of(proxyA);
            var b = ColliderRecord.Of(proxyB);
            if (a is null || b is null) return true;
            if (owner.Ignores(a.Layer, b.Layer)) return false;
            if (!a.IsTrigger && !b.IsTrigger)
            {
                if (ExactRoundContacts && proxyA is OwnedCapsule or OwnedSphere && proxyB is OwnedCapsule or OwnedSphere)
                {
                    owner.DetectRound((RigidBodyShape)proxyA, (RigidBodyShape)proxyB);
                    return false;
                }
                return true;
            }

            var sa = (RigidBodyShape)proxyA;
            var sb = (RigidBodyShape)proxyB;
            if (a.Seq > b.Seq)
            {
                (a, b) = (b, a);
                (sa, sb) = (sb, sa);
            }
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            ref var da = ref ba.Data;
            ref var db = ref bb.Data;
            if (da.MotionType == MotionType.Static && db.MotionType == MotionType.Static) return false;
            ulong key = PairKey(a.Seq, b.Seq);
            bool overlap;
            if (!da.IsActive && !db.IsActive && !a.Owner!.Moved && !b.Owner!.Moved) overlap = owner.WasOverlapping(key);
            else overlap = NarrowPhase.Overlap(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position);
            if (overlap)
            {
                var list = owner._curPairs;
                lock (list) list.Add(new TriggerPair(key, a, b));
            }
            return false;
        }
    }
}
