using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>The bike's four held controls.</summary>
public enum BikeControl
{
    /// <summary>Throttle (<see cref="GameManager.isThrottleforward"/>).</summary>
    Throttle,
    /// <summary>Brake (<see cref="GameManager.isBrakebackward"/>).</summary>
    Brake,
    /// <summary>Lean back (<see cref="GameManager.isleftside"/>).</summary>
    LeanBack,
    /// <summary>Lean forward (<see cref="GameManager.isRightside"/>).</summary>
    LeanForward,
}

/// <summary>Who holds a control: each can hold one on its own, beside the others.</summary>
public enum ControlSource
{
    /// <summary>The keyboard and the gamepad.</summary>
    Keys,
    /// <summary>The on-screen buttons, by mouse or touch.</summary>
    Buttons,
    /// <summary>An input script (a replay).</summary>
    Script,
}

/// <summary>
/// The one way into the bike's controls. Keys, pad, on-screen buttons and input scripts all press and release
/// here, so a replay runs the very code live play runs: a press goes through the play controller's setter
/// (the throttle's also starts the level clock and clears the idle hint), and a control lets go once no source
/// holds it any more. Level code that forces the flags off (the pause, a hidden HUD, a forced stop) leaves the
/// sources as they are; the next press of any of them sets the flag again.
/// </summary>
public static class BikeInput
{
    /// <summary>The script names of the controls, in <see cref="BikeControl"/> order, then the jump.</summary>
    public static IReadOnlyList<string> ScriptNames { get; } = ["throttle", "brake", "lean_back", "lean_forward", "jump"];

    /// <summary>Presses or releases <paramref name="control"/> for <paramref name="source"/>.</summary>
    public static void Set(ControlSource source, BikeControl control, bool down)
    {
        var holders = LevelScene.Current.ControlHolders;
        int bit = 1 << (int)source;
        if (down)
        {
            // While a balloon lift holds the buttons, keys and scripts cannot press what a finger could not.
            if (source != ControlSource.Buttons && BodyTrigger.LiftHoldsButtons && ButtonOf(control) is { Interactable: false }) return;
            holders[(int)control] |= bit;
            Apply(control, true);
        }
        else
        {
            if ((holders[(int)control] & bit) == 0) return;
            holders[(int)control] &= ~bit;
            if (holders[(int)control] == 0) Apply(control, false);
        }
    }

    private static Engine.UI.Button? ButtonOf(BikeControl control) => GameManager.instance is not { } gm ? null : control switch
    {
        BikeControl.Throttle => gm.throttleButton,
        BikeControl.Brake => gm.brakeButton,
        BikeControl.LeanBack => gm.leftButton,
        _ => gm.rightButton,
    };

    /// <summary>True while any source holds <paramref name="control"/>.</summary>
    public static bool IsHeld(BikeControl control) => LevelScene.Current.ControlHolders[(int)control] != 0;

    /// <summary>The jump button, key or script step: one push while the bike stands on the ground.</summary>
    public static void Jump()
    {
        LevelScene.Current.jumpFrame = Runtime.HasCurrent ? Runtime.Current.Time.FrameCount : -1;
        GameManager.instance?.jump();
    }

    /// <summary>True in the frame a jump was asked for (recordings read it as a press of "jump").</summary>
    public static bool JumpedThisFrame => Runtime.HasCurrent && LevelScene.Current.jumpFrame == Runtime.Current.Time.FrameCount;

    /// <summary>The flag a control drives, as the bike reads it.</summary>
    public static bool Flag(BikeControl control) => control switch
    {
        BikeControl.Throttle => GameManager.isThrottleforward,
        BikeControl.Brake => GameManager.isBrakebackward,
        BikeControl.LeanBack => GameManager.isleftside,
        _ => GameManager.isRightside,
    };

    private static void Apply(BikeControl control, bool down)
    {
        var gm = GameManager.instance;
        switch (control)
        {
            case BikeControl.Throttle:
                if (gm != null) gm.isThrottledefine(down); else GameManager.isThrottleforward = down;
                break;
            case BikeControl.Brake:
                if (gm != null) gm.isbrakedefine(down); else GameManager.isBrakebackward = down;
                break;
            case BikeControl.LeanBack:
                if (gm != null) gm.isLeftdefine(down); else GameManager.isleftside = down;
                break;
            case BikeControl.LeanForward:
                if (gm != null) gm.isrightdefine(down); else GameManager.isRightside = down;
                break;
        }
    }
}

/// <summary>
/// Reads the keys and the pad into the bike's controls at the start of every frame of a level, where the
/// on-screen buttons and the input scripts press them too: a control pressed in a frame drives that frame's
/// physics steps whichever way it came, so a ride recorded live replays exactly.
/// </summary>
public sealed class ControlsSampler : IRuntimeSystem
{
    /// <inheritdoc />
    public void BeforeFrame(Runtime runtime)
    {
        // A ride being watched plays its own recorded inputs; the player's keys steer only the watch.
        if (runtime.Scenes.ActiveIndex < GameCatalogue.FirstTrack || ReplayWatch.Watching) return;
        DesktopControls.Apply(GameManager.instance);
    }
}
