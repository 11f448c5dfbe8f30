using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.UI;

namespace Ridgeflip.Tests;

/// <summary>A ride depends on its inputs and nothing else: not on the scenes played before it, nor on whether its presses came from keys, buttons or a script.</summary>
public class DeterminismTests
{
    private const int Level = 2, Scene = Level + 2;

    private static string Reference(int scene) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", $"{scene:00}.input");

    /// <summary>What the ride did, frame by frame: the bike's pose folded into one number, and how it ended.</summary>
    private readonly record struct Trace(int Frames, ulong Poses, string? Outcome, int Stars, float Timer, float X, float Y);

    /// <summary>
    /// Waits for a new start of <paramref name="scene"/>, then plays <paramref name="steps"/> into it (if any),
    /// calls <paramref name="live"/> before every frame with that frame's scene time, and traces the ride until it
    /// ends or <paramref name="seconds"/> of the scene have passed.
    /// </summary>
    private static Trace Ride(GameRun g, int scene, int loadsBefore, List<ScriptStep>? steps, double seconds = 200, Action<double>? live = null)
    {
        g.RunUntil(() => g.Rt.Scenes.LoadCount > loadsBefore && g.Scene == scene, 30, $"scene {scene} to start");
        if (steps != null) g.Rt.AddSystem(new ScriptPlayer(steps, g.Session.Game.Controls));
        int frames = 0;
        ulong poses = 14695981039346656037UL;
        while (GameManager.Outcome is not ("finished" or "failed") && frames < seconds * 60)
        {
            live?.Invoke(g.Rt.Time.UnscaledElapsed + GameHost.HeadlessFrame - g.Rt.Scenes.SceneStartUnscaled);
            g.Session.Step();
            frames++;
            if (Car_Controller.instance?.body is not { } body) continue;
            var p = body.Transform.Position;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, Car_Controller.instance.Pitch, body.AngularVelocity.Z])
                poses = (poses ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        var end = Car_Controller.instance!.body!.Transform.Position;
        return new Trace(frames, poses, GameManager.Outcome, GameManager.Outcome == "finished" ? GameManager.instance?.star ?? 0 : 0, GameManager.currentTimer, end.X, end.Y);
    }

    private static GameRun StartAt(int level) => new(options: HostOptions.Parse(["--headless", "--start", $"1:{level}", "--run-for", "900"]));

    private static List<ScriptStep> ReferenceSteps(int scene) => InputScript.Parse(File.ReadAllText(Reference(scene)));

    // ---- whatever came before -----------------------------------------------------------------------

    public static TheoryData<string> Paths() => ["menu", "next", "retry"];

    // Each way into the level the player has, from a first ride that ends on the completion dialog; returns
    // the count of scene loads before the one into the level.
    private static int Prelude(GameRun g, string path)
    {
        int first = path == "next" ? Scene - 1 : Scene;
        Ride(g, first, g.Rt.Scenes.LoadCount, ReferenceSteps(first));
        g.RunUntil(() => GameManager.instance?.LC_CompleteDialogbox?.ActiveSelf == true, 15, "the completion dialog");
        int loads = g.Rt.Scenes.LoadCount;
        switch (path)
        {
            case "next":
                Assert.True(g.Click("Next"));
                break;
            case "retry":
                Assert.True(g.Click("RetryLevel"));
                break;
            case "menu":
                Assert.True(g.Click("HomeLevel"));
                g.RunUntil(() => MenuManager.instance is { IsStartedUp: true, IsLevelGridShown: true }, 10, "the level grid");
                g.RunTo(g.Session.Time + 0.5);
                loads = g.Rt.Scenes.LoadCount;
                Assert.True(g.Click($"Slot{Level}/Open"));
                break;
        }
        return loads;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_reference_ride_replays_bit_for_bit_whatever_was_played_before_it(string path)
    {
        Trace fresh;
        using (var g = StartAt(Level)) fresh = Ride(g, Scene, 0, ReferenceSteps(Scene));
        Assert.Equal(("finished", 3), (fresh.Outcome, fresh.Stars));

        using var again = StartAt(path == "next" ? Level - 1 : Level);
        Assert.Equal(fresh, Ride(again, Scene, Prelude(again, path), ReferenceSteps(Scene)));
    }

    // ---- whichever way the presses came ---------------------------------------------------------------

    // One short ride on track 3 that stays upright: throttle from the hand-over, a lean back, a dab of brake.
    private static readonly (double At, BikeControl Control, bool Down)[] Presses =
    [
        (2.5, BikeControl.Throttle, true),
        (4.0, BikeControl.LeanBack, true),
        (4.3, BikeControl.LeanBack, false),
        (8.0, BikeControl.Brake, true),
        (8.3, BikeControl.Brake, false),
    ];

    private static readonly Dictionary<BikeControl, (string Script, Key Key, string Button)> Names = new()
    {
        [BikeControl.Throttle] = ("throttle", Key.Up, "ThrottleButton"),
        [BikeControl.Brake] = ("brake", Key.Down, "BrakeButton"),
        [BikeControl.LeanBack] = ("lean_back", Key.Left, "LeftButton"),
    };

    private static Trace PressedBy(string source)
    {
        using var g = StartAt(1);
        List<ScriptStep>? steps = null;
        if (source == "script")
            steps = InputScript.Parse("scene 3\n" + string.Concat(Presses.Select(p =>
                FormattableString.Invariant($"{p.At} {(p.Down ? "press" : "release")} {Names[p.Control].Script}\n"))));
        int next = 0;
        var ui = g.Rt.GetSystem<UISystem>()!;
        void Live(double t)
        {
            for (; source != "script" && next < Presses.Length && t + 1e-9 >= Presses[next].At; next++)
            {
                var (_, control, down) = Presses[next];
                if (source == "keys") g.Rt.Input.SetKey(Names[control].Key, down);
                else if (down) Assert.True(ui.Press(Names[control].Button));
                else Assert.True(ui.Release(Names[control].Button));
            }
        }
        return Ride(g, 3, 0, steps, seconds: 14, live: Live);
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("buttons")]
    public void Keys_and_buttons_pressing_when_a_script_does_give_the_script_s_ride(string source)
    {
        var script = PressedBy("script");
        Assert.True(script.X > 100 && script.Timer > 10 && script.Outcome == null, $"the scripted ride did not go as planned: {script}");
        Assert.Equal(script, PressedBy(source));
    }

    [Fact]
    public void A_ride_recorded_from_live_keys_and_a_jump_replays_bit_for_bit()
    {
        using var d = new TempDir();
        var file = d.File("live.input");
        Trace live;
        using (var g = StartAt(1))
        {
            var recorder = g.Rt.AddSystem(new ScriptRecorder(g.Session.Game.Controls));
            recorder.Attach(g.Rt);
            int next = 0;
            live = Ride(g, 3, 0, null, seconds: 14, live: t =>
            {
                for (; next < Presses.Length && t + 1e-9 >= Presses[next].At; next++)
                    g.Rt.Input.SetKey(Names[Presses[next].Control].Key, Presses[next].Down);
                g.Rt.Input.SetKey(Key.Space, t is > 6.0 and < 6.1); // a jump on the flat
            });
            recorder.Save(file);
        }
        Trace replay;
        // The recording began at start-up; the level's part begins with its scene.
        var steps = InputScript.Parse(File.ReadAllText(file)).SkipWhile(s => s is not { Action: ScriptAction.Scene, Target: "3" }).ToList();
        Assert.Contains(steps, s => s is { Action: ScriptAction.Press, Target: "lean_back" });
        Assert.Contains(steps, s => s is { Action: ScriptAction.Press, Target: "jump" });
        using (var g = StartAt(1)) replay = Ride(g, 3, 0, steps, seconds: 14);
        Assert.Equal(live, replay);
    }
}
