using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

public partial class MenuManager
{
    /// <summary>The menu's music volume slider (loudness 0..1); the settings panel's own when unset.</summary>
    public Slider? musicVolumeSlider;
    /// <summary>The menu's effects volume slider (loudness 0..1); the settings panel's own when unset.</summary>
    public Slider? soundVolumeSlider;

    private SettingManagment? Settings => settingsPanel?.GetComponent<SettingManagment>();

    /// <summary>True while the settings panel is up.</summary>
    public bool IsSettingsOpen => settingsPanel != null && settingsPanel.ActiveSelf;

    /// <summary>A quality button: stores the level and applies it at once (0 on a small machine).</summary>
    public void IncreaseQuality(int qualtyCount)
    {
        try
        {
            int q = QualitySetting.Apply(Runtime, qualtyCount);
            for (int i = 0; i < qualityObjects.Length; i++) qualityObjects[i]?.SetActive(i == q);
            Settings?.ControlInitilize();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>The menu's effects slider: the listener's volume, stored.</summary>
    public void VolumeFunctionSound()
    {
        var slider = soundVolumeSlider ?? (Settings is { audioSliders.Length: > 1 } s ? s.audioSliders[1] : null);
        if (slider == null) return;
        AudioSystem.Of(Runtime).ListenerVolume = slider.Value;
        Prefs.SetFloat("setSoundVolume", slider.Value);
    }

    /// <summary>The volume sliders show the stored levels.</summary>
    public void ShowStoredVolumes()
    {
        if (musicVolumeSlider != null) musicVolumeSlider.Value = GameManager.ToLoudness(Prefs.GetFloat("setMusicVolume"));
        if (soundVolumeSlider != null) soundVolumeSlider.Value = GameManager.ToLoudness(Prefs.GetFloat("setSoundVolume"));
        if (settingsPanel != null && settingsPanel.ActiveSelf) Settings?.ControlInitilize();
    }

    /// <summary>Closes the settings panel and shows the main panel again.</summary>
    public void CloseSettings()
    {
        settingsPanel?.SetActive(false);
        menuPanel?.SetActive(true);
    }
}
