using System.Numerics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>Builds one prop standing on the ground at the origin, its front toward +z; <paramref name="size"/> is about 1.</summary>
public delegate void PropBuilder(MeshData m, float size, ThemeData theme, Rng rng);

/// <summary>
/// Low-poly props beside the track, added to one shared mesh. A track file names generic kinds ("tree",
/// "rock", ...); its theme says which builders make each kind (a saguaro in the desert, a street lamp in the
/// city); a track may also name a builder outright.
/// </summary>
public static class Props
{
    private sealed record Entry(PropBuilder Build, float MaxYaw);

    private static readonly Dictionary<string, Entry> Builders = new(StringComparer.Ordinal);

    static Props()
    {
        // Round things may face any way; things with a front (huts, signs, fences) only turn a little.
        Register("tree", GenericTree, 180);
        Register("pine", GenericPine, 180);
        Register("rock", GenericRock, 180);
        Register("bush", GenericBush, 180);
        Register("fence", GenericFence, 0);
        Register("flower", GenericFlower, 180);
        DesertProps.Register(Register);
        SnowProps.Register(Register);
        BeachProps.Register(Register);
        CityProps.Register(Register);
        IndustrialProps.Register(Register);
    }

    private static void Register(string name, PropBuilder build, float maxYaw) => Builders.Add(name, new Entry(build, maxYaw));

    /// <summary>Whether a prop builder of that name exists.</summary>
    public static bool Has(string builder) => Builders.ContainsKey(builder);

    /// <summary>Every builder's name, sorted.</summary>
    public static IEnumerable<string> Names => Builders.Keys.Order(StringComparer.Ordinal);

    /// <summary>The builders that make <paramref name="kind"/> in <paramref name="theme"/>: its mapping, or the kind itself when it names a builder; empty when neither.</summary>
    public static IReadOnlyList<string> BuildersFor(string kind, ThemeData theme)
        => theme.Props.TryGetValue(kind, out var list) ? list : Has(kind) ? [kind] : [];

    private static readonly MeshData Scratch = new();

    /// <summary>Adds one prop of <paramref name="kind"/> standing at <paramref name="at"/>; false for a kind the theme cannot build.</summary>
    public static bool Add(MeshData m, string kind, Vector3 at, float size, ThemeData theme, Rng rng)
    {
        var options = BuildersFor(kind, theme);
        if (options.Count == 0) return false;
        string name = options[Math.Min(options.Count - 1, (int)(rng.Next() * options.Count))];
        return Build(m, name, at, size, theme, rng);
    }

    /// <summary>Adds the prop of builder <paramref name="builder"/> standing at <paramref name="at"/>; false for an unknown builder.</summary>
    public static bool Build(MeshData m, string builder, Vector3 at, float size, ThemeData theme, Rng rng)
    {
        if (!Builders.TryGetValue(builder, out var entry)) return false;
        lock (Scratch)
        {
            Scratch.Positions.Clear(); Scratch.Normals.Clear(); Scratch.Colors.Clear(); Scratch.Glows.Clear(); Scratch.Glow = 0;
            entry.Build(Scratch, size, theme, rng);
            float yaw = (rng.Next() * 2 - 1) * entry.MaxYaw * MathF.PI / 180;
            Append(m, Scratch, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at));
        }
        return true;
    }

    /// <summary>Copies every triangle of <paramref name="from"/> into <paramref name="into"/>, moved by <paramref name="transform"/>.</summary>
    public static void Append(MeshData into, MeshData from, Matrix4x4 transform)
    {
        float keep = into.Glow;
        for (int i = 0; i + 2 < from.Positions.Count; i += 3)
        {
            into.Glow = from.GlowAt(i);
            into.Triangle(
                Vector3.Transform(from.Positions[i], transform), Vector3.Transform(from.Positions[i + 1], transform), Vector3.Transform(from.Positions[i + 2], transform),
                Vector3.TransformNormal(from.Normals[i], transform), Vector3.TransformNormal(from.Normals[i + 1], transform), Vector3.TransformNormal(from.Normals[i + 2], transform),
                from.Colors[i], from.Colors[i + 1], from.Colors[i + 2]);
        }
        into.Glow = keep;
    }

    /// <summary>Adds a cone standing on its base.</summary>
    public static void Cone(MeshData m, Vector3 baseCenter, float radius, float height, int segments, Rgba color)
        => Shapes.Cone(m, baseCenter, radius, height, segments, color);

    /// <summary>A colour between two of the theme's, picked at random.</summary>
    internal static Rgba Mix(ThemeData theme, string name, string fallback, string name2, string fallback2, Rng rng)
        => Rgba.Lerp(theme.Color(name, fallback), theme.Color(name2, fallback2), rng.Next());

    /// <summary>A theme colour made a little lighter or darker at random, so a row of the same prop is not all alike.</summary>
    internal static Rgba Vary(Rgba c, Rng rng, float amount = 0.12f)
    {
        float t = (rng.Next() * 2 - 1) * amount;
        return t > 0 ? Rgba.Lerp(c, Rgba.White, t) : Rgba.Lerp(c, Rgba.Black, -t);
    }

    private static void GenericTree(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var trunk = theme.Color("trunk", "#7A4E2D");
        var leaves = Mix(theme, "leaves", "#3E8E41", "leaves2", "#57A849", rng);
        float h = 2.2f * size;
        m.Tube(Vector3.Zero, new Vector3(0, h, 0), 0.16f * size, 6, trunk);
        m.Sphere(new Vector3(0, h + 0.6f * size, 0), new Vector3(1.3f, 1.1f, 1.3f) * size, 4, 7, leaves);
        m.Sphere(new Vector3(0.5f * size, h + 0.1f * size, 0.3f), new Vector3(0.9f, 0.8f, 0.9f) * size, 3, 6, leaves);
    }

    private static void GenericPine(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var trunk = theme.Color("trunk", "#6B4428");
        var leaves = theme.Color("pine", "#2F6B3A");
        m.Tube(Vector3.Zero, new Vector3(0, 1.2f * size, 0), 0.14f * size, 6, trunk);
        for (int k = 0; k < 3; k++)
            Shapes.Cone(m, new Vector3(0, (0.9f + k * 1.0f) * size, 0), (1.5f - k * 0.4f) * size, 1.6f * size, 7, leaves);
    }

    private static void GenericRock(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = Rgba.Lerp(theme.Color("rock", "#8C8C8C"), Rgba.White, 0.15f * rng.Next());
        Shapes.Rock(m, new Vector3(0, 0.2f * size, 0), new Vector3(0.9f, 0.6f, 0.7f) * size, rng, c);
    }

    private static void GenericBush(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = theme.Color("bush", "#4C9A44");
        m.Sphere(new Vector3(0, 0.35f * size, 0), new Vector3(0.8f, 0.55f, 0.7f) * size, 3, 6, c);
    }

    private static void GenericFence(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var c = theme.Color("fence", "#C9A477");
        for (int k = 0; k < 3; k++)
            m.Box(new Vector3(k * 1.2f, 0.5f, 0), new Vector3(0.1f, 1.0f, 0.1f), c);
        m.Box(new Vector3(1.2f, 0.75f, 0), new Vector3(2.6f, 0.1f, 0.06f), c);
        m.Box(new Vector3(1.2f, 0.4f, 0), new Vector3(2.6f, 0.1f, 0.06f), c);
    }

    private static void GenericFlower(MeshData m, float size, ThemeData theme, Rng rng)
    {
        var stem = theme.Color("stem", "#4E8F3A");
        var c = Mix(theme, "flower", "#F2D14B", "flower2", "#E86A92", rng);
        m.Tube(Vector3.Zero, new Vector3(0, 0.22f, 0), 0.015f, 3, stem);
        m.Sphere(new Vector3(0, 0.26f, 0), new Vector3(0.12f, 0.08f, 0.12f), 2, 5, c);
    }
}
