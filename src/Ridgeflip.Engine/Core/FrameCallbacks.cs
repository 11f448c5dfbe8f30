using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeflip.Engine.Core;

/// <summary>The per-frame callbacks a component type overrides.</summary>
[Flags]
internal enum FrameCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
    CollisionEnter = 64,
    CollisionStay = 128,
    CollisionExit = 256,
    All = 511,
}

/// <summary>Which per-frame callbacks each component type overrides, worked out once per type.</summary>
internal static class FrameCallbackTable
{
    private static readonly ConcurrentDictionary<Type, FrameCallbacks> ByType = new();

    public static FrameCallbacks Of(Type type) => ByType.GetOrAdd(type, static t =>
    {
        var has = FrameCallbacks.None;
        if (Overrides(t, nameof(Component.FixedUpdate))) has |= FrameCallbacks.FixedUpdate;
        if (Overrides(t, nameof(Component.Update))) has |= FrameCallbacks.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) has |= FrameCallbacks.LateUpdate;
        // Contacts are handed only to the components that take them: most of a prop's or the ground's parts do not,
        // and a wheel rolling over the ground raises a stay every step.
        if (Overrides(t, nameof(Component.OnTriggerEnter), 1)) has |= FrameCallbacks.TriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerStay), 1)) has |= FrameCallbacks.TriggerStay;
        if (Overrides(t, nameof(Component.OnTriggerExit), 1)) has |= FrameCallbacks.TriggerExit;
        if (Overrides(t, nameof(Component.OnCollisionEnter), 1)) has |= FrameCallbacks.CollisionEnter;
        if (Overrides(t, nameof(Component.OnCollisionStay), 1)) has |= FrameCallbacks.CollisionStay;
        if (Overrides(t, nameof(Component.OnCollisionExit), 1)) has |= FrameCallbacks.CollisionExit;
        return has;
    });

    // True when some class between the type and Component overrides the base's parameterless virtual of that name
    // (a method that merely hides it with `new` is never reached through the base and does not count).
    private static bool Overrides(Type type, string name, int parameters = 0)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.GetParameters().Length != parameters || !m.IsVirtual) continue;
                if (m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
        }
        return false;
    }
}

/// <summary>
/// Components in creation order that a frame pass visits. A removal during a pass leaves a hole (so the pass's
/// indices stay put) that is closed once no pass is running; additions go to the end.
/// </summary>
internal sealed class CallbackList
{
    public readonly List<Component?> Items = new();
    public int Iterating;
    private bool holes;

    public void Add(Component c) => Items.Add(c);

    public void Remove(Component c)
    {
        // By reference: a destroyed component equals every other destroyed one.
        int i = Items.Count - 1;
        while (i >= 0 && !ReferenceEquals(Items[i], c)) i--;
        if (i < 0) return;
        if (Iterating > 0) { Items[i] = null; holes = true; }
        else Items.RemoveAt(i);
    }

    public void Compact()
    {
        if (!holes) return;
        holes = false;
        Items.RemoveAll(static c => c is null);
    }
}
