/*
 * Builds the desert props at the origin, each from a few tinted primitives. Register passes the
 * builders to Props, which picks one by name, runs it on a scratch mesh and then turns and moves
 * the result. Most of the larger plants and rocks scale with size, while the rail, skull post,
 * flower and bones keep fixed dimensions. Shapes vary through the rolls each builder takes from
 * the shared generator; the number of rolls can differ from prop to prop, and the yaw is drawn
 * after them. Ribbed is the common column shape for the cactus trunk and its arms.
 */
using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Props of the canyon country: cacti, sandstone spires, dead trees, dry brush, red boulders, old rails and bones.</summary>
internal static class DesertProps
{
    public static void Register(Action<string, PropBuilder, float> add)
    {
        // The saguaro's arms stretch along x, so its limit of 40 degrees keeps them spread across
        // the view from +z. The old rail runs along x too and does not turn at all.
        add("saguaro", Saguaro, 40);
        add("spire", Spire, 180);
        add("deadtree", DeadTree, 180);
        add("tumbleweed", Tumbleweed, 180);
        add("dryshrub", DryShrub, 180);
        add("redrock", RedRock, 180);
        add("oldrail", OldRail, 0);
        add("skullpost", SkullPost, 25);
        add("desertflower", DesertFlower, 180);
        add("bones", Bones, 180);
    }

    /// <summary>An upright column with alternating facet colours, so it reads as ribbed.</summary>
    private static void Ribbed(MeshData m, Vector3 from, float r0, float r1, float height, Rgba c, Rgba c2)
    {
        // The count must be even for the two colours to alternate all the way round; with an odd
        // count the last facet would match the first.
        const int segs = 8;
        for (int i = 0; i < segs; i++)
        {
            float a0 = MathF.Tau * i / segs, a1 = MathF.Tau * (i + 1) / segs;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var up = new Vector3(0, height, 0);
            // Going up one edge and down the next winds the quad counterclockwise seen from
            // outside, so reversing the order would turn the facets inward.
            m.Quad(from + d0 * r0, from + up + d0 * r1, from + up + d1 * r1, from + d1 * r0, i % 2 == 0 ? c : c2);
        }
        // The column has no end faces of its own. This dome has the top radius and closes the
        // upper end; the lower end stays open and must be hidden by the ground or another shape.
        m.Sphere(from + new Vector3(0, height, 0), new Vector3(r1, r1 * 0.9f, r1), 3, 8, c);
    }

    private static void Saguaro(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Props.Vary(theme.Color("cactus", "#5E8F47"), rng, 0.08f);
        var c2 = Rgba.Lerp(c, Rgba.Black, 0.18f);
        float h = (2.8f + 1.2f * rng.Next()) * size, r = 0.27f * size;
        Ribbed(m, Vector3.Zero, r, r * 0.9f, h, c, c2);
        // The cast drops the fraction: a roll under about 0.45 gives one arm, under about 0.91
        // two, and above that three, as with 0.95 * 2.2 = 2.09.
        int arms = 1 + (int)(rng.Next() * 2.2f);
        for (int k = 0; k < arms; k++)
        {
            // Arms alternate sides, so a third one shares the side of the first and differs by its
            // own height, reach and rise.
            float side = k % 2 == 0 ? 1 : -1;
            float at = h * (0.35f + 0.25f * rng.Next()), reach = (0.45f + 0.2f * rng.Next()) * size, rise = (0.7f + 0.6f * rng.Next()) * size;
            float ar = r * 0.7f;
            var root = new Vector3(0, at, 0);
            var elbow = new Vector3(side * reach, at + 0.12f * size, 0);
            m.Tube(root, elbow, ar, 6, c);
            // The ball has the arm's radius, so it fills the bend and covers the open foot of the
            // ribbed part that rises from it.
            m.Sphere(elbow, new Vector3(ar, ar, ar), 2, 6, c);
            Ribbed(m, elbow, ar, ar * 0.9f, rise, c, c2);
        }
    }

    private static void Spire(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var a = theme.Color("sandstone", "#C9773F");
        var b = theme.Color("sandstone2", "#A85A30");
        var cap = theme.Color("caprock", "#7A4A2E");
        float s = size * (0.85f + 0.35f * rng.Next());
        float y = 0, r = 1.1f * s;
        float phase = rng.Next() * 3;
        int tiers = 3 + (int)(rng.Next() * 2);
        // y and r carry from tier to tier: each one stands on the top of the last and takes its
        // width from it, so the tiers must be built from the ground up.
        for (int k = 0; k < tiers; k++)
        {
            float h = (1.5f - 0.15f * k) * s * (0.85f + 0.3f * rng.Next());
            float r1 = r * (0.62f + 0.1f * rng.Next());
            // The offset grows by 0.4 per tier, so the seven facets of one tier do not line up
            // with those of the next.
            Shapes.Frustum(m, new Vector3(0, y, 0), r, r1, h, 7, k % 2 == 0 ? a : b, phase + k * 0.4f);
            // A slight waist between tiers, as wind cuts soft layers deeper.
            y += h;
            // The next tier starts 8% wider than the top below it. With r = 1.1 and a middle roll,
            // r1 is 0.737 and the next r about 0.796, so the spire still narrows.
            r = r1 * 1.08f;
        }
        // r already holds the 8% step, so the cap starts at 1.35 * 1.08, about 1.46 times the last
        // tier's top radius, and overhangs it.
        Shapes.Frustum(m, new Vector3(0, y, 0), r * 1.35f, r * 1.2f, 0.4f * s, 7, cap, phase);
    }

    private static void DeadTree(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var wood = Props.Vary(theme.Color("deadwood", "#8C7B6A"), rng, 0.1f);
        float h = (2.6f + rng.Next()) * size;
        var top = new Vector3(0.25f * size * (rng.Next() - 0.5f), h, 0);
        m.Tube(Vector3.Zero, top, 0.15f * size, 5, wood);
        for (int k = 0; k < 4; k++)
        {
            float side = k % 2 == 0 ? 1 : -1;
            // Branches leave the trunk at 0.45, 0.6, 0.75 and 0.9 of its length. A fifth would
            // fall at 1.05, past the top.
            var from = Vector3.Lerp(Vector3.Zero, top, 0.45f + 0.15f * k);
            var to = from + new Vector3(side * (0.7f + 0.5f * rng.Next()) * size, (0.5f + 0.6f * rng.Next()) * size, (rng.Next() - 0.5f) * 0.6f);
            m.Tube(from, to, 0.07f * size, 4, wood);
            m.Tube(to, to + new Vector3(side * 0.35f * size, 0.4f * size, 0), 0.035f * size, 3, wood);
        }
    }

    private static void Tumbleweed(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Props.Vary(theme.Color("tumbleweed", "#B89B6A"), rng);
        var twig = Rgba.Lerp(c, Rgba.Black, 0.3f);
        float r = (0.4f + 0.15f * rng.Next()) * size;
        // The centre is at 0.75r and the half-height is 0.85r, so the ball dips about 0.1r into
        // the ground instead of touching it at a point.
        Shapes.Rock(m, new Vector3(0, r * 0.75f, 0), new Vector3(r, r * 0.85f, r), rng, c, 3, 7, 0.3f, flatten: 0.9f);
        for (int k = 0; k < 5; k++)
        {
            float a = k * 1.3f, e = (rng.Next() - 0.3f);
            // The cosine and sine keep this vector at least 1 long before it is normalised, so
            // there is no division by zero whatever e is.
            var d = Vector3.Normalize(new Vector3(MathF.Cos(a), e, MathF.Sin(a)));
            // Each twig runs through the ball from -1.1r to 1.15r, so both ends poke out.
            Shapes.Bar(m, new Vector3(0, r, 0) - d * r * 1.1f, new Vector3(0, r, 0) + d * r * 1.15f, 0.03f * size, twig);
        }
    }

    private static void DryShrub(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var twig = theme.Color("twig", "#7D6A52");
        var leaf = Props.Vary(theme.Color("sage", "#8D9A6A"), rng);
        for (int k = 0; k < 7; k++)
        {
            // Seven steps of 0.9 radians make about one full turn, and the roll breaks up the even
            // spacing.
            float a = k * 0.9f + rng.Next();
            var tip = new Vector3(MathF.Cos(a) * 0.55f * size, (0.45f + 0.35f * rng.Next()) * size, MathF.Sin(a) * 0.4f * size);
            m.Tube(Vector3.Zero, tip, 0.025f * size, 3, twig);
            m.Sphere(tip, new Vector3(0.2f, 0.14f, 0.2f) * size, 2, 5, leaf);
        }
    }

    private static void RedRock(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Props.Vary(theme.Color("redrock", "#B4532F"), rng);
        var top = Rgba.Lerp(c, theme.Color("sand", "#E2B07A"), 0.35f);
        float s = size * (0.8f + 0.6f * rng.Next());
        Shapes.Rock(m, new Vector3(0, 0.25f * s, 0), new Vector3(1.0f, 0.75f, 0.8f) * s, rng, c, 3, 7, 0.25f, top);
        // This roll is taken each time, but the small rock's own rolls follow only when it passes,
        // in about 60% of cases.
        if (rng.Next() < 0.6f)
            Shapes.Rock(m, new Vector3(1.0f * s, 0.11f * s, 0.3f), new Vector3(0.45f, 0.35f, 0.4f) * s, rng, c, 3, 6, 0.3f, top);
    }

    private static void OldRail(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var wood = theme.Color("oldwood", "#9C8466");
        var dark = Rgba.Lerp(wood, Rgba.Black, 0.2f);
        // Posts stand at x 0, 1.3 and 2.6, each with its own turn and a lean of up to 4 either
        // way.
        for (int k = 0; k < 3; k++)
            Shapes.Box(m, new Vector3(k * 1.3f, 0.55f, 0), new Vector3(0.13f, 1.1f, 0.13f), k == 1 ? dark : wood, rng.Next() * 30, (rng.Next() - 0.5f) * 8);
        Shapes.Bar(m, new Vector3(-0.1f, 0.85f, 0.08f), new Vector3(2.7f, 0.8f, 0.08f), 0.09f, wood);
        // The lower rail has come loose at one end.
        Shapes.Bar(m, new Vector3(-0.1f, 0.45f, 0.08f), new Vector3(2.65f, 0.12f, 0.1f), 0.08f, dark);
    }

    private static void SkullPost(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var wood = theme.Color("oldwood", "#9C8466");
        var bone = theme.Color("bone", "#EEE6D2");
        var socket = theme.Color("socket", "#3A2A22");
        m.Box(new Vector3(0, 0.75f, 0), new Vector3(0.14f, 1.5f, 0.14f), wood);
        var head = new Vector3(0, 1.45f, 0.12f);
        m.Box(head, new Vector3(0.34f, 0.26f, 0.22f), bone);
        m.Box(head + new Vector3(0, -0.2f, 0.04f), new Vector3(0.2f, 0.26f, 0.16f), bone);
        // The skull's front is 0.11 ahead of head. A socket 0.02 deep centred at 0.115 reaches
        // 0.125, so it shows as a thin dark plate on the bone.
        m.Box(head + new Vector3(-0.09f, 0.02f, 0.115f), new Vector3(0.08f, 0.07f, 0.02f), socket);
        m.Box(head + new Vector3(0.09f, 0.02f, 0.115f), new Vector3(0.08f, 0.07f, 0.02f), socket);
        foreach (float side in new[] { -1f, 1f })
        {
            var root = head + new Vector3(side * 0.16f, 0.08f, 0);
            var mid = root + new Vector3(side * 0.28f, 0.02f, 0);
            m.Tube(root, mid, 0.045f, 5, bone);
            m.Tube(mid, mid + new Vector3(side * 0.12f, 0.2f, 0), 0.03f, 5, bone);
        }
    }

    private static void DesertFlower(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var pad = theme.Color("cactus", "#5E8F47");
        m.Sphere(new Vector3(0, 0.1f, 0), new Vector3(0.2f, 0.12f, 0.16f), 2, 6, pad);
        for (int k = 0; k < 3; k++)
        {
            // The colour is mixed inside the loop, so each blossom on the pad gets its own.
            var c = Props.Mix(theme, "flower", "#F2A0C0", "flower2", "#F4C542", rng);
            var p = new Vector3((k - 1) * 0.1f, 0.2f + 0.04f * k, (rng.Next() - 0.5f) * 0.1f);
            m.Sphere(p, new Vector3(0.06f, 0.04f, 0.06f), 2, 5, c);
        }
    }

    private static void Bones(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var bone = theme.Color("bone", "#EEE6D2");
        for (int k = 0; k < 2; k++)
        {
            // A bone looks the same from either end, so angles from 0 to 3, just under half a
            // turn, cover nearly all directions.
            float a = rng.Next() * 3;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.22f;
            var c = new Vector3(k * 0.25f, 0.05f, k * 0.1f);
            // The ends lie 0.22 either side of the centre, and the knobs added next mark those
            // same points.
            m.Tube(c - d, c + d, 0.03f, 4, bone);
            m.Sphere(c - d, new Vector3(0.05f, 0.045f, 0.05f), 2, 4, bone);
            m.Sphere(c + d, new Vector3(0.05f, 0.045f, 0.05f), 2, 4, bone);
        }
    }
}
