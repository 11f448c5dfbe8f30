using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// The loose pieces and splashes of one cut layer, made once and used again. A cut borrows a set of loose pieces
/// shaped like the object's own and a splash from a short ring, so riding on through a field of tumbling pieces
/// builds nothing: no bodies, colliders, particle buffers or objects come and go once the pool has grown.
/// A set goes back to the pool <see cref="MeshBreaker.PieceLifetime"/> seconds of game time after its cut; at most
/// <see cref="SetsPerKind"/> sets of one kind are loose at once, so a cut beyond that takes back the oldest.
/// </summary>
public sealed class CutLayerPool : Component
{
    /// <summary>Most sets of one kind loose at once: the blade cuts about one object a second, so a kind's sets outlive their six seconds long before the cap is reached.</summary>
    public const int SetsPerKind = 6;

    /// <summary>Sets of a kind made while the level loads: about as many as a ride has loose at once; more are made, up to the cap, only when a ride cuts faster.</summary>
    public const int PrewarmedPerKind = 3;

    /// <summary>Splashes in the ring: more than a blade can start within one splash's life.</summary>
    public const int Splashes = 4;

    /// <summary>Where idle pieces wait: far below every track, still, unseen and touching nothing.</summary>
    public static readonly Vector3 Park = new(0, -5000, 0);

    /// <summary>One cut object's worth of loose pieces.</summary>
    public sealed class PieceSet
    {
        internal PieceSet(FruitType kind, bool round, SceneObject[] pieces)
        {
            Kind = kind;
            Round = round;
            Pieces = pieces;
            Bodies = new RigidBody[pieces.Length];
            Renderers = new MeshRenderer[pieces.Length];
            for (int i = 0; i < pieces.Length; i++)
            {
                Bodies[i] = pieces[i].GetComponent<RigidBody>()!;
                Renderers[i] = pieces[i].GetComponent<MeshRenderer>()!;
            }
        }

        /// <summary>The kind it was shaped for.</summary>
        public FruitType Kind { get; }

        /// <summary>Round colliders (fruit) rather than boxes (posts and crates).</summary>
        public bool Round { get; }

        /// <summary>The piece objects, in the order of the cut object's children.</summary>
        public SceneObject[] Pieces { get; }

        internal readonly RigidBody[] Bodies;
        internal readonly MeshRenderer[] Renderers;

        /// <summary>True from its cut until it goes back to the pool.</summary>
        public bool Loose { get; internal set; }

        /// <summary>Game time of its cut.</summary>
        public double CutAt { get; internal set; }
    }

    private readonly List<PieceSet>[] sets = new List<PieceSet>[Enum.GetValues<FruitType>().Length * 2];
    private readonly SceneObject?[] splashes = new SceneObject?[Splashes];
    private int nextSplash;

    /// <summary>The pool of the layer an object stands in (its parent's), made there the first time.</summary>
    public static CutLayerPool For(SceneObject cuttable)
    {
        var home = cuttable.Transform.Parent?.Owner ?? cuttable;
        return home.GetComponent<CutLayerPool>() ?? home.AddComponent<CutLayerPool>();
    }

    /// <summary>Every set made so far of a kind and collider shape, loose or idle.</summary>
    public IReadOnlyList<PieceSet> SetsOf(FruitType kind, bool round) => sets[Slot(kind, round)] ??= new List<PieceSet>(SetsPerKind);

    private static int Slot(FruitType kind, bool round) => ((int)kind & 15) * 2 + (round ? 1 : 0);

    /// <summary>
    /// Sets a cut object's pieces loose: a set shaped like its children (the same meshes, a collider of the cut
    /// object's own type fitted to each, crate boards' 1.3 times larger, the kind's mass), in their places, flying
    /// out from the cut and up. The object's own children are hidden; the set is returned.
    /// </summary>
    public PieceSet Throw(Transform cut, FruitType kind, bool round)
    {
        var set = Take(cut, kind, round);
        int count = set.Pieces.Length;
        var centre = cut.Position;
        float mass = MeshBreaker.PieceMass(kind, count);
        double now = Runtime.Time.Elapsed;
        for (int i = 0; i < count; i++)
        {
            var own = cut.GetChild(i);
            var ownRenderer = own.Owner.GetComponent<MeshRenderer>();
            if (ownRenderer != null) ownRenderer.Enabled = false;
            var piece = set.Pieces[i].Transform;
            piece.Position = own.Position;
            piece.Rotation = own.Rotation;
            set.Renderers[i].Enabled = true;
            var body = set.Bodies[i];
            body.IsKinematic = false;
            body.Mass = mass;
            // Out from the cut and up, so the pieces burst apart and tumble.
            var mid = Centre(set.Renderers[i].Mesh);
            var away = piece.TransformPoint(mid) - centre;
            away.Z = 0;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
            body.Velocity = new Vector3(away.X * 2.2f + 1.5f, away.Y * 2.2f + 2.5f, 0);
            body.AngularVelocity = new Vector3(0, 0, (i % 2 == 0 ? 1 : -1) * 6f);
        }
        set.Loose = true;
        set.CutAt = now;
        return set;
    }

    /// <summary>Starts a splash in a colour at a point, from the ring.</summary>
    public void Splash(Vector3 at, Rgba color)
    {
        int k = nextSplash;
        nextSplash = (nextSplash + 1) % Splashes;
        var splash = SplashAt(k, at);
        if (splash == null) return;
        splash.Transform.Position = at;
        splash.SetActive(true);
        if (splash.GetComponent<ParticleSystem>() is not { } ps) return;
        ps.Emitting = false;
        ps.Clear();
        ps.StartColor = color;
        ps.EndColor = new Rgba(color.R, color.G, color.B, 0);
        ps.Burst(ps.MaxParticles);
    }

    private SceneObject? SplashAt(int k, Vector3 at)
    {
        var template = GameManager.instance?.fruit_splash;
        var splash = splashes[k];
        if (template == null) return splash;
        if (splash == null || splash.IsDestroyed)
        {
            splash = Instantiate(template, at, Quaternion.Identity);
            splash.Name = "fruit_splash";
            splash.Transform.SetParent(Transform, worldPositionStays: true);
            splashes[k] = splash;
        }
        return splash;
    }

    /// <summary>The splashes made so far.</summary>
    public IEnumerable<SceneObject> SplashObjects => splashes.Where(s => s != null)!;

    /// <summary>
    /// Makes, while the level loads, the sets its cuttables will most likely need at once (<see cref="PrewarmedPerKind"/>
    /// of each kind and shape it holds) and the splash ring, so the cuts of a ride seldom grow the pool. Idle sets are
    /// cheap but not free (every body is brought up to date each step), hence not the whole cap.
    /// </summary>
    public void Prewarm()
    {
        var wanted = new Dictionary<int, (Transform Like, FruitType Kind, bool Round, int Count)>();
        foreach (var b in Owner.GetComponentsInChildren<MeshBreaker>(includeInactive: true))
        {
            bool round = b.GetComponent<Collider>() is CircleCollider;
            int slot = Slot(b.SelectedFruit, round);
            wanted[slot] = wanted.TryGetValue(slot, out var w) ? w with { Count = w.Count + 1 } : (b.Transform, b.SelectedFruit, round, 1);
        }
        foreach (var (slot, w) in wanted)
        {
            var list = (List<PieceSet>)SetsOf(w.Kind, w.Round);
            while (list.Count < Math.Min(PrewarmedPerKind, w.Count)) list.Add(Make(w.Like, w.Kind, w.Round));
        }
        for (int k = 0; k < Splashes; k++) SplashAt(k, Park);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        double now = Runtime.Time.Elapsed;
        for (int s = 0; s < sets.Length; s++)
        {
            var list = sets[s];
            if (list == null) continue;
            for (int i = 0; i < list.Count; i++)
                if (list[i].Loose && now - list[i].CutAt >= MeshBreaker.PieceLifetime - 1e-6) Idle(list[i]);
        }
    }

    private PieceSet Take(Transform cut, FruitType kind, bool round)
    {
        var list = (List<PieceSet>)SetsOf(kind, round);
        int count = cut.ChildCount;
        PieceSet? oldest = null;
        foreach (var s in list)
        {
            if (s.Pieces.Length != count) continue;
            if (!s.Loose) return s;
            if (oldest == null || s.CutAt < oldest.CutAt) oldest = s;
        }
        if (oldest != null && list.Count >= SetsPerKind)
        {
            Idle(oldest);
            return oldest;
        }
        var made = Make(cut, kind, round);
        list.Add(made);
        return made;
    }

    private PieceSet Make(Transform cut, FruitType kind, bool round)
    {
        int layer = MeshBreaker.KeepPiecesOffTheBike();
        var pieces = new SceneObject[cut.ChildCount];
        for (int i = 0; i < pieces.Length; i++)
        {
            var mesh = cut.GetChild(i).Owner.GetComponent<MeshRenderer>()?.Mesh;
            var piece = new SceneObject("Piece" + i) { Layer = layer };
            piece.Transform.SetParent(Transform, worldPositionStays: false);
            piece.Transform.Position = Park;
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Enabled = false;
            var (min, max) = mesh?.Bounds ?? (new Vector3(-0.1f), new Vector3(0.1f));
            var size = max - min;
            Collider c;
            if (round)
            {
                var circle = piece.AddComponent<CircleCollider>();
                circle.Radius = MathF.Max(0.03f, MathF.Min(size.X, size.Y) / 2);
                c = circle;
            }
            else
            {
                var box = piece.AddComponent<BoxCollider>();
                box.Size = kind == FruitType.isBox ? size * MeshBreaker.BoxPieceScale : size;
                c = box;
            }
            c.Center = (min + max) / 2;
            var body = piece.AddComponent<RigidBody>();
            body.AngularDrag = 0.5f;
            body.IsKinematic = true;
            pieces[i] = piece;
        }
        return new PieceSet(kind, round, pieces);
    }

    private static void Idle(PieceSet set)
    {
        for (int i = 0; i < set.Pieces.Length; i++)
        {
            var body = set.Bodies[i];
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            set.Pieces[i].Transform.Position = Park;
            set.Pieces[i].Transform.Rotation = Quaternion.Identity;
            set.Renderers[i].Enabled = false;
        }
        set.Loose = false;
    }

    private static Vector3 Centre(MeshData? mesh)
    {
        if (mesh == null) return Vector3.Zero;
        var (min, max) = mesh.Bounds;
        return (min + max) / 2;
    }
}
