using System.Globalization;

namespace Ridgeflip;

/// <summary>The few rules every counted or listed text follows, so no panel says "1 STARS" or runs names together.</summary>
public static class GameText
{
    /// <summary>A count with the word that fits it: 1 with "STAR" and "STARS" gives "1 STAR", 3 gives "3 STARS".</summary>
    public static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    /// <summary>Names as a sentence lists them: "A", "A and B", "A, B and C".</summary>
    public static string List(IReadOnlyList<string> names) => names.Count switch
    {
        0 => "",
        1 => names[0],
        _ => string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1],
    };

    /// <summary>Seconds left on a countdown, with their unit (a part second counts as a whole one; none left is 0 s).</summary>
    public static string SecondsLeft(float seconds) => ((int)MathF.Ceiling(Math.Max(0f, seconds - 1e-4f))).ToString(CultureInfo.InvariantCulture) + " s";
}
