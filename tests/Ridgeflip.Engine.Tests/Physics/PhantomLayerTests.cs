using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Engine.Tests.Physics;

public class PhantomLayerTests
{
    /// <summary>
    /// At x = 0 from the top: a phantom ball (radius 0.8) at 6, a kinematic plank at 4.5, a dynamic box resting on the floor
    /// (its top at 1), all inside a static trigger zone, and the floor's top at 0.
    /// </summary>
    [Fact]
    public void A_phantom_rests_on_still_ground_through_every_moving_body_unseen_by_triggers_rays_and_the_ground()
    {
        using var s = new Sim();
        int ghost = Layers.NameToLayer("PhantomTest");
        s.Physics.SetPhantomLayer(ghost);
        var floor = Sim.Floor();
        var floorLog = floor.Owner.AddComponent<ContactLog>();
        var zone = Sim.Shape<BoxCollider>(Sim.Obj("zone", new Vector3(0, 3, 0)), b => { b.Size = new Vector3(6, 6, 1); b.IsTrigger = true; });
        var zoneLog = zone.Owner.AddComponent<ContactLog>();
        var plank = Sim.Obj("plank", new Vector3(0, 4.5f, 0));
        Sim.Shape<BoxCollider>(plank, b => b.Size = new Vector3(4, 0.2f, 1));
        Sim.Body(plank, kinematic: true);
        var box = Sim.Obj("box", new Vector3(0, 0.5f, 0));
        Sim.Shape<BoxCollider>(box, b => b.Size = new Vector3(2, 1, 1));
        var boxBody = Sim.Body(box, mass: 5);
        var boxLog = box.AddComponent<ContactLog>();
        var ball = Sim.Ball("phantom", new Vector3(0, 6, 0), r: 0.8f);
        ball.Owner.Layer = ghost;
        var ballLog = ball.Owner.AddComponent<ContactLog>();

        s.Seconds(2);

        // Through the plank and the box, onto the floor; the box was not pushed aside.
        Assert.Equal(0.8f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(0f, boxBody.Transform.Position.X, 0.001f);
        Assert.Equal(0.5f, boxBody.Transform.Position.Y, 0.02f);
        // Only the phantom hears of its contact with the floor; the zone and the box never hear of it.
        Assert.Contains("CollisionEnter", ballLog.Kinds);
        Assert.All(ballLog.Events, e => Assert.Contains(" Floor ", e));
        Assert.DoesNotContain(floorLog.Events, e => e.Contains("phantom"));
        Assert.DoesNotContain(zoneLog.Events, e => e.Contains("phantom"));
        Assert.DoesNotContain(boxLog.Events, e => e.Contains("phantom"));
        Assert.Contains(zoneLog.Events, e => e.Contains("box"));
        // A ray down through the phantom (its top at 1.6) finds the box below it (its top at 1).
        Assert.True(s.Physics.Raycast(new Vector3(0, 3f, 0), -Vector3.UnitY, out var hit, 10, Ridgeflip.Engine.Physics.Physics.AllLayers));
        Assert.Equal("box", hit.Collider.Name);
        Assert.Equal(1f, hit.Point.Y, 0.02f);

        // Solid again, the same ball meets the box it stood in and is pushed out on top of it.
        s.Physics.SetPhantomLayer(ghost, false);
        s.Seconds(1f);
        Assert.True(ball.Transform.Position.Y > 1.5f, $"the ball stayed at y = {ball.Transform.Position.Y}");
    }

    public static TheoryData<string, string> SeenBy => new()
    {
        // From above the plank: the fellow phantom plank is the first thing the phantom meets.
        { "from above", "ghost plank" },
        // Below the plank: the solid slab the phantom was told to ignore is passed, and so is the moving box; the floor is found.
        { "under the plank", "Floor" },
    };

    /// <summary>
    /// At x = 0 from the top: a phantom plank at 4 (on the phantom's layer), a still slab at 2.5 that the phantom
    /// ignores, a dynamic box resting on the floor, the floor's top at 0; the phantom ball stands far to the side.
    /// </summary>
    [Theory]
    [MemberData(nameof(SeenBy))]
    public void A_ray_seen_by_a_phantom_finds_only_what_the_phantom_meets(string where, string expected)
    {
        using var s = new Sim();
        int ghost = Layers.NameToLayer("PhantomTest");
        s.Physics.SetPhantomLayer(ghost);
        Sim.Floor();
        var plank = Sim.Shape<BoxCollider>(Sim.Obj("ghost plank", new Vector3(0, 4, 0)), b => b.Size = new Vector3(4, 0.2f, 1));
        plank.Owner.Layer = ghost;
        var slab = Sim.Shape<BoxCollider>(Sim.Obj("slab", new Vector3(0, 2.5f, 0)), b => b.Size = new Vector3(4, 0.2f, 1));
        var box = Sim.Obj("box", new Vector3(0, 0.5f, 0));
        Sim.Shape<BoxCollider>(box, b => b.Size = new Vector3(2, 1, 1));
        Sim.Body(box, mass: 5);
        var ball = Sim.Ball("phantom", new Vector3(50, 0.5f, 0));
        ball.Owner.Layer = ghost;
        var ballCollider = ball.Owner.GetComponent<Collider>()!;
        s.Physics.IgnoreCollision(ballCollider, slab);
        s.Seconds(0.1f);

        var from = new Vector3(0, where == "from above" ? 6 : 3.5f, 0);
        Assert.True(s.Physics.Raycast(from, -Vector3.UnitY, out var hit, 10, Ridgeflip.Engine.Physics.Physics.AllLayers, ballCollider));
        Assert.Equal(expected, hit.Collider.Name);
        // The same ray cast plainly passes the phantom plank and stops at the slab.
        Assert.True(s.Physics.Raycast(from, -Vector3.UnitY, out var plain, 10, Ridgeflip.Engine.Physics.Physics.AllLayers));
        Assert.Equal("slab", plain.Collider.Name);
    }
}
