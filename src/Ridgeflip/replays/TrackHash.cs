using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Ridgeflip;

/// <summary>
/// A fingerprint of everything a ride on one scene rides over: the scene file, its track, its set pieces and the
/// mode layers laid on that track. A replay keeps the fingerprint it was ridden on; when it no longer matches,
/// the same inputs would ride a different course, so the replay is refused instead of showing a wrong ride.
/// <para>
/// Each file is read as the loaders read it (comments and trailing commas allowed) and hashed in one canonical
/// form: keys sorted, no white space, numbers as written, the loaders' "comment" members left out. Reformatting a
/// file, commenting it or reordering its keys keeps every kept ride; changing a value does not.
/// </para>
/// <para>
/// Shared templates (the bikes, the rider, the HUD) and the themes are not part of a course: a bike's tuning is the
/// game's own, versioned with the game, and a theme only paints. Rides kept on earlier fingerprints of a course
/// proven to ride the same are accepted through <see cref="EarlierFingerprints"/>.
/// </para>
/// </summary>
public static class TrackHash
{
    private static readonly JsonDocumentOptions Reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The fingerprint of scene <paramref name="scene"/> under <paramref name="contentRoot"/> (hex, 16 characters).</summary>
    public static string Of(string contentRoot, int scene) => Of(scene, ModeFolders(contentRoot), rel =>
    {
        var path = Path.Combine(contentRoot, rel);
        // A file that cannot be read is hashed as damaged: its level will not load either.
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "?"u8.ToArray(); }
    });

    /// <summary>
    /// The fingerprint of scene <paramref name="scene"/> over files read by <paramref name="read"/> (a path relative to
    /// the content folder, as in <see cref="CourseFiles"/>; null when there is no such file), so that a course of an
    /// earlier commit can be fingerprinted from the repository's history.
    /// </summary>
    public static string Of(int scene, IEnumerable<string> modeFolders, Func<string, byte[]?> read)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Set apart from the raw-byte fingerprints rides were kept under before, so the two can never coincide.
        sha.AppendData(Algorithm);
        foreach (var rel in CourseFiles(scene, modeFolders))
        {
            // The name goes in too, so a layer moved from one mode to another changes the fingerprint.
            sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n"));
            if (read(rel) is not { } bytes) { sha.AppendData("-\n"u8); continue; }
            sha.AppendData(Canonical(bytes));
            sha.AppendData("\n"u8);
        }
        return Hex(sha);
    }

    /// <summary>What the canonical fingerprints begin with; a change to how they are made must change it too.</summary>
    public static ReadOnlySpan<byte> Algorithm => "course 2\n"u8;

    /// <summary>
    /// True when a ride of <paramref name="mode"/> kept under <paramref name="fingerprint"/> rides today's course of
    /// <paramref name="scene"/>: it is today's fingerprint, or one listed as an earlier fingerprint of the same ride.
    /// </summary>
    public static bool Accepts(string contentRoot, int mode, int scene, string fingerprint, out string now)
    {
        now = Of(contentRoot, scene);
        return fingerprint == now || EarlierFingerprints.Of(contentRoot).Lists(mode, scene, fingerprint, now);
    }

    /// <summary>
    /// The files of a course, relative to the content folder with '/' between names, in the order they are hashed:
    /// the scene, its track, its set pieces, then the scene's file in every mode folder (<paramref name="modeFolders"/>,
    /// relative, e.g. "modes/slabs"; nested ones too, as a jump layout's own ground is ridden as much as its layer).
    /// </summary>
    public static IEnumerable<string> CourseFiles(int scene, IEnumerable<string> modeFolders)
    {
        string nn = Name(scene);
        yield return "scenes/" + nn;
        yield return "tracks/" + nn;
        yield return "setpieces/" + nn;
        foreach (var dir in modeFolders.OrderBy(d => d, StringComparer.Ordinal)) yield return dir + "/" + nn;
    }

    /// <summary>
    /// The fingerprint rides were kept under before courses were read canonically: the raw bytes of the scene, its
    /// track, its set pieces when <paramref name="setPieces"/> (they came in late) and its mode layers. Only the table
    /// of earlier fingerprints is made with it.
    /// <paramref name="read"/> gives a file's bytes by its path relative to the content folder, or null when there is none;
    /// <paramref name="modeFolders"/> are the folders under modes/ as in <see cref="CourseFiles"/>.
    /// </summary>
    public static string RawBytesOf(int scene, IEnumerable<string> modeFolders, bool setPieces, Func<string, byte[]?> read)
    {
        string nn = Name(scene);
        var files = new List<string> { "scenes/" + nn, "tracks/" + nn };
        if (setPieces) files.Add("setpieces/" + nn);
        files.AddRange(modeFolders.OrderBy(d => d, StringComparer.Ordinal).Select(d => d + "/" + nn));
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(f + "\n"));
            if (read(f) is { } bytes) sha.AppendData(bytes);
            else sha.AppendData("-"u8);
        }
        return Hex(sha);
    }

    /// <summary>The folders under the content folder's modes/, relative to the content folder, nested ones included.</summary>
    public static List<string> ModeFolders(string contentRoot)
    {
        var modes = Path.Combine(contentRoot, "modes");
        if (!Directory.Exists(modes)) return [];
        return [.. Directory.GetDirectories(modes, "*", SearchOption.AllDirectories).Select(d => Path.GetRelativePath(contentRoot, d).Replace('\\', '/'))];
    }

    /// <summary>
    /// A content file's canonical form: the JSON value compact, object keys in ordinal order, numbers and strings as
    /// their values (not their escapes), "comment" text members dropped. A file that does not parse is kept as its bytes:
    /// its level refuses to load, and any edit of it is a change.
    /// </summary>
    public static byte[] Canonical(byte[] json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Reading); }
        catch (JsonException) { return [.. "raw\n"u8, .. json]; }
        using (doc)
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer)) Write(w, doc.RootElement);
            return buffer.ToArray();
        }
    }

    private static void Write(Utf8JsonWriter w, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                // A stable sort: a key written twice keeps its order, as the loaders' last-one-wins would see it.
                foreach (var p in e.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal))
                {
                    if (p.Name == "comment" && p.Value.ValueKind == JsonValueKind.String) continue;
                    w.WritePropertyName(p.Name);
                    Write(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) Write(w, item);
                w.WriteEndArray();
                break;
            case JsonValueKind.String: w.WriteStringValue(e.GetString()); break;
            // As written: 2 and 2.0 are different text, and a course edited from one to the other may not ride the same.
            case JsonValueKind.Number: w.WriteRawValue(e.GetRawText(), skipInputValidation: true); break;
            case JsonValueKind.True: w.WriteBooleanValue(true); break;
            case JsonValueKind.False: w.WriteBooleanValue(false); break;
            default: w.WriteNullValue(); break;
        }
    }

    private static string Name(int scene) => scene.ToString("00", CultureInfo.InvariantCulture) + ".json";

    private static string Hex(IncrementalHash sha) => Convert.ToHexString(sha.GetHashAndReset())[..16].ToLowerInvariant();
}
