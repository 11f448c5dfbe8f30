using Raylib_cs;
using Ridgeflip.Engine.Hosting;

namespace Ridgeflip.Tests;

/// <summary>The 3D pass drawn at a share of the window and stretched over it shows the same frame as at full resolution, HUD crisp on top.</summary>
public class WindowRenderScaleTests
{
    [Fact]
    public void Track_3_at_its_first_checkpoint_shows_the_bike_and_the_HUD_at_two_thirds_scale_as_at_full_scale()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("SKIPPED window render scale test: no DISPLAY (run under xvfb-run, as .ci/run does)");
            return;
        }
        string script = Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "03.input");
        double at = FirstCheckpointTime(script);

        var scaled = Shot(script, at, "0.67");
        var full = Shot(script, at, "1");
        try
        {
            foreach (var (img, what) in new[] { (scaled, "at 0.67"), (full, "at full scale") })
            {
                Assert.True(BikeRed(img) > 25, $"no bike in the middle of the screen {what}");
                Assert.True(BrakeButtonRed(img) > 40, $"no HUD brake button {what}");
            }
            // The same frame of the same replay: only the sharpness of the 3D differs.
            double diff = MeanDifference(scaled, full);
            Assert.True(diff < 14, $"the scaled frame differs from the full one by {diff:0.0} a channel on average");
        }
        finally
        {
            Raylib.UnloadImage(scaled);
            Raylib.UnloadImage(full);
        }
    }

    private static double FirstCheckpointTime(string script)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--input", script, "--run-for", "120"]));
        g.RunUntil(() => g.Scene == 3 && Checkpoint.lastCheckPoint >= 1, 100, "the first checkpoint of track 3");
        return g.Rt.Time.UnscaledElapsed;
    }

    private static Image Shot(string script, double at, string scale)
    {
        using var d = new TempDir();
        string shot = d.File("shot.png");
        string t = at.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        string end = (at + 0.5).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(180),
            "--data-dir", d.Path, "--ads", "offline", "--start", "1:1", "--input", script, "--render-scale", scale,
            "--run-for", end, "--screenshot", shot, "--at", t);
        Assert.True(code == 0, stderr);
        return Raylib.LoadImage(shot);
    }

    // The follow camera keeps the bike near the middle; its red frame is the only red in a meadow.
    private static int BikeRed(Image img) => Count(img, 0.25f, 0.75f, 0.25f, 0.75f, c => c.R > 140 && c.G < 110 && c.B < 100);

    // The brake button sits low on the right, a light red disc no track shows.
    private static int BrakeButtonRed(Image img) => Count(img, 0.70f, 0.84f, 0.74f, 0.96f, c => c.R > 190 && c.G is > 70 and < 140 && c.B is > 70 and < 140);

    private static int Count(Image img, float x0, float x1, float y0, float y1, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = (int)(img.Height * y0); y < img.Height * y1; y += 2)
            for (int x = (int)(img.Width * x0); x < img.Width * x1; x += 2)
                if (match(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }

    private static double MeanDifference(Image a, Image b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        double sum = 0;
        int n = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                sum += (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B)) / 3.0;
                n++;
            }
        return sum / n;
    }
}
