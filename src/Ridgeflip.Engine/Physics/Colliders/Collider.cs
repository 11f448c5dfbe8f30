using System.Numerics;
using Ridgeflip.Engine.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using DistanceProxy = nkast.Aether.Physics2D.Collision.DistanceProxy;

namespace Ridgeflip.Engine.Physics;

/// <summary>
/// A shape in the x-y plane. On an object with a <see cref="RigidBody"/>, or on a descendant of one, it moves
/// with that body (the nearest running one up the hierarchy); otherwise it is static (it can still be moved
/// by its transform). The shape follows the object's world scale and its offset from the body; changes to
/// the fields, the transform or the layer take effect at the next physics step.
/// <para>
/// A trigger has no physical response; overlaps with it raise OnTriggerEnter, OnTriggerStay (every step) and
/// OnTriggerExit on both objects (and on the objects of their bodies), computed after each step whenever at
/// least one side belongs to a body (dynamic or kinematic). Solid contacts raise the OnCollision callbacks the
/// same way. Disabling a collider, deactivating or destroying its object ends its events at once: the pending
/// ones are dropped and no Exit is raised, on either side.
/// </para>
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Overlaps are reported, nothing is pushed.</summary>
    public bool IsTrigger;

    /// <summary>Friction and bounce; null for the defaults.</summary>
    public PhysicsMaterial? Material;

    /// <summary>Offset of the shape in the object's local space (x and y are used).</summary>
    public Vector3 Center;

    internal PhysicsWorld? World;
    internal bool Registered;
    internal RigidBody? Attached;
    internal ABody? Home;
    internal ABody? StaticBody;
    internal readonly List<AFixture> Fixtures = new();
    /// <summary>Per fixture, per child: the solver's distance proxies, made once per build (making them allocates).</summary>
    internal readonly List<DistanceProxy[]> Proxies = new();
    internal bool NeedsBuild = true;
    internal int TopologySeen = -1;
    internal ChainStamp Stamp;
    internal Vector3 BuiltScale;
    internal Quaternion BuiltRest = Quaternion.Identity;
    internal Vector3 BuiltPosition;
    internal float BuiltAngle;
    internal bool MovesAlone;
    internal bool BuiltTrigger;
    internal int AppliedLayer;
    internal PhysicsMaterial? AppliedMaterial;
    internal float AppliedFriction, AppliedBounce;
    internal CombineRule AppliedFrictionRule, AppliedBounceRule;
    internal List<Collider>? Ignored;

    internal Collider() { }

    /// <summary>The body this collider moves with, or null when it is static or not running.</summary>
    public RigidBody? AttachedBody => Registered ? Attached : null;

    /// <summary>Rebuilds the shape at the next step; needed only after editing a list of points in place.</summary>
    public void Refresh() => NeedsBuild = true;

    /// <summary>True when the world point lies inside the shape (edge chains have no inside).</summary>
    public bool OverlapPoint(Vector3 worldPoint)
    {
        if (!Registered) return false;
        var p = PlaneMath.ToA(worldPoint);
        foreach (var f in Fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    /// <summary>The world box around the shape as of the last step; false when it is not in the world.</summary>
    public bool GetBounds(out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        bool any = false;
        if (Home == null) return false;
        Home.GetTransform(out var xf);
        foreach (var f in Fixtures)
            for (int i = 0; i < f.Shape.ChildCount; i++)
            {
                f.Shape.ComputeAABB(out var b, ref xf, i);
                var lo = new Vector3(b.LowerBound.X, b.LowerBound.Y, 0);
                var hi = new Vector3(b.UpperBound.X, b.UpperBound.Y, 0);
                if (!any) { min = lo; max = hi; any = true; }
                else { min = Vector3.Min(min, lo); max = Vector3.Max(max, hi); }
            }
        return any;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        World ??= PhysicsWorld.Of(Runtime);
        World.AddCollider(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => World?.RemoveCollider(this);

    /// <inheritdoc />
    protected internal override void OnDestroy() => World?.ForgetCollider(this);

    /// <summary>Adds the solver shapes, in the frame <paramref name="b"/> was begun with.</summary>
    internal abstract void BuildShapes(ShapeBuilder b);

    /// <summary>True when a shape field differs from the values last built.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>Remembers the shape fields as built.</summary>
    internal abstract void KeepShape();

    internal float Friction => Material?.Friction ?? PhysicsMaterial.DefaultFriction;
    internal float Bounce => Material?.Bounciness ?? 0f;
    internal CombineRule FrictionRule => Material?.FrictionCombine ?? CombineRule.Average;
    internal CombineRule BounceRule => Material?.BounceCombine ?? CombineRule.Average;

    internal bool MaterialChanged()
        => !ReferenceEquals(Material, AppliedMaterial) || Friction != AppliedFriction || Bounce != AppliedBounce
           || FrictionRule != AppliedFrictionRule || BounceRule != AppliedBounceRule;

    internal void KeepMaterial()
    {
        AppliedMaterial = Material;
        AppliedFriction = Friction;
        AppliedBounce = Bounce;
        AppliedFrictionRule = FrictionRule;
        AppliedBounceRule = BounceRule;
    }

    internal bool Alive => Registered && EnabledCalled && !IsDestroyed;
}
