using System.Numerics;

namespace Ridgeflip.Engine.Core;

/// <summary>
/// An object of the scene: a name, one tag, a layer, an active flag, a transform and components.
/// Created objects join the active scene of <see cref="Runtime.Current"/> as roots.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an active root object in the current runtime's scene.</summary>
    public SceneObject(string name = "Object") : this(Runtime.Current, name, template: false) { }

    internal SceneObject(Runtime runtime, string name, bool template)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        IsTemplate = template;
        if (!template) runtime.RegisterRoot(this);
    }

    /// <summary>The runtime that owns the object.</summary>
    public Runtime Runtime { get; }

    /// <summary>The object's name.</summary>
    public string Name { get; set; }

    /// <summary>The object's tag ("Untagged" when none).</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }

    /// <summary>The transform.</summary>
    public Transform Transform { get; }

    /// <summary>Components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>True for objects kept across scene loads (and their children).</summary>
    public bool IsPersistent => Transform.Root.Owner.persistentRoot;
    internal bool persistentRoot;

    /// <summary>True for a template: never runs, never found, only copied by <see cref="Instantiate(SceneObject, Transform?)"/>.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent) if (!t.Owner.activeSelf) return false;
            return !IsTemplate;
        }
    }

    /// <summary>True when the tag equals <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the active flag; components below run OnEnable or OnDisable as their activity changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool was = ActiveInHierarchy;
        activeSelf = value;
        if (ActiveInHierarchy != was) Runtime.RefreshActivity(this);
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (IsDestroyed) return;
        Runtime.StructureChanged();
        if (Transform.Parent == null) Runtime.RegisterRoot(this); else Runtime.UnregisterRoot(this);
        if (ActiveInHierarchy != wasActive) Runtime.RefreshActivity(this);
    }

    /// <summary>Adds a component; it wakes at once when the object is active (see <see cref="Component"/>).</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a runtime type.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.Owner = this;
        components.Add(c);
        if (!IsTemplate) Runtime.RegisterComponent(c);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>First component assignable to <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>First component of the given type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>All components assignable to <typeparamref name="T"/>.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First component of type <typeparamref name="T"/> here or below, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.Owner.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type <typeparamref name="T"/> here and below, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.components) if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.Owner, into, inactive);
        }
    }

    /// <summary>First component of type <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Destroys an object (with its children) or a component at the end of the frame, or after a delay in scaled time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (IsNull(target)) return;
        var rt = target switch { SceneObject o => o.Runtime, Component c => c.Owner.Runtime, _ => Runtime.Current };
        rt.QueueDestroy(target!, delay);
    }

    /// <summary>
    /// Copies an object or a template with its children into the active scene (as a root, or under
    /// <paramref name="parent"/>). References inside the copied tree point to the copies. The copies wake
    /// inside this call.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
        => original.Runtime.Instantiate(original, parent, null, null);

    /// <summary>Copies an object or template and places the copy at a world pose.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => original.Runtime.Instantiate(original, parent, position, rotation);

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Panel").</summary>
    public static SceneObject? Find(string nameOrPath) => Runtime.Current.FindObject(nameOrPath);

    /// <summary>First active object with the tag.</summary>
    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject o) => o.Runtime.KeepAcrossLoads(o);

    /// <summary>Slash-separated path from the root.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.Owner.Path + "/" + Name;

    /// <inheritdoc />
    public override string ToString() => Name;
}
