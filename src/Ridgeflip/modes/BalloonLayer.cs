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
/// The balloon layer of one track (content/modes/balloons/NN.json, NN the track's file name), laid over the
/// shared track only when the balloon mode plays it. Every entry is an array
/// <c>[kind, colour, at, height, count, spacing]</c>: <c>count</c> balloons (1 unless given), <c>spacing</c>
/// metres apart along the ground (1.5 m unless given), from <c>at</c> metres along the track's ground line, each
/// floating <c>height</c> metres above the ground there. The kind is "collect", "burst", "carmove" (a lift)
/// or any of them with "_notCollect" added (touched but never counted).
/// </summary>
public sealed class BalloonLayerFile
{
    /// <summary>The entries, each [kind, colour, numbers...].</summary>
    [JsonPropertyName("balloons")] public List<JsonElement> Balloons { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Kinds an entry may name, before an optional "_notCollect".</summary>
    public static readonly string[] Kinds = ["collect", "burst", "carmove"];

    /// <summary>The colours a balloon may take.</summary>
    public static readonly Dictionary<string, Rgba> Colours = new()
    {
        ["red"] = Rgba.Parse("#E8262E"), ["yellow"] = Rgba.Parse("#FFD21F"), ["pink"] = Rgba.Parse("#FF5FAE"),
        ["orange"] = Rgba.Parse("#FF8A1C"), ["blue"] = Rgba.Parse("#2F86FF"), ["green"] = Rgba.Parse("#3CCB4A"),
        ["purple"] = Rgba.Parse("#9B4DFF"), ["cyan"] = Rgba.Parse("#22D3E6"),
    };

    /// <summary>The layer file of a track, by the track's file name.</summary>
    public static string PathOf(string contentRoot, string track) => Path.Combine(contentRoot, "modes", "balloons", track + ".json");

    /// <summary>Reads a layer file; throws <see cref="FormatException"/> naming the file and the entry on bad content.</summary>
    public static List<BalloonEntry> Load(string path)
    {
        BalloonLayerFile file;
        try { file = JsonSerializer.Deserialize<BalloonLayerFile>(File.ReadAllText(path), Options) ?? throw new FormatException("empty file"); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new FormatException($"{path}: {ex.Message}", ex); }
        var entries = new List<BalloonEntry>();
        for (int i = 0; i < file.Balloons.Count; i++)
        {
            var e = file.Balloons[i];
            string where = $"{path}: balloons[{i}]";
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < 4 || e[0].ValueKind != JsonValueKind.String || e[1].ValueKind != JsonValueKind.String)
                throw new FormatException($"{where}: expected [\"kind\", \"colour\", at, height, ...]");
            string kind = e[0].GetString()!;
            string bare = kind.Replace(BalloonNames.NotCollect, "", StringComparison.Ordinal);
            if (!Kinds.Contains(bare)) throw new FormatException($"{where}: unknown kind '{kind}' (one of {string.Join(", ", Kinds)}, each may end in {BalloonNames.NotCollect})");
            string colour = e[1].GetString()!;
            if (!Colours.ContainsKey(colour)) throw new FormatException($"{where}: unknown colour '{colour}' (one of {string.Join(", ", Colours.Keys)})");
            var n = new float[e.GetArrayLength() - 2];
            for (int k = 0; k < n.Length; k++)
                if (e[k + 2].ValueKind != JsonValueKind.Number || !float.IsFinite(n[k] = e[k + 2].GetSingle()))
                    throw new FormatException($"{where}: value {k + 3} is not a finite number");
            float at = n[0], height = n[1];
            int count = n.Length > 2 ? (int)n[2] : 1;
            float spacing = n.Length > 3 ? n[3] : 1.5f;
            if (at < 0) throw new FormatException($"{where}: distance {at} lies before the track's start");
            if (height is < 0.3f or > 20) throw new FormatException($"{where}: height {height} is outside 0.3 to 20 m");
            if (count < 1 || count > 20 || (n.Length > 2 && n[2] != count)) throw new FormatException($"{where}: count {(n.Length > 2 ? n[2] : count)} is not a whole number from 1 to 20");
            if (spacing is < 0.5f or > 50) throw new FormatException($"{where}: spacing {spacing} is outside 0.5 to 50 m");
            entries.Add(new BalloonEntry(kind, colour, at, height, count, spacing));
        }
        return entries;
    }

    /// <summary>Balloons an entry list counts toward the level's goal: every one but the lifts and the uncounted.</summary>
    public static int CountOf(IEnumerable<BalloonEntry> entries, int level) => entries.Where(e => e.Counts(level)).Sum(e => e.Count);
}

/// <summary>One entry of a balloon layer.</summary>
public readonly record struct BalloonEntry(string Kind, string Colour, float At, float Height, int Count, float Spacing)
{
    /// <summary>Distance of the last balloon it places.</summary>
    public float End => At + (Count - 1) * Spacing;

    /// <summary>True for a lift.</summary>
    public bool IsLift => Kind.Contains(BalloonNames.CarMove, StringComparison.Ordinal);

    /// <summary>True when its balloons count on <paramref name="level"/> (a lift counts only where its flip is counted).</summary>
    public bool Counts(int level) => !Kind.Contains(BalloonNames.NotCollect, StringComparison.Ordinal) && !(IsLift && BalloonNames.UncountedLiftLevel(level));
}

/// <summary>The name rules of the balloons: substrings of an object's name select what touching it does.</summary>
public static class BalloonNames
{
    /// <summary>The tag every balloon in a level carries.</summary>
    public const string Tag = "ballon";
    /// <summary>Pops on touch and takes no slot.</summary>
    public const string Burst = "burst";
    /// <summary>Lifts the bike for a flip.</summary>
    public const string CarMove = "carmove";
    /// <summary>Handled but never counted.</summary>
    public const string NotCollect = "_notCollect";

    /// <summary>Levels whose lifts never count, flip or not.</summary>
    public static bool UncountedLiftLevel(int level) => level is 11 or 16 or 21 or 25 or 29 or 33 or 38;
}

/// <summary>Builds the balloons of a track and the slot the bike carries one in.</summary>
public static class BalloonLayer
{
    /// <summary>Length of a balloon's string, from the knot to where it is tied.</summary>
    public const float StringLength = 0.9f;

    private static MeshData? balloonMesh, stringMesh;

    /// <summary>A balloon's body: a slightly tall sphere with its knot, white so its renderer's colour tints it.</summary>
    public static MeshData BalloonMesh()
    {
        if (balloonMesh != null) return balloonMesh;
        var m = new MeshData();
        m.Sphere(new Vector3(0, 0.36f, 0), new Vector3(0.27f, 0.34f, 0.27f), 10, 14, Rgba.White);
        m.Sphere(new Vector3(0, 0.02f, 0), new Vector3(0.05f, 0.04f, 0.05f), 4, 6, Rgba.White);
        // A soft highlight near the top, where the sun catches a shiny skin.
        m.Sphere(new Vector3(-0.09f, 0.5f, 0.17f), new Vector3(0.06f, 0.08f, 0.05f), 4, 6, new Rgba(255, 255, 255));
        return balloonMesh = m;
    }

    /// <summary>The string from the tie (the origin) up to the knot.</summary>
    public static MeshData StringMesh()
    {
        if (stringMesh != null) return stringMesh;
        return stringMesh = new MeshData().Tube(Vector3.Zero, new Vector3(0, StringLength, 0), 0.008f, 4, new Rgba(245, 245, 245));
    }

    /// <summary>The confetti a balloon bursts into, in its own colour once it fires.</summary>
    private static SceneObject BurstEffect(Transform parent, float up)
    {
        var o = new SceneObject("Burst");
        o.SetActive(false);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(0, up, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Emitting = false;
        ps.MaxParticles = 40;
        ps.Lifetime = 1.2f;
        ps.StartSpeed = 4f;
        ps.SpeedJitter = 2f;
        ps.Direction = new Vector3(0, 1, 0);
        ps.Spread = 180f;
        ps.StartSize = 0.2f;
        ps.EndSize = 0.1f;
        ps.Gravity = new Vector3(0, -6f, 0);
        ps.Drag = 1.6f;
        o.AddComponent<BalloonBurst>();
        return o;
    }

    /// <summary>One balloon in the level: tagged, a trigger round its body, the string as its own mesh, the body its first child, the confetti its second, the pop on its sound.</summary>
    public static SceneObject Balloon(Transform parent, string name, Rgba colour, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = BalloonNames.Tag };
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.Position = at - new Vector3(0, StringLength + 0.35f, 0);
        o.AddComponent<MeshRenderer>().Mesh = StringMesh();
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.7f, 0.9f, 0.6f);
        trigger.Center = new Vector3(0, StringLength + 0.35f, 0);
        var body = new SceneObject("Balloon");
        body.Transform.SetParent(o.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, StringLength, 0);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = BalloonMesh();
        r.Color = colour;
        BurstEffect(o.Transform, StringLength + 0.35f);
        var pop = o.AddComponent<AudioSource>();
        pop.ClipName = "balloon_pop";
        pop.PlayOnAwake = true;
        pop.Enabled = false;
        o.AddComponent<BalloonBob>();
        return o;
    }

    /// <summary>
    /// The slot template the bike carries a balloon in (inactive): a light body with no collider, hinged at its
    /// tie, floating upright; the balloon its first child, the confetti its second, a sound for the pop.
    /// </summary>
    public static SceneObject SlotTemplate(Transform? parent)
    {
        var o = new SceneObject("BallonPrefab");
        o.SetActive(false);
        if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
        o.AddComponent<MeshRenderer>().Mesh = StringMesh();
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 0.02f;
        rb.Inertia = 0.004f;
        rb.CenterOfMass = new Vector3(0, StringLength + 0.35f, 0);
        rb.UseGravity = false;
        // Little air drag: the strings would otherwise lay the bunch flat at speed.
        rb.Drag = 0.2f;
        rb.AngularDrag = 4f;
        rb.Constraints = 56;
        o.AddComponent<HingeJoint>();
        var body = new SceneObject("Balloon");
        body.Transform.SetParent(o.Transform, worldPositionStays: false);
        body.Transform.LocalPosition = new Vector3(0, StringLength, 0);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = BalloonMesh();
        BurstEffect(o.Transform, StringLength + 0.35f);
        var pop = o.AddComponent<AudioSource>();
        pop.ClipName = "balloon_pick";
        pop.PlayOnAwake = true;
        pop.Enabled = false;
        o.AddComponent<BalloonFloat>();
        return o;
    }

    /// <summary>Lays the balloon layer of the loaded track under a new "PartyMode" object; a missing or bad layer is logged and leaves the track bare.</summary>
    public static SceneObject? Build(Track? track, int level)
    {
        if (track == null) return null;
        var layer = new SceneObject("PartyMode");
        if (ModeLayerFile.Read(track, "balloon", "balloon", BalloonLayerFile.PathOf, BalloonLayerFile.Load) is not { } entries) return layer;
        var path2d = new TrackPath(track.Line);
        int n = 0;
        foreach (var e in entries)
        {
            var colour = BalloonLayerFile.Colours[e.Colour];
            for (int k = 0; k < e.Count; k++)
            {
                var (p, _) = path2d.At(e.At + k * e.Spacing);
                string kind = e.Kind.StartsWith("collect", StringComparison.Ordinal) ? e.Kind["collect".Length..] : "_" + e.Kind;
                Balloon(layer.Transform, $"Balloon{n++}_{e.Colour}{kind}", colour, new Vector3(p.X, p.Y + e.Height, 0));
            }
        }
        return layer;
    }
}

/// <summary>A balloon waiting on the track bobs gently on its string; touching it stops the bob.</summary>
public sealed class BalloonBob : Component
{
    /// <summary>Height of the bob in metres.</summary>
    public float Amplitude = 0.12f;
    /// <summary>Bobs a second.</summary>
    public float Rate = 0.6f;

    private Vector3 rest;
    private float phase;

    /// <inheritdoc />
    protected override void Start()
    {
        rest = Transform.LocalPosition;
        // Neighbours drift apart rather than bobbing in step.
        phase = (Transform.Position.X * 0.37f) % MathF.Tau;
    }

    /// <inheritdoc />
    protected override void Update() => Transform.LocalPosition = At((float)Runtime.Time.Elapsed);

    /// <summary>Where the balloon floats at <paramref name="t"/> seconds, in its parent's space.</summary>
    internal Vector3 At(float t) => rest + new Vector3(0, Amplitude * MathF.Sin(MathF.Tau * Rate * t + phase), 0);
}

/// <summary>
/// Keeps a carried balloon floating on its hinged string, tied where its mount point is on the bike: it leans to
/// its own place in the bunch, sways a little, tips back with the bike's speed and swings when the bike speeds up
/// or brakes. Made kinematic (while a lift turns the bike) it rides rigidly with the bike's body instead.
/// </summary>
public sealed class BalloonFloat : Component
{
    /// <summary>Degrees of lean back per metre a second of the bike's speed.</summary>
    public float Trail = 1.2f;

    /// <summary>Pull of the swing back toward its lean (per second squared).</summary>
    public float Stiffness = 40f;
    /// <summary>Damping of the swing (per second).</summary>
    public float Damping = 5f;
    /// <summary>Degrees per second squared of swing per metre per second squared of the bike's change of speed.</summary>
    public float Kick = 40f;

    private float lean, phase, angle, swing, lastVx;
    private bool started;
    private RigidBody? rb;
    private bool held;
    private Vector3 heldPosition;
    private Quaternion heldRotation;

    /// <summary>Where the balloon is tied on, in the bike body's frame (its mount point).</summary>
    public Vector3 MountPosition;
    /// <summary>Its lean at the mount point, in the bike body's frame.</summary>
    public Quaternion MountRotation = Quaternion.Identity;

    /// <summary>Remembers the mount point, in the frame of the bike's body, that the balloon is tied at whenever it is shown.</summary>
    public void Mount(Transform body, Transform point)
    {
        var inverse = Quaternion.Inverse(body.Rotation);
        MountPosition = Vector3.Transform(point.Position - body.Position, inverse);
        MountRotation = inverse * point.Rotation;
        // The bunch keeps the fan its mount points gave it, whatever the bike does.
        var up = Vector3.Transform(Vector3.UnitY, MountRotation);
        lean = MathF.Atan2(-up.X, up.Y) * MathX.Rad2Deg;
        // Each balloon of the bunch sways out of step with the others, the same way in every ride: the phase
        // follows its place in the bunch, not an id that depends on what the process made before.
        phase = Transform.SiblingIndex * 1.7f % MathF.Tau;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        rb = GetComponent<RigidBody>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // Shown, it is tied on where the bike is now: its string's hinge is made from this pose.
        if (Car_Controller.instance?.body?.Transform is not { } frame) return;
        var at = frame.TransformPoint(MountPosition);
        var turn = frame.Rotation * MountRotation;
        Transform.Position = at;
        Transform.Rotation = turn;
        // The solver's body too, before the string's hinge is made: a hinge made where the slot waited would tie it there.
        if (rb != null)
        {
            rb.Position = at;
            rb.Rotation = turn;
            rb.Velocity = Car_Controller.instance.body!.Velocity;
        }
        held = false;
        started = false;
        swing = 0;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        var bike = Car_Controller.instance?.body;
        if (rb == null || bike == null) return;
        var frame = bike.Transform;
        if (rb.IsKinematic)
        {
            if (!held)
            {
                held = true;
                var inverse = Quaternion.Inverse(frame.Rotation);
                heldPosition = Vector3.Transform(Transform.Position - frame.Position, inverse);
                heldRotation = inverse * Transform.Rotation;
            }
            rb.MovePosition(frame.TransformPoint(heldPosition) + bike.Velocity * Runtime.Time.FixedDeltaTime);
            rb.MoveRotation(frame.Rotation * heldRotation);
            return;
        }
        held = false;
        // The swing is worked out here rather than left to the solver, so the bunch looks the same on every
        // machine and whatever the bike does: a damped spring toward its lean, kicked back as the bike speeds up.
        float dt = Runtime.Time.FixedDeltaTime, t = (float)Runtime.Time.Elapsed;
        float vx = bike.Velocity.X, ax = started ? (vx - lastVx) / dt : 0f;
        lastVx = vx;
        if (!started) { angle = lean; started = true; }
        float target = lean + Math.Clamp(vx * Trail, -25f, 25f) + 7f * MathF.Sin(1.3f * t + phase);
        swing += (-Stiffness * (angle - target) - Damping * swing + Kick * Math.Clamp(ax, -30f, 30f)) * dt;
        angle += swing * dt;
        rb.MovePosition(frame.TransformPoint(MountPosition) + bike.Velocity * dt);
        rb.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathX.Deg2Rad));
    }
}

/// <summary>The confetti of a burst balloon: fires once, in the balloon's colour, whenever it is shown.</summary>
public sealed class BalloonBurst : Component
{
    /// <inheritdoc />
    protected override void OnEnable()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps == null) return;
        var parent = Transform.Parent;
        if (parent != null && parent.ChildCount > 0 && parent.GetChild(0).Owner.GetComponent<MeshRenderer>() is { } skin)
        {
            ps.StartColor = skin.Color;
            ps.EndColor = skin.Color.Fade(0f);
        }
        ps.Burst(ps.MaxParticles);
    }
}

/// <summary>
/// The tie the carried balloons hinge to: a kinematic body that rides where the bike's body holds it, a step
/// ahead along the bike's motion, so the strings pull the bunch along without the balloons ever pulling the bike.
/// </summary>
public sealed class BalloonTie : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation;
    private RigidBody? rb, bike;

    /// <inheritdoc />
    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        bike = Transform.Parent?.Owner.GetComponent<RigidBody>();
        localPosition = Transform.LocalPosition;
        localRotation = Transform.LocalRotation;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (rb == null || bike == null || !rb.Enabled) return;
        var parent = bike.Transform;
        float dt = Runtime.Time.FixedDeltaTime;
        rb.MovePosition(parent.TransformPoint(localPosition) + bike.Velocity * dt);
        rb.MoveRotation(parent.Rotation * localRotation);
    }
}
