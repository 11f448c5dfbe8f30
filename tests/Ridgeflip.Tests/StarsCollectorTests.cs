using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;
using Ridgeflip.Tests.Services;

namespace Ridgeflip.Tests;

/// <summary>
/// A star collector wired like the menu's: both texts and the button of every mode, each button with a
/// third child carrying an image (the badge), except the third mode's, which has no panel text and a button
/// of two children, as content may well leave them.
/// </summary>
internal sealed class StarsPanel
{
    public readonly StarsCollector Collector;
    public readonly Dictionary<string, (Text Card, Text? Panel, Button Button, Image? Badge)> Modes = new();

    public static readonly Rgba BadgeColour = Rgba.Parse("#FFC83C");

    public StarsPanel()
    {
        // The menu's own collector would be the one the reward router finds; this one takes its place.
        foreach (var old in Runtime.Current.FindAll<StarsCollector>(includeInactive: true)) Runtime.Current.DestroyNow(old.Owner);
        var root = new SceneObject("StarsCollector");
        root.AddComponent<Canvas>();
        Collector = root.AddComponent<StarsCollector>();
        var c = Collector;
        (c.freemodeMode, c.FreeStarPanel_freemodeMode, c.freemodeBtn) = Mode(root, "mode1stars");
        (c.parachuteMode, c.FreeStarPanel_parachuteMode, c.parachuteBtn) = Mode(root, "mode2stars");
        (c.lighttriggerMode, c.FreeStarPanel_lighttriggerMode, c.lighttriggerBtn) = Mode(root, "mode3stars");
        (c.partyMode, c.FreeStarPanel_partyMode, c.partyBtn) = Mode(root, "mode5stars", complete: false);
        (c.CrushMode, c.FreeStarPanel_CrushMode, c.CrushBtn) = Mode(root, "mode6stars");
    }

    private (Text, Text?, Button) Mode(SceneObject root, string key, bool complete = true)
    {
        Text Label(string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<UIRect>();
            var t = o.AddComponent<Text>();
            t.Content = "?";
            return t;
        }
        var card = Label(key + "Card");
        var panel = complete ? Label(key + "Panel") : null;
        var b = new SceneObject(key + "Btn");
        b.Transform.SetParent(root.Transform, false);
        b.AddComponent<UIRect>();
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        Image? badge = null;
        for (int i = 0; i < (complete ? 3 : 2); i++)
        {
            var child = new SceneObject($"Part{i}");
            child.Transform.SetParent(b.Transform, false);
            child.AddComponent<UIRect>();
            var img = child.AddComponent<Image>();
            img.Color = BadgeColour;
            if (i == 2) badge = img;
        }
        Modes[key] = (card, panel, button, badge);
        return (card, panel, button);
    }

    public string Captions(string key)
    {
        var m = Modes[key];
        return m.Panel == null ? m.Card.Content : m.Card.Content + " " + m.Panel.Content;
    }
}

public class StarsCollectorTests
{
    private static Runtime Fresh()
    {
        Log.Reset();
        Log.Quiet = true;
        return new Runtime();
    }

    [Fact]
    public void The_totals_are_rebuilt_once_from_the_level_keys_that_exist()
    {
        using var rt = Fresh();
        var s = rt.Prefs;
        s.SetInt("FirstMode_1", 3); s.SetInt("FirstMode_2", 2); s.SetInt("FirstMode_40", 1);
        s.SetInt("FirstMode_41", 3);                      // past the mode's last level
        s.SetInt("mode1stars", 50);                        // a stale total: the rebuild replaces it
        s.SetInt("SecondMode_7", 3);
        s.SetInt("ThirdMode_5", 0);
        s.SetInt("FifthMode_10", 2); s.SetInt("FifthMode_11", 3);
        s.SetInt("SixMode_25", 3); s.SetInt("SixMode_26", 3);   // the fourth mode has 25 levels

        var first = new StarsPanel();
        rt.Frame(1.0 / 60);

        Assert.Equal((6, 3, 0, 5, 3, 1), (s.GetInt("mode1stars"), s.GetInt("mode2stars"), s.GetInt("mode3stars"), s.GetInt("mode5stars"), s.GetInt("mode6stars"), s.GetInt("onetime")));
        Assert.True(s.HasKey("mode3stars"), "a rebuilt total is stored even when it is 0");
        Assert.Equal("6/120 6/120", first.Captions("mode1stars"));
        Assert.Equal("3/75 3/75", first.Captions("mode6stars"));

        // A later menu visit keeps the totals as they are: completions and videos keep them from now on.
        s.SetInt("FirstMode_3", 3);
        s.SetInt("mode2stars", 9);
        rt.DestroyNow(first.Collector.Owner);
        var second = new StarsPanel();
        rt.Frame(1.0 / 60);
        Assert.Equal((6, 9), (s.GetInt("mode1stars"), s.GetInt("mode2stars")));
        Assert.Equal("9/120 9/120", second.Captions("mode2stars"));
        Assert.Same(second.Collector, StarsCollector.instance);
    }

    // Each mode's texts show its own total; at the cap they show the cap and the offer locks, its badge greyed out.
    [Theory]
    [InlineData("mode1stars", 119, "119/120", false)]
    [InlineData("mode1stars", 120, "120/120", true)]
    [InlineData("mode2stars", 121, "120/120", true)]
    [InlineData("mode3stars", 0, "0/120", false)]
    [InlineData("mode5stars", 120, "120/120", true)]        // no panel text and no badge: the rest still happens
    [InlineData("mode6stars", 74, "74/75", false)]
    [InlineData("mode6stars", 75, "75/75", true)]
    [InlineData("mode6stars", 119, "75/75", true)]
    public void Texts_show_the_total_and_the_offer_locks_at_the_modes_cap(string key, int total, string caption, bool locked)
    {
        using var rt = Fresh();
        rt.Prefs.SetInt("onetime", 1);
        string[] keys = ["mode1stars", "mode2stars", "mode3stars", "mode5stars", "mode6stars"];
        // The other modes sit one below their caps, so a mix-up of keys shows in their texts.
        foreach (var k in keys) rt.Prefs.SetInt(k, k == key ? total : StarsCollector.CapOf(k) - 1);

        var panel = new StarsPanel();
        rt.Frame(1.0 / 60);

        foreach (var k in keys)
        {
            var (_, text, button, badge) = panel.Modes[k];
            bool mine = k == key;
            string expected = mine ? caption : $"{StarsCollector.CapOf(k) - 1}/{StarsCollector.CapOf(k)}";
            Assert.Equal(text == null ? expected : expected + " " + expected, panel.Captions(k));
            Assert.Equal(!(mine && locked), button.Interactable);
            if (badge != null) Assert.Equal(mine && locked ? new Rgba(255, 255, 255, 128) : StarsPanel.BadgeColour, badge.Color);
        }
    }

    // The offer records the mode's reward, which the router pays on the same total the mode's texts show; online it asks for the video.
    [Theory]
    [InlineData("freemode", StarReward.reward_freemode, "mode1stars", true)]
    [InlineData("lightmode", StarReward.reward_lighttrigger, "mode3stars", true)]
    [InlineData("balloonTrials", StarReward.reward_partymode, "mode5stars", true)]
    [InlineData("Skydivers", StarReward.reward_parachute, "mode2stars", true)]
    [InlineData("Fruitsfrenzy", StarReward.reward_crushmode, "mode6stars", true)]
    [InlineData("Skydivers", StarReward.reward_parachute, "mode2stars", false)]
    [InlineData("parachute", StarReward.reward_none, "", true)]             // not an offer's name: no video for nothing
    public void An_offer_records_its_modes_reward_and_asks_for_a_video_when_online(string mode, StarReward reward, string key, bool online)
    {
        using var r = new AdsRun();
        r.Menu();
        r.G.Store.SetInt("onetime", 1);
        r.G.Device.NetworkReachable = online;
        var panel = new StarsPanel();
        r.Run(0.1);

        panel.Collector.add_stars_on_vides(mode);

        Assert.Equal(reward, panel.Collector.lastreward);
        bool asked = online && reward != StarReward.reward_none;
        Assert.Equal(asked ? RewardRecord.Stars : null, r.Ads.PendingRecord);
        Assert.Equal(asked, r.Ads.IsRewardedLoading);
        if (reward == StarReward.reward_none) return;
        Assert.True(Ads_manager.PayStars(panel.Collector.lastreward));
        Assert.Equal(3, r.G.Store.GetInt(key));
    }

    [Theory]
    [InlineData("freemode", "mode1stars", 119, 122, "120/120")]
    [InlineData("Fruitsfrenzy", "mode6stars", 74, 77, "75/75")]
    [InlineData("lightmode", "mode3stars", 100, 103, "103/120")]
    public void A_watched_video_pays_three_stars_and_refreshes_the_texts(string mode, string key, int total, int after, string caption)
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "rewarded"));
        r.Menu();
        r.G.Store.SetInt("onetime", 1);
        r.G.Store.SetInt(key, total);
        var panel = new StarsPanel();
        r.Run(0.1);
        Assert.Equal($"{total}/{StarsCollector.CapOf(key)}", panel.Modes[key].Card.Content);

        panel.Collector.add_stars_on_vides(mode);
        r.G.RunUntil(() => HouseAdScreen.Showing != null, 5.5, "the video");
        HouseAdScreen.CloseFullScreen();
        r.Run(0.5);

        Assert.Equal(after, r.G.Store.GetInt(key));
        Assert.Equal(caption + " " + caption, panel.Captions(key));
        Assert.Equal(after < StarsCollector.CapOf(key), panel.Modes[key].Button.Interactable);
        Assert.Equal(StarReward.reward_none, panel.Collector.lastreward);
    }

    // The menu's own panel, opened from the mode selection: each row's video pays its own mode, which both
    // its row and its card then show; with no video to be had nothing is paid.
    [Theory]
    [InlineData("fill", "Row4/Watch", "mode6stars", 60, 63)]
    [InlineData("fill", "Row5/Watch", "mode2stars", 0, 3)]
    [InlineData("nofill", "Row1/Watch", "mode1stars", 10, 10)]
    public void The_menus_free_stars_panel_pays_the_row_that_was_pressed(string preset, string row, string key, int total, int after)
    {
        using var r = new AdsRun(tune: s => { if (preset == "fill") AdsRun.Fill(s, "rewarded"); });
        var menu = r.Menu();
        r.G.Store.SetInt("onetime", 1);
        r.G.Store.SetInt("GameTutorialDone", 1);
        r.G.Store.SetInt(key, total);
        menu.ModeSelectionnn();
        r.Run(0.2);
        Assert.True(r.G.Click("FreeStarsBtn"));
        var panel = menu.ModesPanel!;
        Assert.True(panel.IsFreeStarsOpen);
        var c = StarsCollector.instance!;
        var (rowText, cardText) = key switch
        {
            "mode6stars" => (c.FreeStarPanel_CrushMode, c.CrushMode),
            "mode2stars" => (c.FreeStarPanel_parachuteMode, c.parachuteMode),
            _ => (c.FreeStarPanel_freemodeMode, c.freemodeMode),
        };
        string Row() => rowText!.Content;
        string Card() => cardText!.Content;
        string cap = "/" + StarsCollector.CapOf(key);
        Assert.Equal(total + cap, Row());

        Assert.True(r.G.Click(row));
        if (preset == "fill")
        {
            r.G.RunUntil(() => HouseAdScreen.Showing != null, 6, "the video");
            HouseAdScreen.CloseFullScreen();
        }
        r.Run(7);

        Assert.Equal(after, r.G.Store.GetInt(key));
        Assert.Equal((after + cap, after + cap), (Row(), Card()));
        Assert.Equal(StarReward.reward_none, StarsCollector.instance!.lastreward);
        // Esc closes the panel first and leaves the mode selection open. It is pressed once whatever closed the
        // video has let go of the keys, as a player presses it once the screen is back.
        string Holders() => $"ads hold keys {Ads_manager.HoldsKeys}, loading {Ads_manager.instance?.IsLoadingShown}, settings closed this frame {SettingManagment.ClosedThisFrame}, key capture {KeyBindingPanel.Capturing}, daily {MM_DailyReward.instance?.dailyPanel?.ActiveSelf}/{MM_DailyReward.instance?.DailyClaimedPopUp?.ActiveSelf}, what's new {MM_WhatsNewPopUp.instance?.IsOpen}, free coins {Menu_FreeReward.instance?.IsOpen}";
        r.G.RunUntil(() => !Ads_manager.HoldsKeys && !(Ads_manager.instance?.IsLoadingShown ?? false), 2, "the keys back from the video");
        string before = Holders();
        r.G.Tap(Key.Escape);
        r.Run(0.1);
        Assert.False(panel.IsFreeStarsOpen, "Esc left the free-stars panel open; before the press: " + before);
        Assert.True(menu.IsModeSelectionOpen);
    }
}
