/*
 * Holds the fixed goals of the counting modes and works out the star numbers quoted for a total.
 * Family bundles three line endings, the tables B and F collect those bundles, and Bal and Cut
 * pick one by its 1-based number while building the LevelGoal rows of Balloons and Cuts.
 * CuttingRules reads a row as Cuts[level - 1], so the position of a row is its level and inserting
 * one shifts all the levels after it. Static fields are initialised from top to bottom, so B and F
 * have to stay above the tables built from them.
 */
namespace Ridgeflip;

/// <summary>One level's goals: its count, flip targets, flips for three stars and the words of its goal lines.</summary>
public sealed record LevelGoal(float Total, float FrontFlips, float BackFlips, int FlipsForThree, string Verb, string[] Suffixes, string TotalLabel = "");

/// <summary>
/// The per-level goals of the modes that count something: slabs per level, balloons and flip targets, cuttable
/// objects and flip targets, with the wording of each level's star lines and the star numbers they quote.
/// </summary>
public static class GoalTables
{
    /// <summary>Slabs per level of the second mode (index 0 is level 1).</summary>
    public static readonly int[] Slabs =
    [
        8, 42, 28, 42, 33, 114, 104, 55, 76, 134,
        38, 43, 42, 32, 98, 57, 30, 57, 62, 92,
        74, 119, 69, 32, 63, 100, 84, 129, 137, 102,
        93, 76, 80, 94, 83, 80, 59, 67, 73, 77,
    ];

    /// <summary>
    /// The order three, two, one is the same as in the tuple StarNumbers returns, so ending and
    /// number can be paired by position; swapping the arguments would put a three-star wording
    /// beside another star's number. Each ending starts with a space because the number goes in
    /// front of it, as in "Collect " + 7 + " Balloons to get 3 stars". Levels that name the same
    /// family share this one array rather than a copy, so writing to an element through one level's
    /// Suffixes would change the wording of the others too.
    /// </summary>
    private static string[] Family(string three, string two, string one) => [three, two, one];

    // The balloon mode's line families, B1 to B24 (index 0 is B1).
    private static readonly string[][] B =
    [
        Family(" Balloons to get 3 stars", " Balloons to get 2 stars", " Balloons to get 1 star"),
        Family(" Red Balloons to get 3 stars", " Red Balloons to get 2 stars", " Red Balloons to get 1 star"),
        Family(" Yellow and Pink Balloons to get 3 stars", " Yellow and Pink Balloons to get 2 stars", " Yellow and Pink Balloons to get 1 star"),
        Family(" Yellow and Red Balloons to get 3 stars", " Yellow and Red Balloons to get 2 stars", " Yellow and Red Balloons to get 1 star"),
        Family(" Balloons and perform 1 stunt for 3 stars", " Balloons and perform 1 stunt for 2 stars", " Balloons and perform 1 stunt for 1 star"),
        Family(" Balloons and perform 2 stunts for 3 stars", " Balloons and perform 1 or more stunts for 2 stars", " Balloons and perform 1 or more stunts for 1 star"),
        Family(" Balloons and perform 2 stunts for 3 Stars", " Balloons and perform 1 or more stunts for 2 Stars ", " Balloon and perform 1 or more stunts for 1 Star "),
        Family(" Balloons and perform 3 stunts for 3 Stars", " Balloons and perform 1 or more stunts for 2 Stars ", " Balloon and perform 1 or more stunts for 1 Star"),
        Family(" Balloons and perform 4 or more stunts for 3 Stars", " Balloons and perform 1 or more stunts for 2 Stars", " Balloon and perform 1 or more stunts for 1 Star"),
        Family(" Balloons and perform 4 stunts for 3 Stars", " Balloons and perform 1 or more stunts for 2 Stars", " Balloon and perform 1 or more stunts for 1 Star"),
        Family(" Balloons and perform 3 stunts for 3 Stars", " Balloons and perform 1 or more stunts for 2 Stars", " Balloon and perform 1 or more stunts for 1 Star"),
        Family(" Balloons and perform 5 or more stunts for 3 Stars", " Balloons and perform 1 or more stunts for 2 Stars", " Balloon and perform 1 or more stunts for 1 Star"),
        Family(" Balloons and perform 5 stunt for 3 Stars", " Balloons and perform 1 stunt for 2 Stars", " Balloon and perform 1 stunt for 1 Star"),
        Family(" Balloons and perform 4 stunts for 3 Stars", " Balloons and perform 1 stunts for 2 Stars", " Balloon and perform 1 stunts for 1 Star"),
        Family(" Balloons and perform 5 stunts for 3 Stars", " Balloons and perform 1 stunts for 2 Stars", " Balloon and perform 1 stunts for 1 Star"),
        Family(" Balloons and perform 6 stunts for 3 Stars", " Balloons and perform 1 stunts for 2 Stars", " Balloon and perform 1 stunts for 1 Star"),
        Family(" Balloons and perform 7 stunts for 3 Stars", " Balloons and perform 1 stunt for 2 Stars", " Balloon and perform 1 stunt for 1 Star"),
        Family(" Balloons and perform 8 stunts for 3 Stars", " Balloons and perform 1 stunt for 2 Stars", " Balloon and perform 1 stunt for 1 Star"),
        Family(" Balloons and perform 9 stunts for 3 Stars", " Balloons and perform 1 stunt for 2 Stars", " Balloon and perform 1 stunt for 1 Star"),
        Family(" Balloons and perform 10 stunts for 3 Stars", " Balloons and perform 1 stunt for 2 Stars", " Balloon and perform 1 stunt for 1 Star"),
        Family(" Balloons and perform 6 stunts for 3 Stars", " Balloons and perform 1 stunt for 2 Stars", " Balloon and perform 1 stunt for 1 Star"),
        Family(" Balloons and perform 11 stunts for 3 Stars", " Balloons and perform 1 stunt for 2 Stars", " Balloon and perform 1 stunt for 1 Star"),
        Family(" Balloons and perform 12 stunts for 3 Stars", " Balloons and perform 1 stunt for 2 Stars", " Balloon and perform 1 stunt for 1 Star"),
        Family(" Balloons and perform 13 stunts for 3 Stars", " Balloons and perform 1 stunt for 2 Stars", " Balloon and perform 1 stunt for 1 Star"),
    ];

    // The cutting mode's line families, F1 to F17 (index 0 is F1).
    private static readonly string[][] F =
    [
        Family(" Fruits Cutter for 3 stars", " Fruits Cutter for 2 stars", " Fruits Cutter for 1 stars"),
        Family(" Woods Cutter for 3 stars", " Woods Cutter for 2 stars", " Woods Cutter for 1 stars"),
        Family(" Fruit/Woods Cutter for 3 stars", " Fruit/Woods Cutter for 2 stars", " Fruit/Woods Cutter for 1 stars"),
        Family(" Fruits and Perform 1 Stunt for 3 stars", " Fruits and Perform 1 Stunt for 2 stars", " Fruits and Perform 1 Stunt for 1 star"),
        Family(" Fruits and Perform 2 Stunts for 3 stars", " Fruits and Perform 1 or more Stunts for 2 stars", " Fruits and Perform 1 or more Stunts for 1 star"),
        Family(" Fruits/Woods and Perform 2 Stunts for 3 stars", " Fruits/Woods and Perform 1 or more Stunts for 2 stars", " Fruits/Woods and Perform 1 or more Stunts for 1 star"),
        Family(" Fruits and Perform 3 Stunts for 3 stars", " Fruits and Perform 1 or more Stunts for 2 stars", " Fruits and Perform 1 or more Stunts for 1 star"),
        Family(" Fruits and Perform 4 Stunts for 3 stars", " Fruits and Perform 1 or more Stunts for 2 stars", " Fruits and Perform 1 or more Stunts for 1 star"),
        Family(" Woods and perform 1 stunt for 3 Stars", " Woods and perform 1 stunt for 2 Stars", " Wood and perform 1 stunt for 1 Star"),
        Family(" Fruits and perform 2 stunts for 3 Stars", " Fruits and perform 1 or more stunts for 2 Stars", " Fruit and perform 1 or more stunts for 1 Star"),
        Family(" Fruits and perform 3 stunts for 3 Stars", " Fruits and perform 1 or more stunts for 2 Stars", " Fruit and perform 1 or more stunts for 1 Star"),
        Family(" Fruits/Woods and perform 3 stunts for 3 Stars", " Fruits/Woods and perform 1 or more stunts for 2 Stars", " Fruit/Wood and perform 1 or more stunts for 1 Star"),
        Family(" Fruits and perform 4 stunts for 3 Stars", " Fruits and perform 1 or more stunts for 2 Stars", " Fruit and perform 1 or more stunts for 1 Star"),
        Family(" Woods and perform 4 or more stunts for 3 Stars", " Woods and perform 1 or more stunts for 2 Stars", " Wood and perform 1 or more stunts for 1 Star"),
        Family(" Fruits/Woods and perform 4 or more stunts for 3 Stars", " Fruits/Woods and perform 1 or more stunts for 2 Stars", " Fruit/Wood and perform 1 or more stunts for 1 Star"),
        Family(" Fruits and perform 5 or more stunts for 3 Stars", " Fruits and perform 1 or more stunts for 2 Stars", " Fruit and perform 1 or more stunts for 1 Star"),
        Family(" Woods and perform 5 or more stunts for 3 Stars", " Woods and perform 1 or more stunts for 2 Stars", " Wood and perform 1 or more stunts for 1 Star"),
    ];

    /// <summary>
    /// Builds a balloon row from a 1-based family number, matching the names B1 to B24, so valid
    /// numbers run from 1 to 24. Level 24, for example, passes 12 and gets B[11], the ending with
    /// "5 or more stunts for 3 Stars", which agrees with its flips value of 5. A number outside the
    /// range throws while the static tables are being built, which makes the whole class unusable
    /// rather than just that level. TotalLabel is left at its default empty text. Level 10 bypasses
    /// this helper because its three lines are complete sentences with their own numbers.
    /// </summary>
    private static LevelGoal Bal(float total, float front, float back, int flips, string verb, int family) => new(total, front, back, flips, verb, B[family - 1]);

    /// <summary>The balloon mode's levels (index 0 is level 1); level 10 has fixed lines of its own.</summary>
    public static readonly LevelGoal[] Balloons =
    [
        Bal(8, 0, 0, 0, "Collect ", 1), Bal(5, 0, 0, 0, "Burst ", 1), Bal(5, 0, 0, 0, "Collect ", 1), Bal(7, 0, 0, 0, "Collect ", 2),
        Bal(12, 0, 0, 0, "Collect ", 1), Bal(6, 0, 0, 0, "Collect ", 1), Bal(8, 0, 0, 0, "Collect ", 3), Bal(9, 0, 0, 0, "Burst ", 1),
        Bal(10, 0, 0, 0, "Burst ", 4),
        new(10, 0, 0, 0, "", ["Collect 4 Orange, 3 Yellow and 1 Blue Balloon to get 3 stars", "Collect 2 Orange, 2 Yellow and 1 Blue Balloon to get 2 stars", "Collect 1 Orange, 1 Yellow and 1 Blue Balloon to get 1 star"]),
        Bal(6, 1, 0, 1, "Collect ", 5), Bal(8, 1, 1, 2, "Collect  ", 6), Bal(7, 2, 0, 2, "Burst ", 7), Bal(8, 2, 1, 3, "Collect ", 8),
        Bal(6, 1, 2, 3, "Collect ", 9), Bal(7, 2, 2, 4, "Collect ", 10), Bal(8, 2, 1, 3, "Burst ", 11), Bal(6, 2, 2, 4, "Collect ", 10),
        Bal(8, 3, 2, 4, "Collect ", 9), Bal(7, 2, 3, 4, "Collect ", 9), Bal(7, 3, 2, 4, "Burst ", 9), Bal(7, 3, 3, 4, "Collect ", 9),
        Bal(7, 3, 2, 4, "Collect ", 9), Bal(7, 4, 2, 5, "Collect ", 12), Bal(7, 4, 3, 5, "Burst ", 12), Bal(6, 3, 3, 5, "Collect ", 13),
        Bal(7, 3, 3, 4, "Collect ", 14), Bal(7, 3, 3, 5, "Burst ", 15), Bal(8, 4, 5, 6, "Collect ", 16), Bal(8, 6, 6, 7, "Collect ", 17),
        Bal(6, 5, 4, 8, "Collect ", 18), Bal(8, 6, 6, 9, "Burst ", 19), Bal(7, 5, 5, 9, "Collect ", 19), Bal(8, 7, 8, 10, "Collect ", 20),
        Bal(10, 4, 5, 8, "Collect ", 18), Bal(10, 4, 3, 6, "Burst ", 21), Bal(7, 7, 8, 11, "Collect ", 22), Bal(10, 6, 4, 9, "Collect ", 19),
        Bal(7, 7, 8, 12, "Collect ", 23), Bal(7, 9, 7, 13, "Burst ", 24),
    ];

    /// <summary>
    /// The label used by the rows that don't spell out their own, as levels 3 and 5 do. It ends in
    /// a space because FillGoalsPanel joins the total straight onto it, giving "Total Fruits: 50"
    /// at level 1. Being a constant, it is fixed at compile time and, unlike B and F, does not
    /// depend on where it stands among the static fields.
    /// </summary>
    private const string Fruits = "Total Fruits: ";

    /// <summary>
    /// Takes the label second, next to the total it describes, and moves it to the last place of
    /// the record; family is 1-based, from 1 to 17. Level 22 is Cut(34, Fruits, 4, 2, 5, "Crush ",
    /// 16): 34 objects, targets of 4 front and 2 back flips, 5 flips for three stars and the
    /// endings in F[15], which also speak of 5 stunts. The flips value is entered by hand and not
    /// summed from the two targets, here 5 against 4 + 2 = 6, so a change to a target does not
    /// carry over to it or to the wording.
    /// </summary>
    private static LevelGoal Cut(float total, string label, float front, float back, int flips, string verb, int family) => new(total, front, back, flips, verb, F[family - 1], label);

    /// <summary>The cutting mode's levels (index 0 is level 1).</summary>
    public static readonly LevelGoal[] Cuts =
    [
        Cut(50, Fruits, 0, 0, 0, "Complete with ", 1), Cut(65, Fruits, 0, 0, 0, "Complete with ", 1), Cut(36, "Total Woods: ", 0, 0, 0, "Complete with ", 2),
        Cut(22, Fruits, 0, 0, 0, "Complete with ", 1), Cut(28, "Total Fruit/Woods: ", 0, 0, 0, "Complete with ", 3),
        Cut(16, Fruits, 1, 0, 1, "Cut ", 4), Cut(25, Fruits, 2, 0, 2, "Cut ", 5), Cut(37, Fruits, 1, 1, 1, "Cut ", 6), Cut(29, Fruits, 2, 1, 2, "Cut ", 7),
        Cut(26, Fruits, 2, 2, 2, "Cut ", 8), Cut(26, Fruits, 1, 1, 1, "Crush ", 9), Cut(24, Fruits, 2, 1, 2, "Crush ", 10), Cut(28, Fruits, 1, 2, 3, "Crush ", 10),
        Cut(15, Fruits, 2, 2, 3, "Crush ", 11), Cut(19, Fruits, 2, 2, 3, "Crush ", 12), Cut(38, Fruits, 2, 2, 4, "Crush ", 13), Cut(33, Fruits, 3, 1, 4, "Crush ", 13),
        Cut(27, Fruits, 1, 3, 4, "Crush ", 13), Cut(21, Fruits, 3, 2, 4, "Crush ", 14), Cut(36, Fruits, 2, 3, 4, "Crush ", 15), Cut(17, Fruits, 3, 3, 4, "Crush ", 15),
        Cut(34, Fruits, 4, 2, 5, "Crush ", 16), Cut(32, Fruits, 2, 4, 5, "Crush ", 16), Cut(25, Fruits, 4, 3, 5, "Crush ", 16), Cut(20, Fruits, 3, 4, 5, "Crush ", 17),
    ];

    /// <summary>
    /// The three-, two- and one-star numbers quoted for a total. The first two are the fewest items that earn
    /// those stars at the finish (80 % and 50 % of the total, rounded up), so a panel that says 7 of 8 means 7:
    /// quoting the rounded-down share would promise three stars for 6 of 8, which the finish pays as two.
    /// The one-star number is 10 %, rounded up when asked.
    /// </summary>
    public static (int Three, int Two, int One) StarNumbers(float total, bool oneRoundsUp)
    {
        // Totals are whole numbers; in whole-number arithmetic 10 % of 10 is exactly 1, never a hair above it.
        int t = (int)MathF.Round(total);
        // Integer division drops the remainder, so adding 9 before dividing by 10 rounds a
        // non-negative value up and leaves exact tenths alone. A total of 8 gives (64 + 9) / 10 =
        // 7 and (40 + 9) / 10 = 4; its one-star number is 17 / 10 = 1 rounded up, but 8 / 10 = 0
        // rounded down. A total below 10 therefore quotes 0 for one star unless oneRoundsUp is
        // set. The cutting mode passes false, and its smallest total, 15, still gives 1. A total
        // of 0 gives 0 for all three.
        return ((t * 8 + 9) / 10, (t * 5 + 9) / 10, oneRoundsUp ? (t + 9) / 10 : t / 10);
    }
}
