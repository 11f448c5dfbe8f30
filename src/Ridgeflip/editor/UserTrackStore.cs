using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ridgeflip;

/// <summary>
/// One user track as My tracks lists it: its folder's slug, the name and creation time from its meta.json, the
/// three-star time when one was set, and why it cannot be played when its files are damaged.
/// </summary>
public sealed record UserTrackEntry(string Slug, string Folder, string Name, DateTime? Created, int StarTime, string? Damage)
{
    /// <summary>True when the bundle's files are sound enough to play.</summary>
    public bool Playable => Damage == null;
}

/// <summary>
/// The player's own tracks: one folder per track under <c>&lt;data-dir&gt;/tracks/</c>, named by its slug, holding
/// the same files a shipped track has (track.json, scene.json, setpieces.json, optionally reference.input) and a
/// meta.json with its display name. A folder name is only ever a slug made here, so no name a player types, and no
/// folder name read back from the disk, can reach outside the tracks folder.
/// </summary>
public sealed class UserTrackStore
{
    /// <summary>The files a bundle must have to be played.</summary>
    public static readonly string[] BundleFiles = ["track.json", "scene.json", "setpieces.json"];

    /// <summary>The files a bundle may hold; nothing else is written into a track's folder.</summary>
    public static readonly string[] KnownFiles = ["track.json", "scene.json", "setpieces.json", "reference.input", "meta.json"];

    /// <summary>The longest slug made from a name.</summary>
    public const int MaxSlugLength = 40;

    /// <summary>A store over the tracks folder <paramref name="root"/> (made when first written to).</summary>
    public UserTrackStore(string root, string contentRoot)
    {
        Root = Path.GetFullPath(root);
        ContentRoot = contentRoot;
    }

    /// <summary>The tracks folder.</summary>
    public string Root { get; }

    /// <summary>Where the empty track a new one starts from is kept.</summary>
    public string ContentRoot { get; }

    /// <summary>The folder of the empty track every new one is copied from.</summary>
    public string TemplateFolder => Path.Combine(ContentRoot, "editor", "empty");

    /// <summary>The store of a data folder: its tracks/ subfolder.</summary>
    public static UserTrackStore InDataDir(string dataDir, string contentRoot) => new(Path.Combine(dataDir, "tracks"), contentRoot);

    /// <summary>The store beside a progress database (the data folder's), or null for an in-memory store.</summary>
    public static UserTrackStore? Beside(string? progressDb, string contentRoot) =>
        progressDb == null ? null : InDataDir(Path.GetDirectoryName(Path.GetFullPath(progressDb))!, contentRoot);

    /// <summary>
    /// The slug of a name: lower-case ASCII letters and digits, every other run of characters one dash, no dash at
    /// either end, at most <see cref="MaxSlugLength"/> characters; "track" when nothing usable is left.
    /// </summary>
    public static string Slug(string? name)
    {
        var sb = new StringBuilder();
        bool dash = false;
        foreach (char raw in name ?? "")
        {
            char c = Fold(char.ToLowerInvariant(raw));
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9')
            {
                bool join = dash && sb.Length > 0;
                if (sb.Length + (join ? 2 : 1) > MaxSlugLength) break;
                if (join) sb.Append('-');
                dash = false;
                sb.Append(c);
            }
            else dash = true;
        }
        string slug = sb.ToString().TrimEnd('-');
        return slug.Length == 0 ? "track" : slug;
    }

    // Accented Latin letters keep their bare letter, so "Zoë" stays readable as "zoe".
    private const string Accented = "àáâãäåāçćčďèéêëēěìíîïīñńňòóôõöøōřśšťùúûüūůýÿžźż";
    private const string Bare = "aaaaaaacccdeeeeeeiiiiinnnooooooorsstuuuuuuyyzzz";

    private static char Fold(char c)
    {
        int i = Accented.IndexOf(c);
        return i < 0 ? c : Bare[i];
    }

    /// <summary>True for a string <see cref="Slug"/> could have made: the only folder names the store touches.</summary>
    public static bool IsSlug(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > MaxSlugLength + 4 || s[0] == '-' || s[^1] == '-') return false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') continue;
            if (c == '-' && s[i - 1] != '-') continue;
            return false;
        }
        return true;
    }

    /// <summary>The folder of a slug; throws for anything that is not one.</summary>
    public string FolderOf(string slug)
    {
        if (!IsSlug(slug)) throw new ArgumentException($"'{slug}' is not a track's folder name");
        return Path.Combine(Root, slug);
    }

    /// <summary>True when <paramref name="folder"/> is one of this store's track folders.</summary>
    public bool Holds(string folder, out string slug)
    {
        var full = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        slug = Path.GetFileName(full);
        return IsSlug(slug) && string.Equals(Path.GetDirectoryName(full), Root, StringComparison.Ordinal);
    }

    /// <summary>Every track folder, by name; a damaged one is listed with its damage, never skipped or thrown.</summary>
    public List<UserTrackEntry> List()
    {
        var list = new List<UserTrackEntry>();
        if (!Directory.Exists(Root)) return list;
        string[] dirs;
        try { dirs = Directory.GetDirectories(Root); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return list; }
        foreach (var dir in dirs.OrderBy(d => d, StringComparer.Ordinal))
        {
            string slug = Path.GetFileName(dir);
            // Folders the store did not make (a stray backup, a dot folder) are not tracks.
            if (!IsSlug(slug)) continue;
            list.Add(Read(slug));
        }
        return list.OrderBy(e => e.Name, StringComparer.OrdinalIgnoreCase).ThenBy(e => e.Slug, StringComparer.Ordinal).ToList();
    }

    /// <summary>The entry of one track, read from its folder.</summary>
    public UserTrackEntry Read(string slug)
    {
        string folder = FolderOf(slug);
        var meta = UserTrackMeta.TryRead(folder, out string? metaProblem);
        string name = meta?.Name is { Length: > 0 } n ? n : slug;
        string? damage = metaProblem ?? BundleDamage(folder, ContentRoot);
        return new UserTrackEntry(slug, folder, name, meta?.Created, meta?.StarTime ?? 0, damage);
    }

    /// <summary>What keeps a bundle folder from being played (a missing or unreadable file), or null when it can be.</summary>
    public static string? BundleDamage(string folder, string contentRoot)
    {
        if (!Directory.Exists(folder)) return "the folder is missing";
        foreach (var f in BundleFiles)
            if (!File.Exists(Path.Combine(folder, f))) return $"{f} is missing";
        try
        {
            var issues = TrackCheck.CheckTrack(Path.Combine(folder, "track.json"), contentRoot);
            if (issues.Count > 0) return $"track.json: {issues[0].Place}: {issues[0].Message}".Replace(":  :", ":");
            foreach (var f in new[] { "scene.json", "setpieces.json" })
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, f)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"{f} is not a JSON object";
            }
            SetPieceFile.Load(Path.Combine(folder, "setpieces.json"));
        }
        catch (JsonException ex) { return $"a file is not valid JSON ({ex.Message})"; }
        catch (FormatException ex) { return ex.Message.Replace(folder + Path.DirectorySeparatorChar, ""); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"a file cannot be read ({ex.Message})"; }
        return null;
    }

    /// <summary>
    /// A new track named <paramref name="name"/>, copied from the empty template, in a folder of its own (the slug,
    /// with "-2", "-3", ... when taken). Returns its entry.
    /// </summary>
    public UserTrackEntry Create(string name, DateTime? now = null)
    {
        string display = string.IsNullOrWhiteSpace(name) ? "New track" : name.Trim();
        string slug = FreeSlug(Slug(display));
        var files = new Dictionary<string, string>();
        foreach (var f in BundleFiles) files[f] = File.ReadAllText(Path.Combine(TemplateFolder, f));
        files["meta.json"] = new UserTrackMeta { Name = display, Created = now ?? DateTime.UtcNow }.ToJson();
        Save(slug, files);
        return Read(slug);
    }

    /// <summary>A slug not yet taken: <paramref name="wanted"/>, else it with the first free "-N".</summary>
    public string FreeSlug(string wanted)
    {
        if (!IsSlug(wanted)) wanted = Slug(wanted);
        if (!Directory.Exists(Path.Combine(Root, wanted))) return wanted;
        for (int n = 2; ; n++)
        {
            string s = wanted + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!Directory.Exists(Path.Combine(Root, s))) return s;
        }
    }

    /// <summary>
    /// Writes files of a track's bundle (only the names in <see cref="KnownFiles"/>), each through a temporary file
    /// moved into place, so a crash mid-save leaves the old file or the new one, never half of one.
    /// </summary>
    public void Save(string slug, IReadOnlyDictionary<string, string> files)
    {
        string folder = FolderOf(slug);
        foreach (var name in files.Keys)
            if (!KnownFiles.Contains(name)) throw new ArgumentException($"'{name}' is not a file of a track");
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in files) WriteAtomically(Path.Combine(folder, name), text);
    }

    /// <summary>Copies the bundle files of <paramref name="sourceFolder"/> (a scratch bundle, say) into a track's folder (made when new).</summary>
    public void SaveFrom(string sourceFolder, string slug)
    {
        var files = new Dictionary<string, string>();
        foreach (var f in KnownFiles)
        {
            if (f == "meta.json") continue;
            var p = Path.Combine(sourceFolder, f);
            if (File.Exists(p)) files[f] = File.ReadAllText(p);
        }
        // The track keeps its own name and date; a star time set by a reference ride ridden on the copy comes along.
        var own = UserTrackMeta.TryRead(FolderOf(slug), out _) ?? new UserTrackMeta { Name = slug, Created = DateTime.UtcNow };
        if (UserTrackMeta.TryRead(sourceFolder, out _) is { StarTime: > 0 } copied) own.StarTime = copied.StarTime;
        files["meta.json"] = own.ToJson();
        Save(slug, files);
    }

    /// <summary>Removes a track's folder; false when there was none.</summary>
    public bool Delete(string slug)
    {
        string folder = FolderOf(slug);
        if (!Directory.Exists(folder)) return false;
        Directory.Delete(folder, recursive: true);
        return true;
    }

    /// <summary>Writes a text file by way of a temporary file beside it.</summary>
    public static void WriteAtomically(string path, string text)
    {
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>A user track's meta.json: its display name, when it was made, and its three-star time once one is set.</summary>
public sealed class UserTrackMeta
{
    /// <summary>The name shown in My tracks.</summary>
    public string Name { get; set; } = "";
    /// <summary>When the track was made (UTC).</summary>
    public DateTime? Created { get; set; }
    /// <summary>Whole seconds within which a ride earns three stars; 0 until a reference ride sets it.</summary>
    public int StarTime { get; set; }

    /// <summary>The file's text, formatted as the game writes it.</summary>
    public string ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (Created is { } c) o["created"] = c.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        if (StarTime > 0) o["starTime"] = StarTime;
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>The meta.json of a bundle folder; null with the problem when it is missing or damaged.</summary>
    public static UserTrackMeta? TryRead(string folder, out string? problem)
    {
        problem = null;
        string path = Path.Combine(folder, "meta.json");
        if (!File.Exists(path)) { problem = "meta.json is missing"; return null; }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is not JsonObject o) { problem = "meta.json is not a JSON object"; return null; }
            var meta = new UserTrackMeta();
            if (o["name"] is JsonValue n && n.TryGetValue(out string? name)) meta.Name = name.Trim();
            if (meta.Name.Length == 0) { problem = "meta.json: name is missing"; return null; }
            if (o["created"] is JsonValue cv && cv.TryGetValue(out string? created)
                && DateTime.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var when))
                meta.Created = when;
            if (o["starTime"] is JsonValue sv)
            {
                if (!sv.TryGetValue(out int star) || star < 1 || star > 3600) { problem = "meta.json: starTime must be whole seconds from 1 to 3600"; return null; }
                meta.StarTime = star;
            }
            return meta;
        }
        catch (JsonException ex) { problem = $"meta.json is not valid JSON ({ex.Message})"; return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { problem = $"meta.json cannot be read ({ex.Message})"; return null; }
    }

    /// <summary>Writes the meta.json of a bundle folder.</summary>
    public void Write(string folder) => UserTrackStore.WriteAtomically(Path.Combine(folder, "meta.json"), ToJson());
}
