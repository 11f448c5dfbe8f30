using Ridgeflip.Engine.Core;
using Ridgeflip.Sdk;

namespace Ridgeflip;

/// <summary>The pending-reward records a caller sets before it asks for a rewarded video, in the router's order.</summary>
public enum RewardRecord
{
    /// <summary>Level: "productpurchase", the completion panel's next bike.</summary>
    LevelBike,
    /// <summary>Level: "LF_TapToRevive", revive from the failed panel.</summary>
    Revive,
    /// <summary>Level: the revive panel's offer.</summary>
    PanelRevive,
    /// <summary>Level: skip the level.</summary>
    Skip,
    /// <summary>Level: double the coins.</summary>
    DoubleCash,
    /// <summary>Level: the interstitial paths' marker (pays nothing).</summary>
    Video,
    /// <summary>Menu: "Inapp_ad", 3000 coins.</summary>
    Coins,
    /// <summary>Menu: the free-reward ladder's rung.</summary>
    FreeReward,
    /// <summary>Menu: "CarSelect_rewardedVideo", the garage bike.</summary>
    GarageBike,
    /// <summary>Menu: a mode unlock.</summary>
    ModeUnlock,
    /// <summary>Menu: three stars in one mode.</summary>
    Stars,
}

/// <summary>Reads and clears the pending-reward records wherever they live: progress-store keys, or the fields of the panels that own them.</summary>
public static class RewardRecords
{
    /// <summary>The level records in the router's order.</summary>
    public static readonly IReadOnlyList<RewardRecord> LevelOrder = [RewardRecord.LevelBike, RewardRecord.Revive, RewardRecord.PanelRevive, RewardRecord.Skip, RewardRecord.DoubleCash, RewardRecord.Video];
    /// <summary>The menu records in the router's order.</summary>
    public static readonly IReadOnlyList<RewardRecord> MenuOrder = [RewardRecord.Coins, RewardRecord.FreeReward, RewardRecord.GarageBike, RewardRecord.ModeUnlock, RewardRecord.Stars];

    /// <summary>True when the record is set.</summary>
    public static bool IsSet(RewardRecord r)
    {
        var level = AdHooks.Find<ILevelAdsHost>();
        return r switch
        {
            RewardRecord.LevelBike => Prefs.GetInt("productpurchase") == 1,
            RewardRecord.Revive => Prefs.GetInt("LF_TapToRevive") == 1,
            RewardRecord.PanelRevive => level is { isRewardPanelShown: true, skipAd: false, doubleCashAd: false, videoAd: false },
            RewardRecord.Skip => level is { skipAd: true },
            RewardRecord.DoubleCash => level is { doubleCashAd: true },
            RewardRecord.Video => level is { videoAd: true },
            RewardRecord.Coins => Prefs.GetInt("Inapp_ad") == 1,
            RewardRecord.FreeReward => AdHooks.Find<IFreeRewardAdsHost>() is { adBundles: true },
            RewardRecord.GarageBike => Prefs.GetInt("CarSelect_rewardedVideo") == 1,
            RewardRecord.ModeUnlock => AdHooks.Find<IModeLockAdsHost>() is { } m && !string.IsNullOrEmpty(m.RewardedVideoName),
            _ => AdHooks.Find<IStarRewardAdsHost>() is { } s && s.lastreward != StarReward.reward_none,
        };
    }

    /// <summary>Clears one record; records of panels that are not loaded are left to those panels.</summary>
    public static void Clear(RewardRecord r)
    {
        switch (r)
        {
            case RewardRecord.LevelBike: ClearKey("productpurchase"); break;
            case RewardRecord.Revive: ClearKey("LF_TapToRevive"); break;
            case RewardRecord.PanelRevive: if (AdHooks.Find<ILevelAdsHost>() is { } a) a.isRewardPanelShown = false; break;
            case RewardRecord.Skip: if (AdHooks.Find<ILevelAdsHost>() is { } b) b.skipAd = false; break;
            case RewardRecord.DoubleCash: if (AdHooks.Find<ILevelAdsHost>() is { } c) c.doubleCashAd = false; break;
            case RewardRecord.Video: if (AdHooks.Find<ILevelAdsHost>() is { } d) d.videoAd = false; break;
            case RewardRecord.Coins: ClearKey("Inapp_ad"); break;
            case RewardRecord.FreeReward: if (AdHooks.Find<IFreeRewardAdsHost>() is { } f) f.adBundles = false; break;
            case RewardRecord.GarageBike: ClearKey("CarSelect_rewardedVideo"); break;
            case RewardRecord.ModeUnlock: if (AdHooks.Find<IModeLockAdsHost>() is { } m) m.RewardedVideoName = ""; break;
            case RewardRecord.Stars: if (AdHooks.Find<IStarRewardAdsHost>() is { } s) s.lastreward = StarReward.reward_none; break;
        }
    }

    // Clearing writes 0 only over a 1, so asking for a video never adds keys a player's store did not have.
    private static void ClearKey(string key)
    {
        if (Prefs.GetInt(key) != 0) Prefs.SetInt(key, 0);
    }

    /// <summary>Clears every record but <paramref name="keep"/>.</summary>
    public static void ClearAllExcept(RewardRecord keep)
    {
        foreach (var r in Enum.GetValues<RewardRecord>())
            if (r != keep) Clear(r);
    }

    /// <summary>The first set record in the router's order for the scene kind, or null.</summary>
    public static RewardRecord? FirstSet(int levelIndex)
    {
        var order = levelIndex == 3 ? LevelOrder : MenuOrder;
        foreach (var r in order)
            if (IsSet(r)) return r;
        return null;
    }
}

public partial class Ads_manager
{
    private static readonly (StarReward Kind, string Key, int LastPayable)[] StarKeys =
    [
        (StarReward.reward_freemode, "mode1stars", 119),
        (StarReward.reward_lighttrigger, "mode3stars", 119),
        (StarReward.reward_parachute, "mode2stars", 119),
        (StarReward.reward_partymode, "mode5stars", 119),
        (StarReward.reward_crushmode, "mode6stars", 74),
    ];

    /// <summary>The rewarded video, empty until loaded.</summary>
    [RuntimeState] public RewardedAd? rewardBasedVideo;

    /// <summary>The record the current rewarded request pays, or null.</summary>
    public RewardRecord? PendingRecord { get; private set; }

    /// <summary>True while a rewarded video load is under way.</summary>
    public bool IsRewardedLoading { get; private set; }

    private bool rewardPaidSinceShow;

    /// <summary>
    /// The single entry point of every video offer: the caller has set its record and names it here. The other
    /// records are cleared, so a record left from an earlier offer can never turn this video into its reward.
    /// </summary>
    public void show_rewarded_video(RewardRecord record)
    {
        try
        {
            PendingRecord = record;
            RewardRecords.ClearAllExcept(record);
            if (rewardBasedVideo != null) ShowPrimaryRewardedVideo();
            else RequestRewardBasedVideo();
        }
        catch (Exception)
        {
            // Offers are buttons: a failure here must not reach the player.
        }
    }

    /// <summary>The entry point for content bindings: the record is the first one set, in the router's order.</summary>
    public void show_rewarded_video()
    {
        var r = RewardRecords.FirstSet(levelIndex);
        if (r is { } record) { show_rewarded_video(record); return; }
        PendingRecord = null;
        try
        {
            if (rewardBasedVideo != null) ShowPrimaryRewardedVideo();
            else RequestRewardBasedVideo();
        }
        catch (Exception) { }
    }

    /// <summary>The rewarded loading overlay of the scene: the level's or the menu's, else the manager's own.</summary>
    public SceneObject? RewardedOverlay => levelIndex switch
    {
        3 => AdHooks.Find<ILevelAdsHost>()?.loadingAD ?? rewardedLoading,
        2 => AdHooks.Find<IMenuAdsHost>()?.loadingAD ?? rewardedLoading,
        _ => rewardedLoading,
    };

    private rewardedAd_Loading? OverlayShown => RewardedOverlay is { ActiveSelf: true } o ? o.GetComponent<rewardedAd_Loading>() : null;

    /// <summary>Loads a rewarded video behind the rewarded loading overlay; offline or short of memory, the caller hears at once that there is none.</summary>
    public void RequestRewardBasedVideo()
    {
        if (isLowMemory(-1) || isNoInternet())
        {
            RewardedVideoNotAvailable();
            return;
        }
        IsRewardedLoading = true;
        RewardedAd.Load(_ads_Rewarded, CreateAdRequest(), OnRewardedLoad);
        RewardedOverlay?.SetActive(true);
    }

    private void OnRewardedLoad(RewardedAd? ad, AdError? error)
    {
        IsRewardedLoading = false;
        if (error != null || ad == null)
        {
            ShowDebugLog(error != null ? "Rewarded ad failed to load with error: " + error.Message : "Rewarded ad failed to load.", DebugType.LogError);
            rewardBasedVideo = null;
            // The overlay would otherwise wait for good; lifting it runs the fallbacks, and with none the caller's notice.
            if (OverlayShown is { } overlay) overlay.disableGO();
            else ShowPrimaryRewardedVideo();
            return;
        }
        ShowDebugLog("Rewarded ad loaded.", DebugType.Log);
        rewardBasedVideo = ad;
        ad.Closed += () =>
        {
            ShowDebugLog("Rewarded ad closed.", DebugType.Log);
            // A closed video pays whether or not it was watched to the end.
            GetReward();
            if (rewardBasedVideo == ad) rewardBasedVideo = null;
        };
        ad.Clicked += () => ShowDebugLog("Rewarded ad recorded a click.", DebugType.Log);
        ad.ShowFailed += e =>
        {
            ShowDebugLog("Rewarded ad failed to show with error: " + e.Message, DebugType.LogError);
            if (rewardBasedVideo == ad) rewardBasedVideo = null;
            RewardedVideoNotAvailable();
        };
        var shown = OverlayShown;
        if (shown == null && RewardedOverlay == null) ShowPrimaryRewardedVideo();
        // A load slower than the overlay's own check would otherwise leave it up with the video ready behind it.
        else if (shown is { HasChecked: true }) shown.disableGO();
    }

    /// <summary>Shows the best video there is: the advertising service's, the secondary network's, the cross promotion's; else tells the caller there is none.</summary>
    public void ShowPrimaryRewardedVideo()
    {
        try
        {
            if (rewardBasedVideo != null && rewardBasedVideo.CanShowAd())
            {
                // The service's own earned notification is not used: the close pays.
                rewardBasedVideo.Show(null);
                return;
            }
            if (IsSecondRewardedLoaded)
            {
                SecondaryNetwork.Show(SecondaryNetwork.RewardedPlacement, this);
                hideBanner();
                hideBannerMedium();
                return;
            }
            if (CrossPromo.IsRewardedLoaded)
            {
                hideBanner();
                hideBannerMedium();
                rewardPaidSinceShow = false;
                CrossPromo.ShowRewarded(1);
                return;
            }
            RewardedVideoNotAvailable();
        }
        catch (Exception) { }
    }

    /// <summary>Tells the level or the menu that no video can be had, and drops the request's record.</summary>
    public void RewardedVideoNotAvailable()
    {
        bool told = false;
        try
        {
            if (levelIndex == 3 && AdHooks.Find<ILevelAdsHost>() is { } level)
            {
                level.NoVideoAvailable();
                told = true;
            }
            else if (levelIndex == 2)
            {
                if (AdHooks.Find<IFreeRewardAdsHost>() is { adBundles: true } free)
                {
                    free.adBundles = false;
                    free.ShowNotAvailable(true);
                    ShowSmallBanner();
                    Invoke(nameof(MultipleRewarded), 2f);
                    told = true;
                }
                if (AdHooks.Find<IMenuAdsHost>() is { } menu)
                {
                    menu.NoVideoAvailable();
                    told = true;
                }
            }
        }
        finally
        {
            ClearPendingRecord();
            if (!told) NoticeToast.Show("No video is available right now. Please try again later.");
        }
    }

    /// <summary>Hides the free-reward panel's "not available" notice.</summary>
    public void MultipleRewarded() => AdHooks.Find<IFreeRewardAdsHost>()?.ShowNotAvailable(false);

    /// <summary>The player closed the rewarded loading overlay: the request is over and its record goes.</summary>
    public void RewardedOverlayCancelled() => ClearPendingRecord();

    private void ClearPendingRecord()
    {
        if (PendingRecord is { } r) RewardRecords.Clear(r);
        PendingRecord = null;
    }

    /// <summary>Pays out: the reward router runs 0.15 s later.</summary>
    public void GetReward()
    {
        rewardPaidSinceShow = true;
        PendingRecord = null;
        Invoke(nameof(GetRewardWithDelay), 0.15f);
    }

    /// <summary>The reward router: the first set record, in a fixed order, is cleared and paid.</summary>
    public void GetRewardWithDelay()
    {
        try
        {
            if (levelIndex == 3) RouteLevelReward();
            else if (levelIndex == 2) RouteMenuReward();
        }
        catch (Exception ex)
        {
            ShowDebugLog("Exception :" + ex.Message, DebugType.LogError);
        }
    }

    private static void RouteLevelReward()
    {
        if (AdHooks.Find<ILevelAdsHost>() is not { } level) return;
        if (Prefs.GetInt("productpurchase") == 1)
        {
            Prefs.SetInt("productpurchase", 0);
            level.Buttonsargs("LC_BuyProduct");
        }
        else if (Prefs.GetInt("LF_TapToRevive") == 1)
        {
            Prefs.SetInt("LF_TapToRevive", 0);
            level.Buttonsargs("WatchVideo");
        }
        else if (!level.skipAd && !level.doubleCashAd && !level.videoAd && level.isRewardPanelShown)
        {
            level.isRewardPanelShown = false;
            level.Buttonsargs("WatchVideo");
        }
        else if (level.skipAd)
        {
            level.skipAd = false;
            level.SkipPaanaal();
        }
        else if (level.doubleCashAd)
        {
            level.doubleCashAd = false;
            level.CashDoublerPaanaal();
            instance?.ShowMediumBanner();
        }
        else if (level.videoAd)
        {
            level.videoAd = false;
        }
    }

    private void RouteMenuReward()
    {
        var menu = AdHooks.Find<IMenuAdsHost>();
        if (Prefs.GetInt("Inapp_ad") == 1)
        {
            Prefs.SetInt("Inapp_ad", 0);
            Coins.Grant(3000);
            ShowSmallBanner();
            menu?.SetText();
            return;
        }
        if (AdHooks.Find<IFreeRewardAdsHost>() is { adBundles: true } free)
        {
            // The panel reads its own record to pay the rung, so it is cleared after the payout.
            free.AfterRewardFunctionality();
            free.adBundles = false;
        }
        else if (Prefs.GetInt("CarSelect_rewardedVideo") == 1)
        {
            Prefs.SetInt("CarSelect_rewardedVideo", 0);
            menu?.buttonsargs("BuyCar_Rewarded");
        }
        else if (AdHooks.Find<IModeLockAdsHost>() is { } modes && !string.IsNullOrEmpty(modes.RewardedVideoName))
        {
            modes.RewardedVideoPurchased();
            modes.RewardedVideoName = "";
        }
        else
        {
            if (AdHooks.Find<IStarRewardAdsHost>() is not { } stars) return;
            if (!PayStars(stars.lastreward)) return;
            stars.InilizeStars();
            stars.lastreward = StarReward.reward_none;
        }
        ShowSmallBanner();
    }

    /// <summary>Adds 3 stars to the mode of <paramref name="kind"/>; false (nothing paid) for none or a total at its cap.</summary>
    public static bool PayStars(StarReward kind)
    {
        foreach (var (k, key, last) in StarKeys)
        {
            if (k != kind) continue;
            int total = Prefs.GetInt(key);
            if (total > last) return false;
            Prefs.SetInt(key, total + 3);
            return true;
        }
        return false;
    }
}
