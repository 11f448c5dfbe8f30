using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public class LateBodyTests
{
    // A part riding on a spinning carrier, its shape off its own origin, is switched on mid-run as a body of
    // its own, given the carrier's motion at its origin, and taken off the carrier.
    [Fact]
    public void A_body_switched_on_mid_run_takes_its_shapes_from_the_carrier_and_keeps_the_motion_it_was_given()
    {
        using var s = new Sim(gravity: false);
        var carrier = Sim.Body(Sim.Obj("carrier", new Vector3(0, 5, 0)));
        Sim.Shape<BoxCollider>(carrier.Owner);
        var part = Sim.Obj("part", new Vector3(1, 5, 0), carrier.Transform);
        var shape = Sim.Shape<CircleCollider>(part, c => { c.Radius = 0.2f; c.Center = new Vector3(0.6f, 0, 0); });
        var own = Sim.Body(part, mass: 0.2f);
        own.Enabled = false;
        s.Steps(1);
        Assert.Same(carrier, shape.AttachedBody);
        carrier.Velocity = new Vector3(2, 1, 0);
        carrier.AngularVelocity = new Vector3(0, 0, 3);
        s.Steps(5);

        var origin = part.Transform.Position;
        var given = carrier.GetPointVelocity(origin);
        var centre = part.Transform.TransformPoint(shape.Center);
        var expected = carrier.GetPointVelocity(centre);
        part.Transform.SetParent(null);
        own.Enabled = true;
        own.Velocity = given;
        own.AngularVelocity = carrier.AngularVelocity;
        s.Steps(1);
        Assert.Same(own, shape.AttachedBody);
        // With no forces it moves on as the carrier did at that place: the shape's centre, now its centre of mass,
        // at the carrier's velocity there, although the velocity was given before the shape joined it.
        Assert.Equal(3f, own.AngularVelocity.Z, 1e-4f);
        Assert.True(Vector3.Distance(own.Velocity, expected) < 1e-3f, $"the centre of mass moves at {own.Velocity}, the carrier there at {expected}");
        Assert.Equal(centre + expected * 0.02f, own.WorldCenterOfMass, new Vector3Tolerance(1e-3f));
    }
}
