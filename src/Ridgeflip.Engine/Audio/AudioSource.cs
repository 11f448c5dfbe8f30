using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// Plays clips on an object. Set up by its fields (content sets them by name): the clip is
/// <see cref="Clip"/>, or <see cref="ClipName"/> looked up in the clip library when the source wakes or
/// is played. <see cref="Play"/> starts the clip from the beginning (again, if it was playing);
/// <see cref="PlayOneShot(AudioClip?, float)"/> starts an extra playing that overlaps everything else and
/// ends on its own. Volume, pitch, mute and group are read every frame, so changes apply while playing;
/// <see cref="Loop"/> too (a loop switched off plays to the end of the clip). A source plays only while it
/// is running: disabling or destroying it stops everything it plays. Sound keeps time with unscaled time.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip;

    /// <summary>Library name of the clip, used when <see cref="Clip"/> is not set (or was set from an earlier name).</summary>
    public string ClipName = "";

    /// <summary>Volume 0..1 (values outside are clamped).</summary>
    public float Volume = 1f;

    /// <summary>Playback speed and pitch together, 1 as recorded; kept within [<see cref="AudioSystem.MinPitch"/>, <see cref="AudioSystem.MaxPitch"/>].</summary>
    public float Pitch = 1f;

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped.</summary>
    public bool Loop;

    /// <summary>Whether the clip starts each time the source starts running.</summary>
    public bool PlayOnAwake;

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute;

    /// <summary>The mixer group that scales this source: <see cref="AudioMixer.MusicGroup"/> or <see cref="AudioMixer.EffectsGroup"/> (the default, and the fallback for an unknown name).</summary>
    public string OutputGroup = AudioMixer.EffectsGroup;

    private AudioSystem? system;
    private Voice? main;
    private readonly List<Voice> shots = new(4);
    private AudioClip? resolvedClip;
    private string? resolvedName;
    private string? groupName;
    private AudioMixer.Group? group;
    private string? warnedGroup;

    private AudioSystem Audio => system ??= AudioSystem.Of(Runtime);

    /// <summary>True while the clip or a one-shot plays and is not paused (the listener's pause does not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (main != null && !main.Paused) return true;
            foreach (var s in shots) if (!s.Paused) return true;
            return false;
        }
    }

    /// <summary>True while <see cref="Pause"/> holds the clip.</summary>
    public bool IsPaused => main is { Paused: true };

    /// <summary>Seconds into the clip started by <see cref="Play"/> (0 when it is not playing).</summary>
    public float Time => main == null ? 0f : (float)main.Time;

    /// <summary>One-shots started and not yet done.</summary>
    public int OneShotsPlaying => shots.Count;

    /// <summary>Volume at the listener: <see cref="Volume"/> × the gain of its group × the listener volume; 0 when muted, paused or the listener is paused.</summary>
    public float EffectiveVolume => IsPaused ? 0f : Audio.SourceVolume(this);

    // The clip a content source names is looked up as the level is built, not when a hidden source first plays.
    // (A name with no clip behind it is left to warn when it plays, as before.)
    internal override void ContentBound()
    {
        if (Clip == null && !string.IsNullOrEmpty(ClipName) && Audio.Clips.Contains(ClipName)) Audio.Clips.Get(ClipName);
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        system = AudioSystem.Of(Runtime);
        ResolveClip();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc />
    protected internal override void OnDestroy() => Stop();

    /// <summary>Plays the clip from its start, replacing a playing or paused one; one-shots carry on. Does nothing while the source is not running or has no clip.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        ResolveClip();
        if (Clip == null) return;
        if (main != null) { var old = main; main = null; Audio.Stop(old); }
        main = Audio.Start(this, Clip, oneShot: false, 1f);
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        if (system == null) return;
        if (main != null) { var old = main; main = null; system.Stop(old); }
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var s = shots[i];
            shots.RemoveAt(i);
            system.Stop(s);
        }
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>Continues what <see cref="Pause"/> held from where it stopped.</summary>
    public void UnPause() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        if (main != null) Audio.SetPaused(main, paused);
        foreach (var s in shots) Audio.SetPaused(s, paused);
    }

    /// <summary>Plays a clip once over whatever else plays, at <paramref name="volumeScale"/> times the source's volume; it ends on its own, at most <see cref="AudioSystem.MaxOneShots"/> at once.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        var v = Audio.Start(this, clip, oneShot: true, volumeScale);
        if (v != null) shots.Add(v);
    }

    /// <summary>Plays the library clip of this name once (see <see cref="PlayOneShot(AudioClip?, float)"/>).</summary>
    public void PlayOneShot(string clipName, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled) return;
        PlayOneShot(Audio.Clips.Get(clipName), volumeScale);
    }

    private void ResolveClip()
    {
        if (string.IsNullOrEmpty(ClipName)) return;
        bool fromName = Clip == null || (ReferenceEquals(Clip, resolvedClip) && ClipName != resolvedName);
        if (!fromName) return;
        Clip = Audio.Clips.Get(ClipName);
        resolvedClip = Clip;
        resolvedName = ClipName;
    }

    internal AudioMixer.Group GroupIn(AudioMixer mixer)
    {
        if (group == null || !ReferenceEquals(OutputGroup, groupName))
        {
            groupName = OutputGroup;
            group = OutputGroup == null ? null : mixer.FindGroup(OutputGroup);
            if (group == null)
            {
                if (warnedGroup != OutputGroup)
                {
                    warnedGroup = OutputGroup;
                    Platform.Log.Warning($"Audio: no mixer group '{OutputGroup}' for the source on '{Owner.Path}'; it plays as {AudioMixer.EffectsGroup}");
                }
                group = mixer.Effects;
            }
        }
        return group;
    }

    internal void VoiceEnded(Voice v)
    {
        if (ReferenceEquals(main, v)) { main = null; return; }
        // By reference, by hand: List.Remove would build the type's default comparer on the first sound that ends.
        for (int i = 0; i < shots.Count; i++)
            if (ReferenceEquals(shots[i], v)) { shots.RemoveAt(i); return; }
    }
}
