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
    /// <summary>Where a control sits in a 1280x720 window, a point of its face clear of its caption, and that face's colour.</summary>
    private sealed record Spot(int X, int Y, int FaceX, (int R, int G, int B) Face)
    {
        public static Spot Of(Ridgeflip.Engine.Core.Runtime rt, string path)
        {
            var o = rt.FindAll<Ridgeflip.Engine.UI.Button>(includeInactive: true).Select(b => b.Owner).First(o => o.Path.EndsWith(path, StringComparison.Ordinal));
            var r = o.GetComponent<Ridgeflip.Engine.UI.UIRect>()!.ScreenRect;
            var c = o.GetComponent<Ridgeflip.Engine.UI.Image>()!.Color;
            return new Spot((int)r.Center.X, (int)r.Center.Y, (int)(r.X + r.Width * 0.08f), (c.R, c.G, c.B));
        }
    }

    // The layouts are laid out headless at the window's size, so the test follows the panels wherever they are moved.
    private static (Spot Pause, Spot PauseHome, Spot BoardHome) Places()
    {
        using var g = new GameRun(options: Ridgeflip.Engine.Hosting.HostOptions.Parse(["--headless", "--ads", "nofill", "--start", "1:1", "--run-for", "300"], new RidgeflipGame().ExtraOptions));
        g.RunUntil(() => g.Scene == 3, 20, "level 1");
        g.RunTo(g.Session.Time + 2.5);
        var pause = Spot.Of(g.Rt, "HUDPanel/PauseButton");
        var pauseHome = Spot.Of(g.Rt, "LevelPausePanel/Box/Home"); // laid out while hidden, as it will show
        var ui = g.Rt.GetSystem<Ridgeflip.Engine.UI.UISystem>()!;
        Assert.True(ui.Press("ThrottleButton"));
        g.RunUntil(() => GameManager.Outcome == "finished", 60, "the finish");
        ui.Release("ThrottleButton");
        g.RunUntil(() => GameManager.instance!.LC_CompleteDialogbox!.ActiveSelf, 15, "the completion board");
        g.RunTo(g.Session.Time + 2);
        return (pause, pauseHome, Spot.Of(g.Rt, "HomeLevel"));
    }

    private static bool CannotDrive()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("SKIPPED window pointer test: no DISPLAY (run under xvfb-run, as .ci/run does)");
            return true;
        }
        foreach (var (tool, arg) in new[] { ("xdotool", "version"), ("import", "-version") })
        {
            try
            {
                using var p = Process.Start(new ProcessStartInfo(tool, arg) { RedirectStandardOutput = true, RedirectStandardError = true })!;
                p.WaitForExit();
            }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.WriteLine($"SKIPPED window pointer test: {tool} is not installed (.ci/run installs it)");
                return true;
            }
        }
        return false;
    }

    // What the X server shows now, as the player sees it.
    private static T Look<T>(TempDir d, Func<Image, T> read)
    {
        string file = d.File("look.png");
        using (var p = Process.Start(new ProcessStartInfo("import", $"-window root {file}") { RedirectStandardOutput = true, RedirectStandardError = true })!) p.WaitForExit();
        if (!File.Exists(file)) return read(default);
        var img = Raylib.LoadImage(file);
        try { return read(img); }
        finally { Raylib.UnloadImage(img); File.Delete(file); }
    }

    private static bool Shows(Image img, Spot s)
    {
        if (img.Width <= s.FaceX || img.Height <= s.Y) return false;
        var c = Raylib.GetImageColor(img, s.FaceX, s.Y);
        return Math.Abs(c.R - s.Face.R) < 12 && Math.Abs(c.G - s.Face.G) < 12 && Math.Abs(c.B - s.Face.B) < 12;
    }

    // The loading screen is two flat backdrop colours (the loading template's); whatever is behind it is anything but.
    private static double LoadingShare(Image img)
    {
        if (img.Width == 0) return 1;
        int loading = 0, samples = 0;
        for (int y = 0; y < img.Height; y += 6)
            for (int x = 0; x < img.Width; x += 6)
            {
                var c = Raylib.GetImageColor(img, x, y);
                samples++;
                if ((c.R, c.G, c.B) is (0x12, 0x1A, 0x26) or (0x1B, 0x2A, 0x3D)) loading++;
            }
        return (double)loading / samples;
    }

    // The machine may be slow: the test waits for what a player would wait for, on screen.
    private static void WaitToSee(TempDir d, Func<Image, bool> seen, TimeSpan timeout, string what, Process game, Action? nudge = null, Spot? watch = null)
    {
        var until = DateTime.UtcNow + timeout;
        var nextNudge = DateTime.UtcNow + TimeSpan.FromSeconds(8);
        while (DateTime.UtcNow < until)
        {
            if (game.HasExited) throw new Xunit.Sdk.XunitException($"the game ended early waiting for {what}");
            if (Look(d, seen)) return;
            if (nudge != null && DateTime.UtcNow > nextNudge) { nudge(); nextNudge = DateTime.UtcNow + TimeSpan.FromSeconds(8); }
            Thread.Sleep(300);
        }
        string last = Look(d, img => img.Width == 0 ? "nothing" : $"{LoadingShare(img):P0} loading screen" + (watch is { } w ? $", {Raylib.GetImageColor(img, w.FaceX, w.Y)} where {w.Face} was awaited" : ""));
        throw new Xunit.Sdk.XunitException($"never saw {what} within {timeout.TotalSeconds} s; the screen showed {last}");
    }

    private static void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    // A click as a hand gives it: the pointer moves there, the button goes down and comes up a moment later.
    private static void Click(Spot at)
    {
        Xdo("mousemove", at.X.ToString(), at.Y.ToString());
        Thread.Sleep(150);
        Xdo("mousedown", "1");
        Thread.Sleep(250); // held across a slow frame or two, as a finger would be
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
        var (pauseButton, pauseHome, boardHome) = Places();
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
            WaitToSee(d, img => LoadingShare(img) < 0.25, TimeSpan.FromSeconds(60), "the level behind the loading screen", game);
            // Without a window manager the keyboard follows the pointer: keep it over the window.
            Xdo("mousemove", "640", "300");
            if (route == "pause")
            {
                Thread.Sleep(1000);
                Click(pauseButton);
                // A press the game was too busy to take is pressed again, as a player would.
                WaitToSee(d, img => Shows(img, pauseHome), TimeSpan.FromSeconds(60), "the pause panel", game, () => Click(pauseButton), pauseHome);
                Click(pauseHome);
            }
            else
            {
                Xdo("keydown", "Up");
                try { WaitForEvent(d, "_Complete_1", TimeSpan.FromSeconds(90), game); }
                finally { Xdo("keyup", "Up"); }
                WaitToSee(d, img => Shows(img, boardHome), TimeSpan.FromSeconds(60), "the completion board's buttons", game, watch: boardHome);
                Click(boardHome);
            }
            var home = route == "pause" ? pauseHome : boardHome;
            WaitToSee(d, img => LoadingShare(img) < 0.25 && !Shows(img, home), TimeSpan.FromSeconds(45), "the level give way", game,
                () => { if (Look(d, img => Shows(img, home))) Click(home); });
            Thread.Sleep(3000); // long enough for a stuck loading screen to show it is stuck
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
            double share = LoadingShare(img);
            Assert.True(share < 0.25, $"the loading screen still covers the menu ({share:P0} of the screen)");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
