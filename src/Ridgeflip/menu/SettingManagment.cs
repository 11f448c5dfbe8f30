using System.Globalization;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The settings panel, in the menu and over the pause panel of a level: sound and music switches, music and
/// effects volumes, steering, graphics quality, full screen, window size and the keys. Everything chosen is
/// stored at once and applied at once.
/// </summary>
public class SettingManagment : Component
{
    /// <summary>Selected marks of the quality buttons, by quality level.</summary>
    public SceneObject[] qualityObjects = [];
    /// <summary>Music slider, then effects slider; both run over loudness 0..1 and store decibels.</summary>
    public Slider[] audioSliders = [];
    /// <summary>Last value read back from the mixer.</summary>
    [RuntimeState] public float v;
    /// <summary>The mixer.</summary>
    [RuntimeState] public AudioMixer? audioMixerManager;
    /// <summary>Builds the panel's widgets in code when it first shows (content supplies only the panel).</summary>
    public bool BuildLayout = true;
    /// <summary>Adds the row of links (privacy, social pages, feedback, what's new); the menu's panel has it, the level's not.</summary>
    public bool ShowLinks;
    /// <summary>Window sizes offered, as width and height pairs.</summary>
    public int[] WindowSizes = [1280, 720, 1600, 900, 1920, 1080];

    private Text? soundCaption, musicCaption, fullScreenCaption;
    private SceneObject[] steeringMarks = [];
    private SceneObject[] windowMarks = [];

    private static SettingManagment? openOverLevel;

    /// <summary>No panel is open over a level (a fresh run).</summary>
    public static void ResetStatics()
    {
        openOverLevel = null;
        closedFrame = -1;
    }

    /// <summary>True while a settings panel is open over a level's pause panel, and in the frame it closed (its Esc is spent).</summary>
    public static bool IsOpenOverLevel => (openOverLevel != null && openOverLevel.Owner.ActiveInHierarchy) || ClosedThisFrame;

    private static long closedFrame = -1;

    /// <summary>True in the frame a settings panel closed, so the key that closed it does not act again elsewhere.</summary>
    public static bool ClosedThisFrame => Runtime.HasCurrent && closedFrame == Runtime.Current.Time.FrameCount;

    /// <summary>True while a level is loaded and running its play controller.</summary>
    private static bool LevelRunning => GameManager.instance != null && LevelManager.inst != null;

    /// <inheritdoc />
    protected override void Awake()
    {
        audioMixerManager = AudioSystem.Of(Runtime).Mixer;
        if (BuildLayout && audioSliders.Length == 0) SettingsLayout.Build(this);
    }

    /// <inheritdoc />
    protected override void OnEnable() => ControlInitilize();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        CancelInvoke(nameof(TimeScaleToZero));
        if (ReferenceEquals(openOverLevel, this)) openOverLevel = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (KeyBindingPanel.Capturing) return;
        var input = Runtime.Input;
        // Esc steps back out of the settings, wherever they were opened from.
        if (!(input.WasPressed(Key.Escape) || input.WasPressed(PadButton.East)) || Ads_manager.HoldsKeys) return;
        // The what's-new notes open from here and stand over the panel: the first Esc is theirs.
        if (MM_WhatsNewPopUp.instance is { IsOpen: true } news) { news.Close(); return; }
        Close();
    }

    // Wired by the layout.
    internal void Bind(Text sound, Text music, Text fullScreen, SceneObject[] steering, SceneObject[] windows)
    {
        soundCaption = sound;
        musicCaption = music;
        fullScreenCaption = fullScreen;
        steeringMarks = steering;
        windowMarks = windows;
    }

    /// <summary>Reloads every widget from the store.</summary>
    public void ControlInitilize()
    {
        try
        {
            if (audioSliders.Length > 0 && audioSliders[0] != null) audioSliders[0].Value = GameManager.ToLoudness(Prefs.GetFloat("setMusicVolume"));
            if (audioSliders.Length > 1 && audioSliders[1] != null) audioSliders[1].Value = GameManager.ToLoudness(Prefs.GetFloat("setSoundVolume"));
            ShowQuality();
            ShowSwitches();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    private void ShowQuality()
    {
        int q = Prefs.GetInt("qualityLevel");
        for (int i = 0; i < qualityObjects.Length; i++) qualityObjects[i]?.SetActive(i == q);
    }

    private void ShowSwitches()
    {
        if (soundCaption != null) soundCaption.Content = SoundsManager.SoundOn ? "ON" : "OFF";
        if (musicCaption != null) musicCaption.Content = SoundsManager.MusicOn ? "ON" : "OFF";
        var display = Runtime.Display;
        if (fullScreenCaption != null) fullScreenCaption.Content = display.FullScreen ? "ON" : "OFF";
        bool buttons = Prefs.GetString("control") != "tilt";
        if (steeringMarks.Length > 1) { steeringMarks[0]?.SetActive(buttons); steeringMarks[1]?.SetActive(!buttons); }
        for (int i = 0; i < windowMarks.Length; i++)
            windowMarks[i]?.SetActive(!display.FullScreen && display.Width == WindowSizes[2 * i] && display.Height == WindowSizes[2 * i + 1]);
    }

    // ---- sound ---------------------------------------------------------------------------------------

    /// <summary>The sound switch: all sound off, or back on.</summary>
    public void EnableDisableSound()
    {
        try
        {
            if (Prefs.GetInt("WholeSoundsOff", 1) == 1) Prefs.SetInt("WholeSoundsOff", 0);
            else
            {
                if (Prefs.GetInt("JustMusicOff", 1) != 0 && LevelRunning && LevelManager.inst!.gamePlayeAudio is { } music)
                {
                    music.Stop();
                    music.Play();
                }
                Prefs.SetInt("WholeSoundsOff", 1);
                AudioSystem.Of(Runtime).ListenerVolume = 1f;
            }
            SoundsManager.instance?.ApplySwitches();
            ShowSwitches();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>The sound button: in the menu the menu's own switch, over a level the panel's.</summary>
    public void ToggleSound()
    {
        if (MenuManager.instance is { } menu) menu.buttonsargs("SoundOnOff");
        else EnableDisableSound();
        ShowSwitches();
    }

    /// <summary>The music switch (a toggle).</summary>
    public void EnableDisableMusic()
    {
        Prefs.SetInt("JustMusicOff", Prefs.GetInt("JustMusicOff", 1) != 1 ? 1 : 0);
        SoundsManager.instance?.ApplySwitches();
        ShowSwitches();
    }

    /// <summary>The music volume in decibels, on the mixer and stored as the mixer kept it.</summary>
    public void SetMusicVolume(float volume) => v = SoundsManager.SetAndStore(AudioMixer.MusicVolume, volume, "setMusicVolume");

    /// <summary>The effects volume in decibels, on the mixer and stored as the mixer kept it.</summary>
    public void SetSfxVolume(float volume) => v = SoundsManager.SetAndStore(AudioMixer.SoundVolume, volume, "setSoundVolume");

    /// <summary>The music slider moved (loudness 0..1). Behind a pause panel the level stays quiet; the choice is heard on resume.</summary>
    public void MusicSlider(float loudness)
    {
        float db = GameManager.ToDecibels(loudness);
        if (LevelRunning && GameManager.instance!.IsPaused) Prefs.SetFloat("setMusicVolume", db);
        else SetMusicVolume(db);
    }

    /// <summary>The effects slider moved (loudness 0..1), with a click at the new loudness.</summary>
    public void EffectsSlider(float loudness)
    {
        float db = GameManager.ToDecibels(loudness);
        if (LevelRunning && GameManager.instance!.IsPaused) Prefs.SetFloat("setSoundVolume", db);
        else SetSfxVolume(db);
        MenuManager.instance?.genericAudioSorce?.PlayOneShot("click", loudness);
    }

    /// <summary>The music slider bound to the level's music source, stored.</summary>
    public void VolumeFunctionMusic()
    {
        if (audioSliders.Length == 0 || audioSliders[0] == null) return;
        float value = audioSliders[0].Value;
        if (LevelRunning && LevelManager.inst!.gamePlayeAudio is { } music) music.Volume = value;
        Prefs.SetFloat("setMusicVolume", value);
    }

    /// <summary>The effects slider bound to the listener, stored.</summary>
    public void VolumeFunctionSound()
    {
        if (audioSliders.Length < 2 || audioSliders[1] == null) return;
        float value = audioSliders[1].Value;
        AudioSystem.Of(Runtime).ListenerVolume = value;
        Prefs.SetFloat("setSoundVolume", value);
    }

    // ---- steering, quality, window -------------------------------------------------------------------

    /// <summary>Steering with the on-screen buttons ("button") or by tilting ("tilt").</summary>
    public void Steering(string control)
    {
        if (control is not ("button" or "tilt")) return;
        if (MenuManager.instance is { } menu) menu.buttonsargs(control);
        else if (GameManager.instance is { } gm) gm.Buttonsargs(control);
        else Prefs.SetString("control", control);
        ShowSwitches();
    }

    /// <summary>A quality button: stores and applies the level at once (level 0 on a small machine, whatever was pressed).</summary>
    public void IncreaseQuality(int qualtyCount)
    {
        QualitySetting.Apply(Runtime, qualtyCount);
        ShowQuality();
    }

    /// <summary>Full screen on or off, stored.</summary>
    public void ToggleFullScreen()
    {
        DisplayPrefs.SetFullScreen(Runtime, !Runtime.Display.FullScreen);
        ShowSwitches();
    }

    /// <summary>A window size button: the index into <see cref="WindowSizes"/>' pairs. Leaves full screen.</summary>
    public void WindowSize(int index)
    {
        if (index < 0 || 2 * index + 1 >= WindowSizes.Length) return;
        DisplayPrefs.SetWindowSize(Runtime, WindowSizes[2 * index], WindowSizes[2 * index + 1]);
        ShowSwitches();
    }

    // ---- opening and closing -------------------------------------------------------------------------

    /// <summary>Opens the panel over the level's pause panel.</summary>
    public void InitilizeSettings()
    {
        if (LevelRunning)
        {
            var gm = GameManager.instance!;
            gm.LevelPausePanel?.SetActive(false);
            Owner.SetActive(true);
            openOverLevel = this;
            gm.PreventFromFocusToPause = true;
        }
        try
        {
            var ads = Ads_manager.instance;
            if (ads == null) return;
            ads.HideMediumBanner();
            ads.ShowSmallBanner();
        }
        catch (Exception) { }
    }

    /// <summary>Closes the panel over a level: the pause panel again, time nearly frozen again after 1.7 s.</summary>
    public void DisableSettings()
    {
        if (LevelRunning)
        {
            var gm = GameManager.instance!;
            gm.LevelPausePanel?.SetActive(true);
            // The pause panel has volume sliders of its own: they show what was just chosen here.
            gm.ShowStoredVolumes();
            Owner.SetActive(false);
        }
        var ads = Ads_manager.instance;
        if (ads != null)
        {
            ads.HideSmallBanner();
            ads.ShowMediumBanner();
        }
        // Back on the pause panel the ride stays as good as frozen: letting it run for a moment would move the
        // bike (and could crash it) behind a panel that says the game is paused.
        if (GameManager.instance is { } g) g.TimeScaleToZeroIfPaused();
        else Time.TimeScale = 1f;
    }

    /// <summary>Back out of the settings: over a level to the pause panel, in the menu to the main panel.</summary>
    public void Close()
    {
        closedFrame = Runtime.Time.FrameCount;
        if (openOverLevel == this && LevelRunning) { DisableSettings(); return; }
        if (MenuManager.instance is { } menu) menu.CloseSettings();
        else Owner.SetActive(false);
    }

    /// <summary>Nearly freezes time while the pause panel shows, else lets it run.</summary>
    public void TimeScaleToZero() => Time.TimeScale = GameManager.instance is { IsPaused: true } ? 0.001f : 1f;
}

/// <summary>The graphics quality choice, the same from the menu and from a level.</summary>
public static class QualitySetting
{
    /// <summary>Quality levels offered (0 low, 1 medium, 2 high).</summary>
    public const int Levels = 3;

    /// <summary>
    /// Stores "qualityLevel" and switches the renderer to it at once. A machine of at most 2048 MB (or one
    /// whose memory was never measured) always gets level 0.
    /// </summary>
    public static int Apply(Runtime runtime, int level)
    {
        int q = Prefs.GetFloat("CheckRAMStatus") <= 2048f ? 0 : Math.Clamp(level, 0, Levels - 1);
        Prefs.SetInt("qualityLevel", q);
        runtime.SetQualityLevel(q);
        return q;
    }
}

/// <summary>Full screen and the window size, kept in the store and handed to the window.</summary>
public static class DisplayPrefs
{
    /// <summary>Puts the stored choice on the runtime's display settings (the window applies them before its first frame).</summary>
    public static void Load(Runtime runtime)
    {
        var store = runtime.Prefs;
        runtime.Display.FullScreen = store.GetInt("fullScreen") == 1;
        int w = store.GetInt("windowWidth"), h = store.GetInt("windowHeight");
        if (w > 0 && h > 0) runtime.Display.RequestSize(w, h);
    }

    /// <summary>Full screen on or off, stored.</summary>
    public static void SetFullScreen(Runtime runtime, bool on)
    {
        runtime.Display.FullScreen = on;
        runtime.Prefs.SetInt("fullScreen", on ? 1 : 0);
    }

    /// <summary>A window size, stored; the window leaves full screen for it.</summary>
    public static void SetWindowSize(Runtime runtime, int width, int height)
    {
        SetFullScreen(runtime, false);
        runtime.Display.RequestSize(width, height);
        runtime.Prefs.SetInt("windowWidth", runtime.Display.Width);
        runtime.Prefs.SetInt("windowHeight", runtime.Display.Height);
    }

    /// <summary>Stores a full-screen change the player made with the window's own key (F11).</summary>
    public static void Track(Runtime runtime)
    {
        bool on = runtime.Display.FullScreen;
        if ((runtime.Prefs.GetInt("fullScreen") == 1) != on) runtime.Prefs.SetInt("fullScreen", on ? 1 : 0);
    }
}

/// <summary>
/// Silences a level while its dialog is up: effects, the ride and the music. The sound comes back when the
/// dialog closes the panel, and when the game returns from the background, so a focus loss never leaves it mute.
/// </summary>
public class SoundSettingForDialogbox : Component
{
    /// <summary>The silencer last created.</summary>
    public static SoundSettingForDialogbox? _inst;

    /// <inheritdoc />
    protected override void Awake() => _inst = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        var mixer = AudioSystem.Of(Runtime).Mixer;
        mixer.SetFloat(AudioMixer.SoundVolume, AudioMixer.SilentDecibels);
        mixer.SetFloat(SoundsManager.CompleteVolume, AudioMixer.SilentDecibels);
        mixer.SetFloat(AudioMixer.MusicVolume, AudioMixer.SilentDecibels);
        if (GameManager.instance is { } gm) gm.PreventFromFocusToPause = true;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (GameManager.instance is { } gm) gm.PreventFromFocusToPause = false;
    }

    /// <inheritdoc />
    protected override void OnAppPause(bool paused)
    {
        if (!paused) close_panel();
    }

    /// <inheritdoc />
    protected override void OnAppFocus(bool hasFocus)
    {
        if (hasFocus) close_panel();
    }

    /// <summary>The stored volumes back on the mixer (only while a level runs).</summary>
    public void close_panel()
    {
        if (GameManager.instance == null) return;
        var mixer = AudioSystem.Of(Runtime).Mixer;
        mixer.SetFloat(AudioMixer.SoundVolume, Prefs.GetFloat("setSoundVolume"));
        mixer.SetFloat(SoundsManager.CompleteVolume, Prefs.GetFloat("setSoundVolume"));
        mixer.SetFloat(AudioMixer.MusicVolume, Prefs.GetFloat("setMusicVolume"));
    }
}

/// <summary>Silences everything through the listener while its object shows; <see cref="close_panel"/> brings it back with the level's music.</summary>
public class Helper : Component
{
    /// <inheritdoc />
    protected override void OnEnable() => AudioSystem.Of(Runtime).ListenerVolume = 0f;

    /// <summary>Sound back on, the listener running and the level's music playing.</summary>
    public void close_panel()
    {
        var audio = AudioSystem.Of(Runtime);
        audio.ListenerVolume = 1f;
        audio.ListenerPaused = false;
        if (LevelManager.inst?.gamePlayeAudio is { IsPlaying: false } music) music.Play();
    }
}
