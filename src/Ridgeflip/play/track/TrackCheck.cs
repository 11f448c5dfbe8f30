using System.Globalization;
using System.Text.Json;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// Checks track files (content/tracks) and theme files (content/themes) before anything is built from
/// them: every field known, every number finite and within what a rideable track needs, every piece kind,
/// prop kind and theme known. Each problem names the file and the JSON path, e.g.
/// <c>content/tracks/07.json: pieces[3][1]: ...</c>. Both --check-content and a level's start use it, so a
/// file that passes here builds in bounded time and memory.
/// </summary>
public static class TrackCheck
{
    /// <summary>Longest ground a track may have, in metres (the longest shipped one is under 2 km).</summary>
    public const double MaxTrackLength = 50_000;

    /// <summary>Most props one entry of a track's props may place.</summary>
    public const int MaxPropsPerEntry = 20_000;

    private const double Far = 100_000;

    /// <summary>One number of a piece: its name and its range; <see cref="Above"/> makes the lower bound exclusive.</summary>
    private sealed record Arg(string Name, double Min, double Max, bool Above = false, bool Whole = false, bool Optional = false);

    /// <summary>The piece kinds and their numbers, as <see cref="TrackShape"/> builds them.</summary>
    private static readonly Dictionary<string, Arg[]> PieceKinds = new(StringComparer.Ordinal)
    {
        ["flat"] = [new("length", 0, 2000, Above: true)],
        ["slope"] = [new("length", 0, 2000, Above: true), new("rise", -500, 500)],
        ["kicker"] = [new("length", 0, 200, Above: true), new("rise", -100, 100)],
        ["gap"] = [new("length", 0, 200, Above: true), new("landingRise", -100, 100), new("depth", 0, 200, Above: true, Optional: true)],
        ["drop"] = [new("height", 0, 200, Above: true)],
        ["hill"] = [new("length", 0, 2000, Above: true), new("height", -200, 200)],
        ["valley"] = [new("length", 0, 2000, Above: true), new("depth", -200, 200)],
        ["stairs"] = [new("steps", 1, 200, Whole: true), new("tread", 0, 50, Above: true), new("riser", -20, 20)],
        ["round"] = [new("radius", 0, 100)],
    };

    /// <summary>The piece kinds the track vocabulary knows, in the order the editor offers them.</summary>
    public static IReadOnlyCollection<string> PieceKindNames => PieceKinds.Keys;

    /// <summary>The numbers a piece kind takes, as the check holds them (null for an unknown kind): name, range, whether
    /// the low end itself is refused, whole numbers only, and whether the number may be left out.</summary>
    public static IReadOnlyList<(string Name, double Min, double Max, bool Above, bool Whole, bool Optional)>? PieceNumbers(string kind) =>
        PieceKinds.TryGetValue(kind, out var args) ? args.Select(a => (a.Name, a.Min, a.Max, a.Above, a.Whole, a.Optional)).ToList() : null;

    private static readonly string[] TrackFields = ["theme", "start", "width", "pieces", "props"];

    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every track and theme file under <paramref name="contentRoot"/>.</summary>
    public static List<ContentIssue> CheckAll(string contentRoot)
    {
        var issues = new List<ContentIssue>();
        foreach (var dir in new[] { "themes", "tracks" })
        {
            var folder = Path.Combine(contentRoot, dir);
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            {
                if (!file.EndsWith(".json", StringComparison.Ordinal))
                {
                    issues.Add(new ContentIssue(Shown(contentRoot, file), "", "not a .json file; only NAME.json files belong here"));
                    continue;
                }
                issues.AddRange(dir == "themes" ? CheckTheme(file, contentRoot) : CheckTrack(file, contentRoot));
            }
        }
        return issues;
    }

    /// <summary>The problems of one theme file (the first of its values, after every parse problem).</summary>
    public static List<ContentIssue> CheckTheme(string path, string contentRoot)
    {
        string shown = Shown(contentRoot, path);
        try
        {
            var theme = ThemeData.Parse(ReadText(path));
            if (theme.Problem() is { } problem)
            {
                int colon = problem.IndexOf(": ", StringComparison.Ordinal);
                return [colon > 0 ? new ContentIssue(shown, problem[..colon], problem[(colon + 2)..]) : new ContentIssue(shown, "", problem)];
            }
            return [];
        }
        catch (JsonException ex) { return [new ContentIssue(shown, JsonPlace(ex), JsonMessage(ex))]; }
        catch (FormatException ex) { return [new ContentIssue(shown, "", ex.Message)]; }
    }

    /// <summary>Every problem of one track file, with its theme (a theme's own problems are reported with the theme's file).</summary>
    public static List<ContentIssue> CheckTrack(string path, string contentRoot)
    {
        string shown = Shown(contentRoot, path);
        var issues = new List<ContentIssue>();
        void Issue(string place, string message) => issues.Add(new ContentIssue(shown, place, message));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(ReadText(path), DocOptions); }
        catch (JsonException ex) { return [new ContentIssue(shown, JsonPlace(ex), JsonMessage(ex))]; }
        catch (FormatException ex) { return [new ContentIssue(shown, "", ex.Message)]; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Issue("", $"expected an object with {string.Join(", ", TrackFields)}"); return issues; }
            foreach (var field in root.EnumerateObject())
                if (!TrackFields.Contains(field.Name)) Issue(field.Name, $"unknown field (known: {string.Join(", ", TrackFields)})");

            ThemeData? theme = null;
            if (root.TryGetProperty("theme", out var themeName))
            {
                string? name = themeName.ValueKind == JsonValueKind.String ? themeName.GetString() : null;
                string themePath = name == null ? "" : Path.Combine(contentRoot, "themes", name + ".json");
                if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\', '.']) >= 0) Issue("theme", $"expected a theme name (got {themeName.GetRawText()})");
                else if (!File.Exists(themePath)) Issue("theme", $"unknown theme '{name}' (known: {string.Join(", ", KnownThemes(contentRoot))})");
                else if (CheckTheme(themePath, contentRoot).Count > 0) Issue("theme", $"the theme '{name}' has problems of its own (see {Shown(contentRoot, themePath)})");
                else theme = ThemeData.Parse(ReadText(themePath));
            }
            else theme = new ThemeData();

            if (root.TryGetProperty("start", out var start))
            {
                if (start.ValueKind != JsonValueKind.Array || start.GetArrayLength() is < 1 or > 2) Issue("start", "expected [x] or [x, y]");
                else for (int i = 0; i < start.GetArrayLength(); i++) Number(start[i], $"start[{i}]", new Arg(i == 0 ? "x" : "y", -Far, Far), Issue);
            }
            if (root.TryGetProperty("width", out var width)) Number(width, "width", new Arg("width", 0.5, 100), Issue);

            if (!root.TryGetProperty("pieces", out var pieces) || pieces.ValueKind != JsonValueKind.Array || pieces.GetArrayLength() == 0)
                Issue("pieces", "expected a list of at least one [\"kind\", numbers...]");
            else CheckPieces(pieces, Issue);

            if (root.TryGetProperty("props", out var props))
            {
                if (props.ValueKind != JsonValueKind.Array) Issue("props", "expected a list of [kind, from, to, every, z]");
                else CheckProps(props, theme, issues.Count == 0 ? LengthOf(path) : null, Issue);
            }
        }
        return issues;
    }

    private static void CheckPieces(JsonElement pieces, Action<string, string> issue)
    {
        double length = 0;
        for (int i = 0; i < pieces.GetArrayLength(); i++)
        {
            var p = pieces[i];
            string at = $"pieces[{i}]";
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() == 0 || p[0].ValueKind != JsonValueKind.String)
            {
                issue(at, "expected [\"kind\", numbers...]");
                continue;
            }
            string kind = p[0].GetString()!;
            if (!PieceKinds.TryGetValue(kind, out var args))
            {
                issue($"{at}[0]", $"unknown piece kind '{kind}' (known: {string.Join(", ", PieceKinds.Keys)})");
                continue;
            }
            int given = p.GetArrayLength() - 1, needed = args.Count(a => !a.Optional);
            if (given < needed || given > args.Length)
            {
                string count = needed == args.Length ? $"{needed}" : $"{needed} or {args.Length}";
                issue(at, $"'{kind}' takes {count} number(s): {string.Join(", ", args.Select(a => a.Optional ? $"[{a.Name}]" : a.Name))} (got {given})");
                continue;
            }
            var values = new double[given];
            bool ok = true;
            for (int k = 0; k < given; k++) ok &= Number(p[k + 1], $"{at}[{k + 1}]", args[k], issue, out values[k]);
            if (!ok) continue;
            length += kind switch
            {
                "stairs" => values[0] * values[1],
                "round" => 0,
                "drop" => 0,
                _ => values[0],
            };
        }
        if (length > MaxTrackLength)
            issue("pieces", $"the track is {length.ToString("0", CultureInfo.InvariantCulture)} m long; at most {MaxTrackLength.ToString(CultureInfo.InvariantCulture)} m");
    }

    /// <summary>How far before the start and past the end of the ground a run of props may reach (the land runs on level there).</summary>
    public const double PropReach = 200;

    /// <summary>Metres a run of props may stand in front of or behind the riding line.</summary>
    public const double PropDepthLimit = 1000;

    /// <summary>The length of a track file's ground, or null when it does not build.</summary>
    private static double? LengthOf(string path)
    {
        try { return TrackPath.Of(TrackFile.Load(path)).Length; }
        catch (FormatException) { return null; }
    }

    private static void CheckProps(JsonElement props, ThemeData? theme, double? length, Action<string, string> issue)
    {
        for (int i = 0; i < props.GetArrayLength(); i++)
        {
            var p = props[i];
            string at = $"props[{i}]";
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 5 || p[0].ValueKind != JsonValueKind.String)
            {
                issue(at, "expected [kind, from, to, every, z]");
                continue;
            }
            string kind = p[0].GetString()!;
            if (theme != null && Props.BuildersFor(kind, theme).Count == 0)
                issue($"{at}[0]", $"unknown prop kind '{kind}' (the theme builds {string.Join(", ", theme.Props.Keys.Concat(Props.Names).Distinct().Order(StringComparer.Ordinal))})");
            bool ok = Number(p[1], $"{at}[1]", new Arg("from", -Far, Far), issue, out double from)
                & Number(p[2], $"{at}[2]", new Arg("to", -Far, Far), issue, out double to)
                & Number(p[3], $"{at}[3]", new Arg("every", 0.5, 1000), issue, out double every)
                & Number(p[4], $"{at}[4]", new Arg("z", -PropDepthLimit, PropDepthLimit), issue, out _);
            if (!ok) continue;
            if (to < from) issue($"{at}[2]", $"to ({Show(to)}) is before from ({Show(from)})");
            // Spacing varies down to three quarters of 'every'.
            else if ((to - from) / (every * 0.75) > MaxPropsPerEntry)
                issue(at, $"places about {Show(Math.Ceiling((to - from) / (every * 0.75)))} props; at most {MaxPropsPerEntry} (space them further apart or shorten the run)");
            // from and to are distances along the ground.
            else if (from < -PropReach) issue($"{at}[1]", $"from: distance {Show(from)} lies more than {Show(PropReach)} m before the track's start");
            else if (length is { } l && to > l + PropReach) issue($"{at}[2]", $"to: distance {Show(to)} lies more than {Show(PropReach)} m past the track's end ({Show(l)} m)");
        }
    }

    private static void Number(JsonElement e, string place, Arg arg, Action<string, string> issue) => Number(e, place, arg, issue, out _);

    private static bool Number(JsonElement e, string place, Arg arg, Action<string, string> issue, out double value)
    {
        value = 0;
        if (e.ValueKind != JsonValueKind.Number)
        {
            issue(place, $"{arg.Name}: expected a number (got {Clip(e.GetRawText())})");
            return false;
        }
        if (!e.TryGetDouble(out value) || !double.IsFinite(value))
        {
            issue(place, $"{arg.Name}: {Clip(e.GetRawText())} is not a finite number");
            return false;
        }
        bool low = arg.Above ? value <= arg.Min : value < arg.Min;
        if (low || value > arg.Max || (arg.Whole && value != Math.Floor(value)))
        {
            string range = $"{(arg.Above ? "above" : "from")} {Show(arg.Min)} {(arg.Above ? "and at most" : "to")} {Show(arg.Max)}";
            issue(place, $"{arg.Name}: {Clip(e.GetRawText())} is out of range ({(arg.Whole ? "a whole number " : "")}{range})");
            return false;
        }
        return true;
    }

    /// <summary>The file's text; throws <see cref="FormatException"/> for an unreadable or binary file.</summary>
    private static string ReadText(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new FormatException($"cannot read the file ({ex.Message})"); }
        try
        {
            string text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            if (text.Contains('\0')) throw new FormatException("not a text file (it holds a NUL byte)");
            return text;
        }
        catch (System.Text.DecoderFallbackException) { throw new FormatException("not a text file (it holds bytes that are not UTF-8)"); }
    }

    private static IEnumerable<string> KnownThemes(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "themes");
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal) : [];
    }

    private static string JsonPlace(JsonException ex)
    {
        if (!string.IsNullOrEmpty(ex.Path) && ex.Path != "$") return ex.Path.StartsWith("$.", StringComparison.Ordinal) ? ex.Path[2..] : ex.Path.TrimStart('$');
        return ex.LineNumber is { } line ? $"line {line + 1}" : "";
    }

    private static string JsonMessage(JsonException ex)
    {
        // System.Text.Json appends its own "Path: ... | LineNumber: ..." tail, which the place already says.
        string m = ex.Message;
        int tail = m.IndexOf(" Path: ", StringComparison.Ordinal);
        return tail > 0 ? m[..tail] : m;
    }

    private static string Shown(string contentRoot, string path)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(contentRoot))!;
        return Path.GetRelativePath(parent, Path.GetFullPath(path)).Replace('\\', '/');
    }

    private static string Show(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Clip(string raw) => raw.Length <= 40 ? raw : raw[..40] + "...";
}

/// <summary>
/// A level whose track content fails its check is not played: the problems go to the log, the player
/// is told on screen, and the game goes back to the menu. A scripted or headless run asked to reach an
/// outcome stops with an error instead of waiting in the menu (<see cref="Reason"/>).
/// </summary>
public static class LevelRefusal
{
    /// <summary>Why the last level was refused, for this run; null while none was.</summary>
    public static string? Reason { get; set; }

    /// <summary>Refuses the level of <paramref name="track"/> for <paramref name="issues"/> and heads back to the menu.</summary>
    public static void Refuse(string track, IReadOnlyList<ContentIssue> issues)
    {
        foreach (var issue in issues) Log.Error($"Track '{track}': {issue}");
        Reason = $"the level's track '{track}' failed the content check: {issues[0]}" + (issues.Count > 1 ? $" (and {issues.Count - 1} more)" : "");
        NoticeToast.Show("This level can't be played: its track file is damaged. Back to the menu.", 6f);
        // Back where the level was started from: the menu, or the editor after a test ride.
        Engine.Core.Runtime.Current.Scenes.Load(ModeRules.Current.HomeScene);
    }
}
