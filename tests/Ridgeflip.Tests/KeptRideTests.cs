using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>Rides kept as replays: saved at their end, watched again with --replay, the best per level, damaged files.</summary>
public class KeptRideTests
{
    private static string Content => RidgeflipGame.DefaultContentRoot;

    /// <summary>Rides a script from --start in a data folder of its own and returns the bike's pose and the outcome at the end.</summary>
    internal static (float X, float Y, float Pitch, string Outcome, int Stars) Ride(TempDir d, string start, string script, Func<bool> until, double maxSeconds)
    {
        var input = d.File("ride.input");
        File.WriteAllText(input, script);
        using var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")),
            options: HostOptions.Parse(["--headless", "--start", start, "--input", input, "--run-for", "200"]));
        g.RunUntil(until, maxSeconds, "the end of the ride");
        RideRecorder.Of(g.Rt)!.Store!.Flush();
        return Pose();
    }

    private static (float X, float Y, float Pitch, string Outcome, int Stars) Pose()
    {
        var body = Car_Controller.instance!.body!;
        string outcome = GameManager.Outcome ?? "playing";
        return (body.Transform.Position.X, body.Transform.Position.Y, Car_Controller.instance.Pitch, outcome, outcome == "finished" ? GameManager.instance!.star : 0);
    }

    /// <summary>Plays a replay file as --replay does, headless, until it ends the run; returns the final pose.</summary>
    internal static (float X, float Y, float Pitch, string Outcome, int Stars) Watch(TempDir d, string file, ProgressStore? store = null)
    {
        var game = new RidgeflipGame();
        var options = HostOptions.Parse(["--headless", "--replay", file], game.ExtraOptions);
        GameHost.Preflight(options, game, new Engine.Content.ContentLibrary(game.ContentRoot));
        using var g = new GameRun(store: store ?? ProgressStore.Open(d.File("watch.db")), options: options, game: game);
        g.RunUntil(() => g.Rt.QuitRequested, 150, "the replay to play out and end the run");
        return Pose();
    }

    private const string Crash = "scene 4\n2.5 press throttle\n4.0 press lean_back\n";

    public static TheoryData<string, string, string> Rides => new()
    {
        // Level 2's reference ride: a held throttle to the finish, three stars.
        { "1:2", File.ReadAllText(Path.Combine(Content, "reference", "04.input")), "finished" },
        // Leaning back under full throttle from the start loops the bike over onto the rider.
        { "1:2", Crash, "crashed" },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void A_kept_ride_replayed_ends_in_the_same_pose_and_outcome(string start, string script, string outcome)
    {
        using var d = new TempDir();
        var ridden = Ride(d, start, script, () => GameManager.Outcome == outcome, 120);
        var folder = d.File("replays");
        var kept = Directory.GetFiles(folder, "ride-*.replay");
        Assert.Single(kept);
        var ride = Replay.Load(kept[0]);
        Assert.Equal((1, 2, 4, outcome), (ride.Mode, ride.Level, ride.Scene, ride.Outcome));
        Assert.Equal(ridden.Stars, ride.Stars);
        Assert.Equal(TrackHash.Of(Content, 4), ride.Track);

        using var elsewhere = new TempDir();
        var copy = elsewhere.File("exported.replay");
        File.Copy(kept[0], copy);
        var watched = Watch(elsewhere, copy);
        Assert.Equal(ridden, watched);
    }

    [Fact]
    public void Watching_a_ride_keeps_no_new_ride_and_leaves_the_stored_progress_as_it_was()
    {
        using var d = new TempDir();
        Ride(d, "1:2", File.ReadAllText(Path.Combine(Content, "reference", "04.input")), () => GameManager.Outcome == "finished", 120);
        var best = d.File(Path.Combine("replays", "best-1-02.replay"));
        Dictionary<string, object> before;
        using (var s = ProgressStore.Open(d.File("progress.db"))) before = s.Snapshot().ToDictionary(p => p.Key, p => p.Value);

        var watched = Watch(d, best, ProgressStore.Open(d.File("progress.db")));

        Assert.Equal("finished", watched.Outcome);
        using var after = ProgressStore.Open(d.File("progress.db"));
        Assert.Equal(before, after.Snapshot().ToDictionary(p => p.Key, p => p.Value));
        Assert.Single(Directory.GetFiles(d.File("replays"), "ride-*.replay"));
    }

    [Fact]
    public void A_replay_of_a_changed_track_is_refused_on_the_command_line()
    {
        using var d = new TempDir();
        var ride = new Replay
        {
            Mode = 1, Level = 2, Scene = 4, Bike = 0, Version = "1.0", Track = "0123456789abcdef", Time = 30, Stars = 3,
            Outcome = "finished", Recorded = DateTime.UtcNow, Length = 34, Steps = [new ScriptStep(0, ScriptAction.Scene, "4", 0)],
        };
        var file = d.File("old.replay");
        File.WriteAllText(file, ride.Format());

        var (code, _, err) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-dir", d.Path, "--replay", file);

        Assert.Equal(2, code);
        Assert.Contains("older version of its track", err);
        Assert.Contains("level 2", err);
    }

    [Fact]
    public void The_track_fingerprint_follows_the_scene_the_track_and_every_mode_layer_of_that_track()
    {
        using var d = new TempDir();
        Directory.CreateDirectory(d.File("scenes"));
        Directory.CreateDirectory(d.File("tracks"));
        Directory.CreateDirectory(d.File(Path.Combine("modes", "slabs")));
        File.WriteAllText(d.File(Path.Combine("scenes", "04.json")), "{}");
        File.WriteAllText(d.File(Path.Combine("tracks", "04.json")), "{\"pieces\":[1]}");
        string first = TrackHash.Of(d.Path, 4);

        Assert.Equal(first, TrackHash.Of(d.Path, 4));
        // Another track's layer is not this track's business.
        File.WriteAllText(d.File(Path.Combine("modes", "slabs", "05.json")), "{}");
        Assert.Equal(first, TrackHash.Of(d.Path, 4));

        File.WriteAllText(d.File(Path.Combine("tracks", "04.json")), "{\"pieces\":[2]}");
        string edited = TrackHash.Of(d.Path, 4);
        Assert.NotEqual(first, edited);
        File.WriteAllText(d.File(Path.Combine("modes", "slabs", "04.json")), "{}");
        Assert.NotEqual(edited, TrackHash.Of(d.Path, 4));
        // The track's set pieces are ridden over as much as its ground.
        Directory.CreateDirectory(d.File("setpieces"));
        string bare = TrackHash.Of(d.Path, 4);
        File.WriteAllText(d.File(Path.Combine("setpieces", "04.json")), "{\"pieces\":[]}");
        Assert.NotEqual(bare, TrackHash.Of(d.Path, 4));
        // A jump layout's own ground sits a folder deeper.
        Directory.CreateDirectory(d.File(Path.Combine("modes", "parachute", "grounds")));
        string layered = TrackHash.Of(d.Path, 4);
        File.WriteAllText(d.File(Path.Combine("modes", "parachute", "grounds", "04.json")), "{\"pieces\":[3]}");
        Assert.NotEqual(layered, TrackHash.Of(d.Path, 4));
    }

    private static Replay Kept(string outcome, int stars, double time, int level = 2, int minute = 0) => new()
    {
        Mode = 1, Level = level, Scene = level + 2, Bike = 0, Version = "1.0", Track = "t", Time = time, Stars = stars, Outcome = outcome,
        Recorded = new DateTime(2026, 5, 1, 12, minute, 0, DateTimeKind.Utc), Length = time + 4,
        Steps = [new ScriptStep(0, ScriptAction.Scene, (level + 2).ToString(System.Globalization.CultureInfo.InvariantCulture), 0)],
    };

    public static TheoryData<Replay, Replay, bool> Contests => new()
    {
        // More stars win even when slower.
        { Kept("finished", 2, 30), Kept("finished", 3, 40), true },
        // At equal stars the quicker ride wins...
        { Kept("finished", 3, 36), Kept("finished", 3, 35), true },
        // ...and a slower or equal one does not.
        { Kept("finished", 3, 35), Kept("finished", 3, 35), false },
        { Kept("finished", 2, 30), Kept("finished", 1, 20), false },
        // Two finishes that kept their clocks' starts are timed on the board: 35 s with 10 s of waiting before the
        // first throttle (25 s on the board) stays ahead of 30 s ridden at once...
        { Kept("finished", 3, 35) with { ClockStarted = 500 }, Kept("finished", 3, 30) with { ClockStarted = 0 }, false },
        // ...and a ride that waited but rode quicker takes the place of one that set off at once.
        { Kept("finished", 3, 30) with { ClockStarted = 0 }, Kept("finished", 3, 35) with { ClockStarted = 500 }, true },
        // A best kept before rides noted their clocks has only an estimate of its wait: timed from the scene's start.
        { Kept("finished", 3, 30), Kept("finished", 3, 35) with { ClockStarted = 500 }, false },
        // A crash never replaces a finish, however early it came.
        { Kept("finished", 1, 90), Kept("crashed", 0, 5), false },
        // A finish always replaces a crash.
        { Kept("crashed", 0, 5), Kept("finished", 1, 90), true },
        // A best of an older version of the track gives way to any ride of the track as it is now, even a crash...
        { Kept("finished", 3, 30), Kept("crashed", 0, 5) with { Track = "t2" }, true },
        // ...and from then on the rides of the current track are measured against each other again.
        { Kept("finished", 2, 30) with { Track = "t2" }, Kept("finished", 1, 20) with { Track = "t2" }, false },
    };

    [Theory]
    [MemberData(nameof(Contests))]
    public void The_best_ride_is_replaced_only_by_a_better_one(Replay best, Replay next, bool replaces)
    {
        using var d = new TempDir();
        var store = new ReplayStore(d.File("replays"));
        store.Save(best, 0.02);
        store.Save(next with { Recorded = next.Recorded.AddMinutes(1) }, 0.02);
        store.Flush();
        var kept = store.Best(1, 2)!;
        Assert.Equal(replaces ? (next.Outcome, next.Stars, next.Time) : (best.Outcome, best.Stars, best.Time), (kept.Outcome, kept.Stars, kept.Time));
    }

    public static TheoryData<long?, (long, int)[], long> ClockStarts => new()
    {
        // As kept: the clock's own start, even where the throttle was held earlier (behind the goals panel).
        { 180, [(0, 16), (40, 17)], 180 },
        // A file kept before rides carried it: the first step the throttle drove, the one the clock starts with.
        { null, [(0, 16), (150, 17), (200, 19)], 150 },
        // Never throttled: the clock never ran, so from the scene's start.
        { null, [(0, 16), (90, 18)], 0 },
    };

    [Theory]
    [MemberData(nameof(ClockStarts))]
    public void A_kept_ride_read_back_knows_the_step_its_level_clock_started(long? kept, (long, int)[] drive, long step)
    {
        var ride = Replay.Parse((Kept("finished", 3, 30) with { ClockStarted = kept, Drive = drive }).Format());
        Assert.Equal(kept, ride.ClockStarted);
        Assert.Equal(step, ride.ClockStep);
        // The board's time is the ride's less the wait for the clock.
        Assert.Equal(30 - step * 0.02, ride.BoardTime(0.02), 9);
    }

    [Fact]
    public void The_best_of_each_level_stays_while_only_the_last_twenty_others_are_kept()
    {
        using var d = new TempDir();
        var store = new ReplayStore(d.File("replays"));
        store.Save(Kept("finished", 3, 30, level: 5), 0.02);
        for (int i = 1; i <= 24; i++) store.Save(Kept("crashed", 0, i, minute: i), 0.02);
        store.Flush();

        var recent = store.Recent();
        Assert.Equal(ReplayStore.KeepRecent, recent.Count);
        Assert.Equal(24, recent[0].Time);
        Assert.Equal(5, recent[^1].Time);
        Assert.Equal(30, store.Best(1, 5)!.Time);
        Assert.Equal("crashed", store.Best(1, 2)!.Outcome);
    }

    [Fact]
    public void Damaged_replay_files_are_skipped_and_logged_and_a_damaged_best_gives_way()
    {
        using var d = new TempDir();
        var store = new ReplayStore(d.File("replays"));
        store.Save(Kept("finished", 2, 40), 0.02);
        store.Flush();
        var good = Directory.GetFiles(store.Folder, "ride-*.replay").Single();
        string text = File.ReadAllText(good);
        var damaged = new Dictionary<string, string>
        {
            ["ride-20990101-000000-0000001-1-02-finished.replay"] = text[..(text.Length / 3)],
            ["ride-20990101-000000-0000002-1-02-finished.replay"] = "not a replay at all\n",
            ["ride-20990101-000000-0000003-1-02-finished.replay"] = text.Replace("# stars 2", "# stars 9"),
            ["ride-20990101-000000-0000004-1-02-finished.replay"] = text + "12.0 press nitro\n",
            // A revived ride whose revive state this build cannot restore as it was.
            ["ride-20990101-000000-0000005-1-02-finished.replay"] = text.Replace("# prefs", "# revive lastCheckPoint=one\n# before 3\n# prefs"),
            ["ride-20990101-000000-0000006-1-02-finished.replay"] = text.Replace("# prefs", "# revive lastCheckpointNumber=1\n# before 3\n# prefs"),
            ["ride-20990101-000000-0000007-1-02-finished.replay"] = text.Replace("# prefs", "# revive lastPointPosition=1,2\n# before 3\n# prefs"),
            ["ride-20990101-000000-0000008-1-02-finished.replay"] = text.Replace("# prefs", "# revive lastCheckPoint=1\n# prefs"),
            // A focus step that is neither lost nor back.
            ["ride-20990101-000000-0000009-1-02-finished.replay"] = text + "12.0 focus away\n",
            // A starting place with a coordinate missing, or one that is no number: a ghost would set off from nowhere.
            ["ride-20990101-000000-0000010-1-02-finished.replay"] = text.Replace("# prefs", "# spawn 12.5,3\n# prefs"),
            ["ride-20990101-000000-0000011-1-02-finished.replay"] = text.Replace("# prefs", "# spawn 12.5,NaN,0\n# prefs"),
            // A clock that started before the scene did, or at no step at all: the ghost's gaps would count from nowhere.
            ["ride-20990101-000000-0000012-1-02-finished.replay"] = text.Replace("# prefs", "# clock -3\n# prefs"),
            ["ride-20990101-000000-0000013-1-02-finished.replay"] = text.Replace("# prefs", "# clock soon\n# prefs"),
        };
        foreach (var (name, body) in damaged) File.WriteAllText(Path.Combine(store.Folder, name), body);
        File.WriteAllBytes(store.BestPath(1, 2), [0xFF, 0xFE, 0x00, 0x41]);
        var lines = new List<string>();
        void Keep(string level, string line) { lock (lines) lines.Add(line); }
        Log.Logged += Keep;
        List<Replay> recent;
        try { recent = store.Recent(); }
        finally { Log.Logged -= Keep; }

        Assert.Single(recent);
        foreach (var name in damaged.Keys) Assert.Contains(lines, l => l.Contains("Replay skipped") && l.Contains(name));
        Assert.Null(store.Best(1, 2));
        store.Save(Kept("crashed", 0, 3, minute: 9), 0.02);
        store.Flush();
        Assert.Equal("crashed", store.Best(1, 2)!.Outcome);
    }
}
