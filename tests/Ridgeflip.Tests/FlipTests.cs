/*
 * Checks how leaning in the air is counted as front and back flips, and what a touchdown does.
 * Each test hangs a bike high above no ground, and most hold a lean through the static flags of
 * GameManager until a condition is met, then read its static flip counters and the rig's
 * notifications. With no ground to land on, the tests switch inAir by hand.
 */
using System.Numerics;

namespace Ridgeflip.Tests;

public class FlipTests
{
    // High enough to stay airborne for several seconds of leaning.
    private static BikeRig Airborne()
    {
        var rig = new BikeRig(new Vector3(0, 120, 0), ground: false);
        rig.Car.inAir = true;
        return rig;
    }

    private static bool LeanUntil(BikeRig rig, bool back, Func<bool> done, double maxSeconds = 4)
    {
        // Holds one lean, checking the condition before each frame, for at most 60 frames per
        // second of the limit: 240 for 4 s. The flags are static, so they are cleared afterwards
        // to stop later frames from turning the bike further.
        GameManager.isleftside = back;
        GameManager.isRightside = !back;
        for (int i = 0; i < maxSeconds * 60 && !done(); i++) rig.Frames(1);
        GameManager.isleftside = GameManager.isRightside = false;
        return done();
    }

    [Theory]
    [InlineData(true, "Back flip 1+")]
    [InlineData(false, "Front flip 1+")]
    public void A_full_turn_in_the_air_counts_one_flip_of_its_kind(bool back, string shown)
    {
        using var rig = Airborne();
        Assert.True(LeanUntil(rig, back, () => GameManager.back_flips + GameManager.front_flips > 0), $"no flip counted, pitch {rig.Pitch}");
        rig.Seconds(0.5); // levelling out must not count again
        Assert.Equal(back ? (0, 1) : (1, 0), (GameManager.front_flips, GameManager.back_flips));
        Assert.Equal([shown], rig.Notifications);
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.2, false)] // a bump of the track is no jump
    public void Touching_down_after_a_jump_sounds_a_landing(double flight, bool sounds)
    {
        using var rig = Airborne();
        rig.Seconds(flight);
        var audio = Ridgeflip.Engine.Audio.AudioSystem.Of(rig.Rt);
        // Other sounds may already be playing, so the landing is recognised by one voice more than
        // before.
        int voices = audio.VoiceCount;
        rig.Car.inAir = false;
        rig.Frames(1);
        Assert.Equal(sounds ? voices + 1 : voices, audio.VoiceCount);
    }

    [Fact]
    public void Flips_in_one_jump_count_up_and_a_landing_starts_the_count_again()
    {
        using var rig = Airborne();
        Assert.True(LeanUntil(rig, back: false, () => GameManager.front_flips == 2, 6));
        rig.Car.inAir = false; // touch down
        rig.Frames(2);
        rig.Car.inAir = true;  // and off again
        Assert.True(LeanUntil(rig, back: false, () => GameManager.front_flips == 3));
        // The total runs on to 3, but the number in the message belongs to the jump: 1, 2, then 1
        // again after the landing.
        Assert.Equal(["Front flip 1+", "Front flip 2+", "Front flip 1+"], rig.Notifications);
        Assert.Equal(0, GameManager.back_flips);
    }

    [Fact]
    public void A_latched_flip_that_falls_back_counts_on_the_side_it_leaves()
    {
        using var rig = Airborne();
        // Up past the latch window (210 to 220), then turned back down below 30: counted as a front flip.
        Assert.True(LeanUntil(rig, back: true, () => rig.Pitch is > 222 and < 260), $"pitch {rig.Pitch}");
        // Passing the latch window counts nothing by itself; the kind is decided only when the
        // bike leaves it.
        Assert.Equal(0, GameManager.back_flips + GameManager.front_flips);
        Assert.True(LeanUntil(rig, back: false, () => GameManager.front_flips + GameManager.back_flips > 0));
        Assert.Equal((1, 0), (GameManager.front_flips, GameManager.back_flips));
    }
}
