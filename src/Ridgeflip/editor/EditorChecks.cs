using System.Numerics;
using System.Text.RegularExpressions;

namespace Ridgeflip;

/// <summary>One problem the editor shows: what it names, the message, and where on the track (if anywhere) it stands.</summary>
/// <param name="File">The document's file it is about ("track", "scene", "setpieces" or a mode layer).</param>
/// <param name="Place">Where in that file ("pieces[3][1]", "CP2", ...).</param>
/// <param name="Message">What is wrong.</param>
/// <param name="Piece">The piece it is about, if any.</param>
/// <param name="At">Where on the ground to show it.</param>
public sealed record EditorIssue(string File, string Place, string Message, int? Piece, Vector2? At);

/// <summary>
/// The content check run on an open document: the track file's check, the set-piece layer's, the mode layers'
/// (each with its level's total from the goals table) and the level ground's (a reachable finish, clear ground
/// at each checkpoint). The document's files are written to a small content folder of their own under the
/// scratch folder, so each check reads them exactly as it reads the shipped ones.
/// </summary>
public static partial class EditorChecks
{
    /// <summary>Every problem of <paramref name="doc"/> as it stands.</summary>
    public static List<EditorIssue> Run(TrackDocument doc, string contentRoot, string scratch)
    {
        var list = new List<EditorIssue>();
        string name = TrackName(doc);
        string root = Path.Combine(scratch, "check", "content");
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        string Write(string folder, string? text)
        {
            string path = Path.Combine(root, folder, name + ".json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (text != null) File.WriteAllText(path, text);
            return path;
        }
        string trackPath = Write("tracks", doc.TrackFile.Text);
        if (doc.SetPieceFile?.Text is { } sp) Write("setpieces", sp);
        foreach (var layer in doc.Files.Where(f => TrackBundle.LayerFolders.Contains(f.Role)))
            Write(Path.Combine("modes", layer.Role), layer.Text);
        // A jump layout's own ground and the themes are not edited here, but the parachute layer's check reads them.
        string jumpGround = ParachuteLayoutSpec.GroundOf(contentRoot, name);
        if (File.Exists(jumpGround))
        {
            Write(ParachuteLayout.GroundFolder, File.ReadAllText(jumpGround));
            string themes = Path.Combine(contentRoot, "themes");
            Directory.CreateDirectory(Path.Combine(root, "themes"));
            foreach (var theme in Directory.Exists(themes) ? Directory.GetFiles(themes, "*.json") : [])
                File.Copy(theme, Path.Combine(root, "themes", Path.GetFileName(theme)));
        }

        var pieceStarts = doc.GroundError == null ? doc.PieceStarts() : null;
        Vector2? PieceAt(int i) => pieceStarts != null && i < pieceStarts.Count - 1 ? doc.Path.At((float)((pieceStarts[i] + pieceStarts[i + 1]) / 2)).Point : null;

        foreach (var issue in TrackCheck.CheckTrack(trackPath, contentRoot))
        {
            int? piece = PieceIndex(issue.Place);
            if (PropIndex(issue.Place) is int run)
            {
                list.Add(new EditorIssue("track", issue.Place, PropMessage(doc, run, issue.Message), null, pieceStarts == null ? null : RunAt(doc, run)));
                continue;
            }
            list.Add(new EditorIssue("track", issue.Place, Plain(issue.Place, issue.Message), piece, piece is int p ? PieceAt(p) : null));
        }
        if (doc.GroundError is { } ground) list.Add(new EditorIssue("track", "pieces", ground, null, null));
        else
        {
            foreach (var (file, problem) in SetPieceLayer.Problems(root))
                list.Add(OnTrack(doc, "setpieces", problem));
            foreach (var (role, problems) in LayerProblems(root))
                foreach (var (file, problem) in problems)
                    if (Path.GetFileNameWithoutExtension(file) == name && file.Contains($"/{role}/", StringComparison.Ordinal))
                        list.Add(OnTrack(doc, role, problem));
            foreach (var p in LevelGroundCheck.Check(doc))
                list.Add(new EditorIssue("scene", p.Place, p.Message, null, p.At));
        }
        return list;
    }

    // The file name the checks know the track by: a shipped track's number, else "track".
    private static string TrackName(TrackDocument doc) =>
        Path.GetFileName(Path.GetDirectoryName(doc.Bundle.Track)) == "tracks" ? Path.GetFileNameWithoutExtension(doc.Bundle.Track) : "track";

    private static IEnumerable<(string Role, List<(string File, string Problem)> Problems)> LayerProblems(string root)
    {
        yield return ("slabs", SlabLayerCheck.Problems(root));
        yield return ("balloons", BalloonLayerCheck.Problems(root));
        yield return ("cuts", CutLayerCheck.Problems(root));
        yield return ("parachute", ParachuteLayer.Problems(root).Select(p => (p.File, p.Problem)).ToList());
    }

    // A problem that names an entry by distance is shown at that distance.
    private static EditorIssue OnTrack(TrackDocument doc, string role, string problem)
    {
        var m = AtMetres().Match(problem);
        Vector2? at = m.Success && float.TryParse(m.Groups[1].Value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
            ? doc.Path.At(d).Point : null;
        int colon = problem.IndexOf(": ", StringComparison.Ordinal);
        return new EditorIssue(role, colon > 0 ? problem[..colon] : "", problem, null, at);
    }

    // "props[2][1]: from: ..." reads as "bush run 3: from: ..." next to the run's start.
    private static string PropMessage(TrackDocument doc, int run, string message)
    {
        string? kind = doc.PropRuns.FirstOrDefault(r => r.Index == run).Kind;
        return $"{(kind != null ? kind + " run" : "prop run")} {run + 1}: {message}";
    }

    private static Vector2? RunAt(TrackDocument doc, int run) =>
        doc.PropRuns.FirstOrDefault(r => r.Index == run) is { Kind: not null } r ? doc.Path.At((float)Math.Clamp(r.From, 0, doc.Path.Length)).Point : null;

    private static int? PropIndex(string place)
    {
        var m = PropIndexPattern().Match(place);
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    [GeneratedRegex(@"^props\[(\d+)\]")]
    private static partial Regex PropIndexPattern();

    private static int? PieceIndex(string place)
    {
        var m = PieceIndexPattern().Match(place);
        return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    // "pieces[3][1]: rise: ..." reads as "piece 4, rise: ..." next to the piece itself.
    private static string Plain(string place, string message) =>
        PieceIndex(place) is int p ? $"piece {p + 1}: {message}" : place.Length > 0 ? $"{place}: {message}" : message;

    [GeneratedRegex(@"^pieces\[(\d+)\]")]
    private static partial Regex PieceIndexPattern();

    [GeneratedRegex(@"at (-?\d+(?:\.\d+)?) m")]
    private static partial Regex AtMetres();
}
