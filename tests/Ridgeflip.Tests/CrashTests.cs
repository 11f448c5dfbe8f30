/*
 * Tests what ends a ride: fatal contacts, the finish, a landing on the rider and the respawn after
 * a race crash. Many tests skip the physics and call BodyTrigger.Touch with a made-up collider,
 * then read the static crash flags and GameManager.Outcome; others let the rig or a whole game
 * run. Order matters throughout, because a crash before the finish and a finish before a crash
 * each shut out the other. A second class checks that riding does not depend on the frame rate.
 */
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

public class CrashTests
{
    /// <summary>
    /// Makes a box with the given tag 50 m up, away from the bike, so that the simulation does not
    /// touch it and contact comes from the test's own Touch call.
    /// </summary>
    private static Collider Thing(BikeRig rig, string tag, bool trigger)
    {
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject("Thing") { Tag = tag };
            o.Transform.Position = new Vector3(0, 50, 0);
            var c = o.AddComponent<BoxCollider>();
            c.IsTrigger = trigger;
            return c;
        }
    }

    [Theory]
    [InlineData("Wall", false, true)]
    [InlineData("Untagged", false, true)]
    [InlineData("ballon", true, true)]
    [InlineData("DropSound", true, false)]
    [InlineData("Checkpoint", true, false)]
    [InlineData("fixed_stunts", true, false)]
    [InlineData("Untagged", true, false)]
    public void A_contact_crashes_unless_its_tag_is_harmless(string tag, bool trigger, bool crashes)
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        var body = rig.Car.Owner.GetComponentInChildren<BodyTrigger>()!;
        body.Touch(Thing(rig, tag, trigger));
        Assert.Equal(crashes, Car_Controller.crash);
        Assert.Equal(crashes, Car_Controller.crashed);
        Assert.Equal(!crashes, Car_Controller.isControllable);
        Assert.Equal(crashes ? "crashed" : null, GameManager.Outcome);
        // The crash frees the body to roll and yaw; only the depth stays frozen.
        Assert.Equal(crashes ? 8 : 56, rig.Body.Constraints);
    }

    [Fact]
    public void Only_the_first_fatal_contact_counts_and_none_after_the_finish()
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        var body = rig.Car.Owner.GetComponentInChildren<BodyTrigger>()!;
        body.Touch(Thing(rig, "Wall", false));
        // Clearing the outcome by hand makes a second crash visible: if the next contact counted,
        // "crashed" would be written again.
        GameManager.Outcome = null;
        body.Touch(Thing(rig, "Rock", false));
        Assert.Null(GameManager.Outcome);

        // The crash flags are static and the first rig has crashed, so the new rig has to start
        // with them cleared for the check below to hold.
        using var rig2 = new BikeRig(new Vector3(0, 0.05f, 0));
        var body2 = rig2.Car.Owner.GetComponentInChildren<BodyTrigger>()!;
        body2.Touch(Thing(rig2, "Complete", true));
        Assert.True(rig2.Gm.isFinished);
        Assert.Same(rig2.Car.CameraTarget_Finished, rig2.Gm.completeCamPos);
        body2.Touch(Thing(rig2, "Wall", false));
        Assert.False(Car_Controller.crash);
        Assert.NotEqual("crashed", GameManager.Outcome);
    }

    [Fact]
    public void A_crashed_bike_reaching_the_finish_completes_nothing()
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        var body = rig.Car.Owner.GetComponentInChildren<BodyTrigger>()!;
        body.Touch(Thing(rig, "Wall", false));
        // The reverse of the order above: the crash comes first, so the finish may neither set
        // isFinished nor replace the outcome.
        body.Touch(Thing(rig, "Complete", true));
        Assert.False(rig.Gm.isFinished);
        Assert.Equal("crashed", GameManager.Outcome);
    }

    [Fact]
    public void Held_throttle_on_track_3_reaches_the_finish()
    {
        using var d = new TempDir();
        var input = d.File("throttle.input");
        // The script presses the throttle and never releases it, so the track has to be passable
        // on throttle alone, with no leaning or braking.
        File.WriteAllText(input, "scene 3\n2.5 press throttle\n");
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--input", input, "--run-for", "90"]));
        g.RunUntil(() => GameManager.instance is { isFinished: true }, 80, "the finish");
        Assert.False(Car_Controller.crash);
        // "finished" once the completion has worked out stars and coins, four seconds on.
        Assert.Null(new RidgeflipGame().Outcome(g.Rt));
        // The finish flag and the reported outcome are set at different times; 4.1 s is just over
        // the four seconds the completion takes.
        g.RunTo(g.Session.Time + 4.1);
        Assert.Equal("finished", new RidgeflipGame().Outcome(g.Rt));
    }

    [Fact]
    public void A_shake_moves_the_object_and_puts_it_back_exactly_at_rest()
    {
        using var rig = new BikeRig(new Vector3(0, 0.05f, 0));
        CameraShake shake;
        var rest = new Vector3(0.3f, 1.7f, -4.1f);
        using (rig.Rt.BeginBuild())
        {
            var o = new SceneObject("Eye");
            o.Transform.LocalPosition = rest;
            shake = o.AddComponent<CameraShake>();
        }
        rig.Frames(1);
        shake.Shake(2, 10, 0.2f, 1f);
        float furthest = 0;
        // The distance is sampled as the shake runs, since a reading taken after it has ended
        // would show no movement.
        rig.Seconds(0.8, () => furthest = MathF.Max(furthest, Vector3.Distance(shake.Transform.LocalPosition, rest)));
        Assert.True(furthest > 0.05f, $"the shake moved only {furthest} m");
        rig.Seconds(0.6);
        Assert.False(shake.IsShaking);
        // Exact equality, with no tolerance: adding offsets and taking them off again could leave
        // a rounding error and fail here.
        Assert.Equal(rest, shake.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(180f, true)]  // dropped on its back: the rider meets the ground
    [InlineData(0f, false)]   // dropped on its wheels: a landing, not a crash
    public void A_bike_dropped_on_flat_ground_crashes_only_when_the_rider_lands_first(float rollDegrees, bool crashes)
    {
        using var rig = new BikeRig(new System.Numerics.Vector3(0, 1.2f, 0));
        // A turn about Z, the depth axis, so 180 degrees puts the bike upside down without facing
        // it another way.
        rig.Body.Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, rollDegrees * MathF.PI / 180);
        rig.Seconds(2);
        Assert.Equal(crashes, Car_Controller.crash);
        Assert.Equal(crashes ? "crashed" : null, GameManager.Outcome);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // the race is over once the finish has closed
    public void A_race_crash_respawns_the_bike_above_its_last_sample_once_per_bike(bool finishClosed, bool respawns)
    {
        using var rig = new BikeRig(new Vector3(10, 0.05f, 0), mode: 6);
        // A respawn needs a bike to create, so the rig is given the Bike0 template.
        rig.Gm.playerCars = [GameState.Content!.GetTemplate("Bike0", rig.Rt)!];
        using (rig.Rt.BeginBuild())
        {
            var lm = new SceneObject("LevelManager").AddComponent<LevelManager>();
            var finish = new SceneObject("Finish") { Tag = "Complete" };
            var box = finish.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // An enabled finish collider stands for an open race; a disabled one means the finish
            // has closed and no new bike should come.
            box.Enabled = !finishClosed;
            lm.completeObject = finish.Transform;
        }
        // Half a second is well before the second sample at 2.2 s, so the starting position is
        // still the last one recorded.
        rig.Seconds(0.5);
        var first = rig.Car;
        var sample = new Vector3(10, 0.8f, 0); // the body where the bike started: sampled at once, next at 2.2 s
        BodyTrigger.ins!.Touch(Thing(rig, "Wall", false));
        rig.Frames(2);
        Assert.Equal(respawns, first.Owner == null); // the crashed bike is gone when a new one comes
        if (!respawns) return;
        var second = Car_Controller.instance!;
        Assert.NotSame(first, second);
        // The new bike must replace the old one in both places, Car_Controller.instance and the
        // GameManager's playerCar.
        Assert.Same(second.Owner, rig.Gm.playerCar);
        Assert.Equal(sample.X, second.Owner.Transform.Position.X, 3);
        // The new bike appears 8 m above the sample: 0.8 + 8 = 8.8, with X unchanged at 10.
        Assert.Equal(sample.Y + 8, second.Owner.Transform.Position.Y, 3);
    }
}

/// <summary>
/// Compares two launches that differ in frame length alone, by distance covered and highest pitch.
/// </summary>
public class FrameRateTests
{
    // Full throttle from a standstill, drawn at 60 and at 20 frames a second: the same ride.
    private static (float X, float MaxPitch) Launch(double frameSeconds)
    {
        using var rig = new BikeRig(new System.Numerics.Vector3(0, 0.05f, 0));
        GameManager.isThrottleforward = true;
        float maxPitch = 0;
        // Rounds because 3 divided by a fraction such as 1/60 may fall just short of a whole
        // number; a plain cast could then lose a frame. It gives 180 frames at 60 a second and 60
        // at 20.
        int frames = (int)Math.Round(3.0 / frameSeconds);
        for (int i = 0; i < frames; i++)
        {
            rig.Rt.Frame(frameSeconds);
            // Brings the angle into -180 to 180, so a slight dip read as 350 counts as -10 and
            // does not become the maximum.
            float p = rig.Pitch > 180 ? rig.Pitch - 360 : rig.Pitch;
            maxPitch = Math.Max(maxPitch, p);
        }
        // The flag is static, so it is dropped here to keep the throttle from carrying over into
        // the next ride.
        GameManager.isThrottleforward = false;
        return (rig.Body.Transform.Position.X, maxPitch);
    }

    [Fact]
    public void A_slow_frame_rate_rides_like_a_fast_one()
    {
        var fast = Launch(1.0 / 60);
        var slow = Launch(1.0 / 20);
        // The rides need not match exactly: 1 m of distance and 5 degrees of pitch are allowed
        // either way.
        Assert.InRange(slow.X, fast.X - 1f, fast.X + 1f);
        Assert.InRange(slow.MaxPitch, fast.MaxPitch - 5f, fast.MaxPitch + 5f);
    }
}
