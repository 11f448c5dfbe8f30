using System.Numerics;
using Ridgeflip.Engine.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgeflip.Engine.Physics;

/// <summary>
/// Ties the <see cref="RigidBody"/> on this object to <see cref="ConnectedBody"/> (or to the world when that is
/// null). The joint is made at the next physics step from the bodies' poses at that moment, so angles and
/// positions along the joint are measured from there; changing the connected body, the anchor or
/// <see cref="EnableCollision"/> remakes it. While the connected body is inactive or destroyed the joint does
/// nothing. Destroying or disabling the component removes the joint.
/// <para>
/// A joint whose reaction exceeds <see cref="BreakForce"/> or <see cref="BreakTorque"/> breaks: it stops at
/// once, OnJointBreak reaches the components of this object after the step, and the component is destroyed
/// at the end of the frame.
/// </para>
/// <para>
/// Keep anchors away from points where two dynamic bodies coincide, such as the shared centre of the two wheels
/// of an axle: joint each wheel to its fork, never the two wheels to each other, and keep the two anchors of a
/// spring or slider spring apart (at zero length a spring has no direction).
/// </para>
/// </summary>
public abstract class Joint : Component
{
    /// <summary>The other body, or null for the world.</summary>
    public RigidBody? ConnectedBody;

    /// <summary>The anchor point in this object's local space.</summary>
    public Vector3 Anchor;

    /// <summary>Reaction force (N) above which the joint breaks.</summary>
    public float BreakForce = float.PositiveInfinity;

    /// <summary>Reaction torque (N m) above which the joint breaks.</summary>
    public float BreakTorque = float.PositiveInfinity;

    /// <summary>Lets the two joined bodies collide with each other.</summary>
    public bool EnableCollision;

    internal PhysicsWorld? World;
    internal bool Registered;
    internal AJoint? Built;
    internal ABody? BuiltA, BuiltB;
    internal RigidBody? Own;
    private RigidBody? builtConnected;
    private bool builtWorld;
    private Vector3 builtAnchor;
    private bool builtCollision;
    internal bool MissingBodyReported;
    internal float SpringLoad;

    internal Joint() { }

    /// <summary>The body this joint belongs to (the one on its object), once it is in the world.</summary>
    public RigidBody? Body => Registered ? Own : null;

    /// <summary>True once the joint has broken.</summary>
    public bool IsBroken { get; internal set; }

    /// <summary>True while the joint acts.</summary>
    public bool IsActive => Built != null;

    /// <summary>Reaction force of the last sub-step (N).</summary>
    public float CurrentForce => World?.ReactionForce(this) ?? 0f;

    /// <summary>Reaction torque of the last sub-step (N m).</summary>
    public float CurrentTorque => World?.ReactionTorque(this) ?? 0f;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        World ??= PhysicsWorld.Of(Runtime);
        World.AddJoint(this);
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => World?.RemoveJoint(this);

    /// <summary>Makes the solver joint between <paramref name="a"/> (connected body or world) and <paramref name="b"/> (own body) at the anchor's world point.</summary>
    internal abstract AJoint Create(ABody a, ABody b, AVec worldAnchor);

    /// <summary>Hands changed settings (limits, motor) to the solver joint.</summary>
    internal virtual void Update(AJoint j) { }

    /// <summary>Applies spring forces for one sub-step; returns the force magnitude, for breaking.</summary>
    internal virtual float ApplyForces(float h) => 0f;

    internal virtual bool ShapeChanged() => false;
    internal virtual void KeepShape() { }

    internal bool StructureChanged()
        => !ReferenceEquals(ConnectedBody, builtConnected) || (ConnectedBody is null) != builtWorld
           || Anchor != builtAnchor || EnableCollision != builtCollision || ShapeChanged();

    internal void KeepStructure()
    {
        builtConnected = ConnectedBody;
        builtWorld = ConnectedBody is null;
        builtAnchor = Anchor;
        builtCollision = EnableCollision;
        KeepShape();
    }

    /// <summary>A spring force that keeps the simulation stable at step <paramref name="h"/>: stiffness and damping are capped by the pair's mass.</summary>
    internal static float SpringForce(float k, float c, float stretch, float speed, ABody a, ABody b, float h)
    {
        float inv = (a.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic ? 1f / a.Mass : 0f)
                  + (b.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic ? 1f / b.Mass : 0f);
        if (inv <= 0) return 0f;
        float m = 1f / inv;
        k = MathF.Min(MathF.Max(0f, k), 2f * m / (h * h));
        c = MathF.Min(MathF.Max(0f, c), m / h);
        return -k * stretch - c * speed;
    }
}
