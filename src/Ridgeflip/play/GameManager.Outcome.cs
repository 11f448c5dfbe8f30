namespace Ridgeflip;

public partial class GameManager
{
    /// <summary>How the current attempt ended: null while riding, "crashed" after a fatal contact, "finished" once the finish was reached.</summary>
    public static string? Outcome;

    /// <summary>
    /// Called by the rider's body on a crash in the four level modes. For now it only records the outcome;
    /// the choice between the revive panel and the level-failed dialog arrives with level play.
    /// </summary>
    public void AllModesLevelFail() => Outcome = "crashed";

    /// <summary>
    /// Called by the rider's body 4 s after the finish: records the outcome and opens the completion panel
    /// with its caption and its Next, Retry and Home buttons, so the ride never ends in a dead end. The
    /// board's rows, stars, coins and bike reward arrive with level completion.
    /// </summary>
    public void levelComplete()
    {
        Outcome = "finished";
        if (LevelCompleteText != null) LevelCompleteText.Content = "LEVEL " + LevelOfMode(Prefs.GetInt("currentMode")) + " COMPLETED";
        if (totalTimeText != null) totalTimeText.Content = "Time " + Seconds(currentTimer);
        LevelCompletepanel?.SetActive(true);
        PreventFromFocusToPause = true;
    }
}
