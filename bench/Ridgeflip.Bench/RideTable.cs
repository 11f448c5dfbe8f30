/*
 * Runs the game as a child process for each reference ride and turns the JSON report each one
 * writes into a table row. Run finds the recorded inputs with FindReference, then loops over
 * rounds, rides and the windowed and headless modes, calling Ride for each. Ride starts the
 * process against a temporary data folder, waits for it to end and hands back the report's "bench"
 * element, or null, which Run prints as a failed row. Rides run one after another, so they do not
 * compete with each other for the machine while being timed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ridgeflip.Bench;

/// <summary>
/// The reference rides of tracks 3 and 42, each ridden once in a window and once headless, every ride in a
/// process of its own (so one ride's warm caches do not flatter the next), printed as one table of the
/// figures --bench reports. A windowed ride needs a display; without one it goes through xvfb-run at
/// 1280x720 when that is installed.
/// </summary>
internal static class RideTable
{
    private static readonly (string Name, int Level, string Input)[] Rides = [("track 3", 1, "03"), ("track 42", 40, "42")];

    public static int Run(string[] args)
    {
        int rounds = 1;
        // The value is consumed with its flag by ++i. A missing, non-numeric, zero or negative
        // value leaves the earlier count, so "--rounds 0" still runs one round.
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--rounds" && i + 1 < args.Length && int.TryParse(args[++i], out var r) && r > 0) rounds = r;
        string game = Path.Combine(AppContext.BaseDirectory, "ridgeflip.dll");
        string? reference = FindReference();
        if (reference == null) { Console.Error.WriteLine("rides: run from inside the repository (content/reference not found)"); return 2; }
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool xvfb = !display && File.Exists("/usr/bin/xvfb-run");

        Console.WriteLine($"{"round",-6}{"ride",-10}{"run",-9}{"frames",8}{"median ms",11}{"p99 ms",9}{"fps",8}{"x real",9}{"alloc B",9}{"scale",7}{"calls",7}");
        for (int round = 1; round <= rounds; round++)
            foreach (var (name, level, input) in Rides)
                foreach (bool headless in new[] { false, true })
                {
                    // Only the windowed run is skipped here; the headless run of the same ride
                    // still follows.
                    if (!headless && !display && !xvfb) { Console.WriteLine($"{round,-6}{name,-10}{"window",-9}  no display and no xvfb-run: skipped"); continue; }
                    var b = Ride(game, level, Path.Combine(reference, input + ".input"), headless, wrap: !headless && xvfb);
                    string run = headless ? "headless" : "window";
                    if (b == null) { Console.WriteLine($"{round,-6}{name,-10}{run,-9}  failed"); continue; }
                    var e = b.Value;
                    double median = e.GetProperty("frame_ms_median").GetDouble();
                    // Invariant culture keeps the decimal point whatever the machine's locale. The
                    // fps column comes from the median frame, so 4 ms shows as 250.0, and a zero
                    // median shows 0 instead of dividing by zero.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{round,-6}{name,-10}{run,-9}{e.GetProperty("frames").GetInt32(),8}{median,11:0.000}{e.GetProperty("frame_ms_p99").GetDouble(),9:0.000}{(median > 0 ? 1000 / median : 0),8:0.0}{e.GetProperty("realtime_multiple").GetDouble(),9:0}{e.GetProperty("alloc_bytes_per_frame").GetInt64(),9}{e.GetProperty("render_scale").GetDouble(),7:0.00}{e.GetProperty("draw_calls").GetInt32(),7}"));
                }
        return 0;
    }

    private static JsonElement? Ride(string game, int level, string input, bool headless, bool wrap)
    {
        string dir = Directory.CreateTempSubdirectory("ridgeflip-bench-").FullName;
        try
        {
            // A fresh store answers the first-launch privacy question, as a returning player's would.
            File.WriteAllText(Path.Combine(dir, "ads-consent.json"), "{\"answer\": \"declined\"}");
            string report = Path.Combine(dir, "report.json");
            var psi = new ProcessStartInfo(wrap ? "xvfb-run" : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Order matters: xvfb-run's own options come first, then the command it wraps. The
            // screen setting must stay a single list entry because -s takes it as one argument.
            if (wrap) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24"); psi.ArgumentList.Add("dotnet"); }
            psi.ArgumentList.Add(game);
            if (headless) psi.ArgumentList.Add("--headless");
            foreach (var a in new[] { "--ads", "nofill", "--data-dir", dir, "--start", $"1:{level}", "--input", input, "--until", "finished", "--run-for", "400", "--bench", "--report", report })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both redirected pipes are drained while the child runs; otherwise a full pipe buffer
            // would block it and WaitForExit would never return.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(report)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // Clone detaches the element from the document, which is disposed on return and would
            // make the element unreadable.
            return doc.RootElement.TryGetProperty("bench", out var b) ? b.Clone() : null;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string? FindReference()
    {
        // Climbs from the working directory to the filesystem root, so any folder inside the
        // repository will do; the nearest match wins.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            string r = Path.Combine(d.FullName, "content", "reference");
            if (Directory.Exists(r)) return r;
        }
        return null;
    }
}
