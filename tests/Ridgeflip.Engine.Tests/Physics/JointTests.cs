/*
 * Checks the hinge, slider, spring and fixed joints by building small mechanisms, running them,
 * and comparing their rest positions, speeds and ranges with values worked out by hand. A joint
 * that is given no ConnectedBody holds its object to the world, which most of the setups use as
 * their fixed point. Angles and motor speeds on the joints are in degrees, while the bodies'
 * angular velocities are in radians per second, so the expected values convert between the two.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public class JointTests
{
    private static RigidBody Wheel(string name, Vector3 at, float r = 0.35f, float mass = 1f)
    {
        var rb = Sim.Ball(name, at, r, mass);
        // The cap lies far above the speeds the motor test asks for, so the motor's setting
        // decides the result.
        rb.MaxAngularVelocity = 200;
        return rb;
    }

    [Fact]
    public void A_hinge_motor_turns_a_wheel_at_its_speed()
    {
        using var s = new Sim();
        var wheel = Wheel("wheel", new Vector3(0, 2, 0));
        var hinge = wheel.Owner.AddComponent<HingeJoint>();
        hinge.UseMotor = true;
        hinge.MotorSpeed = 180;
        hinge.MaxMotorTorque = 50;
        s.Seconds(1);
        // 180 degrees per second is pi radians per second.
        Assert.Equal(MathF.PI, wheel.AngularVelocity.Z, 0.01f);
        Assert.Equal(180f, hinge.Speed, 0.5f);
        // One second at full speed would be 180 degrees. The range reaches further down than up
        // because the wheel starts from rest.
        Assert.InRange(hinge.Angle, 170f, 181f);
        // Gravity is on, so staying at the start point shows that the hinge carries the wheel.
        Assert.Equal(new Vector3(0, 2, 0), wheel.Transform.Position, new Vector3Tolerance(1e-3f));

        hinge.MotorSpeed = -90; // changed at run time
        s.Seconds(0.5f);
        Assert.Equal(-MathF.PI / 2, wheel.AngularVelocity.Z, 0.01f);
    }

    [Fact]
    public void Hinge_limits_stop_a_falling_arm()
    {
        using var s = new Sim();
        var arm = Sim.Body(Sim.Obj("arm", new Vector3(1, 0, 0)));
        Sim.Shape<BoxCollider>(arm.Owner, b => b.Size = new Vector3(2, 0.2f, 1));
        var hinge = arm.Owner.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0); // pinned at its left end
        hinge.UseLimits = true;
        hinge.LowerAngle = -30;
        hinge.UpperAngle = 30;
        s.Seconds(2);
        Assert.Equal(-30f, hinge.Angle, 1.5f);
        // The transform gives its angle from 0 to 360, so the hinge's -30 reads as 330 here.
        Assert.Equal(330f, arm.Transform.EulerAngles.Z, 1.5f);
        // The arm's centre starts at x = 1 with the anchor one metre to its left, so the pinned
        // end must stay at the world origin.
        var pin = arm.Transform.TransformPoint(new Vector3(-1, 0, 0));
        Assert.Equal(0f, pin.X, 0.01f);
        Assert.Equal(0f, pin.Y, 0.01f);
    }

    [Theory]
    [InlineData(400f, -0.0245f)]  // sags m g / k within its range
    [InlineData(20f, -0.2f)]      // too soft: rests on the lower limit
    public void A_slider_with_a_spring_and_limits_stays_in_its_range(float k, float rest)
    {
        using var s = new Sim();
        var fork = Sim.Body(Sim.Obj("fork", new Vector3(0, 1, 0)));
        Sim.Shape<BoxCollider>(fork.Owner, b => b.Size = new Vector3(0.2f, 0.6f, 1));
        var slider = fork.Owner.AddComponent<SliderJoint>();
        slider.Axis = Vector3.UnitY;
        slider.UseLimits = true;
        slider.LowerLimit = -0.2f;
        slider.UpperLimit = 0.1f;
        slider.UseSpring = true;
        slider.Spring = k;
        // Critical damping is 2 sqrt(k m), so k = 400 gives 40. The fork then returns with little
        // overshoot and is at rest when the loop ends.
        slider.Damper = 2 * MathF.Sqrt(k); // about critical for 1 kg
        s.Steps(1);
        // The sideways 3 m/s has to be taken up by the joint, so the loop checks at each step that
        // x and the angle stay at zero.
        fork.Velocity = new Vector3(3, -4, 0); // a hard knock, partly across the axis
        float low = 0, high = 0;
        for (int i = 0; i < 150; i++)
        {
            s.Steps(1);
            low = MathF.Min(low, slider.Position);
            high = MathF.Max(high, slider.Position);
            Assert.Equal(0f, fork.Transform.Position.X, 1e-3f);
            Assert.Equal(0f, fork.Transform.EulerAngles.Z, 0.1f);
        }
        Assert.True(low >= -0.2f - 0.01f, $"went down to {low}");
        Assert.True(high <= 0.1f + 0.01f, $"went up to {high}");
        // The stiff spring sags 9.81 / 400 = 0.0245. The soft one would need 9.81 / 20 = 0.49,
        // which is past the lower limit, so it stops at -0.2.
        Assert.Equal(rest, slider.Position, 0.005f);
        Assert.Equal(1f + rest, fork.Transform.Position.Y, 0.005f);
    }

    [Fact]
    public void A_spring_joint_pulls_back_only_beyond_its_range()
    {
        using var s = new Sim();
        var weight = Sim.Ball("weight", new Vector3(0, -1, 0), mass: 2f);
        var spring = weight.Owner.AddComponent<SpringJoint>();
        spring.AutoConfigureConnectedAnchor = false;
        spring.ConnectedAnchor = Vector3.Zero; // hangs from the world origin
        spring.Spring = 200;
        spring.Damper = 30;
        spring.MaxDistance = 1.5f;
        // The weight starts 1 m from the anchor and the spring is slack up to 1.5 m. In 0.3 s it
        // falls about 0.44 m and reaches 2.9 m/s, so it is still just short of the pull.
        s.Seconds(0.3f);
        Assert.True(weight.Velocity.Y < -2f, "falls freely while slack");
        s.Seconds(4);
        // At rest the spring carries the weight, so it is stretched past its range by m g / k = 2
        // * 9.81 / 200, about 0.098 m.
        Assert.Equal(1.5f + 2 * 9.81f / 200, spring.Distance, 0.01f);
    }

    [Fact]
    public void A_fixed_joint_welds_two_bodies_into_one()
    {
        using var s = new Sim();
        var a = Sim.Body(Sim.Obj("a", new Vector3(1, 0, 0)));
        Sim.Shape<BoxCollider>(a.Owner, b => b.Size = new Vector3(2, 0.2f, 1));
        var pin = a.Owner.AddComponent<HingeJoint>();
        pin.Anchor = new Vector3(-1, 0, 0);
        var b = Sim.Body(Sim.Obj("b", new Vector3(2.5f, 0.5f, 0)));
        Sim.Shape<BoxCollider>(b.Owner, c => c.Size = new Vector3(1, 1, 1));
        b.Owner.AddComponent<FixedJoint>().ConnectedBody = a;
        s.Steps(1);
        // The offset is taken in a's own frame, where it stays constant however far the welded
        // pair swings. A comparison in world space would mix the swing with any slip in the joint.
        var offset = a.Transform.InverseTransformPoint(b.Transform.Position);
        float turn = b.Body!.Rotation - a.Body!.Rotation;
        s.Seconds(2); // swings down as one piece
        // Without a real swing of over 0.5 radians the checks below would pass on two bodies that
        // never moved.
        Assert.True(MathF.Abs(a.Body.Rotation) > 0.5f, $"did not swing: {a.Body.Rotation}");
        var now = a.Transform.InverseTransformPoint(b.Transform.Position);
        Assert.True(Vector3.Distance(offset, now) < 0.02f, $"moved apart by {Vector3.Distance(offset, now)}");
        Assert.Equal(turn, b.Body.Rotation - a.Body.Rotation, 0.01f);
    }

    [Theory]
    [InlineData("weak", true)]
    [InlineData("strong", false)]
    [InlineData("destroyed", true)]
    [InlineData("disabled", true)]
    public void A_joint_lets_go_when_it_breaks_or_is_removed(string how, bool falls)
    {
        using var s = new Sim();
        // The weight hangs straight below its anchor, so the joint's load is about its weight. The
        // break forces of 10 and 40 lie on either side of that.
        var weight = Sim.Ball("weight", new Vector3(0, 0, 0), mass: 2f); // 19.6 N hanging
        var hinge = weight.Owner.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 1, 0);
        var breaks = new List<float>();
        // The listener is handed the test's own list, so the breaks can be read without going back
        // to the component.
        weight.Owner.AddComponent<BreakListener>().Breaks = breaks;
        if (how == "weak") hinge.BreakForce = 10;
        if (how == "strong") hinge.BreakForce = 40;
        s.Steps(2);
        if (how == "destroyed") Component.Destroy(hinge);
        if (how == "disabled") hinge.Enabled = false;
        s.Seconds(1);
        // A second of free fall covers nearly 5 m, so the mark at -1 separates a freed weight
        // clearly from a held one.
        Assert.Equal(falls, weight.Transform.Position.Y < -1f);
        // Only a joint that breaks under load reports it; destroying or disabling one lets go
        // silently.
        Assert.Equal(how == "weak" ? 1 : 0, breaks.Count);
        if (how == "weak")
        {
            Assert.True(breaks[0] > 10f);
            // The local still holds its reference, so this passes only because comparing a
            // destroyed component with null gives true. A plain reference check would fail.
            Assert.True(hinge == null, "a broken joint is destroyed");
        }
    }

    [Fact]
    public void Setting_the_connected_body_at_run_time_rejoins_the_joint()
    {
        using var s = new Sim();
        var hanging = Sim.Ball("hanging", new Vector3(0, 0, 0), r: 0.2f);
        var hinge = hanging.Owner.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0, 1, 0); // to the world
        var other = Sim.Ball("other", new Vector3(0, 1.5f, 0), r: 0.2f);
        // Without gravity and kinematic, the other ball keeps its place at 1.5 while the joint
        // still hangs from the world.
        other.UseGravity = false;
        other.IsKinematic = true;
        s.Seconds(0.5f);
        Assert.Equal(0f, hanging.Transform.Position.Y, 0.01f);
        hinge.ConnectedBody = other;
        other.IsKinematic = false;
        // Once released, both balls fall together. The hanging one can drop only if the tie to the
        // world is gone, and the distance of 1.5 holds only if the new tie exists.
        other.UseGravity = true;
        s.Seconds(1);
        Assert.True(hanging.Transform.Position.Y < -2f, "still held by the world");
        Assert.Equal(1.5f, Vector3.Distance(hanging.Transform.Position, other.Transform.Position), 0.02f);
    }

    /// <summary>The two wheels of an axle share a centre; each is hinged to the frame and driven on its own.</summary>
    [Fact]
    public void The_coinciding_wheels_of_an_axle_ignore_each_other_take_torque_and_stay_stable()
    {
        using var s = new Sim();
        // The track runs from x = -10 to 90 in gentle waves 0.15 m high.
        Sim.Chain("ground", Enumerable.Range(0, 401).Select(i => new Vector2(i * 0.25f - 10, 0.15f * MathF.Sin(i * 0.25f))));
        var frame = Sim.Body(Sim.Obj("frame", new Vector3(0, 1.0f, 0)), mass: 4);
        var frameBox = Sim.Shape<BoxCollider>(frame.Owner, b => b.Size = new Vector3(1.6f, 0.3f, 1));
        var wheels = new List<RigidBody>();
        foreach (float x in new[] { -0.8f, 0.8f })
            foreach (float z in new[] { -0.3f, 0.3f })
            {
                // The two wheels of an axle differ only in z, which the 2D solver does not see, so
                // to it they lie exactly on top of each other.
                var w = Wheel($"wheel{x}{z}", new Vector3(x, 0.6f, z), r: 0.35f, mass: 0.5f);
                w.MaxAngularVelocity = 88;
                w.Owner.AddComponent<HingeJoint>().ConnectedBody = frame;
                w.Owner.AddComponent<Pusher>().Torque = new Vector3(0, 0, -6);
                // The frame's underside is at 0.85 and the wheels reach up to 0.95, so they
                // overlap from the start and would be pushed apart against their hinges.
                s.Physics.IgnoreCollision(w.GetComponent<Collider>()!, frameBox);
                wheels.Add(w);
            }
        // The outer loop runs over x, so indices 0 and 1 form the rear axle and 2 and 3 the front
        // one. The pair checks below rely on that order.
        s.Physics.IgnoreCollision(wheels[0].GetComponent<Collider>()!, wheels[1].GetComponent<Collider>()!);
        s.Physics.IgnoreCollision(wheels[2].GetComponent<Collider>()!, wheels[3].GetComponent<Collider>()!);
        for (int i = 0; i < 250; i++)
        {
            s.Steps(1);
            foreach (var w in wheels)
            {
                var p = w.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && p.Y > 0 && p.Y < 3, $"{w.Name} left the track at {p}");
            }
            for (int k = 0; k < 4; k += 2)
            {
                var l = wheels[k].Transform.Position;
                var r = wheels[k + 1].Transform.Position;
                Assert.True(MathF.Abs(l.X - r.X) < 0.01f && MathF.Abs(l.Y - r.Y) < 0.01f, $"axle {k / 2} split: {l} {r}");
                // Compared exactly, because the simulation must leave z as it was placed.
                Assert.Equal(-0.3f, l.Z);
                Assert.Equal(0.3f, r.Z);
            }
        }
        Assert.True(frame.Transform.Position.X > 10f, $"only got to {frame.Transform.Position.X}");
        Assert.All(wheels, w => Assert.True(w.AngularVelocity.Z < -5f));
        var frameAngle = frame.Transform.EulerAngles.Z;
        // The angle runs from 0 to 360, so a frame within 40 degrees of level reads either below
        // 40 or above 320.
        Assert.True(frameAngle < 40 || frameAngle > 320, $"frame tipped to {frameAngle}");
    }

    private sealed class BreakListener : Component
    {
        public List<float> Breaks = new();
        protected internal override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors that lie within a given distance of each other, measured over
/// all three axes together.
/// </summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearly equal ones have different
    /// components, so a constant is the simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
