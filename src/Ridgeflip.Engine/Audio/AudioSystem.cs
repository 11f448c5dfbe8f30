using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// The sound of one runtime: every playing voice of every <see cref="AudioSource"/>, the
/// <see cref="Mixer"/>, the listener's volume and pause, and the <see cref="Clips"/> library.
/// <para>
/// Each voice keeps its own clock, advanced once a frame (in the animation pass) by the frame's unscaled
/// time times the source's pitch, so sound carries on at time scale 0 and only the listener's pause holds
/// it. State lives in those clocks whether or not an output device exists: without one (headless runs,
/// machines without sound hardware, a device that fails to start) every call works the same and nothing
/// is heard. With a device, each frame also pushes volume, pitch and pause changes to it and refills the
/// streams of looping voices; voices started before the device opened stay silent.
/// </para>
/// <para>
/// The host installs it with <see cref="Install"/> and calls <see cref="Shutdown"/> before closing the
/// window; components reach it through <see cref="Of"/>, which makes a silent one when none was installed.
/// </para>
/// </summary>
public sealed class AudioSystem : IRuntimeSystem
{
    /// <summary>One-shots beyond this many at once are dropped, so a runaway trigger cannot swamp the mixer.</summary>
    public const int MaxOneShots = 96;

    /// <summary>The lowest pitch a voice plays at; lower values (and zero) are raised to it.</summary>
    public const float MinPitch = 0.05f;

    /// <summary>The highest pitch a voice plays at.</summary>
    public const float MaxPitch = 8f;

    // The device is one per process; the newest system that asks for it takes it over.
    private static AudioSystem? deviceOwner;
    private static Runtime? lastRuntime;
    private static AudioSystem? lastSystem;

    private readonly Runtime runtime;
    private readonly List<Voice> voices = new(64);
    private readonly Stack<Voice> spare = new(64);
    private NativeAudio? device;
    private int oneShots;
    private float listenerVolume = 1f;
    private bool listenerPaused;
    private bool toldSilent;

    private AudioSystem(Runtime runtime, string? contentRoot)
    {
        this.runtime = runtime;
        Mixer = new AudioMixer();
        Clips = new ClipLibrary(contentRoot);
        // Voices made up front: the first landing or checkpoint of a ride then starts its sound without building one.
        for (int i = 0; i < 32; i++) spare.Push(new Voice());
    }

    /// <summary>
    /// Adds the audio system to <paramref name="rt"/> (or returns the one it has). With
    /// <paramref name="useDevice"/> it opens the output device; when that is not asked for or fails, it
    /// logs one line and runs silent. <paramref name="contentRoot"/> is where <c>audio/</c> clip files live.
    /// </summary>
    public static AudioSystem Install(Runtime rt, bool useDevice, string? contentRoot = null)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var sys = rt.GetSystem<AudioSystem>() ?? rt.AddSystem(new AudioSystem(rt, contentRoot));
        if (contentRoot != null) sys.Clips.ContentRoot = contentRoot;
        if (useDevice && sys.device == null) sys.OpenDevice();
        if (sys.device == null && !sys.toldSilent)
        {
            sys.toldSilent = true;
            Log.Info("Audio: no output device, running silent");
        }
        return sys;
    }

    /// <summary>The runtime's audio system; a silent one is installed when there is none yet.</summary>
    public static AudioSystem Of(Runtime rt)
    {
        if (ReferenceEquals(rt, lastRuntime) && lastSystem != null) return lastSystem;
        var sys = rt.GetSystem<AudioSystem>() ?? Install(rt, useDevice: false);
        lastRuntime = rt;
        lastSystem = sys;
        return sys;
    }

    private void OpenDevice()
    {
        if (deviceOwner != null && deviceOwner != this) deviceOwner.Shutdown();
        device = NativeAudio.Open(out var problem);
        if (device == null)
        {
            Log.Info($"Audio: the output device could not be opened ({problem})");
            return;
        }
        deviceOwner = this;
        Log.Info("Audio: output device ready");
    }

    /// <summary>True while sound reaches an output device.</summary>
    public bool HasDevice => device != null;

    /// <summary>The mixer whose parameters scale the output groups.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>Clips by name.</summary>
    public ClipLibrary Clips { get; }

    /// <summary>Master volume 0..1 over everything (see <see cref="AudioListener.Volume"/>).</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>While true every voice holds where it is and nothing is heard (see <see cref="AudioListener.Paused"/>).</summary>
    public bool ListenerPaused
    {
        get => listenerPaused;
        set
        {
            if (listenerPaused == value) return;
            listenerPaused = value;
            foreach (var v in voices) Output(v);
        }
    }

    /// <summary>Voices started and not yet done, paused ones included.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Stops every voice, unloads every clip from the device and closes it; the system runs silent from then on. The host calls this before closing the window.</summary>
    public void Shutdown()
    {
        for (int i = voices.Count - 1; i >= 0; i--) device?.Release(voices[i], stopNow: true);
        if (device == null) return;
        device.Dispose();
        device = null;
        if (deviceOwner == this) deviceOwner = null;
        Log.Info("Audio: output device closed");
    }

    // ---- voices (driven by AudioSource) ------------------------------------------------------------

    internal Voice? Start(AudioSource source, AudioClip clip, bool oneShot, float scale)
    {
        if (oneShot && oneShots >= MaxOneShots) return null;
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Source = source;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.Scale = scale;
        v.StartedFrame = runtime.InFrame ? runtime.Time.FrameCount : -1;
        v.Index = voices.Count;
        voices.Add(v);
        if (oneShot) oneShots++;
        device?.Start(v, loop: !oneShot && source.Loop);
        Output(v);
        return v;
    }

    /// <summary>Ends a voice at once and hands it back to the pool; its source has already let go of it.</summary>
    internal void Stop(Voice v) => Retire(v, stopNow: true);

    internal void SetPaused(Voice v, bool paused)
    {
        v.Paused = paused;
        Output(v);
    }

    private void Retire(Voice v, bool stopNow)
    {
        device?.Release(v, stopNow);
        int i = v.Index;
        int last = voices.Count - 1;
        if (i != last) { voices[i] = voices[last]; voices[i].Index = i; }
        voices.RemoveAt(last);
        if (v.OneShot) oneShots--;
        v.Reset();
        spare.Push(v);
    }

    /// <summary>Volume 0..1 of the source at the listener: its volume, its group's gain and the listener volume; 0 when muted or the listener is paused.</summary>
    internal float SourceVolume(AudioSource s)
    {
        if (listenerPaused || s.Mute) return 0f;
        float v = float.IsNaN(s.Volume) ? 0f : Math.Clamp(s.Volume, 0f, 1f);
        return v * s.GroupIn(Mixer).Gain * listenerVolume;
    }

    private float VoiceVolume(Voice v)
    {
        float vol = SourceVolume(v.Source);
        return v.OneShot ? vol * Math.Max(0f, v.Scale) : vol;
    }

    internal static float PitchOf(AudioSource s) => float.IsNaN(s.Pitch) ? 1f : Math.Clamp(s.Pitch, MinPitch, MaxPitch);

    private void Output(Voice v)
    {
        if (device == null || v.Output == VoiceOutput.None) return;
        device.Apply(v, VoiceVolume(v), PitchOf(v.Source), listenerPaused || v.Paused, loop: !v.OneShot && v.Source.Loop);
    }

    private bool warming;

    // Once the first frame is out, the built-in sounds are made in the background: not before, so start-up
    // does not share the machine with them.
    void IRuntimeSystem.BetweenFrames(Runtime rt)
    {
        if (warming || rt.Time.FrameCount < 1) return;
        warming = true;
        ClipLibrary.WarmBuiltIns();
    }

    void IRuntimeSystem.Animate(Runtime rt, float dt)
    {
        double step = rt.Time.UnscaledDeltaTime;
        long frame = rt.Time.FrameCount;
        // Backwards, because a finished voice is replaced by the last one, which has been seen already.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            // A voice started in this frame has not been heard for any of it yet.
            if (!listenerPaused && !v.Paused && v.StartedFrame != frame)
            {
                v.Time += step * PitchOf(v.Source);
                double length = v.Clip.Length;
                if (v.Time >= length)
                {
                    if (!v.OneShot && v.Source.Loop && length > 0)
                    {
                        v.Time %= length;
                        device?.Restart(v);
                    }
                    else
                    {
                        v.Source.VoiceEnded(v);
                        Retire(v, stopNow: false);
                        continue;
                    }
                }
            }
            Output(v);
        }
    }
}
