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
    /// <summary>Props: [kind, from, to, every, z] places one every so many metres (give or take a quarter) between two distances along the ground, z metres deep.</summary>
    [JsonPropertyName("props")] public List<JsonElement> Props { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a track file; throws <see cref="FormatException"/> naming the file on bad content.</summary>
    public static TrackFile Load(string path)
    {
        try { return JsonSerializer.Deserialize<TrackFile>(File.ReadAllText(path), Options) ?? throw new FormatException($"{path}: empty file"); }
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
            var numbers = new float[p.GetArrayLength() - 1];
            for (int k = 0; k < numbers.Length; k++)
            {
                var x = p[k + 1];
                // GetSingle would throw an unexplained InvalidOperationException for "NaN" or "abc", and turn 1e39 into infinity.
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                    throw new FormatException($"pieces[{i - 1}][{k + 1}]: expected a finite number (got {x.GetRawText()})");
                numbers[k] = (float)d;
            }
            args.Add(numbers);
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

/// <summary>
/// A visual theme (content/themes/NAME.json): sky, fog, sun, the ground strip's colours, the land behind it,
/// water, background layers and what the generic prop kinds of a track file are built as. Loading is strict:
/// a missing field, an unknown one, a bad colour, an unknown layer style or prop builder is a
/// <see cref="FormatException"/> naming the file and the place.
/// </summary>
public sealed class ThemeData
{
    /// <summary>The prop kinds every track file may use; every theme says what each is built as.</summary>
    public static readonly string[] GenericPropKinds = ["tree", "pine", "rock", "bush", "fence", "flower"];

    /// <summary>Sky colour at the top of the screen.</summary>
    [JsonRequired, JsonPropertyName("skyTop")] public string SkyTop { get; set; } = "#4A90D9";
    /// <summary>Sky colour at the horizon.</summary>
    [JsonRequired, JsonPropertyName("skyBottom")] public string SkyBottom { get; set; } = "#CDE8F7";
    /// <summary>Fog colour.</summary>
    [JsonRequired, JsonPropertyName("fog")] public string Fog { get; set; } = "#CDE8F7";
    /// <summary>Fog density per metre.</summary>
    [JsonRequired, JsonPropertyName("fogDensity")] public float FogDensity { get; set; } = 0.006f;
    /// <summary>Sunlight colour.</summary>
    [JsonRequired, JsonPropertyName("sun")] public string Sun { get; set; } = "#FFF4DE";
    /// <summary>Sunlight intensity.</summary>
    [JsonRequired, JsonPropertyName("sunIntensity")] public float SunIntensity { get; set; } = 1f;
    /// <summary>Sun rotation (Euler degrees); the light travels along its forward axis.</summary>
    [JsonRequired, JsonPropertyName("sunRotation")] public float[] SunRotation { get; set; } = [50, 150, 0];
    /// <summary>Ambient light colour.</summary>
    [JsonRequired, JsonPropertyName("ambient")] public string Ambient { get; set; } = "#7C88A0";
    /// <summary>Top of the riding strip.</summary>
    [JsonRequired, JsonPropertyName("groundTop")] public string GroundTop { get; set; } = "#6DB33F";
    /// <summary>Second shade of the top, in bands.</summary>
    [JsonRequired, JsonPropertyName("groundTop2")] public string GroundTop2 { get; set; } = "#62A638";
    /// <summary>The strip's face toward the camera, near the top.</summary>
    [JsonRequired, JsonPropertyName("groundSide")] public string GroundSide { get; set; } = "#8A5A3B";
    /// <summary>The face further down.</summary>
    [JsonRequired, JsonPropertyName("groundSideDeep")] public string GroundSideDeep { get; set; } = "#4E3322";
    /// <summary>The lit edge along the top of the face.</summary>
    [JsonRequired, JsonPropertyName("edge")] public string Edge { get; set; } = "#A8E06A";
    /// <summary>How much the edge glows (0..1): a lit kerb at night.</summary>
    [JsonPropertyName("edgeGlow")] public float EdgeGlow { get; set; }
    /// <summary>A second edge colour alternating with the first every <see cref="EdgeStripeLength"/> metres (hazard stripes), or none.</summary>
    [JsonPropertyName("edgeStripe")] public string? EdgeStripe { get; set; }
    /// <summary>Length of one edge stripe.</summary>
    [JsonPropertyName("edgeStripeLength")] public float EdgeStripeLength { get; set; } = 1f;
    /// <summary>Colours of rock layers down the face, repeating, or none for a plain face.</summary>
    [JsonPropertyName("strata")] public List<string> Strata { get; set; } = new();
    /// <summary>Typical thickness of one rock layer.</summary>
    [JsonPropertyName("strataHeight")] public float StrataHeight { get; set; } = 0.9f;
    /// <summary>Colour of upright seams on the face (sheet piling, wall panels), or none.</summary>
    [JsonPropertyName("seam")] public string? Seam { get; set; }
    /// <summary>Distance between seams.</summary>
    [JsonPropertyName("seamEvery")] public float SeamEvery { get; set; } = 2f;
    /// <summary>A dashed line along the middle of the top (a road's marking), or none.</summary>
    [JsonPropertyName("laneLine")] public string? LaneLine { get; set; }
    /// <summary>The land behind the strip near it; none takes the top's second shade.</summary>
    [JsonPropertyName("land")] public string? Land { get; set; }
    /// <summary>The land further back; none takes <see cref="Land"/>.</summary>
    [JsonPropertyName("landFar")] public string? LandFar { get; set; }
    /// <summary>Water around the track, or none.</summary>
    [JsonPropertyName("water")] public WaterLook? Water { get; set; }
    /// <summary>Stars and a sun or moon disc fixed in the sky, or none.</summary>
    [JsonPropertyName("sky")] public SkyLook? Sky { get; set; }
    /// <summary>Background layers, nearest first.</summary>
    [JsonRequired, JsonPropertyName("hills")] public List<HillLayer> Hills { get; set; } = new();
    /// <summary>What each generic prop kind is built as: one or more prop builders, picked at random per prop.</summary>
    [JsonRequired, JsonPropertyName("props")] public Dictionary<string, List<string>> Props { get; set; } =
        GenericPropKinds.ToDictionary(k => k, k => new List<string> { k });
    /// <summary>Prop colours by part ("trunk", "leaves", "rock", ...).</summary>
    [JsonPropertyName("colors")] public Dictionary<string, string> Colors { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Reads and checks a theme file; throws <see cref="FormatException"/> naming the file and the place.</summary>
    public static ThemeData Load(string path)
    {
        ThemeData theme;
        try { theme = Parse(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is JsonException or IOException) { throw new FormatException($"{path}: {ex.Message}", ex); }
        catch (FormatException ex) { throw new FormatException($"{path}: {ex.Message}", ex); }
        var problem = theme.Problem();
        if (problem != null) throw new FormatException($"{path}: {problem}");
        return theme;
    }

    /// <summary>Reads a theme's JSON without checking its values (see <see cref="Problem"/>); throws
    /// <see cref="JsonException"/> with the place for a missing, unknown or mistyped field.</summary>
    public static ThemeData Parse(string json) => JsonSerializer.Deserialize<ThemeData>(json, Options) ?? throw new FormatException("empty file (null)");

    /// <summary>The first thing wrong with the theme's values, as "place: what", or null.</summary>
    public string? Problem()
    {
        // Colours that must be there (a JSON null gets past the required check), then those that may be left out.
        var colours = new List<(string Place, string? Text, bool Needed)>
        {
            ("skyTop", SkyTop, true), ("skyBottom", SkyBottom, true), ("fog", Fog, true), ("sun", Sun, true), ("ambient", Ambient, true),
            ("groundTop", GroundTop, true), ("groundTop2", GroundTop2, true), ("groundSide", GroundSide, true), ("groundSideDeep", GroundSideDeep, true),
            ("edge", Edge, true), ("edgeStripe", EdgeStripe, false), ("seam", Seam, false), ("laneLine", LaneLine, false), ("land", Land, false), ("landFar", LandFar, false),
        };
        if (Strata == null || Colors == null || Hills == null || Props == null || SunRotation == null)
            return "strata, colors, hills, props and sunRotation may not be null";
        colours.AddRange(Strata.Select((c, i) => ($"strata[{i}]", (string?)c, true)));
        colours.AddRange(Colors.Select(kv => ($"colors.{kv.Key}", (string?)kv.Value, true)));
        if (Water != null) colours.AddRange([("water.near", Water.Near, true), ("water.far", Water.Far, true)]);
        if (Sky != null)
        {
            colours.AddRange([("sky.starColor", Sky.StarColor, true), ("sky.disc", Sky.Disc, false), ("sky.halo", Sky.Halo, false)]);
            if (Sky.DiscAt is not { Length: 2 }) return "sky.discAt: expected [degrees right, degrees up]";
            if (Sky.Stars is < 0 or > 2000) return "sky.stars: expected 0 to 2000";
            if (Sky.Craters is < 0 or > 200) return "sky.craters: expected 0 to 200";
            if ((Range("sky.discSize", Sky.DiscSize, 0, 90) ?? Range("sky.discAt[0]", Sky.DiscAt[0], -180, 180) ?? Range("sky.discAt[1]", Sky.DiscAt[1], -90, 90)) is { } bad) return bad;
        }
        if (Water != null && (Range("water.level", Water.Level, -1000, 1000) ?? Range("water.opacity", Water.Opacity, 0, 1)) is { } badWater) return badWater;
        // Sizes below these would have the builders lay millions of stripes, layers or seams.
        if ((Range("fogDensity", FogDensity, 0, 1) ?? Range("sunIntensity", SunIntensity, 0, 20) ?? Range("edgeGlow", EdgeGlow, 0, 1)
            ?? Range("edgeStripeLength", EdgeStripeLength, 0.05f, 1000) ?? Range("strataHeight", StrataHeight, 0.05f, 1000) ?? Range("seamEvery", SeamEvery, 0.1f, 1000)) is { } badNumber)
            return badNumber;
        if (Hills.Count > 32) return "hills: at most 32 layers";
        for (int i = 0; i < Hills.Count; i++)
        {
            if (Hills[i] is not { } h) return $"hills[{i}]: empty";
            colours.AddRange([($"hills[{i}].color", h.Color, true), ($"hills[{i}].color2", h.Color2, false), ($"hills[{i}].accent", h.Accent, false)]);
            if (!Backdrop.Styles.Contains(h.Style))
                return $"hills[{i}].style: unknown style '{h.Style}' (known: {string.Join(", ", Backdrop.Styles)})";
            if (h.Spacing <= 0 || h.Height <= 0) return $"hills[{i}]: height and spacing must be above 0";
            if ((Range($"hills[{i}].z", h.Z, -5000, 5000) ?? Range($"hills[{i}].height", h.Height, 0.01f, 1000)
                ?? Range($"hills[{i}].spacing", h.Spacing, 0.5f, 5000) ?? Range($"hills[{i}].glow", h.Glow, 0, 1)) is { } badHill)
                return badHill;
        }
        foreach (var (place, text, needed) in colours)
        {
            if (text == null) { if (needed) return $"{place}: missing colour"; continue; }
            if (!Rgba.TryParse(text, out _)) return $"{place}: '{text}' is not a colour; write \"#RRGGBB\" or \"#RRGGBBAA\"";
        }
        if (SunRotation.Length is 0 or > 3) return "sunRotation: expected one to three angles";
        for (int i = 0; i < SunRotation.Length; i++)
            if (Range($"sunRotation[{i}]", SunRotation[i], -3600, 3600) is { } badAngle) return badAngle;
        if (EdgeStripeLength <= 0 || StrataHeight <= 0 || SeamEvery <= 0) return "edgeStripeLength, strataHeight and seamEvery must be above 0";
        foreach (var kind in GenericPropKinds)
            if (!Props.ContainsKey(kind)) return $"props: no builder for the prop kind '{kind}'";
        foreach (var (kind, builders) in Props)
        {
            if (builders == null || builders.Count == 0) return $"props.{kind}: name at least one prop builder";
            foreach (var b in builders)
                if (b == null || !Ridgeflip.Props.Has(b)) return $"props.{kind}: unknown prop builder '{b}' (known: {string.Join(", ", Ridgeflip.Props.Names)})";
        }
        return null;
    }

    private static string? Range(string place, float v, float min, float max) =>
        float.IsFinite(v) && v >= min && v <= max ? null
        : $"{place}: {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range ({min.ToString(System.Globalization.CultureInfo.InvariantCulture)} to {max.ToString(System.Globalization.CultureInfo.InvariantCulture)})";

    /// <summary>A named prop colour, or the fallback.</summary>
    public Rgba Color(string part, string fallback) => Rgba.Parse(Colors.TryGetValue(part, out var c) ? c : fallback);
}

/// <summary>Water at one level around the track: in front of the strip and out to the horizon. Drawn only; the ground is the only thing ridden.</summary>
public sealed class WaterLook
{
    /// <summary>Height of the surface; it is lowered below the track's lowest ground where that lies lower.</summary>
    [JsonPropertyName("level")] public float Level { get; set; }
    /// <summary>Colour near the track, where the water is shallow and see-through.</summary>
    [JsonRequired, JsonPropertyName("near")] public string Near { get; set; } = "#4FD8D0";
    /// <summary>Colour far out.</summary>
    [JsonRequired, JsonPropertyName("far")] public string Far { get; set; } = "#1F80B8";
    /// <summary>Opacity near the track (0..1); far out it is opaque.</summary>
    [JsonPropertyName("opacity")] public float Opacity { get; set; } = 0.75f;
}

/// <summary>What hangs in the sky itself, fixed to the view: stars, and a sun or moon disc.</summary>
public sealed class SkyLook
{
    /// <summary>Number of stars.</summary>
    [JsonPropertyName("stars")] public int Stars { get; set; }
    /// <summary>Colour of the brightest stars.</summary>
    [JsonPropertyName("starColor")] public string StarColor { get; set; } = "#FFFFFF";
    /// <summary>Colour of the sun or moon disc, or none.</summary>
    [JsonPropertyName("disc")] public string? Disc { get; set; }
    /// <summary>Radius of the disc in degrees of view.</summary>
    [JsonPropertyName("discSize")] public float DiscSize { get; set; } = 2.5f;
    /// <summary>Where the disc sits: degrees right of and above the middle of the view.</summary>
    [JsonPropertyName("discAt")] public float[] DiscAt { get; set; } = [24, 14];
    /// <summary>Darker spots on the disc (a moon's seas).</summary>
    [JsonPropertyName("craters")] public int Craters { get; set; }
    /// <summary>Colour of a soft ring around the disc, or none.</summary>
    [JsonPropertyName("halo")] public string? Halo { get; set; }
}

/// <summary>One background layer: a row of hills, mountains, buildings, clouds... at one depth.</summary>
public sealed class HillLayer
{
    /// <summary>Depth (negative: behind the track).</summary>
    [JsonPropertyName("z")] public float Z { get; set; } = -40;
    /// <summary>Typical height above the track's lowest ground.</summary>
    [JsonPropertyName("height")] public float Height { get; set; } = 10;
    /// <summary>Colour.</summary>
    [JsonPropertyName("color")] public string Color { get; set; } = "#7FB069";
    /// <summary>A second colour where the style uses one (rock layers, a second facade, the shade of clouds), or none.</summary>
    [JsonPropertyName("color2")] public string? Color2 { get; set; }
    /// <summary>A detail colour (lit windows, beacons, beaches, snow), or none.</summary>
    [JsonPropertyName("accent")] public string? Accent { get; set; }
    /// <summary>How much the accent (or, for clouds, the whole layer) glows, 0..1.</summary>
    [JsonPropertyName("glow")] public float Glow { get; set; } = 0.85f;
    /// <summary>Distance between peaks.</summary>
    [JsonPropertyName("spacing")] public float Spacing { get; set; } = 30;
    /// <summary>The layer's shapes; see <see cref="Backdrop.Styles"/>.</summary>
    [JsonPropertyName("style")] public string Style { get; set; } = "hills";
}
