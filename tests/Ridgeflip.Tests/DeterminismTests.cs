using Ridgeflip.Engine.Hosting;

namespace Ridgeflip.Tests;

/// <summary>A ride depends on its inputs and nothing else: the scenes played before it leave no trace in it.</summary>
public class DeterminismTests
{
    private const int Level = 2, Scene = Level + 2;

    private static string Reference(int scene) => Path.Combine(RidgeflipGame.DefaultContentRoot, "reference", $"{scene:00}.input");

    /// <summary>What the ride did, frame by frame: the bike's pose folded into one number, and how it ended.</summary>
    private readonly record struct Trace(int Frames, ulong Poses, string? Outcome, int Stars, float Timer, float X, float Y);

    public static TheoryData<string> Paths() => ["menu", "next", "retry"];

    // Each way into the level the player has, from a first ride that ends on the completion dialog; returns
    // the count of scene loads before the one into the level.
    private static int Prelude(GameRun g, string path)
    {
        int firstScene = path == "next" ? Scene - 1 : Scene;
        FinishRide(g, firstScene);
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

    private static void FinishRide(GameRun g, int scene)
    {
        int loads = g.Rt.Scenes.LoadCount;
        Ride(g, scene, loads);
        g.RunUntil(() => GameManager.instance?.LC_CompleteDialogbox?.ActiveSelf == true, 15, "the completion dialog");
    }

    /// <summary>Waits for a new start of <paramref name="scene"/>, plays its reference ride into it from there, and traces it to its end.</summary>
    private static Trace Ride(GameRun g, int scene, int loadsBefore)
    {
        g.RunUntil(() => g.Rt.Scenes.LoadCount > loadsBefore && g.Scene == scene, 30, $"scene {scene} to start");
        g.Rt.AddSystem(new ScriptPlayer(InputScript.Parse(File.ReadAllText(Reference(scene))), g.Session.Game.Controls));
        int frames = 0;
        ulong poses = 14695981039346656037UL;
        while (GameManager.Outcome is not ("finished" or "failed") && frames < 200 * 60)
        {
            g.Session.Step();
            frames++;
            if (Car_Controller.instance?.body is not { } body) continue;
            var p = body.Transform.Position;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, Car_Controller.instance.Pitch, body.AngularVelocity.Z])
                poses = (poses ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        var end = Car_Controller.instance!.body!.Transform.Position;
        return new Trace(frames, poses, GameManager.Outcome, GameManager.instance?.star ?? 0, GameManager.currentTimer, end.X, end.Y);
    }

    private static Trace FreshRide()
    {
        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"1:{Level}", "--run-for", "600"]));
        return Ride(g, Scene, 0);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_reference_ride_replays_bit_for_bit_whatever_was_played_before_it(string path)
    {
        var fresh = FreshRide();
        Assert.Equal(("finished", 3), (fresh.Outcome, fresh.Stars));

        using var g = new GameRun(options: HostOptions.Parse(["--headless", "--start", $"1:{(path == "next" ? Level - 1 : Level)}", "--run-for", "900"]));
        var again = Ride(g, Scene, Prelude(g, path));
        Assert.Equal(fresh, again);
    }
}
