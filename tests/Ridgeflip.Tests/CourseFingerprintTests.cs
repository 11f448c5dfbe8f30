using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>
/// The course fingerprint a kept ride carries: what keeps it and what changes it, rides kept under an earlier
/// fingerprint of an unchanged course, and the table that lists those.
/// </summary>
public class CourseFingerprintTests
{
    private const string Scene = """
        {
          "comment": "Track 4: a small course.",
          "objects": [
            {"name": "SpawnPoint", "along": [10, 0.05]},
            {"name": "LevelManager", "components": [{"type": "LevelManager", "starsTime": 36}]}
          ]
        }
        """;
    private const string Track = """{ "theme": "meadow", "start": [-25, 0], "width": 5, "pieces": [["flat", 45], ["slope", 12, 1.5]] }""";
    private const string SetPieces = """{ "pieces": [{"kind": "windmill", "at": 115.3}, {"kind": "pad", "at": 210, "value": 9}] }""";
    private const string Slabs = """{ "slabs": [{"at": 40, "lift": 1.2}] }""";

    /// <summary>A content folder holding one course, scene 4, with a slab layer; scene 5 has only a slab layer.</summary>
    private static TempDir Course()
    {
        var d = new TempDir();
        foreach (var (file, text) in new[] { ("scenes/04.json", Scene), ("tracks/04.json", Track), ("setpieces/04.json", SetPieces), ("modes/slabs/04.json", Slabs), ("modes/slabs/05.json", Slabs) })
        {
            var path = d.File(file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return d;
    }

    private static void Edit(TempDir d, string file, Func<string, string> edit) => File.WriteAllText(d.File(file), edit(File.ReadAllText(d.File(file))));

    // An edit that gives null removes the file.
    public static TheoryData<string, string, Func<string, string?>, bool> Edits => new()
    {
        // Re-indented over many lines, as a tidy-up or the placement rewrite leaves a file.
        { "a file laid out again", "tracks/04.json", t => t.Replace(", ", ",\n      ").Replace("{ ", "{\n  "), true },
        // Line and block comments, as the loaders skip them.
        { "a comment added", "setpieces/04.json", t => "// The meadow set pieces.\n" + t.Replace("[{", "[ /* the mill first */ {"), true },
        // The loaders ignore a "comment" member; its text is documentation.
        { "the comment member rewritten", "scenes/04.json", t => t.Replace("a small course", "tabletops over a meadow"), true },
        { "keys in another order", "tracks/04.json", _ => """{ "pieces": [["flat", 45], ["slope", 12, 1.5]], "width": 5, "start": [-25, 0], "theme": "meadow" }""", true },
        { "a trailing comma", "modes/slabs/04.json", t => t.Replace("1.2}]", "1.2},]"), true },
        // Another scene's layer is not this course.
        { "another scene's layer edited", "modes/slabs/05.json", t => t.Replace("40", "41"), true },
        // A pad moved along the riding line rides differently.
        { "a set piece moved", "setpieces/04.json", t => t.Replace("\"at\": 210", "\"at\": 212"), false },
        { "a set piece added", "setpieces/04.json", t => t.Replace("}]", "}, {\"kind\": \"drum\", \"at\": 300}]"), false },
        { "a piece of ground changed", "tracks/04.json", t => t.Replace("1.5", "1.6"), false },
        // Order matters in a list: the pieces follow one another.
        { "two pieces swapped", "tracks/04.json", t => t.Replace("""["flat", 45], ["slope", 12, 1.5]""", """["slope", 12, 1.5], ["flat", 45]"""), false },
        { "a slab moved", "modes/slabs/04.json", t => t.Replace("40", "41"), false },
        // Numbers are taken as written: 2 and 2.0 may be read differently by a loader.
        { "a number written another way", "tracks/04.json", t => t.Replace("\"width\": 5", "\"width\": 5.0"), false },
        // A member the scene's loader would read, even one named like a note, when it is not a text.
        { "a comment member that is not text", "scenes/04.json", t => t.Replace("\"comment\": \"Track 4: a small course.\"", "\"comment\": 4"), false },
        // A file that no longer parses is fingerprinted by its bytes, never as the course it was.
        { "a file damaged", "tracks/04.json", t => t[..20] + "]" + t[20..], false },
        { "the set pieces removed", "setpieces/04.json", _ => null, false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edit_keeps_the_fingerprint_only_when_it_leaves_the_course_as_it_was(string edit, string file, Func<string, string?> change, bool keeps)
    {
        using var d = Course();
        string before = TrackHash.Of(d.Path, 4);
        if (change(File.ReadAllText(d.File(file))) is { } text) File.WriteAllText(d.File(file), text);
        else File.Delete(d.File(file));
        string after = TrackHash.Of(d.Path, 4);
        Assert.True(keeps == (before == after), $"{edit}: fingerprint {before} became {after}");
    }

    private const string Earlier = "0123456789abcdef";

    private static Replay Ride(int mode, int level, string track) => new()
    {
        Mode = mode, Level = level, Scene = 4, Bike = 0, Version = "1.0", Track = track, Time = 30, Stars = 3, Outcome = "finished",
        Recorded = new DateTime(2027, 1, 2, 21, 0, 0, DateTimeKind.Utc), Length = 34, Steps = [new ScriptStep(0, ScriptAction.Scene, "4", 0)],
    };

    private static void Table(TempDir d, string text)
    {
        Directory.CreateDirectory(d.File("replays"));
        File.WriteAllText(d.File(Path.Combine("replays", "earlier-fingerprints.json")), text);
    }

    private static string TableFor(string course, string mode = "1", string fingerprint = Earlier)
        => $$"""{ "scenes": { "04": { "course": "{{course}}", "modes": { "{{mode}}": ["{{fingerprint}}"] } } } }""";

    public static TheoryData<string, int, int, Func<TempDir, string, string>, Action<TempDir>?, bool> Acceptance => new()
    {
        // Listed for Classic on this very course: watched.
        { "listed", 1, 2, (_, course) => TableFor(course), null, true },
        // Level 2 of the second mode is on scene 4 too, but only Classic's rides were shown the same.
        { "listed for another mode", 2, 2, (_, course) => TableFor(course), null, false },
        { "not listed", 1, 2, (_, course) => TableFor(course, fingerprint: "fedcba9876543210"), null, false },
        // The course was edited after the table was made, even in a way that kept rides: the list waits for a new table.
        { "course changed since the table", 1, 2, (_, course) => TableFor(course), d => Edit(d, "setpieces/04.json", t => t.Replace("210", "212")), false },
        { "a table of another course", 1, 2, (_, _) => TableFor("aaaaaaaaaaaaaaaa"), null, false },
    };

    [Theory]
    [MemberData(nameof(Acceptance))]
    public void A_ride_kept_under_an_earlier_fingerprint_is_watched_only_when_the_table_lists_it_for_today_s_course(
        string @case, int mode, int level, Func<TempDir, string, string> table, Action<TempDir>? after, bool watched)
    {
        using var d = Course();
        Table(d, table(d, TrackHash.Of(d.Path, 4)));
        after?.Invoke(d);
        var why = ReplayWatch.Refusal(Ride(mode, level, Earlier), d.Path);
        if (watched) Assert.True(why == null, $"{@case}: refused: {why}");
        else Assert.True(why?.Contains("older version of its track") == true, $"{@case}: {why ?? "watched"}");
        // Today's fingerprint is always good, whatever the table says.
        Assert.Null(ReplayWatch.Refusal(Ride(mode, level, TrackHash.Of(d.Path, 4)), d.Path));
    }

    public static TheoryData<string, Func<string, string>> Damaged => new()
    {
        { "not JSON", c => TableFor(c)[..30] },
        { "no scenes", c => """{ "modes": {} }""" },
        { "a scene that is no track", c => TableFor(c).Replace("\"04\"", "\"77\"") },
        { "a fingerprint in capitals", c => TableFor(c, fingerprint: Earlier.ToUpperInvariant()) },
        { "a fingerprint too short", c => TableFor(c, fingerprint: "0123") },
        { "no course", c => TableFor(c).Replace("\"course\"", "\"courses\"") },
        { "a mode that is not one", c => TableFor(c, mode: "9") },
        { "a list that is a text", c => TableFor(c).Replace($"[\"{Earlier}\"]", $"\"{Earlier}\"") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_table_is_reported_once_and_accepts_nothing_earlier(string damage, Func<string, string> table)
    {
        using var d = Course();
        string course = TrackHash.Of(d.Path, 4);
        Table(d, TableFor(course));
        Assert.Null(ReplayWatch.Refusal(Ride(1, 2, Earlier), d.Path));
        Assert.Empty(EarlierFingerprints.Problems(d.Path));
        // Damaged after it was read once: the new text is read again, not the good one kept.
        Table(d, table(course));
        File.SetLastWriteTimeUtc(d.File(Path.Combine("replays", "earlier-fingerprints.json")), DateTime.UtcNow.AddMinutes(1));
        var errors = new List<string>();
        void Catch(string level, string text) { if (level == Log.ErrorLevel && text.Contains(d.Path, StringComparison.Ordinal)) errors.Add(text); }
        Log.Logged += Catch;
        try
        {
            for (int i = 0; i < 3; i++)
                Assert.Contains("older version of its track", ReplayWatch.Refusal(Ride(1, 2, Earlier), d.Path));
        }
        finally { Log.Logged -= Catch; }
        Assert.True(errors.Count == 1, $"{damage}: {errors.Count} errors: {string.Join(" | ", errors)}");
        Assert.Contains("earlier-fingerprints.json", errors[0]);
        // The content check names it too.
        Assert.Equal("content/replays/earlier-fingerprints.json", Assert.Single(EarlierFingerprints.Problems(d.Path)).File);
    }

    private static string OldRide => Path.Combine(AppContext.BaseDirectory, "rides", "1-02-absolute-positions.replay");

    // Kept by the game of the commit before objects were placed along the track, riding level 2's reference ride;
    // today's content places them along it at the same positions, so the ride is the same ride.
    [Fact]
    public void A_ride_kept_before_objects_were_placed_along_the_track_is_watched_and_races_as_the_ghost()
    {
        var old = Replay.Load(OldRide);
        Assert.True(old.Track != TrackHash.Of(RidgeflipGame.DefaultContentRoot, old.Scene), "the kept ride carries today's fingerprint; it tests nothing");
        Assert.True(ReplayWatch.Refusal(old, RidgeflipGame.DefaultContentRoot) == null,
            $"refused: {ReplayWatch.Refusal(old, RidgeflipGame.DefaultContentRoot)} (was scene {old.Scene}'s course edited without making content/replays/earlier-fingerprints.json again?)");

        using var d = new TempDir();
        var today = KeptRideTests.Ride(d, "1:2", File.ReadAllText(Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "04.input")), () => GameManager.Outcome == "finished", 120);
        var watched = KeptRideTests.Watch(d, OldRide);
        Assert.Equal(today, watched);

        // As the level's best ride it rides beside the player, where today's same ride is at every checkpoint.
        using var best = new TempDir();
        Directory.CreateDirectory(best.File("replays"));
        File.Copy(OldRide, best.File(Path.Combine("replays", "best-1-02.replay")));
        var input = best.File("ride.input");
        File.Copy(Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "04.input"), input);
        using var g = new GameRun(store: ProgressStore.Open(best.File("progress.db")),
            options: HostOptions.Parse(["--headless", "--start", "1:2", "--input", input, "--run-for", "200"]));
        var race = GhostRace.Of(g.Rt)!;
        int seen = 0;
        var gaps = new List<(float, float)>();
        g.RunUntil(() =>
        {
            if (Car_Controller.instance?.body is { } body && Checkpoint.lastCheckPoint > seen && race.Ghost?.body is { } ghost)
            {
                seen = Checkpoint.lastCheckPoint;
                gaps.Add((body.Transform.Position.X - ghost.Transform.Position.X, body.Transform.Position.Y - ghost.Transform.Position.Y));
            }
            return GameManager.Outcome == "finished";
        }, 120, "the ride beside the old best to finish");
        Assert.Equal(old.Checkpoints.Count, gaps.Count);
        Assert.All(gaps, gap => Assert.Equal((0f, 0f), gap));
        // The same ride again is no better: the old best stays the best, not given way to as one of another course.
        RideRecorder.Of(g.Rt)!.Store!.Flush();
        Assert.Equal(old.Track, Replay.Load(best.File(Path.Combine("replays", "best-1-02.replay"))).Track);
    }
}
