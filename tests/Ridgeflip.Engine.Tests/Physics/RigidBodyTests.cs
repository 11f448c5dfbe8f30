/*
 * Checks how a single body responds to forces, mass and inertia, frozen axes, kinematic moves,
 * gravity, teleports and the spin limit. Tests build a body in a fresh Sim, act on it, advance the
 * simulation and compare the result with values worked out by hand for 0.02 s steps. Many run a
 * step before acting, so that the body and its shapes are in the simulation first. Gravity is
 * turned off where it would blur the expected number.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// The circle is centred on the object, so the centre of mass is at the origin and levers can
    /// be read straight from world positions. Callers pass a Sim without gravity, so the step taken
    /// here leaves the body at rest.
    /// </summary>
    private static RigidBody FreeBody(Sim s, float mass, float inertia)
    {
        var rb = Sim.Body(Sim.Obj("b", Vector3.Zero), mass);
        rb.Inertia = inertia;
        Sim.Shape<CircleCollider>(rb.Owner);
        s.Steps(1);
        return rb;
    }

    // Mass 2 and inertia 0.5, one 0.02 s step, a push of 4 (linear) or 1 (torque).
    [Theory]
    [InlineData(ForceMode.Force, false, 0.04f)]
    [InlineData(ForceMode.Impulse, false, 2f)]
    [InlineData(ForceMode.Acceleration, false, 0.08f)]
    [InlineData(ForceMode.VelocityChange, false, 4f)]
    [InlineData(ForceMode.Force, true, 0.04f)]
    [InlineData(ForceMode.Impulse, true, 2f)]
    [InlineData(ForceMode.Acceleration, true, 0.02f)]
    [InlineData(ForceMode.VelocityChange, true, 1f)]
    public void Each_force_mode_changes_velocity_by_its_amount_once(ForceMode mode, bool torque, float expected)
    {
        using var s = new Sim(gravity: false);
        var rb = FreeBody(s, mass: 2f, inertia: 0.5f);
        // Force gives 4 / 2 x 0.02 = 0.04, Impulse 4 / 2 = 2, Acceleration 4 x 0.02 = 0.08 and
        // VelocityChange 4. Torque follows the same pattern with inertia in place of mass: 1 / 0.5
        // x 0.02 = 0.04 for Force.
        if (torque) rb.AddTorque(new Vector3(0, 0, 1), mode); else rb.AddForce(new Vector3(4, 0, 0), mode);
        s.Steps(1);
        float got = torque ? rb.AngularVelocity.Z : rb.Velocity.X;
        Assert.Equal(expected, got, 1e-4f);
        s.Steps(3); // nothing carries over into later steps
        Assert.Equal(got, torque ? rb.AngularVelocity.Z : rb.Velocity.X, 1e-5f);
    }

    [Fact]
    public void A_push_off_the_centre_of_mass_also_turns_the_body()
    {
        using var s = new Sim(gravity: false);
        var rb = FreeBody(s, mass: 2f, inertia: 0.5f);
        rb.AddForceAtPosition(new Vector3(0, 2, 0), new Vector3(1, 0, 0), ForceMode.Impulse);
        // Read without a step in between: an impulse changes the velocity at once, here by 2 / 2 =
        // 1. The lever of 1 gives an angular impulse of 2, and 2 / 0.5 = 4.
        Assert.Equal(new Vector3(0, 1, 0), rb.Velocity);
        Assert.Equal(4f, rb.AngularVelocity.Z, 1e-4f); // r x J / I, counter-clockwise
        rb.AddForceAtPosition(new Vector3(0, 50, 0), new Vector3(0, 1, 0), ForceMode.Force); // along the lever: no turn
        s.Steps(1);
        // No step has run since the impulse, so the body is still at the origin and the second
        // push really is in line with its centre. It adds 50 / 2 x 0.02 = 0.5 to the 1 already
        // there.
        Assert.Equal(1f + 50f / 2f * 0.02f, rb.Velocity.Y, 1e-4f);
        Assert.Equal(4f, rb.AngularVelocity.Z, 1e-4f);
    }

    [Theory]
    [InlineData("circle", 0.25f)]          // m r^2 / 2 with m 2, r 0.5
    [InlineData("box", 1.25f)]             // m (w^2 + h^2) / 12 with m 3, 2 x 1
    [InlineData("scaled box", 1.25f)]      // a unit box scaled to 2 x 1
    [InlineData("offset circle", 0.25f)]   // about its own centre, which becomes the centre of mass
    [InlineData("explicit", 0.7f)]
    [InlineData("explicit, mass doubled", 1.4f)]
    public void Inertia_comes_from_the_colliders_unless_set_and_follows_the_mass(string setup, float expected)
    {
        using var s = new Sim(gravity: false);
        var o = Sim.Obj("b", Vector3.Zero);
        var rb = Sim.Body(o, mass: 2f);
        switch (setup)
        {
            case "circle": Sim.Shape<CircleCollider>(o, c => c.Radius = 0.5f); break;
            case "box": rb.Mass = 3; Sim.Shape<BoxCollider>(o, b => b.Size = new Vector3(2, 1, 1)); break;
            case "scaled box":
                rb.Mass = 3;
                // The shape sits on a scaled child without a body of its own, so it belongs to the
                // parent's body and its size must include the child's scale: 3 x (4 + 1) / 12 =
                // 1.25.
                var child = Sim.Obj("shape", Vector3.Zero, o.Transform);
                child.Transform.LocalScale = new Vector3(2, 1, 1);
                Sim.Shape<BoxCollider>(child);
                break;
            case "offset circle": Sim.Shape<CircleCollider>(o, c => { c.Radius = 0.5f; c.Center = new Vector3(1, 0, 0); }); break;
            default:
                Sim.Shape<CircleCollider>(o);
                rb.Inertia = 0.7f;
                s.Steps(1);
                // Changed after the body has been stepped with mass 2: doubling the mass doubles
                // an explicit inertia too, from 0.7 to 1.4.
                if (setup.EndsWith("doubled")) rb.Mass = 4f;
                break;
        }
        s.Steps(1);
        rb.AddTorque(new Vector3(0, 0, 1), ForceMode.Impulse);
        // An angular impulse of 1 gives a spin of 1 / I, so this measures the inertia the body
        // really responds with, 4 rad/s for 0.25, while the next line checks the value it reports.
        Assert.Equal(1f / expected, rb.AngularVelocity.Z, 1e-3f);
        Assert.Equal(expected, rb.EffectiveInertia, 1e-4f);
        if (setup == "offset circle") Assert.Equal(1f, rb.WorldCenterOfMass.X, 1e-4f);
    }

    /// <summary>
    /// Compared with mask 56, which leaves everything free, the cases show that adding 2 holds x, 4
    /// holds y and 64 stops turning: 62 is 56 + 2 + 4, and 122 is 56 + 2 + 64.
    /// </summary>
    [Theory]
    [InlineData(56, true, true, true)]
    [InlineData(122, false, true, false)] // only y moves
    [InlineData(120, true, true, false)]  // rotation frozen
    [InlineData(60, true, false, true)]   // y frozen
    [InlineData(62, false, false, true)]  // pinned, still turns
    [InlineData(8, true, true, true)]     // crashed: all free
    public void Frozen_axes_keep_the_value_they_had_when_frozen_while_the_others_move(int mask, bool xMoves, bool yMoves, bool turns)
    {
        using var s = new Sim();
        var rb = Sim.Body(Sim.Obj("b", new Vector3(0, 10, 0)));
        Sim.Shape<BoxCollider>(rb.Owner);
        var push = rb.Owner.AddComponent<Pusher>();
        push.Force = new Vector3(3, 0, 0);
        push.Torque = new Vector3(0, 0, 2);
        s.Steps(10); // moving on every axis before the mask is set
        rb.Constraints = mask;
        // The reference pose is read one step after the mask is set, so the comparison starts with
        // the constraint already in force.
        s.Steps(1);
        var p0 = rb.Transform.Position;
        float a0 = rb.Transform.EulerAngles.Z;
        s.Steps(40);
        var p = rb.Transform.Position;
        float a = rb.Transform.EulerAngles.Z;
        Assert.Equal(xMoves, MathF.Abs(p.X - p0.X) > 0.05f);
        Assert.Equal(yMoves, MathF.Abs(p.Y - p0.Y) > 0.05f);
        // Angles here are in degrees, so turning means more than half a degree over the 40 steps.
        Assert.Equal(turns, MathF.Abs(a - a0) > 0.5f);
        // Exactly: a frozen coordinate is not merely held close by the solver.
        if (!xMoves) { Assert.Equal(p0.X, p.X); Assert.Equal(0f, rb.Velocity.X, 1e-5f); }
        if (!yMoves) Assert.Equal(p0.Y, p.Y);
        if (!turns) { Assert.Equal(a0, a, 1e-3f); Assert.Equal(0f, rb.AngularVelocity.Z); }
    }

    /// <summary>A frame held to vertical motion (mask 122) while its driven wheels push it along the ground.</summary>
    [Fact]
    public void A_frozen_axis_holds_a_whole_jointed_assembly_driven_against_it()
    {
        using var s = new Sim();
        Sim.Floor();
        var frame = Sim.Body(Sim.Obj("frame", new Vector3(0, 0.8f, 0)), mass: 2);
        Sim.Shape<BoxCollider>(frame.Owner, b => b.Size = new Vector3(1.4f, 0.2f, 1));
        var wheels = new List<RigidBody>();
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var w = Sim.Ball("wheel", new Vector3(x, 0.3f, 0), r: 0.3f);
            var hinge = w.Owner.AddComponent<HingeJoint>();
            hinge.ConnectedBody = frame;
            hinge.UseMotor = true;
            // The motors keep driving after the frame is frozen, so the constraint has to resist a
            // lasting push, not just stop a moving body once.
            hinge.MotorSpeed = -1000;
            hinge.MaxMotorTorque = 20;
            wheels.Add(w);
        }
        // The assembly is already moving when the axis freezes, so x0 has to be read afterwards
        // and is not the starting 0.
        s.Seconds(0.5f); // rolling off
        frame.Constraints = 122;
        s.Steps(1);
        float x0 = frame.Transform.Position.X;
        s.Seconds(2);
        // Compared without a tolerance: even a tiny creep over the two seconds fails.
        Assert.Equal(x0, frame.Transform.Position.X);
        foreach (var (w, dx) in wheels.Zip(new[] { -0.6f, 0.6f }))
        {
            // The frame started at height 0.8 and the wheels at 0.3, so each hinge sits 0.5 below
            // the frame's centre. Measuring in the frame's space shows whether holding the frame
            // pulled the joints apart.
            float off = Vector3.Distance(w.Transform.Position, frame.Transform.TransformPoint(new Vector3(dx, -0.5f, 0)));
            Assert.True(off < 0.01f, $"a wheel came {off} m off its hinge");
            Assert.True(MathF.Abs(w.Velocity.X) < 0.01f, $"a wheel still moves at {w.Velocity.X}");
        }
    }

    [Fact]
    public void A_kinematic_body_ignores_velocities_forces_and_gravity_and_moves_only_when_told()
    {
        using var s = new Sim();
        var rb = Sim.Body(Sim.Obj("k", new Vector3(1, 2, 0)), kinematic: true);
        Sim.Shape<BoxCollider>(rb.Owner);
        s.Steps(1);
        rb.Velocity = new Vector3(5, 5, 0);
        rb.AngularVelocity = new Vector3(0, 0, 3);
        rb.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        rb.AddTorque(new Vector3(0, 0, 100), ForceMode.VelocityChange);
        s.Seconds(1);
        // An exact comparison, since a kinematic body must not drift at all under the velocities
        // and pushes given above.
        Assert.Equal(new Vector3(1, 2, 0), rb.Transform.Position);
        Assert.Equal(0f, rb.Transform.EulerAngles.Z);

        // The targets are reached in the next step, exactly, and the later steps show that the
        // move leaves no velocity behind to carry the body on.
        rb.MovePosition(new Vector3(3, 2.5f, 0));
        rb.MoveRotation(MathX.FromEuler(0, 0, 30));
        s.Steps(1);
        Assert.Equal(new Vector3(3, 2.5f, 0), rb.Transform.Position);
        Assert.Equal(30f, rb.Transform.EulerAngles.Z, 1e-3f);
        s.Steps(5); // and stays there
        Assert.Equal(new Vector3(3, 2.5f, 0), rb.Transform.Position);

        rb.IsKinematic = false; // switched at run time: now it falls
        s.Seconds(0.5f);
        // Half a second of free fall covers about 1.2 m, taking the body from 2.5 to roughly 1.3.
        Assert.True(rb.Transform.Position.Y < 1.5f);
    }

    [Theory]
    [InlineData(true, null, -9.81f)]
    [InlineData(false, null, 0f)]
    [InlineData(true, -2f, -2f)]
    [InlineData(false, -2f, 0f)]
    public void Gravity_acts_on_bodies_that_use_it(bool useGravity, float? worldGravity, float expectedVy)
    {
        using var s = new Sim();
        // The name is written in full because plain Physics would mean this test's own namespace
        // here. A null case leaves the default gravity in place.
        if (worldGravity is { } g) Ridgeflip.Engine.Physics.Physics.Gravity = new Vector3(0, g, 0);
        var rb = Sim.Ball("b", new Vector3(0, 100, 0));
        rb.UseGravity = useGravity;
        s.Seconds(1);
        // After one second of free fall the speed equals the acceleration in number. The ball
        // starts at 100 with nothing below it, so no contact disturbs the value.
        Assert.Equal(expectedVy, rb.Velocity.Y, 1e-3f);
        Ridgeflip.Engine.Physics.Physics.ResetGravity();
        Assert.Equal(PhysicsWorld.DefaultGravity, s.Physics.Gravity);
    }

    [Fact]
    public void Setting_the_transform_teleports_the_body_keeping_its_velocity()
    {
        using var s = new Sim(gravity: false);
        var rb = Sim.Ball("b", Vector3.Zero);
        rb.Velocity = new Vector3(5, 0, 0);
        s.Steps(5);
        rb.Transform.Position = new Vector3(100, 50, 0);
        s.Steps(1);
        // The step after the teleport still moves the body at its old speed: 100 + 5 x 0.02 =
        // 100.1.
        Assert.Equal(100.1f, rb.Transform.Position.X, 1e-3f);
        Assert.Equal(50f, rb.Transform.Position.Y, 1e-4f);
        Assert.Equal(5f, rb.Velocity.X, 1e-4f);
        // Drawn from the new place, not swept over from the old one.
        Assert.True(s.Physics.TryGetRenderPose(rb.Transform, out var drawn, out _));
        // Before the teleport the ball was near x = 0.5, so blending from there would generally
        // draw it far short of 100. The drawn pose may only lie within the last step's 0.1.
        Assert.InRange(drawn.X, 100f, 100.1001f);
    }

    [Fact]
    public void A_kinematic_body_under_a_moving_parent_is_carried_and_drags_what_rides_on_it()
    {
        using var s = new Sim();
        var carrier = Sim.Obj("carrier", Vector3.Zero);
        var platform = Sim.Obj("platform", new Vector3(0, 1, 0), carrier.Transform);
        Sim.Body(platform, kinematic: true);
        Sim.Shape<BoxCollider>(platform, b => b.Size = new Vector3(6, 0.5f, 1));
        var box = Sim.Body(Sim.Obj("box", new Vector3(0, 1.5f, 0)));
        Sim.Shape<BoxCollider>(box.Owner, b => b.Size = new Vector3(0.5f, 0.5f, 1));
        // Lets the box settle before its x is taken as the reference. The platform's top is at
        // 1.25 and the box is 0.5 high, so it rests at 1.5.
        s.Seconds(0.5f);
        float x0 = box.Transform.Position.X;
        for (int i = 0; i < 100; i++)
        {
            // Only the parent is moved, never the platform's own body. The box can follow only if
            // that shift reaches the body as motion that friction passes on; 100 steps of 0.02
            // make 2 m.
            carrier.Transform.Position += new Vector3(0.02f, 0, 0); // 1 m/s, moved by code
            s.Steps(1);
        }
        Assert.Equal(2f, platform.Transform.Position.X, 1e-3f);
        Assert.Equal(1f, platform.Transform.Position.Y, 1e-4f);
        // The wider tolerance leaves room for the box to slip a little while it gets up to speed.
        Assert.Equal(x0 + 2f, box.Transform.Position.X, 0.1f);
        Assert.Equal(1.5f, box.Transform.Position.Y, 0.05f);
    }

    [Theory]
    [InlineData(88f, 4)]   // a wheel at the top speed the bikes use
    [InlineData(7f, 4)]    // the default limit
    [InlineData(88f, 1)]   // one solver step per fixed step cannot reach it
    public void Angular_speed_is_capped_at_the_limit_and_sub_steps_let_wheels_spin_that_fast(float limit, int subSteps)
    {
        using var s = new Sim(gravity: false);
        s.Physics.SubSteps = subSteps;
        var rb = Sim.Ball("wheel", Vector3.Zero, r: 0.3f);
        rb.MaxAngularVelocity = limit;
        s.Steps(1);
        // Asks for 500 rad/s, far above the limits tested, so the speed that remains is set by the
        // cap alone.
        rb.AddTorque(new Vector3(0, 0, 500), ForceMode.VelocityChange);
        s.Steps(50);
        float turned = 0, last = 0;
        for (int i = 0; i < 10; i++)
        {
            float before = rb.Body!.Rotation;
            s.Steps(1);
            // Speed is measured from the angle really turned in a step, because the velocity a
            // body reports can be higher than what the solver lets it turn.
            last = (rb.Body.Rotation - before) / 0.02f;
            turned += last;
        }
        // A solver step turns a body by at most a quarter circle. One per 0.02 s allows about 78.5
        // rad/s, less than 88; four allow about 314, so there the limit itself decides.
        float expected = subSteps == 1 ? MathF.PI / 2f / 0.02f : limit;
        Assert.Equal(expected, turned / 10f, expected * 1e-3f);
        Assert.True(rb.AngularVelocity.Z <= limit + 1e-3f);
    }
}
