using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

/// <summary>
/// From the moment the player has the bike until the completion board has finished counting, a ride's frames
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
        // A stone let go from the sky gets its rigid body, which the physics library builds on the next step.
        StoneLetGo,
        // The bike held in place at the gate is pinned by a joint the physics library makes then.
        BikePinned,
        // The completion dialog opens and asks the ad service for its banner; the service answers within the second.
        AdvertRequests,
    }

    private static readonly Dictionary<Allowance, long> Caps = new()
    {
        [Allowance.Completion] = 16 * 1024, // measured 12.3 KB (track 3) and 12.9 KB (track 42)
        [Allowance.StoneLetGo] = 1536,      // measured 920 to 1,072 B, then 416 B on the frame after
        [Allowance.BikePinned] = 512,       // measured 352 B
        [Allowance.AdvertRequests] = 3072,  // measured 2,448 B as the dialog opens, then 2,096 and 144 B as the answers come
    };

    public static TheoryData<string, string> Rides => new()
    {
        { "1:1", "03.input" },   // track 3: stones from the sky, the finish, the bike pinned at the gate
        { "1:40", "42.input" },  // track 42: camera volumes, five checkpoints, stones, the bike reward panel
    };

    private readonly record struct Frame(int Number, double Time, long Bytes, Allowance Allowed);

    [Theory]
    [MemberData(nameof(Rides))]
    public void A_ride_allocates_nothing_outside_its_named_allowances(string start, string input)
    {
        string script = Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", input);
        // Without advertisements: the stand-in for the ad service builds each advert that arrives, as a real one would.
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", start, "--input", script, "--run-for", "400", "--ads", "nofill"], new RidgeflipGame().ExtraOptions));
        g.RunUntil(() => LevelManager.inst != null && g.Rt.Time.UnscaledElapsed - g.Rt.Scenes.SceneStartUnscaled > 1 && Car_Controller.isControllable, 60, "the bike handed to the player");

        var frames = new List<Frame>(16384);
        var stones = g.Rt.FindAll<Air_Craft_Stone>(includeInactive: true).SelectMany(a => a.stones).OfType<Engine.Core.SceneObject>().ToList();
        int stonesLet = 0;
        int pinnedWith = Car_Controller.instance?.body?.Constraints ?? 0;
        int completedAt = -1;
        double boardOpenedAt = double.NaN;
        var letGoFrames = new HashSet<int>();
        for (int n = 0; n < 200 * 60 && (double.IsNaN(boardOpenedAt) || g.Session.Time < boardOpenedAt + 4); n++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Session.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            var allowed = Allowance.None;
            int let = stones.Count(s => s.GetComponent<RigidBody>() != null);
            if (let != stonesLet) { stonesLet = let; letGoFrames.Add(n); }
            if (letGoFrames.Contains(n) || letGoFrames.Contains(n - 1)) allowed = Allowance.StoneLetGo;
            int pins = Car_Controller.instance?.body?.Constraints ?? 0;
            if (pins != pinnedWith) { pinnedWith = pins; allowed = Allowance.BikePinned; }
            // The ride's record is kept on the frame after.
            if (completedAt < 0 && GameManager.Outcome == "finished") completedAt = n;
            if (completedAt >= 0 && n - completedAt <= 1) allowed = Allowance.Completion;
            if (double.IsNaN(boardOpenedAt) && GameManager.instance?.LC_CompleteDialogbox?.ActiveSelf == true) boardOpenedAt = g.Session.Time;
            if (g.Session.Time - boardOpenedAt < 1) allowed = Allowance.AdvertRequests;
            if (bytes != 0) frames.Add(new Frame(n, g.Session.Time, bytes, allowed));
        }

        Assert.True(completedAt >= 0, "the reference ride should finish");
        Assert.False(double.IsNaN(boardOpenedAt), "the completion board should open");
        var faults = frames.Where(f => f.Allowed == Allowance.None || f.Bytes > Caps[f.Allowed]).ToList();
        Assert.True(faults.Count == 0, "frames that allocated: " + string.Join(", ", frames.Select(f => $"#{f.Number} at {f.Time:0.00} s {f.Bytes} B ({f.Allowed})")));
    }
}
