using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>A user track played as a Classic level in scene 51: its start, board, stars, bests and kept rides.</summary>
public class UserTrackLevelTests
{
    internal const string FullThrottle = "scene 51\n3.0 press throttle\n";

    internal static UserTrackStore StoreIn(TempDir d) => UserTrackStore.InDataDir(d.Path, RidgeflipGame.DefaultContentRoot);

    /// <summary>The game headless on a data folder's store, with these command-line arguments.</summary>
    internal static GameRun Run(TempDir d, params string[] args)
    {
        var game = new RidgeflipGame();
        var options = HostOptions.Parse(["--headless", "--run-for", "300", .. args], game.ExtraOptions);
        GameHost.Preflight(options, game, new Engine.Content.ContentLibrary(game.ContentRoot));
        return new GameRun(store: ProgressStore.Open(d.File("progress.db")), options: options, game: game);
    }

    internal static void RideToBoard(GameRun g)
    {
        g.RunUntil(() => GameManager.instance?.LC_CompleteDialogbox is { ActiveSelf: true }, 120, "the completion board");
    }

    public static TheoryData<int, int> StarTimes => new()
    {
        // meta.json's star time (0: none yet), stars for the held-throttle ride of about 7 s.
        // Without one, the star time comes from the ground's length, which a clean ride keeps within.
        { 0, 3 },
        // 7 s is within 1.5 times 5 s (7 whole seconds).
        { 5, 2 },
        { 3, 1 },
    };

    [Theory, MemberData(nameof(StarTimes))]
    public void A_user_track_rides_to_its_board_and_keeps_its_best_under_its_own_name(int starTime, int stars)
    {
        using var d = new TempDir();
        var track = StoreIn(d).Create("Flat out");
        if (starTime > 0) new UserTrackMeta { Name = "Flat out", StarTime = starTime }.Write(track.Folder);
        File.WriteAllText(d.File("ride.input"), FullThrottle);
        using var g = Run(d, "--track", track.Folder, "--input", d.File("ride.input"));
        g.RunUntil(() => g.Scene == 51, 30, "the track");
        object coinsBefore = g.Prefs().GetValueOrDefault(Coins.Key, 0);
        RideToBoard(g);

        Assert.Equal(51, g.Scene);
        Assert.Equal(stars, GameManager.instance!.star);
        Assert.Equal("FLAT OUT", GameManager.instance.LevelCounter!.Content);
        Assert.Equal(1, Checkpoint.lastCheckPoint);
        var prefs = g.Prefs();
        Assert.Equal(stars, prefs["UserTrackStars_flat-out"]);
        Assert.InRange((float)prefs["UserTrackTime_flat-out"], 5f, 9f);
        // No shipped level's progress, stars or star total moves for a player's own track.
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith("classicModeLevel_", StringComparison.Ordinal) || k.StartsWith("FirstMode_", StringComparison.Ordinal));
        Assert.Equal(0, prefs.GetValueOrDefault("mode1stars", 0));
        // Nor does it pay: a short track ridden over and over would mint coins and bikes.
        Assert.Equal(coinsBefore, prefs.GetValueOrDefault(Coins.Key, 0));
        Assert.Equal(0, prefs.GetValueOrDefault("LevelCompleteCounter", 0));
        Assert.Equal("0", GameManager.instance.completeCoinsText!.Content);
        Assert.False(GameManager.instance.CashDoublerButton?.ActiveSelf ?? false);

        RideRecorder.Of(g.Rt)!.Store!.Flush();
        var best = RideRecorder.Of(g.Rt)!.Store!.Best("flat-out");
        Assert.NotNull(best);
        Assert.Equal(("flat-out", 51, stars), (best.UserTrack, best.Scene, best.Stars));
        Assert.False(File.Exists(RideRecorder.Of(g.Rt)!.Store!.BestPath(1, 0)));

        // Next has no next level to go to: it leads back to the menu, not to the first shipped track.
        Assert.True(g.Click("Next"));
        g.RunUntil(() => g.Scene == GameCatalogue.MenuScene, 10, "the menu");
    }

    [Fact]
    public void A_better_finish_replaces_the_best_and_a_worse_one_does_not()
    {
        using var d = new TempDir();
        using var g = new GameRun(store: ProgressStore.Open(d.File("progress.db")));
        UserTrackLevel.RecordFinish("dunes", 2, 30f);
        UserTrackLevel.RecordFinish("dunes", 2, 35f);
        Assert.Equal((2, 30f), UserTrackLevel.Best("dunes"));
        UserTrackLevel.RecordFinish("dunes", 3, 40f);
        Assert.Equal((3, 40f), UserTrackLevel.Best("dunes"));
        UserTrackLevel.RecordFinish("dunes", 1, 10f);
        Assert.Equal((3, 40f), UserTrackLevel.Best("dunes"));
        Assert.Equal((0, (float?)null), UserTrackLevel.Best("other"));
    }

    [Fact]
    public void The_best_ride_of_a_user_track_is_watched_to_the_same_end_and_refused_once_the_track_changes()
    {
        using var d = new TempDir();
        var track = StoreIn(d).Create("Watch me");
        File.WriteAllText(d.File("ride.input"), FullThrottle);
        float x;
        using (var g = Run(d, "--track", track.Folder, "--input", d.File("ride.input")))
        {
            g.RunUntil(() => GameManager.Outcome == "finished", 120, "the finish");
            x = Car_Controller.instance!.body!.Transform.Position.X;
            RideRecorder.Of(g.Rt)!.Store!.Flush();
        }

        using (var w = new GameRun(store: ProgressStore.Open(d.File("progress.db"))))
        {
            w.ReachMenu();
            var watch = ReplayWatch.Of(w.Rt)!;
            Assert.Null(watch.Watch(RideRecorder.Of(w.Rt)!.Store!.Best("watch-me")));
            w.RunUntil(() => watch.Current != null && GameManager.Outcome == "finished", 120, "the watched ride to finish");
            Assert.Equal(51, w.Scene);
            Assert.Equal(x, Car_Controller.instance!.body!.Transform.Position.X);
        }

        var trackFile = Path.Combine(track.Folder, "track.json");
        File.WriteAllText(trackFile, File.ReadAllText(trackFile).Replace("[\"flat\", 130]", "[\"flat\", 140]"));
        var ride = new ReplayStore(d.File("replays")).Best("watch-me")!;
        Assert.Contains("last edited", UserTrackLevel.RideRefusal(ride));
    }

    public static TheoryData<string[], string> BadCommandLines => new()
    {
        // A folder without a track's files.
        { ["--track", "/nonexistent/track"], "the folder is missing" },
        { ["--track", "{empty}"], "track.json is missing" },
        // --track picks the level, so a --start beside it contradicts it.
        { ["--track", "{sound}", "--start", "1:1"], "leave out --start" },
    };

    [Theory, MemberData(nameof(BadCommandLines))]
    public void A_track_folder_that_cannot_be_played_is_refused_before_the_run(string[] args, string message)
    {
        using var d = new TempDir();
        var sound = StoreIn(d).Create("Sound").Folder;
        var empty = Directory.CreateDirectory(d.File("empty")).FullName;
        var game = new RidgeflipGame();
        var options = HostOptions.Parse(["--headless", "--until", "finished", .. args.Select(a => a.Replace("{empty}", empty).Replace("{sound}", sound))], game.ExtraOptions);
        var ex = Assert.Throws<ArgumentException>(() => GameHost.Preflight(options, game, new Engine.Content.ContentLibrary(game.ContentRoot)));
        Assert.Contains(message, ex.Message);
    }
}
