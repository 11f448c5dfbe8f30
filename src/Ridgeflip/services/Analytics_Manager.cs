using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Sdk;

namespace Ridgeflip;

/// <summary>
/// The persistent analytics component. It starts the analytics service 2 s after the first scene and drops
/// every event until the service reports itself ready (for the whole run, when it never does).
/// </summary>
public class Analytics_Manager : Component
{
    private static Analytics_Manager? _instance;

    /// <summary>The result of the service's dependency check.</summary>
    [RuntimeState] public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    /// <summary>Events are sent only while this is set.</summary>
    [RuntimeState] public bool analyticsInitialized;

    /// <summary>The component, looked up in the scene when the static is empty.</summary>
    public static Analytics_Manager? instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = FindFirst<Analytics_Manager>();
                if (_instance != null) SceneObject.KeepAcrossLoads(_instance.Owner);
            }
            return _instance;
        }
    }

    /// <summary>Forgets the stored instance (a fresh run).</summary>
    public static void ResetStatics() => _instance = null;

    /// <inheritdoc />
    protected override void Awake()
    {
        _instance = this;
        SceneObject.KeepAcrossLoads(Owner);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <inheritdoc />
    protected override void Start() => Invoke(nameof(analyticsInilize), 2f);

    /// <summary>Asks the service to check its dependencies; the answer arrives on the main thread.</summary>
    public void analyticsInilize()
    {
        try { AnalyticsSdk.CheckAndFixDependencies(OnDependencies); }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    private void OnDependencies(DependencyStatus status)
    {
        dependencyStatus = status;
        if (status != DependencyStatus.Available)
        {
            Ads_manager.instance?.ShowDebugLog("Could not resolve all analytics dependencies: " + status, DebugType.LogError);
            return;
        }
        AnalyticsSdk.SetCollectionEnabled(true);
        AnalyticsSdk.SetUserProperty("sign_up_method", "Ridgeflip");
        AnalyticsSdk.SetSessionTimeout(TimeSpan.FromMinutes(30));
        analyticsInitialized = true;
        Ads_manager.instance?.ShowDebugLog("Analytics initialized", DebugType.Log);
    }

    /// <summary>Logs an event without parameters (dropped until the service is ready).</summary>
    public void events(string eventName)
    {
        if (!analyticsInitialized) return;
        try { AnalyticsSdk.LogEvent(eventName); }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>Logs the event <paramref name="ParentEvent"/> with one parameter <paramref name="ChildEvent"/> = <paramref name="Value"/>.</summary>
    public void NestedEvents(string ParentEvent, string ChildEvent, string Value)
    {
        if (!analyticsInitialized) return;
        try { AnalyticsSdk.LogEvent(ParentEvent, ChildEvent, Value); }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }
}

/// <summary>The names of the analytics events that depend on the mode, for the callers that log them.</summary>
public static class AnalyticsEventNames
{
    private static readonly string[] StartPrefix = ["ClassicStunts_Start_", "GlowMadness_Start_", "BallonTrials_Start_", "FruitFrenzy_Start_", "SkyDivers_Start_"];
    private static readonly string[] CompletePrefix = ["ClassicStunts_Complete_", "GlowMadness_Complete_", "BallonTrials_Complete_", "FruitFrenzy_Complete_", "SkyDivers_Complete_"];
    private static readonly string[] FirstFailure = ["level_failed_ClassicMode", "level_failed_GlowmadnessMode", "level_failed_BalloontrialsMode", "level_failed_fruitfrenzyMode", "level_failed_skydiversMode"];
    private static readonly string?[] FinalFailure = ["classicMode_failed_AfterTwoRespawn", "glow_madnessMode_failed_AfterTwoRespawn", "ballontrialsMode_failed_AfterTwoRespawn", "fruitfrezyMode_failed_AfterTwoRespawn", null];
    private static readonly string[] Tiers = ["amature", "newcomer", "semipro", "expert", "pro", "king"];

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The level-start event of a single-player mode (1..5), or null for another mode.</summary>
    public static string? LevelStart(int mode, int level) => mode is >= 1 and <= 5 ? StartPrefix[mode - 1] + Num(level) : null;

    /// <summary>The level-completion event of a single-player mode, or null.</summary>
    public static string? LevelComplete(int mode, int level) => mode is >= 1 and <= 5 ? CompletePrefix[mode - 1] + Num(level) : null;

    /// <summary>The first-failure event of a single-player mode, or null.</summary>
    public static string? LevelFirstFailure(int mode) => mode is >= 1 and <= 5 ? FirstFailure[mode - 1] : null;

    /// <summary>The final-failure event of a mode (none in the fifth, whose time-out logs its own), or null.</summary>
    public static string? LevelFinalFailure(int mode) => mode is >= 1 and <= 5 ? FinalFailure[mode - 1] : null;

    /// <summary>The race-tier event after "race_finish", or null for a tier that has none.</summary>
    public static string? RaceTier(string bitMode, int track)
    {
        int i = Array.IndexOf(Tiers, bitMode);
        return i < 0 ? null : $"C{Num(i + 1)}_Multiplayer_completeLevel_{Num(track)}";
    }
}
