using Ridgeflip.Engine.Core;

namespace Ridgeflip;

// What the ad placement manager asks of level play: its pause, its focus steps and its pending rewards.
public partial class GameManager : ILevelAdsHost
{
    SceneObject? ILevelAdsHost.loadingAD => loadingAD;
    bool ILevelAdsHost.PreventFromFocusToPause => PreventFromFocusToPause;
    bool ILevelAdsHost.IsStartCountdownWaiting => go_321 != null && go_321.ActiveSelf;
    bool ILevelAdsHost.isLevelFailed => isLevelFailed;
    bool ILevelAdsHost.HidePauseBtnOnComplete => HidePauseBtnOnComplete;
    bool ILevelAdsHost.IsPausePanelShown => IsPaused;
    bool ILevelAdsHost.IsCompletionPanelShown => LevelCompletepanel != null && LevelCompletepanel.ActiveSelf;
    bool ILevelAdsHost.IsCompleteDialogShown => LC_CompleteDialogbox != null && LC_CompleteDialogbox.ActiveSelf;
    bool ILevelAdsHost.IsBikeRewardPending => IsBikeRewardPending;
    bool ILevelAdsHost.skipAd { get => skipAd; set => skipAd = value; }
    bool ILevelAdsHost.doubleCashAd { get => doubleCashAd; set => doubleCashAd = value; }
    bool ILevelAdsHost.videoAd { get => videoAd; set => videoAd = value; }
    bool ILevelAdsHost.isRewardPanelShown { get => isRewardPanelShown; set => isRewardPanelShown = value; }

    /// <summary>Shows the completion panel's dialog box.</summary>
    public void ShowCompleteDialog() => LC_CompleteDialogbox?.SetActive(true);

    private bool? kinematicBeforeBackground, opponentKinematicBeforeBackground;
    private bool clockBeforeBackground = true;

    /// <summary>The app went to the background: the bike is held and the clock stops.</summary>
    public void TimerSettingsAtFocusOut()
    {
        var body = Car_Controller.instance?.body;
        // Remembered so the return gives back exactly what was in force (a bike a level script holds still stays held).
        kinematicBeforeBackground ??= body?.IsKinematic;
        if (body != null) body.IsKinematic = true;
        // A race's opponent waits too, or it would ride on while the player is away.
        var opponent = Car_Controller_AI.instance?.body;
        opponentKinematicBeforeBackground ??= opponent?.IsKinematic;
        if (opponent != null) opponent.IsKinematic = true;
        bool five = Rules.CountsDown;
        clockBeforeBackground = five ? timeStart : normalTime;
        if (five) timeStart = false; else normalTime = false;
    }

    /// <summary>The app came back: the bike and the clock are as they were when it left.</summary>
    public void TimerSettingsAtFocusIn()
    {
        var body = Car_Controller.instance?.body;
        if (body != null && kinematicBeforeBackground is { } was) body.IsKinematic = was;
        kinematicBeforeBackground = null;
        var opponent = Car_Controller_AI.instance?.body;
        if (opponent != null && opponentKinematicBeforeBackground is { } wasOpp) opponent.IsKinematic = wasOpp;
        opponentKinematicBeforeBackground = null;
        if (Rules.CountsDown) timeStart = clockBeforeBackground; else normalTime = clockBeforeBackground;
        // Back from rating the game in the store: the completion goes on.
        if (RateUsPanel != null && RateUsPanel.ActiveSelf) LevelCompletePanelAfterRateUs();
    }

    /// <summary>Stops the level's music.</summary>
    public void StopGameplayMusic() => LevelManager.inst?.gamePlayeAudio?.Stop();
}
