/*
 * Drives the menu of a headless game run and checks what the player would see and what the store
 * holds afterwards. Tests either click named buttons or call the menu's own handlers, then advance
 * session time with RunTo or wait on a condition with RunUntil before asserting, because counts,
 * dialogs, scene changes and ads take time to settle. The single-screen tests share a helper that
 * returns a run with the loading covers gone. The journey test plays from first launch through
 * level 1 and back, and the return tests start inside a level and leave it in three ways.
 */
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

public class MenuTests
{
    /// <summary>
    /// Appends the extra options to the common ones, reaches the menu and waits until both loading
    /// covers are gone. The returned run is still open, so each caller must dispose it.
    /// </summary>
    private static (GameRun G, MenuManager Menu) Menu(params string[] extra)
    {
        var args = new List<string> { "--headless", "--run-for", "300" };
        args.AddRange(extra);
        var g = new GameRun(options: HostOptions.Parse(args, new RidgeflipGame().ExtraOptions));
        var m = g.ReachMenu();
        g.RunUntil(() => !Ads_manager.instance!.IsLoadingShown && !Ads_manager.instance.IsLoadingAdsShown, 5, "the revealed menu");
        return (g, m);
    }

    [Fact]
    public void A_thousand_coins_count_up_in_whole_steps_and_settle_on_the_balance()
    {
        var (g, m) = Menu("--ads", "nofill");
        using var _ = g;
        // Lets payments and counts from the menu's opening settle, so that the counter and the
        // stored balance agree before the start value is taken.
        g.RunTo(g.Session.Time + 2);
        var counter = m.totalCoins[0];
        int start = g.Store.GetInt("Coins");
        Assert.Equal(start.ToString(), counter.Content);
        g.Store.SetInt("Coins", start + 1000);
        m.SetText();
        var seen = new List<int>();
        // The value is recorded before done is returned, so the settled figure is in the list too.
        // The wait depends on SetText having cleared done.
        g.RunUntil(() => { seen.Add(int.Parse(counter.Content)); return m.done; }, 3, "the settled count");
        var steps = seen.Distinct().ToList();
        Assert.Equal(start + 1000, steps[^1]);
        // 39 steps of 26 (1000 / 38), the last one clamped to the balance.
        Assert.Equal(40, steps.Count);
        // The first value is the start and the last is clamped, so neither is tested as a
        // multiple: 38 steps of 26 reach 988, and the 39th adds only 12.
        Assert.All(steps.Skip(1).SkipLast(1), v => Assert.Equal(0, (v - start) % 26));
        // A fall counts down the same way.
        g.Store.SetInt("Coins", start + 400);
        m.SetText();
        g.RunUntil(() => m.done, 3, "the count down");
        Assert.Equal((start + 400).ToString(), counter.Content);
    }

    [Fact]
    public void The_exit_dialog_quits_a_moment_after_yes_and_no_only_closes_it()
    {
        var (g, m) = Menu("--ads", "nofill");
        using var _ = g;
        m.Quit();
        Assert.True(m.exitPanel!.ActiveSelf);
        Assert.True(g.Click("No"));
        Assert.False(m.exitPanel.ActiveSelf);
        Assert.False(g.Rt.QuitRequested);
        m.Quit();
        Assert.True(g.Click("Yes"));
        m.buttonsargs("No"); // too late to change one's mind
        g.RunTo(g.Session.Time + 0.1);
        Assert.False(g.Rt.QuitRequested);
        // The quit comes between 0.1 and 0.3 after Yes, and the No pressed in between has not
        // cancelled it.
        g.RunTo(g.Session.Time + 0.2);
        Assert.True(g.Rt.QuitRequested);
    }

    [Theory]
    [InlineData("nofill", true, 0)]   // online: the coins video is asked for, and none comes
    [InlineData("offline", false, 0)] // offline: the network notice, nothing asked for
    [InlineData("fill", true, 3000)]  // a video that plays to its end pays 3000 coins
    public void The_coins_panel_video_pays_3000_coins_or_says_why_not(string ads, bool online, int paid)
    {
        var (g, m) = Menu("--ads", ads);
        using var _ = g;
        Assert.True(g.Click("AddCoins"));
        Assert.True(m.coinsPanel!.ActiveSelf);
        int coins = g.Store.GetInt("Coins"); // after the first start's daily reward, which the revealed menu has paid

        Assert.True(g.Click("WatchForCoins"));
        Assert.Equal(!online, m.InternetNotices[0].ActiveSelf);
        // Each check tries the close button again, since it can only work once an ad is up. The
        // wait ends when Inapp_ad is back to 0 and the coin count is at rest.
        g.RunUntil(() => { g.Rt.GetSystem<UISystem>()!.Click("AdClose"); return g.Store.GetInt("Inapp_ad") == 0 && m.done; }, 15, "the video's end");
        // Without a video the wait above may end early, so this extra time would bring a wrong
        // late payment to light.
        g.RunTo(g.Session.Time + 2.5);
        Assert.Equal(coins + paid, g.Store.GetInt("Coins"));
        Assert.Equal((coins + paid).ToString(), m.totalCoins[0].Content);
    }

    [Fact]
    public void Rate_us_without_a_network_shows_the_notice_and_opens_nothing()
    {
        var (g, m) = Menu("--ads", "offline");
        using var _ = g;
        m.buttonsargs("rateus");
        Assert.True(m.InternetNotices[0].ActiveSelf);
        Assert.Empty(g.Device.OpenedLinks);
        g.RunTo(g.Session.Time + 1.6);
        Assert.False(m.InternetNotices[0].ActiveSelf);
    }
}

public class MenuJourneyTests
{
    [Fact]
    public void A_new_player_goes_from_first_launch_through_garage_modes_and_grid_into_level_1_and_back_to_level_2_open()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--ads", "nofill", "--run-for", "300"], new RidgeflipGame().ExtraOptions));
        var menu = g.ReachMenu();
        g.RunUntil(() => !Ads_manager.instance!.IsLoadingShown, 5, "the revealed menu");
        var ui = g.Rt.GetSystem<UISystem>()!;
        // Fails with the button's name if it can't be clicked, then gives the menu 0.3 to react
        // before the next step looks at it.
        void Click(string name) { Assert.True(ui.Click(name), $"no {name} to click"); g.RunTo(g.Session.Time + 0.3); }

        Click("Play");
        Assert.True(menu.IsGarageOpen);
        Click("Ridebtn");
        Assert.True(menu.IsModeSelectionOpen);
        Click("Card1/Face");
        Assert.True(menu.IsLevelGridShown);
        Assert.True(menu.LevelsPanel!.completeButtons[0].ActiveSelf);
        Assert.False(menu.LevelsPanel.completeButtons[1].ActiveSelf); // level 2 is still locked
        // The raw click is used here because the scene changes; the wait for scene 3 replaces the
        // fixed pause.
        Assert.True(ui.Click("Slot1/Open"));
        g.RunUntil(() => g.Scene == 3, 5, "level 1");
        g.RunTo(g.Session.Time + 2.5);
        // Press holds the throttle down until the Release below, so the bike rides the whole level
        // on this one input.
        Assert.True(ui.Press("ThrottleButton"));
        g.RunUntil(() => GameManager.Outcome == "finished", 60, "the finish");
        ui.Release("ThrottleButton");
        g.RunUntil(() => GameManager.instance!.LC_CompleteDialogbox!.ActiveSelf, 15, "the completion dialog");
        Assert.True(ui.Click("HomeLevel"));
        g.RunUntil(() => MenuManager.instance is { IsStartedUp: true }, 5, "the menu again");
        g.RunTo(g.Session.Time + 0.5);
        // The menu is a new object after the scene change, so the old reference must be replaced
        // before its panels are read.
        menu = MenuManager.instance!;
        Assert.True(menu.IsLevelGridShown);
        Assert.True(menu.LevelsPanel!.completeButtons[1].ActiveSelf); // level 2 is open now
        Assert.Equal(1, g.Store.GetInt("GameTutorialDone"));
    }
}

public class MenuReturnTests
{
    [Theory]
    [InlineData("Home", "grid")]      // Home from a level: that mode's level grid
    [InlineData("upgrade", "garage")] // the Upgrade button: the garage
    [InlineData("last", "modes")]     // Next after a mode's last level: the mode selection
    public void Coming_back_from_a_level_opens_the_panel_it_asks_for(string how, string panel)
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--ads", "nofill", "--start", "1:1", "--run-for", "300"], new RidgeflipGame().ExtraOptions));
        g.RunUntil(() => g.Scene == 3, 15, "level 1");
        g.RunTo(g.Session.Time + 3);
        var gm = GameManager.instance!;
        if (how == "last")
        {
            // Mode 1 has 40 levels, so claiming to be on level 40 makes Next run out of levels
            // without playing them all.
            MenuManager.CurrentLevelClassicMode = 40;
            gm.Buttonsargs("Next");
        }
        else gm.Buttonsargs(how);
        g.RunUntil(() => g.Scene == 2 && MenuManager.instance is { IsStartedUp: true }, 5, "the menu");
        g.RunTo(g.Session.Time + 0.5);
        var menu = MenuManager.instance!;
        // Comparing all three flags at once also proves that the other two panels stayed closed.
        Assert.Equal((panel == "grid", panel == "garage", panel == "modes"), (menu.IsLevelGridShown, menu.IsGarageOpen, menu.IsModeSelectionOpen));
        Assert.False(menu.menuPanel!.ActiveSelf);
        // The panel is only worth something once the loading screen has made way for it.
        Assert.False(Ads_manager.instance!.IsLoadingShown, "the loading screen still covers the menu");
        Assert.True(menu.Owner.ActiveSelf, "the menu's own object was switched off with its music");
        // The one-shot requests are used up.
        Assert.Equal(("false", "false", false), (g.Store.GetString("upgrade"), g.Store.GetString("ModeSelection"), MenuManager.toLevelSelection));
    }
}
