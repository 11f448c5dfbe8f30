using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// One loaded font with its glyph metrics copied into managed tables, so that measuring and drawing a
/// run of characters needs neither strings nor a search through the font's glyph list.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Size the atlas is rasterised at; large enough that scaled-down text is cut from sharp glyphs.</summary>
    public const int AtlasSize = 96;

    private const int AtlasPadding = 16;

    // Codepoints up to here are looked up directly; the table covers Latin-1, punctuation, arrows and symbols.
    private const int TableSize = 0x2800;

    private readonly Font font;
    private readonly bool owned;
    private readonly short[] indexByCode = new short[TableSize];
    private readonly Rectangle[] source;
    private readonly Vector2[] offset;
    private readonly float[] advance;
    private readonly short fallback;
    private readonly float spacing;

    private FontFace(Font font, bool owned)
    {
        this.font = font;
        this.owned = owned;
        int n = font.GlyphCount;
        source = new Rectangle[n];
        offset = new Vector2[n];
        advance = new float[n];
        Array.Fill(indexByCode, (short)-1);
        float pad = font.GlyphPadding;
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            source[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
            advance[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            if (g.Value is >= 0 and < TableSize && indexByCode[g.Value] < 0) indexByCode[g.Value] = (short)i;
        }
        fallback = indexByCode['?'] >= 0 ? indexByCode['?'] : (short)0;
        // The built-in bitmap font has no advances of its own and needs a pixel between letters.
        spacing = owned ? 0f : 1f;
    }

    /// <summary>Height of a line at scale 1, in atlas pixels.</summary>
    public float BaseSize => font.BaseSize;

    /// <summary>Loads a TTF file at <see cref="AtlasSize"/> with mipmaps and trilinear filtering, or the built-in font (with a warning) when that fails.</summary>
    public static FontFace Load(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Font {path} is missing; using the built-in font");
            return new FontFace(Raylib.GetFontDefault(), owned: false);
        }
        if (TryLoad(path, out var font)) return new FontFace(font, owned: true);
        Log.Warning($"Font {path} could not be loaded; using the built-in font");
        return new FontFace(Raylib.GetFontDefault(), owned: false);
    }

    private static bool TryLoad(string path, out Font font)
    {
        font = default;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        var codepoints = Codepoints();
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return false;
            Rectangle* recs = null;
            // Wide gaps between glyphs: each mip level halves them, and text drawn at a sixth of the atlas
            // size still samples level 4, which must not reach into the neighbouring glyph.
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, AtlasPadding, 0);
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            font = new Font
            {
                BaseSize = AtlasSize,
                GlyphCount = codepoints.Length,
                GlyphPadding = AtlasPadding,
                Glyphs = glyphs,
                Recs = recs,
                Texture = texture,
            };
        }
        if (font.Texture.Id == 0) { Raylib.UnloadFont(font); return false; }
        // Mipmaps plus trilinear filtering keep scaled-down text smooth instead of shimmering.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return true;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, // dashes, quotes, bullet, ellipsis, euro
            0x2190, 0x2191, 0x2192, 0x2193, 0x221E,                                 // arrows, infinity
            0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2605, 0x2606, 0x2665, 0x2713, 0x2717, // triangles, stars, heart, tick, cross
        ]);
        return list.ToArray();
    }

    private int Index(char c)
    {
        int i = c < TableSize ? indexByCode[c] : -1;
        return i >= 0 ? i : fallback;
    }

    /// <summary>Width of one line (no breaks) at <paramref name="px"/> pixels.</summary>
    public float LineWidth(ReadOnlySpan<char> line, float px)
    {
        float w = 0;
        for (int i = 0; i < line.Length; i++) w += advance[Index(line[i])] + spacing;
        if (line.Length > 0) w -= spacing;
        return w * px / font.BaseSize;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="at"/>.</summary>
    public void Draw(ReadOnlySpan<char> line, Vector2 at, float px, Color tint)
    {
        float k = px / font.BaseSize;
        float x = at.X;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            int g = Index(c);
            if (c != ' ' && c != '\t' && c != '\u00A0')
            {
                var src = source[g];
                var dst = new Rectangle(x + offset[g].X * k, at.Y + offset[g].Y * k, src.Width * k, src.Height * k);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, tint);
            }
            x += (advance[g] + spacing) * k;
        }
    }

    public void Dispose()
    {
        if (owned && Raylib.IsWindowReady()) Raylib.UnloadFont(font);
    }
}

/// <summary>Measures with the regular and bold faces the renderer draws with.</summary>
internal sealed class FontMeasurer(FontFace regular, FontFace bold) : ITextMeasurer
{
    public FontFace Face(bool isBold) => isBold ? bold : regular;

    public Vector2 Measure(string text, float fontSize, bool isBold) => Measure(text.AsSpan(), fontSize, isBold);

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool isBold)
        => TextMetrics.MeasureLines(text, fontSize, (Face(isBold), fontSize), static (line, s) => s.Item1.LineWidth(line, s.fontSize));
}
