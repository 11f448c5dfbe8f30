using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>The splash: seeds the progress store on the first launch, applies the graphics quality, and opens the menu.</summary>
public class Pref_Inilize : Component
{
    /// <summary>True from app start through the splash and the first menu visit; false from the first level start on.</summary>
    public static bool isSplashToMainMenu = true;

    /// <inheritdoc />
    protected override void Start()
    {
        var ads = Ads_manager.instance;
        if (ads != null)
        {
            if (Prefs.GetInt("AppOpen") == 1) ads.ShowLoadingAds(true);
            else ads.ShowLoading(true);
        }
        isSplashToMainMenu = true;
        Invoke(nameof(checkPrefs), 1f);
        Invoke(nameof(LoadScene), 6.2f);
    }

    /// <summary>First-run initialisation and the launch-time quality step.</summary>
    public void checkPrefs()
    {
        if (!Prefs.HasKey("FirstInitialize"))
        {
            Prefs.SetInt("FirstInitialize", 1);
            Prefs.SetInt("Car0", 1);
            Prefs.SetInt("WholeSoundsOff", 1);
            Prefs.SetInt("JustMusicOff", 1);
            Prefs.SetInt("GotIndex", 0);
            Prefs.SetInt("currentMode", 1);
            Prefs.SetString("control", "button");
            try
            {
                Prefs.SetFloat("CheckRAMStatus", Runtime.Device.MemoryMB);
            }
            catch (Exception ex)
            {
                Log.Error("Exception :" + ex.Message);
            }
        }
        else if (!Prefs.HasKey("currentMode"))
        {
            Prefs.SetInt("currentMode", 1);
        }

        try
        {
            if (Prefs.GetFloat("CheckRAMStatus") <= 2048f)
            {
                Prefs.SetInt("qualityLevel", 0);
                Runtime.SetQualityLevel(0);
            }
            else
            {
                if (!Prefs.HasKey("qualityLevel")) Prefs.SetInt("qualityLevel", 1);
                Runtime.SetQualityLevel(Prefs.GetInt("qualityLevel"));
            }
        }
        catch (Exception ex)
        {
            Log.Error("Exception :" + ex.Message);
        }
    }

    /// <summary>Opens the menu.</summary>
    public void LoadScene() => Scenes.LoadAsync(GameCatalogue.MenuScene);
}

/// <summary>The first scene's forwarder to the splash.</summary>
public class loadScene : Component
{
    /// <inheritdoc />
    protected override void Start()
    {
        Time.TimeScale = 1f;
        Invoke(nameof(Load), 1f);
    }

    /// <summary>Loads the splash.</summary>
    public void Load() => Scenes.Load(GameCatalogue.SplashScene);
}
