using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Animation;

/// <summary>
/// An animation controller: named bool and int parameters (and triggers) that game code sets and
/// animation components read. States are named; <see cref="Play"/> jumps to one and <see cref="StateChanged"/>
/// tells listeners. Layer weights are kept for the components that blend by layer.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new();
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<int, float> layerWeights = new();

    /// <summary>The state entered when the animator wakes.</summary>
    public string DefaultState = "";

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
    }

    /// <inheritdoc />
    protected internal override void Update() => StateTime += Runtime.Time.DeltaTime;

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
        StateChanged?.Invoke(state);
    }
}
