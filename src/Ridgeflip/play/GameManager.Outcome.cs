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
    /// Called by the rider's body 4 s after the finish. For now it only records the outcome; the completion
    /// board (stars, coins, the bike reward) arrives with level play.
    /// </summary>
    public void levelComplete() => Outcome = "finished";
}
