/*
 * Runs the game headless up to a level's goals panel, then checks what the panel wrote and how it
 * holds and releases the level. Most tests begin with OpenAt, which returns once the panel is
 * open; only then can Panel and GameManager.instance be read. The totals, the level number and the
 * control flag are static, so a test can change them and switch the panel object off and on to
 * make it open again. The star number test needs no run and compares two rule functions directly.
 */
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>The level goals panel: the totals it writes, the lines it words, the freeze and the start control.</summary>
public class GoalsPanelTests
{
    /// <summary>
    /// Steps the game until the panel is open and hands over the live run, which the caller must
    /// dispose. Anything in extra follows the default options.
    /// </summary>
    internal static GameRun OpenAt(int mode, int level, params string[] extra)
    {
        var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"{mode}:{level}", "--run-for", "300", .. extra]));
        // The property pattern is also false while instance is null, so the wait covers the time
        // before the game manager exists.
        g.RunUntil(() => GameManager.instance is { GoalsPanelOpen: true }, 20, $"the goals panel of level {level} of mode {mode}");
        return g;
    }

    private static ContactPanelDetails Panel => GameManager.instance!.contractPanel!.GetComponentInChildren<ContactPanelDetails>()!;

    /// <summary>
    /// Only modes 2 and 3 are told apart; any other mode reads the crush total, which is right for
    /// the mode 4 rows of Levels.
    /// </summary>
    private static float TotalOf(int mode) => mode switch
    {
        2 => GameManager.TotalLightTrigger, 3 => GameManager.TotalPartyTrigger, _ => GameManager.TotalCrushTrigger,
    };

    /// <summary>
    /// Columns are mode, level, total, first line, three-star line, one-star line and stored flip
    /// sum. A null first line is not checked. Level 14 of mode 3 stores 3, its 2 frontflips plus 1
    /// backflip, while level 8 of mode 4 stores 1 though its line asks for 2 stunts.
    /// </summary>
    public static TheoryData<int, int, float, string, string, string, int> Levels() => new()
    {
        // The slab mode's first level: 8 slabs; three stars take 7 (6 of 8 is short of 80 %), and the one-star number is the floor of 0.8.
        { 2, 1, 8, "Total Slabs: 8", "Complete with 7 Glow triggers for 3 stars", "Complete with 0 Glow triggers for 1 star", 0 },
        // The largest slab level.
        { 2, 29, 137, "Total Slabs: 137", "Complete with 110 Glow triggers for 3 stars", "Complete with 13 Glow triggers for 1 star", 0 },
        // Balloon one-star numbers round up: a total of 5 asks 4, 2 and 1.
        { 3, 2, 5, null!, "Burst 4 Balloons to get 3 stars", "Burst 1 Balloons to get 1 star", 0 },
        // Level 14 words its stunts, plural and singular.
        { 3, 14, 8, "Stunts to Perform: 2 frontflips, 1 backflip", "Collect 7 Balloons and perform 3 stunts for 3 Stars", "Collect 1 Balloon and perform 1 or more stunts for 1 Star", 3 },
        // Level 10 states its own lines.
        { 3, 10, 10, null!, "Collect 4 Orange, 3 Yellow and 1 Blue Balloon to get 3 stars", "Collect 1 Orange, 1 Yellow and 1 Blue Balloon to get 1 star", 0 },
        // Cutting levels 8, 9, 10 and 13 store fewer or more flips than their lines state; the stored number decides.
        { 4, 8, 37, "Total Fruits: 37", "Cut 30 Fruits/Woods and Perform 2 Stunts for 3 stars", "Cut 3 Fruits/Woods and Perform 1 or more Stunts for 1 star", 1 },
        { 4, 9, 29, "Total Fruits: 29", "Cut 24 Fruits and Perform 3 Stunts for 3 stars", "Cut 2 Fruits and Perform 1 or more Stunts for 1 star", 2 },
        { 4, 10, 26, "Total Fruits: 26", "Cut 21 Fruits and Perform 4 Stunts for 3 stars", "Cut 2 Fruits and Perform 1 or more Stunts for 1 star", 2 },
        { 4, 13, 28, "Total Fruits: 28", "Crush 23 Fruits and perform 2 stunts for 3 Stars", "Crush 2 Fruit and perform 1 or more stunts for 1 Star", 3 },
        // A wood level has its own label.
        { 4, 3, 36, "Total Woods: 36", "Complete with 29 Woods Cutter for 3 stars", "Complete with 3 Woods Cutter for 1 stars", 0 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Opening_writes_the_levels_totals_and_words_its_star_lines(int mode, int level, float total, string? goal0, string three, string one, int flipSum)
    {
        using var g = OpenAt(mode, level);
        var p = Panel;
        Assert.Equal(total, TotalOf(mode));
        Assert.Equal(flipSum, GameManager.LC_FlipSumValue);
        if (goal0 != null) Assert.Equal(goal0, p.Goals[0].Content);
        // Goals[1] holds the three-star line and Goals[3] the one-star line; Goals[2] is not
        // checked here.
        Assert.Equal((three, one), (p.Goals[1].Content, p.Goals[3].Content));
        // The counter reads the goal from the start.
        Assert.Equal("0 / " + total, GameManager.instance!.TriggerCounter!.Content);
    }

    [Fact]
    public void The_star_numbers_quoted_are_the_fewest_the_finish_pays_those_stars_for()
    {
        // The range runs past 137, the largest total in Levels.
        for (int total = 1; total <= 150; total++)
        {
            var (three, two, _) = GoalTables.StarNumbers(total, oneRoundsUp: false);
            // The quoted number must pay and one fewer must not: of 8, 7 is 87.5 % and passes, 6
            // is 75 % and falls short.
            Assert.True(ModeRules.CountStars(three, total, 0, 0) == 3 && ModeRules.CountStars(three - 1, total, 0, 0) < 3, $"three stars of {total} quoted at {three}");
            // At least two, not exactly two, because on a small total one count can pass both
            // marks, as 1 of 1 is 100 %.
            Assert.True(ModeRules.CountStars(two, total, 0, 0) >= 2 && ModeRules.CountStars(two - 1, total, 0, 0) < 2, $"two stars of {total} quoted at {two}");
        }
    }

    [Fact]
    public void A_level_outside_the_modes_range_leaves_the_previous_totals()
    {
        using var g = OpenAt(2, 6);
        Assert.Equal(114, GameManager.TotalLightTrigger);
        var panelObject = GameManager.instance!.contractPanel!;
        foreach (int outside in new[] { 0, 41 })
        {
            // The level number has to change before the panel is switched on again, since it is on
            // opening that the totals are looked up.
            MenuManager.CurrentLevelGlowMadnessMode = outside;
            panelObject.SetActive(false);
            panelObject.SetActive(true);
            Assert.Equal(114, GameManager.TotalLightTrigger);
        }
    }

    public static TheoryData<string> StartControls() => ["click", "enter", "pad"];

    [Theory]
    [MemberData(nameof(StartControls))]
    public void The_panel_freezes_the_level_until_its_start_control(string control)
    {
        using var g = OpenAt(2, 1);
        var gm = GameManager.instance!;
        // Session time goes on while the time scale is 0, so this wait ends although the level is
        // frozen.
        g.RunTo(g.Session.Time + 2.5);
        Assert.Equal(0f, g.Rt.Time.TimeScale);
        Assert.False(Car_Controller.isControllable);
        switch (control)
        {
            case "click": Assert.True(g.Click("LetsPlay")); break;
            case "enter": g.Tap(Key.Enter); break;
            default:
                // The button is held across one step so that the game sees it down, then released.
                g.Rt.Input.SetPad(PadButton.South, true);
                g.Session.Step();
                g.Rt.Input.SetPad(PadButton.South, false);
                break;
        }
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        Assert.False(gm.GoalsPanelOpen);
        Assert.True(Car_Controller.isControllable);
        // Time keeps running: nothing left over freezes it again.
        g.RunTo(g.Session.Time + 3);
        Assert.Equal(1f, g.Rt.Time.TimeScale);
    }

    [Fact]
    public void Enter_on_a_dialog_over_the_panel_leaves_the_panel_waiting()
    {
        // The first launch's consent question comes up over a level started from the command line.
        using var g = OpenAt(4, 1);
        var gm = GameManager.instance!;
        g.RunTo(g.Session.Time + 2.5);
        // Stays null until the dialog is answered, and a null fails the later check just as false
        // does.
        bool? answer = null;
        Ridgeflip.Sdk.HouseAdScreen.ShowConsent(a => answer = a);
        // Enter and the pad's South button each start the level when nothing covers the panel, so
        // both are tried against the dialog.
        g.Tap(Key.Enter);
        g.Rt.Input.SetPad(PadButton.South, true);
        g.Session.Step();
        g.Rt.Input.SetPad(PadButton.South, false);
        g.Session.Step();
        Assert.True(gm.GoalsPanelOpen);
        Assert.Equal(0f, g.Rt.Time.TimeScale);
        Assert.False(Car_Controller.isControllable);

        Assert.True(g.Click("ConsentAccept"));
        Assert.True(answer);
        g.Session.Step();
        g.Tap(Key.Enter);
        Assert.False(gm.GoalsPanelOpen);
        Assert.True(Car_Controller.isControllable);
    }

    [Fact]
    public void A_level_whose_panel_cannot_open_logs_an_error_and_rides_unfrozen()
    {
        using var g = OpenAt(2, 1);
        var gm = GameManager.instance!;
        // Totals missing: a level outside the table with nothing left from before.
        GameManager.TotalLightTrigger = 0;
        // The total is cleared first because an outside level keeps the previous one: the 8 from
        // level 1 would still count as a valid goal.
        MenuManager.CurrentLevelGlowMadnessMode = 41;
        gm.contractPanel!.SetActive(false);
        gm.contractPanel.SetActive(true);
        Assert.Contains(Log.Errors, e => e.Contains("no goal totals"));
        Assert.False(gm.GoalsPanelOpen);
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        Assert.True(Car_Controller.isControllable);

        // The panel itself missing.
        Car_Controller.isControllable = false;
        // Control was taken away just above, so finding it on afterwards shows that ContractPanel
        // itself gave it back.
        gm.contractPanel = null;
        gm.ContractPanel();
        Assert.Contains(Log.Errors, e => e.Contains("has no goals panel"));
        Assert.True(Car_Controller.isControllable);
    }

    /// <summary>
    /// Columns are mode, level and the scene expected to load. Mode 5 has two rows because its
    /// scenes are not a fixed step from the level: 1 gives 13, but 21 gives 32.
    /// </summary>
    public static TheoryData<int, int, int> FrozenModes() => new() { { 3, 1, 33 }, { 4, 1, 7 }, { 5, 1, 13 }, { 5, 21, 32 } };

    [Theory]
    [MemberData(nameof(FrozenModes))]
    public void Every_mode_with_a_panel_starts_riding_from_it(int mode, int level, int scene)
    {
        using var g = OpenAt(mode, level);
        Assert.Equal(scene, g.Scene);
        g.RunTo(g.Session.Time + 2.5);
        g.Tap(Key.Enter);
        g.RunTo(g.Session.Time + 2);
        Assert.Equal(1f, g.Rt.Time.TimeScale);
        Assert.True(Car_Controller.isControllable);
        Assert.Empty(Log.Errors);
    }
}
