/*
 * Drives the menu through GameRun and checks its level grid: the state of each slot, the stars,
 * the path bars, the limits on scrolling and what a click starts. The usual order is to reach the
 * menu, put progress in the store, pick a mode with MooddeeChecker and then call OpenLevelGrid,
 * since the grid shows what the store holds for the mode picked at that moment. Strip and Stars
 * reduce the panel's objects to short strings, so that one table row can hold a whole expected
 * grid. Some tests step the session before asserting, because scrolling and scene changes only
 * show after a step.
 */
using System.Text;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

public class LevelGridTests
{
    /// <summary>
    /// The strip as letters, slot by slot: C completed (open, no marker), X the latest open level, L locked,
    /// - hidden; each open slot must show exactly one button, with the look and the two markers of its kind.
    /// </summary>
    private static string Strip(MenuLevelsPanel g)
    {
        var sb = new StringBuilder();
        for (int k = 0; k < 40; k++)
        {
            // A hidden slot is noted and skipped before its buttons are looked at, so their state
            // does not matter.
            if (!g.slots[k].ActiveSelf) { sb.Append('-'); continue; }
            var open = g.completeButtons[k];
            bool locked = g.lockButtons[k].ActiveSelf;
            Assert.True(locked != open.ActiveSelf, $"slot {k}: exactly one of its buttons shows");
            if (locked) { sb.Append('L'); continue; }
            // Child 4 of the open button and child 0 of the slot are the two markers. They must
            // agree with each other, and the button's colour must follow them, before a letter is
            // given.
            bool latest = open.Transform.GetChild(4).Owner.ActiveSelf;
            Assert.Equal(latest, g.slots[k].Transform.GetChild(0).Owner.ActiveSelf);
            Assert.Equal(latest ? g.LatestOpenLevel : g.CompletedLevel, open.GetComponent<Image>()!.Color);
            sb.Append(latest ? 'X' : 'C');
        }
        // Only trailing hidden slots are cut. A mode with 25 levels gives 25 letters, while a
        // hidden slot between shown ones would stay as a dash and fail the comparison.
        return sb.ToString().TrimEnd('-');
    }

    /// <summary>
    /// Gives one digit per slot, the number of children 1 to 3 in the lit star colour, so "0200"
    /// means two stars on level 2. It reads the open button even where a lock shows, and it counts
    /// the lit stars without checking which ones they are.
    /// </summary>
    private static string Stars(MenuLevelsPanel g, int slots)
    {
        var sb = new StringBuilder();
        for (int k = 0; k < slots; k++)
        {
            var open = g.completeButtons[k];
            int lit = Enumerable.Range(1, 3).Count(i => open.Transform.GetChild(i).Owner.GetComponent<UIGraphic>()!.Color == g.level_Star);
            sb.Append(lit);
        }
        return sb.ToString();
    }

    private static string Run(int count, char c) => new(c, count);

    /// <summary>
    /// The strip position is the number of completed levels over 41: 12 done gives 12 / 41, about
    /// 0.293. When the mode is finished the last level keeps the X, so 40 done reads as 39 C and
    /// one X at 40 / 41. Stars stored for a level that is not done stay dark, as in the row with
    /// glowLevels=0, and so do stars stored under another mode's key, as in the mode 5 row.
    /// </summary>
    public static TheoryData<int, string, string, string, float[], float> Grids => new()
    {
        // mode, progress, strip, stars of the first slots, path bar segments, strip position
        { 1, "", "X" + Run(39, 'L'), "000", [0, 0, 0, 0], 0f },
        { 1, "classicModeLevel_1..12=1; FirstMode_1=3; FirstMode_2=1; FirstMode_12=2", Run(12, 'C') + "X" + Run(27, 'L'), "3100000000020", [1, 0.3f, 0, 0], 12 / 41f },
        { 5, "SkydiversModeLevels_1..3=1; SecondMode_2=2; FirstMode_1=3", "CCCX" + Run(36, 'L'), "0200", [0.38f, 0, 0, 0], 3 / 41f },
        { 2, "glowLevels=0; ThirdMode_1=3", "X" + Run(39, 'L'), "0", [0, 0, 0, 0], 0f },
        { 2, "glowLevels=40; ThirdMode_1..39=1; ThirdMode_40=3", Run(39, 'C') + "X", Run(39, '1') + "3", [1, 1, 1, 0.716f], 40 / 41f },
        { 3, "BallonTrailsModeLevels=21; FifthMode_21=2", Run(21, 'C') + "X" + Run(18, 'L'), Run(20, '0') + "20", [1, 1, 0.068f, 0], 21 / 41f },
        { 3, "BallonTrailsModeLevels=31", Run(31, 'C') + "X" + Run(8, 'L'), "", [1, 1, 1, 0.028f], 31 / 41f },
        { 4, "FruitsfrenzyModeLevels=25; SixMode_25=2; SixMode_1=1", Run(24, 'C') + "X", "1" + Run(23, '0') + "2", [1, 1, 0.36f, 0], 25 / 41f },
        { 4, "FruitsfrenzyModeLevels=3", "CCCX" + Run(21, 'L'), "", [0.38f, 0, 0, 0], 3 / 41f },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void The_grid_shows_each_modes_progress_best_stars_latest_level_and_path(int mode, string progress, string strip, string stars, float[] path, float position)
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        MenuProgress.Write(g, progress);
        menu.MooddeeChecker(mode);
        menu.OpenLevelGrid();
        var grid = menu.LevelsPanel!;

        Assert.True(menu.IsLevelGridShown);
        Assert.Equal(mode, grid.ShownMode);
        Assert.Equal(strip, Strip(grid));
        Assert.Equal(stars, Stars(grid, stars.Length));
        // The fills are compared exactly, so the table must hold the very floats the panel sets;
        // only the scroll position below is rounded, to three decimals.
        Assert.Equal(path, new[] { grid.LevelSelectionSlider1!, grid.LevelSelectionSlider2!, grid.LevelSelectionSlider3!, grid.LevelSelectionSlider4! }.Select(s => s.FillAmount));
        // Mode 4 ends at level 25, so its third background bar stops at 0.362 and the fourth is
        // hidden. The other modes keep full bars.
        Assert.Equal(mode == 4 ? 0.362f : 1f, grid.BGSelectionSlider3!.FillAmount);
        Assert.Equal(mode != 4, grid.BGSelectionSlider4!.Owner.ActiveSelf);
        Assert.Equal(position, grid.levelSelectionScroll!.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Every_rebuild_starts_from_the_store_so_no_earlier_state_lingers()
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        // Progress for both modes is stored up front, so the second grid can differ from the first
        // only through the mode that was picked.
        MenuProgress.Write(g, "FruitsfrenzyModeLevels=5; SixMode_5=3; classicModeLevel_1..2=1");
        menu.MooddeeChecker(4);
        menu.OpenLevelGrid();
        var grid = menu.LevelsPanel!;
        Assert.Equal("CCCCCX" + Run(19, 'L'), Strip(grid));

        menu.MooddeeChecker(1);
        menu.OpenLevelGrid();
        // The counts show the switch: 5 done, the latest and 19 locked make 25 slots, then 2 done,
        // the latest and 37 locked make 40.
        Assert.Equal("CCX" + Run(37, 'L'), Strip(grid));
        Assert.Equal("00000", Stars(grid, 5)); // the other mode's best stars are gone with it
        Assert.Equal("VAVAREZ OZUZEZ", grid.Title!.Content);

        // These writes go straight to the store while the grid is open, so LevelUnlockingWithMode
        // has to read it again to turn level 3 into a completed slot with two stars.
        g.Store.SetInt("classicModeLevel_3", 1);
        g.Store.SetInt("FirstMode_3", 2);
        menu.LevelUnlockingWithMode();
        Assert.Equal("CCCX" + Run(36, 'L'), Strip(grid));
        Assert.Equal("0020", Stars(grid, 4));
    }

    /// <summary>
    /// The lower limit is 0.03 and the upper 0.92, or 0.47 in mode 4 with its shorter strip. A
    /// value in between is left alone: 0.5 stays 0.5 in mode 1, while 0.8 becomes 0.47 in mode 4.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0.03f)]
    [InlineData(1, 0.5f, 0.5f)]
    [InlineData(1, 1f, 0.92f)]
    [InlineData(5, 0.95f, 0.92f)]
    [InlineData(4, 0.8f, 0.47f)]
    [InlineData(4, 0.4f, 0.4f)]
    public void The_strip_is_kept_between_its_limits_while_the_grid_shows(int mode, float set, float kept)
    {
        using var g = new GameRun();
        g.Store.SetInt("GameTutorialDone", 1); // the first ride's menu does not scroll
        var menu = g.ReachMenu();
        g.RunTo(g.Session.Time + 1); // the loading screen lifts and the pointer reaches the menu
        menu.MooddeeChecker(mode);
        menu.OpenLevelGrid();
        var scroll = menu.LevelsPanel!.levelSelectionScroll!;
        g.Session.Step();
        // The position is set directly, past any input handling, and read after the next step, so
        // the limits must hold whatever moved the strip.
        scroll.HorizontalNormalizedPosition = set;
        g.Session.Step();
        Assert.Equal(kept, scroll.HorizontalNormalizedPosition, 3);

        // The mouse wheel moves the strip too, and the same limits hold it.
        g.Rt.Input.MousePosition = scroll.Owner.GetComponent<UIRect>()!.ScreenRect.Center;
        // The turn is large enough to run past the end from each starting value, so every row must
        // land on its upper limit.
        g.Rt.Input.MouseWheel = -40;
        g.Session.Step();
        Assert.Equal(mode == 4 ? 0.47f : 0.92f, scroll.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void During_the_tutorial_the_strip_and_the_mode_list_stay_still()
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        g.RunTo(g.Session.Time + 1);
        menu.SetModeAndLevelScrolling(false);
        menu.MooddeeChecker(1);
        menu.OpenLevelGrid();
        var scroll = menu.LevelsPanel!.levelSelectionScroll!;
        g.Session.Step();
        g.Rt.Input.MousePosition = scroll.Owner.GetComponent<UIRect>()!.ScreenRect.Center;
        g.Rt.Input.MouseWheel = -5;
        g.Session.Step();
        // The strip rests at its lower limit, not at 0, even though the wheel was turned over it.
        Assert.Equal(0.03f, scroll.HorizontalNormalizedPosition, 3);
        Assert.False(menu.ModesPanel!.ModeSelectionScroll!.Horizontal);
        Assert.True(menu.LevelsPanel.TutorialPointer!.ActiveSelf);

        menu.SetModeAndLevelScrolling(true);
        // The same turn that did nothing before must now move the strip, which proves that the
        // switch held it and not a pointer that missed.
        g.Rt.Input.MouseWheel = -5;
        g.Session.Step();
        Assert.True(scroll.HorizontalNormalizedPosition > 0.1f);
    }

    [Theory]
    [InlineData(1, "", true)]                                       // a fresh game: level 1 of the first mode
    [InlineData(1, "classicModeLevel_1=1", false)]                  // level 1 done, the tutorial flag still unset
    [InlineData(4, "FruitsfrenzyModeLevels=1", false)]              // a counted mode with its first level done
    [InlineData(5, "SkydiversModeLevels_3=1", false)]               // a mode kept level by level: any level done counts
    [InlineData(3, "GameTutorialDone=1;classicModeLevel_1..5=1", true)] // a mode not begun, after the tutorial elsewhere
    public void Start_here_marks_level_1_only_while_no_level_of_the_mode_is_done(int mode, string progress, bool shown)
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        g.RunTo(g.Session.Time + 1);
        MenuProgress.Write(g, progress);
        menu.MooddeeChecker(mode);
        menu.OpenLevelGrid();
        g.Session.Step();
        // ActiveInHierarchy also needs the parents to be active, so the pointer must really be on
        // show and not merely switched on.
        Assert.Equal(shown, menu.LevelsPanel!.TutorialPointer!.ActiveInHierarchy);
    }

    /// <summary>
    /// The slot to click is the one after the completed levels: glowLevels=10 opens Slot11. Each
    /// row names the scene and the level number that the click must select.
    /// </summary>
    [Theory]
    [InlineData(1, "", "Slot1/Open", 3, 1)]
    [InlineData(2, "glowLevels=10", "Slot11/Open", 8, 11)]
    [InlineData(3, "BallonTrailsModeLevels=39", "Slot40/Open", 32, 40)]
    [InlineData(4, "FruitsfrenzyModeLevels=12", "Slot13/Open", 42, 13)]
    [InlineData(5, "SkydiversModeLevels_1..30=1", "Slot31/Open", 13, 31)]
    public void An_open_slot_starts_its_level_in_the_tables_scene(int mode, string progress, string slot, int scene, int level)
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        MenuProgress.Write(g, progress);
        menu.MooddeeChecker(mode);
        menu.OpenLevelGrid();
        Assert.True(g.Click(slot));
        g.Session.Step();
        Assert.Equal(scene, g.Scene);
        var sel = MenuManager.Selection();
        // Each mode keeps its chosen level in a field of its own, and the selection is looked up
        // by that field's name. The last arm serves mode 5.
        string field = mode switch
        {
            1 => nameof(MenuManager.CurrentLevelClassicMode),
            2 => nameof(MenuManager.CurrentLevelGlowMadnessMode),
            3 => nameof(MenuManager.CurrentLevelBalloonTrialsMode),
            4 => nameof(MenuManager.CurrentLevelFruitFrenzyMode),
            _ => nameof(MenuManager.CurrentLevelSkyDiverMode),
        };
        Assert.Equal(level, (int)sel[field]!);
    }

    [Fact]
    public void A_locked_slot_says_what_opens_it_and_starts_nothing()
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        MenuProgress.Write(g, "classicModeLevel_1..4=1");
        menu.MooddeeChecker(1);
        menu.OpenLevelGrid();
        // Four levels are done, so level 5 is the latest and slot 7 is locked. Its open button
        // must refuse the click, while the lock takes it and leaves scene 2, the menu, in place.
        Assert.False(g.Rt.GetSystem<UISystem>()!.Click("Slot7/Open")); // behind its lock
        Assert.True(g.Click("Slot7/Lock"));
        g.Session.Step();
        Assert.Equal(2, g.Scene);
        Assert.Equal(-1, menu.LevelValue);
        // The notice names the level just before the locked one, 6, and not level 5, which is the
        // next to play.
        Assert.Equal("Finish level 6 to open level 7.", g.Rt.FindFirst<NoticeToast>(includeInactive: true)!.Shown);
    }
}
