using System.Numerics;
using Ridgeflip.Engine.Core;
using nkast.Aether.Physics2D.Dynamics.Joints;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Ridgeflip.Engine.Physics;

/// <summary>
/// A pin at <see cref="Joint.Anchor"/> about which the two bodies turn freely, with optional limits and motor.
/// Angles are this body's turn relative to the connected one (counter-clockwise positive), from where they
/// were when the joint was made.
/// </summary>
public sealed class HingeJoint : Joint
{
    /// <summary>Keeps the angle between <see cref="LowerAngle"/> and <see cref="UpperAngle"/>.</summary>
    public bool UseLimits;
    /// <summary>Lower angle limit in degrees.</summary>
    public float LowerAngle;
    /// <summary>Upper angle limit in degrees.</summary>
    public float UpperAngle;
    /// <summary>Drives the hinge towards <see cref="MotorSpeed"/>.</summary>
    public bool UseMotor;
    /// <summary>Target speed of the motor in degrees per second.</summary>
    public float MotorSpeed;
    /// <summary>Largest torque the motor may use (N m).</summary>
    public float MaxMotorTorque;

    private bool aLimits, aMotor;
    private float aLower = float.NaN, aUpper = float.NaN, aSpeed = float.NaN, aTorque = float.NaN;

    /// <summary>Current angle in degrees.</summary>
    public float Angle => Built is RevoluteJoint r ? r.JointAngle * MathX.Rad2Deg : 0f;

    /// <summary>Current angular speed in degrees per second.</summary>
    public float Speed => Built is RevoluteJoint r ? r.JointSpeed * MathX.Rad2Deg : 0f;

    internal override AJoint Create(ABody a, ABody b, AVec worldAnchor)
    {
        aLower = aUpper = aSpeed = aTorque = float.NaN;
        return new RevoluteJoint(a, b, worldAnchor, true);
    }

    internal override void Update(AJoint j)
    {
        var r = (RevoluteJoint)j;
        // The solver wakes both bodies on every set, so only changes are handed on.
        if (UseLimits != aLimits) r.LimitEnabled = aLimits = UseLimits;
        if (LowerAngle != aLower || UpperAngle != aUpper)
        {
            aLower = LowerAngle; aUpper = UpperAngle;
            r.SetLimits(MathF.Min(LowerAngle, UpperAngle) * MathX.Deg2Rad, MathF.Max(LowerAngle, UpperAngle) * MathX.Deg2Rad);
        }
        if (UseMotor != aMotor) r.MotorEnabled = aMotor = UseMotor;
        if (MotorSpeed != aSpeed) r.MotorSpeed = (aSpeed = MotorSpeed) * MathX.Deg2Rad;
        if (MaxMotorTorque != aTorque) r.MaxMotorTorque = MathF.Max(0f, aTorque = MaxMotorTorque);
    }
}

/// <summary>Welds the two bodies together as they were when the joint was made.</summary>
public sealed class FixedJoint : Joint
{
    internal override AJoint Create(ABody a, ABody b, AVec worldAnchor) => new WeldJoint(a, b, worldAnchor, worldAnchor, true);
}

/// <summary>
/// Lets this body slide along <see cref="Axis"/> relative to the connected one without turning relative to
/// it (a suspension fork), with optional limits, motor and spring. Positions along the axis are measured
/// from where the body was when the joint was made, positive along +Axis.
/// </summary>
public sealed class SliderJoint : Joint
{
    /// <summary>Slide direction in this object's local space (x and y).</summary>
    public Vector3 Axis = Vector3.UnitY;
    /// <summary>Keeps the position between <see cref="LowerLimit"/> and <see cref="UpperLimit"/>.</summary>
    public bool UseLimits;
    /// <summary>Lower position limit (m).</summary>
    public float LowerLimit;
    /// <summary>Upper position limit (m).</summary>
    public float UpperLimit;
    /// <summary>Drives the slider towards <see cref="MotorSpeed"/>.</summary>
    public bool UseMotor;
    /// <summary>Target speed of the motor (m/s).</summary>
    public float MotorSpeed;
    /// <summary>Largest force the motor may use (N).</summary>
    public float MaxMotorForce;
    /// <summary>Pulls the position towards <see cref="TargetPosition"/>.</summary>
    public bool UseSpring;
    /// <summary>Spring stiffness (N/m).</summary>
    public float Spring;
    /// <summary>Spring damping (N s/m).</summary>
    public float Damper;
    /// <summary>Rest position of the spring (m).</summary>
    public float TargetPosition;

    private Vector3 builtAxis;
    private bool aLimits, aMotor;
    private float aLower = float.NaN, aUpper = float.NaN, aSpeed = float.NaN, aForce = float.NaN;

    /// <summary>Current position along the axis (m).</summary>
    public float Position => Built is PrismaticJoint p ? p.JointTranslation : 0f;

    /// <summary>Current speed along the axis (m/s).</summary>
    public float Speed => Built is PrismaticJoint p ? p.JointSpeed : 0f;

    internal override AJoint Create(ABody a, ABody b, AVec worldAnchor)
    {
        aLower = aUpper = aSpeed = aForce = float.NaN;
        var axis = PlaneMath.ToA(Transform.TransformDirection(Axis));
        float len = axis.Length();
        axis = len > 1e-6f ? axis * (1f / len) : new AVec(0, 1);
        return new PrismaticJoint(a, b, worldAnchor, axis, true);
    }

    internal override void Update(AJoint j)
    {
        var p = (PrismaticJoint)j;
        if (UseLimits != aLimits) p.LimitEnabled = aLimits = UseLimits;
        if (LowerLimit != aLower || UpperLimit != aUpper)
        {
            aLower = LowerLimit; aUpper = UpperLimit;
            p.SetLimits(MathF.Min(LowerLimit, UpperLimit), MathF.Max(LowerLimit, UpperLimit));
        }
        if (UseMotor != aMotor) p.MotorEnabled = aMotor = UseMotor;
        if (MotorSpeed != aSpeed) p.MotorSpeed = aSpeed = MotorSpeed;
        if (MaxMotorForce != aForce) p.MaxMotorForce = MathF.Max(0f, aForce = MaxMotorForce);
    }

    internal override float ApplyForces(float h)
    {
        if (!UseSpring || Built is not PrismaticJoint p) return 0f;
        var a = p.BodyA;
        var b = p.BodyB;
        float f = SpringForce(Spring, Damper, p.JointTranslation - TargetPosition, p.JointSpeed, a, b, h);
        if (f == 0f) return 0f;
        var force = a.GetWorldVector(p.LocalXAxis) * f;
        var at = p.WorldAnchorB;
        b.ApplyForce(force, at);
        a.ApplyForce(-force, at);
        return MathF.Abs(f);
    }

    internal override bool ShapeChanged() => Axis != builtAxis;
    internal override void KeepShape() => builtAxis = Axis;
}

/// <summary>
/// A spring between <see cref="Joint.Anchor"/> and <see cref="ConnectedAnchor"/> that acts while their distance
/// is outside <see cref="MinDistance"/>..<see cref="MaxDistance"/>, pulling it back into that range.
/// </summary>
public sealed class SpringJoint : Joint
{
    /// <summary>The anchor on the connected body, in its local space (world space without a connected body).</summary>
    public Vector3 ConnectedAnchor;
    /// <summary>Places <see cref="ConnectedAnchor"/> where this body's anchor is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor = true;
    /// <summary>Stiffness (N/m).</summary>
    public float Spring = 10f;
    /// <summary>Damping (N s/m) while the spring acts.</summary>
    public float Damper = 0.2f;
    /// <summary>Shortest distance before the spring pushes.</summary>
    public float MinDistance;
    /// <summary>Longest distance before the spring pulls.</summary>
    public float MaxDistance;

    private AVec localA, localB;
    private Vector3 builtConnectedAnchor;
    private bool builtAuto;

    /// <summary>Current distance between the anchors (m).</summary>
    public float Distance
    {
        get
        {
            if (Built == null) return 0f;
            var d = Built.BodyB.GetWorldPoint(localB) - Built.BodyA.GetWorldPoint(localA);
            return d.Length();
        }
    }

    internal override AJoint Create(ABody a, ABody b, AVec worldAnchor)
    {
        localB = b.GetLocalPoint(worldAnchor);
        AVec other;
        if (AutoConfigureConnectedAnchor) other = worldAnchor;
        else if (ConnectedBody is { } cb) other = PlaneMath.ToA(cb.Transform.TransformPoint(ConnectedAnchor));
        else other = PlaneMath.ToA(ConnectedAnchor);
        localA = a.GetLocalPoint(other);
        // The spring acts through forces; this slack rope only ties the bodies so that they skip each other's collisions.
        return new RopeJoint(a, b, other, worldAnchor, true) { MaxLength = 1e6f };
    }

    internal override float ApplyForces(float h)
    {
        if (Built == null) return 0f;
        var a = Built.BodyA;
        var b = Built.BodyB;
        var pa = a.GetWorldPoint(localA);
        var pb = b.GetWorldPoint(localB);
        var d = pb - pa;
        float len = d.Length();
        float lo = MathF.Min(MinDistance, MaxDistance), hi = MathF.Max(MinDistance, MaxDistance);
        float stretch = len > hi ? len - hi : len < lo ? len - lo : 0f;
        if (stretch == 0f || len < 1e-5f) return 0f;
        var n = d * (1f / len);
        var rel = b.GetLinearVelocityFromWorldPoint(pb) - a.GetLinearVelocityFromWorldPoint(pa);
        float speed = rel.X * n.X + rel.Y * n.Y;
        float f = SpringForce(Spring, Damper, stretch, speed, a, b, h);
        var force = n * f;
        b.ApplyForce(force, pb);
        a.ApplyForce(-force, pa);
        return MathF.Abs(f);
    }

    internal override bool ShapeChanged() => ConnectedAnchor != builtConnectedAnchor || AutoConfigureConnectedAnchor != builtAuto;
    internal override void KeepShape() { builtConnectedAnchor = ConnectedAnchor; builtAuto = AutoConfigureConnectedAnchor; }
}
