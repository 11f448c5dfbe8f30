/*
 * Builds the winter props out of triangles appended to a mesh the caller owns. Register passes
 * each builder to the caller's add under a string key, and the builders then run one prop at a
 * time. Each works around its own origin with the ground near y = 0 and its detailed side toward
 * +z, and asks the theme for colours by key. Nothing is kept between calls: chance comes from the
 * generator passed in, so adding, dropping or reordering a draw changes whatever is drawn after
 * it.
 */
using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Props of the snowy peaks: snow-laden firs, capped rocks, snowmen, ice, ski fences and drifts.</summary>
internal static class SnowProps
{
    /// <summary>
    /// The builders are private, so a new one can be reached only once it is added here.
    /// </summary>
    public static void Register(Action<string, PropBuilder, float> add)
    {
        add("snowfir", SnowFir, 180);
        add("snowpine", SnowPine, 180);
        add("snowrock", SnowRock, 180);
        add("snowman", Snowman, 30);
        add("iceshard", IceShard, 180);
        add("skifence", SkiFence, 0);
        add("snowdrift", SnowDrift, 180);
    }

    /// <summary>A fir of stacked cones, each tier under a smaller cone of snow.</summary>
    private static void Tiers(MeshData m, float size, ThemeData theme, Rng rng, int tiers, float width, float tierHeight)
    {
        var trunk = theme.Color("trunk", "#5E4330");
        var needles = Props.Vary(theme.Color("fir", "#2D5E4A"), rng, 0.08f);
        var snow = theme.Color("snow", "#F4F8FC");
        // Scales the whole tree by 0.85 up to 1.2 of the size asked for.
        float s = size * (0.85f + 0.35f * rng.Next());
        m.Tube(Vector3.Zero, new Vector3(0, 0.9f * s, 0), 0.14f * s, 5, trunk);
        float phase = rng.Next() * 2;
        for (int k = 0; k < tiers; k++)
        {
            // Each cone is 1.7 tier steps high, so it overlaps the next and hides the trunk.
            // Dividing by tiers + 1.2 keeps the top radius above zero: three tiers of width 1.5
            // give 1.5, 1.14 and 0.79. The snow starts at 0.42 of the height, where the needles
            // have narrowed to 0.58 r, so its 0.6 r just clears them; it needs the same phase and
            // segment count to keep the facets aligned.
            float y = (0.7f + k * tierHeight) * s, r = (width - k * width / (tiers + 1.2f)) * s, h = tierHeight * 1.7f * s;
            Shapes.Cone(m, new Vector3(0, y, 0), r, h, 7, needles, phase + k);
            // Snow settles on the top of each tier.
            Shapes.Cone(m, new Vector3(0, y + h * 0.42f, 0), r * 0.6f, h * 0.6f, 7, snow, phase + k);
        }
    }

    private static void SnowFir(MeshData m, float size, ThemeData theme, Rng rng) => Tiers(m, size, theme, rng, 3, 1.5f, 0.95f);

    private static void SnowPine(MeshData m, float size, ThemeData theme, Rng rng) => Tiers(m, size * 1.15f, theme, rng, 5, 1.05f, 0.8f);

    private static void SnowRock(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var rock = Props.Vary(theme.Color("rock", "#6F7C8C"), rng);
        var snow = theme.Color("snow", "#F4F8FC");
        float s = size * (0.8f + 0.5f * rng.Next());
        // Rock cuts the bottom at 0.35 of the vertical radius: 0.24 - 0.35 * 0.7 = -0.005, so the
        // flat underside lies just under the ground. The cap's own underside, at 0.555, stays
        // buried in the rock.
        Shapes.Rock(m, new Vector3(0, 0.24f * s, 0), new Vector3(0.95f, 0.7f, 0.75f) * s, rng, rock, 3, 7, 0.25f);
        Shapes.Rock(m, new Vector3(0.05f * s, 0.66f * s, 0), new Vector3(0.72f, 0.3f, 0.56f) * s, rng, snow, 2, 7, 0.15f);
    }

    private static void Snowman(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var snow = theme.Color("snow", "#F4F8FC");
        var coal = theme.Color("coal", "#23262B");
        var carrot = theme.Color("carrot", "#F07A22");
        var scarf = Props.Mix(theme, "scarf", "#D6393B", "scarf2", "#2F74C0", rng);
        var stick = theme.Color("trunk", "#5E4330");
        m.Sphere(new Vector3(0, 0.42f, 0), new Vector3(0.48f, 0.45f, 0.48f), 4, 7, snow);
        m.Sphere(new Vector3(0, 1.05f, 0), new Vector3(0.34f, 0.32f, 0.34f), 3, 7, snow);
        m.Sphere(new Vector3(0, 1.52f, 0), new Vector3(0.24f, 0.23f, 0.24f), 3, 7, snow);
        Shapes.Frustum(m, new Vector3(0, 1.3f, 0), 0.27f, 0.26f, 0.1f, 8, scarf);
        m.Box(new Vector3(0.14f, 1.18f, 0.26f), new Vector3(0.1f, 0.28f, 0.04f), scarf);
        // Starts inside the head, whose radius is 0.24, so no gap shows at the root.
        var nose = new Vector3(0, 1.52f, 0.22f);
        m.Tube(nose, nose + new Vector3(0, -0.02f, 0.22f), 0.035f, 5, carrot);
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Panel(m, new Vector3(side * 0.08f, 1.6f, 0.225f), 0.05f, 0.05f, coal);
            m.Tube(new Vector3(side * 0.3f, 1.1f, 0), new Vector3(side * 0.75f, 1.35f, 0.05f), 0.025f, 3, stick);
        }
        // Each button sits 0.13 higher and 0.012 further back, following the curve of the body.
        for (int k = 0; k < 3; k++) Shapes.Panel(m, new Vector3(0, 0.95f + k * 0.13f, 0.345f - k * 0.012f), 0.05f, 0.05f, coal);
        Shapes.Frustum(m, new Vector3(0, 1.7f, 0), 0.26f, 0.26f, 0.03f, 8, coal);
        Shapes.Frustum(m, new Vector3(0, 1.72f, 0), 0.16f, 0.15f, 0.26f, 8, coal);
    }

    private static void IceShard(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var ice = theme.Color("ice", "#A8DDF2");
        var ice2 = theme.Color("ice2", "#E2F6FF");
        // Ice throws back the sky: a little glow keeps it from going grey on the shaded side.
        m.Glow = 0.25f;
        // The cast drops the fraction, giving 3, 4 or 5 shards.
        int n = 3 + (int)(rng.Next() * 3);
        for (int k = 0; k < n; k++)
        {
            // Turning 2.4 radians (about 137 degrees) per shard spreads them round the origin
            // without lining up.
            float a = k * 2.4f, lean = 0.35f * (rng.Next() - 0.5f);
            var b = new Vector3(MathF.Cos(a) * 0.25f * size, 0, MathF.Sin(a) * 0.2f * size);
            float h = (0.7f + 0.9f * rng.Next()) * size * (k == 0 ? 1.5f : 1f), r = (0.14f + 0.08f * rng.Next()) * size;
            var tip = b + new Vector3(lean + b.X * 0.8f, h, b.Z * 0.5f);
            for (int i = 0; i < 4; i++)
            {
                float p0 = MathF.Tau * i / 4 + a, p1 = MathF.Tau * (i + 1) / 4 + a;
                var q0 = b + new Vector3(MathF.Cos(p0), 0, MathF.Sin(p0)) * r;
                var q1 = b + new Vector3(MathF.Cos(p1), 0, MathF.Sin(p1)) * r;
                // Leaves the base open, as it stands on the ground. The corner order matches the
                // cone sides in Shapes.Frustum and decides which way the face points.
                m.Triangle(q0, tip, q1, i % 2 == 0 ? ice : ice2);
            }
        }
        // Glow applies to triangles added after it is set, so without this reset whatever joins
        // the same mesh next would glow too.
        m.Glow = 0;
    }

    /// <summary>
    /// The origin is the first post, not the middle: the fence runs 2.6 m along +x.
    /// </summary>
    private static void SkiFence(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var wood = theme.Color("fencewood", "#8A5E3C");
        var snow = theme.Color("snow", "#F4F8FC");
        var rope = theme.Color("rope", "#D9443A");
        for (int k = 0; k < 3; k++)
        {
            var p = new Vector3(k * 1.3f, 0, 0);
            m.Box(p + new Vector3(0, 0.6f, 0), new Vector3(0.1f, 1.2f, 0.1f), wood);
            m.Box(p + new Vector3(0, 1.23f, 0), new Vector3(0.14f, 0.07f, 0.14f), snow);
        }
        // Slats close together, as a snow fence is built to break the wind.
        for (int k = 0; k < 14; k++)
            Shapes.Panel(m, new Vector3(0.1f + k * 0.18f, 0.5f + 0.03f * (k % 2), 0.08f), 0.08f, 0.9f + 0.06f * (k % 2), wood);
        // Hangs just in front of the slats, from 1.05 at the outer posts to 0.97 midway.
        Shapes.Rope(m, new Vector3(0, 1.05f, 0.09f), new Vector3(2.6f, 1.05f, 0.09f), 0.08f, 0.02f, rope, 4);
        // Spans y from -0.02 to 0.14, burying the slats' lower ends at 0.05.
        m.Box(new Vector3(1.3f, 0.06f, 0.05f), new Vector3(2.9f, 0.16f, 0.45f), snow);
    }

    private static void SnowDrift(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var snow = theme.Color("snow", "#F4F8FC");
        var twig = theme.Color("trunk", "#5E4330");
        // Centred on the ground, so only the upper half shows, as a mound 0.22 of the size high.
        m.Sphere(new Vector3(0, 0, 0), new Vector3(0.5f, 0.22f, 0.35f) * size, 3, 7, snow);
        // The draw is taken whether or not a twig grows, so both outcomes use up one number.
        if (rng.Next() < 0.5f) m.Tube(new Vector3(0.1f, 0.1f, 0), new Vector3(0.2f, 0.5f, 0.05f), 0.02f, 3, twig);
    }
}
