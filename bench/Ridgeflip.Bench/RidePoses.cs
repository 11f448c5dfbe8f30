/*
 * Run resolves the game and content paths, lists the recorded inputs through Rides, and hands each
 * one to Ride on a bounded number of parallel workers. Ride starts the game as a child process
 * with a temporary data directory, waits for it to exit and turns the JSON report it leaves there
 * into one line of text. Workers share only the result array, where each writes its own slot, and
 * a failure counter. Printing waits until all rides are done, so the order of the lines doesn't
 * depend on which ride ends first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Ridgeflip.Bench;

/// <summary>
/// Every reference ride of every mode replayed headless, each in a process of its own, printed one line a
/// ride: the bike's final x, y, pitch and speed and the ride's time, each as the exact bits of the float, so
/// two builds (before and after a content change that must not move anything) compare with a plain diff.
/// "poses [--jobs N] [--game DLL] [--content DIR]".
/// </summary>
internal static class RidePoses
{
    public static int Run(string[] args)
    {
        int jobs = 3;
        string game = Path.Combine(AppContext.BaseDirectory, "ridgeflip.dll");
        string? content = null;
        // The loop stops one short of the end so that args[i + 1] exists; a last option without a
        // value is passed over, as are unknown words.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--jobs" && int.TryParse(args[i + 1], out var j) && j > 0) jobs = j;
            else if (args[i] == "--game") game = Path.GetFullPath(args[i + 1]);
            else if (args[i] == "--content") content = Path.GetFullPath(args[i + 1]);
        }
        content ??= FindContent();
        if (content == null) { Console.Error.WriteLine("poses: run from inside the repository (content/ not found) or give --content"); return 2; }
        var rides = Rides(Path.Combine(content, "reference")).ToList();
        var lines = new string[rides.Count];
        int failed = 0;
        Parallel.For(0, rides.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (name, start, input) = rides[i];
            lines[i] = $"{name,-16} {Ride(game, start, input) ?? "FAILED"}";
            // Only a ride without a usable report counts as failed; one that ends with another
            // outcome than finished still prints its pose. Workers run at once, hence the
            // interlocked add.
            if (lines[i].EndsWith("FAILED", StringComparison.Ordinal)) Interlocked.Increment(ref failed);
        });
        foreach (var l in lines) Console.WriteLine(l);
        // The summary goes to stderr, which keeps redirected stdout down to the ride lines that
        // get compared.
        Console.Error.WriteLine($"{rides.Count} rides, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Classic rides are named by build index (level = index - 2), the others by mode and level.</summary>
    private static IEnumerable<(string Name, string Start, string Input)> Rides(string reference)
    {
        foreach (var f in Directory.GetFiles(reference, "*.input").Order(StringComparer.Ordinal))
        {
            // 05.input gives the name classic/05 and the start 1:3. A file name that isn't a
            // number throws here and ends the run.
            int scene = int.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture);
            yield return ($"classic/{scene:00}", $"1:{scene - 2}", f);
        }
        foreach (var dir in Directory.GetDirectories(reference, "mode*").Order(StringComparer.Ordinal))
        {
            // Skips the four letters of "mode", so mode12 gives 12.
            int mode = int.Parse(Path.GetFileName(dir)[4..], CultureInfo.InvariantCulture);
            foreach (var f in Directory.GetFiles(dir, "*.input").Order(StringComparer.Ordinal))
            {
                int level = int.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture);
                yield return ($"mode{mode}/{level:00}", $"{mode}:{level}", f);
            }
        }
    }

    private static string? Ride(string game, string start, string input)
    {
        string dir = Directory.CreateTempSubdirectory("ridgeflip-poses-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "ads-consent.json"), "{\"answer\": \"declined\"}");
            string report = Path.Combine(dir, "report.json");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { game, "--headless", "--data-dir", dir, "--start", start, "--input", input, "--until", "finished", "--run-for", "400", "--report", report })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes must be drained while the child runs; otherwise it could block on a full
            // pipe and WaitForExit would never return.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            // The report decides success, not the exit code: a missing file or a level that isn't
            // an object gives null, which Run prints as FAILED.
            if (!File.Exists(report)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var level = doc.RootElement.GetProperty("level");
            if (level.ValueKind != JsonValueKind.Object) return null;
            var bike = level.GetProperty("bike");
            // Eight hex digits of the single-precision value, so 1.0 prints as 3F800000; anything
            // but a JSON number prints as a dash.
            string Bits(JsonElement e) => e.ValueKind == JsonValueKind.Number ? BitConverter.SingleToInt32Bits(e.GetSingle()).ToString("X8", CultureInfo.InvariantCulture) : "-";
            string outcome = level.GetProperty("outcome").GetString() ?? "?";
            return $"{outcome,-9} stars {level.GetProperty("stars")} x {Bits(bike.GetProperty("x"))} y {Bits(bike.GetProperty("y"))} pitch {Bits(bike.GetProperty("pitch"))} speed {Bits(bike.GetProperty("speed"))} time {Bits(level.GetProperty("time"))} ({bike.GetProperty("x").GetSingle().ToString("0.###", CultureInfo.InvariantCulture)}, {level.GetProperty("time").GetSingle().ToString("0.###", CultureInfo.InvariantCulture)} s)";
        }
        finally
        {
            // An IOException while cleaning up is dropped so that it can't replace the result of
            // the ride.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string? FindContent()
    {
        // Climbs from the working directory to the root and takes the nearest content directory
        // that holds a reference directory.
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            string r = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(r, "reference"))) return r;
        }
        return null;
    }
}
