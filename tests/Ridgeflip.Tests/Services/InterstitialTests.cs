/*
 * Drives interstitials and banners through a simulated run: fill chosen placements, open the menu,
 * let time pass so loads finish, show, then close through HouseAdScreen. Requests have to come
 * before the show with time between them, because a chain can show just what is already loaded.
 * The recorded banner states are static members of Ads_manager, and they decide which banner
 * returns once an advertisement ends.
 */
using Ridgeflip.Engine.Core;
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests.Services;

public class InterstitialTests
{
    [Theory]
    [InlineData("interstitial", "Primary")]
    [InlineData("secondaryInterstitial", "Secondary")]
    [InlineData("crossInterstitialVideo", "CrossPromo")]
    [InlineData("none", null)]
    public void Chain_A_falls_back_in_order_and_the_game_goes_on_when_the_advertisement_closes(string fills, string? brand)
    {
        using var r = new AdsRun(tune: s => { if (fills != "none") AdsRun.Fill(s, fills); });
        r.Menu();
        r.Ads.RequestInterstitial();
        r.Ads.SecondNetworkInilize();
        r.Run(1.5);
        // The overlay goes up before the chain runs, as a caller would have it, so that its
        // removal can be checked at the end.
        r.Ads.ShowLoadingAds(true);
        r.Ads.DialogboxAds();
        r.Run(0.1);

        Assert.Equal(brand, HouseAdScreen.Showing?.Brand.ToString());
        if (brand != null)
        {
            // Every kind pauses the menu while it covers it, the cross promotion through the focus path.
            Assert.Equal(0.0001f, r.Rt.Time.TimeScale);
            HouseAdScreen.CloseFullScreen();
            r.Run(0.1);
        }
        // In the "none" row nothing was shown or closed, so here the chain itself must have lifted
        // the overlay and left time running at 1.
        Assert.False(r.Ads.IsLoadingAdsShown);
        Assert.Equal(1f, r.Rt.Time.TimeScale);
        Assert.True(r.Rt.HasFocus);
    }

    // S splash, R regular, F level failed: the slots loaded before the chain runs, and the one it shows.
    [Theory]
    [InlineData("A", "SRF", 'S')]
    [InlineData("A", "RF", 'R')]
    [InlineData("A", "F", '-')]
    [InlineData("B", "SRF", 'F')]
    [InlineData("B", "SR", 'S')]
    [InlineData("B", "R", 'R')]
    [InlineData("C", "RF", 'R')]
    [InlineData("C", "F", 'F')]
    public void Each_chain_takes_the_slots_in_its_own_order(string chain, string loaded, char shown)
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "interstitialSplash", "interstitialLevelFailed"));
        r.Menu(); // with the regular slot empty: the menu asks for it as it shows
        // Filled after the menu's own request came up empty, so a ready regular slot stems from
        // the explicit request below.
        AdsRun.Fill(AdServices.Settings, "interstitial");
        if (loaded.Contains('S')) r.Ads.RequestInterstitial_Splash();
        if (loaded.Contains('R')) r.Ads.RequestInterstitial();
        if (loaded.Contains('F')) r.Ads.RequestInterstitialLevelFailed();
        r.Run(0.5);
        var before = Ready(r.Ads);
        // Confirms the premise before the chain runs: exactly the slots named in the row are
        // ready, compared without regard to order.
        Assert.Equal(string.Concat(loaded.Order()), string.Concat(before.Order()));

        if (chain == "A") r.Ads.DialogboxAds(); else if (chain == "B") r.Ads.DialogboxAdsLevelFailed(); else r.Ads.Menu_ShowIntertialAds();
        var after = Ready(r.Ads);
        // Showing an advertisement empties its slot, so the missing letter names the one taken:
        // "SRF" before and "RF" after gives "S". For chain A with "F" alone nothing goes missing,
        // as that chain leaves the level-failed slot untouched.
        var gone = before.Except(after).ToArray();
        Assert.Equal(shown == '-' ? "" : shown.ToString(), new string(gone));
        Assert.Equal(shown != '-', HouseAdScreen.Showing != null);
    }

    /// <summary>
    /// One letter for each ready slot and no repeats, which lets the caller compare two states as
    /// sets with Except.
    /// </summary>
    private static string Ready(Ads_manager a)
        => (a.isSplashIntertial_AdsReady() ? "S" : "") + (a.isIntertial_AdsReady() ? "R" : "") + (a.isIntertialFailed_AdsReady() ? "F" : "");

    [Fact]
    public void A_slot_that_holds_a_ready_advertisement_is_not_reloaded()
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "interstitial"));
        r.Menu();
        r.Ads.RequestInterstitial();
        r.Run(0.5);
        var held = r.Ads.interstitial;
        Assert.NotNull(held);
        r.Ads.RequestInterstitial();
        r.Run(0.5);
        // Same reference, not merely some loaded advertisement: a reload would have put another
        // object in the slot.
        Assert.Same(held, r.Ads.interstitial);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a show that fails must not leave the player behind the overlay
    public void A_level_chosen_with_an_interstitial_ready_loads_after_the_advertisement_or_its_failure(bool showFails)
    {
        using var r = new AdsRun(tune: s => { AdsRun.Fill(s, "interstitial"); s.For("interstitial").ShowFails = showFails; });
        var menu = r.Menu();
        r.G.Store.SetInt("GameTutorialDone", 1);
        r.Run(0.5);
        Assert.True(r.Ads.isIntertial_AdsReady()); // requested by the menu as it showed
        menu.MooddeeChecker(1);
        menu.LoadLevel(2);
        Assert.True(r.Ads.IsLoadingAdsShown);
        r.Run(0.6);
        Assert.Equal(!showFails, HouseAdScreen.Showing != null);
        // Even when the show fails, the menu's scene is still current after 0.6 s; scene 4 has to
        // follow within the next 2 s.
        Assert.Equal(2, r.G.Scene);
        HouseAdScreen.CloseFullScreen();
        r.G.RunUntil(() => r.G.Scene == 4, 2, "level 2's scene");
        Assert.False(r.Ads.IsLoadingAdsShown);
        Assert.Equal(Banner_LastStage.Hide, Ads_manager.SmallBanner);
    }
}

public class BannerTests
{
    [Theory]
    [InlineData(false, AdPosition.Top, false)]
    [InlineData(true, null, true)]
    public void Banners_are_restored_from_their_recorded_state_when_an_advertisement_ends(bool mediumWanted, AdPosition? small, bool medium)
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "banner", "mediumBanner", "interstitial"));
        r.Menu();
        Assert.Equal(AdPosition.Top, HouseAdScreen.SmallBannerShownAt); // the menu shows it as it appears
        // Both banners are recorded as wanted, yet the row expects the medium one alone: when both
        // records say Show, the medium banner wins.
        if (mediumWanted) { r.Ads.HideSmallBanner(); Ads_manager.SmallBanner = Banner_LastStage.Show; Ads_manager.MediumBanner = MediumBanner_LastStage.Show; }
        r.Run(0.5);

        r.Ads.ShowLoadingAds(true);
        r.Ads.DialogboxAds();
        r.Run(0.1);
        Assert.NotNull(HouseAdScreen.Showing);
        // A full-screen advertisement takes both banners down while leaving the recorded states to
        // say what comes back.
        Assert.Null(HouseAdScreen.SmallBannerShownAt);
        Assert.False(HouseAdScreen.IsMediumBannerShown);
        HouseAdScreen.CloseFullScreen();
        r.Run(0.6);
        Assert.Equal(small, HouseAdScreen.SmallBannerShownAt);
        Assert.Equal(medium, HouseAdScreen.IsMediumBannerShown);
        // The backdrop belongs to whichever banner is up, so it must be visible if either one is.
        Assert.Equal(CrossPromo.Backdrop!.IsShown, small != null || medium);
    }

    [Fact]
    public void Focus_returning_behind_the_overlay_leaves_the_banner_to_the_end_of_the_advertisement()
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "banner"));
        r.Menu();
        Assert.NotNull(HouseAdScreen.SmallBannerShownAt);
        r.Ads.ShowLoadingAds(true);
        r.Rt.SignalFocus(false);
        Assert.Null(HouseAdScreen.SmallBannerShownAt);
        // Focus is handed back while the overlay is still up; showing the banner now would put it
        // over the loading screen, so it waits for DisableLoadingAdsScreen.
        r.Ads.AppFocus(true);
        Assert.Null(HouseAdScreen.SmallBannerShownAt);
        Assert.True(r.Ads.IsLoadingAdsShown);

        r.Ads.DisableLoadingAdsScreen();
        Assert.Equal(AdPosition.Top, HouseAdScreen.SmallBannerShownAt);
    }

    [Fact]
    public void A_banner_that_fails_to_load_is_discarded_with_its_backdrop_and_made_again_on_the_next_show()
    {
        using var r = new AdsRun(tune: s => s.For("banner").Load = LoadOutcome.Error);
        r.Menu();
        Assert.Null(r.Ads.bannerView);
        Assert.False(CrossPromo.Backdrop!.IsShown);
        // Changes the live settings, since the tune callback belongs to the run's construction.
        // The failed view is already null, so the next show has to build a new one, which now
        // fills.
        AdServices.Settings.For("banner").Load = LoadOutcome.Fill;
        r.Ads.ShowSmallBanner();
        r.Run(0.5);
        Assert.Equal(AdPosition.Top, HouseAdScreen.SmallBannerShownAt);
    }
}
