using System.Numerics;
using Ridgeflip.Engine.Core;

namespace Ridgeflip;

/// <summary>
/// What one attempt at a level remembers outside its scene objects: the flip counts, the clock, the revives
/// left, the goal totals and the checkpoint snapshots. An attempt begins when a level is entered from the
/// menu, by Next or by Retry, and lives on through the reloads of its revives; the play controller's and the
/// checkpoints' statics of these names read and write the current one.
/// </summary>
public sealed class LevelAttempt
{
    /// <summary>The attempt being played (or the last one, outside a level).</summary>
    public static LevelAttempt Current { get; private set; } = new();

    /// <summary>Where the last checkpoint passed stands; zero until one is passed.</summary>
    public Vector3 lastPointPosition;
    /// <summary>Revives left.</summary>
    public int remainingChances = 3;
    /// <summary>Front flips so far.</summary>
    public int front_flips;
    /// <summary>Back flips so far.</summary>
    public int back_flips;
    /// <summary>Level clock in seconds (counts down in the fifth mode).</summary>
    public float currentTimer;
    /// <summary>The second mode's goal.</summary>
    public float TotalLightTrigger;
    /// <summary>Balloons of the level's lift (the third mode's goal).</summary>
    public float TotalPartyTrigger;
    /// <summary>The fourth mode's goal.</summary>
    public float TotalCrushTrigger;
    /// <summary>Front flips the level's goal asks for (0: no goal).</summary>
    public float TotalFrontFlip;
    /// <summary>Back flips the level's goal asks for (0: no goal).</summary>
    public float TotalBackFlip;
    /// <summary>Flips needed for a third star in the balloon and cutting modes.</summary>
    public int LC_FlipSumValue;
    /// <summary>Second-mode count at the last checkpoint.</summary>
    public int CurrentLightTriggerCP;
    /// <summary>Balloons carried at the last checkpoint.</summary>
    public int CurrentPartyTriggerCP;
    /// <summary>Third-mode count at the last checkpoint.</summary>
    public int PartyTriggerCounter;
    /// <summary>Fourth-mode count at the last checkpoint.</summary>
    public int CurrentCrushTriggerCP;
    /// <summary>Landing quality of the fifth mode: 1 great, 3 not rated.</summary>
    public int parachuteLandingType = 3;
    /// <summary>Target fill of the mode counter bar.</summary>
    public float SliderValueforTrigger;
    /// <summary>Cleared by every ad request of the play controller.</summary>
    public bool isRewardPanelShown;
    /// <summary>Number of the last checkpoint passed.</summary>
    public int lastCheckPoint;
    /// <summary>Front flips credited at the last checkpoint.</summary>
    public int FrontFlipCP;
    /// <summary>Back flips credited at the last checkpoint.</summary>
    public int BackFlipCP;

    /// <summary>Starts a new attempt with nothing carried over.</summary>
    public static LevelAttempt Begin() => Current = new LevelAttempt();

    /// <summary>Goes on with a copy of <paramref name="attempt"/> (a revived ride being watched starts where its revive did).</summary>
    public static void Resume(LevelAttempt attempt) => Current = attempt.Copy();

    /// <summary>A copy that later play does not change.</summary>
    public LevelAttempt Copy() => (LevelAttempt)MemberwiseClone();
}

/// <summary>
/// The statics that belong to one loaded scene: the input flags, the bike's crash and control state, the
/// wheels' ground flags, the revive countdown's run flag and the ride's outcome. Every scene start, a revive's
/// reload too, makes a new one, so nothing a scene leaves held or set reaches the next.
/// </summary>
public sealed class LevelScene
{
    /// <summary>The state of the scene running now.</summary>
    public static LevelScene Current { get; private set; } = new();

    /// <summary>Throttle held.</summary>
    public bool isThrottleforward;
    /// <summary>Brake held.</summary>
    public bool isBrakebackward;
    /// <summary>Lean back held.</summary>
    public bool isleftside;
    /// <summary>Lean forward held.</summary>
    public bool isRightside;
    /// <summary>The opponent bike's throttle in a race.</summary>
    public bool isThrottleforwardAI;
    /// <summary>The opponent bike obeys its throttle.</summary>
    public bool aiControllable = true;
    /// <summary>Target angle of the opponent's running stunt rotation.</summary>
    public float aiRotate360;
    /// <summary>A stunt rotation of the opponent runs.</summary>
    public bool aiRotateCar;
    /// <summary>"crashed", "failed", "finished" or null while riding.</summary>
    public string? Outcome;
    /// <summary>The rider has hit something.</summary>
    public bool crash;
    /// <summary>The crash has been carried out.</summary>
    public bool crashed;
    /// <summary>Input is obeyed.</summary>
    public bool isControllable = true;
    /// <summary>A front wheel is in contact.</summary>
    public bool isFrontWheel = true;
    /// <summary>A rear wheel is in contact.</summary>
    public bool isrearWheel = true;
    /// <summary>The revive countdown runs.</summary>
    public bool respawnCountdownRuns = true;
    /// <summary>Where the fifth mode's parachute appears.</summary>
    public Transform? parachuteInsPosition;
    /// <summary>The last states of the keys and pad that drive the bike, so only their changes act.</summary>
    public bool keyThrottle, keyBrake, keyBack, keyForward;
    /// <summary>The frame of the last jump asked for.</summary>
    public long jumpFrame = -1;
    /// <summary>Per <see cref="BikeControl"/>, a bit per <see cref="ControlSource"/> that holds it now.</summary>
    public readonly int[] ControlHolders = new int[4];

    /// <summary>A scene starts: new scene state, and a new attempt unless the scene is a revive's reload.</summary>
    public static void SceneStarting(bool revive)
    {
        Current = new LevelScene();
        if (!revive) LevelAttempt.Begin();
    }

    /// <summary>State as at app start (a fresh run, or a test).</summary>
    public static void Reset() => SceneStarting(revive: false);
}
