/*
 * Checks that MeshData's Glow acts as a current setting: shapes added while it is set take its
 * value, vertex by vertex, and others read as zero.
 */
using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.Tests.Drawing;

public class MeshGlowTests
{
    [Fact]
    public void Glow_applies_to_the_triangles_added_while_it_is_set_and_only_to_them()
    {
        var m = new MeshData();
        m.Box(Vector3.Zero, Vector3.One, Rgba.Gray);             // 36 vertices, lit as usual
        Assert.False(m.HasGlow);
        // A vertex added by hand, as the bike's look copies pieces, then a glowing lamp head, then lit again.
        m.Positions.Add(Vector3.Zero); m.Normals.Add(Vector3.UnitY); m.Colors.Add(Rgba.White);
        m.Glow = 0.75f;
        m.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Rgba.Yellow);
        m.Glow = 0;
        m.Quad(Vector3.Zero, Vector3.UnitX, Vector3.One, Vector3.UnitY, Rgba.Blue);

        Assert.True(m.HasGlow);
        // GlowAt must answer for the vertex added by hand too, or later glow values would slip out
        // of line with the positions.
        var glows = Enumerable.Range(0, m.Positions.Count).Select(m.GlowAt).ToArray();
        // The box gives 6 faces of 2 triangles, 36 vertices, and the hand-made one makes 37. The
        // triangle takes 37 to 39 and the quad the rest.
        Assert.All(glows[..37], g => Assert.Equal(0f, g));
        Assert.All(glows[37..40], g => Assert.Equal(0.75f, g));
        Assert.All(glows[40..], g => Assert.Equal(0f, g));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Glow_is_kept_between_nothing_and_full(float set, float kept)
    {
        // Out-of-range values are pulled to the nearer end, and NaN counts as no glow.
        var m = new MeshData { Glow = set };
        m.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Rgba.White);
        Assert.Equal(kept, m.GlowAt(0));
        Assert.Equal(kept > 0, m.HasGlow);
    }
}
