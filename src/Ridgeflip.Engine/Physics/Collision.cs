using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Physics;

/// <summary>One point where two colliders touch.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float impulse) { Point = point; Normal = normal; NormalImpulse = impulse; }

    /// <summary>World position of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal pointing from the other collider towards this one (the way this one is pushed).</summary>
    public Vector3 Normal { get; }

    /// <summary>Impulse the solver applied along the normal at this point in the last sub-step (N s).</summary>
    public float NormalImpulse { get; }
}

/// <summary>
/// A contact between two solid colliders, as seen from one of them (the one whose callbacks receive it).
/// The engine reuses these objects from step to step: read what you need during the callback and do not keep it.
/// </summary>
public sealed class Collision
{
    // A wheel on the ground's strip touches a few of its segments at once, each with up to two points; room for
    // that from the start keeps the step where it first happens free of garbage.
    private readonly List<ContactPoint> points = new(8);

    internal Collision() { }

    /// <summary>The collider receiving this collision.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider.</summary>
    public Collider Other { get; internal set; } = null!;

    /// <summary>The body the other collider belongs to, or null for a static collider.</summary>
    public RigidBody? OtherBody => Other.AttachedBody;

    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => Other.Owner;

    /// <summary>
    /// Velocity of this collider relative to the other at the contact (this minus other). On Enter it is the
    /// velocity just before the two met; on Stay and Exit, the latest one.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Sum of the normal impulses over the contact points, along their normals (N s).</summary>
    public Vector3 Impulse
    {
        get
        {
            var sum = Vector3.Zero;
            for (int i = 0; i < points.Count; i++) sum += points[i].Normal * points[i].NormalImpulse;
            return sum;
        }
    }

    /// <summary>Number of contact points.</summary>
    public int ContactCount => points.Count;

    /// <summary>The contact points.</summary>
    public IReadOnlyList<ContactPoint> Contacts => points;

    /// <summary>Contact point by index.</summary>
    public ContactPoint GetContact(int index) => points[index];

    internal void Clear(Collider self, Collider other, Vector3 relativeVelocity)
    {
        ThisCollider = self;
        Other = other;
        RelativeVelocity = relativeVelocity;
        points.Clear();
    }

    internal void Release()
    {
        ThisCollider = Other = null!;
        points.Clear();
    }

    internal void Add(Vector3 point, Vector3 normal, float impulse) => points.Add(new ContactPoint(point, normal, impulse));
}

/// <summary>What a ray hit.</summary>
public struct RaycastHit
{
    /// <summary>World position of the hit (z is the ray origin's).</summary>
    public Vector3 Point;
    /// <summary>Unit surface normal at the hit, facing the ray.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray origin along the ray (in the plane).</summary>
    public float Distance;
    /// <summary>The collider hit.</summary>
    public Collider Collider;

    /// <summary>The body of the collider hit, or null for a static collider.</summary>
    public readonly RigidBody? Body => Collider?.AttachedBody;

    /// <summary>The transform of the collider hit.</summary>
    public readonly Transform Transform => Collider.Transform;
}
