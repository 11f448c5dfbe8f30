using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Ridgeflip.Engine.Core;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgeflip.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Longest ray the world casts; an infinite length is cut to this.</summary>
    public const float MaxRayLength = 100_000f;

    private readonly uint[] layerIgnore = new uint[32];
    private readonly HashSet<long> ignoredPairs = new();
    private readonly RayCastReportFixtureDelegate rayClosest, rayAll;
    private readonly List<RaycastHit> hitScratch = new();
    private Collider? rayBest, rayInsideChecked, raySeenBy;
    private bool rayInside, rayTriggers;
    private AVec rayOrigin, rayBestPoint, rayBestNormal;
    private float rayBestFraction, rayLength, rayZ;
    private int rayMask;
    private List<RaycastHit>? rayResults;

    // ---- collision filtering ---------------------------------------------------------------------

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again); triggers between them stop reporting too. Kept across scene loads.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore) { layerIgnore[a] |= 1u << b; layerIgnore[b] |= 1u << a; }
        else { layerIgnore[a] &= ~(1u << b); layerIgnore[b] &= ~(1u << a); }
        foreach (var c in colliders) if (c.AppliedLayer == a || c.AppliedLayer == b) Refilter(c);
    }

    private uint phantomLayers;

    /// <summary>
    /// Makes a layer's colliders phantoms (or solid again): a phantom touches only what stands still (colliders
    /// with no rigid body that are not triggers) and other phantoms its layers let it meet; it never meets a
    /// moving body, no trigger ever reports it, rays pass through it, and its contacts are reported to the
    /// phantom's own side only. A second copy of something can so ride the same ground beside the real one
    /// without changing anything the real one does. Kept across scene loads.
    /// </summary>
    public void SetPhantomLayer(int layer, bool phantom = true)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        if (phantom) phantomLayers |= 1u << layer; else phantomLayers &= ~(1u << layer);
        foreach (var c in colliders) if (c.AppliedLayer == layer) Refilter(c);
    }

    /// <summary>True when the layer's colliders are phantoms (see <see cref="SetPhantomLayer"/>).</summary>
    public bool IsPhantomLayer(int layer) => (uint)layer <= 31 && (phantomLayers & (1u << layer)) != 0;

    private bool IsPhantom(Collider c) => (phantomLayers & (1u << (c.AppliedLayer & 31))) != 0;

    /// <summary>True when layers <paramref name="a"/> and <paramref name="b"/> ignore each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b)
        => (uint)a <= 31 && (uint)b <= 31 && (layerIgnore[a] & (1u << b)) != 0;

    /// <summary>Makes two colliders pass through each other (or collide again); kept until either is destroyed.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!ignoredPairs.Add(key)) return;
            (a.Ignored ??= new()).Add(b);
            (b.Ignored ??= new()).Add(a);
        }
        else
        {
            if (!ignoredPairs.Remove(key)) return;
            a.Ignored?.Remove(b);
            b.Ignored?.Remove(a);
        }
        Refilter(a);
        Refilter(b);
    }

    /// <summary>True when the two colliders ignore each other.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a, b));

    /// <summary>Makes every layer collide with every other again.</summary>
    public void ResetLayerCollisions()
    {
        Array.Clear(layerIgnore);
        foreach (var c in colliders) Refilter(c);
    }

    /// <summary>Whether two colliders may touch or overlap at all (the same test for contacts and triggers).</summary>
    internal bool ShouldInteract(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b)) return false;
        var ba = a.Attached;
        if (ba != null && ReferenceEquals(ba, b.Attached)) return false;
        if ((layerIgnore[a.AppliedLayer & 31] & (1u << (b.AppliedLayer & 31))) != 0) return false;
        if (phantomLayers != 0)
        {
            bool pa = IsPhantom(a), pb = IsPhantom(b);
            if (pa != pb && (pa ? b : a) is var solid && (solid.Attached != null || solid.IsTrigger)) return false;
        }
        if (a.Ignored != null && b.Ignored != null && ignoredPairs.Contains(PairKey(a, b))) return false;
        return true;
    }

    /// <summary>Has the solver filter a collider's contacts again at its next step.</summary>
    private static void Refilter(Collider c)
    {
        // Setting the group is the solver's public way to re-run its filter on existing contacts and pairs.
        foreach (var f in c.Fixtures) { f.CollisionGroup = 1; f.CollisionGroup = 0; }
    }

    private bool FilterContact(AFixture fa, AFixture fb)
    {
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        // Triggers are handled by our own pass.
        if (fa.IsSensor || fb.IsSensor) return false;
        return ShouldInteract(a, b);
    }

    private bool BeginContact(Contact c)
    {
        Mix(c);
        return true;
    }

    private static void Mix(Contact c)
    {
        if (c.FixtureA.Tag is not Collider a || c.FixtureB.Tag is not Collider b) return;
        c.Friction = PhysicsMaterial.Combine(a.Friction, a.FrictionRule, b.Friction, b.FrictionRule);
        c.Restitution = PhysicsMaterial.Combine(a.Bounce, a.BounceRule, b.Bounce, b.BounceRule);
    }

    // ---- rays ------------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along a ray in the plane (z of origin and direction is ignored). Colliders whose
    /// object's layer is not in <paramref name="layerMask"/> are skipped, triggers unless
    /// <paramref name="hitTriggers"/>, and any collider the ray starts inside. Sees colliders as of the last
    /// step, plus those added since.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, layerMask, hitTriggers, out var p1, out var p2)) return false;
        rayBest = null;
        rayBestFraction = 2f;
        Solver.RayCast(rayClosest, p1, p2);
        // The scratch of one ray must not keep a collider alive after its scene is gone.
        rayInsideChecked = null;
        if (rayBest == null) return false;
        hit = new RaycastHit
        {
            Point = PlaneMath.To3(rayBestPoint, rayZ),
            Normal = PlaneMath.To3(rayBestNormal),
            Distance = rayBestFraction * rayLength,
            Collider = rayBest,
        };
        rayBest = null;
        return true;
    }

    /// <summary>
    /// The nearest collider along a ray as <paramref name="seenBy"/> would meet the world: only what that collider
    /// may touch (so a phantom's ray finds the ground and its fellow phantoms, and none of the pairs or layers it
    /// ignores), with the same layer mask, trigger rule and start-inside rule as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Collider seenBy)
    {
        ArgumentNullException.ThrowIfNull(seenBy);
        raySeenBy = seenBy;
        try { return Raycast(origin, direction, out hit, maxDistance, layerMask); }
        finally { raySeenBy = null; }
    }

    /// <summary>Every collider along a ray, nearest first, one hit each, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        results.Clear();
        if (!BeginRay(origin, direction, maxDistance, layerMask, hitTriggers, out var p1, out var p2)) return 0;
        rayResults = results;
        Solver.RayCast(rayAll, p1, p2);
        rayResults = null;
        rayInsideChecked = null;
        // Insertion sort: short, stable, no allocation.
        for (int i = 1; i < results.Count; i++)
        {
            var h = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > h.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = h;
        }
        return results.Count;
    }

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, List{RaycastHit}, float, int, bool)"/>, into a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool hitTriggers = false)
    {
        RaycastAll(origin, direction, hitScratch, maxDistance, layerMask, hitTriggers);
        var arr = hitScratch.ToArray();
        hitScratch.Clear();
        return arr;
    }

    private bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out AVec p1, out AVec p2)
    {
        p1 = p2 = default;
        float len = MathF.Sqrt(direction.X * direction.X + direction.Y * direction.Y);
        if (!(len > 1e-12f) || !(maxDistance > 0f)) return false;
        SyncStructure();
        float dist = MathF.Min(maxDistance, MaxRayLength);
        p1 = new AVec(origin.X, origin.Y);
        p2 = new AVec(origin.X + direction.X / len * dist, origin.Y + direction.Y / len * dist);
        rayOrigin = p1;
        rayLength = dist;
        rayZ = origin.Z;
        rayMask = layerMask;
        rayTriggers = hitTriggers;
        rayInsideChecked = null;
        return true;
    }

    private bool Accept(AFixture f, out Collider c)
    {
        c = null!;
        if (f.Tag is not Collider col || !col.Registered) return false;
        if (f.IsSensor && !rayTriggers) return false;
        if ((rayMask & (1 << (col.Owner.Layer & 31))) == 0) return false;
        if (raySeenBy != null) { if (!ShouldInteract(raySeenBy, col)) return false; }
        else if (phantomLayers != 0 && IsPhantom(col)) return false;
        if (!ReferenceEquals(col, rayInsideChecked))
        {
            rayInsideChecked = col;
            rayInside = false;
            foreach (var g in col.Fixtures) if (g.TestPoint(ref rayOrigin)) { rayInside = true; break; }
        }
        if (rayInside) return false;
        c = col;
        return true;
    }

    private float ClosestHit(AFixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accept(f, out var c)) return -1f;
        if (fraction < rayBestFraction)
        {
            rayBest = c;
            rayBestFraction = fraction;
            rayBestPoint = point;
            rayBestNormal = normal;
        }
        return fraction;
    }

    private float AnyHit(AFixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accept(f, out var c)) return -1f;
        var list = rayResults!;
        float d = fraction * rayLength;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i].Collider, c)) continue;
            if (d < list[i].Distance) list[i] = Hit(c, point, normal, d);
            return 1f;
        }
        list.Add(Hit(c, point, normal, d));
        return 1f;
    }

    private RaycastHit Hit(Collider c, AVec point, AVec normal, float distance)
        => new() { Point = PlaneMath.To3(point, rayZ), Normal = PlaneMath.To3(normal), Distance = distance, Collider = c };
}
