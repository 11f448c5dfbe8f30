/*
 * Builds the city props at the origin, y up and front toward +z. Register hands each builder, with
 * a name and a turning limit, to the callback from Props, whose Build later runs it on a cleared
 * scratch mesh, draws a yaw and copies the result into place. The builders share no fields, but
 * the mesh's Glow carries over from one shape to the next, so it goes back to 0 after each lit
 * part. Dimensions here are fixed and do not follow the size argument. Rolls come from the
 * caller's generator in code order, so adding one changes the shapes and yaw after it.
 */
using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Props of the night city: street lamps with their pools of light, neon signs, cones, barriers, crates, rails and hydrants.</summary>
internal static class CityProps
{
    /// <summary>
    /// The names become keys in one dictionary filled with Add, so a name already taken by another
    /// group throws while Props is being initialised.
    /// </summary>
    public static void Register(Action<string, PropBuilder, float> add)
    {
        // The number is the largest turn in degrees either way. Props.Build scales it by roll * 2
        // - 1, so a neon sign with 12 and a roll of 0.75 turns 6 degrees, while a lamp with 0
        // keeps its arm toward +z.
        add("streetlamp", StreetLamp, 0);
        add("neonsign", NeonSign, 12);
        add("trafficcone", TrafficCone, 180);
        add("roadbarrier", RoadBarrier, 10);
        add("crates", Crates, 30);
        add("railfence", RailFence, 0);
        add("hydrant", Hydrant, 180);
    }

    /// <summary>Warm light thrown on the ground: two rings that fade from the lamp's colour into the land's.</summary>
    internal static void LightPool(MeshData m, Vector3 center, float radius, Rgba light, ThemeData theme)
    {
        // A theme that sets no Land colour falls back to GroundTop2.
        var land = Rgba.Parse(theme.Land ?? theme.GroundTop2);
        m.Glow = 0.5f;
        // The fade is baked into the disc colours, 13% of the way from land to light here and 28%
        // for the inner disc. The heights of 0.03 and 0.05 keep the discs off the ground and off
        // each other; in one plane they would flicker.
        Shapes.Disc(m, center + new Vector3(0, 0.03f, 0), radius, 12, Vector3.UnitY, Rgba.Lerp(land, light, 0.13f));
        m.Glow = 0.6f;
        Shapes.Disc(m, center + new Vector3(0, 0.05f, 0), radius * 0.55f, 12, Vector3.UnitY, Rgba.Lerp(land, light, 0.28f));
        // This sets 0 rather than the caller's earlier value, so a caller that wants to add more
        // lit shapes must set Glow again.
        m.Glow = 0;
    }

    private static void StreetLamp(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var metal = theme.Color("lamppost", "#3C4250");
        var light = theme.Color("lamplight", "#FFD48A");
        float h = 4.6f;
        Shapes.Frustum(m, Vector3.Zero, 0.16f, 0.13f, 0.5f, 6, metal);
        m.Tube(Vector3.Zero, new Vector3(0, h, 0), 0.07f, 6, metal);
        // The arm leans the head out toward the road; the pool of light falls under the head, not the post.
        var elbow = new Vector3(0, h + 0.25f, 0.35f);
        m.Tube(new Vector3(0, h, 0), elbow, 0.06f, 5, metal);
        var head = new Vector3(0, h + 0.3f, 1.15f);
        m.Tube(elbow, head, 0.05f, 5, metal);
        m.Box(head + new Vector3(0, 0.08f, 0), new Vector3(0.5f, 0.16f, 0.8f), metal);
        m.Glow = 1f;
        // The housing above spans 0 to 0.16 over the head point and this lit box spans -0.09 to
        // 0.01, so the light shows below the metal with a slight overlap and no gap.
        m.Box(head + new Vector3(0, -0.04f, 0), new Vector3(0.42f, 0.1f, 0.7f), light);
        m.Sphere(head + new Vector3(0, -0.1f, 0), new Vector3(0.24f, 0.14f, 0.36f), 2, 6, light);
        m.Glow = 0;
        // The 1.15 repeats the z of the head, so the two must be changed together.
        LightPool(m, new Vector3(0, 0, 1.15f), 2.6f, light, theme);
    }

    private static void NeonSign(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var metal = theme.Color("lamppost", "#3C4250");
        var panel = theme.Color("signpanel", "#1C1A2B");
        string[] parts = ["neon", "neon2", "neon3"];
        string[] fallbacks = ["#FF3FA4", "#3FE0FF", "#B8FF4A"];
        // b is a plus 1 or 2, wrapped round, so for rolls below 1 the lettering differs from the
        // frame. With a = 2 and a second roll of 0.6, b = (2 + 1 + 1) % 3 = 1. The same index
        // reads both arrays, which must stay in step.
        int a = (int)(rng.Next() * 3) % 3, b = (a + 1 + (int)(rng.Next() * 2)) % 3;
        var frame = theme.Color(parts[a], fallbacks[a]);
        var letters = theme.Color(parts[b], fallbacks[b]);
        float w = 2.6f, hh = 1.3f, y = 3.4f;
        // The posts are y tall and centred at y / 2, so they run from the ground to the panel's
        // lower edge.
        m.Box(new Vector3(-0.8f, y / 2, -0.1f), new Vector3(0.12f, y, 0.12f), metal);
        m.Box(new Vector3(0.8f, y / 2, -0.1f), new Vector3(0.12f, y, 0.12f), metal);
        m.Box(new Vector3(0, y + hh / 2, 0), new Vector3(w, hh, 0.16f), panel);
        // The panel is 0.16 deep, so its front is at z 0.08. Strips 0.04 deep centred on 0.1 start
        // exactly there and stand out to 0.12.
        float f = 0.09f, zf = 0.1f;
        m.Glow = 1f;
        m.Box(new Vector3(0, y + 0.08f, zf), new Vector3(w - 0.12f, f, 0.04f), frame);
        m.Box(new Vector3(0, y + hh - 0.08f, zf), new Vector3(w - 0.12f, f, 0.04f), frame);
        m.Box(new Vector3(-w / 2 + 0.08f, y + hh / 2, zf), new Vector3(f, hh - 0.12f, 0.04f), frame);
        m.Box(new Vector3(w / 2 - 0.08f, y + hh / 2, zf), new Vector3(f, hh - 0.12f, 0.04f), frame);
        // Strokes of light in the middle read as lettering from a distance.
        float x = -w / 2 + 0.35f;
        // x goes from -0.95 up to 0.9 in steps of 0.32 to 0.62, which gives three to six letters.
        while (x < w / 2 - 0.4f)
        {
            float lw = 0.18f + 0.3f * rng.Next();
            float ly = y + hh * (0.3f + 0.1f * rng.Next()), lh = hh * (0.25f + 0.2f * rng.Next());
            // Each letter is a bar at mid-height plus an upright at its left edge, both centred on
            // ly + lh / 2.
            m.Box(new Vector3(x + lw / 2, ly + lh / 2, zf), new Vector3(lw, 0.07f, 0.04f), letters);
            m.Box(new Vector3(x + 0.035f, ly + lh / 2, zf), new Vector3(0.07f, lh, 0.04f), letters);
            x += lw + 0.14f;
        }
        m.Glow = 0;
        LightPool(m, new Vector3(0, 0, 1.0f), 2.0f, Rgba.Lerp(frame, letters, 0.5f), theme);
    }

    private static void TrafficCone(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var orange = theme.Color("cone", "#FF6A1F");
        var white = theme.Color("reflector", "#F2F2F2");
        var black = theme.Color("rubber", "#26262B");
        m.Box(new Vector3(0, 0.025f, 0), new Vector3(0.5f, 0.05f, 0.5f), black);
        // Each section starts at the height and radius where the one below ends: 0.05 + 0.25 =
        // 0.3, then 0.3 + 0.16 = 0.46. Changing one height means shifting the sections above it.
        Shapes.Frustum(m, new Vector3(0, 0.05f, 0), 0.2f, 0.14f, 0.25f, 8, orange);
        m.Glow = 0.3f;
        Shapes.Frustum(m, new Vector3(0, 0.3f, 0), 0.14f, 0.1f, 0.16f, 8, white);
        m.Glow = 0;
        Shapes.Frustum(m, new Vector3(0, 0.46f, 0), 0.1f, 0.03f, 0.26f, 8, orange);
    }

    private static void RoadBarrier(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var red = theme.Color("barrier", "#D8343A");
        var white = theme.Color("reflector", "#F2F2F2");
        var leg = theme.Color("lamppost", "#3C4250");
        var blink = theme.Color("blinker", "#FFB020");
        foreach (float x in new[] { -1.0f, 1.0f })
        {
            m.Box(new Vector3(x, 0.5f, 0), new Vector3(0.08f, 1.0f, 0.08f), leg);
            m.Box(new Vector3(x, 0.03f, 0), new Vector3(0.12f, 0.06f, 0.7f), leg);
        }
        for (int k = 0; k < 6; k++)
        {
            m.Glow = k % 2 == 0 ? 0.15f : 0.35f;
            // Six boards 0.38 wide meet edge to edge from -1.14 to 1.14, a little past the legs at
            // -1 and 1. At z 0.05 their front stands clear of the legs.
            m.Box(new Vector3(-1.15f + 0.2f + k * 0.38f, 0.8f, 0.05f), new Vector3(0.38f, 0.26f, 0.05f), k % 2 == 0 ? red : white);
        }
        m.Glow = 1f;
        m.Sphere(new Vector3(1.0f, 1.1f, 0.05f), new Vector3(0.09f, 0.09f, 0.09f), 2, 6, blink);
        m.Glow = 0;
    }

    private static void Crates(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var wood = theme.Color("crate", "#9A7448");
        var frame = Rgba.Lerp(wood, Rgba.Black, 0.3f);
        int n = 1 + (int)(rng.Next() * 3);
        for (int k = 0; k < n; k++)
        {
            float s = 0.9f - 0.12f * k;
            // The first two crates stand on the ground at x 0 and 0.95. The third, 0.66 wide, sits
            // between them with its base at 0.9, the height of the first crate.
            var c = new Vector3(k == 2 ? 0.45f : k * 0.95f, k == 2 ? 0.9f + s / 2 : s / 2, (rng.Next() - 0.5f) * 0.2f);
            float yaw = (rng.Next() - 0.5f) * 20;
            Shapes.Box(m, c, new Vector3(s, s, s), Props.Vary(wood, rng, 0.08f), yaw);
            // The bands take the crate's own yaw so they stay aligned, and are 2% wider so their
            // sides do not share a plane with the wood.
            Shapes.Box(m, c + new Vector3(0, 0, 0), new Vector3(s * 1.02f, s * 0.12f, s * 1.02f), frame, yaw);
            Shapes.Box(m, c + new Vector3(0, s * 0.44f, 0), new Vector3(s * 1.02f, s * 0.1f, s * 1.02f), frame, yaw);
        }
    }

    private static void RailFence(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var metal = theme.Color("rail", "#7A8596");
        for (int k = 0; k < 3; k++)
        {
            // The fence starts at the origin and runs toward +x, with posts at 0, 1.4 and 2.8. The
            // origin is therefore an end post, not the middle.
            m.Tube(new Vector3(k * 1.4f, 0, 0), new Vector3(k * 1.4f, 1.0f, 0), 0.045f, 5, metal);
            m.Sphere(new Vector3(k * 1.4f, 1.02f, 0), new Vector3(0.06f, 0.05f, 0.06f), 2, 5, metal);
        }
        m.Tube(new Vector3(-0.1f, 0.95f, 0), new Vector3(2.9f, 0.95f, 0), 0.035f, 5, metal);
        m.Tube(new Vector3(-0.1f, 0.5f, 0), new Vector3(2.9f, 0.5f, 0), 0.03f, 5, metal);
    }

    private static void Hydrant(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var red = theme.Color("hydrant", "#C9302C");
        var cap = theme.Color("hydrantcap", "#E6E0D0");
        Shapes.Frustum(m, Vector3.Zero, 0.17f, 0.17f, 0.06f, 8, red);
        Shapes.Frustum(m, new Vector3(0, 0.06f, 0), 0.12f, 0.11f, 0.45f, 8, red);
        m.Sphere(new Vector3(0, 0.52f, 0), new Vector3(0.12f, 0.09f, 0.12f), 3, 8, cap);
        // One tube through the body makes both side outlets; the next makes the front one, toward
        // +z.
        m.Tube(new Vector3(-0.2f, 0.35f, 0), new Vector3(0.2f, 0.35f, 0), 0.05f, 6, cap);
        m.Tube(new Vector3(0, 0.3f, 0), new Vector3(0, 0.3f, 0.18f), 0.06f, 6, cap);
    }
}
