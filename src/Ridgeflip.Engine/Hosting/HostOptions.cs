using System.Globalization;

namespace Ridgeflip.Engine.Hosting;

/// <summary>When a run stops on its own.</summary>
public enum UntilKind
{
    /// <summary>No condition.</summary>
    None,
    /// <summary>The level was completed.</summary>
    Finished,
    /// <summary>The level failed.</summary>
    Failed,
    /// <summary>A given scene became active.</summary>
    Scene,
}

/// <summary>The command line of the game binary.</summary>
public sealed class HostOptions
{
    /// <summary>Folder of the progress store and logs (null: the user's data folder).</summary>
    public string? DataDir { get; set; }
    /// <summary>No window, no GL, no audio device; 60 simulated frames a second.</summary>
    public bool Headless { get; set; }
    /// <summary>Mode to start straight into.</summary>
    public int? StartMode { get; set; }
    /// <summary>Level to start straight into.</summary>
    public int? StartLevel { get; set; }
    /// <summary>Bike to ride with <see cref="StartMode"/>.</summary>
    public int? Bike { get; set; }
    /// <summary>Stop after this many seconds of game time.</summary>
    public double? RunFor { get; set; }
    /// <summary>Stop condition.</summary>
    public UntilKind Until { get; set; }
    /// <summary>Scene index for <see cref="UntilKind.Scene"/>.</summary>
    public int UntilScene { get; set; }
    /// <summary>Report destination: a file, or "-" for standard output.</summary>
    public string? Report { get; set; }
    /// <summary>Screenshot file.</summary>
    public string? Screenshot { get; set; }
    /// <summary>Game time of the screenshot (seconds).</summary>
    public double? ScreenshotAt { get; set; }
    /// <summary>Input script to play; in a window the run then keeps the headless clock (1/60 s a frame), so it plays back as it does headless.</summary>
    public string? InputFile { get; set; }
    /// <summary>Where to write this run's inputs as a script.</summary>
    public string? RecordFile { get; set; }
    /// <summary>Measure frame times, speed and allocations into the report.</summary>
    public bool Bench { get; set; }
    /// <summary>Draw the 3D pass at this share of the window instead of letting the frame-time goal choose (null: choose).</summary>
    public float? RenderScale { get; set; }
    /// <summary>Validate all content and exit.</summary>
    public bool CheckContent { get; set; }
    /// <summary>Print the usage and exit.</summary>
    public bool Help { get; set; }
    /// <summary>Let the native libraries' own diagnostics reach the terminal.</summary>
    public bool Verbose { get; set; }
    /// <summary>The input script, once read and checked before the run (null: read it at start).</summary>
    public List<ScriptStep>? Script { get; set; }
    /// <summary>Options the engine does not know, for the game to read (name without dashes to value).</summary>
    public Dictionary<string, string> Extra { get; } = new();

    /// <summary>Usage text.</summary>
    public static string Usage(string extra = "") => """
        ridgeflip                          play in a window
          --data-dir DIR                   progress store and logs here
          --headless                       no window, no GL, no audio device; simulated 60 frames a second
          --start MODE:LEVEL [--bike N]    go straight to a level through the menu's level start
          --input FILE                     drive the game from an input script (timed presses and releases);
                                           in a window it then runs on the headless clock, 1/60 s a frame
          --record FILE                    write the inputs of this run as an input script
          --run-for SECONDS                stop after this much game time
          --until finished|failed|scene:N  stop condition (game time)
          --report FILE|-                  JSON of the final state (- for standard output)
          --screenshot FILE [--at SECONDS] PNG of the window (needs a window)
          --bench                          frame time and simulation statistics of the run (in the report)
          --render-scale S                 draw the 3D at this share of the window (0.67 to 1) instead of
                                           the share the frame-time goal picks
          --check-content                  validate all content and exit
          --verbose                        the sound and graphics libraries' own messages on the terminal too
          --help                           this text

        Exit codes: 0 success, 1 the run ended in an error, 2 bad arguments.
        """ + extra;

    /// <summary>Parses arguments; throws <see cref="ArgumentException"/> with a message for bad ones.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, IReadOnlySet<string>? gameOptions = null)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--start":
                {
                    var v = Next();
                    var parts = v.Split(':');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var m) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var l))
                        throw new ArgumentException($"--start takes MODE:LEVEL, for example 1:3 (got '{v}')");
                    if (m is < 1 or > 6) throw new ArgumentException($"--start: mode {m} is not 1 to 6");
                    if (l < 1) throw new ArgumentException($"--start: level {l} must be 1 or more");
                    o.StartMode = m; o.StartLevel = l;
                    break;
                }
                case "--bike":
                {
                    var v = Next();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var b) || b > 5) throw new ArgumentException($"--bike takes 0 to 5 (got '{v}')");
                    o.Bike = b;
                    break;
                }
                case "--run-for": o.RunFor = Seconds(a, Next()); break;
                case "--until":
                {
                    var v = Next();
                    if (v == "finished") o.Until = UntilKind.Finished;
                    else if (v == "failed") o.Until = UntilKind.Failed;
                    else if (v.StartsWith("scene:", StringComparison.Ordinal) && int.TryParse(v.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s <= InputScript.MaxScene)
                    { o.Until = UntilKind.Scene; o.UntilScene = s; }
                    else throw new ArgumentException($"--until takes finished, failed or scene:N with N 0 to {InputScript.MaxScene} (got '{v}')");
                    break;
                }
                case "--report": o.Report = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--at": o.ScreenshotAt = Seconds(a, Next()); break;
                case "--check-content": o.CheckContent = true; break;
                case "--input": o.InputFile = Next(); break;
                case "--record": o.RecordFile = Next(); break;
                case "--bench": o.Bench = true; break;
                case "--render-scale":
                {
                    string v = Next();
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var rs) || !(rs >= 0.67f && rs <= 1f))
                        throw new ArgumentException($"--render-scale takes a share of the window from 0.67 to 1 (got '{v}')");
                    o.RenderScale = rs;
                    break;
                }
                case "--verbose": o.Verbose = true; break;
                case "--help": case "-h": o.Help = true; break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal) && gameOptions != null && gameOptions.Contains(a[2..]))
                    {
                        o.Extra[a[2..]] = Next();
                        break;
                    }
                    throw new ArgumentException($"unknown argument '{a}' (see --help)");
            }
        }
        // A game's --track picks a level too, so the bike may go with it.
        if (o.Bike != null && o.StartMode == null && !o.Extra.ContainsKey("track")) throw new ArgumentException("--bike goes with --start or --track");
        if (o.ScreenshotAt != null && o.Screenshot == null) throw new ArgumentException("--at goes with --screenshot");
        if (o.Screenshot != null && o.Headless) throw new ArgumentException("--screenshot needs a window; leave out --headless");
        return o;
    }

    private static double Seconds(string name, string v)
    {
        // NaN never compares as reached, and a time past the limit is never reached in practice:
        // either would keep a headless run going forever.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0 || s > InputScript.MaxTime)
            throw new ArgumentException($"{name} takes a number of seconds from 0 to {InputScript.MaxTime.ToString(CultureInfo.InvariantCulture)} (got '{v}')");
        return s;
    }

    /// <summary>The data folder: the option, else $XDG_DATA_HOME/ridgeflip, else ~/.local/share/ridgeflip.</summary>
    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir)) return System.IO.Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return System.IO.Path.Combine(xdg, "ridgeflip");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "ridgeflip");
    }
}
