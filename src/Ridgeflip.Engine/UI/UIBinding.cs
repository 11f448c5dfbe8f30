using System.Reflection;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Engine.UI;

/// <summary>The one constant argument a <see cref="UIBinding"/> passes.</summary>
public enum BindingArg
{
    /// <summary>The method takes no parameter.</summary>
    None,
    /// <summary>Passes <see cref="UIBinding.IntArg"/> to an <c>int</c> parameter.</summary>
    Int,
    /// <summary>Passes <see cref="UIBinding.FloatArg"/> to a <c>float</c> parameter.</summary>
    Float,
    /// <summary>Passes <see cref="UIBinding.StringArg"/> to a <c>string</c> parameter.</summary>
    String,
    /// <summary>Passes <see cref="UIBinding.BoolArg"/> to a <c>bool</c> parameter.</summary>
    Bool,
}

/// <summary>
/// A method call written in content: a component of <see cref="Target"/> named by its type name
/// (<see cref="Component"/>), or, when that is empty, the first component that has the method; then the
/// instance method <see cref="Method"/>, public or not, whose single parameter matches <see cref="Arg"/>
/// (no parameter for <see cref="BindingArg.None"/>). <see cref="Component"/> = "SceneObject" calls the
/// object itself (for <c>SetActive</c>), as does an empty one when no component has the method.
/// Problems are logged, never thrown: a broken button must not stop the game.
/// </summary>
public sealed class UIBinding : IContentChecked
{
    /// <summary>Component name that addresses the target object itself.</summary>
    public const string ObjectItself = "SceneObject";

    /// <summary>The object whose component is called.</summary>
    public SceneObject? Target;
    /// <summary>Type name of the component to call; empty for the first component that has the method.</summary>
    public string Component = "";
    /// <summary>Name of the method to call.</summary>
    public string Method = "";
    /// <summary>Which argument to pass.</summary>
    public BindingArg Arg = BindingArg.None;
    /// <summary>The argument for <see cref="BindingArg.Int"/>.</summary>
    public int IntArg;
    /// <summary>The argument for <see cref="BindingArg.Float"/>.</summary>
    public float FloatArg;
    /// <summary>The argument for <see cref="BindingArg.String"/>.</summary>
    public string StringArg = "";
    /// <summary>The argument for <see cref="BindingArg.Bool"/>.</summary>
    public bool BoolArg;

    /// <summary>Calls the method; any problem, including an exception inside it, is logged as an error naming the target and method.</summary>
    public void Invoke()
    {
        if (Resolve(this, out var receiver, out var method) is { } problem)
        {
            Log.Error($"UI binding {Describe()}: {problem}");
            return;
        }
        object?[]? args = Arg switch
        {
            BindingArg.Int => [IntArg],
            BindingArg.Float => [FloatArg],
            BindingArg.String => [StringArg ?? ""],
            BindingArg.Bool => [BoolArg],
            _ => null,
        };
        try { method!.Invoke(receiver, args); }
        catch (Exception ex)
        {
            while (ex is TargetInvocationException { InnerException: { } inner }) ex = inner;
            Log.Error($"{ex.GetType().Name} in UI binding {Describe()}: {ex.Message}");
        }
    }

    /// <summary>What is wrong with a binding, or null when it would reach its method; the content validator reports the text.</summary>
    public static string? Validate(UIBinding b) => Resolve(b, out _, out _);

    string? IContentChecked.Check() => Validate(this);

    /// <summary>The binding as "path → Component.Method(argument)", for messages.</summary>
    public string Describe()
    {
        string path = EngineObject.IsNull(Target) ? "(no target)" : $"'{Target!.Path}'";
        string comp = string.IsNullOrEmpty(Component) ? "" : Component + ".";
        return $"{path} -> {comp}{Method}({ArgText()})";
    }

    /// <inheritdoc />
    public override string ToString() => Describe();

    private string ArgText() => Arg switch
    {
        BindingArg.Int => IntArg.ToString(System.Globalization.CultureInfo.InvariantCulture),
        BindingArg.Float => FloatArg.ToString(System.Globalization.CultureInfo.InvariantCulture),
        BindingArg.String => $"\"{StringArg}\"",
        BindingArg.Bool => BoolArg ? "true" : "false",
        _ => "",
    };

    private static Type[] ParameterTypes(BindingArg arg) => arg switch
    {
        BindingArg.Int => [typeof(int)],
        BindingArg.Float => [typeof(float)],
        BindingArg.String => [typeof(string)],
        BindingArg.Bool => [typeof(bool)],
        _ => Type.EmptyTypes,
    };

    private static string? Resolve(UIBinding b, out object? receiver, out MethodInfo? method)
    {
        receiver = null; method = null;
        if (b.Target is null) return "it has no target object";
        if (b.Target.IsDestroyed) return "its target object was destroyed";
        if (string.IsNullOrEmpty(b.Method)) return "it names no method";
        if (!Enum.IsDefined(b.Arg)) return $"argument kind {(int)b.Arg} is unknown";
        var types = ParameterTypes(b.Arg);
        string signature = $"{b.Method}({(types.Length == 0 ? "" : TypeWord(types[0]))})";
        var target = b.Target;

        if (b.Component == ObjectItself)
        {
            method = Find(typeof(SceneObject), b.Method, types);
            receiver = target;
            return method == null ? $"a scene object has no method {signature}" : null;
        }
        if (!string.IsNullOrEmpty(b.Component))
        {
            Core.Component? named = null;
            foreach (var c in target.Components)
                if (!c.IsDestroyed && c.GetType().Name == b.Component) { named = c; break; }
            if (named == null) return $"'{target.Path}' has no component {b.Component}";
            method = Find(named.GetType(), b.Method, types);
            receiver = named;
            return method == null ? $"{b.Component} has no method {signature}{OtherOverloads(named.GetType(), b.Method)}" : null;
        }
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            method = Find(c.GetType(), b.Method, types);
            if (method != null) { receiver = c; return null; }
        }
        method = Find(typeof(SceneObject), b.Method, types);
        receiver = target;
        return method == null ? $"no component of '{target.Path}' has a method {signature}" : null;
    }

    private static MethodInfo? Find(Type type, string name, Type[] parameters)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m != null && !m.ContainsGenericParameters) return m;
        }
        return null;
    }

    private static string OtherOverloads(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name)
                    return $" (it has {name}({string.Join(", ", m.GetParameters().Select(p => TypeWord(p.ParameterType)))}))";
        return "";
    }

    private static string TypeWord(Type t) =>
        t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(string) ? "string" : t == typeof(bool) ? "bool" : t.Name;
}
