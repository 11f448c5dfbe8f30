using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>What replaying a track's reference ride showed.</summary>
public sealed record ProveItResult(bool Finished, int Stars, double Time, string Message)
{
    /// <summary>True when the reference ride still finishes with three stars.</summary>
    public bool Proven => Finished && Stars == 3;
}

/// <summary>
/// "Prove it": replays a bundle's reference ride in a headless copy of the game (its own binary, a child process
/// with a throw-away data folder), so the check is the same run the content check makes of a shipped track, and
/// nothing the player has changed in this game's state can help or hinder it. It runs off the main thread; the
/// caller polls the task from its frames.
/// </summary>
public static class ProveIt
{
    /// <summary>How long a replay may take before it is given up (a headless ride runs hundreds of times faster than real time).</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>Replays the reference ride of <paramref name="bundleFolder"/>; never throws, a failure is in the result's message.</summary>
    public static Task<ProveItResult> Run(string bundleFolder)
    {
        string folder = Path.GetFullPath(bundleFolder);
        string reference = Path.Combine(folder, TrackBundle.ReferenceName);
        return Task.Run(() => RunNow(reference, data =>
        {
            var args = new List<string> { "--headless", "--data-dir", data, "--track", folder };
            if (TestRide.BikeOf(reference) is { } bike) args.AddRange(["--bike", bike.ToString(CultureInfo.InvariantCulture)]);
            return args;
        }));
    }

    /// <summary>
    /// Replays <paramref name="referenceFile"/> as the content's reference rides are checked: Classic level
    /// <c>scene - 2</c> started through the menu with <c>--start</c>, in its own scene, on the first bike, but on
    /// the edited files of that scene in <paramref name="editedFolder"/> (a shipped track open in the editor).
    /// </summary>
    public static Task<ProveItResult> RunLevel(string editedFolder, int scene, string referenceFile)
    {
        string folder = Path.GetFullPath(editedFolder), reference = Path.GetFullPath(referenceFile);
        if (EditedLevel.ClassicLevelOf(scene) is not { } level) return Task.FromResult(new ProveItResult(false, 0, 0, $"Scene {scene} is no level of the first mode."));
        return Task.Run(() => RunNow(reference, data =>
            ["--headless", "--data-dir", data, "--start", "1:" + level.ToString(CultureInfo.InvariantCulture), "--edited", folder]));
    }

    private static ProveItResult RunNow(string reference, Func<string, List<string>> start)
    {
        if (!File.Exists(reference)) return new(false, 0, 0, "This track has no reference ride yet: record one with a test ride.");
        string data = Directory.CreateTempSubdirectory("ridgeflip-prove-").FullName;
        try
        {
            var psi = GameCommand();
            var args = start(data);
            args.AddRange(["--input", reference, "--until", "finished", "--run-for", RunFor(reference).ToString("0", CultureInfo.InvariantCulture), "--report", "-"]);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return new(false, 0, 0, "The game could not be started to replay the ride.");
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Timeout))
            {
                p.Kill(entireProcessTree: true);
                return new(false, 0, 0, $"The replay took longer than {Timeout.TotalSeconds:0} s and was stopped.");
            }
            p.WaitForExit();
            return Read(p.ExitCode, stdout.Result, stderr.Result);
        }
        catch (Exception ex) when (ex is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Prove it: {ex.Message}");
            return new(false, 0, 0, "The replay could not be run: " + ex.Message);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    // Long enough for the script and the start-up before it, and a margin for a level that stops short of its end.
    private static double RunFor(string reference)
    {
        double last = 0;
        try
        {
            foreach (var s in Engine.Hosting.InputScript.ParseFile(reference)) last = Math.Max(last, s.Time);
        }
        catch (FormatException) { }
        return Math.Ceiling(last) + 90;
    }

    /// <summary>The game's outcome from the child's exit code and report.</summary>
    public static ProveItResult Read(int exitCode, string report, string errors)
    {
        string firstError = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        try
        {
            using var doc = JsonDocument.Parse(report);
            var level = doc.RootElement.GetProperty("level");
            if (level.ValueKind != JsonValueKind.Object)
                return new(false, 0, 0, exitCode != 0 && firstError.Length > 0 ? firstError : "The reference ride never reached the track.");
            string outcome = level.GetProperty("outcome").GetString() ?? "";
            int stars = level.GetProperty("stars").GetInt32();
            double time = level.GetProperty("time").GetDouble();
            string t = time.ToString("0.00", CultureInfo.InvariantCulture);
            if (outcome != "finished")
                return new(false, 0, time, outcome == "playing" ? $"The reference ride no longer reaches the finish (it stopped after {t} s)." : $"The reference ride no longer finishes: it {outcome} after {t} s.");
            return new(true, stars, time, stars == 3 ? $"The reference ride finishes in {t} s with three stars." : $"The reference ride finishes in {t} s, but with {GameText.Count(stars, "star", "stars")}, not three.");
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return new(false, 0, 0, firstError.Length > 0 ? firstError : $"The replay gave no report (exit code {exitCode}).");
        }
    }

    /// <summary>How to start this game's own binary: the executable itself, or the runtime host with the game's assembly.</summary>
    private static ProcessStartInfo GameCommand()
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string dll = typeof(ProveIt).Assembly.Location;
        string? self = Environment.ProcessPath;
        string selfName = self == null ? "" : Path.GetFileNameWithoutExtension(self);
        if (selfName == Path.GetFileNameWithoutExtension(dll)) { psi.FileName = self!; return psi; }
        psi.FileName = selfName == "dotnet" ? self! : "dotnet";
        psi.ArgumentList.Add(dll);
        return psi;
    }
}
