using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

// A crash and what follows it: the five seconds of tumbling, then either the revive offer (after a checkpoint,
// while revives are left) or the level-failed dialog; the revive commands and the failure statistics.
public partial class GameManager
{
    /// <summary>The revive panel (its first child offers the free revive, its second the video revive).</summary>
    public SceneObject? RevivePanel;

    /// <summary>True while the failed panel is up.</summary>
    public bool IsFailedPanelShown => LevelFailedPanel != null && LevelFailedPanel.ActiveSelf;

    /// <summary>Called by the rider's body on a crash in the four level modes (and the fifth while its clock runs).</summary>
    public void AllModesLevelFail()
    {
        try
        {
            Outcome = "crashed";
            if (pauseButton != null && pauseButton.Owner.ActiveSelf) pauseButton.Owner.SetActive(false);
            if (IsPaused)
            {
                // A crash behind the pause panel ends the level at once: no revive is offered.
                Once = true;
                CancelInvoke(nameof(TimeScaleToZero));
                Buttonsargs("Resume");
                LevelFailedAfterTwoRespawn();
            }
            isLevelFailed = true;
            Time.TimeScale = 1f;
            Rules.Crashed(this);
            if (remainingChances < 3 || lastPointPosition.X == 0) Ads_manager.instance?.RequestInterstitialLevelFailed();
            Invoke(nameof(Respawn_OR_LevelFailed), 5f);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Five seconds after a crash: the revive offer when a checkpoint was passed and revives are left, else the failure.</summary>
    public void Respawn_OR_LevelFailed()
    {
        try
        {
            if (isFinished || IsFailedPanelShown) return;
            disableSounds();
            HideWordCompare();
            if (lastPointPosition.X != 0)
            {
                remainingChances -= 1;
                if (remainingChances < 0) { LevelFailedAfterTwoRespawn(); return; }
                LevelFailedPanel?.SetActive(true);
                PreventFromFocusToPause = true;
                LevelFailedPanelDialogbox?.SetActive(false);
                soundofonrevivepanel();
                RevivePanel?.SetActive(true);
                Ads_manager.instance?.HideMediumBanner();
                Invoke(nameof(SmallBanner_RespawnPanel), 0.1f);
                if (RevivePanel != null && RevivePanel.Transform.ChildCount > 1)
                {
                    RevivePanel.Transform.GetChild(0).Owner.SetActive(remainingChances >= 2);
                    RevivePanel.Transform.GetChild(1).Owner.SetActive(remainingChances < 2);
                }
                levelFailed();
                return;
            }
            FailAdvert();
            levelFailed();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    // The failure's interstitial: behind the ad-loading overlay when one is ready, else the medium banner.
    private void FailAdvert()
    {
        var ads = Ads_manager.instance;
        if (ads == null) return;
        Ads_manager.MediumBanner = MediumBanner_LastStage.Show;
        if (ads.IsAnyInterstitialReady || ads.isIntertialFailed_AdsReady())
        {
            ads.ShowLoadingAds(true);
            Invoke(nameof(ShowFailAd), 0.5f);
        }
        else
        {
            ads.ShowMediumBanner();
            ads.SecondNetworkInilize();
        }
    }

    /// <summary>Opens the failed panel once: the level's number, sounds off, cameras off, the first-failure event.</summary>
    public void levelFailed()
    {
        try
        {
            // The revive offer opens the failed panel first, so behind a revive this does nothing: only a real failure counts.
            if (isFinished || IsFailedPanelShown) return;
            Outcome = "failed";
            LevelFailedPanel?.SetActive(true);
            PreventFromFocusToPause = true;
            HideWordCompare();
            LevelFailedStats();
            disableSounds();
            SwitchLevelCamerasOff();
            int level = Rules.Level;
            string key = "level_fail" + level;
            if (Prefs.GetInt(key) == 0)
            {
                Prefs.SetInt(key, 1);
                if (AnalyticsEventNames.LevelFirstFailure(Rules.Number) is { } name) Analytics_Manager.instance?.events(name);
            }
            LevelManager.inst?.FailedSound?.Play();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The final failure: the failed dialog (Retry, Home, Skip, Upgrade) instead of a revive.</summary>
    public void LevelFailedAfterTwoRespawn()
    {
        try
        {
            if (isFinished) return;
            Outcome = "failed";
            LevelFailedPanel?.SetActive(true);
            PreventFromFocusToPause = true;
            disableSounds();
            LevelFailedStats();
            SwitchLevelCamerasOff();
            RevivePanel?.SetActive(false);
            LevelFailedPanelDialogbox?.SetActive(true);
            Ads_manager.instance?.HideSmallBanner();
            if (Rules.LogsFinalFailure && AnalyticsEventNames.LevelFinalFailure(Rules.Number) is { } name) Analytics_Manager.instance?.events(name);
            if (Once || Ads_manager.instance == null) return;
            FailAdvert();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>The failed panel's level line.</summary>
    public void LevelFailedStats()
    {
        if (FailedNumberText != null && Rules.Info.BestStarsPrefix.Length > 0) FailedNumberText.Content = "LEVEL " + Rules.Level;
        if (Rules.FailedCountTitle is { } title && frontFlipTittle_Failed != null) frontFlipTittle_Failed.Content = title;
    }

    // The failed panel covers the level, so its cameras stop drawing; the panel's backdrop turns solid in their place.
    private void SwitchLevelCamerasOff()
    {
        if (LevelFailedPanel?.GetComponent<Engine.UI.Image>() is { } backdrop) backdrop.Color = new Rgba(20, 29, 45, 255);
        var rig = LevelManager.inst?.mainCamera;
        if (rig == null) return;
        if (rig.GetComponent<Camera>() is { } c) c.Enabled = false;
        if (rig.Transform.ChildCount > 0 && rig.Transform.GetChild(0).ChildCount > 0 && rig.Transform.GetChild(0).GetChild(0).Owner.GetComponent<Camera>() is { } eye)
            eye.Enabled = false;
    }

    private void HideWordCompare() => Rules.PanelCovers(true);

    /// <summary>Stops the crowd of the crash when the revive offer opens.</summary>
    public void soundofonrevivepanel()
    {
        var crowd = BodyTrigger.ins?.oohCrowdSC;
        if (crowd != null && crowd.IsPlaying) crowd.Stop();
    }

    /// <summary>The small banner at the top left while the revive offer is up.</summary>
    public void SmallBanner_RespawnPanel() => Ads_manager.instance?.ShowSmallBanner();

    /// <summary>The failure's interstitial.</summary>
    public void ShowFailAd()
    {
        skipAd = false; videoAd = true; doubleCashAd = false; isRewardPanelShown = false;
        Ads_manager.MediumBanner = MediumBanner_LastStage.Show;
        Ads_manager.instance?.DialogboxAdsLevelFailed();
    }

    /// <summary>Revive after a rewarded video: the countdown waits while the video is asked for.</summary>
    private void LF_WatchVideo()
    {
        var ads = Ads_manager.instance;
        if (ads == null || isNoInternet()) return;
        RespawnCounter.isTimmerStart = false;
        Prefs.SetInt("LF_TapToRevive", 1);
        ads.HideSmallBanner();
        ads.HideMediumBanner();
        ads.show_rewarded_video(RewardRecord.Revive);
    }

    /// <summary>Revive now: the level reloads at the last checkpoint with the revives left.</summary>
    public void OnReviveClicked() => Buttonsargs("WatchVideo");

    private void WatchVideo()
    {
        isRewardPanelShown = false;
        var ads = Ads_manager.instance;
        ads?.ShowLoading(true);
        MenuManager.isRespawn = true;
        ads?.HideSmallBanner();
        Scenes.Reload();
    }

    /// <summary>Gives up the revive offer: the level-failed dialog.</summary>
    public void GiveUpRevive() => LevelFailedAfterTwoRespawn();

    /// <summary>No rewarded video could be had: the notice for 2 s; a waiting revive countdown runs on.</summary>
    public void NoVideoAvailable()
    {
        try
        {
            if (notAvailableCoin2X != null) notAvailableCoin2X.SetActive(true);
            else NoticeToast.Show("No video is available right now. Please try again later.");
            if (LevelCompletepanel != null && LevelCompletepanel.ActiveSelf) Ads_manager.instance?.ShowMediumBanner();
            if (RevivePanel != null && RevivePanel.ActiveInHierarchy)
            {
                RespawnCounter.isTimmerStart = true;
                Prefs.SetInt("LF_TapToRevive", 0);
            }
            Invoke(nameof(NoVideoAvailbeHide), 2f);
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Hides the "no video" notice.</summary>
    public void NoVideoAvailbeHide() => notAvailableCoin2X?.SetActive(false);

    /// <summary>True (with the no-internet notice for 1.5 s) when the machine has no network.</summary>
    public bool isNoInternet()
    {
        try
        {
            bool offline = Ads_manager.instance is { } ads ? ads.isNoInternet() : !Runtime.Device.NetworkReachable;
            if (!offline) return false;
            foreach (var o in InApp_NetError) o?.SetActive(true);
            if (InApp_NetError.Length == 0) NoticeToast.Show("No internet connection. Please check your network.");
            Invoke(nameof(disableInternetTxt), 1.5f);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Hides the no-internet notices.</summary>
    public void disableInternetTxt()
    {
        foreach (var o in InApp_NetError) o?.SetActive(false);
    }
}

/// <summary>
/// The revive panel's countdown: a ring that empties over <see cref="Timmer"/> seconds with the seconds
/// left beside it; when it runs out it presses the button it sits on.
/// </summary>
public class RespawnCounter : Component
{
    /// <summary>The countdown runs (frozen while a revive video is asked for).</summary>
    public static bool isTimmerStart { get => LevelScene.Current.respawnCountdownRuns; set => LevelScene.Current.respawnCountdownRuns = value; }
    /// <summary>The ring.</summary>
    public Engine.UI.Image? slider;
    /// <summary>The seconds left.</summary>
    public Engine.UI.Text? counterText;
    /// <summary>Seconds shown.</summary>
    [RuntimeState] public int CounterValue;
    /// <summary>Countdown length in seconds.</summary>
    public float Timmer = 10f;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        isTimmerStart = true;
        if (slider != null) slider.FillAmount = 1f;
        CounterValue = -1;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!isTimmerStart || slider == null) return;
        if (slider.FillAmount > 0.01f)
        {
            slider.FillAmount -= Runtime.Time.DeltaTime / Timmer;
            int s = (int)(Math.Max(slider.FillAmount, 0f) * Timmer);
            if (s != CounterValue)
            {
                CounterValue = s;
                if (counterText != null) counterText.Content = s.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            return;
        }
        isTimmerStart = false;
        slider.FillAmount = 0;
        CounterValue = 0;
        if (counterText != null) counterText.Content = "0";
        GetComponent<Engine.UI.Button>()?.Click();
    }
}
