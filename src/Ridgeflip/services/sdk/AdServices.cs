using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Sdk;

/// <summary>
/// Delivers the stand-in services' notifications on the main thread, in real (unscaled) time, from the
/// runtime's own frame: a paused or frozen game still hears that its advertisement loaded.
/// </summary>
public sealed class AdPump : IRuntimeSystem
{
    private readonly List<(double Due, long Seq, Action Call)> queue = new();
    private readonly Runtime runtime;
    private long seq;

    /// <summary>Creates the pump of <paramref name="rt"/>.</summary>
    public AdPump(Runtime rt) => runtime = rt;

    /// <summary>Calls <paramref name="call"/> on the main thread after <paramref name="seconds"/> of real time.</summary>
    public void Post(float seconds, Action call) => queue.Add((runtime.Time.UnscaledElapsed + Math.Max(0, seconds), seq++, call));

    /// <summary>Number of notifications waiting.</summary>
    public int Pending => queue.Count;

    void IRuntimeSystem.Animate(Runtime runtime, float dt)
    {
        double now = runtime.Time.UnscaledElapsed;
        // A notification may post another; those wait for a later frame unless already due.
        for (int guard = 0; guard < 1000; guard++)
        {
            int best = -1;
            for (int i = 0; i < queue.Count; i++)
                if (queue[i].Due <= now + 1e-9 && (best < 0 || queue[i].Due < queue[best].Due || (queue[i].Due == queue[best].Due && queue[i].Seq < queue[best].Seq)))
                    best = i;
            if (best < 0) break;
            var call = queue[best].Call;
            queue.RemoveAt(best);
            try { call(); }
            catch (Exception ex) { Log.Error($"{ex.GetType().Name} in an advertising notification: {ex.Message}"); }
        }
    }
}

/// <summary>
/// The stand-ins for the platform's advertising, secondary network, cross-promotion and analytics services:
/// their settings, the notification pump, the screen the advertisements draw on, and where the data folder is.
/// Installed once per runtime, before the first scene.
/// </summary>
public static class AdServices
{
    private static AdSettings? settings;
    private static AdPump? pump;
    private static Runtime? runtime;

    /// <summary>The settings of this run.</summary>
    public static AdSettings Settings => settings ??= new AdSettings();

    /// <summary>The notification pump of this run.</summary>
    public static AdPump Pump => pump ?? throw new InvalidOperationException("The advertising stand-ins are not installed");

    /// <summary>The runtime the services run in.</summary>
    public static Runtime Runtime => runtime ?? Runtime.Current;

    /// <summary>True once installed into the current runtime.</summary>
    public static bool IsInstalled => pump != null && runtime != null && Runtime.HasCurrent && ReferenceEquals(runtime, Runtime.Current);

    /// <summary>The data folder (the progress store's folder), or null when the store lives in memory.</summary>
    public static string? DataDir => Runtime.Prefs.Path is { } p ? Path.GetDirectoryName(Path.GetFullPath(p)) : null;

    /// <summary>Resets every stand-in and installs them into <paramref name="rt"/> with <paramref name="s"/>.</summary>
    public static void Install(Runtime rt, AdSettings s)
    {
        runtime = rt;
        settings = s;
        pump = rt.GetSystem<AdPump>() ?? rt.AddSystem(new AdPump(rt));
        AdNetwork.Reset();
        Consent.Reset();
        SecondaryNetwork.Reset();
        CrossPromo.Reset();
        AnalyticsSdk.Reset();
        HouseAdScreen.Reset();
        CrossPromo.Start();
    }

    /// <summary>True when the guards should see a network (the settings' fact, else the device's; a failing test counts as connected).</summary>
    public static bool NetworkReachable
    {
        get
        {
            if (Settings.NetworkReachable is { } n) return n;
            try { return Runtime.Device.NetworkReachable; }
            catch (Exception) { return true; }
        }
    }

    /// <summary>The lines of the machine's memory information (the settings' fact written in the same form), or null when there is none.</summary>
    public static IEnumerable<string>? MemoryInfoLines()
    {
        if (Settings.MemoryAvailableMB is { } mb) return [$"MemTotal:       {8192 * 1024} kB", $"MemAvailable:   {(long)mb * 1024} kB"];
        const string file = "/proc/meminfo";
        return File.Exists(file) ? File.ReadLines(file) : null;
    }

    /// <summary>Raises the window's focus-lost and pause signals, as a phone does when a full-screen advertisement covers the app.</summary>
    public static void EnterFullScreen()
    {
        Runtime.SignalFocus(false);
        Runtime.SignalPause(true);
    }

    /// <summary>The reverse of <see cref="EnterFullScreen"/>, when the advertisement closes.</summary>
    public static void LeaveFullScreen()
    {
        Runtime.SignalPause(false);
        Runtime.SignalFocus(true);
    }
}
