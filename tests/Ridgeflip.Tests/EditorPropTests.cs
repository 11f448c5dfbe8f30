namespace Ridgeflip.Tests;

public class EditorPropTests
{
    private static TrackDocument Open(TempDir dir, string? track = null) =>
        TrackDocument.Load(TrackBundle.InFolder(SmallBundle.Make(dir.Path, track ?? SmallBundle.Track)));

    private static PlacedObject End(TrackDocument doc, int run, bool end) =>
        doc.Objects.Single(o => o.Key == $"track:props[{run}][{(end ? 2 : 1)}]");

    private const string RunLine = "    [\"bush\", 10, 35, 9, -4.3]";

    // Each edit of the runs and the lines of the saved track file it changes: nothing else of the file moves.
    public static TheoryData<string, Action<TrackDocument>, string[], string[]> RunEdits() => new()
    {
        // a drag of the far end, snapped to a tenth of a metre
        { "drag the end", d => d.MoveObject(End(d, 0, true), 52.437), [RunLine], ["    [\"bush\", 10, 52.4, 9, -4.3]"] },
        // the start dragged past the end is held at it: a run never turns inside out
        { "start past the end", d => d.MoveObject(End(d, 0, false), 80), [RunLine], ["    [\"bush\", 35, 35, 9, -4.3]"] },
        // a new run of a kind the track has stands in its row, on a line of its own
        { "add a bush run", d => d.AddPropRun("bush", 60.04), [RunLine], [RunLine + ",", "    [\"bush\", 60, 90, 9, -4.3]"] },
        // a kind new to the track stands a few metres behind the riding line
        { "add a tree run", d => d.AddPropRun("tree", 5), [RunLine], [RunLine + ",", "    [\"tree\", 5, 35, 8, -6]"] },
        { "remove the run", d => d.RemovePropRun(0), [RunLine], [] },
        // the run moved further back, to a tenth of a metre
        { "depth back", d => d.SetPropDepth(0, -12.34), [RunLine], ["    [\"bush\", 10, 35, 9, -12.3]"] },
        // in front of the riding line, as far as the check allows and no further
        { "depth past the range", d => d.SetPropDepth(0, 5000), [RunLine], [$"    [\"bush\", 10, 35, 9, {TrackCheck.PropDepthLimit}]"] },
    };

    [Theory]
    [MemberData(nameof(RunEdits))]
    public void An_edit_of_a_prop_run_rewrites_only_that_runs_line(string name, Action<TrackDocument> edit, string[] oldLines, string[] newLines)
    {
        using var dir = new TempDir();
        var doc = Open(dir);
        string before = doc.TrackFile.Text!;
        SmallBundle.AssertSaveRewrites(name, doc, edit, oldLines, newLines);
        // The game reads what was written, and the check passes it.
        Assert.Empty(TrackCheck.CheckTrack(doc.TrackFile.Path, RidgeflipGame.DefaultContentRoot));
        Assert.Equal(doc.PropRuns.Count, TrackFile.Load(doc.TrackFile.Path).Props.Count);
        // One step of the history: undone, the file is as it was.
        doc.History.Undo();
        Assert.Equal(before, doc.TrackFile.Text);
    }

    [Fact]
    public void A_run_added_to_a_track_without_props_creates_the_list_and_removing_either_end_removes_the_run()
    {
        using var dir = new TempDir();
        var doc = Open(dir, SmallBundle.Track.Replace(",\n  \"props\": [\n    [\"bush\", 10, 35, 9, -4.3]\n  ]", ""));
        Assert.Empty(doc.PropRuns);
        var run = doc.AddPropRun("rock", 20);
        Assert.Equal(new PropRun(0, "rock", 20, 50, 8, -6), run);
        doc.Save();
        Assert.Single(TrackFile.Load(doc.TrackFile.Path).Props);
        Assert.Empty(TrackCheck.CheckTrack(doc.TrackFile.Path, RidgeflipGame.DefaultContentRoot));
        // Past the ground's end the land goes on level, so a run may reach a little beyond it, and no further.
        doc.MoveObject(End(doc, 0, true), doc.Path.Length + 500);
        Assert.Equal(Math.Floor((doc.Path.Length + TrackCheck.PropReach) * 10) / 10, doc.PropRuns[0].To, 6);
        doc.MoveObject(End(doc, 0, false), -500);
        Assert.Equal(-TrackCheck.PropReach, doc.PropRuns[0].From, 6);
        Assert.Empty(EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, dir.File("scratch")));
        doc.History.Undo();
        doc.History.Undo();
        // Both ends are on the track's objects, and removing the far one takes the whole run.
        Assert.True(doc.RemoveObject(End(doc, 0, true)));
        Assert.Empty(doc.PropRuns);
        Assert.DoesNotContain(doc.Objects, o => o.Kind is "prop" or "propend");
        doc.History.Undo();
        Assert.Equal(run, doc.PropRuns.Single());
    }

    [Fact]
    public void A_bad_run_is_named_by_its_kind_and_number_and_shown_where_it_starts()
    {
        using var dir = new TempDir();
        var doc = Open(dir, SmallBundle.Track.Replace("[\"bush\", 10, 35, 9, -4.3]", "[\"bush\", 10, 35, 9, -4.3],\n    [\"rock\", 60, 20, 9, -6]"));
        var issues = EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, dir.File("scratch"));
        var hit = Assert.Single(issues);
        Assert.StartsWith("rock run 2: to (20) is before from (60)", hit.Message);
        Assert.NotNull(hit.At);
        Assert.Equal(doc.Path.At(60).Point.X, hit.At!.Value.X, 0.01f);
        // Dragged back into order, the check is clear.
        doc.MoveObject(End(doc, 1, true), 90);
        Assert.Empty(EditorChecks.Run(doc, RidgeflipGame.DefaultContentRoot, dir.File("scratch")));
    }
}
