using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;

namespace Ridgeflip;

/// <summary>What the host needs to run Ridgeflip: content, statics, the --start driver and the report's game members.</summary>
public sealed class RidgeflipGame : IGameHooks
{
    private StartDriver? start;
    private UserTrackStart? trackStart;
    private EditorSession.Opener? edit;

    /// <summary>The content folder beside the binary.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <inheritdoc />
    public string ContentRoot { get; init; } = DefaultContentRoot;

    /// <inheritdoc />
    public string AppVersion => "1.0";

    /// <inheritdoc />
    public IReadOnlySet<string> ExtraOptions { get; } = new HashSet<string> { "ads", "replay", "track", "edit", "edited" };

    /// <inheritdoc />
    public string ExtraUsage =>
        "\n\nGame options:\n"
        + "  --ads fill|nofill|offline        advertising stand-ins: every placement fills, none does, or no network\n"
        + "                                   (default: ads.json in the data folder, else content/ads.json;\n"
        + "                                   a headless run with neither gets no fills)\n"
        + "  --replay FILE                    watch a kept or exported ride (its level, bike and inputs); headless it\n"
        + "                                   plays to the ride's end and stops (with --report, the final state)\n"
        + "  --track FOLDER [--bike N]        play a track folder (track.json, scene.json, setpieces.json) as a Classic\n"
        + "                                   level, through the menu as My tracks does; its input scripts start 'scene 51'"
        + "\n  --edit FILE                      open the track editor on a track: a track folder of your own, or a shipped\n"
        + "                                   track's file (content/tracks/05.json), saved in place only when the game\n"
        + "                                   runs from its repository, else as a new track of your own"
        + "\n  --edited FOLDER                  with --start 1:LEVEL: the level's scene, track and set pieces from this\n"
        + "                                   folder (scene.json, track.json, setpieces.json: a shipped track's files\n"
        + "                                   as the track editor holds them), so its reference ride can be proven";

    /// <inheritdoc />
    public string? CheckOptions(HostOptions options)
    {
        if (options.Extra.TryGetValue("ads", out var ads) && !Sdk.AdSettings.Presets.Contains(ads))
            return $"--ads takes {string.Join(", ", Sdk.AdSettings.Presets)} (got '{ads}')";
        if (options.Extra.TryGetValue("replay", out var file) && ReplayOption(options, file) is { } refused) return refused;
        if (options.Extra.TryGetValue("track", out var folder))
        {
            if (options.StartMode != null || options.Extra.ContainsKey("replay")) return "--track plays its own level; leave out --start and --replay";
            if (UserTrackStore.BundleDamage(folder, ContentRoot) is { } damage) return $"--track {folder}: {damage}";
        }
        if (options.Extra.TryGetValue("edit", out var edited) && EditorSession.Refusal(edited) is { } cannot) return $"--edit {edited}: {cannot}";
        if (options.Extra.TryGetValue("edited", out var files))
        {
            if (options.StartMode != 1) return "--edited goes with --start 1:LEVEL";
            if (UserTrackStore.BundleDamage(files, ContentRoot) is { } damage) return $"--edited {files}: {damage}";
        }
        if (options.StartMode is { } mode && GameCatalogue.Mode(mode) is { } info)
        {
            int level = options.StartLevel ?? 1;
            if (level > info.Levels || GameCatalogue.SceneFor(mode, level) == null)
                return $"--start {mode}:{level}: mode {mode} ({info.Name}) has levels 1 to {info.Levels}";
        }
        return null;
    }

    // A replay brings its own level, bike and inputs: --start, --bike and --input would contradict it.
    private string? ReplayOption(HostOptions options, string file)
    {
        if (options.StartMode != null || options.InputFile != null) return "--replay brings its own level, bike and inputs; leave out --start and --input";
        Replay ride;
        try { ride = Replay.Load(file); }
        catch (FormatException ex) { return ex.Message; }
        if (ReplayWatch.Refusal(ride, ContentRoot) is { } why) return $"{file}: {why}";
        options.StartMode = ride.Mode;
        options.StartLevel = ride.Level;
        options.Bike = ride.Bike;
        return null;
    }

    /// <inheritdoc />
    public bool EndsOnItsOwn(HostOptions options) => options.Extra.ContainsKey("replay");

    /// <inheritdoc />
    public void Install(Runtime runtime, HostOptions options, ContentLibrary content)
    {
        ContentTypes.Register(typeof(RidgeflipGame).Assembly);
        GameState.ResetStatics();
        if (runtime.GetSystem<Engine.UI.UISystem>() is { } ui) ui.FocusRingColor = UiKit.FocusRing;
        // The HUD's text tables are made now rather than in the first frame of a ride that reads them.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(HudTexts).TypeHandle);
        // A revive reloads its scene and goes on with the same attempt; every other scene start begins afresh.
        runtime.Scenes.Starting += _ => LevelScene.SceneStarting(revive: MenuManager.isRespawn);
        // The watch reads the player's keys before anything else in a level may, and the recorder sees the scene
        // start after the watch has claimed it.
        var watch = ReplayWatch.Install(runtime, content.Root, Controls, options.Headless);
        RideRecorder.Install(runtime, ReplayStore.Beside(runtime.Prefs.Path), content.Root, AppVersion, pacedLive: !options.Headless && options.InputFile == null);
        // Scene 51 is whichever user track was chosen; every other scene is the content's file.
        runtime.Scenes.Source = new GameSceneSource(content);
        UserTrackLevel.Store = UserTrackStore.Beside(runtime.Prefs.Path, content.Root);
        TestRide.Install(runtime);
        GhostRace.Install(runtime, content.Root);
        if (options.Extra.TryGetValue("replay", out var replayFile)) watch.Arm(Replay.Load(replayFile), fromCommandLine: true);
        // Before the host adds a script player, so keys come in ahead of script steps within a frame, after the buttons.
        runtime.AddSystem(new ControlsSampler());
        GameState.Content = content;
        LevelRefusal.Reason = null;
        Layers.NameToLayer("Motorcycle");
        Layers.NameToLayer("Ragdoll");
        SoundsManager.ConfigureMixer(Engine.Audio.AudioSystem.Of(runtime).Mixer);
        KeyBindings.Reload();
        DisplayPrefs.Load(runtime);
        string? dataDir = runtime.Prefs.Path is { } db ? Path.GetDirectoryName(Path.GetFullPath(db)) : null;
        options.Extra.TryGetValue("ads", out var adsPreset);
        Sdk.AdServices.Install(runtime, Sdk.AdSettings.ForRun(content.Root, dataDir, adsPreset, options.Headless));
        start = options.StartMode is { } mode ? new StartDriver(mode, options.StartLevel ?? 1, options.Bike) : null;
        trackStart = options.Extra.TryGetValue("track", out var trackFolder) ? new UserTrackStart(trackFolder, options.Bike) : null;
        edit = options.Extra.TryGetValue("edit", out var editFile) ? new EditorSession.Opener(editFile) : null;
        if (options.Extra.TryGetValue("edited", out var editedFiles) && GameCatalogue.SceneFor(1, options.StartLevel ?? 1) is { } editedScene)
            EditedLevel.Choose(editedFiles, editedScene);
    }

    /// <inheritdoc />
    public void AfterFrame(Runtime runtime)
    {
        start?.Poll(runtime);
        trackStart?.Poll(runtime);
        edit?.Poll(runtime);
        DisplayPrefs.Track(runtime);
    }

    /// <inheritdoc />
    public IReadOnlyDictionary<string, object?> Selection(Runtime runtime) => MenuManager.Selection();

    /// <inheritdoc />
    public IScriptControls Controls { get; } = new BikeControls();

    /// <inheritdoc />
    public object? Level(Runtime runtime)
    {
        if (runtime.Scenes.ActiveIndex < GameCatalogue.FirstTrack) return null;
        var car = Car_Controller.instance;
        Dictionary<string, object?>? bike = null;
        if (car?.body != null)
        {
            var p = car.body.Transform.Position;
            bike = new Dictionary<string, object?>
            {
                ["x"] = p.X,
                ["y"] = p.Y,
                ["pitch"] = car.Pitch,
                ["speed"] = car.body.Velocity.Length(),
            };
        }
        return new Dictionary<string, object?>
        {
            ["bike"] = bike,
            ["front_flips"] = GameManager.front_flips,
            ["back_flips"] = GameManager.back_flips,
            ["lastCheckPoint"] = Checkpoint.lastCheckPoint,
            ["outcome"] = GameManager.Outcome ?? (Car_Controller.crash ? "crashed" : "playing"),
            // Worked out at the completion; until then nothing is earned.
            ["stars"] = GameManager.Outcome == "finished" ? GameManager.instance?.star ?? 0 : 0,
            ["coins"] = GameManager.Outcome == "finished" ? GameManager.instance?.totalCoins ?? 0 : 0,
            ["time"] = GameManager.currentTimer,
            ["goal"] = GameManager.instance is { } gm ? gm.Rules.Goal(gm) : null,
            ["time_left"] = GameManager.instance?.Rules.TimeLeft,
            ["landing"] = GameManager.instance?.Rules.Landing,
            ["race"] = GameManager.instance is { } rg ? rg.Rules.Race(rg) : null,
        };
    }

    /// <inheritdoc />
    public string? RunError(Runtime runtime) => LevelRefusal.Reason;

    /// <inheritdoc />
    public IEnumerable<ContentIssue> CheckContent(ContentLibrary content) =>
        TrackCheck.CheckAll(content.Root).Concat(ContentTags.Check(content.Root)).Concat(SlabLayerCheck.Problems(content.Root).Select(p => SlabIssue(p.File, p.Problem)))
            .Concat(CutLayerCheck.Problems(content.Root).Select(p => CutIssue(p.File, p.Problem)))
            .Concat(ParachuteLayer.Problems(content.Root).Select(p => ParachuteIssue(p.File, p.Problem)))
            .Concat(RaceCatalogue.Problems(content.Root).Select(p => new ContentIssue("content/modes/race/race.json", p.Contains(':') ? p[..p.IndexOf(':')] : "file", p.Contains(": ") ? p[(p.IndexOf(": ") + 2)..] : p)))
            .Concat(BalloonLayerCheck.Problems(content.Root).Select(p => PlacedIssue(p.File, p.Problem, "balloons")))
            .Concat(LevelGroundCheck.Problems(content.Root))
            .Concat(SetPieceLayer.Problems(content.Root).Select(p => PlacedIssue(p.File, p.Problem, "pieces")))
            .Concat(VolumeCheck.Check(content.Root))
            .Concat(EarlierFingerprints.Problems(content.Root));

    // "layout.jump: ..." and "start: ..." carry their field before the first colon.
    private static ContentIssue ParachuteIssue(string file, string problem)
    {
        int colon = problem.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 && !problem[..colon].Contains(' ') ? new ContentIssue(file, problem[..colon], problem[(colon + 2)..]) : new ContentIssue(file, "", problem);
    }

    // "balloons[2]: reaches..." carries its place before the first colon.
    private static ContentIssue PlacedIssue(string file, string problem, string layer)
    {
        int colon = problem.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 && problem.StartsWith(layer + "[", StringComparison.Ordinal)
            ? new ContentIssue(file, problem[..colon], problem[(colon + 2)..])
            : new ContentIssue(file, layer, problem);
    }

    // "cuts[2]: reaches..." carries its place before the first colon.
    private static ContentIssue CutIssue(string file, string problem)
    {
        int colon = problem.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 && problem.StartsWith("cuts[", StringComparison.Ordinal)
            ? new ContentIssue(file, problem[..colon], problem[(colon + 2)..])
            : new ContentIssue(file, "cuts", problem);
    }

    // "slabs[2]: reaches..." and "Level/Slab: ..." carry their place before the first colon.
    private static ContentIssue SlabIssue(string file, string problem)
    {
        int colon = problem.IndexOf(": ", StringComparison.Ordinal);
        bool placed = colon > 0 && (problem.StartsWith("slabs[", StringComparison.Ordinal) || problem[..colon].Contains('/'));
        return placed ? new ContentIssue(file, problem[..colon], problem[(colon + 2)..]) : new ContentIssue(file, "slabs", problem);
    }

    /// <inheritdoc />
    public string? Outcome(Runtime runtime) => GameManager.Outcome is "finished" or "failed" ? GameManager.Outcome : null;

    /// <summary>The four input flags as the named controls of input scripts.</summary>
    private sealed class BikeControls : IScriptControls
    {
        public IReadOnlyList<string> ControlNames => BikeInput.ScriptNames;

        // A script presses the controls a player's keys and buttons press, through the same path.
        public bool SetControl(string name, bool down)
        {
            int i = Index(name);
            if (i < 0) return false;
            if (i == (int)BikeControl.LeanForward + 1) { if (down) BikeInput.Jump(); }
            else BikeInput.Set(ControlSource.Script, (BikeControl)i, down);
            return true;
        }

        // Recordings read the flags the bike obeys, so a level that forces one off records the release; the
        // jump reads as held in the frame it was asked for.
        public bool IsControlDown(string name)
        {
            int i = Index(name);
            if (i == (int)BikeControl.LeanForward + 1) return BikeInput.JumpedThisFrame;
            return i >= 0 && BikeInput.Flag((BikeControl)i);
        }

        private static int Index(string name)
        {
            var names = BikeInput.ScriptNames;
            for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
            return -1;
        }
    }

    /// <summary>Starts a level through the menu once the start-up chain has reached it, as the mode card and level button would.</summary>
    private sealed class StartDriver(int mode, int level, int? bike)
    {
        private bool done;

        public void Poll(Runtime runtime)
        {
            if (done || !MenuManager.TakesPresses(runtime) || MenuManager.instance is not { } menu) return;
            done = true;
            if (bike is { } b) MenuManager.carindex = b;
            menu.MooddeeChecker(mode);
            menu.LoadLevel(level);
        }
    }
}

/// <summary>
/// Process-wide game state: the content library, and the reset of the statics that outlive scenes (the play
/// selection, the persistent controllers, the instance accessors) for a fresh run. A level's own state is not
/// listed here: it lives in <see cref="LevelAttempt"/> and <see cref="LevelScene"/>, made new as scenes start.
/// </summary>
public static class GameState
{
    /// <summary>Where templates come from at run time.</summary>
    public static ContentLibrary? Content { get; set; }

    /// <summary>Every game static back to its app-start value (a fresh run, or a test).</summary>
    public static void ResetStatics()
    {
        MenuManager.ResetStatics();
        Ads_manager.ResetStatics();
        Analytics_Manager.ResetStatics();
        Pref_Inilize.isSplashToMainMenu = true;
        LevelScene.Reset();
        GameManager.ResetStatics();
        BodyTrigger.ins = null;
        LevelManager.ResetStatics();
        LT_Checkpoints.ResetStatics();
        Checkpoint.ResetStatics();
        Car_Controller.ResetStatics();
        Car_Controller_AI.ResetStatics();
        BodyTrigger_AI.ResetStatics();
        AI_Manager.ResetStatics();
        fixed_stunts.ResetStatics();
        RaceFlow.ResetStatics();
        RaceEntry.ResetStatics();
        LeaderBoard.ResetStatics();
        MulitplayerProfile.ResetStatics();
        SmoothFollow.ins = null;
        EditorSession.Reset();
        TrackEditor.ResetStatics();
        LevelComplete_bikeUnlockStats.ins = null;
        StarsCollector.instance = null;
        MM_ModeLockManagement.ResetStatics();
        SoundsManager.ResetStatics();
        MM_DailyReward.instance = null;
        MM_WhatsNewPopUp.instance = null;
        Menu_FreeReward.instance = null;
        KeyBindingPanel.ResetStatics();
        SettingManagment.ResetStatics();
        ReplayWatch.ResetStatics();
        UserTrackLevel.Reset();
        UserTrackMenu.instance = null;
        UserTrackMenu.ReturnHere = false;
        TestRide.Reset();
    }
}
