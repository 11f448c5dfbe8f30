namespace Ridgeflip.Tests;

/// <summary>The HUD's clock and flip notices read right inside and past their prepared tables, and a reading shown again is the same string, not a new one.</summary>
public class HudTextsTests
{
    public static TheoryData<int, string, string> Clocks() => new()
    {
        // The first reading of a ride.
        { 0, " : ", "00 : 00" },
        { 75, " : ", "01 : 15" },
        // The board's separator.
        { 75, ":", "01:15" },
        // The last second of the table, and the first one past it, built as it comes.
        { 1199, " : ", "19 : 59" },
        { 1200, " : ", "20 : 00" },
        // A separator without a table.
        { 61, " - ", "01 - 01" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_clock_reads_minutes_and_seconds(int seconds, string separator, string expected)
    {
        Assert.Equal(expected, GameManager.Clock(seconds, separator));
    }

    [Fact]
    public void A_reading_shown_again_makes_no_new_string()
    {
        Assert.Same(GameManager.Clock(83, " : "), GameManager.Clock(83, " : "));
        Assert.Same(HudTexts.Flip(back: true, 2), HudTexts.Flip(back: true, 2));
        Assert.Equal("Back flip 2+", HudTexts.Flip(back: true, 2));
        Assert.Equal("Front flip 40+", HudTexts.Flip(back: false, 40));
        Assert.Same(HudTexts.Count(3, 8f), HudTexts.Count(3, 8f));
    }

    public static TheoryData<int, float, string> Counts() => new()
    {
        // A goal counter part way, and full.
        { 3, 8f, "3 / 8" },
        { 8, 8f, "8 / 8" },
        // Past the table, and a goal that is not a whole number, built as they come.
        { 50, 60f, "50 / 60" },
        { 1, 2.5f, "1 / 2.5" },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_goal_count_reads_done_over_total(int done, float total, string expected)
    {
        Assert.Equal(expected, HudTexts.Count(done, total));
    }
}
