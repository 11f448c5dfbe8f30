/*
 * Runs the physics world through whole simulations and checks repeatability, drawn poses, scene
 * changes and allocation. Three of the tests share BuildRide, which fills the current world and
 * therefore needs a live Sim first; RunRide wraps it in a fresh Sim and records the motion as raw
 * bits. The allocation tests first let the world build its bodies, then compare the thread's
 * allocated bytes before and after the measured work. CountingListener shows that contacts really
 * took place during these runs.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>A small ride: a jointed bike-like assembly driven over bumpy ground, a stack of crates, a trigger, a spring.</summary>
    private static List<RigidBody> BuildRide()
    {
        // 300 points 0.3 apart run from x = -10 to 79.7, with heights staying within 0.4 of zero.
        Sim.Chain("ground", Enumerable.Range(0, 300).Select(i => new Vector2(i * 0.3f - 10, 0.3f * MathF.Sin(i * 0.4f) + 0.1f * MathF.Sin(i * 1.7f))));
        var bodies = new List<RigidBody>();
        var frame = Sim.Body(Sim.Obj("frame", new Vector3(0, 1.2f, 0)), mass: 3);
        Sim.Shape<BoxCollider>(frame.Owner, b => b.Size = new Vector3(1.4f, 0.3f, 1));
        frame.Owner.AddComponent<Pusher>().Torque = new Vector3(0, 0, 1.5f);
        bodies.Add(frame);
        foreach (float x in new[] { -0.7f, 0.7f })
        {
            var fork = Sim.Body(Sim.Obj("fork", new Vector3(x, 0.9f, 0)), mass: 0.5f);
            // The fork overlaps its wheel from the start; as a trigger it gives no solid contact
            // that would push the two apart.
            Sim.Shape<BoxCollider>(fork.Owner, b => { b.Size = new Vector3(0.1f, 0.3f, 1); b.IsTrigger = true; });
            var slide = fork.Owner.AddComponent<SliderJoint>();
            slide.ConnectedBody = frame;
            slide.UseLimits = true; slide.LowerLimit = -0.15f; slide.UpperLimit = 0.05f;
            slide.UseSpring = true; slide.Spring = 300; slide.Damper = 20;
            var wheel = Sim.Ball("wheel", new Vector3(x, 0.7f, 0), r: 0.3f);
            wheel.MaxAngularVelocity = 60;
            wheel.Owner.AddComponent<HingeJoint>().ConnectedBody = fork;
            // A negative turn about z rolls the wheel towards +x, the direction RunRide checks.
            wheel.Owner.AddComponent<Pusher>().Torque = new Vector3(0, 0, -4);
            bodies.Add(fork);
            bodies.Add(wheel);
        }
        for (int i = 0; i < 4; i++)
        {
            // Centres 0.55 apart with crates 0.5 high leave gaps of 0.05, so the stack drops and
            // settles instead of starting in contact.
            var crate = Sim.Body(Sim.Obj("crate", new Vector3(12, 1 + i * 0.55f, 0)), mass: 0.3f);
            Sim.Shape<BoxCollider>(crate.Owner, b => b.Size = new Vector3(0.5f, 0.5f, 1));
            bodies.Add(crate);
        }
        Sim.Shape<BoxCollider>(Sim.Obj("zone", new Vector3(6, 1, 0)), b => { b.Size = new Vector3(2, 2, 1); b.IsTrigger = true; }).Owner.AddComponent<CountingListener>();
        // Nine bodies: the frame, two forks, two wheels and four crates. The frame must stay
        // first, since RunRide reads bodies[0], and the scene test counts on the nine. The ground
        // and the zone have no body and are not in the list.
        return bodies;
    }

    private static List<int> RunRide()
    {
        using var s = new Sim();
        var bodies = BuildRide();
        var bits = new List<int>();
        for (int f = 0; f < 400; f++)
        {
            s.W.Rt.Frame(1.0 / 60);
            foreach (var rb in bodies)
            {
                var p = rb.Transform.Position;
                // Bits are stricter than float equality, which takes 0 and -0 as equal. Each frame
                // adds 27 values: X, Y and spin for nine bodies.
                bits.Add(BitConverter.SingleToInt32Bits(p.X));
                bits.Add(BitConverter.SingleToInt32Bits(p.Y));
                bits.Add(BitConverter.SingleToInt32Bits(rb.AngularVelocity.Z));
            }
        }
        // A ride that never moved would repeat itself trivially, so the frame must have travelled.
        Assert.True(bodies[0].Transform.Position.X > 3f, "the ride went nowhere");
        return bits;
    }

    [Fact]
    public void Two_identical_fresh_runs_end_bit_identical()
    {
        var first = RunRide();
        var second = RunRide();
        Assert.Equal(first.Count, second.Count);
        // The length of the equal start is the index of the first difference. Index 30, for
        // example, is frame 1 (30 - 27 = 3), second body, X.
        int firstDiff = first.Zip(second).TakeWhile(p => p.First == p.Second).Count();
        Assert.True(firstDiff == first.Count, $"runs differ from value {firstDiff} on");
    }

    [Fact]
    public void Drawn_poses_lie_between_the_previous_and_the_latest_step_and_carry_their_children()
    {
        using var s = new Sim(gravity: false);
        var rb = Sim.Ball("ball", Vector3.Zero);
        // The ball sits unturned at the origin, so this world position is also the local offset
        // used for the expected child pose below.
        var mesh = Sim.Obj("mesh", new Vector3(0, 1, 0), rb.Transform);
        var scenery = Sim.Obj("scenery", Vector3.Zero);
        s.Steps(1);
        rb.Velocity = new Vector3(5, 0, 0);
        rb.AngularVelocity = new Vector3(0, 0, 2);
        s.Steps(3);
        int checkedFrames = 0;
        for (int i = 0; i < 12; i++)
        {
            var before = rb.Transform.Position;
            float angleBefore = rb.Body!.Rotation;
            // A frame of 0.012 s is shorter than the 0.02 s step, so it holds at most one step,
            // and the pose read before it is the previous step's.
            s.W.Rt.Frame(0.012); // frames that do not line up with the steps
            float alpha = s.Rt.Time.FixedAlpha;
            // At 5 m/s without gravity a step always moves the ball 0.1 m, so an equal position
            // means that no step ran.
            if (rb.Transform.Position == before) continue; // no step this frame
            var now = rb.Transform.Position;
            Assert.True(s.Physics.TryGetRenderPose(rb.Transform, out var p, out var q));
            Assert.Equal(before.X + (now.X - before.X) * alpha, p.X, 1e-4f);
            Assert.InRange(p.X, before.X, now.X);
            float drawnAngle = angleBefore + (rb.Body.Rotation - angleBefore) * alpha;
            // For a turn about z alone, q.Z and q.W are the sine and cosine of half the angle. The
            // ball turns only about 0.4 rad in all, so the angle never wraps.
            Assert.Equal(drawnAngle, 2 * MathF.Atan2(q.Z, q.W), 1e-4f);
            // The child is drawn where the drawn body puts it.
            Assert.True(s.Physics.TryGetRenderPose(mesh.Transform, out var mp, out var mq));
            var expected = p + Vector3.Transform(new Vector3(0, 1, 0), q);
            Assert.True(Vector3.Distance(expected, mp) < 1e-4f, $"child drawn at {mp}, expected {expected}");
            Assert.True(MathF.Abs(Quaternion.Dot(mq, q)) > 0.99999f);
            checkedFrames++;
        }
        // Keeps the loop from passing with nothing checked: 12 frames cover 0.144 s, about seven
        // steps.
        Assert.True(checkedFrames >= 4);
        // Neither an object without a body above it nor a body with interpolation off gets a drawn
        // pose.
        Assert.False(s.Physics.TryGetRenderPose(scenery.Transform, out _, out _));
        rb.Interpolate = false;
        Assert.False(s.Physics.TryGetRenderPose(rb.Transform, out _, out _));
    }

    [Fact]
    public void Loading_a_scene_clears_the_old_scenes_bodies_keeps_the_kept_ones_and_resets_gravity()
    {
        var scenes = new CodeSceneSource()
            .Add(1, _ => { BuildRide(); })
            .Add(2, _ => { });
        using var s = new Sim(scenes: scenes);
        var kept = Sim.Ball("kept", new Vector3(0, 50, 0));
        // Marked before the first load, so the ball has to survive both scene changes.
        SceneObject.KeepAcrossLoads(kept.Owner);
        s.Rt.Scenes.LoadNow(1);
        s.Steps(5);
        Assert.Equal(10, s.Physics.SolverBodyCount); // nine in the ride, one kept
        Assert.True(s.Physics.SharedStaticFixtureCount >= 2); // the ground and the zone
        s.Physics.Gravity = new Vector3(0, -2, 0);
        s.Rt.Scenes.LoadNow(2);
        // Checked with no step in between: the old bodies and fixtures must be gone once the load
        // returns, not at the next step.
        Assert.Equal(1, s.Physics.SolverBodyCount);
        Assert.Equal(0, s.Physics.SharedStaticFixtureCount);
        Assert.Equal(PhysicsWorld.DefaultGravity, s.Physics.Gravity);
        float y = kept.Transform.Position.Y;
        s.Steps(10);
        Assert.True(kept.Transform.Position.Y < y, "the kept body stopped simulating");
        s.Rt.Scenes.LoadNow(1); // and the scene builds again from scratch
        s.Steps(5);
        Assert.Equal(10, s.Physics.SolverBodyCount);
    }

    [Fact]
    public void Steady_stepping_allocates_nothing()
    {
        using var s = new Sim();
        BuildRide();
        var counter = Sim.Obj("counter", new Vector3(-5, 3, 0));
        Sim.Body(counter);
        Sim.Shape<CircleCollider>(counter, c => c.Radius = 0.3f);
        var counts = counter.AddComponent<CountingListener>();
        s.Seconds(1); // everything built, settled into contact
        var world = s.Physics;
        // Reused by each call, so its storage grows during the warm-up and not while bytes are
        // counted.
        var hits = new List<RaycastHit>();
        void Step()
        {
            // Stepping the world directly leaves the rest of the frame loop out of the
            // measurement.
            world.FixedStep(s.Rt, 0.02f);
            world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
            world.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, hits);
            world.TryGetRenderPose(counter.Transform, out _, out _);
        }
        for (int i = 0; i < 10; i++) Step(); // first calls fill caches
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without lasting contacts the zero below would say nothing about contact callbacks.
        Assert.True(counts.Stays > 50, "the listener saw no contacts");
        Assert.Equal(0, allocated);
    }

    // The solver makes a new contact object whenever its pool of ended ones is empty: the first time the
    // bike meets many things at once (stones, props, the rider thrown off) that would be garbage in the middle
    // of a ride. Sixty balls of a level scene landing in one step take theirs from the reserve its world got;
    // the buffers of the broad phase may still grow once, far less than sixty contacts would weigh.
    [Fact]
    public void Many_first_contacts_in_one_step_come_from_the_reserve()
    {
        var balls = new List<RigidBody>();
        var scenes = new CodeSceneSource().Add(1, _ =>
        {
            Sim.Floor();
            for (int i = 0; i < 60; i++)
            {
                // Balls of radius 0.5 set 1.5 apart cannot touch each other, so each meets only
                // the floor.
                var b = Sim.Ball($"ball{i}", new Vector3(i * 1.5f - 45f, 40f, 0), r: 0.5f);
                b.Owner.AddComponent<CountingListener>();
                balls.Add(b);
            }
        });
        using var s = new Sim(scenes: scenes);
        s.Rt.Scenes.LoadNow(1);
        s.Steps(2);
        // Moving a body makes its new contacts at once, so the count starts before the move.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // At 0.499 a ball of radius 0.5 sinks 1 mm into the floor, enough to make contact at once.
        // Zeroing the velocity removes the speed gained in the fall.
        foreach (var b in balls) { b.Position = new Vector3(b.Position.X, 0.499f, 0); b.Velocity = Vector3.Zero; }
        s.Steps(2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(balls, b => Assert.True(b.GetComponent<CountingListener>()!.Stays > 0, $"{b.Owner.Name} touched nothing"));
        // The limit is 3840 B, or 64 B a ball, which leaves room for a buffer to grow but not for
        // sixty new contacts.
        Assert.True(allocated < 60 * 256 / 4, $"landing allocated {allocated} B");
    }

    /// <summary>
    /// Only raises integers, so it can listen inside the measured stretches without adding garbage
    /// of its own.
    /// </summary>
    private sealed class CountingListener : Component
    {
        public int Stays, Triggers;
        protected internal override void OnCollisionStay(Collision collision) => Stays++;
        protected internal override void OnTriggerStay(Collider other) => Triggers++;
    }
}
