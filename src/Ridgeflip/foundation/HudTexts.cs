using System.Globalization;

namespace Ridgeflip;

/// <summary>
/// Texts the HUD shows over and over in a ride (the clock, flip notices, goal counts), made once when the game starts, so
/// that a frame which changes one makes no new string. Values outside the tables are built as they come.
/// </summary>
public static class HudTexts
{
    // Twenty minutes is longer than any ride; a longer one still reads right, it only builds its texts.
    private const int ClockSeconds = 20 * 60, Flips = 32, Counts = 48;
    private static readonly string[] Spaced = ClockTable(" : "), Tight = ClockTable(":");
    private static readonly string[] BackFlips = CountTable("Back flip ", "+"), FrontFlips = CountTable("Front flip ", "+");
    private static readonly string[][] Fractions = FractionTable();

    /// <summary>Minutes and seconds, two digits each, around the separator (75 with " : " gives "01 : 15").</summary>
    public static string Clock(int seconds, string separator)
    {
        if (seconds >= 0 && seconds < ClockSeconds)
        {
            if (separator == " : ") return Spaced[seconds];
            if (separator == ":") return Tight[seconds];
        }
        return BuildClock(seconds, separator);
    }

    /// <summary>The notice of the <paramref name="count"/>th flip in a row ("Back flip 2+").</summary>
    public static string Flip(bool back, int count)
    {
        var table = back ? BackFlips : FrontFlips;
        return count >= 0 && count < table.Length ? table[count] : (back ? "Back flip " : "Front flip ") + count.ToString(CultureInfo.InvariantCulture) + "+";
    }

    /// <summary>A count against its goal ("3 / 8"), as the goal counters and the flip goals read.</summary>
    public static string Count(int done, float total)
    {
        int whole = (int)total;
        if (whole == total && whole >= 0 && whole <= Counts && done >= 0 && done <= Counts) return Fractions[whole][done];
        // A bigger goal (sixty fruits) gets its row when its counter first shows, as the level starts.
        if (whole == total && whole > Counts && whole <= MaxGoal && done >= 0 && done <= whole)
        {
            if (!BigGoals.TryGetValue(whole, out var row)) BigGoals[whole] = row = FractionRow(whole, whole);
            return row[done];
        }
        return done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
    }

    private const int MaxGoal = 1000;
    private static readonly Dictionary<int, string[]> BigGoals = new();

    private static string[] FractionRow(int total, int most)
    {
        var row = new string[most + 1];
        for (int done = 0; done <= most; done++) row[done] = done.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
        return row;
    }

    // Whole numbers shown by the boards' count-ups, made when a count's end is known (as the board opens), so the
    // frames that count make no string. Only the main thread shows them.
    private static readonly Dictionary<int, string> Numbers = new(512);

    /// <summary>A whole number as the boards show it ("1340"), from the numbers made ahead when there is one.</summary>
    public static string Number(int value)
    {
        if (Numbers.TryGetValue(value, out var text)) return text;
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes the texts of a count from 0 up to <paramref name="end"/> in steps of <paramref name="step"/>, and of the end itself.</summary>
    public static void PrepareCount(int end, int step)
    {
        if (end < 0 || step <= 0 || end / step > 1000) return;
        for (int v = 0; v < end; v += step) Keep(v);
        Keep(end);

        static void Keep(int v)
        {
            if (!Numbers.ContainsKey(v)) Numbers[v] = v.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static string BuildClock(int seconds, string separator) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + separator + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    private static string[] ClockTable(string separator)
    {
        var t = new string[ClockSeconds];
        for (int i = 0; i < t.Length; i++) t[i] = BuildClock(i, separator);
        return t;
    }

    private static string[][] FractionTable()
    {
        var t = new string[Counts + 1][];
        for (int total = 0; total <= Counts; total++) t[total] = FractionRow(total, Counts);
        return t;
    }

    private static string[] CountTable(string prefix, string suffix)
    {
        var t = new string[Flips + 1];
        for (int i = 0; i < t.Length; i++) t[i] = prefix + i.ToString(CultureInfo.InvariantCulture) + suffix;
        return t;
    }
}
