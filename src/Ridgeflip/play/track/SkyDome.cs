using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// What hangs in the sky itself: stars and a sun or moon disc with a soft halo, built in the camera's own
/// frame so they stay put on screen as the view follows the bike, far enough to sit behind everything else.
/// The camera looks along its +z; its screen right is its -x.
/// </summary>
public static class SkyDome
{
    /// <summary>The sky's mesh in the camera's frame for a vertical field of view of <paramref name="fovY"/> degrees.</summary>
    public static MeshData Build(SkyLook look, ThemeData theme, float fovY, float distance, Rng rng)
    {
        var m = new MeshData { Glow = 1 };
        var n = -Vector3.UnitZ;
        float tanV = MathF.Tan(Math.Clamp(fovY, 10, 120) * MathF.PI / 360);
        var top = Rgba.Parse(theme.SkyTop);
        var bottom = Rgba.Parse(theme.SkyBottom);
        Rgba SkyAt(float v) => Rgba.Lerp(bottom, top, (v / tanV + 1) / 2);

        var star = Rgba.Parse(look.StarColor);
        float px = 2 * distance * tanV / 720;
        float zs = distance + 2;
        for (int i = 0; i < look.Stars; i++)
        {
            // Wide enough for a 21:9 window; from a little below the middle of the view, where the ground hides them, to the top.
            float u = (rng.Next() * 2 - 1) * 2.5f * tanV, v = (-0.15f + 1.2f * rng.Next()) * tanV;
            float fade = Math.Clamp((v / tanV + 0.15f) / 0.7f, 0, 1);
            var c = Rgba.Lerp(SkyAt(v), Rgba.Lerp(star, new Rgba(200, 215, 255), 0.4f * rng.Next()), (0.3f + 0.7f * rng.Next()) * fade);
            float r = rng.Next();
            float s = px * (0.9f + 1.8f * r * r * r);
            float x = -u * zs, y = v * zs;
            m.Quad(new Vector3(x, y - s, zs), new Vector3(x - s, y, zs), new Vector3(x, y + s, zs), new Vector3(x + s, y, zs), n, c, c, c, c);
        }

        if (look.Disc != null)
        {
            float du = MathF.Tan(look.DiscAt[0] * MathF.PI / 180), dv = MathF.Tan((look.DiscAt.Length > 1 ? look.DiscAt[1] : 0) * MathF.PI / 180);
            float r = distance * MathF.Tan(look.DiscSize * MathF.PI / 180);
            var center = new Vector3(-du * distance, dv * distance, distance);
            var disc = Rgba.Parse(look.Disc);
            Shapes.Disc(m, center, r, 24, n, disc);
            for (int k = 0; k < look.Craters; k++)
            {
                float a = rng.Next() * MathF.Tau, d = r * 0.55f * MathF.Sqrt(rng.Next());
                Shapes.Disc(m, center + new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, -0.3f), r * (0.12f + 0.14f * rng.Next()), 10, n, Rgba.Lerp(disc, SkyAt(dv), 0.22f));
            }
            if (look.Halo != null)
            {
                var halo = Rgba.Parse(look.Halo);
                var sky = SkyAt(dv);
                var hc = center + new Vector3(0, 0, 1);
                Ring(m, hc, r * 0.98f, r * 1.7f, 28, n, halo, Rgba.Lerp(halo, sky, 0.55f));
                Ring(m, hc, r * 1.7f, r * 3.2f, 28, n, Rgba.Lerp(halo, sky, 0.55f), sky);
            }
        }
        m.Glow = 0;
        return m;
    }

    /// <summary>A flat ring facing <paramref name="normal"/>, its colour running from the inner edge to the outer.</summary>
    private static void Ring(MeshData m, Vector3 center, float r0, float r1, int segments, Vector3 normal, Rgba inner, Rgba outer)
    {
        var u = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(normal, u);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            Vector3 i0 = center + d0 * r0, i1 = center + d1 * r0, o0 = center + d0 * r1, o1 = center + d1 * r1;
            m.Triangle(i0, o0, o1, normal, normal, normal, inner, outer, outer);
            m.Triangle(i0, o1, i1, normal, normal, normal, inner, outer, inner);
        }
    }
}
