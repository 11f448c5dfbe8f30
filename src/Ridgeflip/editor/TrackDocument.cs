using System.Numerics;
using System.Text;

namespace Ridgeflip;

/// <summary>Where the files of one track live: its ground, its scene objects, its set pieces, the mode layers over it and its reference ride.</summary>
/// <param name="Track">The track file (pieces, theme, props).</param>
/// <param name="Scene">The scene file whose objects stand on the track, if any.</param>
/// <param name="SetPieces">The set-piece layer, if any.</param>
/// <param name="Layers">Mode layers by the mode's folder name ("slabs", "balloons", "cuts", "parachute").</param>
/// <param name="Reference">Where the reference ride is kept, or null when the bundle keeps none of its own (a race track, or a shipped
/// track opened as a copy, whose ride would start in the wrong scene).</param>
public sealed record TrackBundle(string Track, string? Scene, string? SetPieces, IReadOnlyList<(string Layer, string Path)> Layers, string? Reference)
{
    /// <summary>The mode layers a shipped track may have, by folder under content/modes.</summary>
    public static readonly string[] LayerFolders = ["slabs", "balloons", "cuts", "parachute"];

    /// <summary>The file names of a bundle folder.</summary>
    public const string TrackName = "track.json", SceneName = "scene.json", SetPiecesName = "setpieces.json", ReferenceName = "reference.input";

    /// <summary>A shipped track's files under <paramref name="contentRoot"/>: tracks/NN.json, scenes/NN.json, setpieces/NN.json and
    /// the mode layers named after it. Files that do not exist are still named, so a save can create them.</summary>
    public static TrackBundle Shipped(string contentRoot, string track) => new(
        Path.Combine(contentRoot, "tracks", track + ".json"),
        Path.Combine(contentRoot, "scenes", track + ".json"),
        Path.Combine(contentRoot, "setpieces", track + ".json"),
        LayerFolders.Select(l => (l, Path.Combine(contentRoot, "modes", l, track + ".json"))).Where(l => File.Exists(l.Item2)).ToList(),
        // Only the first mode's tracks have a reference ride of their own; a race track's rides are the race's.
        EditedLevel.SceneOfTrack(track) is { } scene && EditedLevel.ClassicLevelOf(scene) != null ? Path.Combine(contentRoot, "reference", track + ".input") : null);

    /// <summary>A bundle folder (a user track, or the editor's scratch copy).</summary>
    public static TrackBundle InFolder(string folder) => new(
        Path.Combine(folder, TrackName), Path.Combine(folder, SceneName), Path.Combine(folder, SetPiecesName), [], Path.Combine(folder, ReferenceName));

    /// <summary>The bundle that <paramref name="path"/> names: a folder, a file inside a bundle folder, or a shipped
    /// content file (tracks/NN.json, scenes/NN.json, ...), whose track's other files come with it.</summary>
    public static TrackBundle FromPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return InFolder(full);
        var dir = Path.GetDirectoryName(full) ?? ".";
        string name = Path.GetFileNameWithoutExtension(full);
        string parent = Path.GetFileName(dir);
        if (parent is "tracks" or "scenes" or "setpieces" && Path.GetFileName(full) is not (TrackName or SceneName or SetPiecesName))
            return Shipped(Path.GetDirectoryName(dir)!, name);
        return InFolder(dir);
    }
}

/// <summary>One file of a document: its text as loaded, and as edited.</summary>
public sealed class DocumentFile
{
    internal DocumentFile(string role, string path)
    {
        Role = role;
        Path = path;
        Original = File.Exists(path) ? File.ReadAllText(path) : null;
        Json = Original == null ? null : Parse(Original);
    }

    /// <summary>"track", "scene", "setpieces" or a mode layer's folder name.</summary>
    public string Role { get; }
    /// <summary>Where it is saved.</summary>
    public string Path { get; internal set; }
    /// <summary>The text on disk when loaded or last saved (null: the file did not exist).</summary>
    public string? Original { get; private set; }
    /// <summary>The file as edited (null while it does not exist).</summary>
    public JsonText? Json { get; internal set; }
    /// <summary>The edited text.</summary>
    public string? Text => Json?.ToString();
    /// <summary>True when saving would write something new.</summary>
    public bool Changed => Text != Original;

    internal void Restore(string? text) => Json = text == null ? null : Parse(text);

    internal void Saved() => Original = Text;

    internal void Saved(string path)
    {
        Path = path;
        Original = Text;
    }

    private JsonText Parse(string text)
    {
        try { return JsonText.Parse(text); }
        catch (FormatException ex) { throw new FormatException($"{Path}: {ex.Message}", ex); }
    }
}

/// <summary>One piece of the ground as the editor shows it.</summary>
/// <param name="Kind">The piece's kind ("flat", "kicker", ...).</param>
/// <param name="Numbers">Its numbers in file order.</param>
public readonly record struct TrackPiece(string Kind, IReadOnlyList<double> Numbers);

/// <summary>
/// A track open in the editor: its files held as written, so saving an unchanged document rewrites every file
/// byte for byte and an edit touches only its own lines. Every change goes through <see cref="Edit"/> and so
/// into the undo history; the objects along the track are held by their distance along the ground, so a
/// piece changed before them moves them with the ground.
/// </summary>
public sealed partial class TrackDocument
{
    private readonly List<DocumentFile> files = new();
    private List<PlacedObject>? objects;
    private List<Vector2>? ground;
    private string? groundError;

    private TrackDocument(TrackBundle bundle)
    {
        Bundle = bundle;
        TrackFile = new DocumentFile("track", bundle.Track);
        if (TrackFile.Json == null) throw new FormatException($"{bundle.Track}: there is no such track file");
        if (TrackFile.Json.Root is not TextObject) throw new FormatException($"{bundle.Track}: expected an object with theme, start, width, pieces");
        files.Add(TrackFile);
        if (bundle.Scene != null) files.Add(SceneFile = new DocumentFile("scene", bundle.Scene));
        if (bundle.SetPieces != null) files.Add(SetPieceFile = new DocumentFile("setpieces", bundle.SetPieces));
        foreach (var (layer, path) in bundle.Layers) files.Add(new DocumentFile(layer, path));
        if (bundle.Reference != null && File.Exists(bundle.Reference)) Reference = referenceSaved = File.ReadAllText(bundle.Reference);
        History = new EditHistory(this);
    }

    /// <summary>Opens the files of <paramref name="bundle"/>; throws <see cref="FormatException"/> naming the file when one cannot be read as JSON.</summary>
    public static TrackDocument Load(TrackBundle bundle) => new(bundle);

    /// <summary>Where the document was loaded from and saves to.</summary>
    public TrackBundle Bundle { get; private set; }

    /// <summary>The track file.</summary>
    public DocumentFile TrackFile { get; }
    /// <summary>The scene file, when the bundle names one.</summary>
    public DocumentFile? SceneFile { get; }
    /// <summary>The set-piece file, when the bundle names one.</summary>
    public DocumentFile? SetPieceFile { get; }
    /// <summary>Every file, the track's first.</summary>
    public IReadOnlyList<DocumentFile> Files => files;

    /// <summary>The undo and redo history.</summary>
    public EditHistory History { get; }

    /// <summary>Raised after every edit, undo and redo.</summary>
    public event Action? Changed;

    /// <summary>True when some file differs from the disk.</summary>
    public bool IsDirty => files.Any(f => f.Changed) || Reference != referenceSaved;

    private string? referenceSaved;

    /// <summary>The track's reference ride (an input script); null while it has none.</summary>
    public string? Reference { get; private set; }

    /// <summary>True when the document saves its reference ride where it came from (a track folder's reference.input, a
    /// shipped track's content/reference/NN.input).</summary>
    public bool OwnsReference => Bundle.Reference != null;

    /// <summary>
    /// The build index of the shipped track edited in place, whose test rides and reference ride play in that scene
    /// as its level of the first mode; null for a track of the player's own, which plays in scene 51.
    /// </summary>
    public int? OwnScene => Bundle.Reference != null && System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(Bundle.Track)) == "tracks"
        && EditedLevel.SceneOfTrack(System.IO.Path.GetFileNameWithoutExtension(Bundle.Track)) is { } scene && EditedLevel.ClassicLevelOf(scene) != null ? scene : null;

    /// <summary>Takes <paramref name="text"/> as the reference ride (a recorded test ride); it is written with the next save.</summary>
    public void SetReference(string? text)
    {
        if (text == Reference) return;
        Reference = text;
        Changed?.Invoke();
    }

    private TextObject TrackRoot => (TextObject)TrackFile.Json!.Root;

    private TextArray PieceArray => TrackRoot["pieces"] as TextArray ?? throw new FormatException($"{TrackFile.Path}: pieces: expected a list");

    /// <summary>The pieces of the ground in order.</summary>
    public IReadOnlyList<TrackPiece> Pieces => PieceArray.Items.Select(i => Piece(i.Value)).ToList();

    private static TrackPiece Piece(TextNode node) => node is TextArray a && a.Count > 0
        ? new TrackPiece(a[0].AsString() ?? "?", a.Items.Skip(1).Select(x => x.Value.AsNumber() ?? double.NaN).ToList())
        : new TrackPiece("?", []);

    /// <summary>The theme's name.</summary>
    public string Theme => TrackRoot["theme"]?.AsString() ?? "meadow";

    /// <summary>Where the ground starts.</summary>
    public Vector2 Start => TrackRoot["start"] is TextArray { Count: > 0 } s
        ? new Vector2((float)(s[0].AsNumber() ?? 0), s.Count > 1 ? (float)(s[1].AsNumber() ?? 0) : 0) : new Vector2(-30, 0);

    /// <summary>The smoothed ground line of the pieces as they stand, or the last one that could be built while they cannot
    /// (see <see cref="GroundError"/>).</summary>
    public IReadOnlyList<Vector2> Ground
    {
        get
        {
            if (ground == null) BuildGround();
            return ground!;
        }
    }

    /// <summary>Why the pieces as they stand build no ground, or null.</summary>
    public string? GroundError { get { _ = Ground; return groundError; } }

    /// <summary>Distances along the ground.</summary>
    public TrackPath Path => path ??= new TrackPath(Ground);

    // The editor asks for these every frame (its handles and markers); they are worked out once per change.
    private TrackPath? path;
    private double[]? pieceStarts;

    private void Invalidate()
    {
        ground = null;
        path = null;
        pieceStarts = null;
        objects = null;
    }

    private List<Vector2>? lastGood;

    private void BuildGround()
    {
        try
        {
            var ps = Pieces;
            ground = TrackShape.Build(Start, ps.Select(p => p.Numbers.Select(n => (float)n).ToArray()).ToList(), ps.Select(p => p.Kind).ToList());
            lastGood = ground;
            groundError = null;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            groundError = ex.Message;
            ground = lastGood ?? [Start, Start + new Vector2(20, 0)];
        }
    }

    /// <summary>Applies <paramref name="change"/> as one step of the history, named <paramref name="label"/>.</summary>
    public void Edit(string label, Action change) => Edit(label, change, pieceMap: null);

    /// <summary>
    /// One step that changes the pieces. Each object belongs to the piece it stands on, at some metres into it;
    /// <paramref name="pieceMap"/> says where each old piece went (its new index), and after the change every
    /// object is put back the same metres into its piece, so what follows an edited piece moves with the ground
    /// instead of sliding along it. Objects on a piece that grew shorter stay on it, at its end.
    /// </summary>
    private void Edit(string label, Action change, Func<int, int>? pieceMap)
    {
        var before = Snapshot();
        (IReadOnlyList<double> Starts, Dictionary<string, (int Piece, double Into, double Height)> At)? anchors = pieceMap == null ? null : Anchors();
        change();
        Invalidate();
        if (anchors is { } held) Reanchor(held, pieceMap!);
        var after = Snapshot();
        if (before.SequenceEqual(after)) return;
        History.Push(label, before, after);
        Changed?.Invoke();
    }

    /// <summary>Where each piece starts along the ground, and as the last entry where the ground ends.</summary>
    public IReadOnlyList<double> PieceStarts()
    {
        if (pieceStarts != null) return pieceStarts;
        var ps = Pieces;
        var starts = new double[ps.Count + 1];
        var kinds = new List<string>();
        var args = new List<float[]>();
        for (int k = 0; k < ps.Count; k++)
        {
            kinds.Add(ps[k].Kind);
            args.Add(ps[k].Numbers.Select(n => (float)n).ToArray());
            // The ground of the pieces so far, measured; a piece's end corner is rounded only once the next one
            // exists, which moves a boundary by at most a few centimetres.
            try { starts[k + 1] = new TrackPath(TrackShape.Build(Start, args, kinds)).Length; }
            catch (Exception ex) when (ex is FormatException or ArgumentException) { starts[k + 1] = starts[k]; }
        }
        starts[^1] = Math.Max(starts[^1], Path.Length);
        return pieceStarts = starts;
    }

    private (IReadOnlyList<double> Starts, Dictionary<string, (int Piece, double Into, double Height)> At) Anchors()
    {
        var starts = PieceStarts();
        var at = new Dictionary<string, (int, double, double)>();
        foreach (var o in Objects) at[o.Key] = (PieceAt(starts, o.Distance), 0, o.Height);
        foreach (var o in Objects)
        {
            var (p, _, h) = at[o.Key];
            at[o.Key] = (p, o.Distance - starts[p], h);
        }
        return (starts, at);
    }

    // The piece whose stretch holds the distance: the last one starting at or before it that has any length.
    private static int PieceAt(IReadOnlyList<double> starts, double d)
    {
        int n = starts.Count - 1, found = -1;
        for (int p = 0; p < n; p++)
            if (starts[p + 1] > starts[p] && (starts[p] <= d || found < 0)) found = p;
        return Math.Max(0, found);
    }

    private void Reanchor((IReadOnlyList<double> Starts, Dictionary<string, (int Piece, double Into, double Height)> At) anchors, Func<int, int> pieceMap)
    {
        var starts = PieceStarts();
        int last = starts.Count - 2;
        foreach (var o in Objects)
        {
            if (!anchors.At.TryGetValue(o.Key, out var a)) continue;
            int p = Math.Clamp(pieceMap(a.Piece), 0, Math.Max(0, last));
            double length = starts[p + 1] - starts[p];
            double into = p < last ? Math.Min(a.Into, length) : a.Into;
            double d = starts[p] + into;
            if (Math.Abs(d - o.Distance) > 1e-4 || o.IsAbsolute) o.SetPlace(this, d, a.Height);
        }
        objects = null;
    }

    internal string?[] Snapshot() => files.Select(f => f.Text).ToArray();

    internal void Restore(string?[] texts)
    {
        for (int i = 0; i < files.Count; i++) files[i].Restore(texts[i]);
        Invalidate();
        Changed?.Invoke();
    }

    // ---- pieces ----

    /// <summary>The numbers a new piece of <paramref name="kind"/> starts with: a piece a bike rides over comfortably.</summary>
    public static double[] DefaultNumbers(string kind) => kind switch
    {
        "flat" => [20],
        "slope" => [20, 3],
        "kicker" => [6, 1.5],
        "gap" => [8, 0, 4],
        "drop" => [2],
        "hill" => [18, 2],
        "valley" => [18, 2],
        "stairs" => [6, 2.5, 0.3],
        "round" => [3],
        _ => throw new ArgumentException($"unknown piece kind '{kind}'"),
    };

    private static TextNode PieceNode(string kind, IEnumerable<double> numbers) =>
        TextNode.From("[" + string.Join(", ", numbers.Select(JsonText.Number).Prepend(JsonText.Quote(kind))) + "]");

    /// <summary>Adds a piece of <paramref name="kind"/> before the piece at <paramref name="index"/> (or at the end).</summary>
    public void AddPiece(int index, string kind, IReadOnlyList<double>? numbers = null)
    {
        var values = (numbers ?? DefaultNumbers(kind)).Select((v, k) => Clamp(kind, k, v)).ToList();
        int at = Math.Clamp(index, 0, PieceArray.Count);
        Edit($"add {kind}", () => PieceArray.Insert(at, PieceNode(kind, values)), p => p >= at ? p + 1 : p);
    }

    /// <summary>Removes the piece at <paramref name="index"/>; the last piece stays, as a track needs one.</summary>
    public void RemovePiece(int index)
    {
        if (index < 0 || index >= PieceArray.Count || PieceArray.Count == 1) return;
        // What stood on the removed piece goes on to the one that takes its place.
        Edit($"remove {Pieces[index].Kind}", () => PieceArray.RemoveAt(index), p => p > index ? p - 1 : p);
    }

    /// <summary>Moves the piece at <paramref name="from"/> to position <paramref name="to"/>.</summary>
    public void MovePiece(int from, int to)
    {
        int n = PieceArray.Count;
        if (from < 0 || from >= n) return;
        to = Math.Clamp(to, 0, n - 1);
        if (from == to) return;
        Edit($"move {Pieces[from].Kind}", () => PieceArray.Move(from, to), p =>
            p == from ? to : from < to ? (p > from && p <= to ? p - 1 : p) : (p >= to && p < from ? p + 1 : p));
    }

    /// <summary>Sets number <paramref name="number"/> (0 = the first after the kind) of piece <paramref name="index"/>,
    /// kept within the range the content check allows.</summary>
    public void SetPieceNumber(int index, int number, double value)
    {
        if (index < 0 || index >= PieceArray.Count || PieceArray[index] is not TextArray piece) return;
        string kind = piece[0].AsString() ?? "";
        var numbers = TrackCheck.PieceNumbers(kind);
        if (numbers == null || number < 0 || number >= numbers.Count) return;
        string text = JsonText.Number(Clamp(kind, number, value));
        Edit($"{kind} {numbers[number].Name}", () =>
        {
            // An optional number left out is written once it is set.
            while (piece.Count <= number + 1) piece.Insert(piece.Count, new TextScalar(JsonText.Number(DefaultNumbers(kind)[piece.Count - 1])));
            if (piece[number + 1] is TextScalar s) s.Raw = text;
        }, p => p);
    }

    /// <summary><paramref name="value"/> kept within the range of a piece's number.</summary>
    public static double Clamp(string kind, int number, double value)
    {
        var numbers = TrackCheck.PieceNumbers(kind);
        if (numbers == null || number >= numbers.Count || !double.IsFinite(value)) return double.IsFinite(value) ? value : 0;
        var a = numbers[number];
        double step = a.Whole ? 1 : 0.05;
        double v = Math.Round(value / step) * step;
        double min = a.Above ? a.Min + step : a.Min;
        return Math.Clamp(v, min, a.Max);
    }

    /// <summary>Sets the theme.</summary>
    public void SetTheme(string theme) => Edit($"theme {theme}", () => TrackRoot.Set("theme", new TextScalar(JsonText.Quote(theme))));

    // ---- objects along the track ----

    /// <summary>Everything that stands along the track, with its distance along the ground.</summary>
    public IReadOnlyList<PlacedObject> Objects => objects ??= PlacedObject.Find(this);

    /// <summary>Moves <paramref name="obj"/> to <paramref name="distance"/> along the ground, snapped to a tenth of a metre and kept on the track.</summary>
    public void MoveObject(PlacedObject obj, double distance)
    {
        if (obj.Kind == "checkpoint") { MoveCheckpoint(obj, distance); return; }
        if (PropEndOf(obj) is { } prop) { MovePropEnd(prop.Index, prop.End, distance); return; }
        double d = Math.Clamp(Math.Round(distance * 10) / 10, 0, Path.Length);
        var key = obj.Key;
        Edit($"move {obj.Label}", () =>
        {
            var o = Objects.FirstOrDefault(x => x.Key == key) ?? throw new InvalidOperationException($"{key} is gone");
            o.SetDistance(this, d);
        });
    }

    // ---- saving ----

    /// <summary>Writes every changed file where it was loaded from; unchanged files are left alone.</summary>
    public void Save()
    {
        foreach (var f in files)
            if (f.Changed && f.Text is { } text)
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(f.Path))!);
                WriteAtomically(f.Path, text);
                f.Saved();
            }
        if (OwnsReference && Reference != referenceSaved && Bundle.Reference is { } reference)
        {
            if (Reference != null) WriteAtomically(reference, Reference);
            else if (File.Exists(reference)) File.Delete(reference);
            referenceSaved = Reference;
        }
    }

    /// <summary>The document now lives in the track folder <paramref name="folder"/>, whose files were written from it
    /// (a new track saved for the first time): later saves go there, and nothing is left to save.</summary>
    public void SavedAs(string folder)
    {
        Bundle = TrackBundle.InFolder(folder);
        TrackFile.Saved(Bundle.Track);
        SceneFile?.Saved(Bundle.Scene!);
        SetPieceFile?.Saved(Bundle.SetPieces!);
        referenceSaved = Reference;
        Changed?.Invoke();
    }

    /// <summary>Marks every file as saved after something else wrote them (the track store).</summary>
    public void MarkSaved()
    {
        foreach (var f in files) f.Saved();
        referenceSaved = Reference;
        Changed?.Invoke();
    }

    /// <summary>Writes the document as a bundle folder (track.json, scene.json, setpieces.json and the reference ride
    /// if it has one), as a test ride and a new user track need it; the document still saves where it came from.</summary>
    public void WriteBundle(string folder)
    {
        Directory.CreateDirectory(folder);
        WriteAtomically(System.IO.Path.Combine(folder, TrackBundle.TrackName), TrackFile.Text!);
        foreach (var (f, name) in new[] { (SceneFile, TrackBundle.SceneName), (SetPieceFile, TrackBundle.SetPiecesName) })
        {
            string target = System.IO.Path.Combine(folder, name);
            if (f?.Text is { } text) WriteAtomically(target, text);
            else if (File.Exists(target)) File.Delete(target);
        }
        string ride = System.IO.Path.Combine(folder, TrackBundle.ReferenceName);
        if (Reference != null) WriteAtomically(ride, Reference);
        else if (File.Exists(ride)) File.Delete(ride);
    }

    // A crash half way through a save must not leave a track file cut short.
    private static void WriteAtomically(string path, string text)
    {
        string temp = path + ".saving";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>The undo and redo history of a document: each step keeps the files' texts before and after it.</summary>
public sealed class EditHistory
{
    private readonly TrackDocument doc;
    private readonly List<Step> undo = new();
    private readonly List<Step> redo = new();

    /// <summary>Most steps kept; the oldest go first.</summary>
    public const int Depth = 500;

    private sealed record Step(string Label, string?[] Before, string?[] After);

    internal EditHistory(TrackDocument doc) => this.doc = doc;

    internal void Push(string label, string?[] before, string?[] after)
    {
        undo.Add(new Step(label, before, after));
        if (undo.Count > Depth) undo.RemoveAt(0);
        redo.Clear();
    }

    /// <summary>Steps that can be undone; a mark for <see cref="Merge"/>.</summary>
    public int Count => undo.Count;

    /// <summary>Makes the steps taken since <paramref name="mark"/> (a <see cref="Count"/> read before them) one step, named as the last
    /// of them: a handle dragged is one edit, however many moves the drag made.</summary>
    public void Merge(int mark)
    {
        if (mark < 0 || undo.Count - mark < 2) return;
        var first = undo[mark];
        var last = undo[^1];
        undo.RemoveRange(mark, undo.Count - mark);
        undo.Add(new Step(last.Label, first.Before, last.After));
    }

    /// <summary>True when there is a step to undo.</summary>
    public bool CanUndo => undo.Count > 0;
    /// <summary>True when there is a step to redo.</summary>
    public bool CanRedo => redo.Count > 0;
    /// <summary>The step an undo would take back, or null.</summary>
    public string? UndoLabel => undo.Count > 0 ? undo[^1].Label : null;
    /// <summary>The step a redo would make again, or null.</summary>
    public string? RedoLabel => redo.Count > 0 ? redo[^1].Label : null;

    /// <summary>Takes back the last step.</summary>
    public bool Undo()
    {
        if (undo.Count == 0) return false;
        var s = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        redo.Add(s);
        doc.Restore(s.Before);
        return true;
    }

    /// <summary>Makes the last step taken back again.</summary>
    public bool Redo()
    {
        if (redo.Count == 0) return false;
        var s = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        undo.Add(s);
        doc.Restore(s.After);
        return true;
    }
}
