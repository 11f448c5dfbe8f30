using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

/// <summary>
/// From three seconds into the level until the completion board has finished counting, a ride's frames
/// allocate nothing, the frames of its events included (camera volumes, checkpoints, landings, sounds, the
/// finish, the board's first showing). The per-thread allocation counter is exact, so each frame is measured on
/// its own. The few frames that may allocate are named below with what they build and a cap a little above what
/// they measure.
/// </summary>
public class FrameAllocationTests
{
    /// <summary>What a frame that allocates was doing, as far as the ride shows it from outside.</summary>
    private enum Allowance
    {
        None,
        // The level is completed: the progress store's writes (SQLite), the analytics event and the kept ride's record.
        Completion,
        // Something let go (a stone from the sky, a fruit shaken loose) gets its rigid body, which the physics
        // library builds on the next step; the cap is per body.
        BodiesAdded,
        // The bike held in place at the gate is pinned by a joint the physics library makes then.
        BikePinned,
        // The completion dialog opens and asks the ad service for its banner and an advert; what arrives within
        // the second is the service's (its stand-in builds the advert it shows).
        AdvertRequests,
    }

    private static readonly Dictionary<Allowance, long> Caps = new()
    {
        [Allowance.Completion] = 12 * 1024, // measured 4.8 to 8.4 KB on that frame, 1.5 to 1.7 KB on the next
        [Allowance.BodiesAdded] = 2304,     // a body: measured 920 to 1,448 B for a stone, 2,197 B for a fruit with the collider it rests on, then 416 B on the frame after
        [Allowance.BikePinned] = 512,       // measured 352 B
        [Allowance.AdvertRequests] = 48 * 1024, // measured 41.2 and 40.8 KB as the adverts arrive, 144 B for the last answer
    };

    public static TheoryData<string, string> Rides => new()
    {
        { "1:1", "03.input" },   // track 3: stones from the sky, the finish, the bike pinned at the gate
        { "1:40", "42.input" },  // track 42: camera volumes, five checkpoints, stones, the bike reward panel
        { "4:1", "mode4/01.input" }, // fifty fruits cut, their pieces thrown and taken back, the counter past its table
        { "6:1", "mode6/01.input" }, // a race against the opponent bike to its result
    };

    private readonly record struct Frame(int Number, double Time, long Bytes, Allowance Allowed, long Cap);

    [Theory]
    [MemberData(nameof(Rides))]
    public void A_ride_allocates_nothing_outside_its_named_allowances(string start, string input)
    {
        string script = Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", input);
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", start, "--input", script, "--run-for", "400"], new RidgeflipGame().ExtraOptions));
        // From three seconds into the level, as --bench measures: past the level's start-up (its loading cover, the
        // hand-over of the bike), which builds what the ride needs.
        g.RunUntil(() => LevelManager.inst != null && g.Rt.Time.UnscaledElapsed - g.Rt.Scenes.SceneStartUnscaled >= 3, 60, "three seconds into the level");

        var frames = new List<Frame>(16384);
        int bodies = g.Rt.FindAll<RigidBody>().Count;
        int pinnedWith = Car_Controller.instance?.body?.Constraints ?? 0;
        int completedAt = -1;
        double boardOpenedAt = double.NaN;
        var added = new Dictionary<int, int>();
        // Until the board has counted up (or the race's result has shown): eight seconds past the outcome.
        for (int n = 0; n < 200 * 60 && (completedAt < 0 || n < completedAt + 8 * 60); n++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Session.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            var allowed = Allowance.None;
            long cap = 0;
            int now = g.Rt.FindAll<RigidBody>().Count;
            if (now > bodies) added[n] = now - bodies;
            bodies = now;
            int newBodies = added.GetValueOrDefault(n) + added.GetValueOrDefault(n - 1) + added.GetValueOrDefault(n - 2);
            if (newBodies > 0) { allowed = Allowance.BodiesAdded; cap = newBodies * Caps[Allowance.BodiesAdded]; }
            int pins = Car_Controller.instance?.body?.Constraints ?? 0;
            if (pins != pinnedWith) { pinnedWith = pins; allowed = Allowance.BikePinned; cap = Caps[allowed]; }
            // The ride's record is kept on the frame after.
            if (completedAt < 0 && GameManager.Outcome == "finished") completedAt = n;
            if (completedAt >= 0 && n - completedAt <= 1) { allowed = Allowance.Completion; cap = Caps[allowed]; }
            if (double.IsNaN(boardOpenedAt) && GameManager.instance?.LC_CompleteDialogbox?.ActiveSelf == true) boardOpenedAt = g.Session.Time;
            if (g.Session.Time - boardOpenedAt < 1) { allowed = Allowance.AdvertRequests; cap = Caps[allowed]; }
            if (bytes != 0) frames.Add(new Frame(n, g.Session.Time, bytes, allowed, cap));
        }

        Assert.True(completedAt >= 0, $"the reference ride should finish (outcome {GameManager.Outcome ?? "none"} in scene {g.Scene} at {g.Session.Time:0.0} s)");
        var faults = frames.Where(f => f.Bytes > f.Cap).ToList();
        Assert.True(faults.Count == 0, "frames that allocated: " + string.Join(", ", frames.Select(f => $"#{f.Number} at {f.Time:0.00} s {f.Bytes} B ({f.Allowed}, up to {f.Cap} B)")));
    }
}
