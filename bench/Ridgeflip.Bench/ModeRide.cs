using System.Globalization;
using System.Numerics;
using System.Text;
using Ridgeflip;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

/// <summary>The headless rides the layout generators share: how long the goals panel holds time, when the
/// finish takes the bike, and a traced ride of a mode's level.</summary>
internal static class ModeRide
{
    public const double EnterAt = 1.5, MaxRide = 400;

    /// <summary>Seconds the goals panel holds time still when it is started at <see cref="EnterAt"/>.</summary>
    public static double Frozen(int mode, string content, int level, int scene)
    {
        string script = Path.GetTempFileName();
        File.WriteAllText(script, $"scene {scene}\n{EnterAt.ToString(CultureInfo.InvariantCulture)} key Enter\n");
        var options = HostOptions.Parse(["--headless", "--start", $"{mode}:{level}", "--input", script, "--run-for", "60"]);
        using var session = new HeadlessSession(new RidgeflipGame { ContentRoot = content }, options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
        var t = session.Runtime.Time;
        double? scaledAtStart = null;
        while (session.Time < 60)
        {
            session.Step();
            if (session.Runtime.Scenes.ActiveIndex != scene) continue;
            scaledAtStart ??= t.Elapsed;
            double unscaled = t.UnscaledElapsed - session.Runtime.Scenes.SceneStartUnscaled;
            if (unscaled > EnterAt + 0.5) return Math.Round(unscaled - (t.Elapsed - scaledAtStart.Value), 4);
        }
        return 0.5;
    }

    /// <summary>Scaled seconds since the scene start at which the track's own ride hands the bike to the player.</summary>
    public static double HandOver(string content, int scene)
    {
        var options = HostOptions.Parse(["--headless", "--start", $"1:{scene - 2}", "--run-for", "60"]);
        using var session = new HeadlessSession(new RidgeflipGame { ContentRoot = content }, options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
        double? sceneStart = null;
        bool heldBack = false;
        while (session.Time < 60)
        {
            session.Step();
            if (session.Runtime.Scenes.ActiveIndex != scene) continue;
            sceneStart ??= session.Time;
            // The level start takes the bike from the player; the hand-over gives it back.
            if (!Car_Controller.isControllable) heldBack = true;
            else if (heldBack) return Math.Round(session.Time - sceneStart.Value, 4);
        }
        return 0;
    }

    public static string Ride(int mode, string content, int level, string script, int scene, Action<TrackPath, LevelManager, Car_Controller> frame, out int stars)
    {
        var options = HostOptions.Parse(["--headless", "--start", $"{mode}:{level}", "--input", script, "--run-for", MaxRide.ToString(CultureInfo.InvariantCulture)]);
        using var session = new HeadlessSession(new RidgeflipGame { ContentRoot = content }, options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
        TrackPath? path = null;
        stars = 0;
        while (session.Time < MaxRide)
        {
            session.Step();
            if (GameManager.Outcome is "finished" or "failed") break;
            if (session.Runtime.Scenes.ActiveIndex != scene || Track.Current == null || LevelManager.inst is not { } lm || Car_Controller.instance is not { } car) continue;
            if (!Car_Controller.isControllable) continue;
            path ??= new TrackPath(Track.Current.Line);
            frame(path, lm, car);
        }
        if (GameManager.Outcome == "finished") stars = GameManager.instance?.star ?? 0;
        return GameManager.Outcome ?? (Car_Controller.crash ? "crashed" : "unfinished");
    }
}

/// <summary>Adding flips to a mode's ride: a lean held through part of one of its jumps, kept when the ride still finishes clean with one more flip.</summary>
internal static class RideFlips
{
    public sealed record ProbeResult(string Outcome, bool Crashed, int Flips, List<(double Start, double Length)> Air);

    /// <summary>Rides a script and notes its flips, whether it crashed and where both wheels were off the ground (script seconds).</summary>
    public static ProbeResult Probe(int mode, string content, int level, int scene, string script)
    {
        var options = HostOptions.Parse(["--headless", "--start", $"{mode}:{level}", "--input", script, "--run-for", ModeRide.MaxRide.ToString(CultureInfo.InvariantCulture)]);
        using var session = new HeadlessSession(new RidgeflipGame { ContentRoot = content }, options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
        var air = new List<(double, double)>();
        double? up = null;
        bool crashed = false;
        while (session.Time < ModeRide.MaxRide)
        {
            session.Step();
            if (GameManager.Outcome is "finished" or "failed") break;
            if (session.Runtime.Scenes.ActiveIndex != scene || Track.Current == null || Car_Controller.instance is not { } car) continue;
            if (Car_Controller.crash) crashed = true;
            if (!Car_Controller.isControllable) continue;
            double now = session.Runtime.Time.UnscaledElapsed - session.Runtime.Scenes.SceneStartUnscaled;
            bool off = true;
            foreach (var w in new[] { car.frontWheel_L, car.rearWheel_L })
                if (w != null && w.Transform.Position.Y - Track.GroundAt(w.Transform.Position.X) <= 0.33f + 0.15f) off = false;
            if (off) up ??= now;
            else if (up != null) { air.Add((up.Value, now - up.Value)); up = null; }
        }
        return new ProbeResult(GameManager.Outcome ?? "unfinished", crashed, GameManager.front_flips + GameManager.back_flips, air);
    }

    /// <summary>Adds flips to the ride until it holds <paramref name="needed"/>; false when no jump left takes one more.</summary>
    public static bool Add(int mode, string content, int level, int scene, string scriptPath, int needed, Func<bool>? outOfTime = null)
        => AddUpTo(mode, content, level, scene, scriptPath, needed, outOfTime) >= needed;

    /// <summary>Adds flips to the ride up to <paramref name="needed"/>, as many as its jumps take; the flips it then holds.</summary>
    public static int AddUpTo(int mode, string content, int level, int scene, string scriptPath, int needed, Func<bool>? outOfTime = null)
    {
        var probe = Probe(mode, content, level, scene, scriptPath);
        var tried = new HashSet<double>();
        while (probe.Flips < needed)
        {
            if (outOfTime?.Invoke() == true) return probe.Flips;
            var steps = InputScript.ParseFile(scriptPath);
            bool gained = false;
            foreach (var (start, length) in probe.Air.Where(a => a.Length >= 0.6 && !tried.Contains(Math.Round(a.Start, 1))).OrderByDescending(a => a.Length).Take(12))
            {
                tried.Add(Math.Round(start, 1));
                foreach (double share in new[] { 0.45, 0.6, 0.75, 0.3, 0.9, 0.97, 0.82, 0.52 })
                {
                    foreach (string lean in new[] { "lean_forward", "lean_back" })
                    {
                        double on = Math.Round(start + 0.05, 3), off = Math.Round(start + 0.05 + length * share, 3);
                        var trial = steps.Where(x => !(x.Action is ScriptAction.Press or ScriptAction.Release && x.Target.StartsWith("lean", StringComparison.Ordinal) && x.Time >= on - 0.2 && x.Time <= off + 0.2)).ToList();
                        trial.Add(new ScriptStep(on, ScriptAction.Press, lean, 0));
                        trial.Add(new ScriptStep(off, ScriptAction.Release, lean, 0));
                        trial = trial.OrderBy(x => x.Action == ScriptAction.Scene ? -1 : x.Time).ToList();
                        string text = File.ReadAllLines(scriptPath).First() + "\n" + string.Join("\n", InputScript.Format(trial).Split('\n').Where(l => !l.StartsWith("# recorded", StringComparison.Ordinal)));
                        string tmp = scriptPath + ".try";
                        File.WriteAllText(tmp, text);
                        var r = Probe(mode, content, level, scene, tmp);
                        if (r.Outcome == "finished" && !r.Crashed && r.Flips > probe.Flips)
                        {
                            File.Move(tmp, scriptPath, overwrite: true);
                            Console.WriteLine($"level {level}: a {lean} at {on} s for {off - on:0.00} s makes {r.Flips} flips");
                            probe = r;
                            gained = true;
                            // A long jump may take a second turn: a longer lean through it is tried again later.
                            tried.Remove(Math.Round(start, 1));
                            break;
                        }
                        File.Delete(tmp);
                    }
                    if (gained) break;
                }
                if (gained) break;
            }
            if (!gained) return probe.Flips;
        }
        return probe.Flips;
    }
}
