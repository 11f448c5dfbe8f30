using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The parachute layer of one track (content/modes/parachute/NN.json, NN the track's file name), laid over the
/// shared track only when a jump level of the fifth mode plays it: <c>{ "jump": at, "target": at }</c>, both in
/// metres along the track's ground line. The jump start stands across the track at <c>jump</c>; the landing
/// target lies on the ground at <c>target</c>, further on and lower down.
/// </summary>
public sealed class ParachuteLayerFile
{
    /// <summary>Where the front wheel meets the jump start.</summary>
    [JsonPropertyName("jump")] public float Jump { get; set; }

    /// <summary>Where the landing target lies.</summary>
    [JsonPropertyName("target")] public float Target { get; set; }

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The layer file of a track, by the track's file name.</summary>
    public static string PathOf(string contentRoot, string track) => System.IO.Path.Combine(contentRoot, "modes", "parachute", track + ".json");

    /// <summary>Reads a layer file and checks it against its track's length; throws <see cref="FormatException"/> naming the file and the field.</summary>
    public static ParachuteLayerFile Load(string path, float trackLength)
    {
        ParachuteLayerFile file;
        try { file = JsonSerializer.Deserialize<ParachuteLayerFile>(File.ReadAllText(path), Options) ?? throw new FormatException("empty file"); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new FormatException($"{path}: {ex.Message}", ex); }
        if (!float.IsFinite(file.Jump) || file.Jump <= 0 || file.Jump >= trackLength) throw new FormatException($"{path}: jump: {file.Jump} is not on the track (0 to {trackLength:0.#} m)");
        if (!float.IsFinite(file.Target) || file.Target >= trackLength) throw new FormatException($"{path}: target: {file.Target} is not on the track (0 to {trackLength:0.#} m)");
        // The jumper glides forward: a target behind the start, or too close to open a canopy, cannot be reached.
        if (file.Target < file.Jump + 15f) throw new FormatException($"{path}: target: {file.Target} lies less than 15 m past the jump start at {file.Jump}");
        return file;
    }

    /// <summary>The jump's own layout, for the one jump level of this track that leaves from it; null when it has none.</summary>
    [JsonPropertyName("layout")] public ParachuteLayoutSpec? Layout { get; set; }
}

/// <summary>
/// Where things stand on a jump layout's own ground (content/modes/parachute/grounds/NN.json, a track file), in
/// metres along its ground line: the bike's spawn, the checkpoints of the run-up, the jump start at the edge of
/// the drop, and the landing target below.
/// </summary>
public sealed class ParachuteLayoutSpec
{
    /// <summary>Where the bike starts.</summary>
    [JsonPropertyName("spawn")] public float Spawn { get; set; }
    /// <summary>Checkpoints of the run-up, in riding order; they stand in for the track's first ones.</summary>
    [JsonPropertyName("checkpoints")] public float[] Checkpoints { get; set; } = [];
    /// <summary>The jump start, at the edge of the drop.</summary>
    [JsonPropertyName("jump")] public float Jump { get; set; }
    /// <summary>The landing target.</summary>
    [JsonPropertyName("target")] public float Target { get; set; }

    /// <summary>The ground file of a track's layout.</summary>
    public static string GroundOf(string contentRoot, string track) => System.IO.Path.Combine(contentRoot, ParachuteLayout.GroundFolder, track + ".json");

    /// <summary>What is wrong with these distances on a ground of <paramref name="length"/> metres, or null.</summary>
    public string? Problem(float length)
    {
        string? Off(string field, float at) => float.IsFinite(at) && at > 0 && at < length ? null : $"layout.{field}: {at} is not on the layout's ground (0 to {length:0.#} m)";
        if (Off("spawn", Spawn) is { } s) return s;
        if (Off("jump", Jump) is { } j) return j;
        if (Off("target", Target) is { } t) return t;
        float last = Spawn;
        for (int i = 0; i < Checkpoints.Length; i++)
        {
            if (Off($"checkpoints[{i}]", Checkpoints[i]) is { } c) return c;
            // A checkpoint is passed on the way from the spawn to the jump, in order.
            if (Checkpoints[i] <= last || Checkpoints[i] >= Jump) return $"layout.checkpoints[{i}]: {Checkpoints[i]} does not lie between {last} and the jump start at {Jump}";
            last = Checkpoints[i];
        }
        if (Jump < Spawn + 10f) return $"layout.jump: {Jump} leaves less than 10 m of run-up from the spawn at {Spawn}";
        if (Target < Jump + 15f) return $"layout.target: {Target} lies less than 15 m past the jump start at {Jump}";
        return null;
    }
}

/// <summary>Builds a track's jump start and landing target.</summary>
public static class ParachuteLayer
{
    /// <summary>Each jump level's track has a sound layer: the file and what is wrong with it, for the content check.</summary>
    public static IEnumerable<(string File, string Problem)> Problems(string contentRoot)
    {
        var seen = new HashSet<int>();
        for (int level = 1; level <= 20; level++)
        {
            int scene = GameCatalogue.SceneFor(5, level)!.Value;
            // A track read once already is read again only for the level that leaves from its layout.
            if (!seen.Add(scene) && !LevelFacts.Has(LevelFact.ParachuteNewLevel, 5, level)) continue;
            string file = ParachuteLayerFile.PathOf(contentRoot, $"{scene:00}");
            string trackFile = System.IO.Path.Combine(contentRoot, "tracks", $"{scene:00}.json");
            if (!File.Exists(file)) { yield return (file, $"jump level {level} plays this track but it has no parachute layer"); continue; }
            if (!File.Exists(trackFile)) continue;
            string? problem = null;
            ParachuteLayerFile? layer = null;
            List<Vector2>? trackLine = null;
            try
            {
                trackLine = TrackFile.Load(trackFile).GroundLine();
                layer = ParachuteLayerFile.Load(file, new TrackPath(trackLine).Length);
            }
            catch (FormatException ex) { problem = ex.Message.StartsWith(file + ": ", StringComparison.Ordinal) ? ex.Message[(file.Length + 2)..] : ex.Message; }
            if (problem != null) { yield return (file, problem); continue; }
            if (!LevelFacts.Has(LevelFact.ParachuteNewLevel, 5, level)) continue;
            // The other jump level of the track can only be the one that leaves from the layout.
            foreach (var p in ParachuteLayout.Problems(contentRoot, $"{scene:00}", layer!, trackLine!, level)) yield return p;
        }
    }

    /// <summary>Tag of the jump start, the trigger a front wheel starts the jump from.</summary>
    public const string JumpTag = "parachute";

    /// <summary>Lays the layer of the track being played; logs and returns null when it is missing or unsound.</summary>
    public static (SceneObject Layer, Vector2 Target)? Build(Track? track)
    {
        if (track == null || Read(track) is not { } data) return null;
        return Lay(new TrackPath(track.Line), data.Jump, data.Target);
    }

    /// <summary>The layer file of a track, or null (logged) when it is missing or unsound.</summary>
    public static ParachuteLayerFile? Read(Track track)
    {
        var root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        string file = ParachuteLayerFile.PathOf(root, track.track);
        if (!File.Exists(file))
        {
            Log.Error($"{file}: a jump level plays this track but it has no parachute layer");
            return null;
        }
        try { return ParachuteLayerFile.Load(file, new TrackPath(track.Line).Length); }
        catch (FormatException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>The jump start and the landing target at their distances along <paramref name="path"/>, under one new object.</summary>
    public static (SceneObject Layer, Vector2 Target) Lay(TrackPath path, float jumpAt, float targetAt)
    {
        var layer = new SceneObject("ParachuteLayer");
        var (jp, _) = path.At(jumpAt);
        var start = new SceneObject("JumpStart") { Tag = JumpTag };
        start.Transform.SetParent(layer.Transform, worldPositionStays: false);
        start.Transform.Position = new Vector3(jp.X, jp.Y, 0);
        // Tall, so a wheel that reaches the edge in the air still meets it.
        var box = start.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.6f, 24f, 4f);
        box.Center = new Vector3(0, 10f, 0);
        var flag = new SceneObject("Flag");
        flag.Transform.SetParent(start.Transform, worldPositionStays: false);
        flag.Transform.LocalPosition = new Vector3(0, 1.5f, -1.6f);
        flag.Transform.LocalScale = new Vector3(0.08f, 3f, 0.08f);
        flag.AddComponent<MeshRenderer>().Shape = Shape.Cylinder;
        var cloth = new SceneObject("Cloth");
        cloth.Transform.SetParent(start.Transform, worldPositionStays: false);
        cloth.Transform.LocalPosition = new Vector3(0.45f, 2.7f, -1.6f);
        cloth.Transform.LocalScale = new Vector3(0.9f, 0.55f, 0.04f);
        var c = cloth.AddComponent<MeshRenderer>();
        c.Shape = Shape.Box;
        c.Color = new Rgba(240, 80, 60);

        var (tp, tdir) = path.At(targetAt);
        var pad = new SceneObject("LandingTarget");
        pad.Transform.SetParent(layer.Transform, worldPositionStays: false);
        pad.Transform.Position = new Vector3(tp.X, tp.Y + 0.02f, 0);
        pad.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(tdir.Y, tdir.X));
        // Rings of red and white, the bull's-eye a jumper aims for.
        float[] radii = [3.2f, 2.2f, 1.2f];
        for (int i = 0; i < radii.Length; i++)
        {
            var ring = new SceneObject("Ring" + i);
            ring.Transform.SetParent(pad.Transform, worldPositionStays: false);
            ring.Transform.LocalPosition = new Vector3(0, 0.01f * i, 0);
            ring.Transform.LocalScale = new Vector3(radii[i], 0.03f, radii[i]);
            var r = ring.AddComponent<MeshRenderer>();
            r.Shape = Shape.Cylinder;
            r.CastShadows = false;
            r.Color = i % 2 == 0 ? new Rgba(230, 50, 45) : Rgba.White;
        }
        // Confetti over the target for the landing, in three colours, up until the completion board.
        var party = new SceneObject(CelebrationName);
        party.Transform.SetParent(pad.Transform, worldPositionStays: false);
        party.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        foreach (var color in new[] { new Rgba(250, 60, 70), new Rgba(255, 215, 60), new Rgba(70, 170, 255) })
        {
            var o = new SceneObject("Confetti");
            o.Transform.SetParent(party.Transform, worldPositionStays: false);
            var fx = o.AddComponent<ParticleSystem>();
            fx.Emitting = false;
            fx.MaxParticles = 40;
            fx.Direction = Vector3.UnitY;
            fx.Spread = 35f;
            fx.StartSpeed = 6f;
            fx.SpeedJitter = 3f;
            fx.Lifetime = 2.2f;
            fx.StartSize = fx.EndSize = 0.16f;
            fx.StartColor = color;
            fx.EndColor = color.WithAlpha(0);
            fx.Gravity = new Vector3(0, -4f, 0);
            fx.Drag = 1.5f;
        }
        party.SetActive(false);
        return (layer, new Vector2(tp.X, tp.Y));
    }

    /// <summary>Name of the landing celebration under the landing target.</summary>
    public const string CelebrationName = "Celebration";

    /// <summary>The landing celebration of a laid layer, or null.</summary>
    public static SceneObject? CelebrationOf(SceneObject layer) => layer.Transform.Find("LandingTarget/" + CelebrationName)?.Owner;
}

/// <summary>
/// The jumper of a jump level: it leaves the bike at the jump start, dives while the dial runs down, glides under
/// its canopy toward the landing target and lands; the landing meter's judgement decides the stars. One per
/// attempt, made by the front wheel that met the jump start.
/// </summary>
public sealed class ParachuteJumper : Component
{
    /// <summary>Glide speed toward the target, units a second; 3.5 times this once the canopy is open.</summary>
    public float speed = 1f;
    /// <summary>Distance at which the jumper has arrived.</summary>
    public float offsetforGreatLanding = 0.5f;
    /// <summary>1 gliding, 2 arrived.</summary>
    public int movementStatus = 1;
    /// <summary>0 not judged, 1 judged automatically near the target, 2 judged already.</summary>
    public int parachuteMeter;
    /// <summary>The dial, 1 when the dive starts; at 0 the canopy opens by itself.</summary>
    public float Dial = 1f;
    /// <summary>The landing target point.</summary>
    public Vector2 Target;

    /// <summary>The dive has begun: the open button shows and the dial runs.</summary>
    public bool Diving { get; private set; }
    /// <summary>An opening was asked for (the button, the key or the dial).</summary>
    public bool OpenRequested { get; private set; }
    /// <summary>The canopy is open.</summary>
    public bool Open { get; private set; }
    /// <summary>The landing meter shows and its needle swings.</summary>
    public bool MeterSwinging { get; private set; }
    /// <summary>The jumper is on the ground.</summary>
    public bool Landed { get; private set; }
    /// <summary>The needle's angle, 5 to 82 degrees.</summary>
    public float NeedleAngle { get; private set; } = 5f;
    /// <summary>The zone under the needle: "red", "blue" or "green".</summary>
    public string Zone => ZoneAt(NeedleAngle);

    /// <summary>The celebration at the landing target, shown as the jumper lands (optional).</summary>
    public SceneObject? Celebration;

    /// <summary>How far the canopy has unfurled, 0 packed to 1 open; it takes a second and a bit from the opening request.</summary>
    public float Unfurl { get; private set; }

    /// <summary>The swing of the rider under the canopy, in radians about the canopy; the lean keys steer it.</summary>
    public float Sway => sway;

    /// <summary>The jumper's sounds: the dive's wind, the canopy opening, the landing.</summary>
    public AudioSource? prachuteAudioScr;

    private SceneObject? canopy, rider, swing, openButton, meter, alert, armL, armR, legs;
    private Image? dialImage, needle, icon;
    private float sway, clock, meterTime, jumpOffLeft = JumpOff, openingLeft = -1f, unfurlTime = -1f, fall;
    private const float JumpOff = 0.6f, UnfurlSeconds = 1.2f, FeetBelow = 0.95f;

    /// <summary>Clip names of the jump's sounds (content/audio).</summary>
    public const string JumpClip = "parachute_jump", FlutterSound = "parachute_wind", parachuteOpening = "parachute_open", landingsound = "parachute_land";

    /// <summary>The zone of the meter at a needle angle.</summary>
    public static string ZoneAt(float angle) => angle switch
    {
        < 16f => "red",
        < 34f => "blue",
        < 53f => "green",
        < 72f => "blue",
        _ => "red",
    };

    /// <summary>Makes the jumper at the rider, aimed at the target, and hands it the camera.</summary>
    public static ParachuteJumper Create(Vector3 at, Vector2 target, GameManager? gm)
    {
        var o = new SceneObject("Jumper");
        o.Transform.Position = at;
        var j = o.AddComponent<ParachuteJumper>();
        j.Target = target;
        j.BuildBody();
        j.BuildSound();
        if (gm != null) j.BuildControls(gm);
        // The camera keeps the bike's view of the track: it follows a child turned as the bike's camera target is.
        var view = new SceneObject("CameraTarget");
        view.Transform.SetParent(o.Transform, worldPositionStays: false);
        view.Transform.LocalRotation = SmoothFollow.TargetAtRest;
        if (SmoothFollow.ins is { } cam) cam.target = view.Transform;
        return j;
    }

    private static MeshRenderer Part(Transform parent, string name, Shape shape, Vector3 pos, Vector3 scale, Rgba color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return r;
    }

    private void BuildBody()
    {
        // The rider hangs from a pivot at the canopy, so steering swings the body under the wing like a pendulum.
        swing = new SceneObject("Swing");
        swing.Transform.SetParent(Transform, worldPositionStays: false);
        // The jumper's point is the rider's feet, so the landing puts the boots, not the waist, on the target.
        swing.Transform.LocalPosition = new Vector3(0, 2.6f + FeetBelow, 0);
        rider = new SceneObject("Rider");
        rider.Transform.SetParent(swing.Transform, worldPositionStays: false);
        rider.Transform.LocalPosition = new Vector3(0, -2.6f, 0);
        var suit = new Rgba(40, 90, 200);
        Part(rider.Transform, "Body", Shape.Box, new Vector3(0, 0, 0), new Vector3(0.35f, 0.7f, 0.3f), suit);
        Part(rider.Transform, "Head", Shape.Sphere, new Vector3(0, 0.55f, 0), new Vector3(0.32f, 0.32f, 0.32f), Rgba.White);
        armL = Limb(rider.Transform, "ArmL", new Vector3(0, 0.3f, 0.22f), new Vector3(0.12f, 0.6f, 0.12f), suit);
        armR = Limb(rider.Transform, "ArmR", new Vector3(0, 0.3f, -0.22f), new Vector3(0.12f, 0.6f, 0.12f), suit);
        legs = Limb(rider.Transform, "Legs", new Vector3(0, -0.3f, 0), new Vector3(0.3f, 0.65f, 0.26f), new Rgba(30, 40, 70));
        Part(rider.Transform, "Pack", Shape.Box, new Vector3(-0.24f, 0.05f, 0), new Vector3(0.16f, 0.45f, 0.26f), new Rgba(245, 120, 30));
        canopy = new SceneObject("Canopy");
        canopy.Transform.SetParent(swing.Transform, worldPositionStays: false);
        // Cells side by side in the canopy's span, alternating colours, over the lines down to the rider.
        for (int i = 0; i < 7; i++)
        {
            float a = (i - 3) * 0.32f;
            // The span runs across the view so the arch of the wing reads from the side.
            var cell = Part(canopy.Transform, "Cell" + i, Shape.Box, new Vector3(MathF.Sin(a) * 2.2f, 0.35f * MathF.Cos(a * 1.3f), 0), new Vector3(0.62f, 0.18f, 1.1f), i % 2 == 0 ? new Rgba(245, 120, 30) : new Rgba(250, 220, 60));
            cell.Owner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a);
        }
        foreach (float x in new[] { -1.1f, 1.1f })
        {
            var line = Part(canopy.Transform, "Line", Shape.Cylinder, new Vector3(x * 0.5f, -1.1f, 0), new Vector3(0.02f, 2.3f, 0.02f), new Rgba(60, 60, 60));
            line.Owner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, x > 0 ? -0.45f : 0.45f);
        }
        canopy.SetActive(false);
    }

    // A limb whose pivot is its top end, so turning it swings it from the shoulder or the hip.
    private static SceneObject Limb(Transform parent, string name, Vector3 joint, Vector3 size, Rgba color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = joint;
        Part(o.Transform, "Mesh", Shape.Box, new Vector3(0, -size.Y / 2, 0), size, color);
        return o;
    }

    private void BuildSound()
    {
        var o = new SceneObject("ParachuteSound");
        o.Transform.SetParent(Transform, worldPositionStays: false);
        prachuteAudioScr = o.AddComponent<AudioSource>();
        prachuteAudioScr.PlayOneShot(JumpClip);
    }

    /// <summary>The wind of the fall and, once open, of the glide: looped on the jumper's source.</summary>
    public void flutterclip()
    {
        if (prachuteAudioScr == null || Landed) return;
        prachuteAudioScr.ClipName = FlutterSound;
        prachuteAudioScr.Loop = true;
        prachuteAudioScr.Play();
    }

    /// <summary>The canopy's opening sound follows the request as the cloth catches the air.</summary>
    public void parachuteOpenSound() => Invoke(nameof(parachuteOpenSoundInvoked), 0.15f);

    /// <summary>The opening sound, then the wind again once it has died away.</summary>
    public void parachuteOpenSoundInvoked()
    {
        if (prachuteAudioScr == null || Landed) return;
        prachuteAudioScr.Stop();
        prachuteAudioScr.PlayOneShot(parachuteOpening);
        Invoke(nameof(flutterclip), 0.85f);
    }

    /// <summary>The wind stops and the landing sounds.</summary>
    public void landingclip()
    {
        if (prachuteAudioScr == null) return;
        CancelInvoke(nameof(flutterclip));
        prachuteAudioScr.Stop();
        prachuteAudioScr.PlayOneShot(landingsound);
    }

    private void BuildControls(GameManager gm)
    {
        var hud = gm.Transform;
        openButton = UiKit.Button(hud, "ParachuteButton", "OPEN", new Vector2(0.88f, 0.22f), new Vector2(190, 190), default, RequestOpen, new Rgba(60, 190, 90)).Owner;
        var dial = UiKit.Rect(openButton.Transform, "Dial", new Vector2(0.5f, 0.5f), new Vector2(210, 210));
        dialImage = dial.AddComponent<Image>();
        dialImage.Color = new Rgba(255, 255, 255, 80);
        dialImage.CornerRadius = 105;
        dialImage.FillMethod = FillMethod.Radial360;
        dialImage.RaycastTarget = false;
        openButton.SetActive(false);
        alert = UiKit.Label(hud, "ParachuteAlert", "CANOPY OPEN! TAP THE METER IN THE GREEN", 34, new Vector2(0.5f, 0.78f), new Vector2(900, 60), default, bold: true).Owner;
        alert.SetActive(false);
        meter = UiKit.Rect(hud, "LandingMeter", new Vector2(0.5f, 0.14f), new Vector2(620, 80));
        var back = meter.AddComponent<Image>();
        back.Color = new Rgba(20, 28, 40, 200);
        back.CornerRadius = 16;
        meter.AddComponent<Button>().Clicked += TapMeter;
        // The zones across the meter, as the needle's angle maps onto it (5 to 82 degrees left to right).
        (float from, float to, Rgba c)[] zones = [(5, 16, new(220, 60, 50)), (16, 34, new(60, 130, 230)), (34, 53, new(60, 200, 90)), (53, 72, new(60, 130, 230)), (72, 82, new(220, 60, 50))];
        foreach (var (from, to, col) in zones)
        {
            float w = (to - from) / 77f * 580f;
            var z = UiKit.Rect(meter.Transform, "Zone", new Vector2(0, 0.5f), new Vector2(w, 40), new Vector2(20 + (from - 5) / 77f * 580f, 0));
            var zi = z.AddComponent<Image>();
            zi.Color = col;
            zi.RaycastTarget = false;
        }
        var n = UiKit.Rect(meter.Transform, "Needle", new Vector2(0, 0.5f), new Vector2(10, 70), new Vector2(15, 0));
        needle = n.AddComponent<Image>();
        needle.Color = Rgba.White;
        needle.CornerRadius = 4;
        needle.RaycastTarget = false;
        // The meter's icon: a canopy over a jumper, left of the scale; it turns green once a perfect landing is judged.
        var badge = UiKit.Rect(meter.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(-56, 0));
        icon = badge.AddComponent<Image>();
        icon.Color = new Rgba(20, 28, 40, 200);
        icon.CornerRadius = 42;
        icon.RaycastTarget = false;
        (string name, Vector2 size, Vector2 at, float radius, Rgba color)[] glyph =
        [
            ("Wing", new(62, 22), new(0, 18), 11, new(245, 120, 30)),
            ("LineL", new(4, 30), new(-16, -6), 2, new(230, 230, 230)),
            ("LineR", new(4, 30), new(16, -6), 2, new(230, 230, 230)),
            ("Jumper", new(16, 16), new(0, -24), 8, Rgba.White),
        ];
        foreach (var (name, size, at, radius, color) in glyph)
        {
            var g = UiKit.Rect(badge.Transform, name, new Vector2(0.5f, 0.5f), size, at);
            var gi = g.AddComponent<Image>();
            gi.Color = color;
            gi.CornerRadius = radius;
            gi.RaycastTarget = false;
        }
        meter.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // Time slows to half speed in five steps of a tenth each.
        InvokeRepeating(nameof(SlowTime), 0f, 0.1f);
        // The music steps back for the wind of the jump.
        if (LevelManager.inst?.gamePlayeAudio is { } music) music.Volume *= 0.5f;
    }

    private void SlowTime()
    {
        if (Time.TimeScale > 0.5f + 1e-4f && !Open) Time.TimeScale = MathF.Max(0.5f, MathF.Round((Time.TimeScale - 0.1f) * 10f) / 10f);
        else CancelInvoke(nameof(SlowTime));
    }

    /// <summary>The open button, the jump key or the dial running out: the canopy starts to open (once).</summary>
    public void RequestOpen()
    {
        if (!Diving || OpenRequested) return;
        OpenRequested = true;
        openButton?.SetActive(false);
        openingLeft = 0.5f;
        unfurlTime = 0f;
        canopy?.SetActive(true);
        parachuteOpenSound();
        alert?.SetActive(true);
        Invoke(nameof(ShowMeter), 4.1f);
    }

    private void ShowMeter()
    {
        alert?.SetActive(false);
        if (Landed || parachuteMeter != 0) return;
        MeterSwinging = true;
        meter?.SetActive(true);
    }

    /// <summary>A tap on the meter while its needle swings: a perfect landing, whatever the zone. Later taps do nothing.</summary>
    public void TapMeter()
    {
        if (!MeterSwinging) return;
        MeterSwinging = false;
        parachuteMeter = 2;
        GameManager.parachuteLandingType = 1;
        if (meter?.GetComponent<Button>() is { } b) b.Interactable = false;
        if (icon != null) icon.Color = new Rgba(60, 200, 90, 230);
    }

    /// <summary>Close to the target without a tap: perfect only when the needle stands in the green.</summary>
    private void JudgeNear()
    {
        if (MeterSwinging)
        {
            parachuteMeter = 1;
            if (Zone == "green") TapMeter();
            MeterSwinging = false;
        }
        else parachuteMeter = 2;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = Runtime.Input;
        if (KeyBindings.WasPressed(input, GameAction.Jump))
        {
            if (Diving && !OpenRequested) RequestOpen();
            else if (MeterSwinging) TapMeter();
        }
        if (MeterSwinging)
        {
            meterTime += Time.DeltaTime;
            // From the left end and back, once every 1.6 s.
            NeedleAngle = 43.5f - 38.5f * MathF.Cos(meterTime * MathF.Tau / 1.6f);
            if (needle?.Owner.GetComponent<UIRect>() is { } r) r.AnchoredPosition = new Vector2(15 + (NeedleAngle - 5f) / 77f * 580f, 0);
        }
        if (dialImage != null) dialImage.FillAmount = Dial;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (jumpOffLeft > 0)
        {
            // The push off the bike: up and forward before the fall.
            jumpOffLeft -= dt;
            Transform.Position += new Vector3(2.5f, 2.5f, 0) * dt;
            if (jumpOffLeft <= 0) { Diving = true; openButton?.SetActive(true); flutterclip(); }
            Pose(dt);
            return;
        }
        if (openingLeft > 0 && (openingLeft -= dt) <= 0)
        {
            // The cloth has caught the air: the glide speeds up and time runs at full speed again.
            Open = true;
            speed *= 3.5f;
            CancelInvoke(nameof(SlowTime));
            Time.TimeScale = 1f;
        }
        if (Diving && !OpenRequested)
        {
            if (Dial > 0.001f) Dial -= 0.0015f;
            else RequestOpen();
        }
        // Under the open canopy the camera draws back and up, so the wing and the ground below fit the view.
        if (Open && !Landed && SmoothFollow.ins is { } cam)
        {
            if (cam.distance < 17.64f) cam.distance = MathF.Min(17.64f, cam.distance + 0.01f);
            if (cam.height < 7f) cam.height = MathF.Min(7f, cam.height + 0.01f);
        }
        var p = Transform.Position;
        var to = Target - new Vector2(p.X, p.Y);
        float d = to.Length();
        if (d >= offsetforGreatLanding && movementStatus == 1)
        {
            float step = MathF.Min(d, speed * dt);
            var move = to / d * step;
            Transform.Position = new Vector3(p.X + move.X, p.Y + move.Y, 0);
            d -= step;
            if (parachuteMeter == 0 && d <= 3f) JudgeNear();
            if (d <= offsetforGreatLanding) movementStatus = 2;
        }
        if (d <= 3f) meter?.SetActive(false);
        Pose(dt);
        if (movementStatus == 2 && !Landed) Land();
    }

    /// <summary>The rider's lean into the dive at this point of the jump-off (0 upright, 1 flat in the dive), eased.</summary>
    public static float DiveLean(float jumpOffLeft) => Tween.Curve(Ease.InOutSine, Math.Clamp(1f - jumpOffLeft / JumpOff, 0f, 1f));

    /// <summary>How far open the canopy is at <paramref name="t"/> seconds after the opening request: packed at 0, overshooting a little, open at the end.</summary>
    public static float UnfurlAt(float t) => t <= 0 ? 0f : t >= UnfurlSeconds ? 1f : Tween.Curve(Ease.OutBack, t / UnfurlSeconds);

    // The rider dives flat with limbs spread and fluttering in the wind, swings upright as the canopy unfurls
    // from its pack, then hangs under the wing; the lean keys swing it and the glide line stays on the target.
    private void Pose(float dt)
    {
        clock += dt;
        if (unfurlTime >= 0 && unfurlTime < UnfurlSeconds + dt) unfurlTime += dt;
        Unfurl = UnfurlAt(unfurlTime);
        float hang = Math.Clamp(unfurlTime / 0.8f, 0f, 1f);
        float dive = Landed ? 0f : DiveLean(jumpOffLeft) * (1f - Tween.Curve(Ease.InOutSine, hang));
        float want = !Open || Landed ? 0f : GameManager.isleftside ? 0.35f : GameManager.isRightside ? -0.35f : 0f;
        sway += (want - sway) * MathF.Min(1f, 4f * dt);
        float idle = Open && !Landed ? 0.06f * MathF.Sin(clock * 2.1f) : 0f;
        if (swing != null) swing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sway + idle);
        if (rider != null) rider.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.35f * dive);
        // Spread-eagle in the fall, arms up to the toggles once hanging.
        float flutter = dive * 0.18f * MathF.Sin(clock * 17f);
        float arms = dive * 1.9f + (1f - dive) * (Open && !Landed ? 2.7f : 0f);
        if (armL != null) armL.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -arms - flutter);
        if (armR != null) armR.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, arms + flutter);
        if (legs != null) legs.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dive * 0.3f * MathF.Sin(clock * 13f + 1f));
        if (canopy != null && canopy.ActiveSelf && !Landed)
        {
            // From a bundle at the pack up to the full wing: the span fans out as the cloth fills.
            float u = Unfurl;
            canopy.Transform.LocalPosition = new Vector3(0, -2.3f * (1f - MathF.Min(1f, u)), 0);
            canopy.Transform.LocalScale = new Vector3(0.12f + 0.88f * u, 0.3f + 0.7f * u, 0.3f + 0.7f * MathF.Min(1f, u));
            // The wing banks a little further than the rider swings, as a steered canopy does.
            canopy.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f * sway);
        }
        if (Landed && canopy != null && fall < 1f)
        {
            // The empty canopy sinks and folds down beside the rider.
            fall = MathF.Min(1f, fall + dt / 1.2f);
            float e = Tween.Curve(Ease.InOutSine, fall);
            canopy.Transform.LocalPosition = Vector3.Lerp(Vector3.Zero, new Vector3(-1.4f, -2.3f - FeetBelow, 0), e);
            canopy.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.3f * e);
            canopy.Transform.LocalScale = new Vector3(1f, 1f - 0.6f * e, 1f);
        }
    }

    private void Land()
    {
        Landed = true;
        MeterSwinging = false;
        meter?.SetActive(false);
        openButton?.SetActive(false);
        sway = 0;
        Invoke(nameof(UnchildParachute), 0.1f);
        Invoke(nameof(Complete), GameManager.parachuteLandingType == 1 ? 2.15f : 8.19f);
    }

    private void UnchildParachute()
    {
        landingclip();
        Invoke(nameof(CompleteParticlesEnables), 0.12f);
    }

    private void CompleteParticlesEnables()
    {
        LevelManager.inst?.CompleteSound?.Play();
        if (Celebration == null) return;
        Celebration.SetActive(true);
        foreach (var burst in Celebration.GetComponentsInChildren<ParticleSystem>()) burst.Burst(burst.MaxParticles);
    }

    private void Complete()
    {
        if (GameManager.instance is not { } gm) return;
        gm.isFinished = true;
        gm.PreventFromFocusToPause = true;
        Invoke(nameof(CompleteDialogbox), 1f);
    }

    private void CompleteDialogbox()
    {
        Celebration?.SetActive(false);
        GameManager.instance?.levelComplete();
    }

    /// <summary>How the landing was judged, once the jumper is down: "perfect" or "bad"; null before.</summary>
    public string? Judgement => !Landed ? null : GameManager.parachuteLandingType switch { 1 => "perfect", 2 => "good", _ => "bad" };

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (openButton != null) Destroy(openButton);
        if (meter != null) Destroy(meter);
        if (alert != null) Destroy(alert);
    }
}
