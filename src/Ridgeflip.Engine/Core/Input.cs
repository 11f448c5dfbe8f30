using System.Numerics;

namespace Ridgeflip.Engine.Core;

#pragma warning disable CS1591 // key and button names speak for themselves
/// <summary>Keys the game reads. The window host maps its keyboard to these; input scripts name them.</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
    /// <summary>Letter keys.</summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    /// <summary>Digit keys.</summary>
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    /// <summary>Arrow keys.</summary>
    Left, Right, Up, Down,
    /// <summary>Editing and control keys.</summary>
    Space, Enter, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl,
    /// <summary>Function keys.</summary>
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Gamepad buttons the game reads (a common layout).</summary>
public enum PadButton
{
    /// <summary>Bottom face button.</summary>
    South,
    /// <summary>Right face button.</summary>
    East,
    /// <summary>Left face button.</summary>
    West,
    /// <summary>Top face button.</summary>
    North,
    /// <summary>Directional pad.</summary>
    DpadUp, DpadDown, DpadLeft, DpadRight,
    /// <summary>Shoulder buttons and triggers.</summary>
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    /// <summary>Start / menu button.</summary>
    Start,
    /// <summary>Back / view button.</summary>
    Back,
}

#pragma warning restore CS1591

/// <summary>What an <see cref="InputEvent"/> reports.</summary>
public enum InputEventKind
{
    /// <summary>A key went down.</summary>
    KeyDown,
    /// <summary>A key went up.</summary>
    KeyUp,
    /// <summary>The left mouse button went down.</summary>
    PointerDown,
    /// <summary>The left mouse button went up.</summary>
    PointerUp,
    /// <summary>A gamepad button went down.</summary>
    PadDown,
    /// <summary>A gamepad button went up.</summary>
    PadUp,
}

/// <summary>One press or release, with the key or pad button it concerns and, for the mouse, where it happened.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key, PadButton Pad, Vector2 Position);

/// <summary>
/// Keys, mouse, touch points and gamepad of the current frame. The host (window, headless with an input
/// script, or a test) feeds it before the frame; edge flags (pressed, released) last one frame. Every press
/// and release fed in is also kept, in order, in <see cref="Events"/>: a key tapped or a button clicked
/// within one frame is down and up again by the frame's start, yet still pressed in that frame.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = new(), pressed = new(), released = new();
    private readonly HashSet<PadButton> padDown = new(), padPressed = new(), padReleased = new();
    private readonly List<InputEvent> events = new();
    private bool mouseDown, mousePressed, mouseReleased;

    /// <summary>This frame's presses and releases in the order they happened.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    /// <summary>Mouse position in window pixels.</summary>
    public Vector2 MousePosition { get; set; } = new(-1, -1);
    /// <summary>Wheel movement this frame (positive up).</summary>
    public float MouseWheel { get; set; }
    /// <summary>Touch points in window pixels (id, position); several can be down at once.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = new();
    /// <summary>Left stick of the first gamepad, each axis -1..1.</summary>
    public Vector2 PadStick { get; set; }
    /// <summary>True when a gamepad is connected.</summary>
    public bool PadConnected { get; set; }

    /// <summary>True while the key is held.</summary>
    public bool IsDown(Key k) => down.Contains(k);
    /// <summary>True in the frame the key went down.</summary>
    public bool WasPressed(Key k) => pressed.Contains(k);
    /// <summary>True in the frame the key went up.</summary>
    public bool WasReleased(Key k) => released.Contains(k);
    /// <summary>True while the gamepad button is held.</summary>
    public bool IsDown(PadButton b) => padDown.Contains(b);
    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool WasPressed(PadButton b) => padPressed.Contains(b);
    /// <summary>True while the left mouse button is held.</summary>
    public bool MouseDown => mouseDown;
    /// <summary>True in the frame the left mouse button went down.</summary>
    public bool MousePressed => mousePressed;
    /// <summary>True in the frame the left mouse button went up.</summary>
    public bool MouseReleased => mouseReleased;

    /// <summary>Feeds a key state; a change raises the frame's edge flag.</summary>
    public void SetKey(Key k, bool isDown)
    {
        if (isDown && down.Add(k)) { pressed.Add(k); events.Add(new InputEvent(InputEventKind.KeyDown, k, default, MousePosition)); }
        else if (!isDown && down.Remove(k)) { released.Add(k); events.Add(new InputEvent(InputEventKind.KeyUp, k, default, MousePosition)); }
    }

    /// <summary>Feeds a gamepad button state.</summary>
    public void SetPad(PadButton b, bool isDown)
    {
        if (isDown && padDown.Add(b)) { padPressed.Add(b); events.Add(new InputEvent(InputEventKind.PadDown, Key.None, b, MousePosition)); }
        else if (!isDown && padDown.Remove(b)) { padReleased.Add(b); events.Add(new InputEvent(InputEventKind.PadUp, Key.None, b, MousePosition)); }
    }

    /// <summary>Feeds the left mouse button state, at the current <see cref="MousePosition"/>.</summary>
    public void SetMouse(bool isDown) => SetMouse(isDown, MousePosition);

    /// <summary>Feeds the left mouse button state as it changed at <paramref name="at"/> (a click between two frames keeps its own place).</summary>
    public void SetMouse(bool isDown, Vector2 at)
    {
        if (isDown == mouseDown) return;
        if (isDown) mousePressed = true;
        else mouseReleased = true;
        mouseDown = isDown;
        events.Add(new InputEvent(isDown ? InputEventKind.PointerDown : InputEventKind.PointerUp, Key.None, default, at));
    }


    /// <summary>Releases everything held (focus lost).</summary>
    public void ReleaseAll()
    {
        foreach (var k in down.ToArray()) SetKey(k, false);
        foreach (var b in padDown.ToArray()) SetPad(b, false);
        SetMouse(false);
        Touches.Clear();
    }

    /// <summary>
    /// True when <paramref name="k"/> went down in an event fed in after the first <paramref name="mark"/> events
    /// of this frame (a count of <see cref="Events"/> taken earlier). A host that polls more often than the game
    /// runs frames reacts to a key of its own once per press this way, where <see cref="WasPressed(Key)"/> would
    /// stay true over every poll until the next frame ends.
    /// </summary>
    public bool WentDownSince(int mark, Key k)
    {
        for (int i = Math.Max(0, mark); i < events.Count; i++)
            if (events[i].Kind == InputEventKind.KeyDown && events[i].Key == k) return true;
        return false;
    }

    /// <summary>Forgets this frame's presses, releases and events while keeping what is held: input read by
    /// something above the game (a replay being watched) then reaches nothing else.</summary>
    public void ClearEdges() => EndFrame();

    internal void EndFrame()
    {
        pressed.Clear(); released.Clear(); padPressed.Clear(); padReleased.Clear();
        events.Clear();
        mousePressed = mouseReleased = false;
        MouseWheel = 0;
    }
}

/// <summary>
/// Presses and releases a host collects between two frames as they happen (the window's native event
/// callbacks, or a test standing in for them), handed to an <see cref="InputState"/> in their order at the
/// next frame's start. Sampling held states once a frame instead would lose a click or a key tap whose press
/// and release both fall between two frames.
/// </summary>
public sealed class InputEventQueue
{
    private readonly List<InputEvent> pending = new();

    /// <summary>Events waiting for the next frame.</summary>
    public int Count => pending.Count;

    /// <summary>A key went down or up.</summary>
    public void Key(Key key, bool down)
        => pending.Add(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, key, default, default));

    /// <summary>The left mouse button went down or up at <paramref name="at"/> (window pixels).</summary>
    public void Mouse(bool down, Vector2 at)
        => pending.Add(new InputEvent(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, Core.Key.None, default, at));

    /// <summary>Feeds every waiting event into <paramref name="input"/> in order and empties the queue.</summary>
    public void FeedInto(InputState input)
    {
        foreach (var e in pending)
        {
            switch (e.Kind)
            {
                case InputEventKind.KeyDown: input.SetKey(e.Key, true); break;
                case InputEventKind.KeyUp: input.SetKey(e.Key, false); break;
                case InputEventKind.PointerDown: input.SetMouse(true, e.Position); break;
                case InputEventKind.PointerUp: input.SetMouse(false, e.Position); break;
            }
        }
        pending.Clear();
    }
}

/// <summary>Shortcut to the input of <see cref="Runtime.Current"/>.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    /// <summary>True while the key is held.</summary>
    public static bool IsDown(Key k) => S.IsDown(k);
    /// <summary>True in the frame the key went down.</summary>
    public static bool WasPressed(Key k) => S.WasPressed(k);
    /// <summary>True in the frame the key went up.</summary>
    public static bool WasReleased(Key k) => S.WasReleased(k);
    /// <summary>Mouse position in window pixels.</summary>
    public static Vector2 MousePosition => S.MousePosition;
}

/// <summary>Named layers (32 at most). The first few are fixed; the rest are assigned as names are first used.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];
    private static readonly object Gate = new();

    static Layers() { Reset(); }

    /// <summary>Back to the fixed layers only.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Array.Clear(Names);
            Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
        }
    }

    /// <summary>Index of a layer name, assigning a free index to a new name (-1 when all are taken).</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(Names, name);
            if (i >= 0) return i;
            for (int j = 8; j < 32; j++) if (Names[j] == null) { Names[j] = name; return j; }
            return -1;
        }
    }

    /// <summary>Name of a layer index, or the empty string.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>Bit mask of the named layers.</summary>
    public static int Mask(params string[] names) { int m = 0; foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; } return m; }
}
