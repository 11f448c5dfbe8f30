using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// The rewarded loading overlay: covers the wait while a video loads, lifts itself once the video can be
/// shown, and shows it as it goes. Its close control gives up the request.
/// </summary>
public class rewardedAd_Loading : Component
{
    /// <summary>Cleared when the overlay opens.</summary>
    public bool isAdShown;

    private bool cancelled;

    /// <summary>True once the overlay's own check has run; a video that arrives later lifts it at once.</summary>
    public bool HasChecked { get; private set; }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        isAdShown = false;
        cancelled = false;
        HasChecked = false;
        var ads = Ads_manager.instance;
        if (ads != null)
        {
            ads.HideSmallBanner();
            ads.HideMediumBanner();
        }
        CancelInvoke(nameof(CheckAds));
        Invoke(nameof(CheckAds), 5f);
    }

    /// <summary>Five seconds in: lifts the overlay when the video can be shown or the secondary network already runs; starts it and waits 2 s more otherwise.</summary>
    public void CheckAds()
    {
        HasChecked = true;
        var ads = Ads_manager.instance;
        if (ads == null) return;
        // Still loading: the load's answer lifts the overlay (see the manager), however late it comes.
        if (ads.rewardBasedVideo == null) return;
        if (ads.rewardBasedVideo.CanShowAd() || ads.SecondInilizeOnce)
        {
            disableGO();
            return;
        }
        ads.ShowDebugLog("Rewarded video not ready: starting the secondary network", DebugType.Log);
        ads.SecondNetworkInilize();
        Invoke(nameof(disableGO), 2f);
    }

    /// <summary>Lifts the overlay.</summary>
    public void disableGO() => Owner.SetActive(false);

    /// <summary>The overlay's close control: gives up the request without showing anything.</summary>
    public void Cancel()
    {
        cancelled = true;
        Ads_manager.instance?.RewardedOverlayCancelled();
        disableGO();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        CancelInvoke(nameof(CheckAds));
        CancelInvoke(nameof(disableGO));
        // Only a lift of the overlay itself shows the video, not its scene going away around it.
        if (cancelled || Owner.ActiveSelf) return;
        Ads_manager.instance?.ShowPrimaryRewardedVideo();
    }
}
