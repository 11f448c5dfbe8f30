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
/// The slab layer of one track (content/modes/slabs/NN.json, NN the track's file name), laid over the shared track only when the slab mode
/// plays it. Every entry places slabs by distance along the track's ground line, in metres from its start, so a
/// slab stays on its stretch of ground when pieces before it change. Entries, each an array:
/// <list type="bullet">
/// <item><c>["slab", at, count, spacing]</c>: plain slabs that pulse when lit (count and spacing optional: 1, 1.2 m).</item>
/// <item><c>["line", at, count, spacing]</c>: line slabs ("_line"), lit without a tint change.</item>
/// <item><c>["sound", at, count, spacing]</c>: line slabs that chime as they light ("lineWithSound").</item>
/// <item><c>["colored", at, count, spacing]</c>: slabs that keep their own tint ("_colored").</item>
/// <item><c>["spin", at, count, spacing]</c>: slabs that spin once lit.</item>
/// <item><c>["ring", at, lights]</c>: a ring's hub ("Slab_cube") on the ground; counted, it lights an arch of lights over the track one after another (levels with rings only).</item>
/// <item><c>["figure", at, parts, spacing]</c>: a compound figure: touching its head ("Sprite_childEnable") brings up its parts, lit, along the ground after it.</item>
/// </list>
/// Every entry counts its slabs (a ring its hub, a figure its head and parts); the file's count must equal the
/// level's slab total of the goals table. The content check reports a file whose count disagrees, an unknown
/// kind or a distance off the track, naming the file and the entry.
/// </summary>
public sealed class SlabLayerFile
{
    /// <summary>The entries, each [kind, numbers...].</summary>
    [JsonPropertyName("slabs")] public List<JsonElement> Slabs { get; set; } = new();

    /// <summary>The level's own spawn, finish and checkpoints, for the levels that ride a stretch of the track of their own.</summary>
    [JsonPropertyName("layout")] public SlabCheckpointLayout? Layout { get; set; }

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Kinds of entry and whether they take a count and spacing.</summary>
    public static readonly string[] Kinds = ["slab", "line", "sound", "colored", "spin", "ring", "figure"];

    /// <summary>The layer file of a track, by the track's file name.</summary>
    public static string PathOf(string contentRoot, string track) => System.IO.Path.Combine(contentRoot, "modes", "slabs", track + ".json");

    /// <summary>Reads a layer file; throws <see cref="FormatException"/> naming the file and the entry on bad content.</summary>
    public static List<SlabEntry> Load(string path) => Load(path, out _);

    /// <summary>Reads a layer file and its checkpoint layout, if it has one.</summary>
    public static List<SlabEntry> Load(string path, out SlabCheckpointLayout? layout)
    {
        SlabLayerFile file;
        try { file = JsonSerializer.Deserialize<SlabLayerFile>(File.ReadAllText(path), Options) ?? throw new FormatException("empty file"); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new FormatException($"{path}: {ex.Message}", ex); }
        layout = file.Layout;
        if (layout != null && layout.Problem() is { } bad) throw new FormatException($"{path}: layout: {bad}");
        var entries = new List<SlabEntry>();
        for (int i = 0; i < file.Slabs.Count; i++)
        {
            var e = file.Slabs[i];
            string where = $"{path}: slabs[{i}]";
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 2 || e[0].ValueKind != JsonValueKind.String)
                throw new FormatException($"{where}: expected [\"kind\", at, ...]");
            string kind = e[0].GetString()!;
            if (Array.IndexOf(Kinds, kind) < 0) throw new FormatException($"{where}: unknown kind '{kind}' (one of {string.Join(", ", Kinds)})");
            var n = new float[e.GetArrayLength() - 1];
            for (int k = 0; k < n.Length; k++)
            {
                if (e[k + 1].ValueKind != JsonValueKind.Number || !float.IsFinite(n[k] = e[k + 1].GetSingle()))
                    throw new FormatException($"{where}: value {k + 1} is not a finite number");
            }
            int count = n.Length > 1 ? (int)n[1] : kind == "ring" ? 8 : 1;
            float spacing = n.Length > 2 ? n[2] : 1.2f;
            if (n[0] < 0) throw new FormatException($"{where}: distance {n[0]} lies before the track's start");
            if (count < 1 || count > 200 || (n.Length > 1 && n[1] != count)) throw new FormatException($"{where}: count {(n.Length > 1 ? n[1] : count)} is not a whole number from 1 to 200");
            if (spacing < 0.5f || spacing > 50) throw new FormatException($"{where}: spacing {spacing} is outside 0.5 to 50 m");
            entries.Add(new SlabEntry(kind, n[0], count, spacing));
        }
        return entries;
    }

    /// <summary>Slabs an entry list counts toward the goal.</summary>
    public static int CountOf(IEnumerable<SlabEntry> entries) => entries.Sum(e => e.Kind switch { "ring" => 1, "figure" => 1 + e.Count, _ => e.Count });
}

/// <summary>
/// A level's own spawn, finish and checkpoints, by distance along the track like the slabs. The checkpoints
/// take the places of the scene's third to fifth; the scene's first two stay, so a later start skips them.
/// </summary>
public sealed class SlabCheckpointLayout
{
    /// <summary>Checkpoints a layout gives: the scene keeps its first two of five.</summary>
    public const int Checkpoints = 3;

    /// <summary>Spawn distance; null keeps the scene's spawn.</summary>
    [JsonPropertyName("spawn")] public float? Spawn { get; set; }
    /// <summary>Finish distance.</summary>
    [JsonPropertyName("finish")] public float Finish { get; set; }
    /// <summary>Checkpoint distances in riding order.</summary>
    [JsonPropertyName("checkpoints")] public float[] CheckpointsAt { get; set; } = [];

    /// <summary>What is wrong with the layout on its own (order and count), or null.</summary>
    public string? Problem()
    {
        if (CheckpointsAt.Length != Checkpoints) return $"{CheckpointsAt.Length} checkpoints, but a layout gives {Checkpoints}";
        float last = Spawn ?? 0;
        if (Spawn is < 0) return $"spawn {Spawn} lies before the track's start";
        foreach (float c in CheckpointsAt)
        {
            if (!float.IsFinite(c) || c <= last) return $"checkpoint at {c} m does not lie after {last} m (spawn and checkpoints in riding order)";
            last = c;
        }
        if (!float.IsFinite(Finish) || Finish <= last) return $"finish at {Finish} m does not lie after the last checkpoint ({last} m)";
        return null;
    }
}

/// <summary>One entry of a slab layer: its kind, where it starts along the track, how many and how far apart.</summary>
public readonly record struct SlabEntry(string Kind, float At, int Count, float Spacing)
{
    /// <summary>Distance of the last slab it places.</summary>
    public float End => Kind == "ring" ? At : At + (Kind == "figure" ? Count : Count - 1) * Spacing;
}

/// <summary>Builds a track's slab layer into the scene: dark slabs on the ground that glow once lit.</summary>
public static class SlabLayer
{
    private const float SlabLength = 0.95f, SlabDepth = 2.6f;

    // One mesh per look for every slab of every level, so a layer of a hundred slabs adds no mesh uploads.
    private static MeshData? glowPlate, darkCover, ringLight, ringDark;

    private static MeshData GlowPlate => glowPlate ??= Plate(0.1f, SlabLength, SlabDepth, Rgba.Parse("#46F0FF"), glow: 1f);
    private static MeshData DarkCover => darkCover ??= Cover();
    private static MeshData RingLight => ringLight ??= Plate(0.3f, 0.5f, 0.5f, Rgba.Parse("#E0FFFF"), glow: 1f);
    private static MeshData RingDark => ringDark ??= Plate(0.32f, 0.52f, 0.52f, Rgba.Parse("#2A3240"), glow: 0f);

    private static MeshData Plate(float thick, float length, float depth, Rgba color, float glow)
    {
        var m = new MeshData { Glow = glow };
        m.Box(new Vector3(0, thick / 2, 0), new Vector3(length, thick, depth), color);
        return m;
    }

    // The unlit look: a dark slate a hair above the glowing plate, shorter so a thin rim of the plate shows.
    private static MeshData Cover()
    {
        var m = new MeshData();
        m.Box(new Vector3(0, 0.07f, 0), new Vector3(SlabLength - 0.14f, 0.08f, SlabDepth - 0.14f), Rgba.Parse("#26303F"));
        m.Box(new Vector3(0, 0.111f, 0), new Vector3(SlabLength - 0.4f, 0.004f, SlabDepth - 0.5f), Rgba.Parse("#46536A"));
        return m;
    }

    /// <summary>Lays the slab layer of the loaded track under a new "SlabLayer" object; a missing or bad layer is logged and leaves the track bare.</summary>
    public static SceneObject? Build(Track? track, string lightClip)
    {
        if (track == null) return null;
        if (ModeLayerFile.Read(track, "slab", "slab", SlabLayerFile.PathOf, SlabLayerFile.Load) is not { } entries) return null;
        var path2d = new TrackPath(track.Line);
        var layer = new SceneObject("SlabLayer");
        int n = 0;
        foreach (var e in entries)
        {
            switch (e.Kind)
            {
                case "ring":
                    Ring(layer, path2d, e.At, e.Count, ref n);
                    break;
                case "figure":
                    Figure(layer, path2d, e, ref n, lightClip);
                    break;
                default:
                    for (int k = 0; k < e.Count; k++) Slab(layer, path2d, e.At + k * e.Spacing, NameFor(e.Kind, n++), SlabLighting.SlabTag, e.Kind, lightClip);
                    break;
            }
        }
        return layer;
    }

    private static string NameFor(string kind, int n) => kind switch
    {
        "line" => "Slab_line" + n,
        "sound" => "Slab_lineWithSound" + n,
        "colored" => "Slab_colored" + n,
        _ => "Slab" + n,
    };

    private static readonly Rgba Dim = new(200, 215, 230, 255);

    /// <summary>One slab: a glowing plate with its dark cover as the first child, a trigger that reaches up through a wheel on the ground.</summary>
    public static SceneObject Slab(SceneObject parent, TrackPath path, float at, string name, string tag, string kind, string lightClip)
    {
        var (p, dir) = path.At(at);
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.Position = new Vector3(p.X, p.Y, 0);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
        var plate = o.AddComponent<MeshRenderer>();
        plate.Mesh = GlowPlate;
        plate.CastShadows = false;
        // Dim until lit: a colored slab shows its own tint, half see-through, and turns opaque when lit.
        // Lines keep their tint when lit, so theirs is full from the start (the cover hides it until then).
        plate.Color = kind switch { "colored" => new Rgba(120, 230, 255, 150), "line" or "sound" => Rgba.White, _ => Dim };
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(SlabLength, 0.9f, 3f);
        box.Center = new Vector3(0, 0.35f, 0);
        var size = o.AddComponent<SlabsSize>();
        size.isCircle = kind == "spin";
        size.Enabled = false;
        var sound = o.AddComponent<AudioSource>();
        sound.ClipName = lightClip;
        sound.PlayOnAwake = false;
        sound.Volume = 0.5f;
        sound.Enabled = false;
        var cover = new SceneObject("Dark");
        cover.Transform.SetParent(o.Transform, worldPositionStays: false);
        var r = cover.AddComponent<MeshRenderer>();
        r.Mesh = DarkCover;
        r.CastShadows = false;
        return o;
    }

    private static void Ring(SceneObject layer, TrackPath path, float at, int lights, ref int n)
    {
        var hub = Slab(layer, path, at, "Slab_cube", SlabLighting.SlabTag, "slab", "");
        n++;
        var (p, _) = path.At(at);
        var arch = new SceneObject("RingLights");
        arch.Transform.SetParent(layer.Transform, worldPositionStays: false);
        var ring = hub.AddComponent<slab_360>();
        ring.Enabled = false;
        var list = new List<SceneObject>();
        const float radius = 3.2f;
        for (int i = 0; i < lights; i++)
        {
            float a = MathF.PI * (i + 0.5f) / lights;
            var l = new SceneObject("RingLight" + i);
            l.Transform.SetParent(arch.Transform, worldPositionStays: false);
            l.Transform.Position = new Vector3(p.X + radius * MathF.Cos(MathF.PI - a) + 2f, p.Y + radius * MathF.Sin(a), 0);
            var glow = l.AddComponent<MeshRenderer>();
            glow.Mesh = RingLight;
            glow.CastShadows = false;
            glow.Color = Rgba.White;
            var dark = new SceneObject("Dark");
            dark.Transform.SetParent(l.Transform, worldPositionStays: false);
            var d = dark.AddComponent<MeshRenderer>();
            d.Mesh = RingDark;
            d.CastShadows = false;
            dark.Transform.LocalPosition = new Vector3(0, -0.01f, 0);
            list.Add(l);
        }
        ring.slabObjects = [.. list];
    }

    private static void Figure(SceneObject layer, TrackPath path, SlabEntry e, ref int n, string lightClip)
    {
        var head = Slab(layer, path, e.At, "Sprite_childEnable", SlabLighting.FigureTag, "slab", lightClip);
        n++;
        var figure = head.AddComponent<Slab_chid_Trigger>();
        figure.Enabled = false;
        var parts = new List<SceneObject>();
        for (int k = 1; k <= e.Count; k++)
        {
            var part = Slab(layer, path, e.At + k * e.Spacing, "Sprite_part" + n++, SlabLighting.FigureTag, "slab", lightClip);
            SlabLighting.White(part);
            part.SetActive(false);
            parts.Add(part);
        }
        figure.childs = [.. parts];
    }
}
