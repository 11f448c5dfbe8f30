using System.Numerics;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// Triangles of image shapes in window pixels (y down): rounded rectangles, cut by a horizontal, vertical
/// or radial fill. Works in caller-owned buffers so drawing allocates nothing.
/// </summary>
internal static class UIShapes
{
    /// <summary>Outline points a shape can have: four corners of at most <see cref="MaxCornerSegments"/> segments.</summary>
    public const int MaxOutline = 4 * (MaxCornerSegments + 1);
    /// <summary>Vertices the triangles of one shape can need (a radial fan adds two rays to the outline).</summary>
    public const int MaxVertices = (MaxOutline + 4) * 3;
    private const int MaxCornerSegments = 12;

    /// <summary>Scratch space for one shape at a time.</summary>
    public sealed class Scratch
    {
        public readonly Vector2[] Outline = new Vector2[MaxOutline + 4];
        public readonly Vector2[] Clipped = new Vector2[MaxOutline + 4];
        public readonly Vector2[] Triangles = new Vector2[MaxVertices];
        /// <summary>Two triangles for every edge of an outline: a ring between two outlines.</summary>
        public readonly Vector2[] Ring = new Vector2[MaxOutline * 6];
        public readonly Vector2[] Inner = new Vector2[MaxOutline];
    }

    /// <summary>
    /// Writes the triangles (three vertices each) of <paramref name="rect"/> with rounded corners of
    /// <paramref name="radius"/> pixels, filled by <paramref name="amount"/> (clamped to 0..1) in the way
    /// <paramref name="method"/> says; returns the vertex count in <see cref="Scratch.Triangles"/>.
    /// </summary>
    public static int Build(PixelRect rect, float radius, FillMethod method, float amount, FillOrigin origin, bool clockwise, Scratch s)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return 0;
        if (float.IsNaN(amount)) amount = 0;
        amount = method == FillMethod.None ? 1f : Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;

        int n = Outline(rect, radius, s.Outline);
        if (method == FillMethod.Radial360 && amount < 1f) return RadialFan(rect.Center, s.Outline, n, amount, origin, clockwise, s.Triangles);
        if (amount < 1f && method is FillMethod.Horizontal or FillMethod.Vertical)
        {
            n = CutFill(rect, method, amount, origin, s.Outline, n, s.Clipped);
            return ConvexFan(s.Clipped, n, s.Triangles);
        }
        return ConvexFan(s.Outline, n, s.Triangles);
    }

    /// <summary>
    /// Writes the triangles of a band <paramref name="width"/> pixels wide that runs around <paramref name="rect"/>
    /// <paramref name="gap"/> pixels outside it, its corners following the rectangle's <paramref name="radius"/>;
    /// returns the vertex count in <see cref="Scratch.Ring"/>.
    /// </summary>
    public static int Ring(PixelRect rect, float radius, float gap, float width, Scratch s)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || width <= 0) return 0;
        radius = Math.Clamp(radius, 0f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        gap = MathF.Max(0f, gap);
        var inner = Inflate(rect, gap);
        var outer = Inflate(rect, gap + width);
        // Both edges need the same number of points to be stitched together; the outer, rounder one decides.
        int seg = Segments(radius + gap + width);
        int n = Outline(outer, radius + gap + width, seg, s.Outline);
        Outline(inner, radius + gap, seg, s.Inner);
        int v = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            s.Ring[v++] = s.Outline[i]; s.Ring[v++] = s.Outline[j]; s.Ring[v++] = s.Inner[j];
            s.Ring[v++] = s.Outline[i]; s.Ring[v++] = s.Inner[j]; s.Ring[v++] = s.Inner[i];
        }
        return v;
    }

    private static PixelRect Inflate(PixelRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    // Segment count grows with the radius so large corners stay round and small ones stay cheap.
    private static int Segments(float radius) => radius < 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(radius / 3f), 2, MaxCornerSegments);

    /// <summary>Outline of a rounded rectangle, clockwise on screen, starting at the top-right corner.</summary>
    private static int Outline(PixelRect r, float radius, Vector2[] into)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        return Outline(r, radius, Segments(radius), into);
    }

    // With the segment count given, a corner of radius 0 still gets its points (all at the corner), so that two
    // outlines of the same count pair up point by point.
    private static int Outline(PixelRect r, float radius, int seg, Vector2[] into)
    {
        int n = 0;
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.Right - radius, r.Y + radius),
            new(r.Right - radius, r.Bottom - radius),
            new(r.X + radius, r.Bottom - radius),
            new(r.X + radius, r.Y + radius),
        };
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2 + c * MathF.PI / 2;
            if (seg == 0) { into[n++] = CornerPoint(r, c); continue; }
            if (radius <= 0f) { for (int i = 0; i <= seg; i++) into[n++] = CornerPoint(r, c); continue; }
            for (int i = 0; i <= seg; i++)
            {
                float a = start + MathF.PI / 2 * i / seg;
                into[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    private static Vector2 CornerPoint(PixelRect r, int c) => c switch
    {
        0 => new(r.Right, r.Y),
        1 => new(r.Right, r.Bottom),
        2 => new(r.X, r.Bottom),
        _ => new(r.X, r.Y),
    };

    /// <summary>Keeps the part of a convex outline on the filled side of a straight cut (one pass of polygon clipping).</summary>
    private static int CutFill(PixelRect r, FillMethod method, float amount, FillOrigin origin, Vector2[] poly, int n, Vector2[] into)
    {
        // The kept side is where Dot(p, normal) <= limit.
        Vector2 normal; float limit;
        if (method == FillMethod.Horizontal)
        {
            if (origin == FillOrigin.Right) { normal = new(-1, 0); limit = -(r.Right - amount * r.Width); }
            else { normal = new(1, 0); limit = r.X + amount * r.Width; }
        }
        else
        {
            if (origin == FillOrigin.Top) { normal = new(0, 1); limit = r.Y + amount * r.Height; }
            else { normal = new(0, -1); limit = -(r.Bottom - amount * r.Height); }
        }
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % n];
            float da = Vector2.Dot(a, normal) - limit, db = Vector2.Dot(b, normal) - limit;
            if (da <= 0) into[m++] = a;
            if ((da < 0 && db > 0) || (da > 0 && db < 0)) into[m++] = a + (b - a) * (da / (da - db));
        }
        return m;
    }

    private static int ConvexFan(Vector2[] poly, int n, Vector2[] into)
    {
        int v = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            into[v++] = poly[0];
            into[v++] = poly[i];
            into[v++] = poly[i + 1];
        }
        return v;
    }

    /// <summary>
    /// The part of a convex outline swept by a hand turning about <paramref name="centre"/> from the
    /// origin side through <paramref name="amount"/> of a full turn.
    /// </summary>
    private static int RadialFan(Vector2 centre, Vector2[] poly, int n, float amount, FillOrigin origin, bool clockwise, Vector2[] into)
    {
        // Screen angles grow clockwise because y points down; a top origin points at -90 degrees.
        float start = origin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => MathF.PI / 2,
            FillOrigin.Left => MathF.PI,
            _ => -MathF.PI / 2,
        };
        float sweep = amount * MathF.Tau;
        float dir = clockwise ? 1f : -1f;

        // The outline runs clockwise, so its points are already in angle order; find the first one past the start.
        int first = 0;
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float t = Along(poly[i] - centre, start, dir);
            if (t < best) { best = t; first = i; }
        }

        int v = 0;
        Vector2 prev = RayHit(centre, start, poly, n);
        for (int k = 0; k < n; k++)
        {
            int i = clockwise ? (first + k) % n : (first - k + n) % n;
            float t = Along(poly[i] - centre, start, dir);
            if (t >= sweep) break;
            into[v++] = centre; into[v++] = prev; into[v++] = poly[i];
            prev = poly[i];
        }
        into[v++] = centre; into[v++] = prev; into[v++] = RayHit(centre, start + dir * sweep, poly, n);
        return v;
    }

    /// <summary>How far, in radians 0..2pi, the direction <paramref name="d"/> lies from <paramref name="start"/> turning in <paramref name="dir"/>.</summary>
    private static float Along(Vector2 d, float start, float dir)
    {
        float t = (MathF.Atan2(d.Y, d.X) - start) * dir;
        t %= MathF.Tau;
        if (t < 0) t += MathF.Tau;
        return t;
    }

    /// <summary>Where a ray from inside a convex outline leaves it.</summary>
    private static Vector2 RayHit(Vector2 c, float angle, Vector2[] poly, int n)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float nearest = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = poly[i], e = poly[(i + 1) % n] - a;
            float den = Cross(d, e);
            if (MathF.Abs(den) < 1e-9f) continue;
            Vector2 ac = a - c;
            float s = Cross(ac, e) / den;   // distance along the ray
            float u = Cross(ac, d) / den;   // position along the edge
            if (s >= 0 && u >= -1e-4f && u <= 1 + 1e-4f && s < nearest) nearest = s;
        }
        return nearest == float.MaxValue ? c : c + d * nearest;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
