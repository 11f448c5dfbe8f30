/*
 * Clicks through the main menu's list of the player's own tracks and checks what it shows, starts
 * and deletes. Each test makes its tracks in a temporary data folder first, and MenuUp then starts
 * a game whose progress database lies in that folder. Row buttons are found by an action and the
 * track's slug, such as Play_ or Delete_. Results are read from static instances that belong to
 * the running scene, so the tests wait with RunUntil for the scene or state they need before
 * reading them.
 */
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>"My tracks" in the main menu, driven as a player would: the list, Play to the board and back, Delete.</summary>
public class UserTrackMenuTests
{
    /// <summary>
    /// Reaching the menu is not enough, because the loading cover may still be shown; the pattern
    /// also accepts a missing ads manager. The caller disposes the run, and declares the folder
    /// before it so that the run goes first.
    /// </summary>
    private static GameRun MenuUp(TempDir d)
    {
        var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")));
        g.ReachMenu();
        g.RunUntil(() => Ads_manager.instance is not { IsLoadingShown: true }, 10, "the menu revealed");
        return g;
    }

    [Fact]
    public void A_user_track_is_played_from_the_menu_to_its_board_and_the_list_shows_its_best()
    {
        using var d = new TempDir();
        var slug = UserTrackLevelTests.StoreIn(d).Create("Meadow run").Slug;
        using var g = MenuUp(d);
        Assert.True(g.Click("MyTracksBtn"));
        var list = UserTrackMenu.instance!;
        Assert.True(list.IsOpen);
        Assert.Equal(["Meadow run"], list.Tracks.Select(t => t.Name));
        // Nothing ridden yet, so there is no best ride to watch.
        Assert.False(g.Click("Watch_" + slug));

        Assert.True(g.Click("Play_" + slug));
        // The scene number changes before the ride can begin, so the wait also asks for a bike
        // that exists and is controllable. Only then is the throttle held.
        g.RunUntil(() => g.Scene == UserTrackLevel.Scene && Car_Controller.instance != null && Car_Controller.isControllable, 20, "the track's level with the bike handed over");
        BikeInput.Set(ControlSource.Script, BikeControl.Throttle, true);
        UserTrackLevelTests.RideToBoard(g);
        // The track is as Create made it, with no star time set by the test, and holding the
        // throttle earns all three stars. The list row has to repeat them below.
        Assert.Equal(3, GameManager.instance!.star);

        Assert.True(g.Click("HomeLevel"));
        // Home from a user track leads back to this list, not to the grid of shipped levels.
        g.RunUntil(() => UserTrackMenu.instance is { IsOpen: true }, 20, "My tracks open again after the ride");
        Assert.False(MenuManager.instance!.IsLevelGridShown);
        // The list holds a single track, so its row is Row1.
        var row = UserTrackMenu.instance!.Owner.Transform.Find("Panel/Box/Row1/Best")!.Owner.GetComponent<Engine.UI.Text>()!;
        Assert.StartsWith("★★★", row.Content);

        // The best ride is there to watch now, and it plays on the track it was ridden on.
        Assert.True(g.Click("Watch_" + slug));
        g.RunUntil(() => ReplayWatch.Watching && g.Scene == UserTrackLevel.Scene, 20, "the best ride playing");
    }

    [Fact]
    public void Delete_asks_first_and_then_removes_the_track_with_its_best()
    {
        using var d = new TempDir();
        var store = UserTrackLevelTests.StoreIn(d);
        var keep = store.Create("Keep me");
        var gone = store.Create("Gone soon");
        using var g = MenuUp(d);
        // Gives the track both things Delete must clear besides its folder: a recorded finish and
        // a best-ride file. Only the file's existence is checked, so its text need not be a real
        // ride. The replays folder is created first because WriteAllText does not make folders.
        UserTrackLevel.RecordFinish(gone.Slug, 2, 40f);
        Directory.CreateDirectory(d.File("replays"));
        File.WriteAllText(RideRecorder.Of(g.Rt)!.Store!.BestPath(gone.Slug), "stale");
        g.Click("MyTracksBtn");

        Assert.True(g.Click("Delete_" + gone.Slug));
        Assert.True(UserTrackMenu.instance!.IsAsking);
        Assert.True(g.Click("DeleteNo"));
        Assert.True(Directory.Exists(gone.Folder));

        // The first question was answered with No, so Delete has to be clicked again to ask anew.
        g.Click("Delete_" + gone.Slug);
        Assert.True(g.Click("DeleteYes"));
        Assert.False(Directory.Exists(gone.Folder));
        Assert.True(Directory.Exists(keep.Folder));
        // No stars and a null time are what Best returns for a track without a finish.
        Assert.Equal((0, (float?)null), UserTrackLevel.Best(gone.Slug));
        Assert.False(File.Exists(RideRecorder.Of(g.Rt)!.Store!.BestPath(gone.Slug)));
        // The same menu is still open, so the list must have dropped the row without being
        // reopened.
        Assert.Equal([keep.Slug], UserTrackMenu.instance.Tracks.Select(t => t.Slug));
        Assert.False(g.Click("Play_" + gone.Slug));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Edit_and_new_track_open_the_editor_on_that_track_or_an_empty_one(bool edit)
    {
        using var d = new TempDir();
        var track = UserTrackLevelTests.StoreIn(d).Create("Edit me");
        using var g = MenuUp(d);
        g.Click("MyTracksBtn");
        Assert.True(g.Click(edit ? "Edit_" + track.Slug : "NewTrack"));
        g.RunUntil(() => g.Scene == EditorSession.Scene && EditorSession.Document != null, 10, "the editor with a document");
        // Only a new track is untitled; an edited one already has its name and folder.
        Assert.Equal(!edit, EditorSession.Untitled);
        // Bundle.Track is the path of the track file, so its directory tells which track is open.
        string opened = Path.GetFullPath(Path.GetDirectoryName(EditorSession.Document!.Bundle.Track)!);
        if (edit) Assert.Equal(track.Folder, opened);
        else Assert.NotEqual(track.Folder, opened);
        // Leave the editor's scene, so its instance is gone before the next test's run starts.
        g.Rt.Scenes.LoadNow(GameCatalogue.MenuScene);
        Assert.Null(TrackEditor.Current);
    }

    [Fact]
    public void A_damaged_track_is_listed_but_cannot_be_played()
    {
        using var d = new TempDir();
        var broken = UserTrackLevelTests.StoreIn(d).Create("Broken");
        // The JSON breaks off after "pieces", so it cannot be parsed, while the folder and its
        // other files stay in place.
        File.WriteAllText(Path.Combine(broken.Folder, "track.json"), "{ \"pieces\": ");
        using var g = MenuUp(d);
        g.Click("MyTracksBtn");
        var entry = Assert.Single(UserTrackMenu.instance!.Tracks);
        Assert.False(entry.Playable);
        Assert.False(g.Click("Play_" + broken.Slug));
        Assert.StartsWith("DAMAGED", UserTrackMenu.instance.Owner.Transform.Find("Panel/Box/Row1/Best")!.Owner.GetComponent<Engine.UI.Text>()!.Content);
        // Esc closes the list, and the menu is still there.
        g.Tap(Engine.Core.Key.Escape);
        // Closing only hides the list: the instance is still there to be asked.
        Assert.False(UserTrackMenu.instance.IsOpen);
        Assert.Equal(GameCatalogue.MenuScene, g.Scene);
    }
}
