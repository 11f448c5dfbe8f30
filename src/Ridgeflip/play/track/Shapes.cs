using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Low-poly shapes the props and background layers are put together from, added to a mesh.</summary>
public static class Shapes
{
    /// <summary>A cone standing on its base.</summary>
    public static void Cone(MeshData m, Vector3 baseCenter, float radius, float height, int segments, Rgba color, float phase = 0)
        => Frustum(m, baseCenter, radius, 0, height, segments, color, phase);

    /// <summary>
    /// An upright frustum (a cone cut flat, or a cylinder when both radii match) with its bottom and top closed,
    /// flat-shaded so its facets catch the sun.
    /// </summary>
    public static void Frustum(MeshData m, Vector3 baseCenter, float r0, float r1, float height, int segments, Rgba color, float phase = 0, Rgba? top = null)
    {
        var up = new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = phase + MathF.Tau * i / segments, a1 = phase + MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = baseCenter + d0 * r0, b1 = baseCenter + d1 * r0, t0 = baseCenter + up + d0 * r1, t1 = baseCenter + up + d1 * r1;
            if (r1 > 1e-4f) m.Quad(b0, t0, t1, b1, color);
            else m.Triangle(b0, t0, b1, color);
            m.Triangle(b0, b1, baseCenter, color);
            if (r1 > 1e-4f) m.Triangle(t0, baseCenter + up, t1, top ?? color);
        }
    }

    /// <summary>
    /// A rough boulder: a sphere of <paramref name="rings"/> by <paramref name="segments"/> corners pushed in and
    /// out at random, flat-shaded, its bottom pressed flat at <paramref name="flatten"/> of its height below the
    /// centre (0.35 for a boulder half sunk in; near 1 for a ball). Put the centre that far above the ground.
    /// </summary>
    public static void Rock(MeshData m, Vector3 center, Vector3 radii, Rng rng, Rgba color, int rings = 3, int segments = 6, float rough = 0.22f, Rgba? top = null, float flatten = 0.35f)
    {
        var p = new Vector3[rings + 1, segments];
        float floor = center.Y - radii.Y * flatten;
        for (int r = 0; r <= rings; r++)
            for (int s = 0; s < segments; s++)
            {
                float t = MathF.PI * r / rings, ph = MathF.Tau * (s + (r % 2) * 0.5f) / segments;
                var n = new Vector3(MathF.Sin(t) * MathF.Cos(ph), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(ph));
                float k = 1 + (rng.Next() - 0.5f) * 2 * rough;
                var q = center + n * radii * k;
                p[r, s] = q with { Y = MathF.Max(q.Y, floor) };
            }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                var c = top is { } tc && r == 0 ? tc : color;
                var a = p[r, s]; var b = p[r + 1, s]; var cc = p[r + 1, s1]; var d = p[r, s1];
                if (r > 0) m.Triangle(a, d, cc, c);
                if (r < rings - 1) m.Triangle(a, cc, b, c);
            }
    }

    /// <summary>A triangle seen from both sides (leaves, flags, blades of grass).</summary>
    public static void TwoSided(MeshData m, Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        m.Triangle(a, b, c, color);
        m.Triangle(a, c, b, color);
    }

    /// <summary>A quad seen from both sides.</summary>
    public static void TwoSided(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        TwoSided(m, a, b, c, color);
        TwoSided(m, a, c, d, color);
    }

    /// <summary>A flat round disc facing <paramref name="normal"/>.</summary>
    public static void Disc(MeshData m, Vector3 center, float radius, int segments, Vector3 normal, Rgba color)
    {
        var n = Vector3.Normalize(normal);
        var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(n, u);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = center + (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var p1 = center + (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            m.Triangle(center, p0, p1, n, n, n, color, color, color);
        }
    }

    /// <summary>A box turned <paramref name="yawDegrees"/> about the vertical.</summary>
    public static void Box(MeshData m, Vector3 center, Vector3 size, Rgba color, float yawDegrees = 0, float rollDegrees = 0)
        => m.Box(center, size, color, Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180, 0, rollDegrees * MathF.PI / 180));

    /// <summary>A thin square bar between two points (a rail, a beam, a strut), open at its ends, which are too small to see.</summary>
    public static void Bar(MeshData m, Vector3 from, Vector3 to, float thickness, Rgba color)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-5f) return;
        var dir = d / len;
        var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY)) * (thickness / 2);
        var v = Vector3.Cross(dir, u);
        Vector3[] c = [u + v, -u + v, -u - v, u - v];
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) % 4];
            m.Quad(from + a, from + b, to + b, to + a, color);
        }
    }

    /// <summary>A flat panel facing +z (the viewer): ribs, slats, rungs and windows that only ever show their front.</summary>
    public static void Panel(MeshData m, Vector3 center, float width, float height, Rgba color)
    {
        float w = width / 2, h = height / 2;
        m.Quad(center + new Vector3(-w, -h, 0), center + new Vector3(w, -h, 0), center + new Vector3(w, h, 0), center + new Vector3(-w, h, 0), color);
    }

    /// <summary>A rope or cable sagging between two points, as a few straight pieces of tube.</summary>
    public static void Rope(MeshData m, Vector3 from, Vector3 to, float sag, float radius, Rgba color, int pieces = 4)
    {
        Vector3 At(float t) => Vector3.Lerp(from, to, t) - new Vector3(0, sag * 4 * t * (1 - t), 0);
        for (int i = 0; i < pieces; i++) m.Tube(At(i / (float)pieces), At((i + 1) / (float)pieces), radius, 4, color);
    }

    /// <summary>
    /// A slab outlined by a unimodal silhouette (rising on its left, falling on its right) extruded in depth,
    /// its front in horizontal bands of colour: buttes, cliffs, towers. <paramref name="left"/> climbs from the
    /// base to the top, <paramref name="right"/> falls from the top to the base, both strictly (no level ledges),
    /// as (x, y) in metres.
    /// </summary>
    public static void Slab(MeshData m, IReadOnlyList<Vector2> left, IReadOnlyList<Vector2> right, float zFront, float zBack,
        Func<float, Rgba> bandColor, IReadOnlyList<float> bands, Rgba topColor, Rgba sideColor)
    {
        float y0 = left[0].Y, y1 = left[^1].Y;
        var cuts = new SortedSet<float> { y0, y1 };
        foreach (var p in left) cuts.Add(p.Y);
        foreach (var p in right) cuts.Add(p.Y);
        foreach (var b in bands) if (b > y0 && b < y1) cuts.Add(b);
        var ys = cuts.Where(y => y >= y0 && y <= y1).ToList();
        var n = Vector3.UnitZ;
        for (int i = 1; i < ys.Count; i++)
        {
            float ya = ys[i - 1], yb = ys[i];
            float mid = (ya + yb) / 2;
            var c = bandColor(mid);
            float la = XAt(left, ya, true), lb = XAt(left, yb, true), ra = XAt(right, ya, false), rb = XAt(right, yb, false);
            m.Quad(new Vector3(la, ya, zFront), new Vector3(ra, ya, zFront), new Vector3(rb, yb, zFront), new Vector3(lb, yb, zFront), n, c, c, c, c);
        }
        // The top and the flanks give the slab its body; the sun picks them out from the banded front.
        var outline = left.Concat(right).ToList();
        for (int i = 1; i < outline.Count; i++)
        {
            var a = outline[i - 1]; var b = outline[i];
            bool flatTop = MathF.Abs(a.Y - b.Y) < 0.15f * MathF.Max(0.01f, MathF.Abs(a.X - b.X)) && a.Y > y0 + (y1 - y0) * 0.5f;
            var c = flatTop ? topColor : sideColor;
            m.Quad(new Vector3(a.X, a.Y, zFront), new Vector3(b.X, b.Y, zFront), new Vector3(b.X, b.Y, zBack), new Vector3(a.X, a.Y, zBack), c);
        }
    }

    private static float XAt(IReadOnlyList<Vector2> side, float y, bool rising)
    {
        for (int i = 1; i < side.Count; i++)
        {
            Vector2 a = side[i - 1], b = side[i];
            float lo = MathF.Min(a.Y, b.Y), hi = MathF.Max(a.Y, b.Y);
            if (y < lo - 1e-4f || y > hi + 1e-4f) continue;
            if (hi - lo < 1e-5f) return rising ? MathF.Max(a.X, b.X) : MathF.Min(a.X, b.X);
            return a.X + (b.X - a.X) * (y - a.Y) / (b.Y - a.Y);
        }
        return rising ? side[^1].X : side[0].X;
    }
}
