using System.Collections;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

// The level's named commands, sent by the HUD and the panels, and by the ad manager when a video pays out.
public partial class GameManager
{
    /// <summary>Runs a named command of the HUD or a panel.</summary>
    public void Buttonsargs(string btnName)
    {
        try
        {
            // Names are matched exactly, including case; one that matches no case does nothing and
            // logs nothing.
            switch (btnName)
            {
                case "Pause": Pause(); break;
                case "Resume": Resume(); break;
                case "Retry": Retry(); break;
                case "Home": Home(); break;
                case "Next": Next(); break;
                case "upgrade":
                    // Must be written before Home runs: Home reads this pref, and "true" keeps it
                    // from asking the menu for the level selection.
                    Prefs.SetString("upgrade", "true");
                    Home();
                    Ads_manager.instance?.HideMediumBanner();
                    break;
                case "WatchVideo": WatchVideo(); break;
                case "LF_WatchVideo": LF_WatchVideo(); break;
                case "CashDoubler": CashDoubler(); break;
                case "Skip": Skip(); break;
                case "watchVideoToBuyProduct": watchVideoToBuyProduct(); break;
                // The grant is scheduled by method name and runs 0.2 s later, after this call has
                // returned, so an exception there is caught by LC_BuyProducttt itself and not
                // here.
                case "LC_BuyProduct": Invoke(nameof(LC_BuyProducttt), 0.2f); break;
                case "LC_NoThanks": LC_NoThanks(); break;
                case "button":
                case "tilt": ApplyControlLayout(btnName); break;
            }
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>True while the pause panel is up.</summary>
    public bool IsPaused => LevelPausePanel != null && LevelPausePanel.ActiveSelf;

    private void Pause()
    {
        var audio = AudioSystem.Of(Runtime);
        audio.ListenerPaused = true;
        skipAd = false; videoAd = true; doubleCashAd = false; isRewardPanelShown = false;
        go_321?.SetActive(false);
        disableSounds();
        HUDPanel?.SetActive(false);
        isThrottleforward = isBrakebackward = isleftside = isRightside = false;
        LevelPausePanel?.SetActive(true);
        PreventFromFocusToPause = true;
        // The ride stands still behind the panel at once, with or without an advertisement to show.
        Time.TimeScale = 0.001f;
        var ads = Ads_manager.instance;
        if (ads != null)
        {
            ads.HideSmallBanner();
            Ads_manager.MediumBanner = MediumBanner_LastStage.Show;
            if (ads.IsAnyInterstitialReady)
            {
                if (Prefs.GetInt("gamePauseFromFocus") != 1) ads.ShowLoadingAds(true);
                StartCoroutine(HaltAfter(1f));
            }
            else ads.ShowMediumBanner();
        }
        Rules.PanelCovers(true);
    }

    // Counted in real time: behind the panel scaled time has all but stopped.
    private IEnumerator HaltAfter(float seconds)
    {
        yield return Wait.Realtime(seconds);
        gameHault();
    }

    /// <summary>A second after a pause with an advertisement ready: show it, unless the pause came from focus loss.</summary>
    public void gameHault()
    {
        skipAd = false; doubleCashAd = false; videoAd = true; isRewardPanelShown = false;
        // The focus mark is used up here: back at 0, it lets the next pause the player asks for
        // show its advertisement.
        if (Prefs.GetInt("gamePauseFromFocus") == 1) { Prefs.SetInt("gamePauseFromFocus", 0); Ads_manager.instance?.ShowLoadingAds(false); }
        else Ads_manager.instance?.DialogboxAds();
    }

    /// <summary>Slows time to a near stop.</summary>
    public void TimeScaleToZero() => Time.TimeScale = 0.001f;

    /// <summary>Silences the level's effects and music.</summary>
    public void disableSounds()
    {
        var mixer = AudioSystem.Of(Runtime).Mixer;
        mixer.SetFloat("ToOffAtCompleteVolume", -80);
        mixer.SetFloat(AudioMixer.MusicVolume, -80);
        var complete = LevelManager.inst?.CompleteSound;
        if (complete != null) complete.Volume *= 0.3f;
        Car_Controller_AI.instance?.audioSource?.Stop();
    }

    private void Resume()
    {
        var audio = AudioSystem.Of(Runtime);
        audio.ListenerPaused = false;
        SoundsSettings();
        CancelInvoke(nameof(TimeScaleToZero));
        StopAllCoroutines();
        Time.TimeScale = 1f;
        // The pause hid the HUD as a whole and left its buttons as they were: a jump the level never offered stays away.
        bool jumpOffered = jumpButton != null && jumpButton.Owner.ActiveSelf;
        if (!Car_Controller.crash && (MultiplayerComplete == null || !MultiplayerComplete.ActiveSelf)) EnableControl();
        if (HUDPanel != null && HUDPanel.ActiveSelf)
        {
            if (Prefs.GetString("ControlsChecking") == "HideControls") HideControls();
            else { ShowControls(); Show(jumpButton, jumpOffered); }
        }
        ThottleTime = 0;
        throttleGlow?.SetActive(false);
        LevelPausePanel?.SetActive(false);
        PreventFromFocusToPause = false;
        Rules.PanelCovers(false);
        var body = Car_Controller.instance?.body;
        if (body != null) body.IsKinematic = false;
        try
        {
            var ads = Ads_manager.instance;
            if (ads != null)
            {
                ads.HideMediumBanner();
                ads.ShowSmallBanner();
                ads.RequestInterstitial();
            }
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    private void Retry()
    {
        AudioSystem.Of(Runtime).ListenerPaused = false;
        CancelInvoke(nameof(TimeScaleToZero));
        Time.TimeScale = 1f;
        MenuManager.isRespawn = false;
        isRewardPanelShown = false;
        // Zero means no checkpoint: Respawn_OR_LevelFailed offers a revive only while X is not 0.
        // WatchVideo, which reloads for a revive, leaves this position as it is.
        lastPointPosition = System.Numerics.Vector3.Zero;
        string key = "restart" + MenuManager.CurrentLevelClassicMode;
        if (Prefs.GetInt(key) == 0) Prefs.SetInt(key, 1);
        Invoke(nameof(RestartLevel), 0.02f);
        LevelCompletepanel?.SetActive(false);
        LevelManager.inst?.buttonsound?.Play();
        LevelPausePanel?.SetActive(false);
        try
        {
            var ads = Ads_manager.instance;
            ads?.HideMediumBanner();
            ads?.HideSmallBanner();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }

    /// <summary>Reloads the level for a fresh attempt.</summary>
    public void RestartLevel() => Scenes.Reload();

    private void Home()
    {
        CancelInvoke(nameof(TimeScaleToZero));
        Time.TimeScale = 1f;
        var ads = Ads_manager.instance;
        ads?.ShowLoading(true);
        LevelCompletepanel?.SetActive(false);
        AudioSystem.Of(Runtime).ListenerPaused = false;
        LevelPausePanel?.SetActive(false);
        MenuManager.AskForLevelGridOnReturn();
        isRewardPanelShown = false;
        LevelManager.inst?.buttonsound?.Play();
        lastPointPosition = System.Numerics.Vector3.Zero;
        Car_Controller.instance?.body?.GetComponent<AudioSource>()?.Stop();
        try { ads?.HideMediumBanner(); }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
        Invoke(nameof(loadlevel), 0.2f);
    }

    /// <summary>Opens the menu.</summary>
    public void loadlevel() => Scenes.LoadAsync(Rules.HomeScene);

    private void Next()
    {
        MenuManager.isRespawn = false;
        isRewardPanelShown = false;
        lastPointPosition = System.Numerics.Vector3.Zero;
        Prefs.SetString("ModeSelection", "false");
        Ads_manager.instance?.ShowLoading(true);
        LevelCompletepanel?.SetActive(false);
        var rules = Rules;
        int level = rules.Level;
        var info = rules.Info;
        // The race tracks run in a ring: after the last comes the first again. The other modes end at the menu.
        int next = rules.LevelsRunInRing && level + 1 > info.Levels ? 1 : level + 1;
        int? scene = next <= info.Levels ? rules.NextScene(next) : null;
        if (scene == null)
        {
            // The mode's last level: the menu opens on the mode selection.
            Prefs.SetString("ModeSelection", "true");
            Scenes.Load(rules.HomeScene);
        }
        else
        {
            rules.Level = next;
            Scenes.LoadAsync(scene.Value);
        }
        lastPointPosition = System.Numerics.Vector3.Zero;
        try
        {
            var ads = Ads_manager.instance;
            ads?.HideSmallBanner();
            ads?.HideMediumBanner();
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
    }
}
