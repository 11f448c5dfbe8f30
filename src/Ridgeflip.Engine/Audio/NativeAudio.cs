using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// The audio device and everything loaded on it. Voices that loop play through a stream, which wraps
/// round without a gap; the rest play through aliases of one loaded sound per clip, so a clip can sound
/// many times at once without copying its samples. Aliases and streams are pooled per clip and reused.
/// </summary>
internal sealed unsafe class NativeAudio : IDisposable
{
    // Stream buffers this long (about 93 ms at 44.1 kHz, twice over) survive a slow frame or a pitch of 3
    // between refills; the default follows the device period and underruns at 60 frames a second.
    private const int StreamBufferFrames = 4096;

    internal sealed class ClipData
    {
        public Sound Base;
        public bool HasBase;
        public bool Failed;
        public byte[]? Image;
        public readonly List<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = new();
        public readonly List<Music> FreeStreams = new();
        public readonly List<Music> AllStreams = new();
    }

    private readonly Dictionary<AudioClip, ClipData> clips = new(ReferenceEqualityComparer.Instance);
    private bool disposed;

    private NativeAudio() { }

    /// <summary>Opens the default output device; null (with the reason) when there is none or it fails.</summary>
    public static NativeAudio? Open(out string? problem)
    {
        problem = null;
        try
        {
            bool ready = Platform.QuietNative.Run(() =>
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            });
            if (!ready)
            {
                problem = "the device did not start";
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            return new NativeAudio();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>Makes a voice sound; a voice whose clip cannot load stays silent but keeps its clock.</summary>
    public void Start(Voice v, bool loop)
    {
        var data = DataFor(v.Clip);
        if (data.Failed) return;
        v.Data = data;
        if (loop && AcquireStream(data, v.Clip, out var stream))
        {
            v.Stream = stream;
            v.Output = VoiceOutput.Stream;
            // Fill the buffers before playing, so the first thing heard is the clip and not an empty buffer.
            Raylib.UpdateMusicStream(stream);
        }
        else
        {
            v.Sound = AcquireAlias(data);
            v.Output = VoiceOutput.Sound;
        }
    }

    /// <summary>Brings the device in line with the voice: volume, pitch, started, paused; refills streams.</summary>
    public void Apply(Voice v, float volume, float pitch, bool paused, bool loop)
    {
        switch (v.Output)
        {
            case VoiceOutput.Sound:
                if (volume != v.SentVolume) { Raylib.SetSoundVolume(v.Sound, volume); v.SentVolume = volume; }
                if (pitch != v.SentPitch) { Raylib.SetSoundPitch(v.Sound, pitch); v.SentPitch = pitch; }
                if (!v.OutputStarted)
                {
                    if (paused) return;
                    Raylib.PlaySound(v.Sound);
                    v.OutputStarted = true;
                    v.SentPaused = false;
                }
                else if (paused != v.SentPaused)
                {
                    if (paused) Raylib.PauseSound(v.Sound); else Raylib.ResumeSound(v.Sound);
                    v.SentPaused = paused;
                }
                break;
            case VoiceOutput.Stream:
                v.Stream.Looping = loop;
                if (volume != v.SentVolume) { Raylib.SetMusicVolume(v.Stream, volume); v.SentVolume = volume; }
                if (pitch != v.SentPitch) { Raylib.SetMusicPitch(v.Stream, pitch); v.SentPitch = pitch; }
                if (!v.OutputStarted)
                {
                    if (paused) return;
                    Raylib.PlayMusicStream(v.Stream);
                    v.OutputStarted = true;
                    v.SentPaused = false;
                }
                else if (paused != v.SentPaused)
                {
                    if (paused) Raylib.PauseMusicStream(v.Stream); else Raylib.ResumeMusicStream(v.Stream);
                    v.SentPaused = paused;
                }
                Raylib.UpdateMusicStream(v.Stream);
                break;
        }
    }

    /// <summary>A looping voice on a sound (its source turned looping after it started) starts over.</summary>
    public void Restart(Voice v)
    {
        if (v.Output == VoiceOutput.Sound && v.OutputStarted) Raylib.PlaySound(v.Sound);
    }

    /// <summary>
    /// Gives the voice's handle back to its clip's pool. A stopped voice goes quiet at once; one that ran to
    /// its end is left to play out its last milliseconds, and the pool skips it until it has.
    /// </summary>
    public void Release(Voice v, bool stopNow)
    {
        var data = v.Data;
        switch (v.Output)
        {
            case VoiceOutput.Sound:
                if (stopNow || v.SentPaused) Raylib.StopSound(v.Sound);
                data!.FreeAliases.Add(v.Sound);
                break;
            case VoiceOutput.Stream:
                Raylib.StopMusicStream(v.Stream);
                data!.FreeStreams.Add(v.Stream);
                break;
        }
        v.Output = VoiceOutput.None;
        v.Data = null;
    }

    private ClipData DataFor(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var data)) return data;
        data = new ClipData();
        clips[clip] = data;
        if (clip.FilePath != null) data.Base = Raylib.LoadSound(clip.FilePath);
        else if (clip.Frames > 0) data.Base = LoadFromSamples(clip);
        data.HasBase = Raylib.IsSoundValid(data.Base);
        if (!data.HasBase)
        {
            data.Failed = true;
            Platform.Log.Warning($"Audio: the device could not load clip '{clip.Name}'; it plays silent");
        }
        return data;
    }

    private static Sound LoadFromSamples(AudioClip clip)
    {
        var samples = clip.Samples;
        var pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (int i = 0; i < samples.Length; i++) pcm[i] = WavFile.ToPcm16(samples[i]);
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames, // the binding's name; the device reads it as frames
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = pcm,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
        finally { NativeMemory.Free(pcm); }
    }

    private static Sound AcquireAlias(ClipData data)
    {
        for (int i = 0; i < data.FreeAliases.Count; i++)
        {
            var a = data.FreeAliases[i];
            if (Raylib.IsSoundPlaying(a)) continue;
            data.FreeAliases.RemoveAt(i);
            return a;
        }
        var alias = Raylib.LoadSoundAlias(data.Base);
        data.AllAliases.Add(alias);
        return alias;
    }

    private static bool AcquireStream(ClipData data, AudioClip clip, out Music stream)
    {
        int last = data.FreeStreams.Count - 1;
        if (last >= 0)
        {
            stream = data.FreeStreams[last];
            data.FreeStreams.RemoveAt(last);
            return true;
        }
        if (clip.FilePath != null) stream = Raylib.LoadMusicStream(clip.FilePath);
        else
        {
            // The stream decodes from this memory while it plays: an array on the pinned heap never moves.
            if (data.Image == null)
            {
                data.Image = GC.AllocateUninitializedArray<byte>(44 + clip.Samples.Length * 2, pinned: true);
                WavFile.Encode(clip.Samples, clip.Channels, clip.SampleRate, data.Image);
            }
            stream = Raylib.LoadMusicStreamFromMemory(".wav", data.Image);
        }
        if (!Raylib.IsMusicValid(stream)) return false;
        stream.Looping = true;
        data.AllStreams.Add(stream);
        return true;
    }

    /// <summary>Unloads everything and closes the device.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var data in clips.Values)
        {
            foreach (var m in data.AllStreams) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); }
            foreach (var a in data.AllAliases) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); }
            if (data.HasBase) Raylib.UnloadSound(data.Base);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
