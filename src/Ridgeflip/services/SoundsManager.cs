using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>
/// The audio controller kept for the whole run: it lays out the mixer's groups, puts the stored volumes on
/// the mixer half a second after it starts, and holds the sound and music switches over every scene, so a
/// level that unpauses the listener or restores the volumes never brings back a sound the player switched off.
/// </summary>
public class SoundsManager : Component
{
    /// <summary>The group of the ride's own sounds (engine, landings, flips); silenced when a level is over.</summary>
    public const string GameplayGroup = "Gameplay";
    /// <summary>The parameter that silences the ride's sounds at the end of a level.</summary>
    public const string CompleteVolume = "ToOffAtCompleteVolume";
    /// <summary>The parameter behind the music switch, apart from the music volume so switching back on restores the chosen level.</summary>
    public const string MusicSwitch = "MusicSwitch";

    private static SoundsManager? _instance;

    /// <summary>The mixer (the runtime's own).</summary>
    [RuntimeState] public AudioMixer? audioMixerManager;
    /// <summary>Last value read back from the mixer.</summary>
    [RuntimeState] public float v;

    /// <summary>The controller; looked up in the loaded scenes and kept across loads when unset.</summary>
    public static SoundsManager? instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = FindFirst<SoundsManager>();
                if (_instance != null) SceneObject.KeepAcrossLoads(_instance.Owner);
            }
            return _instance;
        }
    }

    /// <summary>Forgets the controller (a fresh run).</summary>
    public static void ResetStatics() => _instance = null;

    /// <summary>
    /// The three groups: music (music volume and switch), effects (effects volume) and the ride's sounds
    /// (effects volume, and silenced at the end of a level).
    /// </summary>
    public static void ConfigureMixer(AudioMixer mixer)
    {
        mixer.Expose(AudioMixer.MusicVolume, AudioMixer.MusicGroup);
        mixer.Expose(MusicSwitch, AudioMixer.MusicGroup);
        mixer.Expose(AudioMixer.SoundVolume, AudioMixer.EffectsGroup, GameplayGroup);
        mixer.Expose(CompleteVolume, GameplayGroup);
    }

    /// <summary>True unless the player switched all sound off ("WholeSoundsOff" holds 1 while sound is on).</summary>
    public static bool SoundOn => Prefs.GetInt("WholeSoundsOff", 1) == 1;

    /// <summary>True unless the player switched the music off ("JustMusicOff" holds 1 while music is on).</summary>
    public static bool MusicOn => Prefs.GetInt("JustMusicOff", 1) == 1;

    /// <inheritdoc />
    protected override void Awake()
    {
        // One controller for the run: the first scene is entered again only by a restart of the chain, and its copy must not double the work.
        if (_instance != null && _instance != this)
        {
            Destroy(Owner);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads(Owner);
        audioMixerManager = AudioSystem.Of(Runtime).Mixer;
        ConfigureMixer(audioMixerManager);
        ApplySwitches();
        clicks = Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        clicks.ClipName = ClickClip;
        if (Runtime.GetSystem<Engine.UI.UISystem>() is { } ui) ui.ButtonClicked += Clicked;
    }

    /// <summary>The sound of every button press.</summary>
    public const string ClickClip = "click";

    private AudioSource? clicks;

    /// <summary>True while this controller sounds every button, so panels need not click themselves.</summary>
    public static bool ClicksButtons => _instance != null && _instance.clicks != null;

    private void Clicked(Engine.UI.Button b)
    {
        if (b.Interactable) clicks?.PlayOneShot(ClickClip, 0.8f);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_instance, this)) return;
        if (Runtime.GetSystem<Engine.UI.UISystem>() is { } ui) ui.ButtonClicked -= Clicked;
        _instance = null;
    }

    /// <inheritdoc />
    protected override void Start() => Invoke(nameof(SoundSettingWithdelay), 0.5f);

    /// <inheritdoc />
    protected override void LateUpdate() => ApplySwitches();

    /// <summary>Holds the switches: no sound at all while sound is off, no music while music is off.</summary>
    public void ApplySwitches()
    {
        var audio = AudioSystem.Of(Runtime);
        if (!SoundOn && audio.ListenerVolume != 0f) audio.ListenerVolume = 0f;
        audio.Mixer.GetFloat(MusicSwitch, out float sw);
        float want = MusicOn ? 0f : AudioMixer.SilentDecibels;
        if (sw != want) audio.Mixer.SetFloat(MusicSwitch, want);
    }

    /// <summary>The stored volumes on the mixer (0 dB stored for a volume never chosen), and on the menu's sliders.</summary>
    public void SoundSettingWithdelay()
    {
        try
        {
            var mixer = audioMixerManager ?? AudioSystem.Of(Runtime).Mixer;
            if (Prefs.HasKey("setMusicVolume")) mixer.SetFloat(AudioMixer.MusicVolume, Prefs.GetFloat("setMusicVolume"));
            else SetMusicVolume(0f);
            MenuManager.instance?.ShowStoredVolumes();
            if (!Prefs.HasKey("setSoundVolume")) { SetSfxVolume(0f); return; }
            mixer.SetFloat(AudioMixer.SoundVolume, Prefs.GetFloat("setSoundVolume"));
            MenuManager.instance?.ShowStoredVolumes();
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>The music volume in decibels on the mixer; what the mixer kept is stored.</summary>
    public void SetMusicVolume(float volume) => v = SetAndStore(AudioMixer.MusicVolume, volume, "setMusicVolume");

    /// <summary>The effects volume in decibels on the mixer; what the mixer kept is stored.</summary>
    public void SetSfxVolume(float volume) => v = SetAndStore(AudioMixer.SoundVolume, volume, "setSoundVolume");

    /// <summary>Sets a mixer parameter, reads it back (the mixer keeps values within its range) and stores what it holds.</summary>
    internal static float SetAndStore(string parameter, float decibels, string prefKey)
    {
        var mixer = AudioSystem.Of(Runtime.Current).Mixer;
        mixer.SetFloat(parameter, decibels);
        mixer.GetFloat(parameter, out float read);
        Prefs.SetFloat(prefKey, read);
        return read;
    }
}
