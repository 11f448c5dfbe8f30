using System.Runtime.CompilerServices;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using BroadPhaseQueryCallback = nkast.Aether.Physics2D.Collision.BroadPhaseQueryCallback;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using Ridgeflip.Engine.Core;
using nkast.Aether.Physics2D;
using Distance = nkast.Aether.Physics2D.Collision.Distance;
using DistanceInput = nkast.Aether.Physics2D.Collision.DistanceInput;
using DistanceProxy = nkast.Aether.Physics2D.Collision.DistanceProxy;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace Ridgeflip.Engine.Physics;

internal enum EventKind { CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit, JointBreak }

internal readonly record struct PhysicsEvent(EventKind Kind, ContactPair? Pair, Joint? Joint, float Force);

/// <summary>Two colliders in touch (solid) or overlapping (trigger); <see cref="A"/> has the lower instance id.</summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;
    public long Key;
    public bool Touching;
    public bool Dropped;
    public long Stamp;
    public long CaptureStep;
    public int CaptureSub;
    public readonly Collision ForA = new(), ForB = new();
}

public sealed partial class PhysicsWorld
{
    // Sized for the busiest moment of a ride (a crash, a checkpoint passed among props, a pile of crates) so that such a step does
    // not grow them; the pool starts full for the same reason.
    private const int PairRoom = 128;
    private readonly List<ContactPair> collisionPairs = new(PairRoom);
    private readonly List<ContactPair> triggerPairs = new(PairRoom);
    private readonly Dictionary<long, ContactPair> collisionByKey = new(PairRoom);
    private readonly Dictionary<long, ContactPair> triggerByKey = new(PairRoom);
    private readonly Stack<ContactPair> pairPool = FullPool();
    private readonly List<ContactPair> retired = new(PairRoom);
    private readonly List<PhysicsEvent> events = new(2 * PairRoom);

    private static Stack<ContactPair> FullPool()
    {
        var pool = new Stack<ContactPair>(2 * PairRoom);
        for (int i = 0; i < PairRoom; i++) pool.Push(new ContactPair());
        return pool;
    }
    private readonly BroadPhaseQueryCallback overlapQuery;
    private readonly List<int> sensorProxies = new(PairRoom);
    private Collider? querySelf;
    private AFixture? queryFixture;
    private int queryChild;
    private DistanceProxy[]? queryProxies;
    private ATransform queryXf;

    internal static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private ContactPair GetPair(List<ContactPair> list, Dictionary<long, ContactPair> byKey, Collider a, Collider b)
    {
        long key = PairKey(a, b);
        if (byKey.TryGetValue(key, out var p)) return p;
        p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        p.A = a;
        p.B = b;
        p.Key = key;
        p.Touching = false;
        p.Dropped = false;
        p.Stamp = p.CaptureStep = -1;
        p.CaptureSub = -1;
        byKey.Add(key, p);
        list.Add(p);
        return p;
    }

    /// <summary>Forgets every pair of a collider that stopped running: no Exit is raised for them.</summary>
    private void DropPairs(Collider c)
    {
        Drop(collisionPairs, collisionByKey, c);
        Drop(triggerPairs, triggerByKey, c);

        void Drop(List<ContactPair> list, Dictionary<long, ContactPair> byKey, Collider gone)
        {
            int keep = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                if (ReferenceEquals(p.A, gone) || ReferenceEquals(p.B, gone))
                {
                    p.Dropped = true;
                    byKey.Remove(p.Key);
                    retired.Add(p);
                }
                else list[keep++] = p;
            }
            list.RemoveRange(keep, list.Count - keep);
        }
        // Outside delivery nothing waits on the dropped pairs (a scene unloading drops them between steps).
        if (events.Count == 0) PoolRetired();
    }

    // ---- solid contacts, after every sub-step ----------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectContacts()
    {
        var head = Solver.ContactList;
        for (var c = head.Next; c != head && c != null; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not Collider ca || c.FixtureB.Tag is not Collider cb) continue;
            if (!ca.Registered || !cb.Registered) continue;
            Capture(GetPair(collisionPairs, collisionByKey, ca, cb), c);
        }
    }

    /// <summary>
    /// Records where a pair touches. A pair that is new this step keeps what it had at its first touching
    /// sub-step (the velocity it hit with); an ongoing one keeps the latest sub-step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Capture(ContactPair p, Contact c)
    {
        bool firstThisStep = p.Stamp != stepIndex;
        p.Stamp = stepIndex;
        bool fresh;
        if (firstThisStep || (p.Touching && p.CaptureSub != subIndex)) fresh = true;
        else if (p.CaptureStep == stepIndex && p.CaptureSub == subIndex) fresh = false;
        else return;

        c.GetWorldManifold(out var normal, out var points);
        int n = c.Manifold.PointCount;
        if (fresh)
        {
            var at = n > 0 ? points[0] : default;
            var rel = PreVelocityAt(p.A, at) - PreVelocityAt(p.B, at);
            var rel3 = new Vector3(rel.X, rel.Y, 0);
            p.ForA.Clear(p.A, p.B, rel3);
            p.ForB.Clear(p.B, p.A, -rel3);
            p.CaptureStep = stepIndex;
            p.CaptureSub = subIndex;
        }
        // The solver's normal points from fixture A to fixture B; ours point from the other collider to this one.
        var nA = ReferenceEquals(c.FixtureA.Tag, p.A) ? new Vector3(-normal.X, -normal.Y, 0) : new Vector3(normal.X, normal.Y, 0);
        for (int i = 0; i < n; i++)
        {
            var pt = new Vector3(points[i].X, points[i].Y, 0);
            float impulse = c.Manifold.Points[i].NormalImpulse;
            p.ForA.Add(pt, nA, impulse);
            p.ForB.Add(pt, -nA, impulse);
        }
    }

    private static AVec PreVelocityAt(Collider c, AVec point)
    {
        var rb = c.Attached;
        if (rb?.Body == null) return default;
        var r = point - rb.Body.WorldCenter;
        return new AVec(rb.PreVelocity.X - rb.PreAngular * r.Y, rb.PreVelocity.Y + rb.PreAngular * r.X);
    }

    // ---- triggers, once per step -----------------------------------------------------------------

    /// <summary>
    /// Our own overlap pass: the solver makes no contacts between two kinematic or static bodies, yet a kinematic
    /// trigger moved over the ground must report. Every collider on a body looks up what its boxes overlap.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TriggerPass()
    {
        var bp = Solver.ContactManager.BroadPhase;
        sensorProxies.Clear();
        foreach (var c in colliders)
        {
            if (!c.BuiltTrigger) continue;
            foreach (var f in c.Fixtures)
                for (int k = 0; k < f.ProxyCount; k++) sensorProxies.Add(f.Proxies[k].ProxyId);
        }
        if (sensorProxies.Count == 0) return;
        foreach (var c in colliders)
        {
            if (c.Attached == null || c.Home == null || c.Fixtures.Count == 0) continue;
            querySelf = c;
            c.Home.GetTransform(out queryXf);
            for (int fi = 0; fi < c.Fixtures.Count; fi++)
            {
                var f = c.Fixtures[fi];
                queryFixture = f;
                queryProxies = c.Proxies[fi];
                int children = f.Shape.ChildCount;
                for (int k = 0; k < children; k++)
                {
                    // The boxes the fixture keeps are those it was made with; work them out from where it is now.
                    queryChild = k;
                    f.Shape.ComputeAABB(out var box, ref queryXf, k);
                    // A solid shape only pairs with triggers; when its box meets none of theirs, the tree walk
                    // (over all the ground's segments) would find nothing, so it is skipped.
                    if (!f.IsSensor && !TouchesSensor(ref box)) continue;
                    bp.Query(overlapQuery, ref box);
                }
            }
        }
        querySelf = null;
        queryFixture = null;
        queryProxies = null;
    }

    /// <summary>True when <paramref name="box"/> overlaps the broad-phase box of any trigger shape (the test the tree walk makes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TouchesSensor(ref AABB box)
    {
        var bp = Solver.ContactManager.BroadPhase;
        for (int i = 0; i < sensorProxies.Count; i++)
        {
            bp.GetFatAABB(sensorProxies[i], out var fat);
            if (AABB.TestOverlap(ref fat, ref box)) return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool OverlapCandidate(int proxyId)
    {
        var proxy = Solver.ContactManager.BroadPhase.GetProxy(proxyId);
        var f = proxy.Fixture;
        var self = querySelf!;
        var mine = queryFixture!;
        if (f.Tag is not Collider other || ReferenceEquals(other, self) || !other.Registered) return true;
        if (!mine.IsSensor && !f.IsSensor) return true;
        // Two colliders on bodies meet in both passes; the one with the lower id handles the pair.
        if (other.Attached != null && other.InstanceId < self.InstanceId) return true;
        if (!ShouldInteract(self, other)) return true;
        long key = PairKey(self, other);
        if (triggerByKey.TryGetValue(key, out var pair) && pair.Stamp == stepIndex) return true;
        int fi = IndexOf(other.Fixtures, f);
        if (fi < 0 || proxy.ChildIndex >= other.Proxies[fi].Length) return true;
        var input = new DistanceInput
        {
            ProxyA = queryProxies![queryChild],
            ProxyB = other.Proxies[fi][proxy.ChildIndex],
            TransformA = queryXf,
            UseRadii = true,
        };
        other.Home!.GetTransform(out input.TransformB);
        // As the solver's own overlap test, but with proxies made once instead of on every call.
        Distance.ComputeDistance(out var result, out _, input);
        if (result.Distance >= 10f * Settings.Epsilon) return true;
        pair ??= GetPair(triggerPairs, triggerByKey, self, other);
        pair.Stamp = stepIndex;
        return true;
    }

    // By reference, by hand: List.IndexOf would build the fixture type's default comparer on the first overlap of a ride.
    private static int IndexOf(List<AFixture> list, AFixture f)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], f)) return i;
        return -1;
    }

    // ---- delivery --------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void QueuePairEvents()
    {
        Queue(collisionPairs, collisionByKey, EventKind.CollisionEnter);
        Queue(triggerPairs, triggerByKey, EventKind.TriggerEnter);

        void Queue(List<ContactPair> list, Dictionary<long, ContactPair> byKey, EventKind enter)
        {
            int keep = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                if (p.Stamp == stepIndex)
                {
                    events.Add(new PhysicsEvent(p.Touching ? enter + 1 : enter, p, null, 0f));
                    p.Touching = true;
                    list[keep++] = p;
                }
                else
                {
                    if (p.Touching) events.Add(new PhysicsEvent(enter + 2, p, null, 0f));
                    byKey.Remove(p.Key);
                    retired.Add(p);
                }
            }
            list.RemoveRange(keep, list.Count - keep);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Deliver()
    {
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == EventKind.JointBreak)
            {
                var j = e.Joint!;
                if (!j.Owner.IsDestroyed) DeliverBreak(j, e.Force);
                continue;
            }
            var p = e.Pair!;
            if (p.Dropped) continue;
            // A phantom's contact with solid ground is news to the phantom alone.
            bool phA = phantomLayers != 0 && IsPhantom(p.A), phB = phantomLayers != 0 && IsPhantom(p.B);
            if (phA == phB)
            {
                if (!Side(e.Kind, p, p.A, p.B, p.ForA)) continue;
                Side(e.Kind, p, p.B, p.A, p.ForB);
            }
            else if (phA) Side(e.Kind, p, p.A, p.B, p.ForA);
            else Side(e.Kind, p, p.B, p.A, p.ForB);
        }
        events.Clear();
        PoolRetired();
    }

    private void PoolRetired()
    {
        foreach (var p in retired)
        {
            // A pooled pair outlives its colliders' scene: it must not keep that scene reachable.
            p.A = p.B = null!;
            p.ForA.Release();
            p.ForB.Release();
            pairPool.Push(p);
        }
        retired.Clear();
    }

    /// <summary>Delivers one event to a collider's object and, when it differs, to its body's object; false once either collider stopped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Side(EventKind kind, ContactPair p, Collider self, Collider other, Collision collision)
    {
        var body = self.Attached;
        if (!Dispatch(kind, p, self.Owner, other, collision)) return false;
        if (body != null && !ReferenceEquals(body.Owner, self.Owner) && !Dispatch(kind, p, body.Owner, other, collision)) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Dispatch(EventKind kind, ContactPair p, SceneObject target, Collider other, Collision collision)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // A collider disabled by an earlier callback (even its own Enter) raises nothing more.
            if (p.Dropped || !p.A.Alive || !p.B.Alive) return false;
            var c = comps[i];
            if ((c.Callbacks & Takes(kind)) == 0 || !c.EnabledCalled || !c.Started || c.IsDestroyed) continue;
            try
            {
                var probe = Core.FrameProbe.Enabled ? Core.FrameProbe.Begin() : default;
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerStay: c.OnTriggerStay(other); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: c.OnCollisionEnter(collision); break;
                    case EventKind.CollisionStay: c.OnCollisionStay(collision); break;
                    case EventKind.CollisionExit: c.OnCollisionExit(collision); break;
                }
                if (Core.FrameProbe.Enabled) Core.FrameProbe.End(c.GetType(), EventName(kind), probe);
            }
            catch (Exception ex) { Report(c, kind.ToString(), ex); }
        }
        return !p.Dropped && p.A.Alive && p.B.Alive;
    }

    private static Core.FrameCallbacks Takes(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => Core.FrameCallbacks.TriggerEnter,
        EventKind.TriggerStay => Core.FrameCallbacks.TriggerStay,
        EventKind.TriggerExit => Core.FrameCallbacks.TriggerExit,
        EventKind.CollisionEnter => Core.FrameCallbacks.CollisionEnter,
        EventKind.CollisionStay => Core.FrameCallbacks.CollisionStay,
        _ => Core.FrameCallbacks.CollisionExit,
    };

    private static string EventName(EventKind kind) => kind switch
    {
        EventKind.TriggerEnter => "OnTriggerEnter",
        EventKind.TriggerStay => "OnTriggerStay",
        EventKind.TriggerExit => "OnTriggerExit",
        EventKind.CollisionEnter => "OnCollisionEnter",
        EventKind.CollisionStay => "OnCollisionStay",
        _ => "OnCollisionExit",
    };

    private static void DeliverBreak(Joint j, float force)
    {
        var comps = j.Owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.EnabledCalled || !c.Started || c.IsDestroyed) continue;
            try { c.OnJointBreak(force); }
            catch (Exception ex) { Report(c, nameof(Component.OnJointBreak), ex); }
        }
    }
}
