using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ridgeflip;

namespace Ridgeflip.Bench;

/// <summary>
/// Writes content/replays/earlier-fingerprints.json from the repository's history: for every commit of the first-parent
/// line from --since to HEAD it works out the fingerprint each track scene had there, as the game of that commit
/// computed it (raw bytes, raw bytes with the set pieces, or canonical), and lists a fingerprint for a mode and scene only when every commit that had it rides that mode
/// on that scene exactly as today.
/// <code>earlier-fingerprints --since C --from C --same-rides C1 [--same-rides C2@NN,NN ...] --proof OLD NEW [--out FILE] [--explain NN]</code>
/// A commit rides a scene as today when no later commit touched the scene's course files (scene, track, set pieces,
/// mode layers), except the --same-rides commits, proven not to change any ride ("C"), or any ride of the scenes
/// named ("C@03,04,05"), by the 'fingerprints' tables of the builds before and after them. Only commits from --from on are
/// listed; the ones from --since are there so that a fingerprint shared with an older, different course is left out.
/// OLD and NEW are the 'fingerprints' tables of the --from commit's build and of today's: a mode and scene whose
/// reference ride differs between them (a code change, a re-recorded ride) lists nothing. "earlier-fingerprints
/// --same-scenes BEFORE AFTER" prints the scenes whose rides two such tables agree on. --explain NN prints each
/// commit's fingerprint of scene NN, whether it rides as today and what it changed of the course.
/// </summary>
internal static class EarlierFingerprintTable
{
    private const string HashSource = "src/Ridgeflip/replays/TrackHash.cs";

    private enum Variant { Raw, RawWithSetPieces, Canonical }

    public static int Run(string[] args)
    {
        // "--same-scenes BEFORE AFTER": the scenes every reference ride of which ends the same in both tables, as a
        // --same-rides list for the commit between the two builds.
        if (args is ["--same-scenes", var before, var after])
        {
            var scenes = Proof(before, after).GroupBy(p => p.Key.Scene).Where(g => g.All(p => p.Value)).Select(g => g.Key).Order();
            Console.WriteLine(string.Join(',', scenes.Select(s => s.ToString("00", CultureInfo.InvariantCulture))));
            return 0;
        }
        string? since = null, from = null, oldProof = null, newProof = null, output = null;
        int explain = -1;
        var sameRides = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--since" when next != null: since = next; i++; break;
                case "--from" when next != null: from = next; i++; break;
                case "--same-rides" when next != null: sameRides.Add(next); i++; break;
                case "--proof" when next != null && i + 2 < args.Length: oldProof = next; newProof = args[i + 2]; i += 2; break;
                case "--out" when next != null: output = next; i++; break;
                case "--explain" when int.TryParse(next, out var e): explain = e; i++; break;
                default: return Usage($"unknown or incomplete option '{args[i]}'");
            }
        }
        if (since == null || from == null || oldProof == null || newProof == null) return Usage("--since, --from and --proof are needed");

        var git = new Git();
        var line = git.Lines("rev-list", "--first-parent", "--reverse", since + "^..HEAD");
        string fromId = git.Lines("rev-parse", from)[0];
        // "C" keeps every ride; "C@03,04" only the rides of those scenes (the others it changed, or nobody proved).
        var same = new Dictionary<string, HashSet<int>?>();
        foreach (var entry in sameRides)
        {
            var at = entry.Split('@');
            HashSet<int>? scenes = at.Length > 1 ? [.. at[1].Split(',').Select(n => int.Parse(n, CultureInfo.InvariantCulture))] : null;
            same[git.Lines("rev-parse", at[0])[0]] = scenes;
        }
        int fromIndex = line.IndexOf(fromId);
        if (fromIndex < 0) return Usage($"{from} is not on the first-parent line from {since} to HEAD");

        // What each commit's content was and which of its files it changed.
        var states = new List<(string Commit, Variant How, Dictionary<string, string> Blobs)>();
        var changed = new List<string[]>();
        foreach (var c in line)
        {
            var source = git.Lines("show", $"{c}:{HashSource}");
            string text = string.Join('\n', source);
            // Raw bytes, then raw bytes with the set pieces, then canonical: the way this commit's game fingerprinted.
            var how = text.Contains("course 2", StringComparison.Ordinal) ? Variant.Canonical
                : text.Contains("\"setpieces\"", StringComparison.Ordinal) ? Variant.RawWithSetPieces : Variant.Raw;
            var blobs = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in git.Lines("ls-tree", "-r", c, "--", "content/scenes", "content/tracks", "content/setpieces", "content/modes"))
            {
                // "<mode> blob <id>\t<path>"
                var tab = entry.IndexOf('\t');
                var head = entry[..tab].Split(' ');
                if (head[1] == "blob") blobs[entry[(tab + 1)..]["content/".Length..]] = head[2];
            }
            states.Add((c, how, blobs));
            changed.Add([.. git.Lines("diff-tree", "--no-commit-id", "--name-only", "-r", c, "--", "content/scenes", "content/tracks", "content/setpieces", "content/modes")
                .Select(p => p["content/".Length..])]);
        }
        var proof = Proof(oldProof, newProof);

        // The course each scene's list is for: the working tree's, which the table ships with.
        string root = Path.Combine(git.Lines("rev-parse", "--show-toplevel")[0], "content");
        var table = new SortedDictionary<int, (string Course, SortedDictionary<int, SortedSet<string>> Modes)>();
        for (int scene = GameCatalogue.FirstTrack; scene <= GameCatalogue.LastTrack; scene++)
        {
            string nn = scene.ToString("00", CultureInfo.InvariantCulture) + ".json";
            bool Course(string path) => path.EndsWith("/" + nn, StringComparison.Ordinal) && (path.StartsWith("modes/", StringComparison.Ordinal)
                || path is var p && (p == "scenes/" + nn || p == "tracks/" + nn || p == "setpieces/" + nn));
            var fingerprints = new string[states.Count];
            var asNow = new bool[states.Count];
            bool laterChange = false;
            // The content of commit i rides as today when no later commit changed the course in a way not proven the same.
            for (int i = states.Count - 1; i >= 0; i--)
            {
                asNow[i] = !laterChange;
                var s = states[i];
                var folders = ModeFolders(s.Blobs.Keys);
                byte[]? Read(string rel) => s.Blobs.TryGetValue(rel, out var id) ? git.Blob(id) : null;
                fingerprints[i] = s.How == Variant.Canonical ? TrackHash.Of(scene, folders, Read) : TrackHash.RawBytesOf(scene, folders, s.How == Variant.RawWithSetPieces, Read);
                bool proven = same.TryGetValue(s.Commit, out var only) && (only == null || only.Contains(scene));
                if (!proven && changed[i].Any(Course)) laterChange = true;
            }
            if (explain == scene)
                for (int i = 0; i < states.Count; i++) Console.Error.WriteLine($"{states[i].Commit[..8]} {fingerprints[i]} {(asNow[i] ? "as-now" : "changed")} {string.Join(',', changed[i].Where(Course))}");
            foreach (var (mode, same1) in proof.Where(p => p.Key.Scene == scene).Select(p => (p.Key.Mode, p.Value)))
            {
                if (!same1) continue;
                var listed = new SortedSet<string>(StringComparer.Ordinal);
                for (int i = fromIndex; i < states.Count; i++)
                {
                    string f = fingerprints[i];
                    bool everyAsNow = Enumerable.Range(0, states.Count).Where(k => fingerprints[k] == f).All(k => asNow[k]);
                    if (everyAsNow) listed.Add(f);
                }
                string course = TrackHash.Of(root, scene);
                listed.Remove(course);
                if (listed.Count == 0) continue;
                if (!table.TryGetValue(scene, out var entry)) table[scene] = entry = (course, []);
                entry.Modes[mode] = listed;
            }
        }

        string json = Format(table, since, from, sameRides, line[^1]);
        if (output != null) File.WriteAllText(output, json);
        else Console.Write(json);
        Console.Error.WriteLine($"earlier-fingerprints: {states.Count} commits read; "
            + string.Join("; ", table.SelectMany(t => t.Value.Modes.Keys).GroupBy(m => m).OrderBy(g => g.Key).Select(g => $"mode {g.Key}: {g.Count()} scenes")));
        var left = Enumerable.Range(GameCatalogue.FirstTrack, GameCatalogue.LastTrack - GameCatalogue.FirstTrack + 1).Where(s => !table.ContainsKey(s));
        Console.Error.WriteLine("earlier-fingerprints: scenes with nothing listed: " + string.Join(' ', left.Select(s => s.ToString("00", CultureInfo.InvariantCulture))));
        return 0;
    }

    private static int Usage(string why)
    {
        Console.Error.WriteLine($"earlier-fingerprints: {why}");
        Console.Error.WriteLine("usage: earlier-fingerprints --since C --from C --same-rides C1 [--same-rides C2@NN,NN ...] --proof OLD NEW [--out FILE] [--explain NN]");
        return 2;
    }

    // Every folder under modes/ that holds a file, and the folders between: what Directory.GetDirectories saw in the build.
    private static List<string> ModeFolders(IEnumerable<string> paths)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var p in paths)
        {
            if (!p.StartsWith("modes/", StringComparison.Ordinal)) continue;
            for (var d = Path.GetDirectoryName(p)?.Replace('\\', '/'); d != null && d != "modes" && d.Length > 0; d = Path.GetDirectoryName(d)?.Replace('\\', '/'))
                set.Add(d);
        }
        return [.. set];
    }

    // (mode, scene) -> every reference ride of that mode on that scene ended bit for bit the same in both tables.
    private static Dictionary<(int Mode, int Scene), bool> Proof(string oldFile, string newFile)
    {
        var old = File.ReadAllLines(oldFile).Where(l => l.Length > 0).ToDictionary(l => l.Split(' ')[0], l => l);
        var result = new Dictionary<(int, int), bool>();
        foreach (var l in File.ReadAllLines(newFile).Where(l => l.Length > 0))
        {
            var key = l.Split(' ')[0];
            var ml = key.Split(':');
            if (ml.Length != 2 || !int.TryParse(ml[0], out int mode) || !int.TryParse(ml[1], out int level) || GameCatalogue.SceneFor(mode, level) is not { } scene) continue;
            bool same = old.TryGetValue(key, out var before) && SameRide(before, l);
            result[(mode, scene)] = result.TryGetValue((mode, scene), out var sofar) ? sofar && same : same;
        }
        return result;
    }

    // The same ride: the outcome, frames, clock and the bike's final state bit for bit, and every other body too unless
    // bodies came or went (set pieces laid where there were none: the bike rode past them the same).
    private static bool SameRide(string before, string after)
    {
        int a = before.IndexOf(" bodies ", StringComparison.Ordinal), b = after.IndexOf(" bodies ", StringComparison.Ordinal);
        if (a < 0 || b < 0) return before == after;
        if (before[..a] != after[..b]) return false;
        var (countA, countB) = (before[(a + 8)..].Split(' ')[0], after[(b + 8)..].Split(' ')[0]);
        return countA != countB || before[a..] == after[b..];
    }

    private static string Format(SortedDictionary<int, (string Course, SortedDictionary<int, SortedSet<string>> Modes)> table, string since, string from, List<string> same, string last)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append($"  // Made by the bench: earlier-fingerprints --since {since} --from {from}{string.Concat(same.Select(c => " --same-rides " + c))} --proof OLD NEW,\n");
        sb.Append($"  // over the first-parent history up to {last[..12]}. See README.md beside this file before editing.\n");
        sb.Append("  \"scenes\": {");
        bool firstScene = true;
        foreach (var (scene, (course, modes)) in table)
        {
            sb.Append(firstScene ? "\n" : ",\n");
            firstScene = false;
            sb.Append(CultureInfo.InvariantCulture, $"    \"{scene:00}\": {{ \"course\": \"{course}\", \"modes\": {{");
            bool firstMode = true;
            foreach (var (mode, list) in modes)
            {
                sb.Append(firstMode ? "\n" : ",\n");
                firstMode = false;
                sb.Append($"      \"{mode}\": [{string.Join(", ", list.Select(f => $"\"{f}\""))}]");
            }
            sb.Append("\n    } }");
        }
        sb.Append("\n  }\n}\n");
        return sb.ToString();
    }

    /// <summary>One git process per question, and one long-lived reader of blobs by id.</summary>
    private sealed class Git
    {
        private readonly Dictionary<string, byte[]> blobs = [];
        private Process? batch;

        public List<string> Lines(params string[] args)
        {
            var psi = new ProcessStartInfo("git") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"git {string.Join(' ', args)}: {p.StandardError.ReadToEnd().Trim()}");
            return [.. text.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
        }

        public byte[] Blob(string id)
        {
            if (blobs.TryGetValue(id, out var hit)) return hit;
            if (batch == null)
            {
                var psi = new ProcessStartInfo("git") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true };
                psi.ArgumentList.Add("cat-file");
                psi.ArgumentList.Add("--batch");
                batch = Process.Start(psi)!;
            }
            batch.StandardInput.Write(id + "\n");
            batch.StandardInput.Flush();
            var output = batch.StandardOutput.BaseStream;
            var header = new StringBuilder();
            for (int b; (b = output.ReadByte()) != '\n';)
            {
                if (b < 0) throw new EndOfStreamException("git cat-file ended early");
                header.Append((char)b);
            }
            var parts = header.ToString().Split(' ');
            if (parts.Length != 3) throw new InvalidOperationException($"git cat-file: {header}");
            var bytes = new byte[int.Parse(parts[2], CultureInfo.InvariantCulture)];
            output.ReadExactly(bytes);
            output.ReadByte();
            return blobs[id] = bytes;
        }
    }
}
