/*
 * Checks how stored progress turns into open modes, highlights, completion figures and lock
 * dialogs on the mode selection screen. Tests write progress keys into the store of a running
 * game, then have the menu read them again through ModeSelectionnn or LevelsSettings, since the
 * keys must be in place before the screen is judged. The dialog tests go through OpenDialog, which
 * clicks a card's lock and leaves that mode's name pending in the static RewardedVideoName. A
 * finished video, the countdown or the close button then settles that pending name, and the store
 * and the lock overlays show the result.
 */
using System.Globalization;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;
using Ridgeflip.Tests.Services;

namespace Ridgeflip.Tests;

/// <summary>The real menu, headless, with progress keys a test writes ("key=value" ints, ';' between them).</summary>
internal static class MenuProgress
{
    /// <summary>
    /// Pairs are written from left to right, so a later pair replaces an earlier one with the same
    /// key. Keys that aren't named keep their value, and a pair without '=' throws.
    /// </summary>
    public static void Write(GameRun g, string keys)
    {
        foreach (var pair in keys.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (key, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            // "classicModeLevel_1..12=1" writes the key for each level of the range.
            int dots = key.IndexOf("..", StringComparison.Ordinal);
            if (dots < 0) { g.Store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture)); continue; }
            // For "classicModeLevel_1..12" the dots are at 18 and the last '_' before them at 16,
            // so from is 17, the prefix is "classicModeLevel_", and the range runs from 1 to 12.
            int from = key.LastIndexOf('_', dots) + 1;
            string prefix = key[..from];
            int first = int.Parse(key[from..dots], CultureInfo.InvariantCulture), last = int.Parse(key[(dots + 2)..], CultureInfo.InvariantCulture);
            // Both ends are included; a range whose first number is above its last writes nothing.
            for (int n = first; n <= last; n++) g.Store.SetInt(prefix + n, int.Parse(value, CultureInfo.InvariantCulture));
        }
    }
}

public class ModeSelectionTests
{
    /// <summary>
    /// The first mode keeps one key per level, so finishing it takes all forty; one missing key
    /// keeps mode 2 shut.
    /// </summary>
    private const string AllClassic = "classicModeLevel_1..40=1";

    // Modes by the number shown on their card; the unlock order is 1, 2, 4, 5, 3.
    [Theory]
    [InlineData("", "", 0, 0f)]
    [InlineData("classicModeLevel_1..39=1; glowLevels=40", "", 0, 0f)]
    [InlineData(AllClassic, "2", 2, 0f)]
    [InlineData(AllClassic + "; glowLevels=40", "2 4", 6, 1f)]
    [InlineData(AllClassic + "; glowLevels=40; FruitsfrenzyModeLevels=24", "2 4", 6, 1f)]
    [InlineData(AllClassic + "; glowLevels=40; FruitsfrenzyModeLevels=25", "2 4 5", 8, 1f)]
    [InlineData(AllClassic + "; glowLevels=40; FruitsfrenzyModeLevels=25; SkydiversModeLevels_1..39=1", "2 4 5", 8, 1f)]
    [InlineData(AllClassic + "; glowLevels=40; FruitsfrenzyModeLevels=24; SkydiversModeLevels_1..40=1", "2 4", 6, 1f)]
    [InlineData(AllClassic + "; glowLevels=40; FruitsfrenzyModeLevels=25; SkydiversModeLevels_1..40=1", "2 3 4 5", 4, 0f)]
    [InlineData("SkydiversMode=1", "5", 8, 1f)]            // a video opens a mode out of turn
    [InlineData("BallonTrailsMode=1; glow=1", "2 3", 4, 0f)]
    [InlineData("GameTutorialDone=0; glow=1; " + AllClassic, "", 0, 0f)] // nothing is judged before the first ride
    public void Modes_open_in_order_once_the_tutorial_is_done_and_the_next_one_is_highlighted(string progress, string open, int pair, float listAt)
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        // The tutorial flag goes first so that a row with "GameTutorialDone=0" can override it.
        MenuProgress.Write(g, "GameTutorialDone=1; " + progress);
        // Progress counts only in unlock order: with FruitsfrenzyModeLevels at 24 of 25, mode 5
        // stays locked, and mode 3 with it, even when all forty SkydiversModeLevels keys are set.
        menu.ModeSelectionnn();
        var p = menu.ModesPanel!;

        // Mode 1 has no entry because it has no lock. The flag is the store key that must be 1
        // once the mode is open.
        var overlays = new Dictionary<int, (SceneObject? Overlay, string Flag)>
        {
            [2] = (p.lockedGlowMadness, "glow"), [3] = (p.lockedBalloonTrialsMode, "BallonTrailsMode"),
            [4] = (p.lockedFruitFrenzyMode, "FruitsfrenzyMode"), [5] = (p.lockedSkyDiverMode, "SkydiversMode"),
        };
        var expected = open.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        foreach (var (mode, (overlay, flag)) in overlays)
        {
            Assert.NotNull(overlay);
            // An active overlay means locked, so its state must be the opposite of being in the
            // expected set.
            Assert.True(overlay!.ActiveSelf != expected.Contains(mode), $"mode {mode}: expected {(expected.Contains(mode) ? "open" : "locked")}");
            if (expected.Contains(mode)) Assert.Equal(1, g.Store.GetInt(flag));
        }
        if (progress.StartsWith("GameTutorialDone=0", StringComparison.Ordinal))
            Assert.False(g.Store.HasKey("FruitsfrenzyMode")); // not even the progress-made flags are written

        Assert.Equal(10, p.ModesAnimation.Length);
        Assert.Equal(10, p.ModesAnimation.Distinct().Count());
        // The ten highlights are five pairs in card order, so mode n owns 2(n - 1) and the one
        // after it: mode 4 lights 6 and 7. Exactly one pair may be lit.
        var lit = Enumerable.Range(0, 10).Where(i => p.ModesAnimation[i].ActiveSelf).ToArray();
        Assert.Equal([pair, pair + 1], lit);
        // The list is scrolled to its far end when mode 4 or 5 is highlighted and stays at the
        // start for modes 1, 2 and 3.
        Assert.Equal(listAt, p.ModeSelectionScroll!.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Finishing_the_fortieth_first_mode_level_plays_the_unlock_clip_once_and_the_highlight_can_be_held()
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        MenuProgress.Write(g, "GameTutorialDone=1; classicModeLevel_1..39=1");
        menu.ModeSelectionnn();
        var source = menu.Owner.GetComponent<AudioSource>()!;
        // Other one-shots may already be sounding, so the clip is counted against this figure and
        // not against zero.
        int before = source.OneShotsPlaying;
        Assert.True(menu.ModesPanel!.lockedGlowMadness!.ActiveSelf);

        g.Store.SetInt("classicModeLevel_40", 1);
        menu.LevelsSettings();
        Assert.False(menu.ModesPanel.lockedGlowMadness.ActiveSelf);
        Assert.Equal(before + 1, source.OneShotsPlaying);
        menu.LevelsSettings();
        menu.LevelsSettings();
        // No session time passes between these calls, so the first clip can't have ended
        // unnoticed; a repeat would give before + 2.
        Assert.Equal(before + 1, source.OneShotsPlaying);

        // Another state than "null" keeps every highlight off; choosing a mode lets it run again.
        menu.isModeUnlockAnimation = "busy";
        menu.LevelsSettings();
        Assert.DoesNotContain(menu.ModesPanel.ModesAnimation, o => o.ActiveSelf);
        menu.MooddeeChecker(1);
        // The idle state is the text "null", not a null reference. With it back, the pair of mode
        // 2, the next to play, lights again.
        Assert.Equal("null", menu.isModeUnlockAnimation);
        Assert.True(menu.ModesPanel.ModesAnimation[2].ActiveSelf && menu.ModesPanel.ModesAnimation[3].ActiveSelf);
    }

    [Theory]
    [InlineData(1, 40, "2.5%")]
    [InlineData(25, 25, "100%")]
    [InlineData(13, 40, "32.5%")]
    [InlineData(3, 25, "12%")]
    [InlineData(0, 40, "0%")]
    public void Completion_is_written_with_a_point_whatever_the_players_culture(int done, int total, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // A culture that writes a decimal comma, as many players' do.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // The clone can be changed, while InvariantCulture itself is read-only. Number and percent
        // separators are both set, so 13 of 40 would come out as "32,5%" if either were used.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.PercentDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        // The culture belongs to the thread, so it is put back even when the assertion fails;
        // otherwise later tests on that thread would inherit the comma.
        try { Assert.Equal(text, MenuManager.ShareText(done, total)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void The_cards_show_each_modes_completion_and_star_total()
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        // Two kinds of key are mixed: per-level keys are counted, so levels 1 and 3 give 2 of 40
        // or 5% despite the gap, while a key such as glowLevels holds the count itself, 13 of 40
        // or 32.5%.
        MenuProgress.Write(g, "classicModeLevel_1=1; classicModeLevel_3=1; SkydiversModeLevels_1..4=1; glowLevels=13; BallonTrailsModeLevels=40; FruitsfrenzyModeLevels=25; mode1stars=7; mode6stars=80");
        menu.ModeSelectionnn();
        var p = menu.ModesPanel!;
        Assert.Equal("5%", p.FreeStats!.Content);
        Assert.Equal("10%", p.ParachuteStats!.Content);
        Assert.Equal("32.5%", p.LightStats!.Content);
        Assert.Equal("100%", p.PartyStats!.Content);
        Assert.Equal("100%", p.CrushStats!.Content);
        Assert.Equal(0.05f, p.FreeBar!.FillAmount, 3);
        Assert.Equal(2, menu.ClassicModeTotalUnlockedLevel);
        Assert.Equal(4, menu.SkyDiverModeTotalUnlockedLevel);
        Assert.Equal("7/120", p.FreeStars!.Content);
        Assert.Equal("75/75", p.CrushStars!.Content); // past the cap shows as full
    }

    [Fact]
    public void An_open_card_opens_its_level_grid_and_back_returns_to_the_cards()
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        // This opens mode 2 and leaves mode 4 locked, since glowLevels is unset; the test needs
        // one card of each kind.
        MenuProgress.Write(g, "GameTutorialDone=1; " + AllClassic);
        menu.ModeSelectionnn();

        Assert.True(g.Click("Card2/Face"));
        Assert.Equal(2, g.Store.GetInt("currentMode"));
        Assert.False(menu.IsModeSelectionOpen);
        Assert.True(menu.IsLevelGridShown);
        Assert.Equal("DIRO ZEVUZAV", menu.LevelsPanel!.Title!.Content);

        Assert.True(g.Click("LevelsBack"));
        Assert.False(menu.IsLevelGridShown);
        Assert.True(menu.IsModeSelectionOpen);

        // A locked card's face leads to its lock dialog, not to its levels.
        Assert.True(g.Click("Card4/Face"));
        Assert.True(menu.ModesPanel!.IsLockDialogOpen);
        Assert.Equal("fruitFrenzy", MM_ModeLockManagement.RewardedVideoName);
        // The refused card must not change the current mode, which is still the 2 chosen above.
        Assert.Equal(2, g.Store.GetInt("currentMode"));
    }

    [Fact]
    public void The_race_card_opens_the_race_entry_and_leaves_the_mode_alone()
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        menu.ModeSelectionnn();
        Assert.True(g.Click("Card6/Face"));
        Assert.True(RaceEntry.instance!.IsOpen);
        // The sixth card is not a mode, so the stored mode stays at 1 and the cards remain open
        // behind the race entry.
        Assert.Equal(1, g.Store.GetInt("currentMode"));
        Assert.True(menu.IsModeSelectionOpen);
    }

    [Fact]
    public void Before_the_first_ride_a_lock_explains_itself_instead_of_offering_a_video()
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        menu.ModeSelectionnn();
        Assert.True(g.Click("Card2/Lock"));
        Assert.False(menu.ModesPanel!.IsLockDialogOpen);
        // The name is static, and empty means that no mode is waiting for a video.
        Assert.Equal("", MM_ModeLockManagement.RewardedVideoName);
        Assert.Contains("first", g.Rt.FindFirst<NoticeToast>(includeInactive: true)!.Shown);
    }
}

public class ModeLockDialogTests
{
    /// <summary>
    /// Needs a run that has reached the menu and a card that is still locked. The tutorial flag is
    /// set before the click because without it the lock only shows a notice.
    /// </summary>
    private static (MenuManager Menu, MM_ModeLockManagement Dialog) OpenDialog(GameRun g, string card)
    {
        var menu = g.Rt.FindFirst<MenuManager>()!;
        g.Store.SetInt("GameTutorialDone", 1);
        menu.ModeSelectionnn();
        Assert.True(g.Click(card + "/Lock"));
        var dialog = menu.ModesPanel!.lockDialog!;
        Assert.True(dialog.Owner.ActiveSelf);
        return (menu, dialog);
    }

    [Theory]
    [InlineData("Card2", "glowMode", "Unlock Diro Zevuzav!", "Complete Vavarez Ozuzez to unlock Diro Zevuzav, or watch a video to unlock it now.")]
    [InlineData("Card4", "fruitFrenzy", "Unlock Zazur Ezedud!", "Complete Vavarez Ozuzez and Diro Zevuzav to unlock Zazur Ezedud, or watch a video to unlock it now.")]
    [InlineData("Card5", "skydivers", "Unlock Red Ezuvud!", "Complete Vavarez Ozuzez, Diro Zevuzav and Zazur Ezedud to unlock Red Ezuvud, or watch a video to unlock it now.")]
    [InlineData("Card3", "BallonTrailsModes", "Unlock Vozorud Izoraz!", "Complete Vavarez Ozuzez, Diro Zevuzav, Zazur Ezedud and Red Ezuvud to unlock Vozorud Izoraz, or watch a video to unlock it now.")]
    public void Each_locked_card_opens_the_dialog_for_its_mode(string card, string name, string title, string explanation)
    {
        // The texts follow the unlock order and not the card numbers: card 3 comes last, so its
        // explanation names all four other modes.
        using var g = new GameRun();
        g.ReachMenu();
        var (_, d) = OpenDialog(g, card);
        Assert.Equal(name, MM_ModeLockManagement.RewardedVideoName);
        Assert.Equal(title, d.Tittle!.Content);
        Assert.Equal(explanation, d.Details!.Content);
        Assert.Equal("Watch 1 ad to unlock this mode", d.GetFreeText!.Content);

        // An unknown name is still made pending, but the texts stay those of the mode shown.
        d.ModeName("nonsense");
        Assert.Equal("nonsense", MM_ModeLockManagement.RewardedVideoName);
        Assert.Equal(title, d.Tittle.Content);
    }

    [Fact]
    public void Left_alone_the_dialog_counts_down_closes_after_15_s_and_a_late_reward_unlocks_nothing()
    {
        using var g = new GameRun();
        g.ReachMenu();
        var (menu, d) = OpenDialog(g, "Card2");
        double opened = g.Session.Time;
        g.RunTo(opened + 5.1);
        Assert.Equal("10 s", d.counterText!.Content); // 9.9 s of the offer left, as the bar shows
        // The limit is bracketed: still open half a second before 15 s, closed by 15.2 s.
        g.RunTo(opened + 14.5);
        Assert.True(d.Owner.ActiveSelf);
        g.RunTo(opened + 15.2);
        Assert.False(d.Owner.ActiveSelf);
        Assert.Equal("0 s", d.counterText.Content);
        Assert.Equal(0f, d.slider!.FillAmount);
        Assert.Equal("", MM_ModeLockManagement.RewardedVideoName);

        // Plays a reward that arrives after the dialog has closed. The pending name is already
        // empty, so there is no mode for it to open.
        d.RewardedVideoPurchased();
        g.RunTo(g.Session.Time + 0.3);
        Assert.Equal(0, g.Store.GetInt("glow"));
        Assert.True(menu.ModesPanel!.lockedGlowMadness!.ActiveSelf);
    }

    [Fact]
    public void The_close_button_stops_the_countdown_and_drops_the_pending_video()
    {
        using var g = new GameRun();
        g.ReachMenu();
        var (_, d) = OpenDialog(g, "Card3");
        Assert.True(g.Click("CloseDialog"));
        Assert.False(d.Owner.ActiveSelf);
        // Closing by hand must leave the same state as running out: timer stopped, bar empty,
        // nothing pending.
        Assert.False(d.isTimmerStart);
        Assert.Equal(0f, d.slider!.FillAmount);
        Assert.Equal("", MM_ModeLockManagement.RewardedVideoName);
    }

    [Fact]
    public void A_watched_video_unlocks_its_mode_even_out_of_turn_and_closes_the_dialog()
    {
        using var r = new AdsRun(tune: s => { AdsRun.Fill(s, "rewarded"); s.For("rewarded").VideoSeconds = 1; });
        r.Menu();
        var (menu, d) = OpenDialog(r.G, "Card5");
        Assert.True(r.G.Click("WatchVideo"));
        r.G.RunUntil(() => HouseAdScreen.Showing != null, 6, "the video");
        Assert.False(d.isTimmerStart); // the dialog waits under the video
        // Runs past the end of the one-second video. The dialog still waits, as it closes only
        // after the video screen has been closed.
        r.Run(1.5);
        Assert.True(d.Owner.ActiveSelf);
        HouseAdScreen.CloseFullScreen();
        r.Run(0.5);

        // The video leaves its own key beside the ordinary mode flag. Mode 4, which comes earlier
        // in the order, stays locked.
        Assert.Equal(1, r.G.Store.GetInt("skydiversModeByRewarded"));
        Assert.Equal(1, r.G.Store.GetInt("SkydiversMode"));
        Assert.False(menu.ModesPanel!.lockedSkyDiverMode!.ActiveSelf);
        Assert.True(menu.ModesPanel.lockedFruitFrenzyMode!.ActiveSelf);
        Assert.False(d.Owner.ActiveSelf);
        Assert.Equal("", MM_ModeLockManagement.RewardedVideoName);
    }

    [Fact]
    public void After_no_video_could_be_had_asking_again_still_unlocks_the_dialogs_mode()
    {
        using var r = new AdsRun(tune: s => s.For("rewarded").Load = LoadOutcome.Error);
        r.Menu();
        var (menu, d) = OpenDialog(r.G, "Card2");
        Assert.True(r.G.Click("WatchVideo"));
        // Gives the failing request time to end, so that the second click is a new attempt and not
        // part of the first.
        r.Run(6);
        Assert.Null(HouseAdScreen.Showing);
        Assert.True(d.Owner.ActiveSelf); // stays open, its countdown stopped, until closed
        Assert.False(d.isTimmerStart);

        // The ad settings are changed during the run, so the next request finds a video where the
        // first met an error.
        AdServices.Settings.For("rewarded").Load = LoadOutcome.Fill;
        AdServices.Settings.For("rewarded").VideoSeconds = 1;
        Assert.True(r.G.Click("WatchVideo"));
        r.G.RunUntil(() => HouseAdScreen.Showing != null, 6, "the video");
        r.Run(1.2);
        HouseAdScreen.CloseFullScreen();
        r.Run(0.5);
        // The dialog was not reopened in between, so this unlock shows that the pending name
        // outlived the failed attempt.
        Assert.Equal(1, r.G.Store.GetInt("glow"));
        Assert.False(menu.ModesPanel!.lockedGlowMadness!.ActiveSelf);
    }

    [Fact]
    public void Offline_the_video_button_shows_the_notice_for_two_seconds_and_the_countdown_runs_on()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--ads", "offline", "--run-for", "120"], new RidgeflipGame().ExtraOptions));
        g.ReachMenu();
        g.RunTo(g.Session.Time + 1);
        var (_, d) = OpenDialog(g, "Card2");
        Assert.True(g.Click("WatchVideo"));
        Assert.True(d.Interneterror!.ActiveSelf);
        // With a network the click stops the countdown; offline no video is coming, so the offer
        // keeps running.
        Assert.True(d.isTimmerStart);
        g.RunTo(g.Session.Time + 2.1);
        Assert.False(d.Interneterror.ActiveSelf);
        Assert.Null(HouseAdScreen.Showing);
        // Only about 2 of the 15 seconds have passed, so the dialog's mode is still pending and
        // can be asked for again.
        Assert.Equal("glowMode", MM_ModeLockManagement.RewardedVideoName);
    }
}
