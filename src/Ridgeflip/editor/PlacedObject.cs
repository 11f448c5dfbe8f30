using System.Numerics;

namespace Ridgeflip;

/// <summary>
/// Something that stands along a track in one of a document's files: a scene object (spawn, checkpoint, finish,
/// camera volume, pit, ...), a set piece, a prop run or a mode object. It is a view onto the number in the file
/// that holds its distance, so moving it rewrites that number and nothing else.
/// </summary>
public sealed class PlacedObject
{
    private readonly Func<TrackDocument, (double Distance, double Height)> read;
    private readonly Action<TrackDocument, double, double> write;

    private PlacedObject(string key, string kind, string label, DocumentFile file, bool absolute,
        Func<TrackDocument, (double, double)> read, Action<TrackDocument, double, double> write, TrackDocument doc)
    {
        Key = key;
        Kind = kind;
        Label = label;
        File = file;
        IsAbsolute = absolute;
        this.read = read;
        this.write = write;
        (Distance, Height) = read(doc);
    }

    /// <summary>Which file and where in it, stable while the object is moved.</summary>
    public string Key { get; }
    /// <summary>"spawn", "checkpoint", "finish", "volume", "pit", "object", "setpiece", "prop" or a mode layer's kind ("slab", "balloon", "cut",
    /// "parachute", and "layout" for the checkpoints and finish of a slab level that rides its own stretch).</summary>
    public string Kind { get; }
    /// <summary>A short name to show (the object's name, the set piece's kind, ...).</summary>
    public string Label { get; }
    /// <summary>The file that holds it.</summary>
    public DocumentFile File { get; }
    /// <summary>Metres along the ground from its first point.</summary>
    public double Distance { get; }
    /// <summary>Metres above the ground (0 where the file holds no height).</summary>
    public double Height { get; }
    /// <summary>True for an object written at an absolute position: the document puts it back at its distance after an edit of the ground.</summary>
    public bool IsAbsolute { get; }

    /// <summary>Where it stands in the world (on the ground at its distance, raised by its height).</summary>
    public Vector2 Point(TrackDocument doc) => doc.Path.At((float)Distance).Point + new Vector2(0, (float)Height);

    internal void SetDistance(TrackDocument doc, double distance) => write(doc, distance, Height);

    internal void SetPlace(TrackDocument doc, double distance, double height) => write(doc, distance, height);

    /// <summary>The names of scene objects tied to the ground when the file still writes them at an absolute position.</summary>
    private static bool GroundBound(string name, string parent) =>
        name is "SpawnPoint" or "Finish" or "AIBike" || parent is "Checkpoints" or "CameraVolumes" or "KillZones" or "Stunts";

    private static string SceneKind(string name, string parent) => (name, parent) switch
    {
        ("SpawnPoint", _) => "spawn",
        ("Finish", _) => "finish",
        (_, "Checkpoints") => "checkpoint",
        (_, "CameraVolumes") => "volume",
        (_, "KillZones") => "pit",
        _ => "object",
    };

    internal static List<PlacedObject> Find(TrackDocument doc)
    {
        var list = new List<PlacedObject>();
        if (doc.SceneFile?.Json?.Root is TextObject scene && scene["objects"] is TextArray objs)
            SceneObjects(doc, doc.SceneFile, objs, "objects", "", list);
        if (doc.SetPieceFile?.Json?.Root is TextObject sp && sp["pieces"] is TextArray pieces)
            for (int i = 0; i < pieces.Count; i++)
                if (pieces[i] is TextObject p && p["at"] is TextScalar at)
                    list.Add(Along(doc, doc.SetPieceFile, $"setpieces:pieces[{i}]", "setpiece", p["kind"]?.AsString() ?? "set piece", at, null));
        if (doc.TrackFile.Json?.Root is TextObject track && track["props"] is TextArray props)
            for (int i = 0; i < props.Count; i++)
                if (props[i] is TextArray { Count: 5 } p && p[1] is TextScalar from && p[2] is TextScalar to)
                {
                    // Both ends of a run are held, so a run follows the pieces at each end on its own.
                    list.Add(Along(doc, doc.TrackFile, $"track:props[{i}][1]", "prop", p[0].AsString() ?? "prop", from, null));
                    list.Add(Along(doc, doc.TrackFile, $"track:props[{i}][2]", "propend", p[0].AsString() ?? "prop", to, null));
                }
        foreach (var file in doc.Files.Where(f => TrackBundle.LayerFolders.Contains(f.Role)))
            LayerObjects(doc, file, list);
        return list;
    }

    private static void SceneObjects(TrackDocument doc, DocumentFile file, TextArray objs, string path, string parent, List<PlacedObject> list)
    {
        for (int i = 0; i < objs.Count; i++)
        {
            if (objs[i] is not TextObject o) continue;
            string name = o["name"]?.AsString() ?? o["template"]?.AsString() ?? "";
            string at = $"{path}[{i}]";
            if (o["along"] is TextArray { Count: >= 2 } along && along[0] is TextScalar d && along[1] is TextScalar h)
                list.Add(Along(doc, file, "scene:" + at, SceneKind(name, parent), name, d, h));
            else if (GroundBound(name, parent) && o["position"] is TextArray { Count: >= 2 } pos && pos[0] is TextScalar x && pos[1] is TextScalar y)
                list.Add(Absolute(doc, file, "scene:" + at, SceneKind(name, parent), name, x, y));
            if (o["children"] is TextArray children) SceneObjects(doc, file, children, at + "/children", name, list);
        }
    }

    private static void LayerObjects(TrackDocument doc, DocumentFile file, List<PlacedObject> list)
    {
        if (file.Json?.Root is not TextObject root) return;
        // Where each layer keeps an entry's distance and height.
        var (member, kind, atIndex, heightIndex) = file.Role switch
        {
            "slabs" => ("slabs", "slab", 1, -1),
            "balloons" => ("balloons", "balloon", 2, 3),
            "cuts" => ("cuts", "cut", 1, 2),
            _ => ("", "", 0, 0),
        };
        if (file.Role == "parachute")
        {
            foreach (var name in new[] { "jump", "target" })
                if (root[name] is TextScalar s)
                    list.Add(Along(doc, file, $"{file.Role}:{name}", "parachute", name, s, null));
            return;
        }
        // A slab level riding its own stretch of the track has its own checkpoints and finish, along the same ground.
        if (file.Role == "slabs" && root["layout"] is TextObject layout)
        {
            if (layout["finish"] is TextScalar finish) list.Add(Along(doc, file, "slabs:layout.finish", "layout", "slab finish", finish, null));
            if (layout["checkpoints"] is TextArray cps)
                for (int i = 0; i < cps.Count; i++)
                    if (cps[i] is TextScalar cp) list.Add(Along(doc, file, $"slabs:layout.checkpoints[{i}]", "layout", $"slab CP{i + 3}", cp, null));
        }
        if (root[member] is not TextArray entries) return;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i] is TextArray e && e.Count > atIndex && e[atIndex] is TextScalar d)
                list.Add(Along(doc, file, $"{file.Role}:{member}[{i}]", kind, e[0].AsString() ?? kind, d,
                    heightIndex >= 0 && e.Count > heightIndex ? e[heightIndex] as TextScalar : null));
    }

    private static PlacedObject Along(TrackDocument doc, DocumentFile file, string key, string kind, string label, TextScalar d, TextScalar? h) =>
        new(key, kind, label, file, false,
            _ => (d.AsNumber() ?? 0, h?.AsNumber() ?? 0),
            (_, dist, height) =>
            {
                Write(d, dist);
                if (h != null) Write(h, height);
            }, doc);

    // A number that is not changed keeps its spelling ("0.10" stays "0.10").
    private static void Write(TextScalar s, double value)
    {
        if (s.AsNumber() is { } old && Math.Abs(old - value) < 5e-5) return;
        s.Raw = JsonText.Number(value);
    }

    private static PlacedObject Absolute(TrackDocument doc, DocumentFile file, string key, string kind, string label, TextScalar x, TextScalar y) =>
        new(key, kind, label, file, true,
            dc =>
            {
                float px = (float)(x.AsNumber() ?? 0), py = (float)(y.AsNumber() ?? 0);
                var path = dc.Path;
                float dist = path.DistanceAtX(px);
                return (dist, py - path.At(dist).Point.Y);
            },
            (dc, dist, height) =>
            {
                var p = dc.Path.At((float)dist).Point;
                Write(x, p.X);
                Write(y, p.Y + height);
            }, doc);
}
