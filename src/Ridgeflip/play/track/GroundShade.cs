using System.Numerics;
using System.Runtime.CompilerServices;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// Light and shadow that never change on a track, worked out once as it is built and kept in the ground's
/// vertices (<see cref="MeshData.Shade"/>), so drawing a frame pays nothing for them:
/// <list type="bullet">
/// <item>sky light lost in the hollows of the strip, at the foot of the strip where the land behind meets it,
/// and around the foot of each prop;</item>
/// <item>sunlight lost where the strip or a prop stands between the ground and the sun: the strip's shadow on
/// the land behind it, props' shadows on the land, a steep rise's shadow on the strip.</item>
/// </list>
/// Props count as their bounding boxes, a little thinned: at the spacing of the ground's vertices a shadow is
/// a soft patch either way.
/// </summary>
public sealed class GroundShade
{
    private const float Bucket = 8f;
    private const float FarthestShaded = -45f;
    // Rays toward the sun start from a few points around the vertex, so shadow edges come out soft.
    private static readonly Vector2[] Spread = [new(0, 0), new(0.6f, 0), new(-0.6f, 0), new(0, 0.6f), new(0, -0.6f)];

    private readonly Func<float, float> groundAt;
    private readonly float halfWidth;
    private readonly Vector3 toSun;
    private readonly List<(Vector3 Min, Vector3 Max)> casters = new();
    private readonly Dictionary<int, List<int>> byColumn = new();
    private readonly Dictionary<(Vector3, bool), Vector2> seen = new();

    /// <param name="line">The strip's top, left to right, as the collider has it.</param>
    /// <param name="halfWidth">Half the strip's depth: it spans z from -halfWidth to +halfWidth.</param>
    /// <param name="sunTravel">The way the sunlight travels (any length; pointing down).</param>
    public GroundShade(IReadOnlyList<Vector2> line, float halfWidth, Vector3 sunTravel)
    {
        groundAt = HeightTable(line);
        this.halfWidth = halfWidth;
        var s = sunTravel.LengthSquared() > 1e-12f ? -Vector3.Normalize(sunTravel) : Vector3.UnitY;
        // A sun at or below the horizon would stretch every shadow without end; hold it a little above.
        if (s.Y < 0.2f) s = Vector3.Normalize(new Vector3(s.X, 0.2f, s.Z));
        toSun = s;
    }

    /// <summary>Adds something standing on the ground that shades it (a prop's bounding box).</summary>
    public void AddCaster(Vector3 min, Vector3 max)
    {
        if (!(max.X > min.X && max.Y > min.Y && max.Z > min.Z)) return;
        // The box of a tree or a fence is mostly air: keep its middle.
        var mid = (min + max) / 2; var half = (max - min) / 2 * new Vector3(0.75f, 1f, 0.75f);
        int id = casters.Count;
        casters.Add((mid - half, mid + half));
        // Filed under every column its shadow or its foot can reach.
        float reach = (max.Y - min.Y) / toSun.Y * MathF.Sqrt(toSun.X * toSun.X + toSun.Z * toSun.Z) + 3f;
        for (int c = Column(min.X - reach); c <= Column(max.X + reach); c++)
        {
            if (!byColumn.TryGetValue(c, out var list)) byColumn[c] = list = new List<int>();
            list.Add(id);
        }
    }

    private const float TableStep = 0.25f;

    // The rays ask for the ground's height tens of times a vertex; a table of the highest crossing every
    // quarter metre answers at once, where walking the line would cost its whole length each time.
    private static Func<float, float> HeightTable(IReadOnlyList<Vector2> line)
    {
        if (line.Count == 0) return _ => 0f;
        float x0 = line[0].X, x1 = x0;
        foreach (var p in line) { x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); }
        int n = (int)MathF.Ceiling((x1 - x0) / TableStep) + 2;
        var h = new float[n];
        Array.Fill(h, float.NegativeInfinity);
        for (int i = 1; i < line.Count; i++)
        {
            Vector2 a = line[i - 1], b = line[i];
            if (a.X > b.X) (a, b) = (b, a);
            int from = (int)MathF.Ceiling((a.X - x0) / TableStep), to = (int)MathF.Floor((b.X - x0) / TableStep);
            for (int k = Math.Max(0, from); k <= Math.Min(n - 1, to); k++)
            {
                float x = x0 + k * TableStep;
                float t = b.X - a.X < 1e-5f ? 1 : (x - a.X) / (b.X - a.X);
                h[k] = MathF.Max(h[k], a.Y + (b.Y - a.Y) * t);
            }
        }
        // Beyond the ends the ground stays at the end's height, as the strip's end caps show it.
        float first = line[0].Y, last = line[^1].Y;
        for (int k = 0; k < n; k++) if (float.IsNegativeInfinity(h[k])) h[k] = x0 + k * TableStep < (x0 + x1) / 2 ? first : last;
        return x =>
        {
            float f = (x - x0) / TableStep;
            if (f <= 0) return h[0];
            if (f >= n - 1) return h[n - 1];
            int k = (int)f;
            return h[k] + (h[k + 1] - h[k]) * (f - k);
        };
    }

    private static int Column(float x) => (int)MathF.Floor(x / Bucket);

    /// <summary>The shade of a ground vertex at <paramref name="p"/> facing <paramref name="n"/>: (sky light lost, sunlight lost), each 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector2 At(Vector3 p, Vector3 n)
    {
        // Far back nothing stands to shade the land, and fog covers it.
        bool top = n.Y > 0.25f && p.Z > FarthestShaded;
        if (seen.TryGetValue((p, top), out var known)) return known;
        var shade = top ? new Vector2(SkyLost(p), SunLost(p)) : Vector2.Zero;
        seen[(p, top)] = shade;
        return shade;
    }

    /// <summary>Fills the shade of every vertex of <paramref name="mesh"/> (only surfaces facing up are shaded).</summary>
    // Run once per track as it loads: compiled at full speed straight away rather than warmed up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Apply(MeshData mesh)
    {
        mesh.Shade.Clear();
        bool any = false;
        for (int i = 0; i < mesh.Positions.Count; i++)
        {
            var s = At(mesh.Positions[i], mesh.Normals[i]);
            any |= s != Vector2.Zero;
            mesh.Shade.Add(s);
        }
        if (!any) mesh.Shade.Clear();
        mesh.Touch();
    }

    private bool OnStrip(Vector3 p) => MathF.Abs(p.Z) <= halfWidth + 0.01f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float SkyLost(Vector3 p)
    {
        float lost = 0;
        if (OnStrip(p))
        {
            // In a hollow the ground either side hides part of the sky: the higher it rises, the more.
            float left = 0, right = 0;
            foreach (float d in (ReadOnlySpan<float>)[0.75f, 1.5f, 3f, 6f])
            {
                left = MathF.Max(left, Elevation(groundAt(p.X - d) - p.Y, d));
                right = MathF.Max(right, Elevation(groundAt(p.X + d) - p.Y, d));
            }
            lost = 0.5f * (left + right) * 0.8f;
        }
        else if (p.Z < -halfWidth)
        {
            // Behind the strip, its top stands over the land toward the viewer.
            float rise = groundAt(p.X) - p.Y, away = -halfWidth - p.Z;
            lost = 0.5f * Elevation(rise, MathF.Max(0.3f, away)) * 0.9f;
        }
        // Around the foot of a prop.
        if (byColumn.TryGetValue(Column(p.X), out var near))
            foreach (int id in near)
            {
                var (min, max) = casters[id];
                if (max.Y <= p.Y) continue;
                float dx = MathF.Max(0, MathF.Max(min.X - p.X, p.X - max.X));
                float dz = MathF.Max(0, MathF.Max(min.Z - p.Z, p.Z - max.Z));
                float size = MathF.Max(max.X - min.X, max.Z - min.Z);
                float t = 1 - MathF.Sqrt(dx * dx + dz * dz) / (0.6f * size + 1.2f);
                if (t > 0) lost = MathF.Max(lost, 0.45f * t * t * (3 - 2 * t));
            }
        return Math.Clamp(lost, 0, 0.85f);
    }

    // The sine of the angle something rise metres up, away metres off, stands above the horizon (0 when below).
    private static float Elevation(float rise, float away) => rise <= 0 ? 0 : rise / MathF.Sqrt(rise * rise + away * away);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float SunLost(Vector3 p)
    {
        float hit = 0;
        bool strip = OnStrip(p);
        foreach (var o in Spread)
        {
            var q = p + new Vector3(o.X, 0, o.Y);
            // On the strip the sample stays on its top, or a slope would hide it from the sun at once.
            if (strip && OnStrip(q)) q.Y = groundAt(q.X);
            if (Shadowed(q)) hit++;
        }
        // As deep as the shadow map's shadows, so the levels look alike where both shade.
        return hit / Spread.Length * 0.85f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Shadowed(Vector3 p)
    {
        // The strip is solid from its top down, between -halfWidth and +halfWidth in depth: walk the stretch of
        // the ray toward the sun that lies within it.
        float t0 = 0.05f, t1 = 40f;
        if (MathF.Abs(toSun.Z) > 1e-4f)
        {
            float ta = (-halfWidth - p.Z) / toSun.Z, tb = (halfWidth - p.Z) / toSun.Z;
            t0 = MathF.Max(t0, MathF.Min(ta, tb));
            t1 = MathF.Min(t1, MathF.Max(ta, tb));
        }
        else if (!OnStrip(p)) t1 = -1;
        for (float t = t0; t <= t1; t += 0.4f)
        {
            var q = p + toSun * t;
            if (q.Y < groundAt(q.X) - 0.02f) return true;
        }
        if (!byColumn.TryGetValue(Column(p.X), out var near)) return false;
        foreach (int id in near)
        {
            var (min, max) = casters[id];
            if (max.Y > p.Y + 0.05f && RayHitsBox(p, toSun, min, max)) return true;
        }
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool RayHitsBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float near = 0.05f, far = float.PositiveInfinity;
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z, hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            if (MathF.Abs(dk) < 1e-6f) { if (ok < lo || ok > hi) return false; continue; }
            float a = (lo - ok) / dk, b = (hi - ok) / dk;
            if (a > b) (a, b) = (b, a);
            near = MathF.Max(near, a); far = MathF.Min(far, b);
            if (near > far) return false;
        }
        return true;
    }
}
