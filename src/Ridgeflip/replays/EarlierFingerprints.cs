using System.Globalization;
using System.Text.Json;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// The table of earlier fingerprints (content/replays/earlier-fingerprints.json): for each track scene, the course
/// it was made for (today's fingerprint when it was made) and, by mode, the fingerprints rides were kept under before
/// that ride exactly as on that course. A kept ride under one of them is watched and races as a ghost as if it had
/// been ridden today. By mode, because a change to one mode's objects (a balloon's sway) can alter its rides while
/// every other mode's ride the same. A scene's list holds only while its course is still the one the table was made
/// for: any later edit of the course, even one that would keep the rides, sets the list aside until the table is
/// made again, so a course changed after the table never accepts a ride of the course before.
/// A damaged table is reported once and ignored: then only today's fingerprints are accepted, which refuses rides but
/// never plays a wrong one.
/// <code>{ "scenes": { "04": { "course": "c0ffee0123456789", "modes": { "1": ["3f0c9a1e5b7d2c48", ...], ... } }, ... } }</code>
/// </summary>
public sealed class EarlierFingerprints
{
    /// <summary>The table's file, relative to the content folder.</summary>
    public static readonly string FileName = Path.Combine("replays", "earlier-fingerprints.json");

    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, (DateTime Written, long Length, EarlierFingerprints Table)> Loaded = [];

    private readonly Dictionary<int, string> courses;
    private readonly Dictionary<(int Mode, int Scene), HashSet<string>> rides;

    private EarlierFingerprints(Dictionary<int, string> courses, Dictionary<(int, int), HashSet<string>> rides)
    {
        this.courses = courses;
        this.rides = rides;
    }

    /// <summary>An empty table: nothing earlier is accepted.</summary>
    public static EarlierFingerprints None { get; } = new([], []);

    /// <summary>
    /// True when <paramref name="fingerprint"/> is listed for rides of <paramref name="mode"/> on <paramref name="scene"/>
    /// and the scene's course is still the one the table was made for (<paramref name="today"/>, its fingerprint now).
    /// </summary>
    public bool Lists(int mode, int scene, string fingerprint, string today)
        => courses.TryGetValue(scene, out var course) && course == today && rides.TryGetValue((mode, scene), out var set) && set.Contains(fingerprint);

    /// <summary>
    /// The table under <paramref name="contentRoot"/>, read again only when its file changes. A missing table is
    /// empty; a damaged one is logged as an error, once per version of the file, and read as empty.
    /// </summary>
    public static EarlierFingerprints Of(string contentRoot)
    {
        var path = Path.GetFullPath(Path.Combine(contentRoot, FileName));
        var info = new FileInfo(path);
        if (!info.Exists) return None;
        lock (Gate)
        {
            if (Loaded.TryGetValue(path, out var hit) && hit.Written == info.LastWriteTimeUtc && hit.Length == info.Length) return hit.Table;
            EarlierFingerprints table;
            try { table = Parse(File.ReadAllText(path)); }
            catch (Exception ex) when (ex is FormatException or JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"{path}: {ex.Message}; rides kept under earlier fingerprints are not accepted");
                table = None;
            }
            Loaded[path] = (info.LastWriteTimeUtc, info.Length, table);
            return table;
        }
    }

    /// <summary>Reads a table's text; a wrong entry anywhere rejects the whole table (FormatException or JsonException).</summary>
    public static EarlierFingerprints Parse(string text)
    {
        using var doc = JsonDocument.Parse(text, Reading);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException("expected an object with \"scenes\": { \"NN\": { \"course\": fingerprint, \"modes\": { \"M\": [fingerprints] } } }");
        var courses = new Dictionary<int, string>();
        var rides = new Dictionary<(int, int), HashSet<string>>();
        foreach (var p in list.EnumerateObject())
        {
            string at = "scenes." + p.Name;
            if (p.Name.Length != 2 || !int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int scene)
                || scene < GameCatalogue.FirstTrack || scene > GameCatalogue.LastTrack)
                throw new FormatException($"scenes: '{p.Name}' is not a track scene ({GameCatalogue.FirstTrack:00} to {GameCatalogue.LastTrack})");
            if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("course", out var course) || !p.Value.TryGetProperty("modes", out var modes)
                || modes.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{at}: expected an object with \"course\" and \"modes\"");
            if (!courses.TryAdd(scene, Fingerprint(course, at + ".course"))) throw new FormatException($"scenes: '{p.Name}' is listed twice");
            foreach (var m in modes.EnumerateObject())
            {
                if (!int.TryParse(m.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int mode) || GameCatalogue.Mode(mode) == null)
                    throw new FormatException($"{at}.modes: '{m.Name}' is not a mode");
                if (m.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"{at}.modes.{m.Name}: expected a list of fingerprints");
                var set = new HashSet<string>(StringComparer.Ordinal);
                foreach (var f in m.Value.EnumerateArray()) set.Add(Fingerprint(f, $"{at}.modes.{m.Name}"));
                if (!rides.TryAdd((mode, scene), set)) throw new FormatException($"{at}.modes: '{m.Name}' is listed twice");
            }
        }
        return new EarlierFingerprints(courses, rides);
    }

    private static string Fingerprint(JsonElement e, string at)
        => e.ValueKind == JsonValueKind.String && e.GetString() is { } s && IsFingerprint(s) ? s
            : throw new FormatException($"{at}: {e.GetRawText()} is not a fingerprint (16 lower-case hex digits)");

    /// <summary>What the content check says of the table under <paramref name="contentRoot"/>: nothing when it is missing or sound.</summary>
    public static IEnumerable<Engine.Content.ContentIssue> Problems(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path)) yield break;
        string? problem = null;
        try { Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is FormatException or JsonException or IOException or UnauthorizedAccessException) { problem = ex.Message; }
        if (problem != null) yield return new Engine.Content.ContentIssue("content/" + FileName.Replace('\\', '/'), "", problem);
    }

    /// <summary>True for a fingerprint as <see cref="TrackHash"/> writes it.</summary>
    public static bool IsFingerprint(string s) => s.Length == 16 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
