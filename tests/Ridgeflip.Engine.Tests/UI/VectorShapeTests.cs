using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

public class VectorShapeTests
{
    /// <summary>Keeps every batch of triangles the UI hands over, with its colour.</summary>
    private sealed class RecordingPainter : IUIPainter
    {
        public readonly List<(Rgba Color, Vector2[] Vertices)> Calls = new();
        public ITextMeasurer Measurer { get; } = new ApproximateTextMeasurer();
        public void Triangles(ReadOnlySpan<Vector2> vertices, Rgba color) => Calls.Add((color, vertices.ToArray()));
        public void Text(string text, int start, int length, Vector2 topLeft, float fontSize, bool bold, Rgba color) { }
    }

    /// <summary>Adds up what it is handed without keeping it, so it allocates nothing itself.</summary>
    private sealed class CountingPainter : IUIPainter
    {
        public int Vertices;
        public ITextMeasurer Measurer { get; } = new ApproximateTextMeasurer();
        public void Triangles(ReadOnlySpan<Vector2> vertices, Rgba color) => Vertices += vertices.Length;
        public void Text(string text, int start, int length, Vector2 topLeft, float fontSize, bool bold, Rgba color) { }
    }

    private static VectorShape Shape(UIScene ui, Vector2 size, Vector2 position = default)
        => ui.Rect("Picture", null, new Vector2(0.5f, 0.5f), size, position).AddComponent<VectorShape>();

    private static RecordingPainter Paint(UIScene ui)
    {
        var rec = new RecordingPainter();
        ui.UI.Tree.Collect(ui.Rt);
        ui.UI.Tree.Paint(rec);
        return rec;
    }

    private static float Area(Vector2[] v)
    {
        float a = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
            a += MathF.Abs((v[i + 1].X - v[i].X) * (v[i + 2].Y - v[i].Y) - (v[i + 2].X - v[i].X) * (v[i + 1].Y - v[i].Y)) / 2;
        return a;
    }

    private static PixelRect Bounds(Vector2[] v)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in v) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        return new PixelRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static bool Covers(Vector2[] v, Vector2 p)
    {
        static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            float s0 = Side(v[i], v[i + 1], p), s1 = Side(v[i + 1], v[i + 2], p), s2 = Side(v[i + 2], v[i], p);
            if ((s0 >= 0 && s1 >= 0 && s2 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0)) return true;
        }
        return false;
    }

    private static void Near(PixelRect expected, PixelRect actual, float eps = 0.01f)
        => Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");

    // The canvas is 1920 x 1080 at scale 1; every rectangle is 400 x 200, centred unless moved (y up).
    [Theory]
    [InlineData(0f, 0f, 0f, 760f, 440f, 400f, 200f)]
    [InlineData(300f, -100f, 0f, 1060f, 540f, 400f, 200f)]
    [InlineData(0f, 0f, 1f, 860f, 440f, 200f, 200f)]     // a square box in a wide rectangle sits in its middle
    [InlineData(0f, 0f, 4f, 760f, 490f, 400f, 100f)]     // a wider box than the rectangle shrinks in height
    public void Normalised_coordinates_span_the_drawing_box_with_y_up(float dx, float dy, float aspect, float x, float y, float w, float h)
    {
        using var ui = new UIScene();
        var shape = Shape(ui, new Vector2(400, 200), new Vector2(dx, dy));
        shape.Aspect = aspect;
        shape.AddPolygon(Rgba.White, new(0, 0), new(1, 0), new(1, 1), new(0, 1));
        shape.AddPolygon(Rgba.White, new(0, 1), new(0.1f, 1), new(0, 0.9f));

        var calls = Paint(ui).Calls;

        Near(new PixelRect(x, y, w, h), Bounds(calls[0].Vertices));
        Assert.Equal(w * h, Area(calls[0].Vertices), 1);
        // The corner triangle lands at the box's top-left: normalised y grows upward.
        Near(new PixelRect(x, y, 0.1f * w, 0.1f * h), Bounds(calls[1].Vertices));
    }

    [Fact]
    public void A_shape_follows_its_rectangle_when_it_moves_or_resizes()
    {
        using var ui = new UIScene();
        var shape = Shape(ui, new Vector2(400, 200));
        shape.AddCircle(Rgba.White, new Vector2(0.25f, 0.5f), 0.25f);
        var before = Bounds(Paint(ui).Calls[0].Vertices);

        var rect = shape.Owner.GetComponent<UIRect>()!;
        rect.AnchoredPosition = new Vector2(-200, 50);
        rect.SizeDelta = new Vector2(800, 400);
        var after = Bounds(Paint(ui).Calls[0].Vertices);

        // Centre (860, 540) with a 50 px radius; then the 800 x 400 rect spans 360..1160 x 290..690.
        Near(new PixelRect(810, 490, 100, 100), before, 0.5f);
        Near(new PixelRect(460, 390, 200, 200), after, 0.5f);
    }

    // Radii are fractions of the box height: 0.4 of a 100 px tall box is 40 px, however wide the box is.
    [Theory]
    [InlineData(400f, 100f, 0.4f, 0f)]
    [InlineData(100f, 400f, 0.1f, 0f)]
    [InlineData(400f, 100f, 0.4f, 0.2f)]
    [InlineData(100f, 400f, 0.1f, 0.05f)]
    public void Circles_stay_round_in_any_rectangle_and_rings_leave_their_middle_empty(float w, float h, float radius, float inner)
    {
        using var ui = new UIScene();
        var shape = Shape(ui, new Vector2(w, h));
        shape.AddCircle(Rgba.White, new Vector2(0.5f, 0.5f), radius, inner);

        var v = Paint(ui).Calls[0].Vertices;

        float r = radius * h, ri = inner * h;
        var b = Bounds(v);
        Assert.Equal(2 * r, b.Width, 0.5);
        Assert.Equal(2 * r, b.Height, 0.5);
        Assert.Equal(MathF.PI * (r * r - ri * ri), Area(v), MathF.PI * r * r * 0.01);
        var c = new Vector2(960, 540);
        Assert.Equal(inner == 0, Covers(v, c));
        Assert.Equal(inner == 0, Covers(v, c + new Vector2(ri * 0.8f, 0)));
        Assert.True(Covers(v, c + new Vector2(0, (r + ri) / 2)), "the band of the ring is filled");
        Assert.False(Covers(v, c + new Vector2(r * 1.05f, 0)), "nothing outside the radius");
    }

    // A 1000 x 100 box; the line runs from 200 to 800 px across its middle, 10 px thick.
    [Theory]
    [InlineData(LineCap.Flat, 200f, 600f, 6000f)]
    [InlineData(LineCap.Square, 195f, 610f, 6100f)]
    [InlineData(LineCap.Round, 195f, 610f, 6078.5f)]      // 6000 plus one whole disc of radius 5
    public void Lines_are_as_thick_as_a_share_of_the_box_height_and_end_as_their_cap_says(LineCap cap, float left, float length, float area)
    {
        using var ui = new UIScene();
        var shape = Shape(ui, new Vector2(1000, 100));
        shape.AddLine(Rgba.White, new Vector2(0.2f, 0.5f), new Vector2(0.8f, 0.5f), 0.1f, cap);
        // The same line upright: its width is still measured across it.
        shape.AddLine(Rgba.White, new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.8f), 0.1f, cap);

        var calls = Paint(ui).Calls;

        Near(new PixelRect(460 + left, 535, length, 10), Bounds(calls[0].Vertices), 0.05f);
        // Round ends are polygons a few square pixels short of true half discs, well clear of the square ends.
        Assert.Equal(area, Area(calls[0].Vertices), 5.0);
        var upright = Bounds(calls[1].Vertices);
        Assert.Equal(10, upright.Width, 0.05);
        Assert.Equal(60 + (length - 600), upright.Height, 0.05);
    }

    [Fact]
    public void Primitives_draw_in_list_order_tinted_by_the_shape_and_faded_by_groups()
    {
        using var ui = new UIScene();
        var shape = Shape(ui, new Vector2(400, 200));
        shape.Owner.AddComponent<UIGroup>().Alpha = 0.5f;
        shape.Color = new Rgba(255, 128, 255);
        var red = new Rgba(200, 40, 40);
        var green = new Rgba(40, 200, 40, 128);
        var blue = new Rgba(40, 40, 200);
        shape.AddCircle(red, new Vector2(0.5f, 0.5f), 0.4f);
        shape.AddPolygon(new Rgba(255, 255, 255, 0), new(0, 0), new(1, 0), new(0, 1));   // invisible: not drawn at all
        shape.AddLine(green, Vector2.Zero, Vector2.One, 0.1f);
        shape.AddPolygon(blue, new(0, 0), new(1, 0), new(0, 1));

        var colours = Paint(ui).Calls.Select(c => c.Color).ToArray();

        Rgba Seen(Rgba c) => (c * shape.Color).Fade(0.5f);
        Assert.Equal([Seen(red), Seen(green), Seen(blue)], colours);
        Assert.Equal(new Rgba(200, 20, 40, 128), Seen(red));

        // A rebuild from code replaces the list rather than adding to it.
        shape.Clear();
        shape.AddCircle(blue, new Vector2(0.5f, 0.5f), 0.1f);
        Assert.Equal([Seen(blue)], Paint(ui).Calls.Select(c => c.Color));
    }

    [Fact]
    public void A_built_shape_draws_and_rebuilds_without_allocating()
    {
        using var ui = new UIScene();
        var shape = Shape(ui, new Vector2(800, 400));
        void Build()
        {
            shape.Clear();
            shape.AddPolygon(Rgba.Red, new(0, 0), new(0.5f, 0), new(0.6f, 0.4f), new(0.3f, 0.7f), new(0, 0.5f));
            shape.AddCircle(Rgba.Blue, new Vector2(0.7f, 0.5f), 0.45f, 0.3f);
            shape.AddLine(Rgba.Green, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f), 0.2f);
        }
        var painter = new CountingPainter();
        ui.UI.Tree.Collect(ui.Rt);
        // The first build fills the shape's buffers and its pool of spare primitives.
        Build();
        Build();
        ui.UI.Tree.Paint(painter);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            ui.UI.Tree.Paint(painter);
            Build();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(painter.Vertices > 0, "the shape drew nothing");
        Assert.Equal(0, allocated);
    }
}
