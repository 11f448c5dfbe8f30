/*
 * Runs the slab mode by answering the game's callbacks. Scene callbacks build the slab layer and,
 * on levels with their own layout, swap in other checkpoints; wheel callbacks pass to
 * SlabLighting, which lights a slab on entry and counts it on exit. The running count lives on the
 * GameManager instance, while the total and the count saved at the last checkpoint are static and
 * so outlive it. FillGoalsPanel sets the total, which must happen before riding because counting
 * stops at it. Stars, the board and the goal all read the same count and total.
 */
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip;

/// <summary>The second mode: slabs on the track light up under the wheels; stars by the share lit.</summary>
public sealed class SlabRules : ModeRules
{
    /// <inheritdoc />
    public override int Number => 2;

    /// <inheritdoc />
    public override int Level { get => MenuManager.CurrentLevelGlowMadnessMode; set => MenuManager.CurrentLevelGlowMadnessMode = value; }

    /// <summary>
    /// Looked up afresh at each use from the current Level, so changing Level while a scene is up
    /// would also change which branch the later callbacks take.
    /// </summary>
    private bool OwnLayout => LevelFacts.Has(LevelFact.OwnCheckpointLayout, 2, Level);

    /// <inheritdoc />
    public override string? StartEventPrefix => "GlowMadness_Start_";

    /// <inheritdoc />
    public override bool UsesGoalsPanel => true;

    /// <inheritdoc />
    public override bool FillGoalsPanel(ContactPanelDetails panel, GameManager? gm)
    {
        int level = Level;
        // Outside levels 1 to 40 the total keeps its previous value. The table must hold at least
        // 40 entries, as level 40 reads Slabs[39].
        if (level is >= 1 and <= 40) GameManager.TotalLightTrigger = GoalTables.Slabs[level - 1];
        float total = GameManager.TotalLightTrigger;
        panel.SetLines("you have a Diro Zevuzav contract: " + level + "/40", "have fun and lit the event with maximum Glow triggers");
        panel.SetGoal(0, "Total Slabs: " + ContactPanelDetails.Number(total));
        var (three, two, one) = GoalTables.StarNumbers(total, oneRoundsUp: false);
        panel.SetGoal(1, "Complete with " + three + " Glow triggers for 3 stars");
        panel.SetGoal(2, "Complete with " + two + " Glow triggers for 2 stars");
        panel.SetGoal(3, "Complete with " + one + " Glow triggers for 1 star");
        panel.SetGoal(4, panel.RandomLine(5));
        // Without a game manager the panel text and the static total are still set; only the
        // on-screen counter is left out.
        gm?.SetCounter(gm.CurrentLightTrigger, total);
        return true;
    }

    /// <inheritdoc />
    public override void GoalsStarted(GameManager gm) => PanelCovers(false);

    /// <inheritdoc />
    public override bool HasGoalTotals => GameManager.TotalLightTrigger > 0;

    /// <inheritdoc />
    public override void SceneLoaded(LevelManager lm)
    {
        if (OwnLayout) SlabCheckpoints.Build(lm, Level);
    }

    /// <inheritdoc />
    public override void SceneStart(LevelManager lm)
    {
        if (OwnLayout) lm.SubstituteLightTrailCheckpoints();
        // Writes only while the stored value is 0, so once the mark is set later scene starts
        // leave it alone.
        if (Prefs.GetInt("UniqueUser_GlowMadness") == 0) Prefs.SetInt("UniqueUser_GlowMadness", 1);
    }

    /// <inheritdoc />
    public override void SceneryUp(LevelManager lm)
    {
        lm.slabs?.SetActive(true);
        // The track's own slab layer, read now that this mode plays it.
        Layer = SlabLayer.Build(Track.Current, GameManager.instance?.Slab_lightSound ?? "");
        // Levels with their own layout repeat the checkpoint substitution made in SceneStart and
        // do not switch the scene's Environment on here; the other levels do.
        if (OwnLayout)
        {
            lm.SubstituteLightTrailCheckpoints();
            // Created only while still null, so a second call keeps the object already there,
            // which PanelCovers shows and hides.
            if (LT_Checkpoints.inst is { LightTrigger_WordCompare: null } lt && GameManager.instance is { } gm) lt.LightTrigger_WordCompare = SlabCheckpoints.WordCompare(gm);
        }
        else lm.Environment?.SetActive(true);
        // Single entries may be null and are skipped, but the collection itself must exist.
        foreach (var o in lm.slabObjects) o?.SetActive(true);
    }

    /// <inheritdoc />
    public override void HideUnusedMarkers(GameManager gm, int checkpoints)
    {
        // Levels that keep the scene's checkpoints leave the choice to the base rules. With an own
        // layout both scene markers go, whatever number of checkpoints is passed in.
        if (!OwnLayout)
        {
            base.HideUnusedMarkers(gm, checkpoints);
            return;
        }
        gm.checkpoint1?.Owner.SetActive(false);
        gm.checkpoint2?.Owner.SetActive(false);
    }

    /// <inheritdoc />
    public override void PrepareStart(GameManager gm, LevelManager? lm, bool respawn)
    {
        gm.ShowCaption(Level);
        gm.ShowCounter(0);
        gm.isTimmerStart = false;
        // A respawn goes back to the count saved by SaveCheckpoint and hands over control at once.
        // With 12 saved and 20 lit at the fall, the ride resumes at 12.
        if (respawn)
        {
            gm.playerCar = gm.PlayerBikeInstance_lastPosition(0);
            gm.HideGoals();
            gm.CurrentLightTrigger = GameManager.CurrentLightTriggerCP;
            gm.SetCounter(gm.CurrentLightTrigger, GameManager.TotalLightTrigger);
            Car_Controller.isControllable = true;
        }
        else
        {
            // A fresh start clears the saved count along with the running one; otherwise a respawn
            // before the first checkpoint would bring back the previous run's slabs. Control stays
            // off while the contract panel is opened.
            gm.timeStart = false;
            gm.CurrentLightTrigger = 0;
            GameManager.SliderValueforTrigger = 0;
            gm.playerCar = gm.PlayerBikeInstance();
            GameManager.currentTimer = 0;
            GameManager.CurrentLightTriggerCP = 0;
            Car_Controller.isControllable = false;
            gm.ContractPanel();
        }
    }

    /// <inheritdoc />
    public override void ClockFrame(GameManager gm, float dt)
    {
        base.ClockFrame(gm, dt);
        gm.CounterBarFrame(dt);
    }

    /// <summary>The slabs laid over the track for this level, once the scenery is up.</summary>
    public SceneObject? Layer { get; private set; }

    /// <inheritdoc />
    public override void WheelEntered(collide wheel, Collider other) => SlabLighting.Light(other, GameManager.instance?.Slab_lightSound ?? "");

    /// <inheritdoc />
    public override void WheelLeft(collide wheel, Collider other)
    {
        // With no game manager the exit is not counted. Level is passed along because ring hubs
        // start their ring only on levels with the SlabRings fact.
        if (GameManager.instance is { } gm) SlabLighting.Count(other, gm, Level);
    }

    /// <inheritdoc />
    public override void SaveCheckpoint(GameManager gm) => GameManager.CurrentLightTriggerCP = gm.CurrentLightTrigger;

    /// <inheritdoc />
    public override void PanelCovers(bool covered)
    {
        // The object is the inverse of the panel: covered hides it, and GoalsStarted passes false
        // to show it again. Other levels never reach it, and a missing object is ignored.
        if (OwnLayout) LT_Checkpoints.inst?.LightTrigger_WordCompare?.SetActive(!covered);
    }

    /// <inheritdoc />
    public override void BoardRows(GameManager gm)
    {
        if (gm.frontFlipTittle != null) gm.frontFlipTittle.Content = "slab triggers";
        gm.FlipRows(Level, gm.CurrentLightTrigger, 10);
    }

    /// <inheritdoc />
    public override int Stars(GameManager gm, LevelManager? lm) => CountStars(gm.CurrentLightTrigger, GameManager.TotalLightTrigger, 0, 0);

    /// <inheritdoc />
    public override string? FailedCountTitle => "slab triggers";

    /// <inheritdoc />
    public override Dictionary<string, object?>? Goal(GameManager gm) => GoalOf("slabs", gm.CurrentLightTrigger, GameManager.TotalLightTrigger);
}
