using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The on-screen controls of a level: the input flag setters the buttons call, the jump, the throttle
/// hint, the button and tilt layouts, and the show, hide, enable and disable steps that level scripts and
/// panels use. The bike never reads the buttons, only the flags.
/// </summary>
public partial class GameManager
{
    /// <summary>Throttle flag of the opponent bike in a race.</summary>
    public static bool isThrottleforwardAI { get => LevelScene.Current.isThrottleforwardAI; set => LevelScene.Current.isThrottleforwardAI = value; }

    /// <summary>The throttle button.</summary>
    public Button? throttleButton;
    /// <summary>Lean back; its parent is the lean-button group the tilt layout hides.</summary>
    public Button? leftButton;
    /// <summary>Lean forward.</summary>
    public Button? rightButton;
    /// <summary>The jump button, shown only where a level offers it; its first child carries its face image.</summary>
    public Button? jumpButton;
    /// <summary>The pause button.</summary>
    public Button? pauseButton;
    /// <summary>Plain (not pressed) look of the throttle button.</summary>
    public string ThottleSimple = "";
    /// <summary>Plain look of the jump button's face.</summary>
    public string jumpSimple = "";
    /// <summary>The in-play HUD that holds the driving buttons.</summary>
    public SceneObject? HUDPanel;
    /// <summary>The race result panel; while it is up the HUD stays down.</summary>
    public SceneObject? MultiplayerComplete;
    /// <summary>The two control layouts: [0] buttons, [1] tilt.</summary>
    public SceneObject[] CurrentControl = [];
    /// <summary>Set while the helicopter start of a parachute level runs; the pause button stays hidden.</summary>
    public bool isParachuteHeliStart;
    /// <summary>True until the throttle hint has been shown once; the first hint waits longer.</summary>
    public bool ThottleFirstTime = true;
    /// <summary>The marker of the tilt layout that follows the tilt input.</summary>
    public UIRect? tiltMarker;

    /// <summary>The tilt input of this frame, -1 (left) .. 1 (right); 0 outside the tilt layout.</summary>
    [RuntimeState] public float tiltInput;

    // ---- input flags ------------------------------------------------------------------------------------

    /// <summary>Throttle press (true) or release (false); a press starts the clock and clears the hint.</summary>
    public void isThrottledefine(bool forward)
    {
        try
        {
            if (forward)
            {
                isTimmerStart = true;
                ThottleTime = 0;
                if (throttleGlow != null && throttleGlow.ActiveSelf) throttleGlow.SetActive(false);
            }
            isThrottleforward = forward;
        }
        catch (Exception ex) { Fail(ex); }
    }

    /// <summary>Brake press or release.</summary>
    public void isbrakedefine(bool brake) => isBrakebackward = brake;

    /// <summary>Lean-back press or release.</summary>
    public void isLeftdefine(bool left) => isleftside = left;

    /// <summary>Lean-forward press or release.</summary>
    public void isrightdefine(bool right) => isRightside = right;

    /// <summary>The opponent's throttle in a race.</summary>
    public void isThrottledefineForAI(bool forward) => isThrottleforwardAI = forward;

    /// <summary>Pushes the bike up for one physics step, only while it stands on the ground.</summary>
    public void jump()
    {
        try
        {
            var car = car_controller ?? Car_Controller.instance;
            if (car == null || !car.onGround || car.body == null) return;
            car.body.AddForce(new Vector3(0, 8500, 0), ForceMode.Force);
        }
        catch (Exception ex) { Fail(ex); }
    }

    // ---- show, hide, enable, disable ----------------------------------------------------------------------

    /// <summary>Brings the driving buttons back (pause too, except in a race and during a helicopter start).</summary>
    public void ShowControls()
    {
        try
        {
            Prefs.SetString("ControlsChecking", "ShowControls");
            if (HUDPanel != null && !HUDPanel.ActiveSelf && !IsShown(MultiplayerComplete))
            {
                HUDPanel.SetActive(true);
                PlainThrottle();
            }
            Show(jumpButton, true);
            Show(rightButton, true);
            Show(leftButton, true);
            Show(throttleButton, true);
            Show(brakeButton, true);
            Show(pauseButton, Rules.HasPauseButton && !isParachuteHeliStart);
        }
        catch (Exception ex) { Fail(ex); }
    }

    /// <summary>Takes every button away and lets go of every control.</summary>
    public void HideControls()
    {
        try
        {
            Prefs.SetString("ControlsChecking", "HideControls");
            Show(jumpButton, false);
            if (jumpButton != null && jumpButton.Owner.Transform.ChildCount > 0
                && jumpButton.Owner.Transform.GetChild(0).Owner.GetComponent<Image>() is { } face)
                face.Sprite = jumpSimple;
            Show(rightButton, false);
            Show(leftButton, false);
            Show(throttleButton, false);
            PlainThrottle();
            Show(brakeButton, false);
            (car_controller ?? Car_Controller.instance)?.BrakeBtn();
            Show(pauseButton, false);
            isThrottleforward = isBrakebackward = isleftside = isRightside = false;
        }
        catch (Exception ex) { Fail(ex); }
    }

    /// <summary>Shows the HUD, unless the race result is up.</summary>
    public void EnableControl()
    {
        try
        {
            if (IsShown(MultiplayerComplete)) return;
            HUDPanel?.SetActive(true);
            PlainThrottle();
        }
        catch (Exception ex) { Fail(ex); }
    }

    /// <summary>Hides the HUD.</summary>
    public void DiscableControl() => HUDPanel?.SetActive(false);

    /// <summary>Hides the HUD (scheduled by the finish and the panels).</summary>
    public void hideHud() => HUDPanel?.SetActive(false);

    /// <summary>Shows the HUD and frees the bike again after the held stretch of its level.</summary>
    public void EnaableControlLevel11()
    {
        try
        {
            if (!IsShown(MultiplayerComplete))
            {
                HUDPanel?.SetActive(true);
                PlainThrottle();
            }
            SetBody(2, 1, 2.5f);
        }
        catch (Exception ex) { Fail(ex); }
    }

    /// <summary>Hides the HUD and makes the bike heavy and damped, so it stays put while the level holds it.</summary>
    public void DisableControlLevel11()
    {
        try
        {
            HUDPanel?.SetActive(false);
            SetBody(50, 6, 6);
        }
        catch (Exception ex) { Fail(ex); }
    }

    // ---- layouts ------------------------------------------------------------------------------------------

    /// <summary>The "button" and "tilt" commands: remembers the choice and switches the layout at once.</summary>
    public void ApplyControlLayout(string name)
    {
        try
        {
            if (name != "button" && name != "tilt") { Log.Warning($"no control layout '{name}'"); return; }
            Prefs.SetString("control", name);
            ShowControlLayout(name == "tilt");
        }
        catch (Exception ex) { Fail(ex); }
    }

    private void ShowControlLayout(bool tilt)
    {
        leftButton?.Owner.Transform.Parent?.Owner.SetActive(!tilt);
        if (CurrentControl.Length > 0) CurrentControl[0]?.SetActive(!tilt);
        if (CurrentControl.Length > 1) CurrentControl[1]?.SetActive(tilt);
    }

    // ---- every frame --------------------------------------------------------------------------------------

    /// <summary>The controls' part of a frame: the tilt marker, then the throttle hint (before the level clock). The keys were read at the frame's start, with the buttons and scripts.</summary>
    private void ControlsFrame()
    {
        UpdateTilt();
        ThrottleHint();
    }

    /// <summary>
    /// Counts the seconds without throttle while the throttle button is up and shows the glow at 10 s the
    /// first time, at 5 s after that; past 10 s the count rests until the next press resets it.
    /// </summary>
    private void ThrottleHint()
    {
        try
        {
            if (isThrottleforward || ThottleTime > 10) return;
            if (throttleButton == null || !throttleButton.Owner.ActiveInHierarchy) return;
            ThottleTime += Runtime.Time.DeltaTime;
            float threshold = ThottleFirstTime ? 10f : 5f;
            if (ThottleTime >= threshold)
            {
                ThottleFirstTime = false;
                if (throttleGlow != null && !throttleGlow.ActiveSelf) throttleGlow.SetActive(true);
            }
        }
        catch (Exception ex) { Fail(ex); }
    }

    /// <summary>
    /// Tilt on the desktop is the mouse's horizontal distance from the window centre, as a share of half
    /// the window width (-1 at the left edge, 1 at the right); a gamepad's left stick takes over while it is
    /// pushed past its dead zone. The bike leans only from the lean flags, which it ignores in the tilt
    /// layout, so for now tilt moves nothing but the marker of the tilt hint.
    /// </summary>
    private void UpdateTilt()
    {
        var layout = CurrentControl.Length > 1 ? CurrentControl[1] : null;
        if (layout == null || !layout.ActiveInHierarchy) { tiltInput = 0; return; }
        var input = Runtime.Input;
        float width = Runtime.ScreenSize.X;
        float t = 0;
        if (input.PadConnected && MathF.Abs(input.PadStick.X) > 0.2f) t = input.PadStick.X;
        else if (input.MousePosition.X >= 0 && width > 0) t = (input.MousePosition.X - width / 2) / (width / 2);
        tiltInput = Math.Clamp(t, -1f, 1f);
        if (tiltMarker != null)
        {
            float x = 0.5f + 0.5f * tiltInput;
            tiltMarker.AnchorMin = new Vector2(x, tiltMarker.AnchorMin.Y);
            tiltMarker.AnchorMax = new Vector2(x, tiltMarker.AnchorMax.Y);
        }
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    private static bool IsShown(SceneObject? o) => o != null && o.ActiveSelf;

    private static void Show(Button? b, bool on) => b?.Owner.SetActive(on);

    private void PlainThrottle()
    {
        if (throttleButton?.Owner.GetComponent<Image>() is { } image) image.Sprite = ThottleSimple;
    }

    private void SetBody(float mass, float drag, float angularDrag)
    {
        var body = (car_controller ?? Car_Controller.instance)?.body;
        if (body == null) return;
        body.Mass = mass;
        body.Drag = drag;
        body.AngularDrag = angularDrag;
    }

    private static void Fail(Exception ex) => Log.Error("Exception :" + ex.Message);
}

/// <summary>
/// Lets the HUD template reach the level's controller: the on-screen buttons bind to this component on
/// the HUD's root, which hands each press and release to <see cref="GameManager.instance"/>. A template
/// cannot point at an object of the scene that uses it, and this keeps one HUD for every level.
/// </summary>
public class HudControls : Component
{
    /// <summary>Throttle press or release.</summary>
    public void isThrottledefine(bool forward) => BikeInput.Set(ControlSource.Buttons, BikeControl.Throttle, forward);
    /// <summary>A named command of the HUD or a panel.</summary>
    public void Buttonsargs(string btnName) => GameManager.instance?.Buttonsargs(btnName);
    /// <summary>Forwards the goals panel's start.</summary>
    public void LetsPlayLightTrigger() => GameManager.instance?.LetsPlayLightTrigger();
    /// <summary>Brake press or release.</summary>
    public void isbrakedefine(bool brake) => BikeInput.Set(ControlSource.Buttons, BikeControl.Brake, brake);
    /// <summary>Lean-back press or release.</summary>
    public void isLeftdefine(bool left) => BikeInput.Set(ControlSource.Buttons, BikeControl.LeanBack, left);
    /// <summary>Lean-forward press or release.</summary>
    public void isrightdefine(bool right) => BikeInput.Set(ControlSource.Buttons, BikeControl.LeanForward, right);
    /// <summary>The jump button.</summary>
    public void jump() => BikeInput.Jump();
    /// <summary>The free revive.</summary>
    public void OnReviveClicked() => GameManager.instance?.OnReviveClicked();
    /// <summary>The revive offer declined.</summary>
    public void GiveUpRevive() => GameManager.instance?.GiveUpRevive();
    /// <summary>The rate-us panel's store button.</summary>
    public void RateUs() => GameManager.instance?.RateUs();
    /// <summary>The rate-us panel's later button.</summary>
    public void LevelCompletePanelAfterRateUs() => GameManager.instance?.LevelCompletePanelAfterRateUs();
    /// <summary>Rides the bike just won.</summary>
    public void SelectProductAfterPurchase() => GameManager.instance?.SelectProductAfterPurchase();
    /// <summary>Past the bike reward to the completion dialog.</summary>
    public void ContinueAfterBikeReward() => GameManager.instance?.ContinueAfterBikeReward();
    /// <summary>Music volume slider.</summary>
    public void VolumeFunctionMusic(float value) => GameManager.instance?.VolumeFunctionMusic(value);
    /// <summary>Effects volume slider.</summary>
    public void VolumeFunctionSound(float value) => GameManager.instance?.VolumeFunctionSound(value);
    /// <summary>The privacy policy.</summary>
    public void Privacy() => GameManager.instance?.Privacy();
}

/// <summary>
/// Keys and a gamepad drive the same four flags as the on-screen buttons: the keys the player bound to each
/// action (arrows or WASD out of the box, see <see cref="KeyBindings"/>), the gamepad's stick or pad and its
/// triggers; the jump key or the pad's top face button jumps. Only changes act, so a flag set by a button or a script stays until its
/// key or button changes, and a key and a held button work side by side.
/// </summary>
public static class DesktopControls
{
    /// <summary>Reads the keys and the pad and applies their changes to the flags.</summary>
    public static void Apply() => Apply(GameManager.instance);

    /// <summary>Reads the keys and the pad and hands their changes to <paramref name="gm"/>'s setters (to the bare flags without one).</summary>
    public static void Apply(GameManager? gm)
    {
        var input = Runtime.Current.Input;
        var stick = input.PadStick;
        bool t = KeyBindings.IsDown(input, GameAction.Throttle) || input.IsDown(PadButton.RightTrigger) || input.IsDown(PadButton.South) || stick.Y < -0.5f;
        bool b = KeyBindings.IsDown(input, GameAction.Brake) || input.IsDown(PadButton.LeftTrigger) || input.IsDown(PadButton.West) || stick.Y > 0.5f;
        bool l = KeyBindings.IsDown(input, GameAction.LeanBack) || input.IsDown(PadButton.DpadLeft) || stick.X < -0.5f;
        bool r = KeyBindings.IsDown(input, GameAction.LeanForward) || input.IsDown(PadButton.DpadRight) || stick.X > 0.5f;
        // A key goes through the same setter as the button, so it also starts the clock and clears the hint.
        var last = LevelScene.Current;
        if (t != last.keyThrottle) { last.keyThrottle = t; BikeInput.Set(ControlSource.Keys, BikeControl.Throttle, t); }
        if (b != last.keyBrake) { last.keyBrake = b; BikeInput.Set(ControlSource.Keys, BikeControl.Brake, b); }
        if (l != last.keyBack) { last.keyBack = l; BikeInput.Set(ControlSource.Keys, BikeControl.LeanBack, l); }
        if (r != last.keyForward) { last.keyForward = r; BikeInput.Set(ControlSource.Keys, BikeControl.LeanForward, r); }
        if (gm != null && (KeyBindings.WasPressed(input, GameAction.Jump) || input.WasPressed(PadButton.North))) BikeInput.Jump();
    }
}
