/*
 * Shared set-up for the audio tests. The audio system is installed on the world's runtime, so
 * stepping the world's frames is what moves the sound clocks, and disposing the world ends the
 * set-up.
 */
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Tests.Core;

namespace Ridgeflip.Engine.Tests.Audio;

/// <summary>A fresh runtime with a silent audio system, the warnings it logs, and quick clips and sources.</summary>
public sealed class AudioWorld : IDisposable
{
    public readonly World World = new();
    public readonly AudioSystem Audio;
    public readonly List<string> Warnings = new();

    public AudioWorld()
    {
        Audio = AudioSystem.Install(World.Rt, useDevice: false);
        // Only messages at exactly the warning level are kept, so an empty list says nothing about
        // errors.
        Log.Logged += (level, text) => { if (level == Log.WarningLevel) Warnings.Add(text); };
    }

    public Runtime Rt => World.Rt;

    public AudioMixer Mixer => Audio.Mixer;

    /// <summary>A clip of a quiet 440 Hz tone lasting <paramref name="seconds"/>.</summary>
    public static AudioClip Tone(double seconds)
    {
        // The length is rounded to whole samples at 44100 per second: 0.5 s gives 22050.
        var s = new float[(int)Math.Round(seconds * 44100)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / 44100f);
        return AudioClip.FromSamples("tone", s);
    }

    /// <summary>
    /// Each call makes its own scene object, so a test can disable or destroy one source without
    /// touching another.
    /// </summary>
    public AudioSource Source(AudioClip? clip = null, bool loop = false, string group = AudioMixer.EffectsGroup)
    {
        var src = new SceneObject("Speaker").AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        src.OutputGroup = group;
        return src;
    }

    public void Seconds(double s) => World.Seconds(s);

    public void Dispose() => World.Dispose();
}
