/*
 * Runs the game headless through GameRun and checks what a player's start or click leaves behind:
 * panels shown, keys and coins in the progress store, links and shares recorded by the device. The
 * version tests seed a store, launch over it with a chosen version and network state, and
 * sometimes launch again over the same database to see what the first run saved. The link tests
 * first bring the menu to rest, then compare coins with a balance read at that point. The version
 * arithmetic and the landing meter are checked as plain functions, with no game running.
 */
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

public class WhatsNewTests
{
    /// <summary>
    /// Version, consent and network are all set before ReachMenu, so the menu already starts under
    /// them. The online flag drives both the ads option and the device's reachability, which keeps
    /// the two in agreement.
    /// </summary>
    private static GameRun Launch(ProgressStore store, string version, bool online = true)
    {
        var g = new GameRun(store: store, options: new Engine.Hosting.HostOptions { Headless = true, Extra = { ["ads"] = online ? "fill" : "offline" } });
        g.Device.AppVersion = version;
        // A returning player answered the privacy question long ago; its dialog would hold the keys.
        Sdk.AdServices.Settings.ConsentRequired = false;
        g.Device.NetworkReachable = online;
        g.ReachMenu();
        g.RunUntil(() => MM_WhatsNewPopUp.instance != null, 5, "the what's-new check");
        // A non-null instance only proves that the popup's component exists; the extra time lets
        // its check play out, so that a test expecting a hidden popup doesn't pass merely by
        // looking too early.
        g.Session.RunFor(1.5);
        return g;
    }

    [Fact]
    public void An_update_from_the_version_before_shows_the_popup_once()
    {
        using var d = new TempDir();
        // The seeding store is closed before the game opens the same file. For 1.6, one tenth back
        // gives 1.5, so this key is what marks the player as coming from an earlier version.
        using (var first = ProgressStore.Open(d.File("progress.db"))) first.SetInt("whatsNew_1.5", 1);
        using (var g = Launch(ProgressStore.Open(d.File("progress.db")), "1.6"))
        {
            Assert.True(MM_WhatsNewPopUp.instance!.WhatsNew!.ActiveSelf);
            Assert.Equal(1, g.Store.GetInt("whatsNew_1.6"));
            g.Tap(Engine.Core.Key.Escape); // Esc closes the popup, and asks nothing else
            g.Session.Step();
            Assert.False(MM_WhatsNewPopUp.instance!.WhatsNew!.ActiveSelf);
            Assert.False(MenuManager.instance!.exitPanel!.ActiveSelf);
        }
        using var again = Launch(ProgressStore.Open(d.File("progress.db")), "1.6");
        Assert.False(MM_WhatsNewPopUp.instance!.WhatsNew!.ActiveSelf);
    }

    [Theory]
    [InlineData("1.6", "")] // a first install
    [InlineData("1.7", "whatsNew_1.1")] // more than half a version back
    public void No_popup_without_a_handled_version_shortly_before(string version, string earlier)
    {
        var store = ProgressStore.InMemory();
        if (earlier.Length > 0) store.SetInt(earlier, 1);
        using var g = Launch(store, version);
        Assert.False(MM_WhatsNewPopUp.instance!.WhatsNew!.ActiveSelf);
        // Without a popup the running version stays unmarked: 1.7 less 1.1 is six tenths, and that
        // launch writes no whatsNew_1.7.
        Assert.False(g.Store.HasKey("whatsNew_" + version));
    }

    [Fact]
    public void An_offline_launch_shows_the_notice_and_marks_the_version_handled()
    {
        using var d = new TempDir();
        using (var first = ProgressStore.Open(d.File("progress.db"))) first.SetInt("whatsNew_1.5", 1);
        using (var g = Launch(ProgressStore.Open(d.File("progress.db")), "1.6", online: false))
        {
            Assert.True(MM_WhatsNewPopUp.instance!.InternetUnavailable!.ActiveSelf);
            Assert.False(MM_WhatsNewPopUp.instance!.WhatsNew!.ActiveSelf);
            Assert.Equal((1, 0, 1), (g.Store.GetInt("whatsNew_1.6"), g.Store.GetInt("InternetUnavailable"), g.Store.GetInt("InternetUnavailable_1.6")));
        }
        // The offline launch already wrote whatsNew_1.6, so coming back online with the same
        // version doesn't bring the popup up later.
        using var online = Launch(ProgressStore.Open(d.File("progress.db")), "1.6");
        Assert.False(MM_WhatsNewPopUp.instance!.WhatsNew!.ActiveSelf);
    }

    /// <summary>
    /// Keys are compared as text, so trailing digits matter: 1.10 less three tenths is 0.80, and
    /// whatsNew_0.8 would be a different key.
    /// </summary>
    [Theory]
    [InlineData("1.6", 5, "whatsNew_1.1")]
    [InlineData("1.6", 1, "whatsNew_1.5")]
    [InlineData("2.0", 1, "whatsNew_1.9")]
    [InlineData("1.10", 3, "whatsNew_0.80")] // decimals keep their digits, never 0.8000001
    [InlineData("beta", 2, "whatsNew_-0.2")] // not a number: read as 0
    public void Earlier_versions_are_exact_decimals(string version, int tenthsBack, string key)
        => Assert.Equal(key, MM_WhatsNewPopUp.EarlierKey(MM_WhatsNewPopUp.ParseVersion(version), tenthsBack));
}

public class LinkTests
{
    private static MenuManager Menu(GameRun g)
    {
        var menu = g.ReachMenu();
        // The pattern also fails while the instance is null, so this waits for the ads manager to
        // exist as well as for both covers to go.
        g.RunUntil(() => Ads_manager.instance is { IsLoadingShown: false, IsLoadingAdsShown: false }, 10, "the menu uncovered");
        g.Session.RunFor(2); // the first start's coins have counted up
        return menu;
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("ftp://ridgeflip.example.com/")]
    public void A_link_that_is_not_http_https_or_mailto_is_refused_and_logged(string url)
    {
        using var g = new GameRun();
        var menu = Menu(g);
        var refused = new List<string>();
        // The handler runs on whichever thread logs, hence the lock; filtering on the url keeps
        // unrelated warnings out of the count.
        void Seen(string level, string text) { if (level == Log.WarningLevel && text.Contains(url)) lock (refused) refused.Add(text); }
        Log.Logged += Seen;
        try { menu.GameLinks(url); }
        finally { Log.Logged -= Seen; }
        Assert.Empty(g.Device.OpenedLinks);
        Assert.StartsWith("Refused to open link", Assert.Single(refused));
    }

    [Fact]
    public void Like_pays_on_every_visit_and_without_a_network_opens_nothing_and_pays_nothing()
    {
        using var g = new GameRun();
        var menu = Menu(g);
        int coins = g.Store.GetInt("Coins");
        Assert.True(g.Click("SettingsBtn"));
        for (int i = 0; i < 3; i++) Assert.True(g.Click("LikeLink"));
        // Three clicks at 1000 coins each; a reward paid only on the first visit would leave just
        // 1000.
        Assert.Equal(coins + 3000, g.Store.GetInt("Coins"));
        Assert.Equal(Enumerable.Repeat(menu.socialPage, 3), g.Device.OpenedLinks);

        g.Device.NetworkReachable = false;
        Assert.True(g.Click("FollowLink"));
        Assert.Equal(coins + 3000, g.Store.GetInt("Coins"));
        // Still the three links from before the network went, so the offline click added none.
        Assert.Equal(3, g.Device.OpenedLinks.Count);
        Assert.True(menu.InternetNotices[0].ActiveSelf);
    }

    [Fact]
    public void Feedback_opens_an_escaped_mail_and_pays()
    {
        using var g = new GameRun();
        Menu(g);
        int coins = g.Store.GetInt("Coins");
        Assert.True(g.Click("SettingsBtn"));
        Assert.True(g.Click("FeedbackLink"));
        // Spaces must arrive as %20, since mail programs may show a plus sign literally.
        Assert.Equal("mailto:feedback@ridgeflip.example.com?subject=feedback&body=please%20type%20your%20message%20here", Assert.Single(g.Device.OpenedLinks));
        Assert.Equal(coins + 1000, g.Store.GetInt("Coins"));
    }

    [Fact]
    public void Sharing_hands_the_text_over_says_so_and_pays_only_from_the_free_coins_panel()
    {
        using var g = new GameRun();
        var menu = Menu(g);
        int coins = g.Store.GetInt("Coins");
        var share = g.Rt.FindFirst<ShareNetwork>()!;
        // Called directly, with the free coins panel not yet opened, so the text is shared but the
        // balance stays put.
        share.shareText();
        Assert.Equal(coins, g.Store.GetInt("Coins"));
        Assert.Equal(share.link, Assert.Single(g.Device.Shares));
        Assert.Contains("Copied to the clipboard", g.Rt.FindFirst<NoticeToast>(includeInactive: true)!.Shown);

        Assert.True(g.Click("FreeRewardBtn"));
        Assert.True(g.Click("ShareBtn"));
        Assert.Equal(coins + 1000, g.Store.GetInt("Coins"));
    }
}

public class TweenAnimationCustomTests
{
    /// <summary>
    /// Angles outside the zones give null, which the null-conditional passes on as a null name. A
    /// negative angle counts as its full-turn equal: -320 + 360 = 40, the green row above it.
    /// </summary>
    [Theory]
    [InlineData(4f, null)]
    [InlineData(5f, "red")]
    [InlineData(16f, "red")] // the first zone wins on the boundary
    [InlineData(16.5f, "blue")]
    [InlineData(40f, "green")]
    [InlineData(60f, "blue")]
    [InlineData(82f, "red")]
    [InlineData(90f, null)]
    [InlineData(-320f, "green")] // the same needle measured the other way round
    public void The_landing_meter_reads_its_needle_into_a_zone(float angle, string? zone)
        => Assert.Equal(zone, TweenAnimationCustom.ZoneOf(angle)?.Zone);
}
