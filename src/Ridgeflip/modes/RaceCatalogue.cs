using System.Text.Json;

namespace Ridgeflip;

/// <summary>One opponent tier: its stored name, the label the player reads, and the pot of a race at that tier.</summary>
public sealed record RaceStake(string Tier, string Label, int Pot);

/// <summary>
/// The race entry's choices, read from content/modes/race/race.json: the opponent riders' names and the stake
/// tiers. A missing or broken file leaves one rider and one stake, so the race can always be entered.
/// </summary>
public static class RaceCatalogue
{
    private static (List<string> Riders, List<RaceStake> Stakes)? loaded;
    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, PropertyNameCaseInsensitive = true };

    private sealed class FileShape
    {
        public List<string>? Riders { get; set; }
        public List<StakeShape>? Stakes { get; set; }
    }

    private sealed class StakeShape
    {
        public string? Tier { get; set; }
        public string? Label { get; set; }
        public int Pot { get; set; }
    }

    /// <summary>The file's place under a content folder.</summary>
    public static string PathIn(string contentRoot) => Path.Combine(contentRoot, "modes", "race", "race.json");

    /// <summary>What is wrong with the file under <paramref name="contentRoot"/>, one line a problem.</summary>
    public static List<string> Problems(string contentRoot)
    {
        var problems = new List<string>();
        try
        {
            var f = JsonSerializer.Deserialize<FileShape>(File.ReadAllText(PathIn(contentRoot)), Options);
            if (f?.Riders is not { Count: > 0 } riders) problems.Add("riders: at least one name is needed");
            else for (int i = 0; i < riders.Count; i++) if (string.IsNullOrWhiteSpace(riders[i]) || riders[i].Length > 24) problems.Add($"riders[{i}]: a name of 1 to 24 letters");
            if (f?.Stakes is not { Count: > 0 } stakes) problems.Add("stakes: at least one stake is needed");
            else
                for (int i = 0; i < stakes.Count; i++)
                {
                    var s = stakes[i];
                    if (string.IsNullOrWhiteSpace(s.Tier) || string.IsNullOrWhiteSpace(s.Label)) problems.Add($"stakes[{i}]: a tier and a label are needed");
                    if (s.Pot is < 2 or > 1_000_000 || s.Pot % 2 != 0) problems.Add($"stakes[{i}].pot: an even number of coins from 2 to 1000000, not {s.Pot}");
                }
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            problems.Add(ex.Message);
        }
        return problems;
    }

    private static (List<string> Riders, List<RaceStake> Stakes) Load()
    {
        if (loaded is { } l) return l;
        var riders = new List<string>();
        var stakes = new List<RaceStake>();
        string root = GameState.Content?.Root ?? RidgeflipGame.DefaultContentRoot;
        if (Problems(root).Count == 0)
        {
            var f = JsonSerializer.Deserialize<FileShape>(File.ReadAllText(PathIn(root)), Options)!;
            riders.AddRange(f.Riders!);
            stakes.AddRange(f.Stakes!.Select(s => new RaceStake(s.Tier!, s.Label!, s.Pot)));
        }
        else Engine.Platform.Log.Warning("The race choices in " + PathIn(root) + " are unusable; one rider and one stake stand in");
        if (riders.Count == 0) riders.Add("Rival");
        if (stakes.Count == 0) stakes.Add(new RaceStake("amature", "Amateur", 100));
        loaded = (riders, stakes);
        return loaded.Value;
    }

    /// <summary>The riders' names.</summary>
    public static IReadOnlyList<string> Riders => Load().Riders;

    /// <summary>The stake tiers, cheapest first as the file lists them.</summary>
    public static IReadOnlyList<RaceStake> Stakes => Load().Stakes;

    /// <summary>Forgets the loaded file (tests, another content folder).</summary>
    public static void Reset() => loaded = null;
}
