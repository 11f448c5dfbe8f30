using System.Numerics;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip;

/// <summary>The fifth mode: a parachute jump scored by its landing in levels 1 to 20, rides against a count-down in 21 to 40.</summary>
public sealed class ParachuteRules : ModeRules
{
    /// <inheritdoc />
    public override int Number => 5;

    /// <inheritdoc />
    public override int Level { get => MenuManager.CurrentLevelSkyDiverMode; set => MenuManager.CurrentLevelSkyDiverMode = value; }

    private bool Jump => Level is >= 1 and <= 20;

    /// <inheritdoc />
    public override bool IsParachuteJump => Jump;

    /// <inheritdoc />
    public override bool StartsOpponentByItself => Level == 5;

    /// <inheritdoc />
    public override bool CrashFailsLevel => GameManager.currentTimer > 0;

    /// <inheritdoc />
    public override void Flipped(GameManager gm) => gm.IncreaseTime();

    /// <inheritdoc />
    public override string? StartEventPrefix => "SkyDivers_Start_";

    /// <inheritdoc />
    public override bool UsesGoalsPanel => true;

    /// <inheritdoc />
    public override bool CountsDown => true;

    /// <inheritdoc />
    public override bool UsesStartCountdown => true;

    /// <inheritdoc />
    public override bool LogsFinalFailure => false;

    /// <inheritdoc />
    public override bool FillGoalsPanel(ContactPanelDetails panel, GameManager? gm)
    {
        try
        {
            int level = Level;
            panel.SetGoal(0, "COMPLETE UNDER " + ContactPanelDetails.Number(GameManager.currentTimer) + " SEC");
            panel.SetGoal(3, panel.RandomLine(5));
            panel.HideGoal(4);
            panel.SetLines("you have a Red Ezuvud Mode contract: " + level + "/40", "this task will help you find the key to unlock unique features",
                " * " + (level * panel.RandomInt(20, 28) * 100));
            if (Jump)
            {
                panel.SetGoal(1, " Open the parachute before time limit");
                panel.SetGoal(2, " Perform a perfect landing for 3 stars");
            }
            else
            {
                panel.SetGoal(1, " GET " + panel.RandomInt(2, 3) + " STARS IN " + panel.RandomInt(30, 45) + " SEC ");
                panel.SetGoal(2, " PERFORM " + panel.RandomLine(0, 3));
            }
        }
        catch (Exception ex) { Log.Error("Exception :" + ex.Message); }
        return false;
    }

    /// <inheritdoc />
    public override void SceneStart(LevelManager lm)
    {
        if (Jump)
        {
            lm.levelTimer += LevelFacts.Has(LevelFact.LongParachuteTimer, 5, Level) ? 35 : 30;
            if (lm.completeObject?.Owner.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
            if (LevelFacts.Has(LevelFact.ParachuteNewLevel, 5, Level)) LeaveFromLayout(lm);
            else
            {
                if (lm.bikePositions_parachute != null) lm.bikePositions = lm.bikePositions_parachute;
                if (ParachuteLayer.Build(Track.Current) is { } laid) Laid(lm, laid.Layer, laid.Target);
            }
            // The landing target is the level's finish: the distance bar runs from the spawn toward it until the jump.
            lm.completeObject = lm.ParachutecompleteObject;
            Car_Controller.ParachuteTarget = LandingFinish;
            // The one jump whose intro holds the buttons back, briefly; the hold belongs to this mode, not to the
            // track, which other modes ride without it.
            if (LevelFacts.Playing(LevelFact.EarlyControlReveal))
            {
                var hold = new SceneObject("HideandShowControls");
                hold.Transform.SetParent(lm.Transform, worldPositionStays: false);
                hold.AddComponent<HideandShowControls>();
            }
        }
        if (Prefs.GetInt("UniqueUser_SkyDivers") == 0) Prefs.SetInt("UniqueUser_SkyDivers", 1);
    }

    private SceneObject? celebration;

    // Looked up each time rather than held, so the static hook keeps nothing of a scene once it is gone.
    private static Transform? LandingFinish() => LevelManager.inst?.ParachutecompleteObject;

    // The jump start and landing target are down: the target becomes the level's landing finish.
    private void Laid(LevelManager lm, SceneObject layer, Vector2 target)
    {
        LandingTarget = target;
        celebration = ParachuteLayer.CelebrationOf(layer);
        lm.ParachutecompleteObject ??= layer.Transform.Find("LandingTarget");
    }

    /// <summary>The jump layout this level leaves from, when it has one of its own.</summary>
    public ParachuteLayout.Laid? Layout { get; private set; }

    // Before the bike is made: the level starts on the layout's run-up, its checkpoints stand in for the track's.
    private void LeaveFromLayout(LevelManager lm)
    {
        lm.isParachuteNewLevel = true;
        if (Track.Current is not { } track || ParachuteLayout.Build(track, lm.Owner.Runtime) is not { } laid) return;
        Layout = laid;
        Laid(lm, laid.Root.Transform.Find("ParachuteLayer")!.Owner, laid.Target);
        var from = lm.bikePositions?.Position ?? laid.Spawn.Position;
        lm.bikePositions = laid.Spawn;
        for (int i = 0; i < laid.Checkpoints.Length && i < lm.checkPoints.Length; i++)
        {
            lm.checkPoints[i]?.Owner.SetActive(false);
            lm.checkPoints[i] = laid.Checkpoints[i];
        }
        // The camera starts beside the bike, not a long sweep away at the track's start.
        if (lm.mainCamera != null) lm.mainCamera.Transform.Position += laid.Spawn.Position - from;
    }

    /// <summary>The landing target of this attempt's jump level, once its layer is laid.</summary>
    public Vector2? LandingTarget { get; private set; }

    /// <summary>The jumper, once the front wheel met the jump start.</summary>
    public ParachuteJumper? Jumper { get; private set; }

    /// <inheritdoc />
    public override void SceneryUp(LevelManager lm)
    {
        if (!lm.isParachuteNewLevel) lm.Environment?.SetActive(true);
        // Swap the ground only for one that exists: switching the track's own off with nothing in its place
        // drops the bike through the world.
        if (!LevelFacts.Has(LevelFact.ParachuteGround, 5, Level) || lm.EarthForParachute == null) return;
        lm.EarthOrignal?.SetActive(false);
        lm.EarthForParachute?.SetActive(true);
    }

    /// <inheritdoc />
    public override void WheelEntered(collide wheel, Collider other)
    {
        base.WheelEntered(wheel, other);
        if (!Jump || !other.CompareTag(ParachuteLayer.JumpTag)) return;
        // Only the player's front wheel leaves the bike behind; the rear wheel and any other bike ride on.
        if (!wheel.Name.Contains("front", StringComparison.Ordinal) || wheel.Transform.Root.Owner.Name.Contains("AI Bike", StringComparison.Ordinal)) return;
        if (other.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        Prefs.SetInt("start_parachute", 1);
        var gm = GameManager.instance;
        if (gm != null)
        {
            gm.HideControls();
            // The distance bar goes, not the HUD it sits in: the count-down, the dial and the meter stay on screen.
            gm.playerDirection?.Owner.SetActive(false);
        }
        if (wheel.parachuteeee != null || LandingTarget is not { } target) return;
        var car = Car_Controller.instance;
        var at = car?.body?.Transform.Position ?? wheel.Transform.Position;
        Jumper = ParachuteJumper.Create(new Vector3(at.X, at.Y + 1.2f, 0), target, gm);
        Jumper.Celebration = celebration;
        wheel.parachuteeee = Jumper.Owner;
        gm?.playerCar?.SetActive(false);
    }

    /// <inheritdoc />
    public override string? Landing => Jumper?.Judgement;

    /// <inheritdoc />
    public override void HideUnusedMarkers(GameManager gm, int checkpoints)
    {
        if (!Jump) return;
        gm.checkpoint1?.Owner.SetActive(false);
        gm.checkpoint2?.Owner.SetActive(false);
        if (Layout == null) return;
        // The track's later checkpoints lie nowhere near a jump that leaves from its own layout.
        gm.checkpoint3?.Owner.SetActive(false);
        gm.checkpoint4?.Owner.SetActive(false);
        gm.checkpoint5?.Owner.SetActive(false);
    }

    /// <inheritdoc />
    public override void PrepareStart(GameManager gm, LevelManager? lm, bool respawn)
    {
        gm.ShowCaption(Level);
        gm.isTimmerStart = true;
        if (lm?.mainCamera != null && lm.mainCamera.Transform.ChildCount > 0 && lm.mainCamera.Transform.GetChild(0).Owner.GetComponent<AudioListener>() is { } ear)
        {
            ear.Enabled = false;
            ear.Enabled = true;
        }
        if (respawn)
        {
            gm.timeStart = true;
            gm.playerCar = gm.PlayerBikeInstance_lastPosition(2);
        }
        else
        {
            GameManager.currentTimer = lm?.levelTimer ?? 0;
            gm.playerCar = gm.PlayerBikeInstance();
            gm.ContractPanel();
            gm.DiscableControl();
        }
        if (Jump) gm.playerCar?.GetComponent<Car_Controller>()?.Parachuter?.SetActive(true);
    }

    /// <inheritdoc />
    public override void ClockFrame(GameManager gm, float dt)
    {
        // Once the jumper is down the race against the clock is over, whatever the landing sequence still shows.
        if (Jumper is { Landed: true }) return;
        gm.DownClock(dt);
    }

    /// <inheritdoc />
    public override float? TimeLeft => GameManager.currentTimer;

    /// <inheritdoc />
    public override void GoalsStarted(GameManager gm) => gm.TimeScaleSetting();

    /// <inheritdoc />
    public override int Stars(GameManager gm, LevelManager? lm)
    {
        // Rated on the time the ride took, not the time left over, so a quicker ride never earns fewer stars;
        // seconds won back by flips count as time not spent.
        if (!Jump) return GameManager.TimeStars((lm?.levelTimer ?? 0) - GameManager.currentTimer, lm?.starsTime ?? 0);
        return GameManager.parachuteLandingType switch { 1 => 3, 2 => 2, _ => 1 };
    }
}
