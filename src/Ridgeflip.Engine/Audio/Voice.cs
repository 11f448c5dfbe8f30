using Raylib_cs;

namespace Ridgeflip.Engine.Audio;

internal enum VoiceOutput { None, Sound, Stream }

/// <summary>
/// One playing of a clip by a source: its own clock, which is the truth for state with or without a
/// device, and the device handle that sounds it. Voices are pooled by the audio system.
/// </summary>
internal sealed class Voice
{
    public AudioSource Source = null!;
    public AudioClip Clip = null!;
    public bool OneShot;
    public float Scale = 1f;
    public double Time;
    public bool Paused;
    public long StartedFrame = -1;
    public int Index = -1;

    public VoiceOutput Output;
    public NativeAudio.ClipData? Data;
    public Sound Sound;
    public Music Stream;
    public bool OutputStarted;
    public bool SentPaused;
    public float SentVolume = float.NaN;
    public float SentPitch = float.NaN;

    public void Reset()
    {
        Source = null!;
        Clip = null!;
        OneShot = false;
        Scale = 1f;
        Time = 0;
        Paused = false;
        StartedFrame = -1;
        Index = -1;
        Output = VoiceOutput.None;
        Data = null;
        Sound = default;
        Stream = default;
        OutputStarted = false;
        SentPaused = false;
        SentVolume = float.NaN;
        SentPitch = float.NaN;
    }
}
