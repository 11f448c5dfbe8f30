using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// The canvases painted once into a window-sized texture and put on screen from it, frame after frame, until
/// what they show changes. Each frame the tree is walked with a painter that only fingerprints the shapes and
/// text and marks the tiles of the window they touch; a new fingerprint paints the texture again. Only the
/// marked tiles are copied to the screen, so the empty middle of a HUD costs nothing. When the same calls come in
/// the same order and only some differ (a counter ticking, a bar filling), only the area those cover, before
/// and after, is painted again.
/// </summary>
internal sealed class UICache : IDisposable
{
    private const int Tile = 32;

    private readonly Fingerprint print;
    private RenderTexture2D target;
    private ulong shown;
    private bool valid;
    private List<(ulong Hash, PixelRect Box)> shownCalls = new(), spareCalls = new();

    public UICache(ITextMeasurer measurer) => print = new Fingerprint(measurer);

    public PhaseClock? Phases;

    /// <summary>Times the texture was painted again.</summary>
    public int Repaints { get; private set; }

    /// <summary>Fingerprints the tree and paints the texture again when it changed (outside BeginDrawing); returns the draw calls issued.</summary>
    public int Prepare(UITree tree, RaylibRenderer.Painter painter, int w, int h)
    {
        int calls = 0;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        print.Begin(w, h);
        tree.Paint(print);
        Phases?.Tally("ui fingerprint us (no wait)", System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            valid = false;
        }
        if (!valid || print.Hash != shown)
        {
            PixelRect? dirty = valid ? Changed(shownCalls, print.Calls) : null;
            Repaint(tree, painter, w, h, dirty);
            shown = print.Hash;
            valid = true;
            (shownCalls, spareCalls) = (print.Calls, shownCalls);
            print.Calls = spareCalls;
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
        foreach (var (x, y, tw, th, marked) in Runs(w, h))
            if (marked) Raylib.DrawTexturePro(target.Texture, new Rectangle(x, h - y - th, tw, -th), new Rectangle(x, y, tw, th), Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        return 1;
    }

    // The window in runs of tiles along each row, marked (touched by the canvases) or not. Kept in a list from
    // frame to frame, so laying out the runs makes no garbage.
    private readonly List<(float X, float Y, float W, float H, bool Marked)> runs = new();

    private List<(float X, float Y, float W, float H, bool Marked)> Runs(int w, int h)
    {
        runs.Clear();
        var tiles = print.Tiles;
        int cols = print.Cols, rows = print.Rows;
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < cols)
            {
                bool marked = tiles[r * cols + c];
                int start = c;
                while (c < cols && tiles[r * cols + c] == marked) c++;
                float x = start * Tile, y = r * Tile;
                runs.Add((x, y, Math.Min(c * Tile, w) - x, Math.Min(y + Tile, h) - y, marked));
            }
        }
        return runs;
    }

    // The area to paint again when only some calls changed (null: all of it, as when calls came or went).
    private static PixelRect? Changed(List<(ulong Hash, PixelRect Box)> before, List<(ulong Hash, PixelRect Box)> now)
    {
        if (before.Count != now.Count) return null;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < now.Count; i++)
        {
            if (before[i].Hash == now[i].Hash) continue;
            foreach (var b in (ReadOnlySpan<PixelRect>)[before[i].Box, now[i].Box])
            {
                if (b.Width <= 0 || b.Height <= 0) return null; // a change of clip reaches everything after it
                x0 = MathF.Min(x0, b.X); y0 = MathF.Min(y0, b.Y); x1 = MathF.Max(x1, b.Right); y1 = MathF.Max(y1, b.Bottom);
            }
        }
        if (x0 > x1) return new PixelRect(0, 0, 0, 0);
        return new PixelRect(MathF.Floor(x0), MathF.Floor(y0), MathF.Ceiling(x1) - MathF.Floor(x0), MathF.Ceiling(y1) - MathF.Floor(y0));
    }

    private void Repaint(UITree tree, RaylibRenderer.Painter painter, int w, int h, PixelRect? dirty)
    {
        Raylib.BeginTextureMode(target);
        painter.TargetHeight = h;
        painter.Outer = dirty;
        // A clear keeps to the scissor: outside the changed area the texture keeps what it shows.
        if (dirty is { } d) painter.SetClip(null);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colour blends as usual while coverage adds up, which leaves colours multiplied by their alpha.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        // UI shapes are wound either way (fills can run counter-clockwise); none of them has a back.
        Rlgl.DisableBackfaceCulling();
        painter.BeginWalk(dirty != null ? print.Calls : null);
        tree.Paint(painter);
        painter.BeginWalk(null);
        Rlgl.DrawRenderBatchActive();
        painter.Outer = null;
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
        public List<(ulong Hash, PixelRect Box)> Calls = new();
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
            Calls.Clear();
        }

        private ulong call;

        private void Mix(ulong v)
        {
            Hash ^= v;
            Hash *= 1099511628211UL;
            call ^= v;
            call *= 1099511628211UL;
        }

        private void BeginCall(ulong kind) { call = 14695981039346656037UL; Mix(kind); }

        private void EndCall(PixelRect box) => Calls.Add((call, box));

        private static ulong Bits(float f) => BitConverter.SingleToUInt32Bits(f);

        public void Triangles(ReadOnlySpan<Vector2> vertices, Rgba color)
        {
            if (vertices.Length == 0) return;
            BeginCall(1);
            Mix((ulong)color.R << 24 | (ulong)color.G << 16 | (ulong)color.B << 8 | color.A);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < vertices.Length; i++)
            {
                var v = vertices[i];
                Mix(Bits(v.X) << 32 | Bits(v.Y));
                x0 = MathF.Min(x0, v.X); y0 = MathF.Min(y0, v.Y); x1 = MathF.Max(x1, v.X); y1 = MathF.Max(y1, v.Y);
            }
            EndCall(color.A > 0 ? Mark(x0, y0, x1, y1) : Empty);
        }

        // A call that shows nothing still has a place in the order; a tiny box keeps its change local.
        private static readonly PixelRect Empty = new(0, 0, 0.001f, 0.001f);

        public void Text(string text, int start, int length, Vector2 topLeft, float fontSize, bool isBold, Rgba color)
        {
            BeginCall(2);
            var span = text.AsSpan(start, length);
            for (int i = 0; i < span.Length; i++) Mix(span[i]);
            Mix(Bits(topLeft.X) << 32 | Bits(topLeft.Y));
            Mix(Bits(fontSize) << 1 | (isBold ? 1UL : 0UL));
            Mix((ulong)color.R << 24 | (ulong)color.G << 16 | (ulong)color.B << 8 | color.A);
            if (color.A == 0 || length == 0) { EndCall(Empty); return; }
            var size = measurer.Measure(span, fontSize, isBold);
            // Glyphs may reach a little past their advance (italics of outlines, accents): a margin keeps them whole.
            float m = fontSize * 0.25f + 2f;
            EndCall(Mark(topLeft.X - m, topLeft.Y - m, topLeft.X + size.X + m, topLeft.Y + MathF.Max(size.Y, fontSize * 1.3f) + m));
        }

        public void SetClip(PixelRect? c)
        {
            clip = c;
            BeginCall(3);
            if (c is { } r) { Mix(Bits(r.X) << 32 | Bits(r.Y)); Mix(Bits(r.Width) << 32 | Bits(r.Height)); }
            EndCall(default);
        }

        // Marks the tiles the box covers and returns the box as painted (clipped, with a pixel of margin).
        private PixelRect Mark(float x0, float y0, float x1, float y1)
        {
            if (clip is { } r)
            {
                x0 = MathF.Max(x0, r.X); y0 = MathF.Max(y0, r.Y);
                x1 = MathF.Min(x1, r.Right); y1 = MathF.Min(y1, r.Bottom);
            }
            // Edges are smoothed a pixel or so beyond the shape itself.
            int c0 = Math.Max(0, (int)MathF.Floor((x0 - 2) / Tile)), c1 = Math.Min(Cols - 1, (int)MathF.Floor((x1 + 2) / Tile));
            int r0 = Math.Max(0, (int)MathF.Floor((y0 - 2) / Tile)), r1 = Math.Min(Rows - 1, (int)MathF.Floor((y1 + 2) / Tile));
            if (x1 < 0 || y1 < 0 || x0 > width || y0 > height || x1 < x0 || y1 < y0) return Empty;
            for (int row = r0; row <= r1; row++)
                for (int col = c0; col <= c1; col++) Tiles[row * Cols + col] = true;
            return new PixelRect(x0 - 2, y0 - 2, x1 - x0 + 4, y1 - y0 + 4);
        }
    }
}
