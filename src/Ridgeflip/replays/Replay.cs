using System.Numerics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// One kept ride: what it was (mode, level, bike, the game and track it was ridden on), how it went (time,
/// stars, outcome, checkpoint times) and the inputs that ride it again.
/// <para>
/// The file is an input script whose header is comment lines, so <c>--input</c> plays it as it is and an old
/// build that knows nothing of replays still reads the steps:
/// <code>
/// # ridgeflip replay 1
/// # mode 1
/// # level 2
/// ...
/// scene 4
/// 2.500000 press throttle
/// </code>
/// </para>
/// </summary>
public sealed record Replay
{
    /// <summary>The first line of every replay file.</summary>
    public const string Magic = "# ridgeflip replay 1";

    /// <summary>Mode number (1 to 5).</summary>
    public int Mode { get; init; }
    /// <summary>Level of the mode (1-based).</summary>
    public int Level { get; init; }
    /// <summary>Build index of the level's scene.</summary>
    public int Scene { get; init; }
    /// <summary>The slug of the player's own track ridden in scene 51, or empty for a shipped level.</summary>
    public string UserTrack { get; init; } = "";
    /// <summary>The bike ridden.</summary>
    public int Bike { get; init; }
    /// <summary>The game version that recorded it.</summary>
    public string Version { get; init; } = "";
    /// <summary>The track's content hash when it was ridden (<see cref="TrackHash"/>).</summary>
    public string Track { get; init; } = "";
    /// <summary>Game seconds (scaled) from the scene's start to the outcome, plus <see cref="Before"/> for a revived ride.</summary>
    public double Time { get; init; }
    /// <summary>Stars earned (0 for a crash).</summary>
    public int Stars { get; init; }
    /// <summary>"finished" or "crashed".</summary>
    public string Outcome { get; init; } = "";
    /// <summary>When the ride was kept (UTC); orders the kept rides.</summary>
    public DateTime Recorded { get; init; }
    /// <summary>Each checkpoint passed, by its number, with the game seconds (scaled, from the scene's start) it was passed at.</summary>
    public IReadOnlyList<(int Number, double Time)> Checkpoints { get; init; } = [];

    /// <summary>When checkpoint <paramref name="number"/> was passed, or null when this ride never passed it.</summary>
    public double? CheckpointTime(int number)
    {
        foreach (var c in Checkpoints) if (c.Number == number) return c.Time;
        return null;
    }
    /// <summary>Unscaled seconds from the scene's start to the outcome: how long the ride plays.</summary>
    public double Length { get; init; }
    /// <summary>
    /// The progress store as the level's scene started. Settings (the control layout) and tutorial flags steer
    /// a ride, so a replay is watched on these values, in a copy that is thrown away afterwards.
    /// </summary>
    public IReadOnlyList<PrefEntry> Prefs { get; init; } = [];
    /// <summary>
    /// What the bike obeyed, physics step by physics step from the scene's start: each change as (step, mask of
    /// <c>Car_Controller.Drive*</c> bits). A ghost rides this, not the inputs: it needs no menu, panel or clock to
    /// replay, only the steps.
    /// </summary>
    public IReadOnlyList<(long Step, int Mask)> Drive { get; init; } = [];
    /// <summary>The inputs, as an input script's steps; the first is the level's scene line.</summary>
    public IReadOnlyList<ScriptStep> Steps { get; init; } = [];

    /// <summary>
    /// For the ride a revive went on with, the attempt as its reload began (checkpoint, revives left, clock,
    /// counts): it is watched from there, as the revive played it. Null for a ride from the level's start.
    /// </summary>
    public LevelAttempt? Revived { get; init; }
    /// <summary>
    /// Game seconds the attempt had ridden before the revive (0 from the start): <see cref="Time"/> counts them
    /// too, as the level's clock and so the stars do, while the checkpoint times and the steps count from the reload.
    /// </summary>
    public double Before { get; init; }

    /// <summary>Where the bike stood as the ride began (its root's position), or null in a file kept without it.</summary>
    public Vector3? Spawn { get; init; }

    /// <summary>
    /// The physics step (from the scene's start) in which the level's clock first ran, or null in a file kept
    /// without it, for which <see cref="ClockStep"/> takes the drive's first throttle.
    /// </summary>
    public long? ClockStarted { get; init; }

    /// <summary>The step the level's clock started in: as kept, else the first step the throttle drove, else the scene's start.</summary>
    public long ClockStep
    {
        get
        {
            if (ClockStarted is { } kept) return kept;
            foreach (var d in Drive) if ((d.Mask & Car_Controller.DriveThrottle) != 0) return d.Step;
            return 0;
        }
    }

    /// <summary>
    /// The level clock at <paramref name="sceneSeconds"/> into this ride's scene: the board's time, which waits for
    /// the clock to start and, after a revive, goes on from what the attempt's clock had shown.
    /// </summary>
    public double LevelClock(double sceneSeconds, double stepSeconds)
        => (Revived?.currentTimer ?? 0) + Math.Max(0, sceneSeconds - ClockStep * stepSeconds);

    /// <summary>The level clock at the outcome: the time the board showed.</summary>
    public double BoardTime(double stepSeconds) => LevelClock(Time - Before, stepSeconds);

    /// <summary>True for a ride that reached the finish.</summary>
    public bool Finished => Outcome == "finished";

    /// <summary>
    /// True when this ride should replace <paramref name="best"/> as the level's best: a finish beats a crash,
    /// more stars beat fewer, and at equal stars the quicker ride wins, as the stars themselves reward time.
    /// Two finishes that both kept when their board's clock started are timed as the board timed them, so a
    /// ride that sat at the start before its first throttle is no slower for it; a ride kept before rides noted
    /// that has only an estimate of it, and is timed against others from the scene's start as it always was.
    /// <paramref name="stepSeconds"/> is the physics step both were recorded at.
    /// </summary>
    public bool Beats(Replay? best, double stepSeconds)
    {
        if (best == null) return true;
        if (Finished != best.Finished) return Finished;
        if (Stars != best.Stars) return Stars > best.Stars;
        if (Finished && ClockStarted != null && best.ClockStarted != null) return BoardTime(stepSeconds) < best.BoardTime(stepSeconds);
        return Time < best.Time;
    }

    /// <summary>The file text.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        void Line(string key, string value) => sb.Append("# ").Append(key).Append(' ').Append(value).Append('\n');
        Line("mode", Num(Mode));
        Line("level", Num(Level));
        Line("scene", Num(Scene));
        if (UserTrack.Length > 0) Line("usertrack", UserTrack);
        Line("bike", Num(Bike));
        Line("version", Version);
        Line("track", Track);
        Line("time", Secs(Time));
        Line("stars", Num(Stars));
        Line("outcome", Outcome);
        Line("recorded", Recorded.ToString("o", CultureInfo.InvariantCulture));
        Line("length", Secs(Length));
        Line("checkpoints", string.Join(' ', Checkpoints.Select(c => Num(c.Number) + "@" + Secs(c.Time))));
        Line("drive", string.Join(' ', Drive.Select(d => d.Step.ToString(CultureInfo.InvariantCulture) + ":" + Num(d.Mask))));
        if (Revived != null)
        {
            Line("revive", AttemptText.Format(Revived));
            Line("before", Secs(Before));
        }
        if (ClockStarted is { } clock) Line("clock", clock.ToString(CultureInfo.InvariantCulture));
        if (Spawn is { } at) Line("spawn", string.Join(',', new[] { at.X, at.Y, at.Z }.Select(c => c.ToString("R", CultureInfo.InvariantCulture))));
        Line("prefs", JsonSerializer.Serialize(Prefs.Select(p => new StoredPref(p.Key, (int)p.Kind, p.IntValue, p.FloatValue, p.StringValue))));
        foreach (var s in Steps)
        {
            if (s.Action == ScriptAction.Scene) { sb.Append("scene ").Append(s.Target).Append('\n'); continue; }
            // Truncated, never rounded up: a step written a hair late would fire one frame later on replay.
            double t = Math.Floor(s.Time * 1e6) / 1e6;
            sb.Append(t.ToString("0.000000", CultureInfo.InvariantCulture)).Append(' ')
              .Append(s.Action.ToString().ToLowerInvariant()).Append(' ').Append(s.Target).Append('\n');
        }
        return sb.ToString();
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    // Round-trip exact: a gap is the difference of two such times, and an equal ride must show exactly none.
    private static string Secs(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Reads a replay file; throws <see cref="FormatException"/> naming the file and what is wrong.</summary>
    public static Replay Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DecoderFallbackException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"{path}: cannot be read as a replay ({ex.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Parses a replay's text; throws <see cref="FormatException"/> naming <paramref name="source"/>.</summary>
    public static Replay Parse(string text, string source = "replay")
    {
        if (!text.StartsWith(Magic, StringComparison.Ordinal)) throw new FormatException($"{source}: not a replay (it does not start with '{Magic}')");
        var head = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (!line.StartsWith("# ", StringComparison.Ordinal)) continue;
            int sp = line.IndexOf(' ', 2);
            string key = sp < 0 ? line[2..] : line[2..sp];
            head.TryAdd(key, sp < 0 ? "" : line[(sp + 1)..].Trim());
        }
        string Need(string key) => head.TryGetValue(key, out var v) ? v : throw new FormatException($"{source}: the header has no '{key}'");
        int Int(string key, int min, int max)
        {
            var v = Need(key);
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                throw new FormatException($"{source}: '{key}' is '{v}', not a whole number from {min} to {max}");
            return n;
        }
        double Seconds(string v, string key)
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < 0 || d > InputScript.MaxTime)
                throw new FormatException($"{source}: '{key}' is '{v}', not a number of seconds");
            return d;
        }
        // A ride of the player's own track is a Classic ride of scene 51 with no level number, named by its slug.
        string userTrack = head.TryGetValue("usertrack", out var ut) ? ut : "";
        if (userTrack.Length > 0 && !UserTrackStore.IsSlug(userTrack)) throw new FormatException($"{source}: '{userTrack}' is not a track's name");
        int mode = userTrack.Length > 0 ? Int("mode", 1, 1) : Int("mode", 1, 5);
        var info = GameCatalogue.Mode(mode)!;
        int level = userTrack.Length > 0 ? Int("level", 0, 0) : Int("level", 1, info.Levels);
        int scene = userTrack.Length > 0 ? Int("scene", UserTrackLevel.Scene, UserTrackLevel.Scene) : Int("scene", GameCatalogue.FirstTrack, GameCatalogue.LastTrack);
        if (userTrack.Length == 0 && GameCatalogue.SceneFor(mode, level) != scene)
            throw new FormatException($"{source}: mode {mode} level {level} is not played on scene {scene}");
        string outcome = Need("outcome");
        if (outcome is not ("finished" or "crashed")) throw new FormatException($"{source}: outcome '{outcome}' is neither finished nor crashed");
        if (!DateTime.TryParse(Need("recorded"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var when))
            throw new FormatException($"{source}: 'recorded' is not a date");
        var cps = new List<(int, double)>();
        foreach (var token in Need("checkpoints").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int at = token.IndexOf('@');
            if (at <= 0 || !int.TryParse(token.AsSpan(0, at), NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < 1)
                throw new FormatException($"{source}: checkpoint '{token}' is not NUMBER@SECONDS");
            cps.Add((number, Seconds(token[(at + 1)..], "checkpoints")));
        }
        var drive = new List<(long, int)>();
        long lastStep = -1;
        foreach (var token in (head.TryGetValue("drive", out var dv) ? dv : "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            if (colon <= 0 || !long.TryParse(token.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out var step)
                || !int.TryParse(token.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var mask) || step <= lastStep || mask > 511)
                throw new FormatException($"{source}: drive step '{token}' is not STEP:MASK after the one before");
            drive.Add((step, mask));
            lastStep = step;
        }
        LevelAttempt? revived = head.TryGetValue("revive", out var rv) ? AttemptText.Parse(rv, source) : null;
        double before = revived != null ? Seconds(Need("before"), "before") : 0;
        Vector3? spawn = null;
        if (head.TryGetValue("spawn", out var sv))
        {
            var c = sv.Split(',');
            var xyz = c.Select(v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : (float?)null).ToArray();
            if (xyz.Length != 3 || xyz.Any(v => v == null)) throw new FormatException($"{source}: 'spawn' is '{sv}', not X,Y,Z");
            spawn = new Vector3(xyz[0]!.Value, xyz[1]!.Value, xyz[2]!.Value);
        }
        long? clockStarted = null;
        if (head.TryGetValue("clock", out var cv))
        {
            if (!long.TryParse(cv, NumberStyles.None, CultureInfo.InvariantCulture, out var c)) throw new FormatException($"{source}: 'clock' is '{cv}', not a physics step");
            clockStarted = c;
        }
        List<StoredPref>? stored;
        try { stored = head.TryGetValue("prefs", out var pj) && pj.Length > 0 ? JsonSerializer.Deserialize<List<StoredPref>>(pj) : []; }
        catch (JsonException ex) { throw new FormatException($"{source}: the stored settings cannot be read ({ex.Message})"); }
        var prefs = new List<PrefEntry>();
        foreach (var p in stored ?? [])
        {
            if (string.IsNullOrEmpty(p.K) || p.T is < 0 or > 2 || (p.T == 1 && !float.IsFinite(p.F)))
                throw new FormatException($"{source}: a stored setting is damaged");
            prefs.Add(new PrefEntry(p.K, (PrefKind)p.T, p.T == 0 ? p.I : 0, p.T == 1 ? p.F : 0f, p.T == 2 ? p.S ?? "" : ""));
        }
        List<ScriptStep> steps;
        try { steps = InputScript.Parse(text, source, BikeInput.ScriptNames); }
        catch (FormatException ex) { throw new FormatException(ex.Message); }
        if (steps.Count == 0 || steps[0].Action != ScriptAction.Scene || steps[0].Target != scene.ToString(CultureInfo.InvariantCulture))
            throw new FormatException($"{source}: the inputs do not start with 'scene {scene}'");
        if (steps.Skip(1).Any(s => s.Action == ScriptAction.Scene))
            throw new FormatException($"{source}: a replay rides one scene, and this one names another");
        return new Replay
        {
            Mode = mode,
            Level = level,
            Scene = scene,
            UserTrack = userTrack,
            Bike = Int("bike", 0, 5),
            Version = Need("version"),
            Track = Need("track"),
            Time = Seconds(Need("time"), "time"),
            Stars = Int("stars", 0, 3),
            Outcome = outcome,
            Recorded = when.ToUniversalTime(),
            Length = Seconds(Need("length"), "length"),
            Checkpoints = cps,
            Prefs = prefs,
            Drive = drive,
            Steps = steps,
            Revived = revived,
            Before = before,
            Spawn = spawn,
            ClockStarted = clockStarted,
        };
    }

    // One stored key on the header's prefs line (short names: the line holds every key of the store).
    private sealed record StoredPref(string K, int T, int I, float F, string? S);
}
