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

    // CPU time of the whole process (all threads) and of the drawing thread alone: on a software rasteriser the
    // worker threads do the pixels and the drawing thread the vertices, so these tell the work a phase took
    // apart from whatever else the machine was busy with, which the wall-clock times are not.
    [StructLayout(LayoutKind.Sequential)] private struct TimeSpec { public long Sec, Nsec; }
    [DllImport("libc", EntryPoint = "clock_gettime")] private static extern int ClockGetTime(int clock, out TimeSpec ts);
    private static double ProcessCpuMs() => ClockGetTime(2, out var t) == 0 ? t.Sec * 1e3 + t.Nsec * 1e-6 : 0;
    private static double ThreadCpuMs() => ClockGetTime(3, out var t) == 0 ? t.Sec * 1e3 + t.Nsec * 1e-6 : 0;
    private double cpuAt, mainAt;
    private readonly Dictionary<string, List<double>> mainCpu = new();
    private readonly Dictionary<string, List<double>> cpu = new();

    public void Start()
    {
        if (!Enabled) return;
        GlFinish();
        clock.Restart();
        cpuAt = ProcessCpuMs();
        mainAt = ThreadCpuMs();
    }

    public void Mark(string phase)
    {
        if (!Enabled) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish();
        if (!times.TryGetValue(phase, out var list)) times[phase] = list = new List<double>(8192);
        list.Add(clock.Elapsed.TotalMilliseconds);
        clock.Restart();
        double now = ProcessCpuMs();
        if (!cpu.TryGetValue(phase, out var used)) cpu[phase] = used = new List<double>(8192);
        used.Add(now - cpuAt);
        cpuAt = now;
        double mine = ThreadCpuMs();
        if (!mainCpu.TryGetValue(phase, out var own)) mainCpu[phase] = own = new List<double>(8192);
        own.Add(mine - mainAt);
        mainAt = mine;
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
        Log.Info($"Drawing phases (medians, GPU waited for after each): {Medians(times)}");
        Log.Info($"CPU time of the phases, all threads (medians): {Medians(cpu)}");
        Log.Info($"CPU time of the phases, drawing thread alone (medians): {Medians(mainCpu)}");
        foreach (var (what, list) in counts)
        {
            var steady = Steady(list);
            if (steady.Length > 0) Log.Info($"Per frame (median): {what} {steady[steady.Length / 2]:0}");
        }
    }

    // The first frames compile shaders and upload meshes; they are not the steady cost.
    private static double[] Steady(List<double> list) => list.Skip(Math.Min(180, list.Count / 2)).OrderBy(x => x).ToArray();

    private static string Medians(Dictionary<string, List<double>> phases)
    {
        var parts = new List<string>();
        double total = 0;
        foreach (var (phase, list) in phases)
        {
            var steady = Steady(list);
            double median = steady.Length == 0 ? 0 : steady[steady.Length / 2];
            total += median;
            parts.Add($"{phase} {median:0.00} ms");
        }
        return $"{string.Join(", ", parts)}; sum {total:0.00} ms";
    }
}
