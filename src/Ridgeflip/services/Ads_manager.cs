using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>Wanted state of the small banner.</summary>
public enum Banner_LastStage
{
    /// <summary>Hidden.</summary>
    Hide = 0,
    /// <summary>Shown.</summary>
    Show = 1,
}

/// <summary>Wanted state of the medium banner.</summary>
public enum MediumBanner_LastStage
{
    /// <summary>Hidden.</summary>
    Hide = 0,
    /// <summary>Shown.</summary>
    Show = 1,
}

/// <summary>
/// The persistent ad placement manager. For now it owns the full-screen loading screen and the ad-loading
/// overlay and records the wanted banner states; it has no advertisement to show yet, so every "ready"
/// question answers no and every chain lifts the overlay at once.
/// </summary>
public class Ads_manager : Component
{
    private static Ads_manager? _instance;

    /// <summary>0 at start, 2 while the menu runs, 3 while a level runs.</summary>
    public static int levelIndex;
    /// <summary>The small banner's wanted state.</summary>
    public static Banner_LastStage SmallBanner = Banner_LastStage.Hide;
    /// <summary>The medium banner's wanted state.</summary>
    public static MediumBanner_LastStage MediumBanner = MediumBanner_LastStage.Hide;

    /// <summary>Full-screen loading screen, shown across scene changes.</summary>
    public SceneObject? loadingScreen;
    /// <summary>Overlay shown while an interstitial is about to appear; its second child is the app-open variant.</summary>
    public SceneObject? LoadingAds;

    /// <summary>The manager, looked up in the scene when the static is empty.</summary>
    public static Ads_manager? instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = FindFirst<Ads_manager>();
                if (_instance != null) SceneObject.KeepAcrossLoads(_instance.Owner);
            }
            return _instance;
        }
    }

    /// <summary>Forgets the stored instance and the statics (a fresh run).</summary>
    public static void ResetStatics()
    {
        _instance = null;
        levelIndex = 0;
        SmallBanner = Banner_LastStage.Hide;
        MediumBanner = MediumBanner_LastStage.Hide;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (_instance != null && _instance != this)
        {
            Destroy(Owner);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads(Owner);
    }

    /// <summary>True while the loading screen is shown.</summary>
    public bool IsLoadingShown => loadingScreen != null && loadingScreen.ActiveSelf;

    /// <summary>True while the ad-loading overlay is shown.</summary>
    public bool IsLoadingAdsShown => LoadingAds != null && LoadingAds.ActiveSelf;

    /// <summary>Shows or hides the loading screen.</summary>
    public void ShowLoading(bool show) => loadingScreen?.SetActive(show);

    /// <summary>Shows or hides the ad-loading overlay.</summary>
    public void ShowLoadingAds(bool show) => LoadingAds?.SetActive(show);

    /// <summary>Shows or hides the overlay's app-open variant (its second child).</summary>
    public void ShowAppOpenVariant(bool show)
    {
        if (LoadingAds != null && LoadingAds.Transform.ChildCount > 1) LoadingAds.Transform.GetChild(1).Owner.SetActive(show);
    }

    /// <summary>Hides the small banner and records it.</summary>
    public void HideSmallBanner() => SmallBanner = Banner_LastStage.Hide;

    /// <summary>Shows the small banner and records it.</summary>
    public void ShowSmallBanner() => SmallBanner = Banner_LastStage.Show;

    /// <summary>Hides the medium banner and records it.</summary>
    public void HideMediumBanner() => MediumBanner = MediumBanner_LastStage.Hide;

    /// <summary>The regular interstitial slot holds an ad (none yet).</summary>
    public bool isIntertial_AdsReady() => false;

    /// <summary>The level-failed interstitial slot holds an ad (none yet).</summary>
    public bool isIntertialFailed_AdsReady() => false;

    /// <summary>The splash interstitial slot holds an ad (none yet).</summary>
    public bool isSplashIntertial_AdsReady() => false;

    /// <summary>Shows the splash interstitial when ready (never yet).</summary>
    public void ShowInterstial_Splash() { }

    /// <summary>Shows the app-open ad when ready (never yet).</summary>
    public void ShowAppOpenAd() { }

    /// <summary>The menu's interstitial chain; with nothing ready it lifts the overlay at once.</summary>
    public void Menu_ShowIntertialAds() => DisableLoadingAdsScreen();

    /// <summary>Hides the ad-loading overlay and continues the flow it interrupted.</summary>
    public void DisableLoadingAdsScreen()
    {
        try
        {
            if (!IsLoadingAdsShown) return;
            ShowLoadingAds(false);
            var menu = MenuManager.instance;
            if (levelIndex == 2 && menu != null && menu.LevelValue != -1)
            {
                HideSmallBanner();
                menu.LoadLevelAfterAds();
            }
        }
        catch (Exception ex)
        {
            Log.Error("Exception :" + ex.Message);
        }
    }
}
