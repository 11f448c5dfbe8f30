using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>
    /// A 400 x 200 view in the middle of a 1920 x 1080 window (x 760..1160) over a 1200-wide strip, so the
    /// strip can move 800 pixels. "Near" sits in view at the start (x 810..960); "Far" lies beyond the
    /// view's right edge until the strip has moved (x 1760..1910 at the start).
    /// </summary>
    private sealed class Strip
    {
        public readonly UIScene Ui = new();
        public readonly ScrollRect View;
        public readonly UIRect Content;
        public readonly Button Near, Far;

        public Strip(bool horizontal = true, bool vertical = false, float contentHeight = 200)
        {
            var view = Ui.Rect("View", null, new Vector2(0.5f, 0.5f), new Vector2(400, 200));
            view.AddComponent<Image>().Color = new Rgba(20, 20, 20);
            View = view.AddComponent<ScrollRect>();
            var content = Ui.Rect("Content", view, new Vector2(0f, 1f), new Vector2(1200, contentHeight));
            Content = content.GetComponent<UIRect>()!;
            View.Content = Content;
            View.Horizontal = horizontal;
            View.Vertical = vertical;
            Near = Slot("Near", 50);
            Far = Slot("Far", 1000);
        }

        private Button Slot(string name, float x)
        {
            var b = Ui.Button(name, default, Content.Owner);
            b.Owner.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), new Vector2(150, 100), new Vector2(x, -50));
            return b;
        }

        public void Drag(Vector2 from, float dx)
        {
            Ui.MouseDown(from);
            Ui.MouseMove(from + new Vector2(dx, 0));
            Ui.MouseUp(from + new Vector2(dx, 0));
        }
    }

    /// <summary>Keeps the clip in force for each batch of triangles it is handed, by colour.</summary>
    private sealed class ClipRecorder : IUIPainter
    {
        private PixelRect? clip;
        public readonly List<(Rgba Color, PixelRect? Clip)> Drawn = new();
        public ITextMeasurer Measurer { get; } = new ApproximateTextMeasurer();
        public void Triangles(ReadOnlySpan<Vector2> vertices, Rgba color) => Drawn.Add((color, clip));
        public void Text(string text, int start, int length, Vector2 topLeft, float fontSize, bool bold, Rgba color) { }
        public void SetClip(PixelRect? c) => clip = c;
    }

    [Theory]
    [InlineData(true, -5f, 0f, "Near:press Near:release Near:click")]   // a wobble stays a click
    [InlineData(true, -40f, 40f, "Near:press Near:release")]            // past the threshold the drag takes over
    [InlineData(true, -2000f, 800f, "Near:press Near:release")]         // held at the end of the strip
    [InlineData(true, 200f, 0f, "Near:press Near:release")]             // and at its start
    [InlineData(false, -40f, 0f, "Near:press Near:release Near:click")] // scrolling switched off: a plain press
    public void Dragging_moves_the_strip_within_its_limits_and_cancels_the_click_it_started_on(bool horizontal, float dx, float offset, string events)
    {
        var s = new Strip(horizontal);
        using var ui = s.Ui;
        var rest = s.Content.AnchoredPosition;

        s.Drag(UIScene.Centre(s.Near), dx);

        Assert.Equal(events, ui.TakeEvents());
        Assert.Equal(offset, s.View.Offset.X, 3);
        Assert.Equal(rest.X - offset, s.Content.AnchoredPosition.X, 3);
        Assert.False(s.View.IsDragging);
    }

    [Fact]
    public void A_drag_follows_the_pointer_frame_by_frame_in_reference_pixels()
    {
        var s = new Strip();
        using var ui = s.Ui;
        ui.Rt.ScreenSize = new Vector2(960, 540); // half the reference size: a window pixel is two reference pixels
        var at = UIScene.Centre(s.Near);
        ui.MouseDown(at);
        ui.MouseMove(at - new Vector2(30, 0));
        Assert.True(s.View.IsDragging);
        Assert.Equal(60f, s.View.Offset.X, 3);
        ui.MouseMove(at - new Vector2(50, 40)); // a horizontal strip ignores the vertical part
        Assert.Equal(100f, s.View.Offset.X, 3);
        Assert.Equal(0f, s.View.Offset.Y);
        ui.MouseUp(at - new Vector2(50, 40));
        Assert.False(s.View.IsDragging);
    }

    [Theory]
    [InlineData(true, false, -1f, 160f, 0f)]
    [InlineData(true, false, -10f, 800f, 0f)]
    [InlineData(true, false, 2f, 0f, 0f)]
    [InlineData(false, true, -1f, 0f, 160f)]
    [InlineData(false, false, -1f, 0f, 0f)]
    public void The_wheel_over_the_view_scrolls_it_toward_the_end_when_turned_down(bool horizontal, bool vertical, float notches, float x, float y)
    {
        var s = new Strip(horizontal, vertical, contentHeight: 600);
        using var ui = s.Ui;
        ui.Rt.Input.MousePosition = UIScene.Centre(s.Near);
        ui.Rt.Input.MouseWheel = notches;
        ui.Frame();

        Assert.Equal(new Vector2(x, y), s.View.Offset);
        ui.Rt.Input.MousePosition = new Vector2(100, 100); // away from the view the wheel does nothing
        ui.Rt.Input.MouseWheel = -1;
        ui.Frame();
        Assert.Equal(new Vector2(x, y), s.View.Offset);
    }

    [Fact]
    public void Normalized_positions_map_onto_the_range_and_a_shrinking_strip_pulls_the_offset_back()
    {
        var s = new Strip(horizontal: false);
        using var ui = s.Ui;
        Assert.Equal(new Vector2(800, 0), s.View.MaxOffset);

        s.View.HorizontalNormalizedPosition = 0.25f; // code moves a view the player may not scroll
        Assert.Equal(200f, s.View.Offset.X, 3);
        s.View.HorizontalNormalizedPosition = 3f;
        Assert.Equal(1f, s.View.HorizontalNormalizedPosition, 4);
        Assert.Equal(800f, s.View.Offset.X, 3);

        s.Content.SizeDelta = new Vector2(700, 200);
        ui.Frame();
        Assert.Equal(300f, s.View.Offset.X, 3);
        Assert.Equal(1f, s.View.HorizontalNormalizedPosition, 4);

        s.Content.SizeDelta = new Vector2(300, 200); // fits: nothing to scroll
        ui.Frame();
        Assert.Equal(Vector2.Zero, s.View.MaxOffset);
        Assert.Equal(0f, s.View.HorizontalNormalizedPosition);
        Assert.Equal(0f, s.Content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void What_lies_outside_the_view_is_neither_drawn_nor_pressed_until_scrolled_in()
    {
        var s = new Strip();
        using var ui = s.Ui;
        // Red and green faces, told apart by hue: hover and press tints change their brightness.
        s.Near.Owner.GetComponent<Image>()!.Color = new Rgba(200, 0, 0);
        s.Far.Owner.GetComponent<Image>()!.Color = new Rgba(0, 200, 0);
        static bool IsNear(Rgba c) => c.R > 0 && c.G == 0;
        static bool IsFar(Rgba c) => c.G > 0 && c.R == 0;
        ui.Frame();
        var farAt = UIScene.Centre(s.Far);

        Assert.False(ui.UI.IsOverUI(farAt));
        ui.MouseDown(farAt);
        ui.MouseUp(farAt);
        Assert.Equal("", ui.TakeEvents());

        var rec = new ClipRecorder();
        ui.UI.Tree.Paint(rec);
        var viewRect = s.View.Owner.GetComponent<UIRect>()!.ScreenRect;
        Assert.Contains(rec.Drawn, d => d.Color == new Rgba(20, 20, 20) && d.Clip == null);
        Assert.Contains(rec.Drawn, d => IsNear(d.Color) && d.Clip == viewRect);
        Assert.DoesNotContain(rec.Drawn, d => IsFar(d.Color));

        s.View.HorizontalNormalizedPosition = 1f;
        ui.Frame();
        farAt = UIScene.Centre(s.Far);
        ui.MouseDown(farAt);
        ui.MouseUp(farAt);
        Assert.Equal("Far:press Far:release Far:click", ui.TakeEvents());
        rec.Drawn.Clear();
        ui.UI.Tree.Paint(rec);
        Assert.Contains(rec.Drawn, d => IsFar(d.Color) && d.Clip == viewRect);
    }
}
