/*
 * Runs the editor's test ride headless from a scratch track folder and checks what it leaves
 * behind: the result, the recorded input file and the scene the player lands in. Each ride test
 * builds a folder with Scratch, brings the game to its menu with MenuUp, calls TestRide.Begin and
 * then holds the throttle with RideWithThrottle. Begin returns null when it accepts the ride and a
 * message when it refuses. The outcome is read from the static TestRide.LastResult, so the tests
 * wait for it to be set. ProveIt is tested twice over: by replaying a recorded folder, and by
 * feeding its Read method made-up reports.
 */
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>The editor's test ride of a scratch copy of a track, its recorded reference ride, and "prove it".</summary>
public class UserTrackTestRideTests
{
    /// <summary>
    /// Copies the template's bundle files into editor/scratch under the temp folder. A given track
    /// text is written last, so it replaces the template's track.json while the other bundle files
    /// stay valid.
    /// </summary>
    private static string Scratch(TempDir d, string? track = null)
    {
        var folder = Directory.CreateDirectory(d.File(Path.Combine("editor", "scratch"))).FullName;
        var template = Path.Combine(RidgeflipGame.DefaultContentRoot, "editor", "empty");
        foreach (var f in UserTrackStore.BundleFiles) File.Copy(Path.Combine(template, f), Path.Combine(folder, f), overwrite: true);
        if (track != null) File.WriteAllText(Path.Combine(folder, "track.json"), track);
        return folder;
    }

    /// <summary>
    /// The progress database lives in the test's own temp folder, so every run starts without
    /// earlier progress and its stored keys can be checked. The caller disposes the run.
    /// </summary>
    private static GameRun MenuUp(TempDir d)
    {
        var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")));
        g.ReachMenu();
        return g;
    }

    /// <summary>
    /// Waits for the scene, the bike and its controls together, because the throttle is meant for a
    /// bike that already answers to input. Nothing here releases the throttle: it stays down for
    /// the rest of the ride.
    /// </summary>
    private static void RideWithThrottle(GameRun g)
    {
        g.RunUntil(() => g.Scene == UserTrackLevel.Scene && Car_Controller.instance != null && Car_Controller.isControllable, 20, "the test ride with the bike handed over");
        BikeInput.Set(ControlSource.Script, BikeControl.Throttle, true);
    }

    [Fact]
    public async Task A_recorded_test_ride_becomes_the_reference_ride_that_prove_it_confirms_until_the_track_breaks()
    {
        using var d = new TempDir();
        var scratch = Scratch(d);
        // The game is disposed at the end of this block, before ProveIt replays the same folder.
        using (var g = MenuUp(d))
        {
            Assert.Null(TestRide.Begin(scratch, null, record: true));
            RideWithThrottle(g);
            g.RunUntil(() => TestRide.LastResult != null, 60, "the test ride to end");
            var result = TestRide.LastResult!;
            Assert.True(result.Recorded, result.Message);
            Assert.Equal(3, result.Stars);
            // A practice ride of a scratch copy is no best of any track.
            Assert.DoesNotContain(g.Prefs().Keys, k => k.StartsWith("UserTrack", StringComparison.Ordinal));
        }
        // The recording has to name its scene and hold the scripted throttle press, or a replay
        // would have nothing to drive the bike with.
        var reference = File.ReadAllLines(Path.Combine(scratch, "reference.input"));
        Assert.Contains("scene 51", reference);
        Assert.Contains(reference, l => l.EndsWith("press throttle", StringComparison.Ordinal));
        Assert.InRange(UserTrackMeta.TryRead(scratch, out _)!.StarTime, 5, 15);

        var proof = await ProveIt.Run(scratch);
        Assert.True(proof.Proven, proof.Message);

        // A pit across the riding line: the same inputs now ride into it.
        var trackFile = Path.Combine(scratch, "track.json");
        // The new numbers 45 + 30 + 55 add up to the old 130. Replace needs the template's exact
        // text, spacing included: without a match the track stays whole, the ride still finishes
        // and the next assertion fails.
        File.WriteAllText(trackFile, File.ReadAllText(trackFile).Replace("[\"flat\", 130]", "[\"flat\", 45], [\"gap\", 30, 0, 12], [\"flat\", 55]"));
        var broken = await ProveIt.Run(scratch);
        Assert.False(broken.Finished, broken.Message);
        Assert.Contains("no longer", broken.Message);
    }

    [Fact]
    public void A_test_ride_from_a_checkpoint_starts_there_and_is_not_kept_as_the_reference()
    {
        using var d = new TempDir();
        var scratch = Scratch(d);
        using var g = MenuUp(d);
        // Checkpoints are counted from 1 here, so 1 means checkPoints[0] below; null starts at the
        // spawn. Recording is asked for on purpose, to show that it is turned down.
        Assert.Null(TestRide.Begin(scratch, 1, record: true));
        RideWithThrottle(g);
        // A scratch copy names no track: the level says what it is.
        Assert.Equal("TEST RIDE", GameManager.instance!.LevelCounter!.Content);
        var lm = LevelManager.inst!;
        // No frame has run since the controls were handed over, so the bike must still be within 2
        // units of the checkpoint.
        Assert.InRange(Car_Controller.instance!.body!.Transform.Position.X, lm.checkPoints[0].Position.X - 2, lm.checkPoints[0].Position.X + 2);
        g.RunUntil(() => TestRide.LastResult != null, 60, "the test ride to end");
        Assert.False(TestRide.LastResult!.Recorded);
        Assert.Contains("from the spawn", TestRide.LastResult.Message);
        Assert.False(File.Exists(Path.Combine(scratch, "reference.input")));
    }

    /// <summary>The game's scenes with an empty stand-in for the editor's.</summary>
    private sealed class WithEditor(Engine.Core.ISceneSource inner) : Engine.Core.ISceneSource
    {
        /// <summary>
        /// Claims the editor's scene exists and then builds nothing for it, so a load of that scene
        /// succeeds and leaves it empty. Other scene numbers go to the wrapped source.
        /// </summary>
        public bool Exists(int buildIndex) => buildIndex == TestRide.EditorScene || inner.Exists(buildIndex);
        public void Build(int buildIndex, Engine.Core.Runtime runtime)
        {
            if (buildIndex != TestRide.EditorScene) inner.Build(buildIndex, runtime);
        }
    }

    public static TheoryData<string> WaysBack => new()
    {
        // Escape during the ride leaves at once, without the pause panel.
        "escape",
        // The board's Home, after a finish.
        "board",
        // Watching the ride from the board, then leaving the watch.
        "watch",
    };

    [Theory, MemberData(nameof(WaysBack))]
    public void Every_way_out_of_a_test_ride_leads_back_to_the_editor(string way)
    {
        using var d = new TempDir();
        var scratch = Scratch(d);
        using var g = MenuUp(d);
        // Must be in place before the ride ends, since each way out loads the editor's scene.
        g.Rt.Scenes.Source = new WithEditor(g.Rt.Scenes.Source);
        Assert.Null(TestRide.Begin(scratch, null, record: false));
        RideWithThrottle(g);
        if (way == "escape") g.Tap(Engine.Core.Key.Escape);
        else
        {
            UserTrackLevelTests.RideToBoard(g);
            if (way == "board") Assert.True(g.Click("HomeLevel"));
            else
            {
                Assert.True(g.Click(ReplayButtons.WatchName));
                // Both conditions are needed: the watch has to be on and the track's scene loaded
                // again before a second of it is played and left.
                g.RunUntil(() => ReplayWatch.Watching && g.Scene == UserTrackLevel.Scene, 10, "the ride being watched");
                g.RunTo(g.Session.Time + 1);
                ReplayWatch.Of(g.Rt)!.Leave();
            }
        }
        g.RunUntil(() => g.Scene == TestRide.EditorScene, 10, "the editor's scene");
        Assert.False(TestRide.Active);
        Assert.NotNull(TestRide.LastResult);
        // Watching the ride afterwards must not overwrite its result: the "watch" way still
        // reports "finished".
        Assert.Equal(way == "escape" ? "left" : "finished", TestRide.LastResult.Outcome);
        Assert.False(ReplayWatch.Watching);
    }

    [Fact]
    public void A_damaged_scratch_copy_is_refused_and_nothing_loads()
    {
        using var d = new TempDir();
        // A piece of negative length makes the track invalid while the rest of the bundle stays
        // whole, so the refusal has to name track.json.
        var scratch = Scratch(d, track: "{ \"pieces\": [[\"flat\", -5]] }");
        using var g = MenuUp(d);
        Assert.Contains("track.json", TestRide.Begin(scratch, null, record: false));
        Assert.False(TestRide.Active);
        // One more second of play would bring out a scene load that had been queued in spite of
        // the refusal.
        g.RunTo(g.Session.Time + 1);
        Assert.Equal(GameCatalogue.MenuScene, g.Scene);
    }

    public static TheoryData<int, string, string, bool, int, string> Reports => new()
    {
        // exit code, report, error output: finished?, stars, what the message says
        { 0, Report("finished", 3, 12.5), "", true, 3, "three stars" },
        { 0, Report("finished", 2, 30.1), "", true, 2, "2 stars, not three" },
        { 0, Report("crashed", 0, 8), "", false, 0, "crashed after 8.00 s" },
        { 0, Report("playing", 0, 99), "", false, 0, "no longer reaches the finish" },
        // Refused before the run: no report, the reason on the error output.
        { 2, "", "ridgeflip: --track /x: track.json is missing\n", false, 0, "track.json is missing" },
        // The level was refused at its start: the report has no level.
        { 1, "{\"scene\": 2, \"level\": null}", "ridgeflip: the run stops: the level's track failed\n", false, 0, "the run stops" },
    };

    /// <summary>
    /// The invariant culture keeps the decimal point: 12.5 written as 12,5 on some machines would
    /// break the JSON. Doubled braces come out as single ones, giving {"scene": 51, "level":
    /// {"outcome": "finished", "stars": 3, "time": 12.5}}.
    /// </summary>
    private static string Report(string outcome, int stars, double time) =>
        $"{{\"scene\": 51, \"level\": {{\"outcome\": \"{outcome}\", \"stars\": {stars}, \"time\": {time.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}}}";

    [Theory, MemberData(nameof(Reports))]
    public void Prove_it_reads_the_replay_s_outcome(int exit, string report, string errors, bool finished, int stars, string message)
    {
        // Read gets the exit code and both outputs directly, so these rows need no replay. The
        // message is matched by a fragment only, which leaves its wording free to change around
        // it.
        var r = ProveIt.Read(exit, report, errors);
        Assert.Equal((finished, stars), (r.Finished, r.Stars));
        Assert.Contains(message, r.Message);
    }
}
