/*
 * Checks the geometry of filled and rounded shapes and the line breaking of text, without painting
 * anything. The shape tests let UIShapes.Build write triangles into a Scratch and then measure
 * area and, for fills, the centroid, so they do not depend on how a shape is cut up. The text test
 * lays out a label with the approximate measurer and joins its lines with a bar for comparison.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

public class UIDrawingTests
{
    /// <summary>
    /// Fills a 100 x 100 square with no corner radius and returns the filled share, its centroid
    /// and the vertex count.
    /// </summary>
    private static (float Area, Vector2 Centroid, int Vertices) Fill(FillMethod method, FillOrigin origin, bool clockwise, float amount)
    {
        var scratch = new UIShapes.Scratch();
        int n = UIShapes.Build(new PixelRect(0, 0, 100, 100), 0, method, amount, origin, clockwise, scratch);
        float area = 0;
        Vector2 moment = Vector2.Zero;
        // Build returns a count of vertices, three to a triangle, and reading stops there.
        for (int i = 0; i < n; i += 3)
        {
            Vector2 a = scratch.Triangles[i], b = scratch.Triangles[i + 1], c = scratch.Triangles[i + 2];
            // Half the cross product of two edges; the absolute value makes winding irrelevant,
            // but overlapping triangles would count twice.
            float t = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            area += t;
            // Weights the triangle's centre, (a + b + c) / 3, by its area; dividing by the total
            // area later gives the centroid.
            moment += t * (a + b + c) / 3;
        }
        // An empty fill has no centroid, so zero stands in and the division by zero is avoided.
        return (area / 10000f, area > 0 ? moment / area : Vector2.Zero, n);
    }

    // The square is 100 x 100 pixels with y growing downward; centroids show which part is filled.
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, true, 0.6f, 0.6f, 30f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.25f, 0.25f, 87.5f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, true, 1.7f, 1f, 50f, 50f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Default, true, -0.4f, 0f, 0f, 0f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Default, true, 0.3f, 0.3f, 50f, 85f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 0.3f, 0.3f, 50f, 15f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Default, true, 0.25f, 0.25f, 75f, 25f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Default, false, 0.25f, 0.25f, 25f, 25f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Left, true, 0.25f, 0.25f, 25f, 25f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Default, true, 0.5f, 0.5f, 75f, 50f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true, 0.75f, 0.75f, 41.67f, 41.67f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Default, true, 3f, 1f, 50f, 50f)]
    [InlineData(FillMethod.Radial360, FillOrigin.Default, true, -1f, 0f, 0f, 0f)]
    [InlineData(FillMethod.None, FillOrigin.Default, true, 0.1f, 1f, 50f, 50f)]
    public void Fills_cover_their_share_from_their_origin_and_clamp_to_the_whole(FillMethod method, FillOrigin origin, bool clockwise, float amount, float share, float cx, float cy)
    {
        // Three quarters clockwise from the bottom leaves out the bottom-right quarter; the other
        // centres (25, 75), (25, 25) and (75, 25) average to 41.67 both ways.
        var (area, centroid, vertices) = Fill(method, origin, clockwise, amount);
        Assert.Equal(share, area, 3);
        // An empty fill must give no vertices, not merely triangles of zero area.
        if (share == 0) { Assert.Equal(0, vertices); return; }
        Assert.Equal(cx, centroid.X, 1);
        Assert.Equal(cy, centroid.Y, 1);
    }

    [Fact]
    public void Rounded_corners_take_area_away_and_are_limited_to_half_the_shorter_side()
    {
        // Shared by the Area calls below, so each Build has to write from the start of the list
        // again.
        var scratch = new UIShapes.Scratch();
        float Area(float radius)
        {
            int n = UIShapes.Build(new PixelRect(0, 0, 200, 100), radius, FillMethod.None, 1, FillOrigin.Default, true, scratch);
            float a = 0;
            for (int i = 0; i < n; i += 3)
            {
                Vector2 p = scratch.Triangles[i], q = scratch.Triangles[i + 1], r = scratch.Triangles[i + 2];
                a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
            }
            return a;
        }
        // The corners lose (4 - pi) x 2500, about 2146, which leaves about 17854.
        float pill = 200 * 100 - (4 - MathF.PI) * 50 * 50;   // a stadium: a 100 x 100 square between two half discs
        // Corner arcs are polygons, a few square pixels short of true circles.
        Assert.Equal(20000.0, Area(0), 0.01);
        Assert.Equal(pill, Area(50), 30.0);
        // A radius of 500 is held to 50, half the 100-pixel side.
        Assert.Equal(pill, Area(500), 30.0);
    }

    [Theory]
    [InlineData("aaaa bbbb cccc", 50f, "aaaa bbbb|cccc")]
    [InlineData("aaaa bbbb cccc", 200f, "aaaa bbbb cccc")]
    [InlineData("aaaa   bbbb", 30f, "aaaa|bbbb")]
    [InlineData("aaaaaaaa", 20f, "aaa|aaa|aa")]          // a word wider than the box breaks inside itself
    [InlineData("aa\nbb cc", 200f, "aa|bb cc")]
    [InlineData("  aa bb", 28f, "  aa|bb")]              // leading spaces of a paragraph are kept
    public void Text_wraps_between_words_inside_its_width(string content, float width, string expected)
    {
        using var ui = new UIScene();
        var text = new SceneObject("Label").AddComponent<Text>();
        text.Content = content;
        // At 10 px the approximate measurer makes a letter 5.6 px and a space 3.2 px wide.
        text.Layout(new ApproximateTextMeasurer(), 10f, width);

        // Lines are start and length within the content, so spaces at a break belong to neither
        // line. In a width of 50, "aaaa bbbb" takes 48 and fits, while adding " cccc" would take
        // 73.6.
        var lines = Enumerable.Range(0, text.LineCount).Select(i => { var (s, l) = text.LineAt(i); return content.Substring(s, l); });
        Assert.Equal(expected, string.Join("|", lines));
    }
}
