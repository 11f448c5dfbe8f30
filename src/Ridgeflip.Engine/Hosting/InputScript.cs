using System.Globalization;
using System.Text;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Engine.Hosting;

/// <summary>What one line of an input script does.</summary>
public enum ScriptAction
{
    /// <summary>Wait until a scene (re)starts with this build index; its start is time 0 for what follows.</summary>
    Scene,
    /// <summary>Hold a control.</summary>
    Press,
    /// <summary>Let a control go.</summary>
    Release,
    /// <summary>Press and release the button of an object name.</summary>
    Click,
    /// <summary>A key press as the keyboard would give it.</summary>
    Key,
    /// <summary>The window loses ("lost") or regains ("back") the input focus, as the window would signal it.</summary>
    Focus,
}

/// <summary>One step of an input script.</summary>
public readonly record struct ScriptStep(double Time, ScriptAction Action, string Target, int Line);

/// <summary>
/// Input scripts, the replay format: one step a line, <c>#</c> starts a comment; times are game seconds
/// since the current scene started.
/// <code>
/// scene 3
/// 2.50 press throttle
/// 4.00 release throttle
/// 6.00 click Next
/// 7.00 key Escape
/// 8.00 focus lost
/// 9.50 focus back
/// </code>
/// </summary>
public static class InputScript
{
    /// <summary>The latest time a step may have, in seconds since its scene started (about eleven
    /// days of play); a later one could never be reached, so it is refused as a mistake.</summary>
    public const double MaxTime = 1_000_000;

    /// <summary>The highest build index a <c>scene</c> line may name.</summary>
    public const int MaxScene = 51;

    /// <summary>The targets of a focus step.</summary>
    public const string FocusLost = "lost", FocusBack = "back";

    /// <summary>Reads and parses a script file; throws <see cref="FormatException"/> naming the file
    /// (and the line) when it cannot be read, is not text, or holds a bad line.</summary>
    /// <param name="path">The script file.</param>
    /// <param name="controls">The control names press and release may use; null accepts any.</param>
    public static List<ScriptStep> ParseFile(string path, IReadOnlyCollection<string>? controls = null)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) throw new FormatException($"{path}: is a folder, not an input script");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FormatException($"{path}: cannot read the input script ({ex.Message})");
        }

        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new FormatException($"{path}: not a text file (it holds bytes that are not UTF-8)"); }
        int nul = text.IndexOf('\0', StringComparison.Ordinal);
        if (nul >= 0) throw new FormatException($"{path}:{LineOf(text, nul)}: not a text file (it holds a NUL byte)");
        return Parse(text, path, controls);
    }

    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the line for bad input.</summary>
    /// <param name="text">The script.</param>
    /// <param name="source">The name messages give the script (its file).</param>
    /// <param name="controls">The control names press and release may use; null accepts any.</param>
    public static List<ScriptStep> Parse(string text, string source = "script", IReadOnlyCollection<string>? controls = null)
    {
        var steps = new List<ScriptStep>();
        int n = 0;
        double last = 0;
        foreach (var raw in text.Split('\n'))
        {
            n++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string Where() => $"{source}:{n}";
            if (parts[0] == "scene")
            {
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var idx))
                    throw new FormatException($"{Where()}: expected 'scene N'");
                if (idx > MaxScene) throw new FormatException($"{Where()}: scene {idx} does not exist (build indices are 0 to {MaxScene})");
                steps.Add(new ScriptStep(0, ScriptAction.Scene, idx.ToString(CultureInfo.InvariantCulture), n));
                last = 0;
                continue;
            }
            if (parts.Length != 3 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
                throw new FormatException($"{Where()}: expected 'TIME ACTION NAME' or 'scene N'");
            if (!double.IsFinite(t) || t < 0 || t > MaxTime)
                throw new FormatException($"{Where()}: time '{parts[0]}' is not a number of seconds from 0 to {MaxTime.ToString(CultureInfo.InvariantCulture)}");

            // Steps run in order, so an earlier time after a later one would fire at once, not when written.
            if (t < last)
                throw new FormatException($"{Where()}: time {parts[0]} is before the previous step's {last.ToString(CultureInfo.InvariantCulture)}; times count from the scene's start and only go forward");
            last = t;
            var action = parts[1] switch
            {
                "press" => ScriptAction.Press,
                "release" => ScriptAction.Release,
                "click" => ScriptAction.Click,
                "key" => ScriptAction.Key,
                "focus" => ScriptAction.Focus,
                _ => throw new FormatException($"{Where()}: unknown action '{parts[1]}' (press, release, click, key, focus)"),
            };
            if (action == ScriptAction.Focus && parts[2] is not (FocusLost or FocusBack))
                throw new FormatException($"{Where()}: expected 'focus {FocusLost}' or 'focus {FocusBack}'");
            if (action == ScriptAction.Key && !(Enum.TryParse<Key>(parts[2], out var key) && Enum.IsDefined(key) && !int.TryParse(parts[2], out _)))
                throw new FormatException($"{Where()}: unknown key '{parts[2]}'");
            if (action is ScriptAction.Press or ScriptAction.Release && controls != null && !controls.Contains(parts[2]))
                throw new FormatException($"{Where()}: unknown control '{parts[2]}' ({string.Join(", ", controls)})");
            steps.Add(new ScriptStep(t, action, parts[2], n));
        }
        return steps;
    }

    private static int LineOf(string text, int index)
    {
        int line = 1;
        for (int i = 0; i < index; i++) if (text[i] == '\n') line++;
        return line;
    }

    /// <summary>Writes steps in the script format.</summary>
    public static string Format(IEnumerable<ScriptStep> steps)
    {
        var sb = new StringBuilder("# recorded by ridgeflip --record\n");
        foreach (var s in steps)
        {
            if (s.Action == ScriptAction.Scene) sb.Append("scene ").Append(s.Target).Append('\n');
            else sb.Append(s.Time.ToString("0.000", CultureInfo.InvariantCulture)).Append(' ')
                   .Append(s.Action.ToString().ToLowerInvariant()).Append(' ').Append(s.Target).Append('\n');
        }
        return sb.ToString();
    }
}

/// <summary>The game side of scripted input: its named controls (throttle, brake, lean_back, lean_forward, jump).</summary>
public interface IScriptControls
{
    /// <summary>The control names, in a fixed order.</summary>
    IReadOnlyList<string> ControlNames { get; }
    /// <summary>Holds or lets go of a control; false for an unknown name.</summary>
    bool SetControl(string name, bool down);
    /// <summary>Whether a control is held now (recordings read this).</summary>
    bool IsControlDown(string name);
}

/// <summary>Plays an input script into the runtime, step by step, at the start of each frame.</summary>
public sealed class ScriptPlayer : IRuntimeSystem
{
    private readonly List<ScriptStep> steps;
    private readonly IScriptControls? controls;
    private int next;
    private int sceneLoadsSeen = -1;
    private double sceneStart;
    private Key? keyToRelease;

    /// <summary>Plays <paramref name="steps"/>; <paramref name="controls"/> names the game's controls.</summary>
    public ScriptPlayer(List<ScriptStep> steps, IScriptControls? controls)
    {
        this.steps = steps;
        this.controls = controls;
    }

    /// <summary>True once every step has run.</summary>
    public bool Done => next >= steps.Count;

    /// <inheritdoc />
    public void BeforeFrame(Runtime rt)
    {
        if (keyToRelease is { } k) { rt.Input.SetKey(k, false); keyToRelease = null; }
        var scenes = rt.Scenes;
        if (sceneLoadsSeen < 0) { sceneLoadsSeen = scenes.LoadCount; sceneStart = scenes.SceneStartUnscaled; }
        while (next < steps.Count)
        {
            var s = steps[next];
            if (s.Action == ScriptAction.Scene)
            {
                // Waits for a start of that scene after the previous step (a reload counts as a new start).
                int want = int.Parse(s.Target, CultureInfo.InvariantCulture);
                bool fresh = scenes.LoadCount != sceneLoadsSeen || next == 0;
                if (scenes.ActiveIndex != want || !fresh) return;
                sceneLoadsSeen = scenes.LoadCount;
                sceneStart = scenes.SceneStartUnscaled;
                next++;
                continue;
            }
            if (scenes.LoadCount != sceneLoadsSeen) { sceneLoadsSeen = scenes.LoadCount; sceneStart = scenes.SceneStartUnscaled; }
            double t = rt.Time.UnscaledElapsed - sceneStart;
            // A focus step waits for the gap after its frame, where the window signalled it.
            if (t + 1e-9 < s.Time || s.Action == ScriptAction.Focus) return;
            Run(rt, s);
            next++;
        }
    }

    /// <inheritdoc />
    public void BetweenFrames(Runtime rt)
    {
        // Its time is that of the frame just run, before which the clock has not yet moved on.
        while (next < steps.Count && steps[next].Action == ScriptAction.Focus && sceneLoadsSeen == rt.Scenes.LoadCount
               && rt.Time.UnscaledElapsed - sceneStart + 1e-9 >= steps[next].Time)
            Run(rt, steps[next++]);
    }

    private void Run(Runtime rt, ScriptStep s)
    {
        switch (s.Action)
        {
            case ScriptAction.Press:
            case ScriptAction.Release:
                if (controls == null || !controls.SetControl(s.Target, s.Action == ScriptAction.Press))
                    Log.Warning($"Input script line {s.Line}: no control '{s.Target}'");
                break;
            case ScriptAction.Click:
                if (rt.GetSystem<UISystem>()?.Click(s.Target) != true) Log.Warning($"Input script line {s.Line}: no active button '{s.Target}' to click");
                break;
            case ScriptAction.Key:
                var key = Enum.Parse<Key>(s.Target);
                rt.Input.SetKey(key, true);
                keyToRelease = key;
                break;
            case ScriptAction.Focus:
                rt.SignalFocus(s.Target == InputScript.FocusBack, fromScript: true);
                break;
        }
    }
}

/// <summary>Records a run as an input script: scene starts, control changes, clicks and the Escape and Enter keys.</summary>
public sealed class ScriptRecorder : IRuntimeSystem
{
    private static readonly Key[] RecordedKeys = [Key.Escape, Key.Enter];
    private readonly List<ScriptStep> steps = new();
    private readonly IScriptControls? controls;
    private readonly Dictionary<string, bool> held = new();
    private int sceneLoadsSeen = -1;
    private double sceneStart;
    private Runtime? runtime;

    /// <summary>Records against the game's controls.</summary>
    public ScriptRecorder(IScriptControls? controls) => this.controls = controls;

    /// <summary>Listens for clicks on the runtime's UI.</summary>
    public void Attach(Runtime rt)
    {
        runtime = rt;
        if (rt.GetSystem<UISystem>() is { } ui) ui.ButtonClicked += b => Add(ScriptAction.Click, b.Owner.Name);
        rt.FocusChanged += focus =>
        {
            if (!rt.InFrame) Add(ScriptAction.Focus, focus ? InputScript.FocusBack : InputScript.FocusLost);
        };
    }

    /// <summary>The steps so far.</summary>
    public IReadOnlyList<ScriptStep> Steps => steps;

    /// <inheritdoc />
    public void Animate(Runtime rt, float dt)
    {
        // After updates: the frame's control changes (keys, buttons, scripts) have all landed by now.
        Sync(rt);
        if (controls != null)
            foreach (var name in controls.ControlNames)
            {
                bool down = controls.IsControlDown(name);
                held.TryGetValue(name, out var was);
                if (down != was) { held[name] = down; Add(down ? ScriptAction.Press : ScriptAction.Release, name); }
            }
        foreach (var k in RecordedKeys) if (rt.Input.WasPressed(k)) Add(ScriptAction.Key, k.ToString());
    }

    private void Sync(Runtime rt)
    {
        if (rt.Scenes.LoadCount == sceneLoadsSeen) return;
        sceneLoadsSeen = rt.Scenes.LoadCount;
        sceneStart = rt.Scenes.SceneStartUnscaled;
        steps.Add(new ScriptStep(0, ScriptAction.Scene, rt.Scenes.ActiveIndex.ToString(CultureInfo.InvariantCulture), 0));
    }

    private void Add(ScriptAction a, string target)
    {
        if (runtime == null) return;
        Sync(runtime);
        double t = Math.Round(runtime.Time.UnscaledElapsed - sceneStart, 4);
        steps.Add(new ScriptStep(t, a, target, 0));
    }

    /// <summary>Writes the recording.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, InputScript.Format(steps));
    }
}
