/*
 * Checks the window rectangles worked out for UI elements from anchors, pivots, sizes, scale and
 * parents. The tests place elements in a scene and compare ScreenRect with values worked by hand.
 * Offsets are in reference pixels with y pointing up, while screen rectangles measure y down from
 * the top of the window, which is why some expected values subtract from the height. The canvas
 * scale is the smaller ratio of window to the 1920 x 1080 reference.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

public class UILayoutTests
{
    /// <summary>
    /// Allows a hundredth of a pixel, since scales such as 2/3 are not exact in floating point.
    /// </summary>
    private static void Near(PixelRect expected, PixelRect actual)
    {
        const float eps = 0.01f;
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2560, 1080, 1f)]   // ultra-wide: the height limits the scale, anchors still reach the sides
    [InlineData(1080, 1080, 0.5625f)] // square: the width limits it
    public void Rectangles_follow_their_anchors_and_scale_with_the_smaller_window_side(float w, float h, float s)
    {
        using var ui = new UIScene(w, h);
        var full = ui.Rect("Full", null, Vector2.Zero, Vector2.Zero);
        full.GetComponent<UIRect>()!.Stretch();
        var centred = ui.Rect("Centred", null, new Vector2(0.5f, 0.5f), new Vector2(800, 400));
        var topLeft = ui.Rect("TopLeft", null, new Vector2(0, 1), new Vector2(200, 100), new Vector2(20, -20));
        var band = ui.Rect("Band", null, Vector2.Zero, new Vector2(0, 60));
        // The anchors span the bottom edge, so a size of 0 across means the full parent width; the
        // pivot at the bottom makes the 60 pixels rise from that edge.
        var br = band.GetComponent<UIRect>()!;
        br.AnchorMax = new Vector2(1, 0);
        br.Pivot = new Vector2(0.5f, 0);
        // A child of the centred panel pinned to its top-right corner, 10 reference pixels in.
        var badge = ui.Rect("Badge", centred, new Vector2(1, 1), new Vector2(50, 50), new Vector2(-10, -10));

        Assert.Equal(s, ui.Canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        Near(new PixelRect(0, 0, w, h), full.GetComponent<UIRect>()!.ScreenRect);
        Near(new PixelRect((w - 800 * s) / 2, (h - 400 * s) / 2, 800 * s, 400 * s), centred.GetComponent<UIRect>()!.ScreenRect);
        Near(new PixelRect(20 * s, 20 * s, 200 * s, 100 * s), topLeft.GetComponent<UIRect>()!.ScreenRect);
        Near(new PixelRect(0, h - 60 * s, w, 60 * s), br.ScreenRect);
        float panelRight = (w + 800 * s) / 2, panelTop = (h - 400 * s) / 2;
        // The right edge sits 10 in from the panel's and the badge is 50 wide, so its left edge
        // lies 60 back.
        Near(new PixelRect(panelRight - 60 * s, panelTop + 10 * s, 50 * s, 50 * s), badge.GetComponent<UIRect>()!.ScreenRect);
    }

    [Fact]
    public void Local_scale_shrinks_an_object_and_its_children_about_its_pivot()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", null, new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        var corner = ui.Rect("Corner", panel, new Vector2(1, 1), new Vector2(100, 50));
        corner.GetComponent<UIRect>()!.Pivot = new Vector2(1, 1);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // The panel (760..1160 x 440..640 unscaled) halves about its centre (960, 540).
        Near(new PixelRect(860, 490, 200, 100), panel.GetComponent<UIRect>()!.ScreenRect);
        // The panel's top-right corner moves from (1160, 440) to (1060, 490). The child's pivot is
        // pinned there, and its halved width of 50 starts at 1010.
        Near(new PixelRect(1010, 490, 50, 25), corner.GetComponent<UIRect>()!.ScreenRect);
    }

    [Fact]
    public void Objects_without_a_rectangle_pass_their_parents_rectangle_through()
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", null, new Vector2(0, 0), new Vector2(400, 200));
        panel.GetComponent<UIRect>()!.Pivot = Vector2.Zero;
        var plain = new SceneObject("Group");
        plain.Transform.SetParent(panel.Transform, false);
        var label = ui.Rect("Label", plain, new Vector2(0.5f, 0.5f), new Vector2(100, 20));

        // The panel covers x 0..400 and y 880..1080, so its centre is (200, 980); half the label's
        // size back from there gives (150, 970).
        Near(new PixelRect(150, 1080 - 110, 100, 20), label.GetComponent<UIRect>()!.ScreenRect);
    }
}
