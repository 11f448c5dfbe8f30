/*
 * Checks how collider components become shapes in the physics world, and how those shapes then
 * behave. Each test builds a small scene through the Sim helper, steps it, and reads the result
 * from raycasts or from the motion of a body. The first tests cover geometry and which body owns a
 * shape; the later ones cover bounce, settling on a slope and rolling over a chain. Changes to a
 * component are followed by at least one step before they are checked, because they reach the
 * solver during a step.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Each shape sits on a child at (0, 0.5) of a body at the origin (turned 90 degrees for "turned box");
    /// a ray straight down at <paramref name="x"/> finds its top at <paramref name="top"/>, or nothing.
    /// </summary>
    [Theory]
    [InlineData("box", 0.9f, 1.0f)]       // 1 x 1 scaled 2 x 1: half width 1
    [InlineData("box", 1.1f, null)]
    [InlineData("turned box", 0.2f, 1.5f)] // 2 x 0.5 turned upright with its body
    [InlineData("turned box", 0.3f, null)]
    [InlineData("circle", 0f, 1.5f)]      // radius 0.5 scaled 2
    [InlineData("capsule y", 0f, 1.5f)]   // height 2 along y
    [InlineData("capsule x", 0.5f, 0.75f)] // along x: flat top 0.25 above the centre
    [InlineData("capsule x", 0.9f, 0.7f)]  // over the rounded end centred at 0.75
    [InlineData("capsule x", 1.1f, null)]
    [InlineData("polygon", 0.5f, 1.0f)]   // triangle (-1,0) (1,0) (0,1)
    [InlineData("edge", 0f, 1.0f)]        // from (-2,0) to (2,1)
    [InlineData("edge", 1f, 1.25f)]
    public void Shapes_follow_their_fields_the_object_scale_and_the_offset_from_their_body(string kind, float x, float? top)
    {
        // With no gravity and a kinematic body the shapes stay exactly where they were placed, so
        // the expected tops can be worked out by hand.
        using var s = new Sim(gravity: false);
        var body = Sim.Obj("body", Vector3.Zero);
        Sim.Body(body, kinematic: true);
        var child = Sim.Obj("shape", new Vector3(0, 0.5f, 0), body.Transform);
        switch (kind)
        {
            case "box": child.Transform.LocalScale = new Vector3(2, 1, 1); Sim.Shape<BoxCollider>(child); break;
            case "turned box":
                // The 3 x 0.5 box stands upright after the turn: its half length 1.5 gives the
                // top, and its half width 0.25 lets x = 0.2 hit and x = 0.3 miss. The child moves
                // to the body's origin so that the turn does not swing it sideways.
                body.Transform.Rotation = MathX.FromEuler(0, 0, 90);
                child.Transform.LocalPosition = Vector3.Zero;
                Sim.Shape<BoxCollider>(child, b => { b.Size = new Vector3(3, 0.5f, 1); b.Center = new Vector3(0, 0, 0); });
                break;
            case "circle": child.Transform.LocalScale = new Vector3(2, 2, 1); Sim.Shape<CircleCollider>(child); break;
            case "capsule y": Sim.Shape<CapsuleCollider>(child, c => { c.Radius = 0.25f; c.Height = 2; }); break;
            // Height counts the round ends, so their centres lie at 2 / 2 - 0.25 = 0.75 from the
            // middle. At x = 0.9 the ray is 0.15 past that centre and meets the arc at sqrt(0.25²
            // - 0.15²) = 0.2, which on top of the offset 0.5 gives 0.7.
            case "capsule x": Sim.Shape<CapsuleCollider>(child, c => { c.Radius = 0.25f; c.Height = 2; c.Direction = CapsuleDirection.X; }); break;
            case "polygon": Sim.Shape<PolygonCollider>(child, p => p.Points = [new(-1, 0), new(1, 0), new(0, 1)]); break;
            // The line climbs 1 over a run of 4. At x = 1 it is 0.75 high, and the child's offset
            // of 0.5 makes that 1.25.
            case "edge": Sim.Shape<EdgeCollider>(child, e => e.Points = [new(-2, 0), new(2, 1)]); break;
        }
        s.Steps(1);
        bool hit = s.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out var h);
        Assert.Equal(top.HasValue, hit);
        if (top is { } y)
        {
            Assert.Equal(y, h.Point.Y, 0.02f); // the solver keeps a 1 cm skin on polygons
            // The hit names the parent's body but the child's collider, since the shape sits one
            // object below the body it belongs to.
            Assert.Same(body.GetComponent<RigidBody>(), h.Body);
            Assert.Equal("shape", h.Collider.Name);
        }
    }

    [Fact]
    public void Changing_a_shape_field_or_the_transform_of_a_static_collider_takes_effect_at_the_next_step()
    {
        using var s = new Sim(gravity: false);
        var box = Sim.Floor("wall");
        s.Steps(1);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h));
        Assert.Equal(0f, h.Point.Y, 0.02f);
        // The top was at 0 and a height of 3 brings it to 1, so the centre lies at -0.5 and the
        // box grows both ways from there. Moving it up by 2 below then puts the top at 3.
        box.Size = new Vector3(200, 3, 1);
        s.Steps(1);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out h));
        Assert.Equal(1f, h.Point.Y, 0.02f);
        box.Transform.Position += new Vector3(0, 2, 0);
        s.Steps(1);
        Assert.True(s.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out h));
        Assert.Equal(3f, h.Point.Y, 0.02f);
    }

    [Fact]
    public void Colliders_move_to_the_next_body_up_or_turn_static_when_their_body_goes()
    {
        using var s = new Sim();
        var outer = Sim.Body(Sim.Obj("outer", new Vector3(0, 5, 0)), kinematic: true);
        // All three objects share the point (0, 5, 0), so the shape stays in about the same place
        // whichever body owns it, and the ray and the ball can find it there.
        var inner = Sim.Obj("inner", new Vector3(0, 5, 0), outer.Transform);
        var innerBody = Sim.Body(inner);
        var shape = Sim.Shape<BoxCollider>(Sim.Obj("shape", new Vector3(0, 5, 0), inner.Transform));
        s.Steps(1);
        Assert.Same(innerBody, shape.AttachedBody);
        Component.Destroy(innerBody);
        s.Steps(2);
        Assert.Same(outer, shape.AttachedBody);
        Assert.True(s.Physics.Raycast(new Vector3(0, 9, 0), -Vector3.UnitY, out var hit) && hit.Collider == shape);
        Component.Destroy(outer);
        s.Steps(1);
        Assert.Null(shape.AttachedBody);
        var ball = Sim.Ball("ball", new Vector3(0, 7, 0));
        s.Seconds(2);
        // The unit box around y = 5 has its top at 5.5, which leaves 0.5 for the ball's radius.
        Assert.Equal(6f, ball.Transform.Position.Y, 0.03f); // rests on the shape, now static
    }

    [Theory]
    [InlineData(CombineRule.Average, 0.5f)]
    [InlineData(CombineRule.Minimum, 0f)]
    [InlineData(CombineRule.Multiply, 0f)]
    [InlineData(CombineRule.Maximum, 1f)]
    public void Bounciness_of_two_materials_combines_by_the_stronger_rule(CombineRule ballRule, float expectedRatio)
    {
        using var s = new Sim();
        Sim.Floor(); // no material: bounciness 0, averaged
        var ball = Sim.Ball("ball", new Vector3(0, 3, 0));
        // The floor brings bounciness 0 and the averaging rule, so the ball's rule decides in each
        // row: average (0 + 1) / 2 = 0.5, minimum 0, product 0, maximum 1.
        ball.GetComponent<CircleCollider>()!.Material = new PhysicsMaterial { Bounciness = 1f, BounceCombine = ballRule };
        float impact = 0, rebound = 0;
        for (int i = 0; i < 100; i++)
        {
            s.Steps(1);
            impact = MathF.Min(impact, ball.Velocity.Y);
            // Rebound counts only after a fall faster than 1 m/s has been seen, and the ratio
            // below then compares the best upward speed with the fastest fall.
            if (impact < -1f) rebound = MathF.Max(rebound, ball.Velocity.Y);
        }
        Assert.Equal(expectedRatio, rebound / -impact, 0.08f);
    }

    [Fact]
    public void A_box_dropped_on_an_edge_chain_slope_settles_without_jitter()
    {
        using var s = new Sim();
        float slope = MathF.Tan(20 * MathX.Deg2Rad); // below the default friction of 0.6
        // The points run from x = -10 to 10 and the middle one is the origin, so the box at x = 0
        // drops about half a metre, already turned to match the slope.
        Sim.Chain("slope", Enumerable.Range(0, 21).Select(i => new Vector2(i - 10, (i - 10) * slope)));
        var box = Sim.Body(Sim.Obj("box", new Vector3(0, 0.8f, 0)));
        box.Transform.Rotation = MathX.FromEuler(0, 0, 20);
        Sim.Shape<BoxCollider>(box.Owner, b => b.Size = new Vector3(0.5f, 0.5f, 1));
        s.Seconds(2);
        Assert.True(box.Velocity.Length() < 0.01f, $"still moving at {box.Velocity}");
        Assert.True(MathF.Abs(box.AngularVelocity.Z) < 0.01f, $"still turning at {box.AngularVelocity.Z}");
        // A second look after one more second catches a slow creep that would pass the speed
        // limits above: 2 mm/s is enough to fail here.
        var p = box.Transform.Position;
        s.Seconds(1);
        Assert.True(Vector3.Distance(p, box.Transform.Position) < 0.002f, "creeps or jitters once settled");
    }

    /// <summary>
    /// A wheel rolls at 10 m/s over ground cut into 5 cm pieces. Loose segments would knock it at their joins
    /// (a hop on the flat, speed jolts in the dip); a chain lets it roll on smoothly.
    /// </summary>
    [Theory]
    [InlineData("flat", 0.02f, 0.02f)]
    [InlineData("dip", 0.15f, float.PositiveInfinity)]
    public void A_wheel_rolls_over_the_joins_of_a_finely_split_chain_without_catching(string ground, float maxJolt, float maxLift)
    {
        using var s = new Sim();
        // The 1201 points cover 60 m. The dip follows a cosine that starts level at 0, is 4 m deep
        // at x = 30 and comes back to 0 at x = 60.
        var pts = Enumerable.Range(0, 1201)
            .Select(i => new Vector2(i * 0.05f, ground == "flat" ? 0f : -2f * (1 - MathF.Cos(i * 0.05f * MathF.PI / 30f))))
            .ToList();
        Sim.Chain("ground", pts);
        var rb = Sim.Ball("wheel", new Vector3(2, 0.31f, 0), r: 0.3f);
        rb.Velocity = new Vector3(10, 0, 0);
        // Spin matches travel, v / r = 10 / 0.3 rad/s, and is negative because a wheel going
        // towards +x turns clockwise. Without it friction would change the speed at the start and
        // look like a jolt.
        rb.AngularVelocity = new Vector3(0, 0, -10 / 0.3f);
        // The wheel starts 1 cm above the flat ground, so a few steps pass before measuring to
        // leave the landing out.
        s.Steps(5);
        float worstJolt = 0, worstLift = 0, last = rb.Velocity.Length();
        for (int i = 0; i < 150; i++)
        {
            s.Steps(1);
            worstJolt = MathF.Max(worstJolt, MathF.Abs(rb.Velocity.Length() - last));
            // In the dip the wheel has vertical speed just from following the curve, so that row
            // sets no limit on it and relies on the jolt alone.
            worstLift = MathF.Max(worstLift, MathF.Abs(rb.Velocity.Y));
            last = rb.Velocity.Length();
        }
        Assert.True(worstJolt < maxJolt, $"speed jumped by {worstJolt} m/s in one step");
        Assert.True(worstLift < maxLift, $"hopped at {worstLift} m/s");
        // On the flat, 155 steps of 0.02 s at 10 m/s lead from x = 2 to about 33, so this allows a
        // loss of some 2 m.
        Assert.True(rb.Transform.Position.X > 31f, $"held back: only at {rb.Transform.Position.X}");
    }
}
