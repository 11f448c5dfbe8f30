/*
 * Runs the game as a separate process and judges it from outside: exit code, the two output
 * streams and the files left in a temporary data folder. One test reads the JSON report of a
 * normal run, and a table of bad argument lists must each end with exit code 2 and one line on
 * stderr. Two more tests kill a run or hand it a corrupt store, then look at what the store holds
 * afterwards. Tests that open the store or check content in this process use the engine directly
 * and reset the shared static log first where they open a store.
 */
using System.Diagnostics;
using System.Text.Json;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Wall-clock limit handed to GameProcess.Run for each child process. It is separate from
    /// --run-for, which counts game seconds and passes much faster than real time when headless.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_headless_run_reports_the_menu_scene_and_the_seeded_store()
    {
        using var d = new TempDir();
        // With "-" as its target the report goes to stdout, and the whole of stdout is parsed as
        // one JSON document below, so any other line printed there would break the parse.
        var (code, stdout, stderr) = GameProcess.Run(Timeout, "--headless", "--data-dir", d.Path, "--run-for", "8", "--report", "-");
        // Passing stderr as the message makes a failed run show its own explanation instead of
        // just a false condition.
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        Assert.Equal(2, r.GetProperty("scene").GetInt32());
        // The last argument is the number of decimals compared, so the run may stop a frame or so
        // past 8 s but not a whole tenth away.
        Assert.Equal(8.0, r.GetProperty("time").GetDouble(), 1);
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
        var prefs = r.GetProperty("prefs");
        Assert.Equal(1, prefs.GetProperty("FirstInitialize").GetInt32());
        Assert.Equal("button", prefs.GetProperty("control").GetString());
        Assert.Equal(1, prefs.GetProperty("currentMode").GetInt32());
        Assert.Equal(0, r.GetProperty("selection").GetProperty("CurrentLevelClassicMode").GetInt32());
        // No --start was given, so the run stays in the menu and the report has a null level
        // instead of leaving the property out.
        Assert.Equal(JsonValueKind.Null, r.GetProperty("level").ValueKind);
        Assert.True(File.Exists(d.File("progress.db")));
        Assert.Contains("starting", File.ReadAllText(d.File("ridgeflip.log")));
    }

    // A run that would go ahead: each row swaps in or adds the one bad piece. In the arguments,
    // {script} is a file holding the row's script, {dir} a folder, {file} an ordinary file.
    private static readonly string[] Good = ["--headless", "--start", "1:1", "--until", "finished"];

    /// <summary>
    /// Each row holds a display name, the arguments, an optional script text and a fragment the
    /// error line must contain. Rows with a bad level splice it into Good: Good[..1] is
    /// "--headless" and Good[3..] is "--until", "finished", so the 1:41 row becomes --headless
    /// --start 1:41 --until finished. Reordering Good would silently change what those slices pick
    /// out.
    /// </summary>
    public static TheoryData<string, string[], string?, string> BadArguments => new()
    {
        { "unknown mode", ["--start", "7:1"], null, "--start: mode 7" },
        { "not a level", ["--start", "two"], null, "--start takes MODE:LEVEL" },
        { "level past the mode's forty", [.. Good[..1], "--start", "1:41", .. Good[3..]], null, "--start 1:41: mode 1" },
        { "level far past the mode's end", [.. Good[..1], "--start", "1:999", .. Good[3..]], null, "has levels 1 to 40" },
        // The multiplayer mode has seven tracks, the fourth mode twenty-five.
        { "multiplayer level 40", [.. Good[..1], "--start", "6:40", .. Good[3..]], null, "has levels 1 to 7" },
        { "fourth mode level 26", [.. Good[..1], "--start", "4:26", .. Good[3..]], null, "has levels 1 to 25" },
        { "negative run time", ["--run-for", "-3"], null, "--run-for takes" },
        // NaN never compares as reached and 1e300 is never reached: both ran forever.
        { "NaN run time", ["--headless", "--run-for", "NaN"], null, "--run-for takes a number of seconds from 0 to" },
        { "run time that is never reached", ["--headless", "--run-for", "1e300"], null, "--run-for takes" },
        { "infinite run time", ["--headless", "--run-for", "Infinity"], null, "--run-for takes" },
        { "stop scene past the last", ["--until", "scene:99"], null, "--until takes" },
        { "unknown argument", ["--bogus"], null, "unknown argument '--bogus'" },
        { "headless with no stop", ["--headless"], null, "never stop" },
        { "bike without a start", ["--bike", "2"], null, "--bike goes with --start" },
        // Every other bad value exits; this one used to log and play on.
        { "unknown ads preset", [.. Good, "--ads", "bogus"], null, "--ads takes fill, nofill, offline (got 'bogus')" },
        { "missing input script", [.. Good, "--input", "{dir}/none.input"], null, "none.input: cannot read" },
        { "input script that is a folder", [.. Good, "--input", "{dir}"], null, "is a folder" },
        { "malformed script line", [.. Good, "--input", "{script}"], "scene 3\n2.0 press\n", "ride.input:2: expected 'TIME ACTION NAME'" },
        { "unknown action", [.. Good, "--input", "{script}"], "scene 3\n2.0 wiggle throttle\n", "ride.input:2: unknown action 'wiggle'" },
        { "unknown key", [.. Good, "--input", "{script}"], "scene 3\n2.0 key Banana\n", "ride.input:2: unknown key 'Banana'" },
        { "key by number", [.. Good, "--input", "{script}"], "scene 3\n2.0 key 3\n", "ride.input:2: unknown key '3'" },
        { "unknown control", [.. Good, "--input", "{script}"], "scene 3\n# warm up\n2.0 press turbo\n", "ride.input:3: unknown control 'turbo'" },
        { "negative time", [.. Good, "--input", "{script}"], "scene 3\n-1 press throttle\n", "ride.input:2: time '-1'" },
        { "NaN time", [.. Good, "--input", "{script}"], "scene 3\nNaN press throttle\n", "ride.input:2: time 'NaN'" },
        { "time past any run", [.. Good, "--input", "{script}"], "scene 3\n1e300 press throttle\n", "ride.input:2: time '1e300'" },
        // Steps run in order, so this release would fire at once, at 5 s.
        { "time going backwards", [.. Good, "--input", "{script}"], "scene 3\n5 press throttle\n3 release throttle\n", "ride.input:3: time 3 is before the previous step's 5" },
        { "scene that never comes", [.. Good, "--input", "{script}"], "scene 99\n2 press throttle\n", "ride.input:1: scene 99 does not exist" },
        { "binary garbage", [.. Good, "--input", "{script}"], "\u0000\u0001\u0002PK\u0003", "ride.input:1: not a text file" },
        { "report to a folder", [.. Good, "--report", "{dir}"], null, "--report" },
        { "report under a file", [.. Good, "--report", "{file}/out.json"], null, "cannot be written" },
        { "recording to a folder", [.. Good, "--record", "{dir}"], null, "--record" },
        // The edited files stand in for a first-mode level's own; a folder with no track in it is no such copy.
        { "edited files without a level", ["--headless", "--run-for", "5", "--edited", "{dir}"], null, "--edited goes with --start 1:LEVEL" },
        { "edited files of a race", [.. Good[..1], "--start", "6:1", .. Good[3..], "--edited", "{dir}"], null, "--edited goes with --start 1:LEVEL" },
        { "edited folder with no track", [.. Good, "--edited", "{dir}"], null, "--edited" },
    };

    /// <summary>
    /// Fills in the row's placeholders, runs the game and checks three things in turn: the exit
    /// code, the single error line, and that the folder holds only what the test itself put there.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_exit_with_2_before_the_run_and_say_why(string name, string[] args, string? script, string message)
    {
        // The name only labels the row in the test results; the discard keeps it from counting as
        // an unused parameter.
        _ = name;
        using var d = new TempDir();
        File.WriteAllText(d.File("plain.txt"), "not a folder");
        if (script != null) File.WriteAllText(d.File("ride.input"), script);
        // Placeholders are replaced inside longer arguments too, so "{dir}/none.input" becomes a
        // path in the temporary folder and "{file}/out.json" a path below an ordinary file, which
        // cannot be created.
        string[] real = args.Select(a => a.Replace("{script}", d.File("ride.input")).Replace("{dir}", d.Path).Replace("{file}", d.File("plain.txt"))).ToArray();
        // The data folder is a subfolder, so whatever the game puts there stays apart from the
        // files listed at the end.
        var (code, stdout, stderr) = GameProcess.Run(Timeout, ["--data-dir", d.File("data"), .. real]);
        Assert.True(code == 2, $"exit {code}: {stderr}");
        // Exactly one non-empty line is allowed, so a stack trace or a second complaint fails the
        // row even when the expected message is among the output.
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("ridgeflip: ", line);
        Assert.Contains(message, line);
        Assert.Equal("", stdout);
        // Found before the run: no store was opened, no report or recording was left behind.
        Assert.False(File.Exists(d.File("data/progress.db")), "the run started");
        // The actual names are sorted, so the expected list must be in order as well: plain.txt
        // comes before ride.input, which is expected only when the row has a script. The data
        // folder is filtered out because its presence alone does not show that a run started.
        Assert.Equal(["plain.txt", .. script != null ? new[] { "ride.input" } : []], Directory.GetFileSystemEntries(d.Path).Select(Path.GetFileName).Where(f => f != "data").Order());
    }

    [Fact]
    public void The_shipped_content_is_clean()
    {
        // The game's own component types are registered before validation, since the content is
        // checked against the types known at that point.
        ContentTypes.Register(typeof(RidgeflipGame).Assembly);
        var issues = new ContentLibrary(RidgeflipGame.DefaultContentRoot).Validate(49);
        Assert.True(issues.Count == 0, string.Join("\n", issues));
    }

    /// <summary>
    /// Tells whether the running game has stored its first menu visit, read from a copy so that the
    /// live store is not opened by a second process. The pattern also takes files that sit beside
    /// the database under the same prefix, as recent writes may be in those. A copy or read that
    /// fails with an IOException counts as "not yet", and the caller asks again.
    /// </summary>
    private static bool MenuHasWritten(TempDir d)
    {
        using var copy = new TempDir();
        try
        {
            foreach (var f in Directory.GetFiles(d.Path, "progress.db*")) File.Copy(f, Path.Combine(copy.Path, Path.GetFileName(f)));
            Log.Reset(); Log.Quiet = true;
            // Declared inside the try block, the store is closed before the temporary folder
            // around its copy is disposed.
            using var store = ProgressStore.Open(copy.File("progress.db"));
            return store.GetInt("AppOpen") == 1;
        }
        catch (IOException) { return false; }
    }

    [Fact]
    public void The_store_survives_a_process_killed_mid_run()
    {
        using var d = new TempDir();
        // The run length is far beyond the test's own deadline, so the process cannot end by
        // itself before it is killed.
        using (var p = Process.Start(GameProcess.Info("--headless", "--data-dir", d.Path, "--run-for", "1000000"))!)
        {
            // The first-run writes land at 2 s of game time and the menu's at 7.2 s; headless that is well under a second.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(d.File("ridgeflip.log")) && File.ReadAllText(d.File("ridgeflip.log")).Contains("starting")) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // On a busy machine the menu may take a while to come; wait (up to the deadline) until its write can be read
            // from a copy of the store, then kill the process as it runs on.
            while (DateTime.UtcNow < deadline && !MenuHasWritten(d)) Thread.Sleep(250);
            // Lets the process run on a little after its write was seen, so the kill lands in the
            // middle of a run. Passing the deadline does not fail the test in the loops above; the
            // assertions on the store below do that.
            Thread.Sleep(300);
            Assert.False(p.HasExited, "the run should still be going");
            p.Kill(); // SIGKILL: no shutdown code runs
            // Kill only asks for the end; waiting for it makes sure the process has let go of its
            // files before the store is opened here.
            p.WaitForExit();
        }
        Log.Reset(); Log.Quiet = true;
        using var store = ProgressStore.Open(d.File("progress.db"));
        // Opening must raise no notice, so the store was usable as it stood and was not replaced
        // by a fresh one.
        Assert.Null(store.Notice);
        // Comparing one tuple shows all four values when any differs. The first three come from
        // the first-run writes and AppOpen from the menu, so both batches have to outlive the
        // kill.
        Assert.Equal((1, 1, "button", 1), (store.GetInt("FirstInitialize"), store.GetInt("Car0"), store.GetString("control"), store.GetInt("AppOpen")));
    }

    [Fact]
    public void A_corrupt_store_is_moved_aside_and_the_game_starts_fresh()
    {
        using var d = new TempDir();
        // Fills the file with 4096 repeatable bytes that are not a database. The cast keeps the
        // low eight bits, so index 6 gives 222 and index 7 gives 259 - 256 = 3.
        File.WriteAllBytes(d.File("progress.db"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        var (code, stdout, stderr) = GameProcess.Run(Timeout, "--headless", "--data-dir", d.Path, "--run-for", "8", "--report", "-");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(2, doc.RootElement.GetProperty("scene").GetInt32());
        // The flag has been written again, which shows that first-run setup went through on the
        // new store.
        Assert.Equal(1, doc.RootElement.GetProperty("prefs").GetProperty("FirstInitialize").GetInt32());
        // Exactly one set-aside copy must exist, so the damaged file is kept and the new store is
        // not moved aside in turn.
        Assert.Single(Directory.GetFiles(d.Path, "progress.db.corrupt-*"));
        Assert.Contains("moved it to", File.ReadAllText(d.File("ridgeflip.log")));
    }
}
