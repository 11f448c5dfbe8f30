namespace Ridgeflip;

/// <summary>The content check of the balloon mode: every balloon level's track has a layer that loads, lies on its track and counts exactly the level's balloon total.</summary>
public static class BalloonLayerCheck
{
    /// <summary>Problems found, each with the file (relative to the content folder's parent) and what is wrong.</summary>
    public static List<(string File, string Problem)> Problems(string contentRoot)
    {
        var found = new List<(string, string)>();
        string Rel(string p) => Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(contentRoot))!, p).Replace('\\', '/');
        for (int level = 1; level <= GoalTables.Balloons.Length; level++)
        {
            int scene = GameCatalogue.SceneFor(3, level)!.Value;
            string track = scene.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            string path = BalloonLayerFile.PathOf(contentRoot, track);
            if (!File.Exists(path)) { found.Add((Rel(path), $"balloon level {level} plays this track but the file is missing")); continue; }
            List<BalloonEntry> entries;
            try { entries = BalloonLayerFile.Load(path); }
            catch (FormatException ex) { found.Add((Rel(path), ex.Message.Replace(path + ": ", ""))); continue; }
            int count = BalloonLayerFile.CountOf(entries, level), want = (int)GoalTables.Balloons[level - 1].Total;
            if (count != want) found.Add((Rel(path), $"{count} counted balloons, but balloon level {level} counts {want}"));
            float length = TrackLength(contentRoot, track);
            for (int i = 0; i < entries.Count; i++)
                if (entries[i].End > length) found.Add((Rel(path), $"balloons[{i}]: reaches {entries[i].End:0.#} m, past the end of the track ({length:0.#} m)"));
        }
        return found;
    }

    private static float TrackLength(string contentRoot, string track)
    {
        try { return new TrackPath(TrackFile.Load(Path.Combine(contentRoot, "tracks", track + ".json")).GroundLine()).Length; }
        catch (FormatException) { return float.PositiveInfinity; }
    }
}
