using System.Globalization;
using System.Numerics;
using System.Text;
using Ridgeflip;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

/// <summary>
/// Lays a cutting level's cuttables where a committed ride carries the blade: it replays the track's own reference
/// ride as a cutting-mode ride (started from the goals panel), notes where the blade went, and spreads the
/// level's total along it at the blade's height, in the air over jumps too. Writes the track's cut layer and the ride.
/// Usage: Ridgeflip.Bench lay-cuts CONTENT_DIR LEVEL [LEVEL...]
/// </summary>
internal static class CutLayout
{
    private const double EnterAt = ModeRide.EnterAt, MaxRide = ModeRide.MaxRide, Frame = 1.0 / 60;

    public static int Run(string[] args)
    {
        string content = Path.GetFullPath(args[0]);
        int failed = 0;
        foreach (var a in args.Skip(1))
        {
            int level = int.Parse(a, CultureInfo.InvariantCulture);
            try { if (!Lay(content, level)) failed++; }
            catch (Exception ex) { Console.WriteLine($"level {level}: {ex.Message}"); failed++; }
        }
        return failed == 0 ? 0 : 1;
    }

    private static bool Lay(string content, int level)
    {
        int scene = GameCatalogue.SceneFor(4, level)!.Value;
        string track = scene.ToString("00", CultureInfo.InvariantCulture);
        int total = (int)GoalTables.Cuts[level - 1].Total;
        var classic = InputScript.ParseFile(Path.Combine(content, "reference", track + ".input"));
        double handOver = ModeRide.HandOver(content, scene);
        double frozen = ModeRide.Frozen(4, content, level, scene);
        Console.WriteLine($"level {level}: hand-over {handOver} s, frozen {frozen} s");
        string dir = Path.Combine(content, "reference", "mode4");
        Directory.CreateDirectory(dir);
        string scriptPath = Path.Combine(dir, level.ToString("00", CultureInfo.InvariantCulture) + ".input");
        // Ride without a layer first, so the cuttables cannot change the ride they are placed on.
        string layerPath = CutLayerFile.PathOf(content, track);
        File.WriteAllText(layerPath, "{ \"cuts\": [] }\n");
        foreach (double nudge in new[] { 0, Frame, -Frame, 2 * Frame, -2 * Frame })
        {
            var steps = new List<ScriptStep> { new(0, ScriptAction.Scene, track, 0), new(EnterAt, ScriptAction.Key, "Enter", 0) };
            foreach (var s in classic.Where(s => s.Action != ScriptAction.Scene))
                steps.Add(s with { Time = Math.Round(Math.Max(s.Time, handOver) + frozen + nudge, 4) });
            string scriptText = $"# Cutting level {level} on track {track}: the track's own ride, started from the goals panel, with the flips its three stars ask.\n"
                + string.Join("\n", InputScript.Format(steps).Split('\n').Where(l => !l.StartsWith("# recorded", StringComparison.Ordinal)));
            File.WriteAllText(scriptPath, scriptText);
            if (ModeRide.Ride(4, content, level, scriptPath, scene, (_, _, _) => { }, out _) == "finished") break;
        }

        int needed = GoalTables.Cuts[level - 1].FlipsForThree;
        if (!AddFlips(content, level, scene, scriptPath, needed)) { Console.WriteLine($"level {level}: could not fit {needed} flips into the ride"); return false; }

        // Where the blade passed: distance along the ground and height above it, one sample a frame.
        var passes = new List<(float At, float Height)>();
        float from = 0, to = 0;
        string outcome = ModeRide.Ride(4, content, level, scriptPath, scene, (path, lm, car) =>
        {
            from = path.DistanceAtX(lm.bikePositions!.Position.X) + 6f;
            to = path.DistanceAtX(lm.completeObject!.Position.X) - 4f;
            if (car.Fruit_cutter is not { } blade) return;
            var p = blade.Transform.TransformPoint(new Vector3(0.25f, 0.3f, 0));
            float at = path.DistanceAtX(p.X);
            var (g, _) = path.At(at);
            passes.Add((at, p.Y - g.Y));
        }, out int stars);
        if (outcome != "finished")
        {
            Console.WriteLine($"level {level} (track {track}): the ride ended {outcome}; nothing laid");
            return false;
        }
        var usable = passes.Where(p => p.At >= from && p.At <= to && p.Height is > 0.15f and < 12f).OrderBy(p => p.At).ToList();
        if (usable.Count < total) { Console.WriteLine($"level {level}: too few blade samples"); return false; }
        // Evenly along the ride, each where the blade went: high over a jump, low on the ground; the kind changes every three.
        string[] kinds = Theme(content, track);
        float span = usable[^1].At - usable[0].At;
        // Should the laid objects' pieces upset the ride (a piece on a moving prop), the objects shift along a little.
        foreach (float phase in new[] { 0.5f, 0.3f, 0.7f, 0.15f, 0.85f })
        {
            var entries = new StringBuilder();
            float lastAt = float.NegativeInfinity;
            for (int i = 0; i < total; i++)
            {
                float want = usable[0].At + span * (i + phase) / total;
                float at = MathF.Max(usable.MinBy(p => MathF.Abs(p.At - want)).At, lastAt + 0.6f);
                var near = usable.MinBy(p => MathF.Abs(p.At - at));
                lastAt = at;
                string kind = kinds[(i / 3) % kinds.Length];
                entries.Append(FormattableString.Invariant($"    [\"{kind}\", {at:0.0#}, {Math.Max(0.2f, near.Height):0.0#}],\n"));
            }
            string layer = $"{{\n  // Cutting level {level}: {total} cuttables where the level's ride carries the blade (distances and heights in metres).\n  \"cuts\": [\n{entries.ToString().TrimEnd(',', '\n')}\n  ]\n}}\n";
            File.WriteAllText(layerPath, layer);
            string check = ModeRide.Ride(4, content, level, scriptPath, scene, (_, _, _) => { }, out int after);
            Console.WriteLine($"level {level} (track {track}): {total} cuttables at phase {phase}; ride {check} with {after} stars, cut {GameManager.instance?.CurrentCrushTrigger}");
            if (check == "finished" && after == 3) return true;
        }
        return false;
    }

    /// <summary>
    /// Adds flips to the ride until it holds <paramref name="needed"/>: in the ride's longest clean jumps, a pull
    /// back held for part of the airtime, kept when the ride still finishes without a crash and counts one more.
    /// </summary>
    private static bool AddFlips(string content, int level, int scene, string scriptPath, int needed)
    {
        var probe = Probe(content, level, scene, scriptPath);
        var tried = new HashSet<double>();
        while (probe.Flips < needed)
        {
            var steps = InputScript.ParseFile(scriptPath);
            bool gained = false;
            foreach (var (start, length) in probe.Air.Where(a => a.Length >= 0.7 && !tried.Contains(Math.Round(a.Start, 1))).OrderByDescending(a => a.Length).Take(8))
            {
                tried.Add(Math.Round(start, 1));
                foreach (double share in new[] { 0.45, 0.6, 0.75, 0.3, 0.9 })
                {
                    foreach (string lean in new[] { "lean_back", "lean_forward" })
                    {
                        double on = Math.Round(start + 0.05, 3), off = Math.Round(start + 0.05 + length * share, 3);
                        // Any lean already held in that stretch would fight the flip.
                        var trial = steps.Where(x => !(x.Action is ScriptAction.Press or ScriptAction.Release && x.Target.StartsWith("lean", StringComparison.Ordinal) && x.Time >= on - 0.2 && x.Time <= off + 0.2)).ToList();
                        trial.Add(new ScriptStep(on, ScriptAction.Press, lean, 0));
                        trial.Add(new ScriptStep(off, ScriptAction.Release, lean, 0));
                        trial = trial.OrderBy(x => x.Action == ScriptAction.Scene ? -1 : x.Time).ToList();
                        string text = File.ReadAllLines(scriptPath).First() + "\n" + string.Join("\n", InputScript.Format(trial).Split('\n').Where(l => !l.StartsWith("# recorded", StringComparison.Ordinal)));
                        string tmp = scriptPath + ".try";
                        File.WriteAllText(tmp, text);
                        var r = Probe(content, level, scene, tmp);
                        if (r.Outcome == "finished" && !r.Crashed && r.Flips > probe.Flips)
                        {
                            File.Move(tmp, scriptPath, overwrite: true);
                            Console.WriteLine($"level {level}: a {lean} at {on} s for {off - on:0.00} s makes {r.Flips} flips");
                            probe = r;
                            gained = true;
                            break;
                        }
                        File.Delete(tmp);
                    }
                    if (gained) break;
                }
                if (gained) break;
            }
            if (!gained) return false;
        }
        return true;
    }

    private sealed record ProbeResult(string Outcome, bool Crashed, int Flips, List<(double Start, double Length)> Air);

    /// <summary>Rides a script and notes its flips, whether it crashed and where both wheels were off the ground (script seconds).</summary>
    private static ProbeResult Probe(string content, int level, int scene, string script)
    {
        var options = HostOptions.Parse(["--headless", "--start", $"4:{level}", "--input", script, "--run-for", MaxRide.ToString(CultureInfo.InvariantCulture)]);
        using var session = new HeadlessSession(new RidgeflipGame { ContentRoot = content }, options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
        var air = new List<(double, double)>();
        double? up = null;
        bool crashed = false;
        while (session.Time < MaxRide)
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

    private static string[] Theme(string content, string track)
        => CutLayerFile.KindsByTheme.TryGetValue(TrackFile.Load(Path.Combine(content, "tracks", track + ".json")).Theme, out var kinds) ? kinds : ["orange"];

}
