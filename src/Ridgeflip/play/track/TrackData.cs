using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>A track file (content/tracks/NN.json): its theme, the ground pieces and the props beside it.</summary>
public sealed class TrackFile
{
    /// <summary>Theme name (content/themes/NAME.json).</summary>
    [JsonPropertyName("theme")] public string Theme { get; set; } = "meadow";
    /// <summary>Where the ground line starts.</summary>
    [JsonPropertyName("start")] public float[] Start { get; set; } = [-30, 0];
    /// <summary>Depth of the riding strip in metres.</summary>
    [JsonPropertyName("width")] public float Width { get; set; } = 5f;
    /// <summary>Ground pieces, each [kind, numbers...].</summary>
    [JsonPropertyName("pieces")] public List<JsonElement> Pieces { get; set; } = new();
    /// <summary>Props: [kind, from, to, every, z] places one every so many metres between two distances.</summary>
    [JsonPropertyName("props")] public List<JsonElement> Props { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a track file; throws <see cref="FormatException"/> naming the file on bad content.</summary>
    public static TrackFile Load(string path)
    {
        try { return JsonSerializer.Deserialize<TrackFile>(File.ReadAllText(path), Options) ?? throw new FormatException("empty file"); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new FormatException($"{path}: {ex.Message}", ex); }
    }

    /// <summary>The pieces as kinds and numbers.</summary>
    public (List<string> Kinds, List<float[]> Args) SplitPieces()
    {
        var kinds = new List<string>();
        var args = new List<float[]>();
        int i = 0;
        foreach (var p in Pieces)
        {
            i++;
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() == 0 || p[0].ValueKind != JsonValueKind.String)
                throw new FormatException($"piece {i}: expected [\"kind\", numbers...]");
            kinds.Add(p[0].GetString()!);
            args.Add(p.EnumerateArray().Skip(1).Select(x => x.GetSingle()).ToArray());
        }
        return (kinds, args);
    }

    /// <summary>The smoothed ground line.</summary>
    public List<Vector2> GroundLine()
    {
        var (kinds, args) = SplitPieces();
        return TrackShape.Build(new Vector2(Start[0], Start.Length > 1 ? Start[1] : 0), args, kinds);
    }
}

/// <summary>A visual theme (content/themes/NAME.json): sky, fog, sun, ground colours, hills and prop kinds.</summary>
public sealed class ThemeData
{
    /// <summary>Sky colour at the top of the screen.</summary>
    [JsonPropertyName("skyTop")] public string SkyTop { get; set; } = "#4A90D9";
    /// <summary>Sky colour at the horizon.</summary>
    [JsonPropertyName("skyBottom")] public string SkyBottom { get; set; } = "#CDE8F7";
    /// <summary>Fog colour.</summary>
    [JsonPropertyName("fog")] public string Fog { get; set; } = "#CDE8F7";
    /// <summary>Fog density per metre.</summary>
    [JsonPropertyName("fogDensity")] public float FogDensity { get; set; } = 0.006f;
    /// <summary>Sunlight colour.</summary>
    [JsonPropertyName("sun")] public string Sun { get; set; } = "#FFF4DE";
    /// <summary>Sunlight intensity.</summary>
    [JsonPropertyName("sunIntensity")] public float SunIntensity { get; set; } = 1f;
    /// <summary>Sun rotation (Euler degrees); the light travels along its forward axis.</summary>
    [JsonPropertyName("sunRotation")] public float[] SunRotation { get; set; } = [50, 150, 0];
    /// <summary>Ambient light colour.</summary>
    [JsonPropertyName("ambient")] public string Ambient { get; set; } = "#7C88A0";
    /// <summary>Top of the riding strip.</summary>
    [JsonPropertyName("groundTop")] public string GroundTop { get; set; } = "#6DB33F";
    /// <summary>Second shade of the top, in bands.</summary>
    [JsonPropertyName("groundTop2")] public string GroundTop2 { get; set; } = "#62A638";
    /// <summary>The strip's face toward the camera, near the top.</summary>
    [JsonPropertyName("groundSide")] public string GroundSide { get; set; } = "#8A5A3B";
    /// <summary>The face further down.</summary>
    [JsonPropertyName("groundSideDeep")] public string GroundSideDeep { get; set; } = "#4E3322";
    /// <summary>The lit edge along the top of the face.</summary>
    [JsonPropertyName("edge")] public string Edge { get; set; } = "#A8E06A";
    /// <summary>Background hill layers, nearest first.</summary>
    [JsonPropertyName("hills")] public List<HillLayer> Hills { get; set; } = new();
    /// <summary>Prop colours by part ("trunk", "leaves", "rock", ...).</summary>
    [JsonPropertyName("colors")] public Dictionary<string, string> Colors { get; set; } = new();

    /// <summary>Reads a theme file.</summary>
    public static ThemeData Load(string path)
    {
        try { return JsonSerializer.Deserialize<ThemeData>(File.ReadAllText(path), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) ?? new ThemeData(); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new FormatException($"{path}: {ex.Message}", ex); }
    }

    /// <summary>A named prop colour, or the fallback.</summary>
    public Rgba Color(string part, string fallback) => Rgba.Parse(Colors.TryGetValue(part, out var c) ? c : fallback);
}

/// <summary>One layer of background hills.</summary>
public sealed class HillLayer
{
    /// <summary>Depth (negative: behind the track).</summary>
    [JsonPropertyName("z")] public float Z { get; set; } = -40;
    /// <summary>Typical height above the track's lowest ground.</summary>
    [JsonPropertyName("height")] public float Height { get; set; } = 10;
    /// <summary>Colour.</summary>
    [JsonPropertyName("color")] public string Color { get; set; } = "#7FB069";
    /// <summary>Distance between peaks.</summary>
    [JsonPropertyName("spacing")] public float Spacing { get; set; } = 30;
    /// <summary>"hills", "peaks" (sharp, snow-capped) or "city" (blocks).</summary>
    [JsonPropertyName("style")] public string Style { get; set; } = "hills";
}
