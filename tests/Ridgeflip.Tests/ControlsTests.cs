/*
 * Checks the path from a button, touch, key or layout change to the static control flags on
 * GameManager that the bike is driven by. The first group builds a bare bike rig with a hand-made
 * HUD and calls the manager's operations directly, some by name through reflection. The second
 * group loads the real first level and feeds touches, keys and the mouse into its input, where a
 * session step must pass before the flags are read. The flags are static and outlive a rig, so
 * several tests clear them at the end.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

public class ControlsTests
{
    /// <summary>
    /// Spawn point just above the ground plane, 2 cm up, for the tests that need the bike to settle
    /// at once.
    /// </summary>
    private static readonly Vector3 OnGround = new(0, 0.02f, 0);

    /// <summary>The controller's HUD objects in the shape the level HUD has: panel, layouts, lean group, six buttons, glow, race result.</summary>
    private sealed class Hud
    {
        public readonly SceneObject Panel, ButtonLayout, Lean, TiltLayout, Glow, Result, JumpFace;
        public readonly Button Throttle, Brake, Left, Right, Jump, Pause;

        /// <summary>
        /// Builds the objects within one build scope of the rig's runtime, then hands them to the
        /// manager's fields. The manager works on these references, so a HUD must exist before a
        /// test calls an operation that shows, hides or presses anything.
        /// </summary>
        public Hud(BikeRig rig)
        {
            using (rig.Rt.BeginBuild())
            {
                Panel = new SceneObject("HUDPanel");
                ButtonLayout = Child(Panel, "ButtonLayout");
                // The lean buttons hang below the button layout, so switching that layout off
                // hides them without changing their own active state. The tilt test depends on
                // this nesting.
                Lean = Child(ButtonLayout, "LeanButtons");
                TiltLayout = Child(Panel, "TiltLayout");
                TiltLayout.SetActive(false);
                Left = ButtonOn(Lean, "LeftButton");
                Right = ButtonOn(Lean, "RightButton");
                Brake = ButtonOn(Panel, "BrakeButton");
                Glow = Child(Panel, "ThrottleGlow");
                Glow.SetActive(false);
                Throttle = ButtonOn(Panel, "ThrottleButton");
                Jump = ButtonOn(Panel, "JumpButton");
                // The jump picture sits on a child and the throttle's on the button itself, so the
                // sprite checks read the two from different objects.
                JumpFace = Child(Jump.Owner, "Face");
                JumpFace.AddComponent<Image>();
                Pause = ButtonOn(Panel, "PauseButton");
                Result = new SceneObject("MultiplayerComplete");
                Result.SetActive(false);
            }
            var gm = rig.Gm;
            gm.HUDPanel = Panel;
            gm.throttleButton = Throttle; gm.brakeButton = Brake; gm.leftButton = Left; gm.rightButton = Right;
            gm.jumpButton = Jump; gm.pauseButton = Pause;
            gm.throttleGlow = Glow;
            gm.MultiplayerComplete = Result;
            // Order matters: index 0 is the button layout and index 1 the tilt layout, the same
            // order the level's own HUD is read in below.
            gm.CurrentControl = [ButtonLayout, TiltLayout];
            // These names are what the released buttons must show again, so the tests can tell
            // them from the pressed pictures they set.
            gm.ThottleSimple = "throttle_plain";
            gm.jumpSimple = "jump_plain";
        }

        private static SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            return o;
        }

        private static Button ButtonOn(SceneObject parent, string name)
        {
            var o = Child(parent, name);
            o.AddComponent<Image>();
            return o.AddComponent<Button>();
        }

        /// <summary>
        /// Pause is left out because its visibility depends on the mode and the kind of start,
        /// while these five are expected to appear together.
        /// </summary>
        public Button[] Driving => [Throttle, Brake, Left, Right, Jump];
    }

    /// <summary>
    /// The order is fixed by the flag numbers in the theory below: throttle 0, brake 1, left 2,
    /// right 3, AI throttle 4.
    /// </summary>
    private static bool[] Flags() =>
        [GameManager.isThrottleforward, GameManager.isBrakebackward, GameManager.isleftside, GameManager.isRightside, GameManager.isThrottleforwardAI];

    private static void SetFlags(bool v) =>
        GameManager.isThrottleforward = GameManager.isBrakebackward = GameManager.isleftside = GameManager.isRightside = GameManager.isThrottleforwardAI = v;

    /// <summary>
    /// Calls a setter by name with true and then false, and compares all five flags each time.
    /// </summary>
    [Theory]
    [InlineData("isThrottledefine", 0)]
    [InlineData("isbrakedefine", 1)]
    [InlineData("isLeftdefine", 2)]
    [InlineData("isrightdefine", 3)]
    [InlineData("isThrottledefineForAI", 4)]
    public void Each_setter_sets_and_clears_its_own_flag_only(string setter, int flag)
    {
        using var rig = new BikeRig(OnGround);
        // Asks for the overload that takes one bool. A renamed setter gives null here and the row
        // fails at the call.
        var method = typeof(GameManager).GetMethod(setter, [typeof(bool)])!;
        foreach (bool value in new[] { true, false })
        {
            // Start from the opposite of every flag, so a setter that writes a neighbour shows up either way.
            SetFlags(!value);
            method.Invoke(rig.Gm, [value]);
            var flags = Flags();
            // Only the setter's own flag may differ from the starting state. For
            // isbrakedefine(true) the flags start all false and must end as false, true, false,
            // false, false.
            for (int i = 0; i < flags.Length; i++)
                Assert.True(flags[i] == (i == flag ? value : !value), $"{setter}({value}) left flag {i} at {flags[i]}");
        }
        // The flags are static, so they are put back to rest for whichever test runs next.
        SetFlags(false);
    }

    [Fact]
    public void A_throttle_press_starts_the_clock_and_puts_the_hint_away_and_a_release_does_neither()
    {
        using var rig = new BikeRig(OnGround);
        var hud = new Hud(rig);
        // The three values are set so that each effect of a press is visible: a stopped clock, a
        // count that is not zero and a hint that is showing.
        rig.Gm.isTimmerStart = false;
        rig.Gm.ThottleTime = 7;
        hud.Glow.SetActive(true);
        // The release comes first, while nothing has been pressed, to show that it leaves all
        // three as they were.
        rig.Gm.isThrottledefine(false);
        Assert.False(rig.Gm.isTimmerStart);
        Assert.Equal(7, rig.Gm.ThottleTime);
        Assert.True(hud.Glow.ActiveSelf);
        rig.Gm.isThrottledefine(true);
        Assert.True(rig.Gm.isTimmerStart);
        Assert.Equal(0, rig.Gm.ThottleTime);
        Assert.False(hud.Glow.ActiveSelf);
        Assert.True(GameManager.isThrottleforward);
        // Lets go again, since the static throttle flag would otherwise stay set after the rig is
        // disposed.
        rig.Gm.isThrottledefine(false);
    }

    [Fact]
    public void The_throttle_hint_comes_after_10_s_without_throttle_then_after_5_s_and_never_while_held()
    {
        using var rig = new BikeRig(OnGround);
        var hud = new Hud(rig);
        var gm = rig.Gm;
        gm.ThottleTime = 0;

        // Held from the first frame: never shown.
        gm.isThrottledefine(true);
        // Twelve seconds is longer than the first wait of 10 s, so a count that ran while the
        // throttle was held would show the hint.
        rig.Seconds(12);
        Assert.False(hud.Glow.ActiveSelf);
        // Still set because the hint has not appeared yet; the longer first wait therefore applies
        // to the release that follows.
        Assert.True(gm.ThottleFirstTime);

        gm.isThrottledefine(false);
        // The two steps bracket the limit: 9.8 s is too early, and 0.4 s more makes 10.2 s, when
        // the hint must be up.
        rig.Seconds(9.8);
        Assert.False(hud.Glow.ActiveSelf, $"shown after {gm.ThottleTime} s");
        rig.Seconds(0.4);
        Assert.True(hud.Glow.ActiveSelf);
        Assert.False(gm.ThottleFirstTime);
        // The count rests once past 10 s.
        rig.Seconds(3);
        // A count that kept going would stand near 13.2 s by now, so the narrow range shows that
        // it stopped just after 10.
        Assert.InRange(gm.ThottleTime, 10f, 10.05f);

        gm.isThrottledefine(true);
        Assert.False(hud.Glow.ActiveSelf);
        // Holds the throttle for two frames before letting go, so the manager sees it pressed for
        // at least one update.
        rig.Frames(2);
        gm.isThrottledefine(false);
        // Brackets the shorter second wait in the same way: 4.8 s is too early, 5.2 s is past the
        // limit of 5.
        rig.Seconds(4.8);
        Assert.False(hud.Glow.ActiveSelf, $"shown after {gm.ThottleTime} s");
        rig.Seconds(0.4);
        Assert.True(hud.Glow.ActiveSelf);
    }

    [Fact]
    public void The_throttle_hint_does_not_count_while_the_throttle_button_is_away()
    {
        using var rig = new BikeRig(OnGround);
        var hud = new Hud(rig);
        rig.Gm.ThottleTime = 0;
        GameManager.isThrottleforward = false;
        rig.Gm.HideControls();
        // Longer than the 10 s first wait, so a count still running with the buttons hidden would
        // have brought up the hint.
        rig.Seconds(11);
        Assert.Equal(0, rig.Gm.ThottleTime);
        Assert.False(hud.Glow.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Jump_lifts_the_bike_only_from_the_ground(bool onGround)
    {
        // Twins: one jumps, one does not; the rest of the ride is the same bit for bit.
        var spawn = onGround ? OnGround : new Vector3(0, 40, 0);
        // Comparing with a twin removes settling and falling from the measurement, leaving only
        // what the jump adds.
        using var jumper = new BikeRig(spawn, ground: onGround);
        using var twin = new BikeRig(spawn, ground: onGround);
        jumper.Seconds(0.5);
        twin.Seconds(0.5);
        // Sets the ground state by hand on both bikes right before the jump, so the row decides it
        // and not the physics of the first half second.
        jumper.Car.onGround = twin.Car.onGround = onGround;
        jumper.Gm.jump();
        jumper.Seconds(0.3);
        twin.Seconds(0.3);
        float rise = jumper.Body.Transform.Position.Y - twin.Body.Transform.Position.Y;
        // In the air the jump must do nothing whatever, so the two heights are compared exactly
        // and not within a tolerance.
        if (onGround) Assert.True(rise > 0.3f, $"rose only {rise} above its twin");
        else Assert.Equal(0f, rise);
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(6, false, false)]  // the race has no pause
    [InlineData(5, true, false)]   // nor the helicopter start
    public void ShowControls_shows_the_driving_buttons_and_pause_except_in_a_race_or_a_helicopter_start(int mode, bool heli, bool pause)
    {
        using var rig = new BikeRig(OnGround, mode: mode);
        var hud = new Hud(rig);
        // Starts with both the buttons and the panel off, so ShowControls has to bring back each
        // of them itself.
        rig.Gm.HideControls();
        hud.Panel.SetActive(false);
        rig.Gm.isParachuteHeliStart = heli;
        rig.Gm.ShowControls();
        Assert.True(hud.Panel.ActiveSelf);
        // Checks the whole chain of parents, as a button that is active under a hidden panel could
        // not be seen or pressed.
        Assert.All(hud.Driving, b => Assert.True(b.Owner.ActiveInHierarchy, b.Owner.Name));
        Assert.Equal(pause, hud.Pause.Owner.ActiveSelf);
        Assert.Equal("ShowControls", rig.Rt.Prefs.GetString("ControlsChecking"));
        Assert.Equal("throttle_plain", hud.Throttle.Owner.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void HideControls_takes_every_button_away_and_lets_go_of_every_control()
    {
        using var rig = new BikeRig(OnGround);
        var hud = new Hud(rig);
        // Puts pressed pictures, a locked brake and raised flags in place first, so each thing
        // HideControls has to undo starts out wrong.
        hud.JumpFace.GetComponent<Image>()!.Sprite = "jump_pressed";
        hud.Throttle.Owner.GetComponent<Image>()!.Sprite = "throttle_pressed";
        hud.Brake.Interactable = false;
        SetFlags(true);
        rig.Gm.HideControls();
        Assert.All(hud.Driving.Append(hud.Pause), b => Assert.False(b.Owner.ActiveSelf, b.Owner.Name));
        // Only the four player flags are compared. The AI throttle is the fifth, so the slice
        // leaves it out and the test clears it itself at the end.
        Assert.Equal([false, false, false, false], Flags()[..4]);
        Assert.True(hud.Brake.Interactable); // the bike's own release ran
        Assert.Equal("jump_plain", hud.JumpFace.GetComponent<Image>()!.Sprite);
        Assert.Equal("throttle_plain", hud.Throttle.Owner.GetComponent<Image>()!.Sprite);
        Assert.Equal("HideControls", rig.Rt.Prefs.GetString("ControlsChecking"));
        GameManager.isThrottleforwardAI = false;
    }

    [Theory]
    [InlineData("EnableControl", false, true)]
    [InlineData("EnableControl", true, false)]
    [InlineData("EnaableControlLevel11", false, true)]
    [InlineData("EnaableControlLevel11", true, false)]
    [InlineData("ShowControls", true, false)]
    public void The_race_result_keeps_the_hud_down(string operation, bool resultShown, bool hudShown)
    {
        using var rig = new BikeRig(OnGround);
        var hud = new Hud(rig);
        rig.Gm.DiscableControl();
        hud.Result.SetActive(resultShown);
        // The empty type list picks the overload without parameters, which lets one test body
        // cover three operations that must all respect the race result.
        typeof(GameManager).GetMethod(operation, Type.EmptyTypes)!.Invoke(rig.Gm, null);
        Assert.Equal(hudShown, hud.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("EnaableControlLevel11", 2f, 1f, 2.5f, true)]
    [InlineData("DisableControlLevel11", 50f, 6f, 6f, false)]
    public void The_held_stretch_of_a_level_weighs_the_bike_down_and_lets_it_go(string operation, float mass, float drag, float angularDrag, bool hud)
    {
        using var rig = new BikeRig(OnGround);
        var h = new Hud(rig);
        // The panel starts in the opposite state to the one expected, so an operation that left it
        // alone would fail.
        h.Panel.SetActive(!hud);
        // Seven matches none of the expected values, so each of the three must really be written
        // by the operation.
        rig.Body.Mass = 7; rig.Body.Drag = 7; rig.Body.AngularDrag = 7;
        typeof(GameManager).GetMethod(operation, Type.EmptyTypes)!.Invoke(rig.Gm, null);
        Assert.Equal((mass, drag, angularDrag), (rig.Body.Mass, rig.Body.Drag, rig.Body.AngularDrag));
        Assert.Equal(hud, h.Panel.ActiveSelf);
    }

    [Fact]
    public void With_the_tilt_layout_the_lean_buttons_stay_hidden_after_ShowControls_until_the_button_layout_returns()
    {
        using var rig = new BikeRig(OnGround);
        var hud = new Hud(rig);
        rig.Gm.ApplyControlLayout("tilt");
        rig.Gm.ShowControls();
        Assert.Equal("tilt", rig.Rt.Prefs.GetString("control"));
        // The buttons are active in themselves but hidden through their parent, the button layout.
        // ShowControls may therefore switch them on without bringing them back on screen.
        Assert.True(hud.Left.Owner.ActiveSelf && hud.Right.Owner.ActiveSelf);
        Assert.False(hud.Left.Owner.ActiveInHierarchy || hud.Right.Owner.ActiveInHierarchy);
        Assert.True(hud.TiltLayout.ActiveSelf);
        Assert.True(hud.Throttle.Owner.ActiveInHierarchy && hud.Brake.Owner.ActiveInHierarchy);

        rig.Gm.ApplyControlLayout("button");
        Assert.Equal("button", rig.Rt.Prefs.GetString("control"));
        Assert.True(hud.Left.Owner.ActiveInHierarchy && hud.Right.Owner.ActiveInHierarchy);
        Assert.False(hud.TiltLayout.ActiveSelf);
    }

    // ---- the level's own HUD, driven like a player would ---------------------------------------------

    private static GameRun RideFirstLevel()
    {
        // Starts the shipped first level headless, in this process, so the tests below use its
        // real HUD and the engine's own input handling.
        var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", "1:1", "--run-for", "30"]));
        // Waits for the throttle button to be visible, the bike to exist and the loading cover to
        // be gone, since a press aimed at a covered button might not reach it.
        g.RunUntil(() => GameManager.instance is { throttleButton: { } t } && t.Owner.ActiveInHierarchy && Car_Controller.instance != null
            && Ads_manager.instance is { IsLoadingShown: false }, 20, "the level HUD uncovered");
        return g;
    }

    /// <summary>
    /// Gives the middle of the button's rectangle in screen pixels, the same coordinates that
    /// touches and the mouse position use.
    /// </summary>
    private static Vector2 Centre(Button b)
    {
        var r = b.Owner.GetComponent<UIRect>()!.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void Two_touches_hold_throttle_and_lean_together_and_a_key_works_beside_the_mouse()
    {
        using var g = RideFirstLevel();
        var gm = GameManager.instance!;
        var input = g.Rt.Input;

        // The ids tell the fingers apart, which lets the second be lifted below while the first
        // keeps its hold.
        input.Touches.Add((1, Centre(gm.throttleButton!)));
        input.Touches.Add((2, Centre(gm.leftButton!)));
        // Input is only stored when it is set; the step is what turns it into button states and
        // flags, so one follows each change before anything is asserted.
        g.Session.Step();
        Assert.True(GameManager.isThrottleforward && GameManager.isleftside);
        Assert.Equal(ButtonState.Pressed, gm.throttleButton!.State);

        input.Touches.RemoveAll(t => t.Id == 2);
        g.Session.Step();
        Assert.False(GameManager.isleftside);
        Assert.True(GameManager.isThrottleforward);
        input.Touches.Clear();
        g.Session.Step();
        Assert.False(GameManager.isThrottleforward);

        // The mouse holds the brake while the D key leans right, so two kinds of input have to
        // work side by side and be released separately.
        input.MousePosition = Centre(gm.brakeButton!);
        input.SetMouse(true);
        input.SetKey(Key.D, true);
        g.Session.Step();
        Assert.True(GameManager.isBrakebackward && GameManager.isRightside);
        input.SetKey(Key.D, false);
        g.Session.Step();
        Assert.False(GameManager.isRightside);
        Assert.True(GameManager.isBrakebackward); // the mouse still holds it
        input.SetMouse(false);
        g.Session.Step();
        Assert.False(GameManager.isBrakebackward);
    }

    [Fact]
    public void A_control_held_by_a_key_and_a_button_stays_held_until_both_let_go()
    {
        using var g = RideFirstLevel();
        var ui = g.Rt.GetSystem<UISystem>()!;
        // The Up key and the on-screen button both drive the throttle. The key is let go first, so
        // a release that simply cleared the flag would be caught.
        g.Rt.Input.SetKey(Key.Up, true);
        Assert.True(ui.Press("ThrottleButton"));
        g.Session.Step();
        Assert.True(GameManager.isThrottleforward);
        g.Rt.Input.SetKey(Key.Up, false);
        g.Session.Step();
        Assert.True(GameManager.isThrottleforward); // the button still holds it
        Assert.True(ui.Release("ThrottleButton"));
        g.Session.Step();
        Assert.False(GameManager.isThrottleforward);
    }

    [Fact]
    public void In_the_tilt_layout_the_mouse_moves_the_hint_marker_and_the_lean_buttons_are_gone()
    {
        using var g = RideFirstLevel();
        var gm = GameManager.instance!;
        gm.ApplyControlLayout("tilt");
        gm.ShowControls();
        // The pointer sits three quarters of the way across, halfway from the middle to the right
        // edge: (0.75 - 0.5) / 0.5 = 0.5 as tilt. The marker's anchor is expected at the plain
        // 0.75, as it runs from 0 to 1 over the width.
        g.Rt.Input.MousePosition = new Vector2(g.Rt.ScreenSize.X * 0.75f, g.Rt.ScreenSize.Y / 2);
        g.Session.Step();
        Assert.False(gm.leftButton!.Owner.ActiveInHierarchy);
        Assert.True(gm.CurrentControl[1].ActiveInHierarchy);
        Assert.Equal(0.5f, gm.tiltInput, 3);
        Assert.Equal(0.75f, gm.tiltMarker!.AnchorMin.X, 3);
        // Lean presses have nothing to land on there.
        Assert.False(g.Rt.GetSystem<UISystem>()!.Press("LeftButton"));
    }
}
