/*
 * Turns one background layer's description into geometry appended to the caller's mesh, choosing
 * the builder from the layer's style text. A builder walks x from left to right, sizes a shape
 * from the layer's Spacing and Height and from random draws used as fractions of 0 to 1, adds it,
 * then moves x on. Spacing must be positive, since a zero step can leave a loop that never ends.
 * The layout follows from the order of draws on the one Rng, so adding, dropping or reordering a
 * draw moves what comes after it. The mesh's Glow is shared state: builders raise it for lit parts
 * and put it back to 0.
 */
using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// The background layers behind a track, one mesh a layer, by style: rolling "hills", snow-capped "peaks",
/// block "city", faceted snowy "ranges", flat-topped "mesa" buttes, a banded canyon wall of "cliffs", a
/// "skyline" with lit windows, a "factory" row of halls, chimneys, tanks and cranes, "islands" out at sea, a
/// "harbour" of cranes, piers, boats and a lighthouse, and "clouds".
/// </summary>
public static class Backdrop
{
    /// <summary>The styles a layer may have.</summary>
    public static readonly string[] Styles = ["hills", "peaks", "city", "ranges", "mesa", "cliffs", "skyline", "factory", "islands", "harbour", "clouds"];

    /// <summary>Where a layer is built: its x range, the height its shapes stand on, and the water line (or the base when there is none).</summary>
    public readonly record struct Span(float X0, float X1, float BaseY, float WaterY);

    /// <summary>Adds the shapes of <paramref name="layer"/> to <paramref name="m"/>.</summary>
    public static void Build(MeshData m, HillLayer layer, int layerIndex, Span at, ThemeData theme, Rng rng)
    {
        // The text must match exactly, case included; anything else throws instead of leaving the
        // layer empty. A new style needs a case here as well as an entry in Styles, because the
        // list is not consulted.
        switch (layer.Style)
        {
            case "city": City(m, layer, at, rng); break;
            case "ranges": Ranges(m, layer, at, theme, rng); break;
            // Buttes and the canyon wall share one builder: gaps decides whether shapes stand
            // apart or overlap into a continuous wall.
            case "mesa": Mesa(m, layer, at, rng, gaps: true); break;
            case "cliffs": Mesa(m, layer, at, rng, gaps: false); break;
            case "skyline": Skyline(m, layer, at, rng); break;
            case "factory": Factory(m, layer, at, theme, rng); break;
            case "islands": Islands(m, layer, at, theme, rng); break;
            case "harbour": Harbour(m, layer, at, theme, rng); break;
            case "clouds": Clouds(m, layer, at, rng); break;
            // Both share the ridge builder, which reads the style again to tell them apart. The
            // layer index goes in as a phase, so stacked hill layers do not rise and fall
            // together.
            case "hills" or "peaks": Hills(m, layer, layerIndex, at, theme, rng); break;
            default: throw new ArgumentException($"unknown layer style '{layer.Style}'", nameof(layer));
        }
        // Leaves the mesh unlit whichever builder ran, so geometry the caller adds next does not
        // inherit a glow.
        m.Glow = 0;
    }

    /// <summary>
    /// Only null selects the fallback; any other text is handed to the parser. The fallback is
    /// computed by the caller even when it goes unused.
    /// </summary>
    private static Rgba Col(string? text, Rgba fallback) => text != null ? Rgba.Parse(text) : fallback;

    private static void City(MeshData m, HillLayer layer, Span at, Rng rng)
    {
        var color = Rgba.Parse(layer.Color);
        // The header has no step: x advances by each block's width at the end of the body. Only
        // the left edge is tested, so the last block may reach past X1.
        for (float x = at.X0; x < at.X1;)
        {
            // Widths run from 0.3 to 0.8 of Spacing and heights from 0.4 to 1.4 of Height. With
            // Spacing 10 and a draw of 0.5 the slot is 5.5 wide.
            float bw = layer.Spacing * (0.3f + 0.5f * rng.Next()), bh = layer.Height * (0.4f + rng.Next());
            var shade = Rgba.Lerp(color, Rgba.Black, 0.15f * rng.Next());
            // The box is placed by its centre, so adding half the height stands it on BaseY. It
            // fills 92% of its slot, which leaves a sliver of sky between neighbours.
            m.Box(new Vector3(x + bw / 2, at.BaseY + bh / 2, layer.Z), new Vector3(bw * 0.92f, bh, 6), shade);
            x += bw;
        }
    }

    /// <summary>
    /// Works in two passes: the ridge line is sampled first, then each pair of neighbouring points
    /// becomes a quad down to BaseY, with snow where a peak is high enough.
    /// </summary>
    private static void Hills(MeshData m, HillLayer layer, int layerIndex, Span at, ThemeData theme, Rng rng)
    {
        var color = Rgba.Parse(layer.Color);
        var ridge = new List<Vector2>();
        bool peaks = layer.Style == "peaks";
        // Peaks alternate low and high points, so half a Spacing a step gives one summit per
        // Spacing. Hills take six samples per Spacing to look rounded.
        float step = peaks ? layer.Spacing / 2 : layer.Spacing / 6;
        for (float x = at.X0; x <= at.X1; x += step)
        {
            // The count before adding is the new point's index: even ones are valleys at 0.35 to
            // 0.65 of Height, odd ones summits at 0.8 to 1.2. Hills ride a sine about three
            // Spacings long plus noise, staying between 0.3 and 1.0 of Height.
            float h = peaks
                ? layer.Height * (ridge.Count % 2 == 0 ? 0.35f + 0.3f * rng.Next() : 0.8f + 0.4f * rng.Next())
                : layer.Height * (0.55f + 0.25f * MathF.Sin(x / layer.Spacing * 2.1f + layerIndex) + 0.2f * rng.Next());
            ridge.Add(new Vector2(x, at.BaseY + h));
        }
        // The layer's own accent wins over the theme's snow colour, which in turn has a pale
        // default.
        var snow = Col(layer.Accent, theme.Color("snow", "#F4F8FC"));
        // Starts at 1 because each quad joins a point to the one before it; a ridge of fewer than
        // two points draws nothing.
        for (int i = 1; i < ridge.Count; i++)
        {
            Vector2 a = ridge[i - 1], b = ridge[i];
            var A = new Vector3(a, layer.Z); var B = new Vector3(b, layer.Z);
            var Ab = new Vector3(a.X, at.BaseY, layer.Z); var Bb = new Vector3(b.X, at.BaseY, layer.Z);
            // One normal leaning upward serves the whole flat strip, so it is lit as a slope
            // facing the sky a little and not as an upright card.
            var n = Vector3.Normalize(new Vector3(0, 0.4f, 1));
            m.Quad(Ab, Bb, B, A, n, color, color, color, color);
            if (peaks)
            {
                var top = a.Y > b.Y ? a : b;
                // Valleys reach at most 0.65 of Height and summits start at 0.8, so the 0.75
                // threshold separates them. A summit is met by the segments on both sides, and
                // each adds its half of the cap.
                if (top.Y - at.BaseY > layer.Height * 0.75f)
                {
                    // Picks the point 30% of the way down from the summit, whichever end that is:
                    // 0.3 from a, or 0.7 when b is the higher one.
                    var lowA = Vector2.Lerp(a, b, a.Y > b.Y ? 0.3f : 0.7f);
                    // The cap sits 0.05 in front of the ridge, as two surfaces at the same depth
                    // would flicker.
                    m.Triangle(new Vector3(top, layer.Z + 0.05f), new Vector3(lowA.X, lowA.Y, layer.Z + 0.05f) + new Vector3(0, -0.5f, 0), new Vector3(top.X, top.Y - layer.Height * 0.18f, layer.Z + 0.05f), snow);
                }
            }
        }
    }

    // ---- mountains ---------------------------------------------------------------------------------

    private static void Ranges(MeshData m, HillLayer layer, Span at, ThemeData theme, Rng rng)
    {
        var rock = Rgba.Parse(layer.Color);
        var rock2 = Col(layer.Color2, Rgba.Lerp(rock, Rgba.Black, 0.15f));
        var snow = Col(layer.Accent, theme.Color("snow", "#F4F8FC"));
        // Starts up to one Spacing left of X0 and runs one Spacing past X1, so the edges of the
        // view are covered and the first mountain's place varies.
        for (float x = at.X0 - layer.Spacing * rng.Next(); x < at.X1 + layer.Spacing;)
        {
            float h = layer.Height * (0.55f + 0.55f * rng.Next());
            // The flanks are drawn separately, each 0.9 to 1.6 times the height, so most mountains
            // come out lopsided.
            float wl = h * (0.9f + 0.7f * rng.Next()), wr = h * (0.9f + 0.7f * rng.Next());
            // Moves each mountain up to a fifth of Spacing nearer or farther, so that overlapping
            // neighbours rarely share a plane.
            float z = layer.Z + (rng.Next() - 0.5f) * layer.Spacing * 0.4f;
            Mountain(m, x, h, wl, wr, z, at.BaseY, rng.Next() < 0.5f ? rock : rock2, snow, rng);
            x += layer.Spacing * (0.45f + 0.55f * rng.Next());
        }
    }

    /// <summary>A four-faceted mountain with a jagged line of snow across its facets.</summary>
    private static void Mountain(MeshData m, float px, float h, float wl, float wr, float z, float baseY, Rgba rock, Rgba snow, Rng rng)
    {
        // The foot comes forward by 35% of the total width, which gives the facets their different
        // angles. There is no back side.
        float depth = (wl + wr) * 0.35f;
        var P = new Vector3(px, baseY + h, z);
        var L = new Vector3(px - wl, baseY, z);
        var R = new Vector3(px + wr, baseY, z);
        // The front foot leans toward the wider flank and wobbles by up to 0.15 of the height, so
        // the middle edge is not a straight vertical.
        var F = new Vector3(px + (wr - wl) * 0.2f + (rng.Next() - 0.5f) * 0.3f * h, baseY, z + depth);
        // Shoulders break the two straight flanks, pushed toward the viewer so each facet turns its own way.
        var SL = Vector3.Lerp(L, P, 0.45f + 0.15f * rng.Next()) + new Vector3(-0.08f * wl, 0.04f * h, depth * 0.3f);
        var SR = Vector3.Lerp(R, P, 0.4f + 0.2f * rng.Next()) + new Vector3(0.08f * wr, 0.02f * h, depth * 0.3f);
        (Vector3, Vector3, Vector3)[] facets = [(L, F, SL), (SL, F, P), (F, R, SR), (F, SR, P)];
        // The common snow line lies between 50% and 65% of the height; each facet then shifts its
        // own cut by up to 8%, which breaks the line at the facet edges.
        float line = baseY + h * (0.5f + 0.15f * rng.Next());
        foreach (var (a, b, c) in facets)
        {
            m.Triangle(a, b, c, rock);
            float cut = line + (rng.Next() - 0.5f) * 0.16f * h;
            var cap = Above(a, b, c, cut);
            // A facet wholly below its cut returns no points; otherwise there are three or four.
            if (cap.Count < 3) continue;
            // The normal follows from the winding, so the facets must stay listed in an order that
            // turns them toward the viewer; reversed, the snow would sink behind the rock.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // The gap between snow and rock grows with size once the height passes 12.5, where
            // 0.004 of it exceeds the 0.05 minimum.
            var lift = n * MathF.Max(0.05f, h * 0.004f);
            // A fan from the first point suffices because a cut triangle is convex; four points
            // give two triangles.
            for (int i = 1; i + 1 < cap.Count; i++) m.Triangle(cap[0] + lift, cap[i] + lift, cap[i + 1] + lift, snow);
        }
    }

    /// <summary>What of triangle a-b-c lies above the height <paramref name="y"/>, as a polygon in the same winding.</summary>
    private static List<Vector3> Above(Vector3 a, Vector3 b, Vector3 c, float y)
    {
        var input = new[] { a, b, c };
        var output = new List<Vector3>(4);
        // Walks the three edges in order, keeping each start point that is high enough and adding
        // a point where an edge crosses the height. For (0,0), (4,0), (2,10) cut at 5 the result
        // is (3,5), (2,10), (1,5).
        for (int i = 0; i < 3; i++)
        {
            var p = input[i]; var q = input[(i + 1) % 3];
            bool pin = p.Y >= y, qin = q.Y >= y;
            if (pin) output.Add(p);
            // The division cannot be by zero: one end is at or above y and the other below, so
            // their heights differ.
            if (pin != qin) output.Add(Vector3.Lerp(p, q, (y - p.Y) / (q.Y - p.Y)));
        }
        return output;
    }

    // ---- canyon country ----------------------------------------------------------------------------

    private static void Mesa(MeshData m, HillLayer layer, Span at, Rng rng, bool gaps)
    {
        var c1 = Rgba.Parse(layer.Color);
        // Missing colours are derived from the main one: darker for the second rock layer, lighter
        // for the top.
        var c2 = Col(layer.Color2, Rgba.Lerp(c1, Rgba.Black, 0.18f));
        var top = Col(layer.Accent, Rgba.Lerp(c1, Rgba.White, 0.18f));
        var flank = Rgba.Lerp(c1, c2, 0.5f);
        for (float x = at.X0 - layer.Spacing * rng.Next(); x < at.X1 + layer.Spacing;)
        {
            float w = gaps ? layer.Spacing * (0.35f + 0.6f * rng.Next()) : layer.Spacing * (0.25f + 0.35f * rng.Next());
            float h = layer.Height * (gaps ? 0.55f + 0.5f * rng.Next() : 0.7f + 0.45f * rng.Next());
            float y0 = at.BaseY, y1 = at.BaseY + h;
            // Share of the height taken by the sloping scree: 30 to 40% on a butte, a low 12%
            // along the wall.
            float talus = gaps ? 0.3f + 0.1f * rng.Next() : 0.12f;
            // The left outline climbs from foot to rim and the right one comes down again. The
            // shape narrows from the full width at the foot to about 60% at the top.
            var left = new List<Vector2>
            {
                new(x, y0),
                new(x + w * 0.12f, y0 + h * talus),
                new(x + w * (0.16f + 0.03f * rng.Next()), y0 + h * 0.9f),
                new(x + w * 0.2f, y1),
            };
            var right = new List<Vector2>
            {
                new(x + w * 0.8f, y1 - h * 0.02f * rng.Next()),
                new(x + w * (0.84f - 0.03f * rng.Next()), y0 + h * 0.88f),
                new(x + w * 0.88f, y0 + h * talus),
                new(x + w, y0),
            };
            // Rock layers: even-ish bands alternating two colours, the scree at the foot darker.
            var bands = new List<float>();
            // A nominal band is a sixth to a ninth of the height; the steps below vary it by 40%
            // either way. The boundaries come out in rising order and stay under the rim.
            float band = h / (6 + 3 * rng.Next());
            for (float y = y0 + band * (0.5f + rng.Next()); y < y1; y += band * (0.6f + 0.8f * rng.Next())) bands.Add(y);
            Rgba BandColor(float y)
            {
                // Counts the boundaries below y, and an odd or even count picks the colour. With
                // boundaries at 10, 20 and 30, a height of 15 counts one and gets the second
                // colour.
                int k = bands.Count(b => b < y);
                var c = k % 2 == 0 ? c1 : c2;
                return y < y0 + h * talus ? Rgba.Lerp(c, c2, 0.5f) : c;
            }
            // A butte is half as deep as it is wide, while wall pieces share one depth whatever
            // their width, so the wall keeps an even thickness.
            float depth = gaps ? w * 0.5f : layer.Spacing * 0.3f;
            // Wall pieces overlap, so each is shifted by up to 1.5 in depth to keep their faces
            // from coinciding.
            float z = layer.Z + (gaps ? 0 : (rng.Next() - 0.5f) * 3f);
            Shapes.Slab(m, left, right, z + depth / 2, z - depth / 2, BandColor, bands, top, flank);
            // Wall pieces advance by only 85% of their width, which closes the wall at the foot
            // while the narrower tops still leave notches. Buttes leave 0.25 to 1.15 Spacing of
            // open ground.
            x += gaps ? w + layer.Spacing * (0.25f + 0.9f * rng.Next()) : w * 0.85f;
        }
    }

    // ---- night city --------------------------------------------------------------------------------

    private static void Skyline(MeshData m, HillLayer layer, Span at, Rng rng)
    {
        var c1 = Rgba.Parse(layer.Color);
        var c2 = Col(layer.Color2, Rgba.Lerp(c1, Rgba.White, 0.08f));
        // Without an accent no windows or shop fronts are drawn. Their random draws are skipped
        // too, so setting an accent also changes the layout.
        Rgba? lights = layer.Accent != null ? Rgba.Parse(layer.Accent) : null;
        // Windows stand farther off the wall in distant layers, where depth is resolved more
        // coarsely: 0.23 at a Z of -100.
        float lift = 0.03f + 0.002f * MathF.Abs(layer.Z);
        for (float x = at.X0 - layer.Spacing * rng.Next(); x < at.X1 + layer.Spacing;)
        {
            float w = layer.Spacing * (0.35f + 0.5f * rng.Next());
            float r = rng.Next();
            // Squaring the draw makes towers rare: a draw of 0.5 adds only 0.25 of Height, while
            // one near 1 adds almost the full amount.
            float h = layer.Height * (0.3f + 1.0f * r * r + 0.15f * rng.Next());
            float d = 8 + 6 * rng.Next();
            float z = layer.Z + (rng.Next() - 0.5f) * 6;
            var body = Props.Vary(rng.Next() < 0.5f ? c1 : c2, rng, 0.07f);
            m.Box(new Vector3(x + w / 2, at.BaseY + h / 2, z), new Vector3(w, h, d), body);
            float front = z + d / 2 + lift;
            if (lights is { } lit)
            {
                // Cells follow the building's width only within 0.9 to 1.7, so wide buildings get
                // more windows and not huge ones.
                float cell = Math.Clamp(w / 10, 0.9f, 1.7f), floor = cell * 1.35f;
                // Near the street the ground floor is a shop front; the windows start above it.
                float street = layer.Z > -70 ? 3.8f : 0f;
                // A width of 12 gives cells of 1.2 and nine columns, centred with 0.6 to spare on
                // each side. One floor is subtracted from the height so the top row stays clear of
                // the roof; a building too low for windows gets zero rows.
                int cols = Math.Max(1, (int)((w - cell * 0.5f) / cell)), rows = Math.Max(0, (int)((h - street - floor) / floor));
                float x0 = x + (w - cols * cell) / 2;
                // About three buildings in ten light whole floors as strips; the others light
                // single windows.
                bool bands = rng.Next() < 0.3f;
                float litShare = 0.2f + 0.3f * rng.Next();
                var tint = rng.Next() < 0.3f ? Rgba.Lerp(lit, Rgba.White, 0.45f) : lit;
                m.Glow = layer.Glow;
                for (int row = 0; row < rows; row++)
                {
                    float wy = at.BaseY + street + floor * (row + 0.8f);
                    if (bands)
                    {
                        if (rng.Next() < litShare * 1.4f)
                            m.Quad(new Vector3(x0 + cell * 0.15f, wy, front), new Vector3(x0 + cols * cell - cell * 0.15f, wy, front),
                                new Vector3(x0 + cols * cell - cell * 0.15f, wy + floor * 0.3f, front), new Vector3(x0 + cell * 0.15f, wy + floor * 0.3f, front), Rgba.Lerp(tint, c1, 0.25f));
                        continue;
                    }
                    for (int col = 0; col < cols; col++)
                    {
                        // An unlit window adds no geometry; the wall simply shows there.
                        if (rng.Next() > litShare) continue;
                        float wx = x0 + col * cell + cell * 0.22f;
                        var c = rng.Next() < 0.2f ? Rgba.Lerp(tint, c1, 0.45f) : tint;
                        m.Quad(new Vector3(wx, wy, front), new Vector3(wx + cell * 0.5f, wy, front), new Vector3(wx + cell * 0.5f, wy + floor * 0.42f, front), new Vector3(wx, wy + floor * 0.42f, front), c);
                    }
                }
                // Only layers nearer than -70 have a street floor. The panes run from 1.0 to 2.8
                // above the base, under the 3.8 where the windows begin.
                if (street > 0 && rng.Next() < 0.6f)
                {
                    m.Glow = layer.Glow * 0.6f;
                    var shop = Rgba.Lerp(tint, c1, 0.4f);
                    float y0 = at.BaseY + 1.0f, y1 = at.BaseY + 2.8f;
                    int panes = Math.Max(1, (int)(w / 4));
                    float pw = w / panes;
                    for (int k = 0; k < panes; k++)
                    {
                        if (rng.Next() < 0.3f) continue;
                        float a0 = x + k * pw + pw * 0.15f, a1 = x + (k + 1) * pw - pw * 0.15f;
                        m.Quad(new Vector3(a0, y0, front), new Vector3(a1, y0, front), new Vector3(a1, y1, front), new Vector3(a0, y1, front), shop);
                    }
                }
                // Must come before the roof parts, which would otherwise shine like the windows.
                m.Glow = 0;
            }
            float roof = at.BaseY + h;
            // One draw picks the roof: 30% a mast with a lamp, 25% a raised block, 15% a small
            // drum, and the remaining 30% stay bare.
            float pick = rng.Next();
            if (pick < 0.3f)
            {
                float ah = 3 + 6 * rng.Next();
                m.Box(new Vector3(x + w * 0.6f, roof + ah / 2, z), new Vector3(0.3f, ah, 0.3f), body);
                m.Glow = 1;
                m.Box(new Vector3(x + w * 0.6f, roof + ah, z), new Vector3(0.6f, 0.6f, 0.6f), new Rgba(255, 70, 60));
                m.Glow = 0;
            }
            else if (pick < 0.55f)
                m.Box(new Vector3(x + w * 0.45f, roof + h * 0.06f, z - d * 0.1f), new Vector3(w * 0.55f, h * 0.12f, d * 0.6f), body);
            else if (pick < 0.7f)
                Shapes.Frustum(m, new Vector3(x + w * 0.3f, roof, z), 1.2f, 1.2f, 2.2f, 6, Rgba.Lerp(body, Rgba.Black, 0.2f));
            x += w + layer.Spacing * 0.06f * rng.Next();
        }
    }

    // ---- industry ----------------------------------------------------------------------------------

    private static void Factory(MeshData m, HillLayer layer, Span at, ThemeData theme, Rng rng)
    {
        var c1 = Rgba.Parse(layer.Color);
        var c2 = Col(layer.Color2, Rgba.Lerp(c1, Rgba.Black, 0.15f));
        var accent = Col(layer.Accent, new Rgba(200, 90, 50));
        var smoke = theme.Color("smoke", "#D8D4CC");
        float y0 = at.BaseY, s = layer.Height;
        for (float x = at.X0 - layer.Spacing * rng.Next(); x < at.X1 + layer.Spacing;)
        {
            // The thresholds are cumulative: 40% halls, 25% chimneys, 17% tanks, 12% cranes and 6%
            // cooling towers. Each branch sets used, the width that x then moves by.
            float pick = rng.Next(), z = layer.Z + (rng.Next() - 0.5f) * 8;
            float used;
            if (pick < 0.4f)
            {
                // A hall with a sawtooth roof, its north lights catching the sky.
                float w = layer.Spacing * (0.6f + 0.5f * rng.Next()), h = s * (0.3f + 0.15f * rng.Next()), d = 16;
                m.Box(new Vector3(x + w / 2, y0 + h / 2, z), new Vector3(w, h, d), Props.Vary(c1, rng, 0.06f));
                // One tooth for each 0.12 of Height, and at least two. With a Height of 50 and a
                // hall 30 wide that makes five teeth, each 6 wide and 3.5 high.
                int teeth = Math.Max(2, (int)(w / (s * 0.12f)));
                float tw = w / teeth, th = s * 0.07f;
                for (int k = 0; k < teeth; k++)
                {
                    float a = x + k * tw;
                    var p0 = new Vector3(a, y0 + h, z + d / 2); var p1 = new Vector3(a + tw, y0 + h, z + d / 2); var p2 = new Vector3(a + tw, y0 + h + th, z + d / 2);
                    m.Triangle(p0, p1, p2, c2);
                    // The long slope runs from the tooth's low left edge to its high right edge;
                    // the next quad is the upright glazed face on the right.
                    m.Quad(p0, p2, p2 - new Vector3(0, 0, d), p0 - new Vector3(0, 0, d), c2);
                    m.Quad(p1, p1 - new Vector3(0, 0, d), p2 - new Vector3(0, 0, d), p2, Rgba.Lerp(c1, new Rgba(150, 170, 185), 0.5f));
                }
                // A band of dark glass, then the glazed faces of the teeth catch the light of the sky.
                m.Box(new Vector3(x + w / 2, y0 + h * 0.62f, z + d / 2 + 0.1f), new Vector3(w * 0.85f, h * 0.1f, 0.1f), Rgba.Lerp(c1, new Rgba(52, 66, 82), 0.6f));
                used = w;
            }
            else if (pick < 0.65f)
            {
                int n = 1 + (int)(rng.Next() * 3);
                for (int k = 0; k < n; k++)
                {
                    float h = s * (0.9f + 0.5f * rng.Next()), r = s * 0.045f;
                    var b = new Vector3(x + k * r * 4, y0, z - 2);
                    Shapes.Frustum(m, b, r * 1.3f, r, h, 8, c1);
                    // The painted rings are just wider than the tapering shaft, 1.06r against
                    // about 1.04r at this height, so they show around it.
                    Shapes.Frustum(m, b + new Vector3(0, h * 0.86f, 0), r * 1.06f, r * 1.04f, h * 0.05f, 8, accent);
                    Shapes.Frustum(m, b + new Vector3(0, h * 0.95f, 0), r * 1.04f, r * 1.02f, h * 0.04f, 8, accent);
                    // Smoke drifts off downwind, each puff bigger and paler than the last.
                    var top = b + new Vector3(0, h, 0);
                    m.Glow = 0.25f;
                    for (int p = 0; p < 5; p++)
                    {
                        // Puffs grow from 1.4r to 4.6r. The offsets grow with them, so the plume
                        // can trail over the neighbours to the right.
                        float g = r * (1.4f + 0.8f * p);
                        var c = Rgba.Lerp(Rgba.Lerp(c2, smoke, 0.55f), smoke, p / 4f);
                        m.Sphere(top + new Vector3(g * 1.2f * p, g * 0.9f + p * r * 1.5f, 0), new Vector3(g, g * 0.75f, g), 3, 6, c);
                    }
                    m.Glow = 0;
                }
                // Chimneys stand 4r apart and r is 0.045 of Height, hence 0.18 of Height for each.
                used = n * s * 0.18f + layer.Spacing * 0.1f;
            }
            else if (pick < 0.82f)
            {
                int n = 2 + (int)(rng.Next() * 2);
                float r = s * (0.1f + 0.05f * rng.Next()), h = s * (0.3f + 0.2f * rng.Next());
                for (int k = 0; k < n; k++)
                {
                    // A pitch of 2.3r leaves 0.3r between tanks, and each second one stands 3
                    // nearer the viewer.
                    var b = new Vector3(x + r + k * r * 2.3f, y0, z + (k % 2) * 3);
                    Shapes.Frustum(m, b, r, r, h, 10, Props.Vary(c1, rng, 0.08f));
                    Shapes.Frustum(m, b + new Vector3(0, h, 0), r, r * 0.25f, r * 0.35f, 10, c2);
                }
                used = n * r * 2.3f + layer.Spacing * 0.1f;
            }
            else if (pick < 0.94f)
            {
                // A gantry crane: two legs, a girder across, a boom out one side.
                float h = s * (0.7f + 0.3f * rng.Next()), w = s * 0.35f, t = s * 0.02f;
                var la = new Vector3(x, y0, z); var lb = new Vector3(x + w, y0, z);
                Shapes.Bar(m, la, la + new Vector3(w * 0.15f, h, 0), t, accent);
                Shapes.Bar(m, lb, lb + new Vector3(-w * 0.15f, h, 0), t, accent);
                Shapes.Bar(m, new Vector3(x - w * 0.3f, y0 + h, z), new Vector3(x + w * 1.8f, y0 + h, z), t * 1.4f, accent);
                Shapes.Bar(m, new Vector3(x + w * 0.15f, y0 + h, z), new Vector3(x + w * 0.5f, y0 + h * 1.25f, z), t * 0.6f, accent);
                Shapes.Bar(m, new Vector3(x + w * 0.5f, y0 + h * 1.25f, z), new Vector3(x + w * 1.8f, y0 + h, z), t * 0.5f, accent);
                m.Box(new Vector3(x + w * 1.2f, y0 + h - t * 3, z), new Vector3(t * 4, t * 4, t * 4), c2);
                // Twice the leg spacing covers the boom, which ends at 1.8w; the short overhang on
                // the left reaches back into the gap before the crane.
                used = w * 2f + layer.Spacing * 0.15f;
            }
            else
            {
                // A cooling tower: narrow at the waist, flared at the lip.
                float r = s * 0.28f, h = s * 0.8f;
                var b = new Vector3(x + r, y0, z - 6);
                Shapes.Frustum(m, b, r, r * 0.7f, h * 0.65f, 12, c1);
                // Starts at the height and radius where the lower part ends, so the two must
                // change together or the waist shows a step.
                Shapes.Frustum(m, b + new Vector3(0, h * 0.65f, 0), r * 0.7f, r * 0.78f, h * 0.35f, 12, c1);
                m.Glow = 0.25f;
                for (int p = 0; p < 3; p++)
                    m.Sphere(b + new Vector3(r * 0.5f * p, h + r * 0.4f * (p + 1), 0), new Vector3(r * (0.7f + 0.3f * p), r * 0.5f, r * 0.7f), 3, 7, smoke);
                m.Glow = 0;
                used = r * 2.4f;
            }
            x += used + layer.Spacing * (0.05f + 0.25f * rng.Next());
        }
    }

    // ---- the sea -----------------------------------------------------------------------------------

    private static void Islands(MeshData m, HillLayer layer, Span at, ThemeData theme, Rng rng)
    {
        var green = Rgba.Parse(layer.Color);
        var rock = Col(layer.Color2, Rgba.Lerp(green, Rgba.Black, 0.2f));
        var sand = Col(layer.Accent, theme.Color("sand", "#EED9A4"));
        var n = Vector3.Normalize(new Vector3(0, 0.4f, 1));
        float sandTop = at.WaterY + MathF.Max(0.4f, layer.Height * 0.06f);
        // Begins right of X0 and stops at X1, so the sea may stay open at either end.
        for (float x = at.X0 + layer.Spacing * rng.Next(); x < at.X1;)
        {
            float w = layer.Spacing * (0.3f + 0.6f * rng.Next()), h = layer.Height * (0.4f + 0.6f * rng.Next());
            float z = layer.Z + (rng.Next() - 0.5f) * layer.Spacing * 0.3f;
            const int steps = 7;
            var ridge = new Vector2[steps + 1];
            for (int i = 0; i <= steps; i++)
            {
                float t = i / (float)steps;
                // The power below 1 fattens the hump. Max is needed because the sine of a rounded
                // pi can fall just under zero, and a fractional power of a negative number is not
                // a number.
                float y = at.WaterY + h * MathF.Pow(MathF.Max(0, MathF.Sin(MathF.PI * t)), 0.7f) * (i == 0 || i == steps ? 0 : 0.8f + 0.35f * rng.Next());
                // Both ends dip 0.8 under the water line, which hides the island's tips.
                ridge[i] = new Vector2(x + w * t, y - (i == 0 || i == steps ? 0.8f : 0));
            }
            for (int i = 1; i <= steps; i++)
            {
                Vector2 a = ridge[i - 1], b = ridge[i];
                float lo = at.WaterY - 2;
                // Sand fills each column up to the beach line, or only to the ridge where that is
                // lower.
                float sa = MathF.Min(a.Y, sandTop), sb = MathF.Min(b.Y, sandTop);
                m.Quad(new Vector3(a.X, lo, z), new Vector3(b.X, lo, z), new Vector3(b.X, sb, z), new Vector3(a.X, sa, z), n, sand, sand, sand, sand);
                if (a.Y > sandTop || b.Y > sandTop)
                {
                    // Ridge points above 45% of the island's height turn green and lower ones stay
                    // rock. The strip's lower corners are rock, so the colour blends upward.
                    var ca = a.Y > at.WaterY + h * 0.45f ? green : rock; var cb = b.Y > at.WaterY + h * 0.45f ? green : rock;
                    m.Quad(new Vector3(a.X, sa, z), new Vector3(b.X, sb, z), new Vector3(b.X, MathF.Max(b.Y, sb), z), new Vector3(a.X, MathF.Max(a.Y, sa), z), n, rock, rock, cb, ca);
                }
            }
            x += w + layer.Spacing * (0.5f + 1.2f * rng.Next());
        }
    }

    private static void Harbour(MeshData m, HillLayer layer, Span at, ThemeData theme, Rng rng)
    {
        var c1 = Rgba.Parse(layer.Color);
        var c2 = Col(layer.Color2, Rgba.White);
        var accent = Col(layer.Accent, new Rgba(255, 220, 120));
        var concrete = theme.Color("pier", "#B9B3A6");
        float s = layer.Height, wy = at.WaterY;
        // A random start, then one step per item, gives a fixed cycle of lighthouse, quay, boats,
        // quay; quays come up twice as often as the others.
        int item = (int)(rng.Next() * 3);
        for (float x = at.X0 - layer.Spacing * rng.Next(); x < at.X1 + layer.Spacing; item++)
        {
            float z = layer.Z + (rng.Next() - 0.5f) * 10;
            float used;
            switch (item % 4)
            {
                case 0:
                {
                    // A lighthouse on its rocks, banded, its lamp lit.
                    float h = s * (0.9f + 0.2f * rng.Next()), r = s * 0.09f;
                    var b = new Vector3(x + r * 2, wy, z);
                    Shapes.Rock(m, b + new Vector3(0, 0, 0), new Vector3(r * 3, r * 1.2f, r * 2), rng, theme.Color("rock", "#8E8579"), 3, 7);
                    int bands = 5;
                    for (int k = 0; k < bands; k++)
                    {
                        // Each band's top radius equals the next one's bottom, so the tower tapers
                        // smoothly from 1.3r to 0.85r.
                        float t0 = k / (float)bands, t1 = (k + 1) / (float)bands;
                        Shapes.Frustum(m, b + new Vector3(0, r + h * 0.8f * t0, 0), r * (1.3f - 0.45f * t0), r * (1.3f - 0.45f * t1), h * 0.8f / bands, 8, k % 2 == 0 ? c2 : c1);
                    }
                    var top = b + new Vector3(0, r + h * 0.8f, 0);
                    Shapes.Frustum(m, top, r * 1.1f, r * 1.1f, r * 0.2f, 8, c1);
                    m.Glow = 1;
                    Shapes.Frustum(m, top + new Vector3(0, r * 0.2f, 0), r * 0.6f, r * 0.6f, r * 0.9f, 8, accent);
                    m.Glow = 0;
                    Shapes.Cone(m, top + new Vector3(0, r * 1.1f, 0), r * 0.75f, r * 0.8f, 8, c1);
                    used = r * 6;
                    break;
                }
                case 1:
                case 3:
                {
                    // A quay with container cranes and boxes stacked on it.
                    float len = layer.Spacing * (0.8f + 0.6f * rng.Next());
                    // The slab reaches from 0.02 of Height under the water to 0.08 above it; the
                    // cranes and boxes below rely on that 0.08 as their deck.
                    m.Box(new Vector3(x + len / 2, wy + s * 0.03f, z), new Vector3(len, s * 0.1f, 10), concrete);
                    int cranes = 1 + (int)(rng.Next() * 2);
                    for (int k = 0; k < cranes; k++)
                    {
                        // One crane stands at a quarter of the quay's length, a second at three
                        // quarters.
                        float cx = x + len * (0.25f + 0.5f * k), h = s * (0.65f + 0.15f * rng.Next()), t = s * 0.018f, w = s * 0.22f;
                        float deck = wy + s * 0.08f;
                        foreach (float dx in new[] { 0f, w })
                            Shapes.Bar(m, new Vector3(cx + dx, deck, z), new Vector3(cx + dx, deck + h, z), t, c1);
                        Shapes.Bar(m, new Vector3(cx, deck + h * 0.45f, z), new Vector3(cx + w, deck + h * 0.45f, z), t, c1);
                        Shapes.Bar(m, new Vector3(cx - w * 1.6f, deck + h, z), new Vector3(cx + w * 1.5f, deck + h, z), t * 1.3f, c1);
                        Shapes.Bar(m, new Vector3(cx + w * 0.5f, deck + h * 1.18f, z), new Vector3(cx - w * 1.5f, deck + h, z), t * 0.5f, c1);
                        Shapes.Bar(m, new Vector3(cx + w * 0.5f, deck + h * 1.18f, z), new Vector3(cx + w * 1.4f, deck + h, z), t * 0.5f, c1);
                        m.Box(new Vector3(cx + w * 0.5f, deck + h * 1.08f, z), new Vector3(w * 0.6f, h * 0.16f, t * 4), c2);
                    }
                    // Boxes are 6 long at a pitch of 6.5, and the test keeps the last one from
                    // overhanging the quay's end.
                    for (float bx = x + 2; bx < x + len - 6; bx += 6.5f)
                    {
                        int high = 1 + (int)(rng.Next() * 3);
                        for (int k = 0; k < high; k++)
                            m.Box(new Vector3(bx + 3, wy + s * 0.08f + 1.3f + k * 2.6f, z + 1), new Vector3(6, 2.5f, 2.5f), IndustrialPaint(rng));
                    }
                    used = len;
                    break;
                }
                default:
                {
                    // Boats riding at anchor.
                    int n = 1 + (int)(rng.Next() * 3);
                    for (int k = 0; k < n; k++)
                    {
                        float l = s * (0.12f + 0.1f * rng.Next()), bx = x + k * l * 1.6f;
                        var hull = rng.Next() < 0.5f ? c1 : new Rgba(40, 70, 120);
                        m.Box(new Vector3(bx + l / 2, wy + l * 0.06f, z), new Vector3(l, l * 0.2f, l * 0.3f), hull);
                        // Closes the bow on the viewer's side, using the hull box's own bottom and
                        // top heights, -0.04 and 0.16 of the length.
                        m.Triangle(new Vector3(bx + l, wy - l * 0.04f, z + l * 0.15f), new Vector3(bx + l * 1.3f, wy + l * 0.16f, z), new Vector3(bx + l, wy + l * 0.16f, z + l * 0.15f), hull);
                        m.Box(new Vector3(bx + l * 0.4f, wy + l * 0.25f, z), new Vector3(l * 0.35f, l * 0.18f, l * 0.22f), c2);
                    }
                    used = n * s * 0.3f;
                    break;
                }
            }
            x += used + layer.Spacing * (0.4f + 0.8f * rng.Next());
        }
    }

    private static Rgba IndustrialPaint(Rng rng)
    {
        Rgba[] paints = [new(184, 65, 46), new(47, 110, 165), new(63, 138, 87), new(217, 138, 43), new(42, 140, 140), new(200, 200, 196)];
        // The remainder keeps the index in range even for a draw of exactly 1, which would give 6
        // and wraps to 0.
        return paints[(int)(rng.Next() * paints.Length) % paints.Length];
    }

    // ---- sky ---------------------------------------------------------------------------------------

    private static void Clouds(MeshData m, HillLayer layer, Span at, Rng rng)
    {
        var c = Rgba.Parse(layer.Color);
        var shade = Col(layer.Color2, Rgba.Lerp(c, new Rgba(150, 170, 200), 0.35f));
        m.Glow = layer.Glow;
        for (float x = at.X0 + layer.Spacing * rng.Next(); x < at.X1;)
        {
            float r = layer.Spacing * (0.06f + 0.04f * rng.Next());
            var center = new Vector3(x, at.BaseY + layer.Height * (0.85f + 0.3f * rng.Next()), layer.Z + (rng.Next() - 0.5f) * layer.Spacing * 0.3f);
            int puffs = 3 + (int)(rng.Next() * 3);
            for (int p = 0; p < puffs; p++)
            {
                // Spreads the puffs evenly from -0.5 to 0.5. The test for a single puff avoids
                // dividing by zero, though the count above starts at three.
                float t = puffs == 1 ? 0 : p / (float)(puffs - 1) - 0.5f;
                // Full size in the middle, falling to 0.55 at both ends, which rounds the outline.
                float k = 1 - MathF.Abs(t) * 0.9f;
                var at3 = center + new Vector3(t * r * puffs * 0.9f, r * 0.25f * k, (rng.Next() - 0.5f) * r * 0.4f);
                m.Sphere(at3, new Vector3(r * (0.7f + 0.3f * k), r * 0.55f * k + r * 0.15f, r * 0.6f), 4, 8, p % 2 == 0 ? c : Rgba.Lerp(c, shade, 0.25f));
            }
            // A flat, shaded underside ties the puffs into one cloud.
            m.Sphere(center + new Vector3(0, -r * 0.05f, 0), new Vector3(r * puffs * 0.55f, r * 0.22f, r * 0.5f), 2, 8, shade);
            x += layer.Spacing * (0.5f + 1.0f * rng.Next());
        }
        m.Glow = 0;
    }
}
