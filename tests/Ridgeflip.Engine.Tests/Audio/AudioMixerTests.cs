/*
 * Checks how loud a source ends up once mixer levels, its own volume and mute, and the static
 * listener settings are combined. Sources are never played here, because EffectiveVolume can be
 * read without a running voice.
 */
using Ridgeflip.Engine.Audio;

namespace Ridgeflip.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private readonly AudioWorld w = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. Levels are clamped to -80..20, and the floor counts as
    /// true silence: the formula alone would give 0.0001 at -80, which five decimals would tell
    /// from 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6f, -6f, 0.501187f)]
    [InlineData(-20f, -20f, 0.1f)]
    [InlineData(-80f, -80f, 0f)]
    [InlineData(-150f, -80f, 0f)]
    [InlineData(20f, 20f, 10f)]
    [InlineData(45f, 20f, 10f)]
    public void A_level_in_decibels_is_kept_within_range_and_scales_its_group_by_its_linear_gain(float set, float kept, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(set), 5);
        var src = w.Source(AudioWorld.Tone(1));

        Assert.True(w.Mixer.SetFloat(AudioMixer.SoundVolume, set));

        Assert.True(w.Mixer.GetFloat(AudioMixer.SoundVolume, out var read));
        Assert.Equal(kept, read);
        Assert.Equal(gain, src.EffectiveVolume, 5);
    }

    [Fact]
    public void Unknown_names_are_refused_and_an_exposed_parameter_multiplies_with_the_others_on_its_group()
    {
        Assert.False(w.Mixer.GetFloat("MasterVolume", out var none));
        Assert.Equal(0f, none);
        Assert.False(w.Mixer.SetFloat("MasterVolume", -10));

        var effects = w.Source(AudioWorld.Tone(1));
        var music = w.Source(AudioWorld.Tone(1), group: AudioMixer.MusicGroup);
        w.Mixer.Expose("ToOffAtCompleteVolume", AudioMixer.EffectsGroup);
        // -6.0206 dB is a gain of 0.5 and -20 dB is 0.1, so the effects group falls to 0.05 while
        // music stays at 1.
        w.Mixer.SetFloat(AudioMixer.SoundVolume, -6.0206f);
        w.Mixer.SetFloat("ToOffAtCompleteVolume", -20f);
        Assert.Equal(0.05f, effects.EffectiveVolume, 4);
        Assert.Equal(1f, music.EffectiveVolume, 5);

        w.Mixer.SetFloat("ToOffAtCompleteVolume", -80f);
        Assert.Equal(0f, effects.EffectiveVolume);
        Assert.Equal(1f, music.EffectiveVolume, 5);

        // NaN is refused and the earlier level survives.
        Assert.False(w.Mixer.SetFloat(AudioMixer.SoundVolume, float.NaN));
        Assert.True(w.Mixer.GetFloat(AudioMixer.SoundVolume, out var kept));
        Assert.Equal(-6.0206f, kept);
    }

    /// <summary>
    /// The first row works out as 0.5 × 0.5 × 0.8 = 0.2. A volume of 3 is capped at 1, and a group
    /// the mixer does not know, "Ambience", follows the sound level (-20 dB, so 0.1) and ignores
    /// the music level.
    /// </summary>
    [Theory]
    [InlineData(0.5f, AudioMixer.EffectsGroup, 0f, -6.0206f, 0.8f, false, false, 0.2f)]
    [InlineData(0.5f, AudioMixer.MusicGroup, -20f, -6.0206f, 0.8f, false, false, 0.04f)]
    [InlineData(1f, AudioMixer.MusicGroup, 0f, -80f, 1f, false, false, 1f)]
    [InlineData(3f, AudioMixer.EffectsGroup, 0f, 0f, 1f, false, false, 1f)]
    [InlineData(1f, "Ambience", -80f, -20f, 1f, false, false, 0.1f)]
    [InlineData(1f, AudioMixer.EffectsGroup, 0f, 0f, 1f, true, false, 0f)]
    [InlineData(1f, AudioMixer.MusicGroup, 0f, 0f, 1f, false, true, 0f)]
    public void A_sources_volume_is_its_own_times_its_groups_times_the_listeners(
        float volume, string group, float musicDb, float sfxDb, float listener, bool mute, bool listenerPaused, float expected)
    {
        var src = w.Source(AudioWorld.Tone(1), group: group);
        src.Volume = volume;
        src.Mute = mute;
        w.Mixer.SetFloat(AudioMixer.MusicVolume, musicDb);
        w.Mixer.SetFloat(AudioMixer.SoundVolume, sfxDb);
        AudioListener.Volume = listener;
        AudioListener.Paused = listenerPaused;

        Assert.Equal(expected, src.EffectiveVolume, 4);
    }
}
