/*
 * Checks the slab mode's content and gathers what is wrong into one list instead of stopping at
 * the first problem. Problems first goes through the levels of GoalTables.Slabs, loading each
 * track's slab layer and comparing it with the level's total, the track length and the level's
 * checkpoint layout. It then parses every scene JSON and lets Childless search the object tree for
 * slab objects without a child. A level or scene that cannot be read is passed over so that the
 * rest are still checked.
 */
using System.Text.Json;

namespace Ridgeflip;

/// <summary>
/// The content check of the slab mode: every slab level's track has a layer that loads, lies on its track and
/// holds exactly the level's slab total; every slab object written into a scene has the child its lighting hides.
/// </summary>
public static class SlabLayerCheck
{
    /// <summary>Problems found, each with the file (relative to the content folder's parent) and what is wrong.</summary>
    public static List<(string File, string Problem)> Problems(string contentRoot)
    {
        var found = new List<(string, string)>();
        string Rel(string p) => Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(contentRoot))!, p).Replace('\\', '/');
        // Levels count from 1 and the table from 0, so level 1 is checked against Slabs[0]. The
        // table's length sets how many levels are checked.
        for (int level = 1; level <= GoalTables.Slabs.Length; level++)
        {
            // Every level in the table needs a scene in the catalogue; a null here throws instead
            // of becoming a reported problem.
            int scene = GameCatalogue.SceneFor(2, level)!.Value;
            string track = scene.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            string path = SlabLayerFile.PathOf(contentRoot, track);
            if (!File.Exists(path)) { found.Add((Rel(path), $"slab level {level} plays this track but the file is missing")); continue; }
            List<SlabEntry> entries;
            SlabCheckpointLayout? layout;
            // A layer that fails to load gives one problem and ends this level's checks. Its path
            // is cut from the message because the problem already carries the file.
            try { entries = SlabLayerFile.Load(path, out layout); }
            catch (FormatException ex) { found.Add((Rel(path), ex.Message.Replace(path + ": ", ""))); continue; }
            // SlabRules.FillGoalsPanel takes the level's total from the same table, so a layer
            // with another number would put the star goals out of step with the slabs on the
            // track.
            int count = SlabLayerFile.CountOf(entries), want = GoalTables.Slabs[level - 1];
            if (count != want) found.Add((Rel(path), $"{count} slabs, but slab level {level} counts {want}"));
            float length = TrackLength(contentRoot, track);
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].End > length) found.Add((Rel(path), $"slabs[{i}]: reaches {entries[i].End:0.#} m, past the end of the track ({length:0.#} m)"));
            // The same fact decides in SlabRules whether the level swaps checkpoints, so fact and
            // file must agree in both directions.
            bool own = LevelFacts.Has(LevelFact.OwnCheckpointLayout, 2, level);
            if (own && layout == null) found.Add((Rel(path), $"slab level {level} rides its own stretch but the layer has no layout"));
            if (!own && layout != null) found.Add((Rel(path), $"a layout, but slab level {level} keeps the scene's own spawn, finish and checkpoints"));
            // Both ends are inclusive and a missing spawn means 0. With spawn 100 and finish 900,
            // a slab from 100 to 120 passes, while one from 890 to 905 is reported.
            if (layout != null)
            {
                if (layout.Finish > length) found.Add((Rel(path), $"layout: finish at {layout.Finish:0.#} m lies past the end of the track ({length:0.#} m)"));
                // Slabs outside the ridden stretch could never be lit.
                for (int i = 0; i < entries.Count; i++)
                    if (entries[i].At < (layout.Spawn ?? 0) || entries[i].End > layout.Finish)
                        found.Add((Rel(path), $"slabs[{i}]: lies outside the level's stretch from {layout.Spawn ?? 0:0.#} m to its finish at {layout.Finish:0.#} m"));
            }
        }
        // A missing scenes folder is no problem. Sorting by ordinal keeps the report's order
        // stable, which GetFiles does not promise.
        var scenes = Path.Combine(contentRoot, "scenes");
        if (Directory.Exists(scenes))
            foreach (var f in Directory.GetFiles(scenes, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                try
                {
                    // Comments and trailing commas must stay allowed: a strict parse would throw
                    // on them, and the catch below would skip the scene without a word.
                    using var doc = JsonDocument.Parse(File.ReadAllText(f), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    Childless(doc.RootElement, "", p => found.Add((Rel(f), $"{p}: a slab object needs a child (its dark look, hidden when lit)")));
                }
                catch (JsonException) { /* the scene loader reports a scene that does not parse */ }
            }
        return found;
    }

    /// <summary>
    /// Measures the track's ground line. A malformed track file gives infinity, so no slab or
    /// finish is reported as lying past an end that is unknown.
    /// </summary>
    private static float TrackLength(string contentRoot, string track)
    {
        try { return new TrackPath(TrackFile.Load(Path.Combine(contentRoot, "tracks", track + ".json")).GroundLine()).Length; }
        catch (FormatException) { return float.PositiveInfinity; }
    }

    /// <summary>
    /// Walks the tree depth first, building a slash-separated path of names. A slab "B" under "A"
    /// in the scene's "objects" is reported as "A/B".
    /// </summary>
    private static void Childless(JsonElement e, string path, Action<string> report)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) Childless(x, path, report);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
        string here = path.Length == 0 ? name : path + "/" + name;
        // Children that are missing, not an array or empty all count as none. SlabLighting.Light
        // hides the first child of both tags.
        if (e.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String && tag.GetString() is SlabLighting.SlabTag or SlabLighting.FigureTag
            && !(e.TryGetProperty("children", out var kids) && kids.ValueKind == JsonValueKind.Array && kids.GetArrayLength() > 0))
            report(here);
        // Entries of "objects" keep the path they were given, so the scene root adds no step;
        // "children" extend it by this object's name.
        foreach (var key in new[] { "objects", "children" })
            if (e.TryGetProperty(key, out var list)) Childless(list, key == "objects" ? path : here, report);
    }
}
