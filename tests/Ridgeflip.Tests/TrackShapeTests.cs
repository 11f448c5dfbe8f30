/*
 * Checks how TrackShape.Build turns a list of pieces into a ground line, and which pieces it
 * refuses. Line takes pieces as pairs of kind and numbers, splits them into the two parallel lists
 * Build expects, and starts the line at the origin. The geometry tests search the resulting points
 * for coordinates worked out by hand, so they do not depend on how many points a curve gets. The
 * refusal tests expect a FormatException instead of a line.
 */
using System.Numerics;

namespace Ridgeflip.Tests;

public class TrackShapeTests
{
    private static List<Vector2> Line(params (string Kind, float[] Args)[] pieces)
        => TrackShape.Build(Vector2.Zero, pieces.Select(p => p.Args).ToList(), pieces.Select(p => p.Kind).ToList());

    /// <summary>
    /// Measures the largest change of heading between neighbouring segments, which takes three
    /// points; a shorter line gives 0. A repeated point has no direction, so it turns the result
    /// into NaN and fails the caller's "less than" check.
    /// </summary>
    private static float SharpestTurnDegrees(List<Vector2> line)
    {
        float worst = 0;
        for (int i = 2; i < line.Count; i++)
        {
            var a = Vector2.Normalize(line[i - 1] - line[i - 2]);
            var b = Vector2.Normalize(line[i] - line[i - 1]);
            // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
            // returns NaN, hence the clamp.
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector2.Dot(a, b), -1, 1)) * 180 / MathF.PI);
        }
        return worst;
    }

    [Fact]
    public void Slopes_and_hills_are_rounded_so_no_corner_is_sharp()
    {
        var line = Line(("flat", [20]), ("slope", [10, 4]), ("flat", [10]), ("slope", [10, -4]), ("hill", [20, 3]), ("flat", [10]));
        Assert.True(SharpestTurnDegrees(line) < 8f, $"a corner turns {SharpestTurnDegrees(line)}°");
        // The lengths add up to 20 + 10 + 10 + 10 + 20 + 10 = 80. The height ends at 0 because the
        // slopes cancel (+4, -4) and the hill comes back down. The hill covers x 50 to 70, so its
        // crest is looked for around x 60.
        Assert.Equal(80f, line[^1].X, 2);
        Assert.Equal(0f, line[^1].Y, 2);
        Assert.InRange(line.Where(p => p.X is > 55 and < 65).Max(p => p.Y), 2.9f, 3.01f); // the hill's crest
        Assert.True(line.Zip(line.Skip(1)).All(s => s.Second.X >= s.First.X - 1e-4f), "the ground line doubles back");
    }

    [Fact]
    public void A_kicker_keeps_its_lip_sharp_and_a_gap_is_a_pit_between_lip_and_landing()
    {
        var line = Line(("flat", [10]), ("kicker", [5, 1.5f]), ("gap", [8, -1, 6]), ("flat", [10]));
        // The lip is where the kicker ends: x 10 + 5, height 1.5. The gap then runs 8 on and 1
        // down, so the landing edge is at (23, 0.5) and the floor at 0.5 - 6 = -5.5.
        var lip = new Vector2(15, 1.5f);
        Assert.Contains(line, p => Vector2.Distance(p, lip) < 1e-3f);
        Assert.Contains(line, p => p.X > 16 && p.X < 22 && MathF.Abs(p.Y - (-5.5f)) < 1e-3f); // the pit floor, 6 below the landing
        Assert.Contains(line, p => MathF.Abs(p.X - 23f) < 0.05f && MathF.Abs(p.Y - 0.5f) < 1e-3f); // the landing edge
    }

    [Theory]
    [InlineData("loop", "unknown kind 'loop'")]
    [InlineData("flat", "lengths must be positive")]
    [InlineData("slope", "needs 2 numbers")]
    public void Bad_pieces_are_refused_with_their_number(string kind, string message)
    {
        // Each kind gets numbers that break just one rule: a negative length, one number where two
        // are needed, or a kind that does not exist.
        float[] args = kind == "flat" ? [-3] : kind == "slope" ? [5] : [1];
        var ex = Assert.Throws<FormatException>(() => Line(("flat", [5]), (kind, args)));
        // Pieces are counted from 1, and the bad one follows a good flat.
        Assert.StartsWith("piece 2", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// Two slopes of 3e38 reach 6e38 together, above the float maximum of about 3.4e38, though each
    /// number alone is finite. The hundred flats add up to 3e8.
    /// </summary>
    public static TheoryData<string, (string Kind, float[] Args)[]> Unbuildable => new()
    {
        // Each once hung the level start; the stairs grew by hundreds of megabytes a second.
        { "a trillion stairs", [("stairs", [1e12f, 1, 0.3f])] },
        { "a hill a trillion metres long", [("hill", [1e12f, 2])] },
        { "a flat a trillion metres long", [("flat", [1e12f])] },
        { "a slope past the float range", [("slope", [3e38f, 3e38f]), ("slope", [3e38f, 3e38f])] },
        { "a NaN length", [("flat", [float.NaN])] },
        { "an infinite rise", [("slope", [5, float.PositiveInfinity])] },
        { "a NaN corner radius", [("round", [float.NaN]), ("slope", [5, 2]), ("flat", [5])] },
        { "many long flats", Enumerable.Repeat(("flat", new[] { 3e6f }), 100).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unbuildable))]
    public void Numbers_no_file_should_hold_are_refused_in_bounded_time(string name, (string Kind, float[] Args)[] pieces)
    {
        // The name only labels the case in the test results.
        _ = name;
        long before = GC.GetTotalMemory(false);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var ex = Assert.Throws<FormatException>(() => Line(pieces));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
        Assert.True(GC.GetTotalMemory(false) - before < 512L << 20, "used more than 512 MB");
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }
}
