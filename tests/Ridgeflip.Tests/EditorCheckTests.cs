using System.Numerics;

namespace Ridgeflip.Tests;

public class EditorCheckTests
{
    private const string Pieces = "[\"flat\", 40], [\"round\", 3], [\"kicker\", 6, 1.5], [\"flat\", 30], [\"slope\", 20, 4], [\"flat\", 60]";

    private static string TrackWith(string pieces) =>
        SmallBundle.Track.Replace("""
            ["flat", 40],
            ["round", 3], ["kicker", 6, 1.5], // the only jump
            ["flat", 30], ["slope", 20, 4],
            ["flat", 60]
        """, "    " + pieces);

    private static string SceneWith(string spawn = "\"position\": [-15, 0.05, 0]", string cp1 = "\"position\": [40, 1.55, 0]", string finish = "\"position\": [130, 5.5, 0]") =>
        SmallBundle.Scene.Replace("\"position\": [-15, 0.05, 0]", spawn).Replace("\"position\": [40, 1.55, 0]", cp1).Replace("\"position\": [130, 5.5, 0]", finish);

    // Each broken document, what the inline check must say about it, and whether --check-content must say the same of
    // a shipped track built that way (the mode totals are checked by level, so only a shipped track's layer has one).
    public static TheoryData<string, string, string, string, string> Broken() => new()
    {
        // a number out of the vocabulary's range, named with its piece
        { "bad number", Pieces.Replace("[\"kicker\", 6, 1.5]", "[\"kicker\", 600, 1.5]"), SceneWith(), "piece 3: length: 600 is out of range", "track" },
        // the finish behind the spawn
        { "finish behind spawn", Pieces, SceneWith(finish: "\"position\": [-18, 0, 0]"), "is not ahead of the spawn", "scene" },
        // the finish down on the floor of a pit
        { "finish in a pit", Pieces.Replace("[\"flat\", 30]", "[\"gap\", 12, 0, 4], [\"flat\", 18]"), SceneWith(finish: "\"along\": [52, 0]"), "stands in the pit of piece 4", "scene" },
        // a two-metre step up on the way that no bike climbs
        { "wall before the finish", Pieces.Replace("[\"flat\", 30]", "[\"flat\", 10], [\"stairs\", 1, 20, 2]"), SceneWith(), "stands between the spawn and the finish: the finish cannot be reached", "scene" },
        // a checkpoint at the foot of a step down
        { "checkpoint on a drop", Pieces.Replace("[\"flat\", 30]", "[\"flat\", 14], [\"drop\", 1], [\"flat\", 16]"), SceneWith(cp1: "\"along\": [60.2, 0.05]"), "CP1 has no 2 m of clear ground", "scene" },
        // a checkpoint on ground too steep to be put back on
        { "checkpoint on a steep slope", Pieces.Replace("[\"slope\", 20, 4]", "[\"slope\", 10, 10]"), SceneWith(cp1: "\"along\": [82, 0.05]"), "ground there is 45° steep", "scene" },
        // a checkpoint over a pit
        { "checkpoint over a pit", Pieces.Replace("[\"flat\", 30]", "[\"gap\", 12, 0, 4], [\"flat\", 18]"), SceneWith(cp1: "\"along\": [52, 0.05]"), "stands over the pit of piece 4", "scene" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_inline_check_flags_each_broken_case_and_the_content_check_agrees(string name, string pieces, string scene, string expected, string file)
    {
        using var dir = new TempDir();
        var folder = SmallBundle.Make(dir.Path, TrackWith(pieces), scene);
        var doc = TrackDocument.Load(TrackBundle.InFolder(folder));
        var issues = EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, dir.File("scratch"));
        var hit = issues.FirstOrDefault(i => i.Message.Contains(expected, StringComparison.Ordinal));
        Assert.True(hit != null, $"{name}: expected \"{expected}\", got [{string.Join(" | ", issues.Select(i => i.Message))}]");
        Assert.Equal(file, hit!.File);
        // Shown on the track next to what it names.
        Assert.NotNull(hit.At);

        // The same files as a shipped track: the content check finds the same problem.
        var root = Path.Combine(dir.Path, "content");
        Directory.CreateDirectory(Path.Combine(root, "tracks"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "themes"));
        File.Copy(Path.Combine(RidgeflipGame.DefaultContentRoot, "themes", "meadow.json"), Path.Combine(root, "themes", "meadow.json"));
        File.WriteAllText(Path.Combine(root, "tracks", "60.json"), TrackWith(pieces));
        File.WriteAllText(Path.Combine(root, "scenes", "60.json"), scene);
        var content = TrackCheck.CheckAll(root).Concat(LevelGroundCheck.Problems(root)).Select(i => i.ToString()).ToList();
        Assert.True(content.Any(c => c.Contains(expected, StringComparison.Ordinal) || (file == "track" && c.Contains("pieces[2][1]: length: 600", StringComparison.Ordinal))),
            $"{name}: the content check said [{string.Join(" | ", content)}]");
    }

    public static TheoryData<string> ShippedTracks()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RidgeflipGame.DefaultContentRoot, "tracks"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    // The shipped content passes --check-content, so anything the editor says of a shipped track is a false alarm:
    // a layer's own files (a jump layout's ground, say) missing from the editor's copy of the content.
    [Theory, MemberData(nameof(ShippedTracks))]
    public void A_shipped_track_opens_with_no_problems(string track)
    {
        using var dir = new TempDir();
        var doc = TrackDocument.Load(TrackBundle.Shipped(RidgeflipGame.DefaultContentRoot, track));
        Assert.Empty(EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, dir.File("scratch")).Select(i => $"{i.File} {i.Place}: {i.Message}"));
    }

    [Fact]
    public void A_sound_document_has_no_problems()
    {
        using var dir = new TempDir();
        var doc = TrackDocument.Load(TrackBundle.InFolder(SmallBundle.Make(dir)));
        Assert.Empty(EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, dir.File("scratch")));
    }

    public static TheoryData<string, string, string> BrokenLayers() => new()
    {
        // one slab fewer than the goals table counts for the level riding track 03
        { "slabs", "03", "but slab level" },
        // a set piece past the end of the track
        { "setpieces", "05", "is not on the track" },
    };

    [Theory]
    [MemberData(nameof(BrokenLayers))]
    public void A_layer_that_disagrees_with_its_level_is_flagged_in_the_editor(string layer, string track, string expected)
    {
        using var dir = new TempDir();
        var doc = TrackDocument.Load(TrackBundle.Shipped(RidgeflipGame.DefaultContentRoot, track));
        Assert.DoesNotContain(EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, dir.File("scratch")), i => i.Message.Contains(expected));
        if (layer == "slabs")
        {
            // The first entry places two slabs; one fewer breaks the level's total.
            var slab = doc.Objects.First(o => o.Kind == "slab");
            var entry = (TextArray)((TextArray)((TextObject)slab.File.Json!.Root)["slabs"]!)[0];
            doc.Edit("one slab fewer", () => ((TextScalar)entry[2]).Raw = "1");
        }
        if (layer == "setpieces")
        {
            var piece = (TextObject)((TextArray)((TextObject)doc.SetPieceFile!.Json!.Root)["pieces"]!)[1];
            doc.Edit("past the end", () => ((TextScalar)piece["at"]!).Raw = "99999");
        }
        var issues = EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, dir.File("scratch"));
        Assert.Contains(issues, i => i.File == layer && i.Message.Contains(expected, StringComparison.Ordinal));
        // The shipped files are not touched by the check.
        Assert.False(File.Exists(Path.Combine(dir.Path, "content")));
    }

    [Fact]
    public void The_shipped_levels_pass_the_ground_checks()
    {
        var problems = LevelGroundCheck.Problems(RidgeflipGame.DefaultContentRoot).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // The checks did look: every track scene has a spawn, a finish and its checkpoints.
        var doc = TrackDocument.Load(TrackBundle.Shipped(RidgeflipGame.DefaultContentRoot, "05"));
        Assert.Equal(3, doc.Checkpoints.Count);
        Assert.Single(doc.Objects, o => o.Kind == "finish");
        Assert.Single(doc.Objects, o => o.Kind == "spawn");
    }
}

/// <summary>The mode layers of a shipped track open with it: their objects stand on the track, follow its pieces, save, and are checked.</summary>
public class EditorModeLayerTests
{
    // Track 13 carries all four layers; a copy of its files edited in place.
    private static TrackDocument OpenThirteen(TempDir d)
    {
        string root = d.File("content");
        var shipped = TrackBundle.Shipped(RidgeflipGame.DefaultContentRoot, "13");
        foreach (var f in new[] { shipped.Track, shipped.Scene!, shipped.SetPieces! }.Concat(shipped.Layers.Select(l => l.Path)).Where(File.Exists))
        {
            string to = Path.Combine(root, Path.GetRelativePath(RidgeflipGame.DefaultContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return TrackDocument.Load(TrackBundle.Shipped(root, "13"));
    }

    // The distances a layer file holds, read by the game's own loader.
    private static float[] Distances(string layer, string file) => layer switch
    {
        "slabs" => SlabLayerFile.Load(file, out var layout).Select(e => e.At).Concat(layout!.CheckpointsAt).Append(layout.Finish).ToArray(),
        "balloons" => BalloonLayerFile.Load(file).Select(e => e.At).ToArray(),
        "cuts" => CutLayerFile.Load(file).Select(e => e.At).ToArray(),
        _ => ParachuteLayerFile.Load(file, 1e6f) is var p ? [p.Jump, p.Target] : [],
    };

    private static void Clean(TrackDocument doc, TempDir d, string layer)
    {
        var problems = EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, d.File("scratch")).Where(i => i.File == layer).Select(i => i.Message).ToList();
        Assert.True(problems.Count == 0, $"{layer}: {string.Join(" | ", problems)}");
    }

    public static TheoryData<string, string, string?> Layers() => new()
    {
        // slab rows, and the checkpoints and finish of the slab level that rides its own stretch of this track
        { "slabs", "slab", "but slab level 6 counts 114" },
        { "balloons", "balloon", "but balloon level 21 counts 7" },
        { "cuts", "cut", "but cutting level 8 counts 37" },
        // the jump's start and target: the level needs both, so neither can be removed
        { "parachute", "parachute", null },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_shipped_tracks_mode_objects_stand_on_it_follow_its_pieces_save_and_a_broken_total_is_flagged(string layer, string kind, string? totalMessage)
    {
        using var d = new TempDir();
        var doc = OpenThirteen(d);
        string file = doc.Files.Single(f => f.Role == layer).Path;
        var before = Distances(layer, file);
        var objects = doc.Objects.Where(o => o.File.Role == layer).ToList();
        Assert.Contains(objects, o => o.Kind == kind);
        // Every distance the game reads from the layer is one the editor holds, and so moves.
        Assert.Equal(before.Order(), objects.Select(o => (float)o.Distance).Order());
        var at = objects.ToDictionary(o => o.Key, o => o.Point(doc));
        Clean(doc, d, layer);

        // The first flat 10 m longer: what stands on it stays, everything on the later pieces goes 10 m on with its ground.
        double firstEnd = doc.PieceStarts()[1];
        float Shift(double distance) => distance < firstEnd ? 0 : 10;
        var shift = objects.ToDictionary(o => o.Key, o => Shift(o.Distance));
        Assert.Contains(shift.Values, v => v == 10);
        doc.SetPieceNumber(0, 0, 55);
        foreach (var o in doc.Objects.Where(o => o.File.Role == layer))
            Assert.True(Vector2.Distance(o.Point(doc), at[o.Key] + new Vector2(shift[o.Key], 0)) < 0.05f, $"{o.Label} at {o.Distance:0.00} m went from {at[o.Key]} to {o.Point(doc)}");
        doc.Save();
        var after = Distances(layer, file);
        Assert.Equal(before.Select(x => x + Shift(x)).ToArray(), after, (a, b) => Math.Abs(a - b) < 0.01f);
        Clean(doc, d, layer);

        // Dragged along the ground, an object's own distance in its layer is all that changes.
        var dragged = doc.Objects.Last(o => o.File.Role == layer && o.Kind == kind);
        double to = Math.Round(dragged.Distance - 3.04, 1);
        doc.MoveObject(dragged, dragged.Distance - 3.04);
        doc.Save();
        var moved = Distances(layer, file);
        Assert.Equal(after.Length, moved.Length);
        Assert.Single(moved.Where((x, i) => Math.Abs(x - after[i]) > 0.01f));
        Assert.Contains(moved, x => Math.Abs(x - to) < 0.01f);

        // One object taken away: the level's total no longer holds, and the editor says so.
        var first = doc.Objects.First(o => o.File.Role == layer && o.Kind == kind);
        Assert.Equal(totalMessage != null, doc.RemoveObject(first));
        if (totalMessage == null) return;
        var issues = EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, d.File("scratch"));
        Assert.Contains(issues, i => i.File == layer && i.Message.Contains(totalMessage, StringComparison.Ordinal));
        doc.History.Undo();
        Assert.DoesNotContain(EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, d.File("scratch")), i => i.File == layer);
    }
}
