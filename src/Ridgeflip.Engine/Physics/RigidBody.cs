using System.Numerics;
using Ridgeflip.Engine.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgeflip.Engine.Physics;

/// <summary>
/// Makes its object a rigid body moving in the x-y plane (metres, kilograms, seconds, radians for angular
/// velocity). Colliders on the object and on its descendants (down to the next body) give it its shape.
/// <para>
/// The public fields configure it and take effect at the next physics step (or at once when a force or a
/// velocity is applied). The object's transform is written after every step; setting the transform in code
/// teleports the body (velocity kept), and a body under a moving parent is carried along: a kinematic one is
/// driven there during the step, so it pushes what it meets; a dynamic one is teleported.
/// </para>
/// <para>
/// A kinematic body is moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/>, its transform and
/// its parent; it ignores forces and set velocities, and stays where it is otherwise.
/// </para>
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kg. Changing it scales an explicit <see cref="Inertia"/> by the same factor.</summary>
    public float Mass = 1f;

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag;

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag = 0.05f;

    /// <summary>Moved by code only (see the class summary).</summary>
    public bool IsKinematic;

    /// <summary>Falls under the world's gravity.</summary>
    public bool UseGravity = true;

    /// <summary>Frozen axes as a bit mask (see <see cref="BodyConstraints"/>): position x 2, y 4, rotation z 64 are enforced; a frozen axis keeps the value it had when it was frozen.</summary>
    public int Constraints;

    /// <summary>Angular speed limit in radians per second; a cautious default that fast spinners (wheels) raise.</summary>
    public float MaxAngularVelocity = 7f;

    /// <summary>Rotational inertia about z through the centre of mass (kg m^2); 0 derives it from the solid colliders and <see cref="Mass"/>.</summary>
    public float Inertia;

    /// <summary>Centre of mass in the object's local space; null puts it at the centroid of the solid colliders (or the origin without any).</summary>
    public Vector3? CenterOfMass;

    /// <summary>Drawn between physics steps at an interpolated pose (see <see cref="PhysicsWorld.TryGetRenderPose"/>).</summary>
    public bool Interpolate = true;

    /// <summary>May be put to sleep by the solver when it comes to rest.</summary>
    public bool CanSleep = true;

    internal PhysicsWorld? World;
    internal ABody? Body;
    internal bool Registered;
    internal readonly List<Collider> Attached = new();

    // The values last handed to the solver, to notice field changes.
    internal float AppliedMass = float.NaN, AppliedInertia = float.NaN;
    internal Vector3? AppliedCenter;
    internal bool AppliedKinematic, AppliedGravity, AppliedSleep;
    internal int AppliedConstraints = -1;
    internal float AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN;
    internal bool MassDirty = true;
    internal float InertiaInUse;

    // Forces that act over the coming step, re-applied every sub-step.
    internal AVec AccForce, AccAccel;
    internal float AccTorque, AccAngularAccel;

    internal bool HasMoveTarget, HasMoveRotation;
    internal AVec MoveTarget;
    internal float MoveAngle;

    internal float Z;
    internal Quaternion Rest = Quaternion.Identity;
    internal AVec PrevPos, CurPos;
    internal float PrevAngle, CurAngle;
    internal ChainStamp Synced;
    internal int SyncedOwnVersion;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal int Depth;

    internal AJoint? GroundJoint;
    internal bool FreezeX, FreezeY, FreezeRotation;
    internal AVec FrozenAt;
    internal AVec PreVelocity;
    internal float PreAngular;

    /// <summary>Linear velocity (z is always 0). Ignored by a kinematic body; frozen axes stay at 0.</summary>
    public Vector3 Velocity
    {
        get => Body == null ? Vector3.Zero : PlaneMath.To3(Body.LinearVelocity);
        set
        {
            if (IsKinematic || !Prepare()) return;
            Body!.LinearVelocity = PlaneMath.ToA(value);
            World!.HoldFrozenVelocity(this);
        }
    }

    /// <summary>Angular velocity in radians per second; only z is used (positive turns counter-clockwise seen from +z).</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null ? Vector3.Zero : new Vector3(0, 0, Body.AngularVelocity);
        set
        {
            if (IsKinematic || !Prepare() || FreezeRotation) return;
            Body!.AngularVelocity = Clamp(value.Z);
        }
    }

    /// <summary>World position of the body (its object's origin). Setting it moves the body and its transform at once, keeping the velocity.</summary>
    public Vector3 Position
    {
        get => Body == null ? Transform.Position : PlaneMath.To3(Body.Position, Z);
        set { if (Prepare()) World!.Place(this, value, null); else Transform.Position = value; }
    }

    /// <summary>World rotation of the body. Setting it turns the body and its transform at once.</summary>
    public Quaternion Rotation
    {
        get => Body == null ? Transform.Rotation : PlaneMath.Join(Body.Rotation, Rest);
        set { if (Prepare()) World!.Place(this, null, value); else Transform.Rotation = value; }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body == null ? Transform.Position : PlaneMath.To3(Body.WorldCenter, Z);

    /// <summary>The inertia about the centre of mass in use: <see cref="Inertia"/> when set, else the derived one.</summary>
    public float EffectiveInertia { get { Prepare(); return InertiaInUse; } }

    /// <summary>True while the solver has put the body to sleep.</summary>
    public bool IsSleeping => Body != null && !Body.Awake;

    /// <summary>Puts the body to sleep until something touches or moves it.</summary>
    public void Sleep() { if (Prepare()) Body!.Awake = false; }

    /// <summary>Wakes the body.</summary>
    public void WakeUp() { if (Prepare()) Body!.Awake = true; }

    /// <summary>Applies a force at the centre of mass (see <see cref="ForceMode"/>; z is ignored). Ignored by kinematic bodies.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !Prepare()) return;
        var f = PlaneMath.ToA(force);
        switch (mode)
        {
            case ForceMode.Force: AccForce += f; break;
            case ForceMode.Acceleration: AccAccel += f; break;
            case ForceMode.Impulse: Body!.ApplyLinearImpulse(f); World!.HoldFrozenVelocity(this); break;
            case ForceMode.VelocityChange: Body!.LinearVelocity += f; World!.HoldFrozenVelocity(this); break;
        }
    }

    /// <summary>Applies a torque about z (only z is used; positive turns counter-clockwise seen from +z, raising the nose of a body facing +x). Ignored by kinematic bodies and a frozen rotation.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !Prepare() || FreezeRotation) return;
        float t = torque.Z;
        switch (mode)
        {
            case ForceMode.Force: AccTorque += t; break;
            case ForceMode.Acceleration: AccAngularAccel += t; break;
            case ForceMode.Impulse: Body!.AngularVelocity = Clamp(Body.AngularVelocity + t / InertiaInUse); break;
            case ForceMode.VelocityChange: Body!.AngularVelocity = Clamp(Body.AngularVelocity + t); break;
        }
    }

    /// <summary>Applies a force at a world point, which also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !Prepare()) return;
        // Mass-independent modes at a point are the mass-scaled ones.
        if (mode == ForceMode.Acceleration) { force *= Mass; mode = ForceMode.Force; }
        else if (mode == ForceMode.VelocityChange) { force *= Mass; mode = ForceMode.Impulse; }
        var f = PlaneMath.ToA(force);
        var r = PlaneMath.ToA(position) - Body!.WorldCenter;
        float torque = r.X * f.Y - r.Y * f.X;
        if (mode == ForceMode.Force)
        {
            AccForce += f;
            if (!FreezeRotation) AccTorque += torque;
        }
        else
        {
            Body.LinearVelocity += f * (1f / Body.Mass);
            if (!FreezeRotation) Body.AngularVelocity = Clamp(Body.AngularVelocity + torque / InertiaInUse);
            World!.HoldFrozenVelocity(this);
        }
    }

    /// <summary>Velocity of the body at a world point, rotation included.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Body == null ? Vector3.Zero : PlaneMath.To3(Body.GetLinearVelocityFromWorldPoint(PlaneMath.ToA(worldPoint)));

    /// <summary>
    /// Moves the body to a world position during the next step: a kinematic body travels there at the speed
    /// that takes (pushing what it meets), a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        HasMoveTarget = true;
        MoveTarget = PlaneMath.ToA(position);
        Z = position.Z;
    }

    /// <summary>Turns the body to a world rotation during the next step, like <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveAngle = PlaneMath.Split(rotation, out Rest);
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        World ??= PhysicsWorld.Of(Runtime);
        World.AddBody(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => World?.RemoveBody(this);

    /// <summary>Brings the solver up to date with the fields; false when the body is not in the world.</summary>
    private bool Prepare()
    {
        if (!Registered || Body == null) return false;
        SyncFields();
        return true;
    }

    internal float Clamp(float w)
    {
        float max = MathF.Max(0f, MaxAngularVelocity);
        return w > max ? max : w < -max ? -max : w;
    }

    /// <summary>Hands changed fields to the solver.</summary>
    internal void SyncFields()
    {
        var b = Body!;
        if (IsKinematic != AppliedKinematic)
        {
            b.BodyType = IsKinematic ? ABodyType.Kinematic : ABodyType.Dynamic;
            if (IsKinematic) { b.LinearVelocity = default; b.AngularVelocity = 0; AccForce = AccAccel = default; AccTorque = AccAngularAccel = 0; }
            AppliedKinematic = IsKinematic;
            AppliedConstraints = -1;
            MassDirty = true;
        }
        if (Mass != AppliedMass)
        {
            if (Inertia > 0 && Inertia == AppliedInertia && AppliedMass > 0 && Mass > 0) Inertia *= Mass / AppliedMass;
            MassDirty = true;
        }
        if (Inertia != AppliedInertia || CenterOfMass != AppliedCenter) MassDirty = true;
        if (Constraints != AppliedConstraints) { World!.ApplyConstraints(this); MassDirty = true; }
        if (Drag != AppliedDrag) { b.LinearDamping = MathF.Max(0f, Drag); AppliedDrag = Drag; }
        if (AngularDrag != AppliedAngularDrag) { b.AngularDamping = MathF.Max(0f, AngularDrag); AppliedAngularDrag = AngularDrag; }
        if (UseGravity != AppliedGravity) { b.IgnoreGravity = !UseGravity; AppliedGravity = UseGravity; }
        if (CanSleep != AppliedSleep) { b.SleepingAllowed = CanSleep; AppliedSleep = CanSleep; }
        if (MassDirty) ApplyMass();
    }

    /// <summary>Sets mass, centre and inertia in the solver, which recomputes its own from the shapes whenever they change.</summary>
    internal void ApplyMass()
    {
        var b = Body!;
        MassDirty = false;
        AppliedMass = Mass;
        AppliedInertia = Inertia;
        AppliedCenter = CenterOfMass;
        float m = Mass > 1e-6f ? Mass : 1e-6f;

        // Shapes are made at unit density, so their mass is their area.
        float m0 = 0, i0 = 0;
        AVec c0 = default;
        var fixtures = b.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (f.IsSensor) continue;
            var md = f.Shape.MassData;
            m0 += md.Mass;
            c0 += md.Centroid * md.Mass;
            i0 += md.Inertia;
        }
        float ic0 = 0;
        if (m0 > 0) { c0 *= 1f / m0; ic0 = i0 - m0 * c0.LengthSquared(); }

        AVec com = CenterOfMass is { } c ? b.GetLocalPoint(PlaneMath.ToA(Transform.TransformPoint(c))) : m0 > 0 ? c0 : default;
        float ic = Inertia > 0 ? Inertia
            : m0 > 0 ? ic0 * (m / m0) + m * (com - c0).LengthSquared()
            : 0.125f * m; // no solid shape: as a disc half a metre across
        InertiaInUse = ic;
        if (b.BodyType != ABodyType.Dynamic) return;
        b.Mass = m;
        b.LocalCenter = com;
        if (!b.FixedRotation) b.Inertia = ic + m * com.LengthSquared();
    }
}
