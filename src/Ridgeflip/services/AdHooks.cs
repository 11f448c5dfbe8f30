using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// What the ad manager needs of the level's play controller (the pause, revive and completion flows).
/// The play controller implements it; the manager finds it in the loaded scene and does nothing in a level
/// that has none.
/// </summary>
public interface ILevelAdsHost
{
    /// <summary>The rewarded loading overlay of the level (carries <see cref="rewardedAd_Loading"/>), or null.</summary>
    SceneObject? loadingAD { get; }
    /// <summary>True while focus changes must not open the pause.</summary>
    bool PreventFromFocusToPause { get; }
    /// <summary>True while the start countdown is shown and its controls step is still scheduled.</summary>
    bool IsStartCountdownWaiting { get; }
    /// <summary>True once the level has failed.</summary>
    bool isLevelFailed { get; }
    /// <summary>True while the pause button is hidden for the completion.</summary>
    bool HidePauseBtnOnComplete { get; }
    /// <summary>True while the pause panel is shown.</summary>
    bool IsPausePanelShown { get; }
    /// <summary>True while the completion panel is shown.</summary>
    bool IsCompletionPanelShown { get; }
    /// <summary>True while the completion panel's dialog box is shown.</summary>
    bool IsCompleteDialogShown { get; }
    /// <summary>True while the bike reward of the completion panel is pending.</summary>
    bool IsBikeRewardPending { get; }
    /// <summary>Pending reward: skip the level.</summary>
    bool skipAd { get; set; }
    /// <summary>Pending reward: double the coins.</summary>
    bool doubleCashAd { get; set; }
    /// <summary>Set by the interstitial paths; pays nothing.</summary>
    bool videoAd { get; set; }
    /// <summary>The revive panel offers its video.</summary>
    bool isRewardPanelShown { get; set; }
    /// <summary>Runs a level command ("Pause", "WatchVideo", "LC_BuyProduct", ...).</summary>
    void Buttonsargs(string command);
    /// <summary>Shows the completion panel's dialog box.</summary>
    void ShowCompleteDialog();
    /// <summary>The clocks' step when the app loses focus.</summary>
    void TimerSettingsAtFocusOut();
    /// <summary>The clocks' step when the app regains focus.</summary>
    void TimerSettingsAtFocusIn();
    /// <summary>Stops the level's music.</summary>
    void StopGameplayMusic();
    /// <summary>Skip reward.</summary>
    void SkipPaanaal();
    /// <summary>Double-coins reward.</summary>
    void CashDoublerPaanaal();
    /// <summary>Shows the level's "no video available" notice.</summary>
    void NoVideoAvailable();
}

/// <summary>What the ad manager needs of the menu controller beyond the level start.</summary>
public interface IMenuAdsHost
{
    /// <summary>The rewarded loading overlay of the menu, or null.</summary>
    SceneObject? loadingAD { get; }
    /// <summary>Presses of the menu's back controls.</summary>
    int BackBtnAds { get; set; }
    /// <summary>True while the exit dialog is shown.</summary>
    bool IsExitPanelShown { get; }
    /// <summary>Refreshes the coin texts.</summary>
    void SetText();
    /// <summary>Runs a menu command ("BuyCar_Rewarded", ...).</summary>
    void buttonsargs(string command);
    /// <summary>Shows the menu's "no video available" notices.</summary>
    void NoVideoAvailable();
}

/// <summary>What the ad manager needs of the free-reward ladder.</summary>
public interface IFreeRewardAdsHost
{
    /// <summary>Pending reward: the ladder's next rung.</summary>
    bool adBundles { get; set; }
    /// <summary>Shows or hides the ladder's "not available" notice.</summary>
    void ShowNotAvailable(bool show);
    /// <summary>Pays the rung.</summary>
    void AfterRewardFunctionality();
}

/// <summary>What the ad manager needs of the mode-lock panel.</summary>
public interface IModeLockAdsHost
{
    /// <summary>Pending reward: the mode to unlock by video (empty for none).</summary>
    string RewardedVideoName { get; set; }
    /// <summary>Unlocks that mode.</summary>
    void RewardedVideoPurchased();
}

/// <summary>Star reward kinds of the star collector.</summary>
public enum StarReward
{
    /// <summary>No star reward pending.</summary>
    reward_none,
    /// <summary>Stars in the first mode.</summary>
    reward_freemode,
    /// <summary>Stars in the second mode.</summary>
    reward_lighttrigger,
    /// <summary>Stars in the fifth mode.</summary>
    reward_parachute,
    /// <summary>Stars in the third mode.</summary>
    reward_partymode,
    /// <summary>Stars in the fourth mode.</summary>
    reward_crushmode,
}

/// <summary>What the ad manager needs of the star collector.</summary>
public interface IStarRewardAdsHost
{
    /// <summary>Pending reward: the mode whose stars the video raises.</summary>
    StarReward lastreward { get; set; }
    /// <summary>Rebuilds the star texts.</summary>
    void InilizeStars();
}

/// <summary>Hooks into systems that are not components.</summary>
public static class AdHooks
{
    /// <summary>Pauses (true) or resumes all audio; the audio layer sets it.</summary>
    public static Action<bool>? PauseAllAudio { get; set; }

    /// <summary>Back to nothing (a fresh run).</summary>
    public static void Reset() => PauseAllAudio = null;

    /// <summary>The first component implementing <typeparamref name="T"/> in the loaded scene, hidden ones included.</summary>
    public static T? Find<T>() where T : class => Runtime.HasCurrent ? Runtime.Current.FindFirst<T>(includeInactive: true) : null;
}

/// <summary>Continues the flow behind the ad-loading overlay whenever the app regains focus (a closed full-screen advertisement gives it back).</summary>
public class IntertialAds : Component
{
    /// <inheritdoc />
    protected override void OnAppFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        try { Ads_manager.instance?.DisableLoadingAdsScreen(); }
        catch (Exception ex) { Engine.Platform.Log.Error("Exception :" + ex.Message); }
    }
}

/// <summary>Hides its own object before its first frame; <see cref="AutoHidee"/> does the same on demand.</summary>
public class PanelAutoHide : Component
{
    /// <inheritdoc />
    protected override void Start() => Owner.SetActive(false);

    /// <summary>Hides the object.</summary>
    public void AutoHidee() => Owner.SetActive(false);
}

/// <summary>A testing aid for scenes: toggles objects.</summary>
public class Qelt_Testing_Script : Component
{
    /// <summary>Toggles the object between active and inactive.</summary>
    public void InverseGameObect(SceneObject? target) => target?.SetActive(!target.ActiveSelf);
}
