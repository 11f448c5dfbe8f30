/*
 * Checks how a sound name becomes a clip, what the built-in sounds are like, and how WAVE bytes
 * are decoded. A library looks for a content file first, then a built-in sound, and at last falls
 * back to a soft click with a warning. The tests read those warnings from the audio world, and
 * files go into a temporary folder; xUnit makes a new instance per test, so both start fresh and
 * are disposed after it. Wave assembles raw file bytes by hand, so the decoder is also tested on
 * layouts other than those WavFile.Encode produces.
 */
using System.Buffers.Binary;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Tests.Platform;

namespace Ridgeflip.Engine.Tests.Audio;

public sealed class ClipLibraryTests : IDisposable
{
    private readonly AudioWorld w = new();
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        temp.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// Each row gives a name, whether the clip loops, and the shortest and longest length allowed,
    /// in seconds.
    /// </summary>
    public static TheoryData<string, bool, double, double> BuiltIns => new()
    {
        { "engine", true, 1, 2 },
        { "click", false, 0.01, 0.1 },
        { "coin", false, 0.2, 1 },
        { "checkpoint", false, 0.4, 1.5 },
        { "crash", false, 0.5, 2 },
        { "land", false, 0.1, 0.6 },
        { "whoosh", false, 0.3, 1.2 },
        { "star", false, 0.3, 1.5 },
        { "fail", false, 0.8, 3 },
        { "win", false, 0.8, 3 },
        { "music_menu", true, 16, 32 },
        { "music_level", true, 16, 32 },
    };

    // The warm-up exists so that a sound first needed mid-ride costs that frame nothing: once it has run,
    // asking for any built-in sound makes no garbage.
    [Fact]
    public async Task Once_warmed_every_built_in_sound_is_ready_without_allocating()
    {
        // The time limit turns a warm-up that hangs into a failed test instead of a stuck run.
        await ClipLibrary.WarmBuiltIns().WaitAsync(TimeSpan.FromSeconds(60));
        // Asking again hands back the same task, so callers can all wait on one warm-up.
        Assert.Same(ClipLibrary.WarmBuiltIns(), ClipLibrary.WarmBuiltIns());
        foreach (var name in ClipLibrary.BuiltInNames)
        {
            // The counter covers the current thread alone, so work done elsewhere does not blur
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clip = ClipLibrary.BuiltIn(name);
            // The condition is worked out before the message text is built, so the message's own
            // garbage is not counted.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() == before, $"'{name}' was made again after the warm-up");
            Assert.NotNull(clip);
        }
    }

    [Theory]
    [MemberData(nameof(BuiltIns))]
    public void A_built_in_clip_is_the_same_every_time_audible_unclipped_and_its_loop_has_no_seam(string name, bool loop, double shortest, double longest)
    {
        // Create is called directly, and twice, so equal samples show that the making is
        // repeatable and not merely that one clip was kept. The library's clip is then held to the
        // same samples.
        var first = BuiltInClips.Create(name)!;
        var again = BuiltInClips.Create(name)!;
        Assert.True(first.Samples.SequenceEqual(again.Samples), $"{name} came out different the second time");
        Assert.True(first.Samples.SequenceEqual(ClipLibrary.BuiltIn(name)!.Samples));
        Assert.Equal(loop, first.Loop);
        Assert.InRange(first.Length, shortest, longest);

        var s = first.Samples;
        double energy = 0, steps = 0;
        float peak = 0;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.False(float.IsNaN(s[i]), $"{name} has NaN at {i}");
            energy += s[i] * s[i];
            peak = Math.Max(peak, Math.Abs(s[i]));
            if (i > 0) steps += Math.Abs(s[i] - s[i - 1]);
        }
        // The root of the mean square stands for loudness: the lower bound rules out near-silence.
        // The peak is bounded separately, since a quiet clip can still have one sample beyond full
        // scale.
        Assert.InRange(Math.Sqrt(energy / s.Length), 0.03, 1);
        Assert.InRange(peak, 0.2f, 1f);
        if (loop)
        {
            // Across the seam the wave moves no more than it usually does from one sample to the next.
            double seam = Math.Abs(s[^1] - s[0]);
            // There are Length - 1 steps between neighbouring samples, so the right side is four
            // times the mean step: with a mean of 0.01, a jump of up to 0.04 passes.
            Assert.True(seam <= 4 * steps / (s.Length - 1), $"{name} jumps by {seam:0.0000} at its loop point");
        }
        else
        {
            // One-shots start and end at rest, or they click.
            Assert.InRange(Math.Abs(s[0]), 0, 0.01);
            Assert.InRange(Math.Abs(s[^1]), 0, 0.01);
        }
    }

    [Fact]
    public void A_missing_name_falls_back_to_a_soft_click_with_one_warning()
    {
        var lib = new ClipLibrary();
        var clip = lib.Get("kazoo");
        Assert.Same(clip, lib.Get("kazoo"));
        Assert.False(lib.Contains("kazoo"));
        Assert.InRange(clip.Length, 0.005, 0.1);
        Assert.InRange(clip.Samples.ToArray().Max(x => Math.Abs(x)), 0.05f, 0.5f);

        // Two separate sources ask for the same missing name, so the single warning has to hold
        // across sources, not just within one.
        var a = w.Source();
        var b = w.Source();
        a.PlayOneShot("trumpet");
        b.PlayOneShot("trumpet");
        Assert.True(a.IsPlaying);

        // Assert.Collection wants exactly these two messages in this order, so a second warning
        // for either name would fail here.
        Assert.Collection(w.Warnings,
            m => Assert.Contains("'kazoo'", m),
            m => Assert.Contains("'trumpet'", m));
    }

    [Fact]
    public void A_content_file_wins_over_the_built_in_sound_and_a_broken_one_is_passed_over()
    {
        var tone = AudioWorld.Tone(0.25);
        Directory.CreateDirectory(temp.File("audio"));
        // The tone's samples are stored under a rate of 22050. The 0.5 s expected below is 11025
        // samples at that rate, so the length must follow the rate in the file.
        File.WriteAllBytes(temp.File("audio", "coin.wav"), WavFile.Encode(tone.Samples, 1, 22050));
        File.WriteAllBytes(temp.File("audio", "crash.wav"), [1, 2, 3, 4, 5]);
        File.WriteAllBytes(temp.File("audio", "land.ogg"), "OggS but not really"u8.ToArray());
        // This file is a valid wave just above the audio folder, so the null for "../outside"
        // comes from the path and not from a bad or absent file.
        File.WriteAllBytes(temp.File("outside.wav"), WavFile.Encode(tone.Samples, 1, 44100));
        var lib = new ClipLibrary(temp.Path);

        var coin = lib.Get("coin");
        Assert.Equal(0.5, coin.Length, 4);
        Assert.Equal(22050, coin.SampleRate);
        // The tolerance is two steps of a 16-bit scale, which leaves room for rounding on the way
        // out and back.
        for (int i = 0; i < tone.Samples.Length; i++) Assert.Equal(tone.Samples[i], coin.Samples[i], 2f / 32767);

        // Passing over a broken file yields the shared built-in clip itself, not a copy, and a
        // warning that names the file.
        Assert.Same(ClipLibrary.BuiltIn("crash"), lib.Get("crash"));
        Assert.Contains(w.Warnings, m => m.Contains("crash.wav"));
        Assert.Same(ClipLibrary.BuiltIn("land"), lib.Get("land"));
        Assert.Contains(w.Warnings, m => m.Contains("land.ogg"));
        Assert.Same(ClipLibrary.BuiltIn("engine"), lib.Get("engine"));
        Assert.Null(lib.FindFile("../outside"));
    }

    /// <summary>WAVE bytes in the layout other tools write: optional extra chunk (odd-sized, so padded) before the data.</summary>
    private static byte[] Wave(int format, int bits, int channels, byte[] data, bool extraChunk)
    {
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        bw.Write("RIFF"u8); bw.Write(0); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)format); bw.Write((short)channels); bw.Write(8000);
        // Bytes per second, then bytes per sample frame: 16-bit stereo gives 8000 * 2 * 16 / 8 =
        // 32000 and 4.
        bw.Write(8000 * channels * bits / 8); bw.Write((short)(channels * bits / 8)); bw.Write((short)bits);
        // The chunk states a size of 3 but takes 4 bytes with its padding. A reader that skips
        // only the stated size lands one byte early and misses the data chunk.
        if (extraChunk) { bw.Write("LIST"u8); bw.Write(3); bw.Write("abc"u8); bw.Write((byte)0); }
        bw.Write("data"u8); bw.Write(data.Length); bw.Write(data);
        var bytes = ms.ToArray();
        // The RIFF size was written as 0 because the total was unknown; it counts everything after
        // its own 8-byte header, so a 46-byte file stores 38.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    [Theory]
    [InlineData(1, 8, 1, new byte[] { 0x80, 0xC0, 0x40 }, new[] { 0f, 0.5f, -0.5f })]
    [InlineData(1, 16, 2, new byte[] { 0x00, 0x40, 0x00, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(1, 24, 1, new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xE0 }, new[] { 0.5f, -0.25f })]
    [InlineData(3, 32, 1, new byte[] { 0x00, 0x00, 0x00, 0x3F, 0x00, 0x00, 0x80, 0xBE }, new[] { 0.5f, -0.25f })]
    public void Wave_files_of_common_formats_decode_to_the_same_levels(int format, int bits, int channels, byte[] data, float[] expected)
    {
        // Every row must decode alike with and without the extra chunk. For 8-bit data the middle
        // is 0x80, so 0xC0 is (192 - 128) / 128 = 0.5; 16-bit 0x4000 is 16384 / 32768, also 0.5.
        foreach (bool extra in new[] { false, true })
        {
            var pcm = WavFile.Decode(Wave(format, bits, channels, data, extra));
            Assert.Equal(channels, pcm.Channels);
            Assert.Equal(8000, pcm.SampleRate);
            Assert.Equal(expected, pcm.Samples);
        }
    }

    [Fact]
    public void Damaged_or_unsupported_wave_data_is_refused_with_a_reason()
    {
        var good = Wave(1, 16, 1, [0, 0x40], extraChunk: false);
        // The format chunk's body spans bytes 20 to 35, so cutting at 30 ends the data in the
        // middle of it.
        Assert.Throws<InvalidDataException>(() => WavFile.Decode(good.AsSpan(0, 30)));
        Assert.Throws<InvalidDataException>(() => WavFile.Decode(Wave(2, 4, 1, [0x12], extraChunk: false)));
        // The RIFF mark is right but the form type is not WAVE, so checking the first four bytes
        // alone would not be enough.
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("RIFF....AVI "u8));
    }
}
