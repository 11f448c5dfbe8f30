using System.Numerics;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.Animation;

/// <summary>
/// An animation controller: named bool and int parameters (and triggers) that game code sets and
/// animation components read. States are named; <see cref="Play"/> jumps to one and <see cref="StateChanged"/>
/// tells listeners. Layer weights are kept for the components that blend by layer. With keyframe clips it also
/// moves its object: while enabled it plays the clip named by its state (the first clip when no state names one),
/// as offsets from the pose the object had when the animator woke. Disabled, it holds the pose where it is,
/// so enabling it is what starts a scene's animation.
/// </summary>
public sealed class Animator : Component
{
    // Sized at creation: the first parameter a level sets mid-ride (a checkpoint flag's "reached") then
    // fills room made at load rather than growing the table in that frame.
    private readonly Dictionary<string, bool> bools = new(4);
    private readonly Dictionary<string, int> ints = new(4);
    private readonly Dictionary<string, float> floats = new(4);
    private readonly Dictionary<int, float> layerWeights = new();

    /// <summary>The state entered when the animator wakes.</summary>
    public string DefaultState = "";

    /// <summary>Clips written in the content itself.</summary>
    public KeyframeClip[] Clips = [];
    /// <summary>Clips named from the content root's <c>animations/</c> folder, read when the animator wakes.</summary>
    public string[] ClipNames = [];
    /// <summary>Playback rate of the clips.</summary>
    public float Speed = 1f;

    [RuntimeState] private List<KeyframeClip>? playing;
    [RuntimeState] private KeyframeClip? current;
    [RuntimeState] private Vector3 restPosition, restScale;
    [RuntimeState] private Quaternion restRotation;
    [RuntimeState] private float clipTime;

    /// <summary>The clip being played, if any.</summary>
    public KeyframeClip? CurrentClip => current;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => clipTime;

    /// <summary>True once a clip that does not loop has reached its last key.</summary>
    public bool ClipDone => current != null && !current.Loop && clipTime >= current.Length;

    /// <summary>Takes the object's present pose as the one clips move it from (for objects placed after they woke).</summary>
    public void SetRestPose()
    {
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
        restScale = Transform.LocalScale;
    }

    /// <summary>Adds a clip from code; the state of its name plays it.</summary>
    public void AddClip(KeyframeClip clip)
    {
        (playing ??= new()).Add(clip);
        if (current == null) PickClip();
    }

    /// <summary>The current state's name.</summary>
    public string State { get; private set; } = "";

    /// <summary>Seconds since the current state was entered (scaled time).</summary>
    public float StateTime { get; private set; }

    /// <summary>Raised with the new state's name.</summary>
    public event Action<string>? StateChanged;

    /// <summary>Raised with a parameter's name when any parameter changes.</summary>
    public event Action<string>? ParameterChanged;

    /// <inheritdoc />
    protected internal override void Awake()
    {
        if (DefaultState.Length > 0) State = DefaultState;
        restPosition = Transform.LocalPosition;
        restRotation = Transform.LocalRotation;
        restScale = Transform.LocalScale;
        if (Clips.Length > 0 || ClipNames.Length > 0)
        {
            playing ??= new();
            playing.AddRange(Clips);
            string? root = Runtime.Scenes.Source is ContentLibrary lib ? lib.Root : null;
            foreach (var name in ClipNames)
            {
                // A missing clip is the content check's to report by file and place; the object just stays put.
                if (root == null) continue;
                try { playing.Add(KeyframeClip.ByName(root, name)); }
                catch (FormatException ex) { Log.Error(ex.Message); }
            }
        }
        PickClip();
    }

    private void PickClip()
    {
        current = null;
        clipTime = 0;
        if (playing == null || playing.Count == 0) return;
        foreach (var c in playing)
            if (c.Name == State) { current = c; return; }
        if (State.Length == 0 || State == DefaultState) current = playing[0];
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        float dt = Runtime.Time.DeltaTime;
        StateTime += dt;
        if (current == null) return;
        clipTime += dt * Speed;
        var (offset, euler, scale) = current.Sample(clipTime);
        Transform.LocalPosition = restPosition + offset;
        Transform.LocalRotation = restRotation * MathX.FromEuler(euler);
        Transform.LocalScale = restScale * scale;
    }

    /// <summary>A bool parameter (false when never set).</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value)
    {
        if (bools.TryGetValue(name, out var old) && old == value) return;
        bools[name] = value;
        ParameterChanged?.Invoke(name);
    }

    /// <summary>An int parameter (0 when never set).</summary>
    public int GetInteger(string name) => ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value)
    {
        if (ints.TryGetValue(name, out var old) && old == value) return;
        ints[name] = value;
        ParameterChanged?.Invoke(name);
    }

    /// <summary>A float parameter (0 when never set).</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value)
    {
        if (floats.TryGetValue(name, out var old) && old == value) return;
        floats[name] = value;
        ParameterChanged?.Invoke(name);
    }

    /// <summary>Weight of a layer (1 when never set).</summary>
    public float GetLayerWeight(int layer) => layerWeights.TryGetValue(layer, out var w) ? w : 1f;

    /// <summary>Sets the weight of a layer.</summary>
    public void SetLayerWeight(int layer, float weight) => layerWeights[layer] = Math.Clamp(weight, 0f, 1f);

    /// <summary>Enters a named state from its start.</summary>
    public void Play(string state)
    {
        State = state;
        StateTime = 0;
        if (playing != null) PickClip();
        StateChanged?.Invoke(state);
    }
}
