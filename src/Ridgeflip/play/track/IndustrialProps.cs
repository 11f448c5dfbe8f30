/*
 * Builds the props of the industrial yard at the origin, front toward +z. Register gives the
 * builders to Props, which runs the chosen one on a scratch mesh and then turns and places it.
 * Container, Drums and Pipes draw colours through Painted, and Drums leaves the shape of each
 * barrel to Drum. Tank and Pylon follow the size argument, while the others have fixed dimensions.
 * Overlapping flat parts are set at slightly different depths so that they do not flicker, and
 * those small offsets need to survive any change of dimensions.
 */
using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Props of the industrial yard: containers, tanks, pylons, floodlights, drums, pipes, girders, chain-link and scrap.</summary>
internal static class IndustrialProps
{
    public static void Register(Action<string, PropBuilder, float> add)
    {
        // Container and pylon carry detail only on the sides meant to be seen, so their small
        // limits of 8 and 10 degrees keep those sides in view.
        add("container", Container, 8);
        add("tank", Tank, 180);
        add("pylon", Pylon, 10);
        add("floodlight", Floodlight, 0);
        add("drums", Drums, 180);
        add("pipes", Pipes, 15);
        add("girders", Girders, 15);
        add("chainfence", ChainFence, 0);
        add("scrap", Scrap, 180);
    }

    private static Rgba Painted(ThemeData theme, Rng rng)
    {
        string[] parts = ["paint", "paint2", "paint3", "paint4", "paint5"];
        string[] fallbacks = ["#B8412E", "#2F6EA5", "#3F8A57", "#D98A2B", "#2A8C8C"];
        // The index picks the theme name and its fallback together, so both arrays need the same
        // length and order. A roll of 0.5 gives 2, paint3; the remainder turns a roll of exactly 1
        // into 0 instead of running past the end.
        int k = (int)(rng.Next() * parts.Length) % parts.Length;
        return Props.Vary(theme.Color(parts[k], fallbacks[k]), rng, 0.08f);
    }

    private static void Container(MeshData m, float size, ThemeData theme, Rng rng)
    {
        // About a third of the stacks have two containers. Each is painted in its own pass, so
        // their colours are drawn separately.
        int stack = rng.Next() < 0.35f ? 2 : 1;
        for (int s = 0; s < stack; s++)
        {
            var c = Painted(theme, rng);
            var rib = Rgba.Lerp(c, Rgba.Black, 0.22f);
            // s is 0 or 1, so an upper container starts at y 2.6, the top of the lower one, and is
            // pushed 0.4 along x.
            float L = 6.0f, H = 2.6f, D = 2.4f, y = s * H, x = s == 1 ? 0.4f : 0;
            m.Box(new Vector3(x, y + H / 2, 0), new Vector3(L, H, D), c);
            // Only the long side facing the track is ribbed; the others never show.
            for (float rx = -L / 2 + 0.35f; rx < L / 2 - 0.2f; rx += 0.45f)
                Shapes.Panel(m, new Vector3(x + rx, y + H / 2, D / 2 + 0.02f), 0.14f, H - 0.3f, rib);
            // The two edge strips lie at 0.03 from the wall and the ribs at 0.02, so the strips
            // cover the rib ends cleanly.
            Shapes.Panel(m, new Vector3(x, y + 0.1f, D / 2 + 0.03f), L, 0.2f, rib);
            Shapes.Panel(m, new Vector3(x, y + H - 0.1f, D / 2 + 0.03f), L, 0.2f, rib);
            // dx shifts these bars along z, not x: they stand side by side on the end wall at +x.
            foreach (float dx in new[] { -0.35f, 0.35f })
                m.Box(new Vector3(x + L / 2 + 0.02f, y + H / 2, dx), new Vector3(0.05f, H - 0.3f, 0.06f), rib);
        }
    }

    private static void Tank(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Props.Vary(theme.Color("tank", "#C9C6BC"), rng, 0.06f);
        var band = theme.Color("rust", "#9A4E2C");
        var rail = theme.Color("steel", "#5D646E");
        float r = 1.5f * size, h = 3.4f * size;
        Shapes.Frustum(m, Vector3.Zero, r, r, h, 12, c);
        // The band is 1% wider than the wall; at the same radius the two surfaces would coincide.
        Shapes.Frustum(m, new Vector3(0, h * 0.72f, 0), r * 1.01f, r * 1.01f, 0.25f, 12, band);
        Shapes.Frustum(m, new Vector3(0, h, 0), r, r * 0.2f, 0.5f * size, 12, c);
        // The ladder goes on the side the camera sees.
        for (int k = 0; k < 2; k++) m.Box(new Vector3((k - 0.5f) * 0.4f, h / 2, r + 0.08f), new Vector3(0.05f, h, 0.05f), rail);
        // Rungs begin at 0.3 and stop below the wall's top. At size 1 that makes nine, the last at
        // 3.1 of 3.4. Their width of 0.4 equals the spacing of the uprights.
        for (float y = 0.3f; y < h; y += 0.35f) Shapes.Panel(m, new Vector3(0, y, r + 0.1f), 0.4f, 0.04f, rail);
    }

    private static void Pylon(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var steel = theme.Color("steel", "#5D646E");
        var insulator = theme.Color("insulator", "#B9C3CC");
        float h = 8.5f * size, b = 1.3f, t = 0.35f;
        // Gives the point on leg i at height y. The half-width shrinks evenly from 1.3 at the
        // ground to 0.35 at h. Bit 0 of i picks the x side and i >= 2 the +z side, so legs 2 and 3
        // bound the front face, and legs 1 and 3 the +x face.
        Vector3 Leg(int i, float y)
        {
            float w = b + (t - b) * (y / h);
            return new Vector3(i % 2 == 0 ? -w : w, y, i < 2 ? -w : w);
        }
        for (int i = 0; i < 4; i++) Shapes.Bar(m, Leg(i, 0), Leg(i, h), 0.09f, steel);
        // Braces only on the faces the camera sees, which halves the bars.
        int[][] faces = [[2, 3], [1, 3]];
        // At size 1, h is 8.5 and braces start at 0, 1.6, 3.2, 4.8 and 6.4. The last ends at 8.0,
        // and the limit stops another from starting there.
        for (float y = 0; y < h - 1.2f; y += 1.6f)
            foreach (var f in faces)
            {
                // The two bars swap legs between bottom and top, which makes an X on each face.
                Shapes.Bar(m, Leg(f[0], y), Leg(f[1], y + 1.6f), 0.05f, steel);
                Shapes.Bar(m, Leg(f[1], y), Leg(f[0], y + 1.6f), 0.05f, steel);
            }
        foreach (float y in new[] { h * 0.72f, h * 0.9f })
        {
            // The test tells the two heights apart: 0.72h is below 0.8h and gets the long arm,
            // 0.9h the short one.
            float arm = y < h * 0.8f ? 2.6f : 1.9f;
            Shapes.Bar(m, new Vector3(-arm, y, 0), new Vector3(arm, y, 0), 0.1f, steel);
            foreach (float x in new[] { -arm + 0.2f, arm - 0.2f })
                Shapes.Frustum(m, new Vector3(x, y - 0.55f, 0), 0.07f, 0.07f, 0.5f, 5, insulator);
        }
    }

    private static void Floodlight(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var steel = theme.Color("steel", "#5D646E");
        var light = theme.Color("floodlight", "#FFF1C8");
        float h = 6.5f;
        m.Box(new Vector3(0, 0.15f, 0), new Vector3(0.6f, 0.3f, 0.6f), theme.Color("concrete", "#9A9A94"));
        m.Tube(Vector3.Zero, new Vector3(0, h, 0), 0.1f, 6, steel);
        m.Box(new Vector3(0, h + 0.1f, 0.1f), new Vector3(1.8f, 0.12f, 0.12f), steel);
        for (int k = 0; k < 3; k++)
        {
            var p = new Vector3(-0.6f + k * 0.6f, h + 0.45f, 0.2f);
            // The pitch of 0.5 radians, about 29 degrees, tips the lamp's face down toward the
            // track. The lit plate must use the same rotation or it would cut through the housing.
            m.Box(p, new Vector3(0.5f, 0.5f, 0.2f), steel, Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0));
            m.Glow = 1f;
            // The offset of -0.05 in y and 0.1 in z roughly follows the tilted facing direction,
            // which puts the plate on the housing's front.
            m.Box(p + new Vector3(0, -0.05f, 0.1f), new Vector3(0.42f, 0.42f, 0.05f), light, Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0));
            // Glow is cleared inside the loop, otherwise the next housing would be lit too.
            m.Glow = 0;
        }
    }

    private static void Drum(MeshData m, Vector3 at, Rgba c, Rng rng, bool lying)
    {
        var ring = Rgba.Lerp(c, Rgba.Black, 0.25f);
        var lid = Rgba.Lerp(c, Rgba.White, 0.2f);
        const float r = 0.3f, h = 0.88f;
        if (lying)
        {
            // at is a point on the ground, so the axis of a lying drum is raised by r to let its
            // side rest there.
            var a = at + new Vector3(-h / 2, r, 0); var b = at + new Vector3(h / 2, r, 0);
            m.Tube(a, b, r, 10, c);
            m.Tube(Vector3.Lerp(a, b, 0.33f), Vector3.Lerp(a, b, 0.37f), r * 1.04f, 10, ring);
            m.Tube(Vector3.Lerp(a, b, 0.63f), Vector3.Lerp(a, b, 0.67f), r * 1.04f, 10, ring);
            // The end discs face opposite ways along x, each outward, so both lids can be seen
            // from outside.
            Shapes.Disc(m, b, r, 10, Vector3.UnitX, lid);
            Shapes.Disc(m, a, r, 10, -Vector3.UnitX, lid);
            return;
        }
        Shapes.Frustum(m, at, r, r, h, 10, c, 0, lid);
        Shapes.Frustum(m, at + new Vector3(0, h * 0.33f, 0), r * 1.04f, r * 1.04f, 0.04f, 10, ring);
        Shapes.Frustum(m, at + new Vector3(0, h * 0.63f, 0), r * 1.04f, r * 1.04f, 0.04f, 10, ring);
    }

    private static void Drums(MeshData m, float size, ThemeData theme, Rng rng)
    {
        int n = 1 + (int)(rng.Next() * 3);
        // Only the third drum can lie down, in about 70% of cases; the && skips the roll for the
        // first two. Upright drums are 0.6 wide and 0.66 apart.
        for (int k = 0; k < n; k++)
            Drum(m, new Vector3(k * 0.66f, 0, (k % 2) * 0.3f), Painted(theme, rng), rng, k == 2 && rng.Next() < 0.7f);
    }

    private static void Pipes(MeshData m, float size, ThemeData theme, Rng rng)
    {
        // Half the stacks are rust. The others call Painted, which takes further rolls, so the
        // colour choice also changes what later rolls return.
        var c = rng.Next() < 0.5f ? theme.Color("rust", "#9A4E2C") : Painted(theme, rng);
        var inside = Rgba.Lerp(c, Rgba.Black, 0.6f);
        // Two pipes lie at z -r and r, touching on the ground. A third resting exactly on them
        // would be at about 2.73r; 2.7r sinks it slightly so that no gap shows.
        const float r = 0.36f, L = 4.2f;
        (float X, float Y)[] stack = [(-r, r), (r, r), (0, r * 2.7f)];
        foreach (var (z, y) in stack)
        {
            var a = new Vector3(-L / 2, y, z); var b = new Vector3(L / 2, y, z);
            m.Tube(a, b, r, 8, c);
            m.Tube(b - new Vector3(0.2f, 0, 0), b, r * 1.1f, 8, Rgba.Lerp(c, Rgba.Black, 0.2f));
            // The pipes are not hollow: a dark disc of 0.85r makes the opening, set 0.002 past the
            // end to stay clear of the end plane.
            Shapes.Disc(m, b + new Vector3(0.002f, 0, 0), r * 0.85f, 8, Vector3.UnitX, inside);
            Shapes.Disc(m, a - new Vector3(0.002f, 0, 0), r * 0.85f, 8, -Vector3.UnitX, inside);
        }
    }

    private static void Girders(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Props.Vary(theme.Color("girder", "#B5532F"), rng, 0.08f);
        var shade = Rgba.Lerp(c, Rgba.Black, 0.2f);
        const float L = 4.6f, w = 0.3f, hh = 0.36f;
        // Makes an I-beam from two flanges and a darker web. The flange centres lie 0.155 from the
        // middle and are 0.05 thick, so the beam is exactly hh tall, which the stacking heights
        // below rely on.
        void Beam(Vector3 center, float yaw)
        {
            Shapes.Box(m, center + new Vector3(0, hh / 2 - 0.025f, 0), new Vector3(L, 0.05f, w), c, yaw);
            Shapes.Box(m, center, new Vector3(L, hh, 0.05f), shade, yaw);
            Shapes.Box(m, center - new Vector3(0, hh / 2 - 0.025f, 0), new Vector3(L, 0.05f, w), c, yaw);
        }
        for (int k = 0; k < 3; k++) Beam(new Vector3(0, hh / 2, (k - 1) * 0.34f), 0);
        // The upper layer is centred at 1.5 * hh, so it rests on the lower beams, and its yaw of 4
        // to 10 makes it look loosely dropped.
        for (int k = 0; k < 2; k++) Beam(new Vector3(0.3f, hh * 1.5f, (k - 0.5f) * 0.34f), 4 + rng.Next() * 6);
    }

    private static void ChainFence(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var steel = theme.Color("fencesteel", "#8E979F");
        var mesh = Rgba.Lerp(steel, theme.Color("concrete", "#9A9A94"), 0.3f);
        const float L = 3.0f, H = 2.0f, d = 0.32f;
        for (int k = 0; k < 3; k++) m.Tube(new Vector3(k * L / 2, 0, 0), new Vector3(k * L / 2, H + 0.2f, 0), 0.045f, 5, steel);
        m.Tube(new Vector3(0, H, 0), new Vector3(L, H, 0), 0.03f, 4, steel);
        // Diagonal wires both ways make the diamond mesh; thin flat strips keep it light.
        float t = 0.018f;
        // s is where a wire would meet the ground, since its height at x is x - s. Starting at -H
        // covers the upper left corner.
        for (float s = -H; s < L; s += d)
        {
            // The wire is clipped to the fence's width and to height H. For s = -1.68 it runs from
            // x 0 to 0.32 and rises from 1.68 to 2.
            float x0 = MathF.Max(0, s), x1 = MathF.Min(L, s + H);
            // Skips wires clipped to almost nothing, such as the first, where s = -2 gives x0 = x1
            // = 0.
            if (x1 - x0 > 0.01f)
            {
                Shapes.TwoSided(m, new Vector3(x0, x0 - s, 0.02f), new Vector3(x1, x1 - s, 0.02f), new Vector3(x1, x1 - s + t * 2, 0.02f), new Vector3(x0, x0 - s + t * 2, 0.02f), mesh);
                // The same wire mirrored by L - x. It lies 0.005 further forward, so crossing
                // strips do not share a plane.
                Shapes.TwoSided(m, new Vector3(L - x1, x1 - s, 0.025f), new Vector3(L - x0, x0 - s, 0.025f), new Vector3(L - x0, x0 - s + t * 2, 0.025f), new Vector3(L - x1, x1 - s + t * 2, 0.025f), mesh);
            }
        }
        Shapes.Rope(m, new Vector3(0, H + 0.2f, 0), new Vector3(L, H + 0.2f, 0), 0.05f, 0.015f, steel, 3);
    }

    private static void Scrap(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var rust = theme.Color("rust", "#9A4E2C");
        var steel = theme.Color("steel", "#5D646E");
        for (int k = 0; k < 4; k++)
        {
            var c = k % 2 == 0 ? rust : steel;
            // Each piece lies 0.04 above the last but is 0.07 thick, so the pieces sink into each
            // other and read as one heap.
            var p = new Vector3((rng.Next() - 0.5f) * 0.6f, 0.06f + 0.04f * k, (rng.Next() - 0.5f) * 0.4f);
            Shapes.Box(m, p, new Vector3(0.25f + 0.3f * rng.Next(), 0.07f, 0.12f + 0.15f * rng.Next()), c, rng.Next() * 180, (rng.Next() - 0.5f) * 30);
        }
        m.Tube(new Vector3(-0.3f, 0.08f, 0.15f), new Vector3(0.25f, 0.1f, 0.05f), 0.06f, 6, rust);
    }
}
