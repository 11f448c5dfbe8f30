using System.Numerics;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// Measures text as the renderer will draw it, so that wrapping and alignment match what appears on screen.
/// Sizes are in pixels. A single line is <c>fontSize</c> tall; each line break adds
/// <see cref="TextMetrics.LineAdvance"/> times the font size.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and total height of <paramref name="text"/>.</summary>
    Vector2 Measure(string text, float fontSize, bool bold);

    /// <summary>Same as <see cref="Measure(string, float, bool)"/> for part of a string; measurers should override it so wrapping allocates nothing.</summary>
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => Measure(text.ToString(), fontSize, bold);
}

/// <summary>Shared text metrics.</summary>
public static class TextMetrics
{
    /// <summary>Distance between baselines of consecutive lines, in font sizes.</summary>
    public const float LineAdvance = 1.15f;

    /// <summary>Combines per-line widths into a measurement: lines are split at '\n'; <paramref name="lineWidth"/> measures one line without breaks.</summary>
    public static Vector2 MeasureLines<TState>(ReadOnlySpan<char> text, float fontSize, TState state, LineWidth<TState> lineWidth)
    {
        float widest = 0;
        int lines = 1;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            widest = MathF.Max(widest, lineWidth(line, state));
            if (nl < 0) break;
            lines++;
            text = text[(nl + 1)..];
        }
        return new Vector2(widest, fontSize + (lines - 1) * fontSize * LineAdvance);
    }

    /// <summary>Width of one line of text.</summary>
    public delegate float LineWidth<TState>(ReadOnlySpan<char> line, TState state);
}

/// <summary>
/// A measurer without a font, for headless runs and tests: every character has a typical width for a
/// sans-serif face, so wrapping and alignment behave plausibly and deterministically.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    /// <summary>Width of one character in font sizes (bold faces run about 8 % wider).</summary>
    public static float CharWidth(char c, bool bold)
    {
        float w = c switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' => 0.3f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.62f,
            _ => 0.56f,
        };
        return bold ? w * 1.08f : w;
    }

    /// <inheritdoc />
    public Vector2 Measure(string text, float fontSize, bool bold) => Measure(text.AsSpan(), fontSize, bold);

    /// <inheritdoc />
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
        => TextMetrics.MeasureLines(text, fontSize, (fontSize, bold), static (line, s) =>
        {
            float w = 0;
            foreach (char c in line) w += CharWidth(c, s.bold);
            return w * s.fontSize;
        });
}
