/*
 * Checks who gets paid after a rewarded video, and for what. An offer leaves a record, either a
 * stored integer or a flag on the menu or level host, and the manager's GetReward pays the first
 * one it finds and clears it. The router tests set records and call GetReward directly; the video
 * tests go through show_rewarded_video, the waiting overlay and the closing of the video. Fake
 * hosts list the calls they receive, so a payment to the wrong offer shows up as a wrong or extra
 * entry.
 */
using Ridgeflip.Sdk;

namespace Ridgeflip.Tests.Services;

public class RewardRouterTests
{
    /// <summary>
    /// Coins and the garage bike are recorded in the store, the other three on the host, so a test
    /// must add the host before setting them.
    /// </summary>
    private static void SetMenuRecord(AdsRun r, FakeMenuHost m, string record)
    {
        switch (record)
        {
            case "coins": r.G.Store.SetInt("Inapp_ad", 1); break;
            case "free": m.adBundles = true; break;
            case "garage": r.G.Store.SetInt("CarSelect_rewardedVideo", 1); break;
            case "mode": m.RewardedVideoName = "glow"; break;
            case "stars": m.lastreward = StarReward.reward_crushmode; break;
        }
    }

    /// <summary>
    /// Names the records still set, in this fixed order whatever order they were set in; the
    /// expected strings must follow it.
    /// </summary>
    private static string MenuRecordsLeft(AdsRun r, FakeMenuHost m) => string.Join(",", new[]
    {
        r.G.Store.GetInt("Inapp_ad") == 1 ? "coins" : null, m.adBundles ? "free" : null, r.G.Store.GetInt("CarSelect_rewardedVideo") == 1 ? "garage" : null,
        m.RewardedVideoName != "" ? "mode" : null, m.lastreward != StarReward.reward_none ? "stars" : null,
    }.Where(x => x != null));

    // The first record in the menu's order (coins, free reward, garage bike, mode, stars) is paid and cleared; the rest stay.
    [Theory]
    [InlineData("coins", "SetText", "")]
    [InlineData("coins,garage", "SetText", "garage")]
    [InlineData("free,garage", "AfterRewardFunctionality", "garage")]
    [InlineData("garage,mode", "BuyCar_Rewarded", "mode")]
    [InlineData("mode,stars", "RewardedVideoPurchased:glow", "stars")]
    [InlineData("stars", "InilizeStars", "")]
    public void The_menu_router_pays_the_first_record_and_clears_only_it(string records, string paid, string left)
    {
        using var r = new AdsRun();
        r.Menu();
        var m = r.Add<FakeMenuHost>();
        // 70 is below this mode's cap of 75, so the stars row can pay and reach 73.
        r.G.Store.SetInt("mode6stars", 70);
        foreach (var rec in records.Split(',')) SetMenuRecord(r, m, rec);
        // Read after the menu is up, because the first start can add daily coins of its own.
        int coins = r.G.Store.GetInt("Coins");
        // Starts hidden, so that Show afterwards can only come from the payment.
        Ads_manager.SmallBanner = Banner_LastStage.Hide;

        r.Ads.GetReward();
        r.Run(0.3);

        // BuyCar_Rewarded is a command string and the other entries are method names. The mode row
        // ends in glow because the fake reads the name during the call, so that record must be
        // cleared only after it.
        Assert.Equal([paid], m.Calls);
        Assert.Equal(left, MenuRecordsLeft(r, m));
        Assert.Equal(coins + (paid == "SetText" ? 3000 : 0), r.G.Store.GetInt("Coins"));
        Assert.Equal(paid == "InilizeStars" ? 73 : 70, r.G.Store.GetInt("mode6stars"));
        Assert.Equal(Banner_LastStage.Show, Ads_manager.SmallBanner);
    }

    /// <summary>
    /// The cap is compared with the total before the three stars are added, so 74 still pays and
    /// ends at 77, above the cap of 75. At the cap the record is not cleared either, unlike after a
    /// payment.
    /// </summary>
    [Theory]
    [InlineData(StarReward.reward_freemode, "mode1stars", 117, 120)]
    [InlineData(StarReward.reward_freemode, "mode1stars", 120, 120)] // at the cap: nothing, and no banner
    [InlineData(StarReward.reward_crushmode, "mode6stars", 74, 77)]
    [InlineData(StarReward.reward_crushmode, "mode6stars", 75, 75)] // this mode's cap is 75
    public void A_star_video_pays_three_stars_below_the_modes_cap(StarReward kind, string key, int total, int after)
    {
        using var r = new AdsRun();
        r.Menu();
        var m = r.Add<FakeMenuHost>();
        m.lastreward = kind;
        r.G.Store.SetInt(key, total);
        Ads_manager.SmallBanner = Banner_LastStage.Hide;
        r.Ads.GetReward();
        r.Run(0.3);
        Assert.Equal(after, r.G.Store.GetInt(key));
        bool paid = after != total;
        Assert.Equal(paid ? Banner_LastStage.Show : Banner_LastStage.Hide, Ads_manager.SmallBanner);
        Assert.Equal(paid ? StarReward.reward_none : kind, m.lastreward);
    }

    // Level order: bike, revive, panel revive (only with none of skip, double, video), skip, double, video.
    [Theory]
    [InlineData("bike,revive", "LC_BuyProduct", "revive")]
    [InlineData("revive,skip", "WatchVideo", "skip")]
    [InlineData("panel", "WatchVideo", "")]
    [InlineData("panel,skip", "SkipPaanaal", "panel")]
    [InlineData("skip,double", "SkipPaanaal", "double")]
    [InlineData("double", "CashDoublerPaanaal", "")]
    [InlineData("video", "", "")]
    public void The_level_router_pays_the_first_record_and_clears_only_it(string records, string paid, string left)
    {
        // Needs a level scene, where the router looks at the level's records; the fake then takes
        // the place of the level's GameManager.
        using var r = new AdsRun();
        r.Level();
        var h = r.Add<FakeLevelHost>();
        foreach (var rec in records.Split(','))
        {
            if (rec == "bike") r.G.Store.SetInt("productpurchase", 1);
            if (rec == "revive") r.G.Store.SetInt("LF_TapToRevive", 1);
            if (rec == "panel") h.isRewardPanelShown = true;
            if (rec == "skip") h.skipAd = true;
            if (rec == "double") h.doubleCashAd = true;
            if (rec == "video") h.videoAd = true;
        }
        Ads_manager.MediumBanner = MediumBanner_LastStage.Hide;

        r.Ads.GetReward();
        r.Run(0.3);

        // The video record is cleared without any call to the host, hence the empty list for that
        // row.
        Assert.Equal(paid == "" ? Array.Empty<string>() : [paid], h.Calls.ToArray());
        var stillSet = string.Join(",", new[]
        {
            r.G.Store.GetInt("productpurchase") == 1 ? "bike" : null, r.G.Store.GetInt("LF_TapToRevive") == 1 ? "revive" : null,
            h.isRewardPanelShown ? "panel" : null, h.skipAd ? "skip" : null, h.doubleCashAd ? "double" : null, h.videoAd ? "video" : null,
        }.Where(x => x != null));
        Assert.Equal(left, stillSet);
        // Doubling the cash is the one payment here that brings the medium banner back.
        Assert.Equal(paid == "CashDoublerPaanaal" ? MediumBanner_LastStage.Show : MediumBanner_LastStage.Hide, Ads_manager.MediumBanner);
    }
}

public class RewardedVideoTests
{
    // Which service the video comes from, and whether the player closes it before the end.
    [Theory]
    [InlineData("rewarded", true, true)] // the primary video pays even when closed early
    [InlineData("rewarded", false, true)]
    [InlineData("secondaryRewarded", false, true)]
    [InlineData("secondaryRewarded", true, false)] // the secondary network pays only a completed view
    [InlineData("crossRewarded", false, true)]
    [InlineData("crossRewarded", true, false)]
    public void A_coins_video_pays_3000_once_from_whichever_service_has_one(string fills, bool closeEarly, bool pays)
    {
        // Only the named placement fills, so the request has to fall through to that service. The
        // video lasts 2 s, which puts a close at 0.5 s before its end and one at 2.2 s after it.
        using var r = new AdsRun(tune: s => { AdsRun.Fill(s, fills); s.For(fills).VideoSeconds = 2; });
        r.Menu();
        // The secondary network has to be started and given time to load before the request, or it
        // has no video to offer.
        if (fills == "secondaryRewarded") { r.Ads.SecondNetworkInilize(); r.Run(1); Assert.True(r.Ads.IsSecondRewardedLoaded); }
        int coins = r.G.Store.GetInt("Coins");
        r.G.Store.SetInt("Inapp_ad", 1);
        double asked = r.Now;
        r.Ads.show_rewarded_video(RewardRecord.Coins);
        Assert.True(r.Ads.rewardedLoading!.ActiveSelf);
        // The primary video waits for the overlay's check at 5 s; the fallbacks follow its empty load at once.
        r.G.RunUntil(() => HouseAdScreen.Showing != null, 5.2, "the video");
        // The primary load is ready after 0.2 s but is held until the 5 s check, while a fallback
        // is on screen before that.
        Assert.Equal(fills == "rewarded", r.Now - asked > 5);
        Assert.False(r.Ads.rewardedLoading!.ActiveSelf);
        Assert.Equal(FullScreenKind.Rewarded, HouseAdScreen.Showing?.Kind);
        r.Run(closeEarly ? 0.5 : 2.2);
        HouseAdScreen.CloseFullScreen();
        r.Run(0.5);

        // An exact sum, so a reward paid both at the video's end and at its close would fail.
        Assert.Equal(coins + (pays ? 3000 : 0), r.G.Store.GetInt("Coins"));
        Assert.Equal(0, r.G.Store.GetInt("Inapp_ad")); // paid or not, the record is gone
        Assert.Equal(1f, r.Rt.Time.TimeScale);
    }

    [Fact]
    public void A_new_request_clears_the_other_records_so_a_stale_one_never_pays()
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "rewarded"));
        r.G.Store.SetInt("weeklyReward", 1); // the first start's daily coins stay out of the count
        r.Menu();
        var m = r.Add<FakeMenuHost>();
        r.G.Store.SetInt("Inapp_ad", 1); // left from an offer that never reached the manager
        m.adBundles = true;
        r.G.Store.SetInt("CarSelect_rewardedVideo", 1);
        // The other records are cleared within this call, before anything has loaded; only the
        // bike's survives to be paid.
        r.Ads.show_rewarded_video(RewardRecord.GarageBike);
        Assert.Equal(0, r.G.Store.GetInt("Inapp_ad"));
        Assert.False(m.adBundles);
        // 5.1 s takes the run just past the overlay's check, so the video is up and can be closed.
        // Closing it early still pays, as this is the primary service.
        r.Run(5.1);
        HouseAdScreen.CloseFullScreen();
        r.Run(0.3);
        Assert.Equal(["BuyCar_Rewarded"], m.Calls);
        Assert.Equal(0, r.G.Store.GetInt("Coins"));
    }

    [Fact]
    public void A_failed_load_lifts_the_overlay_with_the_notice_and_leaves_no_record_for_a_later_video()
    {
        // The other placements stay empty, so no fallback can step in for the failed load.
        using var r = new AdsRun(tune: s => s.For("rewarded").Load = LoadOutcome.Error);
        r.Menu();
        var m = r.Add<FakeMenuHost>();
        m.adBundles = true;
        r.Ads.show_rewarded_video(RewardRecord.FreeReward);
        r.Run(1);
        Assert.False(r.Ads.rewardedLoading!.ActiveSelf);
        Assert.Equal(["NotAvailable:True", "NoVideoAvailable"], m.Calls);
        // Had this record survived, the free reward comes before the garage bike in the router's
        // order and the next video would pay the wrong offer.
        Assert.False(m.adBundles);

        // The next offer's video pays that offer only.
        AdServices.Settings.For("rewarded").Load = LoadOutcome.Fill;
        // Emptied so that the final list holds only what happens from the second request on.
        m.Calls.Clear();
        r.G.Store.SetInt("CarSelect_rewardedVideo", 1);
        r.Ads.show_rewarded_video(RewardRecord.GarageBike);
        r.Run(5.1);
        HouseAdScreen.CloseFullScreen();
        r.Run(0.3);
        Assert.Equal(["NotAvailable:False", "BuyCar_Rewarded"], m.Calls); // the notice's own hide, then the bike
    }

    [Fact]
    public void The_overlay_waits_for_a_load_slower_than_its_check_then_shows_the_video()
    {
        // With a 7 s load, the overlay's check at 5 s finds nothing ready. At 6 s it must still be
        // waiting, and at 7.2 s the video must have replaced it.
        using var r = new AdsRun(tune: s => { AdsRun.Fill(s, "rewarded"); s.For("rewarded").LoadSeconds = 7; });
        r.Menu();
        r.G.Store.SetInt("Inapp_ad", 1);
        r.Ads.show_rewarded_video(RewardRecord.Coins);
        r.Run(6);
        Assert.True(r.Ads.rewardedLoading!.ActiveSelf);
        Assert.Null(HouseAdScreen.Showing);
        r.Run(1.2);
        Assert.False(r.Ads.rewardedLoading!.ActiveSelf);
        Assert.Equal(FullScreenKind.Rewarded, HouseAdScreen.Showing?.Kind);
    }

    [Fact]
    public void Cancelling_the_overlay_drops_the_request_and_its_record()
    {
        using var r = new AdsRun(tune: s => AdsRun.Fill(s, "rewarded"));
        r.Menu();
        r.G.Store.SetInt("Inapp_ad", 1);
        r.Ads.show_rewarded_video(RewardRecord.Coins);
        // After 1 s the video is loaded but not yet shown, so the cancel has to stop one that is
        // ready to go.
        r.Run(1);
        Assert.True(r.Rt.GetSystem<Ridgeflip.Engine.UI.UISystem>()!.Click("RewardedCancel"));
        // Runs to about 7 s, well past the 5 s check, where a request still alive would have put
        // the video up.
        r.Run(6);
        Assert.Null(HouseAdScreen.Showing);
        Assert.Equal(0, r.G.Store.GetInt("Inapp_ad"));
    }
}
