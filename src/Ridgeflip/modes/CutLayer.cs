using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// The cuttable layer of one track (content/modes/cuts/NN.json, NN the track's file name), laid over the shared
/// track only when the cutting mode plays it. Every entry is an array
/// <c>[kind, at, height, count, spacing, release]</c>: <c>count</c> objects of one kind (1 unless given),
/// <c>spacing</c> metres apart along the ground (1.2 m unless given), from <c>at</c> metres along the track's
/// ground line, each <c>height</c> metres above the ground there. A <c>release</c> above 0 hangs the group and
/// lets it fall when the bike passes a trigger that many metres before it. The file's count, the sum of the
/// counts, must equal the level's cuttable total of the goals table.
/// </summary>
public sealed class CutLayerFile
{
    /// <summary>The entries, each [kind, numbers...].</summary>
    [JsonPropertyName("cuts")] public List<JsonElement> Cuts { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Entry kinds and the object kind each places.</summary>
    public static readonly Dictionary<string, FruitType> Kinds = new()
    {
        ["watermelon"] = FruitType.iswatermelon, ["cucumber"] = FruitType.iscucmber, ["orange"] = FruitType.isOrange,
        ["apple_red"] = FruitType.isApple_red, ["apple_green"] = FruitType.isApple_green, ["wood"] = FruitType.isWood,
        ["box"] = FruitType.isBox, ["pineapple"] = FruitType.isPineApple, ["pear"] = FruitType.isPear,
    };

    /// <summary>
    /// The kinds that belong on each theme's tracks, in the order a layout cycles through them: fruit on meadow and
    /// beach, posts and crates in the desert and the industrial yards, a little of both in the city and the snow.
    /// </summary>
    public static readonly Dictionary<string, string[]> KindsByTheme = new()
    {
        ["meadow"] = ["apple_red", "watermelon", "pear", "apple_green"],
        ["beach"] = ["watermelon", "pineapple", "orange", "cucumber"],
        ["desert"] = ["wood", "box", "orange"],
        ["industrial"] = ["box", "wood"],
        ["city"] = ["box", "apple_green", "orange", "wood"],
        ["snow"] = ["wood", "apple_red", "box", "pear"],
    };

    /// <summary>The layer file of a track, by the track's file name.</summary>
    public static string PathOf(string contentRoot, string track) => Path.Combine(contentRoot, "modes", "cuts", track + ".json");

    /// <summary>Reads a layer file; throws <see cref="FormatException"/> naming the file and the entry on bad content.</summary>
    public static List<CutEntry> Load(string path)
    {
        CutLayerFile file;
        try { file = JsonSerializer.Deserialize<CutLayerFile>(File.ReadAllText(path), Options) ?? throw new FormatException("empty file"); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new FormatException($"{path}: {ex.Message}", ex); }
        var entries = new List<CutEntry>();
        for (int i = 0; i < file.Cuts.Count; i++)
        {
            var e = file.Cuts[i];
            string where = $"{path}: cuts[{i}]";
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 3 || e[0].ValueKind != JsonValueKind.String)
                throw new FormatException($"{where}: expected [\"kind\", at, height, ...]");
            string kind = e[0].GetString()!;
            if (!Kinds.TryGetValue(kind, out var type)) throw new FormatException($"{where}: unknown kind '{kind}' (one of {string.Join(", ", Kinds.Keys)})");
            var n = new float[e.GetArrayLength() - 1];
            for (int k = 0; k < n.Length; k++)
                if (e[k + 1].ValueKind != JsonValueKind.Number || !float.IsFinite(n[k] = e[k + 1].GetSingle()))
                    throw new FormatException($"{where}: value {k + 1} is not a finite number");
            float at = n[0], height = n[1];
            int count = n.Length > 2 ? (int)n[2] : 1;
            float spacing = n.Length > 3 ? n[3] : 1.2f, release = n.Length > 4 ? n[4] : 0f;
            if (at < 0) throw new FormatException($"{where}: distance {at} lies before the track's start");
            if (height is < 0 or > 20) throw new FormatException($"{where}: height {height} is outside 0 to 20 m");
            if (count < 1 || count > 100 || (n.Length > 2 && n[2] != count)) throw new FormatException($"{where}: count {(n.Length > 2 ? n[2] : count)} is not a whole number from 1 to 100");
            if (spacing is < 0.3f or > 50) throw new FormatException($"{where}: spacing {spacing} is outside 0.3 to 50 m");
            if (release is < 0 or > 50) throw new FormatException($"{where}: release {release} is outside 0 to 50 m");
            entries.Add(new CutEntry(type, at, height, count, spacing, release));
        }
        return entries;
    }

    /// <summary>The entry kind that places objects of a kind.</summary>
    public static string KindName(FruitType t)
    {
        foreach (var (name, kind) in Kinds) if (kind == t) return name;
        return t.ToString();
    }

    /// <summary>Cuttable objects an entry list places.</summary>
    public static int CountOf(IEnumerable<CutEntry> entries) => entries.Sum(e => e.Count);
}

/// <summary>One entry of a cut layer.</summary>
public readonly record struct CutEntry(FruitType Kind, float At, float Height, int Count, float Spacing, float Release)
{
    /// <summary>Distance of the last object it places.</summary>
    public float End => At + (Count - 1) * Spacing;
}

/// <summary>Builds a track's cuttable layer into the scene, the splash it copies and the source its clips play on.</summary>
public static class CutLayer
{
    private record struct Look(Vector3 Radii, Rgba Skin, Rgba Flesh, int Pieces);

    private static readonly Dictionary<FruitType, MeshData[]> Pieces = new();

    private static Look LookOf(FruitType t) => t switch
    {
        FruitType.iswatermelon => new(new Vector3(0.42f, 0.32f, 0.32f), Rgba.Parse("#2F7A2A"), Rgba.Parse("#E8343B"), 3),
        FruitType.iscucmber => new(new Vector3(0.34f, 0.1f, 0.1f), Rgba.Parse("#2C6B2A"), Rgba.Parse("#C8E6A0"), 3),
        FruitType.isOrange => new(new Vector3(0.17f, 0.17f, 0.17f), Rgba.Parse("#F28C12"), Rgba.Parse("#FFC04A"), 2),
        FruitType.isApple_red => new(new Vector3(0.16f, 0.15f, 0.16f), Rgba.Parse("#C81E24"), Rgba.Parse("#F4EBC2"), 2),
        FruitType.isApple_green => new(new Vector3(0.16f, 0.15f, 0.16f), Rgba.Parse("#7CC23A"), Rgba.Parse("#F4EBC2"), 2),
        FruitType.isPineApple => new(new Vector3(0.17f, 0.3f, 0.17f), Rgba.Parse("#C9922E"), Rgba.Parse("#FFE45C"), 3),
        FruitType.isPear => new(new Vector3(0.14f, 0.2f, 0.14f), Rgba.Parse("#B8D040"), Rgba.Parse("#F4F0C8"), 2),
        FruitType.isWood => new(new Vector3(0.17f, 0.5f, 0.17f), Rgba.Parse("#6B4426"), Rgba.Parse("#D9B27A"), 3),
        _ => new(new Vector3(0.35f, 0.35f, 0.35f), Rgba.Parse("#B07A3C"), Rgba.Parse("#7A5128"), 4),
    };

    /// <summary>The pieces of a kind, shared by every object of that kind: together they make the whole object.</summary>
    public static MeshData[] PiecesOf(FruitType t)
    {
        if (Pieces.TryGetValue(t, out var made)) return made;
        var look = LookOf(t);
        var r = look.Radii;
        var list = new List<MeshData>();
        if (t == FruitType.isBox)
        {
            // A crate in four boards' worth of quarters, each with a darker edge so the breaks read.
            var q = r;
            for (int i = 0; i < 4; i++)
            {
                var c = new Vector3((i % 2 == 0 ? -0.5f : 0.5f) * q.X, (i < 2 ? -0.5f : 0.5f) * q.Y, 0);
                var m = new MeshData();
                m.Box(c, new Vector3(q.X, q.Y, q.Z * 2), look.Skin);
                m.Box(c + new Vector3(0, 0, q.Z + 0.005f), new Vector3(q.X * 0.7f, q.Y * 0.2f, 0.01f), look.Flesh);
                list.Add(m);
            }
        }
        else if (t == FruitType.isWood)
        {
            // A standing post cut across into chunks: bark round the side, pale wood on each cut face.
            float chunk = 2 * r.Y / look.Pieces;
            for (int i = 0; i < look.Pieces; i++)
            {
                float y0 = -r.Y + i * chunk, y1 = y0 + chunk;
                var m = new MeshData();
                m.Tube(new Vector3(0, y0, 0), new Vector3(0, y1, 0), r.X, 10, look.Skin);
                m.Sphere(new Vector3(0, y1, 0), new Vector3(r.X * 0.98f, 0.01f, r.Z * 0.98f), 2, 10, look.Flesh);
                m.Sphere(new Vector3(0, y0, 0), new Vector3(r.X * 0.98f, 0.01f, r.Z * 0.98f), 2, 10, look.Flesh);
                list.Add(m);
            }
        }
        else
        {
            // The whole fruit's own mesh, split by upright planes into slices, each cut face capped with the flesh.
            var whole = new MeshData().Sphere(Vector3.Zero, r, 10, 14, look.Skin);
            var cuts = Enumerable.Range(1, look.Pieces - 1).Select(k => -r.X + 2 * r.X * k / look.Pieces).ToArray();
            for (int i = 0; i < look.Pieces; i++) list.Add(new MeshData());
            for (int v = 0; v + 2 < whole.Positions.Count; v += 3)
            {
                float cx = (whole.Positions[v].X + whole.Positions[v + 1].X + whole.Positions[v + 2].X) / 3;
                int slot = cuts.Count(x => cx > x);
                list[slot].Triangle(whole.Positions[v], whole.Positions[v + 1], whole.Positions[v + 2], whole.Normals[v], whole.Normals[v + 1], whole.Normals[v + 2], look.Skin, look.Skin, look.Skin);
            }
            foreach (var (x, k) in cuts.Select((x, k) => (x, k)))
            {
                float s = MathF.Sqrt(MathF.Max(0, 1 - x * x / (r.X * r.X)));
                Cap(list[k], x - 0.002f, r.Y * s, r.Z * s, look.Flesh, facing: 1);
                Cap(list[k + 1], x + 0.002f, r.Y * s, r.Z * s, look.Flesh, facing: -1);
            }
        }
        made = [.. list];
        Pieces[t] = made;
        return made;
    }

    private static void Cap(MeshData m, float x, float ry, float rz, Rgba color, float facing)
    {
        const int n = 14;
        var centre = new Vector3(x, 0, 0);
        var normal = new Vector3(facing, 0, 0);
        for (int i = 0; i < n; i++)
        {
            float a0 = MathF.Tau * i / n, a1 = MathF.Tau * (i + 1) / n;
            var p0 = new Vector3(x, MathF.Cos(a0) * ry, MathF.Sin(a0) * rz);
            var p1 = new Vector3(x, MathF.Cos(a1) * ry, MathF.Sin(a1) * rz);
            if (facing > 0) m.Triangle(centre, p0, p1, normal, normal, normal, color, color, color);
            else m.Triangle(centre, p1, p0, normal, normal, normal, color, color, color);
        }
    }

    /// <summary>One cuttable object at a world point: the pieces as children, a trigger round the whole.</summary>
    public static SceneObject Cuttable(Transform parent, FruitType kind, Vector3 position, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.Position = position;
        var look = LookOf(kind);
        Collider trigger;
        if (kind is FruitType.isBox or FruitType.isWood)
        {
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(look.Radii.X * 2, look.Radii.Y * 2, look.Radii.Z * 2);
            trigger = box;
        }
        else
        {
            var circle = o.AddComponent<CircleCollider>();
            circle.Radius = MathF.Max(look.Radii.X, look.Radii.Y);
            trigger = circle;
        }
        trigger.IsTrigger = true;
        var breaker = o.AddComponent<MeshBreaker>();
        breaker.SelectedFruit = kind;
        var pieces = PiecesOf(kind);
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = new SceneObject("Piece" + i);
            p.Transform.SetParent(o.Transform, worldPositionStays: false);
            var r = p.AddComponent<MeshRenderer>();
            r.Mesh = pieces[i];
        }
        return o;
    }

    /// <summary>The splash every cut copies: a burst of droplets that fall and fade.</summary>
    public static SceneObject Splash(Transform parent)
    {
        var o = new SceneObject("fruit_splash");
        o.Transform.SetParent(parent, worldPositionStays: false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Emitting = false;
        ps.MaxParticles = 28;
        ps.Lifetime = 0.6f;
        ps.StartSpeed = 3.2f;
        ps.SpeedJitter = 1.6f;
        ps.Direction = new Vector3(0, 1, 0);
        ps.Spread = 80f;
        ps.StartSize = 0.16f;
        ps.EndSize = 0.05f;
        ps.Gravity = new Vector3(0, -9f, 0);
        ps.Drag = 0.6f;
        return o;
    }

    /// <summary>Lays the cut layer of the loaded track under a new "CrushMode" object with its clip source; a missing or bad layer is logged and leaves the track bare.</summary>
    public static SceneObject? Build(Track? track)
    {
        if (track == null) return null;
        var layer = new SceneObject("CrushMode");
        var pool = layer.AddComponent<CutLayerPool>();
        var sound = layer.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        if (GameManager.instance is { } gm && gm.fruit_splash == null) gm.fruit_splash = Splash(layer.Transform);
        if (ModeLayerFile.Read(track, "cutting", "cut", CutLayerFile.PathOf, CutLayerFile.Load) is not { } entries) return layer;
        var path2d = new TrackPath(track.Line);
        int n = 0;
        foreach (var e in entries)
        {
            var group = new List<SceneObject>();
            for (int k = 0; k < e.Count; k++)
            {
                var (p, _) = path2d.At(e.At + k * e.Spacing);
                group.Add(Cuttable(layer.Transform, e.Kind, new Vector3(p.X, p.Y + e.Height, 0), "Cuttable" + n++));
            }
            if (e.Release > 0) Release(layer.Transform, path2d, e, group);
        }
        pool.Prewarm();
        return layer;
    }

    /// <summary>The trigger that drops a hung group: a tall gate across the ground the bike rides through.</summary>
    private static void Release(Transform parent, TrackPath path, CutEntry e, List<SceneObject> group)
    {
        var (p, _) = path.At(MathF.Max(0, e.At - e.Release));
        var gate = new SceneObject("EnableFruits");
        gate.Transform.SetParent(parent, worldPositionStays: false);
        gate.Transform.Position = new Vector3(p.X, p.Y + 2f, 0);
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 4f, 3f);
        var drop = gate.AddComponent<EnableFruits>();
        drop.objs = [.. group];
    }
}
