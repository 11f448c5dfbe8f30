using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip.Engine.Hosting;

/// <summary>What the host needs from the game it runs.</summary>
public interface IGameHooks
{
    /// <summary>The content folder.</summary>
    string ContentRoot { get; }
    /// <summary>The app version text.</summary>
    string AppVersion { get; }
    /// <summary>Extra command-line options (without dashes) that take a value.</summary>
    IReadOnlySet<string> ExtraOptions => new HashSet<string>();
    /// <summary>Extra lines of the usage text.</summary>
    string ExtraUsage => "";
    /// <summary>Prepares a fresh runtime (types, systems, statics) before the first scene loads.</summary>
    void Install(Runtime runtime, HostOptions options, ContentLibrary content);
    /// <summary>Runs after every frame (drivers such as --start).</summary>
    void AfterFrame(Runtime runtime) { }
    /// <summary>The play selection for the report.</summary>
    IReadOnlyDictionary<string, object?> Selection(Runtime runtime);
    /// <summary>The level state for the report, or null outside a level.</summary>
    object? Level(Runtime runtime) => null;
    /// <summary>"finished", "failed" or null, for --until.</summary>
    string? Outcome(Runtime runtime) => null;
    /// <summary>The game's named controls for input scripts, or null.</summary>
    IScriptControls? Controls => null;
    /// <summary>Checks the game's side of the command line before anything runs (the values of
    /// <see cref="ExtraOptions"/>, the --start level); returns a one-line message for a bad one, or null.</summary>
    string? CheckOptions(HostOptions options) => null;
    /// <summary>Why the run cannot go on as asked (say, a level refused for its content), or null. A headless
    /// or scripted run, or one with a stop condition, then ends with exit 1; live play goes on.</summary>
    string? RunError(Runtime runtime) => null;
    /// <summary>True when the game ends this run by itself (say, once a replay given on the command line has
    /// played out), so a headless run needs no --run-for or --until.</summary>
    bool EndsOnItsOwn(HostOptions options) => false;
    /// <summary>The game's own content problems (files the scene loader does not read), for --check-content.</summary>
    IEnumerable<ContentIssue> CheckContent(ContentLibrary content) => [];
}

/// <summary>
/// Frame timing and allocation figures of a run (--bench), over the last scene: each scene load restarts
/// the window three seconds later (past a level's start-up), so a ride through --start measures the ride,
/// not the menus, loading and start-up before it. Every frame from one second after the load that allocates
/// at all is kept apart with its bytes and scene time, so an event frame that stutters can be found.
/// </summary>
public sealed class BenchStats
{
    /// <summary>One frame that allocated: its number and time since the scene loaded, and its bytes.</summary>
    public readonly record struct AllocatingFrame(int Frame, double Time, long Bytes);

    // The load frame and the first second build what the level needs; from then on nothing should allocate.
    private const int AllocWarmup = 60;
    private readonly AllocatingFrame[] allocFrames = new AllocatingFrame[1024];
    private int allocFrameCount;
    private double sceneTime;

    /// <summary>The frames of the last scene, from one second after its load, that allocated (the first 1,024).</summary>
    public ReadOnlySpan<AllocatingFrame> AllocatingFrames => allocFrames.AsSpan(0, allocFrameCount);

    private int loadsSeen = -1;
    private readonly List<double> frameMs = new(1 << 16);
    private readonly System.Diagnostics.Stopwatch wall = new();
    private readonly System.Diagnostics.Stopwatch frame = new();
    private long allocAtStart;
    private double gameAtStart;
    private const int Warmup = 180;
    private int seen;

    /// <summary>Call before each frame.</summary>
    public void BeginFrame(Runtime rt)
    {
        if (rt.Scenes.LoadCount != loadsSeen)
        {
            loadsSeen = rt.Scenes.LoadCount;
            seen = 0;
            frameMs.Clear();
            wall.Reset();
            allocFrameCount = 0;
        }
        sceneTime = rt.Time.UnscaledElapsed - rt.Scenes.SceneStartUnscaled;
        if (seen == Warmup) { allocAtStart = GC.GetAllocatedBytesForCurrentThread(); gameAtStart = rt.Time.UnscaledElapsed; wall.Start(); allocatingFrames = 0; }
        allocAtFrame = GC.GetAllocatedBytesForCurrentThread();
        frame.Restart();
    }

    private double scaleSum;
    private long callsSum;
    private long allocAtFrame;
    private int allocatingFrames;

    /// <summary>Call after each frame (drawing included), with the renderer that drew it when there is one.</summary>
    public void EndFrame(IRenderer? renderer = null)
    {
        frame.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocAtFrame;
        if (seen >= AllocWarmup && bytes != 0 && allocFrameCount < allocFrames.Length)
            allocFrames[allocFrameCount++] = new AllocatingFrame(seen, sceneTime, bytes);
        if (seen++ < Warmup) return;
        frameMs.Add(frame.Elapsed.TotalMilliseconds);
        // A steady frame allocates nothing; those that do (a checkpoint saved, a notice's text) are counted apart.
        if (bytes != 0) allocatingFrames++;
        if (frameMs.Count == 1) { scaleSum = 0; callsSum = 0; }
        scaleSum += renderer?.RenderScale ?? 1f;
        callsSum += renderer?.DrawCalls ?? 0;
    }

    /// <summary>The report member: frames, median and 99th percentile frame time, speed against real time, bytes allocated per frame and the frames that allocated at all.</summary>
    public Dictionary<string, object?> Report(Runtime rt)
    {
        wall.Stop();
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocAtStart;
        double game = rt.Time.UnscaledElapsed - gameAtStart;
        return new Dictionary<string, object?>
        {
            ["frames"] = sorted.Length,
            ["frame_ms_median"] = Math.Round(P(0.5), 4),
            ["frame_ms_p99"] = Math.Round(P(0.99), 4),
            ["realtime_multiple"] = wall.Elapsed.TotalSeconds > 0 ? Math.Round(game / wall.Elapsed.TotalSeconds, 2) : 0,
            ["alloc_bytes_per_frame"] = sorted.Length == 0 ? 0 : alloc / sorted.Length,
            ["allocating_frames"] = allocatingFrames,
            ["render_scale"] = sorted.Length == 0 ? 1.0 : Math.Round(scaleSum / sorted.Length, 3),
            ["draw_calls"] = sorted.Length == 0 ? 0 : (int)Math.Round((double)callsSum / sorted.Length),
            ["allocating_frame_list"] = AllocatingFrames.ToArray().Take(64)
                .Select(f => new Dictionary<string, object?> { ["frame"] = f.Frame, ["time"] = Math.Round(f.Time, 3), ["bytes"] = f.Bytes }).ToList(),
        };
    }
}

/// <summary>Runs the game in a window or headless, from the command line, and writes reports.</summary>
public static class GameHost
{
    /// <summary>Headless frame length.</summary>
    public const double HeadlessFrame = 1.0 / 60.0;

    /// <summary>Runs the game; returns the process exit code (0 success, 1 error, 2 bad arguments).</summary>
    public static int Run(string[] args, IGameHooks game)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args, game.ExtraOptions); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("ridgeflip: " + ex.Message);
            return 2;
        }
        if (options.Help) { Console.WriteLine(HostOptions.Usage(game.ExtraUsage)); return 0; }
        QuietNative.Verbose = options.Verbose;
        if (options.Headless && options.RunFor == null && options.Until == UntilKind.None && !game.EndsOnItsOwn(options))
        {
            Console.Error.WriteLine("ridgeflip: --headless needs --run-for or --until, or it would never stop");
            return 2;
        }

        ContentTypes.Register(game.GetType().Assembly);
        var content = new ContentLibrary(game.ContentRoot);
        if (options.CheckContent) return CheckContent(content, game);
        try { Preflight(options, game, content); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("ridgeflip: " + ex.Message);
            return 2;
        }

        string dataDir = options.ResolveDataDir();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"ridgeflip: cannot use the data folder {dataDir}: {ex.Message}");
            return 2;
        }
        Log.OpenFile(System.IO.Path.Combine(dataDir, "ridgeflip.log"));
        Log.Info($"Ridgeflip {game.AppVersion} starting; data in {dataDir}");

        var store = ProgressStore.Open(System.IO.Path.Combine(dataDir, "progress.db"));
        try
        {
            if (options.Headless) return RunHeadless(options, game, store);
            using var runtime = new Runtime(content, store, new SystemDevice(game.AppVersion));
            try { return RunWindowed(runtime, options, game, content); }
            catch (Exception ex)
            {
                Log.Error($"Fatal: {ex}");
                FinishRun(runtime, options, game, null);
                return 1;
            }
        }
        finally
        {
            Log.Info("Ridgeflip stopped");
        }
    }

    /// <summary>
    /// Everything about the command line that can be known before the run: the game's own options,
    /// the stop scene, the input script (readable, text, every line sound) and every output path
    /// writable. Found here, a mistake costs one line and exit 2 instead of a crash or a run that
    /// waits forever. The parsed script is kept in <see cref="HostOptions.Script"/>.
    /// </summary>
    /// <exception cref="ArgumentException">With the one-line message for the first problem.</exception>
    public static void Preflight(HostOptions options, IGameHooks game, ContentLibrary content)
    {
        if (game.CheckOptions(options) is { } bad) throw new ArgumentException(bad);
        if (options.Until == UntilKind.Scene && !content.Exists(options.UntilScene))
            throw new ArgumentException($"--until scene:{options.UntilScene}: there is no scene {options.UntilScene}, so the run would never stop");
        if (options.InputFile is { } input)
        {
            List<ScriptStep> steps;
            try { steps = InputScript.ParseFile(input, game.Controls?.ControlNames); }
            catch (FormatException ex) { throw new ArgumentException(ex.Message); }
            foreach (var step in steps)
                if (step.Action == ScriptAction.Scene && !content.Exists(int.Parse(step.Target, System.Globalization.CultureInfo.InvariantCulture)))
                    throw new ArgumentException($"{input}:{step.Line}: there is no scene {step.Target}, so the script would wait forever");
            options.Script = steps;
        }
        CheckWritable("--report", options.Report == "-" ? null : options.Report);
        CheckWritable("--record", options.RecordFile);
        CheckWritable("--screenshot", options.Screenshot);
    }

    /// <summary>Makes sure a file can be written at the end of the run, leaving no trace of the check.</summary>
    private static void CheckWritable(string option, string? path)
    {
        if (path == null) return;
        string full;
        try { full = System.IO.Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} {path}: not a usable path ({ex.Message})");
        }
        if (Directory.Exists(full)) throw new ArgumentException($"{option} {path}: is a folder, not a file");
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            if (File.Exists(full))
            {
                using var existing = new FileStream(full, FileMode.Open, FileAccess.Write);
            }
            else
            {
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write)) { }
                File.Delete(full);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option} {path}: cannot be written ({ex.Message})");
        }
    }

    private static int CheckContent(ContentLibrary content, IGameHooks game)
    {
        var issues = content.Validate(49);
        issues.AddRange(game.CheckContent(content));
        foreach (var i in issues) Console.WriteLine(i.ToString());
        Console.WriteLine(issues.Count == 0 ? "content OK" : $"{issues.Count} content problem(s)");
        return issues.Count == 0 ? 0 : 1;
    }

    private static int RunHeadless(HostOptions options, IGameHooks game, ProgressStore store)
    {
        using var session = new HeadlessSession(game, options, store, new SystemDevice(game.AppVersion));
        try
        {
            var bench = options.Bench ? new BenchStats() : null;
            string? error;
            do
            {
                bench?.BeginFrame(session.Runtime);
                session.Step();
                bench?.EndFrame();
                error = RunError(session.Runtime, options, game);
            }
            while (error == null && !ShouldStop(session.Runtime, options, game));
            bool written = FinishRun(session.Runtime, options, game, bench);
            return error == null && written ? 0 : 1;
        }
        catch (Exception ex)
        {
            Log.Error($"Fatal: {ex}");
            FinishRun(session.Runtime, options, game, null);
            return 1;
        }
    }

    private static int RunWindowed(Runtime runtime, HostOptions options, IGameHooks game, ContentLibrary content)
    {
        using var window = new Window(runtime);
        // Live play is held to 120 frames a second; a benchmark measures the work, not the wait.
        double minFrame = options.Bench ? 0 : 1.0 / 120;
        // A terminate request ends the run as closing the window does, so the recording, the report and the
        // screenshot are still written; the flag is only read between frames.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; runtime.Quit(); });
        var renderer = new RaylibRenderer(game.ContentRoot) { FixedScale = options.RenderScale };
        window.Clipboard(runtime.Device);
        Boot(runtime, options, game, content, renderer);
        double? shotAt = options.Screenshot == null ? null : options.ScreenshotAt ?? options.RunFor ?? (options.Until == UntilKind.None ? 1.0 : null);
        bool shotTaken = false;
        var bench = options.Bench ? new BenchStats() : null;
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool firstFrame = true, replay = options.InputFile != null;
        while (!window.ShouldClose && !runtime.QuitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            // A scripted run is a replay: it keeps the headless clock (1/60 s a frame, however long a frame
            // really takes), so a script rides in a window exactly as it rides headless. Live play follows the wall clock.
            double dt = replay ? HeadlessFrame : firstFrame ? 0 : now - last;
            double wall = firstFrame ? 0 : now - last;
            last = now;
            bench?.BeginFrame(runtime);
            window.PollInput();
            // A game clock, when the game has set one (and no benchmark wants every frame), says how many
            // headless frames this pass runs: none while it holds still, several to play faster.
            if (runtime.FrameClock is { } clock2 && !options.Bench)
            {
                int frames = clock2.FramesFor(firstFrame ? HeadlessFrame : wall);
                for (int i = 0; i < frames && !runtime.QuitRequested; i++)
                {
                    runtime.Frame(HeadlessFrame);
                    game.AfterFrame(runtime);
                }
            }
            else
            {
                runtime.Frame(dt);
                game.AfterFrame(runtime);
            }
            renderer.Render(runtime);
            bench?.EndFrame(renderer);
            if (minFrame > 0) WaitUntil(clock, now + minFrame);
            if (firstFrame)
            {
                // Counted from the process start, so the runtime's own start-up is included.
                var sinceLaunch = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Log.Info($"First frame {sinceLaunch.TotalMilliseconds:0} ms after launch");
                firstFrame = false;
            }
            string? error = RunError(runtime, options, game);
            if (error != null) { FinishRun(runtime, options, game, bench); return 1; }
            bool stop = ShouldStop(runtime, options, game);
            if (options.Screenshot != null && !shotTaken && (stop || (shotAt != null && runtime.Time.UnscaledElapsed >= shotAt.Value)))
            {
                shotTaken = true;
                if (renderer.SaveScreenshot(System.IO.Path.GetFullPath(options.Screenshot))) Log.Info($"Screenshot saved to {options.Screenshot}");
                else Log.Error($"Screenshot {options.Screenshot} could not be saved");
                if (options.RunFor == null && options.Until == UntilKind.None) stop = true;
            }
            if (stop) break;
        }
        bool written = FinishRun(runtime, options, game, bench);
        runtime.GetSystem<Audio.AudioSystem>()?.Shutdown();
        renderer.Dispose();
        return written ? 0 : 1;
    }

    private static void WaitUntil(Stopwatch clock, double deadline)
    {
        // Sleep off most of the wait and spin the last stretch: a sleep can overshoot by a millisecond or more.
        while (deadline - clock.Elapsed.TotalSeconds > 0.002) Thread.Sleep(1);
        while (clock.Elapsed.TotalSeconds < deadline) Thread.SpinWait(20);
    }

    /// <summary>Installs the UI system and the game into a runtime and loads scene 0.</summary>
    internal static void Boot(Runtime runtime, HostOptions options, IGameHooks game, ContentLibrary content, IRenderer renderer)
    {
        ContentTypes.Register(game.GetType().Assembly);
        Physics.PhysicsWorld.Install(runtime);
        Audio.AudioSystem.Install(runtime, useDevice: renderer.IsWindowed, game.ContentRoot);
        UI.UISystem.Install(runtime, renderer.Text);
        game.Install(runtime, options, content);
        if (options.InputFile != null)
        {
            var steps = options.Script ?? InputScript.ParseFile(options.InputFile, game.Controls?.ControlNames);
            runtime.AddSystem(new ScriptPlayer(steps, game.Controls));
        }
        if (options.RecordFile != null) runtime.AddSystem(new ScriptRecorder(game.Controls)).Attach(runtime);
        runtime.Scenes.LoadNow(0);
    }

    /// <summary>The game's reason the run cannot go on, when the run is one that must then stop: live
    /// play goes on (the game has told the player), a run that was asked for an outcome does not.</summary>
    private static string? RunError(Runtime runtime, HostOptions options, IGameHooks game)
    {
        if (!options.Headless && options.Until == UntilKind.None && options.InputFile == null) return null;
        if (game.RunError(runtime) is not { } error) return null;
        Log.Error($"The run stops: {error}");
        Console.Error.WriteLine($"ridgeflip: the run stops: {error}");
        return error;
    }

    private static bool ShouldStop(Runtime runtime, HostOptions options, IGameHooks game)
    {
        if (runtime.QuitRequested) return true;
        if (options.RunFor is { } t && runtime.Time.UnscaledElapsed >= t - 1e-9) return true;
        return options.Until switch
        {
            UntilKind.Scene => runtime.Scenes.ActiveIndex == options.UntilScene,
            UntilKind.Finished => game.Outcome(runtime) == "finished",
            UntilKind.Failed => game.Outcome(runtime) == "failed",
            _ => false,
        };
    }

    /// <summary>Saves the recording and writes the report, as the options ask.</summary>
    /// <returns>False when one of them could not be written (logged; the other is still tried).</returns>
    private static bool FinishRun(Runtime runtime, HostOptions options, IGameHooks game, BenchStats? bench)
    {
        bool ok = true;
        // The paths were checked before the run, but the disk can still fill or a folder vanish since.
        void Write(string what, Action write)
        {
            try { write(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write the {what}: {ex.Message}");
                Console.Error.WriteLine($"ridgeflip: could not write the {what}: {ex.Message}");
                ok = false;
            }
        }
        if (options.RecordFile is { } record) Write($"recording {record}", () => runtime.GetSystem<ScriptRecorder>()?.Save(record));
        if (options.Report == null) return ok;
        var json = BuildReport(runtime, game, bench?.Report(runtime));
        if (options.Report == "-") Console.Out.WriteLine(json);
        else
        {
            Write($"report {options.Report}", () =>
            {
                var full = System.IO.Path.GetFullPath(options.Report);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
                File.WriteAllText(full, json);
            });
        }
        return ok;
    }

    /// <summary>The JSON report of the runtime's state: scene, time, errors, prefs, selection, level.</summary>
    public static string BuildReport(Runtime runtime, IGameHooks game, Dictionary<string, object?>? bench = null)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("scene", runtime.Scenes.ActiveIndex);
            w.WriteNumber("time", Math.Round(runtime.Time.UnscaledElapsed, 4));
            w.WriteStartArray("errors");
            foreach (var e in Log.Errors) w.WriteStringValue(e);
            w.WriteEndArray();
            w.WriteStartObject("prefs");
            foreach (var p in runtime.Prefs.Snapshot()) { w.WritePropertyName(p.Key); WriteValue(w, p.Value); }
            w.WriteEndObject();
            w.WritePropertyName("selection");
            WriteValue(w, game.Selection(runtime));
            w.WritePropertyName("level");
            WriteValue(w, game.Level(runtime));
            if (bench != null) { w.WritePropertyName("bench"); WriteValue(w, bench); }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Writes a value of a report (numbers, strings, booleans, dictionaries, lists, null).</summary>
    public static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case string s: w.WriteStringValue(s); break;
            case System.Collections.IDictionary dict:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry e in dict) { w.WritePropertyName(e.Key.ToString()!); WriteValue(w, e.Value); }
                w.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                w.WriteStartObject();
                foreach (var kv in pairs) { w.WritePropertyName(kv.Key); WriteValue(w, kv.Value); }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(v.ToString()); break;
        }
    }
}
