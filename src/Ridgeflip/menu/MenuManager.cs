using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The menu controller. Its statics are the play selection that carries the player's choice into a level
/// and back; <see cref="LoadLevel"/> turns a level button press into the level's scene. It opens the panel
/// a return from a level asks for, animates the coin counters, dispatches the menu's named commands, runs
/// back navigation, the exit dialog, the coins panel and the menu's advertising moments. The garage and the
/// mode and level panels answer through their own sides of this class.
/// </summary>
public partial class MenuManager : Component, IMenuAdsHost
{
    /// <summary>The menu controller of the loaded menu scene.</summary>
    public static MenuManager? _instance;
    /// <summary>Bike to ride (0..5).</summary>
    public static int carindex;
    /// <summary>Level being played in the first mode (0 in other modes).</summary>
    public static int CurrentLevelClassicMode;
    /// <summary>Level being played in the fifth mode.</summary>
    public static int CurrentLevelSkyDiverMode;
    /// <summary>Multiplayer track 1..7.</summary>
    public static int CurrentLevelMultiplayerMode;
    /// <summary>Level being played in the second mode.</summary>
    public static int CurrentLevelGlowMadnessMode;
    /// <summary>Level being played in the third mode.</summary>
    public static int CurrentLevelBalloonTrialsMode;
    /// <summary>Level being played in the fourth mode.</summary>
    public static int CurrentLevelFruitFrenzyMode;
    /// <summary>True while a level reloads to continue the same attempt after a revive.</summary>
    public static bool isRespawn;
    /// <summary>True: the next menu start opens the level selection of the current mode.</summary>
    public static bool toLevelSelection;

    /// <summary>A level hands the player back to the menu: its level grid, unless a rematch or the garage was asked for.</summary>
    public static void AskForLevelGridOnReturn()
    {
        if (Prefs.GetString("isRematchToMenu") == "false" && Prefs.GetString("upgrade") == "false") toLevelSelection = true;
    }

    /// <summary>Build index chosen by <see cref="LoadLevel"/>; -1 when none is pending.</summary>
    public int LevelValue = -1;
    /// <summary>Value shown while the coin count animates.</summary>
    [RuntimeState] public int Coins_PreviousValue;
    /// <summary>Step per animation tick.</summary>
    [RuntimeState] public int CoinValue_difference;
    /// <summary>Completed levels of the first mode.</summary>
    [RuntimeState] public int ClassicModeTotalUnlockedLevel;
    /// <summary>Completed levels of the fifth mode.</summary>
    [RuntimeState] public int SkyDiverModeTotalUnlockedLevel;
    /// <summary>Index of the latest open level slot.</summary>
    [RuntimeState] public int higestOpenLevel;
    /// <summary>The coin animation has settled.</summary>
    [RuntimeState] public bool done = true;
    /// <summary>The main panel.</summary>
    public SceneObject? menuPanel;
    /// <summary>The exit dialog.</summary>
    public SceneObject? exitPanel;
    /// <summary>The coins panel.</summary>
    public SceneObject? coinsPanel;
    /// <summary>Every coin counter of the menu; the first is the one the animation reads back.</summary>
    public Text[] totalCoins = [];
    /// <summary>The rewarded loading overlay of the menu.</summary>
    public SceneObject? loadingAD;
    /// <summary>The no-internet notices.</summary>
    public SceneObject[] InternetNotices = [];
    /// <summary>The no-video notices.</summary>
    public SceneObject[] notAvailableRew = [];
    /// <summary>The menu music.</summary>
    public SceneObject? MainMenuAudio;
    /// <summary>The settings panel (none yet: the "Setting" command then does nothing).</summary>
    public SceneObject? settingsPanel;
    /// <summary>Highlights of the chosen steering: buttons, tilt.</summary>
    public SceneObject[] CurrentControl = [];
    /// <summary>Selected marks of the quality buttons, by "qualityLevel".</summary>
    public SceneObject[] qualityObjects = [];
    /// <summary>"null" lets the mode highlight animation run.</summary>
    public string isModeUnlockAnimation = "null";
    /// <summary>Click clip.</summary>
    public string sound = "click";
    /// <summary>Bike unlocked clip.</summary>
    public string CarUnlock = "star";
    /// <summary>Not enough coins clip.</summary>
    public string CarPurchaseError = "fail";
    /// <summary>Mode unlocked clip.</summary>
    public string ModeUnlocked = "star";
    /// <summary>The store page the "rateus" command opens.</summary>
    public string storePage = "https://ridgeflip.example.com/review";
    /// <summary>Presses of the back controls, for the back-press interstitial.</summary>
    public int BackBtnAds { get; set; }
    /// <summary>The menu's own audio source for one-shot sounds.</summary>
    [RuntimeState] public Engine.Audio.AudioSource? genericAudioSorce;
    /// <summary>The level-selection panel, hidden when a level starts.</summary>
    public SceneObject? LevelSelection;
    /// <summary>Tutorial pointers shown while the tutorial is not done.</summary>
    public SceneObject[] TutorialObjectsEnable = [];

    /// <summary>The menu controller, searched for in the scene when unset; null outside the menu.</summary>
    public static MenuManager? instance
    {
        get
        {
            if (_instance == null) _instance = FindFirst<MenuManager>();
            return _instance;
        }
    }

    /// <summary>Back to the values of a fresh app start.</summary>
    public static void ResetStatics()
    {
        _instance = null;
        carindex = 0;
        CurrentLevelClassicMode = CurrentLevelSkyDiverMode = CurrentLevelMultiplayerMode = 0;
        CurrentLevelGlowMadnessMode = CurrentLevelBalloonTrialsMode = CurrentLevelFruitFrenzyMode = 0;
        isRespawn = toLevelSelection = false;
    }

    /// <summary>The play selection by field name, for reports.</summary>
    public static IReadOnlyDictionary<string, object?> Selection() => new SortedDictionary<string, object?>(StringComparer.Ordinal)
    {
        [nameof(carindex)] = carindex,
        [nameof(CurrentLevelClassicMode)] = CurrentLevelClassicMode,
        [nameof(CurrentLevelSkyDiverMode)] = CurrentLevelSkyDiverMode,
        [nameof(CurrentLevelMultiplayerMode)] = CurrentLevelMultiplayerMode,
        [nameof(CurrentLevelGlowMadnessMode)] = CurrentLevelGlowMadnessMode,
        [nameof(CurrentLevelBalloonTrialsMode)] = CurrentLevelBalloonTrialsMode,
        [nameof(CurrentLevelFruitFrenzyMode)] = CurrentLevelFruitFrenzyMode,
        [nameof(isRespawn)] = isRespawn,
        [nameof(toLevelSelection)] = toLevelSelection,
    };

    /// <summary>True once the menu start-up has run.</summary>
    public bool IsStartedUp { get; private set; }

    /// <summary>
    /// The menu is up and a player could press its buttons: started up, with no loading screen or house ad over
    /// it (those block presses before the menu is revealed). Command-line starts wait for this.
    /// </summary>
    public static bool TakesPresses(Runtime runtime) =>
        runtime.Scenes.ActiveIndex == GameCatalogue.MenuScene && instance is { IsStartedUp: true }
        && !(Ads_manager.instance is { } ads && (ads.IsLoadingShown || ads.IsLoadingAdsShown))
        && Sdk.HouseAdScreen.Showing == null;

    /// <summary>Raised once the menu start-up ran (the level list shows the level grid when this says so).</summary>
    public event Action<bool>? StartedUp;

    /// <inheritdoc />
    protected override void Awake() => _instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke();
        Ads_manager.instance?.HideSmallBanner();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        try
        {
            Time.TimeScale = 1f;
            Ads_manager.levelIndex = 2;
            if (Engine.Audio.AudioSystem.Of(Runtime).ListenerPaused) Engine.Audio.AudioSystem.Of(Runtime).ListenerPaused = false;
            LockingUnlocking();
            carindex = Prefs.GetInt("CarModels");
            ShowRiddenBikeModel();
            bool tutorial = Prefs.GetInt("GameTutorialDone") == 0;
            if (tutorial)
                foreach (var o in TutorialObjectsEnable) o?.SetActive(true);
            SetTutorialLimits(tutorial);

            bool openLevels = false;
            if (Pref_Inilize.isSplashToMainMenu)
            {
                Prefs.SetString("ModeSelection", "false");
            }
            else
            {
                if (toLevelSelection)
                {
                    toLevelSelection = false;
                    openLevels = true;
                    CountCompletedLevels();
                    menuPanel?.SetActive(false);
                    OpenLevelGrid();
                    MainMenuAudio?.SetActive(false);
                    LevelsSettings();
                    LevelUnlockingWithMode();
                    StarsCollector.instance?.InilizeStars();
                }
                isRespawn = false;
                StarsCollector.instance?.InilizeStars();
                if (Prefs.GetString("upgrade") == "true")
                {
                    Upgrade();
                    Prefs.SetString("upgrade", "false");
                    LevelsSettings();
                }
                else if (Prefs.GetString("ModeSelection") == "true")
                {
                    Prefs.SetString("ModeSelection", "false");
                    ModeSelectionnn();
                    LevelsSettings();
                }
            }
            genericAudioSorce = Owner.GetComponent<Engine.Audio.AudioSource>() ?? Owner.AddComponent<Engine.Audio.AudioSource>();
            genericAudioSorce.ClipName = sound;
            IsStartedUp = true;
            StartedUp?.Invoke(openLevels);
        }
        catch (Exception ex)
        {
            Log.Error("Exception : " + ex.Message);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Esc (or the pad's right face button) is the back control: garage and mode selection step back, the main panel asks to quit.
        var input = Runtime.Input;
        // The settings take their keys themselves (and a key box waiting for a key takes every key).
        if (KeyBindingPanel.Capturing || IsSettingsOpen || SettingManagment.ClosedThisFrame) return;
        if (!(input.WasPressed(Key.Escape) || input.WasPressed(PadButton.East)) || (Ads_manager.instance?.IsLoadingShown ?? false) || Ads_manager.HoldsKeys) return;
        if (exitPanel != null && exitPanel.ActiveSelf) { buttonsargs("No"); return; }
        if (coinsPanel != null && coinsPanel.ActiveSelf) { coinsPanel.SetActive(false); return; }
        if (MM_WhatsNewPopUp.instance is { IsOpen: true } news) { news.Close(); return; }
        if (MM_DailyReward.instance is { } daily && ((daily.dailyPanel?.ActiveSelf ?? false) || (daily.DailyClaimedPopUp?.ActiveSelf ?? false))) { daily.CloseReward(); return; }
        if (Menu_FreeReward.instance is { IsOpen: true } free) { free.Close(); return; }
        if (UserTrackMenu.instance is { IsOpen: true } mine) { mine.Back(); return; }
        if (RaceEntry.CloseTop()) return;
        if (CloseModeLockDialog()) return;
        if (IsGarageOpen || IsModeSelectionOpen) { BackBtnIntertialAds(); back_operation(); return; }
        if (IsLevelGridShown) { BackBtnIntertialAds(); CloseLevelGrid(); return; }
        Quit();
    }

    /// <summary>The coin counters from the balance, and the quality button's mark.</summary>
    public void LockingUnlocking()
    {
        try
        {
            if (totalCoins.Length > 0 && totalCoins[0] != null) totalCoins[0].Content = Coins.Balance.ToString(CultureInfo.InvariantCulture);
            SetText();
            int q = Prefs.GetInt("qualityLevel");
            for (int i = 0; i < qualityObjects.Length; i++) qualityObjects[i]?.SetActive(i == q);
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    // ---- coins ------------------------------------------------------------------------------------------

    private bool increasing, decreasing;

    /// <summary>Brings the coin counters to the balance, counting up or down in whole steps.</summary>
    public void SetText()
    {
        try
        {
            int coins = Coins.Balance;
            int shown = ShownCoins();
            if (shown < coins && !increasing)
            {
                // At least a coin a step, so a small change still gets there.
                CoinValue_difference = Math.Max(1, (coins - shown) / 38);
                done = false;
                increasing = true;
                CancelInvoke(nameof(RandomCoinsdecrement)); decreasing = false;
                InvokeRepeating(nameof(RandomCoinsIncrement), 0.1f, 0.04f);
                return;
            }
            if (coins < shown && !decreasing)
            {
                CoinValue_difference = Math.Max(1, (shown - coins) / 38);
                done = false;
                decreasing = true;
                CancelInvoke(nameof(RandomCoinsIncrement)); increasing = false;
                InvokeRepeating(nameof(RandomCoinsdecrement), 0.1f, 0.04f);
                return;
            }
            if (shown == coins || (!increasing && !decreasing)) SettleCoins();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    private int ShownCoins() => totalCoins.Length > 0 && totalCoins[0] != null
        && int.TryParse(totalCoins[0].Content, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private void ShowCoins(int value)
    {
        string text = value.ToString(CultureInfo.InvariantCulture);
        foreach (var t in totalCoins) if (t != null) t.Content = text;
    }

    private void SettleCoins()
    {
        ShowCoins(Coins.Balance);
        CancelInvoke(nameof(RandomCoinsIncrement));
        CancelInvoke(nameof(RandomCoinsdecrement));
        increasing = decreasing = false;
        done = true;
        Coins_PreviousValue = CoinValue_difference = 0;
    }

    /// <summary>One step of the count up.</summary>
    public void RandomCoinsIncrement()
    {
        Coins_PreviousValue = ShownCoins();
        int coins = Coins.Balance;
        if (Coins_PreviousValue < coins)
        {
            genericAudioSorce?.PlayOneShot(sound, 0.4f);
            ShowCoins(Math.Min(coins, Coins_PreviousValue + CoinValue_difference));
            return;
        }
        if (!done) SettleCoins();
    }

    /// <summary>One step of the count down.</summary>
    public void RandomCoinsdecrement()
    {
        Coins_PreviousValue = ShownCoins();
        int coins = Coins.Balance;
        if (Coins_PreviousValue > coins)
        {
            genericAudioSorce?.PlayOneShot(sound, 0.4f);
            ShowCoins(Math.Max(coins, Coins_PreviousValue - CoinValue_difference));
            return;
        }
        if (!done) SettleCoins();
    }

    // ---- commands ---------------------------------------------------------------------------------------

    /// <summary>Runs a named command of the menu's buttons; unknown names do nothing.</summary>
    public void buttonsargs(string btnName)
    {
        try
        {
            if (string.IsNullOrEmpty(btnName)) return;
            if (GarageCommand(btnName)) return;
            switch (btnName)
            {
                case "Setting":
                    if (settingsPanel == null) return;
                    menuPanel?.SetActive(false);
                    bool buttons = Prefs.GetString("control") == "button";
                    if (CurrentControl.Length > 1) { CurrentControl[0]?.SetActive(buttons); CurrentControl[1]?.SetActive(!buttons); }
                    settingsPanel.SetActive(true);
                    break;
                case "button":
                case "tilt":
                    Prefs.SetString("control", btnName);
                    if (CurrentControl.Length > 1) { CurrentControl[0]?.SetActive(btnName == "button"); CurrentControl[1]?.SetActive(btnName == "tilt"); }
                    break;
                case "SoundOnOff":
                {
                    var audio = Engine.Audio.AudioSystem.Of(Runtime);
                    if (Prefs.GetInt("WholeSoundsOff", 1) == 1) { Prefs.SetInt("WholeSoundsOff", 0); audio.ListenerPaused = true; audio.ListenerVolume = 0; }
                    else { audio.ListenerPaused = false; audio.ListenerVolume = 1; Prefs.SetInt("WholeSoundsOff", 1); }
                    SoundsManager.instance?.ApplySwitches();
                    break;
                }
                case "musicOnOff":
                    if (Prefs.GetInt("JustMusicOff", 1) != 1) { Engine.Audio.AudioSystem.Of(Runtime).ListenerPaused = false; Prefs.SetInt("JustMusicOff", 1); }
                    SoundsManager.instance?.ApplySwitches();
                    break;
                case "Cashadd": OpenCoinsPanel(); break;
                case "rateus":
                    if (!isNoInternet()) Links.Open(Runtime, storePage);
                    break;
                case "Yes":
                    Ads_manager.instance?.HideMediumBanner();
                    Invoke(nameof(Quitttt), 0.2f);
                    break;
                case "No":
                    exitPanel?.SetActive(false);
                    if (Ads_manager.instance is { } ads) { ads.HideMediumBanner(); ads.ShowSmallBanner(); }
                    break;
            }
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Opens the coins panel.</summary>
    public void OpenCoinsPanel() => coinsPanel?.SetActive(true);

    /// <summary>Closes the coins panel.</summary>
    public void CloseCoinsPanel() => coinsPanel?.SetActive(false);

    /// <summary>Back from the garage to the main panel, or from the mode selection to the garage.</summary>
    public void back_operation()
    {
        try
        {
            if (IsGarageOpen) { Back_From_Character_Screen(); return; }
            if (IsModeSelectionOpen)
            {
                CloseModeSelection();
                GarageCommand("play");
            }
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Back from the level grid to the mode selection.</summary>
    public void CloseLevelGrid()
    {
        HideLevelGridPanel();
        ModeSelectionnn();
    }

    /// <summary>Opens the exit dialog.</summary>
    public void Quit()
    {
        try
        {
            exitPanel?.SetActive(true);
            coinsPanel?.SetActive(false);
            var ads = Ads_manager.instance;
            if (ads == null) return;
            ads.HideSmallBanner();
            if (ads.IsCrossPromoInterstitialLoaded && !isNoInternetQuiet())
            {
                ads.ShowLoadingAds(true);
                Invoke(nameof(QeltIntertial), 1f);
            }
            else ads.ShowMediumBanner();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Closes the game.</summary>
    public void Quitttt() => Runtime.Quit();

    /// <summary>The exit dialog's cross-promotion advertisement.</summary>
    public void QeltIntertial()
    {
        var ads = Ads_manager.instance;
        ads?.ShowLoadingAds(false);
        ads?.ShowCrossPromoInterstitial();
    }

    // ---- notices ----------------------------------------------------------------------------------------

    private bool isNoInternetQuiet()
    {
        try { return Ads_manager.instance is { } ads ? ads.isNoInternet() : !Runtime.Device.NetworkReachable; }
        catch (Exception) { return false; }
    }

    /// <summary>True (with the no-internet notices for 1.5 s) when there is no network.</summary>
    public bool isNoInternet()
    {
        try
        {
            if (!isNoInternetQuiet()) return false;
            foreach (var o in InternetNotices) o?.SetActive(true);
            if (InternetNotices.Length == 0) NoticeToast.Show("No internet connection. Please check your network.");
            Invoke(nameof(disableInternetTxt), 1.5f);
            return true;
        }
        catch (Exception) { return false; }
    }

    /// <summary>Hides the no-internet notices.</summary>
    public void disableInternetTxt()
    {
        foreach (var o in InternetNotices) o?.SetActive(false);
    }

    /// <summary>No rewarded video could be had: both notices for 2 s, and the small banner again.</summary>
    public void NoVideoAvailable()
    {
        foreach (var o in notAvailableRew) o?.SetActive(true);
        if (notAvailableRew.Length == 0) NoticeToast.Show("No video is available right now. Please try again later.");
        Ads_manager.instance?.ShowSmallBanner();
        Invoke(nameof(NoVideoAvailbeHide), 2f);
    }

    /// <summary>Hides the no-video notices.</summary>
    public void NoVideoAvailbeHide()
    {
        foreach (var o in notAvailableRew) o?.SetActive(false);
    }

    /// <summary>The coins panel's video: 3000 coins when it pays out.</summary>
    public void WatchVideoReward()
    {
        var ads = Ads_manager.instance;
        if (ads == null || isNoInternet()) return;
        Prefs.SetInt("Inapp_ad", 1);
        ads.show_rewarded_video(RewardRecord.Coins);
    }

    /// <summary>The click.</summary>
    public void ClikSound()
    {
        // Every button already clicks through the audio controller; a second click would only sound louder.
        if (!SoundsManager.ClicksButtons) genericAudioSorce?.PlayOneShot(sound);
    }

    /// <summary>Logs the race entry.</summary>
    public void GetNameDialogbox() => Analytics_Manager.instance?.events("multiplayer_mode");

    // ---- advertising ------------------------------------------------------------------------------------

    /// <summary>The menu's banners once it shows, and the regular interstitial requested.</summary>
    public void AdsShow()
    {
        var ads = Ads_manager.instance;
        if (ads == null) return;
        ads.HideMediumBanner();
        ads.ShowSmallBanner();
        ads.RequestInterstitial();
    }

    /// <summary>Hides the small banner.</summary>
    public void HideBanner() => Ads_manager.instance?.HideSmallBanner();

    /// <summary>Counts a back press; from the third one on, an interstitial when one is ready.</summary>
    public void BackBtnIntertialAds()
    {
        BackBtnAds++;
        var ads = Ads_manager.instance;
        if (BackBtnAds <= 2 || ads == null || !(ads.isIntertial_AdsReady() || ads.isSplashIntertial_AdsReady())) return;
        ads.HideSmallBanner();
        ads.HideMediumBanner();
        ads.ShowLoadingAds(true);
        Invoke(nameof(IntertialAdsWithDelay), 0.5f);
    }

    private void SetTutorialLimits(bool tutorial)
    {
        // A first-time player rides the first bike into the first level: no browsing or scrolling yet.
        SetModeAndLevelScrolling(!tutorial);
        if (!tutorial) return;
        PrevCar?.SetActive(false);
        NextCar?.SetActive(false);
    }

    bool IMenuAdsHost.IsExitPanelShown => exitPanel != null && exitPanel.ActiveSelf;
    SceneObject? IMenuAdsHost.loadingAD => loadingAD;

    /// <summary>Starts level <paramref name="levelNum"/> (1-based) of the mode in "currentMode".</summary>
    public void LoadLevel(int levelNum)
    {
        var ads = Ads_manager.instance;
        if (ads != null)
        {
            ads.HideSmallBanner();
            ads.ShowLoading(true);
        }
        LevelSelection?.SetActive(false);

        CurrentLevelClassicMode = CurrentLevelSkyDiverMode = CurrentLevelMultiplayerMode = 0;
        CurrentLevelGlowMadnessMode = CurrentLevelBalloonTrialsMode = CurrentLevelFruitFrenzyMode = 0;

        int mode = Prefs.GetInt("currentMode");
        int? scene = GameCatalogue.SceneFor(mode, levelNum);
        switch (mode)
        {
            case 1:
                if (scene != null)
                {
                    CurrentLevelClassicMode = levelNum;
                    if (Prefs.GetInt("GameTutorialDone") == 0)
                        foreach (var o in TutorialObjectsEnable) o?.SetActive(false);
                    LevelValue = scene.Value;
                }
                break;
            case 2: CurrentLevelGlowMadnessMode = levelNum; if (scene != null) LevelValue = scene.Value; break;
            case 3: CurrentLevelBalloonTrialsMode = levelNum; if (scene != null) LevelValue = scene.Value; break;
            case 4: CurrentLevelFruitFrenzyMode = levelNum; if (scene != null) LevelValue = scene.Value; break;
            case 5: CurrentLevelSkyDiverMode = levelNum; if (scene != null) LevelValue = scene.Value; break;
            case 6:
                // A race is entered on its track number; the rematch flow advances it from there.
                if (scene != null) { CurrentLevelMultiplayerMode = levelNum; LevelValue = scene.Value; }
                break;
        }

        if (LevelValue < 0)
        {
            // Nothing was chosen: loading "no scene" would leave the player behind the loading screen for good.
            Log.Warning($"Level {levelNum} does not exist in mode {mode}; staying in the menu");
            ads?.ShowLoading(false);
            LevelSelection?.SetActive(true);
            return;
        }

        if (Prefs.GetInt("GameTutorialDone") == 1 && ads != null && (ads.isIntertial_AdsReady() || ads.isSplashIntertial_AdsReady())
            && !LevelFacts.Playing(LevelFact.NoInterstitialBefore))
        {
            ads.ShowLoadingAds(true);
            Invoke(nameof(IntertialAdsWithDelay), 0.5f);
            return;
        }
        LoadLevelAfterAdsWithDelay();
    }

    /// <summary>Asks the ad manager for the menu interstitial.</summary>
    public void IntertialAdsWithDelay() => Ads_manager.instance?.Menu_ShowIntertialAds();

    /// <summary>Resumes a level start after an advertisement: the load follows 0.2 s later.</summary>
    public void LoadLevelAfterAds() => Invoke(nameof(LoadLevelAfterAdsWithDelay), 0.2f);

    /// <summary>Loads the chosen level's scene in the background and clears the choice.</summary>
    public void LoadLevelAfterAdsWithDelay()
    {
        if (LevelValue < 0) return;
        Scenes.LoadAsync(LevelValue);
        LevelValue = -1;
    }
}

/// <summary>Reveals the menu once the loading screen goes.</summary>
public class MenuEnable : Component
{
    /// <summary>The menu content revealed after the loading screen.</summary>
    public SceneObject? MenuItem;

    /// <inheritdoc />
    protected override void Start()
    {
        Time.TimeScale = 1f;
        var ads = Ads_manager.instance;
        if (ads == null) { MenuItem?.SetActive(true); return; }
        Ads_manager.levelIndex = 2;
        ads.HideMediumBanner();
        ads.ShowLoading(true);
        if (Pref_Inilize.isSplashToMainMenu)
        {
            ads.ShowLoadingAds(true);
            if (Prefs.GetInt("AppOpen") == 1) ads.ShowInterstial_Splash();
            else
            {
                ads.ShowAppOpenVariant(true);
                ads.ShowAppOpenAd();
                Prefs.SetInt("AppOpen", 1);
            }
        }
        Invoke(nameof(MenuEnablee), 0.3f);
        Invoke(nameof(AdsShow), 0.45f);
    }

    /// <summary>The menu's advertising once it shows: the small banner at the top, and the regular interstitial requested for later.</summary>
    public void AdsShow()
    {
        var ads = Ads_manager.instance;
        if (ads == null) return;
        ads.HideMediumBanner();
        ads.ShowSmallBanner();
        ads.RequestInterstitial();
    }

    /// <summary>Shows the menu and lifts the loading screen and overlays.</summary>
    public void MenuEnablee()
    {
        MenuItem?.SetActive(true);
        var ads = Ads_manager.instance;
        if (ads == null) return;
        ads.ShowLoading(false);
        ads.ShowAppOpenVariant(false);
        ads.ShowLoadingAds(false);
    }
}
