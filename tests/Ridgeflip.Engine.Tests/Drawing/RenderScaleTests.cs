using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.Drawing;

/// <summary>The 3D pass's scale is held to the frame-time goal, within its floor, and climbs back when the load goes.</summary>
public class RenderScaleTests
{
    /// <summary>
    /// A renderer whose drawing costs a fixed part plus a part that goes with the pixels of the 3D pass (the
    /// square of its scale), choosing its scale with the governor as the real one does.
    /// </summary>
    private sealed class LoadedRenderer : IRenderer
    {
        public readonly RenderScaleGovernor Governor = new(4.0);
        public double FixedMs = 1.0;
        public double FullSceneMs;
        public bool IsWindowed => true;
        public ITextMeasurer Text { get; } = new ApproximateTextMeasurer();
        public float RenderScale { get; private set; } = 1f;
        public int DrawCalls => 40;

        public void Render(Runtime runtime)
        {
            RenderScale = Governor.Scale;
            Governor.Observe(FixedMs + FullSceneMs * RenderScale * RenderScale);
        }

        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    public static TheoryData<double, float, float> Loads => new()
    {
        { 2.0, 1f, 1f },        // light: full resolution
        { 5.0, 0.74f, 0.82f },  // 1 ms + 5 ms x scale² fits 4 ms at about 0.77 of the window
        { 20.0, 0.67f, 0.67f }, // far too heavy: held at the floor, never below
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void The_scale_settles_where_the_drawing_fits_the_goal(double fullSceneMs, float low, float high)
    {
        var r = new LoadedRenderer { FullSceneMs = fullSceneMs };
        using var rt = new Runtime();
        for (int i = 0; i < 600; i++) r.Render(rt);
        Assert.InRange(r.RenderScale, low, high);
    }

    [Fact]
    public void The_scale_rises_again_when_the_load_goes_away_and_the_bench_reports_its_average()
    {
        var r = new LoadedRenderer { FullSceneMs = 20 };
        using var rt = new Runtime();
        var bench = new BenchStats();
        void Frames(int n) { for (int i = 0; i < n; i++) { bench.BeginFrame(rt); r.Render(rt); bench.EndFrame(r); } }

        Frames(400);
        Assert.Equal(RenderScaleGovernor.Floor, r.RenderScale);
        r.FullSceneMs = 1.5;
        Frames(400);
        Assert.Equal(1f, r.RenderScale);

        // 180 frames of warm-up, then 220 at the floor and 400 that climb back to full: the average lies between.
        var report = bench.Report(rt);
        double avg = (double)report["render_scale"]!;
        Assert.InRange(avg, 0.75, 0.95);
        Assert.Equal(40, report["draw_calls"]);
    }

    [Fact]
    public void A_new_window_size_starts_again_at_full_scale()
    {
        var g = new RenderScaleGovernor(4.0);
        for (int i = 0; i < 200; i++) g.Observe(30);
        Assert.Equal(RenderScaleGovernor.Floor, g.Scale);
        g.Reset();
        Assert.Equal(1f, g.Scale);
    }
}
