using System.Globalization;
using System.Numerics;
using System.Text;
using Ridgeflip;
using Ridgeflip.Engine.Hosting;

/// <summary>
/// Lays a balloon level's balloons where a committed ride carries the rider: it replays the track's own reference
/// ride as a balloon-mode ride (started from the goals panel), adds the flips its three stars ask, notes where the
/// rider's body went, and spreads the level's total along it at the rider's height, in the air over jumps too.
/// Writes the track's balloon layer and the ride.
/// Usage: Ridgeflip.Bench lay-balloons CONTENT_DIR LEVEL [LEVEL...]
/// </summary>
internal static class BalloonLayout
{
    private const double EnterAt = ModeRide.EnterAt, Frame = 1.0 / 60;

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

    /// <summary>Colours of a level's balloons, in the order they are laid; the levels whose goals name colours get those.</summary>
    public static string[] Colours(int level) => level switch
    {
        4 => ["red"],
        7 => ["yellow", "pink"],
        9 => ["yellow", "red"],
        10 => ["orange", "orange", "yellow", "orange", "yellow", "blue", "orange", "yellow", "green", "pink"],
        _ => (level % 5) switch
        {
            0 => ["red", "yellow", "blue", "green"],
            1 => ["pink", "cyan", "yellow", "purple"],
            2 => ["orange", "blue", "red", "yellow"],
            3 => ["green", "pink", "orange", "cyan"],
            _ => ["purple", "yellow", "red", "blue"],
        },
    };

    private static double SceneSeconds()
    {
        var rt = Ridgeflip.Engine.Core.Runtime.Current;
        return rt.Time.UnscaledElapsed - rt.Scenes.SceneStartUnscaled;
    }

    /// <summary>Script seconds at which the ride's rider takes each lift.</summary>
    private static List<double> LiftTimes(string content, int level, int scene, string script)
    {
        var times = new List<double>();
        bool up = false;
        ModeRide.Ride(3, content, level, script, scene, (_, _, _) =>
        {
            bool now = BodyTrigger.ins?.CarMoveUp == true;
            if (now && !up) times.Add(SceneSeconds());
            up = now;
        }, out _);
        return times;
    }

    private static void WriteSteps(string scriptPath, List<ScriptStep> steps)
    {
        steps = steps.OrderBy(x => x.Action == ScriptAction.Scene ? -1 : x.Time).ToList();
        File.WriteAllText(scriptPath, File.ReadAllLines(scriptPath).First() + "\n" + string.Join("\n", InputScript.Format(steps).Split('\n').Where(l => !l.StartsWith("# recorded", StringComparison.Ordinal))));
    }

    private static bool Lay(string content, int level)
    {
        int scene = GameCatalogue.SceneFor(3, level)!.Value;
        string track = scene.ToString("00", CultureInfo.InvariantCulture);
        var goal = GoalTables.Balloons[level - 1];
        int total = (int)goal.Total;
        var classic = InputScript.ParseFile(Path.Combine(content, "reference", track + ".input"));
        double handOver = ModeRide.HandOver(content, scene);
        double frozen = ModeRide.Frozen(3, content, level, scene);
        Console.WriteLine($"level {level}: hand-over {handOver} s, frozen {frozen} s");
        string dir = Path.Combine(content, "reference", "mode3");
        Directory.CreateDirectory(dir);
        string scriptPath = Path.Combine(dir, level.ToString("00", CultureInfo.InvariantCulture) + ".input");
        // Ride without a layer first; the balloons never push the bike, so the ride stays the ride they are laid on.
        string layerPath = BalloonLayerFile.PathOf(content, track);
        Directory.CreateDirectory(Path.GetDirectoryName(layerPath)!);
        File.WriteAllText(layerPath, "{ \"balloons\": [] }\n");
        foreach (double nudge in new[] { 0, Frame, -Frame, 2 * Frame, -2 * Frame })
        {
            var steps = new List<ScriptStep> { new(0, ScriptAction.Scene, track, 0), new(EnterAt, ScriptAction.Key, "Enter", 0) };
            foreach (var s in classic.Where(s => s.Action != ScriptAction.Scene))
                steps.Add(s with { Time = Math.Round(Math.Max(s.Time, handOver) + frozen + nudge, 4) });
            string scriptText = $"# Balloon level {level} on track {track}: the track's own ride, started from the goals panel, with the flips its three stars ask.\n"
                + string.Join("\n", InputScript.Format(steps).Split('\n').Where(l => !l.StartsWith("# recorded", StringComparison.Ordinal)));
            File.WriteAllText(scriptPath, scriptText);
            if (ModeRide.Ride(3, content, level, scriptPath, scene, (_, _, _) => { }, out _) == "finished") break;
        }

        var started = DateTime.UtcNow;
        int needed = goal.FlipsForThree;
        bool uncounted = BalloonNames.UncountedLiftLevel(level);
        // The levels with lifts of their own get one flip from the lift; a ride whose jumps cannot hold the rest
        // takes further lifts near its end, each a counted balloon and a front flip.
        // A ride whose flips were found before (kept beside the other generated files) is not searched again.
        string flipsKept = Path.Combine(Path.GetTempPath(), $"ridgeflip-balloon-flips-{level:00}.input");
        int fromJumps;
        if (File.Exists(flipsKept))
        {
            File.Copy(flipsKept, scriptPath, overwrite: true);
            fromJumps = RideFlips.Probe(3, content, level, scene, scriptPath).Flips;
        }
        else
        {
            fromJumps = RideFlips.AddUpTo(3, content, level, scene, scriptPath, needed - (uncounted ? 1 : 0), () => DateTime.UtcNow - started > TimeSpan.FromMinutes(10));
            File.Copy(scriptPath, flipsKept, overwrite: true);
        }
        int lifts = Math.Max(needed - fromJumps, uncounted ? 1 : 0);
        // Fewer lifts than flips short when asked: the ride's jumps are searched again once it finishes with them.
        if (int.TryParse(Environment.GetEnvironmentVariable("LAY_BALLOONS_MAX_LIFTS"), out int maxLifts) && lifts > maxLifts) lifts = Math.Max(maxLifts, uncounted ? 1 : 0);
        if (!uncounted && lifts > total / 2) { Console.WriteLine($"level {level}: the jumps hold {fromJumps} of {needed} flips; too many lifts"); return false; }
        Console.WriteLine($"level {level}: {fromJumps} flips from jumps, {lifts} lifts");

        // Where the rider's body passed: distance along the ground and height above it, one sample a frame.
        var passes = new List<(double Time, float At, float Height)>();
        float from = 0, to = 0;
        string outcome = ModeRide.Ride(3, content, level, scriptPath, scene, (path, lm, car) =>
        {
            from = path.DistanceAtX(lm.bikePositions!.Position.X) + 8f;
            to = path.DistanceAtX(lm.completeObject!.Position.X) - 5f;
            if (BodyTrigger.ins is not { } rider) return;
            var p = rider.Transform.TransformPoint(new Vector3(0, 0.17f, 0));
            float at = path.DistanceAtX(p.X);
            var (g, _) = path.At(at);
            passes.Add((SceneSeconds(), at, p.Y - g.Y));
        }, out _);
        if (outcome != "finished")
        {
            Console.WriteLine($"level {level} (track {track}): the ride ended {outcome}; nothing laid");
            return false;
        }
        // Lifts go where the ride only holds the throttle to the finish: a lift stops the bike, and nothing after it waits on the timing.
        double lastStep = InputScript.ParseFile(scriptPath).Where(x => x.Action is ScriptAction.Press or ScriptAction.Release).Select(x => x.Time).DefaultIfEmpty(0).Max();
        const float liftSpacing = 28f;
        float stretch = passes.Where(p => p.Time >= lastStep).Select(p => p.At).DefaultIfEmpty(to).Min() + 12f;
        // As late as the stretch allows, so the balloons before them have the rest of the ride.
        float liftFrom = MathF.Max(stretch, to - 22f - (lifts - 1) * liftSpacing);
        double firstTouch = double.PositiveInfinity;
        float liftSkipFrom = float.PositiveInfinity, liftSkipTo = float.NegativeInfinity, shiftAt = 0;
        var allSteps = InputScript.ParseFile(scriptPath);
        if (lifts > 0 && liftFrom + (lifts - 1) * liftSpacing > to - 10f)
        {
            // No stretch of plain throttle before the finish: the lifts go in the ride's longest stretch between
            // two touches, and the rest of the ride waits for the bike to be back up to speed.
            var touches = allSteps.Where(x => x.Action is ScriptAction.Press or ScriptAction.Release).Select(x => x.Time).Distinct().OrderBy(t => t).ToList();
            float AtTime(double t) => passes.Where(p => p.Time >= t).Select(p => p.At).DefaultIfEmpty(to).Min();
            var gaps = touches.Zip(touches.Skip(1), (x, y) => (Start: x, End: y, From: AtTime(x), To: AtTime(y))).OrderByDescending(g => g.To - g.From).ToList();
            if (gaps.Count == 0) { Console.WriteLine($"level {level}: no stretch for its lifts"); return false; }
            var gap = gaps[0];
            liftFrom = MathF.Max(gap.From + 12f, from);
            float liftsEnd = liftFrom + (lifts - 1) * liftSpacing;
            if (gap.To - liftsEnd < 60f) { Console.WriteLine($"level {level}: the longest stretch ({gap.From:0}-{gap.To:0} m) has no room for {lifts} lifts"); return false; }
            firstTouch = gap.End;
            liftSkipFrom = liftFrom - 6f;
            liftSkipTo = liftsEnd + 40f;
            shiftAt = gap.To - 10f;
            Console.WriteLine($"level {level}: {lifts} lifts in the stretch {gap.From:0}-{gap.To:0} m, from {liftFrom:0.#} m");
        }
        float collectFrom = from, collectTo = lifts > 0 && double.IsPositiveInfinity(firstTouch) ? liftFrom - 6f : to;
        bool early = !double.IsPositiveInfinity(firstTouch);
        int counted = total - (uncounted ? 0 : lifts);
        var usable = passes.Where(p => p.At >= collectFrom && p.At <= collectTo && !(p.At >= liftSkipFrom && p.At <= liftSkipTo) && p.Height is > 0.6f and < 12f).OrderBy(p => p.At).ToList();
        if (usable.Count < counted) { Console.WriteLine($"level {level}: too few rider samples"); return false; }
        string kind = goal.Verb.StartsWith("Burst", StringComparison.Ordinal) ? "burst" : "collect";
        string[] colours = Colours(level);
        float span = usable[^1].At - usable[0].At;
        string baseScript = File.ReadAllText(scriptPath);
        foreach (float phase in new[] { 0.5f, 0.3f, 0.7f })
        {
            File.WriteAllText(scriptPath, baseScript);
            // Lifts at the start are ridden first with the ride's opening only; the rest follows once they are done.
            var rest = early ? allSteps.Where(x => x.Action != ScriptAction.Scene && x.Time >= firstTouch).ToList() : [];
            if (early) WriteSteps(scriptPath, allSteps.Where(x => x.Action == ScriptAction.Scene || x.Time < firstTouch).ToList());
            var entries = new StringBuilder();
            float lastAt = float.NegativeInfinity;
            // In little groups along the ride, so the bunch on the bike grows in visible steps.
            int groups = (counted + 2) / 3;
            for (int i = 0; i < counted; i++)
            {
                int group = i * groups / counted, first = group * counted / groups;
                float want = usable[0].At + span * (group + phase) / groups + 2.5f * (i - first);
                float at = MathF.Max(usable.MinBy(p => MathF.Abs(p.At - want)).At, lastAt + 1.5f);
                var near = usable.MinBy(p => MathF.Abs(p.At - at));
                lastAt = at;
                entries.Append(FormattableString.Invariant($"    [\"{kind}\", \"{colours[i % colours.Length]}\", {at:0.0#}, {Math.Max(0.6f, near.Height):0.0#}],\n"));
            }
            for (int k = 0; k < lifts; k++)
            {
                float at = liftFrom + k * liftSpacing;
                var near = passes.MinBy(p => MathF.Abs(p.At - at));
                entries.Append(FormattableString.Invariant($"    [\"carmove\", \"{colours[(counted + k) % colours.Length]}\", {at:0.0#}, {Math.Clamp(near.Height, 1.2f, 1.8f):0.0#}],\n"));
            }
            string liftNote = lifts == 0 ? "" : uncounted ? ", and a lift for a front flip before the finish" : $", {lifts} of them lifts for front flips before the finish";
            string layer = $"{{\n  // Balloon level {level}: {total} balloons where the level's ride carries the rider (distances and heights in metres){liftNote}.\n  \"balloons\": [\n{entries.ToString().TrimEnd(',', '\n')}\n  ]\n}}\n";
            File.WriteAllText(layerPath, layer);
            // Each lift in turn: find when the rider takes it, then lean forward once the nose is down, until the flip is done.
            bool liftsDone = true;
            for (int k = 0; k < lifts && liftsDone; k++)
            {
                var taken = LiftTimes(content, level, scene, scriptPath);
                if (taken.Count <= k) { Console.WriteLine($"level {level}: the ride never takes lift {k + 1}"); liftsDone = false; break; }
                var steps = InputScript.ParseFile(scriptPath);
                double on = Math.Round(taken[k] + 0.8, 3), off = Math.Round(taken[k] + 2.2, 3);
                steps.Add(new ScriptStep(on, ScriptAction.Press, "lean_forward", 0));
                steps.Add(new ScriptStep(off, ScriptAction.Release, "lean_forward", 0));
                steps = steps.OrderBy(x => x.Action == ScriptAction.Scene ? -1 : x.Time).ToList();
                File.WriteAllText(scriptPath, File.ReadAllLines(scriptPath).First() + "\n" + string.Join("\n", InputScript.Format(steps).Split('\n').Where(l => !l.StartsWith("# recorded", StringComparison.Ordinal))));
            }
            if (!liftsDone) continue;
            if (!early)
            {
                string check = ModeRide.Ride(3, content, level, scriptPath, scene, (_, _, _) => { }, out int after);
                Console.WriteLine($"level {level} (track {track}): {total} balloons at phase {phase}; ride {check} with {after} stars");
                if (check == "finished" && after == 3) return true;
                if (check == "finished" && RideFlips.AddUpTo(3, content, level, scene, scriptPath, needed, () => DateTime.UtcNow - started > TimeSpan.FromMinutes(25)) >= needed)
                {
                    check = ModeRide.Ride(3, content, level, scriptPath, scene, (_, _, _) => { }, out after);
                    Console.WriteLine($"level {level} (track {track}): with the flips searched again, ride {check} with {after} stars");
                    if (check == "finished" && after == 3) return true;
                }
                continue;
            }
            // How late the lifts leave the bike: when the rider passes the first balloon's place, against the ride without them.
            double before = passes.First(p => p.At >= shiftAt).Time, afterLifts = double.NaN;
            ModeRide.Ride(3, content, level, scriptPath, scene, (_, _, _) =>
            {
                if (!double.IsNaN(afterLifts) || BodyTrigger.ins is not { } r || Track.Current == null) return;
                if (new TrackPath(Track.Current.Line).DistanceAtX(r.Transform.Position.X) >= shiftAt) afterLifts = SceneSeconds();
            }, out _);
            if (double.IsNaN(afterLifts)) { Console.WriteLine($"level {level}: the bike never gets past its lifts"); continue; }
            var opening = InputScript.ParseFile(scriptPath);
            foreach (double nudge in new[] { 0, Frame, -Frame, 2 * Frame, -2 * Frame, 4 * Frame, -4 * Frame, 8 * Frame, -8 * Frame })
            {
                double shift = afterLifts - before + nudge;
                WriteSteps(scriptPath, [.. opening, .. rest.Select(x => x with { Time = Math.Round(x.Time + shift, 4) })]);
                string check = ModeRide.Ride(3, content, level, scriptPath, scene, (_, _, _) => { }, out int after);
                Console.WriteLine($"level {level} (track {track}): {total} balloons at phase {phase}, the ride {shift:0.###} s later; ride {check} with {after} stars");
                if (check == "finished" && after == 3) return true;
                // A ride that finishes but lost a flip to the delay: its jumps are searched again for the flips asked.
                if (check == "finished" && RideFlips.AddUpTo(3, content, level, scene, scriptPath, needed, () => DateTime.UtcNow - started > TimeSpan.FromMinutes(25)) >= needed)
                {
                    check = ModeRide.Ride(3, content, level, scriptPath, scene, (_, _, _) => { }, out after);
                    Console.WriteLine($"level {level} (track {track}): with the flips searched again, ride {check} with {after} stars");
                    if (check == "finished" && after == 3) return true;
                }
            }
        }
        return false;
    }
}
