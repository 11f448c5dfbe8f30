using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// The rider's torso: everything the rider touches (a trigger volume it passes or a solid it hits, the head
/// included, which rides on the torso's body) comes through here and is sorted into an effect, a harmless
/// touch or a crash. On a crash the rider lets go of the bike and goes limp, the bike tumbles free, the camera
/// shakes and pulls in; at the finish the bike brakes hard and the camera flies to the finish viewpoint.
/// </summary>
public partial class BodyTrigger : Component
{
    /// <summary>The live rider body.</summary>
    public static BodyTrigger? ins;
    /// <summary>Where the fifth mode's parachute appears (the child "ParachuteInstPoint").</summary>
    public static Transform? parachuteInsPosition { get => LevelScene.Current.parachuteInsPosition; set => LevelScene.Current.parachuteInsPosition = value; }

    /// <summary>Multiplayer race won (read by the race result).</summary>
    public bool race_Win;
    /// <summary>Multiplayer race lost (read by the race result).</summary>
    public bool race_lose;
    /// <summary>Crash sound: bones.</summary>
    public string bonesCrackSound = "crash";
    /// <summary>Crash sound: the hit.</summary>
    public string hitSound = "land";
    /// <summary>Crash sound: the crowd.</summary>
    public string oohCrowdSound = "fail";
    private Animator? MainCameraaLayers;
    /// <summary>Source of the bones sound.</summary>
    [RuntimeState] public AudioSource? bonesCrackSC;
    /// <summary>Source of the hit sound.</summary>
    [RuntimeState] public AudioSource? hitSC;
    /// <summary>Source of the crowd sound (also stopped by the failure flow).</summary>
    [RuntimeState] public AudioSource? oohCrowdSC;
    private Vector3 BikerPosition;
    private bool isCreateBiker = true;
    // The look of the tube the rider is inside, given back when the rider leaves it.
    private Rgba? tubeOpeque;

    private static readonly HashSet<string> Harmless =
    [
        "DropSound", "TreeSound", "BoatingSound", "WaterRipples", "StopRipples", "SketchFab", "fruit_cutter", "fixed_stunts",
        "Checkpoint", "Breakable", "AI_Bike", "fly", "flyJungle", "left", "flyleft", "flyDown", "right", "parachute", "slab", "slab_brumel",
    ];

    // The tags whose touch is an effect of its own (the finish, a switch, a camera cue) rather than a crash.
    private static readonly HashSet<string> Effects =
    [
        "Complete", "animatorEnabler", "animatorEnabler1", "rotater2", "DontFail", "tube", "rotater", "rotateroff", "rotatenow", "boost",
        "forcebreak", "forcebreakoff", "rigidoff", "spikes", "heliTakeAway", "cam", "RollingDrums", "gravity", "stones", "ballon",
    ];

    /// <summary>Whether the rider crashes on touching a collider with this tag (a trigger or a solid).</summary>
    public static bool Crashes(string tag, bool trigger) => !(Effects.Contains(tag) || Harmless.Contains(tag) || (trigger && tag == "Untagged"));

    private static ModeRules Rules => ModeRules.Current;

    /// <inheritdoc />
    protected override void Awake() => ins = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        CancelInvoke();
        if (ReferenceEquals(ins, this)) ins = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var lm = LevelManager.inst;
        if (MainCameraaLayers == null && lm?.mainCamera != null) MainCameraaLayers = lm.mainCamera.GetComponent<Animator>();
        if (MenuManager.CurrentLevelSkyDiverMode is >= 1 and <= 20)
            parachuteInsPosition = FindChild(Transform, "ParachuteInstPoint");
        // The rider sits inside the bike's box; it must not push the bike it rides.
        var mine = GetComponent<Collider>();
        var bikeBox = Car()?.body?.GetComponent<Collider>();
        if (mine != null && bikeBox != null) Physics.IgnoreCollision(mine, bikeBox);
        // The limbs overlap one another (left and right coincide in the plane); only the joints shape them.
        var parts = RiderColliders();
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++) Physics.IgnoreCollision(parts[i], parts[j]);
        ShakeOfCamera();
        bonesCrackSC = MakeSource(bonesCrackSound);
        hitSC = MakeSource(hitSound);
        oohCrowdSC = MakeSource(oohCrowdSound);
        if (Rules.IsRace) InvokeRepeating(nameof(GetBikePosition), 0f, 2.2f);
    }

    private AudioSource MakeSource(string clip)
    {
        var s = Owner.AddComponent<AudioSource>();
        s.ClipName = clip;
        s.PlayOnAwake = false;
        return s;
    }

    private Car_Controller? Car() => Car_Controller.instance;

    private static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Owner.Name == name) return c;
        }
        return null;
    }

    /// <summary>The rider's parts: this object's siblings under the rider, with their colliders.</summary>
    private List<Collider> RiderColliders()
    {
        var list = new List<Collider>();
        var rider = Transform.Parent;
        if (rider == null) return list;
        foreach (var c in rider.Owner.GetComponentsInChildren<Collider>()) list.Add(c);
        return list;
    }

    /// <summary>Copies the bike body's position for the Multiplayer respawn.</summary>
    public void GetBikePosition()
    {
        if (Car()?.body is { } b) BikerPosition = b.Transform.Position;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => Touch(other);

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision) => Touch(collision.Other);

    /// <summary>Sorts one contact into the finish, an effect, a harmless touch or a crash.</summary>
    public void Touch(Collider other)
    {
        var o = other.Owner;
        string tag = o.Tag;
        switch (tag)
        {
            case "Complete": Finish(o); return;
            case "animatorEnabler": EnableAnimator(o); return;
            case "animatorEnabler1":
                try
                {
                    EnableAnimator(o);
                    if (LevelFacts.Playing(LevelFact.SeeSaw)) EnableSeeSaw.ins?.EnableSeeSawFunction();
                }
                catch (Exception) { }
                return;
            case "rotater2":
                if (o.Transform.ChildCount > 0 && o.Transform.GetChild(0).Owner.GetComponent<torque>() is { } spin) spin.Enabled = true;
                return;
            case "DontFail": if (o.GetComponent<BoxCollider>() is { } df) df.Enabled = false; return;
            case "tube":
                if (o.GetComponent<MeshRenderer>() is { } tr)
                {
                    tubeOpeque = tr.Color;
                    var see = GameManager.instance?.tubeTransparent?.GetComponent<MeshRenderer>()?.Color ?? tr.Color.Fade(0.3f);
                    tr.Color = see;
                }
                if (o.GetComponent<AudioSource>() is { } ts) ts.Enabled = true;
                return;
            case "rotater":
                try
                {
                    var c = o.Transform.GetChild(0);
                    if (c.Owner.Name.Contains("Rigid") && c.Owner.GetComponent<RigidBody>() is { } rb) rb.UseGravity = true;
                }
                catch (Exception) { }
                return;
            case "rotateroff":
                try
                {
                    var rb = o.Transform.Parent!.GetChild(0).Owner.GetComponent<RigidBody>()!;
                    rb.IsKinematic = true;
                    rb.IsKinematic = false;
                }
                catch (Exception) { }
                return;
            case "rotatenow": if (o.Transform.ChildCount > 0) EnableAnimator(o.Transform.GetChild(0).Owner); return;
            case "boost": if (Car() is { } cb) cb.boost = 2.5f; return;
            case "forcebreak": Car_Controller.isControllable = false; return;
            case "forcebreakoff": Car_Controller.isControllable = true; return;
            case "rigidoff": o.Transform.GetChild(0).Owner.GetComponent<RigidBody>()!.IsKinematic = false; return;
            case "spikes": EnableAnimator(o); return;
            case "heliTakeAway": if (o.Transform.Parent?.Parent is { } gp) EnableAnimator(gp.Owner); return;
            case "cam":
                try { MainCameraaLayers!.SetBool("cam", true); MainCameraaLayers.SetLayerWeight(1, 0); } catch (Exception) { }
                return;
            case "RollingDrums": try { o.GetComponent<AudioSource>()?.Play(); } catch (Exception) { } return;
            case "gravity": Physics.Gravity = new Vector3(0, -5, 0); return;
            case "stones":
                try
                {
                    if (o.GetComponent<BoxCollider>() is { } sb) sb.Enabled = false;
                    ShakeCamera(1, 2, 0, 5);
                    if (o.GetComponent<RigidBody>() == null)
                    {
                        var rb = o.AddComponent<RigidBody>();
                        rb.Mass = 1000;
                        rb.AddForce(new Vector3(0, -10000, 0), ForceMode.Impulse);
                    }
                }
                catch (Exception) { }
                return;
        }
        if (tag == "ballon" && Rules.PicksUpBalloons) { BalloonPickup(o); return; }
        if (Harmless.Contains(tag)) return;
        // Our tracks leave the volumes of the camera and the checkpoints untagged: they answer to the rider
        // through their own components, so passing one is no crash. Solid untagged things still are.
        if (other.IsTrigger && tag == "Untagged") return;
        try { Crash(other); } catch (Exception) { }
    }

    private static void EnableAnimator(SceneObject o)
    {
        if (o.GetComponent<Animator>() is { } a) a.Enabled = true;
    }

    // ---- the crash ---------------------------------------------------------------------------------------

    private void Crash(Collider other)
    {
        var gm = GameManager.instance;
        if (gm?.pauseButton != null && gm.pauseButton.Owner.ActiveSelf) gm.pauseButton.Owner.SetActive(false);
        if (Car_Controller.crash || (gm != null && gm.isFinished)) return;
        Car_Controller.crash = true;
        Log.Info("GameFail > Player hit to GameObject: " + other.Owner.Name + " , Tag: " + other.Owner.Tag);
        if (gm != null) gm.isTimmerStart = false;
        var rules = Rules;
        if (!rules.IsRace) ShakeCamera(2, 10, 0, 3);
        try { Runtime.Device.Vibrate(); } catch (Exception) { }
        Physics.IgnoreLayerCollision(Layers.NameToLayer("Motorcycle"), Layers.NameToLayer("Ragdoll"), false);
        var car = Car();
        if (car != null)
        {
            if (car.body != null) { car.body.Constraints = 0; car.body.Constraints = 8; }
            foreach (var rb in new[] { car.frontFork, car.rearFork, car.frontWheel_L, car.frontWheel_R, car.rearWheel_L, car.rearWheel_R })
                if (rb != null) rb.Constraints = 0;
            Car_Controller.isControllable = false;
            Car_Controller.crashed = true;
            car.is_OverrideControls = false;
            LetGo(car.body);
        }
        gm?.HUDPanel?.SetActive(false);
        if (rules.IsRace) PlayerBikeFailssss();
        else if (gm != null && rules.CrashFailsLevel) gm.AllModesLevelFail();
        bonesCrackSC?.Play();
        hitSC?.Play();
        oohCrowdSC?.Play();
    }

    /// <summary>The rider lets go: every joint that holds a rider part to the bike goes, and the parts fall limp, hinged to one another.</summary>
    private void LetGo(RigidBody? bike)
    {
        var rider = Transform.Parent;
        if (rider == null || bike == null) return;
        foreach (var j in rider.Owner.GetComponentsInChildren<Joint>())
            if (ReferenceEquals(j.ConnectedBody, bike)) Destroy(j);
        rider.Owner.GetComponent<RiderRagdoll>()?.GoLimp(bike);
    }

    /// <summary>The race's respawn: a new bike where this one was at the last sample, once per bike, never after the race is over.</summary>
    public void PlayerBikeFailssss()
    {
        CancelInvoke(nameof(GetBikePosition));
        try
        {
            var finish = LevelManager.inst?.completeObject?.Owner.GetComponent<BoxCollider>();
            if ((finish != null && !finish.Enabled) || !isCreateBiker) return;
            var gm = GameManager.instance;
            if (gm == null) return;
            gm.MultiplayerFadeInOut?.SetActive(true);
            Analytics_Manager.instance?.NestedEvents("Multiplayer_PlayerRespawn_", "Multi_level_no_",
                MenuManager.CurrentLevelMultiplayerMode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var crashed = Car()?.Owner;
            gm.playerCar = gm.PlayerBikeInstance_MultiplayerRespawnPosition(BikerPosition);
            if (crashed != null) Destroy(crashed);
            gm.ShowControls();
            gm.Rules.Respawned(gm);
            isCreateBiker = false;
        }
        catch (Exception) { }
    }

    /// <summary>Lets the camera rig's second animation layer act fully again.</summary>
    public void NormilizeWait()
    {
        try { MainCameraaLayers?.SetLayerWeight(1, 1); } catch (Exception) { }
    }

    /// <summary>Locks the rear wheel (a braking lesson).</summary>
    public void Level8DownTraining()
    {
        var car = Car();
        if (car == null) return;
        foreach (var w in new[] { car.rearWheel_L, car.rearWheel_R })
        {
            if (w == null) continue;
            w.Constraints |= 64;
            w.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Shakes the level camera's eye once.</summary>
    internal static void ShakeCamera(float magnitude, float roughness, float fadeIn, float fadeOut)
    {
        ShakeOfCamera()?.Shake(magnitude, roughness, fadeIn, fadeOut);
    }

    // Made with the level rather than at the first crash or falling stone, so that frame does not build a component.
    private static CameraShake? ShakeOfCamera()
    {
        var eye = CameraEye();
        if (eye == null) return null;
        return eye.Owner.GetComponent<CameraShake>() ?? eye.Owner.AddComponent<CameraShake>();
    }

    private static Transform? Mount()
    {
        var rig = LevelManager.inst?.mainCamera;
        return rig != null && rig.Transform.ChildCount > 0 ? rig.Transform.GetChild(0) : null;
    }

    // The shake sits below the mount so that the pull-in and the finish flight, which move the mount, never fight it.
    private static Transform? CameraEye()
    {
        var m = Mount();
        return m != null && m.ChildCount > 0 ? m.GetChild(0) : null;
    }

    // ---- the finish --------------------------------------------------------------------------------------

    private void Finish(SceneObject finish)
    {
        var gm = GameManager.instance;
        // A crashed bike tumbling through the gate completes nothing, and the finish happens once.
        if (Car_Controller.crash || (gm != null && gm.isFinished)) return;
        var car = Car();
        if (car != null)
        {
            car.audioSource?.Stop();
            Car_Controller.isControllable = false;
            LockFrontWheels(car);
        }
        stopsss();
        if (gm != null)
        {
            AudioSystem.Of(Runtime).Mixer.SetFloat("ToOffAtCompleteVolume", -80);
            gm.HUDPanel?.SetActive(false);
            gm.isTimmerStart = false;
            gm.DriverInstanceforLevelComplete();
        }
        if (Rules.IsRace)
        {
            if (gm != null) gm.Rules.RiderFinished(gm, opponent: false);
            return;
        }
        Invoke(nameof(complete), 4f);
        if (finish.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        if (gm != null)
        {
            Transform? view = null;
            if (FinishViewpointLevel() && finish.Transform.ChildCount > 1) view = finish.Transform.GetChild(1);
            gm.completeCamPos = view ?? car?.CameraTarget_Finished;
            gm.isFinished = true;
            gm.PreventFromFocusToPause = true;
        }
        var lm = LevelManager.inst;
        if (lm != null)
        {
            lm.CompleteSound?.Play();
            lm.gamePlayeAudio?.Stop();
        }
        if (Rules.PicksUpBalloons) BalloonCoroutine = StartCoroutine(ConfiteeParticles());
    }

    private static bool FinishViewpointLevel()
        => MenuManager.CurrentLevelClassicMode is 13 or 19 || MenuManager.CurrentLevelGlowMadnessMode is 6 or 29
           || MenuManager.CurrentLevelBalloonTrialsMode is 23 or 35 || MenuManager.CurrentLevelSkyDiverMode is 33 or 39;

    /// <summary>The finish brake: heavy and damped.</summary>
    public void stopsss()
    {
        if (Car()?.body is { } b) Heavy(b);
    }

    private static void LockFrontWheels(Car_Controller car)
    {
        foreach (var w in (ReadOnlySpan<RigidBody?>)[car.frontWheel_L, car.frontWheel_R])
        {
            if (w == null) continue;
            w.Constraints |= 64;
            w.AngularVelocity = Vector3.Zero;
        }
    }

    private static void Heavy(RigidBody b)
    {
        b.Mass = 15;
        b.Drag = 4;
        b.AngularDrag = 5;
    }

    /// <summary>What the finish gate does to a bike's physics, and only that: the front wheels locked, the body heavy and damped.</summary>
    internal static void FinishStop(Car_Controller car)
    {
        LockFrontWheels(car);
        if (car.body != null) Heavy(car.body);
    }

    /// <summary>Four seconds after the finish: asks for the level's completion and switches the rig's own camera off.</summary>
    public void complete()
    {
        if (Car() is { } car) car.is_OverrideControls = false;
        try { GameManager.instance?.levelComplete(); } catch (Exception) { }
        var rig = LevelManager.inst?.mainCamera;
        if (rig == null) return;
        if (rig.Transform.ChildCount > 1) rig.Transform.GetChild(1).Owner.SetActive(false);
        if (rig.GetComponent<Camera>() is { } c) c.Enabled = false;
    }

    /// <summary>When leaving a speed strip, the level's own strip speed.</summary>
    public static float BoostAfterStrip()
    {
        int c = MenuManager.CurrentLevelClassicMode, b = MenuManager.CurrentLevelBalloonTrialsMode, g = MenuManager.CurrentLevelGlowMadnessMode,
            f = MenuManager.CurrentLevelFruitFrenzyMode, s = MenuManager.CurrentLevelSkyDiverMode;
        if (c is 22 or 23 or 26 or 28 || b is 15 or 17 or 20 or 39 || g is 32 or 33 or 36 or 38 || f is 14 or 15 or 16 or 18 || s == 29) return 1.5f;
        if (b == 40 || c == 30 || f == 12) return 1.6f;
        if (b == 30 || c == 8 || g == 13) return 3f;
        return 1.3f;
    }

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other)
    {
        var rb = Car()?.body;
        if (rb == null) return;
        Vector3 dv = other.Owner.Tag switch
        {
            "fly" => new Vector3(1, 2, 0),
            "flyJungle" => new Vector3(0, 1.2f, 0),
            "flyleft" => new Vector3(-0.5f, 1, 0),
            "left" => new Vector3(-1.5f, 0, 0),
            "right" => new Vector3(1.5f, 0, 0),
            "flyDown" => new Vector3(0, -1.5f, 0),
            _ => Vector3.Zero,
        };
        if (dv != Vector3.Zero) rb.AddForce(dv, ForceMode.VelocityChange);
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        switch (other.Owner.Tag)
        {
            case "tube": if (tubeOpeque is { } c0 && other.Owner.GetComponent<MeshRenderer>() is { } tr) tr.Color = c0; break;
            case "cam": try { MainCameraaLayers?.SetBool("cam", false); } catch (Exception) { } break;
            case "gravity": Physics.Gravity = new Vector3(0, -9.8f, 0); break;
            case "boost": if (Car() is { } c) c.boost = BoostAfterStrip(); break;
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (CarMoveUp) BalloonLiftStep();
        var lm = LevelManager.inst;
        if (lm == null) return;
        float dt = Runtime.Time.FixedDeltaTime;
        if (Car_Controller.crash)
        {
            try
            {
                if (MainCameraaLayers != null) MainCameraaLayers.Enabled = false;
                var eye = CameraEye()?.Owner.GetComponent<Camera>();
                if (eye != null) eye.FieldOfView += (40 - eye.FieldOfView) * Math.Clamp(dt, 0, 1);
                if (Mount() is { } m)
                {
                    m.LocalPosition = Vector3.Lerp(m.LocalPosition, Vector3.Zero, Math.Clamp(2 * dt, 0, 1));
                    m.LocalRotation = Quaternion.Slerp(m.LocalRotation, Quaternion.Identity, Math.Clamp(2 * dt, 0, 1));
                }
            }
            catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
        }
        var gm = GameManager.instance;
        if (gm != null && gm.isFinished)
        {
            try
            {
                if (MainCameraaLayers != null) MainCameraaLayers.Enabled = false;
                bool parachute = Rules.IsParachuteJump;
                if (!parachute && gm.completeCamPos is { } view && Mount() is { } m)
                {
                    m.Position = Vector3.Lerp(m.Position, view.Position, Math.Clamp(4 * dt, 0, 1));
                    // Look at the bike with the horizon level: the viewpoint rides on the body, whose pitch would tilt the picture.
                    var at = Car_Controller.instance?.body?.Transform.Position ?? view.Position + view.Forward;
                    var look = Ridgeflip.Engine.Rendering.Camera.RotationToward(at - m.Position, Vector3.UnitY);
                    m.Rotation = Quaternion.Slerp(m.Rotation, look, Math.Clamp(4 * dt, 0, 1));
                }
            }
            catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
        }
    }
}
