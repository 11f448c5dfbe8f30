using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Ridgeflip.Engine.Core;

/// <summary>Marks a non-public field that content may set and that copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentFieldAttribute : Attribute { }

/// <summary>Marks a public field that content may not set and copies do not carry over (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeStateAttribute : Attribute { }

/// <summary>Marks a class whose instances are shared by copies (meshes, clips) instead of copied.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SharedResourceAttribute : Attribute { }

/// <summary>Which fields of a type are content (set by scene files, carried by copies), and how they are copied.</summary>
public static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// The content fields of a type: public instance fields and fields marked <see cref="ContentFieldAttribute"/>,
    /// minus those marked <see cref="RuntimeStateAttribute"/> or <see cref="NonSerializedAttribute"/>; base types first.
    /// Engine base classes contribute nothing.
    /// </summary>
    public static FieldInfo[] ContentFields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var b = t; b != null && b != typeof(object) && b != typeof(EngineObject) && b != typeof(Component); b = b.BaseType) chain.Add(b);
        chain.Reverse();
        var list = new List<FieldInfo>();
        foreach (var b in chain)
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(RuntimeStateAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(ContentFieldAttribute))) list.Add(f);
            }
        return list.ToArray();
    });

    /// <summary>Copies the content fields of one component onto another of the same type, pointing references inside <paramref name="map"/> at their copies.</summary>
    public static void CopyFieldsPublic(Component from, Component to, Dictionary<EngineObject, EngineObject> map) => CopyFields(from, to, map);

    internal static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in ContentFields(from.GetType()))
            f.SetValue(to, Copy(f.GetValue(from), f.FieldType, map, 0));
    }

    private static object? Copy(object? value, Type declared, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Transform t: return map.TryGetValue(t.Owner, out var mo) ? ((SceneObject)mo).Transform : t;
            case Delegate: return value;
        }
        var type = value.GetType();
        if (type.IsValueType || depth > 8 || type.IsDefined(typeof(SharedResourceAttribute), inherit: true)) return value;
        if (value is Array arr)
        {
            var et = type.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Copy(arr.GetValue(i), et, map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(Copy(item, et, map, depth + 1));
            return list;
        }
        if (type.GetConstructor(Type.EmptyTypes) is { } ctor && !typeof(IEnumerable).IsAssignableFrom(type))
        {
            var obj = ctor.Invoke(null);
            foreach (var f in ContentFields(type)) f.SetValue(obj, Copy(f.GetValue(value), f.FieldType, map, depth + 1));
            return obj;
        }
        return value;
    }
}
