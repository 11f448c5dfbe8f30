using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip;

/// <summary>
/// The ghost's own copy of the track's set pieces that act on a bike: the volumes that steady, slow, speed up,
/// freeze or hold it, the pads, balls, drums and breakables its wheels meet, the dropping board and the carriers.
/// The copies are phantoms on a layer of their own, unseen and silent: only the ghost meets them and only the
/// ghost is moved by them, and the ghost no longer meets the originals, so each bike meets its pieces in its own
/// time and neither bike's pieces are spent by the other.
/// </summary>
public static class GhostPieces
{
    /// <summary>The physics layer of the ghost's copies.</summary>
    public const string Layer = "GhostPiece";

    /// <summary>The pieces the wheels react to, by their tags.</summary>
    private static readonly Dictionary<string, Kind> WheelTags = new(StringComparer.Ordinal)
    {
        ["punch"] = Kind.Punch, ["jumpingBall"] = Kind.Ball, ["RollingDrums"] = Kind.Drum, ["Breakable"] = Kind.Breakable,
        ["woodfailling"] = Kind.Wood, ["DontFail"] = Kind.DontFail,
    };

    /// <summary>The tag of the finish gate.</summary>
    private const string FinishTag = "Complete";

    /// <summary>
    /// Copies the pieces of the level's "SetPieces" under <paramref name="holder"/> for <paramref name="ghost"/>,
    /// and keeps the ghost off the originals. Returns the copies' root, or null for a track without pieces.
    /// </summary>
    public static SceneObject? Build(Transform holder, GhostBike ghost, int layer)
    {
        var pieces = SceneObject.Find("SetPieces");
        var root = new SceneObject("GhostPieces");
        root.Transform.SetParent(holder, worldPositionStays: false);
        // Woken before the ghost's bike, as the track's pieces come before the player's: a bike riding on a moving
        // piece is solved with it, and the solver takes them in the order they joined the world.
        root.Transform.SetSiblingIndex(0);
        var copies = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var originals = new List<SceneObject>();
        // The finish gate stops the bike as well as ending the ride: the ghost gets its stop, never the ending.
        var candidates = (pieces == null ? [] : Descendants(pieces)).Concat(Finishes());
        foreach (var o in candidates)
        {
            if (!Acts(o) || copies.ContainsKey(o)) continue;
            originals.Add(o);
            copies[o] = Copy(o, root.Transform, layer);
        }
        // The carriers' decks are what the pickups hand the bike to: they need a copy even though no script of theirs acts.
        foreach (var o in originals.ToArray())
            if (o.GetComponent<MakeChild>()?.makeChildOf is { } deck && !copies.ContainsKey(deck))
            {
                originals.Add(deck);
                copies[deck] = Copy(deck, root.Transform, layer);
            }
        foreach (var o in originals) Echo(o, copies[o], copies, ghost);
        // A carrier's deck copy runs its own lift for the ghost, with the ghost's copies of its pickup and drop-off.
        foreach (var o in originals)
            if (o.GetComponent<CarrierLift>() is { } lift && copies[o].GetComponent<CarrierLift>() is { } echoLift)
            {
                echoLift.pickup = lift.pickup != null && copies.TryGetValue(lift.pickup.Owner, out var p) ? p.GetComponent<Collider>() : null;
                echoLift.dropOff = lift.dropOff != null && copies.TryGetValue(lift.dropOff.Owner, out var d) ? d.GetComponent<Collider>() : null;
            }

        var ghostColliders = ghost.Owner.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var o in originals)
            foreach (var c in o.GetComponents<Collider>())
                if (!c.IsTrigger)
                    foreach (var g in ghostColliders) Physics.IgnoreCollision(g, c);
        return root;
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var child in root.Transform.Children.ToArray())
        {
            yield return child.Owner;
            foreach (var o in Descendants(child.Owner)) yield return o;
        }
    }

    /// <summary>
    /// Copies the level's lifting balloons under <paramref name="holder"/> for <paramref name="ghost"/>. The balloons
    /// are laid once the mode's scenery is up, after the ghost is built, so they are copied when they appear.
    /// Returns false while there are none yet.
    /// </summary>
    public static bool AddLifts(Transform holder, GhostBike ghost, int layer)
    {
        if (LevelManager.inst?.PartyMode == null) return false;
        SceneObject? root = null;
        foreach (var o in Lifts().ToArray())
        {
            if (root == null)
            {
                root = new SceneObject("GhostLifts");
                root.Transform.SetParent(holder, worldPositionStays: false);
            }
            Echo(o, Copy(o, root.Transform, layer), new Dictionary<SceneObject, SceneObject>(), ghost);
        }
        return true;
    }

    // The balloons that carry the bike up for a flip; the others only count, and counting is the player's.
    private static IEnumerable<SceneObject> Lifts()
    {
        if (LevelManager.inst?.PartyMode is not { } party) yield break;
        foreach (var o in Descendants(party))
            if (IsLift(o)) yield return o;
    }

    private static bool IsLift(SceneObject o) => o.CompareTag(BalloonNames.Tag) && o.Name.Contains(BalloonNames.CarMove, StringComparison.Ordinal);

    private static IEnumerable<SceneObject> Finishes()
    {
        foreach (var r in Runtime.Current.Roots.ToArray())
        {
            if (!r.ActiveSelf) continue;
            if (r.CompareTag(FinishTag)) yield return r;
            foreach (var o in Descendants(r)) if (o.CompareTag(FinishTag)) yield return o;
        }
    }

    // Whether a piece moves or steers a bike that meets it; scenery and the pieces that only start an animation,
    // a sound or a camera cue are no business of the ghost.
    private static bool Acts(SceneObject o) => o.GetComponent<Collider>() != null && KindOf(o) != null;

    private static Kind? KindOf(SceneObject o)
    {
        if (WheelTags.TryGetValue(o.Tag, out var k)) return k;
        if (o.CompareTag(FinishTag) && o.GetComponent<Collider>() is { IsTrigger: true }) return Kind.Finish;
        if (o.GetComponent<Level8BridgeFalling>() != null) return Kind.Board;
        if (IsLift(o)) return Kind.Lift;
        return EchoOf(o);
    }

    private static SceneObject Copy(SceneObject original, Transform parent, int layer)
    {
        var copy = SceneObject.Instantiate(original, parent);
        copy.Name = "Ghost" + original.Name;
        copy.Transform.Position = original.Transform.Position;
        copy.Transform.Rotation = original.Transform.Rotation;
        // A piece acts through its own collider; what hangs under it (a gate's posts and flags) is the track's, met as it is.
        foreach (var child in copy.Transform.Children.ToArray()) SceneObject.Destroy(child.Owner);
        // Untagged, so nothing that looks a piece up by its tag finds the ghost's copy.
        copy.Tag = "Untagged";
        copy.Layer = layer;
        foreach (var c in copy.Components.ToArray())
            if (c is not (Collider or RigidBody or Animator or CarrierLift)) Component.Destroy(c);
        return copy;
    }

    /// <summary>What a volume's script does to a bike, as the ghost's copy does it.</summary>
    internal enum Kind { None, Punch, Ball, Drum, Breakable, Wood, DontFail, Finish, Stable, Level, Landing, SpeedUp, SpeedDown, Strip, GravityOn, GravityOff, Freeze, FinishHold, StopOnBlock, Hurdle, OnBlock, Pickup, DropOff, Board, Lift }

    private static Kind? EchoOf(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            Kind k = c switch
            {
                StablePoint => Kind.Stable,
                StablePoint1 => Kind.Level,
                ForcefullyStable => Kind.Landing,
                SpeedIncreasor => Kind.SpeedUp,
                SpeedDecreasor => Kind.SpeedDown,
                SpeedStrip => Kind.Strip,
                GravityEnabler => Kind.GravityOn,
                GravityDesabler => Kind.GravityOff,
                FreezeBike => Kind.Freeze,
                CarStopOnFinnish => Kind.FinishHold,
                StopBikeHeree => Kind.StopOnBlock,
                StopBikeOnChineseHurdle => Kind.Hurdle,
                NormalBiikeeeeValues => Kind.OnBlock,
                MakeChild => Kind.Pickup,
                UnChild => Kind.DropOff,
                _ => Kind.None,
            };
            if (k != Kind.None) return k;
        }
        return null;
    }

    private static void Echo(SceneObject original, SceneObject copy, IReadOnlyDictionary<SceneObject, SceneObject> copies, GhostBike ghost)
    {
        var kind = KindOf(original);
        // A carrier's deck keeps its animation; it is started by the copy of its pickup.
        if (kind == null) return;
        if (kind != Kind.Board) foreach (var a in copy.GetComponents<Animator>()) Component.Destroy(a);
        var echo = copy.AddComponent<GhostEcho>();
        echo.kind = kind.Value;
        echo.ghost = ghost;
        if (original.GetComponent<SpeedStrip>() is { } strip) echo.boost = strip.boost;
        // A lifting balloon bobs; its copy floats with it, and on alone once the player has taken the original.
        if (kind == Kind.Lift && original.GetComponent<BalloonBob>() is { } bob)
        {
            echo.bob = bob;
            echo.bobParent = original.Transform.Parent;
        }
        if (original.GetComponent<FreezeBike>() is { } freeze) echo.freeze = freeze.freeze;
        if (original.GetComponent<MakeChild>()?.makeChildOf is { } deck && copies.TryGetValue(deck, out var deckCopy))
        {
            echo.deck = deckCopy;
            if (original.GetComponent<enableRaftAnim>()?.anim is { } anim && ReferenceEquals(anim.Owner, deck)) echo.carry = deckCopy.GetComponent<Animator>();
        }
    }
}

/// <summary>
/// On the ghost's copy of a volume or a board: does to the ghost what the original's script does to the player's
/// bike when the player's rider enters it, and nothing else (no buttons, sounds, camera or level events: the ride's
/// own recording already carries what the controls did).
/// </summary>
public sealed class GhostEcho : Component
{
    internal GhostPieces.Kind kind;
    internal GhostBike? ghost;
    internal float boost = 1.5f;
    internal bool freeze;
    internal SceneObject? deck;
    internal Animator? carry;
    internal BalloonBob? bob;
    internal Transform? bobParent;
    private bool once;

    /// <inheritdoc />
    protected override void Update()
    {
        if (bob == null || bob.IsDestroyed) return;
        var local = bob.At((float)Runtime.Time.Elapsed);
        Transform.Position = bobParent is { } parent && !parent.Owner.IsDestroyed ? parent.TransformPoint(local) : local;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (ghost == null || !ghost.IsRider(other)) return;
        var g = ghost;
        switch (kind)
        {
            case GhostPieces.Kind.Stable: g.stablePoint(); break;
            case GhostPieces.Kind.Level:
                if (LevelFacts.Playing(LevelFact.GentleLandingStep)) g.stablePoint(); else g.stablePointL31();
                break;
            case GhostPieces.Kind.Landing:
                if (LevelFacts.Playing(LevelFact.SteepLandingHold)) g.stablePointL26(); else g.stablePointL25();
                break;
            case GhostPieces.Kind.SpeedUp: if (SpeedIncreasor.ForBike(g.BikeIndex) is { } up) g.speed = up; break;
            case GhostPieces.Kind.SpeedDown: if (SpeedDecreasor.ForBike(g.BikeIndex) is { } down) g.speed = down; break;
            case GhostPieces.Kind.Strip: g.boost = boost; break;
            case GhostPieces.Kind.GravityOn: g.Gravity = GravityEnabler.Strong; break;
            case GhostPieces.Kind.GravityOff: g.Gravity = GravityDesabler.Normal; break;
            case GhostPieces.Kind.Freeze:
                if (g.body is not { } body) break;
                if (!freeze) body.Constraints = 0;
                body.Constraints = 56;
                break;
            case GhostPieces.Kind.FinishHold:
                g.StopInFinishLevel33();
                if (once || !LevelFacts.Playing(LevelFact.FinishStopResumes)) break;
                once = true;
                Invoke(nameof(Resume), 0.8f);
                break;
            case GhostPieces.Kind.StopOnBlock: g.StopCarOnBlock(); break;
            case GhostPieces.Kind.Hurdle: g.StopInChinesesHurdles(); break;
            case GhostPieces.Kind.OnBlock:
                g.MoveeeCarOnBlock();
                if (LevelFacts.Playing(LevelFact.BlockRestoresRiding)) g.NormalEverything();
                break;
            case GhostPieces.Kind.Pickup: Pickup(g); break;
            case GhostPieces.Kind.Lift: Lift(g); break;
            case GhostPieces.Kind.Finish: Finish(g); break;
            case GhostPieces.Kind.DropOff:
                g.MoveeeCarOnBlock();
                MakeChild.BikeRoot(g)?.SetParent(null, worldPositionStays: true);
                break;
        }
    }

    private void Pickup(GhostBike g)
    {
        bool keeps = LevelFacts.Playing(LevelFact.CarrierKeepsPreset);
        // The player's pickup hides the buttons first, and letting go of them eases the bike a step towards level.
        if (!keeps) g.stablePoint();
        if (!keeps) g.StopCarOnBlock();
        if (deck != null) MakeChild.BikeRoot(g)?.SetParent(deck.Transform, worldPositionStays: true);
        // A pickup that serves once switches itself off, and the deck's start beside it on the same object never hears of the bike.
        if (!keeps && LevelFacts.Playing(LevelFact.CarrierVolumeOnce))
        {
            Owner.SetActive(false);
            return;
        }
        if (carry != null) carry.Enabled = true;
    }

    // The rider takes a lifting balloon whichever way it meets it, through it or against it.
    private void Lift(GhostBike g)
    {
        if (!Owner.ActiveSelf) return;
        Owner.SetActive(false);
        g.StartLift();
    }

    private void Resume() => ghost?.NormalEverything();

    /// <summary>The ghost's rider reached the ghost's finish: the gate's stop, once, and nothing of the finish itself.</summary>
    private void Finish(GhostBike g)
    {
        if (once || g.Crashed) return;
        once = true;
        BodyTrigger.FinishStop(g);
    }

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision c)
    {
        if (kind == GhostPieces.Kind.Lift && ghost != null && ghost.IsRider(c.Other)) Lift(ghost);
        if (kind != GhostPieces.Kind.Board || ghost == null || !ghost.IsRiderOrTyre(c.Other)) return;
        if (!LevelFacts.Playing(LevelFact.BoardStaysSolid) && GetComponent<BoxCollider>() is { } box)
        {
            box.IsTrigger = true;
            box.Enabled = false;
        }
        if (GetComponent<RigidBody>() is { } rig) rig.UseGravity = true;
    }
}
