namespace Ridgeflip;

/// <summary>Adding and removing the objects along a track: checkpoints in the scene file, set pieces in their layer.</summary>
public sealed partial class TrackDocument
{
    private TextObject? SceneRoot => SceneFile?.Json?.Root as TextObject;

    private TextArray? SceneObjects => SceneRoot?["objects"] as TextArray;

    private TextObject? Named(string name) =>
        SceneObjects?.Items.Select(i => i.Value).OfType<TextObject>().FirstOrDefault(o => o["name"]?.AsString() == name);

    private TextArray? CheckpointList => Named("Checkpoints")?["children"] as TextArray;

    // The level manager lists its checkpoints by reference, in order.
    private TextArray? CheckpointRefs => SceneObjects?.Items.Select(i => i.Value).OfType<TextObject>()
        .Select(o => o["components"] as TextArray).Where(c => c != null)
        .SelectMany(c => c!.Items.Select(i => i.Value).OfType<TextObject>())
        .FirstOrDefault(c => c["type"]?.AsString() == "LevelManager")?["checkPoints"] as TextArray;

    /// <summary>The checkpoints in the order the level counts them.</summary>
    public IReadOnlyList<PlacedObject> Checkpoints => Objects.Where(o => o.Kind == "checkpoint").ToList();

    /// <summary>
    /// Adds a checkpoint at <paramref name="distance"/>. The new one is a copy of the last, numbered after it,
    /// and the checkpoints then trade places so that their numbers run in order along the track, as the level
    /// counts them. Null when the scene has no checkpoint to copy.
    /// </summary>
    public PlacedObject? AddCheckpoint(double distance)
    {
        if (CheckpointList is not { Count: > 0 } list || list[list.Count - 1] is not TextObject last) return null;
        int n = list.Count + 1;
        double d = Math.Clamp(Math.Round(distance * 10) / 10, 0, Path.Length);
        Edit("add checkpoint", () =>
        {
            var copy = (TextObject)last.Clone();
            copy.Set("name", new TextScalar(JsonText.Quote($"CP{n}")));
            if (copy["components"] is TextArray comps)
                foreach (var c in comps.Items.Select(i => i.Value).OfType<TextObject>().Where(c => c["type"]?.AsString() == "Checkpoint"))
                    c.Set("cp", new TextScalar(n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            list.Insert(list.Count, copy);
            CheckpointRefs?.Insert(CheckpointRefs.Count, TextNode.From($"{{\"ref\": \"Checkpoints/CP{n}\"}}"));
            objects = null;
            var added = Checkpoints[^1];
            added.SetPlace(this, d, Checkpoints[0].Height);
            objects = null;
            InOrder();
        });
        return Checkpoints.OrderBy(c => Math.Abs(c.Distance - d)).First();
    }

    /// <summary>Removes <paramref name="obj"/>: a checkpoint (the others keep their places and are numbered again in
    /// order) a set piece or a prop run (either end names it). Spawn and finish stay: a level needs both.</summary>
    public bool RemoveObject(PlacedObject obj)
    {
        if (obj.Kind == "checkpoint" && CheckpointList is { Count: > 1 } list)
        {
            var keep = Checkpoints.Where(c => c.Key != obj.Key).Select(c => (c.Distance, c.Height)).OrderBy(p => p.Distance).ToList();
            Edit("remove checkpoint", () =>
            {
                list.RemoveAt(list.Count - 1);
                if (CheckpointRefs is { Count: > 0 } refs) refs.RemoveAt(refs.Count - 1);
                objects = null;
                var cps = Checkpoints;
                for (int i = 0; i < cps.Count && i < keep.Count; i++) cps[i].SetPlace(this, keep[i].Distance, keep[i].Height);
            });
            return true;
        }
        if (PropEndOf(obj) is { } prop) return RemovePropRun(prop.Index);
        // A slab, balloon or cuttable goes from its layer (the check then says whether the level's total still holds);
        // a jump's start and target, and a slab level's own checkpoints and finish, stay: the level needs them.
        if (obj.Kind is "slab" or "balloon" or "cut" && obj.File.Json?.Root is TextObject layer)
        {
            int open = obj.Key.IndexOf('['), colon = obj.Key.IndexOf(':');
            if (open < 0 || layer[obj.Key[(colon + 1)..open]] is not TextArray entries) return false;
            int index = int.Parse(obj.Key[(open + 1)..obj.Key.IndexOf(']')], System.Globalization.CultureInfo.InvariantCulture);
            Edit($"remove {obj.Label}", () => entries.RemoveAt(index));
            return true;
        }
        if (obj.Kind == "setpiece" && SetPieceFile?.Json?.Root is TextObject sp && sp["pieces"] is TextArray pieces)
        {
            int index = int.Parse(obj.Key[(obj.Key.IndexOf('[') + 1)..obj.Key.IndexOf(']')], System.Globalization.CultureInfo.InvariantCulture);
            Edit($"remove {obj.Label}", () => pieces.RemoveAt(index));
            return true;
        }
        return false;
    }

    /// <summary>Adds a set piece of <paramref name="kind"/> at <paramref name="distance"/>, creating the layer file when the track has none.</summary>
    public void AddSetPiece(string kind, double distance)
    {
        if (!SetPieceLayer.Kinds.Contains(kind)) throw new ArgumentException($"unknown set piece '{kind}'");
        if (SetPieceFile == null) return;
        double d = Math.Clamp(Math.Round(distance * 10) / 10, 0, Path.Length);
        Edit($"add {kind}", () =>
        {
            SetPieceFile.Json ??= JsonText.Parse("{\n  \"pieces\": [\n  ]\n}\n");
            var pieces = (TextArray)((TextObject)SetPieceFile.Json.Root)["pieces"]!;
            pieces.Insert(pieces.Count, TextNode.From($"{{\"kind\": {JsonText.Quote(kind)}, \"at\": {JsonText.Number(d)}}}"));
        });
    }

    /// <summary>Moves a checkpoint and keeps the numbering in order along the track: passing another, they trade numbers.</summary>
    public void MoveCheckpoint(PlacedObject cp, double distance)
    {
        double d = Math.Clamp(Math.Round(distance * 10) / 10, 0, Path.Length);
        var key = cp.Key;
        Edit($"move {cp.Label}", () =>
        {
            Objects.First(o => o.Key == key).SetDistance(this, d);
            objects = null;
            InOrder();
        });
    }

    private void InOrder()
    {
        var cps = Checkpoints;
        var sorted = cps.Select(c => (c.Distance, c.Height)).OrderBy(p => p.Distance).ToList();
        for (int i = 0; i < cps.Count; i++)
            if (Math.Abs(cps[i].Distance - sorted[i].Distance) > 1e-6) cps[i].SetPlace(this, sorted[i].Distance, sorted[i].Height);
        objects = null;
    }
}
