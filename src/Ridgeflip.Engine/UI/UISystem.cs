using System.Numerics;
using Ridgeflip.Engine.Core;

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
        tree.Collect(rt);
        foreach (var b in tree.Buttons) { b.Hovered = false; b.HolderOver = false; }
        CancelUnusableHolds();
        RouteMouse(rt.Input);
        RouteTouches(rt.Input);
        RouteWheel(rt.Input);
        UpdateHover();
        Dispatch();
    }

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

    private void RouteMouse(InputState input)
    {
        var mouse = pointers[0];
        mouse.Position = input.MousePosition;
        if (mouse.Down) TrackDrag(mouse);
        bool pressed = input.MousePressed, released = input.MouseReleased;
        if (pressed && released)
        {
            // Both edges in one frame: the order follows from whether the button was already down.
            if (mouse.Down) { Up(mouse); Down(mouse); }
            else { Down(mouse); Up(mouse); }
        }
        else if (pressed) Down(mouse);
        else if (released || (mouse.Down && !input.MouseDown)) Up(mouse);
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
