using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Sdk;

/// <summary>What a load of one placement does.</summary>
public enum LoadOutcome
{
    /// <summary>An advertisement arrives.</summary>
    Fill,
    /// <summary>The network answers without an advertisement and without an error.</summary>
    Empty,
    /// <summary>The load ends in an error.</summary>
    Error,
}

/// <summary>How the stand-ins treat one placement.</summary>
public sealed class PlacementSettings
{
    /// <summary>What a load returns.</summary>
    public LoadOutcome Load { get; set; } = LoadOutcome.Fill;
    /// <summary>Seconds of real time a load takes.</summary>
    public float LoadSeconds { get; set; } = 0.6f;
    /// <summary>True: showing the advertisement fails.</summary>
    public bool ShowFails { get; set; }
    /// <summary>Seconds a full-screen advertisement or video runs.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>For the networks that report it: whether the viewer watches a rewarded video to its end.</summary>
    public bool Completes { get; set; } = true;

    /// <summary>A copy.</summary>
    public PlacementSettings Clone() => (PlacementSettings)MemberwiseClone();
}

/// <summary>
/// The stand-in advertising and analytics services' settings: the unit identifiers the manager uses, and
/// per placement whether loads fill, come back empty or fail, whether shows fail and how long videos run,
/// plus the network and memory facts the guards read. Defaults ship in content/ads.json; a file of the same
/// name in the data folder overrides them; the <c>--ads</c> presets override both.
/// </summary>
public sealed class AdSettings
{
    /// <summary>The placement names the stand-ins know.</summary>
    public static readonly IReadOnlyList<string> PlacementNames =
    [
        "banner", "mediumBanner", "interstitialSplash", "interstitial", "interstitialLevelFailed", "rewarded", "appOpen",
        "secondaryInterstitial", "secondaryRewarded", "crossInterstitial", "crossInterstitialVideo", "crossRewarded",
    ];

    /// <summary>The presets of the --ads switch.</summary>
    public static readonly IReadOnlyList<string> Presets = ["fill", "nofill", "offline"];

    /// <summary>The settings file's name, in content/ and in the data folder.</summary>
    public const string FileName = "ads.json";

    /// <summary>Unit identifiers by manager field: appId, banner, bannerLarge, appOpen, interstitialSplash, interstitial, interstitialLevelFailed, rewarded.</summary>
    public Dictionary<string, string> Units { get; } = new(StringComparer.Ordinal);
    /// <summary>The identifiers used instead while <see cref="TestMode"/> is on.</summary>
    public Dictionary<string, string> TestUnits { get; } = new(StringComparer.Ordinal);
    /// <summary>The secondary network's game identifier.</summary>
    public string SecondaryGameId { get; set; } = "";
    /// <summary>Use the test identifiers and the secondary network's test mode.</summary>
    public bool TestMode { get; set; }
    /// <summary>Write the manager's log lines.</summary>
    public bool DebugLog { get; set; }
    /// <summary>Whether the consent form must be answered (the player's region asks for it).</summary>
    public bool ConsentRequired { get; set; } = true;
    /// <summary>Pass the consent debug settings (a debug region and test devices) with the consent update.</summary>
    public bool ConsentDebug { get; set; }
    /// <summary>Device identifiers the consent debug settings name.</summary>
    public List<string> ConsentTestDevices { get; } = [];
    /// <summary>Whether the analytics service's dependency check reports it available.</summary>
    public bool AnalyticsAvailable { get; set; } = true;
    /// <summary>Whether the cross-promotion library has its banner backdrop.</summary>
    public bool Backdrop { get; set; } = true;
    /// <summary>Network reachability the guards see; null asks the device.</summary>
    public bool? NetworkReachable { get; set; }
    /// <summary>Available memory in MB the guards see; null reads the machine's memory information.</summary>
    public int? MemoryAvailableMB { get; set; }
    /// <summary>When set, a full-screen advertisement closes itself this many seconds after its video has run (a run with nobody at the screen).</summary>
    public float? AutoCloseSeconds { get; set; }
    /// <summary>Per placement behaviour.</summary>
    public Dictionary<string, PlacementSettings> Placements { get; } = new(StringComparer.Ordinal);

    /// <summary>The behaviour of a placement (a default one for a name the file does not list).</summary>
    public PlacementSettings For(string placement)
    {
        if (!Placements.TryGetValue(placement, out var p)) Placements[placement] = p = new PlacementSettings();
        return p;
    }

    /// <summary>The placement whose unit identifier this is (either set), or null for an unknown unit.</summary>
    public string? PlacementOfUnit(string unitId)
    {
        foreach (var map in new[] { Units, TestUnits })
            foreach (var (field, id) in map)
                if (id == unitId && UnitPlacements.TryGetValue(field, out var placement)) return placement;
        return null;
    }

    private static readonly Dictionary<string, string> UnitPlacements = new(StringComparer.Ordinal)
    {
        ["banner"] = "banner", ["bannerLarge"] = "mediumBanner", ["appOpen"] = "appOpen", ["interstitialSplash"] = "interstitialSplash",
        ["interstitial"] = "interstitial", ["interstitialLevelFailed"] = "interstitialLevelFailed", ["rewarded"] = "rewarded",
    };

    /// <summary>Applies a preset of the --ads switch.</summary>
    /// <exception cref="ArgumentException">Not one of <see cref="Presets"/>.</exception>
    public void ApplyPreset(string preset)
    {
        switch (preset)
        {
            case "fill":
            case "nofill":
                foreach (var name in PlacementNames)
                {
                    var p = For(name);
                    p.Load = preset == "fill" ? LoadOutcome.Fill : LoadOutcome.Empty;
                    p.ShowFails = false;
                    p.Completes = true;
                }
                NetworkReachable = true;
                MemoryAvailableMB = 4096;
                break;
            case "offline":
                NetworkReachable = false;
                break;
            default:
                throw new ArgumentException($"--ads takes {string.Join(", ", Presets)} (got '{preset}')");
        }
    }

    /// <summary>
    /// The settings of a run: content defaults, then the data folder's file (when there is a data folder and
    /// the file exists), then the preset. A headless run with neither a file nor a preset gets no fills and
    /// no consent form, because nobody is there to close or answer them. Problems are logged and never stop the game.
    /// </summary>
    public static AdSettings ForRun(string contentRoot, string? dataDir, string? preset, bool headless)
    {
        var s = new AdSettings();
        s.Merge(Path.Combine(contentRoot, FileName), optional: false);
        bool fromFile = dataDir != null && s.Merge(Path.Combine(dataDir, FileName), optional: true);
        if (preset != null)
        {
            try { s.ApplyPreset(preset); }
            catch (ArgumentException ex) { Log.Error("ridgeflip: " + ex.Message + "; using the settings file"); preset = null; }
        }
        if (headless && preset == null && !fromFile)
        {
            s.ApplyPreset("nofill");
            s.NetworkReachable = null;
            s.MemoryAvailableMB = null;
            s.ConsentRequired = false;
        }
        if (headless) s.AutoCloseSeconds ??= 0.5f;
        return s;
    }

    /// <summary>Reads a settings file over the current values; false when there was no file to read.</summary>
    public bool Merge(string path, bool optional)
    {
        if (!File.Exists(path))
        {
            if (!optional) Log.Warning($"{path} is missing; the advertising stand-ins use built-in defaults");
            return false;
        }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is not JsonObject root) { Log.Warning($"{path}: expected a JSON object; ignored"); return false; }
            Read(root, path);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            Log.Warning($"{path} could not be read ({ex.Message}); ignored");
            return false;
        }
    }

    /// <summary>Reads the members of a settings object; unknown members and bad values are reported and skipped.</summary>
    public void Read(JsonObject root, string where)
    {
        foreach (var (key, value) in root)
        {
            switch (key)
            {
                case "comment": break;
                case "units": ReadMap(value, Units, where + ".units"); break;
                case "testUnits": ReadMap(value, TestUnits, where + ".testUnits"); break;
                case "secondaryGameId":
                    var id = Str(value);
                    // The secondary network's identifiers are seven digits; anything else would be sent to it as is.
                    if (id != null && id.Length == 7 && id.All(char.IsAsciiDigit)) SecondaryGameId = id;
                    else Log.Warning($"{where}.secondaryGameId must be seven digits; kept {SecondaryGameId}");
                    break;
                case "testMode": TestMode = Bool(value, where, key) ?? TestMode; break;
                case "debugLog": DebugLog = Bool(value, where, key) ?? DebugLog; break;
                case "consent":
                    if (value is not JsonObject c) { Log.Warning($"{where}.consent must be an object"); break; }
                    foreach (var (ck, cv) in c)
                    {
                        if (ck == "required") ConsentRequired = Bool(cv, where, "consent.required") ?? ConsentRequired;
                        else if (ck == "debug") ConsentDebug = Bool(cv, where, "consent.debug") ?? ConsentDebug;
                        else if (ck == "testDevices" && cv is JsonArray arr)
                        {
                            ConsentTestDevices.Clear();
                            foreach (var d in arr) if (Str(d) is { Length: > 0 } dev) ConsentTestDevices.Add(dev);
                        }
                        else Log.Warning($"{where}.consent.{ck} is not a setting");
                    }
                    break;
                case "analyticsAvailable": AnalyticsAvailable = Bool(value, where, key) ?? AnalyticsAvailable; break;
                case "backdrop": Backdrop = Bool(value, where, key) ?? Backdrop; break;
                case "networkReachable": NetworkReachable = value == null ? null : Bool(value, where, key) ?? NetworkReachable; break;
                case "memoryAvailableMB": MemoryAvailableMB = value == null ? null : (int?)Number(value, where, key, 0, 1 << 20) ?? MemoryAvailableMB; break;
                case "autoCloseSeconds": AutoCloseSeconds = value == null ? null : Number(value, where, key, 0, 600) ?? AutoCloseSeconds; break;
                case "placements":
                    if (value is not JsonObject ps) { Log.Warning($"{where}.placements must be an object"); break; }
                    foreach (var (name, pv) in ps)
                    {
                        if (name == "comment") continue;
                        var targets = name == "all" ? PlacementNames : PlacementNames.Contains(name) ? [name] : null;
                        if (targets == null) { Log.Warning($"{where}.placements.{name} is not a placement"); continue; }
                        if (pv is not JsonObject po) { Log.Warning($"{where}.placements.{name} must be an object"); continue; }
                        foreach (var t in targets) ReadPlacement(po, For(t), $"{where}.placements.{name}");
                    }
                    break;
                default: Log.Warning($"{where}.{key} is not a setting"); break;
            }
        }
    }

    private static void ReadPlacement(JsonObject o, PlacementSettings p, string where)
    {
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "load":
                    var v = Str(value);
                    if (v == "fill") p.Load = LoadOutcome.Fill;
                    else if (v == "empty") p.Load = LoadOutcome.Empty;
                    else if (v == "error") p.Load = LoadOutcome.Error;
                    else Log.Warning($"{where}.load takes fill, empty or error (got {value?.ToJsonString()})");
                    break;
                case "loadSeconds": p.LoadSeconds = Number(value, where, key, 0, 60) ?? p.LoadSeconds; break;
                case "videoSeconds": p.VideoSeconds = Number(value, where, key, 0.5f, 120) ?? p.VideoSeconds; break;
                case "showFails": p.ShowFails = Bool(value, where, key) ?? p.ShowFails; break;
                case "completes": p.Completes = Bool(value, where, key) ?? p.Completes; break;
                default: Log.Warning($"{where}.{key} is not a placement setting"); break;
            }
        }
    }

    private static void ReadMap(JsonNode? value, Dictionary<string, string> into, string where)
    {
        if (value is not JsonObject o) { Log.Warning($"{where} must be an object"); return; }
        foreach (var (k, v) in o)
        {
            if (k == "comment") continue;
            if (!UnitPlacements.ContainsKey(k) && k != "appId") { Log.Warning($"{where}.{k} is not a unit"); continue; }
            // Identifiers travel to the networks and into log lines: plain printable text only.
            if (Str(v) is { Length: > 0 and <= 120 } s && s.All(ch => ch is > ' ' and < (char)127)) into[k] = s;
            else Log.Warning($"{where}.{k} must be printable text without spaces");
        }
    }

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static bool? Bool(JsonNode? n, string where, string key)
    {
        if (n is JsonValue v && v.TryGetValue<bool>(out var b)) return b;
        Log.Warning($"{where}.{key} must be true or false");
        return null;
    }

    private static float? Number(JsonNode? n, string where, string key, float min, float max)
    {
        if (n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d))
        {
            if (d >= min && d <= max) return (float)d;
            Log.Warning($"{where}.{key} must lie between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}");
            return null;
        }
        Log.Warning($"{where}.{key} must be a number");
        return null;
    }
}
