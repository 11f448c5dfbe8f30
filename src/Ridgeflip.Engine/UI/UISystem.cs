using System.Numerics;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.UI;

/// <summary>
/// Routes pointers to the UI. Before the fixed steps of every frame it lays the canvases out, sends the
/// mouse (pointer id <see cref="MousePointerId"/>) and every touch point (their own ids) to the topmost
/// ray-blocking graphic under them, remembering per pointer which button it pressed, so several pointers
/// can hold several buttons at once; then it delivers the button events of that pass, each after the
/// previous one has returned. A pointer that goes down inside a <see cref="ScrollRect"/> and moves past
/// its threshold drags that view instead (releasing the button it pressed, without a click), and the
/// mouse wheel scrolls the view under the mouse. Scripts and tests press buttons by object name through <see cref="Click"/>,
/// <see cref="Press"/> and <see cref="Release"/>, which behave like a pointer over the button; their
/// events are delivered in the next frame's pass.
/// <para>
/// Only active objects under an active, enabled <see cref="Canvas"/> take part; disabled graphics,
/// graphics without <see cref="UIGraphic.RaycastTarget"/> and those under a <see cref="UIGroup"/> that does
/// not block rays let pointers through to what lies below.
/// </para>
/// </summary>
public sealed class UISystem : IRuntimeSystem
{
    /// <summary>Pointer id of the mouse; touch points use their own (non-negative) ids.</summary>
    public const int MousePointerId = -1;

    // A runaway chain of handlers that keep clicking must not hang the frame; the rest waits a frame.
    private const int MaxEventsPerFrame = 1000;

    private sealed class Pointer
    {
        public int Id;
        public Vector2 Position;
        public bool Down;
        public bool Seen;
        public Button? Pressed;
        public ScrollRect? Scroll;
        public Vector2 DragFrom;
        public bool Dragging;
    }

    private readonly Runtime runtime;
    private readonly UITree tree = new();
    private readonly List<Pointer> pointers = new();
    private readonly Stack<Pointer> spare = new();
    private readonly List<(Button Button, ButtonEvent Kind)> queue = new();
    private readonly List<Button> scriptHeld = new();
    private bool dispatching;

    private UISystem(Runtime runtime, ITextMeasurer measurer)
    {
        this.runtime = runtime;
        Measurer = measurer;
        pointers.Add(new Pointer { Id = MousePointerId });
    }

    /// <summary>Adds the UI system to <paramref name="rt"/> (or returns the one it has, now measuring with <paramref name="text"/>).</summary>
    public static UISystem Install(Runtime rt, ITextMeasurer text)
    {
        var existing = rt.GetSystem<UISystem>();
        if (existing != null) { existing.Measurer = text; return existing; }
        return rt.AddSystem(new UISystem(rt, text));
    }

    /// <summary>Runs the pointer pass in every frame, quiet or not (replays compare the two).</summary>
    public bool PassEveryFrame { get; set; }

    /// <summary>Measures text as the renderer draws it.</summary>
    public ITextMeasurer Measurer { get; set; }

    /// <summary>True when the mouse or a touch point was over a ray-blocking graphic in this frame's pointer pass; games ignore such presses.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The button under the mouse, if it takes pointers.</summary>
    public Button? HoveredButton { get; private set; }

    /// <summary>The tree the renderer paints from, so drawing and hit testing agree.</summary>
    internal UITree Tree => tree;

    /// <summary>True when a ray-blocking graphic lies under the window point (as of the last layout).</summary>
    public bool IsOverUI(Vector2 screenPoint) => tree.HitTest(screenPoint) >= 0;

    /// <summary>Presses and releases the named button as a pointer over it would; false when no such button is active and interactable.</summary>
    public bool Click(string objectName)
    {
        var b = FindButton(objectName);
        if (b == null) return false;
        if (!b.ScriptHeld) BeginScriptHold(b);
        EndScriptHold(b);
        return true;
    }

    /// <summary>Holds the named button down until <see cref="Release"/>; false when no such button is active and interactable.</summary>
    public bool Press(string objectName)
    {
        var b = FindButton(objectName);
        if (b == null) return false;
        if (!b.ScriptHeld) BeginScriptHold(b);
        return true;
    }

    /// <summary>Lets go of a button held by <see cref="Press"/>, which clicks it; false when no button of that name is held that way.</summary>
    public bool Release(string objectName)
    {
        for (int i = scriptHeld.Count - 1; i >= 0; i--)
        {
            var b = scriptHeld[i];
            if (!Matches(b, objectName)) continue;
            EndScriptHold(b);
            return true;
        }
        return false;
    }

    void IRuntimeSystem.BeforeFrame(Runtime rt)
    {
        // With no pointer in the window, nothing held, queued or focused and no object come or gone, this pass
        // would find exactly what the last one found; most headless frames are such frames.
        bool quiet = IsQuiet(rt);
        if (quiet && settled && !PassEveryFrame && rt.StructureVersion == seenVersion && rt.ScreenSize == seenScreen) return;
        seenVersion = rt.StructureVersion;
        seenScreen = rt.ScreenSize;
        tree.Collect(rt);
        foreach (var b in tree.Buttons) { b.Hovered = false; b.HolderOver = false; b.Focused = false; }
        CancelUnusableHolds();
        RouteMouse(rt);
        RouteTouches(rt.Input);
        RouteWheel(rt.Input);
        UpdateHover();
        RouteKeys(rt.Input);
        Dispatch();
        settled = quiet && focused == null && HoveredButton == null && !IsPointerOverUI && queue.Count == 0;
    }

    private bool settled;
    private int seenVersion;
    private Vector2 seenScreen;

    private bool IsQuiet(Runtime rt)
    {
        var input = rt.Input;
        var mouse = pointers[0];
        if (pointers.Count > 1 || input.Touches.Count > 0 || queue.Count > 0 || scriptHeld.Count > 0 || focused != null) return false;
        // A press and release between two frames leaves no state behind, only its events.
        if (input.Events.Count > 0) return false;
        if (mouse.Down || input.MouseDown || input.MousePressed || input.MouseReleased || input.MouseWheel != 0) return false;
        if (input.MousePosition != mouse.Position || input.MousePosition != lastMouse || InWindow(input.MousePosition, rt.ScreenSize)) return false;
        return !(input.WasPressed(Key.Left) || input.WasPressed(Key.Right) || input.WasPressed(Key.Up) || input.WasPressed(Key.Down)
            || input.WasPressed(Key.Tab) || input.WasPressed(Key.Enter) || input.WasPressed(PadButton.DpadLeft) || input.WasPressed(PadButton.DpadRight)
            || input.WasPressed(PadButton.DpadUp) || input.WasPressed(PadButton.DpadDown) || input.WasPressed(PadButton.South));
    }

    private static bool InWindow(Vector2 p, Vector2 screen) => p.X >= 0 && p.Y >= 0 && p.X < screen.X && p.Y < screen.Y;

    void IRuntimeSystem.Animate(Runtime rt, float dt)
    {
        float unscaled = rt.Time.UnscaledDeltaTime;
        var buttons = tree.Buttons;
        for (int i = 0; i < buttons.Count; i++)
            if (!buttons[i].IsDestroyed) buttons[i].Animate(unscaled);
    }

    void IRuntimeSystem.SceneUnloading(Runtime rt)
    {
        // The old scene's buttons are about to go; their pending events and holds go with them.
        queue.RemoveAll(static q => !q.Button.IsPersistentObject());
        foreach (var p in pointers)
        {
            if (p.Pressed != null && !p.Pressed.IsPersistentObject()) p.Pressed = null;
            if (p.Scroll != null && (p.Scroll.IsDestroyed || !p.Scroll.Owner.IsPersistent)) EndDrag(p);
        }
        scriptHeld.RemoveAll(static b => !b.IsPersistentObject());
    }

    // ---- pointers ----------------------------------------------------------------------------------

    // The mouse's presses and releases of the frame, in order and each where it happened: a click within one
    // frame presses and clicks, and after a click that changed the screen (a dialog closed) the next one is
    // routed to what is there now.
    private void RouteMouse(Runtime rt)
    {
        var input = rt.Input;
        var mouse = pointers[0];
        bool routed = false;
        foreach (var e in input.Events)
        {
            if (e.Kind is not (InputEventKind.PointerDown or InputEventKind.PointerUp)) continue;
            if (routed)
            {
                Dispatch();
                tree.Collect(rt);
            }
            routed = true;
            mouse.Position = e.Position;
            if (mouse.Down) TrackDrag(mouse);
            if (e.Kind == InputEventKind.PointerDown)
            {
                if (mouse.Down) Up(mouse);
                Down(mouse);
            }
            else if (mouse.Down) Up(mouse);
        }
        mouse.Position = input.MousePosition;
        if (mouse.Down) TrackDrag(mouse);
        if (mouse.Down && !input.MouseDown) Up(mouse);
    }

    private void RouteTouches(InputState input)
    {
        for (int i = 1; i < pointers.Count; i++) pointers[i].Seen = false;
        var touches = input.Touches;
        for (int t = 0; t < touches.Count; t++)
        {
            var (id, pos) = touches[t];
            Pointer? p = null;
            for (int i = 1; i < pointers.Count; i++) if (pointers[i].Id == id) { p = pointers[i]; break; }
            if (p == null)
            {
                p = spare.Count > 0 ? spare.Pop() : new Pointer();
                p.Id = id; p.Down = false; p.Pressed = null; p.Scroll = null; p.Dragging = false;
                pointers.Add(p);
            }
            p.Seen = true;
            p.Position = pos;
            if (!p.Down) Down(p);
            else TrackDrag(p);
        }
        for (int i = pointers.Count - 1; i >= 1; i--)
        {
            var p = pointers[i];
            if (p.Seen) continue;
            Up(p);
            pointers.RemoveAt(i);
            spare.Push(p);
        }
    }

    private void Down(Pointer p)
    {
        p.Down = true;
        p.Scroll = tree.ScrollAt(p.Position);
        p.DragFrom = p.Position;
        p.Dragging = false;
        var b = tree.ButtonAt(p.Position);
        if (b == null || !tree.Usable(b)) { p.Pressed = null; return; }
        p.Pressed = b;
        if (!b.IsHeld) Enqueue(b, ButtonEvent.Press);
        b.Holds++;
    }

    private void Up(Pointer p)
    {
        p.Down = false;
        EndDrag(p);
        var b = p.Pressed;
        p.Pressed = null;
        if (b == null) return;
        bool over = tree.ButtonAt(p.Position) == b;
        b.Holds = Math.Max(0, b.Holds - 1);
        if (b.IsHeld) return; // another pointer still holds it; the last one decides
        Enqueue(b, ButtonEvent.Release);
        if (over && tree.Usable(b)) Enqueue(b, ButtonEvent.Click);
    }

    // ---- scroll views ------------------------------------------------------------------------------

    private void TrackDrag(Pointer p)
    {
        var s = p.Scroll;
        if (s == null) return;
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.TakesPointer) { EndDrag(p); return; }
        if (!p.Dragging)
        {
            if (Vector2.Distance(p.Position, p.DragFrom) < s.ThresholdPixels) return;
            p.Dragging = true;
            s.IsDragging = true;
            // The press became a drag: the button it went down on lets go without a click.
            var b = p.Pressed;
            p.Pressed = null;
            if (b != null)
            {
                b.Holds = Math.Max(0, b.Holds - 1);
                if (!b.IsHeld) Enqueue(b, ButtonEvent.Release);
            }
        }
        s.DragBy(p.Position - p.DragFrom);
        p.DragFrom = p.Position;
    }

    private static void EndDrag(Pointer p)
    {
        if (p.Dragging && p.Scroll != null) p.Scroll.IsDragging = false;
        p.Dragging = false;
        p.Scroll = null;
    }

    private void RouteWheel(InputState input)
    {
        if (input.MouseWheel == 0) return;
        tree.ScrollAt(pointers[0].Position)?.Wheel(input.MouseWheel);
    }

    private void CancelUnusableHolds()
    {
        foreach (var p in pointers)
        {
            var b = p.Pressed;
            if (b == null || tree.Usable(b)) continue;
            p.Pressed = null;
            b.Holds = Math.Max(0, b.Holds - 1);
            if (!b.IsHeld && !b.IsDestroyed) Enqueue(b, ButtonEvent.Release);
        }
        for (int i = scriptHeld.Count - 1; i >= 0; i--)
        {
            var b = scriptHeld[i];
            if (tree.Usable(b)) continue;
            scriptHeld.RemoveAt(i);
            b.ScriptHeld = false;
            if (!b.IsHeld && !b.IsDestroyed) Enqueue(b, ButtonEvent.Release);
        }
    }

    private void UpdateHover()
    {
        bool over = false;
        HoveredButton = null;
        foreach (var p in pointers)
        {
            if (p.Id != MousePointerId && !p.Down) continue;
            if (tree.HitTest(p.Position) < 0) continue;
            over = true;
            var b = tree.ButtonAt(p.Position);
            if (b == null) continue;
            if (p.Pressed == b) b.HolderOver = true;
            // A mouse dragging a press around highlights only the button it pressed.
            if (p.Id == MousePointerId && tree.Usable(b) && (p.Pressed == null ? !p.Down : p.Pressed == b))
            {
                b.Hovered = true;
                HoveredButton = b;
            }
        }
        IsPointerOverUI = over;
    }

    // ---- keyboard and gamepad focus --------------------------------------------------------------

    private Button? focused;
    private Vector2 lastMouse = new(float.NaN, float.NaN);
    private readonly List<Button> candidates = new();

    /// <summary>
    /// The button the keys have put the focus on, or null. Arrow keys and the pad's directions move it to the
    /// nearest button that way, Tab and Shift+Tab step through the buttons in reading order, and Enter or the
    /// pad's bottom face button clicks it (or, with nothing focused, the reachable button marked
    /// <see cref="Button.IsDefault"/>). Only buttons a click at their centre would reach count (nothing
    /// covers them, no scroll view clips them), on canvases that are <see cref="Canvas.Navigable"/>. The focused
    /// button shows as hovered; moving the mouse hands control back to the pointer.
    /// </summary>
    public Button? FocusedButton => focused;

    /// <summary>
    /// The ring drawn around the focused button (or slider, or toggle) so the player can see what the keys have
    /// picked: its colour, and its width and distance from the widget's edge in reference pixels. It follows the
    /// widget as it grows or moves and fades with it; the pointer taking over removes it with the focus.
    /// </summary>
    public Rgba FocusRingColor { get => tree.FocusColor; set => tree.FocusColor = value; }

    /// <inheritdoc cref="FocusRingColor"/>
    public float FocusRingWidth { get => tree.FocusWidth; set => tree.FocusWidth = value; }

    /// <inheritdoc cref="FocusRingColor"/>
    public float FocusRingGap { get => tree.FocusGap; set => tree.FocusGap = value; }

    /// <summary>True when the focus ring is up: the keys have picked a button that is still on screen and interactable.</summary>
    public bool ShowsFocusRing => focused != null && Reachable(focused);

    private void RouteKeys(InputState input)
    {
        if (input.MousePosition != lastMouse)
        {
            if (!float.IsNaN(lastMouse.X)) focused = null;
            lastMouse = input.MousePosition;
        }
        // A finger on the screen is the pointer taking over as much as a mouse move is.
        if (input.Touches.Count > 0) focused = null;
        if (focused != null && !Reachable(focused)) focused = null;

        // Every key press and click of the frame in turn, so two quick taps move the focus twice and a click
        // after them (the mouse standing still) still hands control back to the pointer.
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind is InputEventKind.KeyDown or InputEventKind.PadDown) NavigateKey(input, e);
            else if (e.Kind == InputEventKind.PointerDown) focused = null;
        }
        tree.Focus = focused;
        if (focused == null) return;
        focused.Hovered = true;
        focused.Focused = true;
    }

    private void NavigateKey(InputState input, InputEvent e)
    {
        bool pad = e.Kind == InputEventKind.PadDown;
        Vector2 dir = Vector2.Zero;
        if (pad ? e.Pad == PadButton.DpadLeft : e.Key == Key.Left) dir = new Vector2(-1, 0);
        else if (pad ? e.Pad == PadButton.DpadRight : e.Key == Key.Right) dir = new Vector2(1, 0);
        else if (pad ? e.Pad == PadButton.DpadUp : e.Key == Key.Up) dir = new Vector2(0, -1);
        else if (pad ? e.Pad == PadButton.DpadDown : e.Key == Key.Down) dir = new Vector2(0, 1);
        int step = 0;
        if (!pad && e.Key == Key.Tab) step = input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift) ? -1 : 1;

        if (dir != Vector2.Zero || step != 0)
        {
            CollectCandidates();
            if (candidates.Count > 0)
            {
                if (focused == null) focused = candidates[0];
                else if (step != 0)
                {
                    int i = candidates.IndexOf(focused);
                    focused = candidates[((i < 0 ? 0 : i + step) % candidates.Count + candidates.Count) % candidates.Count];
                }
                else focused = Nearest(focused, dir) ?? focused;
            }
        }
        bool confirm = pad ? e.Pad == PadButton.South : e.Key == Key.Enter;
        if (!confirm) return;
        var target = focused;
        if (target == null)
        {
            CollectCandidates();
            target = candidates.Find(static b => b.IsDefault);
        }
        if (target == null) return;
        if (!target.IsHeld) Enqueue(target, ButtonEvent.Press);
        Enqueue(target, ButtonEvent.Release);
        Enqueue(target, ButtonEvent.Click);
    }

    private static Vector2 Centre(Button b) => b.Owner.GetComponent<UIRect>() is { } r ? r.ScreenRect.Center : new Vector2(float.NaN);

    private bool Reachable(Button b)
    {
        if (!tree.Usable(b) || !OnNavigableCanvas(b)) return false;
        var c = Centre(b);
        return !float.IsNaN(c.X) && tree.ButtonAt(c) == b;
    }

    private static bool OnNavigableCanvas(Button b)
    {
        for (var t = b.Transform; t != null; t = t.Parent)
            if (t.Owner.GetComponent<Canvas>() is { } canvas) return canvas.Navigable;
        return true;
    }

    // Reading order: rows from the top, left to right within a row.
    private void CollectCandidates()
    {
        candidates.Clear();
        foreach (var b in tree.Buttons) if (Reachable(b)) candidates.Add(b);
        candidates.Sort(static (a, b) =>
        {
            Vector2 ca = Centre(a), cb = Centre(b);
            int rows = MathF.Round(ca.Y / 24f).CompareTo(MathF.Round(cb.Y / 24f));
            return rows != 0 ? rows : ca.X.CompareTo(cb.X);
        });
    }

    // The closest button in the pressed direction, favouring ones straight ahead over ones off to the side.
    private Button? Nearest(Button from, Vector2 dir)
    {
        var c0 = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from) continue;
            var v = Centre(b) - c0;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    // ---- scripted presses --------------------------------------------------------------------------

    private Button? FindButton(string objectName)
    {
        tree.Collect(runtime);
        var buttons = tree.Buttons;
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (Matches(b, objectName) && tree.Usable(b)) return b;
        }
        return null;
    }

    private static bool Matches(Button b, string name)
        => !b.IsDestroyed && (b.Owner.Name == name || (name.Contains('/') && b.Owner.Path.EndsWith(name, StringComparison.Ordinal)
            && (b.Owner.Path.Length == name.Length || b.Owner.Path[^(name.Length + 1)] == '/')));

    private void BeginScriptHold(Button b)
    {
        if (!b.IsHeld) Enqueue(b, ButtonEvent.Press);
        b.ScriptHeld = true;
        scriptHeld.Add(b);
    }

    private void EndScriptHold(Button b)
    {
        b.ScriptHeld = false;
        scriptHeld.Remove(b);
        if (b.IsHeld) return;
        Enqueue(b, ButtonEvent.Release);
        Enqueue(b, ButtonEvent.Click);
    }

    // ---- events ------------------------------------------------------------------------------------

    /// <summary>Raised for every click, pointer or scripted, before the button's own handlers (recorders listen).</summary>
    public event Action<Button>? ButtonClicked;

    private void Enqueue(Button b, ButtonEvent kind) => queue.Add((b, kind));

    private void Dispatch()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            // Handlers may queue more events (a click that clicks another button); they run after, in this pass.
            int i = 0;
            for (; i < queue.Count && i < MaxEventsPerFrame; i++)
            {
                var (b, kind) = queue[i];
                if (b.IsDestroyed) continue;
                if (kind == ButtonEvent.Click) ButtonClicked?.Invoke(b);
                b.Fire(kind);
            }
            queue.RemoveRange(0, i);
        }
        finally { dispatching = false; }
    }
}

internal static class ButtonObjectExtensions
{
    public static bool IsPersistentObject(this Button b) => !b.IsDestroyed && b.Owner.IsPersistent;
}
