using System.Collections;
using System.Numerics;

namespace Ridgeflip.Engine.Core;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. This is the one place the lifecycle is written down.
/// <para>
/// Creation: <see cref="Awake"/> runs once, when the component first finds its object active in the
/// hierarchy (inside <c>AddComponent</c>, <c>Instantiate</c> or a scene load, after all content fields are
/// set), immediately followed by <see cref="OnEnable"/> if the component is enabled. <see cref="Start"/>
/// runs once, before the component's first fixed step or frame update. A hidden panel can be woken ahead with
/// <see cref="Runtime.WakeHidden"/>: its components' Awake then runs while the object is still inactive, and
/// OnEnable and Start wait until it shows.
/// </para>
/// <para>
/// One rendered frame: input is sampled and pointer events delivered; then as many fixed steps as the
/// accumulated scaled time allows (none at time scale 0), each running <see cref="FixedUpdate"/>, the
/// physics step and the queued trigger and collision callbacks; then <see cref="Update"/>; then the
/// scheduled calls and coroutines that are due; then animators and tweens; then <see cref="LateUpdate"/>;
/// then deferred destroys and scene loads take effect and the frame is drawn. <see cref="Update"/> and
/// <see cref="LateUpdate"/> run at time scale 0 too.
/// </para>
/// <para>
/// Activity: a component runs only while it is enabled and its object is active in the hierarchy (every
/// ancestor active). Losing either runs <see cref="OnDisable"/>; regaining both runs <see cref="OnEnable"/>.
/// </para>
/// <para>
/// Destruction: <see cref="SceneObject.Destroy"/> takes effect at the end of the frame (or after a delay in
/// scaled time): <see cref="OnDisable"/> (if it was running), then <see cref="OnDestroy"/>; its scheduled
/// calls and coroutines are cancelled and from then on it compares equal to null. Loading a scene destroys
/// every object that is not kept across loads in the same way.
/// </para>
/// <para>
/// Scheduled calls (<see cref="Invoke"/>, <see cref="InvokeRepeating"/>) name a parameterless method of
/// the component, private ones included; an unknown name does nothing. They run on scaled time after
/// <see cref="Update"/>; a repeat that fell behind fires as many times as needed within one frame to catch
/// up. Disabling the component or deactivating its object does not cancel them; destroying it does.
/// Coroutines run to their first yield inside <see cref="StartCoroutine"/>, resume after the frame's
/// scheduled calls, and stop when their object becomes inactive or the component is destroyed.
/// </para>
/// <para>
/// App signals: <see cref="OnAppFocus"/> when the window loses or regains focus, <see cref="OnAppPause"/>
/// when it is minimised or restored, delivered to every running component.
/// </para>
/// </summary>
public abstract partial class Component : EngineObject
{
    private bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Bound;
    // What the type overrides, set as the component is added; everything until then.
    internal FrameCallbacks Callbacks = FrameCallbacks.All;

    /// <summary>Once the scene or copy it was built in is complete, before any Awake, hidden or not: engine parts make ready what their content fields name.</summary>
    internal virtual void ContentBound() { }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => Owner.Transform;

    /// <summary>The object's name.</summary>
    public string Name { get => Owner.Name; set => Owner.Name = value; }

    /// <summary>The object's tag.</summary>
    public string Tag { get => Owner.Tag; set => Owner.Tag = value; }

    /// <summary>Whether the component wants to run. Toggling it runs <see cref="OnEnable"/> or <see cref="OnDisable"/> when the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Owner?.Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>True while enabled, alive and active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>The runtime the component lives in.</summary>
    protected Runtime Runtime => Owner.Runtime;

    /// <summary>Runs once when the component first becomes active (see the class summary).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Runs each time the component starts running.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Runs once, before the first fixed step or update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Runs every fixed step (0.02 s of scaled time).</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Runs every rendered frame.</summary>
    protected internal virtual void Update() { }
    /// <summary>Runs every rendered frame after updates, scheduled calls, coroutines and animation.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Runs each time the component stops running.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Runs once when the component is destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>The window lost (false) or regained (true) the input focus.</summary>
    protected internal virtual void OnAppFocus(bool hasFocus) { }
    /// <summary>The window was minimised (true) or restored (false).</summary>
    protected internal virtual void OnAppPause(bool paused) { }

    /// <summary>First component of type <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>First component of type <typeparamref name="T"/> on the object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    /// <summary>True when the object's tag is <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Owner.Tag == tag;

    /// <summary>Calls the named method after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Add(this, methodName, delay, -1f);

    /// <summary>Calls the named method after <paramref name="first"/> seconds, then every <paramref name="rate"/> seconds, catching up when behind.</summary>
    public void InvokeRepeating(string methodName, float first, float rate) => Runtime.Scheduler.Add(this, methodName, first, rate);

    /// <summary>Cancels every pending call of this component, or only those of the named method.</summary>
    public void CancelInvoke(string? methodName = null) => Owner?.Runtime.Scheduler.Cancel(this, methodName);

    /// <summary>True while a call of this component (of the named method, if given) is pending.</summary>
    public bool IsInvoking(string? methodName = null) => Runtime.Scheduler.IsPending(this, methodName);

    /// <summary>Starts a coroutine; it runs to its first yield before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);

    /// <summary>Stops one coroutine of this component.</summary>
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Runtime.Coroutines.Stop(routine); }

    /// <summary>Stops every coroutine of this component.</summary>
    public void StopAllCoroutines() => Owner?.Runtime.Coroutines.StopAll(this);

    /// <summary>Destroys an object or component at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f) => SceneObject.Destroy(target, delay);

    /// <summary>Copies an object or template with its children into the active scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) => SceneObject.Instantiate(original, parent);

    /// <summary>Copies an object or template at a world pose.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => SceneObject.Instantiate(original, position, rotation, parent);

    /// <summary>First running component of type <typeparamref name="T"/> in the loaded scene or the kept objects.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Runtime.Current.FindFirst<T>(includeInactive);

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on '{Owner?.Name}'";
}
