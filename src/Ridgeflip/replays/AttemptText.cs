using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Ridgeflip;

/// <summary>
/// A <see cref="LevelAttempt"/> as one line of text, field by field (<c>name=value</c>), so a revived ride's
/// replay carries what its revive went on from. Every public field goes in, so a field added later is kept
/// without a change here; a line naming a field this build does not have, or a value it cannot read, is
/// refused rather than watched from a state the ride never had.
/// </summary>
public static class AttemptText
{
    private static readonly FieldInfo[] Fields = typeof(LevelAttempt).GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The attempt as text.</summary>
    public static string Format(LevelAttempt a)
        => string.Join(' ', Fields.Select(f => f.Name + "=" + Value(f.GetValue(a))));

    private static string Value(object? v) => v switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "1" : "0",
        Vector3 p => string.Join(',', new[] { p.X, p.Y, p.Z }.Select(c => c.ToString("R", CultureInfo.InvariantCulture))),
        _ => throw new NotSupportedException($"an attempt field of type {v?.GetType().Name} has no text form"),
    };

    /// <summary>Reads an attempt; throws <see cref="FormatException"/> naming <paramref name="source"/>.</summary>
    public static LevelAttempt Parse(string text, string source)
    {
        var a = new LevelAttempt();
        foreach (var item in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = item.IndexOf('=');
            var field = eq > 0 ? Array.Find(Fields, f => f.Name == item[..eq]) : null;
            if (field == null) throw new FormatException($"{source}: the revive state names an unknown field ('{item}')");
            var raw = item[(eq + 1)..];
            object? v = field.FieldType == typeof(int) ? (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null)
                : field.FieldType == typeof(float) ? Finite(raw)
                : field.FieldType == typeof(bool) ? raw switch { "1" => true, "0" => false, _ => null }
                : field.FieldType == typeof(Vector3) ? Vector(raw)
                : null;
            field.SetValue(a, v ?? throw new FormatException($"{source}: the revive state's {field.Name} is damaged ('{raw}')"));
        }
        return a;
    }

    private static object? Finite(string raw)
        => float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;

    private static object? Vector(string raw)
    {
        var c = raw.Split(',');
        if (c.Length != 3) return null;
        var xyz = c.Select(Finite).ToArray();
        return xyz.All(v => v != null) ? new Vector3((float)xyz[0]!, (float)xyz[1]!, (float)xyz[2]!) : null;
    }
}
