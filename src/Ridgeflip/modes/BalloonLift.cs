using System.Collections;
using System.Globalization;
using System.Numerics;
using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Rendering;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

// The rider's side of the balloon mode: touching a balloon ties it to the bike (or pops it), a lifting balloon
// carries the bike up for a timed front flip, and the finish bursts the bunch one balloon after another.
public partial class BodyTrigger
{
    /// <summary>The slot that holds the lifting balloon.</summary>
    [RuntimeState] public SceneObject? BallonRotate;
    /// <summary>That slot's balloon, which swells while the flip turns.</summary>
    [RuntimeState] public Transform? BallonRotateChild;
    /// <summary>A balloon lift is running.</summary>
    [RuntimeState] public bool CarMoveUp;
    /// <summary>The running burst sequence.</summary>
    [RuntimeState] public Coroutine? BalloonCoroutine;
    /// <summary>Seconds left to finish the lift's flip.</summary>
    [RuntimeState] public float timerBaloon = 5f;
    /// <summary>Follow-camera distance saved when the lift starts.</summary>
    [RuntimeState] public float PreviousCameraDistance;
    /// <summary>Follow-camera height saved when the lift starts.</summary>
    [RuntimeState] public float PreviousCameraHeight;
    /// <summary>The camera is back at the saved distance.</summary>
    [RuntimeState] public bool Distance;
    /// <summary>The camera is back at the saved height.</summary>
    [RuntimeState] public bool Height;

    /// <summary>Seconds the lift gives the player to turn the flip.</summary>
    public const float LiftSeconds = 5f;
    /// <summary>Seconds after a lift's flip before every button takes presses again.</summary>
    public const float ControlsBackAfterFlip = 1.6f;

    /// <summary>True from a lift's start until its buttons take presses again: keys and scripts then obey the buttons too.</summary>
    public static bool LiftHoldsButtons => ins != null && ins.holdingButtons;

    [RuntimeState] private bool holdingButtons;

    private static SmoothFollow? Follow() => LevelManager.inst?.mainCamera?.GetComponent<SmoothFollow>() ?? SmoothFollow.ins;

    private static SceneObject? Slot(int index)
    {
        var anchor = Car_Controller.instance?.BaloonPickPoint;
        return anchor != null && index >= 0 && index < anchor.Transform.ChildCount ? anchor.Transform.GetChild(index).Owner : null;
    }

    private static MeshRenderer? Skin(SceneObject o) =>
        o.Transform.ChildCount > 0 ? o.Transform.GetChild(0).Owner.GetComponent<MeshRenderer>() : null;

    private static void SwitchOn(AudioSource? s)
    {
        if (s == null) return;
        if (s.Enabled) s.Play();
        else s.Enabled = true;
    }

    /// <summary>A slot taking a balloon shows it whole, whatever an earlier balloon in it went through (a lift's burst, its swelling).</summary>
    private static void Refit(SceneObject slot)
    {
        if (slot.GetComponent<MeshRenderer>() is { } s) s.Enabled = true;
        if (slot.Transform.ChildCount > 0)
        {
            var skin = slot.Transform.GetChild(0);
            skin.LocalScale = Vector3.One;
            if (skin.Owner.GetComponent<MeshRenderer>() is { } r) r.Enabled = true;
        }
        if (slot.Transform.ChildCount > 1) slot.Transform.GetChild(1).Owner.SetActive(false);
    }

    /// <summary>Hides a balloon's string and skin and fires its confetti; with a clip, its sound plays that clip.</summary>
    internal static void Pop(SceneObject o, AudioClip? clip, bool restartSound)
    {
        if (o.GetComponent<MeshRenderer>() is { } s) s.Enabled = false;
        if (Skin(o) is { } skin) skin.Enabled = false;
        if (o.Transform.ChildCount > 1) o.Transform.GetChild(1).Owner.SetActive(true);
        if (o.GetComponent<AudioSource>() is not { } sound) return;
        if (restartSound) sound.Enabled = false;
        if (clip != null) sound.Clip = clip;
        else sound.ClipName = "balloon_pop";
        SwitchOn(sound);
    }

    private static AudioClip? BlastClip() => LevelManager.inst?.BlastSoundforBike;

    /// <summary>The rider touched a balloon of the third mode.</summary>
    public void BalloonPickup(SceneObject balloon)
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        string name = balloon.Name;
        if (name.Contains(BalloonNames.Burst, StringComparison.Ordinal))
        {
            if (balloon.GetComponent<Animator>() is { } anim) anim.Enabled = false;
            if (balloon.GetComponent<BalloonBob>() is { } bob) bob.Enabled = false;
            if (balloon.GetComponent<MeshRenderer>() is { } s) s.Enabled = false;
            if (Skin(balloon) is { } skin) skin.Enabled = false;
            if (balloon.Transform.ChildCount > 1) balloon.Transform.GetChild(1).Owner.SetActive(true);
            if (balloon.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
            if (balloon.GetComponent<AudioSource>() is { } pop) pop.Enabled = true;
        }
        else
        {
            balloon.SetActive(false);
            var colour = Skin(balloon)?.Color;
            var slot = Slot(gm.CurrentPartyTrigger);
            if (name.Contains(BalloonNames.CarMove, StringComparison.Ordinal))
            {
                if (slot != null)
                {
                    BallonRotate = slot;
                    slot.SetActive(true);
                    Refit(slot);
                    BallonRotateChild = slot.Transform.ChildCount > 0 ? slot.Transform.GetChild(0) : null;
                    if (colour is { } c && Skin(slot) is { } r) r.Color = c;
                }
                StartLift(gm);
                // A lifting balloon counts only once its flip is done.
                return;
            }
            if (slot != null)
            {
                slot.SetActive(true);
                Refit(slot);
                if (colour is { } c && Skin(slot) is { } r) r.Color = c;
                SwitchOn(slot.GetComponent<AudioSource>());
            }
        }
        if (name.Contains(BalloonNames.NotCollect, StringComparison.Ordinal)) return;
        CountBalloon(gm);
    }

    /// <summary>One balloon counted, never past the level's total: the counter, its text and its bar's target.</summary>
    public static void CountBalloon(GameManager gm)
    {
        if (!(GameManager.TotalPartyTrigger > gm.CurrentPartyTrigger)) return;
        gm.CurrentPartyTrigger++;
        gm.SetCounter(gm.CurrentPartyTrigger, GameManager.TotalPartyTrigger);
        GameManager.SliderValueforTrigger = gm.CurrentPartyTrigger / GameManager.TotalPartyTrigger;
    }

    private void StartLift(GameManager gm)
    {
        CarMoveUp = true;
        if (Follow() is { } follow)
        {
            PreviousCameraDistance = follow.distance;
            PreviousCameraHeight = follow.height;
        }
        if (Car() is { } car) car.StopRotation = true;
        timerBaloon = LiftSeconds;
        gm.RightButtonGlow?.SetActive(true);
        holdingButtons = true;
        if (gm.jumpButton != null)
        {
            gm.jumpButton.Interactable = false;
            if (gm.jumpButton.Owner.Transform.ChildCount > 0 && gm.jumpButton.Owner.Transform.GetChild(0).Owner.GetComponent<Image>() is { } face) face.Sprite = gm.jumpSimple;
        }
        if (gm.leftButton != null) gm.leftButton.Interactable = false;
        if (gm.throttleButton != null)
        {
            gm.throttleButton.Interactable = false;
            if (gm.throttleButton.Owner.GetComponent<Image>() is { } img) img.Sprite = gm.ThottleSimple;
        }
        if (gm.brakeButton != null) gm.brakeButton.Interactable = false;
        if (gm.pauseButton != null) gm.pauseButton.Interactable = false;
    }

    /// <summary>One physics step of the lift: the nose-down turn, then the flip against the clock (or, the first time, the flip lesson without one).</summary>
    private void BalloonLiftStep()
    {
        var car = Car();
        var body = car?.body;
        var gm = GameManager.instance;
        if (car == null || body == null || gm == null) return;
        float dt = Runtime.Time.FixedDeltaTime;
        var up = Vector3.UnitY;
        if (car.StopRotation)
        {
            car.FixedRotate();
            body.Velocity = up * 3;
            if (Follow() is { } follow)
            {
                if (follow.distance > 6) follow.distance -= 0.03f;
                if (follow.height > 2) follow.height -= 0.01f;
            }
            return;
        }
        if (Prefs.GetInt("FlipTutorialDone") != 0)
        {
            body.Velocity = up * 3;
            timerBaloon -= dt;
            if (gm.PartyModeTimmer != null) gm.PartyModeTimmer.Content = Math.Round(timerBaloon, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
            if (GameManager.isRightside)
            {
                body.IsKinematic = false;
                FreeRotation(body);
                Swell(dt);
                if (car.Pitch < 30)
                {
                    body.Velocity = up * 1;
                    FreezeRotation(body);
                    gm.RightButtonGlow?.SetActive(false);
                    CarMoveUp = false;
                    CameraReturn();
                    FlipEnd(gm);
                    gm.PartyModeTimmer?.Owner.SetActive(false);
                }
            }
            else FreezeRotation(body);
            if (timerBaloon <= 0.1f)
            {
                body.IsKinematic = false;
                body.Velocity = up * 1;
                FreeRotation(body);
                CarMoveUp = false;
                gm.RightButtonGlow?.SetActive(false);
                ButtonsBack(gm);
                gm.PartyModeTimmer?.Owner.SetActive(false);
                CameraReturn();
            }
            return;
        }
        if (GameManager.isRightside)
        {
            body.IsKinematic = false;
            gm.FrontFlipTutotial?.SetActive(false);
            gm.PreventFromFocusToPause = false;
            body.Velocity = up * 3;
            Swell(dt);
            if (car.Pitch < 30)
            {
                CarMoveUp = false;
                gm.RightButtonGlow?.SetActive(false);
                FreezeRotation(body);
                CameraReturn();
                FlipEnd(gm);
                body.Velocity = up * 1;
                Prefs.SetInt("FlipTutorialDone", 1);
            }
        }
        else
        {
            // The lesson holds the bike in the air until the player leans forward.
            body.IsKinematic = true;
            gm.FrontFlipTutotial?.SetActive(true);
            gm.PreventFromFocusToPause = true;
        }
    }

    private void Swell(float dt)
    {
        if (BallonRotateChild is { } c) c.LocalScale += new Vector3(dt / 1.5f, dt * 0.25f, dt / 1.5f);
    }

    private static void FreezeRotation(RigidBody body) => body.Constraints |= 64;

    private static void FreeRotation(RigidBody body) => body.Constraints &= ~64;

    private void FlipEnd(GameManager gm)
    {
        if (gm.rightButton != null) gm.rightButton.Interactable = false;
        GameManager.isRightside = false;
        Invoke(nameof(EnableControlsss), ControlsBackAfterFlip);
        Invoke(nameof(BikeRotationFreezeDisable), 0.4f);
        if (!BalloonNames.UncountedLiftLevel(MenuManager.CurrentLevelBalloonTrialsMode)) CountBalloon(gm);
        if (BallonRotate != null) Pop(BallonRotate, BlastClip(), restartSound: false);
    }

    private void CameraReturn()
    {
        Distance = false;
        Height = false;
        CancelInvoke(nameof(resetCameraDistance));
        InvokeRepeating(nameof(resetCameraDistance), 0f, 0.1f);
    }

    /// <summary>One step of the camera's way back to where it was before the lift.</summary>
    public void resetCameraDistance()
    {
        if (Follow() is not { } follow) { CancelInvoke(nameof(resetCameraDistance)); return; }
        if (follow.distance < PreviousCameraDistance && !Distance) follow.distance += 0.03f;
        else Distance = true;
        if (follow.height < PreviousCameraHeight && !Height) follow.height += 0.01f;
        else Height = true;
        if (Distance && Height) CancelInvoke(nameof(resetCameraDistance));
    }

    private void ButtonsBack(GameManager gm)
    {
        holdingButtons = false;
        foreach (var b in new[] { gm.jumpButton, gm.leftButton, gm.rightButton, gm.throttleButton, gm.brakeButton, gm.pauseButton })
            if (b != null) b.Interactable = true;
        if (gm.throttleButton?.Owner.GetComponent<Image>() is { } img) img.Sprite = gm.ThottleSimple;
    }

    /// <summary>After a lift's flip: every button takes presses again, and the carried balloons swing free once more.</summary>
    public void EnableControlsss()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        ButtonsBack(gm);
        for (int i = 0; i < (int)GameManager.TotalPartyTrigger; i++)
            if (Slot(i) is { ActiveSelf: true } slot && slot.GetComponent<RigidBody>() is { } rb) rb.IsKinematic = false;
    }

    /// <summary>The bike's body may turn again.</summary>
    public void BikeRotationFreezeDisable()
    {
        if (Car()?.body is { } body) FreeRotation(body);
    }

    /// <summary>The carried balloons burst one after another, a quarter second apart (at the finish and on a crash).</summary>
    public IEnumerator ConfiteeParticles()
    {
        // The bike whose bunch this is: a respawned bike brings a bunch of its own.
        var anchor = Car_Controller.instance?.BaloonPickPoint;
        var clip = BlastClip();
        // One wait, yielded again each time: the coroutine re-arms it.
        var gap = Wait.Seconds(0.25f);
        for (int i = 0; GameManager.TotalPartyTrigger > i; i++)
        {
            if (anchor != null && !anchor.IsDestroyed && i < anchor.Transform.ChildCount && anchor.Transform.GetChild(i).Owner is { ActiveSelf: true } slot)
                Pop(slot, clip, restartSound: true);
            yield return gap;
        }
    }
}
