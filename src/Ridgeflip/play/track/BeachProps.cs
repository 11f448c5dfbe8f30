/*
 * Builds the shapes of seaside scenery out of simple primitives, in a space where y is up and the
 * ground is y = 0. Register passes each builder to a callback under a string key, and the builders
 * run only when whoever holds that delegate invokes it. A builder looks up its colours in the
 * theme by part name, with a hex colour beside each name, then appends geometry to the mesh it was
 * given. No state is kept between calls. Random variation comes from the passed Rng alone, so
 * adding, removing or reordering draws changes the shapes that follow in the same sequence.
 */
using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Props of the beach and harbour: palms, huts, umbrellas, dune grass, rocks, rope fences, shells and starfish.</summary>
internal static class BeachProps
{
    public static void Register(Action<string, PropBuilder, float> add)
    {
        add("palm", Palm, 180);
        add("beachhut", BeachHut, 15);
        add("lifeguard", Lifeguard, 15);
        add("umbrella", Umbrella, 180);
        add("dunegrass", DuneGrass, 180);
        add("beachrock", BeachRock, 180);
        add("ropefence", RopeFence, 0);
        add("shell", Shell, 180);
        add("starfish", Starfish, 180);
    }

    private static void Palm(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var bark = theme.Color("palmbark", "#A47B52");
        var bark2 = Rgba.Lerp(bark, Rgba.Black, 0.2f);
        var frond = Props.Vary(theme.Color("frond", "#3E9B48"), rng, 0.08f);
        var frond2 = Rgba.Lerp(frond, Rgba.Black, 0.2f);
        var nut = theme.Color("coconut", "#6B4A2A");
        // With draws from 0 to 1, height runs from 4.2 to 5.6 and lean from 0.6 to 1.2 to either
        // side, all times size. Three draws are used in this order: height, side, amount.
        float h = (4.2f + 1.4f * rng.Next()) * size, lean = (rng.Next() < 0.5f ? -1 : 1) * (0.6f + 0.6f * rng.Next()) * size;
        // The trunk bends toward its lean more the higher it grows; rings of two barks mark it.
        const int pieces = 6;
        // Height grows linearly but the sideways offset with t squared: at t = 0.5 the trunk is
        // half way up yet only a quarter of the way out. At(1) is the crown, where fronds and nuts
        // attach.
        Vector3 At(float t) => new(lean * t * t, h * t, 0);
        // Each piece starts where the previous one ended, so the trunk has no gaps. The float
        // casts are needed, as integer division would give 0 for each start. The radius steps down
        // from 0.2 to 0.15 times size.
        for (int i = 0; i < pieces; i++)
            m.Tube(At(i / (float)pieces), At((i + 1) / (float)pieces), (0.2f - 0.06f * i / pieces) * size, 6, i % 2 == 0 ? bark : bark2);
        var crown = At(1);
        m.Sphere(crown, new Vector3(0.22f, 0.2f, 0.22f) * size, 2, 6, bark2);
        int fronds = 7;
        for (int k = 0; k < fronds; k++)
        {
            // Seven fronds stand about 0.9 radians apart. The jitter stays within 0.4, so
            // neighbours vary in spacing but cannot swap places.
            float a = MathF.Tau * k / fronds + rng.Next() * 0.4f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // The frond direction turned a quarter circle in the ground plane, used to widen the
            // leaf evenly on both sides.
            var side = new Vector3(-dir.Z, 0, dir.X);
            float len = (1.9f + 0.5f * rng.Next()) * size;
            // Each frond arcs up a little, then droops.
            Vector3 p0 = crown, p1 = crown + dir * len * 0.45f + new Vector3(0, 0.35f * size, 0), p2 = crown + dir * len + new Vector3(0, -0.55f * size, 0);
            float w = 0.38f * size;
            var c = k % 2 == 0 ? frond : frond2;
            // Four triangles form a kite: two spread from the crown to the widest point at p1, two
            // narrow from there to the drooping tip.
            Shapes.TwoSided(m, p0, p1 + side * w, p1, c);
            Shapes.TwoSided(m, p0, p1, p1 - side * w, c);
            Shapes.TwoSided(m, p1 + side * w, p2, p1, c);
            Shapes.TwoSided(m, p1, p2, p1 - side * w, c);
        }
        // A step of 2.1 radians is close to a third of a circle, which spaces the three nuts
        // evenly just under the crown.
        for (int k = 0; k < 3; k++)
            m.Sphere(crown + new Vector3(MathF.Cos(k * 2.1f) * 0.2f, -0.2f, MathF.Sin(k * 2.1f) * 0.2f) * size, new Vector3(0.12f, 0.12f, 0.12f) * size, 2, 5, nut);
    }

    private static void BeachHut(MeshData m, float size, ThemeData theme, Rng rng)
    {
        // The two arrays are matched by index, and the pick below assumes four entries, so change
        // all three together.
        string[] parts = ["hut", "hut2", "hut3", "hut4"];
        string[] fallbacks = ["#6EC3E8", "#F49AB0", "#F6D25E", "#8ED9B0"];
        // A draw of 0.6 gives 2.4, cut to 2, hence "hut3". The remainder keeps the index in range
        // should a draw be exactly 1.
        int pick = (int)(rng.Next() * 4) % 4;
        var wall = theme.Color(parts[pick], fallbacks[pick]);
        var white = theme.Color("trim", "#FAF7F0");
        var roof = theme.Color("hutroof", "#D9534F");
        var dark = theme.Color("door", "#4A6C8A");
        float w = 2.0f, d = 1.8f, h = 1.9f;
        // Every other plank paler: the striped boards tell a beach hut from a shed even far off.
        for (int k = 0; k < 6; k++)
            m.Box(new Vector3(-w / 2 + (k + 0.5f) * w / 6, 0.2f + h / 2, 0), new Vector3(w / 6, h, d), k % 2 == 0 ? wall : Rgba.Lerp(wall, white, 0.45f));
        // The base slab fills y from 0 to 0.2, which is why the walls, door and roof all start
        // from 0.2.
        m.Box(new Vector3(0, 0.1f, 0), new Vector3(w + 0.3f, 0.2f, d + 0.6f), white);
        // The door stands 0.03 proud of the front wall, so the two surfaces do not coincide and
        // flicker.
        m.Box(new Vector3(0, 0.2f + h * 0.4f, d / 2 + 0.01f), new Vector3(0.7f, h * 0.75f, 0.04f), dark);
        float top = 0.2f + h, peak = top + 0.8f;
        // The eaves reach 0.2 beyond the walls on all four sides, and the ridge runs front to
        // back.
        var fl = new Vector3(-w / 2 - 0.2f, top, d / 2 + 0.2f); var fr = new Vector3(w / 2 + 0.2f, top, d / 2 + 0.2f);
        var bl = new Vector3(-w / 2 - 0.2f, top, -d / 2 - 0.2f); var br = new Vector3(w / 2 + 0.2f, top, -d / 2 - 0.2f);
        var pf = new Vector3(0, peak, d / 2 + 0.2f); var pb = new Vector3(0, peak, -d / 2 - 0.2f);
        // Corners of the roof and gables run counter-clockwise seen from outside, so their normals
        // point outward. Keep that order when moving points.
        m.Quad(fl, pf, pb, bl, roof);
        m.Quad(fr, br, pb, pf, roof);
        m.Triangle(fl, fr, pf, white);
        m.Triangle(br, bl, pb, white);
    }

    private static void Lifeguard(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var wood = theme.Color("trim", "#FAF7F0");
        var red = theme.Color("hutroof", "#D9534F");
        var flag = theme.Color("flag", "#F2C230");
        foreach (var (x, z) in new[] { (-0.8f, -0.7f), (0.8f, -0.7f), (-0.8f, 0.7f), (0.8f, 0.7f) })
            m.Box(new Vector3(x, 1.1f, z), new Vector3(0.14f, 2.2f, 0.14f), wood);
        m.Box(new Vector3(0, 2.25f, 0), new Vector3(2.0f, 0.15f, 1.8f), wood);
        m.Box(new Vector3(0, 2.95f, -0.1f), new Vector3(1.8f, 1.3f, 1.5f), red);
        m.Box(new Vector3(0, 3.0f, 0.66f), new Vector3(1.2f, 0.5f, 0.02f), theme.Color("door", "#4A6C8A"));
        m.Box(new Vector3(0, 3.7f, -0.1f), new Vector3(2.1f, 0.12f, 1.8f), wood);
        m.Box(new Vector3(0.95f, 4.4f, -0.1f), new Vector3(0.05f, 1.4f, 0.05f), wood);
        Shapes.TwoSided(m, new Vector3(0.95f, 5.05f, -0.1f), new Vector3(0.95f, 4.6f, -0.1f), new Vector3(1.65f, 4.83f, -0.1f), flag);
        // Rungs climb from 0.25 to 1.93 while stepping 0.08 closer to the tower each time, giving
        // a sloped ladder that ends below the deck.
        for (int k = 0; k < 5; k++) m.Box(new Vector3(0, 0.25f + k * 0.42f, 1.1f - k * 0.08f), new Vector3(0.8f, 0.06f, 0.22f), wood);
    }

    private static void Umbrella(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var a = Props.Mix(theme, "canopy", "#E84A5F", "canopy2", "#2F9BD6", rng);
        var b = theme.Color("trim", "#FAF7F0");
        var pole = theme.Color("pole", "#DDDDDD");
        float h = 2.1f, r = 1.3f * size;
        var tilt = new Vector3(0.25f, 0, 0);
        m.Tube(Vector3.Zero, new Vector3(0, h, 0) + tilt, 0.035f, 4, pole);
        // The apex is shifted by 1.2 times the tilt because it sits about 1.2 times as high as the
        // pole's end, which keeps it on the pole's line.
        var top = new Vector3(0, h + 0.45f, 0) + tilt * 1.2f;
        // Keep this even: with an odd count the last and first panels would share a colour.
        const int segs = 8;
        for (int i = 0; i < segs; i++)
        {
            float a0 = MathF.Tau * i / segs, a1 = MathF.Tau * (i + 1) / segs;
            var p0 = new Vector3(MathF.Cos(a0) * r, h, MathF.Sin(a0) * r) + tilt;
            var p1 = new Vector3(MathF.Cos(a1) * r, h, MathF.Sin(a1) * r) + tilt;
            Shapes.TwoSided(m, p0, top, p1, i % 2 == 0 ? a : b);
        }
        var towel = theme.Color("towel", "#F6D25E");
        m.Box(new Vector3(0.9f, 0.02f, 0.5f), new Vector3(0.7f, 0.03f, 1.5f), towel, Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0));
    }

    private static void DuneGrass(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Props.Vary(theme.Color("dunegrass", "#A6B56B"), rng);
        var c2 = Rgba.Lerp(c, theme.Color("sand", "#F0D9A0"), 0.4f);
        for (int k = 0; k < 9; k++)
        {
            // Nine blades at 0.7 radians sweep nearly a full circle, and the 0.6 on z below
            // flattens the tuft into an oval.
            float a = k * 0.7f + rng.Next() * 0.5f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a) * 0.6f);
            var root = dir * 0.12f * size;
            var tip = root + dir * 0.35f * size + new Vector3(0, (0.55f + 0.35f * rng.Next()) * size, 0);
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.05f * size;
            Shapes.TwoSided(m, root - side, root + side, tip, k % 2 == 0 ? c : c2);
        }
    }

    private static void BeachRock(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Props.Vary(theme.Color("rock", "#8E8579"), rng);
        var wet = Rgba.Lerp(c, Rgba.Black, 0.25f);
        // One scale of 0.8 to 1.3 times size drives both rocks, so the small one stays against the
        // flank of the big one.
        float s = size * (0.8f + 0.5f * rng.Next());
        Shapes.Rock(m, new Vector3(0, 0.2f * s, 0), new Vector3(0.9f, 0.6f, 0.7f) * s, rng, wet, 3, 7, 0.25f, c);
        Shapes.Rock(m, new Vector3(0.75f * s, 0.08f * s, 0.2f), new Vector3(0.35f, 0.25f, 0.3f) * s, rng, wet, 2, 6, 0.25f, c);
    }

    private static void RopeFence(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var wood = theme.Color("driftwood", "#B59B7A");
        var rope = theme.Color("rope", "#D8C49A");
        // Posts stand at x = 0, 1.5 and 3, so the fence extends from its origin along x and is not
        // centred on it.
        for (int k = 0; k < 3; k++)
        {
            var p = new Vector3(k * 1.5f, 0, 0);
            m.Tube(p, p + new Vector3(0.03f * (rng.Next() - 0.5f), 0.9f, 0), 0.07f, 5, wood);
            // Ropes run from a post to the next one, so the last post starts none.
            if (k < 2)
            {
                Shapes.Rope(m, p + new Vector3(0, 0.8f, 0.06f), p + new Vector3(1.5f, 0.8f, 0.06f), 0.14f, 0.03f, rope, 4);
                Shapes.Rope(m, p + new Vector3(0, 0.45f, 0.06f), p + new Vector3(1.5f, 0.45f, 0.06f), 0.1f, 0.03f, rope, 4);
            }
        }
    }

    private static void Shell(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Props.Mix(theme, "shell", "#F6C6B4", "shell2", "#FAEBD7", rng);
        var ridge = Rgba.Lerp(c, Rgba.Black, 0.15f);
        // Ribs fanning out read as a scallop even when it is only a few pixels wide.
        for (int k = 0; k < 5; k++)
        {
            // Five wedges of 0.4 radians cover -1 to 1, a fan of about 115 degrees opening toward
            // +z.
            float a0 = -1.0f + k * 0.4f, a1 = a0 + 0.4f;
            var p0 = new Vector3(MathF.Sin(a0), 0.0f, MathF.Cos(a0)) * 0.18f;
            var p1 = new Vector3(MathF.Sin(a1), 0.0f, MathF.Cos(a1)) * 0.18f;
            // Lifting the middle of the wedge folds it into a raised rib. The colour order flips
            // on odd wedges, so the halves meeting in a groove match and the contrast falls on the
            // rib.
            var mid = (p0 + p1) / 2 + new Vector3(0, 0.07f, 0);
            Shapes.TwoSided(m, new Vector3(0, 0.02f, -0.02f), p0 + new Vector3(0, 0.02f, 0), mid, k % 2 == 0 ? c : ridge);
            Shapes.TwoSided(m, new Vector3(0, 0.02f, -0.02f), mid, p1 + new Vector3(0, 0.02f, 0), k % 2 == 0 ? ridge : c);
        }
    }

    private static void Starfish(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Props.Mix(theme, "starfish", "#F2844B", "starfish2", "#E85A5A", rng);
        var center = new Vector3(0, 0.05f, 0);
        for (int k = 0; k < 5; k++)
        {
            // The notches lie 36 degrees to either side of the arm, so one arm's b1 is the next
            // arm's b0 and the arms join without gaps.
            float a = MathF.Tau * k / 5, b0 = a - MathF.PI / 5, b1 = a + MathF.PI / 5;
            var tip = new Vector3(MathF.Cos(a), 0.01f, MathF.Sin(a)) * 0.22f;
            var s0 = new Vector3(MathF.Cos(b0) * 0.07f, 0.02f, MathF.Sin(b0) * 0.07f);
            var s1 = new Vector3(MathF.Cos(b1) * 0.07f, 0.02f, MathF.Sin(b1) * 0.07f);
            // Both triangles are wound to face upward, sloping from the raised centre to a tip
            // almost on the ground.
            m.Triangle(center, s1, tip, c);
            m.Triangle(center, tip, s0, c);
        }
    }
}
