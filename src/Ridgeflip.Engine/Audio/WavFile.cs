using System.Buffers.Binary;
using System.Text;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// Reads and writes RIFF WAVE data in managed code, so clip files can be read without an audio device and
/// synthesised clips can be handed to the device as a stream or saved for inspection.
/// </summary>
public static class WavFile
{
    /// <summary>PCM samples read from a WAVE file: interleaved floats in [-1, 1].</summary>
    /// <param name="Samples">Interleaved samples, <paramref name="Channels"/> per frame.</param>
    /// <param name="Channels">Channels per frame.</param>
    /// <param name="SampleRate">Frames per second.</param>
    public readonly record struct Pcm(float[] Samples, int Channels, int SampleRate)
    {
        /// <summary>Number of frames.</summary>
        public int Frames => Channels == 0 ? 0 : Samples.Length / Channels;
    }

    /// <summary>Encodes interleaved samples as 16-bit PCM WAVE bytes (values beyond ±1 are clamped).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        var bytes = new byte[44 + samples.Length * 2];
        Encode(samples, channels, sampleRate, bytes);
        return bytes;
    }

    /// <summary>Encodes into <paramref name="into"/>, which must hold 44 + 2 bytes per sample (the device keeps some of these arrays pinned).</summary>
    internal static void Encode(ReadOnlySpan<float> samples, int channels, int sampleRate, Span<byte> into)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int dataBytes = samples.Length * 2;
        Ascii("RIFF", into[0..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[4..], 36 + dataBytes);
        Ascii("WAVE", into[8..]);
        Ascii("fmt ", into[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(into[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(into[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(into[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(into[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(into[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(into[34..], 16);
        Ascii("data", into[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(into[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(into[(44 + i * 2)..], ToPcm16(samples[i]));
    }

    /// <summary>One sample as 16-bit PCM, clamped; NaN becomes silence.</summary>
    internal static short ToPcm16(float s)
    {
        if (float.IsNaN(s)) return 0;
        return (short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767f);
    }

    /// <summary>
    /// Decodes WAVE bytes: integer PCM of 8, 16, 24 or 32 bits or 32-bit float, any channel count.
    /// Throws <see cref="InvalidDataException"/> for anything else or a damaged file.
    /// </summary>
    public static Pcm Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !Is(data, 0, "RIFF") || !Is(data, 8, "WAVE")) throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            if (size < 0) throw new InvalidDataException("damaged chunk size");
            int body = pos + 8;
            int available = Math.Min(size, data.Length - body);
            if (Is(data, pos, "fmt "))
            {
                if (available < 16) throw new InvalidDataException("format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(data[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                // The extensible header names the real format in the first two bytes of its sub-format id.
                if (format == 0xFFFE && available >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 24)..]);
                haveFormat = true;
            }
            else if (Is(data, pos, "data"))
            {
                if (!haveFormat) throw new InvalidDataException("data before the format chunk");
                return Samples(data.Slice(body, available), format, channels, rate, bits);
            }
            // Chunks are padded to an even length.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static Pcm Samples(ReadOnlySpan<byte> d, int format, int channels, int rate, int bits)
    {
        if (channels < 1 || rate < 1) throw new InvalidDataException("bad channel count or sample rate");
        int width = bits / 8;
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        int count = d.Length / width / channels * channels;
        var s = new float[count];
        for (int i = 0; i < count; i++)
        {
            var b = d[(i * width)..];
            s[i] = ieee ? BinaryPrimitives.ReadSingleLittleEndian(b) : width switch
            {
                1 => (b[0] - 128) / 128f,
                2 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                3 => ((b[0] | b[1] << 8 | (sbyte)b[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
            };
        }
        return new Pcm(s, channels, rate);
    }

    private static bool Is(ReadOnlySpan<byte> d, int at, string tag)
    {
        if (at + 4 > d.Length) return false;
        for (int i = 0; i < 4; i++) if (d[at + i] != tag[i]) return false;
        return true;
    }

    private static void Ascii(string tag, Span<byte> into) => Encoding.ASCII.GetBytes(tag, into);
}
