/*
 * Builds a small running game around one bike so that tests can ride it and read its physics. The
 * constructor resets process-wide state, assembles the scene, runs one frame and only then grants
 * control. Tests then call Hold, Seconds or Frames, which all come down to stepping the runtime by
 * 1/60 s. The controls are static flags on GameManager, so two rigs alive at once would share
 * them.
 */
using System.Numerics;
using Ridgeflip.Engine.Content;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.Physics;
using Ridgeflip.Engine.Platform;

namespace Ridgeflip.Tests;

/// <summary>Bike 0 on its own: a play controller, flat ground at y = 0 (or none) and the bike at a spawn point, stepped at 60 frames a second.</summary>
public sealed class BikeRig : IDisposable
{
    public readonly Runtime Rt;
    public readonly Car_Controller Car;
    public readonly GameManager Gm;
    /// <summary>
    /// Notification texts in the order they were seen; the same text twice in a row is recorded
    /// once, because only a change counts.
    /// </summary>
    public readonly List<string> Notifications = new();

    public BikeRig(Vector3 spawn, bool ground = true, string control = "button", int mode = 1)
    {
        Log.Reset();
        Log.Quiet = true;
        ContentTypes.Register(typeof(RidgeflipGame).Assembly);
        GameState.ResetStatics();
        var content = new ContentLibrary(RidgeflipGame.DefaultContentRoot);
        GameState.Content = content;
        Rt = new Runtime(content, ProgressStore.InMemory(), new FakeDevice());
        PhysicsWorld.Install(Rt);
        // Written before the scene is built, so the values are there for whatever reads them at
        // start-up.
        Rt.Prefs.SetString("control", control);
        Rt.Prefs.SetInt("currentMode", mode);
        SceneObject bike, text, note;
        using (Rt.BeginBuild())
        {
            var gmo = new SceneObject("GameManager");
            Gm = gmo.AddComponent<GameManager>();
            // The notification's second child is the text the controller writes.
            note = new SceneObject("FlipNotification");
            new SceneObject("Back").Transform.SetParent(note.Transform);
            text = new SceneObject("Text");
            text.Transform.SetParent(note.Transform);
            text.AddComponent<Engine.UI.Text>();
            note.SetActive(false);
            Gm.FlipNotification = note;
            if (ground)
            {
                var g = new SceneObject("Ground");
                var edge = g.AddComponent<EdgeCollider>();
                edge.Points = [new Vector2(-200, 0), new Vector2(2000, 0)];
                edge.Material = new PhysicsMaterial { Friction = 1f };
            }
            bike = SceneObject.Instantiate(content.GetTemplate("Bike0", Rt)!, spawn, Quaternion.Identity);
        }
        Car = bike.GetComponent<Car_Controller>()!;
        Rt.Frame(1.0 / 60);
        // Set after the first frame, so it overrides whatever start-up code wrote to this static.
        Car_Controller.isControllable = true;
        var label = text.GetComponent<Engine.UI.Text>()!;
        string last = "";
        Rt.AddSystem(new Watch(() =>
        {
            // The last text is updated only while the note is active, so a text written while it
            // is hidden is still recorded once the note appears.
            if (label.Content != last && note.ActiveSelf) { last = label.Content; Notifications.Add(last); }
        }));
    }

    private sealed class Watch(Action a) : IRuntimeSystem
    {
        public void Animate(Runtime runtime, float dt) => a();
    }

    public RigidBody Body => Car.body!;
    public float Pitch => Car.Pitch;

    /// <summary>
    /// The callback runs after each frame, so a control it changes is first seen by the next one.
    /// </summary>
    public void Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++) { Rt.Frame(1.0 / 60); each?.Invoke(); }
    }

    /// <summary>
    /// Rounds to whole frames: 0.15 s gives 9.
    /// </summary>
    public void Seconds(double s, Action? each = null) => Frames((int)Math.Round(s * 60), each);

    /// <summary>Holds a set of controls for a while, then lets go of them.</summary>
    public void Hold(double seconds, bool throttle = false, bool brake = false, bool back = false, bool forward = false, Action? each = null)
    {
        // Writes all four flags, so a control not named in the call is let go rather than carried
        // over.
        GameManager.isThrottleforward = throttle; GameManager.isBrakebackward = brake;
        GameManager.isleftside = back; GameManager.isRightside = forward;
        Seconds(seconds, each);
        GameManager.isThrottleforward = GameManager.isBrakebackward = GameManager.isleftside = GameManager.isRightside = false;
    }

    public void Dispose() => Rt.Dispose();
}
