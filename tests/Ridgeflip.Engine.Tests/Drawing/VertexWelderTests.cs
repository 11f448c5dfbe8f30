using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.Tests.Drawing;

public class VertexWelderTests
{
    public static TheoryData<string, int> Meshes => new()
    {
        // A box's faces meet at an angle: a face's four corners are shared by its two triangles, never across faces.
        { "box", 24 },
        // Two quads side by side with one normal and colour share their common edge as well.
        { "strip", 6 },
        // The same strip with its second quad in another colour: the common edge is two pairs of corners.
        { "strip, two colours", 8 },
        // A glowing triangle over a lit one at the same place: glow tells them apart.
        { "glow over lit", 6 },
        // The strip with a baked shade on one shared corner only: that corner is told apart, the others still merge.
        { "strip, one corner shaded", 7 },
        // Smooth normals on a tube: neighbouring sides share their seam, but the last closes at an angle of a full
        // turn, whose sine is not quite the zero the first started from, so that seam stays two pairs.
        { "tube", 18 },
    };

    private static MeshData Build(string name)
    {
        var m = new MeshData();
        var n = Vector3.UnitZ;
        switch (name)
        {
            case "box": m.Box(Vector3.Zero, Vector3.One, Rgba.Gray); break;
            case "strip":
            case "strip, two colours":
                var second = name == "strip" ? Rgba.Gray : Rgba.Blue;
                m.Quad(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), n, Rgba.Gray, Rgba.Gray, Rgba.Gray, Rgba.Gray);
                m.Quad(new(1, 0, 0), new(2, 0, 0), new(2, 1, 0), new(1, 1, 0), n, second, second, second, second);
                break;
            case "strip, one corner shaded":
                m.Quad(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0), n, Rgba.Gray, Rgba.Gray, Rgba.Gray, Rgba.Gray);
                m.Quad(new(1, 0, 0), new(2, 0, 0), new(2, 1, 0), new(1, 1, 0), n, Rgba.Gray, Rgba.Gray, Rgba.Gray, Rgba.Gray);
                // The second quad's corner at (1, 0) in its first triangle, left shadowed.
                for (int i = 0; i < m.Positions.Count; i++) m.Shade.Add(i == 6 ? new Vector2(0, 0.8f) : Vector2.Zero);
                break;
            case "glow over lit":
                m.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Rgba.White);
                m.Glow = 0.5f;
                m.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Rgba.White);
                break;
            case "tube": m.Tube(Vector3.Zero, Vector3.UnitX * 3, 0.5f, 8, Rgba.Gray); break;
        }
        return m;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Welded_mesh_draws_every_corner_as_it_was_with_only_equal_corners_merged(string name, int distinct)
    {
        var m = Build(name);
        var welder = new VertexWelder();
        // A larger mesh first: what it leaves in the kept buffers must not show in the next.
        Assert.True(welder.Weld(new MeshData().Sphere(Vector3.One, Vector3.One, 6, 8, Rgba.Blue)));

        Assert.True(welder.Weld(m));
        var indices = welder.Indices.ToArray();
        var from = welder.Distinct.ToArray();
        Assert.Equal(distinct, from.Length);
        Assert.Equal(m.Positions.Count, indices.Length);
        for (int i = 0; i < indices.Length; i++)
        {
            int k = from[indices[i]];
            Assert.Equal(m.Positions[i], m.Positions[k]);
            Assert.Equal(m.Normals[i], m.Normals[k]);
            Assert.Equal(m.Colors[i], m.Colors[k]);
            Assert.Equal(m.GlowAt(i), m.GlowAt(k));
            Assert.Equal(m.ShadeAt(i), m.ShadeAt(k));
        }
    }

    [Theory]
    [InlineData(VertexWelder.MaxVertices, true)]      // exactly what 16-bit indices reach
    [InlineData(VertexWelder.MaxVertices + 1, false)] // one more: the mesh is drawn unindexed instead
    public void Meshes_past_the_reach_of_16_bit_indices_are_not_welded(int corners, bool welds)
    {
        var m = new MeshData();
        for (int i = 0; i < corners; i++)
        {
            m.Positions.Add(new Vector3(i, 0, 0)); m.Normals.Add(Vector3.UnitY); m.Colors.Add(Rgba.White);
        }
        var welder = new VertexWelder();
        Assert.Equal(welds, welder.Weld(m));
        if (welds) Assert.Equal(ushort.MaxValue, welder.Indices[^1]);
        else Assert.True(welder.Indices.IsEmpty && welder.Distinct.IsEmpty);
    }
}
