/*
 * Runs the mode in which the bike's blade cuts objects along the track, filling in the ModeRules
 * hooks for goals, scenery, start, checkpoint and scoring. FillGoalsPanel copies the level's row
 * of GoalTables.Cuts into static totals on GameManager, which the counter, the progress share and
 * Stars read later. MeshBreaker raises CurrentCrushTrigger at each cut; SaveCheckpoint copies that
 * count to CurrentCrushTriggerCP, and PrepareStart restores it on a revive or zeroes both on a
 * fresh start. The class holds no state of its own, since even the level lives in MenuManager.
 */
using Ridgeflip.Engine.Audio;

namespace Ridgeflip;

/// <summary>The fourth mode: the bike's cutter crushes fruit and wood; stars by the share cut and, from level 6, the flips done.</summary>
public sealed class CuttingRules : ModeRules
{
    /// <inheritdoc />
    public override int Number => 4;

    /// <inheritdoc />
    public override int Level { get => MenuManager.CurrentLevelFruitFrenzyMode; set => MenuManager.CurrentLevelFruitFrenzyMode = value; }

    /// <inheritdoc />
    public override bool HasFlipGoals => true;

    /// <inheritdoc />
    public override string? StartEventPrefix => "FruitFrenzy_Start_";

    /// <inheritdoc />
    public override bool UsesGoalsPanel => true;

    /// <inheritdoc />
    public override bool FillGoalsPanel(ContactPanelDetails panel, GameManager? gm)
    {
        int level = Level;
        // The range matches the 25 rows of Cuts, so level - 1 stays inside the table; any other
        // level skips the block and leaves the static totals as they were.
        if (level is >= 1 and <= 25)
        {
            var goal = GoalTables.Cuts[level - 1];
            GameManager.TotalCrushTrigger = goal.Total;
            if (level >= 6)
            {
                GameManager.TotalFrontFlip = goal.FrontFlips;
                GameManager.TotalBackFlip = goal.BackFlips;
                if (gm?.FrontFlipTextForMode != null) gm.FrontFlipTextForMode.Content = "0 / " + ContactPanelDetails.Number(goal.FrontFlips);
                if (gm?.BackFlipTextForMode != null) gm.BackFlipTextForMode.Content = "0 / " + ContactPanelDetails.Number(goal.BackFlips);
            }
            panel.SetGoal(0, goal.TotalLabel + ContactPanelDetails.Number(goal.Total));
            StarLines(panel, goal, goal.Total, oneRoundsUp: false);
            // Written at every level, unlike the flip totals above: the 0 of levels 1 to 5
            // replaces a number left by an earlier level before Stars passes it to CountStars.
            GameManager.LC_FlipSumValue = goal.FlipsForThree;
        }
        panel.SetLines("you have a Zazur Ezedud Mode Contract: " + level + "/25", "have fun and lit the event with maximum Fruits/Wood Cutter");
        panel.SetGoal(4, panel.RandomLine(5));
        gm?.SetCounter(gm.CurrentCrushTrigger, GameManager.TotalCrushTrigger);
        return true;
    }

    /// <inheritdoc />
    public override bool HasGoalTotals => GameManager.TotalCrushTrigger > 0;

    /// <inheritdoc />
    public override void SceneStart(LevelManager lm)
    {
        if (Prefs.GetInt("UniqueUser_FruitFrenzy") == 0) Prefs.SetInt("UniqueUser_FruitFrenzy", 1);
    }

    /// <inheritdoc />
    public override void SceneryUp(LevelManager lm)
    {
        lm.Environment?.SetActive(true);
        // The track's own cut layer, read now that this mode plays it.
        lm.CrushMode ??= CutLayer.Build(Track.Current);
        // With no cut layer there is no audio source to fetch either; MeshBreaker reaches it
        // through a null check, so a cut is then silent.
        if (lm.CrushMode == null) return;
        lm.CrushMode.SetActive(true);
        lm.CrushMode_audioSources = lm.CrushMode.GetComponent<AudioSource>();
    }

    /// <inheritdoc />
    public override void PrepareStart(GameManager gm, LevelManager? lm, bool respawn)
    {
        gm.ShowCaption(Level);
        gm.ShowCounter(2);
        gm.isTimmerStart = false;
        if (respawn)
        {
            gm.playerCar = gm.PlayerBikeInstance_lastPosition(0);
            gm.HideGoals();
            gm.CurrentCrushTrigger = GameManager.CurrentCrushTriggerCP;
            gm.SetCounter(gm.CurrentCrushTrigger, GameManager.TotalCrushTrigger);
            // Recomputed from the restored count, because MeshBreaker refreshes this share only at
            // the next cut; the test avoids dividing by a zero total.
            GameManager.SliderValueforTrigger = GameManager.TotalCrushTrigger > 0 ? gm.CurrentCrushTrigger / GameManager.TotalCrushTrigger : 0;
            Car_Controller.isControllable = true;
        }
        else
        {
            gm.timeStart = false;
            gm.CurrentCrushTrigger = 0;
            GameManager.SliderValueforTrigger = 0;
            gm.playerCar = gm.PlayerBikeInstance();
            GameManager.currentTimer = 0;
            // The saved count is cleared with the live one, or a crash before the first checkpoint
            // would bring back cuts from an earlier run.
            GameManager.CurrentCrushTriggerCP = 0;
            Car_Controller.isControllable = false;
            gm.ContractPanel();
        }
        gm.FlipSettings();
        // Done last, since both branches above have just set playerCar and the blade belongs to
        // that bike.
        if (gm.playerCar?.GetComponent<Car_Controller>()?.Fruit_cutter is { } blade)
        {
            Blade.Dress(blade);
            blade.SetActive(true);
        }
    }

    /// <inheritdoc />
    public override void ClockFrame(GameManager gm, float dt)
    {
        base.ClockFrame(gm, dt);
        gm.CounterBarFrame(dt);
    }

    /// <inheritdoc />
    public override void SaveCheckpoint(GameManager gm)
    {
        GameManager.CurrentCrushTriggerCP = gm.CurrentCrushTrigger;
        if (Level >= 6) Checkpoint.SaveFlips();
    }

    /// <inheritdoc />
    public override void BoardRows(GameManager gm)
    {
        if (gm.frontFlipTittle != null) gm.frontFlipTittle.Content = "Fruits Collects";
        gm.FlipRows(Level, gm.CurrentCrushTrigger, 10);
    }

    /// <inheritdoc />
    public override int Stars(GameManager gm, LevelManager? lm) =>
        CountStars(gm.CurrentCrushTrigger, GameManager.TotalCrushTrigger, GameManager.front_flips + GameManager.back_flips, GameManager.LC_FlipSumValue);

    /// <inheritdoc />
    public override Dictionary<string, object?>? Goal(GameManager gm) => GoalOf("cuts", gm.CurrentCrushTrigger, GameManager.TotalCrushTrigger);
}
