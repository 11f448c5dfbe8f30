/*
 * Runs a ride of the balloon mode from its goals panel to its stars. FillGoalsPanel copies the
 * level's targets into static GameManager fields, and counting, HasGoalTotals, Stars and Goal read
 * them from there, so it has to run before those values mean anything for a level. SceneryUp puts
 * the balloon layer in place, and PrepareStart then begins a fresh ride or a respawn. A respawn
 * takes its balloon count from the field SaveCheckpoint writes, so those two methods must stay in
 * step.
 */
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>The third mode: balloons lift the bike; stars by the balloons kept and, from level 11, the flips done.</summary>
public sealed class BalloonRules : ModeRules
{
    /// <inheritdoc />
    public override int Number => 3;

    /// <inheritdoc />
    public override int Level { get => MenuManager.CurrentLevelBalloonTrialsMode; set => MenuManager.CurrentLevelBalloonTrialsMode = value; }

    /// <inheritdoc />
    public override bool HasFlipGoals => true;

    /// <inheritdoc />
    public override bool PicksUpBalloons => true;

    /// <inheritdoc />
    public override string? StartEventPrefix => "BallonTrials_Start_";

    /// <inheritdoc />
    public override bool UsesGoalsPanel => true;

    /// <inheritdoc />
    public override bool FillGoalsPanel(ContactPanelDetails panel, GameManager? gm)
    {
        int level = Level;
        panel.SetLines("you have a Ballon Trials Mode contract: " + level + "/40", null);
        if (level is >= 1 and <= 10) panel.SetGoal(0, panel.RandomLine(5));
        // Levels count from 1 and the table from 0, so level 11 reads entry 10. Outside 1 to 40
        // the goal is null and the static targets keep the values they had.
        LevelGoal? goal = level is >= 1 and <= 40 ? GoalTables.Balloons[level - 1] : null;
        if (goal != null)
        {
            // Set before the SetCounter call below, which shows it. CountBalloon also stops at
            // this total and divides by it for the bar.
            GameManager.TotalPartyTrigger = goal.Total;
            if (level >= 11)
            {
                GameManager.TotalFrontFlip = goal.FrontFlips;
                GameManager.TotalBackFlip = goal.BackFlips;
                if (gm?.FrontFlipTextForMode != null) gm.FrontFlipTextForMode.Content = "0 / " + ContactPanelDetails.Number(goal.FrontFlips);
                if (gm?.BackFlipTextForMode != null) gm.BackFlipTextForMode.Content = "0 / " + ContactPanelDetails.Number(goal.BackFlips);
                string stunts = "Stunts to Perform: " + ContactPanelDetails.Number(goal.FrontFlips) + (goal.FrontFlips == 1 ? " frontflip" : " frontflips");
                // A back flip goal of zero is left out of the text, while the front flip part is
                // written whatever its number.
                if (goal.BackFlips > 0) stunts += ", " + ContactPanelDetails.Number(goal.BackFlips) + (goal.BackFlips == 1 ? " backflip" : " backflips");
                panel.SetGoal(0, stunts);
            }
            StarLines(panel, goal, goal.Total, oneRoundsUp: true);
            // Stars passes this on as the flip target, next to the sum of front and back flips
            // done.
            GameManager.LC_FlipSumValue = goal.FlipsForThree;
        }
        panel.HideGoal(4);
        gm?.SetCounter(gm.CurrentPartyTrigger, GameManager.TotalPartyTrigger);
        panel.SetLines(null, "have fun and lit the event with maximum Balloon Collection");
        return true;
    }

    /// <inheritdoc />
    public override bool HasGoalTotals => GameManager.TotalPartyTrigger > 0;

    /// <inheritdoc />
    public override void SceneStart(LevelManager lm)
    {
        if (Prefs.GetInt("UniqueUser_BallonTrials") == 0) Prefs.SetInt("UniqueUser_BallonTrials", 1);
    }

    /// <inheritdoc />
    public override void SceneryUp(LevelManager lm)
    {
        lm.Environment?.SetActive(true);
        // The track's own balloon layer, read now that this mode plays it.
        lm.PartyMode ??= BalloonLayer.Build(Track.Current, Level);
        lm.PartyMode?.SetActive(true);
        // Lift pops and the burst of the bunch both play this clip; while it is null, Pop falls
        // back to setting the sound by name.
        lm.BlastSoundforBike ??= AudioSystem.Of(lm.Owner.Runtime).Clips.Get("balloon_pop");
        if (lm.directionLight != null) lm.directionLight.Intensity = 0.35f;
    }

    /// <inheritdoc />
    public override void PrepareStart(GameManager gm, LevelManager? lm, bool respawn)
    {
        gm.ShowCaption(Level);
        gm.isTimmerStart = false;
        gm.ShowCounter(1);
        if (respawn)
        {
            gm.playerCar = gm.PlayerBikeInstance_lastPosition(0);
            gm.CreateBalloonDynamic();
            gm.HideGoals();
            // Balloons counted since the save are lost: with 7 saved and 9 at the crash, the ride
            // resumes at 7.
            gm.CurrentPartyTrigger = GameManager.PartyTriggerCounter;
            gm.SetCounter(gm.CurrentPartyTrigger, GameManager.TotalPartyTrigger);
            Car_Controller.isControllable = true;
            gm.Invoke(nameof(GameManager.AdjustBallonPosition), 0.2f);
        }
        else
        {
            gm.timeStart = false;
            gm.CurrentPartyTrigger = 0;
            GameManager.SliderValueforTrigger = 0;
            gm.playerCar = gm.PlayerBikeInstance();
            gm.CreateBalloonDynamic();
            GameManager.currentTimer = 0;
            GameManager.CurrentPartyTriggerCP = 0;
            // A fresh ride starts without control of the bike, with the contract panel called
            // next; a respawn gives control at once.
            Car_Controller.isControllable = false;
            gm.ContractPanel();
        }
        gm.FlipSettings();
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
        // The count and the bunch are saved apart because they can differ: a balloon that bursts
        // on touch may be counted without filling a slot on the bike.
        GameManager.PartyTriggerCounter = gm.CurrentPartyTrigger;
        GameManager.CurrentPartyTriggerCP = Checkpoint.BalloonsCarried();
        // Flip goals exist only from level 11, the same limit FillGoalsPanel uses.
        if (Level >= 11) Checkpoint.SaveFlips();
    }

    /// <inheritdoc />
    public override void Crashed(GameManager gm) => gm.BallonRespawn();

    /// <inheritdoc />
    public override void BoardRows(GameManager gm)
    {
        if (gm.frontFlipTittle != null) gm.frontFlipTittle.Content = "Collects/Burst";
        gm.FlipRows(Level, gm.CurrentPartyTrigger, 10);
    }

    /// <inheritdoc />
    public override int Stars(GameManager gm, LevelManager? lm) =>
        CountStars(gm.CurrentPartyTrigger, GameManager.TotalPartyTrigger, GameManager.front_flips + GameManager.back_flips, GameManager.LC_FlipSumValue);

    /// <inheritdoc />
    public override Dictionary<string, object?>? Goal(GameManager gm) => GoalOf("balloons", gm.CurrentPartyTrigger, GameManager.TotalPartyTrigger);
}
