using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// The menu controller. Its statics are the play selection that carries the player's choice into a level
/// and back; <see cref="LoadLevel"/> turns a level button press into the level's scene.
/// </summary>
public partial class MenuManager : Component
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

    /// <summary>Build index chosen by <see cref="LoadLevel"/>; -1 when none is pending.</summary>
    public int LevelValue = -1;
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

    /// <summary>Raised once the menu start-up ran (the level list shows the level grid when this says so).</summary>
    public event Action<bool>? StartedUp;

    /// <inheritdoc />
    protected override void Awake() => _instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        try
        {
            Time.TimeScale = 1f;
            Ads_manager.levelIndex = 2;
            carindex = Prefs.GetInt("CarModels");
            if (Prefs.GetInt("GameTutorialDone") == 0)
                foreach (var o in TutorialObjectsEnable) o?.SetActive(true);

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
                }
                isRespawn = false;
                if (Prefs.GetString("upgrade") == "true") Prefs.SetString("upgrade", "false");
                else if (Prefs.GetString("ModeSelection") == "true") Prefs.SetString("ModeSelection", "false");
            }
            IsStartedUp = true;
            StartedUp?.Invoke(openLevels);
        }
        catch (Exception ex)
        {
            Log.Error("Exception : " + ex.Message);
        }
    }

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
            && CurrentLevelClassicMode is not (4 or 9 or 12 or 24 or 28 or 29) && CurrentLevelSkyDiverMode != 12)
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
