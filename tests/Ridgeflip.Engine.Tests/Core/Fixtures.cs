/*
 * Gives the engine tests a runtime they step by hand and a component that records its callbacks.
 * World resets the static log around its runtime, and its time moves only through Frames and
 * Seconds, so tests never wait on a real clock. Probe writes to a static list that a test must
 * point at its World's Journal; while that is null, calls go unrecorded.
 */
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Tests.Core;

/// <summary>A fresh runtime driven at 60 frames a second, with a journal components write their calls into.</summary>
public sealed class World : IDisposable
{
    public readonly List<string> Journal = new();
    public readonly CodeSceneSource Scenes = new();
    public readonly Runtime Rt;

    public World()
    {
        Log.Reset();
        Log.Quiet = true;
        Rt = new Runtime(Scenes);
    }

    public void Frames(int n, double dt = 1.0 / 60)
    {
        for (int i = 0; i < n; i++) Rt.Frame(dt);
    }

    /// <summary>
    /// Rounding absorbs floating-point error in the division: 0.45 s at 60 frames a second is 27
    /// frames.
    /// </summary>
    public void Seconds(double s, double dt = 1.0 / 60) => Frames((int)Math.Round(s / dt), dt);

    public void Dispose() { Rt.Dispose(); Log.Reset(); }
}

/// <summary>Writes every lifecycle call into the world's journal as "name.Call".</summary>
public class Probe : Component
{
    public static List<string>? Journal;
    public string Label = "";
    /// <summary>
    /// Read at call time, so a label set after AddComponent misses an Awake that has already run.
    /// </summary>
    private string Id => Label.Length > 0 ? Label : Name;
    private void Note(string call) => Journal?.Add($"{Id}.{call}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnAppFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected internal override void OnAppPause(bool paused) => Note($"Pause({paused})");
}
