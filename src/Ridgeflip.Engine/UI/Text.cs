using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.UI;

/// <summary>Horizontal placement of text lines in their rectangle.</summary>
public enum TextAlign
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>Vertical placement of the block of lines in its rectangle.</summary>
public enum TextVerticalAlign
{
    /// <summary>Against the top edge.</summary>
    Top,
    /// <summary>Centred.</summary>
    Middle,
    /// <summary>Against the bottom edge.</summary>
    Bottom,
}

/// <summary>A second, offset copy of text drawn underneath it for contrast.</summary>
public enum TextBacking
{
    /// <summary>Plain text.</summary>
    None,
    /// <summary>One copy offset by <see cref="Text.BackingOffset"/>.</summary>
    Shadow,
    /// <summary>Copies all around, <see cref="Text.BackingOffset"/>.X thick.</summary>
    Outline,
}

/// <summary>
/// A label in the bundled font. Lines break at '\n' and, with <see cref="Wrap"/>, between words that
/// would cross the right edge of the rectangle (inside a word only when the word alone is too wide). Text
/// that does not fit the height overflows rather than disappears. Line breaks are worked out again only
/// when the content, size or width changes, so unchanged text costs no allocation per frame.
/// </summary>
public sealed class Text : UIGraphic
{
    private struct Line { public int Start, Length; public float Width; }

    private Line[] lines = new Line[4];
    private int lineCount;
    private string? laidContent;
    private float laidSize = -1, laidWidth = -1;
    private bool laidBold, laidWrap;
    private ITextMeasurer? laidBy;

    /// <summary>Creates a dark label; most UI text sits on light panels.</summary>
    public Text() => Color = new Rgba(32, 32, 32);

    /// <summary>The text shown.</summary>
    public string Content = "";

    /// <summary>Font size (line height) in reference pixels.</summary>
    public float FontSize = 36f;

    /// <summary>Draws with the bold face.</summary>
    public bool Bold;

    /// <summary>Horizontal placement of each line.</summary>
    public TextAlign Alignment = TextAlign.Center;

    /// <summary>Vertical placement of the block of lines.</summary>
    public TextVerticalAlign VerticalAlignment = TextVerticalAlign.Middle;

    /// <summary>Breaks lines that would cross the right edge.</summary>
    public bool Wrap = true;

    /// <summary>Multiplier of the normal distance between lines.</summary>
    public float LineSpacing = 1f;

    /// <summary>Shadow or outline drawn under the text.</summary>
    public TextBacking Backing;

    /// <summary>Colour of the shadow or outline.</summary>
    public Rgba BackingColor = new(0, 0, 0, 160);

    /// <summary>Shadow offset in reference pixels (y up, so (2, -2) falls right and down); for an outline, x is its thickness.</summary>
    public Vector2 BackingOffset = new(2, -2);

    /// <summary>Number of lines at the last layout.</summary>
    internal int LineCount => lineCount;

    /// <summary>Start index and length in <see cref="Content"/> of a line of the last layout.</summary>
    internal (int Start, int Length) LineAt(int i) => (lines[i].Start, lines[i].Length);

    internal override void Paint(in UIPaint paint)
    {
        var content = Content;
        if (string.IsNullOrEmpty(content)) return;
        float px = FontSize * paint.Scale;
        if (px < 1f) return;
        var color = Color.Fade(paint.Alpha);
        if (color.A == 0) return;
        var rect = paint.Rect;
        Layout(paint.Painter.Measurer, px, rect.Width);

        float advance = px * TextMetrics.LineAdvance * LineSpacing;
        float total = px + (lineCount - 1) * advance;
        float y = VerticalAlignment switch
        {
            TextVerticalAlign.Top => rect.Y,
            TextVerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.Height - total) * 0.5f,
        };

        var backing = BackingColor.Fade(paint.Alpha);
        float dist = BackingOffset.X * paint.Scale;
        var shadow = new Vector2(BackingOffset.X, -BackingOffset.Y) * paint.Scale;
        for (int i = 0; i < lineCount; i++, y += advance)
        {
            ref var line = ref lines[i];
            float x = Alignment switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.Right - line.Width,
                _ => rect.X + (rect.Width - line.Width) * 0.5f,
            };
            // Whole-pixel line origins keep glyph edges from smearing across two pixels.
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (Backing == TextBacking.Shadow && backing.A > 0)
                paint.Painter.Text(content, line.Start, line.Length, at + shadow, px, Bold, backing);
            else if (Backing == TextBacking.Outline && backing.A > 0 && dist > 0)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    paint.Painter.Text(content, line.Start, line.Length, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * dist, px, Bold, backing);
                }
            }
            paint.Painter.Text(content, line.Start, line.Length, at, px, Bold, color);
        }
    }

    /// <summary>Works out the lines of <see cref="Content"/> at <paramref name="px"/> pixels in a box <paramref name="width"/> wide, unless nothing changed since the last time.</summary>
    internal void Layout(ITextMeasurer measurer, float px, float width)
    {
        var content = Content ?? "";
        if (content == laidContent && px == laidSize && width == laidWidth && Bold == laidBold && Wrap == laidWrap && ReferenceEquals(measurer, laidBy)) return;
        laidContent = content; laidSize = px; laidWidth = width; laidBold = Bold; laidWrap = Wrap; laidBy = measurer;
        lineCount = 0;

        int p = 0;
        while (true)
        {
            int nl = content.IndexOf('\n', p);
            int end = nl < 0 ? content.Length : nl;
            BreakParagraph(content, p, end, measurer, px, width);
            if (nl < 0) break;
            p = nl + 1;
        }
    }

    private void BreakParagraph(string s, int from, int to, ITextMeasurer m, float px, float maxWidth)
    {
        // Half a pixel of slack so a line measured to exactly the box width is not pushed down.
        float limit = maxWidth + 0.5f;
        if (!Wrap || Width(s, from, to, m, px) <= limit) { Add(s, from, to, m, px); return; }

        int lineStart = from;
        while (lineStart < to)
        {
            int fit = -1, i = lineStart;
            while (true)
            {
                int space = s.IndexOf(' ', i, to - i);
                int wordEnd = space < 0 ? to : space;
                if (wordEnd > lineStart && Width(s, lineStart, wordEnd, m, px) > limit) break;
                fit = wordEnd;
                if (wordEnd >= to) break;
                i = wordEnd + 1;
            }
            if (fit >= to) { Add(s, lineStart, to, m, px); return; }
            if (fit <= lineStart)
            {
                // A single word wider than the box: break it where it stops fitting, keeping at least one character.
                int e = lineStart + 1;
                while (e < to && s[e] != ' ' && Width(s, lineStart, e + 1, m, px) <= limit) e++;
                fit = e;
            }
            Add(s, lineStart, fit, m, px);
            lineStart = fit;
            while (lineStart < to && s[lineStart] == ' ') lineStart++;
        }
    }

    private float Width(string s, int from, int to, ITextMeasurer m, float px) => m.Measure(s.AsSpan(from, to - from), px, Bold).X;

    private void Add(string s, int from, int to, ITextMeasurer m, float px)
    {
        while (to > from && s[to - 1] == ' ') to--;
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new Line { Start = from, Length = to - from, Width = Width(s, from, to, m, px) };
    }
}
