/*
 * Checks how the bike reacts when its wheels touch or leave tagged objects: breakables, a punch
 * pad, a bouncing ball, water, drums and a helicopter hook. Each test sets up a BikeRig, places
 * objects at the wheels' known x positions, steps the simulation and reads the state of the object
 * or the bike. An object is moved far away to end a contact, which is what sets off the reactions
 * to a wheel leaving. Some reactions go through static game state, which the tests set before
 * stepping.
 */
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

public class WheelReactionTests
{
    private static readonly Vector3 OnGround = new(0, 0.05f, 0);
    // Bike 0's wheels touch the ground at these x from its spawn point.
    private const float FrontX = 0.72f, RearX = -0.7f;

    /// <summary>
    /// The tag decides which reaction the object gets, and the trigger flag whether the wheel
    /// passes through it or rests on it. With a height of 0.2 at y 0.1, the box reaches from 0 up
    /// to 0.2.
    /// </summary>
    private static SceneObject Thing(BikeRig rig, string tag, Vector3 at, Vector3 size, bool trigger)
    {
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject(tag) { Tag = tag };
            o.Transform.Position = at;
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = trigger;
            box.Size = size;
            return o;
        }
    }

    // Each row: which wheel meets the breakable, through a trigger or a solid contact, and when it goes (null: it stays).
    [Theory]
    [InlineData(RearX, true, 2.0)]
    [InlineData(RearX, false, 0.35)]
    [InlineData(FrontX, true, null)]    // only rear wheels break things
    [InlineData(FrontX, false, null)]
    public void A_breakable_goes_after_the_rear_wheel_leaves_it(float wheelX, bool trigger, double? goesAfter)
    {
        // The solid case has no ground, so the breakable is the only thing to land on; the bike
        // starts higher to come down on top of it.
        using var rig = new BikeRig(trigger ? OnGround : new Vector3(0, 0.45f, 0), ground: trigger);
        // A solid breakable is a small step under one wheel; a trigger one is a volume round it.
        var thing = trigger
            ? Thing(rig, "Breakable", new Vector3(wheelX, 0.3f, 0), new Vector3(0.6f, 0.8f, 1), true)
            : Thing(rig, "Breakable", new Vector3(wheelX, 0.1f, 0), new Vector3(0.5f, 0.2f, 1), false);
        // Gives the wheel time to make contact; without a contact there would be none to end.
        rig.Seconds(0.3);
        // Taken from under the wheel: the contact ends now.
        thing.Transform.Position += new Vector3(0, -30, 0);
        if (goesAfter is { } s)
        {
            // Brackets the delay from both sides: for 2.0 s the object must still be there at 1.93
            // s and be gone by 2.05 s.
            rig.Seconds(s - 0.07);
            Assert.False(thing.IsDestroyed);
            // Thing adds no RigidBody, so finding one shows that the reaction has begun before the
            // object is destroyed.
            Assert.NotNull(thing.GetComponent<RigidBody>());
            rig.Seconds(0.12);
            Assert.True(thing.IsDestroyed);
        }
        else
        {
            // Longer than the longest delay in the rows, 2.0 s, so a late break would still be
            // caught.
            rig.Seconds(3);
            Assert.False(thing.IsDestroyed);
        }
    }

    [Fact]
    public void A_punch_pad_launches_the_bike_plays_its_pieces_and_rearms()
    {
        using var rig = new BikeRig(OnGround);
        SceneObject pad;
        Animator arm, spring;
        using (rig.Rt.BeginBuild())
        {
            var holder = new SceneObject("PunchPad");
            // The pad's centre is at x 1.32 and it is 0.6 wide, so its near edge at 1.02 lies
            // ahead of the front wheel at 0.72: the bike has to drive onto it.
            holder.Transform.Position = new Vector3(FrontX + 0.6f, 0, 0);
            arm = new SceneObject("Arm").AddComponent<Animator>();
            arm.Transform.SetParent(holder.Transform);
            spring = new SceneObject("Spring").AddComponent<Animator>();
            spring.Transform.SetParent(holder.Transform);
            pad = new SceneObject("Pad") { Tag = "punch" };
            pad.Transform.SetParent(holder.Transform);
            pad.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            pad.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.2f, 1);
        }
        rig.Hold(0.6, throttle: true);
        Assert.Equal("punch", arm.State);
        Assert.True(rig.Car.is_OverrideControlPunch);
        // The collider is off between the hit and the rearming, which is what the check further
        // down waits to see undone.
        Assert.False(pad.GetComponent<BoxCollider>()!.Enabled);
        float peak = 0;
        rig.Seconds(1.2, () => peak = MathF.Max(peak, rig.Body.Transform.Position.Y));
        // A jump, not a shot into the sky.
        Assert.InRange(peak, 3f, 15f);
        // 1.5 s after the hit the pad is back (the bike may come down on it and fire it again).
        bool rearmed = false, settled = false;
        // Covers 1.8 s to 2.4 s from the start. The hit came within the first 0.6 s, so 1.5 s
        // later falls before the end of this span. The flags keep what any step saw, as a second
        // hit could undo it.
        rig.Seconds(0.6, () => { rearmed |= pad.GetComponent<BoxCollider>()!.Enabled; settled |= spring.State == "idle"; });
        Assert.True(rearmed);
        Assert.True(settled);
    }

    [Fact]
    public void A_bouncing_ball_stops_the_bike_and_throws_it_up_and_forward()
    {
        using var rig = new BikeRig(OnGround);
        Thing(rig, "jumpingBall", new Vector3(FrontX + 0.5f, 0.2f, 0), new Vector3(0.4f, 0.4f, 1), false);
        rig.Hold(0.5, throttle: true);
        // The start x is taken after the throttle is let go, so the gain measured comes from the
        // throw and not from the ride up to the ball.
        float peak = 0, x0 = rig.Body.Transform.Position.X;
        rig.Seconds(1, () => peak = MathF.Max(peak, rig.Body.Transform.Position.Y));
        Assert.InRange(peak, 1.5f, 12f);
        Assert.True(rig.Body.Transform.Position.X > x0, "thrown forward");
    }

    [Fact]
    public void Water_sounds_while_a_wheel_is_in_it_and_drums_give_way_on_their_levels()
    {
        using var rig = new BikeRig(OnGround);
        // Spans x from -1.5 to 1.5, so both wheels are inside from the start. With PlayOnAwake
        // off, the sound can only come from the wheels' contact.
        var water = Thing(rig, "water", new Vector3(0, 0.3f, 0), new Vector3(3, 1, 1), true);
        var sound = water.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.ClipName = "engine";
        sound.Loop = true;
        rig.Frames(3);
        Assert.True(sound.IsPlaying);
        water.Transform.Position += new Vector3(0, 50, 0);
        rig.Frames(3);
        Assert.False(sound.IsPlaying);

        // The same drum under the same wheel on two neighbouring levels: only on 33 is its
        // collider switched off.
        foreach (var (level, givesWay) in new[] { (33, true), (32, false) })
        {
            using var r = new BikeRig(new Vector3(0, 0.45f, 0), ground: false);
            LevelTables.Playing(1, level);
            var drum = Thing(r, "RollingDrums", new Vector3(RearX, 0.1f, 0), new Vector3(0.5f, 0.2f, 1), false);
            r.Seconds(0.5);
            Assert.Equal(!givesWay, drum.GetComponent<BoxCollider>()!.Enabled);
        }
    }

    [Fact]
    public void The_helicopter_pick_up_takes_the_controls_when_the_rear_wheel_leaves_its_hook()
    {
        using var rig = new BikeRig(OnGround);
        SceneObject hook;
        Animator heli;
        using (rig.Rt.BeginBuild())
        {
            var h = new SceneObject("Helicopter");
            heli = h.AddComponent<Animator>();
            var rope = new SceneObject("Rope");
            // The hook hangs two levels below the Animator, so the reaction has to find it further
            // up than the direct parent.
            rope.Transform.SetParent(h.Transform);
            hook = new SceneObject("Hook") { Tag = "heliTakeAway" };
            hook.Transform.SetParent(rope.Transform);
            hook.Transform.Position = new Vector3(RearX, 0.3f, 0);
            var box = hook.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.5f, 0.8f, 1);
        }
        bool disabled = false;
        collide.DisableControlLevel11 = () => disabled = true;
        try
        {
            // Set to true first, so that false afterwards proves the pick-up cleared it.
            GameManager.isThrottleforward = true;
            rig.Frames(3);
            hook.Transform.Position += new Vector3(0, 40, 0);
            rig.Frames(3);
            Assert.Equal("take", heli.State);
            Assert.False(hook.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.False(GameManager.isThrottleforward);
            Assert.True(disabled);
        }
        finally { collide.DisableControlLevel11 = null; }
    }
}
