using System.Numerics;

namespace Ridgeflip.Tests;

/// <summary>A small bundle folder: five pieces (two to a line, with comments), a spawn, two checkpoints and a finish
/// written at absolute positions, one checkpoint by distance, and two set pieces.</summary>
internal static class SmallBundle
{
    public const string Track = """
        {
          // A short test track.
          "theme": "meadow",
          "start": [-20, 0],
          "width": 5,
          "pieces": [
            ["flat", 40],
            ["round", 3], ["kicker", 6, 1.5], // the only jump
            ["flat", 30], ["slope", 20, 4],
            ["flat", 60]
          ],
          "props": [
            ["bush", 10, 35, 9, -4.3]
          ]
        }

        """;

    public const string Scene = """
        {
          "comment": "Objects of the test track.",
          "objects": [
            {"name": "SpawnPoint", "position": [-15, 0.05, 0]},
            {"name": "Checkpoints", "children": [{"name": "CP1", "position": [40, 1.55, 0], "components": []}, {"name": "CP2", "along": [120, 0.05], "components": []}]},
            {"name": "Finish", "position": [130, 5.5, 0]}
          ]
        }

        """;

    public const string SetPieces = """
        {
          "pieces": [
            {"kind": "windmill", "at": 50},
            {"kind": "birds", "at": 140}
          ]
        }

        """;

    public static string Make(TempDir dir, string track = Track) => Make(dir.Path, track);

    public static string Make(string parent, string track = Track, string scene = Scene)
    {
        string folder = Path.Combine(parent, "bundle");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, TrackBundle.TrackName), track);
        File.WriteAllText(Path.Combine(folder, TrackBundle.SceneName), scene);
        File.WriteAllText(Path.Combine(folder, TrackBundle.SetPiecesName), SetPieces);
        return folder;
    }

    // The lines that differ between two texts once their common first and last lines are set aside.
    private static (string[] Old, string[] New) Changed(string before, string after)
    {
        var a = before.Split('\n');
        var b = after.Split('\n');
        int head = 0;
        while (head < a.Length && head < b.Length && a[head] == b[head]) head++;
        int tail = 0;
        while (tail < a.Length - head && tail < b.Length - head && a[^(tail + 1)] == b[^(tail + 1)]) tail++;
        return (a[head..(a.Length - tail)], b[head..(b.Length - tail)]);
    }

    /// <summary>Edits and saves <paramref name="doc"/>, and checks the saved file differs from before in exactly these lines.</summary>
    public static void AssertSaveRewrites(string name, TrackDocument doc, Action<TrackDocument> edit, string[] oldLines, string[] newLines)
    {
        string before = doc.TrackFile.Text!;
        edit(doc);
        doc.Save();
        var (o, n) = Changed(before, File.ReadAllText(doc.TrackFile.Path));
        Assert.True(oldLines.SequenceEqual(o) && newLines.SequenceEqual(n), $"{name}: expected -[{string.Join(" | ", oldLines)}] +[{string.Join(" | ", newLines)}], got -[{string.Join(" | ", o)}] +[{string.Join(" | ", n)}]");
    }
}

public class EditorDocumentTests
{
    public static TheoryData<string> ShippedTracks()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RidgeflipGame.DefaultContentRoot, "tracks"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTracks))]
    public void A_shipped_track_loads_and_saves_to_identical_files(string track)
    {
        using var dir = new TempDir();
        // A copy of the shipped bundle, so the save writes for real without touching content/.
        var shipped = TrackBundle.Shipped(RidgeflipGame.DefaultContentRoot, track);
        var copyRoot = Path.Combine(dir.Path, "content");
        var sources = new[] { shipped.Track, shipped.Scene!, shipped.SetPieces! }.Concat(shipped.Layers.Select(l => l.Path)).Where(File.Exists).ToList();
        foreach (var src in sources)
        {
            var rel = Path.GetRelativePath(RidgeflipGame.DefaultContentRoot, src);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copyRoot, rel))!);
            File.Copy(src, Path.Combine(copyRoot, rel));
        }
        var doc = TrackDocument.Load(TrackBundle.Shipped(copyRoot, track));
        Assert.Equal(sources.Count, doc.Files.Count(f => f.Original != null));
        Assert.False(doc.IsDirty);
        // An edit saved, then undone and saved again: the second save writes the files back as they shipped.
        doc.SetPieceNumber(0, 0, doc.Pieces[0].Numbers[0] + 7);
        doc.MoveObject(doc.Objects[0], doc.Objects[0].Distance + 3);
        doc.Save();
        Assert.NotEqual(File.ReadAllBytes(shipped.Track), File.ReadAllBytes(doc.TrackFile.Path));
        doc.History.Undo();
        doc.History.Undo();
        doc.Save();
        foreach (var src in sources)
            Assert.Equal(File.ReadAllBytes(src), File.ReadAllBytes(Path.Combine(copyRoot, Path.GetRelativePath(RidgeflipGame.DefaultContentRoot, src))));
        // The bundle folder a test ride rides holds the same bytes.
        doc.WriteBundle(Path.Combine(dir.Path, "bundle"));
        Assert.Equal(File.ReadAllBytes(shipped.Track), File.ReadAllBytes(Path.Combine(dir.Path, "bundle", TrackBundle.TrackName)));
        if (File.Exists(shipped.Scene)) Assert.Equal(File.ReadAllBytes(shipped.Scene!), File.ReadAllBytes(Path.Combine(dir.Path, "bundle", TrackBundle.SceneName)));
    }
}

public class EditorEditTests
{
    private static TrackDocument Open(TempDir dir) => TrackDocument.Load(TrackBundle.InFolder(SmallBundle.Make(dir)));


    public static TheoryData<string, Action<TrackDocument>, string[], string[]> LineEdits() => new()
    {
        // a number: its own line and nothing else, the comment after it kept
        { "kicker rise", d => d.SetPieceNumber(2, 1, 2), ["    [\"round\", 3], [\"kicker\", 6, 1.5], // the only jump"], ["    [\"round\", 3], [\"kicker\", 6, 2], // the only jump"] },
        // a new piece joins its neighbour's line
        { "add hill", d => d.AddPiece(4, "hill"), ["    [\"flat\", 30], [\"slope\", 20, 4],"], ["    [\"flat\", 30], [\"hill\", 18, 2], [\"slope\", 20, 4],"] },
        // the first of a line goes and the next takes its place at the line's start
        { "remove flat", d => d.RemovePiece(3), ["    [\"flat\", 30], [\"slope\", 20, 4],"], ["    [\"slope\", 20, 4],"] },
        // a piece alone on its line goes with its line, and the line before loses its comma
        { "remove last", d => d.RemovePiece(5), ["    [\"flat\", 30], [\"slope\", 20, 4],", "    [\"flat\", 60]"], ["    [\"flat\", 30], [\"slope\", 20, 4]"] },
        // reordering within a line rewrites that line only
        { "swap on a line", d => d.MovePiece(4, 3), ["    [\"flat\", 30], [\"slope\", 20, 4],"], ["    [\"slope\", 20, 4], [\"flat\", 30],"] },
        { "theme", d => d.SetTheme("snow"), ["  \"theme\": \"meadow\","], ["  \"theme\": \"snow\","] },
        // an optional number left out is written when it is set
        { "gap depth", d => { d.AddPiece(6, "gap", [9, 1]); d.SetPieceNumber(6, 2, 6); },
            ["    [\"flat\", 60]"], ["    [\"flat\", 60], [\"gap\", 9, 1, 6]"] },
    };

    [Theory]
    [MemberData(nameof(LineEdits))]
    public void An_edit_rewrites_only_the_lines_it_touches(string name, Action<TrackDocument> edit, string[] oldLines, string[] newLines)
    {
        using var dir = new TempDir();
        var doc = Open(dir);
        SmallBundle.AssertSaveRewrites(name, doc, edit, oldLines, newLines);
        // What was written is a track file the game reads.
        Assert.Equal(doc.Pieces.Count, TrackFile.Load(doc.TrackFile.Path).Pieces.Count);
        Assert.Empty(TrackCheck.CheckTrack(doc.TrackFile.Path, RidgeflipGame.DefaultContentRoot));
        // A change that leaves the ground alone leaves the objects' files alone too.
        if (name == "theme") Assert.Equal(SmallBundle.Scene, File.ReadAllText(doc.SceneFile!.Path));
    }

    // How far each object should move in x and y: objects on the pieces after an edit go with their piece.
    public static TheoryData<string, Action<TrackDocument>, (string Label, float Dx, float Dy)[]> GroundEdits() => new()
    {
        { "lengthen the first flat by 10 m", d => d.SetPieceNumber(0, 0, 50),
            [("SpawnPoint", 0, 0), ("bush", 0, 0), ("CP1", 10, 0), ("windmill", 10, 0), ("CP2", 10, 0), ("birds", 10, 0), ("Finish", 10, 0)] },
        // even the spawn stands on a piece that now comes second
        { "add a 20 m flat at the start", d => d.AddPiece(0, "flat"),
            [("SpawnPoint", 20, 0), ("bush", 20, 0), ("CP1", 20, 0), ("windmill", 20, 0), ("CP2", 20, 0), ("birds", 20, 0), ("Finish", 20, 0)] },
        // what stands on the moved flat rides up the slope with it; past both nothing moves
        { "swap the flat and the slope", d => d.MovePiece(4, 3),
            [("SpawnPoint", 0, 0), ("bush", 0, 0), ("CP1", 20, 4), ("windmill", 20, 4), ("CP2", 0, 0), ("birds", 0, 0), ("Finish", 0, 0)] },
        { "remove the kicker", d => d.RemovePiece(2),
            [("SpawnPoint", 0, 0), ("bush", 0, 0), ("CP1", -6, -1.5f), ("windmill", -6, -1.5f), ("CP2", -6, -1.5f), ("birds", -6, -1.5f), ("Finish", -6, -1.5f)] },
    };

    [Theory]
    [MemberData(nameof(GroundEdits))]
    public void Objects_after_a_changed_piece_move_with_the_ground(string name, Action<TrackDocument> edit, (string Label, float Dx, float Dy)[] expected)
    {
        using var dir = new TempDir();
        var doc = Open(dir);
        PlacedObject One(string label) => doc.Objects.First(o => o.Label == label && o.Kind != "propend");
        var before = expected.ToDictionary(e => e.Label, e => One(e.Label).Point(doc));
        Assert.Contains(doc.Objects, o => o.Kind == "checkpoint" && o.IsAbsolute);
        Assert.Contains(doc.Objects, o => o.Kind == "checkpoint" && !o.IsAbsolute);
        edit(doc);
        foreach (var (label, dx, dy) in expected)
        {
            var was = before[label];
            var now = One(label).Point(doc);
            Assert.True(Vector2.Distance(now, was + new Vector2(dx, dy)) < 0.05f, $"{name}: {label} went from {was} to {now}, expected a move of ({dx}, {dy})");
        }
        // The written positions are where the objects now stand on the new ground, and the height above it is kept.
        var cp1 = One("CP1");
        var written = (TextArray)((TextObject)((TextArray)((TextObject)((TextArray)((TextObject)doc.SceneFile!.Json!.Root)["objects"]!)[1])["children"]!)[0])["position"]!;
        Assert.Equal(cp1.Point(doc).X, (float)written[0].AsNumber()!.Value, 0.01f);
        Assert.Equal(0.05, cp1.Height, 3);
        // Undone, every file is as it was.
        doc.History.Undo();
        Assert.False(doc.IsDirty);
    }

    [Fact]
    public void An_object_dragged_along_the_ground_moves_to_the_snapped_distance_and_no_other_does()
    {
        using var dir = new TempDir();
        var doc = Open(dir);
        var cp2 = doc.Objects.Single(o => o.Label == "CP2");
        var others = doc.Objects.Where(o => o != cp2).ToDictionary(o => o.Key, o => o.Distance);
        doc.MoveObject(cp2, 97.437);
        Assert.Equal(97.4, doc.Objects.Single(o => o.Label == "CP2").Distance, 6);
        foreach (var o in doc.Objects.Where(o => o.Label != "CP2")) Assert.Equal(others[o.Key], o.Distance, 6);
        // Kept on the track at either end.
        doc.MoveObject(doc.Objects.Single(o => o.Label == "CP2"), 1e6);
        Assert.Equal(Math.Round(doc.Path.Length * 10) / 10, doc.Objects.Single(o => o.Label == "CP2").Distance, 1);
        doc.MoveObject(doc.Objects.Single(o => o.Label == "windmill"), -40);
        Assert.Equal(0, doc.Objects.Single(o => o.Label == "windmill").Distance);
        Assert.Contains("\"at\": 0}", doc.SetPieceFile!.Text);
    }

    [Fact]
    public void Undo_and_redo_walk_a_sequence_of_edits_back_and_forth()
    {
        using var dir = new TempDir();
        var doc = Open(dir);
        var edits = new Action[]
        {
            () => doc.AddPiece(1, "hill"),
            () => doc.SetPieceNumber(1, 1, 3.5),
            () => doc.MovePiece(1, 4),
            () => doc.MoveObject(doc.Objects.Single(o => o.Label == "CP2"), 90),
            () => doc.RemovePiece(0),
            () => doc.SetTheme("desert"),
        };
        var texts = new List<string?[]> { doc.Files.Select(f => f.Text).ToArray() };
        foreach (var e in edits)
        {
            e();
            texts.Add(doc.Files.Select(f => f.Text).ToArray());
        }
        Assert.Equal("desert", doc.Theme);
        for (int i = edits.Length - 1; i >= 0; i--)
        {
            Assert.True(doc.History.Undo());
            Assert.Equal(texts[i], doc.Files.Select(f => f.Text).ToArray());
        }
        Assert.False(doc.History.CanUndo);
        Assert.False(doc.History.Undo());
        Assert.False(doc.IsDirty);
        for (int i = 1; i <= 3; i++)
        {
            Assert.True(doc.History.Redo());
            Assert.Equal(texts[i], doc.Files.Select(f => f.Text).ToArray());
        }
        Assert.Equal("move hill", doc.History.UndoLabel);
        // A new edit after undoing drops what could have been redone.
        doc.SetTheme("snow");
        Assert.False(doc.History.CanRedo);
        Assert.True(doc.History.Undo());
        Assert.Equal(texts[3], doc.Files.Select(f => f.Text).ToArray());
        // An edit that changes nothing is no step.
        doc.SetPieceNumber(0, 0, doc.Pieces[0].Numbers[0]);
        Assert.Equal("move hill", doc.History.UndoLabel);
    }

    public static TheoryData<string, int, int, double, double> Clamps() => new()
    {
        { "kicker", 0, 0, 500, 200 },     // longest kicker the check allows
        { "flat", 0, 0, -5, 0.05 },       // a length must stay above 0
        { "stairs", 0, 0, 3.4, 3 },       // steps are whole
        { "stairs", 0, 2, -30, -20 },     // a riser climbs or falls at most 20 m
        { "round", 0, 0, 1.234, 1.25 },   // numbers snap to 5 cm
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void A_number_set_out_of_range_is_kept_within_what_the_check_allows(string kind, int piece, int number, double value, double expected)
    {
        using var dir = new TempDir();
        var doc = Open(dir);
        doc.AddPiece(piece, kind);
        doc.SetPieceNumber(piece, number, value);
        Assert.Equal(expected, doc.Pieces[piece].Numbers[number], 6);
        doc.Save();
        Assert.Empty(TrackCheck.CheckTrack(doc.TrackFile.Path, RidgeflipGame.DefaultContentRoot));
    }

    [Fact]
    public void The_last_piece_cannot_be_removed_and_a_damaged_file_is_named()
    {
        using var dir = new TempDir();
        var doc = TrackDocument.Load(TrackBundle.InFolder(SmallBundle.Make(dir, """{"theme": "meadow", "pieces": [["flat", 40]]}""")));
        doc.RemovePiece(0);
        Assert.Single(doc.Pieces);
        Assert.False(doc.History.CanUndo);

        var bad = SmallBundle.Make(dir, "{\n  \"pieces\": [\n    [\"flat\", 40],,\n  ]\n}\n");
        var ex = Assert.Throws<FormatException>(() => TrackDocument.Load(TrackBundle.InFolder(bad)));
        Assert.Contains(TrackBundle.TrackName, ex.Message);
        Assert.Contains("line 3", ex.Message);
    }
}

public class JsonTextTests
{
    public static TheoryData<string> ContentFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(RidgeflipGame.DefaultContentRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(RidgeflipGame.DefaultContentRoot, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Every_content_file_reads_and_writes_back_unchanged(string file)
    {
        string text = File.ReadAllText(Path.Combine(RidgeflipGame.DefaultContentRoot, file));
        Assert.Equal(text, JsonText.Parse(text).ToString());
    }

    [Fact]
    public void Removing_an_element_keeps_the_comment_above_it_and_adding_to_an_empty_list_keeps_its_layout()
    {
        var doc = JsonText.Parse("{\n  \"a\": [\n    1,\n    // two\n    2,\n    3\n  ],\n  \"b\": [\n  ]\n}\n");
        var root = (TextObject)doc.Root;
        ((TextArray)root["a"]!).RemoveAt(1);
        ((TextArray)root["b"]!).Insert(0, new TextScalar("7"));
        ((TextArray)root["a"]!).Insert(2, TextNode.From("[1, 2]"));
        Assert.Equal("{\n  \"a\": [\n    1,\n    // two\n    3,\n    [1, 2]\n  ],\n  \"b\": [\n    7\n  ]\n}\n", doc.ToString());
    }

    [Theory]
    [InlineData("{\"a\": [1, 2}", "line 1")]
    [InlineData("{\n\"a\": 1\n} x", "line 3")]
    [InlineData("{\"a\": /* open", "never ends")]
    [InlineData("[1, abc]", "'abc'")]
    public void A_damaged_text_is_refused_with_where_it_went_wrong(string text, string expected)
    {
        var ex = Assert.Throws<FormatException>(() => JsonText.Parse(text));
        Assert.Contains(expected, ex.Message);
    }

    [Theory]
    [InlineData(20.0, "20")]
    [InlineData(1.5, "1.5")]
    [InlineData(-0.00001, "0")]
    [InlineData(167.52000000001, "167.52")]
    [InlineData(1e7, "10000000")]
    public void Numbers_are_written_as_the_content_files_write_them(double value, string expected) => Assert.Equal(expected, JsonText.Number(value));
}
