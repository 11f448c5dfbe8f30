using System.Text.RegularExpressions;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;
using Ridgeflip.Sdk;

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

/// <summary>Kind of a manager log line.</summary>
public enum DebugType
{
    /// <summary>Information.</summary>
    Log = 0,
    /// <summary>Error.</summary>
    LogError = 1,
}

/// <summary>
/// The persistent ad placement manager: banners, the three interstitial slots and their fallbacks, the
/// app-open advertisement, the consent flow, the guards, the focus handling and the loading screens. The
/// menus and level play decide when advertisements appear; this decides which one and what follows it.
/// </summary>
public partial class Ads_manager : Component, ISecondaryNetworkListener
{
    private static Ads_manager? _instance;
    private static readonly Regex FirstDigits = new("[0-9]+", RegexOptions.CultureInvariant);

    /// <summary>0 at start, 2 while the menu runs, 3 while a level runs.</summary>
    public static int levelIndex;
    /// <summary>Available memory in kB, as last read.</summary>
    public static int memoryAvailable;
    /// <summary>The small banner's wanted state.</summary>
    public static Banner_LastStage SmallBanner = Banner_LastStage.Hide;
    /// <summary>The medium banner's wanted state.</summary>
    public static MediumBanner_LastStage MediumBanner = MediumBanner_LastStage.Hide;

    /// <summary>Full-screen loading screen, shown across scene changes.</summary>
    public SceneObject? loadingScreen;
    /// <summary>Overlay shown while an interstitial is about to appear; its second child is the app-open variant.</summary>
    public SceneObject? LoadingAds;
    /// <summary>The rewarded loading overlay used where the menu or level brings none of its own.</summary>
    public SceneObject? rewardedLoading;
    /// <summary>Shows the app version.</summary>
    public Text? Version;
    /// <summary>Default low-memory threshold in MB.</summary>
    public int memoryThreshHold = 400;

    /// <summary>The small banner, created on first show.</summary>
    [RuntimeState] public BannerView? bannerView;
    /// <summary>The medium banner, created on first show.</summary>
    [RuntimeState] public BannerView? BannerViewMedium;
    /// <summary>The splash interstitial slot.</summary>
    [RuntimeState] public InterstitialAd? interstitialSplash;
    /// <summary>The regular interstitial slot.</summary>
    [RuntimeState] public InterstitialAd? interstitial;
    /// <summary>The level-failed interstitial slot.</summary>
    [RuntimeState] public InterstitialAd? interstitialLevelFailed;
    /// <summary>The app-open advertisement.</summary>
    [RuntimeState] public AppOpenAd? appOpenAd;

    // Unit identifiers come from the advertising settings file, never from scene content.
    /// <summary>Application identifier.</summary>
    [RuntimeState] public string _ads_App_id = "";
    /// <summary>Small banner unit.</summary>
    [RuntimeState] public string _ads_Banner = "";
    /// <summary>Medium banner unit.</summary>
    [RuntimeState] public string _ads_Banner_Large = "";
    /// <summary>App-open unit.</summary>
    [RuntimeState] public string _openappID = "";
    /// <summary>Splash interstitial unit.</summary>
    [RuntimeState] public string _ads_Interstitial_Splash = "";
    /// <summary>Regular interstitial unit.</summary>
    [RuntimeState] public string _ads_Interstitial = "";
    /// <summary>Level-failed interstitial unit.</summary>
    [RuntimeState] public string _ads_Interstitial_LevelFailed = "";
    /// <summary>Rewarded unit.</summary>
    [RuntimeState] public string _ads_Rewarded = "";
    /// <summary>The secondary network's game identifier.</summary>
    [RuntimeState] public string _second_network_id = "";
    /// <summary>Use test identifiers and the secondary network's test mode.</summary>
    [RuntimeState] public bool testMode;
    /// <summary>Write the manager's log lines.</summary>
    [RuntimeState] public bool DebugLog;
    /// <summary>Device identifiers for consent testing.</summary>
    [RuntimeState] public List<string> GDPR_Testing_Device_Hash_ID = new();

    /// <summary>One-shot guard of the focus handling.</summary>
    [RuntimeState] public bool isFirstTimeFocus = true;
    /// <summary>One-shot guard of the pause handling.</summary>
    [RuntimeState] public bool isFirstTimePause = true;
    /// <summary>The secondary network's interstitial is loaded.</summary>
    [RuntimeState] public bool IsSecondInterstitalLoaded;
    /// <summary>The secondary network's rewarded video is loaded.</summary>
    [RuntimeState] public bool IsSecondRewardedLoaded;
    /// <summary>The secondary network has been initialised.</summary>
    [RuntimeState] public bool SecondInilizeOnce;

    // Set while a cross-promotion card holds the game paused through the focus path, so its close can resume it.
    private bool crossPromoForcedPause;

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
        memoryAvailable = 0;
        SmallBanner = Banner_LastStage.Hide;
        MediumBanner = MediumBanner_LastStage.Hide;
        AdHooks.Reset();
    }

    // ---- creation and start-up -----------------------------------------------------------------------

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

        var s = AdServices.Settings;
        string Unit(string key) => s.Units.TryGetValue(key, out var v) ? v : "";
        _ads_App_id = Unit("appId");
        _ads_Banner = Unit("banner");
        _ads_Banner_Large = Unit("bannerLarge");
        _openappID = Unit("appOpen");
        _ads_Interstitial_Splash = Unit("interstitialSplash");
        _ads_Interstitial = Unit("interstitial");
        _ads_Interstitial_LevelFailed = Unit("interstitialLevelFailed");
        _ads_Rewarded = Unit("rewarded");
        _second_network_id = s.SecondaryGameId;
        testMode = s.TestMode;
        DebugLog = s.DebugLog;
        GDPR_Testing_Device_Hash_ID = new List<string>(s.ConsentTestDevices);
        CrossPromo.RewardedPaid += GetReward;
        CrossPromo.Closed += OnCrossPromoClosed;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        CrossPromo.RewardedPaid -= GetReward;
        CrossPromo.Closed -= OnCrossPromoClosed;
        _instance = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        try
        {
            Time.TimeScale = 1f;
            if (Version != null) Version.Content = "Version: " + Runtime.Device.AppVersion;
            if (testMode)
            {
                var t = AdServices.Settings.TestUnits;
                string Test(string key, string keep) => t.TryGetValue(key, out var v) ? v : keep;
                _ads_Banner = Test("banner", _ads_Banner);
                _ads_Banner_Large = Test("bannerLarge", _ads_Banner_Large);
                _ads_Interstitial_Splash = Test("interstitialSplash", _ads_Interstitial_Splash);
                _ads_Interstitial = Test("interstitial", _ads_Interstitial);
                _ads_Interstitial_LevelFailed = Test("interstitialLevelFailed", _ads_Interstitial_LevelFailed);
                _ads_Rewarded = Test("rewarded", _ads_Rewarded);
                _openappID = Test("appOpen", _openappID);
            }
            if (isNoInternet())
            {
                Prefs.SetInt("InternetUnavailable", 1);
                return;
            }
            if (!isLowMemory(250)) AdNetwork.Initialize(_ads_App_id);
            if (Prefs.GetInt("AppOpen") != 0) Invoke(nameof(RequestInterstitial_Splash), 0.35f);
            else Invoke(nameof(RequestAndLoadAppOpenAd), 0.35f);
            ConsentFlow();
        }
        catch (Exception ex)
        {
            ShowDebugLog("Exception :" + ex.Message, DebugType.LogError);
        }
    }

    private void ConsentFlow()
    {
        ShowDebugLog("User Consent : Request Send", DebugType.Log);
        // The debug region and test devices would force the form on every player; they apply only when the settings ask for them.
        var request = new ConsentRequest
        {
            UnderAgeOfConsent = false,
            Debug = AdServices.Settings.ConsentDebug ? new ConsentDebug { Region = ConsentRegion.ConsentArea, TestDevices = GDPR_Testing_Device_Hash_ID.ToArray() } : null,
        };
        Consent.Update(request, error =>
        {
            if (error != null) { ShowDebugLog("User Consent : OnConsentInfoUpdate Error :" + error.Message, DebugType.LogError); return; }
            if (!Consent.IsFormAvailable) return;
            Consent.LoadForm((form, loadError) =>
            {
                if (loadError != null || form == null) { ShowDebugLog("User Consent : OnLoadConsentForm Error :" + loadError?.Message, DebugType.LogError); return; }
                if (Consent.Status != ConsentStatus.Required) return;
                form.Show(showError =>
                {
                    if (showError != null) ShowDebugLog("User Consent : OnShowForm Error :" + showError.Message, DebugType.LogError);
                });
            });
        });
    }

    // ---- guards ---------------------------------------------------------------------------------

    /// <summary>True when the device reports no internet; a failing test counts as connected.</summary>
    public bool isNoInternet()
    {
        try { return !AdServices.NetworkReachable; }
        catch (Exception) { return false; }
    }

    /// <summary>True when available memory is at or below <paramref name="threshold"/> MB (-1: <see cref="memoryThreshHold"/>); a failure to read counts as low.</summary>
    public bool isLowMemory(int threshold)
    {
        if (threshold == -1) threshold = memoryThreshHold;
        try
        {
            var lines = AdServices.MemoryInfoLines();
            if (lines == null) return false;
            ReadMemAvailable(lines);
            return threshold >= memoryAvailable / 1024;
        }
        catch (Exception ex)
        {
            ShowDebugLog("Exception :" + ex.Message, DebugType.LogError);
            return true;
        }
    }

    /// <summary>Stores in <see cref="memoryAvailable"/> the first number of each line that mentions available memory; other lines leave it as it was.</summary>
    public static void ReadMemAvailable(IEnumerable<string> lines)
    {
        foreach (var raw in lines)
        {
            var line = raw.ToLowerInvariant().Replace(" ", "", StringComparison.Ordinal).Replace("\t", "", StringComparison.Ordinal);
            if (!line.Contains("memavailable", StringComparison.Ordinal)) continue;
            var m = FirstDigits.Match(line);
            // A figure too large for the counter is still plenty of memory.
            if (m.Success) memoryAvailable = int.TryParse(m.Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kb) ? kb : int.MaxValue;
        }
    }

    /// <summary>A fresh, empty advertisement request.</summary>
    public AdRequest CreateAdRequest() => new();

    // ---- loading screens ------------------------------------------------------------------------

    /// <summary>True while an advertisement, the consent dialog or the overlay before an advertisement covers the screen: keys are not the panels' below it.</summary>
    public static bool HoldsKeys => HouseAdScreen.HoldsInput || (_instance is { IsLoadingAdsShown: true });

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

    /// <summary>Hides <see cref="LoadingAds"/> and continues the flow it interrupted: the completion dialog in a level, the pending level load or the back-button interstitial in the menu; then restores the banners.</summary>
    public void DisableLoadingAdsScreen()
    {
        try
        {
            if (!IsLoadingAdsShown) return;
            ShowLoadingAds(false);
            if (levelIndex == 3 && AdHooks.Find<ILevelAdsHost>() is { } level)
            {
                if (level.IsCompletionPanelShown && !level.IsCompleteDialogShown && !level.IsBikeRewardPending) level.ShowCompleteDialog();
            }
            if (levelIndex == 2 && MenuManager.instance is { } menu)
            {
                if (menu.LevelValue != -1)
                {
                    HideSmallBanner();
                    menu.LoadLevelAfterAds();
                    return;
                }
                if (AdHooks.Find<IMenuAdsHost>() is { BackBtnAds: > 2 } host)
                {
                    host.BackBtnAds = 0;
                    RequestInterstitial();
                    if (!host.IsExitPanelShown) ShowSmallBanner();
                }
            }
            RestoreBanners();
        }
        catch (Exception ex)
        {
            ShowDebugLog("Exception :" + ex.Message, DebugType.LogError);
        }
    }

    /// <summary>
    /// True while nothing may be advertised: a test ride from the track editor is the player's own work, so its
    /// board and pauses offer no interstitial and no banner shows over it. The flows that would have shown one
    /// go on as they do when none is loaded.
    /// </summary>
    public static bool Quiet => TestRide.Active;

    // ---- banners --------------------------------------------------------------------------------

    /// <summary>Shows the small banner at <paramref name="position"/>, creating and loading it the first time.</summary>
    public void showBanner(AdPosition position)
    {
        try
        {
            if (Quiet) return;
            if (bannerView != null)
            {
                bannerView.SetPosition(position);
                bannerView.Show();
                CrossPromo.Backdrop?.ShowBlackBg(AdSize.Banner, position);
                return;
            }
            if (isLowMemory(250) || isNoInternet()) return;
            var view = bannerView = new BannerView(_ads_Banner, AdSize.Banner, position);
            view.Loaded += () => ShowDebugLog("Banner ad loaded.", DebugType.Log);
            view.LoadFailed += e =>
            {
                ShowDebugLog("Banner ad failed to load with error: " + e.Message, DebugType.LogError);
                if (bannerView != view) return;
                view.Destroy();
                bannerView = null;
                // A discarded banner leaves nothing for the backdrop to sit behind.
                CrossPromo.Backdrop?.HideBlackBg();
            };
            view.Closed += () => ShowDebugLog("Banner ad closed.", DebugType.Log);
            view.LoadAd(CreateAdRequest());
            CrossPromo.Backdrop?.ShowBlackBg(AdSize.Banner, position);
        }
        catch (Exception ex)
        {
            ShowDebugLog("Exception :" + ex.Message, DebugType.LogError);
        }
    }

    /// <summary>Shows the medium banner at the top right, creating and loading it the first time.</summary>
    public void showBannerMedium()
    {
        try
        {
            if (Quiet) return;
            if (BannerViewMedium != null)
            {
                BannerViewMedium.Show();
                CrossPromo.Backdrop?.ShowBlackBg(AdSize.MediumRectangle, AdPosition.TopRight);
                return;
            }
            if (isLowMemory(250) || isNoInternet()) return;
            var view = BannerViewMedium = new BannerView(_ads_Banner_Large, AdSize.MediumRectangle, AdPosition.TopRight);
            view.Loaded += () => ShowDebugLog("LargeBanner ad loaded.", DebugType.Log);
            view.LoadFailed += e =>
            {
                ShowDebugLog("LargeBanner ad failed to load with error: " + e.Message, DebugType.LogError);
                if (BannerViewMedium != view) return;
                view.Destroy();
                BannerViewMedium = null;
                CrossPromo.Backdrop?.HideBlackBg();
            };
            view.Closed += () => ShowDebugLog("LargeBanner ad closed.", DebugType.Log);
            view.LoadAd(CreateAdRequest());
            CrossPromo.Backdrop?.ShowBlackBg(AdSize.MediumRectangle, AdPosition.TopRight);
        }
        catch (Exception ex)
        {
            ShowDebugLog("Exception :" + ex.Message, DebugType.LogError);
        }
    }

    /// <summary>Hides the small banner (its wanted state is the caller's to record).</summary>
    public void hideBanner()
    {
        try
        {
            if (bannerView == null) return;
            bannerView.Hide();
            CrossPromo.Backdrop?.HideBlackBg();
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    /// <summary>Hides the medium banner (its wanted state is the caller's to record).</summary>
    public void hideBannerMedium()
    {
        try
        {
            if (BannerViewMedium == null) return;
            BannerViewMedium.Hide();
            CrossPromo.Backdrop?.HideBlackBg();
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    /// <summary>Where the small banner goes: the top in the menu, the top left in a level.</summary>
    public static AdPosition SmallBannerPosition => levelIndex == 3 ? AdPosition.TopLeft : AdPosition.Top;

    /// <summary>Hides the small banner and records it.</summary>
    public void HideSmallBanner() { SmallBanner = Banner_LastStage.Hide; hideBanner(); }

    /// <summary>Shows the small banner where the scene kind puts it and records it.</summary>
    public void ShowSmallBanner() { SmallBanner = Banner_LastStage.Show; showBanner(SmallBannerPosition); }

    /// <summary>Hides the medium banner and records it.</summary>
    public void HideMediumBanner() { MediumBanner = MediumBanner_LastStage.Hide; hideBannerMedium(); }

    /// <summary>Shows the medium banner and records it.</summary>
    public void ShowMediumBanner() { MediumBanner = MediumBanner_LastStage.Show; showBannerMedium(); }

    /// <summary>Shows what the recorded states ask for: the medium banner, else the small one.</summary>
    public void RestoreBanners()
    {
        if (MediumBanner == MediumBanner_LastStage.Show) showBannerMedium();
        else if (SmallBanner == Banner_LastStage.Show) showBanner(SmallBannerPosition);
    }

    // ---- interstitial slots ---------------------------------------------------------------------

    private enum Slot { Splash, Regular, LevelFailed }

    private static readonly Dictionary<Slot, string[]> SlotLines = new()
    {
        [Slot.Regular] = ["Interstitial ad loaded.", "Interstitial ad failed to load with error: ", "Interstitial ad failed to load.", "Interstitial ad closed.", "Interstitial ad failed to show with error: "],
        [Slot.LevelFailed] = ["interstitialLevelFailed ad loaded.", "interstitialLevelFailed ad failed to load with error: ", "interstitialLevelFailed ad failed to load.", "interstitialLevelFailed ad closed.", "interstitialLevelFailed ad failed to show with error: "],
        [Slot.Splash] = ["interstitialSplash ad loaded.", "interstitialSplash ad failed to load with error: ", "interstitialSplash ad failed to load.", "interstitialSplash ad closed.", "interstitialSplash ad failed to show with error: "],
    };

    private InterstitialAd? Get(Slot s) => s switch { Slot.Splash => interstitialSplash, Slot.Regular => interstitial, _ => interstitialLevelFailed };

    private void Set(Slot s, InterstitialAd? ad)
    {
        switch (s)
        {
            case Slot.Splash: interstitialSplash = ad; break;
            case Slot.Regular: interstitial = ad; break;
            default: interstitialLevelFailed = ad; break;
        }
    }

    private string UnitOf(Slot s) => s switch { Slot.Splash => _ads_Interstitial_Splash, Slot.Regular => _ads_Interstitial, _ => _ads_Interstitial_LevelFailed };

    private bool IsReady(Slot s) => !Quiet && Get(s) is { } ad && ad.CanShowAd();

    private void Request(Slot slot)
    {
        if (IsReady(slot)) return;
        Get(slot)?.Destroy();
        Set(slot, null);
        if (isLowMemory(-1) || isNoInternet()) return;
        var lines = SlotLines[slot];
        InterstitialAd.Load(UnitOf(slot), CreateAdRequest(), (ad, error) =>
        {
            if (error != null) { ShowDebugLog(lines[1] + error.Message, DebugType.LogError); Set(slot, null); return; }
            if (ad == null) { ShowDebugLog(lines[2], DebugType.LogError); Set(slot, null); return; }
            ShowDebugLog(lines[0], DebugType.Log);
            Set(slot, ad);
            ad.Closed += () =>
            {
                ShowDebugLog(lines[3], DebugType.Log);
                if (Get(slot) == ad) Set(slot, null);
            };
            ad.ShowFailed += e =>
            {
                ShowDebugLog(lines[4] + e.Message, DebugType.LogError);
                if (Get(slot) == ad) Set(slot, null);
                // Nothing will come back from this advertisement: lift the overlay so the caller's flow goes on.
                DisableLoadingAdsScreen();
            };
        });
    }

    private bool TryShow(Slot slot)
    {
        if (!IsReady(slot)) return false;
        CrossPromo.Backdrop?.HideBlackBg();
        Get(slot)!.Show();
        return true;
    }

    /// <summary>Loads the regular interstitial unless one is ready.</summary>
    public void RequestInterstitial() { try { Request(Slot.Regular); } catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); } }

    /// <summary>Loads the level-failed interstitial unless one is ready.</summary>
    public void RequestInterstitialLevelFailed() { try { Request(Slot.LevelFailed); } catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); } }

    /// <summary>Loads the splash interstitial unless one is ready.</summary>
    public void RequestInterstitial_Splash() { try { Request(Slot.Splash); } catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.Log); } }

    /// <summary>The regular interstitial slot holds an advertisement that can be shown.</summary>
    public bool isIntertial_AdsReady() => IsReady(Slot.Regular);

    /// <summary>The level-failed interstitial slot holds an advertisement that can be shown.</summary>
    public bool isIntertialFailed_AdsReady() => IsReady(Slot.LevelFailed);

    /// <summary>The splash interstitial slot holds an advertisement that can be shown.</summary>
    public bool isSplashIntertial_AdsReady() => IsReady(Slot.Splash);

    /// <summary>True when the cross-promotion library has an interstitial or an interstitial video loaded.</summary>
    public bool IsCrossPromoInterstitialLoaded => CrossPromo.IsInterstitialLoaded || CrossPromo.IsInterstitialVideoLoaded;

    /// <summary>The test level play uses before it offers an interstitial: the regular or splash slot, the secondary network's or a cross-promotion one.</summary>
    public bool IsAnyInterstitialReady => !Quiet && (isIntertial_AdsReady() || isSplashIntertial_AdsReady() || IsSecondInterstitalLoaded || IsCrossPromoInterstitialLoaded);

    /// <summary>Shows the splash interstitial if it is ready.</summary>
    public void ShowInterstial_Splash()
    {
        try { TryShow(Slot.Splash); }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    /// <summary>Chain A: the splash slot, the regular slot, the secondary network, the cross promotion; else lifts the overlay.</summary>
    public void DialogboxAds()
    {
        try
        {
            if (TryShow(Slot.Splash) || TryShow(Slot.Regular)) return;
            if (IsSecondInterstitalLoaded)
            {
                CrossPromo.Backdrop?.HideBlackBg();
                SecondaryNetwork.Show(SecondaryNetwork.InterstitialPlacement, this);
                return;
            }
            if (ShowCrossPromoInterstitial()) return;
            DisableLoadingAdsScreen();
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    /// <summary>Chain B, after a failure: the level-failed, splash and regular slots, the secondary network, the cross promotion; else lifts the overlay.</summary>
    public void DialogboxAdsLevelFailed()
    {
        try
        {
            if (TryShow(Slot.LevelFailed) || TryShow(Slot.Splash) || TryShow(Slot.Regular)) return;
            if (IsSecondInterstitalLoaded)
            {
                SecondaryNetwork.Show(SecondaryNetwork.InterstitialPlacement, this);
                return;
            }
            if (ShowCrossPromoInterstitial()) return;
            DisableLoadingAdsScreen();
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    /// <summary>Chain C, in the menu: the splash, regular and level-failed slots of the advertising service only; else lifts the overlay.</summary>
    public void Menu_ShowIntertialAds()
    {
        try
        {
            if (TryShow(Slot.Splash) || TryShow(Slot.Regular) || TryShow(Slot.LevelFailed)) return;
            DisableLoadingAdsScreen();
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    /// <summary>Shows the cross-promotion interstitial video when one is loaded, else its interstitial; false when neither is.</summary>
    public bool ShowCrossPromoInterstitial()
    {
        if (!IsCrossPromoInterstitialLoaded) return false;
        MediumBanner = MediumBanner_LastStage.Hide;
        CrossPromo.Backdrop?.HideBlackBg();
        if (CrossPromo.IsInterstitialVideoLoaded) CrossPromo.ShowInterstitialVideo(1);
        else CrossPromo.ShowInterstitial(1);
        // The card draws inside the app, so the app keeps its focus; pause the game the way a lost focus would.
        crossPromoForcedPause = true;
        AppFocus(false);
        AppPause(true);
        return true;
    }

    private void OnCrossPromoClosed(CrossPromoKind kind)
    {
        if (kind == CrossPromoKind.Rewarded)
        {
            // A paid video has already asked for its reward; one closed early leaves its record behind otherwise.
            if (!rewardPaidSinceShow) ClearPendingRecord();
            rewardPaidSinceShow = false;
            return;
        }
        if (!crossPromoForcedPause) return;
        crossPromoForcedPause = false;
        AppPause(false);
        AppFocus(true);
        DisableLoadingAdsScreen();
    }

    // ---- app-open advertisement -----------------------------------------------------------------

    /// <summary>Loads the app-open advertisement.</summary>
    public void RequestAndLoadAppOpenAd()
    {
        try
        {
            if (isLowMemory(-1)) return;
            ShowDebugLog("Requesting App Open ad.", DebugType.Log);
            AppOpenAd.Load(_openappID, AdOrientation.LandscapeLeft, CreateAdRequest(), (ad, error) =>
            {
                if (error != null) { ShowDebugLog("App open ad failed to load with error: " + error.Message, DebugType.LogError); appOpenAd = null; return; }
                if (ad == null) { ShowDebugLog("App open ad failed to load.", DebugType.LogError); appOpenAd = null; return; }
                ShowDebugLog("App Open ad loaded. Please background the app and return.", DebugType.Log);
                appOpenAd = ad;
                ad.Closed += () =>
                {
                    ShowDebugLog("App open ad closed.", DebugType.Log);
                    if (appOpenAd == ad) appOpenAd = null;
                };
                ad.ShowFailed += e =>
                {
                    ShowDebugLog("App open ad failed to show with error: " + e.Message, DebugType.LogError);
                    if (appOpenAd == ad) appOpenAd = null;
                    DisableLoadingAdsScreen();
                };
            });
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    /// <summary>Shows the app-open advertisement if it is loaded and can be shown.</summary>
    public void ShowAppOpenAd()
    {
        try
        {
            if (appOpenAd != null && appOpenAd.CanShowAd()) appOpenAd.Show();
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    // ---- secondary network ----------------------------------------------------------------------

    /// <summary>Starts the secondary network once, when online and with memory to spare.</summary>
    public void SecondNetworkInilize()
    {
        try
        {
            if (isNoInternet() || isLowMemory(-1) || SecondInilizeOnce) return;
            SecondaryNetwork.Initialize(_second_network_id, testMode, this);
            SecondInilizeOnce = true;
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    void ISecondaryNetworkListener.OnInitializationComplete()
    {
        if (!isLowMemory(-1)) SecondaryNetwork.Load(SecondaryNetwork.InterstitialPlacement, this);
        if (!isLowMemory(-1)) SecondaryNetwork.Load(SecondaryNetwork.RewardedPlacement, this);
    }

    void ISecondaryNetworkListener.OnInitializationFailed(string message) { }

    void ISecondaryNetworkListener.OnAdLoaded(string placement)
    {
        if (placement == SecondaryNetwork.InterstitialPlacement) IsSecondInterstitalLoaded = true;
        else if (placement == SecondaryNetwork.RewardedPlacement) IsSecondRewardedLoaded = true;
    }

    void ISecondaryNetworkListener.OnAdLoadFailed(string placement, string message) { }

    void ISecondaryNetworkListener.OnShowFailure(string placement, string message)
    {
        if (placement == SecondaryNetwork.InterstitialPlacement)
        {
            IsSecondInterstitalLoaded = false;
            DisableLoadingAdsScreen();
        }
        else if (placement == SecondaryNetwork.RewardedPlacement)
        {
            IsSecondRewardedLoaded = false;
            RewardedVideoNotAvailable();
        }
    }

    void ISecondaryNetworkListener.OnShowStart(string placement) { }

    void ISecondaryNetworkListener.OnShowClick(string placement) { }

    void ISecondaryNetworkListener.OnShowComplete(string placement, ShowCompletion completion)
    {
        if (placement == SecondaryNetwork.InterstitialPlacement)
        {
            IsSecondInterstitalLoaded = false;
            SecondaryNetwork.Load(placement, this);
        }
        else if (placement == SecondaryNetwork.RewardedPlacement)
        {
            if (completion == ShowCompletion.Completed) GetReward();
            else ClearPendingRecord();
            IsSecondRewardedLoaded = false;
            SecondaryNetwork.Load(placement, this);
        }
    }

    // ---- focus and pause ------------------------------------------------------------------------

    /// <inheritdoc />
    protected override void OnAppFocus(bool hasFocus) => AppFocus(hasFocus);

    /// <inheritdoc />
    protected override void OnAppPause(bool paused) => AppPause(paused);

    /// <summary>The app lost or regained focus: banners away and the level paused; banners back on return.</summary>
    public void AppFocus(bool focus)
    {
        try
        {
            if (!focus)
            {
                isFirstTimeFocus = false;
                hideBanner();
                hideBannerMedium();
                float played = Time.SinceStartup;
                if (Prefs.GetFloat("lastPlaytime") < played) Prefs.SetFloat("lastPlaytime", played);
                if (levelIndex != 3 || Prefs.GetInt("currentMode") == 6 || IsLoadingShown || IsLoadingAdsShown) return;
                if (AdHooks.Find<ILevelAdsHost>() is not { PreventFromFocusToPause: false } level) return;
                if (level.IsStartCountdownWaiting)
                {
                    Time.TimeScale = 0f;
                    return;
                }
                if (level.isLevelFailed || level.HidePauseBtnOnComplete) return;
                Prefs.SetInt("gamePauseFromFocus", 1);
                level.Buttonsargs("Pause");
            }
            else
            {
                if (isFirstTimeFocus) return;
                isFirstTimeFocus = true;
                if (!IsLoadingShown && !IsLoadingAdsShown) RestoreBanners();
            }
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    /// <summary>The app was paused or resumed: audio and the clocks follow.</summary>
    public void AppPause(bool pause)
    {
        try
        {
            if (pause)
            {
                isFirstTimePause = false;
                AdHooks.PauseAllAudio?.Invoke(true);
                if (levelIndex == 2) Time.TimeScale = 0.0001f;
                else if (levelIndex == 3) AdHooks.Find<ILevelAdsHost>()?.TimerSettingsAtFocusOut();
            }
            else
            {
                AdHooks.PauseAllAudio?.Invoke(false);
                if (isFirstTimePause) return;
                isFirstTimePause = true;
                if (levelIndex == 2) Time.TimeScale = 1f;
                else if (levelIndex == 3)
                {
                    var level = AdHooks.Find<ILevelAdsHost>();
                    if (level is not { IsPausePanelShown: true }) Time.TimeScale = 1f;
                    Invoke(nameof(ReturnFromFocusGamePlay), 0.5f);
                    level?.TimerSettingsAtFocusIn();
                }
            }
        }
        catch (Exception ex) { ShowDebugLog("Exception :" + ex.Message, DebugType.LogError); }
    }

    /// <summary>Stops the level's music when sound and music are both on.</summary>
    public void ReturnFromFocusGamePlay()
    {
        if (Prefs.GetInt("WholeSoundsOff") == 1 && Prefs.GetInt("JustMusicOff") == 1) AdHooks.Find<ILevelAdsHost>()?.StopGameplayMusic();
    }

    // ---- log ------------------------------------------------------------------------------------

    /// <summary>Writes a log line when <see cref="DebugLog"/> is set.</summary>
    public void ShowDebugLog(string text, DebugType type)
    {
        if (!DebugLog) return;
        if (type == DebugType.LogError) Log.Error(text);
        else Log.Info(text);
    }
}
