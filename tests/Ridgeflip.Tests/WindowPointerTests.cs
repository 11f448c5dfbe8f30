using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;

namespace Ridgeflip.Tests;

/// <summary>
/// The real game in a window, driven as a player drives it: the X server's own pointer and keyboard events
/// (xdotool), on the live clock, with advertisements as the default settings give them.
/// </summary>
public class WindowPointerTests
{
    // Where the controls sit in a 1280x720 window (the layouts' 1920x1080 reference scaled by two thirds).
    private static readonly (int X, int Y) PauseButton = (1216, 61), PauseHome = (640, 387), BoardHome = (144, 652);

    private static bool CannotDrive()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("SKIPPED window pointer test: no DISPLAY (run under xvfb-run, as .ci/run does)");
            return true;
        }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit();
            return false;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.WriteLine("SKIPPED window pointer test: xdotool is not installed");
            return true;
        }
    }

    private static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    // A click as a hand gives it: the pointer moves there, the button goes down and comes up a moment later.
    private static void Click((int X, int Y) at)
    {
        Xdo("mousemove", at.X.ToString(), at.Y.ToString());
        Thread.Sleep(150);
        Xdo("mousedown", "1");
        Thread.Sleep(120);
        Xdo("mouseup", "1");
    }

    // The analytics stand-in writes one line per event into the data folder: the test's view of where the game is.
    private static void WaitForEvent(TempDir d, string suffix, TimeSpan timeout, Process game)
    {
        var until = DateTime.UtcNow + timeout;
        string file = d.File("analytics.jsonl");
        while (DateTime.UtcNow < until)
        {
            if (game.HasExited) throw new Xunit.Sdk.XunitException($"the game ended early waiting for '{suffix}'");
            if (File.Exists(file))
            {
                string text;
                using (var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                using (var r = new StreamReader(s)) text = r.ReadToEnd();
                if (text.Contains(suffix + "\"", StringComparison.Ordinal)) return;
            }
            Thread.Sleep(200);
        }
        throw new Xunit.Sdk.XunitException($"no '{suffix}' event within {timeout.TotalSeconds} s");
    }

    public static TheoryData<string> HomeRoutes => new()
    {
        "pause", // Home on the pause panel, opened with the on-screen pause button
        "board", // Home on the completion board after riding level 1 to the finish
    };

    [Theory]
    [MemberData(nameof(HomeRoutes))]
    public async Task Home_by_pointer_reaches_a_menu_the_player_can_see(string route)
    {
        if (CannotDrive()) return;
        using var d = new TempDir();
        File.WriteAllText(d.File("ads-consent.json"), "{\"answer\": \"declined\"}");
        string shot = d.File("menu.png"), report = d.File("report.json");
        // Full-screen cards would cover the controls at moments a fixed script cannot know; banners still show.
        using var game = Process.Start(GameProcess.Info("--data-dir", d.Path, "--ads", "nofill", "--start", "1:1",
            "--run-for", "150", "--screenshot", shot, "--report", report))!;
        var stderr = game.StandardError.ReadToEndAsync();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            WaitForEvent(d, "_Start_1", TimeSpan.FromSeconds(60), game);
            Thread.Sleep(3000); // the level's start-up: loading screen lifted, controls handed over
            // Without a window manager the keyboard follows the pointer: keep it over the window.
            Xdo("mousemove", "640", "300");
            if (route == "pause")
            {
                Click(PauseButton);
                Thread.Sleep(1500);
                Click(PauseHome);
            }
            else
            {
                Xdo("keydown", "Up");
                try { WaitForEvent(d, "_Complete_1", TimeSpan.FromSeconds(90), game); }
                finally { Xdo("keyup", "Up"); }
                Thread.Sleep(6000); // the board's count-ups, then its buttons
                Click(BoardHome);
            }
            Thread.Sleep(4000);
        }
        finally
        {
            // A terminate request ends the run as closing the window would: screenshot and report are written.
            if (!game.HasExited) Process.Start("kill", ["-TERM", game.Id.ToString()])!.WaitForExit();
            if (!game.WaitForExit(30000)) game.Kill(entireProcessTree: true);
        }
        string err = await stderr;
        await stdout;
        Assert.True(game.ExitCode == 0, err);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
            Assert.Equal(2, doc.RootElement.GetProperty("scene").GetInt32());

        var img = Raylib.LoadImage(shot);
        try
        {
            // The loading screen is two flat backdrop colours; the menu behind it is anything but.
            int loading = 0, samples = 0;
            for (int y = 0; y < img.Height; y += 6)
                for (int x = 0; x < img.Width; x += 6)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    samples++;
                    if ((c.R, c.G, c.B) is (0x12, 0x1A, 0x26) or (0x1B, 0x2A, 0x3D)) loading++;
                }
            Assert.True(loading < samples / 4, $"the loading screen still covers the menu ({loading} of {samples} samples)");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
