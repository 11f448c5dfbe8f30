namespace Ridgeflip;

/// <summary>
/// The race against the computer's bike: both bikes wait behind a 3-2-1 countdown, a crash brings a new bike
/// rather than a failure, the first rider across the finish wins, and the tracks run in a ring. The race
/// itself (countdown, result, payout, rematch) is the scene's <see cref="RaceFlow"/>.
/// </summary>
public sealed class RaceRules : ModeRules
{
    /// <inheritdoc />
    public override int Number => 6;

    /// <inheritdoc />
    public override int Level { get => MenuManager.CurrentLevelMultiplayerMode; set => MenuManager.CurrentLevelMultiplayerMode = value; }

    /// <inheritdoc />
    public override bool IsRace => true;

    /// <inheritdoc />
    public override bool CrashFailsLevel => false;

    /// <inheritdoc />
    public override bool HasProgressBar => false;

    /// <inheritdoc />
    public override bool UsesStartCountdown => true;

    /// <inheritdoc />
    public override bool HasPauseButton => false;

    /// <inheritdoc />
    public override bool LevelsRunInRing => true;

    /// <inheritdoc />
    public override void PrepareStart(GameManager gm, LevelManager? lm, bool respawn)
    {
        if (gm.LevelCounter != null) gm.LevelCounter.Content = "RACE " + Level;
        gm.Stars_Detail_1?.SetActive(false);
        // Only the two bikes tell who leads: no distance bar, and a race cannot be paused.
        gm.playerDirection?.Owner.SetActive(false);
        gm.pauseButton?.Owner.SetActive(false);
        gm.isTimmerStart = false;
        GameManager.currentTimer = 0;
        gm.playerCar = gm.PlayerBikeInstance();
    }

    /// <inheritdoc />
    public override bool HandsOverAtStart(GameManager gm)
    {
        var flow = RaceFlow.instance;
        if (flow == null || flow.Started) return true;
        flow.StartCountdown();
        return false;
    }

    /// <inheritdoc />
    public override void Respawned(GameManager gm) => RaceFlow.instance?.Respawned();

    /// <inheritdoc />
    public override void RiderFinished(GameManager gm, bool opponent) => RaceFlow.instance?.Crossed(gm, opponent);

    /// <inheritdoc />
    public override Dictionary<string, object?>? Race(GameManager gm) => new()
    {
        ["result"] = RaceFlow.instance?.Result,
        ["opponent_x"] = Car_Controller_AI.instance?.body?.Transform.Position.X,
    };

    /// <inheritdoc />
    public override void ClockFrame(GameManager gm, float dt)
    {
        // A throttle held through the countdown does not start the race clock early; the signal does.
        if (RaceFlow.instance is { Started: true, Result: null }) GameManager.currentTimer += dt;
    }

    /// <inheritdoc />
    public override int Stars(GameManager gm, LevelManager? lm) => 1;
}
