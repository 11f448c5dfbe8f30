using System.Globalization;
using System.Numerics;
using System.Text;
using Ridgeflip;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

/// <summary>
/// Lays a slab level's slabs where a good ride's wheels roll: it replays the track's own reference ride as a
/// slab-mode ride (started from the goals panel), notes every stretch of ground a wheel touched, and spreads
/// the level's slab total over those stretches in rows. Writes the track's slab layer and the ride.
/// Usage: Ridgeflip.Bench lay-slabs CONTENT_DIR LEVEL [LEVEL...]
/// </summary>
internal static class SlabLayout
{
    private const double EnterAt = ModeRide.EnterAt, MaxRide = ModeRide.MaxRide, Frame = 1.0 / 60;
    private const float Cell = 0.25f, Spacing = 1.2f, WheelRadius = 0.33f;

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
        int scene = GameCatalogue.SceneFor(2, level)!.Value;
        string track = scene.ToString("00", CultureInfo.InvariantCulture);
        int total = GoalTables.Slabs[level - 1];
        var layout = SlabCheckpoints.LayoutOf(content, track);
        var classic = InputScript.ParseFile(Path.Combine(content, "reference", track + ".input"));
        double handOver = ModeRide.HandOver(content, scene);

        // The slab-mode ride: the goals panel started at 1.5 s, then the track's own inputs as late as the panel
        // held time still; inputs the track's ride held before its hand-over go in at the hand-over. Should the
        // ride not finish, a frame either way is tried.
        double frozen = ModeRide.Frozen(2, content, level, scene);
        Console.WriteLine($"level {level}: hand-over {handOver} s, frozen {frozen} s");
        string dir = Path.Combine(content, "reference", "mode2");
        Directory.CreateDirectory(dir);
        string scriptPath = Path.Combine(dir, level.ToString("00", CultureInfo.InvariantCulture) + ".input");
        foreach (double nudge in new[] { 0, Frame, -Frame, 2 * Frame, -2 * Frame })
        {
            var steps = new List<ScriptStep> { new(0, ScriptAction.Scene, track, 0), new(EnterAt, ScriptAction.Key, "Enter", 0) };
            foreach (var s in classic.Where(s => s.Action != ScriptAction.Scene))
                steps.Add(s with { Time = Math.Round(Math.Max(s.Time, handOver) + frozen + nudge, 4) });
            string scriptText = $"# Slab level {level} on track {track}: the track's own ride, started from the goals panel.\n"
                + string.Join("\n", InputScript.Format(steps).Split('\n').Where(l => !l.StartsWith("# recorded", StringComparison.Ordinal)));
            File.WriteAllText(scriptPath, scriptText);
            if (ModeRide.Ride(2, content, level, scriptPath, scene, (_, _, _) => { }, out _) == "finished") break;
        }

        var touched = new SortedSet<int>();
        float from = 0, to = 0;
        string outcome = ModeRide.Ride(2, content, level, scriptPath, scene, (path, lm, car) =>
        {
            from = path.DistanceAtX(lm.bikePositions!.Position.X) + 4f;
            to = path.DistanceAtX(lm.completeObject!.Position.X) - 4f;
            foreach (var w in new[] { car.frontWheel_L, car.rearWheel_L })
            {
                if (w == null) continue;
                var p = w.Transform.Position;
                if (p.Y - Track.GroundAt(p.X) > WheelRadius + 0.08f) continue;
                touched.Add((int)MathF.Round(path.DistanceAtX(p.X) / Cell));
            }
        }, out int stars);
        if (outcome != "finished")
        {
            Console.WriteLine($"level {level} (track {track}): the ride ended {outcome}; nothing laid");
            return false;
        }

        // Rows: runs of touched ground long enough for a slab, each given a share of the total by its length.
        var runs = new List<(float Start, float End)>();
        float? runStart = null, last = null;
        foreach (int c in touched)
        {
            float d = c * Cell;
            if (d < from || d > to) continue;
            if (runStart == null || d - last!.Value > 0.6f) { if (runStart != null) runs.Add((runStart.Value, last!.Value)); runStart = d; }
            last = d;
        }
        if (runStart != null) runs.Add((runStart.Value, last!.Value));
        runs = runs.Where(r => r.End - r.Start >= 1f).ToList();
        var slots = runs.Select(r => (int)((r.End - r.Start) / Spacing) + 1).ToList();
        int room = slots.Sum();
        if (room < total)
        {
            Console.WriteLine($"level {level}: only {room} places on rolled ground for {total} slabs");
            return false;
        }
        var quota = Share(slots, total);
        var entries = new StringBuilder();
        string[] kinds = ["slab", "line", "slab", "sound", "slab", "colored"];
        int k = 0;
        // A level with its own layout gets a figure: its longest row, whose head brings up the rest.
        int figureRow = layout == null ? -1 : Enumerable.Range(0, runs.Count).Where(i => quota[i] >= 4).DefaultIfEmpty(-1).MaxBy(i => i < 0 ? 0 : quota[i]);
        for (int i = 0; i < runs.Count; i++)
        {
            if (quota[i] == 0) continue;
            float mid = (runs[i].Start + runs[i].End) / 2;
            float at = mid - (quota[i] - 1) * Spacing / 2;
            entries.Append(i == figureRow
                ? FormattableString.Invariant($"    [\"figure\", {at:0.0#}, {quota[i] - 1}, {Spacing:0.0#}],\n")
                : FormattableString.Invariant($"    [\"{kinds[k++ % kinds.Length]}\", {at:0.0#}, {quota[i]}, {Spacing:0.0#}],\n"));
        }
        string layoutText = layout == null ? "" : "  // The level rides its own stretch: the scene's first two checkpoints, then these three, and an earlier finish.\n"
            + FormattableString.Invariant($"  \"layout\": {{{(layout.Spawn is { } sp ? FormattableString.Invariant($"\"spawn\": {sp:0.0#}, ") : "")}\"finish\": {layout.Finish:0.0#}, \"checkpoints\": [{string.Join(", ", layout.CheckpointsAt.Select(c => c.ToString("0.0#", CultureInfo.InvariantCulture)))}]}},\n");
        string layer = $"{{\n{layoutText}  // Slab level {level}: {total} slabs where the level's ride rolls, in rows along the ground (distances in metres along the track).\n  \"slabs\": [\n{entries.ToString().TrimEnd(',', '\n')}\n  ]\n}}\n";
        File.WriteAllText(SlabLayerFile.PathOf(content, track), layer);
        Console.WriteLine($"level {level} (track {track}): {total} slabs in {quota.Count(q => q > 0)} rows; ride {outcome} with {stars} stars before laying");
        return true;
    }

    // Largest remainder: each run gets its share of the total by its room, never more than it holds.
    private static int[] Share(List<int> slots, int total)
    {
        int room = slots.Sum();
        var q = slots.Select(s => (int)Math.Floor((double)s * total / room)).ToArray();
        int left = total - q.Sum();
        foreach (int i in Enumerable.Range(0, slots.Count).OrderByDescending(i => (double)slots[i] * total / room - q[i]))
        {
            if (left == 0) break;
            if (q[i] < slots[i]) { q[i]++; left--; }
        }
        for (int i = 0; left > 0 && i < slots.Count; i++)
            while (left > 0 && q[i] < slots[i]) { q[i]++; left--; }
        return q;
    }

}
