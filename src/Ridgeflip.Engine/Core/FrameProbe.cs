using System.Diagnostics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Core;

/// <summary>
/// Where a frame's managed allocations and time go, for tuning: with RIDGEFLIP_FRAME_PROBE=1 in the environment
/// each component callback and system step adds the bytes it allocated and the time it took to its type's
/// account, and the largest accounts are logged when the process ends. Without the variable every call is a
/// test of a flag the JIT folds away. With RIDGEFLIP_FRAME_PROBE=frames it also writes each allocating call as it
/// happens (frame, type, callback, bytes) to standard error, to find what an event frame allocates.
/// </summary>
internal static class FrameProbe
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("RIDGEFLIP_FRAME_PROBE") is "1" or "frames";
    private static readonly bool EachCall = Environment.GetEnvironmentVariable("RIDGEFLIP_FRAME_PROBE") == "frames";

    // The first frames load the menu and the level and fill caches; they are not the steady cost.
    private static readonly int Warmup = EachCall ? 0 : 900;
    private static int frames;

    public static void FrameStarted() => frames++;

    private static readonly Dictionary<(Type Type, string What), (long Bytes, long Ticks, long Calls)> accounts = new();
    private static bool hooked;

    public static (long Bytes, long Ticks) Begin() => (GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp());

    public static void End(Type type, string what, (long Bytes, long Ticks) start)
    {
        if (frames < Warmup) return;
        long ticks = Stopwatch.GetTimestamp() - start.Ticks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - start.Bytes;
        if (EachCall && bytes > 0) Console.Error.WriteLine($"frame {frames} {type.Name}.{what} {bytes} B");
        accounts.TryGetValue((type, what), out var a);
        accounts[(type, what)] = (a.Bytes + bytes, a.Ticks + ticks, a.Calls + 1);
        if (!hooked) { hooked = true; AppDomain.CurrentDomain.ProcessExit += (_, _) => Report(); }
    }

    /// <summary>Ends one part of a longer step and starts the next.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Lap(Type type, string what, ref (long Bytes, long Ticks) start)
    {
        if (!Enabled) return;
        End(type, what, start);
        start = Begin();
    }

    private static void Report()
    {
        Log.Info("Frame probe (bytes, ms, calls, by type and callback):");
        foreach (var (k, a) in accounts.OrderByDescending(p => p.Value.Bytes).Take(25))
            Log.Info($"  alloc {a.Bytes,12} B  {a.Ticks * 1000.0 / Stopwatch.Frequency,9:0.0} ms  {a.Calls,8}  {k.Type.Name}.{k.What}");
        foreach (var (k, a) in accounts.OrderByDescending(p => p.Value.Ticks).Take(25))
            Log.Info($"  time  {a.Ticks * 1000.0 / Stopwatch.Frequency,9:0.0} ms  {a.Bytes,12} B  {a.Calls,8}  {k.Type.Name}.{k.What}");
    }
}
