using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

public class NoticePlacementTests
{
    public static TheoryData<string> Screens => new()
    {
        "menu",   // the main panel: Play, Quit, free coins, the coin pill
        "garage", // Back, the arrows, Ride or Buy
        "modes",  // the mode cards, Back, free stars
        "grid",   // the level slots, Back, the page arrows
        "level",  // the riding buttons and the pause button
        "settings",  // a full-window panel: the first row's toggles sit where the notice usually goes
        "freecoins", // the panel's title sits there, with its close button beside it
    };

    // On the full-window panels the notice must also keep off the panel's own words (its title, its hint line).
    private static readonly string[] Panels = ["settings", "freecoins"];

    private static bool Overlap(PixelRect a, PixelRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_notice_covers_no_control(string screen)
    {
        string[] args = screen == "level" ? ["--headless", "--ads", "nofill", "--start", "1:1", "--run-for", "300"] : ["--headless", "--ads", "nofill", "--run-for", "300"];
        using var g = new GameRun(options: HostOptions.Parse(args, new RidgeflipGame().ExtraOptions));
        if (screen == "level")
        {
            g.RunUntil(() => g.Scene == 3 && Car_Controller.isControllable, 20, "level 1 under way");
        }
        else
        {
            var menu = g.ReachMenu();
            g.RunUntil(() => !Ads_manager.instance!.IsLoadingShown, 5, "the revealed menu");
            g.Store.SetInt("GameTutorialDone", 1); // every control of the screens shows, arrows included
            if (screen == "garage") Assert.True(g.Click("Play"));
            if (screen is "modes" or "grid") menu.ModeSelectionnn();
            if (screen == "grid") Assert.True(g.Click("Card1/Face"));
            if (screen == "settings") Assert.True(g.Click("SettingsBtn"));
            if (screen == "freecoins") Assert.True(g.Click("FreeRewardBtn"));
            g.RunTo(g.Session.Time + 1);
        }
        NoticeToast.Show("Ride your first level, then the other modes can be unlocked.");
        g.Session.Step();
        var notice = g.Rt.FindFirst<NoticeToast>(includeInactive: true)!;
        var area = notice.panel!.GetComponent<UIRect>()!.ScreenRect;
        var covered = g.Rt.FindAll<Button>()
            .Where(b => b.Owner.ActiveInHierarchy && b.Interactable && !b.Owner.Path.StartsWith("AdScreen", StringComparison.Ordinal))
            .Where(b => b.Owner.GetComponent<UIRect>() is { } r && Overlap(area, r.ScreenRect))
            .Select(b => b.Owner.Path).ToList();
        Assert.True(covered.Count == 0, $"the notice at {area} covers {string.Join(", ", covered)}");
        if (!Panels.Contains(screen)) return;
        var words = g.Rt.FindAll<Text>()
            .Where(t => t.Owner.ActiveInHierarchy && t.Content.Length > 0 && !t.Owner.Transform.IsChildOf(notice.Transform) && !t.Owner.Path.StartsWith("AdScreen", StringComparison.Ordinal))
            .Where(t => Overlap(area, t.Owner.GetComponent<UIRect>()!.ScreenRect))
            .Select(t => $"{t.Owner.Path} \"{t.Content}\"").ToList();
        Assert.True(words.Count == 0, $"the notice at {area} covers {string.Join(", ", words)}");
        // Still on screen, whole.
        Assert.True(area.X >= 0 && area.Y >= 0 && area.Right <= g.Rt.ScreenSize.X && area.Bottom <= g.Rt.ScreenSize.Y, $"the notice at {area} leaves the window");
    }

    [Fact]
    public void The_menus_no_video_and_no_network_notices_are_boxes_that_keep_apart()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--ads", "nofill", "--run-for", "300"], new RidgeflipGame().ExtraOptions));
        var menu = g.ReachMenu();
        g.RunUntil(() => !Ads_manager.instance!.IsLoadingShown, 5, "the revealed menu");
        // No video shows every no-video notice at once; the no-network one shows alone.
        foreach (var notices in new[] { menu.notAvailableRew, menu.InternetNotices })
        {
            Assert.NotEmpty(notices);
            foreach (var n in notices) n.SetActive(true);
            g.Session.Step();
            var screen = g.Rt.ScreenSize;
            var boxes = notices.Select(n => (n.Path, Rects: n.GetComponentsInChildren<Image>().Select(i => i.Owner.GetComponent<UIRect>()!.ScreenRect).ToList())).ToList();
            foreach (var (path, rects) in boxes)
            {
                Assert.NotEmpty(rects);
                // A backdrop over the whole window would hide the screen behind a one-line message.
                Assert.All(rects, r => Assert.True(r.Width * r.Height < screen.X * screen.Y / 4, $"{path} draws over {r}"));
            }
            for (int a = 0; a < boxes.Count; a++)
                for (int b = a + 1; b < boxes.Count; b++)
                    Assert.False(boxes[a].Rects.Any(x => boxes[b].Rects.Any(y => Overlap(x, y))), $"{boxes[a].Path} and {boxes[b].Path} are drawn over each other");
            foreach (var n in notices) n.SetActive(false);
        }
    }
}
