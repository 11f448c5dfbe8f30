using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// A track scene before its track exists: a ground strip, a label with the build index and the play
/// selection, and Back (or Esc) to the menu's level list, as the level's Home command will do.
/// </summary>
public class TrackPlaceholder : Component
{
    /// <summary>The label.</summary>
    public Text? label;

    /// <inheritdoc />
    protected override void Start()
    {
        // A real level runs its own start-up; this one only stands in where no level description exists yet.
        if (LevelManager.inst != null) { label?.Owner.SetActive(false); return; }
        Pref_Inilize.isSplashToMainMenu = false;
        Ads_manager.levelIndex = 3;
        Prefs.SetString("ModeSelection", "false");
        Prefs.SetString("upgrade", "false");
        Prefs.SetString("isRematchToMenu", "false");
        ShowLabel();
        Invoke(nameof(LiftLoading), 1f);
        Invoke(nameof(EnableControls), 1.6f);
    }

    private void ShowLabel()
    {
        if (label != null)
        {
            int mode = Prefs.GetInt("currentMode");
            var name = GameCatalogue.Mode(mode)?.Name ?? $"mode {mode}";
            int level = mode switch
            {
                1 => MenuManager.CurrentLevelClassicMode, 2 => MenuManager.CurrentLevelGlowMadnessMode, 3 => MenuManager.CurrentLevelBalloonTrialsMode,
                4 => MenuManager.CurrentLevelFruitFrenzyMode, 5 => MenuManager.CurrentLevelSkyDiverMode, _ => MenuManager.CurrentLevelMultiplayerMode,
            };
            label.Content = $"Track scene {Runtime.Scenes.ActiveIndex}\n{name}, level {level}\nbike {MenuManager.carindex}";
        }
    }

    /// <summary>Hands the bike to the player.</summary>
    public void EnableControls() => Car_Controller.isControllable = true;

    /// <summary>Lifts the loading screen.</summary>
    public void LiftLoading() => Ads_manager.instance?.ShowLoading(false);

    /// <inheritdoc />
    protected override void Update()
    {
        // A real level pauses on Esc instead.
        if (Input.WasPressed(Key.Escape) && LevelManager.inst == null && !Ads_manager.HoldsKeys) Back();
    }

    /// <summary>Back to the menu, which opens this mode's level list.</summary>
    public void Back()
    {
        if (IsInvoking(nameof(GoHome))) return;
        MenuManager.AskForLevelGridOnReturn();
        Ads_manager.instance?.ShowLoading(true);
        Invoke(nameof(GoHome), 0.2f);
    }

    /// <summary>Loads the menu.</summary>
    public void GoHome() => Scenes.LoadAsync(GameCatalogue.MenuScene);
}
