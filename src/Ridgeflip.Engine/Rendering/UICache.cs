using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// The canvases painted once into a window-sized texture and put on screen from it, frame after frame, until
/// what they show changes. Each frame the tree is walked with a painter that only fingerprints the shapes and
/// text and marks the tiles of the window they touch; a new fingerprint paints the texture again. Only the
/// marked tiles are copied to the screen, so the empty middle of a HUD costs nothing.
/// </summary>
internal sealed class UICache : IDisposable
{
    private const int Tile = 32;

    private readonly Fingerprint print;
    private RenderTexture2D target;
    private ulong shown;
    private bool valid;

    public UICache(ITextMeasurer measurer) => print = new Fingerprint(measurer);

    /// <summary>Times the texture was painted again.</summary>
    public int Repaints { get; private set; }

    /// <summary>Fingerprints the tree and paints the texture again when it changed (outside BeginDrawing); returns the draw calls issued.</summary>
    public int Prepare(UITree tree, RaylibRenderer.Painter painter, int w, int h)
    {
        int calls = 0;
        print.Begin(w, h);
        tree.Paint(print);
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            valid = false;
        }
        if (!valid || print.Hash != shown)
        {
            Repaint(tree, painter, w, h);
            shown = print.Hash;
            valid = true;
            Repaints++;
            calls++;
        }
        return calls;
    }

    /// <summary>Copies the marked tiles of the texture onto the window (inside BeginDrawing); returns the draw calls issued.</summary>
    public int Composite(int w, int h)
    {

        // The texture holds colours already multiplied by their coverage, so it goes on with (1, 1 - alpha).
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var tiles = print.Tiles;
        int cols = print.Cols, rows = print.Rows;
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < cols)
            {
                if (!tiles[r * cols + c]) { c++; continue; }
                int start = c;
                while (c < cols && tiles[r * cols + c]) c++;
                float x = start * Tile, y = r * Tile;
                float tw = Math.Min(c * Tile, w) - x, th = Math.Min(y + Tile, h) - y;
                // Render textures are stored bottom-up: the source row of window row y is h - y - th.
                Raylib.DrawTexturePro(target.Texture, new Rectangle(x, h - y - th, tw, -th), new Rectangle(x, y, tw, th), Vector2.Zero, 0f, Color.White);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        return 1;
    }

    private void Repaint(UITree tree, RaylibRenderer.Painter painter, int w, int h)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blends as usual while coverage adds up, which leaves colours multiplied by their alpha.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // UI shapes are wound either way (fills can run counter-clockwise); none of them has a back.
        Rlgl.DisableBackfaceCulling();
        painter.TargetHeight = h;
        tree.Paint(painter);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (target.Id != 0 && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(target);
        target = default;
    }

    /// <summary>A painter that draws nothing: it hashes every call and marks the tiles each one touches.</summary>
    private sealed class Fingerprint(ITextMeasurer measurer) : IUIPainter
    {
        public ulong Hash;
        public bool[] Tiles = [];
        public int Cols, Rows;
        private int width, height;
        private PixelRect? clip;

        public ITextMeasurer Measurer => measurer;

        public void Begin(int w, int h)
        {
            width = w; height = h;
            Cols = (w + Tile - 1) / Tile;
            Rows = (h + Tile - 1) / Tile;
            if (Tiles.Length != Cols * Rows) Tiles = new bool[Cols * Rows];
            else Array.Clear(Tiles);
            Hash = 14695981039346656037UL;
            Mix((ulong)w << 32 | (uint)h);
            clip = null;
        }

        private void Mix(ulong v)
        {
            Hash ^= v;
            Hash *= 1099511628211UL;
        }

        private static ulong Bits(float f) => BitConverter.SingleToUInt32Bits(f);

        public void Triangles(ReadOnlySpan<Vector2> vertices, Rgba color)
        {
            if (vertices.Length == 0) return;
            Mix(1);
            Mix((ulong)color.R << 24 | (ulong)color.G << 16 | (ulong)color.B << 8 | color.A);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                Mix(Bits(v.X) << 32 | Bits(v.Y));
                x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
            }
            if (color.A > 0) Mark(x0, y0, x1, y1);
        }

        public void Text(string text, int start, int length, Vector2 topLeft, float fontSize, bool isBold, Rgba color)
        {
            Mix(2);
            var span = text.AsSpan(start, length);
            for (int i = 0; i < span.Length; i++) Mix(span[i]);
            Mix(Bits(topLeft.X) << 32 | Bits(topLeft.Y));
            Mix(Bits(fontSize) << 1 | (isBold ? 1UL : 0UL));
            Mix((ulong)color.R << 24 | (ulong)color.G << 16 | (ulong)color.B << 8 | color.A);
            if (color.A == 0 || length == 0) return;
            var size = measurer.Measure(span, fontSize, isBold);
            // Glyphs may reach a little past their advance (italics of outlines, accents): a margin keeps them whole.
            float m = fontSize * 0.25f + 2f;
            Mark(topLeft.X - m, topLeft.Y - m, topLeft.X + size.X + m, topLeft.Y + MathF.Max(size.Y, fontSize * 1.3f) + m);
        }

        public void SetClip(PixelRect? c)
        {
            clip = c;
            Mix(3);
            if (c is { } r) { Mix(Bits(r.X) << 32 | Bits(r.Y)); Mix(Bits(r.Width) << 32 | Bits(r.Height)); }
        }

        private void Mark(float x0, float y0, float x1, float y1)
        {
            if (clip is { } r)
            {
                x0 = MathF.Max(x0, r.X); y0 = MathF.Max(y0, r.Y);
                x1 = MathF.Min(x1, r.Right); y1 = MathF.Min(y1, r.Bottom);
            }
            // Edges are smoothed a pixel or so beyond the shape itself.
            int c0 = Math.Max(0, (int)MathF.Floor((x0 - 2) / Tile)), c1 = Math.Min(Cols - 1, (int)MathF.Floor((x1 + 2) / Tile));
            int r0 = Math.Max(0, (int)MathF.Floor((y0 - 2) / Tile)), r1 = Math.Min(Rows - 1, (int)MathF.Floor((y1 + 2) / Tile));
            if (x1 < 0 || y1 < 0 || x0 > width || y0 > height) return;
            for (int row = r0; row <= r1; row++)
                for (int col = c0; col <= c1; col++) Tiles[row * Cols + col] = true;
        }
    }
}
