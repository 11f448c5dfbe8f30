using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Hosting;

namespace Ridgeflip.Tests;

/// <summary>From the editor to a test ride and back, the recorded reference ride, saving a new track and proving it.</summary>
public class EditorRideTests
{
    [Fact]
    public void A_new_track_is_ridden_recorded_saved_as_the_players_own_and_proven()
    {
        using var d = new TempDir();
        using var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")));
        g.ReachMenu();
        EditorSession.Open(null);
        g.RunUntil(() => g.Scene == EditorSession.Scene && TrackEditor.Current != null, 10, "the editor on a new track");
        var editor = TrackEditor.Current!;
        var doc = editor.Document;
        Assert.True(EditorSession.Untitled);
        // A little more ground before the finish, unsaved: the ride rides it all the same.
        doc.SetPieceNumber(0, 0, 150);
        editor.Select(0);
        var view = editor.View.Centre;

        editor.StartTestRide(fromCursor: false, record: true);
        g.RunUntil(() => g.Scene == UserTrackLevel.Scene && Car_Controller.instance != null && Car_Controller.isControllable, 20, "the test ride");
        BikeInput.Set(ControlSource.Script, BikeControl.Throttle, true);
        g.RunUntil(() => TestRide.LastResult != null, 60, "the ride to end");
        BikeInput.Set(ControlSource.Script, BikeControl.Throttle, false);
        Assert.True(TestRide.LastResult!.Recorded, TestRide.LastResult.Message);
        g.Tap(Key.Escape);
        g.RunUntil(() => g.Scene == EditorSession.Scene && TrackEditor.Current != null, 10, "the editor again");

        var back = TrackEditor.Current!;
        Assert.Same(doc, back.Document);
        Assert.Equal(view, back.View.Centre);
        Assert.Equal(150, back.Document.Pieces[0].Numbers[0]);
        Assert.Contains("Reference ride recorded", back.Status);
        Assert.Contains("scene 51", doc.Reference);
        Assert.True(doc.IsDirty);

        // Saving a new track asks its name, then it is one of the player's tracks, reference ride and all.
        back.Save();
        Assert.True(back.IsNaming);
        back.SaveAs("Long Flat");
        Assert.False(back.IsNaming);
        Assert.False(EditorSession.Untitled);
        Assert.False(doc.IsDirty);
        var entry = UserTrackLevel.Store!.List().Single();
        Assert.Equal("Long Flat", entry.Name);
        Assert.True(entry.Playable, entry.Damage);
        Assert.Equal(doc.TrackFile.Text, File.ReadAllText(Path.Combine(entry.Folder, TrackBundle.TrackName)));
        Assert.Equal(doc.Reference, File.ReadAllText(Path.Combine(entry.Folder, TrackBundle.ReferenceName)));
        Assert.True(entry.StarTime > 0);
        Assert.Equal(Path.Combine(entry.Folder, TrackBundle.TrackName), doc.Bundle.Track);

        // Prove it replays the reference ride in a game of its own while the editor keeps running.
        back.ProveReference();
        // The proof runs in real time on another thread: step frames until it is back.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (back.Proof == null && clock.Elapsed < TimeSpan.FromSeconds(120)) { g.Session.Step(); Thread.Sleep(5); }
        Assert.NotNull(back.Proof);
        Assert.True(back.Proof!.Proven, back.Proof.Message);
        Assert.StartsWith("Proven", back.Status);

        // A later save of the player's own track goes to its folder; nothing else is made.
        doc.SetTheme("snow");
        back.Save();
        Assert.Contains("\"snow\"", File.ReadAllText(Path.Combine(entry.Folder, TrackBundle.TrackName)));
        Assert.Single(UserTrackLevel.Store.List());
    }

    [Fact]
    public void A_test_ride_and_its_board_show_no_advertisement_and_leave_none_over_the_editor()
    {
        using var d = new TempDir();
        var options = HostOptions.Parse(["--headless", "--ads", "fill", "--run-for", "600"], new RidgeflipGame().ExtraOptions);
        using var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")), options: options);
        var ui = g.Rt.GetSystem<Ridgeflip.Engine.UI.UISystem>()!;
        // The consent answered and every advertisement closed, as a player would.
        bool Clear() { ui.Click("ConsentDecline"); ui.Click("AdClose"); return !Ads_manager.HoldsKeys; }
        g.RunUntil(() => Clear() && MenuManager.TakesPresses(g.Rt), 30, "the menu free of advertisements");
        EditorSession.Open(null);
        g.RunUntil(() => g.Scene == EditorSession.Scene && TrackEditor.Current != null, 10, "the editor");
        TrackEditor.Current!.StartTestRide(fromCursor: false, record: false);
        g.RunUntil(() => Clear() && g.Scene == UserTrackLevel.Scene && Car_Controller.isControllable, 20, "the test ride");
        var ads = Ads_manager.instance!;
        // Advertisements fill in this run, so a level's board would come with an interstitial or a banner.
        bool Shown() => ads.LoadingAds!.ActiveSelf || Ads_manager.HoldsKeys
            || ads.bannerView is { IsVisible: true } || ads.BannerViewMedium is { IsVisible: true };
        BikeInput.Set(ControlSource.Script, BikeControl.Throttle, true);
        g.RunUntil(() => Shown() || GameManager.instance is { LevelCompletepanel.ActiveSelf: true }, 90, "the board");
        BikeInput.Set(ControlSource.Script, BikeControl.Throttle, false);
        for (int frame = 0; frame < 180 && !Shown(); frame++) g.Session.Step();
        Assert.False(Shown(), "an advertisement showed over the test ride or its board");
        g.Tap(Key.Escape);
        g.RunUntil(() => g.Scene == EditorSession.Scene && TrackEditor.Current != null, 10, "the editor again");
        for (int frame = 0; frame < 120; frame++) g.Session.Step();
        Assert.Equal(MediumBanner_LastStage.Hide, Ads_manager.MediumBanner);
        Assert.False(Shown(), "an advertisement stood over the editor");

        // Back in the menu the advertising is as it was.
        g.Tap(Key.Escape);
        g.RunUntil(() => Clear() && g.Scene == GameCatalogue.MenuScene && MenuManager.TakesPresses(g.Rt), 20, "the menu again");
        g.RunUntil(() => ads.bannerView is { IsVisible: true }, 20, "the menu's banner");
    }

    [Fact]
    public void A_test_ride_from_the_cursor_starts_at_the_nearest_checkpoint()
    {
        using var d = new TempDir();
        using var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")));
        g.ReachMenu();
        EditorSession.Open(null);
        g.RunUntil(() => g.Scene == EditorSession.Scene && TrackEditor.Current != null, 10, "the editor");
        var editor = TrackEditor.Current!;
        // The empty track's one checkpoint stands 65 m along; a second at 80.
        var added = editor.Document.AddCheckpoint(80)!;
        Assert.Equal("CP2", added.Label);
        // The cursor over the ground just short of the second checkpoint, nearer it than the first.
        var at = editor.View.ToScreen(editor.Document.Path.At(76).Point, g.Rt.ScreenSize);
        g.Rt.Input.MousePosition = at;
        g.Session.Step();
        editor.StartTestRide(fromCursor: true, record: false);
        g.RunUntil(() => g.Scene == UserTrackLevel.Scene && Car_Controller.instance != null && Car_Controller.isControllable, 20, "the test ride");
        Assert.Equal(2, TestRide.FromCheckpoint);
        var cp2 = LevelManager.inst!.checkPoints[1].Position;
        Assert.InRange(Car_Controller.instance!.body!.Transform.Position.X, cp2.X - 2, cp2.X + 2);
    }
}

/// <summary>A shipped track edited in place, as from the repository: its rides are its level's, in its own scene.</summary>
public class EditorShippedRideTests
{
    // The files of shipped track 03 in a content folder of a checkout of its own, so the editor edits them in place.
    private static string ShippedCopy(TempDir d)
    {
        Directory.CreateDirectory(d.File(".git"));
        string root = d.File("content");
        foreach (var folder in new[] { "tracks", "scenes", "setpieces" })
        {
            string from = Path.Combine(RidgeflipGame.DefaultContentRoot, folder, "03.json");
            if (!File.Exists(from)) continue;
            Directory.CreateDirectory(Path.Combine(root, folder));
            File.Copy(from, Path.Combine(root, folder, "03.json"));
        }
        Directory.CreateDirectory(Path.Combine(root, "reference"));
        return root;
    }

    private static void WaitForProof(GameRun g, TrackEditor editor)
    {
        // The replay runs in a game of its own, in real time: frames go on until it is back.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (editor.ProvingRecordedRide && clock.Elapsed < TimeSpan.FromSeconds(120)) { g.Session.Step(); Thread.Sleep(5); }
        Assert.False(editor.ProvingRecordedRide, "the recorded ride was still being proven after two minutes");
    }

    [Theory]
    // Held throttle from the hand-over: the level's own reference ride, so it is kept and saved.
    [InlineData(0.0, true)]
    // Throttle let go for a stretch: the bike still gets there, but too late for three stars, so nothing is kept.
    [InlineData(8.0, false)]
    public void A_ride_recorded_on_a_shipped_track_becomes_its_reference_only_once_it_finishes_with_three_stars_from_the_levels_start(double coast, bool kept)
    {
        using var d = new TempDir();
        string root = ShippedCopy(d);
        string referenceFile = Path.Combine(root, "reference", "03.input");
        using (var g = new GameRun(store: ProgressStore.Open(d.File("progress.db"))))
        {
            g.ReachMenu();
            EditorSession.Open(Path.Combine(root, "tracks", "03.json"));
            g.RunUntil(() => g.Scene == EditorSession.Scene && TrackEditor.Current != null, 10, "the editor on track 03");
            var editor = TrackEditor.Current!;
            var doc = editor.Document;
            Assert.False(EditorSession.Untitled);
            Assert.Equal(3, doc.OwnScene);
            // The player had the third mode chosen in the menu; the ride is the first mode's, and gives the choice back.
            Prefs.SetInt("currentMode", 3);

            editor.StartTestRide(fromCursor: false, record: true);
            // The ride is the first level itself, in scene 3, not a user track's scene.
            g.RunUntil(() => g.Scene == 3 && Car_Controller.instance != null && Car_Controller.isControllable, 20, "the ride in scene 3");
            Assert.Equal(1, MenuManager.CurrentLevelClassicMode);
            BikeInput.Set(ControlSource.Script, BikeControl.Throttle, true);
            if (coast > 0)
            {
                g.RunTo(g.Session.Time + 1.5);
                BikeInput.Set(ControlSource.Script, BikeControl.Throttle, false);
                g.RunTo(g.Session.Time + coast);
                BikeInput.Set(ControlSource.Script, BikeControl.Throttle, true);
            }
            g.RunUntil(() => TestRide.LastResult != null, 120, "the ride to end");
            BikeInput.Set(ControlSource.Script, BikeControl.Throttle, false);
            Assert.Equal("finished", TestRide.LastResult!.Outcome);
            g.Tap(Key.Escape);
            g.RunUntil(() => g.Scene == EditorSession.Scene && TrackEditor.Current != null, 10, "the editor again");
            editor = TrackEditor.Current!;
            Assert.Equal(3, Prefs.GetInt("currentMode"));
            WaitForProof(g, editor);

            if (!kept)
            {
                Assert.Null(doc.Reference);
                Assert.Contains("not kept", editor.Status);
                Assert.Contains("2 stars", editor.Status);
                return;
            }
            Assert.Contains("proven", editor.Status);
            Assert.StartsWith("# Level 1", doc.Reference);
            Assert.Contains("\nscene 3\n", doc.Reference);
            editor.Save();
            Assert.Equal(doc.Reference, File.ReadAllText(referenceFile));
            // Prove it replays that same content ride in scene 3, started as the level.
            editor.ProveReference();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (editor.Proof == null && clock.Elapsed < TimeSpan.FromSeconds(120)) { g.Session.Step(); Thread.Sleep(5); }
            Assert.True(editor.Proof is { Proven: true }, editor.Proof?.Message ?? "no proof within two minutes");
            // Nothing the ride did counts as the player's: no level completed, no ride kept as a best.
            Assert.Equal(0, g.Store.GetInt("classicModeLevel_1"));
        }

        // The written ride replays as every content ride does: from the menu, the level started with --start.
        using var replay = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--input", referenceFile, "--run-for", "200"]));
        replay.RunUntil(() => GameManager.Outcome is "finished" or "failed", 190, "the end of the recorded ride");
        Assert.Equal("finished", GameManager.Outcome);
        Assert.Equal(3, GameManager.instance!.star);
    }
}
