using System.Text.Json;
using Ridgeflip.Engine.Content;

namespace Ridgeflip;

/// <summary>
/// The content check of the volumes the rider rides through: an object carrying a stability, speed, control or
/// set-piece script that reacts to the rider's arrival needs a trigger collider, and a tag the rider's body
/// passes without crashing. Each problem names the file and the object's place in it.
/// </summary>
public static class VolumeCheck
{
    /// <summary>The scripts that wait for the rider inside their own trigger.</summary>
    public static readonly IReadOnlySet<string> Volumes = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(StablePoint), nameof(StablePoint1), nameof(ForcefullyStable), nameof(StableBikeLevel9), nameof(StableBikeLevel9Disable),
        nameof(StabelePointts), nameof(SpeedIncreasor), nameof(SpeedDecreasor), nameof(GravityEnabler), nameof(GravityDesabler), nameof(FreezeBike),
        nameof(NormalBiikeeeeValues), nameof(CarStopOnFinnish), nameof(StopBikeHeree), nameof(StopBikeOnChineseHurdle), nameof(OnHeree),
        nameof(HideControl), nameof(ShowControls), nameof(DisableControls), nameof(EnableControls), nameof(DisableControlsOverride),
        nameof(EnableControlsOverride), nameof(EnabeleButtonsLevel11), nameof(Level8BrakeTraining), nameof(SetWaitSizeBackTonrml),
        nameof(EnableFireL4), nameof(DisableFireL4), nameof(EnableFireeeLevel33), nameof(DisableFireLevel33), nameof(MakeChild), nameof(UnChild),
        nameof(EnabeleAnimation), nameof(PlayAnimation), nameof(GenericAnimationHandler), nameof(EnableAnimationWithTime),
        nameof(EnabaleAnimationWithTime), nameof(ObjectOnAndOff), nameof(OnAnObject), nameof(OffAnObject), nameof(BreakingBridge),
        nameof(EnabelTNT), nameof(SpeedStrip), nameof(StartOnArrival), nameof(ObjectAnimation), nameof(waterTrigger),
    };

    private static readonly string[] Colliders = ["BoxCollider", "CircleCollider", "CapsuleCollider", "PolygonCollider", "EdgeCollider"];

    /// <summary>Every volume problem in the scene and template files under <paramref name="contentRoot"/>.</summary>
    public static List<ContentIssue> Check(string contentRoot)
    {
        var issues = new List<ContentIssue>();
        ContentTags.EachSceneFile(contentRoot, (root, shown) => Walk(root, "", shown, issues));
        return issues;
    }

    /// <summary>The problem of one object, given its tag and its components as (type, is trigger), or null.</summary>
    public static string? Problem(string tag, IReadOnlyList<(string Type, bool Trigger)> components)
    {
        var volume = components.Select(c => c.Type).FirstOrDefault(Volumes.Contains);
        if (volume == null) return null;
        var colliders = components.Where(c => Colliders.Contains(c.Type)).ToList();
        if (!colliders.Any(c => c.Trigger)) return $"a {volume} volume needs a trigger collider to notice the rider";
        if (BodyTrigger.Crashes(tag, trigger: true)) return $"a {volume} volume tagged '{tag}' would crash the rider who rides into it; leave it untagged";
        return null;
    }

    private static void Walk(JsonElement e, string path, string file, List<ContentIssue> issues)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) Walk(item, $"{path}[{i++}]", file, issues);
            return;
        }
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            var list = new List<(string, bool)>();
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) continue;
                bool trigger = c.TryGetProperty("IsTrigger", out var tr) && tr.ValueKind == JsonValueKind.True;
                list.Add((t.GetString()!, trigger));
            }
            string tag = e.TryGetProperty("tag", out var tg) && tg.ValueKind == JsonValueKind.String ? tg.GetString()! : "Untagged";
            string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (Problem(tag, list) is { } problem) issues.Add(new ContentIssue(file, path.Length == 0 ? name : path, problem));
        }
        foreach (var p in e.EnumerateObject())
            if (p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array) Walk(p.Value, path.Length == 0 ? p.Name : $"{path}.{p.Name}", file, issues);
    }
}
