using System.Globalization;
using System.Numerics;
using System.Text;
using Ridgeflip;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

/// <summary>The headless rides the layout generators share: how long the goals panel holds time, when the
/// finish takes the bike, and a traced ride of a mode's level.</summary>
internal static class ModeRide
{
    public const double EnterAt = 1.5, MaxRide = 400;

    /// <summary>Seconds the goals panel holds time still when it is started at <see cref="EnterAt"/>.</summary>
    public static double Frozen(int mode, string content, int level, int scene)
    {
        string script = Path.GetTempFileName();
        File.WriteAllText(script, $"scene {scene}\n{EnterAt.ToString(CultureInfo.InvariantCulture)} key Enter\n");
        var options = HostOptions.Parse(["--headless", "--start", $"{mode}:{level}", "--input", script, "--run-for", "60"]);
        using var session = new HeadlessSession(new RidgeflipGame { ContentRoot = content }, options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
        var t = session.Runtime.Time;
        double? scaledAtStart = null;
        while (session.Time < 60)
        {
            session.Step();
            if (session.Runtime.Scenes.ActiveIndex != scene) continue;
            scaledAtStart ??= t.Elapsed;
            double unscaled = t.UnscaledElapsed - session.Runtime.Scenes.SceneStartUnscaled;
            if (unscaled > EnterAt + 0.5) return Math.Round(unscaled - (t.Elapsed - scaledAtStart.Value), 4);
        }
        return 0.5;
    }

    /// <summary>Scaled seconds since the scene start at which the track's own ride hands the bike to the player.</summary>
    public static double HandOver(string content, int scene)
    {
        var options = HostOptions.Parse(["--headless", "--start", $"1:{scene - 2}", "--run-for", "60"]);
        using var session = new HeadlessSession(new RidgeflipGame { ContentRoot = content }, options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
        double? sceneStart = null;
        bool heldBack = false;
        while (session.Time < 60)
        {
            session.Step();
            if (session.Runtime.Scenes.ActiveIndex != scene) continue;
            sceneStart ??= session.Time;
            // The level start takes the bike from the player; the hand-over gives it back.
            if (!Car_Controller.isControllable) heldBack = true;
            else if (heldBack) return Math.Round(session.Time - sceneStart.Value, 4);
        }
        return 0;
    }

    public static string Ride(int mode, string content, int level, string script, int scene, Action<TrackPath, LevelManager, Car_Controller> frame, out int stars)
    {
        var options = HostOptions.Parse(["--headless", "--start", $"{mode}:{level}", "--input", script, "--run-for", MaxRide.ToString(CultureInfo.InvariantCulture)]);
        using var session = new HeadlessSession(new RidgeflipGame { ContentRoot = content }, options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
        TrackPath? path = null;
        stars = 0;
        while (session.Time < MaxRide)
        {
            session.Step();
            if (GameManager.Outcome is "finished" or "failed") break;
            if (session.Runtime.Scenes.ActiveIndex != scene || Track.Current == null || LevelManager.inst is not { } lm || Car_Controller.instance is not { } car) continue;
            if (!Car_Controller.isControllable) continue;
            path ??= new TrackPath(Track.Current.Line);
            frame(path, lm, car);
        }
        if (GameManager.Outcome == "finished") stars = GameManager.instance?.star ?? 0;
        return GameManager.Outcome ?? (Car_Controller.crash ? "crashed" : "unfinished");
    }
}
