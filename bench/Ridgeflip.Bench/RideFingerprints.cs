using System.Diagnostics;
using System.Globalization;
using Ridgeflip;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Bench;

/// <summary>
/// Every reference ride of every mode ridden headless to its end, one line each: the outcome, the frames it took,
/// the bike's final pose (x, y, pitch, speed, velocity, spin) and the game's clock, written so that the text is
/// equal exactly when the bits are, and a fingerprint of every rigid body's final position and rotation. Two
/// builds whose tables differ in any character simulate differently; the engine's speed work is only allowed
/// when the tables of before and after are the same file.
/// <code>fingerprints [--jobs N] [--only M:L] [--repeat K] [--out FILE]</code>
/// --jobs runs slices of the list in child processes (the game's statics allow one ride per process at a
/// time); --repeat rides each ride K times in one process, which is what a profiler wants to look at.
/// </summary>
internal static class RideFingerprints
{
    private const double MaxRide = 400;

    public static int Run(string[] args)
    {
        int jobs = 1, repeat = 1, slice = 0, slices = 1;
        string? only = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--jobs" when int.TryParse(next, out var j) && j > 0: jobs = j; i++; break;
                case "--repeat" when int.TryParse(next, out var r) && r > 0: repeat = r; i++; break;
                case "--only" when next != null: only = next; i++; break;
                case "--out" when next != null: output = next; i++; break;
                case "--slice" when next != null && next.Split('/') is [var a, var b] && int.TryParse(a, out slice) && int.TryParse(b, out slices) && slices > 0: i++; break;
                default:
                    Console.Error.WriteLine($"fingerprints: unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine("usage: fingerprints [--jobs N] [--only M:L] [--repeat K] [--out FILE]");
                    return 2;
            }
        }
        var rides = AllRides();
        if (only != null) rides = rides.Where(r => $"{r.Mode}:{r.Level}" == only).ToList();
        if (rides.Count == 0) { Console.Error.WriteLine("fingerprints: no reference rides found (run inside the repository)"); return 2; }

        var lines = new List<string>();
        var wall = Stopwatch.StartNew();
        bool ok = true;
        if (jobs > 1 && only == null)
        {
            var children = Enumerable.Range(0, jobs).Select(k => Child(k, jobs)).ToArray();
            var outputs = children.Select(c => c.StandardOutput.ReadToEndAsync()).ToArray();
            foreach (var c in children) c.WaitForExit();
            if (children.Any(c => c.ExitCode != 0)) { Console.Error.WriteLine("fingerprints: a slice failed"); return 1; }
            lines.AddRange(outputs.SelectMany(o => o.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            lines.Sort(string.CompareOrdinal);
        }
        else
        {
            Log.Quiet = true;
            for (int k = 0; k < rides.Count; k++)
            {
                if (k % slices != slice) continue;
                string first = Ride(rides[k]);
                lines.Add(first);
                // A ride must not depend on the rides before it in the process.
                for (int r = 1; r < repeat; r++)
                    if (Ride(rides[k]) is var again && again != first) { Console.Error.WriteLine($"fingerprints: ride {r + 1} differs: {again}"); ok = false; }
            }
        }
        string text = string.Join('\n', lines) + "\n";
        if (output != null)
        {
            File.WriteAllText(output, text);
            Console.WriteLine($"{lines.Count} rides in {wall.Elapsed.TotalSeconds:0.0} s, written to {output}");
        }
        else Console.Write(text);
        return ok ? 0 : 1;
    }

    private sealed record RideFile(int Mode, int Level, string Script);

    /// <summary>Classic's rides are named by scene (level + 2); every other mode's by its level or track.</summary>
    private static List<RideFile> AllRides()
    {
        var root = FindReference();
        var list = new List<RideFile>();
        if (root == null) return list;
        foreach (var f in Directory.GetFiles(root, "*.input"))
            if (int.TryParse(Path.GetFileNameWithoutExtension(f), out var scene)) list.Add(new RideFile(1, scene - 2, f));
        foreach (var dir in Directory.GetDirectories(root, "mode*"))
        {
            if (!int.TryParse(Path.GetFileName(dir)[4..], out var mode)) continue;
            foreach (var f in Directory.GetFiles(dir, "*.input"))
                if (int.TryParse(Path.GetFileNameWithoutExtension(f), out var level)) list.Add(new RideFile(mode, level, f));
        }
        list.Sort((a, b) => a.Mode != b.Mode ? a.Mode.CompareTo(b.Mode) : a.Level.CompareTo(b.Level));
        return list;
    }

    private static string Ride(RideFile ride)
    {
        var options = HostOptions.Parse(["--headless", "--start", $"{ride.Mode}:{ride.Level}", "--input", ride.Script, "--run-for", MaxRide.ToString(CultureInfo.InvariantCulture)]);
        using var session = new HeadlessSession(new RidgeflipGame(), options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
        long frames = 0;
        while (session.Time < MaxRide && GameManager.Outcome is not ("finished" or "failed"))
        {
            session.Step();
            frames++;
        }
        var outcome = GameManager.Outcome ?? (Car_Controller.crash ? "crashed" : "unfinished");
        var car = Car_Controller.instance;
        string bike = "no bike";
        if (car?.body is { } b)
        {
            var p = b.Transform.Position;
            var v = b.Velocity;
            bike = $"x {F(p.X)} y {F(p.Y)} pitch {F(car.Pitch)} speed {F(v.Length())} v {F(v.X)},{F(v.Y)} spin {F(b.AngularVelocity.Z)}";
        }
        // Every body, not just the bike: a prop that settles differently is a change too.
        ulong hash = 14695981039346656037UL;
        int count = 0;
        foreach (var c in session.Runtime.AllComponents)
        {
            if (c is not RigidBody rb) continue;
            var t = rb.Transform;
            foreach (float f in (ReadOnlySpan<float>)[t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W])
                hash = Fnv(hash, BitConverter.SingleToUInt32Bits(f));
            count++;
        }
        int stars = outcome == "finished" ? GameManager.instance?.star ?? 0 : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"{ride.Mode}:{ride.Level:00} {outcome} stars {stars} frames {frames} clock {F(GameManager.currentTimer)} {bike} bodies {count} {hash:x16}");
    }

    // FNV-1a over the bits: the same in every process (HashCode is seeded per process).
    private static ulong Fnv(ulong h, uint bits)
    {
        for (int i = 0; i < 4; i++, bits >>= 8) h = (h ^ (bits & 0xff)) * 1099511628211UL;
        return h;
    }

    // Round-trip text: two floats print the same exactly when they are the same number.
    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static Process Child(int slice, int slices)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(typeof(RideFingerprints).Assembly.Location);
        psi.ArgumentList.Add("fingerprints");
        psi.ArgumentList.Add("--slice");
        psi.ArgumentList.Add($"{slice}/{slices}");
        return Process.Start(psi)!;
    }

    private static string? FindReference()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            string r = Path.Combine(d.FullName, "content", "reference");
            if (Directory.Exists(r)) return r;
        }
        return null;
    }
}
