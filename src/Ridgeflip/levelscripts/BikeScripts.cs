using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>Tags the level scripts recognise besides the rider and the computer's bike.</summary>
public static class ScriptTags
{
    /// <summary>Any wheel of a bike.</summary>
    public const string Tyre = "tyre";
    /// <summary>A camera-cue volume.</summary>
    public const string Cam = "cam";

    /// <summary>The rider or a wheel.</summary>
    public static bool RiderOrTyre(Collider c) => c.CompareTag(VolumeBikes.PlayerTag) || c.CompareTag(Tyre);
    /// <summary>The rider or the computer's bike.</summary>
    public static bool AnyBike(Collider c) => c.CompareTag(VolumeBikes.PlayerTag) || c.CompareTag(VolumeBikes.AiTag);

    /// <summary>The follow camera of the level, when there is one.</summary>
    public static SmoothFollow? FollowCamera() => LevelManager.inst?.mainCamera?.GetComponent<SmoothFollow>();
}

/// <summary>Holds the bike (and the computer's) at the finish so it only settles; on the first levels it gives the bike back a moment later.</summary>
public class CarStopOnFinnish : Component
{
    private bool isOnce;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Ai(other) is { } ai) { ai.StopInFinishLevel33(); return; }
        if (VolumeBikes.Player(other) is not { } car) return;
        car.StopInFinishLevel33();
        if (isOnce || !LevelFacts.Playing(LevelFact.FinishStopResumes)) return;
        isOnce = true;
        Invoke(nameof(ResumeControl), 0.8f);
    }

    private void ResumeControl() => Car_Controller.instance?.NormalEverything();
}

/// <summary>Stops the bike on a block: the buttons go and the brake is held, with the bike made heavy.</summary>
public class StopBikeHeree : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        // The brake comes after hiding the controls, which lets go of every flag.
        GameManager.instance?.HideControls();
        GameManager.isBrakebackward = true;
        Car_Controller.instance?.StopCarOnBlock();
    }
}

/// <summary>Leaves the bike only vertical movement in front of a hurdle.</summary>
public class StopBikeOnChineseHurdle : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => VolumeBikes.Player(other)?.StopInChinesesHurdles();
}

/// <summary>Gives the controls back once the bike is on its block.</summary>
public class OnHeree : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        GameManager.instance?.ShowControls();
        GameManager.isBrakebackward = false;
        Car_Controller.instance?.MoveeeCarOnBlock();
    }
}

/// <summary>Hides the buttons when the rider or a wheel arrives.</summary>
public class HideControl : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (ScriptTags.RiderOrTyre(other)) GameManager.instance?.HideControls();
    }
}

/// <summary>Shows the buttons when the rider or a wheel arrives, unless the level has already failed.</summary>
public class ShowControls : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!ScriptTags.RiderOrTyre(other) || GameManager.instance is not { } gm || gm.isLevelFailed) return;
        gm.ShowControls();
    }
}

/// <summary>Hides the HUD.</summary>
public class DisableControls : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) GameManager.instance?.DiscableControl();
    }
}

/// <summary>Shows the HUD; with <see cref="colidessss"/> set, also takes that blocker away and gives back ordinary gravity.</summary>
public class EnableControls : Component
{
    /// <summary>A blocker to remove, or none.</summary>
    public SceneObject? colidessss;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        GameManager.instance?.EnableControl();
        if (colidessss == null) return;
        colidessss.SetActive(false);
        Physics.Gravity = GravityDesabler.Normal;
    }
}

/// <summary>Clears the bike's controls-override marker.</summary>
public class DisableControlsOverride : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Player(other) is { } car) car.is_OverrideControls = false;
    }
}

/// <summary>Sets the bike's controls-override marker.</summary>
public class EnableControlsOverride : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (VolumeBikes.Player(other) is { } car) car.is_OverrideControls = true;
    }
}

/// <summary>Ends a held stretch: the buttons come back, the bike is freed and the marker object goes.</summary>
public class EnabeleButtonsLevel11 : Component
{
    /// <summary>The object hidden on arrival.</summary>
    public SceneObject? objss;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        if (GameManager.instance is { } gm)
        {
            gm.ShowControls();
            gm.EnaableControlLevel11();
        }
        objss?.SetActive(false);
    }
}

/// <summary>Locks the rear wheel for a braking lesson.</summary>
public class Level8BrakeTraining : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) BodyTrigger.ins?.Level8DownTraining();
    }
}

/// <summary>Gives the camera rig's second layer its full weight again.</summary>
public class SetWaitSizeBackTonrml : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        try { BodyTrigger.ins?.NormilizeWait(); } catch (Exception) { /* a camera without layers has nothing to normalise */ }
    }
}

/// <summary>A camera cue: when a "cam" collider arrives the camera rig switches to its cue view.</summary>
public class Trig : Component
{
    /// <summary>The camera rig's animation controller; taken from the rig at start when unset.</summary>
    public Animator? MainCameraaLayers;

    /// <inheritdoc />
    protected override void Start()
    {
        if (MainCameraaLayers == null) MainCameraaLayers = LevelManager.inst?.mainCamera?.GetComponent<Animator>();
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(ScriptTags.Cam)) return;
        try
        {
            (MainCameraaLayers ?? LevelManager.inst?.mainCamera?.GetComponent<Animator>())?.SetBool("cam", true);
            MainCameraaLayers?.SetLayerWeight(1, 0);
        }
        catch (Exception) { /* a rig without the cue is left as it is */ }
    }
}

/// <summary>Switches the fire effect of the bike that arrives on or off.</summary>
public abstract class FireSwitch : Component
{
    /// <summary>True shows the fire, false hides it.</summary>
    protected abstract bool On { get; }
    /// <summary>Whether the computer's bike is switched too.</summary>
    protected virtual bool ForAi => true;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        VolumeBikes.Player(other)?.fireObject?.SetActive(On);
        if (ForAi) VolumeBikes.Ai(other)?.fireObject?.SetActive(On);
    }
}

/// <summary>Lights the fire of the bike that arrives.</summary>
public class EnableFireL4 : FireSwitch { /// <inheritdoc />
    protected override bool On => true; }

/// <summary>Puts out the fire of the bike that arrives.</summary>
public class DisableFireL4 : FireSwitch { /// <inheritdoc />
    protected override bool On => false; }

/// <summary>Lights the player's fire.</summary>
public class EnableFireeeLevel33 : FireSwitch { /// <inheritdoc />
    protected override bool On => true; /// <inheritdoc />
    protected override bool ForAi => false; }

/// <summary>Puts out the player's fire.</summary>
public class DisableFireLevel33 : FireSwitch { /// <inheritdoc />
    protected override bool On => false; /// <inheritdoc />
    protected override bool ForAi => false; }

/// <summary>Gives this surface another physics material once the rider reaches it (ice, rubber).</summary>
public class ChangeMaterialwhenCollide : Component
{
    /// <summary>The surface's new material.</summary>
    public PhysicsMaterial? mat;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag) || mat == null) return;
        foreach (var c in Owner.GetComponents<Collider>())
            if (!c.IsTrigger) c.Material = mat;
    }
}

/// <summary>Holds the level's clock and buttons back through the intro, then hands them over.</summary>
public class HideandShowControls : Component
{
    /// <summary>Seconds the controls stay hidden on most levels.</summary>
    public const float Hold = 5f;
    /// <summary>Seconds on the level that reveals them early.</summary>
    public const float EarlyHold = 2.5f;

    /// <inheritdoc />
    protected override void Start()
    {
        if (GameManager.instance is not { } gm) return;
        gm.timeStart = false;
        Invoke(nameof(showControls), LevelFacts.Playing(LevelFact.EarlyControlReveal) ? EarlyHold : Hold);
        gm.HideControls();
    }

    /// <summary>Starts the clock and shows the buttons.</summary>
    public void showControls()
    {
        if (GameManager.instance is not { } gm) return;
        gm.timeStart = true;
        gm.ShowControls();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => CancelInvoke(nameof(showControls));
}

/// <summary>
/// A carrier pickup: the bike that arrives becomes a child of <see cref="makeChildOf"/> (a raft, lift or truck)
/// and moves with it; the rider's bike is braked and its buttons hidden for the ride.
/// </summary>
public class MakeChild : Component
{
    /// <summary>The carrier.</summary>
    public SceneObject? makeChildOf;
    private bool isCameraMove;

    /// <summary>Widest view the camera pulls back to during a carrier ride.</summary>
    public const float WideDistance = 200f;

    /// <inheritdoc />
    protected override void Start()
    {
        if (makeChildOf == null) Log.Info("'makeChildOf' object is empty, assign it in ispector ");
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(VolumeBikes.PlayerTag)) TakePlayer();
        else if (VolumeBikes.Ai(other) is Component ai && ModeRules.Current.IsRace && makeChildOf != null)
            ai.Transform.SetParent(makeChildOf.Transform, worldPositionStays: true);
    }

    private void TakePlayer()
    {
        var car = Car_Controller.instance;
        var gm = GameManager.instance;
        if (!LevelFacts.Playing(LevelFact.CarrierKeepsPreset))
        {
            gm?.HideControls();
            GameManager.isBrakebackward = true;
            if (car != null)
            {
                car.StopCarOnBlock();
                Board(car);
            }
            if (LevelFacts.Playing(LevelFact.CarrierVolumeOnce)) Owner.SetActive(false);
            return;
        }
        if (car != null) Board(car);
        GameManager.isBrakebackward = true;
        if (LevelFacts.Playing(LevelFact.CarrierWideView))
        {
            gm?.HideControls();
            isCameraMove = true;
        }
    }

    private void Board(Car_Controller car)
    {
        if (makeChildOf == null) return;
        BikeRoot(car)?.SetParent(makeChildOf.Transform, worldPositionStays: true);
    }

    /// <summary>The parent of the bike's main body, which carries the whole bike.</summary>
    internal static Transform? BikeRoot(Car_Controller car) => car.body?.Transform.Parent ?? car.Transform;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isCameraMove || ScriptTags.FollowCamera() is not { } cam) return;
        if (cam.distance < WideDistance) cam.distance += 1;
        else { cam.distance = WideDistance; isCameraMove = false; }
    }
}

/// <summary>A carrier drop-off: the bike rides on its own again and gets its buttons back.</summary>
public class UnChild : Component
{
    private bool isCameraMoveToPlayer;

    /// <summary>How close the camera comes back after a wide carrier view.</summary>
    public const float CloseDistance = 40f;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (LevelFacts.Playing(LevelFact.CarrierWideView)) Invoke(nameof(CameraCloseToPlayer), 18f);
    }

    private void CameraCloseToPlayer() => isCameraMoveToPlayer = true;

    /// <inheritdoc />
    protected override void Update()
    {
        if (!isCameraMoveToPlayer || ScriptTags.FollowCamera() is not { } cam) return;
        if (cam.distance > CloseDistance) cam.distance -= 0.6f;
        else { cam.distance = CloseDistance; isCameraMoveToPlayer = false; }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(VolumeBikes.PlayerTag)) return;
        GameManager.instance?.ShowControls();
        GameManager.isBrakebackward = false;
        if (Car_Controller.instance is not { } car) return;
        car.MoveeeCarOnBlock();
        MakeChild.BikeRoot(car)?.SetParent(null, worldPositionStays: true);
    }
}

/// <summary>
/// Drives a carrier's deck along its route: it waits at home until a bike has come aboard (the pickup made it a
/// child of the deck) and braked to rest on it, carries it out to the far end, and once the bike has ridden off
/// goes back empty, so a rider who comes round again after a revive finds it waiting. The pickup takes a bike
/// only while the deck is home. The deck moves in the fixed step, so a ride on it replays the same at any frame rate.
/// </summary>
public sealed class CarrierLift : Component
{
    /// <summary>Deck positions the route runs through, home first.</summary>
    public Vector3[] route = [];
    /// <summary>Metres a second the deck moves with a bike aboard; it goes back twice as fast.</summary>
    public float speed = 10f;
    /// <summary>The pickup volume, live only while the deck is home.</summary>
    public Collider? pickup;
    /// <summary>The drop-off volume, live only while the deck stands at the far end, so it hands the bike back once set down.</summary>
    public Collider? dropOff;

    /// <summary>Longest the deck waits for a bike that keeps rolling before it sets off anyway.</summary>
    public const float MostBoarding = 2.5f;
    private const float Settled = 0.6f, LeftBehind = 1.5f, StopShort = 1.4f;

    private enum Phase { Home, Boarding, Out, Away, Back }
    private Phase phase;
    private float waited, travelled;
    private Transform? rider;

    /// <summary>True while the deck stands at home with its pickup live.</summary>
    public bool IsHome => phase == Phase.Home;

    /// <inheritdoc />
    protected override void Start()
    {
        if (pickup != null) pickup.Enabled = true;
        if (dropOff != null) dropOff.Enabled = false;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (route.Length < 2) return;
        float dt = Runtime.Time.FixedDeltaTime;
        switch (phase)
        {
            case Phase.Home:
                if (Aboard() is not { } t) return;
                rider = t;
                waited = 0;
                phase = Phase.Boarding;
                if (pickup != null) pickup.Enabled = false;
                break;
            case Phase.Boarding:
                waited += dt;
                Arrest(dt);
                if (waited >= MostBoarding || (waited >= 0.3f && RiderSpeed() < Settled)) { travelled = 0; phase = Phase.Out; }
                break;
            case Phase.Out:
                travelled += speed * dt;
                if (Place(travelled, forward: true))
                {
                    phase = Phase.Away;
                    if (dropOff != null) dropOff.Enabled = true;
                }
                break;
            case Phase.Away:
                // Back for the next rider once this one has ridden off the deck, or is gone (a revive makes a new bike).
                if (rider == null || rider.Owner == null || !rider.Owner.ActiveInHierarchy) rider = null;
                if (rider != null && (rider.Parent == Transform || Near(rider))) return;
                travelled = 0;
                phase = Phase.Back;
                if (dropOff != null) dropOff.Enabled = false;
                break;
            case Phase.Back:
                travelled += 2 * speed * dt;
                if (Place(travelled, forward: false))
                {
                    phase = Phase.Home;
                    if (pickup != null) pickup.Enabled = true;
                }
                break;
        }
    }

    // The first thing riding as the deck's child that is not one of its own parts.
    private Transform? Aboard()
    {
        foreach (var c in Transform.Children)
            if (c.Owner.GetComponentInChildren<RigidBody>() != null) return c;
        return null;
    }

    // The deck's arrester: a bike still rolling towards the deck's front end is slowed just enough to stop short
    // of it, however fast it came aboard (a carrier that takes the bike as it is leaves it its light preset).
    private void Arrest(float dt)
    {
        if (rider?.Owner?.GetComponentInChildren<RigidBody>() is not { } body) return;
        float v = body.Velocity.X;
        float room = Transform.Position.X + SetPieceLayer.DeckLength / 2 - StopShort - body.Transform.Position.X;
        if (v <= 0) return;
        float dv = room > 0.05f ? MathF.Min(v, v * v / (2 * room) * dt) : v;
        foreach (var b in rider.Owner.GetComponentsInChildren<RigidBody>())
            if (!b.IsKinematic) b.Velocity = new Vector3(MathF.Max(0, b.Velocity.X - dv), b.Velocity.Y, b.Velocity.Z);
    }

    // The bike's own body, the first in its hierarchy: loose parts hanging off it (a balloon, a ragdoll) may keep swinging.
    private float RiderSpeed() => rider?.Owner?.GetComponentInChildren<RigidBody>() is { } body ? body.Velocity.Length() : 0;

    private bool Near(Transform t)
    {
        var body = t.Owner.GetComponentInChildren<RigidBody>();
        var p = body != null ? body.Transform.Position : t.Position;
        return MathF.Abs(p.X - Transform.Position.X) < SetPieceLayer.DeckLength / 2 + LeftBehind && MathF.Abs(p.Y - Transform.Position.Y) < 4;
    }

    // Puts the deck <paramref name="distance"/> along its route (or back along it); true once at the route's end.
    private bool Place(float distance, bool forward)
    {
        for (int i = 0; i < route.Length - 1; i++)
        {
            var a = forward ? route[i] : route[^(i + 1)];
            var b = forward ? route[i + 1] : route[^(i + 2)];
            float len = Vector3.Distance(a, b);
            if (distance <= len)
            {
                Transform.Position = len > 1e-4f ? Vector3.Lerp(a, b, distance / len) : b;
                return false;
            }
            distance -= len;
        }
        Transform.Position = forward ? route[^1] : route[0];
        return true;
    }
}
