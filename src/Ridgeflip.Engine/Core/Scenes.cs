namespace Ridgeflip.Engine.Core;

/// <summary>Builds the objects of a scene by build index.</summary>
public interface ISceneSource
{
    /// <summary>True when a scene with this build index exists.</summary>
    bool Exists(int buildIndex);
    /// <summary>Creates the scene's objects in the runtime (called inside a build scope).</summary>
    void Build(int buildIndex, Runtime runtime);
}

internal sealed class EmptySceneSource : ISceneSource
{
    public bool Exists(int buildIndex) => buildIndex == 0;
    public void Build(int buildIndex, Runtime runtime) { }
}

/// <summary>A scene source built from code, for tests and tools.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<int, Action<Runtime>> builders = new();
    /// <summary>Registers the builder of a build index.</summary>
    public CodeSceneSource Add(int buildIndex, Action<Runtime> build) { builders[buildIndex] = build; return this; }
    /// <inheritdoc />
    public bool Exists(int buildIndex) => builders.ContainsKey(buildIndex);
    /// <inheritdoc />
    public void Build(int buildIndex, Runtime runtime) => builders[buildIndex](runtime);
}

/// <summary>A requested scene load; done once the new scene has been built.</summary>
public sealed class SceneLoad
{
    /// <summary>The build index requested.</summary>
    public int BuildIndex { get; init; }
    /// <summary>True once the scene is active.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>Load progress, 0 to 1.</summary>
    public float Progress => IsDone ? 1f : 0f;
}

/// <summary>
/// Scenes addressed by build index. A load (sync or async) or reload requested during a frame takes effect
/// after that frame: the code after the call keeps running in the old scene. When several loads are
/// requested in one frame, the last one wins.
/// </summary>
public sealed class SceneDirector
{
    private readonly Runtime runtime;
    private SceneLoad? pending;

    internal SceneDirector(Runtime runtime, ISceneSource source) { this.runtime = runtime; Source = source; }

    /// <summary>Where scenes come from.</summary>
    public ISceneSource Source { get; set; }

    /// <summary>Build index of the active scene (-1 before the first load).</summary>
    public int ActiveIndex { get; private set; } = -1;

    /// <summary>Scaled time at which the active scene started.</summary>
    public double SceneStartTime { get; private set; }

    /// <summary>Unscaled time at which the active scene started (input scripts count from here).</summary>
    public double SceneStartUnscaled { get; private set; }

    /// <summary>Scenes loaded so far (counts reloads).</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<int>? Loaded;

    /// <summary>
    /// Raised with the build index when a scene is about to be built, after the old scene's objects are gone:
    /// the place to set up state that belongs to the new scene before any of its objects wake.
    /// </summary>
    public event Action<int>? Starting;

    /// <summary>True while a load waits for the end of the frame.</summary>
    public bool IsLoadPending => pending != null;

    /// <summary>Loads a scene after the current frame.</summary>
    public SceneLoad Load(int buildIndex)
    {
        if (!Source.Exists(buildIndex))
        {
            Platform.Log.Error($"Scene {buildIndex} does not exist; staying in scene {ActiveIndex}");
            return new SceneLoad { BuildIndex = buildIndex, IsDone = true };
        }
        pending = new SceneLoad { BuildIndex = buildIndex };
        return pending;
    }

    /// <summary>Loads a scene in the background; like <see cref="Load"/>, it becomes active after the current frame.</summary>
    public SceneLoad LoadAsync(int buildIndex) => Load(buildIndex);

    /// <summary>Reloads the active scene after the current frame.</summary>
    public SceneLoad Reload() => Load(ActiveIndex);

    /// <summary>Builds a scene at once (start-up and tests); game code uses <see cref="Load"/>.</summary>
    public void LoadNow(int buildIndex)
    {
        pending = new SceneLoad { BuildIndex = buildIndex };
        ProcessPending();
    }

    internal void ProcessPending()
    {
        if (pending == null) return;
        var load = pending;
        pending = null;
        runtime.UnloadScene();
        ActiveIndex = load.BuildIndex;
        runtime.Time.SceneStarted();
        SceneStartTime = runtime.Time.Elapsed;
        SceneStartUnscaled = runtime.Time.UnscaledElapsed;
        LoadCount++;
        try { Starting?.Invoke(load.BuildIndex); }
        catch (Exception ex) { Platform.Log.Error($"Scene {load.BuildIndex} could not be prepared: {ex.Message}"); }
        using (runtime.BeginBuild())
        {
            try { Source.Build(load.BuildIndex, runtime); }
            catch (Exception ex) { Platform.Log.Error($"Scene {load.BuildIndex} could not be built: {ex.Message}"); }
        }
        load.IsDone = true;
        runtime.NotifySceneLoaded();
        Loaded?.Invoke(load.BuildIndex);
    }
}

/// <summary>Shortcut to the scenes of <see cref="Runtime.Current"/>.</summary>
public static class Scenes
{
    /// <summary>Loads a scene after the current frame.</summary>
    public static SceneLoad Load(int buildIndex) => Runtime.Current.Scenes.Load(buildIndex);
    /// <summary>Loads a scene in the background, active after the current frame.</summary>
    public static SceneLoad LoadAsync(int buildIndex) => Runtime.Current.Scenes.LoadAsync(buildIndex);
    /// <summary>Reloads the active scene after the current frame.</summary>
    public static SceneLoad Reload() => Runtime.Current.Scenes.Reload();
    /// <summary>Build index of the active scene.</summary>
    public static int ActiveIndex => Runtime.Current.Scenes.ActiveIndex;
}
