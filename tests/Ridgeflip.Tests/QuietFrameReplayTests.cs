/*
 * Replays each track's recorded input in two separate headless runs that differ only in UISystem's
 * PassEveryFrame, then compares the bike's final state and the elapsed time.
 */
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

/// <summary>Skipping the pointer pass in quiet frames is only a saving: every reference ride ends exactly as it does with the pass in every frame.</summary>
public class QuietFrameReplayTests
{
    public static TheoryData<int> Tracks() => TrackContentTests.Tracks();

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_reference_ride_ends_bit_for_bit_the_same_with_the_pointer_pass_in_every_frame(int scene)
    {
        var quiet = Ride(scene, passEveryFrame: false);
        var always = Ride(scene, passEveryFrame: true);
        // Tuple equality compares the floats and the double without a tolerance, so the smallest
        // drift in either run fails.
        Assert.Equal(always, quiet);
    }

    private static (float X, float Y, float Pitch, float Speed, double Time) Ride(int scene, bool passEveryFrame)
    {
        string script = Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", $"{scene:00}.input");
        // Mode 1 numbers its levels two below the scene: scene 16 starts as 1:14.
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"1:{scene - 2}", "--input", script, "--run-for", "400"]));
        // Must be set before RunUntil steps the ride, or its first frames would run under the
        // default.
        g.Rt.GetSystem<UISystem>()!.PassEveryFrame = passEveryFrame;
        g.RunUntil(() => GameManager.Outcome is "finished" or "failed", 380, $"the end of the reference ride of scene {scene}");
        var car = Car_Controller.instance!;
        var p = car.body!.Transform.Position;
        // The elapsed time exposes a ride that stops in the same place but on a different frame.
        return (p.X, p.Y, car.Pitch, car.body.Velocity.Length(), g.Rt.Time.UnscaledElapsed);
    }
}
