using System.Numerics;

namespace Ridgeflip.Engine.Rendering;

/// <summary>
/// A triangle mesh built in code (track strips, bike parts, props), with a normal and a colour per vertex,
/// and optionally a glow per vertex (see <see cref="Glow"/>). Triangles are counter-clockwise seen from their
/// front. The renderer uploads it once and again whenever <see cref="Version"/> changes.
/// </summary>
[Ridgeflip.Engine.Core.SharedResource]
public sealed class MeshData
{
    /// <summary>Vertex positions, three per triangle.</summary>
    public readonly List<Vector3> Positions = new();
    /// <summary>Vertex normals.</summary>
    public readonly List<Vector3> Normals = new();
    /// <summary>Vertex colours.</summary>
    public readonly List<Rgba> Colors = new();

    /// <summary>
    /// Glow per vertex, 0..1; shorter than <see cref="Positions"/> (often empty) when the later vertices do not
    /// glow. Read it through <see cref="GlowAt"/>.
    /// </summary>
    public readonly List<float> Glows = new();

    /// <summary>
    /// Glow of the triangles added from now on, clamped to 0..1: 0 is lit by the sun as usual, 1 shows the
    /// vertex colour at full strength whatever the light and lets it shine through fog (a lamp, a lit window,
    /// a star); values between blend the two.
    /// </summary>
    public float Glow
    {
        get => glow;
        set => glow = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    private float glow;

    /// <summary>
    /// Baked shade per vertex, for ground that never moves: X is the share (0..1) of the sky's light the vertex
    /// loses to what stands around it, Y the share of the sun's light that things between it and the sun take
    /// away. Empty, or shorter than <see cref="Positions"/>, leaves the other vertices unshaded. A shadow map
    /// (quality 2) takes the place of Y; X applies at every quality level. Call <see cref="Touch"/> after
    /// changing it on a mesh already drawn.
    /// </summary>
    public readonly List<Vector2> Shade = new();

    /// <summary>The baked shade of vertex <paramref name="index"/> (none past the end of <see cref="Shade"/>).</summary>
    public Vector2 ShadeAt(int index) => index < Shade.Count ? Shade[index] : Vector2.Zero;

    /// <summary>Whether any vertex carries a baked shade.</summary>
    public bool HasShade => Shade.Count > 0;

    /// <summary>Whether any vertex glows.</summary>
    public bool HasGlow => Glows.Count > 0;

    /// <summary>The glow of vertex <paramref name="index"/> (0 past the end of <see cref="Glows"/>).</summary>
    public float GlowAt(int index) => index < Glows.Count ? Glows[index] : 0f;

    /// <summary>
    /// The smallest axis-aligned box holding every vertex (a point at the origin when empty); worked out again
    /// after <see cref="Touch"/> or when triangles are added.
    /// </summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (boundsVersion == Version && boundsCount == Positions.Count) return bounds;
            var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
            foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            bounds = Positions.Count == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
            boundsVersion = Version; boundsCount = Positions.Count;
            return bounds;
        }
    }
    private (Vector3, Vector3) bounds;
    private int boundsVersion = -1, boundsCount;

    /// <summary>Raised by <see cref="Touch"/>; the renderer re-uploads on change.</summary>
    public int Version { get; private set; }

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Positions.Count / 3;

    /// <summary>Marks the mesh as changed.</summary>
    public void Touch() => Version++;

    /// <summary>Adds a flat-shaded triangle.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Rgba color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitZ;
        Triangle(a, b, c, n, n, n, color, color, color);
    }

    /// <summary>Adds a triangle with its own normals and colours per corner.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Rgba ca, Rgba cb, Rgba cc)
    {
        if (glow > 0 || Glows.Count > 0)
        {
            // Vertices added straight to the lists, or before the first glowing triangle, do not glow.
            while (Glows.Count < Positions.Count) Glows.Add(0f);
            Glows.Add(glow); Glows.Add(glow); Glows.Add(glow);
        }
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(na); Normals.Add(nb); Normals.Add(nc);
        Colors.Add(ca); Colors.Add(cb); Colors.Add(cc);
    }

    /// <summary>Adds a flat quad a-b-c-d (counter-clockwise from the front).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Rgba color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>Adds a quad with one colour per corner and a shared normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n, Rgba ca, Rgba cb, Rgba cc, Rgba cd)
    {
        Triangle(a, b, c, n, n, n, ca, cb, cc);
        Triangle(a, c, d, n, n, n, ca, cc, cd);
    }

    /// <summary>Adds an axis-aligned box centred at <paramref name="center"/>.</summary>
    public MeshData Box(Vector3 center, Vector3 size, Rgba color, Quaternion? rotation = null)
    {
        var h = size / 2;
        var q = rotation ?? Quaternion.Identity;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);    // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);     // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // -x
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1), color);     // +y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // -y
        return this;
    }

    /// <summary>Adds a cylinder whose axis is z (a wheel or a tube), centred at <paramref name="center"/>, smooth-shaded on its side.</summary>
    public MeshData CylinderZ(Vector3 center, float radius, float width, int segments, Rgba side, Rgba cap, float innerRadius = 0f)
    {
        float hz = width / 2;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0);
            Vector3 o0 = center + d0 * radius, o1 = center + d1 * radius;
            var f = new Vector3(0, 0, hz);
            Triangle(o0 - f, o1 - f, o1 + f, d0, d1, d1, side, side, side);
            Triangle(o0 - f, o1 + f, o0 + f, d0, d1, d0, side, side, side);
            Vector3 i0 = center + d0 * innerRadius, i1 = center + d1 * innerRadius;
            // Front (+z) and back (-z) faces: a ring when there is a hole, else a fan.
            if (innerRadius > 0)
            {
                Quad(i0 + f, o0 + f, o1 + f, i1 + f, cap);
                Quad(o0 - f, i0 - f, i1 - f, o1 - f, cap);
            }
            else
            {
                Triangle(center + f, o0 + f, o1 + f, cap);
                Triangle(center - f, o1 - f, o0 - f, cap);
            }
        }
        return this;
    }

    /// <summary>Adds a cylinder between two points (a frame tube or a fork leg).</summary>
    public MeshData Tube(Vector3 from, Vector3 to, float radius, int segments, Rgba color)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return this;
        var dir = axis / len;
        var side = MathF.Abs(dir.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(dir, side));
        var v = Vector3.Cross(dir, u);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var n0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var n1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            Triangle(from + n0 * radius, from + n1 * radius, to + n1 * radius, n0, n1, n1, color, color, color);
            Triangle(from + n0 * radius, to + n1 * radius, to + n0 * radius, n0, n1, n0, color, color, color);
        }
        return this;
    }

    /// <summary>Adds a sphere (low-poly, smooth-shaded).</summary>
    public MeshData Sphere(Vector3 center, Vector3 radii, int rings, int segments, Rgba color)
    {
        for (int r = 0; r < rings; r++)
        {
            float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float p0 = MathF.Tau * s / segments, p1 = MathF.Tau * (s + 1) / segments;
                Vector3 N(float t, float p) => new(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p));
                Vector3 a = N(t0, p0), b = N(t1, p0), c = N(t1, p1), d = N(t0, p1);
                Vector3 P(Vector3 n) => center + n * radii;
                if (r > 0) Triangle(P(a), P(d), P(c), a, d, c, color, color, color);
                if (r < rings - 1) Triangle(P(a), P(c), P(b), a, c, b, color, color, color);
            }
        }
        return this;
    }
}
