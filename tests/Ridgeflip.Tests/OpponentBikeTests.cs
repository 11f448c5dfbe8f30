using System.Numerics;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>The race opponent's bike on its own: flat ground, a play controller, the opponent and (when asked) bike 0 beside it.</summary>
public sealed class OpponentRig : IDisposable
{
    public readonly Runtime Rt;
    public readonly Car_Controller_AI Ai;
    public readonly Car_Controller? Player;

    public OpponentRig(float x = 0, bool withPlayer = false, int track = 1, string bitMode = "", Action? build = null)
    {
        Log.Reset();
        Log.Quiet = true;
        ContentTypes.Register(typeof(RidgeflipGame).Assembly);
        GameState.ResetStatics();
        var content = new ContentLibrary(RidgeflipGame.DefaultContentRoot);
        GameState.Content = content;
        Rt = new Runtime(content, ProgressStore.InMemory(), new FakeDevice());
        PhysicsWorld.Install(Rt);
        Rt.Prefs.SetString("control", "button");
        Rt.Prefs.SetInt("currentMode", 6);
        Rt.Prefs.SetString("bitMode", bitMode);
        MenuManager.CurrentLevelMultiplayerMode = track;
        SceneObject ai;
        SceneObject? bike = null;
        using (Rt.BeginBuild())
        {
            new SceneObject("GameManager").AddComponent<GameManager>();
            var g = new SceneObject("Ground");
            var edge = g.AddComponent<EdgeCollider>();
            edge.Points = [new Vector2(-200, 0), new Vector2(5000, 0)];
            edge.Material = new PhysicsMaterial { Friction = 1f };
            ai = SceneObject.Instantiate(content.GetTemplate("AIBike", Rt)!, new Vector3(x, 0, -1.3f), Quaternion.Identity);
            build?.Invoke();
            if (withPlayer) bike = SceneObject.Instantiate(content.GetTemplate("Bike0", Rt)!, new Vector3(x, 0, 0), Quaternion.Identity);
        }
        Ai = ai.GetComponent<Car_Controller_AI>()!;
        Player = bike?.GetComponent<Car_Controller>();
        Rt.Frame(1.0 / 60);
        Car_Controller.isControllable = true;
    }

    /// <summary>A solid or trigger box standing in the world.</summary>
    public SceneObject Box(Vector3 at, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        using (Rt.BeginBuild())
        {
            var o = new SceneObject("Box") { Tag = tag };
            o.Transform.Position = at;
            var b = o.AddComponent<BoxCollider>();
            b.Size = size;
            b.IsTrigger = trigger;
            return o;
        }
    }

    public RigidBody Body => Ai.body!;

    public void Seconds(double s, Action? each = null)
    {
        for (int i = 0; i < (int)Math.Round(s * 60); i++) { Rt.Frame(1.0 / 60); each?.Invoke(); }
    }

    public void Dispose() => Rt.Dispose();
}

public class OpponentBikeTests
{
    [Fact]
    public void Experiment()
    {
        using var r = new OpponentRig(withPlayer: true);
        GameManager.isThrottleforwardAI = true;
        GameManager.isThrottleforward = true;
        var log = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            r.Seconds(1);
            log.Add($"{i + 1}s ai x={r.Body.Transform.Position.X:0.0} v={r.Body.Velocity.X:0.0} pitch={r.Ai.Pitch:0} | bike x={r.Player!.body!.Transform.Position.X:0.0} v={r.Player.body.Velocity.X:0.0} p={r.Player.Pitch:0}");
        }
        File.WriteAllLines("/tmp/aiexp/flat.txt", log);
    }

    [Fact]
    public void Experiment2()
    {
        SceneObject? st = null;
        using var r = new OpponentRig(build: () =>
        {
            var o = new SceneObject("Box") { Tag = "fixed_stunts" };
            o.Transform.Position = new Vector3(60, 3, 0);
            var b = o.AddComponent<BoxCollider>();
            b.Size = new Vector3(0.6f, 12, 6);
            b.IsTrigger = true;
            o.AddComponent<fixed_stunts>(); o.AddComponent<Probe>(); st = o;
        });
        GameManager.isThrottleforwardAI = true;
        var log = new List<string>();
        for (int i = 0; i < 60; i++)
        {
            r.Seconds(0.2);
            log.Add($"{(i + 1) * 0.2:0.0}s ai x={r.Body.Transform.Position.X:0.0} y={r.Body.Transform.Position.Y:0.00} v={r.Body.Velocity.X:0.0} pitch={r.Ai.Pitch:0} rot={Car_Controller_AI.rotate360} run={fixed_stunts.isRotateCar} active={st!.ActiveSelf}");
        }
        log.AddRange(Probe.Seen); File.WriteAllLines("/tmp/aiexp/stunt.txt", log);
    }
}
public class Probe : Component
{
    public static List<string> Seen = new();
    protected override void OnTriggerEnter(Collider other) => Seen.Add(other.Owner.Name + ":" + other.Owner.Tag);
}
