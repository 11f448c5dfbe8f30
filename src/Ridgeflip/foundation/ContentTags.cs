using System.Text.Json;
using Ridgeflip.Engine.Content;

namespace Ridgeflip;

/// <summary>
/// The object tags the game reacts to. Code matches tags by their exact text, so a misspelt tag in a
/// scene or template would quietly do nothing; --check-content reports any tag not in this table.
/// Add a tag here together with the code that reads it.
/// </summary>
public static class ContentTags
{
    /// <summary>Every tag content may give an object.</summary>
    public static readonly IReadOnlySet<string> Known = new HashSet<string>(StringComparer.Ordinal)
    {
        "Untagged", "Player", VolumeBikes.AiTag, ScriptTags.Tyre, ScriptTags.Cam, "Complete", "KillZone", "DontFail", "Breakable", "RollingDrums", "heliTakeAway",
        "jumpingBall", "punch", "water", "woodfailling", SlabLighting.SlabTag, SlabLighting.FigureTag,
        "animatorEnabler", "animatorEnabler1", "boost", "cam", "fly", "flyDown", "flyJungle", "flyleft", "gravity",
        "left", "right", "forcebreak", "forcebreakoff", "rigidoff", "rotatenow", "rotater", "rotateroff", "spikes",
        "stones", "tube", "rotater2", "rigid", "shake", "Ground", torque.HurdleTag, MeshBreaker.BladeTag, EnableFruits.BikeTag, "AI_Bike", "fixed_stunts",
    };

    private static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every unknown tag in the scene and template files under <paramref name="contentRoot"/>, with file and JSON path.</summary>
    public static List<ContentIssue> Check(string contentRoot)
    {
        var issues = new List<ContentIssue>();
        EachSceneFile(contentRoot, (root, shown) => Walk(root, "", shown, issues));
        return issues;
    }

    /// <summary>
    /// Hands every scene and template file under <paramref name="contentRoot"/> to <paramref name="visit"/>, parsed,
    /// with its path as messages show it, in name order. A file that does not parse is the scene loader's to report.
    /// </summary>
    public static void EachSceneFile(string contentRoot, Action<JsonElement, string> visit)
    {
        string parent = Path.GetDirectoryName(Path.GetFullPath(contentRoot))!;
        foreach (var dir in new[] { "scenes", "templates" })
        {
            var folder = Path.Combine(contentRoot, dir);
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                string shown = Path.GetRelativePath(parent, file).Replace('\\', '/');
                JsonDocument doc;
                try { doc = JsonDocument.Parse(File.ReadAllText(file), DocOptions); }
                catch (Exception ex) when (ex is JsonException or IOException) { continue; }
                using (doc) visit(doc.RootElement, shown);
            }
        }
    }

    private static void Walk(JsonElement e, string path, string file, List<ContentIssue> issues)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string at = path.Length == 0 ? p.Name : $"{path}.{p.Name}";
                    if (p.Name == "tag" && p.Value.ValueKind == JsonValueKind.String && !Known.Contains(p.Value.GetString()!))
                        issues.Add(new ContentIssue(file, at, $"unknown tag '{p.Value.GetString()}' (the game reacts to: {string.Join(", ", Known.Order(StringComparer.Ordinal))})"));
                    else Walk(p.Value, at, file, issues);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Walk(item, $"{path}[{i++}]", file, issues);
                break;
        }
    }
}
