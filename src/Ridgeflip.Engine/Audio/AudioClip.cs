using Raylib_cs;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// A piece of sound: PCM samples synthesised in code or read from a WAVE file, or an OGG/MP3 file that the
/// device decodes when it plays. A clip is plain data: it can be shared by any number of sources and
/// runtimes, and the audio system makes its device copy the first time it is played. Content names a clip
/// by its library name (see <see cref="Parse"/>).
/// </summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    private AudioClip(string name, float[] samples, int channels, int sampleRate, long frames, bool loop, string? filePath)
    {
        Name = name;
        this.samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        Loop = loop;
        FilePath = filePath;
    }

    /// <summary>The name it was made or found under.</summary>
    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Channels per frame (built-in clips are mono).</summary>
    public int Channels { get; }

    /// <summary>Number of frames.</summary>
    public long Frames { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)(Frames / (double)SampleRate);

    /// <summary>True when the clip was made to repeat seamlessly (engine tones, music beds); a source still loops only when its own <see cref="AudioSource.Loop"/> is set.</summary>
    public bool Loop { get; }

    /// <summary>The file the device decodes, for OGG and MP3 clips; null for clips held as samples.</summary>
    public string? FilePath { get; }

    /// <summary>Interleaved samples in [-1, 1]; empty for clips the device decodes from <see cref="FilePath"/>.</summary>
    public ReadOnlySpan<float> Samples => samples;

    /// <summary>A mono clip from samples (copied), typically in [-1, 1]; louder values are clamped when it plays.</summary>
    public static AudioClip FromSamples(string name, float[] mono, int sampleRate = 44100, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(mono);
        if (sampleRate < 1000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be within 1000..384000");
        return new AudioClip(name, (float[])mono.Clone(), 1, sampleRate, mono.Length, loop, null);
    }

    /// <summary>A clip over samples that the caller hands over and never changes (built-in clips share theirs).</summary>
    internal static AudioClip Wrap(string name, float[] mono, int sampleRate, bool loop) => new(name, mono, 1, sampleRate, mono.Length, loop, null);

    /// <summary>
    /// Reads a sound file: WAVE in managed code (held as samples), OGG and MP3 through the device's decoder
    /// (only the length is read now; the device decodes the file when it plays). Throws
    /// <see cref="IOException"/> or <see cref="InvalidDataException"/> when the file cannot be used.
    /// </summary>
    public static AudioClip FromFile(string path, string? name = null, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        name ??= System.IO.Path.GetFileNameWithoutExtension(path);
        string ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        if (ext == ".wav")
        {
            var pcm = WavFile.Decode(File.ReadAllBytes(path));
            if (pcm.Frames == 0) throw new InvalidDataException("the file holds no samples");
            return new AudioClip(name, pcm.Samples, pcm.Channels, pcm.SampleRate, pcm.Frames, loop, null);
        }
        if (ext is not (".ogg" or ".mp3")) throw new InvalidDataException($"'{ext}' is not a sound format the game reads (wav, ogg, mp3)");
        if (!File.Exists(path)) throw new FileNotFoundException("no such sound file", path);
        var (frames, channels, rate) = ProbeWithDecoder(System.IO.Path.GetFullPath(path));
        return new AudioClip(name, [], channels, rate, frames, loop, System.IO.Path.GetFullPath(path));
    }

    private static (long Frames, int Channels, int Rate) ProbeWithDecoder(string path)
    {
        Wave wave;
        try { wave = Raylib.LoadWave(path); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new InvalidDataException("the sound decoder is not available: " + ex.Message, ex);
        }
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleCount == 0) throw new InvalidDataException("the file could not be decoded");
            return (wave.SampleCount, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>The clip of this library name in the current runtime (a content file under audio/, a built-in sound, or the soft fallback click); content fields of clip type read their string through this.</summary>
    public static AudioClip Parse(string name) => AudioSystem.Of(Runtime.Current).Clips.Get(name);

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
