using System.Numerics;
using Raylib_cs;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Hosting;

/// <summary>The native window: opens it, feeds keyboard, mouse and gamepad into the runtime, reports focus and minimising, and toggles full screen on F11.</summary>
public sealed class Window : IDisposable
{
    private static readonly (Key Key, int Code)[] KeyMap = BuildKeyMap();
    private static readonly (PadButton Button, GamepadButton Raw)[] PadMap =
    {
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
    };

    private readonly Runtime runtime;
    private bool focused = true, minimized, fullScreen;
    private int appliedSizeRequest;

    /// <summary>
    /// Opens a resizable 1280x720 window titled "Ridgeflip", without multisampling at every quality level (a
    /// multisampled window multiplies the cost of every pixel on software GL, and the format would be fixed
    /// before the stored quality is read). The host paces frames itself, so the time the renderer measures is
    /// its work and never a wait.
    /// </summary>
    public Window(Runtime runtime, int width = 1280, int height = 720)
    {
        this.runtime = runtime;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Ridgeflip");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is a display available?)");
        Raylib.SetWindowMinSize(DisplaySettings.MinWidth, DisplaySettings.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause, back)
        Raylib.SetTargetFPS(0);
        runtime.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        NativeInputTap.TryInstall(KeyMap);
    }

    /// <summary>True once the player closed the window.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Lets the device's share feature reach the system clipboard.</summary>
    public void Clipboard(IDeviceFacts device)
    {
        if (device is SystemDevice sd) sd.Clipboard = text => Raylib.SetClipboardText(text);
    }

    /// <summary>Samples the window's input and state into the runtime for the next frame.</summary>
    public void PollInput()
    {
        var input = runtime.Input;
        runtime.ScreenSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        bool nowFocused = Raylib.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            if (!focused) input.ReleaseAll(); // keys let go while away would otherwise stay held
            runtime.SignalFocus(focused);
        }
        bool nowMin = Raylib.IsWindowMinimized();
        if (nowMin != minimized) { minimized = nowMin; runtime.SignalPause(minimized); }

        input.MousePosition = Raylib.GetMousePosition();
        // Every press and release since the last frame, in order; the held states sampled below then agree with them.
        // A poll that runs no game frame (a paced game clock) keeps its edges for the next one, so the window's own
        // key and the wheel count only what this poll brought.
        int mark = input.Events.Count;
        NativeInputTap.Queue.FeedInto(input);
        foreach (var (key, code) in KeyMap) input.SetKey(key, Raylib.IsKeyDown((KeyboardKey)code));
        if (input.WentDownSince(mark, Key.F11)) runtime.Display.FullScreen = !runtime.Display.FullScreen;
        ApplyDisplay();

        input.MouseWheel += Raylib.GetMouseWheelMove();
        input.SetMouse(Raylib.IsMouseButtonDown(MouseButton.Left));

        input.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++) input.Touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));

        bool pad = Raylib.IsGamepadAvailable(0);
        input.PadConnected = pad;
        if (pad)
        {
            foreach (var (b, raw) in PadMap) input.SetPad(b, Raylib.IsGamepadButtonDown(0, raw));
            input.PadStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        else input.PadStick = Vector2.Zero;
    }

    private void ApplyDisplay()
    {
        var d = runtime.Display;
        if (d.FullScreen != fullScreen)
        {
            // Borderless full screen keeps the desktop resolution and survives focus changes better than a mode switch.
            Raylib.ToggleBorderlessWindowed();
            fullScreen = d.FullScreen;
        }
        if (d.SizeRequests != appliedSizeRequest)
        {
            appliedSizeRequest = d.SizeRequests;
            if (!fullScreen && d.Width > 0 && d.Height > 0) Raylib.SetWindowSize(d.Width, d.Height);
        }
        else if (!fullScreen) d.ReportSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static (Key, int)[] BuildKeyMap()
    {
        var list = new List<(Key, int)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, 65 + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, 48 + i));
        list.AddRange([(Key.Space, 32), (Key.Escape, 256), (Key.Enter, 257), (Key.Tab, 258), (Key.Backspace, 259),
            (Key.Right, 262), (Key.Left, 263), (Key.Down, 264), (Key.Up, 265),
            (Key.LeftShift, 340), (Key.LeftControl, 341), (Key.RightShift, 344), (Key.RightControl, 345)]);
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, 290 + i));
        return list.ToArray();
    }

    /// <summary>Closes the window.</summary>
    public void Dispose()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
