using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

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
