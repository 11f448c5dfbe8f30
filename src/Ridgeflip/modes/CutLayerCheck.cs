namespace Ridgeflip;

/// <summary>The content check of the cutting mode: every cutting level's track has a layer that loads, lies on its track and holds exactly the level's cuttable total.</summary>
public static class CutLayerCheck
{
    /// <summary>Problems found, each with the file (relative to the content folder's parent) and what is wrong.</summary>
    public static List<(string File, string Problem)> Problems(string contentRoot)
    {
        var found = new List<(string, string)>();
        string Rel(string p) => Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(contentRoot))!, p).Replace('\\', '/');
        for (int level = 1; level <= GoalTables.Cuts.Length; level++)
        {
            int scene = GameCatalogue.SceneFor(4, level)!.Value;
            string track = scene.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            string path = CutLayerFile.PathOf(contentRoot, track);
            if (!File.Exists(path)) { found.Add((Rel(path), $"cutting level {level} plays this track but the file is missing")); continue; }
            List<CutEntry> entries;
            try { entries = CutLayerFile.Load(path); }
            catch (FormatException ex) { found.Add((Rel(path), ex.Message.Replace(path + ": ", ""))); continue; }
            int count = CutLayerFile.CountOf(entries), want = (int)GoalTables.Cuts[level - 1].Total;
            if (count != want) found.Add((Rel(path), $"{count} cuttables, but cutting level {level} counts {want}"));
            TrackFile? file;
            try { file = TrackFile.Load(Path.Combine(contentRoot, "tracks", track + ".json")); }
            catch (FormatException) { file = null; }
            // A track that does not load is reported by the track check; its length and theme are unknown here.
            if (file == null) continue;
            float length = new TrackPath(file.GroundLine()).Length;
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].End > length) found.Add((Rel(path), $"cuts[{i}]: reaches {entries[i].End:0.#} m, past the end of the track ({length:0.#} m)"));
            if (!CutLayerFile.KindsByTheme.TryGetValue(file.Theme, out var fits))
            {
                found.Add((Rel(path), $"the track's theme '{file.Theme}' has no kinds of cuttables"));
                continue;
            }
            var used = new HashSet<string>();
            for (int i = 0; i < entries.Count; i++)
            {
                string kind = CutLayerFile.KindName(entries[i].Kind);
                used.Add(kind);
                if (!fits.Contains(kind)) found.Add((Rel(path), $"cuts[{i}]: '{kind}' does not belong on a {file.Theme} track ({string.Join(", ", fits)})"));
            }
            if (used.Count < 2 && count > 1) found.Add((Rel(path), $"only '{used.First()}': a {file.Theme} layer mixes its theme's kinds ({string.Join(", ", fits)})"));
        }
        return found;
    }
}
