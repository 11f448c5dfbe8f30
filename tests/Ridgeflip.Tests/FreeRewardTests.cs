/*
 * Plays the free-reward ladder in the running menu, where a watched video pays the coins of the
 * next rung. The progress is the stored RewardedAdd count; it is set before the panel opens, and
 * the panel must show it. Tests press a rung, let the video come up or fail, then compare coins,
 * stored count and the ladder's display.
 */
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;
using Ridgeflip.Tests.Services;

namespace Ridgeflip.Tests;

/// <summary>The menu's free-reward ladder, opened from the main panel of the real menu.</summary>
public class FreeRewardTests
{
    /// <summary>
    /// Indexed by the videos already watched: with 2 stored, the next one is rung 3 and pays 1000.
    /// </summary>
    private static readonly int[] RungCoins = [500, 750, 1000, 1500, 2500];

    private static (AdsRun Run, Menu_FreeReward Panel) Open(string preset, int stored, bool online = true)
    {
        var r = new AdsRun(tune: s => { if (preset == "fill") AdsRun.Fill(s, "rewarded"); });
        r.Menu();
        // The count and the network state are set before the click, so the panel opens with them
        // in place.
        r.G.Store.SetInt("RewardedAdd", stored);
        r.G.Device.NetworkReachable = online;
        Assert.True(r.G.Click("FreeRewardBtn"));
        r.Run(1.2);
        return (r, Menu_FreeReward.instance!);
    }

    private static Button Watch(Menu_FreeReward p, int rung) => p.Rewards[rung].Transform.GetChild(1).Owner.GetComponent<Button>()!;

    // What the ladder shows: the counter, which rung can be pressed, and the ticks of the rungs behind it.
    private static void Shows(Menu_FreeReward p, int watched, int active, int ticks)
    {
        Assert.Equal(watched + "/5", p.adsCounter!.Content);
        for (int i = 0; i < 5; i++)
        {
            // An active index of 5 would match no rung, leaving all five buttons off.
            Assert.Equal(i == active, Watch(p, i).Interactable);
            Assert.Equal(i < ticks, p.SliderTick[i].ActiveSelf);
            Assert.Equal(i < ticks, p.CoinsTick[i].ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]   // a ladder part-way up after a restart
    [InlineData(3)]
    public void A_watched_video_pays_the_next_rung_and_moves_the_ladder_up(int stored)
    {
        var (r, p) = Open("fill", stored);
        // Taking the tuple apart disposes nothing, so this second name ends the run with the test.
        using var _ = r;
        Assert.True(p.IsOpen);
        Assert.False(MenuManager.instance!.menuPanel!.ActiveSelf);
        Shows(p, stored, stored, stored);
        int coins = r.G.Store.GetInt("Coins");

        Assert.True(r.G.Click($"Rung{stored + 1}/Watch"));
        r.G.RunUntil(() => HouseAdScreen.Showing != null, 6, "the video");
        HouseAdScreen.CloseFullScreen();
        r.Run(1.2);

        Assert.Equal(coins + RungCoins[stored], r.G.Store.GetInt("Coins"));
        Assert.Equal(stored + 1, r.G.Store.GetInt("RewardedAdd"));
        Shows(p, stored + 1, stored + 1, stored + 1);
        Assert.False(p.adBundles);
        // Marks has a place for the empty ladder too, so the slider is checked at the index of the
        // new count.
        Assert.InRange(p.slider!.Value, Menu_FreeReward.Marks[stored + 1] - 0.01f, Menu_FreeReward.Marks[stored + 1] + 0.01f);
        Assert.Contains(AnalyticsSdk.Written, e => e.Name == "totalRewardedAd");
    }

    [Fact]
    public void The_fifth_video_fills_the_ladder_then_it_starts_again()
    {
        var (r, p) = Open("fill", 4);
        using var _ = r;
        int coins = r.G.Store.GetInt("Coins");
        Assert.True(r.G.Click("Rung5/Watch"));
        r.G.RunUntil(() => HouseAdScreen.Showing != null, 6, "the video");
        HouseAdScreen.CloseFullScreen();
        r.Run(0.3);

        Assert.Equal(coins + RungCoins[4], r.G.Store.GetInt("Coins"));
        Assert.Equal(0, r.G.Store.GetInt("RewardedAdd"));
        // The stored count is already 0 and rung 1 can be pressed, while the counter and ticks
        // still show a full ladder. They fall back within the next 1.5 seconds.
        Shows(p, 5, 0, 5);
        r.Run(1.5);
        Shows(p, 0, 0, 0);
        Assert.Equal(0f, p.slider!.Value);
    }

    /// <summary>
    /// In the second row a video would be available, but the missing network alone must lead to the
    /// same notice.
    /// </summary>
    [Theory]
    [InlineData("nofill", true)]
    [InlineData("fill", false)]
    public void With_no_video_or_no_network_the_notice_shows_and_the_ladder_stays(string preset, bool online)
    {
        var (r, p) = Open(preset, 1, online);
        using var _ = r;
        int coins = r.G.Store.GetInt("Coins");
        Assert.True(r.G.Click("Rung2/Watch"));
        // The buttons go for half a second, so a second press finds nothing.
        Assert.False(r.G.Click("Rung2/Watch"));
        r.G.RunUntil(() => p.MultipleRewarded_NotAvailable!.ActiveSelf, 8, "the not-available notice");
        // The notice goes away by itself, and the rung can be pressed again afterwards.
        r.Run(2.5);

        Assert.False(p.MultipleRewarded_NotAvailable!.ActiveSelf);
        Assert.Equal((coins, 1), (r.G.Store.GetInt("Coins"), r.G.Store.GetInt("RewardedAdd")));
        Shows(p, 1, 1, 1);
        Assert.False(p.adBundles);
    }

    [Fact]
    public void Esc_closes_the_panel_and_brings_back_the_main_panel()
    {
        var (r, p) = Open("nofill", 0);
        using var _ = r;
        r.G.Tap(Key.Escape);
        r.Run(0.1);
        Assert.False(p.IsOpen);
        Assert.True(MenuManager.instance!.menuPanel!.ActiveSelf);
    }
}
