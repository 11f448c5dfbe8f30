using System.Numerics;

namespace Ridgeflip;

/// <summary>
/// The ground line of a track, built from a short list of pieces and smoothed so that no corner is sharp
/// enough for a wheel to catch on (lips and walls excepted, where a hard edge is the point).
/// Pieces, each a JSON array of a kind and numbers (metres):
/// <c>["flat", length]</c>, <c>["slope", length, rise]</c>, <c>["kicker", length, rise]</c> (a ramp ending in
/// a sharp lip), <c>["gap", length, landingRise, depth]</c> (a pit: a drop, a floor and a wall up to the
/// landing), <c>["drop", height]</c> (a step down), <c>["hill", length, height]</c> and <c>["valley", length,
/// depth]</c> (smooth bumps), <c>["stairs", steps, tread, riser]</c> (positive riser climbs),
/// <c>["round", radius]</c> (the corner radius from here on, 2 m by default).
/// </summary>
public static class TrackShape
{
    private const float Sample = 0.5f;

    /// <summary>The most control points a track may need. The content check keeps files far below it;
    /// this cap is the builder's own, so a file that slips past cannot hang the level or fill memory.</summary>
    public const int MaxPoints = 200_000;

    /// <summary>The smoothed ground line from <paramref name="start"/>, left to right.</summary>
    public static List<Vector2> Build(Vector2 start, IReadOnlyList<float[]> pieces, IReadOnlyList<string> kinds)
    {
        if (pieces.Count != kinds.Count) throw new ArgumentException("one kind per piece");
        // Control polyline: each point carries the corner radius to round it with (0 keeps it sharp).
        var pts = new List<(Vector2 P, float R)> { (start, 0) };
        float round = 2f;
        Vector2 at = start;
        void Line(Vector2 to, float r)
        {
            if (pts.Count >= MaxPoints) throw new FormatException($"the track needs more than {MaxPoints} points; it is too long or too finely stepped to build");
            if (!float.IsFinite(to.X) || !float.IsFinite(to.Y)) throw new FormatException($"the ground runs off to {to}; its numbers are too large");
            pts.Add((to, r)); at = to;
        }
        if (!float.IsFinite(start.X) || !float.IsFinite(start.Y)) throw new FormatException($"start {start} is not a finite point");
        for (int i = 0; i < pieces.Count; i++)
        {
            var a = pieces[i];
            float A(int k) => k >= a.Length ? throw new FormatException($"piece {i + 1} ({kinds[i]}) needs {k + 1} numbers")
                : float.IsFinite(a[k]) ? a[k] : throw new FormatException($"piece {i + 1} ({kinds[i]}): {a[k]} is not a finite number");
            switch (kinds[i])
            {
                case "round": round = Math.Max(0, A(0)); break;
                case "flat": Line(at + new Vector2(Positive(A(0), i), 0), round); break;
                case "slope": Line(at + new Vector2(Positive(A(0), i), A(1)), round); break;
                case "kicker":
                    SetLastRadius(pts, round);
                    Line(at + new Vector2(Positive(A(0), i), A(1)), 0);
                    break;
                case "drop":
                    Line(at + new Vector2(0.01f, -Positive(A(0), i)), 0);
                    break;
                case "gap":
                {
                    float len = Positive(A(0), i), rise = A(1), depth = a.Length > 2 ? A(2) : 8f;
                    float lipY = at.Y, floor = Math.Min(lipY, lipY + rise) - Positive(depth, i);
                    Line(new Vector2(at.X + 0.01f, floor), 0);
                    Line(new Vector2(at.X + len - 0.02f, floor), 0);
                    Line(new Vector2(at.X + 0.01f, lipY + rise), 0);
                    break;
                }
                case "hill": case "valley":
                {
                    float len = Positive(A(0), i), h = kinds[i] == "hill" ? A(1) : -A(1);
                    int n = (int)Math.Clamp(MathF.Ceiling(len / Sample), 4, MaxPoints + 1f);
                    var from = at;
                    for (int k = 1; k <= n; k++)
                    {
                        float t = (float)k / n;
                        Line(from + new Vector2(len * t, h * 0.5f * (1 - MathF.Cos(MathF.Tau * t))), 0);
                    }
                    break;
                }
                case "stairs":
                {
                    int steps = (int)Math.Clamp(A(0), 1, MaxPoints + 1f);
                    float tread = Positive(A(1), i), riser = A(2);
                    for (int k = 0; k < steps; k++)
                    {
                        Line(at + new Vector2(0.02f, riser), 0.15f);
                        Line(at + new Vector2(tread, 0), 0.15f);
                    }
                    break;
                }
                default: throw new FormatException($"piece {i + 1}: unknown kind '{kinds[i]}'");
            }
        }
        float minX = pts.Min(q => q.P.X), maxX = pts.Max(q => q.P.X);
        if (maxX - minX > MaxExtent) throw new FormatException($"the track spans {maxX - minX:0} m; at most {MaxExtent:0} m can be built");
        return Smooth(pts);
    }

    /// <summary>The widest a built track may span, in metres; what is drawn along it (hills, land) scales with it.</summary>
    public const float MaxExtent = 100_000;

    private static float Positive(float v, int piece) => v > 0 ? v : throw new FormatException($"piece {piece + 1}: lengths must be positive (got {v})");

    private static void SetLastRadius(List<(Vector2 P, float R)> pts, float r)
    {
        var last = pts[^1];
        pts[^1] = (last.P, r);
    }

    /// <summary>Rounds every corner with its radius (a circular fillet), sampling straight runs every half metre.</summary>
    private static List<Vector2> Smooth(List<(Vector2 P, float R)> pts)
    {
        var outPts = new List<Vector2> { pts[0].P };
        for (int i = 1; i < pts.Count; i++)
        {
            var p = pts[i].P;
            bool corner = i < pts.Count - 1 && pts[i].R > 0;
            if (!corner) { LineTo(outPts, p); continue; }
            Vector2 prev = pts[i - 1].P, next = pts[i + 1].P;
            Vector2 d0 = p - prev, d1 = next - p;
            float l0 = d0.Length(), l1 = d1.Length();
            if (l0 < 1e-4f || l1 < 1e-4f) { LineTo(outPts, p); continue; }
            d0 /= l0; d1 /= l1;
            float turn = MathF.Atan2(d0.X * d1.Y - d0.Y * d1.X, Vector2.Dot(d0, d1));
            if (MathF.Abs(turn) < 0.01f) { LineTo(outPts, p); continue; }
            float r = pts[i].R;
            float t = r * MathF.Tan(MathF.Abs(turn) / 2);
            float limit = 0.45f * MathF.Min(l0, l1);
            if (t > limit) { t = limit; r = t / MathF.Tan(MathF.Abs(turn) / 2); }
            var a = p - d0 * t;
            LineTo(outPts, a);
            // Centre of the fillet lies to the left of travel for a left (upward) turn.
            var normal = new Vector2(-d0.Y, d0.X) * MathF.Sign(turn);
            var c = a + normal * r;
            int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(turn) / (5f * MathF.PI / 180f)));
            var from = a - c;
            for (int k = 1; k <= steps; k++)
            {
                float ang = turn * k / steps;
                float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
                outPts.Add(c + new Vector2(from.X * cs - from.Y * sn, from.X * sn + from.Y * cs));
            }
        }
        return outPts;
    }

    private static void LineTo(List<Vector2> outPts, Vector2 to)
    {
        var from = outPts[^1];
        float len = Vector2.Distance(from, to);
        if (len < 1e-4f) return;
        // The control points are capped and finite, so each run is at most a track's length.
        int n = (int)Math.Clamp(MathF.Ceiling(len / 4f), 1, MaxPoints);
        if (outPts.Count + n > 4 * MaxPoints) throw new FormatException($"the track needs more than {4 * MaxPoints} ground points; it is too long to build");
        for (int k = 1; k <= n; k++) outPts.Add(Vector2.Lerp(from, to, (float)k / n));
    }
}
