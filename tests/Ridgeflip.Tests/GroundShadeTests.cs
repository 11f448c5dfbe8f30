using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Tests;

public class GroundShadeTests
{
    private const float HalfWidth = 2.5f;

    // A sun high in the south-west, as the themes have it: the light travels toward +x, down and away from the viewer.
    private static readonly Vector3 Sun = new(0.32f, -0.77f, -0.56f);

    private static readonly Vector2[] Flat = [new(-50, 0), new(50, 0)];
    // A V 4 m deep at x = 0 between two level runs.
    private static readonly Vector2[] Valley = [new(-50, 0), new(-8, 0), new(0, -4), new(8, 0), new(50, 0)];
    // A step 3 m high at x = 0: the ground rises to the left of it.
    private static readonly Vector2[] Step = [new(-50, 3), new(0, 3), new(0.01f, 0), new(50, 0)];

    private static readonly Vector3 Up = Vector3.UnitY;

    public static TheoryData<string, Vector2[], Vector3, Vector3, bool, bool> Cases => new()
    {
        // Open level ground on the strip keeps all its light.
        { "flat strip", Flat, new(10, 0, 0), Up, false, false },
        // The bottom of a hollow sees less sky; its rims, level ground beyond, see all of it.
        { "valley floor", Valley, new(0, -4, 0), Up, true, false },
        { "beyond the valley", Valley, new(30, 0, 0), Up, false, false },
        // Land a metre below the strip just behind it: the strip stands between it and the sun, and over it.
        { "land at the strip's back", Flat, new(10, -1, -HalfWidth - 0.5f), Up, true, true },
        // The same land far back: the strip is too low to reach it.
        { "land far behind", Flat, new(10, -1, -HalfWidth - 12), Up, false, false },
        // On the strip at the foot of a rise toward the sun, the rise's shadow falls on the ground right of it.
        { "below a step, sunward side shaded", Step, new(0.6f, 0, 0), Up, true, true },
        { "well past the step", Step, new(20, 0, 0), Up, false, false },
        // Faces that do not look up (the strip's front) are left to the live light.
        { "the strip's front face", Valley, new(0, -4.5f, HalfWidth), Vector3.UnitZ, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ground_loses_sky_and_sun_only_where_something_stands_over_it(string name, Vector2[] line, Vector3 at, Vector3 normal, bool losesSky, bool losesSun)
    {
        var shade = new GroundShade(line, HalfWidth, Sun).At(at, normal);
        Assert.True(losesSky == shade.X > 0.05f, $"{name}: sky lost {shade.X:0.000}");
        Assert.True(losesSun == shade.Y > 0.2f, $"{name}: sun lost {shade.Y:0.000}");
        Assert.InRange(shade.X, 0f, 0.85f);
        Assert.InRange(shade.Y, 0f, 1f);
    }

    [Fact]
    public void A_prop_shades_the_land_on_its_far_side_from_the_sun_and_darkens_round_its_foot()
    {
        var bake = new GroundShade(Flat, HalfWidth, Sun);
        // A tree-sized box 4 m tall standing on land 10 m behind the strip.
        bake.AddCaster(new Vector3(9, -1, -13), new Vector3(11, 3, -11));
        var down = Vector3.Normalize(Sun);
        // 2 m up the trunk, the sun's ray runs on to the land below: that spot is in the box's shadow.
        var inShadow = new Vector3(10, 1, -12) + down * ((1 - -1) / -down.Y);
        var sunny = new Vector3(10, -1, -12) - new Vector3(down.X, 0, down.Z) * 3; // the sun's side
        var farOff = new Vector3(30, 0, -12); // level with the strip, well away from the box

        Assert.True(bake.At(inShadow, Up).Y > 0.5f, $"shadow: {bake.At(inShadow, Up)}");
        Assert.Equal(0f, bake.At(sunny, Up).Y);
        Assert.True(bake.At(sunny, Up).X > 0.05f, $"foot: {bake.At(sunny, Up)}");
        Assert.Equal(Vector2.Zero, bake.At(farOff, Up));
    }

    [Fact]
    public void A_mesh_with_nothing_to_shade_carries_no_shade_and_a_shaded_one_is_marked_changed()
    {
        var open = new MeshData();
        open.Quad(new(0, 0, 1), new(4, 0, 1), new(4, 0, -1), new(0, 0, -1), Up, Rgba.Gray, Rgba.Gray, Rgba.Gray, Rgba.Gray);
        new GroundShade(Flat, HalfWidth, Sun).Apply(open);
        // Nothing to upload for open ground.
        Assert.False(open.HasShade);

        var hollow = new MeshData();
        hollow.Quad(new(-1, -3.5f, 1), new(1, -3.5f, 1), new(1, -3.5f, -1), new(-1, -3.5f, -1), Up, Rgba.Gray, Rgba.Gray, Rgba.Gray, Rgba.Gray);
        int version = hollow.Version;
        new GroundShade(Valley, HalfWidth, Sun).Apply(hollow);
        Assert.Equal(hollow.Positions.Count, hollow.Shade.Count);
        Assert.All(hollow.Shade, s => Assert.True(s.X > 0.05f));
        // The renderer uploads a mesh again only when its version moves.
        Assert.NotEqual(version, hollow.Version);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]      // no direction at all: taken as straight down
    [InlineData(1f, 0f, 0f)]      // along the horizon: held a little above it
    [InlineData(0.3f, 0.2f, 0f)]  // from below the horizon
    public void A_sun_that_cannot_cast_a_sensible_shadow_still_gives_bounded_shade(float x, float y, float z)
    {
        var bake = new GroundShade(Valley, HalfWidth, new Vector3(x, y, z));
        bake.AddCaster(new Vector3(-1, -4, -1), new Vector3(1, 6, 1));
        foreach (var p in new Vector3[] { new(0, -4, 0), new(4, -2, 0), new(-20, 0, -5), new(20, -0.5f, -HalfWidth - 1) })
        {
            var s = bake.At(p, Up);
            Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y), $"{p}: {s}");
            Assert.InRange(s.X, 0f, 0.85f);
            Assert.InRange(s.Y, 0f, 1f);
        }
    }
}
