using System.Reflection;

namespace Ridgeflip.Engine.Content;

/// <summary>Types content files may name, by their simple name, from the engine and the registered game assemblies.</summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type?> ByName = new();
    private static readonly HashSet<Assembly> Assemblies = new() { typeof(ContentTypes).Assembly };

    /// <summary>Makes the types of an assembly (the game) nameable in content.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate) { if (Assemblies.Add(assembly)) ByName.Clear(); }
    }

    /// <summary>The type with this simple name; null when unknown or ambiguous (<paramref name="error"/> says which).</summary>
    public static Type? Find(string name, out string? error)
    {
        lock (Gate)
        {
            if (ByName.Count == 0) Index();
            error = null;
            if (ByName.TryGetValue(name, out var t))
            {
                if (t == null) error = $"type name '{name}' is ambiguous";
                return t;
            }
            error = $"unknown type '{name}'";
            return null;
        }
    }

    /// <summary>
    /// A new instance of the one public <see cref="IObjectPlacer"/> of the registered assemblies, made with the
    /// content folder it places for (its constructor takes that path); null when there is none or more than one.
    /// </summary>
    public static IObjectPlacer? Placer(string contentRoot)
    {
        Type[] found;
        lock (Gate)
            found = Assemblies.SelectMany(a => a.GetTypes())
                .Where(t => t.IsPublic && !t.IsAbstract && typeof(IObjectPlacer).IsAssignableFrom(t) && t.GetConstructor([typeof(string)]) != null)
                .ToArray();
        return found.Length == 1 ? (IObjectPlacer)Activator.CreateInstance(found[0], contentRoot)! : null;
    }

    private static void Index()
    {
        foreach (var asm in Assemblies)
            foreach (var t in asm.GetTypes())
            {
                if (!t.IsPublic && !t.IsNestedPublic) continue;
                if (t.IsGenericTypeDefinition || t.Name.StartsWith('<')) continue;
                ByName[t.Name] = ByName.ContainsKey(t.Name) ? null : t;
            }
    }
}
