using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

public class ObstacleTests
{
    private static readonly Vector3 OnGround = new(0, 0.05f, 0);

    /// <summary>A box at <paramref name="at"/>, a trigger or solid, with a component of its own.</summary>
    internal static T Box<T>(BikeRig rig, Vector3 at, Vector3 size, bool trigger, string tag = "Untagged") where T : Component, new()
    {
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject(typeof(T).Name) { Tag = tag };
            o.Transform.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = trigger;
            box.Size = size;
            return o.AddComponent<T>();
        }
    }

    /// <summary>An explosion template whose copies count themselves.</summary>
    private static SceneObject Explosion(BikeRig rig)
    {
        using (rig.Rt.BeginBuild())
        {
            var t = new SceneObject("Boom");
            t.AddComponent<Counted>();
            t.SetActive(false);
            return t;
        }
    }

    private sealed class Counted : Component
    {
        public static int Made;
        protected override void Awake() => Made++;
    }

    // Each row: seconds the wheels stay on the crate before it is taken from under them (null: they stay), and when it goes off.
    [Theory]
    [InlineData(null, 1.2)]   // stayed on: 1.2 s after the touch
    [InlineData(0.5, 0.7)]    // left within a second: 0.2 s after leaving
    [InlineData(0.9, 1.1)]
    public void A_crate_goes_off_after_its_fuse_and_only_once(double? leaveAt, double blastAt)
    {
        using var rig = new BikeRig(OnGround);
        Counted.Made = 0;
        var crate = Box<TNTBombExplode>(rig, new Vector3(0, 0.3f, 0), new Vector3(3, 0.8f, 1), trigger: true);
        crate.explosion = Explosion(rig);
        Counted.Made = 0;
        using (rig.Rt.BeginBuild()) crate.deathCollider = new SceneObject("Death");
        double t = 0;
        void Until(double s) { while (t < s - 1e-6) { rig.Frames(1); t += 1.0 / 60; } }
        if (leaveAt is { } leave)
        {
            Until(leave);
            crate.Transform.Position = new Vector3(0, 100, 0);
        }
        Until(blastAt - 0.05);
        Assert.False(crate.Exploded);
        Assert.False(crate.deathCollider!.ActiveSelf);
        Until(blastAt + 0.05);
        Assert.True(crate.Exploded);
        Assert.True(crate.deathCollider.ActiveSelf);
        Until(blastAt + 2);
        Assert.Equal(1, Counted.Made);
        Assert.True(crate.Owner.IsDestroyed);
    }

    [Fact]
    public void A_mine_under_both_wheels_blows_once_and_goes()
    {
        using var rig = new BikeRig(OnGround);
        var mine = Box<Bomb>(rig, new Vector3(0, 0.3f, 0), new Vector3(3, 0.8f, 1), trigger: true);
        mine.explosion = Explosion(rig);
        mine.tnt = mine.Owner;
        Counted.Made = 0;
        rig.Seconds(0.2);
        Assert.True(mine.Exploded);
        Assert.True(mine.Owner.ActiveSelf);
        rig.Seconds(0.1);
        Assert.False(mine.Owner.ActiveSelf);
        Assert.Equal(1, Counted.Made);
    }

    [Fact]
    public void A_spinner_stopped_by_a_rigid_hit_stays_stopped()
    {
        using var rig = new BikeRig(new Vector3(-50, 0.05f, 0));
        torque spinner;
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject("Blade");
            o.Transform.Position = new Vector3(10, 5, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(3, 0.3f, 0.3f);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 5;
            rb.Constraints = 8 | 2 | 4;
            spinner = o.AddComponent<torque>();
            spinner.speed = 20;
            spinner.isBack = true;
        }
        rig.Seconds(1);
        var body = spinner.GetComponent<RigidBody>()!;
        Assert.True(body.AngularVelocity.Z > 1, $"spinning at {body.AngularVelocity.Z:F2} rad/s");

        var rock = Box<Counted>(rig, new Vector3(10, 8, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: false, tag: "rigid");
        rock.Transform.Position = new Vector3(11, 5.2f, 0);
        rig.Frames(3);
        Assert.Equal(0, spinner.speed);
        Assert.Equal(torque.HurdleTag, rock.Owner.Tag);
        Assert.NotNull(rock.GetComponent<RigidBody>());
        // The loosened rock may knock the blade about as it falls, but nothing drives it forward again.
        float peak = 0;
        rig.Seconds(1.5, () => peak = MathF.Max(peak, body.AngularVelocity.Z));
        Assert.True(peak < 0.6f, $"driven forward again, up to {peak:F2} rad/s");
    }

    /// <summary>A spinner turning across the road: a hub pinned 2.9 m over the ground at <paramref name="x"/> and a 5 m bar through it, turned <paramref name="turned"/> degrees about x to start with.</summary>
    private static torque CrossSpinner(BikeRig rig, float x, float turned, float speed)
    {
        using (rig.Rt.BeginBuild())
        {
            var hub = new SceneObject("Hub");
            hub.Transform.Position = new Vector3(x, 2.9f, 0);
            hub.AddComponent<RigidBody>().Mass = 20;
            hub.AddComponent<HingeJoint>();
            var bar = new SceneObject("Bar");
            bar.Transform.SetParent(hub.Transform, worldPositionStays: false);
            bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, turned * MathF.PI / 180);
            bar.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 5, 0.2f);
            var spin = hub.AddComponent<torque>();
            spin.isRight = true;
            spin.speed = speed;
            return spin;
        }
    }

    [Fact]
    public void A_spinner_across_the_road_opens_and_shuts_the_road_as_it_turns_and_a_rigid_hit_stops_it_for_good()
    {
        using var rig = new BikeRig(new Vector3(-50, 0.05f, 0));
        var spinner = CrossSpinner(rig, 10, 0, 6);
        var hub = spinner.GetComponent<RigidBody>()!;
        rig.Seconds(1.5);
        Assert.True(spinner.SpinAcross < -2, $"turning at {spinner.SpinAcross:F2} rad/s");
        // The hub itself stays in the plane, pinned where it stands.
        Assert.Equal(Quaternion.Identity, spinner.Transform.Rotation);
        Assert.Equal(2.9f, spinner.Transform.Position.Y, 0.05f);

        // Seen from the side the bar stands across the road while upright and is a thin rod over it edge-on;
        // a ray along the road at a rider's height meets it only in the first case.
        int shut = 0, open = 0;
        rig.Seconds(2, () =>
        {
            float c = MathF.Abs(MathF.Cos(spinner.TurnAcross));
            bool hit = Physics.Raycast(new Vector3(5, 1.5f, 0), Vector3.UnitX, out var h, 10) && h.Collider.Owner.Name == "Bar";
            if (c > 0.6f) { Assert.True(hit, $"the bar at {spinner.TurnAcross:F2} rad leaves the road open"); shut++; }
            else if (c < 0.4f) { Assert.False(hit, $"the bar at {spinner.TurnAcross:F2} rad blocks the road"); open++; }
        });
        Assert.True(shut > 3 && open > 3, $"{shut} frames shut, {open} open");

        // A rock where the bar's lower arm sweeps: the first touch stops it, and it stays where it stopped.
        var rock = Box<Counted>(rig, new Vector3(10, 0.6f, 0), new Vector3(0.6f, 0.5f, 0.5f), trigger: false, tag: "rigid");
        rig.Seconds(1.5);
        Assert.Equal(torque.HurdleTag, rock.Owner.Tag);
        Assert.Equal(0, spinner.SpinAcross);
        float stopped = spinner.TurnAcross;
        rig.Seconds(1);
        Assert.Equal(stopped, spinner.TurnAcross);
    }

    [Fact]
    public void A_spinner_set_piece_stands_still_until_the_rider_passes_its_start_and_then_turns_across_the_road()
    {
        using var rig = new BikeRig(new Vector3(2, 0.05f, 0));
        var path = new TrackPath([new Vector2(0, 0), new Vector2(500, 0)]);
        torque spinner;
        using (rig.Rt.BeginBuild())
        {
            var layer = System.Text.Json.JsonSerializer.Deserialize<SetPieceFile>("""{ "pieces": [ { "kind": "spinner", "at": 70, "value": 6 } ] }""")!;
            Assert.Empty(SetPieceLayer.Problems(layer, path));
            spinner = SetPieceLayer.Lay(layer, path).GetComponentInChildren<torque>(includeInactive: true)!;
        }
        rig.Seconds(1);
        Assert.False(spinner.Enabled);
        Assert.Equal(0, spinner.TurnAcross);
        // Past the start volume (30 m before it), then stopped well short of the bar.
        for (int f = 0; f < 10 * 60 && rig.Body.Transform.Position.X < 45; f++) { GameManager.isThrottleforward = true; rig.Frames(1); }
        rig.Hold(2, brake: true);
        Assert.True(spinner.Enabled);
        Assert.True(spinner.SpinAcross < -1, $"turning at {spinner.SpinAcross:F2} rad/s");
        Assert.True(rig.Body.Transform.Position.X < 60);
        Assert.False(Car_Controller.crash);
    }

    // Each row: the bar's turn about x, and whether a bike ridden at it gets by underneath.
    [Theory]
    [InlineData(0f, false)]     // upright across the road: the bike runs into it
    [InlineData(90f, true)]     // edge-on: the rider ducks under the hub
    public void A_bike_gets_past_a_spinner_across_the_road_only_while_its_bar_is_edge_on(float turned, bool passes)
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        CrossSpinner(rig, 20, turned, 0);
        rig.Hold(6, throttle: true);
        float x = rig.Body.Transform.Position.X;
        if (passes) Assert.True(x > 25 && !Car_Controller.crash, $"the bike stands at {x:F1} (crashed: {Car_Controller.crash})");
        else Assert.True(x < 20, $"the bike got through to {x:F1}");
    }

    // Each row: the level, whether the board keeps carrying the bike as it drops.
    [Theory]
    [InlineData(1, 14, true)]
    [InlineData(3, 32, true)]
    [InlineData(1, 8, false)]
    public void A_dropping_board_carries_the_bike_down_only_where_it_stays_solid(int mode, int level, bool carries)
    {
        using var rig = new BikeRig(new Vector3(0, 10.05f, 0), ground: false);
        LevelTables.Playing(mode, level);
        Level8BridgeFalling board;
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject("Board");
            o.Transform.Position = new Vector3(0, 9.8f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(4, 0.4f, 1);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 50;
            rb.Drag = 6;
            rb.UseGravity = false;
            rb.Constraints = 8 | 2 | 64;
            board = o.AddComponent<Level8BridgeFalling>();
        }
        rig.Seconds(1.5);
        var box = board.GetComponent<BoxCollider>()!;
        Assert.True(board.rig!.UseGravity);
        Assert.Equal(carries, box.Enabled && !box.IsTrigger);
        float gap = rig.Body.Transform.Position.Y - board.Transform.Position.Y;
        Assert.True(carries ? gap > 0.3f : gap < -1f, $"bike {gap:F2} m above the board");
    }

    [Fact]
    public void Planks_give_way_when_a_bike_rides_in_and_a_bridge_breaks_from_its_hinge()
    {
        using var rig = new BikeRig(OnGround);
        BoxCollider plank;
        using (rig.Rt.BeginBuild())
        {
            var p = new SceneObject("Plank");
            p.Transform.Position = new Vector3(30, 0.2f, 0);
            plank = p.AddComponent<BoxCollider>();
            plank.Size = new Vector3(2, 0.2f, 1);
        }
        var planks = Box<RigidBodyManagerDovel>(rig, new Vector3(0, 0.5f, 0), new Vector3(3, 2, 1), trigger: true);
        typeof(RigidBodyManagerDovel).GetField("disbleBoxCollider", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(planks, new BoxCollider?[] { plank });
        rig.Frames(2);
        Assert.False(plank.IsTrigger);
        rig.Seconds(0.1);
        Assert.True(plank.IsTrigger);
        Assert.Equal(100, plank.GetComponent<RigidBody>()!.Mass);

        HingeJoint hinge;
        using (rig.Rt.BeginBuild())
        {
            var section = new SceneObject("Section");
            section.Transform.Position = new Vector3(40, 2, 0);
            section.AddComponent<BoxCollider>().Size = new Vector3(2, 0.2f, 1);
            section.AddComponent<RigidBody>();
            hinge = section.AddComponent<HingeJoint>();
        }
        var bridge = Box<BreakingBridge>(rig, new Vector3(0, 0.5f, 0), new Vector3(3, 2, 1), trigger: true);
        bridge.toRemoveJointFrom = hinge.Owner;
        rig.Frames(3);
        Assert.True(hinge.IsDestroyed);
    }
}
