using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

/// <summary>Watching a kept ride from the level's panels and the level grid, and the watch's own keys.</summary>
public class WatchTests
{
    private static string Reference(string name) => File.ReadAllText(Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", name));

    private static (float X, float Y, float Pitch) Pose()
    {
        var body = Car_Controller.instance!.body!;
        return (body.Transform.Position.X, body.Transform.Position.Y, Car_Controller.instance.Pitch);
    }

    private static GameRun Start(TempDir d, string script)
    {
        var input = d.File("ride.input");
        File.WriteAllText(input, script);
        return new GameRun(store: ProgressStore.Open(d.File("progress.db")),
            options: HostOptions.Parse(["--headless", "--start", "1:2", "--input", input, "--run-for", "400"]));
    }

    public static TheoryData<string, string> Endings => new()
    {
        // The reference ride: the completion board offers the replay.
        { Reference("04.input"), "finished" },
        // Leaning forward under throttle tips the bike over: the failed panel offers it.
        { "scene 4\n2.5 press throttle\n4.0 press lean_forward\n", "crashed" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Watch_replay_on_the_panel_plays_the_ride_that_ended_and_Esc_leaves_for_the_grid_with_progress_untouched(string script, string outcome)
    {
        using var d = new TempDir();
        using var g = Start(d, script);
        g.RunUntil(() => GameManager.Outcome == outcome, 120, "the ride to end");
        var ended = Pose();
        var ui = g.Rt.GetSystem<UISystem>()!;
        g.RunUntil(() => ui.Click(ReplayButtons.WatchName), 30, "Watch replay on the level's panel");
        var coins = g.Store.GetInt("Coins");
        var completions = g.Store.GetInt("LevelCompleteCounter");

        var watch = ReplayWatch.Of(g.Rt)!;
        g.RunUntil(() => watch.Current != null && Car_Controller.instance != null, 10, "the watch to start");
        Assert.Equal(outcome, watch.Current!.Outcome);
        // The recorded throttle lights up as the ride presses it, 2.5 s in.
        g.RunUntil(() => watch.Played >= 2.0, 5, "2 s of the watch");
        Assert.False(ReplayLights(g)[0]);
        Assert.False(watch.Hud!.EndCardShown);
        g.RunUntil(() => watch.Played >= 3.0, 5, "3 s of the watch");
        Assert.True(ReplayLights(g)[0]);
        g.RunUntil(() => watch.Over, 60, "the watch to reach the ride's end");
        Assert.Equal(ended, Pose());
        // The level's board or failed panel stands frozen on its first frame: the end card covers it.
        g.Session.Step();
        Assert.True(watch.Hud!.EndCardShown);

        g.Tap(Key.Escape);
        g.RunUntil(() => g.Scene == GameCatalogue.MenuScene && MenuManager.instance is { IsLevelGridShown: true }, 20, "the level grid");
        Assert.False(ReplayWatch.Watching);
        Assert.Equal(coins, g.Store.GetInt("Coins"));
        // The watched board's last frames, as the menu loads, still count into the watch's own store.
        Assert.Equal(completions, g.Store.GetInt("LevelCompleteCounter"));
        Assert.Same(g.Store, g.Rt.Prefs);

        // The grid offers the level's best ride under level 2 alone, and it plays that ride.
        var slots = MenuManager.instance!.LevelsPanel!.slots;
        Assert.Equal([false, true, false], slots.Take(3).Select(sl => sl.Transform.Find(ReplayButtons.BestName)?.Owner.ActiveInHierarchy == true));
        var best = new ReplayStore(d.File("replays")).Best(1, 2)!;
        Assert.True(g.Click(ReplayButtons.BestName));
        g.RunUntil(() => watch.Current != null, 10, "the best ride's watch");
        Assert.Equal(best.Recorded, watch.Current!.Recorded);
    }

    private static bool[] ReplayLights(GameRun g) => ReplayWatch.Of(g.Rt)!.Hud!.LitNow();

    [Fact]
    public void The_watch_keys_pause_and_pick_the_speed_while_the_players_own_keys_never_reach_the_ride()
    {
        using var d = new TempDir();
        Replay ride;
        (float, float, float) ended;
        using (var g = Start(d, "scene 4\n2.5 press throttle\n4.0 press lean_forward\n"))
        {
            g.RunUntil(() => GameManager.Outcome == "crashed", 60, "the crash");
            ended = Pose();
            ride = RideRecorder.Of(g.Rt)!.LastRide!;
        }
        var file = d.File("crash.replay");
        File.WriteAllText(file, ride.Format());
        var game = new RidgeflipGame();
        var options = HostOptions.Parse(["--headless", "--replay", file], game.ExtraOptions);
        GameHost.Preflight(options, game, new Engine.Content.ContentLibrary(game.ContentRoot));
        using var w = new GameRun(store: ProgressStore.Open(d.File("watch.db")), options: options, game: game);
        var watch = ReplayWatch.Of(w.Rt)!;
        w.RunUntil(() => watch.Current != null && Car_Controller.instance != null, 30, "the watch to start");

        w.Tap(Key.Space);
        Assert.True(watch.Paused);
        Assert.Equal(0, watch.FramesFor(1.0));
        w.Tap(Key.Space);
        Assert.False(watch.Paused);
        // Right steps 1x to 2x to 4x and no further; Left back down to 0.5x and no further.
        var speeds = new List<double>();
        foreach (var k in new[] { Key.Right, Key.Right, Key.Right, Key.Left, Key.Left, Key.Left, Key.Left })
        {
            w.Tap(k);
            speeds.Add(watch.Speed);
        }
        Assert.Equal([2, 4, 4, 2, 1, 0.5, 0.5], speeds);
        int frames = 0;
        for (int i = 0; i < 60; i++) frames += watch.FramesFor(1.0 / 60);
        Assert.Equal(30, frames);

        // Throttle, brake and leans held on the keyboard all through the ride change nothing of it.
        foreach (var k in new[] { Key.Up, Key.Left, Key.Down }) w.Rt.Input.SetKey(k, true);
        w.RunUntil(() => w.Rt.QuitRequested, 60, "the replay to end the run");
        Assert.Equal(ended, Pose());
    }
}
