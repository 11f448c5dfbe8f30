using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;

namespace Ridgeflip.Engine.Animation;

/// <summary>One pose of a <see cref="KeyframeClip"/>: where the object is, relative to where it rests, at a time.</summary>
public sealed class Keyframe
{
    /// <summary>Seconds from the clip's start.</summary>
    [JsonPropertyName("t"), JsonInclude] public float Time;
    /// <summary>Offset from the rest position, in the parent's space (m).</summary>
    [JsonPropertyName("pos"), JsonInclude] public Vector3 Position;
    /// <summary>Rotation on top of the rest rotation, Euler degrees (x, y, z).</summary>
    [JsonPropertyName("rot"), JsonInclude] public Vector3 Rotation;
    /// <summary>Scale factor on top of the rest scale; 0 reads as 1, so a key may leave it out.</summary>
    [JsonPropertyName("scale"), JsonInclude] public float Scale;
}

/// <summary>
/// A small keyframed motion as data: poses at increasing times, blended linearly between them (rotations by
/// their Euler angles, so a key may turn more than half a turn from the last), played once and held at the last
/// key, or looped. An <see cref="Animator"/> plays the clip whose name is its state; clips are inline in content
/// or named files under the content root's <c>animations/</c> folder.
/// </summary>
public sealed class KeyframeClip : IContentChecked
{
    /// <summary>The name an animator state or content uses for the clip.</summary>
    [JsonPropertyName("name"), JsonInclude] public string Name = "";
    /// <summary>The poses, by increasing time; the first at time 0.</summary>
    [JsonPropertyName("keys"), JsonInclude] public Keyframe[] Keys = [];
    /// <summary>Start again from the first key after the last.</summary>
    [JsonPropertyName("loop"), JsonInclude] public bool Loop;

    /// <summary>Seconds from the first key to the last.</summary>
    public float Length => Keys.Length == 0 ? 0 : Keys[^1].Time;

    /// <summary>The pose at <paramref name="time"/> seconds: offset, Euler rotation and scale factor.</summary>
    public (Vector3 Offset, Vector3 Euler, float Scale) Sample(float time)
    {
        if (Keys.Length == 0) return (Vector3.Zero, Vector3.Zero, 1);
        float len = Length;
        if (Loop && len > 0) time %= len;
        if (time <= Keys[0].Time) return Pose(Keys[0]);
        for (int i = 1; i < Keys.Length; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            float span = b.Time - a.Time;
            float u = span > 0 ? (time - a.Time) / span : 1;
            var (pa, ra, sa) = Pose(a);
            var (pb, rb, sb) = Pose(b);
            return (Vector3.Lerp(pa, pb, u), Vector3.Lerp(ra, rb, u), sa + (sb - sa) * u);
        }
        return Pose(Keys[^1]);
    }

    private static (Vector3, Vector3, float) Pose(Keyframe k) => (k.Position, k.Rotation, k.Scale == 0 ? 1 : k.Scale);

    /// <inheritdoc />
    public string? Check()
    {
        if (Keys == null || Keys.Length == 0) return $"clip '{Name}': no keys";
        float last = -1;
        for (int i = 0; i < Keys.Length; i++)
        {
            var k = Keys[i];
            if (k == null) return $"clip '{Name}': keys[{i}] is empty";
            if (!float.IsFinite(k.Time) || k.Time < 0 || k.Time > 3600) return $"clip '{Name}': keys[{i}].t {k.Time} is outside 0 to 3600 s";
            if (k.Time <= last) return $"clip '{Name}': keys[{i}].t {k.Time} does not come after {last}";
            if (!Finite(k.Position) || !Finite(k.Rotation) || !float.IsFinite(k.Scale) || k.Scale < 0 || k.Scale > 100)
                return $"clip '{Name}': keys[{i}] has a value that is not finite or a scale outside 0 to 100";
            last = k.Time;
        }
        if (Keys[0].Time != 0) return $"clip '{Name}': the first key must be at t 0";
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, IncludeFields = true, Converters = { new Vector3Converter() },
    };

    /// <summary>Reads a clip file and checks it; throws <see cref="FormatException"/> naming the file and the place.</summary>
    public static KeyframeClip Load(string path)
    {
        KeyframeClip clip;
        try { clip = JsonSerializer.Deserialize<KeyframeClip>(File.ReadAllText(path), Options) ?? throw new FormatException($"{path}: empty file"); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new FormatException($"{path}: {ex.Message}", ex); }
        if (clip.Name.Length == 0) clip.Name = System.IO.Path.GetFileNameWithoutExtension(path);
        if (clip.Check() is { } problem) throw new FormatException($"{path}: {problem}");
        return clip;
    }

    private static readonly Dictionary<string, KeyframeClip> Named = new();

    /// <summary>The clip named <paramref name="name"/> under <c>animations/</c> of <paramref name="contentRoot"/>, read once; throws <see cref="FormatException"/> when it is missing or bad.</summary>
    public static KeyframeClip ByName(string contentRoot, string name)
    {
        string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(contentRoot, "animations", name + ".json"));
        lock (Named)
        {
            if (Named.TryGetValue(path, out var clip)) return clip;
            if (!File.Exists(path)) throw new FormatException($"{path}: no such animation '{name}'");
            return Named[path] = Load(path);
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var a = JsonSerializer.Deserialize<float[]>(ref reader) ?? [];
            if (a.Length != 3) throw new JsonException("expected [x, y, z]");
            return new Vector3(a[0], a[1], a[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z });
    }
}
