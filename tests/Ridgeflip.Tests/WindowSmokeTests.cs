using System.Text.Json;
using Raylib_cs;

namespace Ridgeflip.Tests;

public class WindowSmokeTests
{
    [Fact]
    public void The_real_game_in_a_window_reaches_the_menu_and_draws_it()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("SKIPPED window smoke test: no DISPLAY (run under xvfb-run, as .ci/run does)");
            return;
        }
        using var d = new TempDir();
        string shot = d.File("menu.png"), report = d.File("report.json");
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
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            Assert.True(colours.Count > 20, $"the menu looks blank: {colours.Count} colours");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
