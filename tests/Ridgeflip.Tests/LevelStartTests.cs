/*
 * Checks the path from a chosen mode and level to the loaded scene, and the way back from a track
 * to the menu. A test that works the menu by hand first calls MooddeeChecker for the mode and then
 * LoadLevel, because a level number alone does not settle the scene. The choice lands in static
 * MenuManager fields and in the stored currentMode, so the tests read it there once the session
 * has advanced.
 */
using Ridgeflip.Engine.Hosting;

namespace Ridgeflip.Tests;

public class LevelStartTests
{
    /// <summary>
    /// Ordered by mode number, with mode m at index m - 1. Reordering the names would make the loop
    /// in the first test compare the wrong fields.
    /// </summary>
    private static readonly string[] LevelFields =
    [
        nameof(MenuManager.CurrentLevelClassicMode), nameof(MenuManager.CurrentLevelGlowMadnessMode), nameof(MenuManager.CurrentLevelBalloonTrialsMode),
        nameof(MenuManager.CurrentLevelFruitFrenzyMode), nameof(MenuManager.CurrentLevelSkyDiverMode), nameof(MenuManager.CurrentLevelMultiplayerMode),
    ];

    /// <summary>
    /// The scene depends on mode and level together: levels 1, 6 and 31 of mode 5 share scene 13,
    /// while levels 11 and 16 of mode 2 lead to scenes 8 and 33.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 13)]
    [InlineData(5, 6, 13)]
    [InlineData(5, 31, 13)]
    [InlineData(2, 11, 8)]
    [InlineData(2, 16, 33)]
    [InlineData(3, 40, 32)]
    [InlineData(4, 13, 42)]
    [InlineData(1, 1, 3)]
    public void A_level_button_loads_the_tables_scene_and_leaves_only_its_modes_field_set(int mode, int level, int scene)
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        // Leftovers of an earlier attempt in other modes must not survive the new choice.
        MenuManager.CurrentLevelClassicMode = MenuManager.CurrentLevelMultiplayerMode = MenuManager.CurrentLevelFruitFrenzyMode = 9;
        menu.MooddeeChecker(mode);
        menu.LoadLevel(level);
        Assert.Equal(-1, menu.LevelValue);
        Assert.True(Ads_manager.instance!.IsLoadingShown);
        g.Session.Step();
        Assert.Equal(scene, g.Scene);
        var sel = MenuManager.Selection();
        for (int m = 1; m <= 6; m++)
            Assert.Equal(m == mode ? level : 0, (int)sel[LevelFields[m - 1]]!);
        Assert.Equal(mode, g.Store.GetInt("currentMode"));
    }

    /// <summary>
    /// The first two rows are one past the end of their modes, which have 40 and 25 levels; in the
    /// third the mode itself is unknown.
    /// </summary>
    [Theory]
    [InlineData(1, 41)]
    [InlineData(4, 26)]
    [InlineData(9, 1)]
    public void A_level_that_does_not_exist_loads_nothing_and_lifts_the_loading_screen(int mode, int level)
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        g.RunTo(g.Session.Time + 1);
        menu.MooddeeChecker(mode);
        menu.LoadLevel(level);
        g.RunTo(g.Session.Time + 1);
        Assert.Equal(2, g.Scene);
        // The scene number would still be 2 if the menu had been loaded afresh, so the unchanged
        // instance is what shows that nothing was loaded.
        Assert.Same(menu, MenuManager.instance);
        Assert.False(Ads_manager.instance!.IsLoadingShown);
        Assert.Equal(-1, menu.LevelValue);
    }

    [Fact]
    public void Starting_the_first_classic_level_switches_the_tutorial_pointers_off()
    {
        using var g = new GameRun();
        var menu = g.ReachMenu();
        // Assert.All passes on an empty list, so without this check the test could succeed with no
        // pointers at all.
        Assert.NotEmpty(menu.TutorialObjectsEnable);
        Assert.All(menu.TutorialObjectsEnable, o => Assert.True(o.ActiveSelf));
        menu.MooddeeChecker(1);
        menu.LoadLevel(1);
        Assert.All(menu.TutorialObjectsEnable, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void Start_option_runs_the_chain_and_enters_the_level_through_the_menu()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "2:11", "--run-for", "12"]));
        g.RunTo(12);
        Assert.Equal(8, g.Scene);
        Assert.Equal(11, MenuManager.CurrentLevelGlowMadnessMode);
        Assert.Equal(2, g.Store.GetInt("currentMode"));
        Assert.True(g.Store.HasKey("FirstInitialize"));
        Assert.False(Ads_manager.instance!.IsLoadingShown); // the track lifted it
        Assert.False(Ads_manager.instance!.IsLoadingAdsShown); // the driver waited for the menu to be revealed
    }

    [Fact]
    public void Home_from_a_track_returns_to_the_menu_which_opens_that_modes_levels()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--run-for", "30"]));
        g.RunUntil(() => g.Scene == 3, 12, "track 3");
        g.RunTo(g.Session.Time + 3); // past the level's start-up
        GameManager.instance!.Buttonsargs("Home");
        g.RunUntil(() => MenuManager.instance is { IsStartedUp: true }, 3, "the menu again");
        Assert.False(Pref_Inilize.isSplashToMainMenu);
        Assert.False(MenuManager.toLevelSelection); // consumed by the menu start-up
        var menu = MenuManager.instance!;
        Assert.True(menu.IsLevelGridShown);
        Assert.Equal(1, menu.LevelsPanel!.ShownMode);
    }
}
