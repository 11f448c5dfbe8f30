/*
 * Checks the rider on a bike in each of his states: carried rigidly while riding, drawn piece by
 * piece over his shapes, and limp after a crash. Each test builds its own BikeRig, finds the rider
 * through the private lookups, and drives the simulation by holding inputs or stepping frames.
 * Core reduces a collider to a segment and a radius in the XY plane, and Outside and Lowest
 * measure from that. The crash test depends on its order: crash, compare launch velocities before
 * another frame runs, record extremes over five seconds, then inspect the resting pose. The crash
 * flag and throttle are static, so they are not tied to one rig.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

public class RagdollTests
{
    private static RiderRagdoll Rider(BikeRig rig) => rig.Car.Owner.GetComponentInChildren<RiderRagdoll>()!;

    private static List<RigidBody> Parts(BikeRig rig) => Rider(rig).Owner.GetComponentsInChildren<RigidBody>();

    private static BodyTrigger Torso(BikeRig rig) => Rider(rig).Owner.GetComponentInChildren<BodyTrigger>()!;

    private static Collider Solid(BikeRig rig, string name, Vector3 at, Vector3 size)
    {
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject(name) { Tag = name };
            o.Transform.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.Size = size;
            return box;
        }
    }

    // A shape in the plane as a core segment (a point for a circle) and a radius, in world space.
    private static (Vector2 A, Vector2 B, float R) Core(Collider c)
    {
        // Goes through the transform first and drops Z afterwards, so a part's position and turn
        // are already in the result.
        Vector2 W(Vector3 local) { var p = c.Transform.TransformPoint(local); return new Vector2(p.X, p.Y); }
        switch (c)
        {
            case CapsuleCollider cap:
                var axis = cap.Direction == CapsuleDirection.X ? Vector3.UnitX : Vector3.UnitY;
                // Height includes both round caps, so the core is shorter by one radius at each
                // end: height 2 and radius 0.5 give a half length of 0.5. A capsule no taller than
                // its diameter collapses to a point, like a circle.
                float half = MathF.Max(0, cap.Height / 2 - cap.Radius);
                return (W(cap.Center + axis * half), W(cap.Center - axis * half), cap.Radius);
            case CircleCollider circle:
                return (W(circle.Center), W(circle.Center), circle.Radius);
            default:
                // Any other kind of shape fails the test here instead of yielding a meaningless
                // distance.
                throw new InvalidOperationException($"the rider has a {c.GetType().Name}");
        }
    }

    /// <summary>
    /// Signed distance in the plane from a point to the shape's edge: negative inside, zero on the
    /// edge, positive outside.
    /// </summary>
    private static float Outside(Collider c, Vector3 p)
    {
        var (a, b, r) = Core(c);
        var q = new Vector2(p.X, p.Y);
        var ab = b - a;
        // Projects the point onto the core and clamps to its ends. With a = (0,0), b = (2,0) and q
        // = (3,1), 6 / 4 = 1.5 becomes 1, so the nearest point is b. The 1e-9 floor avoids
        // dividing zero by zero for a circle, where a equals b.
        float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
        return Vector2.Distance(q, a + ab * t) - r;
    }

    /// <summary>
    /// The lowest point of a capsule lies under its lower core end: ends at heights 0.5 and 0.2
    /// with radius 0.15 reach down to 0.05.
    /// </summary>
    private static float Lowest(Collider c)
    {
        var (a, b, r) = Core(c);
        return MathF.Min(a.Y, b.Y) - r;
    }

    [Theory]
    [InlineData("throttle, then brake", true)]
    [InlineData("lean back and forward in the air", false)]
    public void While_riding_every_part_of_the_rider_is_carried_rigidly_by_the_body(string ride, bool ground)
    {
        using var rig = new BikeRig(ground ? new Vector3(0, 0.02f, 0) : new Vector3(0, 40, 0), ground);
        var body = rig.Body.Transform;
        var parts = Parts(rig);
        Assert.Equal(5, parts.Count);
        Quaternion Turn(Transform t) => MathX.Mul(Quaternion.Inverse(body.Rotation), t.Rotation);
        // Each part's place and turn are stored in the body's own space, so the bike's travel and
        // pitch cancel out and only movement against the body counts as drift.
        var seat = parts.ToDictionary(p => p, p => (At: body.InverseTransformPoint(p.Transform.Position), Turn: Turn(p.Transform)));
        float drift = 0, turn = 0;
        void Check()
        {
            foreach (var p in parts)
            {
                drift = MathF.Max(drift, Vector3.Distance(body.InverseTransformPoint(p.Transform.Position), seat[p].At));
                // A quaternion and its negative are the same turn, hence the Abs. The result is 1
                // - cos(angle / 2), so the 1e-6 limit asserted below allows about 0.003 rad.
                turn = MathF.Max(turn, 1 - MathF.Abs(Quaternion.Dot(Turn(p.Transform), seat[p].Turn)));
                // The rider's one live shape is the torso's capsule, and it belongs to the bike body.
                foreach (var c in p.Owner.GetComponentsInChildren<Collider>())
                {
                    var expected = c.Owner.GetComponent<BodyTrigger>() != null ? rig.Body : null;
                    Assert.True(c.AttachedBody == expected, $"{ride}: {c.Owner.Name}'s shape belongs to {c.AttachedBody?.Owner.Name ?? "nothing"}");
                }
            }
        }
        if (ground)
        {
            rig.Hold(2, throttle: true, each: Check);
            rig.Hold(1.5, brake: true, each: Check);
            // A bike that never moved would pass the drift checks trivially, so the ride itself
            // has to be proved.
            Assert.True(body.Position.X > 5, $"{ride}: the bike only reached x = {body.Position.X}");
        }
        else
        {
            rig.Car.inAir = true;
            rig.Hold(0.6, back: true, each: Check);
            rig.Hold(0.6, forward: true, each: Check);
        }
        Assert.True(drift < 1e-4f, $"{ride}: a part drifted {drift} m from its seat on the body");
        Assert.True(turn < 1e-6f, $"{ride}: a part turned against the body ({turn})");
        Assert.False(Rider(rig).IsLimp);
    }

    [Fact]
    public void Each_part_draws_its_own_piece_of_the_rider()
    {
        using var rig = new BikeRig(new Vector3(0, 0.02f, 0));
        foreach (var p in Parts(rig))
        {
            var look = p.Owner.GetComponentInChildren<MeshRenderer>();
            Assert.True(look?.Mesh is { TriangleCount: > 0 }, $"{p.Owner.Name} draws nothing");
            // Every vertex lies on or just around the part's own shapes: a piece put into the wrong part's space shows here.
            var shapes = p.Owner.GetComponentsInChildren<Collider>();
            // Min picks the nearest shape for each vertex and Max then the worst vertex. A vertex
            // 0.05 m outside one shape and 0.4 m outside another counts as 0.05.
            float worst = look!.Mesh!.Positions.Max(v => shapes.Min(s => Outside(s, look.Transform.TransformPoint(v))));
            Assert.True(worst < 0.12f, $"{p.Owner.Name}'s look reaches {worst} m beyond its shape");
        }
    }

    public static TheoryData<string> Crashes => ["thrown by a beam at head height", "dropped on its back", "tumbling through the air"];

    [Theory]
    [MemberData(nameof(Crashes))]
    public void After_a_crash_the_rider_falls_limp_stays_in_one_piece_and_comes_to_rest_on_the_ground(string crash)
    {
        var spawn = crash switch { "dropped on its back" => new Vector3(0, 1.2f, 0), "tumbling through the air" => new Vector3(0, 4, 0), _ => new Vector3(0, 0.02f, 0) };
        using var rig = new BikeRig(spawn);
        var body = rig.Body;
        var parts = Parts(rig);
        var torso = Torso(rig).Owner.GetComponent<RigidBody>()!;
        var seat = body.Transform.InverseTransformPoint(torso.Transform.Position);
        switch (crash)
        {
            // The beam is 2 m tall and centred at 2.4 m, so its underside is 1.4 m above zero
            // height.
            case "thrown by a beam at head height":
                // The bike passes under it; the rider does not.
                Solid(rig, "Beam", new Vector3(25, 2.4f, 0), new Vector3(0.3f, 2, 1));
                GameManager.isThrottleforward = true;
                // Stepping ends on the frame that sets the crash flag, which keeps the launch
                // velocities fresh for the checks below. If 600 frames pass without a crash, the
                // assertion after the switch reports it.
                for (int i = 0; i < 600 && !Car_Controller.crash; i++) rig.Frames(1);
                GameManager.isThrottleforward = false;
                break;
            case "dropped on its back":
                body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
                for (int i = 0; i < 120 && !Car_Controller.crash; i++) rig.Frames(1);
                break;
            case "tumbling through the air":
                // The whole bike turns as one about the body's centre, so the joints carry no load at the crash.
                var c = rig.Body.WorldCenterOfMass;
                foreach (var rb in rig.Car.Owner.GetComponentsInChildren<RigidBody>())
                {
                    // The rider's parts get no velocity here; the check after the crash expects
                    // theirs to match the body's motion.
                    if (rb.Transform.IsChildOf(Rider(rig).Transform)) continue;
                    var r = rb.WorldCenterOfMass - c;
                    // Rigid motion is the centre's velocity (4, 3) plus the spin of 5 rad/s
                    // crossed with the offset: a part 1 m ahead gets (4, 8), one 1 m above gets
                    // (-1, 3). The 5 here must equal the angular velocity set on the next line, or
                    // the joints would be strained.
                    rb.Velocity = new Vector3(4 - 5 * r.Y, 3 + 5 * r.X, 0);
                    rb.AngularVelocity = new Vector3(0, 0, 5);
                }
                // The trigger is called directly with a wall some 46 m above the bike, so the
                // crash comes without a collision that would disturb the velocities just set.
                Torso(rig).Touch(Solid(rig, "Wall", new Vector3(0, 50, 0), Vector3.One));
                break;
        }
        Assert.True(Car_Controller.crash, $"{crash}: no crash");
        Assert.True(Rider(rig).IsLimp, $"{crash}: the rider is still on the bike");

        // The parts leave moving as the bike moved at their places.
        float start = body.Velocity.Length();
        foreach (var p in parts)
        {
            // The body's velocity is taken at the part's own position, so the bike's spin is
            // included and not just its travel.
            var miss = Vector3.Distance(p.Velocity, body.GetPointVelocity(p.Transform.Position));
            Assert.True(miss < 0.01f, $"{crash}: {p.Owner.Name} left {miss} m/s off the bike's motion");
            Assert.False(p.IsKinematic);
        }

        var hinges = Rider(rig).Owner.GetComponentsInChildren<HingeJoint>();
        // Five parts need at least four hinges to hang together in one piece.
        Assert.Equal(parts.Count - 1, hinges.Count);
        // Where each hinge's pin sits on the part it hangs from, taken in the riding pose.
        var pins = hinges.ToDictionary(h => h, h => h.ConnectedBody!.Transform.InverseTransformPoint(h.Transform.TransformPoint(h.Anchor)));
        var shapes = Rider(rig).Owner.GetComponentsInChildren<Collider>();
        float apart = 0, bent = 0, fastest = 0, away = 0;
        string widest = "";
        rig.Seconds(5, () =>
        {
            foreach (var h in hinges)
            {
                // The same pin seen from both sides: the anchor through the hinge's own part, and
                // the stored point through the part it hangs from. The gap is zero while the joint
                // holds.
                float gap = Vector3.Distance(h.Transform.TransformPoint(h.Anchor), h.ConnectedBody!.Transform.TransformPoint(pins[h]));
                if (gap > apart) { apart = gap; widest = h.Owner.Name; }
                // Degrees past either limit. With limits of -30 and 40, an angle of 43 gives 3;
                // angles within the limits give negative values, which the starting 0 hides.
                bent = MathF.Max(bent, MathF.Max(h.LowerAngle - h.Angle, h.Angle - h.UpperAngle));
            }
            foreach (var p in parts) fastest = MathF.Max(fastest, p.Velocity.Length());
            // Measured in the bike body's space, so a rider still carried along would score near
            // zero however far the bike travelled.
            away = MathF.Max(away, Vector3.Distance(body.Transform.InverseTransformPoint(torso.Transform.Position), seat));
        });

        // Riding, the torso's capsule belonged to the bike body; limp, every shape must belong to
        // the nearest rigid body above it in the rider.
        foreach (var c in shapes)
            Assert.Same(c.Owner.GetComponentInParent<RigidBody>(), c.AttachedBody);
        // Starting j at i + 1 visits each pair once and never pairs a shape with itself.
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
                Assert.True(Physics.GetIgnoreCollision(shapes[i], shapes[j]), $"{shapes[i].Owner.Name} and {shapes[j].Owner.Name} collide");
        Assert.True(away > 0.3f, $"{crash}: the torso stayed within {away} m of its seat on the bike");
        Assert.True(apart < 0.05f, $"{crash}: the {widest} hinge opened {apart} m");
        Assert.True(bent < 5f, $"{crash}: a hinge bent {bent} degrees past its limit");
        // The limit follows the bike's speed at the crash: a crash at 8 m/s lets a part reach just
        // under 18.
        Assert.True(fastest < start + 10f, $"{crash}: a part shot off at {fastest} m/s from a crash at {start} m/s");
        foreach (var p in parts)
            Assert.True(p.Velocity.Length() < 0.05f && MathF.Abs(p.AngularVelocity.Z) < 0.3f,
                $"{crash}: {p.Owner.Name} still moves at {p.Velocity.Length()} m/s, {p.AngularVelocity.Z} rad/s after 5 s");
        // Lying on the ground: neither sunk into it nor held above it.
        Assert.InRange(shapes.Min(Lowest), -0.03f, 0.03f);

        // The rider is no longer carried by the body: moving the bike leaves him where he fell.
        var fell = torso.Transform.Position;
        // A rider still tied to the body would rise by about 3 m in the next frame, far beyond the
        // 0.01 m allowed.
        body.Position += new Vector3(0, 3, 0);
        rig.Frames(1);
        Assert.True(Vector3.Distance(fell, torso.Transform.Position) < 0.01f, $"{crash}: the rider went with the bike to {torso.Transform.Position}");
    }
}
