using System.Globalization;
using Ridgeflip;
using Ridgeflip.Engine.Hosting;


/// <summary>
/// Tools for placing a track's carrier on its riding line and re-recording the rides that meet it.
/// Usage: Ridgeflip.Bench carrier ride CONTENT MODE LEVEL IN OUT [BASELINE_CONTENT]
///        Ridgeflip.Bench carrier flips CONTENT MODE LEVEL SCRIPT FLIPS
///        Ridgeflip.Bench carrier trace CONTENT MODE LEVEL SCRIPT
///        Ridgeflip.Bench carrier ground CONTENT TRACK FROM TO
/// </summary>
internal static class CarrierLayout
{
    private static double SceneSeconds()
    {
        var rt = Ridgeflip.Engine.Core.Runtime.Current;
        return rt.Time.UnscaledElapsed - rt.Scenes.SceneStartUnscaled;
    }

    private static bool Carried(Car_Controller car) => (car.body?.Transform.Parent ?? car.Transform).Parent?.Owner.Name == "Carrier";

    /// <summary>A ride's carrier times (boarded, set down, in scene seconds) and the scene second it first passed each metre along the track.</summary>
    private static (double Boarded, double Released, Dictionary<int, double> Passed, string Outcome, int Stars, bool Cut) Watch(int mode, string content, int level, string script)
    {
        int scene = GameCatalogue.SceneFor(mode, level)!.Value;
        double boarded = -1, released = -1;
        bool cut = false;
        var passed = new Dictionary<int, double>();
        string outcome = ModeRide.Ride(mode, content, level, script, scene, (path, lm, car) =>
        {
            double t = SceneSeconds();
            bool on = Carried(car);
            if (on && boarded < 0) boarded = t;
            if (!on && boarded >= 0 && released < 0) released = t;
            // Most carriers hide the buttons, which lets go of the throttle; a few take the bike as it is.
            if (on && t > boarded + 0.1 && t < boarded + 0.2 && !GameManager.isThrottleforward) cut = true;
            passed.TryAdd((int)path.DistanceAtX(car.body!.Transform.Position.X), t);
        }, out int stars);
        return (boarded, released, passed, outcome, stars, cut);
    }

    private static readonly System.Text.RegularExpressions.Regex Timed = new(@"^(\d+(?:\.\d+)?)\s+(.*)$");

    // The script's lines with every step from `from` on put `shift` seconds later, and `insert` placed before them.
    private static string Rewrite(string[] lines, double from, double shift, IEnumerable<string> insert)
    {
        var sb = new System.Text.StringBuilder();
        bool placed = false;
        var pendingComments = new List<string>();
        foreach (var line in lines)
        {
            var m = Timed.Match(line.Trim());
            if (!m.Success) { pendingComments.Add(line); continue; }
            double t = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (t >= from && !placed) { foreach (var l in insert) sb.AppendLine(l); placed = true; }
            foreach (var c in pendingComments) sb.AppendLine(c);
            pendingComments.Clear();
            if (t >= from) t += shift;
            sb.AppendLine(FormattableString.Invariant($"{t:0.000} {m.Groups[2].Value}"));
        }
        if (!placed) foreach (var l in insert) sb.AppendLine(l);
        foreach (var c in pendingComments) sb.AppendLine(c);
        return sb.ToString();
    }
    public static int Run(string[] args)
    {
        string content = Path.GetFullPath(args[1]);
        switch (args[0])
        {
            case "ground":
            {
                var path = new TrackPath(TrackFile.Load(Path.Combine(content, "tracks", args[2] + ".json")).GroundLine());
                float from = float.Parse(args[3], CultureInfo.InvariantCulture), to = float.Parse(args[4], CultureInfo.InvariantCulture);
                for (float d = from; d <= to; d += 2)
                {
                    var (p, dir) = path.At(d);
                    Console.WriteLine(FormattableString.Invariant($"{d,7:0.0} x {p.X,8:0.0} y {p.Y,7:0.00} slope {dir.Y / dir.X,6:0.00}"));
                }
                return 0;
            }
            case "ride":
            {
                // Ride a script over the carrier: where the buttons vanish on boarding, let go of the throttle, and
                // press it again once the deck has set the bike down; the steps after boarding move later by the
                // time the lift took, measured where the ride has its speed back.
                int mode = int.Parse(args[2], CultureInfo.InvariantCulture), level = int.Parse(args[3], CultureInfo.InvariantCulture);
                string input = args[4], output = args[5];
                // The ride as it went before the carrier stood on the line: the same content without it (a checkout of the last commit).
                string baseline = args.Length > 6 ? Path.GetFullPath(args[6]) : content;
                var lines = File.ReadAllLines(input);
                var before = Watch(mode, content, level, input);
                var old = Watch(mode, baseline, level, input);
                if (before.Boarded < 0 || before.Released < 0) { Console.WriteLine($"mode {mode} level {level}: the ride never rides the carrier ({before.Outcome})"); return 1; }
                var steps = InputScript.ParseFile(input);
                bool held = steps.Where(x => x.Time < before.Boarded && x.Target == "throttle").Select(x => x.Action == ScriptAction.Press).LastOrDefault();
                var insert = new List<string> { "# the lift: it takes the buttons away on boarding; press on once it has set the bike down" };
                double on = Math.Round(before.Released + 0.1, 2);
                insert.Add(FormattableString.Invariant($"{Math.Round(before.Boarded + 0.05, 2):0.000} release throttle"));
                insert.Add(FormattableString.Invariant($"{on:0.000} press throttle"));
                if (!held || !before.Cut) insert.Clear();
                // First pass: no later steps, to see where the ride gets its speed back.
                File.WriteAllText(output, Rewrite(lines.Where(l => !Timed.IsMatch(l.Trim()) || double.Parse(Timed.Match(l.Trim()).Groups[1].Value, CultureInfo.InvariantCulture) < before.Boarded).ToArray(), before.Boarded, 0, insert));
                var probe = Watch(mode, content, level, output);
                int mark = old.Passed.Keys.Where(d => probe.Passed.ContainsKey(d) && probe.Passed[d] > on + 3).DefaultIfEmpty(-1).Min();
                double shift = mark < 0 ? before.Released - before.Boarded : probe.Passed[mark] - old.Passed[mark];
                File.WriteAllText(output, Rewrite(lines, before.Boarded, Math.Round(shift, 3), insert));
                var after = Watch(mode, content, level, output);
                Console.WriteLine(FormattableString.Invariant($"mode {mode} level {level}: boarded {before.Boarded:0.00} s, set down {before.Released:0.00} s, later steps {shift:+0.00;-0.00} s (measured at {mark} m); {after.Outcome} with {after.Stars} stars"));
                return after.Outcome == "finished" ? 0 : 1;
            }
            case "flips":
            {
                // A ride the carrier cost a flip: its jumps searched again for the flips its stars ask.
                int mode = int.Parse(args[2], CultureInfo.InvariantCulture), level = int.Parse(args[3], CultureInfo.InvariantCulture);
                int needed = int.Parse(args[5], CultureInfo.InvariantCulture);
                int scene = GameCatalogue.SceneFor(mode, level)!.Value;
                var started = DateTime.UtcNow;
                int got = RideFlips.AddUpTo(mode, content, level, scene, args[4], needed, () => DateTime.UtcNow - started > TimeSpan.FromMinutes(15));
                var after = Watch(mode, content, level, args[4]);
                Console.WriteLine($"mode {mode} level {level}: {got} of {needed} flips; {after.Outcome} with {after.Stars} stars");
                return got >= needed && after.Stars == 3 ? 0 : 1;
            }
            case "trace":
            {
                int mode = int.Parse(args[2], CultureInfo.InvariantCulture), level = int.Parse(args[3], CultureInfo.InvariantCulture);
                int scene = GameCatalogue.SceneFor(mode, level)!.Value;
                double next = 0;
                string outcome = ModeRide.Ride(mode, content, level, args[4], scene, (path, lm, car) =>
                {
                    var rt = Ridgeflip.Engine.Core.Runtime.Current;
                    double t = rt.Time.UnscaledElapsed - rt.Scenes.SceneStartUnscaled;
                    if (t < next) return;
                    next = t + 0.5;
                    var p = car.body!.Transform.Position;
                    float g = Track.GroundAt(p.X);
                    Console.WriteLine(FormattableString.Invariant($"{t,7:0.00} x {p.X,8:0.0} y {p.Y,7:0.0} at {path.DistanceAtX(p.X),7:0.0} h {p.Y - g,6:0.0} v {car.body.Velocity.X,6:0.0},{car.body.Velocity.Y,6:0.0} parent {(car.body.Transform.Parent ?? car.Transform).Parent?.Owner.Name ?? "-"}"));
                }, out int stars);
                Console.WriteLine($"{outcome} {stars} stars");
                return 0;
            }
        }
        return 2;
    }
}
