namespace Ridgeflip;

/// <summary>Things that set one level apart from the rest of its mode.</summary>
public enum LevelFact
{
    /// <summary>The level starts without the camera intro.</summary>
    SkipsIntro,
    /// <summary>A first completion offers the rate-us panel.</summary>
    ShowsRateUs,
    /// <summary>No interstitial is shown before the level loads.</summary>
    NoInterstitialBefore,
    /// <summary>A respawn puts the bike exactly at the checkpoint rather than 2 m past it.</summary>
    RespawnsAtCheckpoint,
    /// <summary>Time is set running as the level starts.</summary>
    TimeRunsAtStart,
    /// <summary>The level rides its second description (own spawn, finish, checkpoints) and hides two markers.</summary>
    OwnCheckpointLayout,
    /// <summary>The parachute ground replaces the normal ground.</summary>
    ParachuteGround,
    /// <summary>The parachute jump leaves from a layout of its own instead of the track's scenery.</summary>
    ParachuteNewLevel,
    /// <summary>The parachute jump gets 35 s on top of the level's time instead of 30.</summary>
    LongParachuteTimer,
    /// <summary>The start countdown leaves the controls and the listener to the level's own script.</summary>
    ScriptedStart,
    /// <summary>The slab rings of the level start when a wheel leaves them.</summary>
    SlabRings,
    /// <summary>A landing volume of the "StablePoint1" kind eases the bike level instead of snapping it.</summary>
    GentleLandingStep,
    /// <summary>A forced landing volume turns the bike to 28° nose-up instead of 25°.</summary>
    SteepLandingHold,
    /// <summary>The block that the bike rides onto also puts it back to its normal riding preset.</summary>
    BlockRestoresRiding,
    /// <summary>The finish stop hands the bike back to normal riding 0.8 s later.</summary>
    FinishStopResumes,
    /// <summary>A carrier takes the bike as it is: no heavy preset, controls kept except where the view widens.</summary>
    CarrierKeepsPreset,
    /// <summary>The carrier's pickup volume goes once it has taken the bike.</summary>
    CarrierVolumeOnce,
    /// <summary>The carrier ride pulls the camera back to a wide view and brings it close again at the drop-off.</summary>
    CarrierWideView,
    /// <summary>The intro hold shows the controls after 2.5 s instead of 5 s.</summary>
    EarlyControlReveal,
    /// <summary>A race respawns the bike 12 m above the last track sample instead of 8 m.</summary>
    HighRaceRespawn,
    /// <summary>An animation volume that would hide itself stays, to start its animation again on another pass.</summary>
    AnimationVolumeStays,
    /// <summary>A play-animation volume stays after starting its animation.</summary>
    PlayVolumeStays,
    /// <summary>A timed animation volume stays after starting its animation.</summary>
    TimedAnimationVolumeStays,
    /// <summary>The HUD stays hidden after a timed animation.</summary>
    TimedAnimationKeepsHudHidden,
    /// <summary>The boats of the harbour are out.</summary>
    BoatsOut,
    /// <summary>The boats of the harbour are gone.</summary>
    BoatsGone,
    /// <summary>Removing the level's blocker also brings the main camera back.</summary>
    BlockerRemovalShowsCamera,
    /// <summary>A see-saw waits for the rider's launch volume.</summary>
    SeeSaw,
    /// <summary>The dropping board stays solid, so the bike rides down with it.</summary>
    BoardStaysSolid,
    /// <summary>A breakable left by a rear wheel turns into a trigger as it goes.</summary>
    BreakableTurnsTrigger,
    /// <summary>The drums stop being solid once a wheel has hit them.</summary>
    DrumsGiveWay,
}

/// <summary>
/// The table of level facts: which levels of which mode skip the intro, offer rate-us, hold an interstitial back,
/// and so on. One place, next to the catalogue, instead of number lists through the code.
/// </summary>
public static class LevelFacts
{
    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    private static readonly (LevelFact Fact, int Mode, int[] Levels)[] Table =
    [
        (LevelFact.SkipsIntro, 1, [3, 8, 10, 19, 20, 24, 26, 31]),
        (LevelFact.SkipsIntro, 2, [29, 30, 34, 36]),
        (LevelFact.SkipsIntro, 3, [14, 17, 23, 27, 28, 30, 31, 35, 36, 37, 38]),
        (LevelFact.SkipsIntro, 4, [4, 7, 10, 18, 24]),
        (LevelFact.SkipsIntro, 5, [4, 12, 33, 39]),
        (LevelFact.ShowsRateUs, 1, [7, 19, 32]),
        (LevelFact.NoInterstitialBefore, 1, [4, 9, 12, 24, 28, 29]),
        (LevelFact.NoInterstitialBefore, 5, [12]),
        (LevelFact.RespawnsAtCheckpoint, 1, [.. Range(1, 10), .. Range(31, 39)]),
        (LevelFact.TimeRunsAtStart, 1, [12, 28]),
        (LevelFact.OwnCheckpointLayout, 2, Range(6, 10)),
        (LevelFact.ParachuteGround, 5, [5, 6, 8, 16, 18, 19, 20]),
        (LevelFact.ParachuteNewLevel, 5, [.. Range(1, 5), .. Range(11, 15)]),
        (LevelFact.LongParachuteTimer, 5, [13]),
        (LevelFact.ScriptedStart, 5, [12]),
        (LevelFact.SlabRings, 2, [3, 25]),
        (LevelFact.GentleLandingStep, 1, [15, 33]),
        (LevelFact.GentleLandingStep, 2, [18]),
        (LevelFact.GentleLandingStep, 3, [3, 24]),
        (LevelFact.GentleLandingStep, 4, [22]),
        (LevelFact.GentleLandingStep, 5, [5, 35]),
        (LevelFact.SteepLandingHold, 1, [26]),
        (LevelFact.SteepLandingHold, 2, [36]),
        (LevelFact.SteepLandingHold, 3, [17]),
        (LevelFact.SteepLandingHold, 4, [18]),
        (LevelFact.BlockRestoresRiding, 1, [14]),
        (LevelFact.BlockRestoresRiding, 3, [32]),
        (LevelFact.FinishStopResumes, 1, [1]),
        (LevelFact.FinishStopResumes, 2, [1]),
        (LevelFact.FinishStopResumes, 3, [11]),
        (LevelFact.CarrierKeepsPreset, 1, [28]),
        (LevelFact.CarrierKeepsPreset, 2, [38]),
        (LevelFact.CarrierKeepsPreset, 3, [39]),
        (LevelFact.CarrierKeepsPreset, 4, [15]),
        (LevelFact.CarrierKeepsPreset, 5, [15, 19]),
        (LevelFact.CarrierVolumeOnce, 1, [1]),
        (LevelFact.CarrierVolumeOnce, 2, [1]),
        (LevelFact.CarrierWideView, 5, [15]),
        (LevelFact.EarlyControlReveal, 5, [4]),
        (LevelFact.HighRaceRespawn, 6, [4]),
        (LevelFact.AnimationVolumeStays, 1, [12, 15, .. Range(41, 99)]),
        (LevelFact.AnimationVolumeStays, 3, [24]),
        (LevelFact.PlayVolumeStays, 1, [12, .. Range(41, 99)]),
        (LevelFact.TimedAnimationVolumeStays, 1, [39]),
        (LevelFact.TimedAnimationVolumeStays, 5, [9, 39]),
        (LevelFact.TimedAnimationKeepsHudHidden, 2, [9]),
        (LevelFact.BoatsOut, 1, Range(1, 20)),
        (LevelFact.BoatsOut, 2, Range(1, 20)),
        (LevelFact.BoatsGone, 1, Range(21, 99)),
        (LevelFact.BoatsGone, 2, Range(21, 99)),
        (LevelFact.BlockerRemovalShowsCamera, 1, [11]),
        (LevelFact.SeeSaw, 1, [10, 23]),
        (LevelFact.SeeSaw, 2, [15, 33]),
        (LevelFact.SeeSaw, 3, [20, 31]),
        (LevelFact.SeeSaw, 4, [11, 14]),
        (LevelFact.SeeSaw, 5, [24]),
        (LevelFact.BoardStaysSolid, 1, [14]),
        (LevelFact.BoardStaysSolid, 3, [32]),
        (LevelFact.BreakableTurnsTrigger, 1, [19]),
        (LevelFact.BreakableTurnsTrigger, 2, [29]),
        (LevelFact.BreakableTurnsTrigger, 3, [35]),
        (LevelFact.DrumsGiveWay, 1, [33]),
        (LevelFact.DrumsGiveWay, 2, [18]),
        (LevelFact.DrumsGiveWay, 3, [3]),
        (LevelFact.DrumsGiveWay, 4, [22]),
    ];

    /// <summary>True when level <paramref name="level"/> of mode <paramref name="mode"/> has the fact.</summary>
    public static bool Has(LevelFact fact, int mode, int level)
    {
        foreach (var row in Table)
            if (row.Fact == fact && row.Mode == mode && Array.IndexOf(row.Levels, level) >= 0) return true;
        return false;
    }

    /// <summary>True when the level being played, by the play selection, has the fact.</summary>
    public static bool Playing(LevelFact fact)
    {
        // Outside multiplayer only the current mode's level field is set, so each mode's field speaks for itself.
        return Has(fact, 1, MenuManager.CurrentLevelClassicMode) || Has(fact, 2, MenuManager.CurrentLevelGlowMadnessMode)
            || Has(fact, 3, MenuManager.CurrentLevelBalloonTrialsMode) || Has(fact, 4, MenuManager.CurrentLevelFruitFrenzyMode)
            || Has(fact, 5, MenuManager.CurrentLevelSkyDiverMode);
    }
}
