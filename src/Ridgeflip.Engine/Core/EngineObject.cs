namespace Ridgeflip.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object compares equal to
/// <c>null</c> with <c>==</c> and converts to <c>false</c>, so a static reference left over from an
/// unloaded scene reads as absent. Use <c>== null</c> (not <c>is null</c>) to test for absence.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    /// <summary>Unique id within the process, in creation order.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref nextId);

    /// <summary>True once the object has been destroyed (at the end of the frame its destroy was asked in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="o"/> is null or destroyed.</summary>
    public static bool IsNull(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Null-aware equality: destroyed objects equal null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool an = IsNull(a), bn = IsNull(b);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the object exists and is not destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => !IsNull(o);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && IsDestroyed;

    /// <inheritdoc />
    public override int GetHashCode() => InstanceId;
}
