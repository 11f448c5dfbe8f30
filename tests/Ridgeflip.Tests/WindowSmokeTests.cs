/*
 * Starts the game as a separate process and judges it from outside, by its exit code, JSON report,
 * screenshot and terminal output. The window tests wait for the process to end, then read the
 * files it left in a temporary directory and sample the picture's pixels. The ride test also runs
 * the same script headless and uses that result as the yardstick for the windowed run. Every test
 * here returns early when DISPLAY is unset or empty.
 */
using System.Text.Json;
using Raylib_cs;

namespace Ridgeflip.Tests;

public class WindowSmokeTests
{
    private static bool NoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        Console.WriteLine("SKIPPED window smoke test: no DISPLAY (run under xvfb-run, as .ci/run does)");
        return true;
    }

    [Fact]
    public void The_real_game_in_a_window_rides_track_3_and_draws_the_bike()
    {
        if (NoDisplay()) return;
        using var d = new TempDir();
        string shot = d.File("ride.png"), report = d.File("report.json"), input = d.File("ride.input");
        // The throttle goes down at 2.0 and no later line releases it; the shot at 12.5 falls
        // before the run ends at 13.
        File.WriteAllText(input, "scene 3\n2.0 press throttle\n");
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120),
            "--data-dir", d.Path, "--ads", "offline", "--start", "1:1", "--input", input, "--run-for", "13", "--screenshot", shot, "--at", "12.5", "--report", report);
        Assert.True(code == 0, stderr);
        // Declared outside the block because the headless result is compared with it after this
        // report has been disposed.
        double bikeX;
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            var level = doc.RootElement.GetProperty("level");
            Assert.Equal(3, doc.RootElement.GetProperty("scene").GetInt32());
            bikeX = level.GetProperty("bike").GetProperty("x").GetDouble();
            Assert.True(bikeX > 0, "the bike did not ride");
        }
        // A scripted run keeps the headless clock in a window too, so the same script ends in the same place.
        using var h = new TempDir();
        string headlessReport = h.File("report.json");
        // Script, start and duration match the windowed run, but the data directory is a new one,
        // so nothing that run stored can influence this one.
        var (hcode, _, herr) = GameProcess.Run(TimeSpan.FromSeconds(60),
            "--headless", "--data-dir", h.Path, "--ads", "offline", "--start", "1:1", "--input", input, "--run-for", "13", "--report", headlessReport);
        Assert.True(hcode == 0, herr);
        // Compared as exact doubles without tolerance, so even a tiny drift in the bike's position
        // fails.
        using (var doc = JsonDocument.Parse(File.ReadAllText(headlessReport)))
            Assert.Equal(bikeX, doc.RootElement.GetProperty("level").GetProperty("bike").GetProperty("x").GetDouble());
        var img = Raylib.LoadImage(shot);
        try
        {
            // The follow camera keeps the bike near the middle; its red frame is the only red in a meadow.
            int red = 0;
            // Samples every second pixel both ways in the middle half of the picture. At 640x360
            // that is x 160 to 478 and y 90 to 268, or 14400 samples, of which more than 25 must
            // be red.
            for (int y = img.Height / 4; y < img.Height * 3 / 4; y += 2)
                for (int x = img.Width / 4; x < img.Width * 3 / 4; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 140 && c.G < 110 && c.B < 100) red++;
                }
            Assert.True(red > 25, $"no bike in the middle of the screen ({red} red samples)");
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public void The_real_game_in_a_window_reaches_the_menu_and_draws_it()
    {
        if (NoDisplay()) return;
        using var d = new TempDir();
        string shot = d.File("menu.png"), report = d.File("report.json");
        // No start or input argument is passed, so the game has to get to scene 2 by itself within
        // the 9 seconds.
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120),
            "--data-dir", d.Path, "--run-for", "9", "--screenshot", shot, "--at", "8.5", "--report", report);
        Assert.True(code == 0, stderr);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
            Assert.Equal(2, doc.RootElement.GetProperty("scene").GetInt32());
        Assert.True(File.Exists(shot), "no screenshot was written");

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.True(img.Width >= 640 && img.Height >= 360, $"screenshot is {img.Width}x{img.Height}");
            var colours = new HashSet<uint>();
            for (int y = 0; y < img.Height; y += 8)
                for (int x = 0; x < img.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Packs the three channels into one number so the set counts distinct colours,
                    // leaving alpha out: (230, 20, 20) becomes 0xE61414.
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(colours.Count > 20, $"the menu looks blank: {colours.Count} colours");
        }
        finally { Raylib.UnloadImage(img); }
    }
}

/// <summary>
/// Tells the game's own messages from those of the native audio libraries by searching the captured
/// output for fixed fragments of text.
/// </summary>
public class AudioDiagnosticsTests
{
    public static TheoryData<bool> Verbosity => new() { false, true };

    [Theory]
    [MemberData(nameof(Verbosity))]
    public void The_sound_libraries_speak_on_the_terminal_only_when_asked(bool verbose)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("SKIPPED audio diagnostics test: no DISPLAY (run under xvfb-run, as .ci/run does)");
            return;
        }
        using var d = new TempDir();
        string[] args = ["--data-dir", d.Path, "--ads", "offline", "--run-for", "1"];
        var (code, stdout, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), verbose ? [.. args, "--verbose"] : args);
        Assert.True(code == 0, stderr);
        // Both streams are joined, so a message counts whichever one it was written to.
        string all = stdout + stderr;
        // The game's own word on the device is there either way: silent, or ready.
        Assert.True(all.Contains("running silent", StringComparison.Ordinal) || all.Contains("output device ready", StringComparison.Ordinal), all);
        // Without the flag native messages must be absent, device or not. With it they are
        // required only when the game runs silent; with a working device either outcome passes.
        bool native = all.Contains("ALSA lib", StringComparison.Ordinal) || all.Contains("AUDIO:", StringComparison.Ordinal);
        if (!verbose) Assert.False(native, all);
        // Without a device the audio layer always says why it failed, once it may speak.
        else if (all.Contains("running silent", StringComparison.Ordinal)) Assert.True(native, all);
    }
}
