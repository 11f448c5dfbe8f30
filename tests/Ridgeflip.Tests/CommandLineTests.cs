/*
 * Runs the game as a separate process and judges it by its exit code, its output and the files it
 * leaves in a data directory. A run with a report prints JSON to stdout, which the tests parse,
 * while the log and progress.db are read from a temporary directory. Two tests put the store under
 * stress, one by killing the process and one by planting garbage before the start. The content
 * check alone works wholly inside the test process.
 */
using System.Diagnostics;
using System.Text.Json;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Real time, not game time: a headless run covers its game seconds much faster than the clock.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void A_headless_run_reports_the_menu_scene_and_the_seeded_store()
    {
        using var d = new TempDir();
        // Eight game seconds reach past the menu's write at 7.2 s, so the report shows the menu
        // scene with its first values already stored.
        var (code, stdout, stderr) = GameProcess.Run(Timeout, "--headless", "--data-dir", d.Path, "--run-for", "8", "--report", "-");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        var r = doc.RootElement;
        Assert.Equal(2, r.GetProperty("scene").GetInt32());
        Assert.Equal(8.0, r.GetProperty("time").GetDouble(), 1);
        Assert.Equal(0, r.GetProperty("errors").GetArrayLength());
        var prefs = r.GetProperty("prefs");
        Assert.Equal(1, prefs.GetProperty("FirstInitialize").GetInt32());
        Assert.Equal("button", prefs.GetProperty("control").GetString());
        Assert.Equal(1, prefs.GetProperty("currentMode").GetInt32());
        Assert.Equal(0, r.GetProperty("selection").GetProperty("CurrentLevelClassicMode").GetInt32());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("level").ValueKind);
        Assert.True(File.Exists(d.File("progress.db")));
        Assert.Contains("starting", File.ReadAllText(d.File("ridgeflip.log")));
    }

    [Theory]
    [InlineData("--start", "7:1")]
    [InlineData("--start", "two")]
    [InlineData("--run-for", "-3")]
    [InlineData("--until", "scene:99")]
    [InlineData("--bogus")]
    [InlineData("--headless")]
    [InlineData("--bike", "2")]
    public void Bad_arguments_exit_with_2_and_say_why(params string[] args)
    {
        // Run gets no data directory or report here, so a case passes only if the arguments
        // themselves are refused with code 2. A lone --headless and a lone --bike count as bad
        // too.
        var (code, _, stderr) = GameProcess.Run(Timeout, args);
        Assert.Equal(2, code);
        Assert.StartsWith("ridgeflip: ", stderr);
    }

    [Fact]
    public void The_shipped_content_is_clean()
    {
        ContentTypes.Register(typeof(RidgeflipGame).Assembly);
        // The game assembly's content types are registered before validation. Any issues become
        // the failure message, one to a line.
        var issues = new ContentLibrary(RidgeflipGame.DefaultContentRoot).Validate(49);
        Assert.True(issues.Count == 0, string.Join("\n", issues));
    }

    /// <summary>
    /// Tells whether the menu's AppOpen value can be read yet. It opens a copy, with any companion
    /// files whose names begin with progress.db, so the running game's own store is left alone.
    /// Copying files in use can fail with an IOException, which counts as "not yet" and lets the
    /// caller poll again.
    /// </summary>
    private static bool MenuHasWritten(TempDir d)
    {
        using var copy = new TempDir();
        try
        {
            foreach (var f in Directory.GetFiles(d.Path, "progress.db*")) File.Copy(f, Path.Combine(copy.Path, Path.GetFileName(f)));
            Log.Reset(); Log.Quiet = true;
            using var store = ProgressStore.Open(copy.File("progress.db"));
            return store.GetInt("AppOpen") == 1;
        }
        catch (IOException) { return false; }
    }

    [Fact]
    public void The_store_survives_a_process_killed_mid_run()
    {
        using var d = new TempDir();
        // The run length is far beyond what the test needs, so the process cannot end by itself
        // before the kill.
        using (var p = Process.Start(GameProcess.Info("--headless", "--data-dir", d.Path, "--run-for", "1000000"))!)
        {
            // The first-run writes land at 2 s of game time and the menu's at 7.2 s; headless that is well under a second.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(d.File("ridgeflip.log")) && File.ReadAllText(d.File("ridgeflip.log")).Contains("starting")) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // On a busy machine the menu may take a while to come; wait (up to the deadline) until its write can be read
            // from a copy of the store, then kill the process as it runs on.
            while (DateTime.UtcNow < deadline && !MenuHasWritten(d)) Thread.Sleep(250);
            // Reaching the deadline does not fail the test here; a store without the menu's write
            // is caught by the AppOpen check at the end.
            Thread.Sleep(300);
            Assert.False(p.HasExited, "the run should still be going");
            p.Kill(); // SIGKILL: no shutdown code runs
            p.WaitForExit();
        }
        Log.Reset(); Log.Quiet = true;
        using var store = ProgressStore.Open(d.File("progress.db"));
        Assert.Null(store.Notice);
        // The first three values come from the first run and AppOpen from the menu, so both
        // batches of writes must have outlived the kill.
        Assert.Equal((1, 1, "button", 1), (store.GetInt("FirstInitialize"), store.GetInt("Car0"), store.GetString("control"), store.GetInt("AppOpen")));
    }

    [Fact]
    public void A_corrupt_store_is_moved_aside_and_the_game_starts_fresh()
    {
        using var d = new TempDir();
        // A fixed pattern that wraps at 256 (0, 37, 74, ... 222, then 259 becomes 3), so the bad
        // file is the same on each run.
        File.WriteAllBytes(d.File("progress.db"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 37)).ToArray());
        var (code, stdout, stderr) = GameProcess.Run(Timeout, "--headless", "--data-dir", d.Path, "--run-for", "8", "--report", "-");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(2, doc.RootElement.GetProperty("scene").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("prefs").GetProperty("FirstInitialize").GetInt32());
        // Exactly one file must have been set aside, while the report above shows a new store with
        // its first-run values.
        Assert.Single(Directory.GetFiles(d.Path, "progress.db.corrupt-*"));
        Assert.Contains("moved it to", File.ReadAllText(d.File("ridgeflip.log")));
    }
}
