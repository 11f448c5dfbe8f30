using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Audio;

/// <summary>
/// Finds clips by name: the file <c>audio/&lt;name&gt;.wav</c> or <c>audio/&lt;name&gt;.ogg</c> under the content
/// folder when there is one, else the built-in synthesised sound of that name (<see cref="BuiltInNames"/>),
/// else a short soft click, with one warning per missing name. A name resolves once and then stays.
/// Built-in sounds are generated on first use and shared by every library in the process.
/// </summary>
public sealed class ClipLibrary
{
    private static readonly object BuiltInGate = new();
    private static readonly Dictionary<string, AudioClip> BuiltInCache = new(StringComparer.Ordinal);
    private static float[]? fallbackSamples;

    private readonly Dictionary<string, AudioClip> resolved = new(StringComparer.Ordinal);
    private string? contentRoot;

    /// <summary>A library over a content folder (null: built-in sounds only).</summary>
    public ClipLibrary(string? contentRoot = null) => this.contentRoot = contentRoot;

    /// <summary>The content folder whose <c>audio/</c> files win over built-in sounds; changing it forgets what was resolved.</summary>
    public string? ContentRoot
    {
        get => contentRoot;
        set
        {
            if (string.Equals(contentRoot, value, StringComparison.Ordinal)) return;
            contentRoot = value;
            resolved.Clear();
        }
    }

    /// <summary>Names of the sounds synthesised in code.</summary>
    public static IReadOnlyList<string> BuiltInNames => BuiltInClips.Names;

    private static readonly Lazy<Task> Warming = new(static () =>
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            foreach (var name in BuiltInClips.Names) BuiltIn(name);
            done.SetResult();
        })
        { IsBackground = true, Name = "Built-in sounds" };
        thread.Start();
        return done.Task;
    });

    /// <summary>
    /// Generates every built-in sound on a background thread, once per process; the task ends when all are
    /// made. A sound first needed in the middle of a ride (the first flip's chime, the finish fanfare) is then
    /// ready instead of being synthesised in that frame.
    /// </summary>
    public static Task WarmBuiltIns() => Warming.Value;

    /// <summary>The built-in sound of this name (generated once, then shared), or null when there is none.</summary>
    public static AudioClip? BuiltIn(string name)
    {
        lock (BuiltInGate)
            if (BuiltInCache.TryGetValue(name, out var cached)) return cached;
        // Made outside the lock: a frame that needs a short sound must not wait while the warm-up thread
        // synthesises a long piece of music. Two threads may make the same sound at once; it comes out the
        // same, and the first one kept is the one everybody gets.
        var clip = BuiltInClips.Create(name);
        if (clip == null) return null;
        lock (BuiltInGate)
        {
            if (BuiltInCache.TryGetValue(name, out var first)) return first;
            BuiltInCache[name] = clip;
            return clip;
        }
    }

    /// <summary>The clip of this name; never null (see the class summary for the order).</summary>
    public AudioClip Get(string name)
    {
        name ??= "";
        if (resolved.TryGetValue(name, out var clip)) return clip;
        clip = FromFile(name) ?? BuiltIn(name);
        if (clip == null)
        {
            Log.Warning($"Audio: no clip named '{name}' (no audio file and no built-in sound); a soft click plays instead");
            clip = AudioClip.Wrap(name, Fallback(), BuiltInClips.Rate, loop: false);
        }
        resolved[name] = clip;
        return clip;
    }

    /// <summary>True when the name resolves to a file or a built-in sound rather than the fallback click.</summary>
    public bool Contains(string name) => FindFile(name) != null || BuiltInClips.Names.Contains(name);

    /// <summary>The content file a name resolves to, or null.</summary>
    public string? FindFile(string name)
    {
        if (contentRoot == null || string.IsNullOrEmpty(name)) return null;
        // Names are plain words; anything path-like never leaves the audio folder.
        if (name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains("..", StringComparison.Ordinal)) return null;
        foreach (var ext in Extensions)
        {
            var path = System.IO.Path.Combine(contentRoot, "audio", name + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static readonly string[] Extensions = [".wav", ".ogg"];

    private AudioClip? FromFile(string name)
    {
        var path = FindFile(name);
        if (path == null) return null;
        try { return AudioClip.FromFile(path, name); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Audio: cannot use {path}: {ex.Message}");
            return null;
        }
    }

    private static float[] Fallback()
    {
        lock (BuiltInGate) return fallbackSamples ??= BuiltInClips.SoftClick();
    }
}
