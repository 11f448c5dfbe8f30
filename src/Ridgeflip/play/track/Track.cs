using System.Numerics;
using System.Text.Json;
using Ridgeflip.Engine.Content;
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
    /// <summary>The folder under the content root that holds the track file; a mode's own grounds live outside tracks/.</summary>
    public string folder = "tracks";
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
        trackPath = FilePath(root);
        var issues = !HasFileName || !System.IO.File.Exists(trackPath)
            ? [new ContentIssue($"{folder}/{track}.json", "", "there is no such track file")]
            : TrackCheck.CheckTrack(trackPath, root);
        if (issues.Count == 0)
        {
            try
            {
                File = TrackFile.Load(trackPath);
                line = File.GroundLine();
            }
            catch (FormatException ex)
            {
                issues = [new ContentIssue(trackPath, "", ex.Message)];
            }
        }
        if (issues.Count > 0)
        {
            // A level on ground that is not what its file says is not worth riding: nothing is built
            // from the file, and the level start hands back to the menu.
            File = null;
            line = [new Vector2(-30, 0), new Vector2(300, 0)];
            LevelRefusal.Refuse(track, issues);
        }
        // A theme only changes the look: whatever is wrong with it, the ground above stays as the track file says.
        Theme = LoadTheme(root);
        Current = this;
        Dress();
        BuildCollider();
        ShapeLand();
        // Nearest first: the depth test then spares the pixels of what lies behind.
        BuildGround();
        BuildProps();
        BuildLand();
        ShadeGround();
        BuildHills();
        BuildWater();
        BuildSky();
        SetPieceLayer.Build(this);
        Built?.Invoke(this);
    }

    private string trackPath = "";

    /// <summary>The track file this track is built from, under <paramref name="contentRoot"/> or, for a player's own track, in its folder (the scene loader places
    /// objects "along" the same file's ground before this track wakes).</summary>
    public string FilePath(string contentRoot) => UserTrackLevel.TrackFileFor(this) ?? Path.Combine(contentRoot, folder, track + ".json");

    /// <summary>Whether <see cref="track"/> is a bare file name, as it must be.</summary>
    public bool HasFileName => UserTrackLevel.TrackFileFor(this) != null || (track.Length > 0 && track.IndexOfAny(['/', '\\']) < 0);

    /// <summary>Distances along the ground line, for placing things by distance.</summary>
    public TrackPath GroundPath => groundPath ??= new TrackPath(line);
    private TrackPath? groundPath;

    private ThemeData LoadTheme(string root)
    {
        if (File == null) return new ThemeData();
        if (string.IsNullOrWhiteSpace(File.Theme) || File.Theme.IndexOfAny(['/', '\\']) >= 0)
        {
            Log.Error($"{trackPath}: theme: '{File.Theme}' is not a theme name; the track is drawn in the default look");
            return new ThemeData();
        }
        var themePath = Path.Combine(root, "themes", File.Theme + ".json");
        if (!System.IO.File.Exists(themePath))
        {
            Log.Error($"{trackPath}: theme: there is no theme '{File.Theme}' ({themePath} is missing); the track is drawn in the default look");
            return new ThemeData();
        }
        try { return ThemeData.Load(themePath); }
        catch (FormatException ex)
        {
            Log.Error($"{trackPath}: theme '{File.Theme}': {ex.Message}; the track is drawn in the default look");
            return new ThemeData();
        }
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

    private SceneObject Child(string name, MeshData mesh, bool shadows = true, bool isScenery = false, Transform? parent = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent ?? (isScenery && scenery != null ? scenery.Transform : Transform), worldPositionStays: false);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = shadows;
        return o;
    }

    /// <summary>
    /// Adds a mesh in pieces of about <paramref name="width"/> metres along x, all under one name: the renderer
    /// skips the pieces out of view, so a long track costs a frame little more than a short one.
    /// </summary>
    private List<MeshData> Pieces(string name, MeshData mesh, float width, bool shadows = true, bool isScenery = false)
    {
        if (mesh.TriangleCount == 0) return [];
        var (min, max) = mesh.Bounds;
        int n = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / width));
        if (n == 1) { Child(name, mesh, shadows, isScenery); return [mesh]; }
        var pieces = new MeshData[n];
        for (int i = 0; i + 2 < mesh.Positions.Count; i += 3)
        {
            float cx = (mesh.Positions[i].X + mesh.Positions[i + 1].X + mesh.Positions[i + 2].X) / 3;
            var piece = pieces[Math.Clamp((int)((cx - min.X) / width), 0, n - 1)] ??= new MeshData();
            piece.Glow = mesh.GlowAt(i);
            piece.Triangle(mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2], mesh.Normals[i], mesh.Normals[i + 1], mesh.Normals[i + 2],
                mesh.Colors[i], mesh.Colors[i + 1], mesh.Colors[i + 2]);
        }
        var made = new List<MeshData>(n);
        foreach (var piece in pieces)
            if (piece != null) { piece.Glow = 0; Child(name, piece, shadows, isScenery); made.Add(piece); }
        return made;
    }

    /// <summary>Piece width for a background layer: far layers are seen over a wider stretch, so their pieces are wider.</summary>
    private static float PieceWidth(float z) => 60f + 1.2f * MathF.Abs(z);

    private float HalfWidth => (File?.Width ?? 5f) / 2;
    private float MinY => minY ??= line.Min(p => p.Y);
    private float? minY;

    /// <summary>A stable seed from the track's name (string hashes change from run to run).</summary>
    private uint Seed(int salt)
    {
        uint h = 2166136261;
        foreach (char c in track) h = (h ^ c) * 16777619;
        return h ^ (uint)(salt * 7919);
    }

    private void BuildGround()
    {
        float w = HalfWidth;
        float baseY = MinY - 25f;
        Rgba top = Rgba.Parse(Theme.GroundTop), top2 = Rgba.Parse(Theme.GroundTop2), side = Rgba.Parse(Theme.GroundSide),
             deep = Rgba.Parse(Theme.GroundSideDeep), edge = Rgba.Parse(Theme.Edge);
        Rgba? stripe = Theme.EdgeStripe != null ? Rgba.Parse(Theme.EdgeStripe) : null;
        Rgba? lane = Theme.LaneLine != null ? Rgba.Parse(Theme.LaneLine) : null;
        var strata = Theme.Strata.Select(Rgba.Parse).ToArray();
        float layer = Theme.StrataHeight;
        // The camera sees the top few metres of the face; below that one deep colour does.
        int layers = strata.Length == 0 ? 0 : Math.Min(10, (int)MathF.Ceiling(6f / layer));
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
            // Bands of two shades every 3 m show speed (mown grass, packed sand, road patches).
            var c = ((int)(dist / 3f) & 1) == 0 ? top : top2;
            float from = dist;
            dist += len;
            var A0 = new Vector3(a, w); var B0 = new Vector3(b, w); var B1 = new Vector3(b, -w); var A1 = new Vector3(a, -w);
            mesh.Triangle(A0, B0, B1, new Vector3(na, 0), new Vector3(nb, 0), new Vector3(nb, 0), c, c, c);
            mesh.Triangle(A0, B1, A1, new Vector3(na, 0), new Vector3(nb, 0), new Vector3(na, 0), c, c, c);
            if (lane is { } lc)
            {
                // The marking sits just above the surface, along the riding line, in 2 m dashes whatever the segment's length.
                var up = new Vector3(0, 0.015f, 0);
                foreach (var (p0, p1, k) in Runs(a, b, from, len, 2f))
                    if ((k & 1) == 0)
                        mesh.Quad(new Vector3(p0, 0.16f) + up, new Vector3(p1, 0.16f) + up, new Vector3(p1, -0.16f) + up, new Vector3(p0, -0.16f) + up, new Vector3(na, 0), lc, lc, lc, lc);
            }
            // The face toward the camera: a lit edge band, then the face darkening with depth.
            const float band = 0.22f;
            var ea = new Vector3(a.X, a.Y - band, w); var eb = new Vector3(b.X, b.Y - band, w);
            mesh.Glow = Theme.EdgeGlow;
            if (stripe is { } sc)
                foreach (var (p0, p1, k) in Runs(a, b, from, len, Theme.EdgeStripeLength))
                {
                    var ec = (k & 1) == 1 ? sc : edge;
                    mesh.Quad(new Vector3(p0, w), new Vector3(p0.X, p0.Y - band, w), new Vector3(p1.X, p1.Y - band, w), new Vector3(p1, w), Vector3.UnitZ, ec, ec, ec, ec);
                }
            else mesh.Quad(A0, ea, eb, B0, Vector3.UnitZ, edge, edge, edge, edge);
            mesh.Glow = 0;
            var da = new Vector3(a.X, baseY, w); var db = new Vector3(b.X, baseY, w);
            if (layers == 0)
            {
                // Soil darkens over the first few metres, then stays dark down to the base.
                var ma = new Vector3(a.X, a.Y - 3.5f, w); var mb = new Vector3(b.X, b.Y - 3.5f, w);
                var mid = Rgba.Lerp(side, deep, 0.7f);
                mesh.Quad(ea, ma, mb, eb, Vector3.UnitZ, side, mid, mid, side);
                mesh.Quad(ma, da, db, mb, Vector3.UnitZ, mid, deep, deep, mid);
                continue;
            }
            // Rock layers follow the surface, wavering a little so they read as laid down, not painted on.
            float Depth(float x, int k) => k == 0 ? band : band + k * layer + 0.3f * layer * MathF.Sin(x * 0.09f + k * 1.7f);
            var pa = ea; var pb = eb;
            for (int k = 1; k <= layers; k++)
            {
                var qa = new Vector3(a.X, a.Y - Depth(a.X, k), w); var qb = new Vector3(b.X, b.Y - Depth(b.X, k), w);
                var lc2 = Rgba.Lerp(k == 1 ? side : strata[(k - 2) % strata.Length], deep, 0.45f * k / layers);
                mesh.Quad(pa, qa, qb, pb, Vector3.UnitZ, lc2, lc2, lc2, lc2);
                pa = qa; pb = qb;
            }
            var last = Rgba.Lerp(strata[(layers - 1) % strata.Length], deep, 0.5f);
            mesh.Quad(pa, da, db, pb, Vector3.UnitZ, last, deep, deep, last);
        }
        if (Theme.Seam != null) Seams(mesh, Rgba.Parse(Theme.Seam), w, baseY);
        // Close the far ends so the strip reads as solid ground.
        EndCap(mesh, line[0], w, baseY, side, -1);
        EndCap(mesh, line[^1], w, baseY, side, 1);
        shaded.AddRange(Pieces("Ground", mesh, 60));
    }

    /// <summary>
    /// Segment a-b (of length <paramref name="len"/>, starting <paramref name="from"/> metres along the track) cut
    /// where the distance crosses a multiple of <paramref name="every"/>: each run with the index of its stretch.
    /// </summary>
    private static IEnumerable<(Vector2 From, Vector2 To, int Index)> Runs(Vector2 a, Vector2 b, float from, float len, float every)
    {
        float t = 0;
        while (t < 1 - 1e-5f)
        {
            float d = from + t * len;
            int k = (int)MathF.Floor(d / every + 1e-4f);
            float next = MathF.Min(1, ((k + 1) * every - from) / len);
            yield return (Vector2.Lerp(a, b, t), Vector2.Lerp(a, b, next), k);
            t = next;
        }
    }

    private void Seams(MeshData mesh, Rgba color, float w, float baseY)
    {
        float every = Theme.SeamEvery;
        for (float x = line[0].X + every / 2; x < line[^1].X; x += every)
        {
            float y = GroundHeightAt(x) - 0.22f;
            float z = w + 0.012f;
            mesh.Quad(new Vector3(x - 0.05f, baseY, z), new Vector3(x + 0.05f, baseY, z), new Vector3(x + 0.05f, y, z), new Vector3(x - 0.05f, y, z), Vector3.UnitZ, color, color, color, color);
        }
    }

    // ---- the land behind the strip -----------------------------------------------------------------

    private float landX0, landStep = 2f;
    private float[] landHeight = [];

    /// <summary>
    /// Heights of the land right behind the strip: the ground line's lowest nearby point, smoothed, a little
    /// lower still, so the land never rises above the strip it backs and props behind it stand on something.
    /// </summary>
    private void ShapeLand()
    {
        landX0 = line[0].X - 60;
        int cols = (int)MathF.Ceiling((line[^1].X + 60 - landX0) / landStep) + 1;
        var low = new float[cols];
        int from = 0;
        for (int i = 0; i < cols; i++)
        {
            float x = landX0 + i * landStep;
            float lo = float.PositiveInfinity;
            while (from < line.Count && line[from].X < x - 6) from++;
            for (int k = from; k < line.Count && line[k].X <= x + 6; k++) lo = MathF.Min(lo, line[k].Y);
            low[i] = float.IsPositiveInfinity(lo) ? (x < line[0].X ? line[0].Y : line[^1].Y) : lo;
        }
        landHeight = new float[cols];
        for (int i = 0; i < cols; i++)
            landHeight[i] = (low[Math.Max(0, i - 1)] + low[i] + low[Math.Min(cols - 1, i + 1)]) / 3 - 0.15f;
    }

    private float LandNear(float x)
    {
        float f = Math.Clamp((x - landX0) / landStep, 0, landHeight.Length - 1);
        int i = Math.Min((int)f, landHeight.Length - 2);
        return i < 0 ? landHeight[0] : landHeight[i] + (landHeight[i + 1] - landHeight[i]) * (f - i);
    }

    /// <summary>How far (0..1) the land at depth <paramref name="z"/> has sunk from the strip's foot to the flat land far back.</summary>
    private float LandFall(float z)
    {
        float t = Math.Clamp((-z - HalfWidth - 9f) / 15f, 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Height of the land behind the strip at (x, z).</summary>
    private float LandAt(float x, float z)
    {
        float s = LandFall(z);
        float flat = MinY - 2.5f;
        // A gentle swell halfway down keeps the fall from looking like a ramp.
        float swell = 0.8f * 4 * s * (1 - s) * MathF.Sin(x * 0.045f);
        return LandNear(x) + (flat - LandNear(x)) * s + swell;
    }

    private void BuildLand()
    {
        float w = HalfWidth;
        var near = Rgba.Parse(Theme.Land ?? Theme.GroundTop2);
        var far = Theme.LandFar != null ? Rgba.Parse(Theme.LandFar) : near;
        float[] zs = [-w + 0.3f, -w - 4, -w - 9, -w - 13, -w - 17, -w - 24, -60, -140];
        int cols = landHeight.Length;
        var p = new Vector3[cols, zs.Length];
        var c = new Rgba[cols, zs.Length];
        var rng = new Rng(Seed(101));
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < zs.Length; j++)
            {
                float x = landX0 + i * landStep;
                p[i, j] = new Vector3(x, LandAt(x, zs[j]), zs[j]);
                c[i, j] = Props.Vary(Rgba.Lerp(near, far, Math.Clamp((-zs[j] - w) / 40f, 0, 1)), rng, 0.05f);
            }
        Vector3 N(int i, int j)
        {
            var dx = p[Math.Min(cols - 1, i + 1), j] - p[Math.Max(0, i - 1), j];
            var dz = p[i, Math.Max(0, j - 1)] - p[i, Math.Min(zs.Length - 1, j + 1)];
            var n = Vector3.Cross(dz, dx);
            return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        var mesh = new MeshData();
        for (int i = 1; i < cols; i++)
            for (int j = 1; j < zs.Length; j++)
            {
                // Rows run from the strip backward: (i, j-1) is nearer the viewer than (i, j).
                var a = p[i - 1, j - 1]; var b = p[i, j - 1]; var cc = p[i, j]; var d = p[i - 1, j];
                mesh.Triangle(a, b, cc, N(i - 1, j - 1), N(i, j - 1), N(i, j), c[i - 1, j - 1], c[i, j - 1], c[i, j]);
                mesh.Triangle(a, cc, d, N(i - 1, j - 1), N(i, j), N(i - 1, j), c[i - 1, j - 1], c[i, j], c[i - 1, j]);
            }
        shaded.AddRange(Pieces("Land", mesh, 60, shadows: false));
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

    // ---- water, background and sky -----------------------------------------------------------------

    /// <summary>The water's surface height, or null without water: the theme's level, lowered below the track's lowest ground where that lies lower.</summary>
    private float? WaterLevel => Theme.Water is { } wl ? MathF.Min(wl.Level, MinY - 0.5f) : null;

    private void BuildWater()
    {
        if (Theme.Water is not { } look || WaterLevel is not { } y) return;
        var near = Rgba.Parse(look.Near);
        var far = Rgba.Parse(look.Far);
        byte clear = (byte)MathF.Round(Math.Clamp(look.Opacity, 0, 1) * 255);
        float w = HalfWidth, x0 = line[0].X - 350, x1 = line[^1].X + 350;
        // Shallow and clear by the shore, deep and opaque toward the horizon.
        (float Z, float Far)[] rows = [(45, 0), (w + 0.2f, 0), (-w - 12, 0.05f), (-w - 30, 0.3f), (-90, 0.7f), (-200, 1f), (-480, 1f)];
        var mesh = new MeshData();
        for (int j = 1; j < rows.Length; j++)
        {
            var (za, fa) = rows[j - 1];
            var (zb, fb) = rows[j];
            var ca = Rgba.Lerp(near, far, fa).WithAlpha((byte)(clear + (255 - clear) * fa));
            var cb = Rgba.Lerp(near, far, fb).WithAlpha((byte)(clear + (255 - clear) * fb));
            mesh.Quad(new Vector3(x0, y, za), new Vector3(x1, y, za), new Vector3(x1, y, zb), new Vector3(x0, y, zb), Vector3.UnitY, ca, ca, cb, cb);
        }
        // An alpha just under opaque puts the water in the see-through pass, after the ground it lies over.
        Child("Water", mesh, shadows: false).GetComponent<MeshRenderer>()!.Color = new Rgba(255, 255, 255, 254);
    }

    private void BuildHills()
    {
        var span = new Backdrop.Span(line[0].X - 120, line[^1].X + 120, MinY - 3f, WaterLevel ?? MinY - 2.5f);
        int layerIndex = 0;
        foreach (var layer in Theme.Hills)
        {
            var mesh = new MeshData();
            Backdrop.Build(mesh, layer, layerIndex, span, Theme, new Rng(Seed(layerIndex)));
            Pieces($"Hills{layerIndex}", mesh, PieceWidth(layer.Z), shadows: false, isScenery: true);
            layerIndex++;
        }
    }

    private void BuildSky()
    {
        if (Theme.Sky is not { } look || sceneCamera == null) return;
        var mesh = SkyDome.Build(look, Theme, sceneCamera.FieldOfView, MathF.Min(420f, sceneCamera.Far * 0.8f), new Rng(Seed(977)));
        if (mesh.TriangleCount > 0) Child("Sky", mesh, shadows: false, parent: sceneCamera.Transform);
    }

    // ---- baked shade -------------------------------------------------------------------------------

    // The ground and land pieces, and the boxes of the props standing on them, gathered as they are built.
    private readonly List<MeshData> shaded = new();
    private readonly List<(Vector3 Min, Vector3 Max)> casters = new();

    private static (Vector3 Min, Vector3 Max) BoxOf(MeshData mesh, int first)
    {
        var min = new Vector3(float.PositiveInfinity); var max = new Vector3(float.NegativeInfinity);
        for (int i = first; i < mesh.Positions.Count; i++) { min = Vector3.Min(min, mesh.Positions[i]); max = Vector3.Max(max, mesh.Positions[i]); }
        return (min, max);
    }

    /// <summary>Bakes the shade that never changes (hollows, the strip's and the props' shadows) into the ground and the land.</summary>
    private void ShadeGround()
    {
        var sunTravel = sun != null ? sun.Direction : new Vector3(0.32f, -0.77f, -0.56f);
        var bake = new GroundShade(line, HalfWidth, sunTravel);
        foreach (var (min, max) in casters) bake.AddCaster(min, max);
        foreach (var mesh in shaded) bake.Apply(mesh);
        shaded.Clear();
        casters.Clear();
    }

    // ---- props -------------------------------------------------------------------------------------

    private void BuildProps()
    {
        if (File == null) return;
        // Props go straight into pieces 50 m wide, as the renderer draws only the pieces in view.
        var pieces = new SortedDictionary<int, MeshData>();
        var rng = new Rng(12345);
        float w = HalfWidth;
        for (int i = 0; i < File.Props.Count; i++)
        {
            var p = File.Props[i];
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() < 5 || p[0].ValueKind != JsonValueKind.String
                || p.EnumerateArray().Skip(1).Take(4).Any(v => v.ValueKind != JsonValueKind.Number))
            {
                Log.Error($"{trackPath}: props[{i}]: expected [kind, from, to, every, z]");
                continue;
            }
            string kind = p[0].GetString()!;
            if (Props.BuildersFor(kind, Theme).Count == 0)
            {
                Log.Error($"{trackPath}: props[{i}]: unknown prop kind '{kind}'; the '{File.Theme}' theme builds {string.Join(", ", Theme.Props.Keys)}");
                continue;
            }
            // A run of props is given by distances along the ground, so it keeps to its stretch when pieces before it
            // change; within the run the props are spread along x.
            float from = GroundPath.PointAt(p[1].GetDouble()).X, to = GroundPath.PointAt(p[2].GetDouble()).X;
            float every = MathF.Max(0.5f, p[3].GetSingle()), z = p[4].GetSingle();
            // The content check refuses these; the builder still bounds its own loop.
            if (!float.IsFinite(from) || !float.IsFinite(to) || !float.IsFinite(every) || !float.IsFinite(z) || (to - from) / (every * 0.75f) > TrackCheck.MaxPropsPerEntry)
            {
                Log.Error($"{trackPath}: props[{i}]: from, to, every and z must be finite and place at most {TrackCheck.MaxPropsPerEntry} props");
                continue;
            }
            for (float x = from; x <= to; x += every * (0.75f + 0.5f * rng.Next()))
            {
                float zz = z + (rng.Next() - 0.5f) * 2.5f;
                // Behind the strip a prop stands on the land there; on the strip, or in front of it, on the ground line.
                float y = (zz < -w ? LandAt(x, zz) : GroundHeightAt(x)) - 0.05f;
                int key = (int)MathF.Floor(x / 50f);
                if (!pieces.TryGetValue(key, out var mesh)) pieces[key] = mesh = new MeshData();
                int first = mesh.Positions.Count;
                Props.Add(mesh, kind, new Vector3(x, y, zz), 0.8f + 0.5f * rng.Next(), Theme, rng);
                if (mesh.Positions.Count > first) casters.Add(BoxOf(mesh, first));
            }
        }
        foreach (var mesh in pieces.Values) Child("Props", mesh, isScenery: true);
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
