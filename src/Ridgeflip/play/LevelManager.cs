using Ridgeflip.Engine.Animation;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;
using Ridgeflip.Engine.Rendering;

namespace Ridgeflip;

/// <summary>
/// The level's description (spawn point, checkpoints in riding order, finish, star time, sounds, scenery,
/// camera) and the scene's start-up timeline: scenery at 0.5 s, the loading screen lifted and the camera
/// intro decided at 1 s, the controls at about 1.6 s (or after the intro), small initialisations at 2 s.
/// </summary>
public class LevelManager : Component
{
    private static LevelManager? _inst;

    /// <summary>Time limit of the fifth mode in seconds.</summary>
    public int levelTimer;
    /// <summary>Three-star time in seconds.</summary>
    public int starsTime;
    /// <summary>The camera rig: child 0 the mount (with the listener), its child 0 a camera; child 1 hidden at completion.</summary>
    public SceneObject? mainCamera;
    /// <summary>Camera switched off at completion.</summary>
    public Camera? cam;
    /// <summary>Spawn point of the player's bike.</summary>
    public Transform? bikePositions;
    /// <summary>The finish (its box collider is the finish trigger).</summary>
    public Transform? completeObject;
    /// <summary>The parachute jump position of the fifth mode.</summary>
    public Transform? bikePositions_parachute;
    /// <summary>Finish of the parachute levels.</summary>
    public Transform? ParachutecompleteObject;
    /// <summary>Played at the finish.</summary>
    public AudioSource? CompleteSound;
    /// <summary>Played when the level fails.</summary>
    public AudioSource? FailedSound;
    /// <summary>Played by Home and Retry.</summary>
    public AudioSource? buttonsound;
    /// <summary>The level's music.</summary>
    public AudioSource? gamePlayeAudio;
    /// <summary>Stopped at completion.</summary>
    public AudioSource? CoinSound;
    /// <summary>The balloon burst clip.</summary>
    public AudioClip? BlastSoundforBike;
    /// <summary>Checkpoints in riding order (3 or 5).</summary>
    public Transform[] checkPoints = [];
    /// <summary>Audio of the cutting mode's extras.</summary>
    [RuntimeState] public AudioSource? CrushMode_audioSources;
    /// <summary>The level's scenery.</summary>
    public SceneObject? Environment;
    /// <summary>Balloon mode extras.</summary>
    public SceneObject? PartyMode;
    /// <summary>Cutting mode extras.</summary>
    public SceneObject? CrushMode;
    /// <summary>The normal ground.</summary>
    public SceneObject? EarthOrignal;
    /// <summary>The parachute levels' ground.</summary>
    public SceneObject? EarthForParachute;
    /// <summary>The sun.</summary>
    public Light? directionLight;
    /// <summary>The light slabs of the second mode.</summary>
    public SceneObject? slabs;
    /// <summary>More second-mode objects.</summary>
    public SceneObject[] slabObjects = [];
    /// <summary>True: the fifth mode does not enable the scenery.</summary>
    public bool isParachuteNewLevel;
    /// <summary>A canvas copied into the scene when the scenery comes up.</summary>
    public SceneObject? canvasIntantiate;
    /// <summary>Fog colour of the level's colour set-up.</summary>
    public Rgba FogColor;
    /// <summary>Sky tint of the level's colour set-up.</summary>
    public Rgba SkyBoxColor;

    /// <summary>The level description, looked up in the scene when unset.</summary>
    public static LevelManager? inst
    {
        get
        {
            if (_inst == null) _inst = FindFirst<LevelManager>();
            return _inst;
        }
    }

    /// <summary>Forgets the stored instance.</summary>
    public static void ResetStatics() => _inst = null;

    /// <inheritdoc />
    protected override void Awake()
    {
        _inst = this;
        Ads_manager.levelIndex = 3;
        GiveMissingSounds();
        ModeRules.Current.SceneLoaded(this);
    }

    // A scene that names no source for these still sounds them: the finish, the failure, a button and the coins.
    private void GiveMissingSounds()
    {
        AudioSource Make(string clip)
        {
            var o = new SceneObject("Sound_" + clip);
            o.Transform.SetParent(Owner.Transform, worldPositionStays: false);
            var src = o.AddComponent<AudioSource>();
            src.ClipName = clip;
            src.PlayOnAwake = false;
            // Looked up now: the finish would otherwise be the first to ask the library for its clip.
            AudioSystem.Of(Runtime).Clips.Get(clip);
            return src;
        }
        CompleteSound ??= Make("win");
        FailedSound ??= Make("fail");
        buttonsound ??= Make("click");
        CoinSound ??= Make("coin");
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        try
        {
            var ads = Ads_manager.instance;
            if (ads != null)
            {
                ads.HideSmallBanner();
                ads.HideMediumBanner();
                ads.ShowLoading(true);
                ads.ShowLoadingAds(false);
                ads.RequestInterstitial();
            }
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }

        try
        {
            bool odd = Runtime.Scenes.ActiveIndex % 2 == 1;
            FogColor = Rgba.Parse(odd ? "#B7B9E8" : "#B5A4BD");
            SkyBoxColor = Rgba.Parse(odd ? "#81909C" : "#808080");
            // A themed track dresses its own sky and fog; the plain colour set-up is for scenes without one.
            if (FindFirst<Track>() == null && mainCamera?.GetComponentInChildren<Camera>(includeInactive: true) is { } c)
                c.FogColor = FogColor;
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }

        var rules = ModeRules.Current;
        rules.SceneStart(this);
        if (rules.StartEventPrefix is { } prefix) Analytics_Manager.instance?.events(prefix + rules.Level);
        Invoke(nameof(EnvironmentEnable), 0.5f);
        Invoke(nameof(SmallInitilizations), 2f);
    }

    /// <summary>Takes the spawn, finish and checkpoints from the level's second description, where it has one.</summary>
    internal void SubstituteLightTrailCheckpoints()
    {
        var lt = LT_Checkpoints.inst;
        if (lt == null) return;
        if (lt.bikePositions_LT != null) bikePositions = lt.bikePositions_LT;
        if (lt.completeObject_LT != null && lt.completeObject_LT != completeObject)
        {
            // The scene's own finish and replaced checkpoints go, so a ride past them neither ends nor saves there.
            completeObject?.Owner.SetActive(false);
            completeObject = lt.completeObject_LT;
        }
        for (int i = 0; i < lt.checkPoints_LT.Length && i + 2 < checkPoints.Length; i++)
        {
            if (checkPoints[i + 2] == lt.checkPoints_LT[i]) continue;
            checkPoints[i + 2]?.Owner.SetActive(false);
            checkPoints[i + 2] = lt.checkPoints_LT[i];
        }
    }

    /// <summary>Brings up the scenery of the mode being played.</summary>
    public void EnvironmentEnable()
    {
        try
        {
            ModeRules.Current.SceneryUp(this);
            if (canvasIntantiate != null) Instantiate(canvasIntantiate);
            GameManager.instance?.HideHudForStart();
            Time.TimeScale = 1f;
            Invoke(nameof(DisableAdsManagerLoading), 0.5f);
        }
        catch (Exception ex) { Log.Error("Exception : " + ex.Message); }
    }

    /// <summary>True when this level starts without the camera intro.</summary>
    public static bool SkipsIntro()
    {
        return MenuManager.isRespawn || LevelFacts.Playing(LevelFact.SkipsIntro);
    }

    /// <summary>Lifts the loading screen, shows the small banner and decides the camera intro.</summary>
    public void DisableAdsManagerLoading()
    {
        var ads = Ads_manager.instance;
        if (ads == null) return;
        ads.ShowLoading(false);
        ads.ShowSmallBanner();
        var target = Car_Controller.instance?.CameraTarget;
        if (SkipsIntro())
        {
            if (target != null)
            {
                target.LocalPosition = System.Numerics.Vector3.Zero;
                target.LocalRotation = SmoothFollow.TargetAtRest;
            }
            Invoke(nameof(EnableContrrol), 0.6f);
        }
        else Invoke(nameof(EnableAnimator), 0.15f);
        // Behind the goals panel the level waits, frozen, for its start control; with no panel up it rides on.
        if (GameManager.instance is { GoalsPanelOpen: true } && !MenuManager.isRespawn) Time.TimeScale = 0f;
    }

    /// <summary>Starts the camera intro on the bike's camera target; the controls follow 1.2 s later.</summary>
    public void EnableAnimator()
    {
        var anim = Car_Controller.instance?.CameraTarget?.Owner.GetComponent<Animator>();
        if (anim != null) { anim.Enabled = true; anim.Play("intro"); }
        Invoke(nameof(EnableContrrol), 1.2f);
    }

    /// <summary>Hands the bike to the player: the HUD shows and the engine sound moves to the body.</summary>
    public void EnableContrrol()
    {
        if (GameManager.instance is { } gm && !gm.Rules.HandsOverAtStart(gm)) return;
        GameManager.instance?.ShowHudWithPlainThrottle();
        Car_Controller.isControllable = true;
        var car = Car_Controller.instance;
        if (car == null) return;
        var own = car.GetComponent<AudioSource>();
        if (own != null) own.Enabled = false;
        var onBody = car.body?.GetComponent<AudioSource>();
        if (onBody != null) onBody.Enabled = true;
    }

    /// <summary>The hand-over keys back to their defaults; from here a menu start knows it comes from a level.</summary>
    public void SmallInitilizations()
    {
        Prefs.SetString("upgrade", "false");
        Prefs.SetString("ModeSelection", "false");
        Prefs.SetString("isRematchToMenu", "false");
        Pref_Inilize.isSplashToMainMenu = false;
    }

    /// <summary>Logs the mode's completion event with the level number.</summary>
    public void CompleteAnalytics()
    {
        var rules = ModeRules.Current;
        var name = AnalyticsEventNames.LevelComplete(rules.Number, rules.Level);
        if (name != null) Analytics_Manager.instance?.events(name);
    }
}

/// <summary>A second level description used by a few second-mode levels: their own spawn, finish and checkpoints.</summary>
public class LT_Checkpoints : Component
{
    private static LT_Checkpoints? _inst;

    /// <summary>Spawn point.</summary>
    public Transform? bikePositions_LT;
    /// <summary>Finish.</summary>
    public Transform? completeObject_LT;
    /// <summary>Checkpoints.</summary>
    public Transform[] checkPoints_LT = [];
    /// <summary>The word-comparison display, hidden while a panel covers play.</summary>
    public SceneObject? LightTrigger_WordCompare;

    /// <summary>The description of the loaded scene, if it has one.</summary>
    public static LT_Checkpoints? inst
    {
        get
        {
            if (_inst == null) _inst = FindFirst<LT_Checkpoints>();
            return _inst;
        }
    }

    /// <summary>Forgets the stored instance.</summary>
    public static void ResetStatics() => _inst = null;

    /// <inheritdoc />
    protected override void Awake() => _inst = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_inst, this)) _inst = null;
    }
}
