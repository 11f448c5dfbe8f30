using System.Diagnostics;
using System.Runtime.InteropServices;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// Where a frame's drawing time goes, for tuning: with RIDGEFLIP_GPU_PHASES=1 in the environment the renderer
/// waits for the GPU after each phase (glFinish) and adds the time to that phase; the medians are logged when
/// the renderer closes. Waiting costs the overlap of CPU and GPU, so the frame rate of such a run is not the
/// game's; without the variable every call is a flag test.
/// </summary>
internal sealed class PhaseClock
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("RIDGEFLIP_GPU_PHASES") == "1";

    private readonly Dictionary<string, List<double>> times = new();
    private readonly Stopwatch clock = new();

    [DllImport("libGL.so.1", EntryPoint = "glFinish")] private static extern void GlFinish();

    public void Start()
    {
        if (!Enabled) return;
        GlFinish();
        clock.Restart();
    }

    public void Mark(string phase)
    {
        if (!Enabled) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish();
        if (!times.TryGetValue(phase, out var list)) times[phase] = list = new List<double>(8192);
        list.Add(clock.Elapsed.TotalMilliseconds);
        clock.Restart();
    }

    /// <summary>Records a per-frame count (vertices sent, say) reported beside the phase times.</summary>
    public void Tally(string what, double value)
    {
        if (!Enabled) return;
        if (!counts.TryGetValue(what, out var list)) counts[what] = list = new List<double>(8192);
        list.Add(value);
    }

    private readonly Dictionary<string, List<double>> counts = new();

    public void Report()
    {
        if (!Enabled || times.Count == 0) return;
        var parts = new List<string>();
        double total = 0;
        foreach (var (phase, list) in times)
        {
            // The first frames compile shaders and upload meshes; they are not the steady cost.
            var steady = list.Skip(Math.Min(180, list.Count / 2)).OrderBy(x => x).ToArray();
            double median = steady.Length == 0 ? 0 : steady[steady.Length / 2];
            total += median;
            parts.Add($"{phase} {median:0.00} ms");
        }
        Log.Info($"Drawing phases (medians, GPU waited for after each): {string.Join(", ", parts)}; sum {total:0.00} ms");
        foreach (var (what, list) in counts)
        {
            var steady = list.Skip(Math.Min(180, list.Count / 2)).OrderBy(x => x).ToArray();
            if (steady.Length > 0) Log.Info($"Per frame (median): {what} {steady[steady.Length / 2]:0}");
        }
    }
}
