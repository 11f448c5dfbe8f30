using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests.Services;

/// <summary>The full-screen house advertisement's own button, and the words on a rewarded video.</summary>
public class HouseAdActionTests
{
    // Puts up cards until one offers what the test wants: the screen rotates through what is still on offer.
    private static HouseCreative ShowCard(AdsRun r, Func<HouseCreative, bool> wanted, List<bool> ended, List<int> clicks, FullScreenKind kind = FullScreenKind.Interstitial, float video = 0)
    {
        for (int i = 0; i < HouseAdScreen.Creatives.Count + 1; i++)
        {
            HouseAdScreen.ShowFullScreen(new FullScreenShow(kind, AdBrand.Primary, video, () => clicks.Add(1), ended.Add));
            r.Run(0.1);
            var c = HouseAdScreen.ShowingCreative!;
            if (wanted(c)) return c;
            HouseAdScreen.CloseFullScreen();
            r.Run(0.1);
            ended.Clear();
        }
        throw new InvalidOperationException("no card on offer matched");
    }

    private static bool Click(AdsRun r, string name) => r.Rt.GetSystem<UISystem>()!.Click(name);

    public static TheoryData<string, int> Cards => new()
    {
        // what the card offers, the bike it offers (-1: a mode card)
        { "a locked mode", -1 },
        { "a bike not yet owned", 2 },
        { "the last bike in the garage", 5 },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void In_the_menu_the_button_closes_the_card_and_goes_where_it_offered(string what, int bike)
    {
        using var r = new AdsRun();
        var menu = r.Menu();
        // The card comes up over the level grid, which the player leaves for the offer.
        menu.MooddeeChecker(1);
        menu.OpenLevelGrid();
        r.Run(0.2);
        Assert.True(menu.IsLevelGridShown, what);
        var ended = new List<bool>();
        var clicks = new List<int>();
        var c = ShowCard(r, x => bike < 0 ? x.Mode > 0 : x.Bike == bike, ended, clicks);
        Assert.True(Click(r, "AdAction"), what);
        r.Run(0.3);
        Assert.Null(HouseAdScreen.Showing);
        Assert.Single(clicks);
        Assert.Equal([true], ended);
        Assert.False(menu.IsLevelGridShown, what);
        if (bike < 0)
        {
            Assert.True(menu.IsModeSelectionOpen, what);
            Assert.False(menu.IsGarageOpen, what);
        }
        else
        {
            Assert.True(menu.IsGarageOpen, what);
            Assert.False(menu.IsModeSelectionOpen, what);
            Assert.Equal(c.Bike, MenuManager.carindex);
            Assert.Equal(menu.CarNames[bike], menu.CarNameText!.Content);
            // A bike on show but not owned offers to be bought, not ridden.
            Assert.False(menu.Ridebtn!.ActiveSelf, what);
            Assert.True(menu.Buybtn!.ActiveSelf, what);
        }
    }

    [Fact]
    public void In_a_level_the_button_only_records_the_click_and_the_ride_stays()
    {
        using var r = new AdsRun();
        r.Level();
        var ended = new List<bool>();
        var clicks = new List<int>();
        ShowCard(r, x => x.Bike >= 0, ended, clicks);
        Assert.True(Click(r, "AdAction"));
        r.Run(0.3);
        Assert.Single(clicks);
        Assert.NotNull(HouseAdScreen.Showing);
        Assert.Empty(ended);
        Assert.Equal(3, r.G.Scene);
        Assert.Null(MenuManager.instance);
    }

    public static TheoryData<double, string, bool> RewardedWords => new()
    {
        // seconds into a 6 s rewarded video, the countdown line, close control shown
        { 0.3, "Close in 1 s", false },
        { 2.2, "Video ends in 4 s", true },
        { 6.5, "Reward on its way \u2713", true },
    };

    [Theory]
    [MemberData(nameof(RewardedWords))]
    public void A_rewarded_video_promises_nothing_that_closing_it_early_would_break(double at, string line, bool closable)
    {
        using var r = new AdsRun();
        r.Menu();
        var ended = new List<bool>();
        HouseAdScreen.ShowFullScreen(new FullScreenShow(FullScreenKind.Rewarded, AdBrand.Primary, 6, null, ended.Add));
        r.Run(at);
        var texts = r.Rt.FindAll<Text>(includeInactive: false).Where(t => t.Owner.Transform.Parent?.Owner.Name == "AdFullScreen").ToList();
        Assert.Equal(line, texts.Single(t => t.Owner.Name == "Countdown").Content);
        // Closing early still pays, so nothing on the screen may say the reward hangs on watching it through.
        Assert.DoesNotContain(texts, t => t.Content.Contains("to the end", StringComparison.OrdinalIgnoreCase) || t.Content.Contains("to earn", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(texts, t => t.Owner.Name == "Body" && t.Content.StartsWith("Your reward comes when this video closes.", StringComparison.Ordinal));
        Assert.Equal(closable, r.Rt.FindAll<Button>(includeInactive: false).Any(b => b.Owner.Name == "AdClose" && b.Owner.ActiveInHierarchy));
    }
}
