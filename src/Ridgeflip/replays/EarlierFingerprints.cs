using System.Globalization;
using System.Text.Json;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// The table of earlier fingerprints (content/replays/earlier-fingerprints.json): for each track scene, the
/// fingerprints rides were kept under before that ride exactly today's course. A kept ride under one of them is
/// watched and races as a ghost as if it had been ridden today. A damaged table is reported once and ignored:
/// then only today's fingerprints are accepted, which refuses rides but never plays a wrong one.
/// <code>{ "scenes": { "04": ["3f0c9a1e5b7d2c48", ...], ... } }</code>
/// </summary>
public sealed class EarlierFingerprints
{
    /// <summary>The table's file, relative to the content folder.</summary>
    public static readonly string FileName = Path.Combine("replays", "earlier-fingerprints.json");

    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, (DateTime Written, long Length, EarlierFingerprints Table)> Loaded = [];

    private readonly Dictionary<int, HashSet<string>> scenes;

    private EarlierFingerprints(Dictionary<int, HashSet<string>> scenes) => this.scenes = scenes;

    /// <summary>An empty table: nothing earlier is accepted.</summary>
    public static EarlierFingerprints None { get; } = new([]);

    /// <summary>True when <paramref name="fingerprint"/> is listed for <paramref name="scene"/>.</summary>
    public bool Lists(int scene, string fingerprint) => scenes.TryGetValue(scene, out var set) && set.Contains(fingerprint);

    /// <summary>The scenes that list any earlier fingerprint.</summary>
    public IEnumerable<int> Scenes => scenes.Keys.Order();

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
            throw new FormatException("expected an object with \"scenes\": { \"NN\": [fingerprints] }");
        var scenes = new Dictionary<int, HashSet<string>>();
        foreach (var p in list.EnumerateObject())
        {
            if (p.Name.Length != 2 || !int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int scene)
                || scene < GameCatalogue.FirstTrack || scene > GameCatalogue.LastTrack)
                throw new FormatException($"scenes: '{p.Name}' is not a track scene ({GameCatalogue.FirstTrack:00} to {GameCatalogue.LastTrack})");
            if (p.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"scenes.{p.Name}: expected a list of fingerprints");
            var set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in p.Value.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.String || f.GetString() is not { } s || !IsFingerprint(s))
                    throw new FormatException($"scenes.{p.Name}: {f.GetRawText()} is not a fingerprint (16 lower-case hex digits)");
                set.Add(s);
            }
            if (!scenes.TryAdd(scene, set)) throw new FormatException($"scenes: '{p.Name}' is listed twice");
        }
        return new EarlierFingerprints(scenes);
    }

    /// <summary>True for a fingerprint as <see cref="TrackHash"/> writes it.</summary>
    public static bool IsFingerprint(string s) => s.Length == 16 && s.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}
