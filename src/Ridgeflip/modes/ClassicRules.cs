/*
 * Runs a ride of the timed mode, where the elapsed time decides the stars. PrepareStart writes the
 * star limits and places the bike, ClockFrame refreshes the time display and star bars, and Stars
 * rates GameManager.currentTimer against the level's starsTime. That timer is static and is
 * cleared here only on a fresh start, so a respawned ride goes on with the time already spent.
 */
using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>The first mode: against the clock, three stars within the level's star time.</summary>
public class ClassicRules : ModeRules
{
    /// <inheritdoc />
    public override int Number => 1;

    /// <inheritdoc />
    public override int Level { get => MenuManager.CurrentLevelClassicMode; set => MenuManager.CurrentLevelClassicMode = value; }

    /// <inheritdoc />
    public override string? StartEventPrefix => "ClassicStunts_Start_";

    /// <inheritdoc />
    public override void SceneStart(LevelManager lm)
    {
        // Either flag missing writes both, so a save holding just one of them is completed.
        if (Prefs.GetInt("GameTutorialDone") == 0 || Prefs.GetInt("UniqueUser_Classic") == 0)
        {
            Prefs.SetInt("GameTutorialDone", 1);
            Prefs.SetInt("UniqueUser_Classic", 1);
        }
    }

    /// <inheritdoc />
    public override void PrepareStart(GameManager gm, LevelManager? lm, bool respawn)
    {
        int level = Level;
        gm.ShowCaption(level);
        gm.currentTimeText?.Owner.Transform.Parent?.Owner.SetActive(false);
        if (lm != null)
        {
            // With a starsTime of 40, the three labels stand for 40 seconds, 60 seconds and more
            // than 60.
            if (gm.star_3 != null) gm.star_3.Content = GameManager.Seconds(lm.starsTime);
            if (gm.star_2 != null) gm.star_2.Content = GameManager.Seconds(lm.starsTime * 1.5f);
            if (gm.star_1 != null) gm.star_1.Content = GameManager.Seconds(lm.starsTime * 1.5f) + "+";
        }
        gm.Stars_Detail_1?.SetActive(true);
        gm.isTimmerStart = false;
        if (respawn) gm.playerCar = gm.PlayerBikeInstance_lastPosition(LevelFacts.Has(LevelFact.RespawnsAtCheckpoint, 1, level) ? 0 : 2);
        else
        {
            GameManager.currentTimer = 0;
            gm.playerCar = gm.PlayerBikeInstance();
            // Levels without this fact keep whatever time scale is already set.
            if (LevelFacts.Has(LevelFact.TimeRunsAtStart, 1, level)) Time.TimeScale = 1f;
        }
        // A revived ride shows the time it carries before the clock runs again.
        gm.ShowWholeSeconds();
    }

    /// <inheritdoc />
    public override bool ShowsMinutesAndSeconds => false;

    /// <inheritdoc />
    public override void ClockFrame(GameManager gm, float dt)
    {
        // The base step goes first, so the display and bars reflect the clock as it leaves it.
        base.ClockFrame(gm, dt);
        gm.ShowWholeSeconds();
        gm.StarBars();
    }

    /// <inheritdoc />
    public override int Stars(GameManager gm, LevelManager? lm) => GameManager.TimeStars(GameManager.currentTimer, lm?.starsTime ?? 0);
}
