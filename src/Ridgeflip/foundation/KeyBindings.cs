using System.Globalization;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>The six things a player does with keys.</summary>
public enum GameAction
{
    /// <summary>Drive forward.</summary>
    Throttle,
    /// <summary>Brake and reverse.</summary>
    Brake,
    /// <summary>Lean back (nose up).</summary>
    LeanBack,
    /// <summary>Lean forward (nose down).</summary>
    LeanForward,
    /// <summary>Jump, in the levels that have it.</summary>
    Jump,
    /// <summary>Pause and resume.</summary>
    Pause,
}

/// <summary>
/// Which keys press which action: two keys per action, kept in the progress store ("keyBinding_" with the
/// action's name and the slot, holding the key's name), so a rebinding survives restarts. Keys, input
/// scripts and the on-screen buttons all end in the same four input flags; this table only says which key
/// means which of them. The gamepad's buttons are fixed and shown beside the keys.
/// </summary>
public static class KeyBindings
{
    /// <summary>Keys per action.</summary>
    public const int Slots = 2;

    /// <summary>Every action, in the order the settings list them.</summary>
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    private static readonly Key[,] Defaults =
    {
        { Key.Up, Key.W },
        { Key.Down, Key.S },
        { Key.Left, Key.A },
        { Key.Right, Key.D },
        { Key.Space, Key.None },
        { Key.Escape, Key.P },
    };

    private static readonly string[] PadLabels = ["RT / A", "LT / X", "D-pad left", "D-pad right", "Y", "Start"];
    private static readonly string[] Labels = ["Throttle", "Brake", "Lean back", "Lean forward", "Jump", "Pause"];

    private static readonly Key[,] current = (Key[,])Defaults.Clone();
    private static ProgressStore? loadedFrom;

    /// <summary>The player-facing name of an action.</summary>
    public static string Label(GameAction a) => Labels[(int)a];

    /// <summary>The gamepad buttons that press an action (not rebindable).</summary>
    public static string PadLabel(GameAction a) => PadLabels[(int)a];

    /// <summary>The progress-store key of one slot.</summary>
    public static string PrefKey(GameAction a, int slot) => "keyBinding_" + a + "_" + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key in a slot (<see cref="Key.None"/> when empty).</summary>
    public static Key Get(GameAction a, int slot)
    {
        EnsureLoaded();
        return current[(int)a, slot];
    }

    /// <summary>The default key of a slot.</summary>
    public static Key Default(GameAction a, int slot) => Defaults[(int)a, slot];

    /// <summary>
    /// Binds <paramref name="key"/> to a slot and stores it. A key means one action only: when another slot
    /// held it, that slot is emptied and returned, so the player can be told what lost its key.
    /// </summary>
    public static (GameAction Action, int Slot)? Set(GameAction a, int slot, Key key)
    {
        EnsureLoaded();
        (GameAction, int)? taken = null;
        if (key != Key.None)
            foreach (var other in Actions)
                for (int s = 0; s < Slots; s++)
                    if (current[(int)other, s] == key && !(other == a && s == slot))
                    {
                        current[(int)other, s] = Key.None;
                        Store(other, s);
                        taken = (other, s);
                    }
        current[(int)a, slot] = key;
        Store(a, slot);
        return taken;
    }

    /// <summary>Which action and slot hold <paramref name="key"/>, if any.</summary>
    public static (GameAction Action, int Slot)? Owner(Key key)
    {
        EnsureLoaded();
        if (key == Key.None) return null;
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
                if (current[(int)a, s] == key) return (a, s);
        return null;
    }

    /// <summary>Every slot back to its default key, stored.</summary>
    public static void ResetToDefaults()
    {
        EnsureLoaded();
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
            {
                current[(int)a, s] = Defaults[(int)a, s];
                Store(a, s);
            }
    }

    /// <summary>True while a key of the action is held.</summary>
    public static bool IsDown(InputState input, GameAction a)
    {
        EnsureLoaded();
        int i = (int)a;
        for (int s = 0; s < Slots; s++)
        {
            var k = current[i, s];
            if (k != Key.None && input.IsDown(k)) return true;
        }
        return false;
    }

    /// <summary>True in the frame a key of the action went down.</summary>
    public static bool WasPressed(InputState input, GameAction a)
    {
        EnsureLoaded();
        int i = (int)a;
        for (int s = 0; s < Slots; s++)
        {
            var k = current[i, s];
            if (k != Key.None && input.WasPressed(k)) return true;
        }
        return false;
    }

    /// <summary>Reads the table again from the store of the running game (a fresh run, or a test's store).</summary>
    public static void Reload()
    {
        loadedFrom = null;
        EnsureLoaded();
    }

    /// <summary>A key's name as the settings show it.</summary>
    public static string KeyLabel(Key k) => k switch
    {
        Key.None => "-",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.Escape => "Esc",
        _ => k.ToString(),
    };

    private static void EnsureLoaded()
    {
        if (!Runtime.HasCurrent) return;
        var store = Runtime.Current.Prefs;
        if (ReferenceEquals(store, loadedFrom)) return;
        loadedFrom = store;
        foreach (var a in Actions)
            for (int s = 0; s < Slots; s++)
            {
                var def = Defaults[(int)a, s];
                string text = store.GetString(PrefKey(a, s), "");
                if (text.Length == 0) { current[(int)a, s] = def; continue; }
                if (Enum.TryParse<Key>(text, ignoreCase: false, out var k) && Enum.IsDefined(k)) current[(int)a, s] = k;
                else
                {
                    // A stored name this build does not know (edited by hand, or from a newer build) falls back to the default.
                    Log.Warning($"Key binding '{text}' for {a} is not a key; using {def}");
                    current[(int)a, s] = def;
                }
            }
    }

    private static void Store(GameAction a, int slot)
    {
        if (!Runtime.HasCurrent) return;
        Runtime.Current.Prefs.SetString(PrefKey(a, slot), current[(int)a, slot].ToString());
    }
}
