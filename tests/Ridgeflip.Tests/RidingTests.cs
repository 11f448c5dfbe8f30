/*
 * Exercises the bike's controls on a BikeRig: throttle, brake, leaning, the start kick, and the
 * per-frame steps that follow the progress bar. Tests on the ground hold an input and check the
 * outcome, while tests of turning start high up without ground so that no contact interferes, and
 * set inAir themselves. Extremes are gathered in the callback given to Hold, since a check at the
 * end would miss a brief excess. Throttle, lean and flip counts are static on GameManager.
 */
using System.Numerics;

namespace Ridgeflip.Tests;

public class RidingTests
{
    private static readonly Vector3 OnGround = new(0, 0.02f, 0);

    [Fact]
    public void Held_throttle_moves_the_bike_forward_and_the_wheels_never_pass_top_speed()
    {
        using var rig = new BikeRig(OnGround);
        float fastest = 0;
        rig.Hold(4, throttle: true, each: () =>
        {
            foreach (var w in new[] { rig.Car.rearWheel_L!, rig.Car.frontWheel_L! })
                fastest = MathF.Max(fastest, MathF.Abs(w.AngularVelocity.Z));
        });
        Assert.True(rig.Body.Transform.Position.X > 15, $"only reached x = {rig.Body.Transform.Position.X}");
        Assert.True(fastest <= rig.Car.speed + 0.01f, $"a wheel spun at {fastest} rad/s, above {rig.Car.speed}");
        Assert.InRange(rig.Pitch is > 180 ? rig.Pitch - 360 : rig.Pitch, -20f, 45f); // upright
    }

    [Fact]
    public void The_brake_locks_the_wheels_and_stops_the_bike()
    {
        using var rig = new BikeRig(OnGround);
        rig.Hold(2.5, throttle: true);
        // The bike must really be moving first, or the stop checked below would prove nothing.
        Assert.True(rig.Body.Velocity.X > 5);
        float spin = 0;
        // Keeps the largest spin from the first callback on, so the wheel has to be locked
        // throughout the braking and not only at the end.
        rig.Hold(3, brake: true, each: () => spin = MathF.Max(spin, MathF.Abs(rig.Car.rearWheel_L!.AngularVelocity.Z)));
        Assert.True(rig.Body.Velocity.Length() < 0.5f, $"still moving at {rig.Body.Velocity.Length()} m/s");
        Assert.True(spin < 0.01f, $"a braked wheel turned at {spin} rad/s");
    }

    [Theory]
    [InlineData(true, false, true)]   // lean back raises the nose
    [InlineData(false, true, false)]  // lean forward lowers it
    [InlineData(true, true, true)]    // both together: lean back wins
    public void Lean_in_the_air_turns_the_bike(bool back, bool forward, bool noseUp)
    {
        using var rig = new BikeRig(new Vector3(0, 40, 0), ground: false);
        rig.Car.inAir = true;
        rig.Hold(0.25, back: back, forward: forward);
        float p = rig.Pitch;
        // Maps 0 to 360 onto -180 to 180, so nose-down 350 reads as -10 and can be compared by
        // sign.
        float signed = p > 180 ? p - 360 : p;
        if (noseUp) Assert.True(signed > 10, $"pitch {p}");
        else Assert.True(signed < -10, $"pitch {p}");
    }

    [Fact]
    public void With_tilt_control_the_lean_buttons_do_nothing()
    {
        using var rig = new BikeRig(new Vector3(0, 40, 0), ground: false, control: "tilt");
        rig.Car.inAir = true;
        rig.Hold(0.5, back: true);
        float p = rig.Pitch;
        // Level sits at the wrap, so 2 and 358 both count as unturned.
        Assert.True(p < 3 || p > 357, $"pitch {p}");
    }

    [Fact]
    public void The_start_kick_lifts_the_nose_only_in_the_first_moments_of_each_throttle()
    {
        using var rig = new BikeRig(new Vector3(0, 40, 0), ground: false);
        // In the air at 100° nose-up no levelling band applies, so only the kick can turn the body.
        rig.Car.inAir = true;
        rig.Body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 100 * MathF.PI / 180);
        // One frame runs before the reference rotation is taken, so its effects are not counted as
        // part of the kick.
        rig.Frames(1);
        var before = rig.Body.Transform.Rotation;
        float turned = 0;
        int step = 0, lastTurn = -1;
        var trace = new List<string>();
        rig.Hold(1.0, throttle: true, each: () =>
        {
            step++;
            var now = rig.Body.Transform.Rotation;
            // Angle between two rotations: a dot of 0.9998 gives 2 * 0.02 = 0.04 rad. The clamp
            // matters because rounding can push the dot just above 1, where Acos returns NaN.
            float a = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, now)), 0, 1));
            turned += a;
            // What the forks pass back after the kick settles within a few frames and is far smaller.
            if (a > 0.005f) { lastTurn = step; trace.Add($"{step}:{a:0.0000}"); }
            before = now;
        });
        Assert.True(turned > 0.3f, $"the kick turned the body only {turned} rad");
        // If no step turned enough, lastTurn is still -1 and this fails too.
        Assert.True(lastTurn is >= 10 and <= 18, string.Join(" ", trace)); // 0.22 s is about 13 frames at 60 a second
    }
}

public class ProgressBarTests
{
    [Fact]
    public void A_missing_finish_skips_the_progress_step_and_the_rest_of_the_frame_still_runs()
    {
        using var rig = new BikeRig(new System.Numerics.Vector3(0, 120, 0), ground: false);
        var barObject = new Ridgeflip.Engine.Core.SceneObject("Progress");
        rig.Gm.playerDirection = barObject.AddComponent<Ridgeflip.Engine.UI.Slider>();
        rig.Car.inAir = true;
        GameManager.isleftside = true;
        GameManager.isThrottleforward = true;
        // Leaning back under throttle turns the bike until one back flip is counted, with 240
        // frames as the limit. Stopping at the first flip is what lets the count be compared with
        // exactly 1.
        for (int i = 0; i < 240 && GameManager.back_flips == 0; i++) rig.Frames(1);
        // These flags are static, so left on they would carry over into whatever runs next.
        GameManager.isleftside = GameManager.isThrottleforward = false;
        Assert.Equal(1, GameManager.back_flips); // flip counting after the progress step ran
        Assert.True(rig.Car.body!.GetComponent<Ridgeflip.Engine.Audio.AudioSource>()!.Pitch > 1f); // and so did the engine tone
    }
}
