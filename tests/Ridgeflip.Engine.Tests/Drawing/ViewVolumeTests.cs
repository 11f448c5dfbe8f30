using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.Tests.Drawing;

public class ViewVolumeTests
{
    // The side view of a track: the camera 10 m in front of the riding plane, looking back along -z.
    private static readonly ViewVolume Side = ViewVolume.Perspective(new Vector3(0, 2, 10), -Vector3.UnitZ, Vector3.UnitY, 50, 16f / 9, 0.1f, 500);

    [Theory]
    [InlineData(0, 0, 0, true)]          // the bike
    [InlineData(7, 0, 0, true)]          // a little ahead, still on screen
    [InlineData(40, 0, 0, false)]        // well ahead, past the right edge
    [InlineData(-40, 0, 0, false)]       // well behind
    [InlineData(150, 0, -300, true)]     // far background: the view is wide out there
    [InlineData(0, 0, 20, false)]        // behind the camera
    [InlineData(0, 0, -600, false)]      // beyond the far plane
    [InlineData(0, 30, 0, false)]        // above the top edge
    [InlineData(0, -30, -5, false)]      // below the bottom edge
    public void A_camera_sees_what_lies_in_its_view_and_nothing_else(float x, float y, float z, bool seen)
    {
        var c = new Vector3(x, y, z);
        Assert.Equal(seen, Side.Intersects(c - new Vector3(0.5f), c + new Vector3(0.5f)));
    }

    [Fact]
    public void A_box_straddling_the_edge_of_the_view_counts_as_seen()
    {
        // 40 m ahead lies off screen, but a piece of track reaching back from there to the bike shows.
        Assert.True(Side.Intersects(new Vector3(0, -1, -2.5f), new Vector3(40, 0, 2.5f)));
        Assert.False(Side.Intersects(new Vector3(30, -1, -2.5f), new Vector3(70, 0, 2.5f)));
    }

    [Fact]
    public void A_box_is_placed_by_its_object_turn_scale_and_position()
    {
        // One metre around the object's origin, moved 40 m ahead (out of view) and turned a quarter about y.
        var away = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(40, 0, 0);
        Assert.False(Side.Intersects(-Vector3.One, Vector3.One, away));
        // Stretched 60 m along its own z, which the turn lays along world x, it reaches back into view.
        var stretched = Matrix4x4.CreateScale(1, 1, 60) * away;
        Assert.True(Side.Intersects(-Vector3.One, Vector3.One, stretched));
        var (min, max) = ViewVolume.WorldBounds(-Vector3.One, Vector3.One, stretched);
        Assert.Equal(-20f, min.X, 3);
        Assert.Equal(100f, max.X, 3);
    }

    [Fact]
    public void A_light_box_holds_what_its_shadow_map_covers()
    {
        var sun = Vector3.Normalize(new Vector3(0.3f, -0.8f, -0.5f));
        var eye = -sun * 80;
        var right = Vector3.Normalize(Vector3.Cross(sun, Vector3.UnitY));
        var box = ViewVolume.Box(eye, right, Vector3.Cross(right, sun), sun, 38, 38, 0.1f, 160);
        Assert.True(box.Intersects(new Vector3(-1), new Vector3(1)));
        Assert.True(box.Intersects(new Vector3(30, 0, 0), new Vector3(31, 1, 1)));
        Assert.False(box.Intersects(new Vector3(60, 0, 0), new Vector3(61, 1, 1)));
        Assert.False(box.Intersects(-sun * 200, -sun * 200 + Vector3.One));
    }

    [Fact]
    public void Mesh_bounds_follow_the_mesh_as_it_grows_and_changes()
    {
        var m = new MeshData();
        Assert.Equal((Vector3.Zero, Vector3.Zero), m.Bounds);
        m.Box(new Vector3(10, 0, 0), new Vector3(2, 2, 2), Rgba.White);
        Assert.Equal((new Vector3(9, -1, -1), new Vector3(11, 1, 1)), m.Bounds);
        m.Triangle(new Vector3(-5, 0, 0), new Vector3(-4, 3, 0), new Vector3(-4, 0, 1), Rgba.White);
        Assert.Equal((new Vector3(-5, -1, -1), new Vector3(11, 3, 1)), m.Bounds);
        m.Positions[0] = new Vector3(50, 0, 0);
        m.Touch();
        Assert.Equal(50f, m.Bounds.Max.X);
    }
}
