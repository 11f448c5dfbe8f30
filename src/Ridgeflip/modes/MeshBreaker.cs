using System.Numerics;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>What a cuttable object is made of: its splash colour and the clip it makes when cut.</summary>
public enum FruitType
{
    /// <summary>A watermelon.</summary>
    iswatermelon = 0,
    /// <summary>A cucumber.</summary>
    iscucmber = 1,
    /// <summary>An orange.</summary>
    isOrange = 2,
    /// <summary>A red apple.</summary>
    isApple_red = 3,
    /// <summary>A green apple.</summary>
    isApple_green = 4,
    /// <summary>A wooden log.</summary>
    isWood = 5,
    /// <summary>A wooden crate.</summary>
    isBox = 6,
    /// <summary>A pineapple.</summary>
    isPineApple = 7,
    /// <summary>A pear.</summary>
    isPear = 8,
}

/// <summary>Splash colours and clips of the kinds.</summary>
public static class FruitTypes
{
    /// <summary>The clip files of the three sounds.</summary>
    public const string FruitClip = "fruit_cut", WoodClip = "wood_cut", BoxClip = "box_break";

    /// <summary>Red, green, yellow and gray as the splash uses them (components 0 to 1).</summary>
    public static readonly Vector4 Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Yellow = new(1, 0.9215686f, 0.0156863f, 1), Gray = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The splash colour of a kind.</summary>
    public static Vector4 Splash(FruitType t) => t switch
    {
        FruitType.iswatermelon or FruitType.isApple_red => Red,
        FruitType.iscucmber or FruitType.isApple_green or FruitType.isPear => Green,
        FruitType.isOrange or FruitType.isPineApple => Yellow,
        _ => Gray,
    };

    /// <summary>The clip a kind makes when cut.</summary>
    public static string Clip(FruitType t) => t switch
    {
        FruitType.isWood => WoodClip,
        FruitType.isBox => BoxClip,
        _ => FruitClip,
    };

    /// <summary>The splash colour as a renderer colour.</summary>
    public static Rgba SplashRgba(FruitType t)
    {
        var c = Splash(t);
        return new Rgba((byte)MathF.Round(c.X * 255), (byte)MathF.Round(c.Y * 255), (byte)MathF.Round(c.Z * 255), (byte)MathF.Round(c.W * 255));
    }
}

/// <summary>
/// One cuttable object: a parent whose children are its pre-cut pieces, with a trigger of its own. The bike's
/// blade entering the trigger cuts it once: the trigger goes off, the splash and the clip play, the level's cut
/// count goes up and the pieces come loose under physics, to be removed with the object a few seconds later.
/// </summary>
public sealed class MeshBreaker : Component
{
    /// <summary>Tag of the bike's blade.</summary>
    public const string BladeTag = "fruit_cutter";

    /// <summary>
    /// Seconds of game time a cut object and its loose pieces stay after the cut. A lifetime, not a count: with the
    /// pool's cap of <see cref="CutLayerPool.SetsPerKind"/> loose sets a kind, no level, however long, holds more.
    /// </summary>
    public const float PieceLifetime = 6f;

    /// <summary>Box pieces' colliders are this much larger than their meshes, so crate boards tumble apart rather than sink into each other.</summary>
    public const float BoxPieceScale = 1.3f;

    /// <summary>Name of the physics layer of loose pieces: they roll on the ground but never push the bike or the rider.</summary>
    public const string PieceLayer = "CutPieces";

    /// <summary>The object's own collider, kept once it is cut.</summary>
    public Collider? this_obj;

    /// <summary>The object's kind.</summary>
    public FruitType SelectedFruit;

    /// <summary>True once the blade has cut the object.</summary>
    public bool IsCut => this_obj != null;

    /// <summary>The loose pieces of the cut, one for each of the object's children (none before the cut).</summary>
    public CutLayerPool.PieceSet? Pieces { get; private set; }

    private double cutAt;

    /// <inheritdoc />
    protected override void Start() => AudioSystem.Of(Runtime).Clips.Get(FruitTypes.Clip(SelectedFruit)); // looked up with the level, not at the first cut

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(BladeTag) || IsCut) return;
        this_obj = GetComponent<Collider>();
        if (this_obj != null) this_obj.Enabled = false;
        // A released object rests on a solid collider and a body of its own; both go, so only the pieces move on.
        var parts = Owner.Components;
        for (int i = 0; i < parts.Count; i++) if (parts[i] is Collider { IsDestroyed: false } c) c.Enabled = false;
        if (GetComponent<RigidBody>() is { } own)
        {
            own.Velocity = Vector3.Zero;
            own.IsKinematic = true;
        }
        // A blade on a body of its own (a loose test blade, a thrown saw) stops where it cut.
        if (other.Transform.Parent?.Owner is { } holder && holder.Name.Contains("Rigid", StringComparison.Ordinal))
        {
            if (holder.GetComponent<RigidBody>() is { } rb) rb.UseGravity = false;
            if (holder.GetComponent<Collider>() is { } c) c.Enabled = false;
        }
        CutLayerPool.For(Owner).Splash(Transform.Position, FruitTypes.SplashRgba(SelectedFruit));
        LevelManager.inst?.CrushMode_audioSources?.PlayOneShot(FruitTypes.Clip(SelectedFruit));
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.CurrentCrushTrigger++;
            gm.SetCounter(gm.CurrentCrushTrigger, GameManager.TotalCrushTrigger);
            GameManager.SliderValueforTrigger = (float)gm.CurrentCrushTrigger / GameManager.TotalCrushTrigger;
        }
        throw_objs_fruits();
    }

    /// <summary>
    /// Sets the pieces loose: each child's place is taken by a loose piece with a solid collider of the object's own
    /// type fitted to its mesh and a body of its own, borrowed from the layer's pool; the emptied object goes after
    /// <see cref="PieceLifetime"/>, when the pool takes its pieces back.
    /// </summary>
    public void throw_objs_fruits()
    {
        if (Pieces != null) return;
        Pieces = CutLayerPool.For(Owner).Throw(Transform, SelectedFruit, round: this_obj is CircleCollider);
        cutAt = Runtime.Time.Elapsed;
        Destroy(Owner, PieceLifetime);
    }

    /// <summary>True while the pieces of this cut are still the ones it threw (the pool has not taken them back for a later cut).</summary>
    public bool PiecesStillOurs => Pieces is { Loose: true } p && p.CutAt == cutAt;

    /// <summary>Keeps the pieces' layer clear of the bike, the rider and each other; returns the layer.</summary>
    public static int KeepPiecesOffTheBike()
    {
        int layer = Layers.NameToLayer(PieceLayer);
        Physics.IgnoreLayerCollision(layer, Layers.NameToLayer("Motorcycle"));
        Physics.IgnoreLayerCollision(layer, Layers.NameToLayer("Ragdoll"));
        Physics.IgnoreLayerCollision(layer, layer);
        return layer;
    }

    /// <summary>Mass of one piece: the whole object's mass shared between its pieces.</summary>
    public static float PieceMass(FruitType t, int pieces)
    {
        float whole = t switch
        {
            FruitType.iswatermelon => 4f,
            FruitType.isPineApple => 1.5f,
            FruitType.iscucmber => 0.4f,
            FruitType.isWood => 6f,
            FruitType.isBox => 3f,
            _ => 0.25f,
        };
        return whole / Math.Max(1, pieces);
    }
}

/// <summary>A trigger that lets a group of hung objects fall as the bike passes, each given a body of the stated mass.</summary>
public sealed class EnableFruits : Component
{
    /// <summary>Tag of the bike's body.</summary>
    public const string BikeTag = "BikeTag";

    /// <summary>The objects to release.</summary>
    public SceneObject[] objs = [];

    /// <summary>Mass given to each released object.</summary>
    public int massOfRigidbodies = 1;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(BikeTag)) return;
        foreach (var o in objs)
        {
            if (o == null) continue;
            var rb = o.GetComponent<RigidBody>() ?? o.AddComponent<RigidBody>();
            rb.Mass = massOfRigidbodies;
            // A cuttable's own collider is only a trigger: without a solid one the released object would fall through the ground.
            if (o.GetComponent<Collider>() is { IsTrigger: true } trigger && o.GetComponents<Collider>().All(c => c.IsTrigger))
            {
                var rest = o.AddComponent<CircleCollider>();
                rest.Radius = trigger is CircleCollider circle ? circle.Radius * 0.8f : 0.2f;
                rest.Center = trigger.Center;
                o.Layer = Layers.NameToLayer(MeshBreaker.PieceLayer);
                MeshBreaker.KeepPiecesOffTheBike();
            }
        }
    }
}
