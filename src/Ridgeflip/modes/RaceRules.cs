namespace Ridgeflip;

/// <summary>The race against the computer's bike: the bike registers itself, the countdown starts the ride, no stars.</summary>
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

    // The race's bike registers itself when it starts; the race start is the countdown's.
    /// <inheritdoc />
    public override void PrepareStart(GameManager gm, LevelManager? lm, bool respawn) { }

    /// <inheritdoc />
    public override void ClockFrame(GameManager gm, float dt) => GameManager.currentTimer += dt;

    /// <inheritdoc />
    public override int Stars(GameManager gm, LevelManager? lm) => 1;
}
