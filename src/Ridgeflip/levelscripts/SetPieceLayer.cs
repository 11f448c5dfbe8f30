using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>One set piece of a track's layer: a kind, where along the ground it stands, and its few settings.</summary>
public sealed class SetPieceEntry
{
    /// <summary>What it is (see <see cref="SetPieceLayer.Kinds"/>).</summary>
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    /// <summary>Metres along the track's ground line.</summary>
    [JsonPropertyName("at")] public float At { get; set; }
    /// <summary>Depth from the riding plane (negative: behind the track); each kind has its own default.</summary>
    [JsonPropertyName("z")] public float? Z { get; set; }
    /// <summary>Height above the ground there.</summary>
    [JsonPropertyName("up")] public float Up { get; set; }
    /// <summary>Length along the track for pieces that span a stretch.</summary>
    [JsonPropertyName("length")] public float Length { get; set; }
    /// <summary>The kind's own number (a boost, a density, an interval).</summary>
    [JsonPropertyName("value")] public float? Value { get; set; }
    /// <summary>How many (stones, drums, birds).</summary>
    [JsonPropertyName("count")] public int? Count { get; set; }
    /// <summary>Metres a second, for the pieces that travel (a carrier's deck).</summary>
    [JsonPropertyName("speed")] public float? Speed { get; set; }
    /// <summary>For a control freeze: take the controls (true) or give them back.</summary>
    [JsonPropertyName("freeze")] public bool Freeze { get; set; }
    /// <summary>A note for the track's author.</summary>
    [JsonPropertyName("comment")] public string? Comment { get; set; }
}

/// <summary>A track's set-piece file (content/setpieces/NN.json, NN the track's file name).</summary>
public sealed class SetPieceFile
{
    /// <summary>The set pieces, in any order.</summary>
    [JsonPropertyName("pieces")] public List<SetPieceEntry?> Pieces { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The layer file of a track.</summary>
    public static string PathOf(string contentRoot, string track) => Path.Combine(contentRoot, "setpieces", track + ".json");

    /// <summary>Reads a layer file; throws <see cref="FormatException"/> naming the file for bad JSON.</summary>
    public static SetPieceFile Load(string path)
    {
        try { return JsonSerializer.Deserialize<SetPieceFile>(File.ReadAllText(path), Options) ?? throw new FormatException($"{path}: empty file"); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new FormatException($"{path}: {ex.Message}", ex); }
    }
}

/// <summary>
/// Builds a track's set pieces: stability and speed volumes on the line, punch pads, balls, drums and breakables
/// on it, and beside or above it the moving scenery (cranes, rafts, falling rocks, a collapsing bridge, a see-saw,
/// clouds, an aircraft dropping stones). Each is placed by distance along the ground line and snapped to it, so
/// the pieces serve every mode that rides the track. Scenery that moves in the physics lives on its own layer and
/// never touches a bike.
/// </summary>
public static class SetPieceLayer
{
    /// <summary>The physics layer of scenery that falls and tumbles but never meets a bike, nor the rays that feel for the ground.</summary>
    public const string SceneryLayer = "Ignore Raycast";

    private delegate void Builder(Transform root, SetPieceEntry e, Vector2 ground, Vector2 dir, TrackPath path);

    private sealed record Kind(Builder Build, float DefaultZ, (float Min, float Max)? Value = null, bool Spans = false, bool OnLine = false,
        Func<SetPieceEntry, TrackPath, string?>? Check = null);

    /// <summary>The kinds a layer may name, with the range of their value when they take one.</summary>
    private static readonly Dictionary<string, Kind> Table = new(StringComparer.Ordinal)
    {
        ["stable"] = new(Volume<StablePoint>, 0, OnLine: true),
        ["level"] = new(Volume<StablePoint1>, 0, OnLine: true),
        ["landing"] = new(Volume<ForcefullyStable>, 0, OnLine: true),
        ["hold"] = new(Hold, 0, Spans: true, OnLine: true),
        ["speedUp"] = new(Volume<SpeedIncreasor>, 0, OnLine: true),
        ["speedDown"] = new(Volume<SpeedDecreasor>, 0, OnLine: true),
        ["gravity"] = new(Gravity, 0, Spans: true, OnLine: true),
        ["freeze"] = new(Freeze, 0, OnLine: true),
        ["finishHold"] = new(Volume<CarStopOnFinnish>, 0, OnLine: true),
        ["introHold"] = new(IntroHold, 0),
        ["strip"] = new(Strip, 0, Value: (1, 3), Spans: true, OnLine: true),
        ["punch"] = new(Punch, 0, OnLine: true),
        ["ball"] = new(Ball, 0, OnLine: true),
        ["drums"] = new(Drums, 0, OnLine: true),
        ["breakable"] = new(Breakable, 0, OnLine: true),
        ["board"] = new(Board, 0, Spans: true, OnLine: true),
        ["spinner"] = new(Spinner, 0, Value: (0.5f, 20), OnLine: true),
        ["carrier"] = new(Carrier, 0, Value: (1, 20), Spans: true, OnLine: true, Check: CarrierProblem),
        ["crane"] = new(Crane, -6),
        ["raft"] = new(Raft, -45),
        ["rockfall"] = new(Rockfall, -2.2f, Value: (0.1f, 5)),
        ["bridgeFall"] = new(BridgeFall, -4, Spans: true),
        ["seesaw"] = new(SeeSaw, -3.5f),
        ["windmill"] = new(Windmill, -16, Value: (-360, 360)),
        ["birds"] = new(Birds, -3),
        ["clouds"] = new(CloudLayer, -70, Value: (0.05f, 1), Spans: true),
        ["aircraft"] = new(Aircraft, -2.2f, Value: (0.1f, 5)),
    };

    /// <summary>The kinds a layer may name.</summary>
    public static IEnumerable<string> Kinds => Table.Keys;

    /// <summary>The problems of a layer's entries against its track's ground, each as "pieces[i]: what".</summary>
    public static List<string> Problems(SetPieceFile file, TrackPath path)
    {
        var list = new List<string>();
        for (int i = 0; i < file.Pieces.Count; i++)
        {
            var e = file.Pieces[i];
            string at = $"pieces[{i}]";
            if (e == null) { list.Add($"{at}: empty entry"); continue; }
            if (!Table.TryGetValue(e.Kind, out var kind)) { list.Add($"{at}.kind: unknown kind '{e.Kind}' (one of {string.Join(", ", Table.Keys)})"); continue; }
            int before = list.Count;
            if (!float.IsFinite(e.At) || e.At < 0 || e.At > path.Length) list.Add($"{at}.at: {e.At} is not on the track (0 to {path.Length:F0} m)");
            if (!float.IsFinite(e.Up) || e.Up is < -20 or > 200) list.Add($"{at}.up: {e.Up} is outside -20 to 200 m");
            if (e.Z is { } z && (!float.IsFinite(z) || z is < -200 or > 50)) list.Add($"{at}.z: {z} is outside -200 to 50 m");
            if (kind.OnLine && e.Z is { } lz && lz != 0) list.Add($"{at}.z: a {e.Kind} acts on the bike and stands on the riding plane (z 0)");
            if (!float.IsFinite(e.Length) || e.Length < 0 || e.Length > path.Length + 200) list.Add($"{at}.length: {e.Length} is outside 0 to {path.Length + 200:F0} m (the track and a little beyond)");
            else if (kind.Spans && e.Length <= 0) list.Add($"{at}.length: a {e.Kind} spans a stretch; give its length");
            else if (kind.Spans && kind.OnLine && e.At + e.Length > path.Length) list.Add($"{at}.length: the stretch runs past the track's end");
            if (e.Value is { } v)
            {
                if (kind.Value is not { } range) list.Add($"{at}.value: a {e.Kind} takes no value");
                else if (!float.IsFinite(v) || v < range.Min || v > range.Max) list.Add($"{at}.value: {v} is outside {range.Min} to {range.Max}");
            }
            if (e.Count is { } n && n is < 1 or > 12) list.Add($"{at}.count: {n} is outside 1 to 12");
            if (e.Speed is { } sp)
            {
                if (kind.Build != Carrier) list.Add($"{at}.speed: a {e.Kind} does not travel");
                else if (!float.IsFinite(sp) || sp is < 2 or > 25) list.Add($"{at}.speed: {sp} is outside 2 to 25 m/s");
            }
            // A kind's own check reads the ground where the entry stands, so it runs only on an entry otherwise sound.
            if (list.Count == before && kind.Check?.Invoke(e, path) is { } own) list.Add($"{at}.{own}");
        }
        return list;
    }

    /// <summary>Every problem of every layer file under <paramref name="contentRoot"/>, with the file.</summary>
    public static IEnumerable<(string File, string Problem)> Problems(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "setpieces");
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            string shown = "setpieces/" + Path.GetFileName(file);
            string track = Path.GetFileNameWithoutExtension(file);
            string trackFile = Path.Combine(contentRoot, "tracks", track + ".json");
            if (!file.EndsWith(".json", StringComparison.Ordinal) || !File.Exists(trackFile))
            {
                yield return (shown, "no track of that name: a set-piece layer is named after its track (tracks/NN.json)");
                continue;
            }
            SetPieceFile layer;
            TrackPath path;
            string? bad = null;
            layer = new SetPieceFile();
            path = new TrackPath([Vector2.Zero, Vector2.UnitX]);
            try
            {
                layer = SetPieceFile.Load(file);
                path = new TrackPath(TrackFile.Load(trackFile).GroundLine());
            }
            catch (FormatException ex) { bad = ex.Message.Replace(file + ": ", "", StringComparison.Ordinal); }
            if (bad != null) { yield return (shown, bad); continue; }
            foreach (var p in Problems(layer, path)) yield return (shown, p);
        }
    }

    /// <summary>Lays the set pieces of the loaded track under a "SetPieces" object; a missing layer leaves the track as it is, a bad one is logged.</summary>
    public static SceneObject? Build(Track track)
    {
        // A mode's own ground (a jump's landing field, outside tracks/) is not the track its pieces were laid on.
        if (track.File == null || track.folder != "tracks") return null;
        var root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        string file = UserTrackLevel.SetPiecesFileFor(track) ?? SetPieceFile.PathOf(root, track.track);
        if (!File.Exists(file)) return null;
        SetPieceFile layer;
        try { layer = SetPieceFile.Load(file); }
        catch (FormatException ex) { Log.Error(ex.Message); return null; }
        var path = new TrackPath(track.Line);
        var problems = Problems(layer, path);
        if (problems.Count > 0)
        {
            // A level whose pieces are not what the file says would ride differently from its reference: build none.
            foreach (var p in problems) Log.Error($"{file}: {p}");
            return null;
        }
        return Lay(layer, path);
    }

    /// <summary>Builds the pieces of a sound layer along <paramref name="path"/> under a new "SetPieces" object.</summary>
    public static SceneObject Lay(SetPieceFile layer, TrackPath path)
    {
        int scenery = Layers.NameToLayer(SceneryLayer);
        Physics.IgnoreLayerCollision(scenery, Layers.NameToLayer("Motorcycle"));
        Physics.IgnoreLayerCollision(scenery, Layers.NameToLayer("Ragdoll"));
        var holder = new SceneObject("SetPieces");
        foreach (var e in layer.Pieces)
        {
            var (p, dir) = path.At(Table[e!.Kind].OnLine ? e.At : OutOfPits(path, e.At));
            Table[e.Kind].Build(holder.Transform, e, p, dir, path);
        }
        return holder;
    }

    // Scenery beside the track is meant to be seen: one that would stand on the floor of a gap or a pit moves
    // on along the track to the first ground that is not lower than the ground around it.
    private static float OutOfPits(TrackPath path, float at)
    {
        for (float d = at; d < MathF.Min(path.Length, at + 80); d += 2)
        {
            var (p, dir) = path.At(d);
            if (MathF.Abs(dir.Y) > 0.5f) continue;
            float around = MathF.Max(Highest(path, p.X - 8), Highest(path, p.X + 8));
            if (around <= p.Y + 1) return d;
        }
        return at;
    }

    private static float Highest(TrackPath path, float x) => path.At(path.DistanceAtX(x)).Point.Y;

    // ---- building blocks -------------------------------------------------------------------------------

    private static float Z(SetPieceEntry e, string kind) => e.Z ?? Table[kind].DefaultZ;

    private static SceneObject Obj(string name, Transform parent, Vector3 at, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.Position = at;
        return o;
    }

    private static BoxCollider TriggerBox(SceneObject o, Vector2 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size.X, size.Y, 3);
        return box;
    }

    private static MeshRenderer Look(SceneObject o, MeshData mesh, bool shadows = true)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = shadows;
        return r;
    }

    private static Animator Clip(SceneObject o, string state, bool enabled, params KeyframeClip[] clips)
    {
        var a = o.AddComponent<Animator>();
        a.SetRestPose();
        foreach (var c in clips) a.AddClip(c);
        if (state.Length > 0) a.Play(state);
        a.Enabled = enabled;
        return a;
    }

    private static KeyframeClip Keys(string name, bool loop, params (float T, Vector3 Pos, Vector3 Rot)[] keys) => new()
    {
        Name = name, Loop = loop,
        Keys = keys.Select(k => new Keyframe { Time = k.T, Position = k.Pos, Rotation = k.Rot }).ToArray(),
    };

    private static void OnSceneryLayer(SceneObject o)
    {
        o.Layer = Layers.NameToLayer(SceneryLayer);
        foreach (var t in o.Transform.Children) OnSceneryLayer(t.Owner);
    }

    private static Rgba C(string hex) => Rgba.Parse(hex);

    // ---- volumes on the line ------------------------------------------------------------------------------

    // A tall, thin gate across the ground: the rider passes it whatever the bike is doing.
    private static void Volume<T>(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path) where T : Component, new()
    {
        var o = Obj(typeof(T).Name, root, new Vector3(g.X, g.Y + 2.5f + e.Up, 0));
        TriggerBox(o, new Vector2(0.8f, 5));
        o.AddComponent<T>();
    }

    private static void Hold(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        var (end, _) = path.At(e.At + e.Length);
        var o = Obj("StableBikeLevel9", root, new Vector3((g.X + end.X) / 2, MathF.Max(g.Y, end.Y) + 2.5f, 0));
        TriggerBox(o, new Vector2(MathF.Max(0.8f, end.X - g.X), 5 + MathF.Abs(end.Y - g.Y)));
        o.AddComponent<StableBikeLevel9>();
        var off = Obj("StableBikeLevel9Disable", root, new Vector3(end.X + 0.8f, end.Y + 2.5f, 0));
        TriggerBox(off, new Vector2(0.8f, 5));
        off.AddComponent<StableBikeLevel9Disable>();
    }

    private static void Gravity(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        Volume<GravityEnabler>(root, e, g, dir, path);
        var (end, d) = path.At(e.At + e.Length);
        Volume<GravityDesabler>(root, e, end, d, path);
    }

    private static void Freeze(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        var o = Obj("FreezeBike", root, new Vector3(g.X, g.Y + 2.5f, 0));
        TriggerBox(o, new Vector2(0.8f, 5));
        o.AddComponent<FreezeBike>().freeze = e.Freeze;
    }

    private static void IntroHold(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path) =>
        Obj("HideandShowControls", root, new Vector3(g.X, g.Y + 40, 0)).AddComponent<HideandShowControls>();

    private static MeshData? stripMesh;

    // A glowing strip laid on the ground: riding over it sets the motor's boost.
    private static void Strip(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        var o = Obj("SpeedStrip", root, new Vector3(g.X, g.Y + 2.5f, 0));
        TriggerBox(o, new Vector2(0.8f, 5));
        o.AddComponent<SpeedStrip>().boost = e.Value ?? 1.5f;
        stripMesh ??= StripMesh();
        // Chevrons along the stretch, each lying on the ground where it is.
        for (float s = 0; s < e.Length; s += 1.6f)
        {
            var (p, d) = path.At(e.At + s);
            var c = Obj("Chevron", root, new Vector3(p.X, p.Y + 0.02f, 0));
            c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
            Look(c, stripMesh, shadows: false);
        }
    }

    private static MeshData StripMesh()
    {
        var m = new MeshData { Glow = 0.8f };
        var lit = C("#3DF5FF");
        m.Quad(new Vector3(-0.5f, 0, 1.3f), new Vector3(0.2f, 0, 0), new Vector3(0.2f, 0, 0.35f), new Vector3(-0.5f, 0, 1.65f), lit);
        m.Quad(new Vector3(-0.5f, 0, -1.65f), new Vector3(0.2f, 0, -0.35f), new Vector3(0.2f, 0, 0), new Vector3(-0.5f, 0, -1.3f), lit);
        return m;
    }

    // ---- obstacles on the line --------------------------------------------------------------------------

    private static void Punch(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        var holder = Obj("PunchPad", root, new Vector3(g.X, g.Y, 0));
        var sound = holder.AddComponent<AudioSource>();
        sound.ClipName = "land";
        sound.PlayOnAwake = false;
        // Child 0: the plate that punches up; child 1: the spring under it, which settles again when the pad rearms.
        var plate = Obj("Plate", holder.Transform, new Vector3(g.X, g.Y + 0.12f, 0));
        var pm = new MeshData();
        pm.Box(Vector3.Zero, new Vector3(1.2f, 0.12f, 2.4f), C("#E8432E"));
        pm.Box(new Vector3(0, 0.07f, 0), new Vector3(0.8f, 0.02f, 1.6f), C("#FFD23F"));
        Look(plate, pm);
        Clip(plate, "", false,
            Keys("punch", false, (0, Vector3.Zero, Vector3.Zero), (0.08f, new Vector3(0, 0.45f, 0), Vector3.Zero), (0.6f, Vector3.Zero, Vector3.Zero)),
            Keys("idle", false, (0, Vector3.Zero, Vector3.Zero)));
        plate.GetComponent<Animator>()!.Enabled = true;
        var spring = Obj("Spring", holder.Transform, new Vector3(g.X, g.Y + 0.05f, 0));
        var sm = new MeshData();
        for (int i = 0; i < 3; i++) sm.Box(new Vector3(0, 0.02f * i, 0), new Vector3(0.9f - 0.1f * i, 0.02f, 2f), C("#3A3F48"));
        Look(spring, sm);
        Clip(spring, "", true,
            Keys("punch", false, (0, Vector3.Zero, Vector3.Zero), (0.08f, new Vector3(0, 0.2f, 0), Vector3.Zero)),
            Keys("idle", false, (0, new Vector3(0, 0.2f, 0), Vector3.Zero), (0.3f, Vector3.Zero, Vector3.Zero)));
        var pad = Obj("Pad", holder.Transform, new Vector3(g.X, g.Y + 0.1f, 0), "punch");
        var box = pad.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.2f, 0.2f, 2.4f);
    }

    private static void Ball(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        var o = Obj("JumpingBall", root, new Vector3(g.X, g.Y + 0.35f, 0), "jumpingBall");
        o.AddComponent<CircleCollider>().Radius = 0.35f;
        var m = new MeshData().Sphere(Vector3.Zero, new Vector3(0.35f), 8, 12, C("#FF5CA8"));
        m.Sphere(new Vector3(0, 0, 0.05f), new Vector3(0.36f, 0.08f, 0.36f), 4, 12, C("#FFFFFF"));
        Look(o, m);
        Clip(o, "", true, Keys("bob", true, (0, Vector3.Zero, Vector3.Zero), (0.6f, new Vector3(0, 0.08f, 0), new Vector3(0, 0, 20)), (1.2f, Vector3.Zero, Vector3.Zero)));
    }

    private static void Drums(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        int n = e.Count ?? 3;
        for (int i = 0; i < n; i++)
        {
            var (p, _) = path.At(e.At + i * 0.9f);
            var o = Obj("RollingDrum", root, new Vector3(p.X, p.Y + 0.3f, 0), "RollingDrums");
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.55f, 0.6f, 1.8f);
            var s = o.AddComponent<AudioSource>();
            s.ClipName = "box_break";
            s.PlayOnAwake = false;
            var m = new MeshData();
            m.Tube(new Vector3(0, -0.3f, 0), new Vector3(0, 0.3f, 0), 0.28f, 12, i % 2 == 0 ? C("#2F6FD6") : C("#E0A21B"));
            m.Tube(new Vector3(0, 0.1f, 0), new Vector3(0, 0.14f, 0), 0.29f, 12, C("#20252C"));
            Look(o, m);
        }
    }

    private static void Breakable(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        var o = Obj("Breakable", root, new Vector3(g.X, g.Y + 0.15f, 0), "Breakable");
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.4f, 0.3f, 2.6f);
        var m = new MeshData();
        for (int i = 0; i < 4; i++) m.Box(new Vector3(-0.525f + 0.35f * i, 0, 0), new Vector3(0.32f, 0.3f, 2.6f), i % 2 == 0 ? C("#9C6B3C") : C("#B57F4A"));
        Look(o, m);
        var s = o.AddComponent<PlayAudio>();
        s.impact = "wood_cut";
        o.AddComponent<AudioSource>().PlayOnAwake = false;
    }

    // A board laid over the ground that drops as it is ridden: on the levels where it stays solid it carries the bike.
    private static void Board(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        var (end, _) = path.At(e.At + e.Length);
        var o = Obj("FallingBoard", root, new Vector3((g.X + end.X) / 2, MathF.Max(g.Y, end.Y) + 0.1f, 0));
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(MathF.Max(0.8f, end.X - g.X), 0.2f, 3f);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 200;
        rb.Drag = 2;
        rb.UseGravity = false;
        rb.Constraints = 8 | 2 | 64;
        var m = new MeshData();
        m.Box(Vector3.Zero, new Vector3(box.Size.X, 0.2f, 3f), C("#8A6A48"));
        for (float x = -box.Size.X / 2 + 0.5f; x < box.Size.X / 2; x += 1f) m.Box(new Vector3(x, 0.105f, 0), new Vector3(0.06f, 0.01f, 3f), C("#5E452E"));
        Look(o, m);
        o.AddComponent<Level8BridgeFalling>();
    }

    // A barrier turning across the riding line about its axle along the track, set going by the rider passing
    // a volume 30 m before it: hub <c>up</c> metres over the ground, a bar <c>length</c> metres long (4 by
    // default), spun up at <c>value</c> rad/s² (4). Seen from the side the bar opens and shuts the way.
    private static void Spinner(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float bar = e.Length > 0 ? e.Length : 4;
        float up = e.Up > 0 ? e.Up : bar / 2 + 0.4f;
        var (before, _) = path.At(MathF.Max(0, e.At - 30));
        var start = Obj("SpinnerStart", root, new Vector3(before.X, before.Y + 2.5f, 0), "rotater2");
        TriggerBox(start, new Vector2(0.8f, 5));
        var hub = Obj("Spinner", start.Transform, new Vector3(g.X, g.Y + up, 0));
        var rb = hub.AddComponent<RigidBody>();
        rb.Mass = 40;
        rb.AngularDrag = 0.3f;
        rb.MaxAngularVelocity = 5;
        // Held in the plane from the start, as the spin sets it once going.
        rb.Constraints = 98;
        hub.AddComponent<HingeJoint>();
        var axle = new MeshData();
        axle.Tube(new Vector3(-0.7f, 0, 0), new Vector3(0.7f, 0, 0), 0.32f, 12, C("#4A4F57"));
        axle.Tube(new Vector3(-0.9f, 0, 0), new Vector3(0.9f, 0, 0), 0.1f, 8, C("#C9CED6"));
        Look(hub, axle);
        // The posts stand off the hub's ends, so nothing but the bar turns.
        var posts = Obj("SpinnerPosts", root, new Vector3(g.X, g.Y, 0));
        var pm = new MeshData();
        foreach (float x in new[] { -1.05f, 1.05f }) pm.Box(new Vector3(x, up / 2, 0), new Vector3(0.25f, up + 0.3f, 0.25f), C("#5B6573"));
        Look(posts, pm);
        var blade = Obj("SpinnerBar", hub.Transform, hub.Transform.Position);
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.3f, bar, 0.25f);
        var bm = new MeshData();
        int bands = Math.Max(2, (int)(bar / 0.5f));
        for (int i = 0; i < bands; i++)
            bm.Box(new Vector3(0, -bar / 2 + (i + 0.5f) * bar / bands, 0), new Vector3(0.3f, bar / bands, 0.25f), i % 2 == 0 ? C("#C0392B") : C("#F4F6FA"));
        Look(blade, bm);
        var spin = hub.AddComponent<torque>();
        spin.isRight = true;
        spin.speed = e.Value ?? 4;
        spin.Enabled = false;
    }

    /// <summary>Length of a carrier's deck: room for a bike that rides on at speed to brake to a stop on it.</summary>
    public const float DeckLength = 8f;
    private const float DeckThickness = 0.24f, LevelTolerance = 0.3f;

    /// <summary>
    /// The way a carrier's deck goes: from home (its rear edge <c>at</c> metres along, flush with the ground) up
    /// clear of everything between, across to the ground <c>length</c> metres further on and down onto it, as
    /// deck centres; <c>value</c> is the room it keeps above the highest ground it passes over.
    /// </summary>
    public static Vector3[] CarrierRoute(SetPieceEntry e, TrackPath path)
    {
        var home = path.At(e.At + DeckLength / 2).Point;
        var far = path.At(e.At + e.Length + DeckLength / 2).Point;
        float clearance = e.Value ?? 1.5f;
        float lift = 0;
        for (float s = 0; s <= 1.0001f; s += 0.02f)
        {
            var c = Vector2.Lerp(home, far, s);
            for (float x = c.X - DeckLength / 2 - 1; x <= c.X + DeckLength / 2 + 1; x += 0.5f)
                lift = MathF.Max(lift, Highest(path, x) - c.Y + DeckThickness);
        }
        lift += clearance;
        Vector3 At(Vector2 p, float up) => new(p.X, p.Y - DeckThickness / 2 + up, 0);
        return [At(home, 0), At(home, lift), At(far, lift), At(far, 0)];
    }

    // Both ends of a carrier need level ground the length of its deck, or the bike would board and leave it over a step.
    private static string? CarrierProblem(SetPieceEntry e, TrackPath path)
    {
        if (e.Length < DeckLength) return $"length: a carrier moves the bike at least its deck's length ({DeckLength} m)";
        if (e.At + e.Length + DeckLength > path.Length) return "length: the carrier's far end runs past the track's end";
        foreach (var (name, from) in new[] { ("at", e.At), ("length", e.At + e.Length) })
        {
            // Level along the ground the deck covers, and under the whole deck as it lies flat there.
            var (c, _) = path.At(from + DeckLength / 2);
            float low = c.Y, high = c.Y;
            for (int i = 0; i <= 32; i++)
            {
                float along = path.At(from + DeckLength * i / 32f).Point.Y, under = Highest(path, c.X + DeckLength * (i / 32f - 0.5f));
                low = MathF.Min(low, MathF.Min(along, under));
                high = MathF.Max(high, MathF.Max(along, under));
            }
            if (high - low > LevelTolerance)
                return $"{name}: the carrier's deck needs level ground at {from:0.#} to {from + DeckLength:0.#} m, and there it rises {high - low:0.0#} m";
        }
        return null;
    }

    // A lift deck set flush in the ground: the bike rides onto it and is taken, the deck lifts it clear of what lies
    // between, sets it down level with the ground further on and lets it ride off on its own, then goes back for the next.
    private static void Carrier(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        var route = CarrierRoute(e, path);
        var deck = Obj("Carrier", root, route[0]);
        var box = deck.AddComponent<BoxCollider>();
        box.Size = new Vector3(DeckLength, DeckThickness, 3f);
        box.Material = new PhysicsMaterial { Friction = 1f };
        deck.AddComponent<RigidBody>().IsKinematic = true;
        var m = new MeshData();
        var steel = C("#5B6573");
        var rail = C("#D9DDE3");
        m.Box(Vector3.Zero, new Vector3(DeckLength, DeckThickness, 3f), steel);
        m.Box(new Vector3(0, DeckThickness / 2 + 0.005f, 0), new Vector3(DeckLength - 0.2f, 0.01f, 2.8f), C("#3E444D"));
        // Hazard stripes on both ends, posts and a top rail behind the riding plane.
        foreach (float x in new[] { -DeckLength / 2 + 0.25f, DeckLength / 2 - 0.25f })
            for (int i = 0; i < 5; i++)
                m.Box(new Vector3(x, DeckThickness / 2 + 0.012f, -1.2f + i * 0.6f), new Vector3(0.4f, 0.01f, 0.3f), C("#F2B705"));
        foreach (float x in new[] { -DeckLength / 2 + 0.1f, 0, DeckLength / 2 - 0.1f }) m.Box(new Vector3(x, 0.6f, -1.4f), new Vector3(0.12f, 1.2f, 0.12f), rail);
        m.Box(new Vector3(0, 1.2f, -1.4f), new Vector3(DeckLength, 0.1f, 0.1f), rail);
        m.Box(new Vector3(0, -0.5f, -1.4f), new Vector3(0.5f, 0.8f, 0.5f), C("#C0392B"));
        Look(deck, m);
        // The pickup rides with the deck and covers its rear part, where a bike arriving comes aboard.
        var pick = Obj("CarrierPickup", deck.Transform, route[0] + new Vector3(-DeckLength / 2 + 1.5f, 2.5f, 0));
        var pickBox = TriggerBox(pick, new Vector2(3, 5));
        pick.AddComponent<MakeChild>().makeChildOf = deck;
        var lift = deck.AddComponent<CarrierLift>();
        lift.route = route;
        lift.pickup = pickBox;
        lift.speed = e.Speed ?? lift.speed;
        // Over the far end, the height of the seated rider; the lift makes it live once the deck is down.
        var drop = Obj("CarrierDropOff", root, route[3] + new Vector3(0, DeckThickness / 2 + 1.2f, 0));
        lift.dropOff = TriggerBox(drop, new Vector2(DeckLength, 2.4f));
        drop.AddComponent<UnChild>();
        // Guide masts at both ends show where it goes.
        foreach (var end in new[] { route[0], route[3] })
        {
            var mast = Obj("CarrierMast", root, new Vector3(end.X, end.Y, -2.2f));
            var mm = new MeshData();
            float h = route[1].Y - route[0].Y + 2.5f;
            mm.Box(new Vector3(-DeckLength / 2 - 0.3f, h / 2, 0), new Vector3(0.3f, h, 0.3f), C("#F2B705"));
            mm.Box(new Vector3(DeckLength / 2 + 0.3f, h / 2, 0), new Vector3(0.3f, h, 0.3f), C("#F2B705"));
            mm.Box(new Vector3(0, h, 0), new Vector3(DeckLength + 0.9f, 0.3f, 0.3f), C("#F2B705"));
            Look(mast, mm);
        }
    }

    // ---- moving scenery -----------------------------------------------------------------------------------

    private static void Crane(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float z = Z(e, "crane");
        var mast = Obj("Crane", root, new Vector3(g.X, g.Y + e.Up, z));
        var m = new MeshData();
        var yellow = C("#F2B705");
        for (int i = 0; i < 12; i++) m.Box(new Vector3(0, 0.6f + i * 1.2f, 0), new Vector3(0.9f, 1.1f, 0.9f), i % 2 == 0 ? yellow : C("#D99A00"));
        m.Box(new Vector3(0, 0.15f, 0), new Vector3(3, 0.3f, 3), C("#4A4F57"));
        Look(mast, m);
        var jib = Obj("Jib", mast.Transform, new Vector3(g.X, g.Y + e.Up + 14.6f, z));
        var j = new MeshData();
        j.Box(new Vector3(3.5f, 0, 0), new Vector3(13, 0.7f, 0.7f), yellow);
        j.Box(new Vector3(-3.5f, -0.5f, 0), new Vector3(2, 1.4f, 1.4f), C("#5B616B"));
        j.Box(new Vector3(-0.2f, 0.9f, 0), new Vector3(1.2f, 1.2f, 1.2f), C("#2D6FB5"));
        j.Tube(new Vector3(8, 0, 0), new Vector3(8, -6, 0), 0.04f, 4, C("#222222"));
        j.Box(new Vector3(8, -6.4f, 0), new Vector3(1.6f, 0.8f, 1.2f), C("#C0392B"));
        Look(jib, j);
        var swing = Clip(jib, "", false, Keys("slew", true,
            (0, Vector3.Zero, Vector3.Zero), (4, Vector3.Zero, new Vector3(0, 60, 0)), (8, Vector3.Zero, new Vector3(0, -40, 0)), (12, Vector3.Zero, Vector3.Zero)));
        var gate = Obj("CraneGate", root, new Vector3(g.X - 25, path.At(MathF.Max(0, e.At - 25)).Point.Y + 2.5f, 0));
        TriggerBox(gate, new Vector2(0.8f, 5));
        gate.AddComponent<GenericAnimatorEnabler>().animatedObj = swing;
    }

    private static void Raft(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float z = Z(e, "raft");
        float water = (Track.Current?.Theme.Water?.Level ?? g.Y - 1.5f) + 0.1f;
        var raft = Obj("Raft", root, new Vector3(g.X, water, z));
        var m = new MeshData();
        for (int i = 0; i < 6; i++) m.Tube(new Vector3(-1.6f, 0, -1.25f + 0.5f * i), new Vector3(1.6f, 0, -1.25f + 0.5f * i), 0.22f, 8, i % 2 == 0 ? C("#A0703F") : C("#8A5D33"));
        m.Tube(new Vector3(0, 0, 0), new Vector3(0, 3.2f, 0), 0.08f, 6, C("#6B4426"));
        m.Triangle(new Vector3(0.05f, 3.1f, 0), new Vector3(0.05f, 0.9f, 0), new Vector3(1.7f, 1.2f, 0), C("#F4EBD0"));
        m.Triangle(new Vector3(0.05f, 0.9f, 0), new Vector3(0.05f, 3.1f, 0), new Vector3(1.7f, 1.2f, 0), C("#E8DCBC"));
        Look(raft, m);
        // Out on the open water it has to be big to read at that distance.
        raft.Transform.LocalScale = new Vector3(2.6f);
        var drift = Clip(raft, "", false, Keys("drift", false,
            (0, Vector3.Zero, Vector3.Zero), (6, new Vector3(14, 0.1f, -2), new Vector3(0, -8, 3)), (12, new Vector3(30, 0, -3), new Vector3(0, -14, -3)), (20, new Vector3(52, 0.1f, -1), new Vector3(0, -6, 2))));
        // It bobs as it goes: a small loop on the raft's child would need its own object, so the drift carries it.
        var gate = Obj("RaftGate", root, new Vector3(g.X - 18, path.At(MathF.Max(0, e.At - 18)).Point.Y + 2.5f, 0));
        TriggerBox(gate, new Vector2(0.8f, 5));
        gate.AddComponent<enableRaftAnim>().anim = drift;
    }

    private static MeshData? rockMesh;

    // Rocks perched on a ledge behind the track that tumble down onto the road's back edge as the rider passes.
    private static void Rockfall(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float z = Z(e, "rockfall");
        int n = e.Count ?? 4;
        rockMesh ??= RockMesh();
        var plane = Obj("Rockfall", root, new Vector3(g.X, g.Y + 12, z));
        var drop = plane.AddComponent<Air_Craft_Stone>();
        drop.isstone = true;
        drop.timeinterval = e.Value ?? 0.6f;
        var stones = new SceneObject?[n];
        for (int i = 0; i < n; i++)
        {
            var s = Obj("Rock" + i, root, new Vector3(g.X + 4 + i * 2.2f, g.Y + 9 + (i % 2) * 1.5f, z));
            s.AddComponent<CircleCollider>().Radius = 0.55f;
            Look(s, rockMesh);
            OnSceneryLayer(s);
            stones[i] = s;
        }
        drop.stones = stones;
        var ledge = Obj("Ledge", root, new Vector3(g.X + 4 + n * 1.1f, g.Y + 8.2f, z - 1));
        var lm = new MeshData();
        lm.Box(Vector3.Zero, new Vector3(n * 2.2f + 3, 0.8f, 3), C("#B5653A"));
        lm.Box(new Vector3(0, -4.5f, -0.5f), new Vector3(n * 2.2f + 2, 8.5f, 2), C("#9A5230"));
        Look(ledge, lm);
        Gate(root, path, e.At - 6, drop);
    }

    private static void Gate(Transform root, TrackPath path, float at, Air_Craft_Stone drop)
    {
        var (p, _) = path.At(MathF.Max(0, at));
        var gate = Obj("StoneGate", root, new Vector3(p.X, p.Y + 2.5f, 0));
        TriggerBox(gate, new Vector2(0.8f, 5));
        var start = gate.AddComponent<InitiateParticles>();
        start.particleemitter = drop;
        gate.AddComponent<StartOnArrival>();
    }

    private static MeshData RockMesh()
    {
        var m = new MeshData();
        m.Sphere(Vector3.Zero, new Vector3(0.6f, 0.5f, 0.55f), 4, 6, C("#A9683F"));
        m.Sphere(new Vector3(0.15f, 0.2f, 0.1f), new Vector3(0.35f, 0.3f, 0.35f), 3, 5, C("#C27A4C"));
        return m;
    }

    // A rope bridge behind the track whose planks break from their hinges as the rider passes.
    private static void BridgeFall(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float z = Z(e, "bridgeFall");
        var (end, _) = path.At(e.At + e.Length);
        float y = MathF.Max(g.Y, end.Y) + 3 + e.Up;
        int n = Math.Clamp((int)(e.Length / 1.4f), 2, 24);
        float span = end.X - g.X;
        var anchor = Obj("BridgeAnchor", root, new Vector3(g.X, y, z));
        var ab = anchor.AddComponent<RigidBody>();
        ab.IsKinematic = true;
        var posts = new MeshData();
        foreach (var x in new[] { 0f, span })
        {
            posts.Tube(new Vector3(x, -6, 0), new Vector3(x, 1.2f, 0), 0.18f, 6, C("#6E4A2E"));
            posts.Box(new Vector3(x, -6, 0), new Vector3(1.2f, 0.6f, 1.2f), C("#DDE6EE"));
        }
        Look(anchor, posts);
        RigidBody previous = ab;
        var plankMesh = new MeshData();
        plankMesh.Box(Vector3.Zero, new Vector3(span / n * 0.9f, 0.12f, 1.6f), C("#8C6239"));
        plankMesh.Box(new Vector3(0, 0.07f, 0), new Vector3(span / n * 0.9f, 0.03f, 1.6f), C("#F4F8FB"));
        for (int i = 0; i < n; i++)
        {
            var plank = Obj("Plank" + i, root, new Vector3(g.X + span * (i + 0.5f) / n, y, z));
            plank.AddComponent<BoxCollider>().Size = new Vector3(span / n * 0.9f, 0.12f, 1.6f);
            var rb = plank.AddComponent<RigidBody>();
            rb.Mass = 2;
            rb.Constraints = 8;
            var hinge = plank.AddComponent<HingeJoint>();
            hinge.ConnectedBody = previous;
            hinge.Anchor = new Vector3(-span / n / 2, 0, 0);
            Look(plank, plankMesh);
            OnSceneryLayer(plank);
            previous = rb;
            // Every plank breaks from the one before it as the rider comes level with it.
            var gateAt = path.At(path.DistanceAtX(plank.Transform.Position.X));
            var gate = Obj("BridgeGate" + i, root, new Vector3(gateAt.Point.X, gateAt.Point.Y + 2.5f, 0));
            TriggerBox(gate, new Vector2(0.8f, 5));
            gate.AddComponent<BreakingBridge>().toRemoveJointFrom = plank;
        }
        var last = Obj("BridgeEnd", root, new Vector3(end.X, y, z));
        var lb = last.AddComponent<RigidBody>();
        lb.IsKinematic = true;
        var endHinge = last.AddComponent<HingeJoint>();
        endHinge.ConnectedBody = previous;
        OnSceneryLayer(anchor);
        OnSceneryLayer(last);
    }

    // A see-saw beside the track that flings its crates up when the rider passes the launch volume (on the see-saw
    // levels); elsewhere it rocks gently.
    private static void SeeSaw(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float z = Z(e, "seesaw");
        var baseObj = Obj("SeeSaw", root, new Vector3(g.X, g.Y, z));
        var bm = new MeshData();
        bm.Triangle(new Vector3(-0.8f, 0, 0.6f), new Vector3(0.8f, 0, 0.6f), new Vector3(0, 1.2f, 0.6f), C("#5B616B"));
        bm.Triangle(new Vector3(0.8f, 0, -0.6f), new Vector3(-0.8f, 0, -0.6f), new Vector3(0, 1.2f, -0.6f), C("#4A4F57"));
        Look(baseObj, bm);
        var beam = Obj("Beam", baseObj.Transform, new Vector3(g.X, g.Y + 1.25f, z));
        var m = new MeshData();
        m.Box(Vector3.Zero, new Vector3(7, 0.25f, 1.4f), C("#C8843C"));
        m.Box(new Vector3(-3.2f, 0.35f, 0), new Vector3(0.6f, 0.5f, 1.2f), C("#D14B3D"));
        Look(beam, m);
        var rock = Clip(beam, "", true, Keys("rock", true, (0, Vector3.Zero, new Vector3(0, 0, 8)), (1.5f, Vector3.Zero, new Vector3(0, 0, -8)), (3, Vector3.Zero, new Vector3(0, 0, 8))));
        var launch = Keys("launch", false, (0, Vector3.Zero, new Vector3(0, 0, 8)), (0.15f, Vector3.Zero, new Vector3(0, 0, -16)), (1.2f, Vector3.Zero, new Vector3(0, 0, -14)));
        rock.AddClip(launch);
        var ss = baseObj.AddComponent<EnableSeeSaw>();
        var fly = new SceneObject?[5];
        for (int i = 0; i < 3; i++)
        {
            var crate = Obj("FlyCrate" + i, baseObj.Transform, new Vector3(g.X + 2.6f, g.Y + 1.8f + i * 0.55f, z));
            var cm = new MeshData();
            cm.Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), C("#B07A3C"));
            Look(crate, cm);
            Clip(crate, "", true, Keys("fly", false, (0, Vector3.Zero, Vector3.Zero), (0.7f, new Vector3(-2 - i, 7 + i * 2, 0), new Vector3(0, 0, 180 + 60 * i)), (1.6f, new Vector3(-5 - 2 * i, 0.3f - i * 0.55f, 0), new Vector3(0, 0, 400))));
            fly[i] = crate;
        }
        ss.seeSaw = rock;
        ss.flyObjects = fly;
        // The see-saw swings through its launch when it is set off.
        baseObj.AddComponent<SeeSawLaunch>().beam = rock;
        var gate = Obj("SeeSawGate", root, new Vector3(g.X - 2, g.Y + 2.5f, 0), "animatorEnabler1");
        TriggerBox(gate, new Vector2(0.8f, 5));
    }

    private static void Windmill(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float z = Z(e, "windmill");
        var tower = Obj("Windmill", root, new Vector3(g.X, g.Y + e.Up, z));
        var t = new MeshData();
        t.Tube(new Vector3(0, 0, 0), new Vector3(0, 9, 0), 1.3f, 8, C("#F1EBDD"));
        t.Sphere(new Vector3(0, 9, 0), new Vector3(1.5f, 1.2f, 1.5f), 4, 8, C("#B5473A"));
        Look(tower, t);
        var hub = Obj("Sails", tower.Transform, new Vector3(g.X, g.Y + e.Up + 8.6f, z + 1.6f));
        var s = new MeshData();
        for (int i = 0; i < 4; i++)
        {
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2);
            s.Box(Vector3.Transform(new Vector3(0, 3, 0), rot), new Vector3(0.9f, 5.5f, 0.1f), C("#EDE3CF"), rot);
        }
        s.Sphere(Vector3.Zero, new Vector3(0.4f), 3, 6, C("#6B4426"));
        Look(hub, s);
        hub.AddComponent<tazo_rotate>().rotate_z = e.Value ?? -40;
    }

    // A flock that appears one bird after another as the rider passes and flies off over the track.
    private static void Birds(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float z = Z(e, "birds");
        int n = e.Count ?? 5;
        var gate = Obj("BirdsGate", root, new Vector3(g.X, g.Y + 2.5f, 0));
        TriggerBox(gate, new Vector2(0.8f, 5));
        var piece = gate.AddComponent<ObjectAnimation>();
        piece.isOneByOne = true;
        var birds = new SceneObject?[n];
        var anims = new Animator?[n];
        for (int i = 0; i < n; i++)
        {
            var b = Obj("birds" + i, root, new Vector3(g.X + 8 + i * 1.6f, g.Y + 0.8f + (i % 3) * 0.7f, z));
            var m = new MeshData();
            m.Triangle(new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.1f, 0.35f, 0.9f), C("#2B2F36"));
            m.Triangle(new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 0, 0), new Vector3(-0.1f, 0.35f, -0.9f), C("#2B2F36"));
            m.Triangle(new Vector3(0.5f, 0, 0), new Vector3(-0.1f, 0.35f, 0.9f), new Vector3(-0.5f, 0, 0), C("#3A404A"));
            m.Triangle(new Vector3(-0.5f, 0, 0), new Vector3(-0.1f, 0.35f, -0.9f), new Vector3(0.5f, 0, 0), C("#3A404A"));
            m.Sphere(new Vector3(0.5f, 0.05f, 0), new Vector3(0.18f), 3, 5, C("#2B2F36"));
            Look(b, m, shadows: false);
            anims[i] = Clip(b, "", false, Keys("fly", false,
                (0, Vector3.Zero, Vector3.Zero), (0.4f, new Vector3(3, 1.2f, 0), new Vector3(25, 0, 0)), (0.8f, new Vector3(7, 2, 0), new Vector3(-25, 0, 0)),
                (1.2f, new Vector3(11, 2.6f, -1), new Vector3(25, 0, 0)), (1.6f, new Vector3(15, 3, -1), new Vector3(-25, 0, 0)),
                (4f, new Vector3(40, 6 + i * 0.5f, -3), new Vector3(20, 0, 0)), (7f, new Vector3(75, 10 + i, -6), new Vector3(-10, 0, 0))));
            birds[i] = b;
        }
        piece.disabledObjects = birds;
        piece.animatedObjects = anims;
        piece.timeToEnable = 0.2f;
    }

    private static void CloudLayer(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float z = Z(e, "clouds");
        var (end, _) = path.At(MathF.Min(path.Length, e.At + e.Length));
        var o = new SceneObject("Clouds");
        o.Transform.SetParent(root, worldPositionStays: false);
        // Drift runs along the layer's z: turned a quarter about y, the puffs drift along the track.
        o.Transform.Position = new Vector3((g.X + end.X) / 2, MathF.Max(g.Y, end.Y) + (e.Up > 0 ? e.Up : 15), z);
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Emitting = false;
        var c = o.AddComponent<Clouds>();
        c.show_gui = false;
        c.density = e.Value ?? 0.45f;
        c.clouds_scale = 12;
        c.width = 3;
        c.height = Math.Clamp((int)((end.X - g.X) / 12) + 6, 4, 160);
        c.depth = 1;
        c.clouds_size = 2.5f;
        c.drawRange = 70;
        c.speed_k_value = 0.25f;
        c.scale = 3;
        c.darkness_extra = 0.05f;
        c.seed = (int)e.At + 7;
        var shadow = new SceneObject("Shadow");
        shadow.Transform.SetParent(o.Transform, worldPositionStays: false);
        shadow.AddComponent<Shadows>().transparency_value = 0.35f;
    }

    private static MeshData? planeMesh;

    // A light aircraft flying over the track, dropping stones onto the road behind the rider as it passes.
    private static void Aircraft(Transform root, SetPieceEntry e, Vector2 g, Vector2 dir, TrackPath path)
    {
        float z = Z(e, "aircraft");
        int n = e.Count ?? 3;
        planeMesh ??= PlaneMesh();
        var plane = Obj("Aircraft", root, new Vector3(g.X - 40, g.Y + 4.5f + e.Up, -16));
        Look(plane, planeMesh, shadows: false);
        var sound = plane.AddComponent<AudioSource>();
        sound.ClipName = "engine";
        sound.Loop = true;
        sound.Volume = 0.15f;
        sound.PlayOnAwake = false;
        var fly = Clip(plane, "", false, Keys("fly", false,
            (0, Vector3.Zero, Vector3.Zero), (4, new Vector3(62, -1.5f, 8), new Vector3(0, 0, -6)), (8, new Vector3(125, 0, 10), new Vector3(0, 0, 4)), (14, new Vector3(230, 10, 0), new Vector3(0, 0, 12))));
        var piece = Obj("AircraftGate", root, new Vector3(path.At(MathF.Max(0, e.At - 30)).Point.X, path.At(MathF.Max(0, e.At - 30)).Point.Y + 2.5f, 0));
        TriggerBox(piece, new Vector2(0.8f, 5));
        var oa = piece.AddComponent<ObjectAnimation>();
        oa.animatedObjects = [fly];
        var drop = plane.AddComponent<Air_Craft_Stone>();
        drop.isstone = true;
        drop.timeinterval = e.Value ?? 0.5f;
        var stones = new SceneObject?[n];
        for (int i = 0; i < n; i++)
        {
            var (p, _) = path.At(e.At + 6 + i * 5);
            var s = Obj("Stone" + i, root, new Vector3(p.X, p.Y + 9, z));
            s.AddComponent<CircleCollider>().Radius = 0.5f;
            rockMesh ??= RockMesh();
            Look(s, rockMesh);
            OnSceneryLayer(s);
            s.SetActive(true);
            stones[i] = s;
        }
        drop.stones = stones;
        Gate(root, path, e.At, drop);
    }

    private static MeshData PlaneMesh()
    {
        var m = new MeshData();
        var body = C("#E74C3C");
        m.Tube(new Vector3(-2.4f, 0, 0), new Vector3(2.2f, 0, 0), 0.45f, 8, body);
        m.Sphere(new Vector3(2.2f, 0, 0), new Vector3(0.5f, 0.45f, 0.45f), 4, 8, C("#F5F5F5"));
        m.Box(new Vector3(0.4f, 0.35f, 0), new Vector3(1.3f, 0.12f, 7), C("#F1C40F"));
        m.Box(new Vector3(-2.2f, 0.6f, 0), new Vector3(0.7f, 0.9f, 0.1f), body);
        m.Box(new Vector3(-2.2f, 0.1f, 0), new Vector3(0.6f, 0.08f, 2.4f), C("#F1C40F"));
        m.Box(new Vector3(2.75f, 0, 0), new Vector3(0.06f, 1.8f, 0.2f), C("#333333"));
        return m;
    }
}

/// <summary>Sets the motor's boost while the rider crosses a speed strip, for the rest of the ride.</summary>
public class SpeedStrip : Component
{
    /// <summary>The motor impulse multiplier after the strip.</summary>
    public float boost = 1.5f;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Player(other) is { } car) car.boost = boost;
    }
}

/// <summary>Calls the stone drop of its <see cref="InitiateParticles"/> when the rider arrives, once.</summary>
public class StartOnArrival : Component
{
    [RuntimeState] private bool done;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (done || !other.CompareTag(VolumeBikes.PlayerTag)) return;
        done = true;
        GetComponent<InitiateParticles>()?.Startemitter();
    }
}

/// <summary>Plays a see-saw's launch swing once its animation is set going (it rocks gently before that).</summary>
public class SeeSawLaunch : Component
{
    /// <summary>The beam's animation.</summary>
    public Animator? beam;
    [RuntimeState] private bool launched;
    [RuntimeState] private bool started;

    /// <inheritdoc />
    protected override void Update()
    {
        if (beam == null || launched) return;
        // Held still until the launch volume sets it going: the swing is its launch.
        if (!started && !beam.Enabled) { started = true; return; }
        if (started && beam.Enabled)
        {
            launched = true;
            beam.Play("launch");
        }
    }
}
