/*
 * Plays real levels through GameRun and checks what happens around a ride: start-up, checkpoints
 * and revives, camera, clock and stars, pausing, focus, the Next command and the completion board.
 * Rides are started with command-line options and, where the bike must move, with an input script
 * whose times count from the loading of the scene. A test waits for scene 3, notes the session
 * time and runs to offsets from it. Much of the state lives in statics of GameManager, MenuManager
 * and Checkpoint, which outlast a scene reload, while objects such as the level, the bike and the
 * panels must be fetched again after one.
 */
using System.Numerics;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip.Tests;

public class LevelPlayTests
{
    /// <summary>
    /// Starts mode 1, level 1 and returns as soon as scene 3 is loaded, so the caller's clock
    /// begins with the level. Without a script nobody touches the throttle; with one, its text is
    /// written to a file and passed as the input option.
    /// </summary>
    private static GameRun StartLevel1(string? script = null)
    {
        var args = new List<string> { "--headless", "--start", "1:1", "--run-for", "120" };
        TempDir? d = null;
        if (script != null)
        {
            d = new TempDir();
            File.WriteAllText(d.File("s.input"), script);
            args.AddRange(["--input", d.File("s.input")]);
        }
        var g = new GameRun(options: HostOptions.Parse(args));
        g.RunUntil(() => g.Scene == 3, 12, "track 3");
        return g;
    }

    [Fact]
    public void The_start_up_timeline_lifts_the_loading_screen_then_hands_over_the_bike_after_the_intro()
    {
        using var g = StartLevel1();
        // Offsets are taken from the loading of the scene. The loading screen must lift between
        // 0.9 and 1.1 s and the controls must come between 2.2 and 2.5 s.
        double t0 = g.Session.Time;
        g.RunTo(t0 + 0.9);
        Assert.True(Ads_manager.instance!.IsLoadingShown);
        Assert.False(Car_Controller.isControllable);
        g.RunTo(t0 + 1.1);
        Assert.False(Ads_manager.instance.IsLoadingShown);
        // Level 1 plays the camera intro: the controls come at about 2.35 s, not 1.6 s.
        g.RunTo(t0 + 2.2);
        Assert.False(Car_Controller.isControllable);
        g.RunTo(t0 + 2.5);
        Assert.True(Car_Controller.isControllable);
        Assert.False(Pref_Inilize.isSplashToMainMenu);
        // Merely starting the level, without riding it, already stores the tutorial and first-use
        // flags.
        Assert.Equal((1, 1), (g.Store.GetInt("GameTutorialDone"), g.Store.GetInt("UniqueUser_Classic")));
        Assert.Equal("false", g.Store.GetString("upgrade"));
    }

    [Fact]
    public void The_chosen_bike_spawns_at_the_spawn_point_and_the_progress_bar_spans_spawn_to_finish()
    {
        using var g = StartLevel1();
        g.RunTo(g.Session.Time + 0.5);
        var lm = LevelManager.inst!;
        var gm = GameManager.instance!;
        Assert.Same(gm.playerCar, Car_Controller.instance!.Owner);
        Assert.Equal(lm.bikePositions!.Position.X, gm.playerCar!.Transform.Position.X, 2);
        // The length is the straight line from spawn to finish, not the distance along the track,
        // and the checkpoint markers below are measured the same way, so bar and markers share one
        // scale.
        float length = Vector3.Distance(lm.bikePositions.Position, lm.completeObject!.Position);
        Assert.Equal(length, gm.playerDirection!.MaxValue, 2);
        Assert.Equal(3, lm.checkPoints.Length);
        // One marker per checkpoint at its distance from the spawn; a three-checkpoint level hides the last two.
        var markers = new[] { gm.checkpoint1!, gm.checkpoint2!, gm.checkpoint3! };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(length, markers[i].MaxValue, 2);
            Assert.Equal(Vector3.Distance(lm.bikePositions.Position, lm.checkPoints[i].Position), markers[i].Value, 2);
            Assert.True(markers[i].Owner.ActiveSelf);
        }
        Assert.False(gm.checkpoint4!.Owner.ActiveSelf);
        Assert.False(gm.checkpoint5!.Owner.ActiveSelf);
    }

    [Fact]
    public void Passing_checkpoints_records_them_and_a_revive_respawns_at_the_last_one()
    {
        using var g = StartLevel1("scene 3\n2.5 press throttle\n");
        g.RunUntil(() => Checkpoint.lastCheckPoint == 2, 20, "the second checkpoint");
        // Checkpoint numbers count from 1 and the array from 0, so checkpoint 2 is at index 1.
        var cp2 = LevelManager.inst!.checkPoints[1];
        Assert.Equal(cp2.Position, GameManager.lastPointPosition);
        // A reached checkpoint switches its collider off, so riding back through it cannot record
        // it again.
        Assert.False(cp2.Owner.GetComponent<BoxCollider>()!.Enabled);
        var lamps = GameManager.instance!.checkPointGreen;
        Assert.Equal((new Ridgeflip.Engine.Rendering.Rgba(0, 255, 0), new Ridgeflip.Engine.Rendering.Rgba(0, 255, 0)), (lamps[0].Color, lamps[1].Color));
        Assert.NotEqual(new Ridgeflip.Engine.Rendering.Rgba(0, 255, 0), lamps[2].Color);
        // The revive: the same attempt, reloaded.
        MenuManager.isRespawn = true;
        // The throttle flag is static and would outlast the reload, so it is cleared to keep the
        // bike from riding off before its position is measured.
        GameManager.isThrottleforward = false;
        g.Rt.Scenes.Reload();
        g.Session.Step();
        g.RunTo(g.Session.Time + 0.5);
        // The reload builds the scene anew, so the bike and the checkpoints are fetched again.
        // Only the static record of the last checkpoint links the two attempts.
        var body = Car_Controller.instance!.body!;
        // The bike may stand up to 0.5 behind the checkpoint or 1.5 past it, which leaves room for
        // settling after the spawn.
        Assert.InRange(body.Transform.Position.X, cp2.Position.X - 0.5f, cp2.Position.X + 1.5f);
        var again = LevelManager.inst!.checkPoints[1];
        Assert.False(again.Owner.GetComponent<BoxCollider>()!.Enabled); // it starts reached
        Assert.True(LevelManager.inst.checkPoints[2].Owner.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(2, Checkpoint.lastCheckPoint);
        Assert.Equal(new Ridgeflip.Engine.Rendering.Rgba(0, 255, 0), GameManager.instance!.checkPointGreen[1].Color); // lit again after the reload
    }

    [Fact]
    public void The_intro_sweeps_the_camera_in_and_the_track_volumes_pull_it_back_and_close_it_in()
    {
        using var g = StartLevel1("scene 3\n2.5 press throttle\n");
        double t0 = g.Session.Time;
        g.RunTo(t0 + 1.3); // the intro has begun (1.15 s)
        var target = Car_Controller.instance!.CameraTarget!;
        // The intro works by moving the camera target away from its resting place and back: more
        // than 5 along X at 1.3 s, and within 0.05 of zero by 2.6 s.
        Assert.True(target.LocalPosition.X > 5, $"the intro target is at {target.LocalPosition}");
        g.RunTo(t0 + 2.6);
        Assert.True(target.LocalPosition.Length() < 0.05f);
        // The resting distance is taken after the intro and before the first volume, as both later
        // checks are relative to it.
        float rest = SmoothFollow.ins!.distance;
        g.RunUntil(() => Car_Controller.instance!.body!.Transform.Position.X > 38, 15, "the kicker volume");
        // The distance changes gradually, so the test waits 1.6 s after the bike passes the volume
        // before it reads the value.
        g.RunTo(g.Session.Time + 1.6);
        Assert.Equal(rest + 2.19f, SmoothFollow.ins.distance, 2);
        g.RunUntil(() => Car_Controller.instance!.body!.Transform.Position.X > 82, 15, "the landing volume");
        g.RunTo(g.Session.Time + 1.6);
        // The second volume sets the distance relative to rest and does not add to the first: the
        // camera ends at rest + 0.1, not rest + 2.29.
        Assert.Equal(rest + 0.1f, SmoothFollow.ins.distance, 2);
    }

    /// <summary>
    /// The two-star time is one and a half times the star time. 35 gives 52.5, which must print as
    /// 53s, so neither cutting off the fraction nor rounding halves to even would do.
    /// </summary>
    [Theory]
    [InlineData(40f, "40s", "60s")]
    [InlineData(35f, "35s", "53s")]
    public void Star_times_print_as_whole_seconds(float starsTime, string three, string two)
    {
        Assert.Equal(three, GameManager.Seconds(starsTime));
        Assert.Equal(two, GameManager.Seconds(starsTime * 1.5f));
    }

    [Theory]
    [InlineData(1, 3, true)]
    [InlineData(1, 8, true)]
    [InlineData(4, 7, true)]
    [InlineData(1, 9, false)]
    public void Some_levels_start_without_the_camera_intro(int mode, int level, bool skips)
    {
        // SkipsIntro reads the static play selection, so the statics are reset before the test and
        // again after it, or the chosen level would leak into later tests.
        GameState.ResetStatics();
        switch (mode)
        {
            case 1: MenuManager.CurrentLevelClassicMode = level; break;
            case 4: MenuManager.CurrentLevelFruitFrenzyMode = level; break;
        }
        Assert.Equal(skips, LevelManager.SkipsIntro());
        MenuManager.isRespawn = true;
        // A respawn skips the intro whatever the level is. Level 9 of mode 1 is the row that shows
        // it, as it does not skip otherwise.
        Assert.True(LevelManager.SkipsIntro());
        GameState.ResetStatics();
    }
}

public class LevelClockTests
{
    [Fact]
    public void The_classic_clock_starts_with_the_first_throttle_and_the_star_bars_empty_at_the_star_times()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("s.input"), "scene 3\n4.0 press throttle\n4.1 release throttle\n");
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--input", d.File("s.input"), "--run-for", "120"]));
        g.RunUntil(() => g.Scene == 3, 12, "track 3");
        double t0 = g.Session.Time;
        g.RunTo(t0 + 3.9);
        // The controls have been live since about 2.35 s, yet the clock is still at zero: it waits
        // for the throttle press at 4.0 s, not for the controls.
        Assert.Equal(0f, GameManager.currentTimer);
        var gm = GameManager.instance!;
        float stars = LevelManager.inst!.starsTime;
        g.RunTo(t0 + 4.0 + stars / 2);
        // The throttle was let go after a tenth of a second, so the clock must keep running on its
        // own once started.
        Assert.InRange(GameManager.currentTimer, stars / 2 - 0.1f, stars / 2 + 0.1f);
        Assert.Equal(GameManager.Clock((int)GameManager.currentTimer, " : "), gm.Timmer!.Content);
        // The third star's bar drains over the star time and is about half empty here, while the
        // second star's bar is still full. With a star time of 40, they would be empty at 40 s and
        // 60 s.
        Assert.InRange(gm.StarsSlider3!.FillAmount, 0.45f, 0.55f);
        Assert.Equal(1f, gm.StarsSlider2!.FillAmount);
        g.RunTo(t0 + 4.0 + stars + 0.1);
        Assert.Equal(0f, gm.StarsSlider3.FillAmount);
        Assert.True(gm.Star3_move!.ActiveSelf);
        g.RunTo(t0 + 4.0 + stars * 1.5 + 0.1);
        Assert.Equal(0f, gm.StarsSlider2.FillAmount);
        Assert.True(gm.Star2_move!.ActiveSelf);
    }
}

public class PauseAndCommandTests
{
    /// <summary>
    /// Returns a run 5 s into the level with the throttle held since 2.6 s, so the bike is moving
    /// and the clock is running when the caller takes over.
    /// </summary>
    private static GameRun Riding()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("s.input"), "scene 3\n2.6 press throttle\n");
        var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--input", d.File("s.input"), "--run-for", "120"]));
        g.RunUntil(() => g.Scene == 3, 12, "track 3");
        g.RunTo(g.Session.Time + 5);
        return g;
    }

    [Fact]
    public void Pause_stops_the_ride_behind_its_panel_and_resume_hands_it_back()
    {
        using var g = Riding();
        var gm = GameManager.instance!;
        g.Tap(Ridgeflip.Engine.Core.Key.Escape);
        Assert.True(gm.IsPaused);
        Assert.False(gm.HUDPanel!.ActiveSelf);
        float x = Car_Controller.instance!.body!.Transform.Position.X, clock = GameManager.currentTimer;
        // Session time goes on during a pause, so the run can wait 3 s while the bike and the
        // level clock must stay where they were.
        g.RunTo(g.Session.Time + 3);
        Assert.Equal(x, Car_Controller.instance.body.Transform.Position.X, 1);
        Assert.Equal(clock, GameManager.currentTimer, 1);
        Assert.True(g.Rt.GetSystem<Ridgeflip.Engine.UI.UISystem>()!.Click("Resume"));
        g.Session.Step();
        Assert.False(gm.IsPaused);
        // The time scale is global, so resuming must bring it back to 1 or everything after it
        // would run at the wrong speed.
        Assert.Equal(1f, Ridgeflip.Engine.Core.Time.TimeScale);
        Assert.True(gm.HUDPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)] // a level that never offers the jump: a pause must not bring one in
    [InlineData(true)]  // a script has shown the controls, jump included: it is still there after the pause
    public void Resume_gives_back_the_buttons_the_ride_had(bool jumpBefore)
    {
        using var g = Riding();
        var gm = GameManager.instance!;
        // ShowControls brings in the jump button, which this level does not show by itself. The
        // pause hides the HUD, so resuming must restore what was there and not simply show every
        // button.
        if (jumpBefore) gm.ShowControls();
        Assert.Equal(jumpBefore, gm.jumpButton!.Owner.ActiveSelf);
        g.Tap(Ridgeflip.Engine.Core.Key.Escape);
        Assert.True(gm.IsPaused);
        g.Tap(Ridgeflip.Engine.Core.Key.Escape);
        Assert.False(gm.IsPaused);
        Assert.Equal(jumpBefore, gm.jumpButton.Owner.ActiveSelf);
        // Being active in the hierarchy proves that both the button and the HUD around it are
        // back.
        Assert.True(gm.throttleButton!.Owner.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("pause")]  // Enter on the pause panel resumes
    [InlineData("failed")] // on the failed dialog it retries
    [InlineData("board")]  // on the completion board it goes on to the next level
    public void Enter_answers_each_level_panel_with_its_main_button(string panel)
    {
        // The board needs a finished ride, so that case plays the recorded input for track 3; the
        // other two need no script.
        using var g = Level.Start(panel == "board" ? File.ReadAllText(Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", "03.input")) : null);
        var gm = GameManager.instance!;
        if (panel == "pause")
        {
            g.Tap(Ridgeflip.Engine.Core.Key.Escape);
            Assert.True(gm.IsPaused);
            g.Tap(Ridgeflip.Engine.Core.Key.Enter);
            Assert.False(gm.IsPaused);
            // Resuming loads no scene, so this case ends before the check on scene loads.
            return;
        }
        if (panel == "failed")
        {
            Level.Crash(g);
            Level.RunClosingAds(g, () => gm.LevelFailedPanelDialogbox!.ActiveInHierarchy, 8, "the failed dialog");
        }
        else Level.RunClosingAds(g, () => gm.done && gm.LC_CompleteDialogbox!.ActiveInHierarchy, 60, "the completion board");
        // The loads are counted once the panel is up. Retrying ends in scene 3, where it began, so
        // only a higher count proves that Enter did something; from the board the next level is
        // scene 4.
        int loads = g.Rt.Scenes.LoadCount;
        g.Tap(Ridgeflip.Engine.Core.Key.Enter);
        g.RunUntil(() => g.Rt.Scenes.LoadCount > loads, 2, "the scene Enter asked for");
        Assert.Equal(panel == "board" ? 4 : 3, g.Scene);
    }

    [Theory]
    [InlineData("Home")]
    [InlineData("Retry")]
    public void Home_and_retry_from_the_pause_panel_leave_the_attempt(string command)
    {
        using var g = Riding();
        GameManager.instance!.Buttonsargs("Pause");
        g.Session.Step();
        Assert.True(g.Rt.GetSystem<Ridgeflip.Engine.UI.UISystem>()!.Click(command));
        // The click only asks for the scene, so the count is still the old one here and the change
        // is awaited. Retry comes back to scene 3, which the scene number alone would not reveal.
        int loads = g.Rt.Scenes.LoadCount;
        g.RunUntil(() => g.Rt.Scenes.LoadCount > loads, 2, "the scene change");
        Assert.Equal(command == "Home" ? 2 : 3, g.Scene);
        // Neither command is a revive: the stored checkpoint position and the respawn flag must be
        // cleared, or the next attempt would start in the middle of the track.
        Assert.Equal(System.Numerics.Vector3.Zero, GameManager.lastPointPosition);
        Assert.False(MenuManager.isRespawn);
        if (command == "Home")
        {
            // The menu scene is loaded before the menu is ready, so its start-up is awaited before
            // the grid is checked.
            g.RunUntil(() => MenuManager.instance is { IsStartedUp: true }, 3, "the menu");
            Assert.True(MenuManager.instance!.IsLevelGridShown); // back on the level grid of the mode
            Assert.Equal(1, MenuManager.instance.LevelsPanel!.ShownMode);
        }
        else
        {
            g.RunTo(g.Session.Time + 0.5);
            Assert.Equal(0f, GameManager.currentTimer);
            Assert.Equal(1, g.Store.GetInt("restart1"));
        }
    }
}

public class FocusTests
{
    [Fact]
    public void Losing_the_window_focus_mid_ride_opens_the_pause_and_a_minimised_window_gives_back_what_it_held()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("s.input"), "scene 3\n2.6 press throttle\n");
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--input", d.File("s.input"), "--run-for", "120"]));
        g.RunUntil(() => g.Scene == 3, 12, "track 3");
        g.RunTo(g.Session.Time + 5);
        var gm = GameManager.instance!;
        var body = Car_Controller.instance!.body!;

        g.Rt.SignalPause(true);
        // There is no step between the signal and the checks, so the bike must be frozen, and
        // later released, within the call itself.
        Assert.True(body.IsKinematic);
        Assert.False(gm.normalTime);
        g.Rt.SignalPause(false);
        Assert.False(body.IsKinematic);
        Assert.True(gm.normalTime);

        // Losing focus acts differently from minimising: it opens the pause panel, and the return
        // of focus does not close it.
        g.Rt.SignalFocus(false);
        g.Session.Step();
        Assert.True(gm.IsPaused);
        g.Rt.SignalFocus(true);
        g.Session.Step();
        Assert.True(gm.IsPaused); // the player resumes, not the window
    }
}

public class NextCommandTests
{
    /// <summary>
    /// Each row gives the mode, the level being left, the scene that must load and the selected
    /// level afterwards. At the end of a mode, such as 40 in mode 1 or 25 in mode 4, the menu
    /// (scene 2) loads and the selection stays; mode 6 goes from 7 back to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 40, 2, 40)]   // the last level: the menu, which opens the mode selection
    [InlineData(1, 39, 42, 40)]
    [InlineData(5, 20, 32, 21)]
    [InlineData(5, 30, 13, 31)]
    [InlineData(3, 10, 3, 11)]   // not the multiplayer scene after 42
    [InlineData(4, 25, 2, 25)]
    [InlineData(6, 7, 43, 1)]    // the race tracks wrap
    public void Next_loads_the_following_levels_scene_or_the_menu_after_the_last(int mode, int level, int scene, int levelAfter)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--run-for", "60"]));
        g.RunUntil(() => g.Scene == 3, 12, "track 3");
        g.RunTo(g.Session.Time + 0.5);
        // The controller only reads the play selection, so any level of any mode can stand in here.
        MenuManager.CurrentLevelClassicMode = 0;
        // The mode comes from the store and the level from that mode's own static field, so both
        // must be set before Next is sent. The classic level was cleared first so that it cannot
        // stand for another mode.
        g.Store.SetInt("currentMode", mode);
        switch (mode)
        {
            case 1: MenuManager.CurrentLevelClassicMode = level; break;
            case 3: MenuManager.CurrentLevelBalloonTrialsMode = level; break;
            case 4: MenuManager.CurrentLevelFruitFrenzyMode = level; break;
            case 5: MenuManager.CurrentLevelSkyDiverMode = level; break;
            case 6: MenuManager.CurrentLevelMultiplayerMode = level; break;
        }
        GameManager.instance!.Buttonsargs("Next");
        g.Session.Step();
        Assert.Equal(scene, g.Scene);
        int now = mode switch { 1 => MenuManager.CurrentLevelClassicMode, 3 => MenuManager.CurrentLevelBalloonTrialsMode, 4 => MenuManager.CurrentLevelFruitFrenzyMode, 5 => MenuManager.CurrentLevelSkyDiverMode, _ => MenuManager.CurrentLevelMultiplayerMode };
        Assert.Equal(levelAfter, now);
        // The flag is stored as text and is "true" only when Next leads to the menu, which then
        // opens on the mode selection.
        Assert.Equal(scene == 2 ? "true" : "false", g.Store.GetString("ModeSelection"));
    }
}

public class FinishPanelTests
{
    /// <summary>
    /// The fraction is dropped before comparing. With a star time of 40, 40.9 counts as 40 and
    /// keeps three stars, 60.9 counts as 60, the two-star limit of 40 * 1.5, and 61 leaves one.
    /// </summary>
    [Theory]
    [InlineData(40.9f, 3)]
    [InlineData(60.9f, 2)]
    [InlineData(61f, 1)]
    public void Stars_follow_the_whole_seconds_of_the_clock(float seconds, int stars) => Assert.Equal(stars, GameManager.TimeStars(seconds, 40));

    [Theory]
    [InlineData(119, 0, 3, 122, 3)]  // within the limit: the total moves by the gain, past the cap
    [InlineData(121, 1, 3, 121, 3)]  // above it: the total stays, the best is still recorded
    [InlineData(50, 3, 2, 50, 3)]    // a worse ride changes nothing
    public void Best_stars_move_the_mode_total_within_its_limit(int total, int best, int stars, int totalAfter, int bestAfter)
    {
        Ridgeflip.Engine.Platform.Log.Reset(); Ridgeflip.Engine.Platform.Log.Quiet = true;
        // A bare Runtime is enough, because the method works on stored preferences alone; it has
        // to exist before they are used.
        using var rt = new Ridgeflip.Engine.Core.Runtime();
        rt.Prefs.SetInt("mode1stars", total);
        rt.Prefs.SetInt("FirstMode_7", best);
        // The limit, 119, is tested against the total before the gain is added: 119 with a gain of
        // 3 becomes 122, while 121 is already over and stays.
        GameManager.RecordBestStars("FirstMode_7", "mode1stars", 119, stars);
        Assert.Equal((totalAfter, bestAfter), (rt.Prefs.GetInt("mode1stars"), rt.Prefs.GetInt("FirstMode_7")));
    }

    [Fact]
    public void A_finished_ride_pays_at_once_then_counts_up_its_board_offers_the_bike_and_leaves_by_Next()
    {
        using var d = new TempDir();
        File.WriteAllText(d.File("s.input"), "scene 3\n2.6 press throttle\n");
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--input", d.File("s.input"), "--run-for", "120"]));
        g.RunUntil(() => GameManager.instance is { isFinished: true }, 60, "the finish");
        var gm = GameManager.instance!;
        // The coins are read at the finish line, before the completion pays out, so that the later
        // sums show the payment alone.
        int coinsBefore = g.Store.GetInt("Coins");
        g.RunTo(g.Session.Time + 0.5);
        // The finish camera has its four seconds under the big caption first.
        Assert.Equal("LEVEL 1\n COMPLETED", gm.LevelCompleteText!.Content);
        Assert.True(gm.LevelCompleteText.Owner.ActiveInHierarchy);
        Assert.False(gm.LevelCompletepanel!.ActiveSelf);
        g.RunUntil(() => GameManager.Outcome == "finished", 4, "the completion");
        g.Session.Step();
        Assert.True(gm.LevelCompletepanel.ActiveSelf);
        Assert.False(gm.LevelCompleteText.Owner.ActiveInHierarchy);

        // Recorded before anything animates: the level, its best stars, the mode's total and the coins.
        int stars = GameManager.TimeStars(GameManager.currentTimer, LevelManager.inst!.starsTime);
        // The pay is 2000 for the level, 50 for each front flip, 100 for each back flip and 150
        // for each star. A ride with three stars and no flips earns 2450.
        int coins = 2000 + GameManager.front_flips * 50 + GameManager.back_flips * 100 + stars * 150;
        // Nothing was stored for this level or mode before, so the best stars and the mode's total
        // both equal the stars of this ride.
        Assert.Equal((1, stars, stars, coinsBefore + coins), (g.Store.GetInt("classicModeLevel_1"), g.Store.GetInt("FirstMode_1"), g.Store.GetInt("mode1stars"), g.Store.GetInt("Coins")));
        Assert.Equal("YOU HAVE EARNED " + GameText.Count(stars, "STAR", "STARS"), gm.starTextNeededText!.Content);
        int t = (int)GameManager.currentTimer;
        Assert.Equal($"{t / 60:00}:{t % 60:00}", gm.totalTimeText!.Content);
        // The completion must pay only once, so a repeated call has to leave the coins alone.
        gm.levelComplete(); // a second call changes nothing
        Assert.Equal(coinsBefore + coins, g.Store.GetInt("Coins"));

        // The rows count up to their values; the first completion moves the bar toward the first free bike.
        g.RunTo(g.Session.Time + 2.5);
        Assert.Equal(("2000", (stars * 150).ToString()), (gm.completeCoinsText!.Content, gm.totalTimeCoinsText!.Content));
        var reward = LevelComplete_bikeUnlockStats.ins!;
        Assert.True(gm.IsBikeRewardPending);
        Assert.Equal(("Car1", 1), (reward.nextItemToPurchase, g.Store.GetInt("LevelCompleteCounter")));
        Assert.Equal("YOU HAVE COMPLETED 1/5 LEVELS FOR YOUR NEXT REWARD!", reward.RemainingDetails!.Content);
        Assert.False(gm.LC_CompleteDialogbox!.ActiveSelf);
        // Short of the threshold the panel gives way to the total's count-up and the dialog.
        g.RunUntil(() => gm.LC_CompleteDialogbox.ActiveSelf, 8, "the completion dialog");
        Assert.False(gm.IsBikeRewardPending);
        g.RunUntil(() => gm.done, 5, "the total's count-up");
        // The text is compared only after done is set, as the total passes through smaller values
        // while it counts up.
        Assert.Equal(coins.ToString(), gm.totalText!.Content);

        Assert.True(g.Rt.GetSystem<Ridgeflip.Engine.UI.UISystem>()!.Click("Next"));
        g.RunUntil(() => g.Scene == 4, 2, "level 2");
        Assert.Equal(2, MenuManager.CurrentLevelClassicMode);
    }
}
