/*
 * Runs whole levels headlessly and checks what follows a crash, a revive, a completion, a bike
 * reward, a volume change or an expired clock. Tests usually start level 1 through Level.Start,
 * seed the ride's counters, trigger one event, then advance session time and read the panels, the
 * store and the analytics events. The counters are static fields of GameManager, MenuManager and
 * Checkpoint, so they are seeded only after the level is up and before the event that reads them.
 * Two theories about the bike panel need no level and build the component on a bare Runtime.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests;

/// <summary>Level 1 on track 3 started through the menu, with helpers to crash the rider and press panel buttons.</summary>
internal static class Level
{
    /// <summary>
    /// Returns only when the bike can be steered, so callers may crash or complete at once. The
    /// caller owns the run and disposes it. Extra arguments go after the fixed ones, and a script
    /// is written to a temporary file because the host takes input by path.
    /// </summary>
    public static GameRun Start(string? script = null, params string[] extra)
    {
        var args = new List<string> { "--headless", "--start", "1:1", "--run-for", "300" };
        args.AddRange(extra);
        if (script != null)
        {
            var d = new TempDir();
            File.WriteAllText(d.File("s.input"), script);
            args.AddRange(["--input", d.File("s.input")]);
        }
        var g = new GameRun(options: HostOptions.Parse(args, new RidgeflipGame().ExtraOptions));
        g.RunUntil(() => g.Scene == 3, 20, "level 1");
        // The camera intro hands the bike over at about 2.35 s.
        g.RunTo(g.Session.Time + 2.6);
        // If the camera intro ever outlasts the 2.6 s allowed above, the run stops here instead of
        // failing obscurely in a later assertion.
        Assert.True(Car_Controller.isControllable);
        return g;
    }

    /// <summary>The rider hits a wall.</summary>
    public static void Crash(GameRun g)
    {
        // The crash is a direct call to Touch with a collider tagged "Wall", not a physical
        // contact, so it happens at once and wherever the bike is. The wall has to be created
        // inside the build scope; Touch is called after the scope has closed.
        Collider wall;
        using (g.Rt.BeginBuild())
        {
            var o = new SceneObject("Wall") { Tag = "Wall" };
            o.Transform.Position = new Vector3(0, 60, 0);
            wall = o.AddComponent<BoxCollider>();
        }
        BodyTrigger.ins!.Touch(wall);
    }

    /// <summary>Runs until <paramref name="condition"/>, closing whatever advertisement comes up on the way.</summary>
    public static void RunClosingAds(GameRun g, Func<bool> condition, double maxSeconds, string what)
        => g.RunUntil(() => { g.Rt.GetSystem<UISystem>()!.Click("AdClose"); return condition(); }, maxSeconds, what);

    /// <summary>
    /// Puts the ride in the state of having passed the first checkpoint without riding there. The
    /// chances are those left before the crash: with 3, the offer that follows takes one and leaves
    /// 2. Call it before Crash.
    /// </summary>
    public static void AfterCheckpoint(int chances)
    {
        GameManager.lastPointPosition = LevelManager.inst!.checkPoints[0].Position;
        Checkpoint.lastCheckPoint = 1;
        GameManager.remainingChances = chances;
    }
}

public class FailureTests
{
    /// <summary>
    /// The variant is the index of the revive panel's child that should show: 0 for the free
    /// revive, 1 for the video revive, -1 for none. A final crash after a checkpoint still takes a
    /// chance, hence 0 to -1, while a crash before any checkpoint takes none.
    /// </summary>
    [Theory]
    [InlineData(false, 3, -1, 3, null)]        // before any checkpoint the failure is final at once
    [InlineData(true, 3, 0, 2, "REVIVE?")]     // the first crash after a checkpoint: the free revive
    [InlineData(true, 2, 1, 1, "REVIVE?")]     // then the video revive, twice: one more is left after this one
    [InlineData(true, 1, 1, 0, "LAST CHANCE")] // and only the second is the last chance
    [InlineData(true, 0, -1, -1, null)]        // the fourth crash after a checkpoint is final
    public void Five_seconds_after_a_crash_the_revive_offer_or_the_failed_dialog_opens(bool checkpoint, int chances, int variant, int chancesAfter, string? title)
    {
        using var g = Level.Start();
        var gm = GameManager.instance!;
        // Without a checkpoint the chances argument is not applied, so the 3 expected in that row
        // is the number the level itself starts with.
        if (checkpoint) Level.AfterCheckpoint(chances);
        Level.Crash(g);
        Assert.Equal("crashed", GameManager.Outcome);
        // The two waits bracket the five-second delay: still hidden at 4.9 s, open by 5.1 s.
        g.RunTo(g.Session.Time + 4.9);
        Assert.False(gm.LevelFailedPanel!.ActiveSelf); // the crash plays out first
        g.RunTo(g.Session.Time + 0.2);
        Assert.True(gm.LevelFailedPanel.ActiveSelf);
        Assert.Equal(chancesAfter, GameManager.remainingChances);
        var revive = gm.RevivePanel!;
        if (variant >= 0)
        {
            Assert.True(revive.ActiveSelf);
            // Both variants live under the same panel, so it is not enough that the right one
            // shows; the other must be hidden.
            Assert.Equal((variant == 0, variant == 1), (revive.Transform.GetChild(0).Owner.ActiveSelf, revive.Transform.GetChild(1).Owner.ActiveSelf));
            Assert.Equal(title, revive.Transform.GetChild(variant).Owner.GetComponentsInChildren<Text>().Single(t => t.Owner.Name == "Title").Content);
            Assert.False(gm.LevelFailedPanelDialogbox!.ActiveSelf);
            Assert.Equal("crashed", GameManager.Outcome);
            Assert.Equal(0, g.Store.GetInt("level_fail1")); // an offered revive is not a failure yet
        }
        else
        {
            Assert.False(revive.ActiveSelf);
            Assert.True(gm.LevelFailedPanelDialogbox!.ActiveSelf);
            Assert.Equal("failed", GameManager.Outcome);
            Assert.Equal("LEVEL 1", gm.FailedNumberText!.Content);
        }
        // A second fatal contact does nothing more.
        Level.Crash(g);
        // Six more seconds outlast the five-second delay, so a second failure would have shown by
        // now. They also end about 11.1 s after the first crash, before a ten-second countdown
        // that began at 5 s can run out and change the state.
        g.RunTo(g.Session.Time + 6);
        Assert.Equal(chancesAfter, GameManager.remainingChances);
    }

    [Fact]
    public void The_first_failure_of_a_level_number_is_recorded_once()
    {
        using var g = Level.Start();
        Level.Crash(g);
        g.RunTo(g.Session.Time + 5.2);
        Assert.Equal(1, g.Store.GetInt("level_fail1"));
        Assert.Single(AnalyticsSdk.Written, e => e.Name == "level_failed_ClassicMode");
        Assert.True(g.Click("Retry"));
        // Retry rebuilds the level over several frames. Crash dereferences BodyTrigger.ins, so the
        // new body must exist, and the old crash flag must be cleared for the second crash to
        // count as a new one.
        g.RunUntil(() => BodyTrigger.ins != null && Car_Controller.isControllable && !Car_Controller.crash, 10, "the retried level");
        Level.Crash(g);
        g.RunTo(g.Session.Time + 5.2);
        // The list still holds the event of the first attempt, so a single entry means the second
        // failure added none.
        Assert.Single(AnalyticsSdk.Written, e => e.Name == "level_failed_ClassicMode");
    }

    [Fact]
    public void Retry_after_revives_starts_the_level_fresh()
    {
        using var g = Level.Start();
        // One chance is left, so the crash offers the video revive rather than ending the level;
        // the flips set below give Retry something to clear.
        Level.AfterCheckpoint(1);
        GameManager.front_flips = 2;
        Level.Crash(g);
        g.RunTo(g.Session.Time + 5.2);
        Assert.True(g.Click("NoThanks")); // the video revive declined: the failed dialog
        Assert.True(GameManager.instance!.LevelFailedPanelDialogbox!.ActiveSelf);
        Assert.True(g.Click("Retry"));
        g.RunTo(g.Session.Time + 0.5);
        Assert.False(MenuManager.isRespawn);
        // These are static and would otherwise survive into the new attempt: chances return to 3,
        // flips to 0, and the checkpoint position to zero so that the level begins at its start.
        Assert.Equal((3, 0, Vector3.Zero), (GameManager.remainingChances, GameManager.front_flips, GameManager.lastPointPosition));
        Assert.False(GameManager.instance!.LevelFailedPanel!.ActiveSelf);
    }

    [Fact]
    public void A_crash_behind_the_pause_panel_resumes_and_ends_the_level_without_a_revive()
    {
        using var g = Level.Start();
        var gm = GameManager.instance!;
        Level.AfterCheckpoint(3);
        gm.Buttonsargs("Pause");
        // One step with the pause in force, so that the crash meets a paused level.
        g.Session.Step();
        Level.Crash(g);
        // No time is run between the crash and these checks: the resume and the failed dialog must
        // both come from within the Touch call, without the usual five-second delay.
        Assert.False(gm.IsPaused);
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        Assert.True(gm.LevelFailedPanelDialogbox!.ActiveSelf);
        Assert.False(gm.RevivePanel!.ActiveSelf);
        // Runs past the usual delay to show that no revive offer turns up late and that no chance
        // is taken.
        g.RunTo(g.Session.Time + 6);
        Assert.False(gm.RevivePanel.ActiveSelf);
        Assert.Equal(3, GameManager.remainingChances);
    }

    [Fact]
    public void Left_alone_the_free_revive_counts_down_and_revives_at_the_checkpoint_and_the_revived_ride_pays_less()
    {
        using var g = Level.Start("scene 3\n2.5 press throttle\n");
        g.RunUntil(() => Checkpoint.lastCheckPoint == 1, 20, "the first checkpoint");
        // Read before the crash, as the place where the revived bike is expected to appear.
        var cp = GameManager.lastPointPosition;
        Level.Crash(g);
        g.RunTo(g.Session.Time + 5.1);
        var gm = GameManager.instance!;
        var counter = gm.RevivePanel!.Transform.GetChild(0).Owner.GetComponentInChildren<RespawnCounter>()!;
        g.RunTo(g.Session.Time + 5);
        // The panel opened five seconds after the crash with ten seconds to count. At 10.1 s after
        // the crash 4.9 s remain, and the text drops the fraction: "4", not "5".
        Assert.Equal("4", counter.counterText!.Content); // 4.9 s left
        Assert.Equal(3, g.Scene);
        // The revive brings a new GameManager, so the flag alone is not enough: the wait also
        // needs an instance other than the old one, or the checks below would read the crashed
        // attempt. The 5.5 s limit leaves little more than the 4.9 s remaining.
        g.RunUntil(() => MenuManager.isRespawn && GameManager.instance != null && !ReferenceEquals(GameManager.instance, gm), 5.5, "the revive");
        g.RunTo(g.Session.Time + 1);
        // The range reaches further forward than back, which leaves room for the bike to roll a
        // little during the second just run.
        Assert.InRange(Car_Controller.instance!.body!.Transform.Position.X, cp.X - 0.5f, cp.X + 1.5f);
        Assert.Equal(2, GameManager.remainingChances);
        // The revived ride goes on to the finish, and pays the base of a revived ride.
        g.RunUntil(() => Car_Controller.isControllable && GameManager.instance!.HUDPanel!.ActiveInHierarchy, 5, "the controls");
        Assert.True(g.Rt.GetSystem<UISystem>()!.Press("ThrottleButton"));
        g.RunUntil(() => GameManager.Outcome == "finished", 60, "the finish after the revive");
        Assert.Equal("1340", GameManager.instance!.completeCoinsText!.Content);
    }

    [Fact]
    public void A_revive_video_freezes_the_countdown_and_pays_the_revive()
    {
        using var g = Level.Start(null, "--ads", "fill");
        Level.AfterCheckpoint(2);
        Level.Crash(g);
        g.RunTo(g.Session.Time + 5.2);
        var gm = GameManager.instance!;
        // Child 1 is the video variant; its ring shows the time left.
        var ring = gm.RevivePanel!.Transform.GetChild(1).Owner.GetComponentInChildren<RespawnCounter>()!.slider!;
        Assert.True(g.Click("WatchVideo"));
        // Asking for the video stops the countdown and sets LF_TapToRevive to 1 while the reward
        // is outstanding. The revive sets it back to 0, as checked at the end.
        Assert.False(RespawnCounter.isTimmerStart);
        Assert.Equal(1, g.Store.GetInt("LF_TapToRevive"));
        float frozen = ring.FillAmount;
        g.RunTo(g.Session.Time + 3);
        // Exact equality is intended: a stopped countdown must not touch the ring at all in three
        // seconds.
        Assert.Equal(frozen, ring.FillAmount);
        // The video runs to its end and is closed; its reward is the revive.
        Level.RunClosingAds(g, () => MenuManager.isRespawn, 20, "the paid revive");
        Assert.Equal(0, g.Store.GetInt("LF_TapToRevive"));
    }

    [Theory]
    [InlineData("nofill", true)]
    [InlineData("offline", false)]
    public void Without_a_video_the_countdown_runs_on(string ads, bool asked)
    {
        using var g = Level.Start(null, "--ads", ads);
        Level.AfterCheckpoint(2);
        Level.Crash(g);
        g.RunTo(g.Session.Time + 5.2);
        var gm = GameManager.instance!;
        Assert.True(g.Click("WatchVideo"));
        // No network: the network notice, and nothing is asked for. No video: its notice once the request fails.
        Assert.Equal(!asked, gm.InApp_NetError[0].ActiveSelf);
        // The request takes some time to come back empty. Only then is the countdown running again
        // and the request flag back at 0; offline, both hold straight after the click.
        if (asked) g.RunTo(g.Session.Time + 2.5);
        Assert.True(RespawnCounter.isTimmerStart);
        Assert.Equal(0, g.Store.GetInt("LF_TapToRevive"));
        Assert.Equal(asked, gm.notAvailableCoin2X!.ActiveSelf);
        // Left alone, the video variant's countdown gives up the revive: the failed dialog.
        g.RunTo(g.Session.Time + 10.5);
        Assert.True(gm.LevelFailedPanelDialogbox!.ActiveSelf);
        Assert.Equal("failed", GameManager.Outcome);
    }
}

public class CompletionTests
{
    /// <summary>
    /// Modes 1 and 5 keep a key for each level and store 1 in it; modes 2 to 4 keep one key that
    /// holds the level number. The coins differ by 90 for the same reason as the first row: two
    /// front flips pay 100, one goal item pays 10. With 100 for the back flip, 2450 remains in
    /// every case.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "classicModeLevel_5", 1, "FirstMode_5", "mode1stars", 2650, "100")]
    [InlineData(2, 4, "glowLevels", 4, "ThirdMode_4", "mode3stars", 2560, "10")]
    [InlineData(3, 6, "BallonTrailsModeLevels", 6, "FifthMode_6", "mode5stars", 2560, "10")]
    [InlineData(4, 3, "FruitsfrenzyModeLevels", 3, "SixMode_3", "mode6stars", 2560, "10")]
    [InlineData(5, 22, "SkydiversModeLevels_22", 1, "SecondMode_22", "mode2stars", 2650, "100")]
    public void Completion_records_the_level_and_its_stars_and_pays_before_the_board_counts(int mode, int level, string levelKey, int levelValue, string bestKey, string totalKey, int coins, string firstRowCoins)
    {
        using var g = Level.Start();
        var gm = GameManager.instance!;
        // The ride's counts: two front flips (or one goal item in the goal modes), one back flip, a three-star time.
        g.Store.SetInt("currentMode", mode);
        // Only the mode being played has a level number; the others are zero so that the
        // completion cannot be booked to them.
        MenuManager.CurrentLevelClassicMode = mode == 1 ? level : 0;
        MenuManager.CurrentLevelGlowMadnessMode = mode == 2 ? level : 0;
        MenuManager.CurrentLevelBalloonTrialsMode = mode == 3 ? level : 0;
        MenuManager.CurrentLevelFruitFrenzyMode = mode == 4 ? level : 0;
        MenuManager.CurrentLevelSkyDiverMode = mode == 5 ? level : 0;
        GameManager.front_flips = 2;
        GameManager.back_flips = 1;
        GameManager.currentTimer = 10;
        GameManager.TotalLightTrigger = GameManager.TotalCrushTrigger = GameManager.TotalPartyTrigger = 1;
        // One item collected out of one, so the goal is met in whichever goal mode the row
        // selects.
        gm.CurrentLightTrigger = gm.CurrentPartyTrigger = gm.CurrentCrushTrigger = 1;
        int before = g.Store.GetInt("Coins");
        gm.levelComplete();
        Assert.Equal(3, gm.star);
        // Checked without running a frame: the store is complete before the board animates, so
        // leaving during the count-up loses nothing.
        Assert.Equal((before + coins, levelValue, 3, 3), (g.Store.GetInt("Coins"), g.Store.GetInt(levelKey), g.Store.GetInt(bestKey), g.Store.GetInt(totalKey)));
        // Each row counts up to its value, small values too.
        g.RunTo(g.Session.Time + 2.5);
        Assert.Equal(firstRowCoins, gm.frontFlipCoinsText!.Content);
        Assert.Equal("100", gm.backFlipCoinsText!.Content);
        // Once per attempt, whoever calls it.
        gm.levelComplete();
        Assert.Equal(before + coins, g.Store.GetInt("Coins"));
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(19, true)]
    [InlineData(8, false)]
    public void The_rate_us_panel_comes_on_its_levels_until_the_player_has_rated(int level, bool asks)
    {
        using var g = Level.Start();
        var gm = GameManager.instance!;
        // The loaded scene stays level 1; the completion code goes by this number alone.
        MenuManager.CurrentLevelClassicMode = level;
        gm.levelComplete();
        g.Session.Step();
        Assert.Equal(asks, gm.RateUsPanel!.ActiveSelf);
        // The two panels take turns: while the rating is asked for, the completion panel waits,
        // and answering brings it up.
        Assert.Equal(!asks, gm.LevelCompletepanel!.ActiveSelf);
        if (!asks) return;
        Assert.True(g.Click("RateNow"));
        Assert.Equal(1, g.Store.GetInt("RateUsDone"));
        Assert.Equal(gm.rateUsLink, g.Device.OpenedLinks.Single());
        Assert.True(gm.LevelCompletepanel.ActiveSelf);
        Assert.False(gm.RateUsPanel.ActiveSelf);
    }

    [Fact]
    public void The_coin_doubler_pays_2000_and_counts_the_total_up_again()
    {
        using var g = Level.Start(null, "--ads", "fill");
        var gm = GameManager.instance!;
        // Owning all five bikes leaves none to offer, so no reward panel stands between the
        // completion and its dialog.
        g.Store.SetInt("Car1", 1); g.Store.SetInt("Car2", 1); g.Store.SetInt("Car3", 1); g.Store.SetInt("Car4", 1); g.Store.SetInt("Car5", 1);
        gm.levelComplete();
        Level.RunClosingAds(g, () => gm.done && gm.LC_CompleteDialogbox!.ActiveSelf, 20, "the completion dialog");
        // Read once the first count-up is done, so the stored coins and the displayed total are
        // both settled and each should grow by exactly 2000.
        int paid = g.Store.GetInt("Coins");
        int total = int.Parse(gm.totalText!.Content);
        Assert.True(g.Click("CashDoubler"));
        Level.RunClosingAds(g, () => g.Store.GetInt("Coins") != paid, 20, "the doubler's reward");
        Assert.Equal(paid + 2000, g.Store.GetInt("Coins"));
        g.RunUntil(() => gm.done, 5, "the second count-up");
        Assert.Equal((total + 2000).ToString(), gm.totalText.Content);
    }

    [Fact]
    public void The_level_skip_marks_the_level_done_without_stars_and_moves_on()
    {
        using var g = Level.Start(null, "--ads", "fill");
        Level.Crash(g);
        g.RunTo(g.Session.Time + 5.2);
        // The failure brings an advertisement of its own. It has to be closed first, since the
        // Skip button is to be clicked and not something in front of it.
        Level.RunClosingAds(g, () => !Ads_manager.instance!.IsLoadingAdsShown && g.Session.Time > 0, 10, "the failure's advertisement");
        g.RunTo(g.Session.Time + 1);
        Assert.True(g.Click("Skip"));
        Level.RunClosingAds(g, () => g.Scene == 4, 25, "the next level");
        // The level counts as done and as skipped but earns no stars, so its best-star key stays
        // 0. Level 1 is scene 3, hence scene 4 for level 2.
        Assert.Equal((1, 1, 0), (g.Store.GetInt("classicModeLevel_1"), g.Store.GetInt("level_skip1"), g.Store.GetInt("FirstMode_1")));
        Assert.Equal(2, MenuManager.CurrentLevelClassicMode);
    }
}

public class BikeRewardTests
{
    /// <summary>
    /// Builds the panel with only the text that Measure writes to; Measure and ChooseOffer run
    /// without the rest of the completion board.
    /// </summary>
    private static LevelComplete_bikeUnlockStats Panel(Runtime rt)
    {
        using (rt.BeginBuild())
        {
            var o = new SceneObject("BikeReward");
            var p = o.AddComponent<LevelComplete_bikeUnlockStats>();
            p.RemainingDetails = new SceneObject("Details").AddComponent<Text>();
            return p;
        }
    }

    /// <summary>
    /// Both bar values are the share still missing, before and after this completion: (threshold -
    /// count + 1) / threshold and (threshold - count) / threshold. For 4 of 5 that is 2/5 = 0.4 and
    /// 1/5 = 0.2. The second argument is where the search for a threshold starts: from 0 a count of
    /// 7 passes 5 and lands on 9, while from 2 a count of 1 is measured against 15.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "YOU HAVE COMPLETED 1/5 LEVELS FOR YOUR NEXT REWARD!", false, 1f, 0.8f)]
    [InlineData(4, 0, "YOU HAVE COMPLETED 4/5 LEVELS FOR YOUR NEXT REWARD!", false, 0.4f, 0.2f)]
    [InlineData(5, 0, "Congratulations!", true, 0.2f, 0f)]
    [InlineData(7, 0, "YOU HAVE COMPLETED 7/9 LEVELS FOR YOUR NEXT REWARD!", false, 3f / 9, 2f / 9)]
    [InlineData(1, 2, "YOU HAVE COMPLETED 1/15 LEVELS FOR YOUR NEXT REWARD!", false, 1f, 14f / 15)]
    [InlineData(61, 0, "", false, 0f, 0f)] // past every threshold: nothing changes
    public void The_bar_measures_completions_against_the_offers_thresholds(int count, int first, string line, bool rewarded, float before, float after)
    {
        Ridgeflip.Engine.Platform.Log.Reset(); Ridgeflip.Engine.Platform.Log.Quiet = true;
        using var rt = new Runtime();
        var p = Panel(rt);
        p.ProductToVerify = first;
        p.Measure(count);
        Assert.Equal((line, rewarded), (p.RemainingDetails!.Content, p.Rewarded));
        Assert.Equal(before, p.AlreadyFilled, 4);
        Assert.Equal(after, p.ToBeFill, 4);
    }

    /// <summary>
    /// A bike is passed over if its own key or its "_denay" key is set. Each bike further on moves
    /// the starting threshold by two: 0, 2, 4. With none left, the key stays empty and the start
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Car1", "Inferno", 0)]
    [InlineData(new[] { "Car1" }, "Car2", "Serenity", 2)]
    [InlineData(new[] { "Car1_denay", "Car2" }, "Car3", "Thunder", 4)]
    [InlineData(new[] { "Car1", "Car2", "Car3", "Car4_denay", "Car5" }, "", "", 0)]
    public void The_offer_is_the_first_bike_neither_owned_nor_declined(string[] keys, string key, string name, int first)
    {
        Ridgeflip.Engine.Platform.Log.Reset(); Ridgeflip.Engine.Platform.Log.Quiet = true;
        using var rt = new Runtime();
        foreach (var k in keys) rt.Prefs.SetInt(k, 1);
        var p = Panel(rt);
        p.ChooseOffer();
        Assert.Equal((key, first), (p.nextItemToPurchase, p.ProductToVerify));
        if (key.Length > 0) Assert.Equal(name, p.ProductName);
        // AnyBikeToOffer must agree with ChooseOffer, because the completion relies on it to
        // decide whether the panel is shown at all.
        Assert.Equal(key.Length > 0, GameManager.AnyBikeToOffer());
    }

    [Theory]
    [InlineData("LC_BuyProduct", 1, 0)]
    [InlineData("LC_NoThanks", 0, 1)]
    public void At_the_threshold_the_bike_is_claimed_or_declined_and_the_count_starts_again(string command, int owned, int declined)
    {
        using var g = Level.Start();
        var gm = GameManager.instance!;
        // This completion raises the counter from 4 to 5, the first bike's threshold.
        g.Store.SetInt("LevelCompleteCounter", 4);
        gm.levelComplete();
        g.RunUntil(() => StarCalculation.instance?.UnlockedView is { ActiveSelf: true }, 12, "the unlocked bike");
        Assert.Equal("Inferno UNLOCKED!", LevelComplete_bikeUnlockStats.ins!.LC_maintext!.Content);
        Assert.True(gm.IsBikeRewardPending);
        gm.Buttonsargs(command);
        g.RunTo(g.Session.Time + 0.3);
        // Claiming sets Car1, declining sets Car1_denay, and either one takes the bike out of
        // later offers. The counter returns to 0 so that the next bike is measured from the
        // beginning.
        Assert.Equal((owned, declined, 0), (g.Store.GetInt("Car1"), g.Store.GetInt("Car1_denay"), g.Store.GetInt("LevelCompleteCounter")));
        if (owned == 1)
        {
            Assert.True(StarCalculation.instance!.CongratsCar!.ActiveSelf);
            // The congratulation takes the place of the offer: its title and buttons go with it.
            Assert.False(LevelComplete_bikeUnlockStats.ins!.LC_maintext!.Owner.ActiveInHierarchy);
            Assert.True(g.Click("RideIt"));
            Assert.Equal((1, 1), (MenuManager.carindex, g.Store.GetInt("CarModels")));
        }
        // The completion dialog is held back while a reward is pending and follows by itself once
        // the bike is claimed or declined.
        g.RunUntil(() => gm.LC_CompleteDialogbox!.ActiveSelf, 5, "the completion dialog");
        Assert.False(gm.IsBikeRewardPending);
    }

    [Fact]
    public void With_no_bike_left_to_offer_the_panel_is_skipped_and_its_counter_left_alone()
    {
        using var g = Level.Start();
        var gm = GameManager.instance!;
        foreach (var k in new[] { "Car1", "Car2", "Car3_denay", "Car4", "Car5" }) g.Store.SetInt(k, 1);
        g.Store.SetInt("LevelCompleteCounter", 3);
        gm.levelComplete();
        g.Session.Step();
        Assert.False(gm.IsBikeRewardPending);
        Assert.True(gm.LC_CompleteDialogbox!.ActiveSelf);
        // Still 3, not 4: a completion that has no bike to work towards is not counted.
        Assert.Equal(3, g.Store.GetInt("LevelCompleteCounter"));
    }
}

public class LevelSoundTests
{
    [Fact]
    public void The_volume_sliders_store_decibels_and_show_them_again_in_the_next_level()
    {
        using var g = Level.Start();
        var gm = GameManager.instance!;
        var mixer = Ridgeflip.Engine.Audio.AudioSystem.Of(g.Rt).Mixer;
        gm.VolumeFunctionMusic(0.5f);
        gm.VolumeFunctionSound(0f);
        // Decibels are 20 * log10(slider): 0.5 gives -6.02 and 1 gives 0. Zero has no finite
        // logarithm, so it is stored as the floor of -80.
        Assert.Equal(-6.02f, g.Store.GetFloat("setMusicVolume"), 2);
        Assert.Equal(-80f, g.Store.GetFloat("setSoundVolume"));
        Assert.True(mixer.GetFloat(Ridgeflip.Engine.Audio.AudioMixer.MusicVolume, out var music));
        Assert.Equal(-6.02f, music, 2);
        // Behind the pause panel the level stays silent; resuming brings the chosen volumes back.
        gm.Buttonsargs("Pause");
        // A change made during the pause must be remembered without being heard: the mixer stays
        // at -80 until Resume applies the new value.
        gm.VolumeFunctionMusic(1f);
        Assert.True(mixer.GetFloat(Ridgeflip.Engine.Audio.AudioMixer.MusicVolume, out music));
        Assert.Equal(-80f, music);
        gm.Buttonsargs("Resume");
        Assert.True(mixer.GetFloat(Ridgeflip.Engine.Audio.AudioMixer.MusicVolume, out music));
        Assert.Equal(0f, music, 3);
        gm.Buttonsargs("Retry");
        g.RunTo(g.Session.Time + 0.5);
        Assert.NotSame(gm, GameManager.instance);
        // The new level converts the stored decibels back to slider positions: 0 dB to 1 and -80
        // dB to 0.
        Assert.Equal((1f, 0f), (GameManager.instance!.musicVolumeSlider!.Value, GameManager.instance.soundVolumeSlider!.Value));
    }
}

public class DownClockTests
{
    [Fact]
    public void The_fifth_modes_clock_warns_at_twelve_seconds_rearms_on_a_flip_and_fails_the_level_at_zero_once()
    {
        using var g = Level.Start();
        var gm = GameManager.instance!;
        g.Store.SetInt("currentMode", 5);
        // The level was started in the first mode; the stored mode and these two numbers turn it
        // into level 22 of the fifth while the scene stays the same.
        MenuManager.CurrentLevelClassicMode = 0;
        MenuManager.CurrentLevelSkyDiverMode = 22;
        gm.isTimmerStart = gm.timeStart = true;
        GameManager.currentTimer = 13;
        g.RunTo(g.Session.Time + 1.2);
        // 13 s less the 1.2 s just run is 11.8 s, which is under the twelve-second mark; the
        // display shows it as 12.
        Assert.InRange(GameManager.currentTimer, 11.7f, 11.9f);
        Assert.False(gm.onceTimerSound); // the warning is on
        Assert.Equal("00 : 12", gm.currentTimeText!.Content);
        gm.IncreaseTime(); // a flip: four more seconds, and the warning re-arms
        Assert.True(gm.onceTimerSound);
        GameManager.currentTimer = 0.3f;
        g.RunTo(g.Session.Time + 0.5);
        // The wait is longer than the 0.3 s left, so the clock must stop at exactly zero and not
        // run below it.
        Assert.Equal(0f, GameManager.currentTimer);
        Assert.True(gm.IsFailedPanelShown);
        Assert.True(Car_Controller.crashed);
        g.RunTo(g.Session.Time + 1);
        // A further second at zero has passed, so a failure repeated on each frame would show as
        // more than one event.
        Assert.Single(AnalyticsSdk.Written, e => e.Name == "skydivers_failed_AfterTwoRespawn");
        Assert.Equal(1, g.Store.GetInt("level_fail22"));
    }
}
