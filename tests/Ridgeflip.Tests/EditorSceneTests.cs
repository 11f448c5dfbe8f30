using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

public class EditorSceneTests
{
    private static GameRun Edit(TempDir dir, string path)
    {
        var options = HostOptions.Parse(["--headless", "--edit", path, "--run-for", "600"], new RidgeflipGame().ExtraOptions);
        var g = new GameRun(store: ProgressStore.Open(dir.File("progress.db")), options: options);
        Level.RunClosingAds(g, () => g.Scene == EditorSession.Scene && TrackEditor.Current != null, 30, "the editor");
        g.Session.Step();
        return g;
    }

    [Fact]
    public void The_editor_opens_a_bundle_builds_its_track_and_edits_it_through_the_panel()
    {
        using var dir = new TempDir();
        string folder = SmallBundle.Make(dir);
        using var g = Edit(dir, folder);
        var editor = TrackEditor.Current!;
        var doc = editor.Document;
        Assert.Equal(Path.Combine(folder, TrackBundle.TrackName), doc.Bundle.Track);
        // The view shows the game's own track, built from the document: the same ground line.
        Assert.NotNull(Track.Current);
        Assert.Equal(doc.Ground.Count, Track.Current!.Line.Count);
        Assert.Equal(doc.Ground[^1], Track.Current.Line[^1]);
        Assert.Empty(editor.Checks);

        // Select the kicker, add a hill after it, set its height with the panel's +, undo and redo.
        editor.Select(2);
        editor.ChooseKind("hill");
        Assert.True(g.Click("PieceAdd"));
        Assert.Equal("hill", doc.Pieces[3].Kind);
        Assert.Equal(3, editor.Selected);
        Assert.True(g.Click("Plus1"));
        Assert.Equal(2.25, doc.Pieces[3].Numbers[1], 6);
        Assert.True(g.Click("EditorUndo"));
        Assert.Equal(2, doc.Pieces[3].Numbers[1], 6);
        Assert.True(g.Click("EditorRedo"));
        Assert.Equal(2.25, doc.Pieces[3].Numbers[1], 6);
        // The track on screen follows once the edit settles.
        g.Session.RunTo(g.Session.Time + 0.5);
        Assert.Equal(doc.Ground[^1], Track.Current!.Line[^1]);

        // Ctrl+Z from the keyboard takes the height back.
        g.Rt.Input.SetKey(Key.LeftControl, true);
        g.Tap(Key.Z);
        g.Rt.Input.SetKey(Key.LeftControl, false);
        Assert.Equal(2, doc.Pieces[3].Numbers[1], 6);

        Assert.True(g.Click("EditorSave"));
        Assert.Contains("[\"hill\", 18, 2]", File.ReadAllText(Path.Combine(folder, TrackBundle.TrackName)));
        Assert.False(doc.IsDirty);
    }

    [Fact]
    public void Leaving_for_the_menu_and_coming_back_keeps_the_document_its_history_and_the_view()
    {
        using var dir = new TempDir();
        using var g = Edit(dir, SmallBundle.Make(dir));
        var editor = TrackEditor.Current!;
        editor.Document.SetTheme("snow");
        editor.Select(4);
        editor.View.Zoom(0.5f, new Vector2(300, 300), g.Rt.ScreenSize);
        var centre = editor.View.Centre;
        float scale = editor.View.MetresPerPixel;

        g.Tap(Key.Escape);
        Level.RunClosingAds(g, () => g.Scene == GameCatalogue.MenuScene && MenuManager.instance is { IsStartedUp: true }, 20, "the menu");
        Assert.Null(TrackEditor.Current);
        // The menu's own way back in.
        Level.RunClosingAds(g, () => g.Rt.GetSystem<Engine.UI.UISystem>()!.Click("TrackEditorButton"), 10, "the Track editor button");
        g.RunUntil(() => g.Scene == EditorSession.Scene && TrackEditor.Current != null, 10, "the editor again");
        var back = TrackEditor.Current!;
        Assert.NotSame(editor, back);
        Assert.Equal("snow", back.Document.Theme);
        Assert.Equal(4, back.Selected);
        Assert.Equal(centre, back.View.Centre);
        Assert.Equal(scale, back.View.MetresPerPixel);
        Assert.True(back.Document.History.Undo());
        Assert.Equal("meadow", back.Document.Theme);
    }

    [Fact]
    public void A_handle_dragged_on_the_ground_sets_its_number_in_one_step_of_the_history()
    {
        using var dir = new TempDir();
        using var g = Edit(dir, SmallBundle.Make(dir));
        var editor = TrackEditor.Current!;
        var doc = editor.Document;
        editor.Select(0);
        // The first flat's length handle stands where the piece ends.
        var screen = g.Rt.ScreenSize;
        var end = editor.View.ToScreen(doc.Path.At((float)doc.PieceStarts()[1]).Point, screen);
        int steps = doc.History.Count;
        g.Rt.Input.MousePosition = end;
        g.Rt.Input.SetMouse(true, end);
        g.Session.Step();
        for (int i = 1; i <= 5; i++)
        {
            g.Rt.Input.MousePosition = end + new Vector2(i * 20, 0);
            g.Session.Step();
        }
        g.Rt.Input.SetMouse(false, end + new Vector2(100, 0));
        g.Session.Step();
        double expected = 40 + 100 * editor.View.MetresPerPixel;
        Assert.Equal(Math.Round(expected * 20) / 20, doc.Pieces[0].Numbers[0], 6);
        Assert.Equal(steps + 1, doc.History.Count);
        Assert.True(doc.History.Undo());
        Assert.Equal(40, doc.Pieces[0].Numbers[0]);
    }

    public static TheoryData<string, string, bool?> EditTargets() => new()
    {
        // a shipped track's file in a checkout: edited in place
        { "repo", "content/tracks/05.json", false },
        // the same file beside an installed game: a copy that saves as the player's own
        { "installed", "content/tracks/05.json", true },
        // a track folder of the player's own
        { "bundle", "bundle", false },
        // nothing there
        { "missing", "nowhere/track.json", null },
    };

    [Theory]
    [MemberData(nameof(EditTargets))]
    public void Edit_opens_shipped_files_in_place_only_inside_a_checkout(string where, string path, bool? untitled)
    {
        using var dir = new TempDir();
        string root = Path.Combine(dir.Path, where);
        Directory.CreateDirectory(root);
        if (where == "repo") Directory.CreateDirectory(Path.Combine(root, ".git"));
        if (where is "repo" or "installed")
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "tracks"));
            File.Copy(Path.Combine(RidgeflipGame.DefaultContentRoot, "tracks", "05.json"), Path.Combine(root, path));
        }
        string full = where == "bundle" ? SmallBundle.Make(root) : Path.Combine(root, path);
        string? refusal = EditorSession.Refusal(full);
        if (untitled == null) { Assert.Contains("no such file", refusal); return; }
        Assert.Null(refusal);
        var (bundle, isUntitled) = EditorSession.Resolve(full);
        Assert.Equal(untitled, isUntitled);
        Assert.True(File.Exists(bundle.Track));
    }

    [Fact]
    public void A_damaged_file_is_refused_on_the_command_line_with_its_place()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("track.json"), "{\n  \"pieces\": [\n    [\"flat\", 40\n  ]\n}\n");
        var (code, _, err) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--data-dir", dir.Path, "--edit", dir.File("track.json"), "--run-for", "5");
        Assert.Equal(2, code);
        Assert.Contains("--edit", err);
        Assert.Contains("line 5: expected , or ]", err);
    }

    // One of every kind of set piece on the small track, each where the layer's check passes it.
    private const string EveryKind = """
        {
          "pieces": [
            {"kind": "introHold", "at": 2}, {"kind": "stable", "at": 8}, {"kind": "level", "at": 12}, {"kind": "landing", "at": 16},
            {"kind": "hold", "at": 20, "length": 4}, {"kind": "speedUp", "at": 26}, {"kind": "speedDown", "at": 30},
            {"kind": "punch", "at": 34}, {"kind": "crane", "at": 38}, {"kind": "raft", "at": 44}, {"kind": "windmill", "at": 50},
            {"kind": "ball", "at": 56}, {"kind": "drums", "at": 60}, {"kind": "breakable", "at": 64},
            {"kind": "board", "at": 68, "length": 6}, {"kind": "spinner", "at": 78, "value": 2}, {"kind": "rockfall", "at": 84, "value": 1},
            {"kind": "bridgeFall", "at": 90, "length": 10}, {"kind": "seesaw", "at": 104}, {"kind": "gravity", "at": 110, "length": 5},
            {"kind": "strip", "at": 118, "length": 5, "value": 2}, {"kind": "aircraft", "at": 126, "value": 1}, {"kind": "birds", "at": 134},
            {"kind": "freeze", "at": 140}, {"kind": "finishHold", "at": 146},
            {"kind": "clouds", "at": 0, "length": 150, "value": 0.4}
          ]
        }

        """;

    [Fact]
    public void The_editor_lays_the_set_pieces_with_the_games_builder_and_lays_them_again_where_they_are_moved()
    {
        using var dir = new TempDir();
        string folder = SmallBundle.Make(dir);
        File.WriteAllText(Path.Combine(folder, TrackBundle.SetPiecesName), EveryKind);
        using var g = Edit(dir, folder);
        var doc = TrackEditor.Current!.Document;
        Assert.Empty(TrackEditor.Current.Checks);
        // Nothing a set piece does without a bike to act on may fail in the editor, however long it stands open.
        g.Session.RunTo(g.Session.Time + 4);
        Assert.Empty(Engine.Platform.Log.Errors);

        SceneObject Laid(string name) => SceneObject.Find("EditedTrack/SetPieces")?.Transform.Find(name)?.Owner
            ?? throw new Xunit.Sdk.XunitException($"no {name} laid under the edited track");
        Assert.Equal(doc.Path.At(50).Point.X, Laid("Windmill").Transform.Position.X, 0.01f);
        Assert.Equal(doc.Path.At(34).Point.X, Laid("PunchPad").Transform.Position.X, 0.01f);

        // Moved, the windmill is laid again at its new place once the edit settles; one set of pieces, not two.
        doc.MoveObject(doc.Objects.Single(o => o.Label == "windmill"), 72);
        g.Session.RunTo(g.Session.Time + 0.5);
        Assert.Equal(doc.Path.At(72).Point.X, Laid("Windmill").Transform.Position.X, 0.01f);
        Assert.Single(g.Rt.FindAll<Track>());
        Assert.Single(SceneObject.Find("EditedTrack/SetPieces")!.Transform.Children, c => c.Owner.Name == "Windmill");
        // Removed, it goes from the view too.
        Assert.True(doc.RemoveObject(doc.Objects.Single(o => o.Label == "windmill")));
        g.Session.RunTo(g.Session.Time + 0.5);
        Assert.Null(SceneObject.Find("EditedTrack/SetPieces")!.Transform.Find("Windmill"));
    }

    [Fact]
    public void The_panel_adds_a_run_of_the_chosen_kind_picked_so_that_backspace_takes_it_away_again()
    {
        using var dir = new TempDir();
        using var g = Edit(dir, SmallBundle.Make(dir));
        var editor = TrackEditor.Current!;
        var doc = editor.Document;
        editor.ChoosePropKind("rock");
        // The pointer over the view, a third of the way across: the run starts on the ground under it.
        var pointer = new Vector2(g.Rt.ScreenSize.X / 3, g.Rt.ScreenSize.Y / 2);
        g.Rt.Input.MousePosition = pointer;
        Assert.True(g.Click("AddPropRun"));
        var run = doc.PropRuns.Single(r => r.Kind == "rock");
        float under = editor.View.ToWorld(pointer, g.Rt.ScreenSize).X;
        Assert.Equal(under, doc.Path.PointAt(run.From).X, 0.2f);
        Assert.Equal(TrackDocument.NewRunLength, run.To - run.From, 6);
        g.Session.RunTo(g.Session.Time + 0.5);
        Assert.Empty(editor.Checks);
        // The new run is the picked object: Backspace removes it, not a piece.
        int pieces = doc.Pieces.Count;
        g.Tap(Key.Backspace);
        Assert.DoesNotContain(doc.PropRuns, r => r.Kind == "rock");
        Assert.Equal(pieces, doc.Pieces.Count);
    }

    [Fact]
    public void The_picked_runs_depth_moves_by_keys_and_buttons_in_steps_of_the_history_and_its_name_follows_at_once()
    {
        using var dir = new TempDir();
        using var g = Edit(dir, SmallBundle.Make(dir));
        var editor = TrackEditor.Current!;
        var doc = editor.Document;
        // The small track's one run, bushes 4.3 m behind the riding line; its name under its band says so.
        string? RunName() => SceneObject.Find("EditorOverlay")!.GetComponentsInChildren<Text>(includeInactive: true)
            .Select(t => t.Content).SingleOrDefault(c => c.StartsWith("bush ·", StringComparison.Ordinal));
        Assert.Equal("bush · z -4.3", RunName());
        // Nothing picked: the keys move no run.
        g.Tap(Key.W);
        Assert.Equal(-4.3, doc.PropRuns[0].Z, 6);

        editor.PickRun(0);
        g.Tap(Key.W);
        Assert.Equal(-4.8, doc.PropRuns[0].Z, 6);
        Assert.Equal("bush · z -4.8", RunName());
        g.Rt.Input.SetKey(Key.LeftShift, true);
        g.Tap(Key.S);
        g.Rt.Input.SetKey(Key.LeftShift, false);
        Assert.Equal(0.2, doc.PropRuns[0].Z, 6);
        Assert.True(g.Click("DepthFront"));
        Assert.Equal(0.7, doc.PropRuns[0].Z, 6);
        Assert.Equal("bush · z 0.7", RunName());
        // Each step is one edit: undone twice the run stands where the first key put it, and its name with it.
        Assert.True(g.Click("EditorUndo"));
        Assert.True(g.Click("EditorUndo"));
        Assert.Equal(-4.8, doc.PropRuns[0].Z, 6);
        Assert.Equal("bush · z -4.8", RunName());
        Assert.True(g.Click("EditorRedo"));
        Assert.Equal("bush · z 0.2", RunName());
        Assert.Empty(TrackCheck.CheckTrack(doc.TrackFile.Path, RidgeflipGame.DefaultContentRoot));
    }

    [Fact]
    public void The_theme_list_names_every_theme_marks_the_tracks_own_and_a_choice_rethemes_the_view_in_one_undoable_step()
    {
        using var dir = new TempDir();
        using var g = Edit(dir, SmallBundle.Make(dir));
        var editor = TrackEditor.Current!;
        var doc = editor.Document;
        Assert.Equal("meadow", doc.Theme);
        Assert.True(g.Click("EditorTheme"));
        Assert.True(editor.ThemeListOpen);
        var files = Directory.GetFiles(Path.Combine(RidgeflipGame.DefaultContentRoot, "themes"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal);
        Assert.Equal(files, editor.Themes.Select(t => t.Theme));
        bool Marked(string name) => SceneObject.Find($"ThemeList/Panel/Theme {name}/Mark") is { ActiveInHierarchy: true };
        Assert.True(Marked("Meadow"));
        Assert.False(Marked("Snow"));

        Assert.True(g.Click("Theme Snow"));
        Assert.Equal("snow", doc.Theme);
        Assert.False(editor.ThemeListOpen);
        // The view wears it in the very next frame, without waiting for the edit to settle.
        var snow = ThemeData.Load(Path.Combine(RidgeflipGame.DefaultContentRoot, "themes", "snow.json"));
        Assert.Equal(snow.SkyTop, Track.Current!.Theme.SkyTop);
        Assert.Equal("snow", TrackFile.Load(Path.Combine(EditorSession.ScratchFolder(g.Rt), TrackBundle.TrackName)).Theme);

        // One step: undone, the track and the list's mark are back on the meadow.
        Assert.True(g.Click("EditorUndo"));
        Assert.Equal("meadow", doc.Theme);
        Assert.True(g.Click("EditorTheme"));
        Assert.True(Marked("Meadow"));
        Assert.False(Marked("Snow"));
        // Escape closes the list and stays in the editor; a press on the view closes it too.
        g.Tap(Key.Escape);
        Assert.False(editor.ThemeListOpen);
        Assert.Equal(EditorSession.Scene, g.Scene);
        Assert.True(g.Click("EditorTheme"));
        g.Rt.Input.MousePosition = new Vector2(g.Rt.ScreenSize.X / 3, g.Rt.ScreenSize.Y / 2);
        g.Rt.Input.SetMouse(true);
        g.Session.Step();
        g.Rt.Input.SetMouse(false);
        g.Session.Step();
        Assert.False(editor.ThemeListOpen);
        Assert.Equal("meadow", doc.Theme);
    }

    private static PixelRect R(float x, float y, float w = 100, float h = 30) => new(x, y, w, h);

    // Which names of a small heap are shown: the one that matters most first, then in order, none over another.
    public static TheoryData<string, LabelBox[], bool[]> Heaps() => new()
    {
        // room for both
        { "apart", [new(2, R(0, 0)), new(2, R(200, 0))], [true, true] },
        // equal rank: the first keeps its place
        { "overlapping", [new(2, R(0, 0)), new(2, R(50, 10))], [true, false] },
        // a start's name wins over a set piece's listed before it
        { "rank first", [new(3, R(0, 0)), new(1, R(50, 10))], [false, true] },
        // the middle one of a chain gives way, so both its neighbours show
        { "chain", [new(2, R(0, 0)), new(2, R(90, 0)), new(2, R(180, 0))], [true, false, true] },
        // boxes that only touch within the gap still count as overlapping
        { "within the gap", [new(2, R(0, 0)), new(2, R(102, 0))], [true, false] },
        // a name with no extent is not shown
        { "empty", [new(2, R(0, 0, 0, 0))], [false] },
    };

    [Theory]
    [MemberData(nameof(Heaps))]
    public void Names_that_would_overlap_give_way_to_the_ones_that_matter_more(string name, LabelBox[] labels, bool[] shown)
    {
        Assert.True(shown.SequenceEqual(TrackEditor.ThinLabels(labels)), $"{name}: expected [{string.Join(", ", shown)}], got [{string.Join(", ", TrackEditor.ThinLabels(labels))}]");
    }

    [Fact]
    public void Zoomed_far_out_a_long_tracks_names_never_overlap_and_zoomed_in_they_all_come_back()
    {
        using var dir = new TempDir();
        // A long shipped track with five checkpoints, set pieces and runs of props, opened as a copy.
        using var g = Edit(dir, Path.Combine(RidgeflipGame.DefaultContentRoot, "tracks", "22.json"));
        var editor = TrackEditor.Current!;
        List<PixelRect> ShownNames() => SceneObject.Find("EditorOverlay")!.GetComponentsInChildren<Text>()
            .Where(t => t.Owner.Name == "Label" && t.Owner.ActiveInHierarchy).Select(t => t.Owner.GetComponent<UIRect>()!.ScreenRect).ToList();

        editor.View.MetresPerPixel = 50;
        g.Session.Step();
        var (shownFar, wantedFar) = editor.LabelsShown;
        Assert.True(shownFar < wantedFar, $"far out, {shownFar} of {wantedFar} names shown");
        Assert.True(shownFar >= 1, "far out, not even the start is named");
        var far = ShownNames();
        Assert.Equal(shownFar, far.Count);
        // The laid-out boxes are wider than the texts, so compare the texts' centres a line apart at least.
        for (int i = 0; i < far.Count; i++)
            for (int j = i + 1; j < far.Count; j++)
                Assert.False(Math.Abs(far[i].Center.Y - far[j].Center.Y) < 20 && Math.Abs(far[i].Center.X - far[j].Center.X) < 20, $"names at {far[i]} and {far[j]} stand on one another");

        // Close in on the first checkpoint: its name and every other there has room again.
        var cp = editor.Document.Checkpoints[0];
        editor.View.MetresPerPixel = 0.05f;
        editor.View.Centre = cp.Point(editor.Document);
        g.Session.Step();
        var (shownNear, wantedNear) = editor.LabelsShown;
        Assert.Equal(wantedNear, shownNear);
        Assert.Contains(SceneObject.Find("EditorOverlay")!.GetComponentsInChildren<Text>(), t => t.Content == cp.Label && t.Owner.ActiveInHierarchy);
    }
}
