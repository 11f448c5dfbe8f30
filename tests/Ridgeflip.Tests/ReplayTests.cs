/*
 * Runs the game headless from input scripts and checks where the bike ends up. RideOnce writes a
 * script to a temporary folder, plays one GameRun to a given time and returns position, pitch and
 * speed, which two tests compare between runs with no tolerance. The last test steps its own run
 * until the bike passes x = 80 and inspects the landing there. The controller is reached through a
 * static instance, so its values are read while the run is still open.
 */
using Ridgeflip.Engine.Hosting;

namespace Ridgeflip.Tests;

public class ReplayTests
{
    private const string Ride = """
        scene 3
        2.0 press throttle
        5.2 press lean_back
        5.6 release lean_back
        7.0 press lean_forward
        7.3 release lean_forward
        9.0 press brake
        9.5 release brake
        """;

    private static (float X, float Y, float Pitch, float Speed) RideOnce(string script, double seconds, string? record = null)
    {
        using var d = new TempDir();
        var input = d.File("ride.input");
        File.WriteAllText(input, script);
        // The invariant culture keeps a decimal point in the seconds whatever the machine's
        // locale.
        var args = new List<string> { "--headless", "--start", "1:1", "--input", input, "--run-for", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (record != null) args.AddRange(["--record", record]);
        using var g = new GameRun(options: HostOptions.Parse(args));
        g.RunTo(seconds);
        // Saved before the run is disposed, so the caller can read the file as soon as this
        // returns.
        if (record != null) g.Rt.GetSystem<ScriptRecorder>()!.Save(record);
        var body = Car_Controller.instance!.body!;
        return (body.Transform.Position.X, body.Transform.Position.Y, Car_Controller.instance.Pitch, body.Velocity.Length());
    }

    [Fact]
    public void The_same_script_gives_the_same_ride_to_the_last_bit()
    {
        var a = RideOnce(Ride, 20);
        var b = RideOnce(Ride, 20);
        Assert.Equal(a, b);
        // Well past the spawn at x = -15: the ride (and the crash that ends it) really happened.
        Assert.True(a.X > 30, $"the ride only reached x = {a.X}");
    }

    [Fact]
    public void A_recorded_ride_played_back_ends_where_the_recording_did()
    {
        using var d = new TempDir();
        var rec = d.File("rec.input");
        var original = RideOnce(Ride, 20, record: rec);
        var replay = RideOnce(File.ReadAllText(rec), 20);
        Assert.Equal(original, replay);
    }

    [Fact]
    public void Held_throttle_on_track_3_lands_the_first_jump_upright()
    {
        using var d = new TempDir();
        var input = d.File("throttle.input");
        File.WriteAllText(input, "scene 3\n2.0 press throttle\n");
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--input", input, "--run-for", "60"]));
        g.RunUntil(() => Car_Controller.instance?.body?.Transform.Position.X > 80, 40, "the bike past the landing");
        var car = Car_Controller.instance!;
        // Pitch wraps at 360, so 350 becomes -10 before the range check.
        float p = car.Pitch > 180 ? car.Pitch - 360 : car.Pitch;
        Assert.InRange(p, -35f, 35f);
        Assert.InRange(car.body!.Transform.Position.Y - Track.GroundAt(car.body.Transform.Position.X), 0.3f, 1.5f);
        Assert.Equal(0, GameManager.front_flips + GameManager.back_flips);
    }
}
