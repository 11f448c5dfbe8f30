/*
 * Sends mouse, touch and named input through a UIScene and checks which button events come out,
 * and in what order. The tests in UIPointerTests mostly use helpers such as MouseDown and Touches,
 * whose input has taken effect by the time they return, so asserts can follow at once.
 * UIQuickInputTests instead collects events in an InputEventQueue, feeds them to the input state
 * and runs one frame, so that several presses fall into the same pass. The scene's event log ties
 * the tests together: TakeEvents returns it as one string and empties it, so each assert sees only
 * what happened since the last one.
 */
using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Tests.UI;

public class UIPointerTests
{
    /// <summary>
    /// What lies over the two buttons. Apart from None, each value adds one full-screen veil and
    /// varies a single thing about it: a flag, its group, whether it is live, or the canvas it
    /// hangs on.
    /// </summary>
    public enum Overlay
    {
        None, NotRaycastTarget, Blocking, BlockingInNonBlockingGroup, BlockingButDisabled, BlockingButInactive,
        BlockingOnLowerCanvas, BlockingOnHigherCanvasMadeFirst,
    }

    [Theory]
    [InlineData(Overlay.None, "Top:click")]
    [InlineData(Overlay.NotRaycastTarget, "Top:click")]
    [InlineData(Overlay.Blocking, "")]
    [InlineData(Overlay.BlockingInNonBlockingGroup, "Top:click")]
    [InlineData(Overlay.BlockingButDisabled, "Top:click")]
    [InlineData(Overlay.BlockingButInactive, "Top:click")]
    [InlineData(Overlay.BlockingOnLowerCanvas, "Top:click")]
    [InlineData(Overlay.BlockingOnHigherCanvasMadeFirst, "")]
    public void A_press_reaches_the_topmost_widget_that_blocks_rays(Overlay overlay, string expected)
    {
        using var ui = new UIScene();
        SceneObject? earlyCanvas = null;
        // The popup canvas is made before the buttons, so its place above them has to come from
        // SortOrder 5 and not from being newer than they are.
        if (overlay == Overlay.BlockingOnHigherCanvasMadeFirst)
        {
            earlyCanvas = new SceneObject("Popup");
            earlyCanvas.AddComponent<Canvas>().SortOrder = 5;
        }
        // The centres lie 50 pixels either side of the screen's middle, at x 910 and 1010 of 1920,
        // so the press at 960 falls on both buttons.
        ui.Button("Bottom", new Vector2(-50, 0));
        var top = ui.Button("Top", new Vector2(50, 0)); // later sibling: drawn over Bottom where they overlap

        if (overlay != Overlay.None)
        {
            // By default the veil shares the buttons' canvas and, being the last sibling, lies
            // over both of them.
            var parent = ui.Canvas;
            if (overlay == Overlay.BlockingOnLowerCanvas)
            {
                parent = new SceneObject("Backdrop");
                // This canvas is newer than the buttons, yet -1 sorts it behind them, so the press
                // must still reach Top.
                parent.AddComponent<Canvas>().SortOrder = -1;
            }
            if (earlyCanvas != null) parent = earlyCanvas;
            var veil = ui.Rect("Veil", parent, Vector2.Zero, Vector2.Zero);
            veil.GetComponent<UIRect>()!.Stretch();
            var image = veil.AddComponent<Image>();
            image.Color = new Rendering.Rgba(0, 0, 0, 0); // an invisible veil still blocks: visibility is not the test
            image.RaycastTarget = overlay != Overlay.NotRaycastTarget;
            // The image stays a raycast target here; the group's setting alone has to let the
            // press through.
            if (overlay == Overlay.BlockingInNonBlockingGroup) veil.AddComponent<UIGroup>().BlocksRaycasts = false;
            if (overlay == Overlay.BlockingButDisabled) image.Enabled = false;
            if (overlay == Overlay.BlockingButInactive) veil.SetActive(false);
        }

        // The point where both buttons overlap.
        var at = new Vector2(960, 540);
        ui.MouseDown(at);
        ui.MouseUp(at);

        // Only clicks are compared, so a row's expected text is either Top's click or empty. A
        // click on Bottom would fail every row.
        Assert.Equal(expected, string.Join(" ", ui.Events.Where(e => e.EndsWith(":click"))));
        // When a click is expected, the hovered button must be Top. When the veil wins, it is
        // enough that Top is not hovered, whether or not the pointer counts as being over the UI.
        Assert.Equal(expected != "", ui.UI.IsPointerOverUI && ui.UI.HoveredButton == top);
    }

    [Theory]
    [InlineData("A", "A", "A", "A:press A:release A:click")]
    [InlineData("A", "B", "B", "A:press A:release")]        // dragged off onto another button: no click anywhere
    [InlineData("A", "-", "A", "A:press A:release A:click")] // dragged off and back before letting go
    [InlineData("-", "A", "A", "")]                         // pressed elsewhere, released over the button
    public void A_click_needs_press_and_release_over_the_same_button(string down, string move, string up, string expected)
    {
        using var ui = new UIScene();
        var a = ui.Button("A", new Vector2(-300, 0));
        var b = ui.Button("B", new Vector2(300, 0));
        // Any name other than A or B, such as "-", gives a point 460 pixels below the buttons'
        // centre line, off both of them.
        Vector2 Where(string n) => n == "A" ? UIScene.Centre(a) : n == "B" ? UIScene.Centre(b) : new Vector2(960, 1000);

        ui.MouseDown(Where(down));
        if (down == "A") Assert.Equal(ButtonState.Pressed, a.State);
        ui.MouseMove(Where(move));
        if (down == "A" && move != "A")
        {
            // Held but not over it: the look lets go, and the other button does not light up.
            Assert.Equal(ButtonState.Normal, a.State);
            Assert.Equal(ButtonState.Normal, b.State);
            // Look and hold are separate: State falls back to Normal while IsHeld stays true. That
            // lasting hold is what lets the "A", "-", "A" row still end in a click once the
            // pointer has come back.
            Assert.True(a.IsHeld);
        }
        ui.MouseUp(Where(up));

        Assert.Equal(expected, ui.TakeEvents());
        Assert.False(a.IsHeld);
    }

    /// <summary>
    /// Ways to make a button unusable, set at different levels: on the button itself, on its
    /// component's Enabled flag, or on the panel above it.
    /// </summary>
    public enum Blocker { NotInteractable, ParentInactive, GroupNotInteractable, ButtonDisabled }

    [Theory]
    [InlineData(Blocker.NotInteractable)]
    [InlineData(Blocker.ParentInactive)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.ButtonDisabled)]
    public void Buttons_that_cannot_be_used_ignore_pointers_and_named_clicks(Blocker blocker)
    {
        using var ui = new UIScene();
        var panel = ui.Rect("Panel", null, new Vector2(0.5f, 0.5f), new Vector2(600, 400));
        var b = ui.Button("Go", parent: panel);
        // Taken before the blocker is applied, so the point is where the working button stood and
        // does not depend on how an inactive panel is laid out.
        var at = UIScene.Centre(b);
        switch (blocker)
        {
            case Blocker.NotInteractable: b.Interactable = false; break;
            case Blocker.ParentInactive: panel.SetActive(false); break;
            case Blocker.GroupNotInteractable: panel.AddComponent<UIGroup>().Interactable = false; break;
            case Blocker.ButtonDisabled: b.Enabled = false; break;
        }

        ui.MouseDown(at);
        ui.MouseUp(at);
        Assert.False(ui.UI.Click("Go"));
        Assert.False(ui.UI.Press("Go"));
        // Named clicks are delivered in a later pass, so without this frame one that was queued
        // despite returning false would go unnoticed.
        ui.Frame();

        Assert.Equal("", ui.TakeEvents());
        // An inactive parent and a disabled component are left out: for those two only the lack of
        // events is checked, not the look.
        if (blocker is Blocker.NotInteractable or Blocker.GroupNotInteractable) Assert.Equal(ButtonState.Disabled, b.State);
    }

    [Fact]
    public void A_held_button_that_stops_being_interactable_is_released_without_a_click()
    {
        using var ui = new UIScene();
        var b = ui.Button("Gas");
        ui.MouseDown(UIScene.Centre(b));
        b.Interactable = false;
        // The mouse is still down here, so the release comes from the lost interactability alone.
        // The real mouse-up further on must then add neither a second release nor a click.
        ui.Frame();
        Assert.Equal("Gas:press Gas:release", ui.TakeEvents());
        ui.MouseUp(UIScene.Centre(b));
        Assert.Equal("", ui.TakeEvents());
    }

    [Fact]
    public void Several_pointers_hold_several_buttons_and_let_go_independently()
    {
        using var ui = new UIScene();
        var gas = ui.Button("Gas", new Vector2(-400, 0));
        var lean = ui.Button("Lean", new Vector2(400, 0));
        var brake = ui.Button("Brake", new Vector2(0, -300));

        ui.MouseDown(UIScene.Centre(brake));
        // Each Touches call lists all the fingers now on the screen, by id. An id missing from the
        // next call has lifted, and an empty call lifts them all.
        ui.Touches((1, UIScene.Centre(gas)));
        // Finger 3 lands on Gas while finger 1 already holds it, so the log gains Lean:press but
        // no second Gas:press.
        ui.Touches((1, UIScene.Centre(gas)), (7, UIScene.Centre(lean)), (3, UIScene.Centre(gas)));
        Assert.Equal("Brake:press Gas:press Lean:press", ui.TakeEvents());
        Assert.True(gas.IsHeld && lean.IsHeld && brake.IsHeld);

        // Finger 1 began the press on Gas, yet its lifting ends nothing while finger 3 is there:
        // the hold belongs to the button's set of pointers, not to the first one.
        ui.Touches((7, UIScene.Centre(lean)), (3, UIScene.Centre(gas)));   // one of two fingers on Gas lifts
        Assert.Equal("", ui.TakeEvents());
        Assert.True(gas.IsHeld);

        ui.Touches((7, UIScene.Centre(lean)));                              // the last one on Gas lifts
        Assert.Equal("Gas:release Gas:click", ui.TakeEvents());
        Assert.True(lean.IsHeld && brake.IsHeld);

        ui.MouseUp(UIScene.Centre(brake));
        ui.Touches();
        Assert.Equal("Brake:release Brake:click Lean:release Lean:click", ui.TakeEvents());
        Assert.False(gas.IsHeld || lean.IsHeld || brake.IsHeld);
    }

    [Fact]
    public void Named_presses_act_like_a_pointer_and_are_delivered_in_the_next_pointer_pass()
    {
        using var ui = new UIScene();
        var gas = ui.Button("Gas");

        // True means the press was accepted, not that it has run: the log stays empty until the
        // next frame.
        Assert.True(ui.UI.Press("Gas"));
        Assert.Equal("", ui.TakeEvents());
        ui.Frame();
        Assert.Equal("Gas:press", ui.TakeEvents());
        Assert.Equal(ButtonState.Pressed, gas.State);

        // The first call uses up the hold at once, before any frame runs, so the second finds
        // nothing to release. The Click below is queued behind it, which is why the log shows the
        // release and click of the old press before a whole new press, release and click.
        Assert.True(ui.UI.Release("Gas"));
        Assert.False(ui.UI.Release("Gas"));             // nothing held any more
        Assert.False(ui.UI.Click("Missing"));
        Assert.True(ui.UI.Click("Canvas/Gas"));         // a path ending works too
        ui.Frame();
        Assert.Equal("Gas:release Gas:click Gas:press Gas:release Gas:click", ui.TakeEvents());
    }

    /// <summary>
    /// Writes "fixed" into the same list as the button events, so one log shows how the fixed steps
    /// and the events are ordered. Into may be null, as it is until set after AddComponent; nothing
    /// is recorded then.
    /// </summary>
    private sealed class StepRecorder : Component
    {
        public List<string>? Into;
        protected internal override void FixedUpdate() => Into?.Add("fixed");
    }

    [Fact]
    public void Events_run_one_after_another_before_the_fixed_steps_of_the_frame()
    {
        using var ui = new UIScene();
        var first = ui.Button("First", new Vector2(-300, 0));
        ui.Button("Second", new Vector2(300, 0));
        first.Clicked += () =>
        {
            // Asks for another click from inside a handler. If it ran on the spot, Second's events
            // would stand before "First:handler-returns"; the expected log has them after it, but
            // still within the same frame.
            ui.UI.Click("Second");
            ui.Events.Add("First:handler-returns");
        };
        // The expected log holds exactly one "fixed", so the step length must give one fixed step
        // in the measured frame.
        ui.Rt.Time.FixedDeltaTime = 1f / 60f;
        new SceneObject("Steps").AddComponent<StepRecorder>().Into = ui.Events;
        // Runs a frame and clears the log so that steps from starting up are not counted in the
        // measured frame.
        ui.Frame();
        ui.Events.Clear();

        ui.UI.Click("First");
        ui.Frame();

        Assert.Equal("First:press First:release First:click First:handler-returns Second:press Second:release Second:click fixed", ui.TakeEvents());
    }
}

/// <summary>Presses and releases that all fall between two frames, as a quick click or tap gives them.</summary>
public class UIQuickInputTests
{
    // Steps "down X" / "up X" with X a button name or "off" (a point on no button), all before one frame.
    public static TheoryData<string[], string> BetweenTwoFrames() => new()
    {
        { ["down A", "up A"], "A:press A:release A:click" },                                  // a press and release within a frame: a click
        { ["down A", "up A", "down B", "up B"], "A:press A:release A:click B:press B:release B:click" }, // two buttons: both, in order
        { ["down A", "up A", "down A", "up A"], "A:press A:release A:click A:press A:release A:click" }, // a double click: two clicks
        { ["down A", "up off"], "A:press A:release" },                                         // let go away from the button: no click
        { ["down off", "up A"], "" },                                                           // pressed elsewhere, let go over it: nothing
    };

    [Theory]
    [MemberData(nameof(BetweenTwoFrames))]
    public void Every_press_and_release_between_two_frames_acts_in_order(string[] steps, string expected)
    {
        using var ui = new UIScene();
        var at = new Dictionary<string, Vector2>
        {
            ["A"] = UIScene.Centre(ui.Button("A", new Vector2(-400, 0))),
            ["B"] = UIScene.Centre(ui.Button("B", new Vector2(400, 0))),
            ["off"] = new Vector2(960, 900),
        };
        ui.Frame();
        var source = new InputEventQueue();
        foreach (var step in steps)
        {
            var (what, where) = (step.Split(' ')[0], step.Split(' ')[1]);
            source.Mouse(what == "down", at[where]);
        }
        source.FeedInto(ui.Rt.Input);
        // The mouse ends up off every button before the frame runs, so the clicks can only land if
        // each queued event is tested at its own recorded position and not at the latest one.
        ui.Rt.Input.MousePosition = at["off"];
        ui.Frame();
        Assert.Equal(expected, ui.TakeEvents());
        ui.Frame();
        Assert.Equal("", ui.TakeEvents()); // nothing left over for the next frame
    }

    [Fact]
    public void A_click_that_closes_a_dialog_lets_the_next_click_of_the_same_frame_reach_what_was_under_it()
    {
        using var ui = new UIScene();
        var arrow = ui.Button("Arrow", new Vector2(-400, 0));
        var dialog = ui.Rect("Dialog", null, Vector2.Zero, Vector2.Zero);
        dialog.GetComponent<UIRect>()!.Stretch();
        dialog.AddComponent<Image>(); // the dialog's backdrop blocks the whole screen
        var close = ui.Button("Close", new Vector2(400, 0), dialog);
        // The handler runs in the middle of the pass. What lies under the next press must
        // therefore be looked up after it: targets worked out for all events up front would give
        // Arrow's clicks to the dialog.
        close.Clicked += () => dialog.SetActive(false);
        ui.Frame();

        var source = new InputEventQueue();
        foreach (var (button, times) in new[] { (close, 1), (arrow, 2) })
            for (int i = 0; i < times; i++)
            {
                source.Mouse(true, UIScene.Centre(button));
                source.Mouse(false, UIScene.Centre(button));
            }
        source.FeedInto(ui.Rt.Input);
        ui.Frame();
        Assert.Equal("Close:press Close:release Close:click Arrow:press Arrow:release Arrow:click Arrow:press Arrow:release Arrow:click", ui.TakeEvents());
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_in_the_next_and_two_taps_move_the_focus_twice()
    {
        using var ui = new UIScene();
        ui.Button("Left", new Vector2(-400, 0));
        ui.Button("Middle", new Vector2(0, 0));
        var right = ui.Button("Right", new Vector2(400, 0));
        ui.Frame();
        var input = ui.Rt.Input;
        var source = new InputEventQueue();

        source.Key(Key.Escape, true);
        source.Key(Key.Escape, false);
        source.FeedInto(input);
        // Both edges survive although the key is already up again: a plain look at the key's
        // current state would miss the tap.
        Assert.Equal((true, false, true), (input.WasPressed(Key.Escape), input.IsDown(Key.Escape), input.WasReleased(Key.Escape)));
        // The frame uses up the tap, so Escape no longer counts as pressed when the arrow taps are
        // fed in.
        ui.Frame();
        Assert.False(input.WasPressed(Key.Escape));

        // The first arrow tap puts the focus on the first button in reading order; two more taps go two to the right.
        foreach (var _ in new[] { 1, 2, 3 }) { source.Key(Key.Right, true); source.Key(Key.Right, false); }
        source.FeedInto(input);
        // One frame has to handle all three taps: none to Left, Left to Middle, Middle to Right.
        // Merged into a single press, they would leave the focus on Left.
        ui.Frame();
        Assert.Same(right, ui.UI.FocusedButton);
    }
}
