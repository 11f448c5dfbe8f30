using System.Numerics;
using Ridgeflip.Engine.Content;

namespace Ridgeflip;

/// <summary>
/// What the ground of a level must give its objects: a finish the bike can reach from the spawn (ahead of it, on
/// the track, not down in a pit, with no wall on the way that a bike cannot climb), and at each checkpoint two
/// metres of clear ground to be put back on after a crash. The content check and the editor both ask it.
/// </summary>
public static class LevelGroundCheck
{
    /// <summary>Clear ground a checkpoint needs, in metres along the track, half before and half after it.</summary>
    public const float ClearGround = 2f;

    /// <summary>Steepest ground a respawned bike is put back on.</summary>
    public const float SteepestRespawn = 35f;

    /// <summary>Steepest ground a bike climbs, and the climb at that steepness that makes it a wall.</summary>
    public const float SteepestClimb = 50f, WallHeight = 1.2f;

    /// <summary>One problem, with what it names and where on the track it is.</summary>
    /// <param name="Place">The object or piece ("Finish", "CP2", "pieces[4]").</param>
    /// <param name="Message">What is wrong.</param>
    /// <param name="At">Where on the ground, for showing it there.</param>
    public readonly record struct Problem(string Place, string Message, Vector2 At);

    /// <summary>The problems of the document's spawn, finish and checkpoints against its ground.</summary>
    public static List<Problem> Check(TrackDocument doc)
    {
        var list = new List<Problem>();
        if (doc.GroundError != null) return list;
        var path = doc.Path;
        var ground = doc.Ground;
        var starts = doc.PieceStarts();
        var pieces = doc.Pieces;
        float length = path.Length;
        Vector2 At(double d) => path.At((float)Math.Clamp(d, 0, length)).Point;
        // The stretch a gap piece spans: its floor lies there, and its far wall is jumped, not climbed.
        var gaps = Enumerable.Range(0, pieces.Count).Where(i => pieces[i].Kind == "gap").Select(i => (From: starts[i], To: starts[i + 1], Index: i)).ToList();

        var spawn = doc.Objects.FirstOrDefault(o => o.Kind == "spawn");
        var finish = doc.Objects.FirstOrDefault(o => o.Kind == "finish");
        if (finish != null)
        {
            double from = spawn?.Distance ?? 0;
            if (finish.Distance > length + 0.01) list.Add(new("Finish", $"the finish at {finish.Distance:0.#} m lies past the end of the track ({length:0.#} m)", At(length)));
            else if (finish.Distance <= from + 1) list.Add(new("Finish", $"the finish at {finish.Distance:0.#} m is not ahead of the spawn ({from:0.#} m): it cannot be reached", At(finish.Distance)));
            else if (gaps.FirstOrDefault(g => finish.Distance > g.From + 0.05 && finish.Distance < g.To - 0.05) is { To: > 0 } pit)
                list.Add(new("Finish", $"the finish stands in the pit of piece {pit.Index + 1} (gap): the bike cannot reach it", At(finish.Distance)));
            else if (Wall(ground, path, from, finish.Distance, gaps) is { } wall)
                list.Add(new("Finish", $"a wall {wall.Height:0.#} m high at {wall.At:0.#} m stands between the spawn and the finish: the finish cannot be reached", At(wall.At)));
        }
        foreach (var cp in doc.Objects.Where(o => o.Kind == "checkpoint"))
        {
            if (ClearGroundProblem(ground, path, cp.Distance, gaps) is { } why)
                list.Add(new(cp.Label, $"{cp.Label} has no {ClearGround:0} m of clear ground: {why}", At(cp.Distance)));
        }
        return list;
    }

    private static string? ClearGroundProblem(IReadOnlyList<Vector2> ground, TrackPath path, double d, List<(double From, double To, int Index)> gaps)
    {
        double a = d - ClearGround / 2, b = d + ClearGround / 2;
        if (a < 0 || b > path.Length) return "it stands at an end of the track";
        foreach (var g in gaps)
            if (b > g.From + 0.05 && a < g.To - 0.05) return $"it stands over the pit of piece {g.Index + 1}";
        float steepest = 0;
        double along = 0;
        float tan = MathF.Tan(SteepestRespawn * MathF.PI / 180);
        for (int i = 1; i < ground.Count; i++)
        {
            var seg = ground[i] - ground[i - 1];
            float len = seg.Length();
            double s0 = along;
            along += len;
            if (along < a || s0 > b || len < 1e-5f) continue;
            if (seg.X <= 1e-4f || MathF.Abs(seg.Y) > tan * seg.X)
                steepest = Math.Max(steepest, seg.X <= 1e-4f ? 90 : MathF.Atan(MathF.Abs(seg.Y) / seg.X) * 180 / MathF.PI);
        }
        return steepest > 0 ? $"the ground there is {steepest:0}° steep (at most {SteepestRespawn:0}°)" : null;
    }

    // The first climb between two distances that is steeper than a bike climbs and higher than a wheel rolls over.
    private static (double At, float Height)? Wall(IReadOnlyList<Vector2> ground, TrackPath path, double from, double to, List<(double From, double To, int Index)> gaps)
    {
        float tan = MathF.Tan(SteepestClimb * MathF.PI / 180);
        double along = 0, runStart = 0;
        float climb = 0;
        for (int i = 1; i < ground.Count; i++)
        {
            var seg = ground[i] - ground[i - 1];
            float len = seg.Length();
            double s0 = along;
            along += len;
            bool steepUp = seg.Y > 0 && seg.Y > tan * Math.Max(0, seg.X);
            bool inGap = gaps.Any(g => s0 >= g.From - 0.05 && along <= g.To + 0.05);
            if (along < from || s0 > to || !steepUp || inGap) { climb = 0; continue; }
            if (climb == 0) runStart = s0;
            climb += seg.Y;
            if (climb > WallHeight) return (runStart, climb);
        }
        return null;
    }

    /// <summary>The problems of every shipped track scene's spawn, finish and checkpoints, for the content check.</summary>
    public static IEnumerable<ContentIssue> Problems(string contentRoot)
    {
        var scenes = Path.Combine(contentRoot, "scenes");
        var tracks = Path.Combine(contentRoot, "tracks");
        if (!Directory.Exists(tracks)) yield break;
        foreach (var file in Directory.GetFiles(tracks, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!File.Exists(Path.Combine(scenes, name + ".json"))) continue;
            TrackDocument doc;
            try { doc = TrackDocument.Load(TrackBundle.Shipped(contentRoot, name)); }
            // The scene and track checks report files that do not read.
            catch (FormatException) { continue; }
            if (doc.GroundError != null) continue;
            foreach (var p in Check(doc))
                yield return new ContentIssue($"content/scenes/{name}.json", p.Place, p.Message);
        }
    }
}
