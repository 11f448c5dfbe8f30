using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Bench;

/// <summary>
/// Moves the track-bound objects of the track scenes (spawn, finish, checkpoints, camera volumes, kill zones,
/// stunt volumes, the opponent's start, the camera rig) from "position" to "along" and the track files' prop runs from x to
/// distances along the ground (the jump layouts' own grounds too), editing the files' text in place so a diff shows only the changed numbers.
/// Each number is the shortest decimal whose placed position equals the old one bit for bit; any position that
/// cannot be hit exactly is reported with its miss.
/// "place CONTENT" rewrites; "place --verify OLD_CONTENT NEW_CONTENT" loads every scene of both folders and
/// compares every object's world position, and every prop run's x range, bit for bit.
/// </summary>
internal static class PlaceAlong
{
    // The camera rig starts by the spawn, so it goes where the track goes too.
    private static readonly string[] BoundRoots = ["SpawnPoint", "Finish", "AIBike", "CameraRig"];
    private static readonly string[] BoundGroups = ["Checkpoints", "CameraVolumes", "KillZones", "Stunts"];

    public static int Run(string[] args)
    {
        if (args.Length == 3 && args[0] == "--verify") return Verify(Path.GetFullPath(args[1]), Path.GetFullPath(args[2]));
        if (args.Length == 2 && args[0] == "--bundle") return Bundle(Path.GetFullPath(args[1]));
        if (args.Length != 1) { Console.Error.WriteLine("place CONTENT | place --bundle FOLDER | place --verify OLD_CONTENT NEW_CONTENT"); return 2; }
        string content = Path.GetFullPath(args[0]);
        // Prop runs read the same before and after, so a second pass would take distances for x: refuse one.
        if (Directory.GetFiles(Path.Combine(content, "scenes"), "*.json").Any(f => File.ReadAllText(f).Contains("\"along\"", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine($"place: {content} is placed along its tracks already");
            return 2;
        }
        int misses = 0, moved = 0;
        foreach (var file in Directory.GetFiles(Path.Combine(content, "scenes"), "*.json").Order(StringComparer.Ordinal))
        {
            if (int.Parse(Path.GetFileNameWithoutExtension(file), CultureInfo.InvariantCulture) < 3) continue;
            var (n, m) = MigrateScene(content, file);
            moved += n; misses += m;
        }
        foreach (var file in TrackFiles(content))
        {
            var (n, m) = MigrateProps(file);
            moved += n; misses += m;
        }
        Console.WriteLine($"{moved} numbers moved, {misses} not hit exactly");
        return misses == 0 ? 0 : 1;
    }

    // ---- scenes ----------------------------------------------------------------------------------------

    /// <summary>A track's folder of files (scene.json over track.json), as the editor and the player's tracks keep them.</summary>
    private static int Bundle(string folder)
    {
        string scene = Path.Combine(folder, "scene.json"), track = Path.Combine(folder, "track.json");
        if (File.ReadAllText(scene).Contains("\"along\"", StringComparison.Ordinal)) { Console.Error.WriteLine($"place: {folder} is placed along its track already"); return 2; }
        var (n, m) = MigrateScene(scene, TrackPath.Of(TrackFile.Load(track)));
        var (pn, pm) = MigrateProps(track);
        Console.WriteLine($"{n + pn} numbers moved, {m + pm} not hit exactly");
        return m + pm == 0 ? 0 : 1;
    }

    private static (int Moved, int Misses) MigrateScene(string content, string file)
    {
        var opts = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), opts);
        var (track, folder) = TrackOf(doc.RootElement);
        if (track == null) { Console.WriteLine($"{Short(file)}: no Track, left as it is"); return (0, 0); }
        return MigrateScene(file, TrackPath.Of(TrackFile.Load(Path.Combine(content, folder, track + ".json"))));
    }

    private static (int Moved, int Misses) MigrateScene(string file, TrackPath path)
    {
        byte[] bytes = File.ReadAllBytes(file);
        var opts = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(bytes, opts);

        // Every "position" property of the file in text order, and whether it is a track-bound object's.
        var positions = new List<(bool Bound, JsonElement Value, string Where)>();
        Collect(doc.RootElement, positions, depth: -1, group: null, name: "");
        var spans = PropertySpans(bytes, "position");
        if (spans.Count != positions.Count) throw new InvalidOperationException($"{file}: {spans.Count} position texts but {positions.Count} positions");

        var edits = new List<(int Start, int End, string Text)>();
        int misses = 0;
        for (int i = 0; i < spans.Count; i++)
        {
            var (bound, value, where) = positions[i];
            if (!bound)
            {
                if (where != "Directional Light") Console.WriteLine($"{Short(file)}: {where} keeps its position");
                continue;
            }
            var p = new Vector3(value[0].GetSingle(), value[1].GetSingle(), value[2].GetSingle());
            var (d, h, exact) = Solve(path, p);
            if (!exact)
            {
                misses++;
                var got = path.PlaceAt(d, h, p.Z);
                Console.WriteLine($"{Short(file)}: {where} at {p} is placed at {got} (off by {got - p})");
            }
            string text = p.Z == 0 ? $"\"along\": [{F(d)}, {F(h)}]" : $"\"along\": [{F(d)}, {F(h)}, {F(p.Z)}]";
            edits.Add((spans[i].Start, spans[i].End, text));
        }
        Write(file, bytes, edits);
        return (edits.Count, misses);
    }

    private static (string? Track, string Folder) TrackOf(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "Track" && e.TryGetProperty("track", out var tr))
                return (tr.GetString(), e.TryGetProperty("folder", out var f) ? f.GetString() ?? "tracks" : "tracks");
            foreach (var p in e.EnumerateObject())
                if (TrackOf(p.Value) is { Track: not null } found) return found;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray())
                if (TrackOf(x) is { Track: not null } found) return found;
        return (null, "tracks");
    }

    /// <summary>Walks the whole file in text order; <paramref name="depth"/> is the scene object's depth (0 a root), -1 outside the objects.</summary>
    private static void Collect(JsonElement e, List<(bool, JsonElement, string)> into, int depth, string? group, string name)
    {
        if (e.ValueKind == JsonValueKind.Array) { foreach (var x in e.EnumerateArray()) Collect(x, into, depth, group, name); return; }
        if (e.ValueKind != JsonValueKind.Object) return;
        string own = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : e.TryGetProperty("template", out var tn) ? tn.GetString() ?? "" : "";
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("position"))
            {
                bool bound = depth == 0 ? BoundRoots.Contains(own) : depth == 1 && group != null && BoundGroups.Contains(group);
                into.Add((bound && p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 3, p.Value, depth == 1 ? $"{group}/{own}" : own));
            }
            else if (p.NameEquals("objects")) Collect(p.Value, into, 0, null, "");
            else if (p.NameEquals("children")) Collect(p.Value, into, depth < 0 ? -1 : depth + 1, depth == 0 ? own : null, own);
            else Collect(p.Value, into, -1, null, own);
        }
    }

    /// <summary>The distance and height that place <paramref name="p"/> exactly, as the shortest decimals that do.</summary>
    private static (double D, double H, bool Exact) Solve(TrackPath path, Vector3 p)
    {
        var (d, dExact) = Shortest(c => path.PointAt(c).X == p.X, path.DistanceOf(p.X));
        var (h, hExact) = Shortest(c => path.PlaceAt(d, c).Y == p.Y, (double)p.Y - path.Ground(d).Y);
        return (d, h, dExact && hExact && path.PlaceAt(d, h, p.Z) == p);
    }

    /// <summary>
    /// The shortest decimal that passes <paramref name="hits"/>, searched near <paramref name="guess"/>: the nearest
    /// passing double first (in steps that grow until one lands), then the run of passing values around it (the
    /// placing is monotone), then the fewest digits inside that run.
    /// </summary>
    private static (double Value, bool Exact) Shortest(Func<double, bool> hits, double guess)
    {
        double hit = double.NaN;
        if (hits(guess)) hit = guess;
        for (double step = Math.Max(1e-300, Math.Abs(guess) * 1e-16); double.IsNaN(hit) && step < 1e-2; step *= 1.5)
        {
            if (hits(guess - step)) hit = guess - step;
            else if (hits(guess + step)) hit = guess + step;
        }
        if (double.IsNaN(hit)) return (guess, false);
        // Ends of the run of hits, by halving toward the first miss on each side.
        double Edge(double inside, double dir)
        {
            double step = 1e-9, outside = inside + dir * step;
            while (hits(outside) && step < 1) { inside = outside; step *= 2; outside = inside + dir * step; }
            for (int k = 0; k < 80; k++)
            {
                double mid = (inside + outside) / 2;
                if (mid == inside || mid == outside) break;
                if (hits(mid)) inside = mid; else outside = mid;
            }
            return inside;
        }
        double a = Edge(hit, -1), b = Edge(hit, 1);
        for (int digits = 0; digits <= 12; digits++)
        {
            decimal scale = 1;
            for (int k = 0; k < digits; k++) scale *= 10;
            foreach (var c in new[] { Math.Ceiling((decimal)a * scale) / scale, Math.Floor((decimal)b * scale) / scale })
            {
                double f = double.Parse(c.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
                if (hits(f)) return (f, true);
            }
        }
        return (hit, true);
    }

    /// <summary>Every track file: the tracks, and the jump layouts' own grounds.</summary>
    private static IEnumerable<string> TrackFiles(string content) =>
        new[] { Path.Combine(content, "tracks"), Path.Combine(content, ParachuteLayout.GroundFolder) }
            .Where(Directory.Exists).SelectMany(d => Directory.GetFiles(d, "*.json").Order(StringComparer.Ordinal));

    // ---- track props -----------------------------------------------------------------------------------

    private static (int Moved, int Misses) MigrateProps(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        var path = TrackPath.Of(TrackFile.Load(file));
        var edits = new List<(int, int, string)>();
        int misses = 0;
        foreach (var (start, end, raw) in PropNumbers(bytes))
        {
            float x = float.Parse(raw, CultureInfo.InvariantCulture);
            var (d, exact) = Shortest(c => path.PointAt(c).X == x, path.DistanceOf(x));
            if (!exact) { misses++; Console.WriteLine($"{Short(file)}: prop x {raw} is placed at {path.PointAt(d).X}"); }
            edits.Add((start, end, F(d)));
        }
        Write(file, bytes, edits);
        return (edits.Count, misses);
    }

    /// <summary>The text spans of the from and to numbers of every entry of the top-level "props".</summary>
    private static List<(int Start, int End, string Raw)> PropNumbers(byte[] bytes)
    {
        var found = new List<(int, int, string)>();
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        bool inProps = false;
        int depth = 0, index = 0;
        while (r.Read())
        {
            switch (r.TokenType)
            {
                case JsonTokenType.PropertyName when r.CurrentDepth == 1:
                    inProps = r.ValueTextEquals("props");
                    break;
                case JsonTokenType.StartArray when inProps:
                    depth++;
                    index = 0;
                    break;
                case JsonTokenType.EndArray when inProps:
                    if (--depth == 0) inProps = false;
                    break;
                default:
                    if (inProps && depth == 2)
                    {
                        if (r.TokenType == JsonTokenType.Number && index is 1 or 2)
                            found.Add(((int)r.TokenStartIndex, (int)r.BytesConsumed, Encoding.UTF8.GetString(r.ValueSpan)));
                        index++;
                    }
                    break;
            }
        }
        return found;
    }

    // ---- text ------------------------------------------------------------------------------------------

    /// <summary>Spans from the opening quote of every property called <paramref name="name"/> to the end of its value, in text order.</summary>
    private static List<(int Start, int End)> PropertySpans(byte[] bytes, string name)
    {
        var spans = new List<(int, int)>();
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        while (r.Read())
        {
            if (r.TokenType != JsonTokenType.PropertyName || !r.ValueTextEquals(name)) continue;
            int start = (int)r.TokenStartIndex;
            if (bytes[start] != (byte)'"') throw new InvalidOperationException("a property name that does not start with a quote");
            r.Read();
            r.Skip();
            spans.Add((start, (int)r.BytesConsumed));
        }
        return spans;
    }

    private static void Write(string file, byte[] bytes, List<(int Start, int End, string Text)> edits)
    {
        if (edits.Count == 0) return;
        var output = new List<byte>(bytes.Length);
        int at = 0;
        foreach (var (start, end, text) in edits.OrderBy(e => e.Start))
        {
            output.AddRange(bytes.AsSpan(at, start - at).ToArray());
            output.AddRange(Encoding.UTF8.GetBytes(text));
            at = end;
        }
        output.AddRange(bytes.AsSpan(at).ToArray());
        File.WriteAllBytes(file, output.ToArray());
    }

    private static string F(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Short(string file) => Path.Combine(Path.GetFileName(Path.GetDirectoryName(file)!), Path.GetFileName(file));

    // ---- verification ----------------------------------------------------------------------------------

    private static int Verify(string oldContent, string newContent)
    {
        ContentTypes.Register(typeof(RidgeflipGame).Assembly);
        int compared = 0, differ = 0;
        var oldLib = new ContentLibrary(oldContent) { Placer = new TrackPlacement(oldContent) };
        var newLib = new ContentLibrary(newContent) { Placer = new TrackPlacement(newContent) };
        for (int scene = 0; scene <= 49; scene++)
        {
            var a = Positions(oldLib, scene, out var issuesA);
            var b = Positions(newLib, scene, out var issuesB);
            foreach (var i in issuesB) { Console.WriteLine($"new scene {scene}: {i}"); differ++; }
            if (a.Count != b.Count) { Console.WriteLine($"scene {scene}: {a.Count} objects before, {b.Count} after"); differ++; continue; }
            for (int i = 0; i < a.Count; i++)
            {
                compared++;
                if (a[i].Path != b[i].Path || !Same(a[i].At, b[i].At)) { differ++; Console.WriteLine($"scene {scene}: {a[i].Path} {a[i].At} -> {b[i].Path} {b[i].At}"); }
            }
        }
        foreach (var file in TrackFiles(newContent))
        {
            var before = TrackFile.Load(Path.Combine(oldContent, Path.GetRelativePath(newContent, file)));
            var after = TrackFile.Load(file);
            var path = TrackPath.Of(after);
            for (int i = 0; i < after.Props.Count; i++)
                for (int k = 1; k <= 2; k++)
                {
                    compared++;
                    float x = before.Props[i][k].GetSingle(), placed = path.PointAt(after.Props[i][k].GetDouble()).X;
                    if (BitConverter.SingleToInt32Bits(x) != BitConverter.SingleToInt32Bits(placed)) { differ++; Console.WriteLine($"{Short(file)}: props[{i}][{k}] x {x} -> {placed}"); }
                }
        }
        Console.WriteLine($"{compared} positions compared, {differ} differ");
        return differ == 0 ? 0 : 1;
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Every object of a scene, built without waking, with its world position, in tree order.</summary>
    private static List<(string Path, Vector3 At)> Positions(ContentLibrary lib, int scene, out List<ContentIssue> issues)
    {
        var list = new List<(string, Vector3)>();
        issues = new List<ContentIssue>();
        if (!lib.Exists(scene)) return list;
        using var rt = new Runtime(lib);
        using (rt.BeginBuild())
        {
            issues = lib.LoadScene(scene, rt);
            void Walk(SceneObject o)
            {
                list.Add((o.Path, o.Transform.Position));
                foreach (var c in o.Transform.Children) Walk(c.Owner);
            }
            foreach (var r in rt.Roots) Walk(r);
            foreach (var r in rt.Roots.ToArray()) rt.DestroyNow(r);
        }
        return list;
    }
}
