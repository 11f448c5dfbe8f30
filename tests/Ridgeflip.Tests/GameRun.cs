using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

/// <summary>The real game, headless, from scene 0, on a store and device a test can set up.</summary>
public sealed class GameRun : IDisposable
{
    public readonly HeadlessSession Session;
    public readonly FakeDevice Device;

    public GameRun(float memoryMB = 8192, ProgressStore? store = null, HostOptions? options = null, RidgeflipGame? game = null)
    {
        Log.Reset();
        Log.Quiet = true;
        Device = new FakeDevice { MemoryMB = memoryMB, AppVersion = "1.0" };
        Session = new HeadlessSession(game ?? new RidgeflipGame(), options ?? new HostOptions { Headless = true }, store ?? ProgressStore.InMemory(), Device);
    }

    public Runtime Rt => Session.Runtime;
    public ProgressStore Store => Rt.Prefs;
    public int Scene => Rt.Scenes.ActiveIndex;

    public void RunTo(double seconds) => Session.RunTo(seconds);

    public void RunUntil(Func<bool> condition, double maxSeconds, string what)
        => Assert.True(Session.RunUntil(condition, maxSeconds), $"expected {what} within {maxSeconds} s; at {Session.Time:0.00} s scene {Scene}");

    /// <summary>Runs the start-up chain until the menu has started up.</summary>
    public MenuManager ReachMenu()
    {
        RunUntil(() => MenuManager.instance is { IsStartedUp: true }, 10, "the menu");
        return MenuManager.instance!;
    }

    /// <summary>Clicks the active button of that name; its calls run in the next frame, which this steps. False when there is none.</summary>
    public bool Click(string button)
    {
        bool found = Rt.GetSystem<UISystem>()!.Click(button);
        Session.Step();
        return found;
    }

    /// <summary>Presses a key for one frame, as the keyboard would.</summary>
    public void Tap(Key key)
    {
        Rt.Input.SetKey(key, true);
        Session.Step();
        Rt.Input.SetKey(key, false);
    }

    public Dictionary<string, object> Prefs() => Store.Snapshot().ToDictionary(p => p.Key, p => p.Value);

    public void Dispose() => Session.Dispose();
}
