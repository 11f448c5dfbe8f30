using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;

namespace Ridgeflip;

/// <summary>
/// What one game mode does differently, handed to level play through one seam. The play controller, the level
/// description, the checkpoints and the wheels ask the current level's rules and never test a mode number, so a
/// new mode is a subclass here plus its content. One object is made per level scene (see
/// <see cref="GameManager.Rules"/>); state that belongs to one attempt at one level may live on it.
/// </summary>
public abstract class ModeRules
{
    /// <summary>The mode number stored under "currentMode".</summary>
    public abstract int Number { get; }

    /// <summary>The mode's catalogue entry: name, level count, progress and star keys.</summary>
    public ModeInfo Info => GameCatalogue.Mode(Number)!;

    /// <summary>The level being played, from the play selection's field of this mode.</summary>
    public abstract int Level { get; set; }

    /// <summary>The rules of a mode number; an unknown number plays by the first mode's rules.</summary>
    public static ModeRules For(int mode) => UserTrackLevel.Playing ? new UserTrackRules() : EditedLevel.Playing && TestRide.Active && mode == 1 ? new EditedLevelRules() : mode switch
    {
        2 => new SlabRules(),
        3 => new BalloonRules(),
        4 => new CuttingRules(),
        5 => new ParachuteRules(),
        6 => new RaceRules(),
        _ => new ClassicRules(),
    };

    /// <summary>The rules of the level being played, or of the mode in "currentMode" outside a level.</summary>
    public static ModeRules Current => GameManager.instance?.Rules ?? For(Prefs.GetInt("currentMode"));

    // ---- scene start-up (the level description) ----------------------------------------------------------

    /// <summary>Prefix of the analytics event logged when a level of this mode starts (the level number follows).</summary>
    public virtual string? StartEventPrefix => null;

    /// <summary>The level description's start: first-play flags and any change to the spawn, finish or timer.</summary>
    public virtual void SceneStart(LevelManager lm) { }

    /// <summary>While the level's scene loads, before any start: places the mode adds to the level description.</summary>
    public virtual void SceneLoaded(LevelManager lm) { }

    /// <summary>Brings up this mode's part of the track scene (0.5 s into the scene).</summary>
    public virtual void SceneryUp(LevelManager lm) => lm.Environment?.SetActive(true);

    /// <summary>True when a fresh start waits, frozen, behind the goals panel.</summary>
    public virtual bool UsesGoalsPanel => false;

    /// <summary>
    /// The goals panel opened: writes the level's goal totals into the play controller and fills the panel's
    /// lines. True when the panel freezes the game 1.25 s later.
    /// </summary>
    public virtual bool FillGoalsPanel(ContactPanelDetails panel, GameManager? gm) => false;

    /// <summary>False when the level has no goal to count (it lies outside the mode's goals table).</summary>
    public virtual bool HasGoalTotals => true;

    /// <summary>Star lines 1 to 3 of the goals panel: verb, star number and the level's suffix for 3, 2 and 1 stars.</summary>
    protected static void StarLines(ContactPanelDetails panel, LevelGoal goal, float total, bool oneRoundsUp)
    {
        var (three, two, one) = GoalTables.StarNumbers(total, oneRoundsUp);
        if (goal.Verb.Length == 0)
        {
            // A level with lines of its own states them whole.
            for (int i = 0; i < 3 && i < goal.Suffixes.Length; i++) panel.SetGoal(i + 1, goal.Suffixes[i]);
            return;
        }
        panel.SetGoal(1, goal.Verb + three + goal.Suffixes[0]);
        panel.SetGoal(2, goal.Verb + two + goal.Suffixes[1]);
        panel.SetGoal(3, goal.Verb + one + goal.Suffixes[2]);
    }

    /// <summary>The goals panel's start control was pressed: anything beyond the common hand-over.</summary>
    public virtual void GoalsStarted(GameManager gm) { }

    // ---- level start (the play controller) ---------------------------------------------------------------

    /// <summary>False for a mode that has no distance-to-finish bar.</summary>
    public virtual bool HasProgressBar => true;

    /// <summary>Hides the progress-bar markers this mode does not use, for a level of <paramref name="checkpoints"/> checkpoints.</summary>
    public virtual void HideUnusedMarkers(GameManager gm, int checkpoints)
    {
        if (checkpoints != 3) return;
        gm.checkpoint4?.Owner.SetActive(false);
        gm.checkpoint5?.Owner.SetActive(false);
    }

    /// <summary>What the level start prepares: caption, counters, the bike (at the spawn or the last checkpoint), the goals panel.</summary>
    public abstract void PrepareStart(GameManager gm, LevelManager? lm, bool respawn);

    // ---- play ----------------------------------------------------------------------------------------

    /// <summary>True when the minutes-and-seconds clock is this mode's clock (the first mode shows whole seconds instead).</summary>
    public virtual bool ShowsMinutesAndSeconds => true;

    /// <summary>True when the mode's clock counts down and runs on <see cref="GameManager.timeStart"/>.</summary>
    public virtual bool CountsDown => false;

    /// <summary>True when the start countdown (<see cref="GameManager.go_321"/>) runs this mode's start.</summary>
    public virtual bool UsesStartCountdown => false;

    /// <summary>True when Next after the last level goes round to the first instead of back to the menu.</summary>
    public virtual bool LevelsRunInRing => false;

    /// <summary>True when the pause button is offered.</summary>
    public virtual bool HasPauseButton => true;

    /// <summary>True in the race against the computer's bike.</summary>
    public virtual bool IsRace => false;

    /// <summary>True when a level's opponent bike sets off by itself, with no race start to send it.</summary>
    public virtual bool StartsOpponentByItself => false;

    /// <summary>The level's start sequence hands the bike over: false when the mode hands it over itself later (a race's countdown).</summary>
    public virtual bool HandsOverAtStart(GameManager gm) => true;

    /// <summary>The crashed bike was replaced by a new one where it rode (a race's respawn).</summary>
    public virtual void Respawned(GameManager gm) { }

    /// <summary>A rider crossed the finish: the player's or, with <paramref name="opponent"/>, the computer's.</summary>
    public virtual void RiderFinished(GameManager gm, bool opponent) { }

    /// <summary>The report's race: {result, opponent_x}, or null outside a race.</summary>
    public virtual Dictionary<string, object?>? Race(GameManager gm) => null;

    /// <summary>True on a parachute jump level, whose finish is the landing spot.</summary>
    public virtual bool IsParachuteJump => false;

    /// <summary>True when the flip goals' HUD is the mode's (balloons and cutting).</summary>
    public virtual bool HasFlipGoals => false;

    /// <summary>True when the rider's body picks up balloons.</summary>
    public virtual bool PicksUpBalloons => false;

    /// <summary>True when a fatal crash now fails (or, after a checkpoint, revives) the level.</summary>
    public virtual bool CrashFailsLevel => true;

    /// <summary>A flip was landed (counted already).</summary>
    public virtual void Flipped(GameManager gm) { }

    /// <summary>One frame of the clock and the HUD counter while the clock runs.</summary>
    public virtual void ClockFrame(GameManager gm, float dt)
    {
        if (gm.normalTime) GameManager.currentTimer += dt;
    }

    /// <summary>Seconds left on a count-down clock, or null for a mode whose clock counts up.</summary>
    public virtual float? TimeLeft => null;

    /// <summary>How the level's landing was judged ("perfect", "good", "bad"), or null where nothing lands or nothing was judged yet.</summary>
    public virtual string? Landing => null;

    /// <summary>What passing a checkpoint saves for a respawn.</summary>
    public virtual void SaveCheckpoint(GameManager gm) { }

    /// <summary>A wheel entered a trigger volume: a water volume splashes.</summary>
    public virtual void WheelEntered(collide wheel, Collider other)
    {
        if (other.CompareTag("water")) other.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>A wheel left a trigger volume (before the reactions every mode shares).</summary>
    public virtual void WheelLeft(collide wheel, Collider other) { }

    /// <summary>A fatal crash began.</summary>
    public virtual void Crashed(GameManager gm) { }

    /// <summary>A panel covers play (true) or play goes on (false): objects of the mode that draw over the track follow.</summary>
    public virtual void PanelCovers(bool covered) { }

    // ---- outcome -------------------------------------------------------------------------------------

    /// <summary>Records the level as completed in this mode's progress keys (completion and skip alike).</summary>
    public virtual void MarkCompleted()
    {
        var info = Info;
        if (info.ProgressKey.Length == 0) return;
        int level = Level;
        if (info.ProgressPerLevel)
        {
            string key = info.ProgressKey + level;
            if (Prefs.GetInt(key) == 0) Prefs.SetInt(key, 1);
        }
        else if (level >= Prefs.GetInt(info.ProgressKey)) Prefs.SetInt(info.ProgressKey, level);
    }

    /// <summary>Stars earned at the finish, 1 to 3.</summary>
    public abstract int Stars(GameManager gm, LevelManager? lm);

    /// <summary>Fills the completion board's level and first rows, adding their coins to <see cref="GameManager.totalCoins"/>.</summary>
    public virtual void BoardRows(GameManager gm) => gm.FlipRows(Level, GameManager.front_flips, 50);

    /// <summary>The level's best stars, and the mode's star total moved by the gain while it is below its cap.</summary>
    public virtual void RecordBestStars(int star)
    {
        var info = Info;
        if (info.BestStarsPrefix.Length == 0) return;
        GameManager.RecordBestStars(info.BestStarsPrefix + Level, info.StarTotalKey, info.StarCap - 1, star);
    }

    /// <summary>
    /// Whether a finish pays the board's coins and offers the bike reward and the coin doubler. A track the
    /// player built pays nothing: a few metres of flat would otherwise mint coins as fast as it can be ridden.
    /// </summary>
    public virtual bool PaysRewards => true;

    /// <summary>The scene Next loads for level <paramref name="next"/> of the mode, or null to go back to the menu.</summary>
    public virtual int? NextScene(int next) => GameCatalogue.SceneFor(Number, next);

    /// <summary>The scene Home goes back to.</summary>
    public virtual int HomeScene => GameCatalogue.MenuScene;

    /// <summary>Title of the failed panel's count row, or null to keep the panel's own.</summary>
    public virtual string? FailedCountTitle => null;

    /// <summary>True when the final failure logs its analytics event here (the fifth mode logs its own time-out).</summary>
    public virtual bool LogsFinalFailure => true;

    /// <summary>The report's goal: {kind, count, total}, or null for a mode without a counted goal.</summary>
    public virtual Dictionary<string, object?>? Goal(GameManager gm) => null;

    /// <summary>A goal object for the report.</summary>
    protected static Dictionary<string, object?> GoalOf(string kind, int count, float total) =>
        new() { ["kind"] = kind, ["count"] = count, ["total"] = (int)total };

    /// <summary>Stars from a counted goal: 3 from 80 % with the flips the level asks for, 2 from 50 %, else 1.</summary>
    public static int CountStars(int count, float total, int flips, int flipsForThree)
    {
        float share = total > 0 ? count / total : 0f;
        if (share >= 0.8f && flips >= flipsForThree) return 3;
        return share >= 0.5f ? 2 : 1;
    }
}
