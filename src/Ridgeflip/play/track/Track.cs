using System.Numerics;
using System.Text.Json;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// Builds a track scene's ground, background and props from its track file and theme when the scene
/// starts: the riding strip drawn in 3D, one physics edge chain along its top, hills behind, props beside.
/// It also dresses the scene's camera (sky, fog) and sun from the theme.
/// </summary>
public class Track : Component
{
    /// <summary>Track file name under content/tracks (without .json).</summary>
    public string track = "";
    /// <summary>The camera to dress (sky gradient, fog).</summary>
    public Camera? sceneCamera;
    /// <summary>The sun to dress.</summary>
    public Light? sun;
    /// <summary>Where hills and props go (the level's scenery, brought up by the level start); none puts them on the track.</summary>
    public SceneObject? scenery;

    /// <summary>The smoothed ground line, left to right.</summary>
    public IReadOnlyList<Vector2> Line => line;
    private List<Vector2> line = new();

    /// <summary>The theme in use.</summary>
    public ThemeData Theme { get; private set; } = new();

    /// <summary>The track's file.</summary>
    public TrackFile? File { get; private set; }

    /// <summary>Raised by <see cref="Awake"/> once the ground exists, for colliders added by the physics layer.</summary>
    public static event Action<Track>? Built;

    /// <inheritdoc />
    protected override void Awake()
    {
        var root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        try
        {
            File = TrackFile.Load(Path.Combine(root, "tracks", track + ".json"));
            var themePath = Path.Combine(root, "themes", File.Theme + ".json");
            Theme = System.IO.File.Exists(themePath) ? ThemeData.Load(themePath) : new ThemeData();
            line = File.GroundLine();
        }
        catch (FormatException ex)
        {
            Log.Error($"Track '{track}': {ex.Message}");
            line = [new Vector2(-30, 0), new Vector2(300, 0)];
        }
        Current = this;
        Dress();
        BuildCollider();
        // Nearest first: the depth test then spares the pixels of what lies behind.
        BuildGround();
        BuildProps();
        BuildApron();
        BuildHills();
        Built?.Invoke(this);
    }

    /// <summary>The track of the loaded scene, if any.</summary>
    public static Track? Current { get; private set; }

    /// <summary>Ground height at <paramref name="x"/> on the loaded scene's track (0 without one).</summary>
    public static float GroundAt(float x) => Current != null ? Current.GroundHeightAt(x) : 0f;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Height of the ground's top at <paramref name="x"/> (the highest crossing), or the nearest end's.</summary>
    public float GroundHeightAt(float x)
    {
        if (line.Count == 0) return 0;
        if (x <= line[0].X) return line[0].Y;
        float best = float.NegativeInfinity;
        for (int i = 1; i < line.Count; i++)
        {
            Vector2 a = line[i - 1], b = line[i];
            if ((x < a.X && x < b.X) || (x > a.X && x > b.X)) continue;
            float t = MathF.Abs(b.X - a.X) < 1e-5f ? 1 : (x - a.X) / (b.X - a.X);
            best = MathF.Max(best, a.Y + (b.Y - a.Y) * t);
        }
        return float.IsNegativeInfinity(best) ? line[^1].Y : best;
    }

    private void Dress()
    {
        if (sceneCamera != null)
        {
            sceneCamera.UseSkyGradient = true;
            sceneCamera.SkyTop = Rgba.Parse(Theme.SkyTop);
            sceneCamera.SkyBottom = Rgba.Parse(Theme.SkyBottom);
            sceneCamera.FogColor = Rgba.Parse(Theme.Fog);
            sceneCamera.FogDensity = Theme.FogDensity;
        }
        if (sun != null)
        {
            sun.Color = Rgba.Parse(Theme.Sun);
            sun.Intensity = Theme.SunIntensity;
            sun.Ambient = Rgba.Parse(Theme.Ambient);
            var r = Theme.SunRotation;
            sun.Transform.EulerAngles = new Vector3(r[0], r.Length > 1 ? r[1] : 0, r.Length > 2 ? r[2] : 0);
        }
    }

    /// <summary>Grip of the riding surface.</summary>
    public float friction = 1f;

    private void BuildCollider()
    {
        var edge = Owner.AddComponent<EdgeCollider>();
        edge.Points = new List<Vector2>(line);
        edge.Material = new PhysicsMaterial { Friction = friction, Bounciness = 0f };
        edge.Refresh();
    }

    private SceneObject Child(string name, MeshData mesh, bool shadows = true, bool isScenery = false)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(isScenery && scenery != null ? scenery.Transform : Transform, worldPositionStays: false);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = shadows;
        return o;
    }

    private void BuildGround()
    {
        float w = (File?.Width ?? 5f) / 2;
        float minY = line.Min(p => p.Y);
        float baseY = minY - 25f;
        Rgba top = Rgba.Parse(Theme.GroundTop), top2 = Rgba.Parse(Theme.GroundTop2), side = Rgba.Parse(Theme.GroundSide),
             deep = Rgba.Parse(Theme.GroundSideDeep), edge = Rgba.Parse(Theme.Edge);
        var mesh = new MeshData();
        float dist = 0;
        for (int i = 1; i < line.Count; i++)
        {
            Vector2 a = line[i - 1], b = line[i];
            var seg = b - a;
            float len = seg.Length();
            if (len < 1e-5f) continue;
            var na = VertexNormal(i - 1);
            var nb = VertexNormal(i);
            // Bands of two greens every 3 m read as mown grass and show speed.
            var c = ((int)(dist / 3f) & 1) == 0 ? top : top2;
            dist += len;
            var A0 = new Vector3(a, w); var B0 = new Vector3(b, w); var B1 = new Vector3(b, -w); var A1 = new Vector3(a, -w);
            mesh.Triangle(A0, B0, B1, new Vector3(na, 0), new Vector3(nb, 0), new Vector3(nb, 0), c, c, c);
            mesh.Triangle(A0, B1, A1, new Vector3(na, 0), new Vector3(nb, 0), new Vector3(na, 0), c, c, c);
            // The face toward the camera: a lit edge band, then soil darkening with depth.
            const float band = 0.22f;
            var ea = new Vector3(a.X, a.Y - band, w); var eb = new Vector3(b.X, b.Y - band, w);
            mesh.Quad(A0, ea, eb, B0, Vector3.UnitZ, edge, edge, edge, edge);
            // Soil darkens over the first few metres, then stays dark down to the base.
            var ma = new Vector3(a.X, a.Y - 3.5f, w); var mb = new Vector3(b.X, b.Y - 3.5f, w);
            var mid = Rgba.Lerp(side, deep, 0.7f);
            mesh.Quad(ea, ma, mb, eb, Vector3.UnitZ, side, mid, mid, side);
            var da = new Vector3(a.X, baseY, w); var db = new Vector3(b.X, baseY, w);
            mesh.Quad(ma, da, db, mb, Vector3.UnitZ, mid, deep, deep, mid);
        }
        // Close the far ends so the strip reads as solid ground.
        EndCap(mesh, line[0], w, baseY, side, -1);
        EndCap(mesh, line[^1], w, baseY, side, 1);
        Child("Ground", mesh);
    }

    private void BuildApron()
    {
        // Under the strip, a wide apron in the ground colour keeps the view from ending at the strip's back edge.
        float w = (File?.Width ?? 5f) / 2;
        float minY = line.Min(p => p.Y);
        var apron = new MeshData();
        float x0 = line[0].X - 60, x1 = line[^1].X + 60;
        apron.Quad(new Vector3(x0, minY - 2.5f, -w), new Vector3(x1, minY - 2.5f, -w), new Vector3(x1, minY - 2.5f, -140), new Vector3(x0, minY - 2.5f, -140), Rgba.Parse(Theme.GroundTop2));
        Child("Apron", apron, shadows: false);
    }

    private static void EndCap(MeshData mesh, Vector2 p, float w, float baseY, Rgba c, int dir)
    {
        var n = new Vector3(dir, 0, 0);
        Vector3 a = new(p.X, p.Y, w), b = new(p.X, p.Y, -w), cc = new(p.X, baseY, -w), d = new(p.X, baseY, w);
        if (dir > 0) mesh.Quad(a, d, cc, b, n, c, c, c, c); else mesh.Quad(b, cc, d, a, n, c, c, c, c);
    }

    private Vector2 VertexNormal(int i)
    {
        Vector2 n = Vector2.Zero;
        if (i > 0) { var s = line[i] - line[i - 1]; if (s.LengthSquared() > 1e-10f) n += Vector2.Normalize(new Vector2(-s.Y, s.X)); }
        if (i < line.Count - 1) { var s = line[i + 1] - line[i]; if (s.LengthSquared() > 1e-10f) n += Vector2.Normalize(new Vector2(-s.Y, s.X)); }
        return n.LengthSquared() > 1e-10f ? Vector2.Normalize(n) : Vector2.UnitY;
    }

    private void BuildHills()
    {
        float minY = line.Min(p => p.Y);
        float x0 = line[0].X - 120, x1 = line[^1].X + 120;
        int layerIndex = 0;
        foreach (var layer in Theme.Hills)
        {
            var rng = new Rng((uint)(layerIndex * 7919 + track.GetHashCode(StringComparison.Ordinal)));
            var mesh = new MeshData();
            var color = Rgba.Parse(layer.Color);
            float baseY = minY - 3f;
            if (layer.Style == "city")
            {
                for (float x = x0; x < x1;)
                {
                    float bw = layer.Spacing * (0.3f + 0.5f * rng.Next()), bh = layer.Height * (0.4f + rng.Next());
                    var shade = Rgba.Lerp(color, Rgba.Black, 0.15f * rng.Next());
                    mesh.Box(new Vector3(x + bw / 2, baseY + bh / 2, layer.Z), new Vector3(bw * 0.92f, bh, 6), shade);
                    x += bw;
                }
            }
            else
            {
                var ridge = new List<Vector2>();
                float step = layer.Style == "peaks" ? layer.Spacing / 2 : layer.Spacing / 6;
                for (float x = x0; x <= x1; x += step)
                {
                    float h = layer.Style == "peaks"
                        ? layer.Height * (ridge.Count % 2 == 0 ? 0.35f + 0.3f * rng.Next() : 0.8f + 0.4f * rng.Next())
                        : layer.Height * (0.55f + 0.25f * MathF.Sin(x / layer.Spacing * 2.1f + layerIndex) + 0.2f * rng.Next());
                    ridge.Add(new Vector2(x, baseY + h));
                }
                var snow = Theme.Color("snow", "#F4F8FC");
                for (int i = 1; i < ridge.Count; i++)
                {
                    Vector2 a = ridge[i - 1], b = ridge[i];
                    var A = new Vector3(a, layer.Z); var B = new Vector3(b, layer.Z);
                    var Ab = new Vector3(a.X, baseY, layer.Z); var Bb = new Vector3(b.X, baseY, layer.Z);
                    var n = Vector3.Normalize(new Vector3(0, 0.4f, 1));
                    mesh.Quad(Ab, Bb, B, A, n, color, color, color, color);
                    if (layer.Style == "peaks")
                    {
                        var top = a.Y > b.Y ? a : b;
                        if (top.Y - baseY > layer.Height * 0.75f)
                        {
                            var lowA = Vector2.Lerp(a, b, a.Y > b.Y ? 0.3f : 0.7f);
                            mesh.Triangle(new Vector3(top, layer.Z + 0.05f), new Vector3(lowA.X, lowA.Y, layer.Z + 0.05f) + new Vector3(0, -0.5f, 0), new Vector3(top.X, top.Y - layer.Height * 0.18f, layer.Z + 0.05f), snow);
                        }
                    }
                }
            }
            Child($"Hills{layerIndex}", mesh, shadows: false, isScenery: true);
            layerIndex++;
        }
    }

    private void BuildProps()
    {
        if (File == null) return;
        var mesh = new MeshData();
        var rng = new Rng(12345);
        int i = 0;
        foreach (var p in File.Props)
        {
            i++;
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() < 5 || p[0].ValueKind != JsonValueKind.String)
            {
                Log.Error($"Track '{track}': prop {i}: expected [kind, from, to, every, z]");
                continue;
            }
            string kind = p[0].GetString()!;
            float from = p[1].GetSingle(), to = p[2].GetSingle(), every = MathF.Max(0.5f, p[3].GetSingle()), z = p[4].GetSingle();
            for (float x = from; x <= to; x += every * (0.75f + 0.5f * rng.Next()))
            {
                float zz = z + (rng.Next() - 0.5f) * 2.5f;
                float y = GroundHeightAt(x) - 0.05f;
                if (!Props.Add(mesh, kind, new Vector3(x, y, zz), 0.8f + 0.5f * rng.Next(), Theme, rng))
                {
                    Log.Error($"Track '{track}': prop {i}: unknown kind '{kind}'");
                    break;
                }
            }
        }
        Child("Props", mesh, isScenery: true);
    }
}

/// <summary>A small seeded random number source (xorshift), so the same track always looks the same.</summary>
public sealed class Rng(uint seed)
{
    private uint s = seed == 0 ? 2463534242u : seed;

    /// <summary>A number in [0, 1).</summary>
    public float Next()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s & 0xFFFFFF) / 16777216f;
    }
}
