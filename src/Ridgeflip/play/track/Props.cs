using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Low-poly props beside the track, added to a shared mesh by kind.</summary>
public static class Props
{
    /// <summary>Adds one prop standing at <paramref name="at"/>; false for an unknown kind.</summary>
    public static bool Add(MeshData m, string kind, Vector3 at, float size, ThemeData theme, Rng rng)
    {
        switch (kind)
        {
            case "tree":
            {
                var trunk = theme.Color("trunk", "#7A4E2D");
                var leaves = Rgba.Lerp(theme.Color("leaves", "#3E8E41"), theme.Color("leaves2", "#57A849"), rng.Next());
                float h = 2.2f * size;
                m.Tube(at, at + new Vector3(0, h, 0), 0.16f * size, 6, trunk);
                m.Sphere(at + new Vector3(0, h + 0.6f * size, 0), new Vector3(1.3f, 1.1f, 1.3f) * size, 4, 7, leaves);
                m.Sphere(at + new Vector3(0.5f * size, h + 0.1f * size, 0.3f), new Vector3(0.9f, 0.8f, 0.9f) * size, 3, 6, leaves);
                return true;
            }
            case "pine":
            {
                var trunk = theme.Color("trunk", "#6B4428");
                var leaves = theme.Color("pine", "#2F6B3A");
                m.Tube(at, at + new Vector3(0, 1.2f * size, 0), 0.14f * size, 6, trunk);
                for (int k = 0; k < 3; k++)
                    Cone(m, at + new Vector3(0, (0.9f + k * 1.0f) * size, 0), (1.5f - k * 0.4f) * size, 1.6f * size, 7, leaves);
                return true;
            }
            case "rock":
            {
                var c = Rgba.Lerp(theme.Color("rock", "#8C8C8C"), Rgba.White, 0.15f * rng.Next());
                m.Sphere(at + new Vector3(0, 0.25f * size, 0), new Vector3(0.9f, 0.55f, 0.7f) * size, 3, 6, c);
                return true;
            }
            case "bush":
            {
                var c = theme.Color("bush", "#4C9A44");
                m.Sphere(at + new Vector3(0, 0.35f * size, 0), new Vector3(0.8f, 0.55f, 0.7f) * size, 3, 6, c);
                return true;
            }
            case "fence":
            {
                var c = theme.Color("fence", "#C9A477");
                for (int k = 0; k < 3; k++)
                    m.Box(at + new Vector3(k * 1.2f, 0.5f, 0), new Vector3(0.1f, 1.0f, 0.1f), c);
                m.Box(at + new Vector3(1.2f, 0.75f, 0), new Vector3(2.6f, 0.1f, 0.06f), c);
                m.Box(at + new Vector3(1.2f, 0.4f, 0), new Vector3(2.6f, 0.1f, 0.06f), c);
                return true;
            }
            case "flower":
            {
                var c = Rgba.Lerp(theme.Color("flower", "#F2D14B"), theme.Color("flower2", "#E86A92"), rng.Next());
                m.Sphere(at + new Vector3(0, 0.12f, 0), new Vector3(0.12f, 0.1f, 0.12f), 2, 5, c);
                return true;
            }
            default: return false;
        }
    }

    /// <summary>Adds a cone standing on its base.</summary>
    public static void Cone(MeshData m, Vector3 baseCenter, float radius, float height, int segments, Rgba color)
    {
        var tip = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = baseCenter + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = baseCenter + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            m.Triangle(p0, tip, p1, color);
            m.Triangle(p0, p1, baseCenter, color);
        }
    }
}
