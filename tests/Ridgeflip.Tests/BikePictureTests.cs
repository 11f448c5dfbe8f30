/*
 * Checks the primitives that a BikePicture generates by reading its shape's list, without painting
 * anything. A helper builds the picture in a rectangle and redraws it once. One test then shows a
 * bike's look and compares colours and primitive count; the other gathers the extents of the
 * primitives and holds them against the unit square in which their points are given.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

public class BikePictureTests
{
    /// <summary>
    /// Runs setUp before Redraw, so settings such as the outline width are in place when the
    /// primitives are generated.
    /// </summary>
    private static BikePicture Picture(Runtime rt, Action<BikePicture>? setUp = null)
    {
        var o = new SceneObject("Picture");
        o.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(520, 300));
        var pic = o.AddComponent<BikePicture>();
        setUp?.Invoke(pic);
        pic.Redraw();
        return pic;
    }

    [Fact]
    public void A_look_shown_puts_each_of_its_colours_in_the_picture_and_replaces_the_last_one()
    {
        using var rt = new Runtime();
        var pic = Picture(rt);
        var shape = pic.shape!;
        int primitives = shape.Shapes.Count;

        var look = new SceneObject("Bike").AddComponent<BikeLook>();
        // All nine values differ, so a colour that was dropped or taken from the wrong field
        // leaves a gap in the drawn set.
        Rgba[] colours = [Rgba.Parse("#102030"), Rgba.Parse("#203040"), Rgba.Parse("#304050"), Rgba.Parse("#405060"), Rgba.Parse("#506070"),
            Rgba.Parse("#607080"), Rgba.Parse("#708090"), Rgba.Parse("#8090A0"), Rgba.Parse("#90A0B0")];
        (look.frameColor, look.accentColor, look.seatColor, look.metalColor, look.rimColor) = (colours[0], colours[1], colours[2], colours[3], colours[4]);
        (look.suitColor, look.suitColor2, look.helmetColor, look.visorColor) = (colours[5], colours[6], colours[7], colours[8]);
        pic.Show(look);

        var drawn = shape.Shapes.Select(s => s.Color).ToHashSet();
        foreach (var c in colours) Assert.Contains(c, drawn);
        // A new picture still holds the default frame colour; finding it here would mean that part
        // of the first drawing survived.
        Assert.DoesNotContain(new BikePicture().frameColor, drawn);
        Assert.Equal(primitives, shape.Shapes.Count);
        Assert.Equal(BikeColors.Of(look), pic.Colors);
    }

    // Nothing may stick out of the box (a peak above the top, a fender past the side), with the border and the shadow or without.
    [Theory]
    [InlineData(0.011f, true)]
    [InlineData(0.02f, true)]
    [InlineData(0f, false)]
    public void The_whole_picture_lies_inside_its_box(float outline, bool shadow)
    {
        using var rt = new Runtime();
        var shape = Picture(rt, p => { p.outlineWidth = outline; p.shadow = shadow; }).shape!;
        Assert.Equal(BikePicture.Aspect, shape.Aspect);

        // Radii and widths are shares of the height; across they count Aspect times less.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        // Widens the running extents by a point and its reach. With an aspect of 2, r = 0.1 would
        // cover 0.05 sideways and 0.1 upward.
        void Grow(Vector2 p, float r)
        {
            var reach = new Vector2(r / BikePicture.Aspect, r);
            min = Vector2.Min(min, p - reach);
            max = Vector2.Max(max, p + reach);
        }
        foreach (var s in shape.Shapes)
        {
            switch (s.Kind)
            {
                case VectorPrimitiveKind.Polygon: foreach (var p in s.Points) Grow(p, 0); break;
                case VectorPrimitiveKind.Circle: Grow(s.Center, s.Radius); break;
                // The corner of a square end lies half a thickness along the line and half across
                // it, so sqrt(2) times that half bounds it at any angle: a thickness of 0.1 gives
                // about 0.071. Round ends get the same, looser bound.
                default: Grow(s.From, s.Thickness / 2 * (s.Cap == LineCap.Flat ? 1 : MathF.Sqrt(2))); Grow(s.To, s.Thickness / 2 * (s.Cap == LineCap.Flat ? 1 : MathF.Sqrt(2))); break;
            }
        }
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= 1 && max.Y <= 1, $"the picture spans {min} to {max}");
        // And it fills the box rather than huddling in a corner.
        Assert.True(max.X - min.X > 0.8f && max.Y - min.Y > 0.85f, $"the picture spans only {min} to {max}");
    }
}
