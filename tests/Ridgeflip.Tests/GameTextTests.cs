namespace Ridgeflip.Tests;

public class GameTextTests
{
    public static TheoryData<string, string> Formatted => new()
    {
        { GameText.Count(1, "STAR", "STARS"), "1 STAR" },           // one takes the singular
        { GameText.Count(0, "STAR", "STARS"), "0 STARS" },          // none takes the plural
        { GameText.Count(3, "STAR", "STARS"), "3 STARS" },
        { MM_ModeLockManagement.VideoLine(0), "Watch 1 ad to unlock this mode" },
        { GameText.List(["Vavarez Ozuzez"]), "Vavarez Ozuzez" },
        { GameText.List(["A", "B"]), "A and B" },                   // two names: no comma
        { GameText.List(["A", "B", "C"]), "A, B and C" },
        { GameText.SecondsLeft(13.2f), "14 s" },                    // a part second still counts
        { GameText.SecondsLeft(13f), "13 s" },
        { GameText.SecondsLeft(-1f), "0 s" },                       // never below zero
        { GameManager.Clock(6, " : "), "00 : 06" },                 // the riding clock in a ride's first minute
        { GameManager.Clock(75, " : "), "01 : 15" },
        { GameManager.Clock(600, " : "), "10 : 00" },
    };

    [Theory]
    [MemberData(nameof(Formatted))]
    public void Counted_and_listed_texts_follow_the_rules(string shown, string expected) => Assert.Equal(expected, shown);

    public static TheoryData<string> LockDialogs => new() { "glowMode", "fruitFrenzy", "skydivers", "BallonTrailsModes" };

    [Theory]
    [MemberData(nameof(LockDialogs))]
    public void The_unlock_dialog_names_modes_as_the_mode_cards_do(string dialog)
    {
        var (title, explanation) = MM_ModeLockManagement.TextsOf(dialog)!.Value;
        foreach (var text in new[] { title, explanation })
        {
            Assert.DoesNotContain(" !", text);
            Assert.DoesNotContain(" ,", text);
            Assert.DoesNotContain("Mode", text); // the cards say the name alone, never "X Mode" or "X Modes"
            Assert.DoesNotContain("'", text);
        }
        // Every mode named is one of the catalogue's names, spelt as the cards spell them.
        var named = GameCatalogue.Modes.Where(m => explanation.Contains(m.Name, StringComparison.Ordinal)).ToList();
        Assert.True(named.Count >= 2, explanation);
        Assert.Contains(GameCatalogue.Modes, m => title == $"Unlock {m.Name}!");
    }
}
