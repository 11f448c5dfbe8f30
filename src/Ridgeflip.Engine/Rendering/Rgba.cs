using System.Globalization;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// An 8-bit-per-channel colour with straight (not premultiplied) alpha. Content files write colours as
/// <c>"#RRGGBB"</c> or <c>"#RRGGBBAA"</c>; <see cref="ToString"/> writes the same form back.
/// </summary>
/// <param name="R">Red, 0..255.</param>
/// <param name="G">Green, 0..255.</param>
/// <param name="B">Blue, 0..255.</param>
/// <param name="A">Alpha, 0 (invisible) .. 255 (opaque).</param>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>Opaque white; as a tint it leaves colours unchanged.</summary>
    public static Rgba White => new(255, 255, 255);
    /// <summary>Opaque black.</summary>
    public static Rgba Black => new(0, 0, 0);
    /// <summary>Fully transparent black.</summary>
    public static Rgba Transparent => new(0, 0, 0, 0);
    /// <summary>Mid grey.</summary>
    public static Rgba Gray => new(128, 128, 128);
    /// <summary>Pure red.</summary>
    public static Rgba Red => new(230, 41, 55);
    /// <summary>A friendly green.</summary>
    public static Rgba Green => new(0, 190, 80);
    /// <summary>A clear blue.</summary>
    public static Rgba Blue => new(0, 121, 241);
    /// <summary>A warm yellow.</summary>
    public static Rgba Yellow => new(253, 212, 0);
    /// <summary>A daytime sky blue.</summary>
    public static Rgba SkyBlue => new(102, 191, 255);

    /// <summary>
    /// Reads <c>"#RRGGBB"</c> or <c>"#RRGGBBAA"</c> (hex digits in either case); alpha defaults to opaque.
    /// </summary>
    /// <exception cref="FormatException">The text is not in one of those forms; the message quotes it.</exception>
    public static Rgba Parse(string text)
    {
        if (TryParse(text, out var value)) return value;
        throw new FormatException($"'{text ?? "(null)"}' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"");
    }

    /// <summary>Like <see cref="Parse"/>, returning false instead of throwing.</summary>
    public static bool TryParse(string? text, out Rgba value)
    {
        value = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xFF;
        value = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The same colour with another alpha.</summary>
    public Rgba WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>The same colour with its alpha multiplied by <paramref name="factor"/> (clamped to 0..1).</summary>
    public Rgba Fade(float factor) => this with { A = (byte)MathF.Round(A * Math.Clamp(factor, 0f, 1f)) };

    /// <summary>Channel-wise product, as a tint: white leaves the other colour unchanged.</summary>
    public static Rgba operator *(Rgba a, Rgba b) => new(Mul(a.R, b.R), Mul(a.G, b.G), Mul(a.B, b.B), Mul(a.A, b.A));

    /// <summary>Channel-wise blend from <paramref name="a"/> (t = 0) to <paramref name="b"/> (t = 1), t clamped.</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>The channels as 0..1 floats (x red, y green, z blue, w alpha), as shaders want them.</summary>
    public System.Numerics.Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>The content form: <c>"#RRGGBB"</c> when opaque, else <c>"#RRGGBBAA"</c>.</summary>
    public override string ToString() => A == 255
        ? string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}")
        : string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");

    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);
    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
